using System.Numerics;
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Market;

namespace Varkel.Game.MarketScene;

/// <summary>What a cell of the market's ground shows.</summary>
public enum MarketCellLook
{
    /// <summary>Outside the market: water, nothing stands there.</summary>
    None = 0,

    /// <summary>Open platform where builds stand and customers walk.</summary>
    Platform = 1,

    /// <summary>Platform not yet unlocked: under the fog.</summary>
    Locked = 2,

    /// <summary>A street or an entrance: walkable, never built on.</summary>
    Road = 3,

    /// <summary>Inside the map but closed: hedges and walls.</summary>
    Blocked = 4,
}

/// <summary>Which side of a build its door opens to, in layout directions.</summary>
public enum MarketDoorSide
{
    /// <summary>Towards smaller layout y (world -z).</summary>
    South = 0,

    /// <summary>Towards larger layout x.</summary>
    East = 1,

    /// <summary>Towards larger layout y (world +z).</summary>
    North = 2,

    /// <summary>Towards smaller layout x.</summary>
    West = 3,
}

/// <summary>
/// The view of the market's ground: one look per map cell. Map cell (x, y) lies at layout
/// coordinate <see cref="origin"/> + (x, y) and spans world x ∈ [3x, 3x+3], z ∈ [3y, 3y+3].
/// </summary>
public sealed class MarketGroundView : Component
{
    public int width;

    public int height;

    /// <summary>Layout coordinate of map cell (0, 0).</summary>
    public Vector2Int origin;

    /// <summary>One look per cell, index x + width × y.</summary>
    public MarketCellLook[] cells = [];

    /// <summary>The market's name.</summary>
    public string title = string.Empty;

    public MarketCellLook this[int x, int y] =>
        x >= 0 && y >= 0 && x < width && y < height && x + (y * width) < cells.Length ? cells[x + (y * width)] : MarketCellLook.None;

    public float worldWidth => width * MarketSceneView.CellSize;

    public float worldDepth => height * MarketSceneView.CellSize;
}

/// <summary>
/// The view of one build (a stall, an adornment or a fixed building): the cells it covers, where
/// its door opens and the look of its view template. The host draws it from these alone.
/// </summary>
public sealed class MarketBuildView : Component
{
    public uint entityId;

    public EntityType entityType;

    /// <summary>The configuration's template of the build.</summary>
    public string templateId = string.Empty;

    /// <summary>The name on its sign.</summary>
    public string displayName = string.Empty;

    /// <summary>The view template's look key (empty when the configuration names none).</summary>
    public string lookKey = string.Empty;

    /// <summary>Cells covered, in map cells (layout coordinate minus the ground's origin).</summary>
    public RectInt cells;

    public MarketDoorSide doorSide;

    public StallClassType stallClass;

    public Rarity rarity;

    /// <summary>The look's main colour (walls, body), when the look gives one.</summary>
    public ColorRgba? colour;

    /// <summary>The look's trim colour (roof, awning), when the look gives one.</summary>
    public ColorRgba? accent;

    /// <summary>The look's outline; picks a tent roof (round and pointed shapes) or a gable.</summary>
    public ViewLookShape? shape;

    /// <summary>Height of the view in world units from the look (0: the default for the build).</summary>
    public float viewHeight;

    /// <summary>The clothes and trousers of the stall's keeper, from the look of its master.</summary>
    public ColorRgba? keeperClothes;

    public ColorRgba? keeperTrousers;

    /// <summary>A number that stays the same for the template, so a build keeps its looks between runs.</summary>
    public int style;

    /// <summary>The icon key of its look: the picture on its sign, and for an adornment what it is.</summary>
    public string icon = string.Empty;

    /// <summary>False for a stall whose keeper could not be made: it stands without one.</summary>
    public bool hasKeeper = true;

    /// <summary>Height the build floats above the ground while it is selected for moving (0 on the ground).</summary>
    public float lift;

    /// <summary>True when customers cannot reach the build's door (it is drawn marked).</summary>
    public bool unreachable;

    /// <summary>A fixed building that is open for business is lit.</summary>
    public bool lit;

    /// <summary>Grows whenever this build moves, turns, lifts or its mark changes, so the window rebuilds only this build.</summary>
    public int version;
}

/// <summary>The view of one person: where they stand, facing, walking and dressed.</summary>
public sealed class MarketPersonView : Component
{
    /// <summary>Facing, radians about the vertical axis (0 faces world +z).</summary>
    public float heading;

    /// <summary>Walk cycle phase in radians.</summary>
    public float walkPhase;

    /// <summary>0 standing still, 1 walking.</summary>
    public float walking;

    /// <summary>Height scale, 1 for an adult.</summary>
    public float scale = 1f;

    public int look;

    public ColorRgba? clothes;

    public ColorRgba? trousers;

    /// <summary>The state the person's animation controller plays ("IdleStatus", "Work", "Buy", "Bye"); the window poses the figure by it.</summary>
    public string animationState = "IdleStatus";
}

/// <summary>
/// Builds the market's view objects in the main scene: the ground of the loaded map, the fixed
/// buildings and the builds of the player's layout, each with its view description. The builds
/// follow the layout: they are rebuilt on the layout manager's update event, and once when the
/// layout has loaded after this view started.
/// </summary>
public sealed class MarketSceneView : Component
{
    public const string OBJECT_NAME = "MarketView";
    public const float CellSize = VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR;

    private readonly List<MarketBuildView> fixedBuilds = new();
    private readonly Dictionary<uint, MarketBuildView> builds = new();
    private IMarketLayoutManager? layoutManager;
    private IMarketConfigure? marketConfigure;
    private IViewLookConfigure? lookConfigure;
    private object? builtFrom;
    private bool dirty = true;
    private SceneObject? buildRoot;

    /// <summary>Adds the market's view to a scene; its collaborators come from the scene's context.</summary>
    public static MarketSceneView Build(Scene scene) => scene.CreateObject(OBJECT_NAME).AddComponent<MarketSceneView>();

    public void InitDP(IMarketLayoutManager layoutManager, IMarketConfigure marketConfigure, IViewLookConfigure lookConfigure)
    {
        this.layoutManager = layoutManager;
        this.marketConfigure = marketConfigure;
        this.lookConfigure = lookConfigure;
    }

    /// <summary>The ground; null until the view has been built.</summary>
    public MarketGroundView? ground { get; private set; }

    /// <summary>Grows each time the ground or the builds change, so a host knows to rebuild its meshes.</summary>
    public int version { get; private set; }

    /// <summary>The view of a placed build, or null.</summary>
    public MarketBuildView? GetBuildView(uint entityId) => builds.GetValueOrDefault(entityId);

    public IReadOnlyList<MarketBuildView> fixedBuildViews => fixedBuilds;

    /// <summary>Every build's view: the fixed buildings, then the layout's builds.</summary>
    public IEnumerable<MarketBuildView> allBuildViews => fixedBuilds.Concat(builds.Values);

    protected override void Start()
    {
        if (layoutManager != null)
        {
            layoutManager.onUpdateBuildEvent += OnUpdateBuild;
        }

        Refresh();
    }

    /// <summary>
    /// False once the scene's build entities carry the builds' views: this view then shows only the
    /// ground and the fixed buildings.
    /// </summary>
    public bool followLayout { get; private set; } = true;

    /// <summary>Drops this view's own build objects: the build entities (under this object) take their place.</summary>
    public void UseBuildEntities()
    {
        followLayout = false;
        foreach (var view in builds.Values)
        {
            SceneObject.Destroy(view.gameObject);
        }

        builds.Clear();
        version++;
    }

    /// <summary>Tells the window that builds were added or removed under this object.</summary>
    public void MarkBuildsChanged() => version++;

    protected override void Update()
    {
        // The layout manager hands out its live list once it has loaded the layout.
        if (!followLayout)
        {
            if (ground == null && dirty)
            {
                Refresh();
            }

            return;
        }

        if (dirty || (layoutManager != null && !ReferenceEquals(builtFrom, layoutManager.GetAllBuildLayoutData())))
        {
            Refresh();
        }
    }

    protected override void OnDestroy()
    {
        if (layoutManager != null)
        {
            layoutManager.onUpdateBuildEvent -= OnUpdateBuild;
        }
    }

    /// <summary>
    /// A confirmed change of the layout. While the build entities carry the builds, their own
    /// versions report moves; the view's version still grows so that a window that rebuilds
    /// everything on it shows confirmed changes.
    /// </summary>
    private void OnUpdateBuild(uint entityId)
    {
        dirty = true;
        if (!followLayout)
        {
            version++;
        }
    }

    /// <summary>Rebuilds what changed now (the frame's update does it on its own).</summary>
    public void Refresh()
    {
        dirty = false;
        if (layoutManager == null || marketConfigure == null)
        {
            GameLog.LogWarning("[MarketSceneView] Refresh: no layout manager or market table, nothing to show.");
            return;
        }

        if (ground == null)
        {
            BuildGround();
        }

        if (ground == null)
        {
            return;
        }

        if (!followLayout)
        {
            version++;
            return;
        }

        var placed = layoutManager.GetAllBuildLayoutData();
        builtFrom = placed;
        var seen = new HashSet<uint>();
        foreach (var data in placed)
        {
            seen.Add(data.entityId);
            var view = builds.GetValueOrDefault(data.entityId);
            if (view == null)
            {
                view = (buildRoot ?? gameObject).CreateChild(data.info.templateId).AddComponent<MarketBuildView>();
                builds[data.entityId] = view;
            }

            Describe(view, data);
        }

        foreach (var gone in builds.Keys.Where(id => !seen.Contains(id)).ToList())
        {
            SceneObject.Destroy(builds[gone].gameObject);
            builds.Remove(gone);
        }

        version++;
    }

    private void BuildGround()
    {
        var market = marketConfigure!.mainMarket;
        var map = layoutManager!.GetPlatformMapInfo();
        if (!map.Valid())
        {
            GameLog.LogError("[MarketSceneView] BuildGround: the market map is missing or broken. mapName-(" + map.platformName + ")");
            return;
        }

        var groundObject = gameObject.CreateChild("Ground");
        var g = groundObject.AddComponent<MarketGroundView>();
        g.width = map.size.x;
        g.height = map.size.y;
        g.origin = map.leftBottomCoord;
        g.title = map.platformName;
        g.cells = new MarketCellLook[map.size.x * map.size.y];
        for (var i = 0; i < g.cells.Length; i++)
        {
            g.cells[i] = map.mapDataArr[i] switch
            {
                MapLayoutFlag.Road => MarketCellLook.Platform,
                MapLayoutFlag.Door => MarketCellLook.Road,
                _ => MarketCellLook.Blocked,
            };
        }

        ground = g;
        var fixedRoot = gameObject.CreateChild("FixedBuilds");
        foreach (var shop in market?.fixedShopArr ?? [])
        {
            if (shop == null)
            {
                continue;
            }

            var view = fixedRoot.CreateChild(shop.tempalteId).AddComponent<MarketBuildView>();
            var area = new RectInt(shop.layoutRect.x - g.origin.x, shop.layoutRect.y - g.origin.y, shop.layoutRect.width, shop.layoutRect.height);
            view.entityType = EntityType.MarketFixedBuild;
            view.templateId = shop.tempalteId;
            view.displayName = shop.name ?? shop.tempalteId;
            view.cells = area;
            view.doorSide = FacingMiddle(area, g);
            view.stallClass = StallClassType.Food;
            view.style = StableStyle(shop.tempalteId);
            ApplyLook(view, shop.viewTemplate);
            DressKeeper(view, shop.masterRoleTemplateId, lookConfigure);
            Place(view);
            fixedBuilds.Add(view);
        }

        buildRoot = gameObject.CreateChild("Builds");
    }

    private void Describe(MarketBuildView view, BuildEntityLayoutData data)
    {
        DescribeBuild(view, data.entityId, data.info, lookConfigure);
        PlaceBuild(view, data.info, data.pos, data.rotate, ground!.origin);
        Place(view);
    }

    /// <summary>Fills what a build's view shows apart from where it stands: its kind, name and look.</summary>
    public static void DescribeBuild(MarketBuildView view, uint entityId, IBuildEntityInfo info, IViewLookConfigure? lookConfigure)
    {
        view.entityId = entityId;
        view.entityType = info.entityType;
        view.templateId = info.templateId;
        view.style = StableStyle(info.templateId);
        string? lookKey = null;
        view.keeperClothes = null;
        view.keeperTrousers = null;
        switch (info)
        {
            case StallInfo stall:
                view.displayName = stall.name ?? stall.stallTypeName ?? stall.templateId;
                view.stallClass = stall.classType;
                view.rarity = stall.rarity;
                lookKey = stall.stallTemplate;
                DressKeeper(view, stall.masterRoleTemplateId, lookConfigure);

                break;
            case AdornmentInfo adornment:
                view.displayName = adornment.name ?? adornment.templateId;
                view.stallClass = StallClassType.None;
                view.rarity = adornment.rarity;
                lookKey = adornment.viewTemplate;
                break;
            default:
                view.displayName = info.templateId;
                break;
        }

        ApplyLook(view, lookKey, lookConfigure);
    }

    /// <summary>Sets the cells a build covers (map cells) and its door side for a placement; allocates nothing.</summary>
    public static void PlaceBuild(MarketBuildView view, IBuildEntityInfo info, Vector2Int pos, int rotate, Vector2Int origin)
    {
        var area = MarketLayoutUtil.CalculateRect(pos, info.center, info.size, rotate);
        view.cells = new RectInt(area.x - origin.x, area.y - origin.y, area.width, area.height);
        view.doorSide = DoorSide(info, rotate);
    }

    private void ApplyLook(MarketBuildView view, string? lookKey) => ApplyLook(view, lookKey, lookConfigure);

    /// <summary>The look of a person's view ("man.ID.view"), or null.</summary>
    public static ViewLookInfo? PersonLook(string? roleTemplateId, IViewLookConfigure? lookConfigure) =>
        roleTemplateId is { Length: > 0 } id ? lookConfigure?.GetLook("man." + id + ".view") : null;

    /// <summary>A person's height in its look (a grown-up's look is this tall, a child's shorter), for <see cref="MarketPersonView.scale"/>.</summary>
    public const float AdultLookHeight = 1.8f;

    private static void DressKeeper(MarketBuildView view, string? master, IViewLookConfigure? lookConfigure)
    {
        if (PersonLook(master, lookConfigure) is { } keeper)
        {
            view.keeperClothes = keeper.colour;
            view.keeperTrousers = keeper.accent ?? keeper.colour;
        }
    }

    /// <summary>
    /// Dresses a person as the look of its view template has it, as a build's keeper is: clothes in
    /// its colour, trousers in its accent, and its height scale times the look's height against a
    /// grown-up's. A person without a look keeps the palette's clothes and its scale.
    /// </summary>
    public void Dress(MarketPersonView person, string roleTemplateId)
    {
        if (PersonLook(roleTemplateId, lookConfigure) is not { } look)
        {
            return;
        }

        person.clothes = look.colour;
        person.trousers = look.accent ?? look.colour;
        if (look.size is { Length: >= 2 } size && size[1] > 0f && float.IsFinite(size[1]))
        {
            person.scale *= Math.Clamp(size[1] / AdultLookHeight, 0.4f, 1.5f);
        }
    }

    private static void ApplyLook(MarketBuildView view, string? lookKey, IViewLookConfigure? lookConfigure)
    {
        var look = lookKey != null ? lookConfigure?.GetLook(lookKey) : null;
        view.lookKey = lookKey ?? string.Empty;
        view.colour = look?.colour;
        view.accent = look?.accent;
        view.shape = look?.shape;
        view.icon = look?.icon ?? string.Empty;
        view.viewHeight = look?.size is { Length: >= 2 } size ? Math.Clamp(size[1], 0f, 30f) : 0f;
    }

    /// <summary>The object stands on the middle of its cells, on the ground.</summary>
    private static void Place(MarketBuildView view)
    {
        var c = view.cells;
        view.transform.localPosition = new Vector3((c.x + (c.width * 0.5f)) * CellSize, 0f, (c.y + (c.height * 0.5f)) * CellSize);
    }

    /// <summary>A number from the template key that is the same on every run (string hashes are not).</summary>
    public static int StableStyle(string key)
    {
        var h = 17;
        foreach (var c in key)
        {
            h = unchecked((h * 31) + c);
        }

        return h & 0x7fffffff;
    }

    /// <summary>Fixed buildings face the middle of the map.</summary>
    private static MarketDoorSide FacingMiddle(RectInt area, MarketGroundView g)
    {
        var dx = (g.width * 0.5f) - (area.x + (area.width * 0.5f));
        var dy = (g.height * 0.5f) - (area.y + (area.height * 0.5f));
        if (MathF.Abs(dx) > MathF.Abs(dy))
        {
            return dx > 0 ? MarketDoorSide.East : MarketDoorSide.West;
        }

        return dy > 0 ? MarketDoorSide.North : MarketDoorSide.South;
    }

    /// <summary>
    /// The side of the unturned footprint whose edge holds the most door cells, turned with the
    /// build (each clockwise quarter turn: north → east → south → west).
    /// </summary>
    public static MarketDoorSide DoorSide(IBuildEntityInfo info, int rotate)
    {
        var candidates = DoorCandidates;
        var side = MarketDoorSide.North;
        var best = -1;
        var cells = info.buildLayoutData;
        foreach (var candidate in candidates)
        {
            var count = 0;
            for (var fy = 0; fy < info.size.y; fy++)
            {
                for (var fx = 0; fx < info.size.x; fx++)
                {
                    var onEdge = candidate switch
                    {
                        MarketDoorSide.North => fy == info.size.y - 1,
                        MarketDoorSide.South => fy == 0,
                        MarketDoorSide.East => fx == info.size.x - 1,
                        _ => fx == 0,
                    };
                    var i = fx + (info.size.x * fy);
                    if (onEdge && i < cells.Length && cells[i] == MapLayoutFlag.Door)
                    {
                        count++;
                    }
                }
            }

            if (count > best)
            {
                best = count;
                side = candidate;
            }
        }

        var clockwise = ClockwiseSides;
        var steps = (((rotate / 90) % 4) + 4) % 4;
        return clockwise[(Array.IndexOf(clockwise, side) + steps) % 4];
    }

    // Kept arrays, not collection expressions: a span of enum values is made on the heap at every
    // call, and a build dragged across the map asks for its door side at every cell.
    private static readonly MarketDoorSide[] DoorCandidates = [MarketDoorSide.North, MarketDoorSide.South, MarketDoorSide.East, MarketDoorSide.West];

    private static readonly MarketDoorSide[] ClockwiseSides = [MarketDoorSide.North, MarketDoorSide.East, MarketDoorSide.South, MarketDoorSide.West];
}
