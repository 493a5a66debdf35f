using System.Numerics;
using Varkel.Engine.Input;
using Varkel.Engine.Logging;

namespace Varkel.Game.Input;

/// <summary>
/// One-finger pan of the market camera: keeps the ground point under the finger under the
/// finger, through <see cref="MoveCameraComponent"/>; a finger that rests without panning
/// stops the camera from coasting.
/// </summary>
public sealed class MoveCameraControl
{
    /// <summary>Movement a pan needs before it begins, in the gesture system's distance units.</summary>
    public const float PanThresholdUnits = 0.01f;

    public MoveCameraComponent? moveComp;

    /// <summary>The real camera, for screen rays.</summary>
    public GameCamera? gameCamera;

    public Vector3 startPosition;

    public GestureRecognizerState lastState = GestureRecognizerState.Ended;

    public bool hasKeep;

    public GroundPlane groundPlane = GroundPlane.ground;

    /// <summary>False while the component is disabled: its recogniser is out of the gesture system.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>The pan recogniser's state-updated handler.</summary>
    public void OnPanStateUpdated(PanGestureUpdate update)
    {
        if (!enabled || moveComp == null)
        {
            return;
        }

        if (lastState == GestureRecognizerState.Possible && update.state == GestureRecognizerState.Possible)
        {
            if (!hasKeep)
            {
                moveComp.Keep();
                hasKeep = true;
            }
        }
        else if (hasKeep)
        {
            moveComp.keeping = false;
            hasKeep = false;
        }

        lastState = update.state;
        switch (update.state)
        {
            case GestureRecognizerState.Began:
                startPosition = moveComp.gameCamera?.position ?? Vector3.Zero;
                moveComp.BeginDrag();
                break;
            case GestureRecognizerState.Executing:
                var a = GetWorldPosition(update.startFocus);
                var b = GetWorldPosition(update.focus);
                moveComp.OnDrag(a - b + startPosition);
                break;
            case GestureRecognizerState.Ended:
            case GestureRecognizerState.Failed:
                moveComp.dragging = false;
                break;
        }
    }

    /// <summary>The ground point under a screen point; (0, 1, 0) when the ray misses the ground.</summary>
    public Vector3 GetWorldPosition(Vector2 screen)
    {
        if (gameCamera != null)
        {
            var ray = gameCamera.ScreenPointToRay(screen);
            if (groundPlane.Raycast(ray, out var enter))
            {
                return ray.GetPoint(enter);
            }
        }

        GameLog.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "MoveCameraControl.GetWorldPosition: not cast ground plane. ({0},{1})", screen.X, screen.Y));
        return new Vector3(0, 1, 0);
    }
}
