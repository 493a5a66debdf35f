namespace Varkel.Engine.Mathematics;

/// <summary>An integer pair (x, y): a layout cell, a footprint size or a centre.</summary>
public readonly record struct Vector2Int(int x, int y)
{
    public static readonly Vector2Int zero = new(0, 0);
    public static readonly Vector2Int one = new(1, 1);
    public static readonly Vector2Int up = new(0, 1);
    public static readonly Vector2Int down = new(0, -1);
    public static readonly Vector2Int left = new(-1, 0);
    public static readonly Vector2Int right = new(1, 0);

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);

    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);

    public static Vector2Int operator *(Vector2Int a, int k) => new(a.x * k, a.y * k);

    public override string ToString() => $"({x},{y})";
}

/// <summary>An integer rectangle: a minimum corner with a width and a height.</summary>
public readonly record struct RectInt(int x, int y, int width, int height)
{
    public RectInt(Vector2Int min, Vector2Int size)
        : this(min.x, min.y, size.x, size.y)
    {
    }

    public int xMin => x;

    public int yMin => y;

    /// <summary>Exclusive upper bound in x.</summary>
    public int xMax => x + width;

    /// <summary>Exclusive upper bound in y.</summary>
    public int yMax => y + height;

    public Vector2Int min => new(x, y);

    public Vector2Int size => new(width, height);

    public bool Contains(Vector2Int p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;

    public override string ToString() => $"({x},{y},{width}x{height})";
}
