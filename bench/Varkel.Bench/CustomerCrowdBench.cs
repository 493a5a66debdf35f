/*
 * Measures one frame of a market crowd: Setup builds the whole world for a Customers value and
 * OneFrame steps it. Setup spawns the stalls, marks their footprints in a walkable mask, registers
 * stalls and exits with BenchOperation, rebuilds the navigation grid from the mask, and only then
 * places customers and lets queues form. BenchOperation, BenchLayoutControl and BenchCustomers
 * supply the economy, the layout state and the customer table that the stalls and the customer AI
 * are given. The host runs on between calls, so a measured frame starts where the last one ended.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Navigation;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Launch;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Services.Util;

namespace Varkel.Bench;

/// <summary>
/// One headless frame of a crowd: <see cref="Customers"/> customers of the shipped customer kinds
/// and looks walking between 60 stalls of the shipped stall table (their real views, doors, service
/// places, keepers and services), queueing at them and being served, on an 84 × 56-cell ground with
/// every stall's footprint walled off except its door row and four gates. Customers are given
/// visits enough not to leave during the run, so the crowd stays at its size; the frame covers the
/// navigation step, every customer's and stall's update and the animators. A steady-state frame
/// should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CustomerCrowdBench
{
    /// <summary>
    /// 10 × 6 = 60 stalls. The coin array takes its size from this too, so both change together.
    /// </summary>
    public const int Stalls = Columns * Rows;
    private const int Columns = 10;
    private const int Rows = 6;
    /// <summary>
    /// World units per grid cell: a position in cells times this gives the position in the scene,
    /// and dividing by it gives the cell back.
    /// </summary>
    private const int Cell = VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR;
    private const int GridWidth = 84;
    private const int GridHeight = 56;

    private GameHost host = null!;

    [Params(250, 1000, 2000, 4000, 8000, 16000)]
    public int Customers;

    [GlobalSetup]
    public void Setup()
    {
        GameLog.SetConsoleEnabled(false);
        var catalog = ConfigureCatalog.Load(ContentPaths.RequireContentFolder());
        host = new GameHost();
        var scene = host.Scenes.CreateScene("bench");
        var root = scene.CreateObject("Market");
        // One source with a constant argument serves the stalls, the AI centre, the factory and
        // the starting positions, so reordering the setup steps can change which draws each of
        // them gets.
        var random = new RandomSource(3);

        var roleFactory = root.CreateChild("Roles").AddComponent<RoleEntityViewFactory>();
        roleFactory.InitDP(catalog.manConfigure!);
        var buildFactory = root.CreateChild(BuildEntityFactory.OBJECT_NAME).AddComponent<BuildEntityFactory>();
        buildFactory.InitDP(catalog.stallConfigure!, catalog.adornmentConfigure!, roleFactory, catalog.viewLookConfigure!, null!);

        // New arrays are all false, which would mean a ground with no way through, so every cell
        // is opened first and WallIn then closes the footprints.
        var walkable = new bool[GridWidth * GridHeight];
        Array.Fill(walkable, true);
        var operation = new BenchOperation();
        var layout = new BenchLayoutControl();
        // Only stalls that offer a service are used, because the loop reads serviceItemArr[0] of
        // each. An empty list would make the modulo below divide by zero.
        var templates = catalog.stallConfigure!.stallInfoList.Where(s => s.serviceItemArr.Length > 0).ToList();
        for (var i = 0; i < Stalls; i++)
        {
            var info = templates[i % templates.Count];
            // Ids run from 1 to 60 without gaps, in the order the stalls are added. GetStallShop
            // and the coin array both index by that.
            var data = new StallRoleData { entityId = (uint)(i + 1), templateId = info.templateId };
            data.serviceItemDataList.Add(new StallServiceItemData { templateID = info.serviceItemArr[0].templateId, level = 1 });
            var stall = (StallEntity)buildFactory.SpawnStall(data)!;

            // Stalls in a 10 × 6 block pattern, a road of at least two cells around each.
            var cellX = 2 + ((i % Columns) * 8);
            // Stall 13 is in column 3 and row 1, so its corner is cell (26, 10); the last one, 59,
            // starts at (74, 42). Columns and rows 0 and 1 are never inside a footprint.
            var cellY = 2 + ((i / Columns) * 8);
            // The half cell moves the stall from the corner of its centre cell to the middle of
            // it.
            stall.transform.localPosition = new Vector3((cellX + info.center.x + 0.5f) * Cell, 0f, (cellY + info.center.y + 0.5f) * Cell);
            WallIn(walkable, cellX, cellY, info);
            stall.shopComponent!.Init(layout, operation, random);
            operation.Add(stall);
        }

        // Four exits, each half a cell in from the middle of one side: bottom, top, left and
        // right. With a height of 56 the top one lies at 55.5 cells, inside the last row.
        operation.AddExit(root, new Vector3(GridWidth * Cell * 0.5f, 0f, Cell * 0.5f));
        operation.AddExit(root, new Vector3(GridWidth * Cell * 0.5f, 0f, (GridHeight - 0.5f) * Cell));
        operation.AddExit(root, new Vector3(Cell * 0.5f, 0f, GridHeight * Cell * 0.5f));
        operation.AddExit(root, new Vector3((GridWidth - 0.5f) * Cell, 0f, GridHeight * Cell * 0.5f));
        var grid = NavigationWorld.Of(host).grid;
        // This comes after the stall loop because the grid is built from the finished mask, and
        // before the lookups below because they need its cells.
        grid.Rebuild(GridWidth, GridHeight, Cell, Vector3.Zero, walkable);

        // The distance field of every door, place and exit, made now rather than on a customer's first visit.
        foreach (var target in operation.Targets())
        {
            // A target that lies on no cell of the grid is passed over, as there is no cell to ask
            // a distance for.
            if (grid.TryWorldToCell(target, out var x, out var y))
            {
                // Both ends of the query are the target's own cell: the distance itself is
                // dropped, and the call is made only for the field it leaves behind.
                grid.GetDistance(x, y, x, y);
            }
        }

        var crowd = root.CreateChild(CustomerFactory.OBJECT_NAME);
        var aiCenter = crowd.AddComponent<CustomerAICenterControl>();
        // The same object is passed twice, once as the economy and once as the scene's shop
        // control, so the AI sees one set of stalls through both interfaces.
        aiCenter.InitDP(operation, operation, layout, null!, random);
        aiCenter.Init();
        var kinds = new BenchCustomers(catalog.costuomerConfigure!);
        var factory = crowd.AddComponent<CustomerFactory>();
        factory.InitDP(kinds, roleFactory, aiCenter, random);
        for (var i = 0; i < Customers; i++)
        {
            // Kinds are dealt out in turn, so with 5 kinds customers 0, 5 and 10 would be alike
            // and the mix is even at any crowd size.
            var customer = factory.Spawn(kinds.customerList[i % kinds.customerList.Count].templateId)
                ?? throw new InvalidOperationException("a shipped customer kind could not be made");
            Vector3 at;
            // Draws again until the point falls on an open cell, so nobody starts inside a stall.
            // A point 3.7 cells along and 2.2 up is cell (3, 2), index 3 + 84 × 2 = 171.
            do
            {
                at = new Vector3((float)random.NextDouble() * GridWidth * Cell, 0f, (float)random.NextDouble() * GridHeight * Cell);
            }
            while (!walkable[(int)(at.X / Cell) + (GridWidth * (int)(at.Z / Cell))]);

            customer.sceneObject.transform.position = at;
            // The customer is launched only after it has its position, so its first walk starts
            // from there.
            customer.LaunchCustomer();
        }

        // Two minutes of game time: queues formed, every door's and place's distance field made, lists grown.
        host.RunFrames(3600);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OneFrame() => host.RunFrames(1);

    /// <summary>Footprint cells are walls except its doors.</summary>
    private static void WallIn(bool[] walkable, int cellX, int cellY, StallInfo info)
    {
        var layoutData = info.buildLayoutData;
        for (var fy = 0; fy < info.size.y; fy++)
        {
            for (var fx = 0; fx < info.size.x; fx++)
            {
                // Row by row index into the footprint: in one 3 cells wide, fx 1 and fy 2 give 1 +
                // 3 × 2 = 7.
                var k = fx + (info.size.x * fy);
                // A cell beyond the end of the layout data counts as no door, so a short array
                // gives walls instead of an index error.
                var door = k < layoutData.Length && layoutData[k] == MapLayoutFlag.Door;
                // The ground has its own row length. With the corner at (2, 2), the cell fx 1, fy
                // 2 is 3 + 84 × 4 = 339.
                walkable[cellX + fx + (GridWidth * (cellY + fy))] = door;
            }
        }
    }

    /// <summary>The shipped customer kinds, each with visits enough to stay for the whole run.</summary>
    private sealed class BenchCustomers : ICustomerConfigure
    {
        private readonly List<CustomerInfo> list;
        private readonly Dictionary<string, CustomerInfo> dict;

        public BenchCustomers(ICustomerConfigure shipped)
        {
            // Only these three fields are set, and any other field of CustomerInfo keeps its
            // default. The shipped entries are not written to, since each gets a new object.
            list = shipped.customerList.Select(c => new CustomerInfo { templateId = c.templateId, roleViewArr = c.roleViewArr, actionCount = 1_000_000 }).ToList();
            // Holds the same objects as the list. Two kinds with one templateId would throw here.
            dict = list.ToDictionary(c => c.templateId);
        }

        public IReadOnlyList<CustomerInfo> customerList => list;

        public IReadOnlyDictionary<string, CustomerInfo> customerDict => dict;
    }

    /// <summary>The layout mode never comes on in the bench.</summary>
    private sealed class BenchLayoutControl : IMarketLayoutControl
    {
        public bool layoutModeSwitch => false;

        public IReadOnlyDictionary<uint, IMarketBuildEntity> buildEntityDict { get; } = new Dictionary<uint, IMarketBuildEntity>();

        /// <summary>
        /// Handlers are dropped on subscribing, for this event and the two below, since nothing
        /// here raises them.
        /// </summary>
        public event Action? onEnterLayoutModeEvent
        {
            add { }
            remove { }
        }

        public event Action<IReadOnlyList<uint>>? onExitLayoutModeEvent
        {
            add { }
            remove { }
        }

        public event Action<IMarketBuildEntity>? onClickMarketBuildEntityEvent
        {
            add { }
            remove { }
        }

        public Task<ResultInfo> Init() => Task.FromResult(ResultInfo.successResult);

        /// <summary>
        /// Throws, so a run that tried to enter the layout mode would stop with an error and not
        /// give a misleading time.
        /// </summary>
        public IMarketLayoutModeControl EnterLayoutMode() => throw new NotSupportedException();

        public ResultInfo ExitLayoutMode(bool hasSaveLayout) => throw new NotSupportedException();

        public IMarketLayoutModeControl? GetLayoutModeControl() => null;
    }

    /// <summary>The economy and the scene's shops of the bench: every stall reachable, takings counted, no fixed building.</summary>
    private sealed class BenchOperation : IMarketOperationManager, IMarketOperationControl
    {
        private readonly List<IStallEntity> stalls = new();
        private readonly List<uint> ids = new();
        private readonly List<Transform> exits = new();
        /// <summary>
        /// Indexed directly by entity id, which starts at 1, so there is one slot more than there
        /// are stalls and slot 0 stays unused.
        /// </summary>
        private readonly uint[] coins = new uint[Stalls + 1];

        public uint buildLevel => 0;

        public uint buildPoints => 0;

        public uint foodPoints => 0;

        public uint entertainmentPoints => 0;

        public event Action? onUpgradeBuildLevelEvent
        {
            add { }
            remove { }
        }

        public event Action? onStallChangeEvent
        {
            add { }
            remove { }
        }

        public event Action<string>? onEnableFixedBuildEvent
        {
            add { }
            remove { }
        }

        public event Action<uint>? onStallCoinsChangeEvent
        {
            add { }
            remove { }
        }

        /// <summary>
        /// Must be called in id order: GetStallShop finds a stall by its place in this list, not by
        /// comparing ids.
        /// </summary>
        public void Add(IStallEntity stall)
        {
            stalls.Add(stall);
            ids.Add(stall.entityId);
        }

        /// <summary>
        /// Yields lazily from the live lists, so it has to be walked after all stalls are
        /// initialised and all exits are added.
        /// </summary>
        public IEnumerable<Vector3> Targets()
        {
            foreach (var stall in stalls)
            {
                // The cast throws for a stall with any other kind of reception. The door is asked
                // for with no customer, as the position is all that is needed.
                var reception = (NotQueueShopReception)stall.shopComponent.reception;
                yield return reception.GetEnterDoor(null!).position;
                foreach (var place in reception.servicePosArr)
                {
                    yield return place.position;
                }
            }

            foreach (var exit in exits)
            {
                yield return exit.position;
            }
        }

        public void AddExit(SceneObject root, Vector3 position)
        {
            var exit = root.CreateChild("Exit" + exits.Count);
            exit.transform.localPosition = position;
            exits.Add(exit.transform);
        }

        public void Init()
        {
        }

        public MapFixedShopData? GetFixedBuildData(string templateId) => null;

        public ResultInfo EnableFixedBuild(string templateId) => throw new NotSupportedException();

        public IReadOnlyList<uint> GetAllStalLEntityIds() => ids;

        public IReadOnlyList<uint> GetAllPassableStallEntityIds() => ids;

        public IReadOnlyList<string> GetAllEnableFixedBuildTemplateIds() => [];

        public void UpgradeMarketLevel() => throw new NotSupportedException();

        public void AddStallCoins(uint entityId, uint coins) => this.coins[entityId] += coins;

        public uint GetStallCoins(uint entityId) => coins[entityId];

        public void HarvestStallCoins(uint entityId) => coins[entityId] = 0;

        /// <summary>
        /// Returns the takings and empties the slot: with 12 coins the first call gives 12 and a
        /// second one gives 0.
        /// </summary>
        public uint CollectStallCoins(uint entityId)
        {
            var collected = coins[entityId];
            coins[entityId] = 0;
            return collected;
        }

        public uint HarvestRemoveStallCoins() => 0;

        public void AddFixedBuildCoins(string templateId)
        {
        }

        public uint GetFixedBuildCoins(string tempalteId) => 0;

        public void HarvestStallCoins(string tempalteId)
        {
        }

        public uint GetOfflineIncomePerMin() => 0;

        public bool IsFinishUpgradeMarketTarget() => false;

        IMarketFixedBuildEntity? IMarketOperationControl.GetFixedBuildEntity(string templateId) => null;

        /// <summary>
        /// Id 1 is list entry 0. Id 0 and ids above the count give null, and the lower bound also
        /// keeps the subtraction from going below zero.
        /// </summary>
        public IStallEntity? GetStallShop(uint stallId) => stallId >= 1 && stallId <= stalls.Count ? stalls[(int)stallId - 1] : null;

        public IReadOnlyList<IStallEntity> GetAllStallShopList() => stalls;

        public IReadOnlyList<Transform> GetMarketExitList() => exits;
    }
}
