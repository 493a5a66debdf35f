using System.Numerics;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Navigation;

/// <summary>How much of the way to its destination an agent's route covers.</summary>
public enum NavPathStatus
{
    /// <summary>The route ends at the destination.</summary>
    Complete = 0,

    /// <summary>The destination cannot be reached: the route ends at the reachable cell nearest to it.</summary>
    Partial = 1,

    /// <summary>No route: the agent does not stand on the walkable surface, or has no destination.</summary>
    Invalid = 2,
}

/// <summary>
/// Moves its object over its host's walkable surface (<see cref="NavigationWorld.grid"/>) towards a
/// destination, at <see cref="speed"/> units per second of game time, keeping a little distance from
/// the other agents. It stops by itself at the destination (velocity zero). The route is worked out
/// in the next navigation step after <see cref="SetDestination"/> (<see cref="pathPending"/> until
/// then); all agents are moved once a frame, before the components' updates. The agent keeps its
/// object's height.
/// </summary>
public sealed class NavAgent : Component
{
    internal NavigationWorld? world;
    internal int worldIndex = -1;

    // Route state, kept by the navigation world.
    internal Vector3 destinationField;
    internal bool hasDestination;
    internal bool routeDirty;
    internal NavField? field;
    internal int routeVersion = -1;
    internal int goalCell = -1;
    internal Vector3 goalPoint;
    internal bool arrived;
    internal Vector3 position;
    internal Vector3 steer;

    // What the field says of the cell the agent is in (-1: worked out on the next look).
    internal int stepCell = -1;
    internal sbyte stepMove;
    internal Vector3 stepNext;
    internal Vector3 stepAim;
    internal float stepRest;

    // The world has read the agent's position before (a standing agent's remaining distance is worked out again only when it was moved since).
    internal bool settled;

    /// <summary>Units per second of game time.</summary>
    public float speed { get; set; } = 3.5f;

    /// <summary>Radius the other agents keep clear of.</summary>
    public float radius { get; set; } = 0.4f;

    /// <summary>Distance from the destination at which the agent stops.</summary>
    public float stoppingDistance { get; set; } = 0.1f;

    /// <summary>Turns the object to face the way it walks.</summary>
    public bool updateRotation { get; set; } = true;

    /// <summary>While set the agent stands still (others still keep clear of it); its route is kept.</summary>
    public bool isStopped { get; set; }

    /// <summary>The position the agent walks to (the last one set).</summary>
    public Vector3 destination => destinationField;

    /// <summary>World velocity of the last step (zero while stopped or arrived).</summary>
    public Vector3 velocity { get; internal set; }

    /// <summary>Length of the rest of the route along the grid; 0 once arrived; +∞ without a route.</summary>
    public float remainingDistance { get; internal set; } = float.PositiveInfinity;

    public NavPathStatus pathStatus { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>A destination is set and its route was found (complete or partial) and not walked to the end yet.</summary>
    public bool hasPath => hasDestination && !routeDirty && pathStatus != NavPathStatus.Invalid && !arrived;

    /// <summary>A destination was set and its route is worked out in the next navigation step.</summary>
    public bool pathPending => hasDestination && routeDirty;

    /// <summary>Sets the position to walk to; the route follows in the next navigation step. False when the agent is not on a surface's host.</summary>
    public bool SetDestination(Vector3 target)
    {
        destinationField = target;
        hasDestination = true;
        routeDirty = true;
        arrived = false;
        return world != null;
    }

    protected override void OnEnable() => NavigationWorld.Of(host).Add(this);

    protected override void OnDisable()
    {
        world?.Remove(this);
        velocity = Vector3.Zero;
    }
}
