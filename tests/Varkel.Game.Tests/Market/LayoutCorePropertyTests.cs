/*
 * Turns random integers into layout operations on a MapLayoutCore and compares each outcome with
 * an independent model. Run decodes one integer per step, calls the core, and checks the result
 * against Expect, which judges the placement from the model alone. CheckAgainstScratch then
 * recomputes grid, reachability and doors with LayoutBruteForce and compares them with the core's
 * maps. Snapshots taken before each step prove that rejected changes and trials alter nothing. At
 * the end the saved layout is loaded into a second core, which must show the same grid.
 */
using FsCheck.Xunit;
using Varkel.Engine.Mathematics;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using static Varkel.Game.Tests.Market.LayoutBruteForce;

namespace Varkel.Game.Tests.Market;

/// <summary>
/// Random sequences of add, move, rotate, remove and trial operations on a small map with walls,
/// checked after every step against a model of the placements and against reachability worked
/// out from scratch.
/// </summary>
[Collection(LayoutCollection.Name)]
public class LayoutCorePropertyTests
{
    /// <summary>
    /// Each string lists the footprint row by row from fy = 0, with '#' for a wall cell and 'D' for
    /// a door. Sizes, centres and door sides differ, so mistakes in turning or in centre offsets
    /// show up.
    /// </summary>
    private static readonly IBuildEntityInfo[] footprints =
    [
        LayoutKit.Adornment("Lamp", 1, 1, 0, 0, "#"),
        LayoutKit.Adornment("Bench", 2, 1, 0, 0, "#D"),
        LayoutKit.Adornment("Kiosk", 2, 3, 0, 0, "##" + "##" + "DD"),
        LayoutKit.Adornment("Booth", 3, 3, 1, 1, "###" + "#.#" + "D#D"),
        LayoutKit.Adornment("Gate", 3, 2, 2, 0, "D##" + "###"),
        LayoutKit.Stall("Noodles", 4, 5, 2, 3, "####" + "####" + "####" + "####" + "DDDD"),
    ];

    /// <summary>12 × 10 with a wall block, a notch and a shifted origin, so index arithmetic shows.</summary>
    private static readonly MarketMapInfo map = LayoutKit.Map(
        new Vector2Int(-3, 2),
        "..........##",
        "............",
        "....###.....",
        "....###.....",
        "............",
        "#...........",
        "#...........",
        "............",
        "........#...",
        "............");

    /// <summary>Long rows, so free runs longer than a vector search step occur.</summary>
    private static readonly MarketMapInfo wideMap = LayoutKit.Map(
        new Vector2Int(0, 0),
        "......................................",
        "...................#..................",
        "......................................",
        ".........###..........................",
        "......................................",
        "......................................");

    private static readonly int[] rotations = [0, 90, 180, 270];

    /// <summary>
    /// Holds only position and rotation per entity id. Grids and reachability are worked out from
    /// these, so the model has no cached state that could go stale.
    /// </summary>
    private sealed class Model
    {
        public readonly Dictionary<uint, (Vector2Int pos, int rotate)> placed = new();
    }

    /// <summary>Everything observable of a core, written out so that two states compare as text.</summary>
    private sealed record Snapshot(string platform, string passable, string forbind, string builds);

    /// <summary>
    /// Each integer of the array is one operation. The large EndSize lets later cases grow long
    /// enough to crowd the map.
    /// </summary>
    [Property(MaxTest = 300, EndSize = 150)]
    public void Every_operation_keeps_grid_model_and_reachability_in_step(int[] codes) => Run(map, codes);

    [Property(MaxTest = 150, EndSize = 150)]
    public void Every_operation_keeps_grid_model_and_reachability_in_step_on_long_rows(int[] codes) => Run(wideMap, codes);

    /// <summary>
    /// Plays the operations in order on one core, with the model kept beside it. Every step goes
    /// through the same round: decode, snapshot, operate, compare, update the model, recompute.
    /// </summary>
    private static void Run(MarketMapInfo map, int[] codes)
    {
        var kit = new LayoutKit(footprints);
        var entities = new List<uint>();
        foreach (var info in footprints)
        {
            // Single-cell adornments get six copies, larger ones three, stalls one. With these
            // footprints that makes 6 + 4 × 3 + 1 = 19 entities to draw from.
            for (var copies = info is AdornmentInfo ? (info.size == Vector2Int.one ? 6 : 3) : 1; copies > 0; copies--)
            {
                entities.Add(kit.Own(info.templateId));
            }
        }

        // An entity is looked up as an adornment first and taken as a stall when that gives null.
        // The model thus uses the footprints from the kit's own configuration.
        var infoOf = entities.ToDictionary(e => e, e => kit.repository.GetAdnornment(e) is { } adornment
            ? (IBuildEntityInfo)kit.adornments.GetAdornmentInfo(adornment.templateId!)!
            : kit.stalls.GetStallInfo(kit.repository.GetStallData(e)!.templateId!, 0, 1)!);
        var core = kit.NewCore();
        Assert.True(core.InitLayout(new Varkel.Game.Account.BuildLayoutData(), map));
        var model = new Model();

        // A null array counts as no operations; the save and reload check below still runs.
        codes ??= [];
        for (var step = 0; step < codes.Length; step++)
        {
            // The step number is mixed in so that equal codes, common in small arrays, give
            // different operations at different steps. The sum may overflow and is meant to wrap.
            var c = Mix(unchecked(codes[step] + (step * 1_000_003)));
            // Of ten remainders three add, two move, one turns in place, one removes, one tries an
            // add and two try a move. Adds outnumber removals, so the map tends to fill.
            var kind = (int)(c % 10) switch
            {
                0 or 1 or 2 => 0,
                3 or 9 => 1,
                4 => 2,
                5 => 3,
                6 => 4,
                _ => 5,
            };
            var entity = entities[(int)((c >> 3) % (uint)entities.Count)];
            // Reaches one cell beyond each edge so that off-map positions occur. For the 12 × 10
            // map with origin (-3, 2), x runs from -4 to 9 and y from 1 to 12.
            var pos = new Vector2Int(map.leftBottomCoord.x - 1 + (int)((c >> 8) % (uint)(map.size.x + 2)), map.leftBottomCoord.y - 1 + (int)((c >> 12) % (uint)(map.size.y + 2)));
            // About one operation in 32 gets 45 degrees, which must be refused. Code 0 at step 0
            // is such a case: it adds the first entity at (-4, 1) turned by 45.
            var rotate = ((c >> 16) & 31) == 0 ? 45 : rotations[(int)((c >> 21) & 3)];
            var before = Take(core);
            // ToList takes a copy, so the operation that follows cannot change the list it is
            // compared with.
            var beforeUnreachable = core.GetAllForbindBuildList().ToList();
            var placed = model.placed.TryGetValue(entity, out var at);
            switch (kind)
            {
                case 0:
                    Check(core.AddBuild(entity, pos, rotate), Expect(map, model, infoOf, entity, pos, rotate, adding: true), beforeUnreachable, core, before);
                    break;
                case 1:
                    Check(core.MoveBuild(entity, pos, rotate), Expect(map, model, infoOf, entity, pos, rotate, adding: false), beforeUnreachable, core, before);
                    break;
                case 2:
                    // A placed entity turns where it stands, so its new cells can overlap its old
                    // ones. One not placed uses the random position and must fail as not found.
                    var turned = placed ? at.pos : pos;
                    Check(core.MoveBuild(entity, turned, rotate), Expect(map, model, infoOf, entity, turned, rotate, adding: false), beforeUnreachable, core, before);
                    break;
                case 3:
                    var removed = core.RemoveBuild(entity);
                    Assert.Equal(placed, removed.success);
                    Assert.Equal(placed ? null : MapLayoutCore.MSG_REMOVE_NOT_FOUND, removed.errorStr);
                    if (placed)
                    {
                        model.placed.Remove(entity);
                    }

                    // Checked after a failed removal too: the unreachable list is then the same
                    // before and after, so both report lists must be empty.
                    CheckReport(removed, beforeUnreachable, core);
                    LayoutOperateResult.Despawn(removed);
                    break;
                case 4:
                    Trial(core, core.TryAddBuild(entity, pos, rotate), Expect(map, model, infoOf, entity, pos, rotate, adding: true), before);
                    break;
                default:
                    var expected = placed ? Expect(map, model, infoOf, entity, pos, rotate, adding: false) : (false, MapLayoutCore.MSG_BUILD_NOT_FOUND, new List<Vector2Int>());
                    Trial(core, core.TryMoveBuild(entity, pos, rotate), expected, before);
                    break;
            }

            // After a rejected change this copies back the values that Check has just shown to be
            // unchanged. A null means the entity is not on the map, and the model stays as it is.
            if (kind is 0 or 1 or 2)
            {
                var after = core.GetBuildEntityData(entity);
                if (after is not null)
                {
                    model.placed[entity] = (after.pos, after.rotate);
                }
            }

            CheckAgainstScratch(map, core, model, infoOf);
        }

        // The saved layer the core writes lays out again into the same grid.
        var again = kit.NewCore();
        // The second core numbers its builds afresh, so the raw platform maps may differ; Owners
        // removes that difference before they are compared.
        Assert.True(again.InitLayout(core.GetBuildLayoutData(), map));
        Assert.Equal(Owners(core), Owners(again));
        Assert.Equal(core.GetAllForbindBuildList(), again.GetAllForbindBuildList());
        Assert.Equal(core.GetPassableMapData().ToArray(), again.GetPassableMapData().ToArray());
    }

    /// <summary>Spreads the bits of a generated number (they are small), so every field of an operation varies.</summary>
    private static uint Mix(int code)
    {
        // Multiplication wraps, and the shifts bring high bits down to where the small fields are
        // read. Each step can be undone, so different codes stay different; zero stays zero.
        var c = (uint)code * 2654435761u;
        c ^= c >> 15;
        c *= 2246822519u;
        return c ^ (c >> 13);
    }

    /// <summary>Whether the model accepts a placement, with its failure text and its offending cells in (fy, fx) order.</summary>
    private static (bool ok, string? error, List<Vector2Int> invalid) Expect(MarketMapInfo map, Model model, Dictionary<uint, IBuildEntityInfo> infoOf, uint entity, Vector2Int pos, int rotate, bool adding)
    {
        var invalid = new List<Vector2Int>();
        // Existence is judged before rotation and cells, because that decides the expected text:
        // adding a placed entity at 45 degrees must report that it exists, not that the position
        // is invalid.
        if (adding && model.placed.ContainsKey(entity))
        {
            return (false, MapLayoutCore.MSG_BUILD_EXIST, invalid);
        }

        if (!adding && !model.placed.ContainsKey(entity))
        {
            return (false, MapLayoutCore.MSG_BUILD_NOT_FOUND, invalid);
        }

        var failText = adding ? MapLayoutCore.MSG_ADD_INVALID_POS : MapLayoutCore.MSG_MOVE_INVALID_POS;
        // A bad rotation fails with an empty cell list, since no cells can be worked out for it.
        if (rotate is not (0 or 90 or 180 or 270))
        {
            return (false, failText, invalid);
        }

        // The entity's own placement is left out, so a move may overlap the cells it is about to
        // leave.
        var others = model.placed.Where(p => p.Key != entity).Select(p => new Placement(p.Key, infoOf[p.Key], p.Value.pos, p.Value.rotate)).ToList();
        var occupied = Compute(map, others).owner;
        foreach (var (fx, fy, cell, _) in Cells(new Placement(entity, infoOf[entity], pos, rotate)))
        {
            var dx = cell.x - map.leftBottomCoord.x;
            var dy = cell.y - map.leftBottomCoord.y;
            // Bounds are tested before the index is formed, which keeps the lookup inside the
            // array. Any non-zero owner blocks: walls are negative, builds are entity ids. What
            // gets reported is the footprint cell, not the map cell.
            if (dx < 0 || dy < 0 || dx >= map.size.x || dy >= map.size.y || occupied[dx + (map.size.x * dy)] != 0)
            {
                invalid.Add(new Vector2Int(fx, fy));
            }
        }

        return (invalid.Count == 0, invalid.Count == 0 ? null : failText, invalid);
    }

    /// <summary>
    /// Returns the result to the pool at the end, so the caller must not read it afterwards.
    /// </summary>
    private static void Check(LayoutOperateResult result, (bool ok, string? error, List<Vector2Int> invalid) expected, List<uint> beforeUnreachable, MapLayoutCore core, Snapshot before)
    {
        Assert.Equal(expected.ok, result.success);
        Assert.Equal(expected.error, result.errorStr);
        Assert.Equal(expected.invalid, result.invalidPosArr);
        if (result.success)
        {
            CheckReport(result, beforeUnreachable, core);
        }
        else
        {
            // A rejected change leaves everything as it was.
            Assert.Equal(before, Take(core));
            Assert.Empty(result.newForbindBuildList);
            Assert.Empty(result.newPassableBuildList);
        }

        LayoutOperateResult.Despawn(result);
    }

    private static void Trial(MapLayoutCore core, LayoutOperateResult result, (bool ok, string? error, List<Vector2Int> invalid) expected, Snapshot before)
    {
        Assert.Equal(expected.ok, result.success);
        Assert.Equal(expected.error, result.errorStr);
        Assert.Equal(expected.invalid, result.invalidPosArr);
        // Compared whether the trial was accepted or not, since neither outcome may leave a mark
        // on the maps, the doors or the build list.
        Assert.Equal(before, Take(core));
        LayoutOperateResult.Despawn(result);
    }

    /// <summary>
    /// Derives both reports as differences of the unreachable lists, in list order. From [1, 2] to
    /// [2, 3], build 3 is newly unreachable and 1 newly passable; a removed build that was
    /// unreachable therefore counts as passable.
    /// </summary>
    private static void CheckReport(LayoutOperateResult result, List<uint> beforeUnreachable, MapLayoutCore core)
    {
        var after = core.GetAllForbindBuildList();
        Assert.Equal(after.Where(id => !beforeUnreachable.Contains(id)), result.newForbindBuildList);
        Assert.Equal(beforeUnreachable.Where(id => !after.Contains(id)), result.newPassableBuildList);
    }

    /// <summary>
    /// Takes the builds in the core's order and recomputes everything from their placements, so an
    /// error in incremental updating shows at the step that caused it.
    /// </summary>
    private static void CheckAgainstScratch(MarketMapInfo map, MapLayoutCore core, Model model, Dictionary<uint, IBuildEntityInfo> infoOf)
    {
        var builds = core.GetAllBuildEntityData().ToList();
        Assert.Equal(model.placed.Keys.Order(), builds.Select(b => b.entityId).Order());
        var placements = builds.Select(b =>
        {
            Assert.Equal(model.placed[b.entityId], (b.pos, b.rotate));
            return new Placement(b.entityId, infoOf[b.entityId], b.pos, b.rotate);
        }).ToList();
        var answer = Compute(map, placements);

        // The core's platform map stores build indices while the recomputed one stores entity ids,
        // so ids are translated before the comparison.
        var indexOf = builds.ToDictionary(b => b.entityId, b => b.index);
        var expectedPlatform = answer.owner.Select(o => o < 0 ? MapLayoutCore.WALL_FLAG : o == 0 ? MapLayoutCore.ROAD_FLAG : indexOf[(uint)o]).ToArray();
        Assert.Equal(expectedPlatform, core.GetPlatformMapData().ToArray());
        Assert.Equal(answer.passable, core.GetPassableMapData().ToArray().Select(p => (int)p).ToArray());
        Assert.Equal(answer.unreachable, core.GetAllForbindBuildList());

        // Pairing by position works because placements was made from builds in the same order.
        // Door order is compared as well as content.
        foreach (var (b, p) in builds.Zip(placements))
        {
            Assert.Equal(Cells(p).Where(c => c.kind == MapLayoutFlag.Door).Select(c => c.cell), b.doorArr);
        }
    }

    private static Snapshot Take(MapLayoutCore core) => new(
        string.Join(",", core.GetPlatformMapData().ToArray()),
        string.Join(",", core.GetPassableMapData().ToArray()),
        string.Join(",", core.GetAllForbindBuildList()),
        string.Join(";", core.GetAllBuildEntityData().Select(b => $"{b.index}:{b.entityId}:{b.pos}:{b.rotate}:{string.Join(",", b.doorArr)}")));

    /// <summary>The platform map with build indices replaced by entity ids, so two cores compare.</summary>
    private static long[] Owners(MapLayoutCore core)
    {
        var entityOf = core.GetAllBuildEntityData().ToDictionary(b => b.index, b => (long)b.entityId);
        // Values below ten are wall or road flags; negating them keeps them apart from entity ids,
        // so a wall becomes -1 and road stays 0.
        return core.GetPlatformMapData().ToArray().Select(v => v < 10 ? -(long)v : entityOf[v]).ToArray();
    }
}
