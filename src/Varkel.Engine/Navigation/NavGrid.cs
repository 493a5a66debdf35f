using System.Numerics;

namespace Varkel.Engine.Navigation;

/// <summary>
/// A walkable surface made of square cells on the ground plane (x, z): cell (x, y) covers
/// [origin.x + x·cellSize, origin.x + (x + 1)·cellSize) × [origin.z + y·cellSize, origin.z + (y + 1)·cellSize),
/// index x + width·y. It is rebuilt from a walkability array on demand; a rebuild that changes some
/// cells labels the connected regions again and notes the changed cells, so agents find their way
/// again in the next step. Distance fields are made per target cell and shared by every agent
/// heading there; a cached field is mended on its next use from the cells changed since it was made
/// (only the cells whose way ran over a changed cell, or that a changed cell opens a shorter way
/// to, are worked out again), and holds then what a new field would. Main thread only.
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
    private readonly int[] stepOffset = new int[8];
    private int[] unionParent = [];
    private int[] unionLabel = [];

    // Cells whose walkability changed, in the order of the rebuilds; a field made or mended when
    // the log was n long mends itself from the cells logged after n.
    private int[] changeLog = [];
    private int changeLogLength;

    // Marks of the cells a mend has met (a new mark each mend, so nothing is cleared between them).
    private int[] mark = [];
    private int markNow;
    private int[] touched = [];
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

    /// <summary>Cached fields mended after a rebuild changed cells (each one cheaper than a new field).</summary>
    public int fieldsMended { get; private set; }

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

        if (width == this.width && height == this.height && cellSize == this.cellSize && version > 0)
        {
            if (LogChanges(walkableCells) == 0)
            {
                if (origin != this.origin)
                {
                    // The same cells laid elsewhere: the fields hold, the routes' world points do not.
                    this.origin = origin;
                    version++;
                }

                return;
            }

            walkableCells.CopyTo(walkable);
            this.origin = origin;
            LabelRegions();
            nearestCells.Clear();
            version++;
            return;
        }

        if (walkable.Length != count)
        {
            walkable = new bool[count];
            region = new int[count];
            floodQueue = new int[count];
            heap = new long[(8 * count) + 8];
            unionParent = new int[(count / 2) + 2];
            unionLabel = new int[(count / 2) + 2];
            changeLog = new int[Math.Max(16, count)];
            mark = new int[count];
            markNow = 0;
            touched = new int[count];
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
        for (var k = 0; k < 8; k++)
        {
            stepOffset[k] = StepX[k] + (width * StepY[k]);
        }

        walkableCells.CopyTo(walkable);
        LabelRegions();
        foreach (var f in fields.Values)
        {
            freeFields.Push(f);
        }

        fields.Clear();
        nearestCells.Clear();
        changeLogLength = 0;
        version++;
    }

    /// <summary>
    /// Logs the cells whose walkability differs from <paramref name="next"/> and returns their count.
    /// When the log is full, the fields it holds changes for are dropped (made anew on their next use)
    /// and the log starts again.
    /// </summary>
    private int LogChanges(ReadOnlySpan<bool> next)
    {
        var first = next.CommonPrefixLength(walkable);
        if (first == next.Length)
        {
            return 0;
        }

        var n = 0;
        for (var i = first; i < next.Length; i++)
        {
            if (next[i] != walkable[i])
            {
                touched[n++] = i;
            }
        }

        if (changeLogLength + n > changeLog.Length)
        {
            DropStaleFields();
        }

        Array.Copy(touched, 0, changeLog, changeLogLength, n);
        changeLogLength += n;
        return n;
    }

    private void DropStaleFields()
    {
        foreach (var pair in fields)
        {
            if (pair.Value.logPosition < changeLogLength)
            {
                freeFields.Push(pair.Value);
                fields.Remove(pair.Key);
            }
            else
            {
                pair.Value.logPosition = 0;
            }
        }

        changeLogLength = 0;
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
            if (field.logPosition < changeLogLength)
            {
                Mend(field);
            }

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
        field.target = target;
        Flood(target, field);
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

    /// <summary>
    /// Labels the 4-connected regions in two passes over the rows (joining each walkable cell with
    /// the one left of it and the one below), numbered in the order of their first cell.
    /// </summary>
    private void LabelRegions()
    {
        var w = width;
        var labels = 0;
        for (var y = 0; y < height; y++)
        {
            var row = w * y;
            for (var x = 0; x < w; x++)
            {
                var i = row + x;
                if (!walkable[i])
                {
                    region[i] = 0;
                    continue;
                }

                var left = x > 0 ? region[i - 1] : 0;
                var below = y > 0 ? region[i - w] : 0;
                if (left == 0 && below == 0)
                {
                    labels++;
                    unionParent[labels] = labels;
                    region[i] = labels;
                }
                else if (below == 0 || left == below)
                {
                    region[i] = left;
                }
                else if (left == 0)
                {
                    region[i] = below;
                }
                else
                {
                    var a = Root(left);
                    var b = Root(below);
                    if (a != b)
                    {
                        // The older label stays the root, so a region's root is the label of its first cell.
                        if (a < b)
                        {
                            unionParent[b] = a;
                        }
                        else
                        {
                            unionParent[a] = b;
                        }
                    }

                    region[i] = left;
                }
            }
        }

        var next = 0;
        for (var l = 1; l <= labels; l++)
        {
            var root = Root(l);
            unionLabel[l] = root == l ? ++next : unionLabel[root];
        }

        for (var i = 0; i < region.Length; i++)
        {
            region[i] = unionLabel[region[i]];
        }
    }

    private int Root(int label)
    {
        while (unionParent[label] != label)
        {
            var up = unionParent[unionParent[label]];
            unionParent[label] = up;
            label = up;
        }

        return label;
    }

    /// <summary>
    /// Brings a cached field up to the cells changed since it was made or last mended: the cells whose
    /// way ran over a cell that is now a wall (or past its corner) lose their distance, then the
    /// distances are worked out again from the cells around them and from the cells that opened,
    /// and the moves of the cells about every changed distance are chosen as a new field would choose
    /// them. A field whose target is now a wall waits (it is mended when the target opens again); one
    /// that would lose most of its cells is made anew.
    /// </summary>
    private void Mend(NavField field)
    {
        if (!walkable[field.target])
        {
            return;
        }

        var distance = field.distance;
        var move = field.move;
        var w = width;
        var from = field.logPosition;
        field.logPosition = changeLogLength;
        NextMark();

        // The cells that lost their way: walls now, cells whose move crosses one, and all that led over them.
        var head = 0;
        var tail = 0;
        for (var c = from; c < changeLogLength; c++)
        {
            var cell = changeLog[c];
            if (walkable[cell])
            {
                continue;
            }

            if (distance[cell] != Unreachable && mark[cell] != markNow)
            {
                mark[cell] = markNow;
                floodQueue[tail++] = cell;
            }

            var cx = cell % w;
            var cy = cell / w;
            for (var k = 0; k < 8; k++)
            {
                var nx = cx + StepX[k];
                var ny = cy + StepY[k];
                if (!InBounds(nx, ny))
                {
                    continue;
                }

                var n = nx + (w * ny);
                if (mark[n] != markNow && walkable[n] && move[n] >= 0 && !CanStep(nx, ny, move[n]))
                {
                    mark[n] = markNow;
                    floodQueue[tail++] = n;
                }
            }
        }

        while (head < tail)
        {
            var i = floodQueue[head++];
            var cx = i % w;
            var cy = i / w;
            for (var k = 0; k < 8; k++)
            {
                var nx = cx + StepX[k];
                var ny = cy + StepY[k];
                if (!InBounds(nx, ny))
                {
                    continue;
                }

                var n = nx + (w * ny);
                if (mark[n] != markNow && move[n] == Opposite(k))
                {
                    mark[n] = markNow;
                    floodQueue[tail++] = n;
                }
            }
        }

        if (tail > walkable.Length / 2)
        {
            Flood(field.target, field);
            fieldsComputed++;
            return;
        }

        touchedCount = 0;
        for (var q = 0; q < tail; q++)
        {
            var i = floodQueue[q];
            distance[i] = Unreachable;
            move[i] = -1;
            touched[touchedCount++] = i;
        }

        // Seeds: the cells that lost their way and the cells about every cell that opened take the
        // best way their neighbours offer; the heap carries every shortening on.
        var size = 0;
        for (var q = 0; q < tail; q++)
        {
            var i = floodQueue[q];
            if (walkable[i])
            {
                Seed(i, distance, ref size);
            }
        }

        for (var c = from; c < changeLogLength; c++)
        {
            var cell = changeLog[c];
            if (!walkable[cell])
            {
                continue;
            }

            Seed(cell, distance, ref size);
            var cx = cell % w;
            var cy = cell / w;
            for (var k = 0; k < 8; k++)
            {
                var nx = cx + StepX[k];
                var ny = cy + StepY[k];
                if (InBounds(nx, ny) && walkable[nx + (w * ny)])
                {
                    Seed(nx + (w * ny), distance, ref size);
                }
            }
        }

        while (size > 0)
        {
            var top = Pop(ref size);
            var d = (int)(top >> 32);
            var i = (int)(top & 0xFFFFFFFF);
            if (d > distance[i])
            {
                continue;
            }

            for (var steps = StepMask(i); steps != 0; steps &= steps - 1)
            {
                var k = BitOperations.TrailingZeroCount(steps);
                var n = i + stepOffset[k];
                var nd = d + StepCost[k];
                if (nd < distance[n])
                {
                    distance[n] = nd;
                    Touch(n);
                    SiftUp(((long)nd << 32) | (uint)n, size++);
                }
            }
        }

        // The moves, chosen as the flood chooses: of every cell whose distance changed, of each
        // neighbour that moved towards one or may now, and of the cells about every changed cell.
        NextMark();
        for (var t = 0; t < touchedCount; t++)
        {
            var cell = touched[t];
            ChooseMoveOnce(cell, field);
            var cx = cell % w;
            var cy = cell / w;
            var dc = distance[cell];
            for (var k = 0; k < 8; k++)
            {
                var nx = cx + StepX[k];
                var ny = cy + StepY[k];
                if (!InBounds(nx, ny))
                {
                    continue;
                }

                var n = nx + (w * ny);
                var dn = distance[n];
                if (mark[n] != markNow && dn != Unreachable && (move[n] == Opposite(k) || (dc != Unreachable && dc + StepCost[k] == dn)))
                {
                    ChooseMoveOnce(n, field);
                }
            }
        }

        for (var c = from; c < field.logPosition; c++)
        {
            ChooseMovesAround(changeLog[c], field);
        }

        fieldsMended++;
    }

    private int touchedCount;

    private void NextMark()
    {
        if (markNow == int.MaxValue)
        {
            Array.Clear(mark);
            markNow = 0;
        }

        markNow++;
    }

    /// <summary>Notes a cell whose distance changed in this mend, once.</summary>
    private void Touch(int cell)
    {
        if (mark[cell] != markNow)
        {
            mark[cell] = markNow;
            touched[touchedCount++] = cell;
        }
    }

    private static int Opposite(int k) => k ^ (k < 4 ? 1 : 3);

    /// <summary>Whether step <paramref name="k"/> from a cell lands on a walkable cell without cutting a wall's corner.</summary>
    private bool CanStep(int x, int y, int k)
    {
        var nx = x + StepX[k];
        var ny = y + StepY[k];
        if (!InBounds(nx, ny) || !walkable[nx + (width * ny)])
        {
            return false;
        }

        return k < 4 || (walkable[nx + (width * y)] && walkable[x + (width * ny)]);
    }

    /// <summary>
    /// The steps that can be taken from a walkable cell, one bit each in the order of
    /// <see cref="StepX"/>: onto a walkable neighbour, a diagonal only past two walkable sides.
    /// </summary>
    private int StepMask(int cell)
    {
        var w = width;
        var x = cell % w;
        var right = x + 1 < w && walkable[cell + 1];
        var left = x > 0 && walkable[cell - 1];
        var up = cell + w < walkable.Length && walkable[cell + w];
        var down = cell >= w && walkable[cell - w];
        var mask = (right ? 1 : 0) | (left ? 2 : 0) | (up ? 4 : 0) | (down ? 8 : 0);
        if (up)
        {
            mask |= (right && walkable[cell + w + 1] ? 16 : 0) | (left && walkable[cell + w - 1] ? 32 : 0);
        }

        if (down)
        {
            mask |= (right && walkable[cell - w + 1] ? 64 : 0) | (left && walkable[cell - w - 1] ? 128 : 0);
        }

        return mask;
    }

    /// <summary>Gives a walkable cell the best distance its neighbours offer, when that is shorter, and queues it.</summary>
    private void Seed(int cell, int[] distance, ref int size)
    {
        var best = distance[cell];
        for (var steps = StepMask(cell); steps != 0; steps &= steps - 1)
        {
            var k = BitOperations.TrailingZeroCount(steps);
            var d = distance[cell + stepOffset[k]];
            if (d != Unreachable && d + StepCost[k] < best)
            {
                best = d + StepCost[k];
            }
        }

        if (best < distance[cell])
        {
            distance[cell] = best;
            Touch(cell);
            SiftUp(((long)best << 32) | (uint)cell, size++);
        }
    }

    private void ChooseMoveOnce(int cell, NavField field)
    {
        if (mark[cell] != markNow)
        {
            mark[cell] = markNow;
            field.move[cell] = ChooseMove(cell % width, cell / width, field);
        }
    }

    /// <summary>Chooses again the moves of a cell and its eight neighbours (each once a mend).</summary>
    private void ChooseMovesAround(int cell, NavField field)
    {
        var x = cell % width;
        var y = cell / width;
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var nx = x + dx;
                var ny = y + dy;
                if (!InBounds(nx, ny))
                {
                    continue;
                }

                var n = nx + (width * ny);
                if (mark[n] != markNow)
                {
                    mark[n] = markNow;
                    field.move[n] = ChooseMove(nx, ny, field);
                }
            }
        }
    }

    /// <summary>
    /// The move a flood gives a cell: towards the neighbour on a shortest way that the flood reached
    /// first, the one of least distance, then of least index.
    /// </summary>
    private sbyte ChooseMove(int x, int y, NavField field)
    {
        var distance = field.distance;
        var cell = x + (width * y);
        var d = distance[cell];
        if (d == Unreachable || cell == field.target || !walkable[cell])
        {
            return -1;
        }

        var best = -1;
        var bestKey = long.MaxValue;
        for (var steps = StepMask(cell); steps != 0; steps &= steps - 1)
        {
            var k = BitOperations.TrailingZeroCount(steps);
            var n = cell + stepOffset[k];
            var dn = distance[n];
            if (dn == Unreachable || dn + StepCost[k] != d)
            {
                continue;
            }

            var key = ((long)dn << 32) | (uint)n;
            if (key < bestKey)
            {
                bestKey = key;
                best = k;
            }
        }

        return (sbyte)best;
    }

    /// <summary>Distances from every cell to the target and the first move of each (Dijkstra on a preallocated heap).</summary>
    private void Flood(int target, NavField field)
    {
        var distance = field.distance;
        var move = field.move;
        field.logPosition = changeLogLength;
        Array.Fill(distance, Unreachable);
        Array.Fill(move, (sbyte)-1);
        var size = 0;
        distance[target] = 0;
        heap[size++] = target;
        while (size > 0)
        {
            var top = Pop(ref size);
            var d = (int)(top >> 32);
            var i = (int)(top & 0xFFFFFFFF);
            if (d > distance[i])
            {
                continue;
            }

            // A diagonal never cuts a wall's corner.
            for (var steps = StepMask(i); steps != 0; steps &= steps - 1)
            {
                var k = BitOperations.TrailingZeroCount(steps);
                var n = i + stepOffset[k];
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

    /// <summary>Takes the nearest entry (distance in the high half, cell in the low) off the heap.</summary>
    private long Pop(ref int size)
    {
        var top = heap[0];
        size--;
        if (size > 0)
        {
            SiftDown(heap[size], size);
        }

        return top;
    }

    private void SiftUp(long item, int index)
    {
        if (index == heap.Length)
        {
            // A mend seeds cells besides its relaxations; on a change of most of the grid that can
            // pass the room a flood needs.
            Array.Resize(ref heap, heap.Length * 2);
        }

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

    /// <summary>Length of the grid's change log when the field was made or last mended.</summary>
    public int logPosition;

    public void Resize(int count)
    {
        distance = new int[count];
        move = new sbyte[count];
    }
}
