using Varkel.Engine.Mathematics;

namespace Varkel.Game.MarketScene;

/// <summary>Cells of the market's put area in the order a player who takes the first free spot tries them.</summary>
public static class LayoutSpots
{
    /// <summary>The cells of the put area, nearest the spawn cell first (row, then column, on a tie): where a player who takes the first free spot puts a build.</summary>
    public static List<Vector2Int> NearSpawn(RectInt area)
    {
        var spots = new List<Vector2Int>();
        for (var y = area.yMin; y < area.yMax; y++)
        {
            for (var x = area.xMin; x < area.xMax; x++)
            {
                spots.Add(new Vector2Int(x, y));
            }
        }

        var spawn = MarketLayoutModeControl.SpawnPos;
        static int Distance(Vector2Int a, Vector2Int b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);
        spots.Sort((a, b) =>
        {
            var d = Distance(a, spawn).CompareTo(Distance(b, spawn));
            if (d == 0)
            {
                d = a.y.CompareTo(b.y);
            }

            return d != 0 ? d : a.x.CompareTo(b.x);
        });
        return spots;
    }
}
