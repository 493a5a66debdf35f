using System.Numerics;
using Varkel.Engine.Composition;
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Navigation;
using Varkel.Engine.Scenes;
using Varkel.Game.Entities;
using Varkel.Game.Launch;
using Varkel.Game.Market;

namespace Varkel.Game.MarketScene;

/// <summary>
/// The market's walkable surface: the host's navigation grid filled from the layout core's
/// passability, one navigation cell per layout cell, laid over the market's local space the way the
/// build entities stand in it (layout cell (x, y) covers local x ∈ [3x, 3x + 3), z ∈ [3y, 3y + 3)
/// under the build entities' node). A cell is walkable when the layout calls it a road (connected to
/// the map's edge or enclosed) or a door of a build that touches a connected road; the map's walls,
/// the fixed buildings and every build's other cells are not. The grid is filled when the scene
/// starts and again after the layout manager accepts a change (at the end of that frame, or at once
/// when the layout mode ends), so customers re-route in the next navigation step.
/// </summary>
public sealed class MarketNavigation : Component
{
    public const string OBJECT_NAME = "MarketNavigation";

    private static bool[] walkableScratch = [];

    private IMarketLayoutManager? layoutManager;
    private IMarketLayoutControl? layoutControl;
    private bool subscribed;
    private bool dirty;

    /// <summary>The market's local space (the build entities' node); set in the scene. World space when null.</summary>
    public Transform? marketSpace { get; set; }

    /// <summary>Times the grid was filled.</summary>
    public int rebuildCount { get; private set; }

    /// <summary>The surface the customers walk on.</summary>
    public NavGrid grid => NavigationWorld.Of(host).grid;

    /// <summary>Adds the navigation under the market's view, next to the build entities, and binds it in the scene's context.</summary>
    public static MarketNavigation Build(Scene scene, MarketSceneView sceneView)
    {
        var navigation = sceneView.gameObject.CreateChild(OBJECT_NAME).AddComponent<MarketNavigation>();
        navigation.marketSpace = sceneView.gameObject.Find(BuildEntityFactory.OBJECT_NAME)?.transform;
        scene.installers.Add(new ActionInstaller(c => c.Bind<MarketNavigation>().FromInstance(navigation)));
        return navigation;
    }

    public void InitDP(IMarketLayoutManager layoutManager, IMarketLayoutControl? layoutControl = null)
    {
        this.layoutManager = layoutManager;
        this.layoutControl = layoutControl;
    }

    protected override void Start()
    {
        if (layoutManager != null && !subscribed)
        {
            subscribed = true;
            layoutManager.onUpdateBuildEvent += OnUpdateBuild;
            if (layoutControl != null)
            {
                layoutControl.onExitLayoutModeEvent += OnExitLayoutMode;
            }
        }

        Rebuild();
    }

    protected override void LateUpdate()
    {
        // The build entities' node is placed on the map during start-up; the grid follows it.
        if (dirty || (rebuildCount > 0 && grid.origin != GridOrigin()))
        {
            Rebuild();
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed && layoutManager != null)
        {
            layoutManager.onUpdateBuildEvent -= OnUpdateBuild;
            if (layoutControl != null)
            {
                layoutControl.onExitLayoutModeEvent -= OnExitLayoutMode;
            }
        }

        subscribed = false;
    }

    /// <summary>Fills the grid from the layout now; false (the grid left as it was) when the layout has not loaded.</summary>
    public bool Rebuild()
    {
        dirty = false;
        var core = (layoutManager as MarketLayoutManager)?.core;
        if (core == null)
        {
            GameLog.LogWarning("[MarketNavigation] Rebuild: the layout is not loaded, the market has no walkable surface yet.");
            return false;
        }

        Fill(grid, core, GridOrigin());
        rebuildCount++;
        return true;
    }

    /// <summary>The world position of the middle of a layout cell, on the ground.</summary>
    public Vector3 CellCenter(Vector2Int layoutPos) => ToWorld(MarketLayoutUtil.LayoutPos2LocalPosition(layoutPos));

    /// <summary>The layout cell under a world position (the grid's cells are the layout's cells).</summary>
    public Vector2Int LayoutPosOf(Vector3 worldPosition)
    {
        var local = marketSpace == null || !Matrix4x4.Invert(marketSpace.localToWorldMatrix, out var toLocal)
            ? worldPosition
            : Vector3.Transform(worldPosition, toLocal);
        return MarketLayoutUtil.LocalPosition2LayoutPos(local);
    }

    /// <summary>
    /// Fills a navigation grid from a layout core's passability: one cell per layout cell, index
    /// (x − left) + width × (y − bottom) as in the core, the corner of the map's bottom-left cell at
    /// <paramref name="origin"/>. Allocates nothing once the grid and the scratch have the map's size.
    /// </summary>
    public static void Fill(NavGrid grid, MapLayoutCore core, Vector3 origin)
    {
        var rect = core.GetPlatformRect();
        var passable = core.GetPassableMapData();
        if (walkableScratch.Length < passable.Length)
        {
            walkableScratch = new bool[passable.Length];
        }

        var walkable = walkableScratch.AsSpan(0, passable.Length);
        for (var i = 0; i < passable.Length; i++)
        {
            walkable[i] = passable[i] is MapLayoutCore.PassableMapEnum.Road or MapLayoutCore.PassableMapEnum.RoadLink or MapLayoutCore.PassableMapEnum.DoorLink;
        }

        grid.Rebuild(rect.width, rect.height, VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR, origin, walkable);
    }

    private void OnUpdateBuild(uint entityId) => dirty = true;

    private void OnExitLayoutMode(IReadOnlyList<uint> changed)
    {
        if (dirty)
        {
            Rebuild();
        }
    }

    /// <summary>World position of the corner of the map's bottom-left cell.</summary>
    private Vector3 GridOrigin()
    {
        var leftBottom = layoutManager?.GetPlatformMapInfo().leftBottomCoord ?? Vector2Int.zero;
        var half = VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR * 0.5f;
        return ToWorld(MarketLayoutUtil.LayoutPos2LocalPosition(leftBottom) - new Vector3(half, 0f, half));
    }

    private Vector3 ToWorld(Vector3 local) => marketSpace == null ? local : Vector3.Transform(local, marketSpace.localToWorldMatrix);
}
