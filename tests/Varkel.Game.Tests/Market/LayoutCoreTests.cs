/*
 * Pins down the behaviour of MapLayoutCore with small, hand-worked maps. Each test takes a core
 * from the kit, initialises it with saved builds and a map, and then adds, moves, removes or tries
 * builds, reading back the platform map, the reachability map and the list of unreachable builds.
 * InitLayout comes before any operation, and an entity must be owned through kit.Own before it can
 * be placed. The last tests cover saving, failed initialisation, the debug dump and the pooling of
 * results.
 */
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using static Varkel.Game.Market.MapLayoutCore;

namespace Varkel.Game.Tests.Market;

/// <summary>
/// The collection is shared with the other layout tests, and xUnit does not run the tests of one
/// collection in parallel. The pool of results is shared state, so a test running beside this one
/// could take an instance that is expected back.
/// </summary>
[Collection(LayoutCollection.Name)]
public class LayoutCoreTests
{
    /// <summary>
    /// A lamp has no door cell and so only blocks. The post is the opposite case: its one cell is a
    /// door.
    /// </summary>
    private static readonly AdornmentInfo lamp = LayoutKit.Adornment("Lamp", 1, 1, 0, 0, "#");
    private static readonly AdornmentInfo post = LayoutKit.Adornment("Post", 1, 1, 0, 0, "D");
    private static readonly AdornmentInfo kiosk = LayoutKit.Adornment("Kiosk", 2, 3, 0, 0, "##" + "##" + "DD");
    /// <summary>
    /// Zero depth leaves no cells at all, hence the empty string.
    /// </summary>
    private static readonly AdornmentInfo flat = LayoutKit.Adornment("Flat", 3, 0, 0, 0, "");
    private static readonly StallInfo noodles = LayoutKit.Stall("Noodles", 3, 2, 1, 0, "###" + "DDD");

    /// <summary>
    /// xUnit creates the test class anew for each test, so owned entities do not carry over from
    /// one test to another.
    /// </summary>
    private readonly LayoutKit kit = new(lamp, post, kiosk, flat, noodles);

    /// <summary>
    /// Asserts that initialisation succeeded, so a test that goes on from here does not fail later
    /// for an unrelated reason.
    /// </summary>
    private MapLayoutCore OpenCore(int width, int height)
    {
        var core = kit.NewCore();
        Assert.True(core.InitLayout(new BuildLayoutData(), LayoutKit.OpenMap(width, height)));
        return core;
    }

    /// <summary>
    /// Turns array positions back into map coordinates, with x running fastest. With the rectangle
    /// at (1, 2) and width 4, position 5 is (1 + 1, 2 + 1) = (2, 3).
    /// </summary>
    private static HashSet<Vector2Int> Occupied(MapLayoutCore core, uint index)
    {
        var rect = core.GetPlatformRect();
        var cells = new HashSet<Vector2Int>();
        var data = core.GetPlatformMapData();
        for (var i = 0; i < data.Length; i++)
        {
            if (data[i] == index)
            {
                cells.Add(new Vector2Int(rect.x + (i % rect.width), rect.y + (i / rect.width)));
            }
        }

        return cells;
    }

    /// <summary>
    /// Both ends are included: Range(5, 6, 5, 7) gives 2 × 3 = 6 cells.
    /// </summary>
    private static IEnumerable<Vector2Int> Range(int x0, int x1, int y0, int y1) =>
        from x in Enumerable.Range(x0, x1 - x0 + 1) from y in Enumerable.Range(y0, y1 - y0 + 1) select new Vector2Int(x, y);

    /// <summary>
    /// With the centre at (0, 0), cell (fx, fy) lands on (5 + fx, 5 + fy) at 0 degrees, (5 + fy, 5
    /// - fx) at 90, (5 - fx, 5 - fy) at 180 and (5 - fy, 5 + fx) at 270. For fx up to 1 and fy up
    /// to 2 this gives the ranges below.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 6, 5, 7)]
    [InlineData(90, 5, 7, 4, 5)]
    [InlineData(180, 4, 5, 3, 5)]
    [InlineData(270, 3, 5, 5, 6)]
    public void A_2x3_build_at_5_5_covers_the_turned_rectangle(int rotate, int x0, int x1, int y0, int y1)
    {
        var core = OpenCore(12, 12);
        var id = kit.Own("Kiosk");
        var result = core.AddBuild(id, new Vector2Int(5, 5), rotate);

        Assert.True(result.success, result.errorStr);
        Assert.Equal(Range(x0, x1, y0, y1).ToHashSet(), Occupied(core, core.GetBuildEntityData(id)!.index));
        // The rectangle is calculated separately from the placed cells, so both must agree; its
        // width and height count cells, hence the + 1.
        var rect = MarketLayoutUtil.CalculateRect(new Vector2Int(5, 5), kiosk.center, kiosk.size, rotate);
        Assert.Equal(new RectInt(x0, y0, x1 - x0 + 1, y1 - y0 + 1), rect);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(180)]
    [InlineData(270)]
    public void A_1x1_build_sits_on_its_position_at_every_rotation(int rotate)
    {
        // With cell and centre both zero there is no offset to turn, so the position must come
        // back unchanged, negative coordinates included.
        Assert.Equal(new Vector2Int(-4, 7), MarketLayoutUtil.GetPlatformCoordByEntityLayout(new Vector2Int(-4, 7), rotate, Vector2Int.zero, Vector2Int.zero));
        var core = OpenCore(4, 4);
        // The post is used because its single cell is a door, which checks doorArr together with
        // the occupied cell.
        var id = kit.Own("Post");
        Assert.True(core.AddBuild(id, new Vector2Int(2, 1), rotate).success);
        Assert.Equal([new Vector2Int(2, 1)], Occupied(core, core.GetBuildEntityData(id)!.index));
        Assert.Equal([new Vector2Int(2, 1)], core.GetBuildEntityData(id)!.doorArr);
    }

    [Fact]
    public void A_rejected_placement_names_every_offending_cell_and_leaves_the_map_as_it_was()
    {
        // Row y = 1 has a wall at x = 3; a lamp stands at (1, 0).
        var map = LayoutKit.Map(Vector2Int.zero, "......", "...#..", "......");
        var core = kit.NewCore();
        Assert.True(core.InitLayout(new BuildLayoutData(), map));
        Assert.True(core.AddBuild(kit.Own("Lamp"), new Vector2Int(1, 0), 0).success);
        var before = core.GetPlatformMapData().ToArray();
        var stall = kit.Own("Noodles");

        // Footprint cells (fx, fy) land on: (-1,0) off the map, (0,0) free, (1,0) the lamp, then
        // (-1,1) off the map, (0,1) free, (1,1) free.
        var first = core.AddBuild(stall, new Vector2Int(0, 0), 0);
        Assert.False(first.success);
        Assert.Equal(MSG_ADD_INVALID_POS, first.errorStr);
        // Cells are listed row by row, fy before fx, and given in footprint coordinates, so they
        // stay the same however the build is turned.
        Assert.Equal([new(0, 0), new(2, 0), new(0, 1)], first.invalidPosArr);
        Assert.Equal(before, core.GetPlatformMapData().ToArray());
        Assert.Null(core.GetBuildEntityData(stall));

        // Turned 90 degrees at (3, 2): footprint cell (fx, fy) lands on (3 + fy, 3 - fx), so
        // (0, 0) and (0, 1) are off the top and (2, 0) is the wall at (3, 1).
        var second = core.AddBuild(stall, new Vector2Int(3, 2), 90);
        Assert.Equal([new(0, 0), new(2, 0), new(0, 1)], second.invalidPosArr);

        Assert.True(core.AddBuild(stall, new Vector2Int(1, 1), 0).success);
        // Fetched before the failed move, so the later checks on placed show that this record was
        // not altered by the attempt.
        var placed = core.GetBuildEntityData(stall)!;
        // The move would cover (1, 1) and (2, 1), which the stall already holds; these do not
        // count against it. Only the lamp at (1, 0) and the wall at (3, 1) do, as footprint cells
        // (0, 0) and (2, 1).
        var moved = core.MoveBuild(stall, new Vector2Int(2, 0), 0);
        Assert.Equal(MSG_MOVE_INVALID_POS, moved.errorStr);
        Assert.Equal([new(0, 0), new(2, 1)], moved.invalidPosArr);
        Assert.Equal(new Vector2Int(1, 1), placed.pos);
        Assert.Equal([new(0, 2), new(1, 2), new(2, 2)], placed.doorArr);
        Assert.Equal(Range(0, 2, 1, 2).ToHashSet(), Occupied(core, placed.index));
    }

    /// <summary>
    /// A 7 × 7 open map. A door post at (3, 2) is boxed in by lamps except towards (3, 3), a free
    /// cell that lamps close off on its other three sides.
    /// </summary>
    private (MapLayoutCore core, uint door, uint top, uint below) EnclosedDoor()
    {
        var core = OpenCore(7, 7);
        var door = kit.Own("Post");
        Assert.True(core.AddBuild(door, new Vector2Int(3, 2), 0).success);
        uint top = 0, below = 0;
        // The first three lamps close off (3, 3), the other three the door itself. The ids of the
        // lamps above and below are kept because the tests open the enclosure on either side.
        foreach (var (x, y) in new[] { (3, 4), (2, 3), (4, 3), (2, 2), (4, 2), (3, 1) })
        {
            var lampId = kit.Own("Lamp");
            Assert.True(core.AddBuild(lampId, new Vector2Int(x, y), 0).success);
            top = (x, y) == (3, 4) ? lampId : top;
            below = (x, y) == (3, 1) ? lampId : below;
        }

        return (core, door, top, below);
    }

    [Fact]
    public void A_free_cell_enclosed_by_builds_is_no_road_to_a_door()
    {
        var (core, door, top, _) = EnclosedDoor();
        // Road, as against RoadLink, marks a free cell with no path to the border. A door that no
        // linked cell touches reads as Wall, as the next check shows.
        Assert.Equal(PassableMapEnum.Road, core.GetPassable(new Vector2Int(3, 3)));
        Assert.Equal(PassableMapEnum.Wall, core.GetPassable(new Vector2Int(3, 2)));
        Assert.Contains(door, core.GetAllForbindBuildList());

        // Opening the enclosure connects it to the edge and reaches the door. The removed lamp
        // leaves the unreachable list too, so it is reported with it.
        var removed = core.RemoveBuild(top);
        Assert.Equal([door, top], removed.newPassableBuildList);
        Assert.Empty(removed.newForbindBuildList);
        // The link spreads from the border through the freed (3, 4) to (3, 3) and from there to
        // the door at (3, 2).
        Assert.Equal(PassableMapEnum.RoadLink, core.GetPassable(new Vector2Int(3, 3)));
        Assert.Equal(PassableMapEnum.DoorLink, core.GetPassable(new Vector2Int(3, 2)));
        Assert.DoesNotContain(door, core.GetAllForbindBuildList());
    }

    [Fact]
    public void Moving_a_neighbour_away_from_a_door_reports_it_reachable_and_moving_back_unreachable()
    {
        var (core, door, _, below) = EnclosedDoor();
        // Clearing (3, 1) links the door to the border from below. The lamp has no door and is
        // unreachable before and after, so it appears in neither list.
        var away = core.MoveBuild(below, new Vector2Int(6, 6), 0);
        Assert.True(away.success);
        Assert.Equal([door], away.newPassableBuildList);

        var back = core.MoveBuild(below, new Vector2Int(3, 1), 0);
        Assert.Equal([door], back.newForbindBuildList);
        Assert.Empty(back.newPassableBuildList);
    }

    [Fact]
    public void Trials_report_what_the_change_would_do_and_change_nothing()
    {
        var (core, door, _, below) = EnclosedDoor();
        // The maps are copied into arrays and the doors written out as text, so that later changes
        // in the core could not reach the values kept for comparison.
        var platform = core.GetPlatformMapData().ToArray();
        var passable = core.GetPassableMapData().ToArray();
        var doors = core.GetAllBuildEntityData().Select(b => string.Join(",", b.doorArr)).ToList();
        var unreachable = core.GetAllForbindBuildList().ToList();

        var move = core.TryMoveBuild(below, new Vector2Int(0, 6), 90);
        Assert.True(move.success);
        Assert.Equal([door], move.newPassableBuildList);
        var add = core.TryAddBuild(kit.Own("Kiosk"), new Vector2Int(0, 0), 0);
        Assert.True(add.success);
        // The target is the door post's cell, so the lamp's only footprint cell, (0, 0), is the
        // one reported.
        var rejected = core.TryMoveBuild(below, new Vector2Int(3, 2), 0);
        Assert.Equal([Vector2Int.zero], rejected.invalidPosArr);

        Assert.Equal(platform, core.GetPlatformMapData().ToArray());
        Assert.Equal(passable, core.GetPassableMapData().ToArray());
        Assert.Equal(unreachable, core.GetAllForbindBuildList());
        Assert.Equal(new Vector2Int(3, 1), core.GetBuildEntityData(below)!.pos);
        Assert.Equal(doors, core.GetAllBuildEntityData().Select(b => string.Join(",", b.doorArr)).ToList());
    }

    [Fact]
    public void A_road_cell_on_the_border_is_connected_even_when_walled_in()
    {
        // The only free cells are (11, -5) and (11, -3), each shut in by walls on its inner sides.
        // Lying on the border is enough to be linked; the other 3 × 3 - 2 = 7 cells are walls.
        var core = kit.NewCore();
        Assert.True(core.InitLayout(new BuildLayoutData(), LayoutKit.Map(new Vector2Int(10, -5), "#.#", "###", "#.#")));
        var passable = core.GetPassableMapData().ToArray();
        Assert.Equal(PassableMapEnum.RoadLink, core.GetPassable(new Vector2Int(11, -3)));
        Assert.Equal(PassableMapEnum.RoadLink, core.GetPassable(new Vector2Int(11, -5)));
        Assert.Equal(7, passable.Count(p => p == PassableMapEnum.Wall));
        Assert.DoesNotContain(PassableMapEnum.None, passable);
    }

    [Fact]
    public void A_build_without_doors_is_always_unreachable()
    {
        var core = OpenCore(5, 5);
        var lampId = kit.Own("Lamp");
        var result = core.AddBuild(lampId, new Vector2Int(2, 2), 0);
        // The map around the lamp is open, so it is the missing door, not a blocked path, that
        // makes it unreachable.
        Assert.Equal([lampId], result.newForbindBuildList);
        Assert.Equal([lampId], core.GetAllForbindBuildList());
    }

    [Fact]
    public void Operations_on_the_wrong_entity_fail_with_their_own_texts()
    {
        using var log = LogCapture.Start();
        var core = OpenCore(6, 6);
        var id = kit.Own("Noodles");
        Assert.True(core.AddBuild(id, new Vector2Int(2, 2), 0).success);

        // At (0, 0) the stall would also stick out over the left edge, since its centre is one
        // cell in. The answer shows that existence is checked before the position.
        Assert.Equal(MSG_BUILD_EXIST, core.AddBuild(id, new Vector2Int(0, 0), 0).errorStr);
        // Single proves that this is the only warning so far.
        Assert.Equal("[MapLayoutCore] AddBuild: build entityid already add.", log.Messages(LogLevel.Warning).Single());
        Assert.Equal(MSG_BUILD_EXIST, core.TryAddBuild(id, new Vector2Int(0, 0), 0).errorStr);
        Assert.Equal(MSG_BUILD_NOT_FOUND, core.MoveBuild(999, new Vector2Int(0, 0), 0).errorStr);
        Assert.Equal(MSG_BUILD_NOT_FOUND, core.TryMoveBuild(999, new Vector2Int(0, 0), 0).errorStr);
        Assert.Equal(MSG_REMOVE_NOT_FOUND, core.RemoveBuild(999).errorStr);

        // An entity the player does not own cannot be placed.
        var unknown = core.AddBuild(999, new Vector2Int(0, 0), 0);
        // The entity was not on the map, so the text here comes from the missing ownership, not
        // from a failed lookup of a placed build.
        Assert.Equal(MSG_BUILD_NOT_FOUND, unknown.errorStr);
        Assert.Null(core.GetBuildEntityData(999));
    }

    [Fact]
    public void A_rotation_off_the_quarter_turns_fails_without_offending_cells()
    {
        using var log = LogCapture.Start();
        var core = OpenCore(6, 6);
        var id = kit.Own("Kiosk");

        var add = core.AddBuild(id, new Vector2Int(2, 2), 45);
        Assert.Equal(MSG_ADD_INVALID_POS, add.errorStr);
        // A caller that marks offending cells gets none here and has to rely on the error text.
        Assert.Empty(add.invalidPosArr);
        Assert.Contains("[MapPlatformLayoutUnit]: invalid rotate.", log.Messages(LogLevel.Error));

        Assert.True(core.AddBuild(id, new Vector2Int(2, 2), 270).success);
        // 360 is not taken as 0; just the four values from 0 to 270 are valid.
        var move = core.MoveBuild(id, new Vector2Int(2, 2), 360);
        Assert.Equal(MSG_MOVE_INVALID_POS, move.errorStr);
        Assert.Empty(move.invalidPosArr);
        Assert.Equal(270, core.GetBuildEntityData(id)!.rotate);
        // The kiosk still holds its 2 × 3 cells, so the refused move has not cleared any of them.
        Assert.Equal(6, Occupied(core, core.GetBuildEntityData(id)!.index).Count);
    }

    [Fact]
    public void Build_indices_start_at_ten_and_are_never_given_out_twice()
    {
        var core = OpenCore(6, 6);
        var a = kit.Own("Lamp");
        var b = kit.Own("Lamp");
        Assert.True(core.AddBuild(a, new Vector2Int(0, 0), 0).success);
        Assert.Equal(10u, core.GetBuildEntityData(a)!.index);
        Assert.False(core.AddBuild(b, new Vector2Int(0, 0), 0).success);
        Assert.True(core.TryAddBuild(b, new Vector2Int(1, 0), 0).success);
        Assert.True(core.RemoveBuild(a).success);
        Assert.True(core.AddBuild(b, new Vector2Int(0, 0), 0).success);
        // The rejected add and the trial each use up an index: a takes 10, those two 11 and 12,
        // and b gets 13. Gaps are normal, so an index must not be read as a count of builds.
        Assert.Equal(13u, core.GetBuildEntityData(b)!.index);
    }

    [Fact]
    public void A_footprint_of_no_depth_places_nothing_and_succeeds()
    {
        var core = OpenCore(3, 3);
        var id = kit.Own("Flat");
        Assert.True(core.AddBuild(id, new Vector2Int(1, 1), 0).success);
        // Values from FIRST_BUILD_INDEX up mean builds and lower ones are flags, so this shows
        // that no cell was taken.
        Assert.DoesNotContain(core.GetPlatformMapData().ToArray(), v => v >= FIRST_BUILD_INDEX);
        // Although it covers no cell, the build is registered: it counts as unreachable for want
        // of a door and can be removed.
        Assert.Equal([id], core.GetAllForbindBuildList());
        Assert.True(core.RemoveBuild(id).success);
    }

    [Fact]
    public void The_saved_layer_lists_every_placed_build()
    {
        var core = OpenCore(8, 8);
        var stall = kit.Own("Noodles");
        var lampId = kit.Own("Lamp");
        core.AddBuild(stall, new Vector2Int(4, 4), 180);
        core.AddBuild(lampId, new Vector2Int(0, 7), 90);

        var layer = core.GetBuildLayoutData();
        // The core fills in only the list of builds; name and time keep their default values.
        Assert.Null(layer.name);
        Assert.Equal(0, layer.modifyTimestamp);
        // Entries come in the order of placing, and the position saved is the one passed to
        // AddBuild, not a corner of the turned rectangle.
        Assert.Collection(
            layer.buildEntityList,
            s => Assert.Equal((stall, "Noodles", EntityType.Stall, 4, 4, 180), (s.entityId, s.templateId, s.entityType, s.pos!.x, s.pos.y, s.rotate)),
            s => Assert.Equal((lampId, "Lamp", EntityType.Adnornment, 0, 7, 90), (s.entityId, s.templateId, s.entityType, s.pos!.x, s.pos.y, s.rotate)));
    }

    [Fact]
    public void A_failed_initialisation_leaves_no_trace_in_the_next_one()
    {
        using var log = LogCapture.Start();
        var core = kit.NewCore();
        var a = kit.Own("Kiosk");
        var b = kit.Own("Lamp");
        var map = LayoutKit.OpenMap(6, 6);
        var overlapping = new BuildLayoutData();
        overlapping.buildEntityList.Add(LayoutKit.Saved(a, kiosk, 1, 1, 0));
        // The kiosk at (1, 1) covers x 1 to 2 and y 1 to 3, so the lamp at (1, 2) collides with
        // it. The failure comes only after the first build has been laid.
        overlapping.buildEntityList.Add(LayoutKit.Saved(b, lamp, 1, 2, 0));

        Assert.False(core.InitLayout(overlapping, map));
        Assert.Contains("[MapLayerCore] InitLayout: add build data in map fail. mapName-(test map)", log.Messages(LogLevel.Error));

        // The same core is used again on purpose. A kiosk left from the failed attempt would make
        // the add below fail as already placed.
        Assert.True(core.InitLayout(new BuildLayoutData(), map));
        Assert.Empty(core.GetAllBuildEntityData());
        Assert.All(core.GetPlatformMapData().ToArray(), v => Assert.Equal(ROAD_FLAG, v));
        Assert.True(core.AddBuild(a, new Vector2Int(1, 1), 0).success);
        Assert.True(core.AddBuild(b, new Vector2Int(4, 4), 0).success);
    }

    [Fact]
    public void Initialisation_refuses_a_bad_map_and_broken_saved_builds()
    {
        using var log = LogCapture.Start();
        var core = kit.NewCore();
        // A width of zero leaves no cells, so the map is refused before any build is looked at.
        var bad = new MarketMapInfo { platformName = "empty", size = new Vector2Int(0, 4) };
        Assert.False(core.InitLayout(new BuildLayoutData(), bad));
        Assert.Contains("[MapLayerCore] InitLayout: map platform info size invalid. mapName-(empty), size-((0,4))", log.Messages(LogLevel.Error));

        var map = LayoutKit.OpenMap(6, 6);
        var id = kit.Own("Lamp");
        // The two entries stand on different free cells, so only the repeated entity id can be the
        // reason for the failure.
        var twice = new BuildLayoutData();
        twice.buildEntityList.Add(LayoutKit.Saved(id, lamp, 0, 0, 0));
        twice.buildEntityList.Add(LayoutKit.Saved(id, lamp, 3, 3, 0));
        Assert.False(core.InitLayout(twice, map));

        var turned = new BuildLayoutData();
        turned.buildEntityList.Add(LayoutKit.Saved(id, lamp, 0, 0, 30));
        Assert.False(core.InitLayout(turned, map));

        // A template the configuration no longer has is left out; the rest is laid out.
        var gone = new BuildLayoutData();
        // Unlike a repeated id or a bad rotation, a missing template does not fail initialisation:
        // the entry is skipped with an error in the log, and its entity is not on the map
        // afterwards.
        gone.buildEntityList.Add(new BuildEntityPositionData { entityId = 77, templateId = "Retired", entityType = EntityType.Adnornment, pos = new PBVector2Int(0, 0) });
        gone.buildEntityList.Add(LayoutKit.Saved(id, lamp, 0, 0, 0));
        Assert.True(core.InitLayout(gone, map));
        Assert.Null(core.GetBuildEntityData(77));
        Assert.NotNull(core.GetBuildEntityData(id));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("templateId-(Retired)"));
    }

    [Fact]
    public void The_debug_dump_lists_builds_and_both_maps()
    {
        var core = kit.NewCore();
        Assert.True(core.InitLayout(new BuildLayoutData(), LayoutKit.Map(new Vector2Int(1, 2), "....", "...#", "....")));
        var id = kit.Own("Noodles");
        Assert.True(core.AddBuild(id, new Vector2Int(2, 2), 0).success);

        // Capture starts after the set-up, so the dump's own lines are the only ones compared.
        using var log = LogCapture.Start();
        core.ShowDebugInfo();
        // The upper corner of Rect is exclusive: (1, 2) plus size (3, 2) gives (4, 4). Map rows
        // are printed from the lowest y. In the passable map 2 is a wall, 3 a linked road and 4 a
        // linked door, so the stall's lower row reads 222 and its doors 444.
        Assert.Equal(
            [
                "===== [LayoutCore] ShowDebugInfo =====",
                "BuildInfo:",
                "EntityID: " + id,
                "EntityType: Stall",
                "TemplateID: Noodles",
                "Index: 10",
                "Position: (2, 2), Rect: ((1, 2))-((4, 4))",
                "Door: ((1, 3)),((2, 3)),((3, 3)),",
                "BuildLayout:",
                "[00]: Wall,Wall,Wall,",
                "[01]: Door,Door,Door,",
                "ForbindList:",
                "PlatformMapData:",
                "MapSize: (4, 3), LeftButtonPos: (1, 2)",
                "[00]: 10,10,10,0,",
                "[01]: 10,10,10,1,",
                "[02]: 0,0,0,0,",
                "PassableMapData:",
                "[00]: 2223",
                "[01]: 4442",
                "[02]: 3333",
                "===== [LayoutCore] ShowDebugInfo End =====",
            ],
            log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void Pooled_results_come_back_cleared()
    {
        var result = LayoutOperateResult.Spawn();
        // Every field is given a value other than its default, so anything the pool forgets to
        // clear shows up below.
        result.SetResult(true, "x");
        result.invalidPosArr.Add(Vector2Int.one);
        result.newForbindBuildList.Add(1);
        result.newPassableBuildList.Add(2);
        LayoutOperateResult.Despawn(result);
        // Returning the same result twice must not put it into the pool twice, or two callers
        // would share one object. The last check guards this by spawning again while the first
        // result is still in use.
        LayoutOperateResult.Despawn(result);

        var again = LayoutOperateResult.Spawn();
        Assert.Same(result, again);
        Assert.False(again.success);
        Assert.Null(again.errorStr);
        Assert.Empty(again.invalidPosArr);
        Assert.Empty(again.newForbindBuildList);
        Assert.Empty(again.newPassableBuildList);
        Assert.NotSame(again, LayoutOperateResult.Spawn());
    }
}
