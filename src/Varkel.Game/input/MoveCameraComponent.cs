using System.Numerics;

namespace Varkel.Game.Input;

/// <summary>
/// Pans the camera rig inside a box: the camera may overshoot the box with rubber-band
/// resistance while a finger drags it, springs back to the box when released, and coasts
/// with inertia after a flick. Runs its step after every other update of the frame.
/// </summary>
public sealed class MoveCameraComponent
{
    private const float zeroSqr = 1e-10f;

    /// <summary>Lower corner of the allowed box.</summary>
    public Vector3 minPos = Vector3.Zero;

    /// <summary>Upper corner of the allowed box.</summary>
    public Vector3 maxPos = Vector3.Zero;

    /// <summary>The x axis follows the drag and is bounded.</summary>
    public bool horizontal = true;

    /// <summary>The y axis follows the drag and is bounded.</summary>
    public bool vertical = true;

    /// <summary>The z axis follows the drag and is bounded.</summary>
    public bool cameraZoom;

    /// <summary>Overshoot with rubber-band resistance while dragging.</summary>
    public bool elastic = true;

    /// <summary>Smooth time in seconds of the spring-back.</summary>
    public float elasticity = 0.1f;

    /// <summary>The node that is moved.</summary>
    public CameraNode? gameCamera;

    /// <summary>Keep moving after release.</summary>
    public bool inertia = true;

    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    public bool dragging;

    /// <summary>Hold still: no spring-back, no coasting.</summary>
    public bool keeping;

    public Vector3 startPosition;

    public Vector3 prevPosition;

    /// <summary>Estimated camera velocity, units per second.</summary>
    public Vector3 velocity = Vector3.Zero;

    public CameraBounds bounds;

    /// <summary>Makes the box from the corners; call once the scene has set them.</summary>
    public void Start()
    {
        bounds = CameraBounds.FromCorners(minPos, maxPos);
    }

    private Vector3 cameraPosition
    {
        get => gameCamera?.position ?? Vector3.Zero;
        set
        {
            if (gameCamera != null)
            {
                gameCamera.position = value;
            }
        }
    }

    public void BeginDrag()
    {
        dragging = true;

        // A new pan releases a camera that held still after its last coast.
        keeping = false;
        startPosition = prevPosition = cameraPosition;
    }

    public void OnDrag(Vector3 targetPos)
    {
        var p = startPosition;
        if (horizontal)
        {
            p.X = targetPos.X;
        }

        if (vertical)
        {
            p.Y = targetPos.Y;
        }

        if (cameraZoom)
        {
            p.Z = targetPos.Z;
        }

        var offset = InternalCalculateOffset(bounds, p, horizontal, vertical, cameraZoom);
        p += offset;
        if (elastic && offset.LengthSquared() >= zeroSqr)
        {
            p += RubberDelta(offset, bounds.size, horizontal, vertical, cameraZoom);
        }

        cameraPosition = p;
    }

    public void EndDrag()
    {
        dragging = false;
    }

    public void Keep()
    {
        keeping = true;
        var offset = InternalCalculateOffset(bounds, cameraPosition, horizontal, vertical, cameraZoom);
        if (offset.LengthSquared() < zeroSqr)
        {
            velocity = Vector3.Zero;
        }
    }

    public void Unkeep()
    {
        keeping = false;
    }

    /// <summary>The per-frame step, after all other updates; <paramref name="deltaTime"/> is the frame time in seconds.</summary>
    public void LateUpdate(float deltaTime)
    {
        if (deltaTime <= 0 || gameCamera == null)
        {
            return;
        }

        var position = cameraPosition;
        if (!dragging)
        {
            if (keeping)
            {
                return;
            }

            var offset = InternalCalculateOffset(bounds, position, horizontal, vertical, cameraZoom);
            var insideOnEveryAxis = MathF.Abs(offset.X) <= 0.01f && MathF.Abs(offset.Y) <= 0.01f && MathF.Abs(offset.Z) <= 0.01f;
            for (var axis = 0; axis < 3; axis++)
            {
                var o = CameraMath.Component(offset, axis);
                var value = CameraMath.Component(position, axis);
                var v = CameraMath.Component(velocity, axis);
                if (MathF.Abs(o) > 0.01f)
                {
                    value = CameraMath.SmoothDamp(value, value + o, ref v, elasticity, deltaTime);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0;
                    }
                }
                else if (velocity.LengthSquared() < zeroSqr)
                {
                    // Coasting has ended; hold still until a new pan. While another axis is
                    // still springing back the camera must not stop short of the box.
                    if (insideOnEveryAxis)
                    {
                        keeping = true;
                    }
                }
                else
                {
                    v *= MathF.Pow(decelerationRate, deltaTime);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0;
                    }

                    value += v * deltaTime;
                }

                velocity = CameraMath.WithComponent(velocity, axis, v);
                position = CameraMath.WithComponent(position, axis, value);
            }

            cameraPosition = position;
        }
        else if (inertia)
        {
            var newVelocity = (position - prevPosition) / deltaTime;
            velocity += (newVelocity - velocity) * Math.Clamp(deltaTime * 10f, 0f, 1f);
            prevPosition = position;
        }
    }

    /// <summary>How far <paramref name="value"/> must move to lie in [min, max].</summary>
    public static float InternalCalculateOffset(float min, float max, float value) => Math.Clamp(value, min, max) - value;

    /// <summary>Per enabled axis the move that brings <paramref name="pos"/> into the box; 0 on the others.</summary>
    public static Vector3 InternalCalculateOffset(CameraBounds bounds, Vector3 pos, bool horizontal, bool vertical, bool camerZoom) =>
        new(
            horizontal ? InternalCalculateOffset(bounds.min.X, bounds.max.X, pos.X) : 0f,
            vertical ? InternalCalculateOffset(bounds.min.Y, bounds.max.Y, pos.Y) : 0f,
            camerZoom ? InternalCalculateOffset(bounds.min.Z, bounds.max.Z, pos.Z) : 0f);

    /// <summary>
    /// The part of an overshoot the camera is allowed to show: grows with the overshoot but stays
    /// below 0.55 × the overshoot and never reaches <paramref name="range"/>. Points away from
    /// the box (the opposite sign of the correcting offset).
    /// </summary>
    public static float RubberDelta(float overStretching, float range)
    {
        if (range <= 0)
        {
            return 0f;
        }

        var sign = overStretching <= 0 ? 1f : -1f;
        return sign * (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / range) + 1f))) * range;
    }

    public static Vector3 RubberDelta(Vector3 overStretching, Vector3 size, bool horizontal, bool vertical, bool camerZoom) =>
        new(
            horizontal ? RubberDelta(overStretching.X, size.X) : 0f,
            vertical ? RubberDelta(overStretching.Y, size.Y) : 0f,
            camerZoom ? RubberDelta(overStretching.Z, size.Z) : 0f);
}
