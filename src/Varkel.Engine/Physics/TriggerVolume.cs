using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Physics;

/// <summary>
/// A box (a centre and a size in the object's local space) that reports the colliders of its host
/// that come into it: <see cref="onTriggerEnter"/> once, in the frame a collider's box first
/// overlaps it, and <see cref="onTriggerExit"/> in the frame it no longer does (also when the
/// collider is disabled or destroyed). Overlaps are tested between world-aligned boxes once a frame,
/// at the end of the frame after everything has moved; ray casts do not hit trigger volumes.
/// Only colliders on a layer of <see cref="layerMask"/> count.
/// </summary>
public sealed class TriggerVolume : Component
{
    internal TriggerWorld? world;
    internal int worldIndex = -1;
    internal HashSet<Collider> inside = new();
    internal HashSet<Collider> next = new();

    public Vector3 center { get; set; }

    public Vector3 size { get; set; } = Vector3.One;

    public int layerMask { get; set; } = Physics.AllLayers;

    /// <summary>The world-space axis-aligned box around the volume.</summary>
    public Bounds bounds => Collider.TransformBounds(center, size * 0.5f, transform.localToWorldMatrix);

    /// <summary>Raised with the collider that came in.</summary>
    public event Action<TriggerVolume, Collider>? onTriggerEnter;

    /// <summary>Raised with the collider that went out.</summary>
    public event Action<TriggerVolume, Collider>? onTriggerExit;

    /// <summary>Colliders inside after the last check.</summary>
    public int insideCount => inside.Count;

    public bool Contains(Collider collider) => inside.Contains(collider);

    internal void RaiseEnter(Collider c) => onTriggerEnter?.Invoke(this, c);

    internal void RaiseExit(Collider c) => onTriggerExit?.Invoke(this, c);

    protected override void OnEnable() => TriggerWorld.Of(host).Add(this);

    protected override void OnDisable()
    {
        world?.Remove(this);
        inside.Clear();
        next.Clear();
    }
}

/// <summary>
/// The trigger volumes of one host, checked once at the end of every frame against the colliders
/// of its <see cref="PhysicsWorld"/>. Colliders are sorted along x once a frame so each volume looks
/// only at those whose boxes reach it; a frame allocates nothing once the contact sets have grown.
/// </summary>
public sealed class TriggerWorld
{
    private readonly GameHost host;
    private readonly List<TriggerVolume> volumes = new();
    private readonly List<(TriggerVolume volume, Collider collider, bool enter)> events = new();
    private float[] minX = [];
    private Collider[] byMinX = [];
    private Bounds[] boxes = [];
    private int[] order = [];

    private TriggerWorld(GameHost host)
    {
        this.host = host;
        host.FrameEnded += Check;
    }

    /// <summary>The trigger world of a host (made on first use; it checks at the end of each of the host's frames).</summary>
    public static TriggerWorld Of(GameHost host) => host.Services.GetOrAdd(host, static h => new TriggerWorld(h));

    internal void Add(TriggerVolume v)
    {
        if (v.world != null)
        {
            return;
        }

        v.world = this;
        v.worldIndex = volumes.Count;
        volumes.Add(v);
    }

    internal void Remove(TriggerVolume v)
    {
        if (!ReferenceEquals(v.world, this))
        {
            return;
        }

        var last = volumes.Count - 1;
        if (v.worldIndex != last)
        {
            volumes[v.worldIndex] = volumes[last];
            volumes[v.worldIndex].worldIndex = v.worldIndex;
        }

        volumes.RemoveAt(last);
        v.world = null;
        v.worldIndex = -1;
    }

    /// <summary>Finds the contacts of every volume and raises their enter and exit events (run by the host at the end of each frame).</summary>
    public void Check()
    {
        if (volumes.Count == 0)
        {
            return;
        }

        var colliders = PhysicsWorld.Of(host).colliders;
        var n = colliders.Count;
        if (minX.Length < n)
        {
            var size = Math.Max(n, minX.Length * 2);
            minX = new float[size];
            byMinX = new Collider[size];
            boxes = new Bounds[size];
            order = new int[size];
        }

        var widest = 0f;
        for (var i = 0; i < n; i++)
        {
            var c = colliders[i];
            var b = c.isActiveAndEnabled ? c.bounds : new Bounds(new Vector3(float.PositiveInfinity), Vector3.Zero);
            widest = MathF.Max(widest, b.size.X);
            boxes[i] = b;
            minX[i] = b.min.X;
            order[i] = i;
        }

        Array.Sort(minX, order, 0, n);
        for (var i = 0; i < n; i++)
        {
            byMinX[i] = colliders[order[i]];
        }

        for (var v = 0; v < volumes.Count; v++)
        {
            var volume = volumes[v];
            var box = volume.bounds;
            var bmin = box.min;
            var bmax = box.max;
            volume.next.Clear();

            // Colliders starting right of the box, or further left than the widest collider, cannot touch it.
            var end = UpperBound(minX, n, bmax.X);
            for (var k = UpperBound(minX, end, bmin.X - widest - 1e-3f); k < end; k++)
            {
                var c = byMinX[k];
                if (!Physics.InMask(c.layer, volume.layerMask))
                {
                    continue;
                }

                var cb = boxes[order[k]];
                var cmax = cb.max;
                var cmin = cb.min;
                if (cmax.X >= bmin.X && cmin.Y <= bmax.Y && cmax.Y >= bmin.Y && cmin.Z <= bmax.Z && cmax.Z >= bmin.Z)
                {
                    volume.next.Add(c);
                }
            }

            foreach (var c in volume.next)
            {
                if (!volume.inside.Contains(c))
                {
                    events.Add((volume, c, true));
                }
            }

            foreach (var c in volume.inside)
            {
                if (!volume.next.Contains(c))
                {
                    events.Add((volume, c, false));
                }
            }

            (volume.inside, volume.next) = (volume.next, volume.inside);
        }

        Array.Clear(byMinX, 0, n);

        // Raised after every volume is checked: a handler may destroy colliders or volumes.
        for (var i = 0; i < events.Count; i++)
        {
            var (volume, collider, enter) = events[i];
            try
            {
                if (enter)
                {
                    volume.RaiseEnter(collider);
                }
                else
                {
                    volume.RaiseExit(collider);
                }
            }
            catch (Exception ex)
            {
                GameLog.LogException("[TriggerVolume] " + (enter ? "enter" : "exit") + " handler failed. object-(" + volume.gameObject.name + ")", ex);
            }
        }

        events.Clear();
    }

    private static int UpperBound(float[] keys, int n, float value)
    {
        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid] <= value)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}
