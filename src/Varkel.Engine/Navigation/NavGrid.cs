using System.Numerics;

namespace Varkel.Engine.Navigation;

/// <summary>
/// A walkable surface made of square cells on the ground plane (x, z): cell (x, y) covers
/// [origin.x + x·cellSize, origin.x + (x + 1)·cellSize) × [origin.z + y·cellSize, origin.z + (y + 1)·cellSize),
/// index x + width·y. It is rebuilt from a walkability array on demand; each rebuild labels the
/// connected regions and drops every cached distance field, so agents find their way again in the
/// next step. Distance fields are made per target cell and shared by every agent heading there.
/// Main thread only.
/// </summary>
public sealed class NavGrid
{
    /// <summary>Distance of a cell the target cannot be reached from.</summary>
    public const int Unreachable = int.MaxValue;

    // Moves: 4 straight, then 4 diagonal; straight costs 2, diagonal 3 (close to 2·√2).
    internal static readonly int[] StepX = [1, -1, 0, 0, 1, -1, 1, -1];
    internal static readonly int[] StepY = [0, 0, 1, -1, 1, 1, -1, -1];
    private static readonly int[] StepCost = [2, 2, 2, 2, 3, 3, 3, 3];

    /// <summary>Most fields kept at once; the one used longest ago makes room for a new one.</summary>
    public const int MaxCachedFields = 256;

    private bool[] walkable = [];
    private int[] region = [];
    private int[] floodQueue = [];
    private long[] heap = [];
    private readonly Dictionary<int, NavField> fields = new();
    private readonly Dictionary<long, int> nearestCells = new();
    private readonly Stack<NavField> freeFields = new();
    private long useClock;

    public int width { get; private set; }

    public int height { get; private set; }

    public float cellSize { get; private set; } = 1f;

    /// <summary>World position of the corner of cell (0, 0); its y is the ground's height.</summary>
    public Vector3 origin { get; private set; }

    /// <summary>Grows with every rebuild; an agent's route made before it is out of date.</summary>
    public int version { get; private set; }

    public int cellCount => width * height;

    /// <summary>Fields made since the grid was created (each one a flood of the grid).</summary>
    public int fieldsComputed { get; private set; }

    /// <summary>Fields cached now.</summary>
    public int cachedFieldCount => fields.Count;

    /// <summary>
    /// Replaces the surface: <paramref name="walkableCells"/> holds one flag per cell at index x + width·y.
    /// Arrays are kept between rebuilds of the same size, so a rebuild allocates nothing then.
    /// </summary>
    public void Rebuild(int width, int height, float cellSize, Vector3 origin, ReadOnlySpan<bool> walkableCells)
    {
        if (width < 0 || height < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "[NavGrid] Rebuild: negative size " + width + " × " + height + ".");
        }

        if (!(cellSize > 0) || float.IsInfinity(cellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), "[NavGrid] Rebuild: cell size must be positive, not " + cellSize + ".");
        }

        var count = width * height;
        if (walkableCells.Length != count)
        {
            throw new ArgumentException("[NavGrid] Rebuild: " + walkableCells.Length + " flags for " + width + " × " + height + " cells.", nameof(walkableCells));
        }

        if (walkable.Length != count)
        {
            walkable = new bool[count];
            region = new int[count];
            floodQueue = new int[count];
            heap = new long[(8 * count) + 8];
            foreach (var f in fields.Values)
            {
                f.Resize(count);
            }

            foreach (var f in freeFields)
            {
                f.Resize(count);
            }
        }

        this.width = width;
        this.height = height;
        this.cellSize = cellSize;
        this.origin = origin;
        walkableCells.CopyTo(walkable);
        LabelRegions();
        foreach (var f in fields.Values)
        {
            freeFields.Push(f);
        }

        fields.Clear();
        nearestCells.Clear();
        version++;
    }

    public bool InBounds(int x, int y) => (uint)x < (uint)width && (uint)y < (uint)height;

    public bool IsWalkable(int x, int y) => InBounds(x, y) && walkable[x + (width * y)];

    internal bool IsWalkableIndex(int index) => walkable[index];

    /// <summary>The connected region of a cell (1, 2, ...); 0 for a wall or off the grid.</summary>
    public int RegionOf(int x, int y) => InBounds(x, y) ? region[x + (width * y)] : 0;

    internal int RegionOfIndex(int index) => region[index];

    /// <summary>The cell holding a world position (x, z), or false off the grid.</summary>
    public bool TryWorldToCell(Vector3 position, out int x, out int y)
    {
        x = (int)MathF.Floor((position.X - origin.X) / cellSize);
        y = (int)MathF.Floor((position.Z - origin.Z) / cellSize);
        return InBounds(x, y);
    }

    /// <summary>The nearest cell on the grid to a world position (clamped to the edge).</summary>
    public void ClampWorldToCell(Vector3 position, out int x, out int y)
    {
        x = Math.Clamp((int)MathF.Floor((position.X - origin.X) / cellSize), 0, Math.Max(0, width - 1));
        y = Math.Clamp((int)MathF.Floor((position.Z - origin.Z) / cellSize), 0, Math.Max(0, height - 1));
    }

    /// <summary>World centre of a cell, at the ground's height.</summary>
    public Vector3 CellCenter(int x, int y) => new(origin.X + ((x + 0.5f) * cellSize), origin.Y, origin.Z + ((y + 0.5f) * cellSize));

    internal Vector3 CellCenterOfIndex(int index) => CellCenter(index % width, index / width);

    /// <summary>
    /// Steps from a cell to reach the target cell, in straight-cell units (a diagonal counts 1.5);
    /// <see cref="Unreachable"/> when no walkable path joins them.
    /// </summary>
    public int GetDistance(int targetX, int targetY, int x, int y)
    {
        if (!IsWalkable(targetX, targetY) || !InBounds(x, y))
        {
            return Unreachable;
        }

        var d = GetField(targetX + (width * targetY)).distance[x + (width * y)];
        return d == Unreachable ? Unreachable : d / 2;
    }

    /// <summary>The cached distance field to a walkable target cell, made on first use.</summary>
    internal NavField GetField(int target)
    {
        useClock++;
        if (fields.TryGetValue(target, out var field))
        {
            field.lastUse = useClock;
            return field;
        }

        if (fields.Count >= MaxCachedFields)
        {
            var oldest = -1;
            var oldestUse = long.MaxValue;
            foreach (var pair in fields)
            {
                if (pair.Value.lastUse < oldestUse)
                {
                    oldestUse = pair.Value.lastUse;
                    oldest = pair.Key;
                }
            }

            freeFields.Push(fields[oldest]);
            fields.Remove(oldest);
        }

        field = freeFields.Count > 0 ? freeFields.Pop() : new NavField(cellCount);
        Flood(target, field);
        field.target = target;
        field.lastUse = useClock;
        fields[target] = field;
        fieldsComputed++;
        return field;
    }

    /// <summary>
    /// The walkable cell of <paramref name="regionId"/> nearest (in straight line) to a cell, where an
    /// agent of that region walks when the cell itself is out of its reach; -1 for region 0.
    /// </summary>
    internal int NearestCellInRegion(int x, int y, int regionId)
    {
        if (regionId <= 0)
        {
            return -1;
        }

        var key = ((long)regionId << 32) | (uint)(x + (width * y));
        if (nearestCells.TryGetValue(key, out var found))
        {
            return found;
        }

        var best = -1;
        var bestD = long.MaxValue;
        for (var i = 0; i < region.Length; i++)
        {
            if (region[i] != regionId)
            {
                continue;
            }

            long dx = (i % width) - x;
            long dy = (i / width) - y;
            var d = (dx * dx) + (dy * dy);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        nearestCells[key] = best;
        return best;
    }

    private void LabelRegions()
    {
        Array.Clear(region);
        var next = 0;
        for (var start = 0; start < walkable.Length; start++)
        {
            if (!walkable[start] || region[start] != 0)
            {
                continue;
            }

            next++;
            var head = 0;
            var tail = 0;
            floodQueue[tail++] = start;
            region[start] = next;
            while (head < tail)
            {
                var i = floodQueue[head++];
                var cx = i % width;
                var cy = i / width;
                for (var k = 0; k < 4; k++)
                {
                    var nx = cx + StepX[k];
                    var ny = cy + StepY[k];
                    if (!InBounds(nx, ny))
                    {
                        continue;
                    }

                    var n = nx + (width * ny);
                    if (walkable[n] && region[n] == 0)
                    {
                        region[n] = next;
                        floodQueue[tail++] = n;
                    }
                }
            }
        }
    }

    /// <summary>Distances from every cell to the target and the first move of each (Dijkstra on a preallocated heap).</summary>
    private void Flood(int target, NavField field)
    {
        var distance = field.distance;
        var move = field.move;
        Array.Fill(distance, Unreachable);
        Array.Fill(move, (sbyte)-1);
        var size = 0;
        distance[target] = 0;
        heap[size++] = target;
        while (size > 0)
        {
            var top = heap[0];
            size--;
            if (size > 0)
            {
                SiftDown(heap[size], size);
            }

            var d = (int)(top >> 32);
            var i = (int)(top & 0xFFFFFFFF);
            if (d > distance[i])
            {
                continue;
            }

            var cx = i % width;
            var cy = i / width;
            for (var k = 0; k < 8; k++)
            {
                var nx = cx + StepX[k];
                var ny = cy + StepY[k];
                if (!InBounds(nx, ny))
                {
                    continue;
                }

                var n = nx + (width * ny);
                if (!walkable[n] || (k >= 4 && (!walkable[nx + (width * cy)] || !walkable[cx + (width * ny)])))
                {
                    continue; // a diagonal never cuts a wall's corner
                }

                var nd = d + StepCost[k];
                if (nd < distance[n])
                {
                    distance[n] = nd;
                    move[n] = (sbyte)(k ^ (k < 4 ? 1 : 3)); // the opposite step: from n back towards i
                    SiftUp(((long)nd << 32) | (uint)n, size++);
                }
            }
        }
    }

    private void SiftUp(long item, int index)
    {
        while (index > 0)
        {
            var parent = (index - 1) >> 1;
            if (heap[parent] <= item)
            {
                break;
            }

            heap[index] = heap[parent];
            index = parent;
        }

        heap[index] = item;
    }

    private void SiftDown(long item, int size)
    {
        var index = 0;
        while (true)
        {
            var child = (2 * index) + 1;
            if (child >= size)
            {
                break;
            }

            if (child + 1 < size && heap[child + 1] < heap[child])
            {
                child++;
            }

            if (heap[child] >= item)
            {
                break;
            }

            heap[index] = heap[child];
            index = child;
        }

        heap[index] = item;
    }
}

/// <summary>Distances to one target cell (twice the straight steps) and each cell's first move towards it.</summary>
internal sealed class NavField
{
    public NavField(int count) => Resize(count);

    public int[] distance = [];

    /// <summary>Index into the grid's steps of the move towards the target; -1 at the target or where it cannot be reached.</summary>
    public sbyte[] move = [];

    public int target;

    public long lastUse;

    public void Resize(int count)
    {
        distance = new int[count];
        move = new sbyte[count];
    }
}
