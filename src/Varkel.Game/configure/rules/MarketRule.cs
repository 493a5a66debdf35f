/*
 * Checks the market's spawn interval and then its map, reporting under the file name of the levels
 * list, which comes from the same table. Map stops at once when Valid() fails, because its later
 * steps index mapDataArr. On a valid map the build area, the new-build cell and the edge are
 * tested independently, so each can add a problem.
 */
using System.Globalization;
using Varkel.Engine.Mathematics;

namespace Varkel.Game.Configure.Rules;

/// <summary>
/// The market spawns customers, and its map is whole: its cells fill its size, the build area lies
/// inside it, new builds appear on free platform, and customers can come in from an edge.
/// </summary>
public sealed class MarketRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        if (check.catalog.marketConfigure?.mainMarket is not { } m)
        {
            return;
        }

        var file = check.levels.file;
        // The negated form also catches NaN, for which a plain "<= 0" test would be false.
        if (!(m.spawnInterval > 0))
        {
            check.Add(file, "mainMarket", $"spawnInterval {m.spawnInterval.ToString(CultureInfo.InvariantCulture)} must be above 0");
        }

        if (m.mapInfo is { } map)
        {
            Map(check, file, map);
        }
    }

    private static void Map(ContentCheck check, string file, MarketMapInfo map)
    {
        const string rec = "mainMarket.mapInfo";
        if (!map.Valid())
        {
            check.Add(file, rec, $"mapDataArr has {map.mapDataArr?.Length ?? 0} cells, size {map.size} needs {Math.Max(0, map.size.x) * Math.Max(0, map.size.y)} (and both sides must be above 0)");
            return;
        }

        var rect = new RectInt(map.leftBottomCoord, map.size);
        var area = map.putAreaRect;
        // The upper sides are compared with ">", so an area that ends exactly at the map's border
        // passes.
        if (area.width <= 0 || area.height <= 0 || area.xMin < rect.xMin || area.yMin < rect.yMin || area.xMax > rect.xMax || area.yMax > rect.yMax)
        {
            check.Add(file, rec, $"putAreaRect {area} must be a non-empty rectangle inside the map {rect}");
        }

        var cell = ContentChecker.newBuildCell;
        // Contains runs first so that MapIndex only gets a cell of the map. With leftBottomCoord
        // (-5,-5) and width 10, cell (0,0) has index 5 + 10 * 5 = 55.
        if (!rect.Contains(cell) || map.mapDataArr[ContentCheck.MapIndex(map, cell)] == MapLayoutFlag.Wall)
        {
            check.Add(file, rec, $"cell {cell}, where new builds appear, is not free platform of the map");
        }
        else if (!area.Contains(cell))
        {
            check.Add(file, rec, $"cell {cell}, where new builds appear, is outside putAreaRect {area}");
        }

        var edgeOpen = false;
        // Scans the first and last rows, then the first and last columns, and stops at the first
        // cell that is not Wall. These are plain array positions without leftBottomCoord: on a map
        // 4 wide and 3 high the last row starts at 4 * 2 = 8.
        for (var x = 0; x < map.size.x && !edgeOpen; x++)
        {
            edgeOpen = map.mapDataArr[x] != MapLayoutFlag.Wall || map.mapDataArr[x + (map.size.x * (map.size.y - 1))] != MapLayoutFlag.Wall;
        }

        for (var y = 0; y < map.size.y && !edgeOpen; y++)
        {
            edgeOpen = map.mapDataArr[map.size.x * y] != MapLayoutFlag.Wall || map.mapDataArr[(map.size.x * y) + map.size.x - 1] != MapLayoutFlag.Wall;
        }

        if (!edgeOpen)
        {
            check.Add(file, rec, "no cell on the edge of the map is platform: customers come in from the edge and could reach no stall");
        }
    }
}
