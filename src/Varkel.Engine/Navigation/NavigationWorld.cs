using System.Numerics;
using Varkel.Engine.Hosting;

namespace Varkel.Engine.Navigation;

/// <summary>
/// The walkable surface of one game host and its agents. Once a frame, before the components'
/// updates, it works out the routes asked for, moves every walking agent by the game's delta time
/// along the distance field of its target cell, and pushes agents that come closer than their radii
/// apart (a spatial hash over the grid's cells finds the neighbours). Standing agents (stopped,
/// arrived or without a destination) are not pushed; the others walk around them. Agents never
/// step onto a wall cell. A frame allocates nothing once the fields in use are made.
/// </summary>
public sealed class NavigationWorld
{
    /// <summary>Neighbours looked at per agent and frame at most, so a packed crowd at a door stays cheap.</summary>
    public const int MaxNeighbours = 24;

    /// <summary>Most buckets of the neighbour hash; on a larger surface the buckets grow.</summary>
    private const int MaxBuckets = 1 << 20;

    private readonly GameHost host;
    private readonly List<NavAgent> agents = new();
    private int[] bucketHead = [];
    private int[] nextInBucket = [];
    private int[] agentBucket = [];
    private Vector3[] correction = [];

    // Per agent in the separation: x, z, radius, 1 when standing.
    private Vector4[] packed = [];
    private Vector2[] headings = [];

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
        for (var i = 0; i < n; i++)
        {
            var a = agents[i];
            a.position = a.transform.position;
            Route(a);
            a.steer = Vector3.Zero;
        }

        if (deltaTime <= 0 || grid.cellCount == 0)
        {
            return;
        }

        // Walk: each moving agent takes its step along its field. What the separation needs is packed
        // into arrays here, so its passes do not go back to the agents.
        var maxRadius = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = agents[i];
            var standing = Standing(a);
            var p = a.position;
            var heading = Vector2.Zero;
            if (!standing)
            {
                var step = Desired(a, deltaTime);
                a.steer = step;
                p = Move(p, step);
                a.position = p;
                var length = MathF.Sqrt((step.X * step.X) + (step.Z * step.Z));
                if (length > 1e-6f)
                {
                    heading = new Vector2(step.X / length, step.Z / length);
                }
            }

            packed[i] = new Vector4(p.X, p.Z, a.radius, standing ? 1f : 0f);
            headings[i] = heading;
            maxRadius = MathF.Max(maxRadius, a.radius);
        }

        Separate(n, maxRadius);
        for (var i = 0; i < n; i++)
        {
            if (packed[i].W == 0)
            {
                var p = Move(new Vector3(packed[i].X, 0, packed[i].Y), correction[i]);
                packed[i].X = p.X;
                packed[i].Y = p.Z;
            }
        }

        Separate(n, maxRadius);

        for (var i = 0; i < n; i++)
        {
            var a = agents[i];
            if (packed[i].W != 0)
            {
                a.velocity = Vector3.Zero;
                continue;
            }

            var start = a.transform.position;
            var final = Move(new Vector3(packed[i].X, start.Y, packed[i].Y), correction[i]);
            final.Y = start.Y;
            var moved = final - start;
            a.velocity = moved / deltaTime;
            if (moved.LengthSquared() > 0)
            {
                a.transform.position = final;
            }

            if (a.updateRotation && ((a.steer.X * a.steer.X) + (a.steer.Z * a.steer.Z)) > 1e-8f)
            {
                a.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(a.steer.X, a.steer.Z));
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

    private static bool Standing(NavAgent a) => a.isStopped || !a.hasDestination || a.arrived || a.field == null;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Finds the agent's start and target cells and the field that joins them, when its destination or the grid changed.</summary>
    private void Route(NavAgent a)
    {
        if (!a.hasDestination)
        {
            return;
        }

        if (!a.routeDirty && a.routeVersion == grid.version && a.field != null)
        {
            UpdateRemaining(a);
            return;
        }

        a.routeDirty = false;
        a.routeVersion = grid.version;
        a.field = null;
        a.goalCell = -1;
        if (!StartCell(a.position, out var start))
        {
            a.pathStatus = NavPathStatus.Invalid;
            a.remainingDistance = float.PositiveInfinity;
            a.velocity = Vector3.Zero;
            return;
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

        var cell = x + (grid.width * y);
        if (cell == a.goalCell)
        {
            a.remainingDistance = Flat(a.goalPoint - a.position).Length();
            return;
        }

        var d = a.field.distance[cell];
        if (d == NavGrid.Unreachable)
        {
            a.remainingDistance = float.PositiveInfinity;
            return;
        }

        // From the position to the next cell's centre, along the field to the target cell's centre, then to the goal point.
        var tail = Flat(a.goalPoint - grid.CellCenterOfIndex(a.goalCell)).Length();
        var m = a.field.move[cell];
        if (m < 0)
        {
            a.remainingDistance = (d * 0.5f * grid.cellSize) + tail;
            return;
        }

        var nx = x + NavGrid.StepX[m];
        var ny = y + NavGrid.StepY[m];
        var next = a.field.distance[nx + (grid.width * ny)];
        a.remainingDistance = Flat(grid.CellCenter(nx, ny) - a.position).Length() + (next * 0.5f * grid.cellSize) + tail;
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
            var cell = x + (grid.width * y);
            if (cell == a.goalCell)
            {
                aim = a.goalPoint;
            }
            else
            {
                var m = a.field!.move[cell];
                if (m < 0)
                {
                    // Off the field (pressed onto a wall cell): back to the nearest walkable cell, then on.
                    a.routeDirty = true;
                    return Vector3.Zero;
                }

                var nx = x + NavGrid.StepX[m];
                var ny = y + NavGrid.StepY[m];
                var next = nx + (grid.width * ny);
                aim = next == a.goalCell && grid.cellSize > 0 ? Blend(grid.CellCenter(nx, ny), a.goalPoint) : grid.CellCenter(nx, ny);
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
    /// Pushes overlapping agents apart: a walking agent takes the whole overlap from a standing one and half
    /// from a walking one. Neighbours are found in a hash of square buckets as wide as the largest contact
    /// distance (so only the 3 × 3 buckets around an agent can touch it), over the agents' packed positions.
    /// </summary>
    private void Separate(int n, float maxRadius)
    {
        // Buckets as wide as the largest contact distance: only the 3 × 3 around an agent can touch it.
        var extentX = grid.width * grid.cellSize;
        var extentZ = grid.height * grid.cellSize;
        var bucketSize = MathF.Max(2f * maxRadius, grid.cellSize * 0.125f);
        if ((extentX / bucketSize) * (extentZ / bucketSize) > MaxBuckets)
        {
            bucketSize = MathF.Sqrt(extentX * extentZ / MaxBuckets);
        }

        var w = Math.Max(1, (int)MathF.Ceiling(extentX / bucketSize));
        var h = Math.Max(1, (int)MathF.Ceiling(extentZ / bucketSize));
        var buckets = w * h;
        if (bucketHead.Length < buckets)
        {
            bucketHead = new int[buckets];
        }

        // Each bucket is a list through the agents: its head holds the first agent + 1 (0 for none).
        Array.Clear(bucketHead, 0, buckets);
        var inverse = 1f / bucketSize;
        var ox = grid.origin.X;
        var oz = grid.origin.Z;
        for (var i = n - 1; i >= 0; i--)
        {
            var bx = Math.Clamp((int)MathF.Floor((packed[i].X - ox) * inverse), 0, w - 1);
            var by = Math.Clamp((int)MathF.Floor((packed[i].Y - oz) * inverse), 0, h - 1);
            var b = bx + (w * by);
            agentBucket[i] = b;
            nextInBucket[i] = bucketHead[b];
            bucketHead[b] = i + 1;
        }

        for (var i = 0; i < n; i++)
        {
            correction[i] = Vector3.Zero;
            var self = packed[i];
            if (self.W != 0)
            {
                continue;
            }

            var heading = headings[i];
            var leans = heading != Vector2.Zero;

            var bx = agentBucket[i] % w;
            var by = agentBucket[i] / w;
            var seen = 0;
            var push = Vector3.Zero;
            for (var yy = Math.Max(0, by - 1); yy <= Math.Min(h - 1, by + 1) && seen < MaxNeighbours; yy++)
            {
                for (var xx = Math.Max(0, bx - 1); xx <= Math.Min(w - 1, bx + 1) && seen < MaxNeighbours; xx++)
                {
                    for (var link = bucketHead[xx + (yy * w)]; link != 0 && seen < MaxNeighbours; link = nextInBucket[link - 1])
                    {
                        var j = link - 1;
                        if (j == i)
                        {
                            continue;
                        }

                        seen++;
                        var other = packed[j];
                        var minDistance = self.Z + other.Z;
                        var dx = self.X - other.X;
                        var dz = self.Y - other.Y;
                        var d2 = (dx * dx) + (dz * dz);
                        if (d2 >= minDistance * minDistance)
                        {
                            continue;
                        }

                        var dist = MathF.Sqrt(d2);
                        Vector3 away;
                        if (dist < 1e-4f)
                        {
                            // Standing on the same spot: split by a direction fixed by the pair's order.
                            var angle = (i < j ? 0f : MathF.PI) + (Math.Min(i, j) * 2.39996323f);
                            away = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                        }
                        else
                        {
                            away = new Vector3(dx / dist, 0, dz / dist);
                        }

                        if (leans && ((away.X * heading.X) + (away.Z * heading.Y)) < -0.7f)
                        {
                            // Head on: lean to the right so the two pass instead of pushing each other back.
                            away += new Vector3(heading.Y, 0, -heading.X) * 0.6f;
                        }

                        var share = other.W != 0 ? 1f : 0.5f;
                        push += away * ((minDistance - dist) * share);
                    }
                }
            }

            var limit = self.Z * 0.5f;
            var len = push.Length();
            correction[i] = len > limit ? push * (limit / len) : push;
        }
    }

    private void EnsureCapacity(int n)
    {
        if (nextInBucket.Length < n)
        {
            var size = Math.Max(n, nextInBucket.Length * 2);
            nextInBucket = new int[size];
            agentBucket = new int[size];
            correction = new Vector3[size];
            packed = new Vector4[size];
            headings = new Vector2[size];
        }
    }
}
