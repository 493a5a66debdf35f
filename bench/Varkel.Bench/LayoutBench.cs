/*
 * Times single operations of MapLayoutCore on two prepared maps. Setup fills the shipped map with
 * stalls and then adornments, picks the dragged build with one target that fits and one that is
 * taken, and hands the same repository to SetupLarge for the 128 × 128 map. The TryMoveBuild
 * benches repeat one fixed question, while the MoveBuild benches change the map and use a flip
 * flag to go there and back. Each result goes to LayoutOperateResult.Despawn once its success flag
 * has been read.
 */
using BenchmarkDotNet.Attributes;
using Varkel.Engine.Mathematics;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;

namespace Varkel.Bench;

/// <summary>
/// The layout grid while the player drags a build. <c>TryMoveBuild</c> runs on the shipped market
/// map with 60 placed builds (every shipped stall and adornments to make up the rest), once for a
/// target that fits (it floods the map once) and once for one that does not. <c>MoveBuild128</c>
/// moves a 1 × 1 build between two cells of a 128 × 128 map with walls and 300 builds, so each call
/// is one placement and one full passability recompute.
/// </summary>
[MemoryDiagnoser]
public class LayoutBench
{
    private MapLayoutCore shipped = null!;
    private uint dragged;
    private Vector2Int fitTarget;
    private Vector2Int blockedTarget;
    private MapLayoutCore large = null!;
    private uint largeMover;
    private bool largeFlip;

    public int placedOnShippedMap { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var catalog = BenchContent.LoadCatalog();
        var stalls = catalog.stallConfigure!;
        var adornments = catalog.adornmentConfigure!;
        var repository = BenchContent.NewRepository(catalog, "TGF5b3V0QmVuY2g");

        shipped = new MapLayoutCore(repository, stalls, adornments);
        var map = catalog.marketConfigure!.mainMarket.mapInfo;
        if (!shipped.InitLayout(new BuildLayoutData(), map))
        {
            throw new InvalidOperationException("shipped map does not initialise");
        }

        // Trial positions for the stalls, 5 cells apart across and 7 up, kept off the edge of the
        // map.
        var candidates = new List<Vector2Int>();
        for (var y = map.leftBottomCoord.y + 1; y < map.leftBottomCoord.y + map.size.y - 1; y += 7)
        {
            for (var x = map.leftBottomCoord.x + 2; x < map.leftBottomCoord.x + map.size.x - 2; x += 5)
            {
                candidates.Add(new Vector2Int(x, y));
            }
        }

        var next = 0;
        foreach (var info in stalls.stallInfoList)
        {
            var id = repository.AddStall(info.templateId)!.entityId;
            // next is shared by all stalls and moves on with each try, so a position is tried once
            // at most, also when it was refused. When the positions run out, the remaining stalls
            // stay unplaced.
            while (next < candidates.Count && !Place(shipped, id, candidates[next++], 0))
            {
            }
        }

        // Picked before the adornments go in, so none of those can become the dragged build.
        dragged = shipped.GetAllBuildEntityData().First().entityId;
        var adornmentIndex = 0;
        for (var y = map.leftBottomCoord.y; y < map.leftBottomCoord.y + map.size.y && shipped.GetAllBuildEntityData().Count < 60; y += 3)
        {
            for (var x = map.leftBottomCoord.x; x < map.leftBottomCoord.x + map.size.x && shipped.GetAllBuildEntityData().Count < 60; x += 4)
            {
                var template = adornments.adornmentList[adornmentIndex % adornments.adornmentList.Count].templateId;
                // A new entity is made for each try, and a refused one stays in the repository
                // unplaced. The template index moves only on success, so the same kind is tried
                // again at the next position.
                var id = repository.AddAdnornment(template)!.entityId;
                if (Place(shipped, id, new Vector2Int(x, y), 0))
                {
                    adornmentIndex++;
                }
            }
        }

        placedOnShippedMap = shipped.GetAllBuildEntityData().Count;
        // The benches are only comparable at exactly 60 builds, so a content change that leaves
        // fewer or more stops the setup here.
        if (placedOnShippedMap != 60)
        {
            throw new InvalidOperationException("placed " + placedOnShippedMap + " builds, not 60");
        }

        var start = shipped.GetBuildEntityData(dragged)!.pos;
        // The position of another placed build, so that a move onto it runs into an occupied cell.
        blockedTarget = shipped.GetAllBuildEntityData().Skip(1).First().pos;
        fitTarget = FindFreeSpot(shipped, dragged, start);
        Console.WriteLine($"// shipped map {map.size}, {placedOnShippedMap} builds, {shipped.GetAllForbindBuildList().Count} unreachable; dragging {dragged} from {start} to {fitTarget}");

        SetupLarge(repository, stalls, adornments);
    }

    private static bool Place(MapLayoutCore core, uint id, Vector2Int pos, int rotate)
    {
        var result = core.AddBuild(id, pos, rotate);
        // Read before Despawn, since the result is given up there and must not be used afterwards.
        var ok = result.success;
        LayoutOperateResult.Despawn(result);
        return ok;
    }

    private static Vector2Int FindFreeSpot(MapLayoutCore core, uint id, Vector2Int start)
    {
        // Searches from the top right corner down to the bottom left. The max edges are exclusive,
        // so with yMax 40 the first row tried is 39.
        var rect = core.GetPlatformRect();
        for (var y = rect.yMax - 1; y >= rect.yMin; y--)
        {
            for (var x = rect.xMax - 1; x >= rect.xMin; x--)
            {
                var p = new Vector2Int(x, y);
                if (p == start)
                {
                    continue;
                }

                // Uses the same rotation of 90 as TryMoveBuild_fits. If one changes, the other
                // must too, as a spot that fits one rotation may not fit another.
                var result = core.TryMoveBuild(id, p, 90);
                var ok = result.success;
                LayoutOperateResult.Despawn(result);
                if (ok)
                {
                    return p;
                }
            }
        }

        throw new InvalidOperationException("no free spot for the dragged build");
    }

    private void SetupLarge(Repository repository, IStallConfigure stalls, IAdornmentConfigure adornments)
    {
        const int n = 128;
        var cells = new MapLayoutFlag[n * n];
        for (var y = 0; y < n; y++)
        {
            // (3, 3) and (16, 16) are walls, (6, 3) is road because 6 is not below 6. The last two
            // conditions keep rows and columns 0 to 2 open, which leaves (1, 1) and (2, 1) free
            // for the mover.
            for (var x = 0; x < n; x++)
            {
                // Wall blocks of 6 × 6 every 16 cells, the rest open.
                cells[x + (n * y)] = x % 16 < 6 && y % 16 < 6 && x > 2 && y > 2 ? MapLayoutFlag.Wall : MapLayoutFlag.Road;
            }
        }

        var map = new MarketMapInfo { platformName = "bench 128", size = new Vector2Int(n, n), mapDataArr = cells };
        large = new MapLayoutCore(repository, stalls, adornments);
        if (!large.InitLayout(new BuildLayoutData(), map))
        {
            throw new InvalidOperationException("large map does not initialise");
        }

        // The mover steps by one cell, so the build has to be 1 × 1; First throws if the content
        // has none.
        var template = adornments.adornmentList.First(a => a.size == Vector2Int.one).templateId;
        var placed = 0;
        // There are 24 × 24 = 576 positions, of which 8 × 8 = 64 fall on walls, so 512 remain for
        // the 300 builds. All start at 8 or beyond, clear of the mover's cells.
        for (var y = 8; y < n - 1 && placed < 300; y += 5)
        {
            for (var x = 8; x < n - 1 && placed < 300; x += 5)
            {
                if (Place(large, repository.AddAdnornment(template)!.entityId, new Vector2Int(x, y), 0))
                {
                    placed++;
                }
            }
        }

        largeMover = repository.AddAdnornment(template)!.entityId;
        if (!Place(large, largeMover, new Vector2Int(1, 1), 0))
        {
            throw new InvalidOperationException("mover not placed");
        }
    }

    [Benchmark]
    public bool TryMoveBuild_fits()
    {
        var result = shipped.TryMoveBuild(dragged, fitTarget, 90);
        var ok = result.success;
        LayoutOperateResult.Despawn(result);
        return ok;
    }

    [Benchmark]
    public bool TryMoveBuild_blocked()
    {
        // The target is taken, so this times a refusal.
        var result = shipped.TryMoveBuild(dragged, blockedTarget, 0);
        var ok = result.success;
        LayoutOperateResult.Despawn(result);
        return ok;
    }

    private bool shippedFlip;

    [Benchmark]
    public bool MoveBuild_shipped_small()
    {
        shippedFlip = !shippedFlip;
        // Needs at least one unreachable build on the map, as an empty list throws here.
        var id = shipped.GetAllForbindBuildList()[0];
        var b = shipped.GetBuildEntityData(id)!;
        // The step is relative to where the build is now: from (10, 5) the first call goes to (10,
        // 6) and the next one back to (10, 5).
        var result = shipped.MoveBuild(id, b.pos + (shippedFlip ? new Vector2Int(0, 1) : new Vector2Int(0, -1)), 0);
        var ok = result.success;
        LayoutOperateResult.Despawn(result);
        return ok;
    }

    [Benchmark]
    public bool MoveBuild128()
    {
        // Flipped before the move: the mover starts at (1, 1), so the first call must go to (2,
        // 1). Without the flip, later calls would move it onto its own cell.
        largeFlip = !largeFlip;
        var result = large.MoveBuild(largeMover, largeFlip ? new Vector2Int(2, 1) : new Vector2Int(1, 1), 0);
        var ok = result.success;
        LayoutOperateResult.Despawn(result);
        return ok;
    }
}
