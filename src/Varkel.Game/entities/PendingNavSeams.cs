using System.Numerics;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Entities;

// Temporary: engine navigation lands with the navigation branch; this straight-line walker is removed on merge.

/// <summary>How far a path reaches its destination.</summary>
public enum NavPathStatus
{
    Complete = 0,
    Partial = 1,
    Invalid = 2,
}

/// <summary>Walks its object straight to a destination at a fixed speed.</summary>
public sealed class NavAgent : Component
{
    private Vector3 destinationField;

    public float speed { get; set; } = 3.5f;

    public bool isStopped { get; set; }

    public Vector3 velocity { get; private set; }

    public NavPathStatus pathStatus => NavPathStatus.Complete;

    public bool hasPath { get; private set; }

    public Vector3 destination
    {
        get => destinationField;
        set
        {
            destinationField = value;
            hasPath = true;
        }
    }

    protected override void Update()
    {
        velocity = Vector3.Zero;
        if (isStopped || !hasPath)
        {
            return;
        }

        var to = destinationField - transform.position;
        to.Y = 0;
        var distance = to.Length();
        var step = speed * host.Time.deltaTime;
        if (distance <= 1e-4f || step <= 0)
        {
            return;
        }

        var move = distance <= step ? to : to * (step / distance);
        transform.position += move;
        velocity = move / host.Time.deltaTime;
    }
}
