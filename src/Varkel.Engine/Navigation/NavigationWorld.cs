using System.Numerics;
using Varkel.Engine.Hosting;

namespace Varkel.Engine.Navigation;

/// <summary>
/// The walkable surface of one game host and its agents. Once a frame, before the components'
/// updates, it works out the routes asked for, moves every walking agent by the game's delta time
/// along the distance field of its target cell, and pushes agents that come closer than their radii
/// apart. Standing agents (stopped, arrived or without a destination) are not pushed; the others
/// walk around them. Agents never step onto a wall cell. A frame allocates nothing once the fields
/// in use are made.
/// </summary>
public sealed class NavigationWorld
{
    /// <summary>Agents looked at around an agent per push at most, so a packed crowd at a door stays cheap.</summary>
    public const int MaxCandidates = 16;

    /// <summary>Overlapping agents that push an agent in one push at most (a packed ring of neighbours holds six).</summary>
    public const int MaxContacts = 6;

    private readonly GameHost host;
    private readonly List<NavAgent> agents = new();

    // The neighbour table: square buckets as wide as the largest contact distance, numbered row by row
    // and folded onto a power-of-two number of keys. Agents are sorted by key once a frame, so the three
    // buckets of a row around an agent are one run of the sorted arrays.
    private int[] keyStart = [];
    private int[] keyFill = [];
    private int[] agentKey = [];
    private int bucketColumns;
    private int keyCount;

    // Per agent in the agents' order: x, z, radius, 1 when standing; its step's unit direction; its place in the sorted order.
    private Vector4[] packed = [];
    private Vector2[] headings = [];
    private int[] slotOf = [];

    // The same in the sorted order, with each one's key, agent and push.
    private Vector4[] sorted = [];
    private Vector2[] sortedHeading = [];
    private int[] sortedKey = [];
    private int[] sortedAgent = [];
    private Vector2[] correction = [];

    private NavigationWorld(GameHost host)
    {
        this.host = host;
        host.PreUpdate += Step;
    }

    /// <summary>The surface agents walk on; empty (every route invalid) until it is first rebuilt.</summary>
    public NavGrid grid { get; } = new();

    public int agentCount => agents.Count;

    /// <summary>The world of a host (made on first use; it steps with the host's frames from then on).</summary>
    public static NavigationWorld Of(GameHost host) => host.Services.GetOrAdd(host, static h => new NavigationWorld(h));

    internal void Add(NavAgent agent)
    {
        if (agent.world != null)
        {
            return;
        }

        agent.world = this;
        agent.worldIndex = agents.Count;
        agent.routeDirty = agent.hasDestination;
        agent.settled = false;
        agents.Add(agent);
    }

    internal void Remove(NavAgent agent)
    {
        if (!ReferenceEquals(agent.world, this))
        {
            return;
        }

        var last = agents.Count - 1;
        var index = agent.worldIndex;
        if (index != last)
        {
            var moved = agents[last];
            agents[index] = moved;
            moved.worldIndex = index;
        }

        agents.RemoveAt(last);
        agent.world = null;
        agent.worldIndex = -1;
    }

    /// <summary>Works out pending routes and moves the agents by the frame's game time (run by the host each frame).</summary>
    public void Step() => Step(host.Time.deltaTime);

    /// <summary>As <see cref="Step()"/> with a given time step (seconds); 0 works out routes without moving.</summary>
    public void Step(float deltaTime)
    {
        var n = agents.Count;
        if (n == 0)
        {
            return;
        }

        EnsureCapacity(n);
        var moving = deltaTime > 0 && grid.cellCount > 0;

        // Route and walk: each moving agent takes its step along its field. What the separation needs is
        // packed into arrays here, so its passes do not go back to the agents.
        var maxRadius = 0f;
        var walkers = 0;
        for (var i = 0; i < n; i++)
        {
            var a = agents[i];
            var start = a.transform.position;
            var moved = !a.settled || start != a.position;
            a.position = start;
            a.steer = Vector3.Zero;
            var routed = Route(a);
            a.settled = true;
            var standing = Standing(a);

            // A new route comes with its remaining distance; a walker's is worked out after its step, a
            // standing agent's only when something else moved it.
            if (!routed && a.hasDestination && (standing ? moved : !moving))
            {
                UpdateRemaining(a);
            }

            var p = start;
            var heading = Vector2.Zero;
            if (!standing && moving)
            {
                var step = Desired(a, deltaTime);
                a.steer = step;
                p = Move(p, step);
                var length2 = (step.X * step.X) + (step.Z * step.Z);
                if (length2 > 1e-12f)
                {
                    var inverse = 1f / MathF.Sqrt(length2);
                    heading = new Vector2(step.X * inverse, step.Z * inverse);
                }

                walkers++;
            }

            packed[i] = new Vector4(p.X, p.Z, a.radius, standing ? 1f : 0f);
            headings[i] = heading;
            maxRadius = MathF.Max(maxRadius, a.radius);
        }

        if (!moving)
        {
            return;
        }

        if (walkers > 0)
        {
            // Two pushes: the second, with the buckets of the first, settles what the first pushed into contact.
            SortByBucket(n, maxRadius);
            Push(n);
            for (var s = 0; s < n; s++)
            {
                var c = correction[s];
                if (sorted[s].W == 0 && c != Vector2.Zero)
                {
                    var p = Move(new Vector3(sorted[s].X, 0, sorted[s].Y), new Vector3(c.X, 0, c.Y));
                    sorted[s].X = p.X;
                    sorted[s].Y = p.Z;
                }
            }

            Push(n);
        }

        var inverseDelta = 1f / deltaTime;
        for (var i = 0; i < n; i++)
        {
            var a = agents[i];
            if (packed[i].W != 0)
            {
                a.velocity = Vector3.Zero;
                continue;
            }

            var start = a.position;
            var slot = slotOf[i];
            var push = correction[slot];
            var final = Move(new Vector3(sorted[slot].X, start.Y, sorted[slot].Y), new Vector3(push.X, 0, push.Y));
            final.Y = start.Y;
            var moved = final - start;
            a.velocity = moved * inverseDelta;
            if (moved.LengthSquared() > 0)
            {
                a.transform.position = final;
            }

            var heading = headings[i];
            if (a.updateRotation && heading != Vector2.Zero)
            {
                a.transform.rotation = FacingAlong(heading);
            }

            a.position = final;
            if (a.goalCell >= 0 && Flat(a.goalPoint - final).LengthSquared() <= a.stoppingDistance * a.stoppingDistance)
            {
                a.arrived = true;
                a.remainingDistance = 0;
                a.velocity = Vector3.Zero;
            }
            else
            {
                UpdateRemaining(a);
            }
        }

    }

    /// <summary>The turn about the vertical axis that faces +Z along a unit direction on the ground (atan2 of x over z, without the trigonometry).</summary>
    private static Quaternion FacingAlong(Vector2 direction)
    {
        // Half way between +Z and the direction: (0, sin θ, 0, 1 + cos θ) normalised is the turn by θ.
        var w = 1f + direction.Y;
        var norm2 = (w * w) + (direction.X * direction.X);
        if (norm2 < 1e-12f)
        {
            return new Quaternion(0, 1, 0, 0); // straight back
        }

        var inverse = 1f / MathF.Sqrt(norm2);
        return new Quaternion(0, direction.X * inverse, 0, w * inverse);
    }

    private static bool Standing(NavAgent a) => a.isStopped || !a.hasDestination || a.arrived || a.field == null;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// Finds the agent's start and target cells and the field that joins them, when its destination or the
    /// grid changed; true when it did (the remaining distance is then worked out too).
    /// </summary>
    private bool Route(NavAgent a)
    {
        if (!a.hasDestination)
        {
            return false;
        }

        // A field the grid gave to another target since (its cache holds so many) is no longer the agent's route.
        if (!a.routeDirty && a.routeVersion == grid.version && a.field != null && a.field.target == a.goalCell)
        {
            return false;
        }

        a.routeDirty = false;
        a.routeVersion = grid.version;
        a.field = null;
        a.goalCell = -1;
        a.stepCell = -1;
        if (!StartCell(a.position, out var start))
        {
            a.pathStatus = NavPathStatus.Invalid;
            a.remainingDistance = float.PositiveInfinity;
            a.velocity = Vector3.Zero;
            return true;
        }

        var region = grid.RegionOfIndex(start);
        var onGrid = grid.TryWorldToCell(a.destinationField, out var gx, out var gy);
        if (!onGrid)
        {
            grid.ClampWorldToCell(a.destinationField, out gx, out gy);
        }

        var goal = gx + (grid.width * gy);
        var complete = onGrid && grid.RegionOfIndex(goal) == region;
        if (!complete && grid.RegionOfIndex(goal) != region)
        {
            goal = grid.NearestCellInRegion(gx, gy, region);
        }

        a.goalCell = goal;
        a.pathStatus = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        a.goalPoint = complete ? a.destinationField : ClosestInCell(goal, a.destinationField);
        a.goalPoint.Y = a.position.Y;
        a.field = grid.GetField(goal);
        a.arrived = Flat(a.goalPoint - a.position).LengthSquared() <= a.stoppingDistance * a.stoppingDistance;
        UpdateRemaining(a);
        return true;
    }

    private void UpdateRemaining(NavAgent a)
    {
        if (a.arrived)
        {
            a.remainingDistance = 0;
            return;
        }

        if (a.field == null)
        {
            return;
        }

        grid.ClampWorldToCell(a.position, out var x, out var y);
        CellStep(a, x, y);
        if (a.stepCell == a.goalCell)
        {
            a.remainingDistance = Flat(a.goalPoint - a.position).Length();
        }
        else if (a.stepMove < 0 || float.IsPositiveInfinity(a.stepRest))
        {
            a.remainingDistance = a.stepRest;
        }
        else
        {
            a.remainingDistance = Flat(a.stepNext - a.position).Length() + a.stepRest;
        }
    }

    /// <summary>
    /// What the agent's field says of the cell it is in (kept while it stays in that cell): its move, the
    /// centre of the next cell and where a walker in the cell heads, and the rest of the route from the next
    /// cell's centre (from the cell itself when it has no move; +∞ when the target cannot be reached from it).
    /// </summary>
    private void CellStep(NavAgent a, int x, int y)
    {
        var cell = x + (grid.width * y);
        if (cell == a.stepCell)
        {
            return;
        }

        a.stepCell = cell;
        if (cell == a.goalCell)
        {
            return;
        }

        var field = a.field!;
        var d = field.distance[cell];
        var m = field.move[cell];
        a.stepMove = m;
        if (d == NavGrid.Unreachable)
        {
            a.stepRest = float.PositiveInfinity;
            return;
        }

        // Along the field to the target cell's centre, then to the goal point.
        var tail = Flat(a.goalPoint - grid.CellCenterOfIndex(a.goalCell)).Length();
        if (m < 0)
        {
            a.stepRest = (d * 0.5f * grid.cellSize) + tail;
            return;
        }

        var nx = x + NavGrid.StepX[m];
        var ny = y + NavGrid.StepY[m];
        var next = nx + (grid.width * ny);
        a.stepNext = grid.CellCenter(nx, ny);
        a.stepRest = (field.distance[next] * 0.5f * grid.cellSize) + tail;
        a.stepAim = next == a.goalCell && grid.cellSize > 0 ? Blend(a.stepNext, a.goalPoint) : a.stepNext;
    }

    /// <summary>The walkable cell under a position, or the nearest walkable one of its eight neighbours (an agent pressed against a wall).</summary>
    private bool StartCell(Vector3 position, out int cell)
    {
        cell = -1;
        if (!grid.TryWorldToCell(position, out var x, out var y))
        {
            // Just outside the edge (a spawn point at an entrance): the edge cell it walks onto.
            if (!NearEdge(position, out x, out y))
            {
                return false;
            }

            cell = x + (grid.width * y);
            return true;
        }

        if (grid.IsWalkable(x, y))
        {
            cell = x + (grid.width * y);
            return true;
        }

        var best = float.MaxValue;
        for (var k = 0; k < 8; k++)
        {
            var nx = x + NavGrid.StepX[k];
            var ny = y + NavGrid.StepY[k];
            if (grid.IsWalkable(nx, ny))
            {
                var d = Flat(grid.CellCenter(nx, ny) - position).LengthSquared();
                if (d < best)
                {
                    best = d;
                    cell = nx + (grid.width * ny);
                }
            }
        }

        return cell >= 0;
    }

    /// <summary>Whether a position off the grid lies within one cell of its edge next to a walkable edge cell (given).</summary>
    private bool NearEdge(Vector3 position, out int x, out int y)
    {
        grid.ClampWorldToCell(position, out x, out y);
        var c = grid.CellCenter(x, y);
        var reach = grid.cellSize * 1.5f;
        return grid.IsWalkable(x, y) && MathF.Abs(position.X - c.X) <= reach && MathF.Abs(position.Z - c.Z) <= reach;
    }

    private Vector3 ClosestInCell(int cell, Vector3 point)
    {
        var c = grid.CellCenterOfIndex(cell);
        var h = grid.cellSize * 0.45f;
        return new Vector3(Math.Clamp(point.X, c.X - h, c.X + h), point.Y, Math.Clamp(point.Z, c.Z - h, c.Z + h));
    }

    /// <summary>This frame's step of a walking agent: to the next cell's centre along its field, in the target cell straight to the goal point.</summary>
    private Vector3 Desired(NavAgent a, float deltaTime)
    {
        var maxStep = MathF.Min(a.speed * deltaTime, grid.cellSize * 0.9f);
        Vector3 aim;
        if (!grid.TryWorldToCell(a.position, out var x, out var y))
        {
            // Coming onto the grid: to the edge cell first.
            grid.ClampWorldToCell(a.position, out x, out y);
            aim = grid.CellCenter(x, y);
        }
        else
        {
            CellStep(a, x, y);
            if (a.stepCell == a.goalCell)
            {
                aim = a.goalPoint;
            }
            else if (a.stepMove < 0)
            {
                // Off the field (pressed onto a wall cell): back to the nearest walkable cell, then on.
                a.routeDirty = true;
                return Vector3.Zero;
            }
            else
            {
                aim = a.stepAim;
            }
        }

        var to = Flat(aim - a.position);
        var length = to.Length();
        if (length < 1e-6f)
        {
            return Vector3.Zero;
        }

        return to * (MathF.Min(maxStep, length) / length);
    }

    private static Vector3 Blend(Vector3 center, Vector3 goal) => (center + goal) * 0.5f;

    /// <summary>A move from a position that stops at wall cells: it slides along a wall and never cuts a wall's corner.</summary>
    private Vector3 Move(Vector3 from, Vector3 step)
    {
        if (step.X == 0 && step.Z == 0)
        {
            return from;
        }

        var to = from + step;
        if (CanEnter(from, to))
        {
            return to;
        }

        var alongX = new Vector3(to.X, from.Y, from.Z);
        if (step.X != 0 && CanEnter(from, alongX))
        {
            return alongX;
        }

        var alongZ = new Vector3(from.X, from.Y, to.Z);
        return step.Z != 0 && CanEnter(from, alongZ) ? alongZ : from;
    }

    private bool CanEnter(Vector3 from, Vector3 to)
    {
        var fromOnGrid = grid.TryWorldToCell(from, out var fx, out var fy);
        if (!grid.TryWorldToCell(to, out var tx, out var ty))
        {
            return !fromOnGrid; // outside it walks freely towards the edge; the edge keeps agents on the grid
        }

        if (!grid.IsWalkable(tx, ty))
        {
            return false;
        }

        if (!fromOnGrid)
        {
            return true; // coming onto the grid from outside
        }

        return fx == tx || fy == ty || (grid.IsWalkable(tx, fy) && grid.IsWalkable(fx, ty));
    }

    /// <summary>
    /// Sorts the agents' packed positions by bucket for the pushes: buckets as wide as the largest contact
    /// distance, so only the 3 × 3 around an agent can touch it; the three buckets of a row are one run of
    /// the sorted arrays.
    /// </summary>
    private void SortByBucket(int n, float maxRadius)
    {
        var bucketSize = MathF.Max(2f * maxRadius, grid.cellSize * 0.125f);
        var inverse = 1f / bucketSize;
        var ox = grid.origin.X;
        var oz = grid.origin.Z;

        // Bucket columns over the surface (and a margin for agents just off it); keys fold the row-by-row
        // bucket numbers onto a table about four times the number of agents (or onto all the buckets).
        var columns = Math.Max(1, (int)MathF.Ceiling(grid.width * grid.cellSize * inverse)) + 4;
        var rows = Math.Max(1, (int)MathF.Ceiling(grid.height * grid.cellSize * inverse)) + 4;
        var keys = (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, n * 4)), BitOperations.RoundUpToPowerOf2((uint)Math.Min(columns * (long)rows, 1 << 30)));
        var mask = keys - 1;
        bucketColumns = columns;
        keyCount = keys;
        if (keyStart.Length < keys + 1)
        {
            keyStart = new int[keys + 1];
            keyFill = new int[keys];
        }

        // Counting sort by key.
        Array.Clear(keyStart, 0, keys + 1);
        for (var i = 0; i < n; i++)
        {
            var bx = Math.Clamp((int)MathF.Floor((packed[i].X - ox) * inverse), -2, columns - 3) + 2;
            var by = Math.Clamp((int)MathF.Floor((packed[i].Y - oz) * inverse), -2, rows - 3) + 2;
            var key = (bx + (by * columns)) & mask;
            agentKey[i] = key;
            keyStart[key + 1]++;
        }

        for (var k = 0; k < keys; k++)
        {
            keyStart[k + 1] += keyStart[k];
        }

        Array.Copy(keyStart, keyFill, keys);
        for (var i = 0; i < n; i++)
        {
            var key = agentKey[i];
            var slot = keyFill[key]++;
            slotOf[i] = slot;
            sortedAgent[slot] = i;
            sortedKey[slot] = key;
            sorted[slot] = packed[i];
            sortedHeading[slot] = headings[i];
        }
    }

    /// <summary>
    /// Pushes overlapping agents apart: a walking agent takes the whole overlap from a standing one and half
    /// from a walking one, from at most <see cref="MaxContacts"/> overlaps among at most
    /// <see cref="MaxCandidates"/> agents looked at, so the cost of an agent stays the same in a denser crowd.
    /// Agents are visited in the sorted order, so their neighbours are close in memory; each walker's
    /// correction is left in <see cref="correction"/> at its sorted place.
    /// </summary>
    private void Push(int n)
    {
        var columns = bucketColumns;
        var keys = keyCount;
        var mask = keys - 1;
        for (var s = 0; s < n; s++)
        {
            var self = sorted[s];
            if (self.W != 0)
            {
                correction[s] = Vector2.Zero;
                continue;
            }

            var heading = sortedHeading[s];
            var leans = heading != Vector2.Zero;
            var centre = sortedKey[s];
            var looked = 0;
            var contacts = 0;
            var pushX = 0f;
            var pushZ = 0f;

            // The agent's own row first, then the rows before and after it.
            for (var row = 0; row < 3 && looked < MaxCandidates && contacts < MaxContacts; row++)
            {
                var rowKey = row == 0 ? centre : row == 1 ? centre - columns : centre + columns;
                var first = (rowKey - 1) & mask;

                // Three keys in a row are one run unless the row wraps round the end of the table.
                var runs = first + 3 <= keys ? 1 : 3;
                for (var run = 0; run < runs; run++)
                {
                    int from, to;
                    if (runs == 1)
                    {
                        from = keyStart[first];
                        to = keyStart[first + 3];
                    }
                    else
                    {
                        var k = (first + run) & mask;
                        from = keyStart[k];
                        to = keyStart[k + 1];
                    }

                    for (var t = from; t < to && looked < MaxCandidates && contacts < MaxContacts; t++)
                    {
                        if (t == s)
                        {
                            continue;
                        }

                        looked++;
                        var other = sorted[t];
                        var minDistance = self.Z + other.Z;
                        var dx = self.X - other.X;
                        var dz = self.Y - other.Y;
                        var d2 = (dx * dx) + (dz * dz);
                        if (d2 >= minDistance * minDistance)
                        {
                            continue;
                        }

                        contacts++;
                        float awayX, awayZ, overlap;
                        if (d2 < 1e-8f)
                        {
                            // Standing on the same spot: split by a direction fixed by the pair's order.
                            var i = sortedAgent[s];
                            var j = sortedAgent[t];
                            var angle = (i < j ? 0f : MathF.PI) + (Math.Min(i, j) * 2.39996323f);
                            (awayZ, awayX) = MathF.SinCos(angle);
                            overlap = minDistance;
                        }
                        else
                        {
                            var dist = MathF.Sqrt(d2);
                            var inv = 1f / dist;
                            awayX = dx * inv;
                            awayZ = dz * inv;
                            overlap = minDistance - dist;
                        }

                        if (leans && ((awayX * heading.X) + (awayZ * heading.Y)) < -0.7f)
                        {
                            // Head on: lean to the right so the two pass instead of pushing each other back.
                            awayX += heading.Y * 0.6f;
                            awayZ -= heading.X * 0.6f;
                        }

                        var amount = other.W != 0 ? overlap : overlap * 0.5f;
                        pushX += awayX * amount;
                        pushZ += awayZ * amount;
                    }
                }
            }

            var limit = self.Z * 0.5f;
            var len2 = (pushX * pushX) + (pushZ * pushZ);
            var push = new Vector2(pushX, pushZ);
            correction[s] = len2 > limit * limit ? push * (limit / MathF.Sqrt(len2)) : push;
        }
    }

    private void EnsureCapacity(int n)
    {
        if (packed.Length < n)
        {
            var size = Math.Max(n, packed.Length * 2);
            agentKey = new int[size];
            packed = new Vector4[size];
            headings = new Vector2[size];
            slotOf = new int[size];
            sorted = new Vector4[size];
            sortedHeading = new Vector2[size];
            sortedKey = new int[size];
            sortedAgent = new int[size];
            correction = new Vector2[size];
        }
    }
}
