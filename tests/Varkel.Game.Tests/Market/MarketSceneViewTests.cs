/*
 * Checks that the market scene shows what the configuration tables and the layout say, both when
 * the scene is loaded after builds are placed and when the layout changes under a live view. A new
 * host, repository and layout manager are made for each test, while the loaded tables are shared
 * through a static field. A test calls InitLayout before it places builds with PlaceSomewhere.
 * LoadMain binds that same layout object into the scene, so what the test places is what the view
 * reads.
 */
using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Tests.Account;

namespace Varkel.Game.Tests.Market;

/// <summary>The market's view objects in a scene, from the shipped content and a player's layout.</summary>
[Collection(LayoutCollection.Name)]
public sealed class MarketSceneViewTests : IDisposable
{
    /// <summary>
    /// Loaded once on first use and shared by the tests of this class, so treat the tables as
    /// read-only: a change made in one test would reach the others.
    /// </summary>
    private static readonly Lazy<ConfigureCatalog> content = new(() => ConfigureCatalog.Load(ContentPaths.RequireContentFolder(AppContext.BaseDirectory)));

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests share neither the host nor
    /// its data folder.
    /// </summary>
    private readonly GameHost host = new(new GameHostOptions { dataDirectory = Engine.Storage.DataPaths.NewTemporaryDirectory("varkel-market-view") });
    private readonly LayoutSaveService saveService = new();
    private readonly Repository repository;
    private readonly MarketLayoutManager layout;

    public MarketSceneViewTests()
    {
        var tables = content.Value;
        repository = new Repository(saveService, tables.stallConfigure!, tables.adornmentConfigure!);
        repository.Init();
        layout = new MarketLayoutManager(saveService, repository, tables.stallConfigure!, tables.adornmentConfigure!, tables.marketConfigure!, new FakePopup());
        host.Scenes.Register("Main", scene => MarketSceneView.Build(scene));
    }

    public void Dispose() => host.Dispose();

    private static ConfigureCatalog tables => content.Value;

    private MarketSceneView LoadMain()
    {
        // The service scene comes first because the market view needs the tables and the layout
        // that are bound in it.
        host.RunInFrame(() => host.Scenes.CreateScene("GameService", new ActionInstaller(c =>
        {
            tables.BindAllConfigure((table, interfaces) =>
            {
                // A table that comes with no interfaces has no key to be bound under, so it is
                // passed over.
                if (interfaces.Length > 0)
                {
                    c.Bind(interfaces).FromInstance(table);
                }
            });
            c.Bind<IMarketLayoutManager>().FromInstance(layout);
        })));
        var main = host.RunInFrame(() => host.Scenes.LoadScene("Main"));
        host.RunFrames(1);
        return main.FindComponents<MarketSceneView>().Single();
    }

    private void InitLayout()
    {
        var ready = host.RunInFrame(layout.Init);
        // IsCompleted is also true for a failed initialisation, so the GetResult call below is
        // what brings its exception into the test.
        Assert.True(host.RunUntil(() => ready.IsCompleted, TimeSpan.FromSeconds(10)));
        ready.GetAwaiter().GetResult();
    }

    /// <summary>Places the entity at the first position of the map that takes it.</summary>
    private Vector2Int PlaceSomewhere(uint entityId, int rotate = 0, int skip = 0)
    {
        // Positions are tried row by row from the left bottom corner, and skip counts fitting
        // positions to pass over: skip 5 returns the sixth that fits.
        var map = layout.GetPlatformMapInfo();
        for (var y = 0; y < map.size.y; y++)
        {
            for (var x = 0; x < map.size.x; x++)
            {
                var pos = new Vector2Int(map.leftBottomCoord.x + x, map.leftBottomCoord.y + y);
                var trial = layout.TryAddBuild(entityId, pos, rotate);
                // Read before Despawn, after which the trial result should no longer be used.
                var fits = trial.success;
                LayoutOperateResult.Despawn(trial);
                // The decrement runs only when the build fits, as && stops at a false left side,
                // so blocked positions do not use up skip.
                if (fits && skip-- <= 0)
                {
                    var placed = host.RunInFrame(() => layout.AddBuild(entityId, pos, rotate));
                    Assert.True(placed.success, placed.errorStr);
                    return pos;
                }
            }
        }

        // Reached when fewer than skip + 1 positions take the build.
        throw new InvalidOperationException("no place for the build");
    }

    [Fact]
    public void The_ground_the_fixed_buildings_and_the_placed_builds_carry_their_view_descriptions()
    {
        InitLayout();
        // Picks a stall whose template has a look, because that look is read below without a null
        // check.
        var stallInfo = tables.stallConfigure!.stallInfoList.First(s => !string.IsNullOrEmpty(s.stallTemplate) && tables.viewLookConfigure!.GetLook(s.stallTemplate!) != null);
        var stall = repository.AddStall(stallInfo.templateId)!;
        // A quarter turn swaps width and height, which the size check below relies on.
        var stallPos = PlaceSomewhere(stall.entityId, rotate: 90);
        var adornmentInfo = tables.adornmentConfigure!.adornmentList[0];
        var adornment = repository.AddAdnornment(adornmentInfo.templateId)!;
        PlaceSomewhere(adornment.entityId);

        var view = LoadMain();

        var map = tables.marketConfigure!.mainMarket.mapInfo;
        var ground = view.ground!;
        Assert.Equal((map.size.x, map.size.y, map.leftBottomCoord), (ground.width, ground.height, ground.origin));
        // Map flags and looks differ in name: Door cells are shown as Road, and Road cells as
        // Platform. Counts are compared, not positions.
        Assert.Equal(map.mapDataArr.Count(f => f == MapLayoutFlag.Door), ground.cells.Count(c => c == MarketCellLook.Road));
        Assert.Equal(map.mapDataArr.Count(f => f == MapLayoutFlag.Road), ground.cells.Count(c => c == MarketCellLook.Platform));

        var shops = tables.marketConfigure.mainMarket.fixedShopArr;
        Assert.Equal(shops.Length, view.fixedBuildViews.Count);
        var shop = view.fixedBuildViews[0];
        Assert.Equal(EntityType.MarketFixedBuild, shop.entityType);
        Assert.Equal(shops[0].layoutRect.width, shop.cells.width);
        // View cells count from the map's left bottom corner: with that corner at x -4, a shop at
        // x -1 has cell x 3.
        Assert.Equal(shops[0].layoutRect.x - map.leftBottomCoord.x, shop.cells.x);

        var built = view.GetBuildView(stall.entityId)!;
        var area = MarketLayoutUtil.CalculateRect(stallPos, stallInfo.center, stallInfo.size, 90);
        Assert.Equal(new RectInt(area.x - map.leftBottomCoord.x, area.y - map.leftBottomCoord.y, area.width, area.height), built.cells);
        Assert.Equal((stallInfo.size.y, stallInfo.size.x), (built.cells.width, built.cells.height));
        var look = tables.viewLookConfigure!.GetLook(stallInfo.stallTemplate!)!;
        Assert.Equal(EntityType.Stall, built.entityType);
        Assert.Equal(stallInfo.stallTemplate, built.lookKey);
        Assert.Equal(look.colour, built.colour);
        Assert.Equal(look.shape, built.shape);
        Assert.Equal(stallInfo.rarity, built.rarity);
        Assert.Equal(stallInfo.classType, built.stallClass);
        Assert.Equal(MarketSceneView.DoorSide(stallInfo, 90), built.doorSide);
        // The object sits at the middle of its cells. Dividing by 2f keeps the half: cells.x 4 and
        // width 3 give 5.5 cells.
        Assert.Equal((built.cells.x + (built.cells.width / 2f)) * MarketSceneView.CellSize, built.transform.position.X, 3);

        Assert.Equal(EntityType.Adnornment, view.GetBuildView(adornment.entityId)!.entityType);
        // allBuildViews holds the fixed buildings too, hence two placed builds plus the shops.
        Assert.Equal(2 + shops.Length, view.allBuildViews.Count());
    }

    [Fact]
    public void The_builds_follow_the_layout_as_it_loads_and_changes()
    {
        // The view starts before the layout has loaded: ground and fixed buildings only.
        var stallInfo = tables.stallConfigure!.stallInfoList[0];
        var view = LoadMain();
        Assert.NotNull(view.ground);
        Assert.DoesNotContain(view.allBuildViews, b => b.entityType == EntityType.Stall);

        InitLayout();
        var stall = repository.AddStall(stallInfo.templateId)!;
        PlaceSomewhere(stall.entityId);
        host.RunFrames(1);
        var first = view.GetBuildView(stall.entityId);
        Assert.NotNull(first);
        // The version and the cells are read now, because the move may update the view in place.
        var version = view.version;
        var before = first!.cells;

        // Moved: the same object, its cells moved.
        var map = layout.GetPlatformMapInfo();
        host.RunInFrame(() => layout.RemoveBuild(stall.entityId));
        // Removing the stall frees its old place, so a scan without skip would find it again and
        // the cells would be equal.
        PlaceSomewhere(stall.entityId, skip: 5);
        host.RunFrames(1);
        Assert.True(view.version > version);
        Assert.NotEqual(before, view.GetBuildView(stall.entityId)!.cells);

        // Removed: its object goes.
        host.RunInFrame(() => layout.RemoveBuild(stall.entityId));
        host.RunFrames(1);
        Assert.Null(view.GetBuildView(stall.entityId));
        // The reference kept from before shows that the object itself is destroyed, not merely
        // dropped from the lookup.
        Assert.True(first.IsDestroyed);
        Assert.Equal(map.size.x, view.ground!.width);
    }

    /// <summary>
    /// Quarter turns run clockwise from North, and -90 ends on the same side as 270.
    /// </summary>
    [Theory]
    [InlineData(0, MarketDoorSide.North)]
    [InlineData(90, MarketDoorSide.East)]
    [InlineData(180, MarketDoorSide.South)]
    [InlineData(270, MarketDoorSide.West)]
    [InlineData(-90, MarketDoorSide.West)]
    public void The_door_turns_with_the_build(int rotate, MarketDoorSide side)
    {
        // The D cells form the second row of three and face North unrotated, so the rows are
        // written from the bottom up.
        var stall = LayoutKit.Stall("Noodles", 3, 2, 1, 0, "###" + "DDD");
        Assert.Equal(side, MarketSceneView.DoorSide(stall, rotate));
    }
}
