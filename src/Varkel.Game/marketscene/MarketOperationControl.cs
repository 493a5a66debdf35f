using System.Numerics;
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Physics;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Launch;
using Varkel.Game.Market;
using Varkel.Game.Services.Util;

namespace Varkel.Game.MarketScene;

/// <summary>
/// The main scene's side of the market's economy. At start-up it opens the map's fixed buildings
/// that the economy has open, attaches the stall shops of the layout's build entities to the
/// economy and puts trigger volumes on the market's exits. While the layout mode is on, every
/// shop's service is frozen; when it ends, the stall shop list is rebuilt (stalls placed during
/// the mode are attached) and the services go on. A fixed building opened later (a market level)
/// opens in the scene at once.
/// </summary>
public sealed class MarketOperationControl : Component, IMarketOperationControl
{
    public const string OBJECT_NAME = "MarketOperation";
    public const string EXITS_OBJECT_NAME = "MarketExits";

    /// <summary>Height of an exit's trigger volume, in world units.</summary>
    public const float EXIT_VOLUME_HEIGHT = 4f;

    private readonly List<IStallEntity> stallShopList = new();
    private IMarketOperationManager operationMgr = null!;
    private IMarketConfigure mapConfigure = null!;
    private IMarketLayoutControl layoutCtl = null!;
    private IRandomSource? random;
    private IStallBuffControl? buffs;
    private bool subscribed;

    /// <summary>The map's fixed buildings in the scene; made from the market view's fixed buildings when the scene sets none.</summary>
    public List<MarketFixedBuildEntity> marketFixedShopArr { get; } = new();

    /// <summary>The market's exits for leaving customers; made on the map's entrance cells when the scene sets none.</summary>
    public List<Transform> exitList { get; } = new();

    /// <summary>The market's view (set in the scene): its fixed buildings become shops and the exits go under it.</summary>
    public MarketSceneView? sceneView { get; set; }

    public MarketInfo? marketInfo { get; private set; }

    /// <summary>True once <see cref="Init"/> has run.</summary>
    public bool hasInit { get; private set; }

    public void InitDP(IMarketOperationManager operationMgr, IMarketConfigure mapConfigure, IMarketLayoutControl layoutCtl, IRandomSource random, IStallBuffControl buffs)
    {
        this.buffs = buffs;
        this.operationMgr = operationMgr;
        this.mapConfigure = mapConfigure;
        this.layoutCtl = layoutCtl;
        this.random = random;
        marketInfo = mapConfigure.mainMarket;
    }

    /// <summary>Adds the control to a scene under its own object; the scene's context binds and injects it.</summary>
    public static MarketOperationControl Build(Scene scene, MarketSceneView? sceneView)
    {
        var control = scene.CreateObject(OBJECT_NAME).AddComponent<MarketOperationControl>();
        control.sceneView = sceneView;
        return control;
    }

    public void Init()
    {
        marketInfo ??= mapConfigure.mainMarket;
        if (marketFixedShopArr.Count == 0)
        {
            CreateFixedBuilds();
        }

        foreach (var build in marketFixedShopArr)
        {
            StartFixedBuild(build);
        }

        RebuildStallShopList();
        if (exitList.Count == 0)
        {
            CreateExits();
        }

        if (!subscribed)
        {
            subscribed = true;
            layoutCtl.onEnterLayoutModeEvent += OnEnterLayoutMode;
            layoutCtl.onExitLayoutModeEvent += OnExitLayoutMode;
            operationMgr.onEnableFixedBuildEvent += OnEnableFixedBuild;
        }

        hasInit = true;
    }

    public IMarketFixedBuildEntity? GetFixedBuildEntity(string templateId)
    {
        foreach (var build in marketFixedShopArr)
        {
            if (string.Equals(build.templateId, templateId, StringComparison.Ordinal))
            {
                return build;
            }
        }

        return null;
    }

    public IStallEntity? GetStallShop(uint stallId)
    {
        foreach (var stall in stallShopList)
        {
            if (stall.entityId == stallId)
            {
                return stall;
            }
        }

        return null;
    }

    public IReadOnlyList<IStallEntity> GetAllStallShopList() => stallShopList;

    public IReadOnlyList<Transform> GetMarketExitList() => exitList;

    /// <summary>
    /// Empties the stall shop list and fills it with the stall entities of the layout control, each
    /// attached to the economy (once; a stall placed in the layout mode is attached when it ends).
    /// </summary>
    public void RebuildStallShopList()
    {
        stallShopList.Clear();
        foreach (var entity in layoutCtl.buildEntityDict.Values)
        {
            if (entity.entityType != EntityType.Stall || entity is not IStallEntity stall || entity.sceneObject.IsDestroyed)
            {
                continue;
            }

            stallShopList.Add(stall);
            if (stall.shopComponent is StallShopComponent shop && !shop.hasInit)
            {
                shop.Init(layoutCtl, operationMgr, random ?? new RandomSource(), buffs);
            }
        }
    }

    /// <summary>Gives a fixed building its row and record; an open one opens for business (frozen while the layout mode is on).</summary>
    private void StartFixedBuild(MarketFixedBuildEntity build)
    {
        var info = marketInfo?.GetFixedShopInfo(build.templateId);
        if (info == null)
        {
            GameLog.LogError("[MarketOperationControl] Init: not found info. templateId-(" + build.templateId + ")");
            return;
        }

        var data = operationMgr.GetFixedBuildData(build.templateId);
        if (build.hasEnable && ReferenceEquals(build.info, info))
        {
            // Already open with this row: its reception and its customers stay as they are.
            return;
        }

        build.Init(info, data);
        if (data != null)
        {
            build.EnableShop();
            if (layoutCtl.layoutModeSwitch)
            {
                build.StopSerivce();
            }
        }
    }

    /// <summary>Makes a shop of every fixed building the market's view shows, injected by the scene's context.</summary>
    private void CreateFixedBuilds()
    {
        if (sceneView == null)
        {
            return;
        }

        if (sceneView.ground == null)
        {
            sceneView.Refresh();
        }

        foreach (var view in sceneView.fixedBuildViews)
        {
            var build = MarketFixedBuildEntity.AttachTo(view);
            gameObject.scene.context.Inject(build);
            marketFixedShopArr.Add(build);
        }
    }

    /// <summary>One exit, with a trigger volume over its cells, on every group of the map's entrance cells.</summary>
    private void CreateExits()
    {
        var map = marketInfo?.mapInfo;
        if (map == null || !map.Valid())
        {
            GameLog.LogError("[MarketOperationControl] Init: the market map is missing, the market has no exit.");
            return;
        }

        var root = (sceneView != null ? sceneView.gameObject : gameObject).CreateChild(EXITS_OBJECT_NAME);
        const float cell = VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR;
        var index = 0;
        foreach (var area in FindEntrances(map))
        {
            var exit = root.CreateChild("Exit" + index++);
            exit.transform.localPosition = new Vector3((area.x + (area.width * 0.5f)) * cell, 0f, (area.y + (area.height * 0.5f)) * cell);
            var volume = exit.AddComponent<TriggerVolume>();
            volume.center = new Vector3(0f, EXIT_VOLUME_HEIGHT * 0.5f, 0f);
            volume.size = new Vector3(area.width * cell, EXIT_VOLUME_HEIGHT, area.height * cell);
            exitList.Add(exit.transform);
        }

        if (exitList.Count == 0)
        {
            GameLog.LogError("[MarketOperationControl] Init: the market map has no entrance cell, the market has no exit. mapName-(" + map.platformName + ")");
        }
    }

    /// <summary>
    /// The groups of side-by-side entrance (door) cells of the map, each as the rectangle of map cells
    /// it covers, in the order of their first cell (row by row from the bottom).
    /// </summary>
    public static List<RectInt> FindEntrances(MarketMapInfo map)
    {
        var result = new List<RectInt>();
        if (!map.Valid())
        {
            return result;
        }

        var w = map.size.x;
        var h = map.size.y;
        var seen = new bool[w * h];
        var stack = new Stack<int>();
        for (var start = 0; start < seen.Length; start++)
        {
            if (seen[start] || map.mapDataArr[start] != MapLayoutFlag.Door)
            {
                continue;
            }

            int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
            seen[start] = true;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var i = stack.Pop();
                int x = i % w, y = i / w;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
                Visit(x + 1, y);
                Visit(x - 1, y);
                Visit(x, y + 1);
                Visit(x, y - 1);
            }

            result.Add(new RectInt(minX, minY, maxX - minX + 1, maxY - minY + 1));
        }

        return result;

        void Visit(int x, int y)
        {
            if (x < 0 || y < 0 || x >= w || y >= h)
            {
                return;
            }

            var i = x + (w * y);
            if (!seen[i] && map.mapDataArr[i] == MapLayoutFlag.Door)
            {
                seen[i] = true;
                stack.Push(i);
            }
        }
    }

    /// <summary>Every shop's service freezes while the layout is edited.</summary>
    private void OnEnterLayoutMode()
    {
        foreach (var stall in stallShopList)
        {
            if (!stall.sceneObject.IsDestroyed)
            {
                stall.shopComponent.StopSerivce();
            }
        }

        foreach (var build in marketFixedShopArr)
        {
            build.StopSerivce();
        }
    }

    /// <summary>The stall shops of the new layout, and every service goes on.</summary>
    private void OnExitLayoutMode(IReadOnlyList<uint> changeBuildEntityList)
    {
        RebuildStallShopList();
        foreach (var stall in stallShopList)
        {
            stall.shopComponent.ContinueService();
        }

        foreach (var build in marketFixedShopArr)
        {
            build.ContinueService();
        }
    }

    /// <summary>A fixed building the economy has just opened opens in the scene.</summary>
    private void OnEnableFixedBuild(string templateId)
    {
        if (GetFixedBuildEntity(templateId) is MarketFixedBuildEntity build)
        {
            StartFixedBuild(build);
        }
        else
        {
            GameLog.LogWarning("[MarketOperationControl] OnEnableFixedBuild: the scene has no such fixed building. templateId-(" + templateId + ")");
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            layoutCtl.onEnterLayoutModeEvent -= OnEnterLayoutMode;
            layoutCtl.onExitLayoutModeEvent -= OnExitLayoutMode;
            operationMgr.onEnableFixedBuildEvent -= OnEnableFixedBuild;
        }
    }
}
