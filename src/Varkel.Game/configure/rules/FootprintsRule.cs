/*
 * Checks the cell grids of stalls and adornments, then tests stalls and fixed buildings against
 * the market map. Footprint judges a grid by itself, FitsAtNewBuildCell lays a stall over the map
 * at ContentChecker.newBuildCell, and OnWalls reads the map cells under a fixed building. Only
 * stalls need a door. The map tests run only when the map's Valid() holds, because they index
 * mapDataArr by cell.
 */
using Varkel.Engine.Mathematics;

namespace Varkel.Game.Configure.Rules;

/// <summary>
/// Every footprint is well formed (positive size, centre inside, one kind per cell, doors on the edge), a
/// new stall appears whole on free platform, and every fixed building stands on wall cells of the map.
/// </summary>
public sealed class FootprintsRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        foreach (var s in check.stalls.records)
        {
            Footprint(check, s.file, s.name, s.value, needsDoor: true);
            FitsAtNewBuildCell(check, s.file, s.name, s.value);
        }

        foreach (var a in check.adornments.records)
        {
            Footprint(check, a.file, a.name, a.value, needsDoor: false);
        }

        if (check.catalog.marketConfigure?.mainMarket?.mapInfo is { } map && map.Valid())
        {
            foreach (var f in check.fixedBuildings.records)
            {
                OnWalls(check, f, map);
            }
        }
    }

    private static void Footprint(ContentCheck check, string file, string record, IBuildEntityInfo info, bool needsDoor)
    {
        var size = info.size;
        var cells = info.buildLayoutData ?? [];
        // The steps below divide by size.x and compare with both sides, so a zero or negative side
        // ends the check here.
        if (size.x <= 0 || size.y <= 0)
        {
            check.Add(file, record, $"size {size} must be positive");
            return;
        }

        if (cells.Length != size.x * size.y)
        {
            check.Add(file, record, $"buildLayoutData has {cells.Length} cells, size {size} needs {size.x * size.y}");
        }

        if (info.center.x < 0 || info.center.y < 0 || info.center.x >= size.x || info.center.y >= size.y)
        {
            check.Add(file, record, $"center {info.center} is outside the footprint of size {size}");
        }

        var doors = 0;
        // A wrong cell count is reported above, yet the cells that exist are still examined. The
        // smaller bound keeps i inside both the array and the grid.
        for (var i = 0; i < Math.Min(cells.Length, size.x * size.y); i++)
        {
            if (!Enum.IsDefined(cells[i]))
            {
                check.Add(file, record, $"buildLayoutData[{i}] {(int)cells[i]} is not a cell kind");
                continue;
            }

            if (cells[i] != MapLayoutFlag.Door)
            {
                continue;
            }

            doors++;
            // Cells are stored row by row. With size (3,3), cell 4 is (1,1), which is inside and
            // reported, while cell 5 is (2,1) on the edge and passes.
            int fx = i % size.x, fy = i / size.x;
            if (fx != 0 && fy != 0 && fx != size.x - 1 && fy != size.y - 1)
            {
                check.Add(file, record, $"buildLayoutData door cell ({fx},{fy}) is inside the footprint, where no road can touch it");
            }
        }

        if (needsDoor && doors == 0)
        {
            check.Add(file, record, "buildLayoutData has no Door cell: customers could never reach the stall");
        }
    }

    /// <summary>A new build appears at the new-build cell with turn 0; it should appear whole on free platform.</summary>
    private static void FitsAtNewBuildCell(ContentCheck check, string file, string record, IBuildEntityInfo info)
    {
        var map = check.catalog.marketConfigure?.mainMarket?.mapInfo;
        // Returns without a problem of its own: Footprint reports a bad size, and MarketRule
        // reports an invalid map.
        if (map is null || !map.Valid() || info.size.x <= 0 || info.size.y <= 0)
        {
            return;
        }

        var cell0 = ContentChecker.newBuildCell;
        var mapRect = new RectInt(map.leftBottomCoord, map.size);
        for (var fy = 0; fy < info.size.y; fy++)
        {
            for (var fx = 0; fx < info.size.x; fx++)
            {
                // The footprint's centre lands on the new-build cell: with center (1,0), footprint
                // cell (1,0) falls on cell0 and (0,0) one cell lower in x.
                var cell = new Vector2Int(cell0.x + fx - info.center.x, cell0.y + fy - info.center.y);
                // Contains must come before MapIndex, since a cell outside the map could give an
                // index out of range or that of another cell. Every cell of the size rectangle
                // counts, whatever its layout flag, and the first bad one ends the check with a
                // single problem.
                if (!mapRect.Contains(cell) || map.mapDataArr[ContentCheck.MapIndex(map, cell)] == MapLayoutFlag.Wall || !map.putAreaRect.Contains(cell))
                {
                    check.Add(file, record, $"appearing at the new-build cell {cell0} it would cover cell {cell}, which is not free platform inside putAreaRect");
                    return;
                }
            }
        }
    }

    private static void OnWalls(ContentCheck check, in ContentRecord<MapFixedBuildInfo> f, MarketMapInfo map)
    {
        var r = f.value.layoutRect;
        var mapRect = new RectInt(map.leftBottomCoord, map.size);
        // The loops below treat xMax and yMax as exclusive, so the last covered cell is one less
        // on each axis. With both corner cells inside the map the whole rectangle is, which keeps
        // the loops' indexes valid.
        if (r.width <= 0 || r.height <= 0 || !mapRect.Contains(r.min) || !mapRect.Contains(new Vector2Int(r.xMax - 1, r.yMax - 1)))
        {
            check.Add(f, $"layoutRect {r} must be a non-empty rectangle inside the map {mapRect}");
            return;
        }

        var open = 0;
        for (var y = r.yMin; y < r.yMax; y++)
        {
            for (var x = r.xMin; x < r.xMax; x++)
            {
                open += map.mapDataArr[ContentCheck.MapIndex(map, new Vector2Int(x, y))] == MapLayoutFlag.Wall ? 0 : 1;
            }
        }

        if (open > 0)
        {
            check.Add(f, $"layoutRect {r} has {open} platform cells in mapDataArr: stalls could be put over the building");
        }
    }
}
