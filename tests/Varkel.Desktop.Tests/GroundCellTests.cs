/*
 * Checks how MarketGeometry cuts a ground map into row runs and the sides around them, using 400
 * small random maps instead of hand-made cases. For each map the runs come first, since
 * CellRunSides takes them as input. The runs are checked cell by cell through a coverage count,
 * and the sides are broken into single-cell edges and compared with a list worked out directly
 * from the map. The fixed seed gives the same maps on a rerun with the same runtime.
 */
using Varkel.Desktop.Rendering;
using Varkel.Game.MarketScene;

namespace Varkel.Desktop.Tests;

public sealed class GroundCellTests
{
    /// <summary>
    /// The order matters: a kind's index here picks its letter from "PRLNB" in the failure text, so
    /// a change to one needs the same change to the other.
    /// </summary>
    private static readonly MarketCellLook[] Kinds =
        [MarketCellLook.Platform, MarketCellLook.Road, MarketCellLook.Locked, MarketCellLook.None, MarketCellLook.Blocked];

    /// <summary>
    /// The kinds that must get runs and sides; None and Blocked must stay uncovered, though a cell
    /// beside them still needs a side facing them.
    /// </summary>
    private static bool IsCell(MarketCellLook kind) => kind is MarketCellLook.Platform or MarketCellLook.Road or MarketCellLook.Locked;

    [Fact]
    public void RunsCoverEveryOpenAndLockedCellOnceAndTheirSidesStandWhereTheKindChangesInsideTheMarket()
    {
        var random = new Random(7);
        for (var trial = 0; trial < 400; trial++)
        {
            var (w, h) = (random.Next(1, 10), random.Next(1, 7));
            var cells = new MarketCellLook[w * h];
            // Two times in three a cell repeats the one before it, even across a row end, so a
            // kind can also carry on from one row into the next.
            for (var i = 0; i < cells.Length; i++)
            {
                // Long stretches of one kind now and then, as a market has.
                cells[i] = i > 0 && random.Next(3) > 0 ? cells[i - 1] : Kinds[random.Next(Kinds.Length)];
            }

            var map = new MarketGroundView { width = w, height = h, cells = cells };
            var shown = string.Join("/", Enumerable.Range(0, h).Select(y => string.Concat(Enumerable.Range(0, w).Select(x => "PRLNB"[Array.IndexOf(Kinds, map[x, y])]))));

            // Each cell in one run of its own kind, and a run as long as its kind goes on along the row.
            var covered = new int[w * h];
            var runs = MarketGeometry.CellRuns(map);
            foreach (var run in runs)
            {
                Assert.True(run.from < run.to, shown);
                // Runs are half open, from included and to excluded. The edge test comes first so
                // that the map is not read at -1 or at w.
                Assert.True(run.from == 0 || map[run.from - 1, run.row] != run.kind, shown);
                Assert.True(run.to == w || map[run.to, run.row] != run.kind, shown);
                for (var x = run.from; x < run.to; x++)
                {
                    Assert.Equal(run.kind, map[x, run.row]);
                    covered[x + (run.row * w)]++;
                }
            }

            for (var i = 0; i < cells.Length; i++)
            {
                Assert.True(covered[i] == (IsCell(cells[i]) ? 1 : 0), shown);
            }

            // A side along every edge of a cell over a cell of another kind, facing it, once; none
            // along the market's edge (the kerb stands there) and none between cells of one kind.
            var sides = new List<(int x, int y, int dx, int dy)>();
            const float s = MarketSceneView.CellSize;
            foreach (var side in MarketGeometry.CellRunSides(map, runs))
            {
                Assert.Equal(1, Math.Abs(side.outX) + Math.Abs(side.outZ));
                // A side facing along x stretches along z, and the other way round, so the span
                // comes from the axis it does not face.
                var (from, to) = side.outX != 0 ? (side.z0, side.z1) : (side.x0, side.x1);
                Assert.True(from < to, shown);
                for (var k = (int)(from / s); k < (int)(to / s); k++)
                {
                    var cell = side.outX != 0
                        ? ((int)(side.x0 / s) - (side.outX > 0 ? 1 : 0), k)
                        : (k, (int)(side.z0 / s) - (side.outZ > 0 ? 1 : 0));
                    Assert.Equal(side.kind, map[cell.Item1, cell.Item2]);
                    sides.Add((cell.Item1, cell.Item2, side.outX, side.outZ));
                }
            }

            var expected = new List<(int x, int y, int dx, int dy)>();
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
                    {
                        var (nx, ny) = (x + dx, y + dy);
                        // Bounds are tested before the neighbour is read. Where a road touches a
                        // platform both cells add an edge, one facing each way.
                        if (IsCell(map[x, y]) && nx >= 0 && ny >= 0 && nx < w && ny < h && map[nx, ny] != map[x, y])
                        {
                            expected.Add((x, y, dx, dy));
                        }
                    }
                }
            }

            // Sorting makes the order of the sides irrelevant but keeps duplicates, so an edge
            // given twice fails as surely as a missing one.
            Assert.True(expected.Order().SequenceEqual(sides.Order()), shown);
        }
    }
}
