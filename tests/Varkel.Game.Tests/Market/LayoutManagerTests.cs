/*
 * Runs MarketLayoutManager on top of the repository, configuration and save service that LayoutKit
 * supplies, with doubles for the popup, the market map and the clock. xUnit builds a new instance
 * of the class for every test, so the kit, the recorded popups, the recorded events and the time
 * start afresh. A test first puts what it needs into the save, then calls Init, which loads that
 * layer or replaces it, and only then changes the layout. Results are compared in four places: the
 * saved layer, the manager's grid, the announced ids and the save's dirty count. The last test
 * swaps the kit for the shipped configuration.
 */
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;

namespace Varkel.Game.Tests.Market;

[Collection(LayoutCollection.Name)]
public class LayoutManagerTests
{
    /// <summary>
    /// Records each popup and answers true at once, so an Init that awaits the player's answer
    /// carries on within the test, even for the style without buttons.
    /// </summary>
    private sealed class Popups : IStartupErrorPopup
    {
        public readonly List<(StartupPopupStyle style, string title, string content)> shown = new();

        public Task<bool> OpenConfirmPopupWindowsAsync(StartupPopupStyle style, string title, string content)
        {
            shown.Add((style, title, content));
            return Task.FromResult(true);
        }
    }

    private sealed class Market(MarketMapInfo map) : IMarketConfigure
    {
        public MarketInfo mainMarket { get; } = new() { mapInfo = map };
    }

    private static readonly AdornmentInfo lamp = LayoutKit.Adornment("Lamp", 1, 1, 0, 0, "#");
    /// <summary>
    /// The mask holds one character for each of the 3 x 2 cells, so its length must change together
    /// with the size.
    /// </summary>
    private static readonly StallInfo noodles = LayoutKit.Stall("Noodles", 3, 2, 1, 0, "###" + "DDD");

    private readonly LayoutKit kit = new(lamp, noodles);
    private readonly Popups popups = new();
    private readonly List<uint> events = new();
    private long now = 1_800_000_000;

    /// <summary>
    /// Leaves Init to the caller, because tests differ in what the save holds by then. The listener
    /// is attached before Init, so events raised during loading would be recorded too.
    /// </summary>
    private MarketLayoutManager NewManager(MarketMapInfo? map = null)
    {
        var manager = new MarketLayoutManager(kit.saveService, kit.repository, kit.stalls, kit.adornments, new Market(map ?? LayoutKit.OpenMap(8, 8)), popups)
        {
            // The lambda reads the field at each call, so raising now later also moves the clock
            // of a manager that already exists.
            timestampSource = () => now,
        };
        manager.onUpdateBuildEvent += events.Add;
        return manager;
    }

    /// <summary>
    /// Looked up anew on each use, so it follows a replaced layer. It needs playerSave and
    /// marketLayout to exist; buildLayer may still be null.
    /// </summary>
    private MarketLayoutData saved => kit.saveService.playerSave!.marketLayout!;

    [Fact]
    public async Task A_save_without_a_layer_starts_with_an_empty_default_layer()
    {
        var before = kit.saveService.dirtyCount;
        var manager = NewManager();
        await manager.Init();

        var layer = saved.buildLayer!;
        Assert.Equal("Default", layer.name);
        Assert.Equal(now, layer.modifyTimestamp);
        Assert.Empty(layer.buildEntityList);
        Assert.True(kit.saveService.dirtyCount > before);
        Assert.Empty(popups.shown);
        Assert.Empty(manager.GetAllBuildLayoutData());
    }

    [Fact]
    public async Task A_saved_layout_with_two_builds_on_one_cell_is_reset_after_the_player_confirms()
    {
        var stall = kit.Own("Noodles");
        var lampId = kit.Own("Lamp");
        saved.buildLayer = new BuildLayoutData { name = "Mine", modifyTimestamp = 5 };
        saved.buildLayer.buildEntityList.Add(LayoutKit.Saved(stall, noodles, 3, 3, 0));
        saved.buildLayer.buildEntityList.Add(LayoutKit.Saved(lampId, lamp, 4, 4, 0)); // on the stall's top row
        var manager = NewManager();
        // Taken after the records are seeded, so a higher count later can only come from Init.
        var dirty = kit.saveService.dirtyCount;

        await manager.Init();

        Assert.Equal([(StartupPopupStyle.OnlyConfirm, "启动错误", "初始化地图失败,需要重置地图.")], popups.shown);
        Assert.Equal("Default", saved.buildLayer.name);
        // One shared cell costs the whole layer: the stall goes as well, not just the lamp that
        // collides with it.
        Assert.Empty(saved.buildLayer.buildEntityList);
        Assert.True(kit.saveService.dirtyCount > dirty);
        Assert.Empty(manager.GetAllBuildLayoutData());

        // The stalls stay owned and can be placed again.
        Assert.NotNull(kit.repository.GetStallData(stall));
        // The same cell as in the rejected layout, which shows that the failed load left nothing
        // behind on the grid.
        Assert.True(manager.AddBuild(stall, new Vector2Int(3, 3), 0).success);
        Assert.True(manager.AddBuild(lampId, new Vector2Int(6, 6), 0).success);
    }

    [Fact]
    public async Task An_invalid_map_stops_on_a_popup_without_buttons()
    {
        var map = LayoutKit.OpenMap(4, 4);
        // Ten entries are too few for 4 x 4 = 16 cells, which makes the map data disagree with its
        // size.
        map.mapDataArr = map.mapDataArr[..10];
        var manager = NewManager(map);
        await manager.Init();

        Assert.Equal([(StartupPopupStyle.HideAll, "启动错误", "地图数据错误.")], popups.shown);
        // The popup double returns immediately, so calls can still reach the manager; they must
        // fail with a result, not an exception.
        var result = manager.AddBuild(kit.Own("Lamp"), Vector2Int.zero, 0);
        Assert.False(result.success);
        Assert.Empty(manager.GetAllBuildLayoutData());
    }

    [Fact]
    public async Task Accepted_changes_are_written_through_and_announced()
    {
        var manager = NewManager();
        await manager.Init();
        var stall = kit.Own("Noodles");
        // Read after the stall is granted, so that only the three layout changes count towards the
        // dirty + 3 below.
        var dirty = kit.saveService.dirtyCount;

        // The clock advances before each change, so an operation that forgot to stamp the layer
        // would leave the older time and fail the comparison.
        now += 10;
        Assert.True(manager.AddBuild(stall, new Vector2Int(2, 2), 90).success);
        var record = Assert.Single(saved.buildLayer!.buildEntityList);
        Assert.Equal((stall, "Noodles", EntityType.Stall, 2, 2, 90), (record.entityId, record.templateId, record.entityType, record.pos!.x, record.pos.y, record.rotate));
        Assert.Equal(now, saved.buildLayer.modifyTimestamp);

        now += 10;
        Assert.True(manager.MoveBuild(stall, new Vector2Int(5, 5), 180).success);
        // This is still the object fetched after the add, so the move has to update the saved
        // record in place; a replacement record would leave this one at (2, 2).
        Assert.Equal((5, 5, 180), (record.pos!.x, record.pos.y, record.rotate));
        Assert.Equal(now, saved.buildLayer.modifyTimestamp);

        now += 10;
        Assert.True(manager.RemoveBuild(stall).success);
        Assert.Empty(saved.buildLayer.buildEntityList);
        Assert.Equal(now, saved.buildLayer.modifyTimestamp);

        Assert.Equal([stall, stall, stall], events);
        Assert.Equal(dirty + 3, kit.saveService.dirtyCount);
    }

    [Fact]
    public async Task Trials_and_rejected_changes_touch_neither_the_save_nor_the_listeners()
    {
        var manager = NewManager();
        await manager.Init();
        var stall = kit.Own("Noodles");
        Assert.True(manager.AddBuild(stall, new Vector2Int(2, 2), 0).success);
        var lampId = kit.Own("Lamp");
        events.Clear();
        var stamp = saved.buildLayer!.modifyTimestamp;
        var dirty = kit.saveService.dirtyCount;
        // Without this step a wrongly written timestamp would equal the old one and go unnoticed.
        now += 100;

        Assert.True(manager.TryAddBuild(lampId, new Vector2Int(6, 6), 0).success);
        Assert.True(manager.TryMoveBuild(stall, new Vector2Int(5, 5), 90).success);
        Assert.False(manager.MoveBuild(stall, new Vector2Int(0, 0), 0).success);
        // The stall is already placed, so adding it again is refused whatever the cell.
        Assert.False(manager.AddBuild(stall, new Vector2Int(5, 5), 0).success);
        Assert.False(manager.RemoveBuild(999).success);

        Assert.Empty(events);
        Assert.Equal(stamp, saved.buildLayer.modifyTimestamp);
        Assert.Equal(dirty, kit.saveService.dirtyCount);
        Assert.Single(saved.buildLayer.buildEntityList);
        Assert.Equal(new Vector2Int(2, 2), manager.GetBuildLayoutData(stall)!.pos);
    }

    [Fact]
    public async Task A_move_of_a_build_the_save_does_not_hold_changes_only_the_grid()
    {
        var manager = NewManager();
        await manager.Init();
        var lampId = kit.Own("Lamp");
        Assert.True(manager.AddBuild(lampId, new Vector2Int(1, 1), 0).success);
        // Empties the saved list behind the manager's back, so that the grid knows the lamp and
        // the save does not.
        saved.buildLayer!.buildEntityList.Clear();
        events.Clear();

        using var log = LogCapture.Start();
        Assert.True(manager.MoveBuild(lampId, new Vector2Int(3, 3), 0).success);
        Assert.Equal(new Vector2Int(3, 3), manager.GetBuildLayoutData(lampId)!.pos);
        Assert.Empty(saved.buildLayer.buildEntityList);
        // The move succeeds on the grid, yet listeners hear nothing, since no saved record
        // changed.
        Assert.Empty(events);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("no saved record"));
    }

    [Fact]
    public async Task A_saved_build_of_a_retired_template_is_dropped_and_the_rest_kept()
    {
        var lampId = kit.Own("Lamp");
        saved.buildLayer = new BuildLayoutData { name = "Mine" };
        // The kit knows only Lamp and Noodles. This record shares cell (0, 0) with the lamp, so it
        // must be dropped before it takes the cell; otherwise the two would collide and bring up
        // the reset popup.
        saved.buildLayer.buildEntityList.Add(new BuildEntityPositionData { entityId = 50, templateId = "Retired", entityType = EntityType.Adnornment, pos = new PBVector2Int(0, 0) });
        saved.buildLayer.buildEntityList.Add(LayoutKit.Saved(lampId, lamp, 0, 0, 0));
        var manager = NewManager();
        await manager.Init();

        Assert.Empty(popups.shown);
        Assert.Equal([lampId], saved.buildLayer.buildEntityList.Select(b => b.entityId));
        Assert.Equal([lampId], manager.GetAllBuildLayoutData().Select(b => b.entityId));
        // The lamp is on this list and on the grid at once, so being listed does not mean a build
        // was refused.
        Assert.Equal([lampId], manager.GetAllForbindBuildList());
    }

    [Fact]
    public async Task The_shipped_market_lays_out_shipped_stalls()
    {
        var root = Varkel.Engine.Content.ContentCatalog.FindContentRoot(AppContext.BaseDirectory)!;
        var catalog = ConfigureCatalog.Load(root);
        var save = new LayoutSaveService();
        var repository = new Repository(save, catalog.stallConfigure!, catalog.adornmentConfigure!);
        repository.Init();
        // Built by hand because NewManager is tied to the kit's templates; no listener is
        // attached, so events stays empty here.
        var manager = new MarketLayoutManager(save, repository, catalog.stallConfigure!, catalog.adornmentConfigure!, catalog.marketConfigure!, popups) { timestampSource = () => now };
        await manager.Init();
        Assert.Empty(popups.shown);
        var map = manager.GetPlatformMapInfo();
        Assert.True(map.Valid());

        var stall = repository.AddStall(catalog.stallConfigure!.stallInfoList[0].templateId)!.entityId;
        // The map's origin need not be zero, so half the size is added to the left bottom corner:
        // a corner at -5 with size 11 gives -5 + 5 = 0.
        var centre = new Vector2Int(map.leftBottomCoord.x + (map.size.x / 2), map.leftBottomCoord.y + (map.size.y / 2));
        var placed = manager.AddBuild(stall, centre, 0);
        Assert.True(placed.success, placed.errorStr);
        Assert.DoesNotContain(stall, manager.GetAllForbindBuildList());
        Assert.Single(save.playerSave!.marketLayout!.buildLayer!.buildEntityList);
    }
}
