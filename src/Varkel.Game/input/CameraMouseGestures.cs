using System.Numerics;

namespace Varkel.Game.Input;

/// <summary>One frame of mouse input, in screen pixels from the top-left corner.</summary>
public readonly record struct MouseInputFrame(Vector2 position, bool leftDown, bool rightDown, float wheel);

/// <summary>
/// Stands in for the touch gestures on a desktop: the left button pans (one finger), the
/// wheel zooms (pinch), and a right-button drag turns (horizontal movement, the rotate
/// gesture) and tilts (vertical movement, the two-finger pan). Feeds the camera controls
/// exactly as their recognisers would.
/// </summary>
public sealed class CameraMouseGestures
{
    private readonly MoveCameraControl? pan;
    private readonly RotateAndScaleCameraControl? rotateAndScale;
    private bool leftWasDown;
    private bool panning;
    private Vector2 panStart;
    private bool rightWasDown;
    private Vector2 rightLast;

    public CameraMouseGestures(MoveCameraControl? pan, RotateAndScaleCameraControl? rotateAndScale)
    {
        this.pan = pan;
        this.rotateAndScale = rotateAndScale;
    }

    /// <summary>Mouse movement, in pixels, before a held left button starts panning.</summary>
    public float panThresholdPixels = 3f;

    /// <summary>Degrees of heading per pixel of horizontal right-button movement.</summary>
    public float rotateDegreesPerPixel = 0.3f;

    /// <summary>Zoom multiplier of one wheel notch.</summary>
    public float wheelZoomStep = 1.12f;

    /// <summary>True while the left button pans the camera.</summary>
    public bool isPanning => panning;

    public void Update(MouseInputFrame frame)
    {
        UpdatePan(frame);
        UpdateRightDrag(frame);
        if (frame.wheel != 0 && rotateAndScale != null)
        {
            rotateAndScale.OnScale(GestureState.Executing, MathF.Pow(wheelZoomStep, frame.wheel));
        }
    }

    private void UpdatePan(MouseInputFrame frame)
    {
        if (pan == null)
        {
            return;
        }

        if (frame.leftDown && !leftWasDown)
        {
            panning = false;
            panStart = frame.position;
            pan.OnPanStateUpdated(new PanGestureUpdate(GestureState.Possible, panStart, frame.position));
        }
        else if (frame.leftDown)
        {
            if (!panning && Vector2.Distance(frame.position, panStart) > panThresholdPixels)
            {
                panning = true;
                pan.OnPanStateUpdated(new PanGestureUpdate(GestureState.Began, panStart, frame.position));
            }

            pan.OnPanStateUpdated(new PanGestureUpdate(panning ? GestureState.Executing : GestureState.Possible, panStart, frame.position));
        }
        else if (leftWasDown)
        {
            pan.OnPanStateUpdated(new PanGestureUpdate(panning ? GestureState.Ended : GestureState.Failed, panStart, frame.position));
            panning = false;
        }

        leftWasDown = frame.leftDown;
    }

    private void UpdateRightDrag(MouseInputFrame frame)
    {
        if (rotateAndScale == null)
        {
            return;
        }

        if (frame.rightDown && rightWasDown)
        {
            var delta = frame.position - rightLast;
            if (delta.X != 0)
            {
                rotateAndScale.OnRotate(GestureState.Executing, -delta.X * rotateDegreesPerPixel);
            }

            if (delta.Y != 0)
            {
                rotateAndScale.OnTwoFingerPan(GestureState.Executing, delta.Y);
            }
        }

        rightWasDown = frame.rightDown;
        rightLast = frame.position;
    }
}
