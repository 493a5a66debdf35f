using System.Numerics;
using Varkel.Engine.Navigation;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Market;
using Varkel.Game.Tests.Market;

namespace Varkel.Game.Tests.Entities;

/// <summary>
/// The real game run to the market with a stall of a new player placed, and the main scene's
/// crowd (its AI centre, spawner and factory) started over on a seeded random source. The scene
/// has no market operation control yet, so a small one stands in: it lists the layout's stalls
/// (attaching their shops to the economy), gives the map's gates as exits and lays the walkable
/// surface from the layout's passability.
/// </summary>
public sealed class CustomerGame : IDisposable
{
    public readonly LayoutModeGame layoutGame;
    public readonly CustomerAICenterControl aiCenter;
    public readonly CustomerControl customers;
    public readonly CustomerFactory factory;
    public readonly TestOperationControl operation;
    public readonly IMarketOperationManager operationMgr;
    public readonly StallEntity stall;

    public CustomerGame(int seed = 11)
    {
        layoutGame = new LayoutModeGame();
        var game = layoutGame.game;
        var context = game.run.mainScene!.context;
        operationMgr = context.Resolve<IMarketOperationManager>();
        aiCenter = (CustomerAICenterControl)context.Resolve<ICustomerAICenterControl>();
        customers = (CustomerControl)context.Resolve<ICustomerControl>();
        factory = (CustomerFactory)context.Resolve<ICustomerFactory>();

        // Without shops or exits the customers of the start-up left at once.
        Assert.Equal(0, customers.customerCount);

        var id = PlaceStoredStall();
        stall = (StallEntity)layoutGame.control.buildEntityDict[id];

        var random = new RandomSource(seed);
        var layoutCtl = layoutGame.control;
        operation = new TestOperationControl(layoutCtl, operationMgr, (MarketLayoutManager)layoutGame.layout, random, layoutGame.sceneView.gameObject);
        game.host.RunInFrame(() =>
        {
            operation.Init();
            aiCenter.InitDP(operationMgr, layoutCtl, layoutGame.repository, random, operation);
            aiCenter.rebuildNavigation = operation.LayNavigation;
            factory.InitDP(context.Resolve<ICustomerConfigure>(), context.Resolve<IRoleEntityViewFactory>(), aiCenter, random);
            customers.InitDP(context.Resolve<ICustomerConfigure>(), factory, layoutCtl, context.Resolve<IMarketConfigure>(), operationMgr, random);
            aiCenter.Init();
            customers.Init();
        });
    }

    public Varkel.Game.Tests.Scenes.GameTestRun game => layoutGame.game;

    public IEnumerable<CustomerAIComponent> crowd => customers.customers.OfType<CustomerEntity>().Select(c => c.aiCompoent);

    /// <summary>Steps frames of game time (30 a second).</summary>
    public void RunSeconds(double seconds) => game.host.RunFrames((int)Math.Round(seconds * 30));

    /// <summary>Steps until the condition holds, at most the given game time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds) => game.host.RunUntil(condition, (int)Math.Round(seconds * 30));

    /// <summary>Puts the player's first stored stall on the map through the layout mode and confirms it.</summary>
    private uint PlaceStoredStall()
    {
        var control = layoutGame.control;
        var mode = control.EnterLayoutMode();
        var id = layoutGame.StoredStalls().First().entityId;
        Assert.True(mode.AddBuildEntityAndFocus(id).success);
        if (!mode.CanSaveFocusBuildEntityStateus().success)
        {
            var cell = layoutGame.FreeCell(id);
            Assert.True(mode.MoveFocusBuildEntity(MarketLayoutUtil.LayoutPos2LocalPosition(cell)).success);
        }

        Assert.True(mode.UnfocusBuildEntity(true).success);
        Assert.True(control.ExitLayoutMode(true).success);
        return id;
    }

    public void Dispose() => layoutGame.Dispose();
}

/// <summary>
/// A stand-in for the market's operation control: the layout's stalls (their shops attached to
/// the economy when first listed), no fixed building, the map's gates as exits; and the walkable
/// surface laid from the layout's passability (free cells and reachable doors).
/// </summary>
public sealed class TestOperationControl(IMarketLayoutControl layoutCtl, IMarketOperationManager operationMgr, MarketLayoutManager layout, IRandomSource random, SceneObject marketView) : IMarketOperationControl
{
    private readonly List<IStallEntity> stalls = new();
    private Transform[] exits = [];

    public void Init()
    {
        exits = CustomerControl.CreateGateSpawnPoints(marketView.CreateChild("TestExits"), layout.GetPlatformMapInfo());
        LayNavigation();
    }

    public IMarketFixedBuildEntity? GetFixedBuildEntity(string templateId) => null;

    public IStallEntity? GetStallShop(uint stallId) => GetAllStallShopList().FirstOrDefault(s => s.entityId == stallId);

    public IReadOnlyList<IStallEntity> GetAllStallShopList()
    {
        stalls.Clear();
        foreach (var build in layoutCtl.buildEntityDict.Values)
        {
            if (build is StallEntity { shopComponent: { } shop } stall && layout.GetBuildLayoutData(stall.entityId) != null)
            {
                if (!shop.hasInit)
                {
                    shop.Init(layoutCtl, operationMgr, random);
                }

                stalls.Add(stall);
            }
        }

        return stalls;
    }

    public IReadOnlyList<Transform> GetMarketExitList() => exits;

    /// <summary>Walkable: free cells and the doors customers can reach; the map's cell (0, 0) at the origin.</summary>
    public void LayNavigation()
    {
        var map = layout.GetPlatformMapInfo();
        var passable = layout.core!.GetPassableMapData();
        var walkable = new bool[passable.Length];
        for (var i = 0; i < passable.Length; i++)
        {
            walkable[i] = passable[i] is MapLayoutCore.PassableMapEnum.Road or MapLayoutCore.PassableMapEnum.RoadLink or MapLayoutCore.PassableMapEnum.DoorLink;
        }

        NavigationWorld.Of(marketView.scene.host).grid.Rebuild(map.size.x, map.size.y, VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR, Vector3.Zero, walkable);
    }
}
