using System.Globalization;
using System.Numerics;
using Varkel.Engine.Input;
using Varkel.Engine.Logging;

namespace Varkel.Game.Input;

/// <summary>A (min, max) pair of floats.</summary>
public readonly record struct FloatRange(float min, float max)
{
    public float Clamp(float value) => Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));

    /// <summary>True when the range covers a whole turn, so a heading never needs clamping.</summary>
    public bool coversFullTurn => Math.Abs(max - min) >= 360f;
}

/// <summary>
/// Two-finger camera gestures about the ground point at the centre of the view: a rotate
/// gesture turns the heading, a two-finger vertical pan tilts, a pinch zooms by moving the
/// camera along its forward axis. With <see cref="enableLimit"/> each stays within its range.
/// </summary>
public sealed class RotateAndScaleCameraControl
{
    /// <summary>The node that is turned and moved.</summary>
    public VirtualCamera? vCamera;

    /// <summary>The main camera whose view centre is the pivot.</summary>
    public GameCamera? mainCamera;

    /// <summary>Degrees of tilt per unit (screen pixel) of upward two-finger movement.</summary>
    public float xRotateSpeed = 0.1f;

    public bool enableLimit;

    /// <summary>Allowed camera height.</summary>
    public FloatRange scaleRange;

    /// <summary>Allowed heading, degrees about the vertical axis.</summary>
    public FloatRange yRotateRange;

    /// <summary>Allowed tilt, degrees below the horizon.</summary>
    public FloatRange xRotateRange;

    public GroundPlane groundPlane = GroundPlane.ground;

    /// <summary>False while the component is disabled: its recognisers are out of the gesture system.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>A rotate recogniser executing: <paramref name="rotationDegrees"/> is its rotation since the last update.</summary>
    public void OnRotate(GestureRecognizerState state, float rotationDegrees)
    {
        if (!enabled || state != GestureRecognizerState.Executing || vCamera == null || !TryGetPivot(out var pivot))
        {
            return;
        }

        var current = CameraMath.Heading(vCamera.rotation);
        var wanted = current + rotationDegrees;
        if (enableLimit && !yRotateRange.coversFullTurn)
        {
            wanted = yRotateRange.Clamp(wanted);
        }

        Turn(pivot, Vector3.UnitY, wanted - current);
    }

    /// <summary>
    /// A two-finger pan executing: <paramref name="focusDeltaY"/> is its focus movement in screen
    /// pixels since the last update, y growing downward; moving up tilts the camera towards
    /// looking straight down.
    /// </summary>
    public void OnTwoFingerPan(GestureRecognizerState state, float focusDeltaY)
    {
        if (!enabled || state != GestureRecognizerState.Executing || vCamera == null || !TryGetPivot(out var pivot))
        {
            return;
        }

        var current = CameraMath.Tilt(vCamera.rotation);
        var wanted = current + (-focusDeltaY * xRotateSpeed);
        wanted = enableLimit ? xRotateRange.Clamp(wanted) : Math.Clamp(wanted, -89f, 89f);

        // Tilting down turns the forward axis about the right axis by a negative angle.
        Turn(pivot, vCamera.right, -(wanted - current));
    }

    /// <summary>A pinch executing: <paramref name="scaleMultiplier"/> > 1 when the fingers spread (zoom in).</summary>
    public void OnScale(GestureRecognizerState state, float scaleMultiplier)
    {
        if (!enabled || state != GestureRecognizerState.Executing || vCamera == null || scaleMultiplier <= 0 || !TryGetPivot(out _))
        {
            return;
        }

        var h = vCamera.position.Y;
        var wanted = h / scaleMultiplier;
        if (enableLimit)
        {
            wanted = scaleRange.Clamp(wanted);
        }

        // Moving d along the forward axis changes the height by d × forward.y.
        var down = -vCamera.forward.Y;
        if (down < 0.05f)
        {
            return;
        }

        vCamera.position += vCamera.forward * ((h - wanted) / down);
    }

    private void Turn(Vector3 pivot, Vector3 axis, float degrees)
    {
        var position = vCamera!.position;
        var rotation = vCamera.rotation;
        CameraMath.RotateAround(ref position, ref rotation, pivot, axis, degrees);
        vCamera.position = position;
        vCamera.rotation = rotation;
    }

    /// <summary>The ground point at the centre of the main camera's view.</summary>
    public bool TryGetPivot(out Vector3 pivot)
    {
        CameraRay ray;
        if (mainCamera != null)
        {
            ray = mainCamera.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        }
        else if (vCamera != null)
        {
            ray = new CameraRay(vCamera.position, vCamera.forward);
        }
        else
        {
            pivot = default;
            return false;
        }

        if (groundPlane.Raycast(ray, out var enter))
        {
            pivot = ray.GetPoint(enter);
            return true;
        }

        GameLog.LogError(string.Format(CultureInfo.InvariantCulture, "RotateCameraControl.OnDrag: not cast ground plane.({0})", ray.direction));
        pivot = default;
        return false;
    }
}
