using System.Numerics;

namespace Varkel.Engine.Physics;

/// <summary>A ray: an origin and a unit direction (the direction given is normalised).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 origin { get; }

    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + (direction * distance);

    public override string ToString() => $"Ray(origin {origin}, direction {direction})";
}

/// <summary>What a ray cast hit: the collider, the point, the distance along the ray and the surface normal.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, float distance, Vector3 normal)
    {
        this.collider = collider;
        this.point = point;
        this.distance = distance;
        this.normal = normal;
    }

    /// <summary>The collider that was hit; null in a default (empty) hit.</summary>
    public Collider? collider { get; }

    public Vector3 point { get; }

    public float distance { get; }

    /// <summary>Unit normal of the surface at the hit point, in world space.</summary>
    public Vector3 normal { get; }

    public Scenes.Transform? transform => collider?.transform;

    public Scenes.SceneObject? gameObject => collider?.gameObject;
}

/// <summary>An axis-aligned box in world space given by its centre and size.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size * 0.5f;

    public Vector3 min => center - extents;

    public Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
}

/// <summary>Ray casts against planes (<see cref="Plane"/>: normal · p + d = 0).</summary>
public static class PlaneExtensions
{
    /// <summary>
    /// Distance along the ray to the plane; false when the ray is parallel to it or the plane
    /// lies behind the origin (then <paramref name="enter"/> is 0 or the negative distance).
    /// </summary>
    public static bool Raycast(this Plane plane, Ray ray, out float enter)
    {
        var denom = Vector3.Dot(plane.Normal, ray.direction);
        if (MathF.Abs(denom) < 1e-6f)
        {
            enter = 0;
            return false;
        }

        enter = -(Vector3.Dot(plane.Normal, ray.origin) + plane.D) / denom;
        return enter > 0;
    }

    /// <summary>The plane with a unit normal through a point (the ground: normal up through the origin).</summary>
    public static Plane FromNormalAndPoint(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }
}
