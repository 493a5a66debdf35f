using System.Numerics;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Physics;

/// <summary>
/// A volume that ray casts can hit. It takes part while it is enabled and its object is active
/// in the hierarchy; its layer is its object's <see cref="SceneObject.layer"/> (0-31), matched
/// against the ray cast's layer mask. Shapes are given in the object's local space and follow
/// its world position, rotation and scale.
/// </summary>
public abstract class Collider : Component
{
    internal PhysicsWorld? world;
    internal int worldIndex = -1;

    /// <summary>The world-space axis-aligned box around the collider.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The layer the collider is on (its object's layer).</summary>
    public int layer => gameObject.layer;

    /// <summary>The nearest entry of the ray into the shape within <paramref name="maxDistance"/>; a ray starting inside misses.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        if (isActiveAndEnabled && IntersectRay(ray, maxDistance, out var distance, out var normal))
        {
            hit = new RaycastHit(this, ray.GetPoint(distance), distance, normal);
            return true;
        }

        hit = default;
        return false;
    }

    internal abstract bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    protected sealed override void OnEnable() => PhysicsWorld.Of(host).Add(this);

    protected sealed override void OnDisable() => world?.Remove(this);

    /// <summary>World axis-aligned box of a local box through a matrix.</summary>
    internal static Bounds TransformBounds(Vector3 localCenter, Vector3 localExtents, Matrix4x4 m)
    {
        var center = Vector3.Transform(localCenter, m);
        var ex = new Vector3(
            (MathF.Abs(m.M11) * localExtents.X) + (MathF.Abs(m.M21) * localExtents.Y) + (MathF.Abs(m.M31) * localExtents.Z),
            (MathF.Abs(m.M12) * localExtents.X) + (MathF.Abs(m.M22) * localExtents.Y) + (MathF.Abs(m.M32) * localExtents.Z),
            (MathF.Abs(m.M13) * localExtents.X) + (MathF.Abs(m.M23) * localExtents.Y) + (MathF.Abs(m.M33) * localExtents.Z));
        return new Bounds(center, ex * 2f);
    }
}

/// <summary>A box collider: a centre and a size in the object's local space, both changeable at any time.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }

    public Vector3 size { get; set; } = Vector3.One;

    public override Bounds bounds => TransformBounds(center, size * 0.5f, transform.localToWorldMatrix);

    internal override bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var m = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inverse))
        {
            return false; // scaled to nothing
        }

        // An affine map keeps the ray parameter: local(o + t d) = local(o) + t * localDir(d).
        var o = Vector3.Transform(ray.origin, inverse);
        var d = Vector3.TransformNormal(ray.direction, inverse);
        var half = size * 0.5f;
        var min = center - half;
        var max = center + half;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = Get(o, i);
            var di = Get(d, i);
            var lo = Get(min, i);
            var hi = Get(max, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi)
                {
                    return false;
                }

                continue;
            }

            var t1 = (lo - oi) / di;
            var t2 = (hi - oi) / di;
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }

            if (t1 > tNear)
            {
                tNear = t1;
                axis = i;
                sign = s;
            }

            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar)
            {
                return false;
            }
        }

        if (axis < 0 || tNear < 0 || tNear > maxDistance)
        {
            return false;
        }

        var localNormal = axis switch
        {
            0 => new Vector3(sign, 0, 0),
            1 => new Vector3(0, sign, 0),
            _ => new Vector3(0, 0, sign),
        };

        // Normals go through the inverse transpose.
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inverse));
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : localNormal;
        distance = tNear;
        return true;
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

/// <summary>The axis a capsule's height runs along, in the object's local space.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule collider: a centre, a radius and a total height (end cap to end cap) along one
/// local axis. Under scale the height follows the scale of its axis and the radius the largest
/// scale of the two others.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center { get; set; }

    public float radius { get; set; } = 0.5f;

    public float height { get; set; } = 2f;

    public CapsuleDirection direction { get; set; } = CapsuleDirection.Y;

    public override Bounds bounds
    {
        get
        {
            World(out var a, out var b, out var r);
            return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        }
    }

    internal override bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        World(out var a, out var b, out var r);
        if (r <= 0)
        {
            return false;
        }

        var t = IntersectCapsule(ray.origin, ray.direction, a, b, r);
        if (t < 0 || t > maxDistance)
        {
            return false;
        }

        var p = ray.GetPoint(t);
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var k = len2 > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        var n = p - (a + (ab * k));
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.direction;
        distance = t;
        return true;
    }

    /// <summary>The world end points of the capsule's inner segment and its world radius.</summary>
    private void World(out Vector3 a, out Vector3 b, out float r)
    {
        var m = transform.localToWorldMatrix;
        var sx = new Vector3(m.M11, m.M12, m.M13).Length();
        var sy = new Vector3(m.M21, m.M22, m.M23).Length();
        var sz = new Vector3(m.M31, m.M32, m.M33).Length();
        var (axisScale, r1, r2, localAxis) = direction switch
        {
            CapsuleDirection.X => (sx, sy, sz, Vector3.UnitX),
            CapsuleDirection.Y => (sy, sx, sz, Vector3.UnitY),
            _ => (sz, sx, sy, Vector3.UnitZ),
        };
        r = MathF.Abs(radius) * MathF.Max(r1, r2);
        var halfSegment = MathF.Max(0f, (height * 0.5f * axisScale) - r);
        var c = Vector3.Transform(center, m);
        var worldAxis = Vector3.TransformNormal(localAxis, m);
        worldAxis = worldAxis.LengthSquared() > 0 ? Vector3.Normalize(worldAxis) : Vector3.UnitY;
        a = c - (worldAxis * halfSegment);
        b = c + (worldAxis * halfSegment);
    }

    /// <summary>Distance along a unit ray to a capsule (segment a-b, radius r), or -1; a ray starting inside misses.</summary>
    private static float IntersectCapsule(Vector3 ro, Vector3 rd, Vector3 a, Vector3 b, float r)
    {
        var ba = b - a;
        var oa = ro - a;
        var baba = Vector3.Dot(ba, ba);
        var bard = Vector3.Dot(ba, rd);
        var baoa = Vector3.Dot(ba, oa);
        var rdoa = Vector3.Dot(rd, oa);
        var oaoa = Vector3.Dot(oa, oa);

        // Inside: the closest point of the segment is within the radius.
        var kIn = baba > 0 ? Math.Clamp(baoa / baba, 0f, 1f) : 0f;
        if ((oa - (ba * kIn)).LengthSquared() < r * r)
        {
            return -1;
        }

        var qa = baba - (bard * bard);
        var qb = (baba * rdoa) - (baoa * bard);
        var qc = (baba * oaoa) - (baoa * baoa) - (r * r * baba);
        if (qa > 1e-9f)
        {
            var h = (qb * qb) - (qa * qc);
            if (h >= 0)
            {
                var t = (-qb - MathF.Sqrt(h)) / qa;
                var y = baoa + (t * bard);
                if (y > 0 && y < baba && t >= 0)
                {
                    return t;
                }
            }
        }

        // The end caps.
        var best = -1f;
        Sphere(ro, rd, a, r, ref best);
        Sphere(ro, rd, b, r, ref best);
        return best;
    }

    private static void Sphere(Vector3 ro, Vector3 rd, Vector3 c, float r, ref float best)
    {
        var oc = ro - c;
        var bq = Vector3.Dot(oc, rd);
        var cq = Vector3.Dot(oc, oc) - (r * r);
        var h = (bq * bq) - cq;
        if (h < 0)
        {
            return;
        }

        var t = -bq - MathF.Sqrt(h);
        if (t >= 0 && (best < 0 || t < best))
        {
            best = t;
        }
    }
}
