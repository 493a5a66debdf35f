using System.Numerics;
using FsCheck.Xunit;
using Varkel.Engine.Navigation;

namespace Varkel.Engine.Tests.Navigation;

/// <summary>
/// A grid rebuilt over and over with blocks walled off and opened (as builds are placed, moved and
/// taken away) keeps its cached fields and mends them; every mended field must hold exactly what a
/// field made on a new grid from the same cells holds: the same distances and the same first moves.
/// </summary>
public class NavFieldMendTests
{
    [Property(MaxTest = 1000, EndSize = 60)]
    public void A_mended_field_holds_what_a_new_field_holds(int seed, int[] steps)
    {
        var random = new Random(seed);
        var w = random.Next(4, 15);
        var h = random.Next(3, 12);
        var cells = new bool[w * h];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = random.Next(100) >= 25;
        }

        var grid = new NavGrid();
        grid.Rebuild(w, h, 1f, Vector3.Zero, cells);
        var targets = new int[random.Next(1, 5)];
        for (var t = 0; t < targets.Length; t++)
        {
            targets[t] = random.Next(cells.Length);
            cells[targets[t]] = true;
        }

        grid.Rebuild(w, h, 1f, Vector3.Zero, cells);
        Compare(grid, cells, w, h, targets, every: true);

        foreach (var code in steps ?? [])
        {
            // A block of 1–3 × 1–3 cells walled off or opened (now and then half the grid); sometimes the fields are not used
            // before the next change, so changes pile up before a mend.
            var c = (uint)code;
            var large = ((c >> 18) & 15) == 0; // now and then half the grid at once
            var bw = large ? w : 1 + (int)(c % 3);
            var bh = large ? 1 + (h / 2) : 1 + (int)((c >> 2) % 3);
            var x0 = (int)((c >> 4) % (uint)w);
            var y0 = (int)((c >> 9) % (uint)h);
            var open = ((c >> 14) & 1) == 0;
            for (var y = y0; y < Math.Min(h, y0 + bh); y++)
            {
                for (var x = x0; x < Math.Min(w, x0 + bw); x++)
                {
                    cells[x + (w * y)] = open;
                }
            }

            grid.Rebuild(w, h, 1f, Vector3.Zero, cells);
            if (((c >> 15) & 3) != 0)
            {
                Compare(grid, cells, w, h, targets, every: ((c >> 17) & 1) == 0);
            }
        }

        Compare(grid, cells, w, h, targets, every: true);
    }

    [Fact]
    public void A_rebuild_that_changes_nothing_keeps_routes_and_fields_and_a_change_mends_them_in_place()
    {
        var cells = new bool[8 * 5];
        Array.Fill(cells, true);
        var grid = new NavGrid();
        grid.Rebuild(8, 5, 1f, Vector3.Zero, cells);
        var field = grid.GetField(7 + (8 * 4));
        var version = grid.version;

        grid.Rebuild(8, 5, 1f, Vector3.Zero, cells);
        Assert.Equal(version, grid.version);

        // Moved elsewhere: the same cells, the routes' world points change.
        grid.Rebuild(8, 5, 1f, new Vector3(3, 0, 0), cells);
        Assert.Equal(version + 1, grid.version);
        Assert.Same(field, grid.GetField(7 + (8 * 4)));

        // A wall across the middle but one gap: mended, not made anew, and the way goes round by the gap.
        for (var y = 0; y < 4; y++)
        {
            cells[4 + (8 * y)] = false;
        }

        grid.Rebuild(8, 5, 1f, new Vector3(3, 0, 0), cells);
        Assert.Same(field, grid.GetField(7 + (8 * 4)));
        Assert.Equal(1, grid.fieldsComputed);
        Assert.Equal(1, grid.fieldsMended);
        Assert.Equal(New(cells, 8, 5, 7 + (8 * 4)).distance, field.distance);
        var way = new List<(int x, int y)> { (0, 0) };
        while (field.move[way[^1].x + (8 * way[^1].y)] is var m and >= 0)
        {
            way.Add((way[^1].x + NavGrid.StepX[m], way[^1].y + NavGrid.StepY[m]));
            Assert.True(grid.IsWalkable(way[^1].x, way[^1].y));
        }

        Assert.Equal((7, 4), way[^1]);
        Assert.Contains((4, 4), way);

        // Closing the gap cuts the market in two; the far side cannot reach the target.
        cells[4 + (8 * 4)] = false;
        grid.Rebuild(8, 5, 1f, Vector3.Zero, cells);
        Assert.Equal(NavGrid.Unreachable, grid.GetDistance(7, 4, 0, 0));
        Assert.NotEqual(grid.RegionOf(0, 0), grid.RegionOf(7, 4));
    }

    private static NavField New(bool[] cells, int w, int h, int target)
    {
        var fresh = new NavGrid();
        fresh.Rebuild(w, h, 1f, Vector3.Zero, cells);
        return fresh.GetField(target);
    }

    private static void Compare(NavGrid grid, bool[] cells, int w, int h, int[] targets, bool every)
    {
        var fresh = new NavGrid();
        fresh.Rebuild(w, h, 1f, Vector3.Zero, cells);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                Assert.Equal(fresh.RegionOf(x, y), grid.RegionOf(x, y));
            }
        }

        for (var t = 0; t < (every ? targets.Length : 1); t++)
        {
            if (!cells[targets[t]])
            {
                continue;
            }

            var mended = grid.GetField(targets[t]);
            var made = fresh.GetField(targets[t]);
            Assert.Equal(made.distance, mended.distance);
            Assert.Equal(made.move, mended.move);
        }
    }
}
