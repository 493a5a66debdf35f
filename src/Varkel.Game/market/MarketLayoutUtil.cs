using System.Numerics;
using Varkel.Engine.Mathematics;
using Varkel.Game.Launch;

namespace Varkel.Game.Market;

/// <summary>
/// Conversions between layout cells, build footprints and positions in the market's local
/// space. A layout cell is <see cref="WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR"/> units square; local x
/// maps to layout x and local z to layout y. Each 90 degrees of rotation turns a footprint
/// clockwise about its centre cell (x to the right, y up).
/// </summary>
public static class MarketLayoutUtil
{
    /// <summary>Length of a layout cell in units of the market's local space.</summary>
    public const int WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR = VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR;

    /// <summary>Layout coordinate of footprint cell <paramref name="layoutCoord"/> of a build at <paramref name="pos"/>.</summary>
    public static Vector2Int GetPlatformCoordByEntityLayout(Vector2Int pos, int rotate, Vector2Int center, Vector2Int layoutCoord)
    {
        var dx = layoutCoord.x - center.x;
        var dy = layoutCoord.y - center.y;
        return rotate switch
        {
            90 => new Vector2Int(pos.x + dy, pos.y - dx),
            180 => new Vector2Int(pos.x - dx, pos.y - dy),
            270 => new Vector2Int(pos.x - dy, pos.y + dx),
            _ => new Vector2Int(pos.x + dx, pos.y + dy),
        };
    }

    /// <summary>The rectangle a build covers (width and height swapped at 90 and 270 degrees).</summary>
    public static RectInt CalculateRect(Vector2Int pos, Vector2Int center, Vector2Int size, int rotate)
    {
        var a = GetPlatformCoordByEntityLayout(pos, rotate, center, Vector2Int.zero);
        var b = GetPlatformCoordByEntityLayout(pos, rotate, center, new Vector2Int(size.x - 1, size.y - 1));
        var turned = rotate is 90 or 270;
        return new RectInt(
            Math.Min(a.x, b.x),
            Math.Min(a.y, b.y),
            turned ? size.y : size.x,
            turned ? size.x : size.y);
    }

    /// <summary>
    /// <paramref name="layoutPos"/> shifted so that the build's rectangle lies inside
    /// <paramref name="putAreaRect"/>; a build larger than the area is aligned to its minimum side.
    /// </summary>
    public static Vector2Int FitPutAreaRect(RectInt putAreaRect, Vector2Int layoutPos, int rotate, Vector2Int center, Vector2Int size)
    {
        var rect = CalculateRect(layoutPos, center, size, rotate);
        if (rect.xMin >= putAreaRect.xMin && rect.xMax <= putAreaRect.xMax && rect.yMin >= putAreaRect.yMin && rect.yMax <= putAreaRect.yMax)
        {
            return layoutPos;
        }

        // A build wider (or deeper) than the area is pinned to the area's minimum side, from
        // whichever side it sticks out.
        var shiftX = rect.xMin < putAreaRect.xMin || rect.width > putAreaRect.width ? putAreaRect.xMin - rect.xMin
            : rect.xMax > putAreaRect.xMax ? putAreaRect.xMax - rect.xMax
            : 0;
        var shiftY = rect.yMin < putAreaRect.yMin || rect.height > putAreaRect.height ? putAreaRect.yMin - rect.yMin
            : rect.yMax > putAreaRect.yMax ? putAreaRect.yMax - rect.yMax
            : 0;
        return new Vector2Int(layoutPos.x + shiftX, layoutPos.y + shiftY);
    }

    /// <summary>
    /// The layout position that keeps a square build's occupied square in place when it turns
    /// from <paramref name="oldrotate"/> to <paramref name="newRotate"/>. A build that is not square
    /// turns about its centre cell, so its position is returned unchanged.
    /// </summary>
    public static Vector2Int FitBuildEntityRotateLayoutPos(Vector2Int layoutPos, int oldrotate, int newRotate, Vector2Int layoutCenter, Vector2Int layoutSize)
    {
        if (layoutSize.x != layoutSize.y)
        {
            return layoutPos;
        }

        var c = layoutCenter;
        var n = layoutSize.x;
        var p = layoutPos;
        var min = oldrotate switch
        {
            0 => new Vector2Int(p.x - c.x, p.y - c.y),
            90 => new Vector2Int(p.x - c.y, p.y + c.x - n + 1),
            180 => new Vector2Int(p.x + c.x - n + 1, p.y + c.y - n + 1),
            270 => new Vector2Int(p.x + c.y - n + 1, p.y - c.x),
            _ => p,
        };
        var offset = newRotate switch
        {
            0 => new Vector2Int(c.x, c.y),
            90 => new Vector2Int(c.y, n - c.x - 1),
            180 => new Vector2Int(n - c.x - 1, n - c.y - 1),
            270 => new Vector2Int(n - c.y - 1, c.x),
            _ => Vector2Int.zero,
        };
        return min + offset;
    }

    /// <summary>Offset of a build's view inside its node, for a view of <paramref name="viewSize"/> local units.</summary>
    public static Vector3 CalculateBuildEntiyViewPos(Vector2 viewSize, Vector2Int center) => new(
        (viewSize.X * 0.5f) - ((center.x + 0.5f) * WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR),
        0f,
        (viewSize.Y * 0.5f) - ((center.y + 0.5f) * WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR));

    /// <inheritdoc cref="CalculateBuildEntiyViewPos(Vector2, Vector2Int)"/>
    public static Vector3 CalculateBuildEntiyViewPos(Vector2Int viewSize, Vector2Int center) =>
        CalculateBuildEntiyViewPos(new Vector2(viewSize.x, viewSize.y), center);

    /// <summary>Centre of a layout cell in the market's local space.</summary>
    public static Vector3 LayoutPos2LocalPosition(Vector2Int layoutPos) => new(
        (layoutPos.x + 0.5f) * WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR,
        0f,
        (layoutPos.y + 0.5f) * WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR);

    /// <summary>The layout cell that contains a local position.</summary>
    public static Vector2Int LocalPosition2LayoutPos(Vector3 localPos) => new(
        (int)MathF.Floor(localPos.X / WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR),
        (int)MathF.Floor(localPos.Z / WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR));
}
