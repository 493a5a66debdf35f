/*
 * Checks the arithmetic of MarketLayoutUtil with literal numbers and no running game: keeping a
 * build inside the put area, holding a square in place while it turns, and converting between
 * cells and local positions. CalculateRect is the common yardstick, since it turns a position,
 * centre, size and turn into the rectangle of covered cells.
 */
using System.Numerics;
using Varkel.Engine.Mathematics;
using Varkel.Game.Market;

namespace Varkel.Game.Tests.Market;

public class LayoutUtilTests
{
    private static readonly RectInt area = new(0, 0, 10, 8);

    [Theory]
    [InlineData(4, 4, 0, 4, 4)] // inside: unchanged
    [InlineData(-2, 4, 0, 0, 4)] // two cells out on the left: two to the right
    [InlineData(9, 7, 0, 8, 6)] // covers x 9..10, y 6..8: one out on the right and the top
    [InlineData(9, 0, 90, 8, 1)] // turned 90: covers x 8..10, y -1..0
    [InlineData(1, 1, 180, 1, 1)] // turned 180: covers x 0..1, y 0..2, inside
    public void Fitting_into_the_put_area_shifts_the_build_inside(int x, int y, int rotate, int ex, int ey)
    {
        // A 2 × 3 build with its centre at (0, 1).
        var fitted = MarketLayoutUtil.FitPutAreaRect(area, new Vector2Int(x, y), rotate, new Vector2Int(0, 1), new Vector2Int(2, 3));
        Assert.Equal(new Vector2Int(ex, ey), fitted);
        var rect = MarketLayoutUtil.CalculateRect(fitted, new Vector2Int(0, 1), new Vector2Int(2, 3), rotate);
        // The max sides are exclusive, so touching the area's max side still counts as inside: the
        // build fitted to (8, 6) covers x 8..9 and y 5..7, giving xMax 10 and yMax 8.
        Assert.True(rect.xMin >= area.xMin && rect.xMax <= area.xMax && rect.yMin >= area.yMin && rect.yMax <= area.yMax);
    }

    [Fact]
    public void A_build_larger_than_the_area_is_aligned_to_its_minimum_side_from_either_side()
    {
        var small = new RectInt(0, 0, 3, 3);
        Assert.Equal(Vector2Int.zero, MarketLayoutUtil.FitPutAreaRect(small, new Vector2Int(7, 7), 0, Vector2Int.zero, new Vector2Int(5, 5)));
        Assert.Equal(Vector2Int.zero, MarketLayoutUtil.FitPutAreaRect(small, new Vector2Int(-7, -7), 0, Vector2Int.zero, new Vector2Int(5, 5)));

        // Only the dimension that does not fit is pinned to the minimum side.
        Assert.Equal(new Vector2Int(0, 6), MarketLayoutUtil.FitPutAreaRect(new RectInt(0, 0, 3, 10), new Vector2Int(2, 9), 0, Vector2Int.zero, new Vector2Int(5, 4)));
    }

    [Fact]
    public void A_square_build_keeps_its_square_across_every_turn()
    {
        int[] turns = [0, 90, 180, 270];
        foreach (var center in new[] { new Vector2Int(0, 0), new Vector2Int(1, 2), new Vector2Int(2, 0) })
        {
            var size = new Vector2Int(3, 3);
            foreach (var from in turns)
            {
                foreach (var to in turns)
                {
                    var pos = new Vector2Int(5, -2);
                    var moved = MarketLayoutUtil.FitBuildEntityRotateLayoutPos(pos, from, to, center, size);
                    // The position has to shift when the centre is off the middle: with centre (1,
                    // 2), going from 0 to 90 moves (5, -2) to (6, -3), and both cover x 4..6, y
                    // -4..-2.
                    Assert.Equal(MarketLayoutUtil.CalculateRect(pos, center, size, from), MarketLayoutUtil.CalculateRect(moved, center, size, to));
                }
            }
        }

        // Not square: it turns about its centre cell.
        Assert.Equal(new Vector2Int(5, 5), MarketLayoutUtil.FitBuildEntityRotateLayoutPos(new Vector2Int(5, 5), 0, 90, Vector2Int.one, new Vector2Int(2, 3)));
    }

    [Fact]
    public void Layout_cells_and_local_positions_convert_both_ways()
    {
        Assert.Equal(new Vector3(7.5f, 0, -1.5f), MarketLayoutUtil.LayoutPos2LocalPosition(new Vector2Int(2, -1)));
        // Cells are 3 units wide and the division rounds down, not toward zero, so z -0.1 belongs
        // to row -1; the height is ignored.
        Assert.Equal(new Vector2Int(2, -1), MarketLayoutUtil.LocalPosition2LayoutPos(new Vector3(6f, 4f, -0.1f)));
        Assert.Equal(new Vector2Int(-1, 0), MarketLayoutUtil.LocalPosition2LayoutPos(new Vector3(-3f, 0, 2.99f)));
        Assert.Equal(new Vector3(4.5f, 0, 0), MarketLayoutUtil.CalculateBuildEntiyViewPos(new Vector2Int(12, 15), new Vector2Int(0, 2)));
    }
}
