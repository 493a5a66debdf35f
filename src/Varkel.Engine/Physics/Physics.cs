using System.Numerics;
using Varkel.Engine.Hosting;

namespace Varkel.Engine.Physics;

/// <summary>
/// The colliders of one game host that ray casts can hit: a collider joins when it is enabled on
/// an active object and leaves when it is disabled, its object deactivated or destroyed.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> colliderList = new();

    private PhysicsWorld()
    {
    }

    /// <summary>The number of colliders that take part now.</summary>
    public int colliderCount => colliderList.Count;

    /// <summary>The colliders that take part now (the trigger volumes read them).</summary>
    internal List<Collider> colliders => colliderList;

    /// <summary>The world of a host (made on first use).</summary>
    public static PhysicsWorld Of(GameHost host) => host.Services.GetOrAdd(() => new PhysicsWorld());

    /// <summary>The nearest collider the ray enters within <paramref name="maxDistance"/> on a layer of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        for (var i = 0; i < colliderList.Count; i++)
        {
            var c = colliderList[i];
            if (!Physics.InMask(c.layer, layerMask) || !c.isActiveAndEnabled)
            {
                continue;
            }

            if (c.IntersectRay(ray, best, out var distance, out var normal) && (!found || distance < best))
            {
                best = distance;
                hit = new RaycastHit(c, ray.GetPoint(distance), distance, normal);
                found = true;
            }
        }

        return found;
    }

    /// <summary>Every collider the ray enters, nearest first, into <paramref name="results"/> (cleared first); answers the count.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers)
    {
        results.Clear();
        for (var i = 0; i < colliderList.Count; i++)
        {
            var c = colliderList[i];
            if (Physics.InMask(c.layer, layerMask) && c.isActiveAndEnabled && c.IntersectRay(ray, maxDistance, out var distance, out var normal))
            {
                results.Add(new RaycastHit(c, ray.GetPoint(distance), distance, normal));
            }
        }

        results.Sort(ByDistance);
        return results.Count;
    }

    internal void Add(Collider c)
    {
        if (c.world != null)
        {
            return;
        }

        c.world = this;
        c.worldIndex = colliderList.Count;
        colliderList.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (!ReferenceEquals(c.world, this))
        {
            return;
        }

        var last = colliderList.Count - 1;
        var index = c.worldIndex;
        if (index != last)
        {
            var moved = colliderList[last];
            colliderList[index] = moved;
            moved.worldIndex = index;
        }

        colliderList.RemoveAt(last);
        c.world = null;
        c.worldIndex = -1;
    }

    private static readonly Comparison<RaycastHit> ByDistance = (a, b) => a.distance.CompareTo(b.distance);
}

/// <summary>Ray casts against the colliders of a host, and against planes.</summary>
public static class Physics
{
    /// <summary>A mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The ground: normal straight up, through the origin (y = 0).</summary>
    public static readonly Plane groundPlane = new(Vector3.UnitY, 0f);

    /// <summary>The mask bit of a layer (0-31).</summary>
    public static int LayerBit(int layer) => 1 << layer;

    /// <summary>Whether a layer (0-31) is in a mask.</summary>
    public static bool InMask(int layer, int layerMask) => (layerMask & (1 << layer)) != 0;

    public static bool Raycast(GameHost host, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        PhysicsWorld.Of(host).Raycast(ray, out hit, maxDistance, layerMask);

    public static int RaycastAll(GameHost host, Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        PhysicsWorld.Of(host).RaycastAll(ray, results, maxDistance, layerMask);

    /// <summary>Where the ray meets the plane, when it does in front of its origin.</summary>
    public static bool Raycast(Plane plane, Ray ray, out Vector3 point)
    {
        if (plane.Raycast(ray, out var enter))
        {
            point = ray.GetPoint(enter);
            return true;
        }

        point = default;
        return false;
    }
}
