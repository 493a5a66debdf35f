using System.Numerics;

namespace Varkel.Engine.Input;

/// <summary>
/// A tap: one finger down and up within <see cref="thresholdSeconds"/>, moving less than
/// <see cref="thresholdUnits"/>. Reports Ended (with the focus at the tap) or Failed.
/// </summary>
public sealed class TapGestureRecognizer : GestureRecognizer
{
    private double downTime;

    /// <summary>The longest time the finger may stay down.</summary>
    public float thresholdSeconds { get; set; } = 0.35f;

    /// <summary>The farthest the finger may move.</summary>
    public float thresholdUnits { get; set; } = 0.3f;

    protected override void TouchesBegan(IReadOnlyList<Finger> touches)
    {
        if (state != GestureRecognizerState.Possible)
        {
            return;
        }

        if (!TrackedTouchCountIsWithinRange)
        {
            SetState(GestureRecognizerState.Failed);
            return;
        }

        downTime = time;
        CalculateFocus();
    }

    protected override void TouchesMoved()
    {
        if (state != GestureRecognizerState.Possible)
        {
            return;
        }

        if (!TrackedTouchCountIsWithinRange || !WithinThresholds())
        {
            SetState(GestureRecognizerState.Failed);
        }
    }

    protected override void TouchesEnded()
    {
        if (state != GestureRecognizerState.Possible)
        {
            return;
        }

        SetState(TrackedTouchCountIsWithinRange && WithinThresholds() ? GestureRecognizerState.Ended : GestureRecognizerState.Failed);
    }

    private bool WithinThresholds()
    {
        CalculateFocus();
        return time - downTime <= thresholdSeconds + 1e-6
            && DistanceBetweenPoints(startFocusX, startFocusY, focusX, focusY) <= thresholdUnits;
    }
}

/// <summary>
/// A pan: the focus of the tracked touches (one by default; set both touch counts to 2 for a
/// two-finger pan) moves at least <see cref="thresholdUnits"/> from where it started (the mouse's
/// left-button finger also more than <see cref="GestureSystem.mousePanThresholdPixels"/>; the
/// mouse's virtual finger pairs begin on any movement). While the
/// touches rest below the threshold it reports Possible every frame; crossing it reports Began
/// and Executing at once; every later frame with the touches down reports Executing; lifting
/// reports Ended (Failed when it never began). A touch count leaving the range ends a running
/// pan and fails one that had not begun.
/// </summary>
public sealed class PanGestureRecognizer : GestureRecognizer
{
    public float thresholdUnits { get; set; } = 0.2f;

    protected override void TouchesBegan(IReadOnlyList<Finger> touches)
    {
        if (!TrackedTouchCountIsWithinRange)
        {
            OutOfRange();
            return;
        }

        CalculateFocus();
        if (state == GestureRecognizerState.Possible)
        {
            SetState(GestureRecognizerState.Possible);
        }
    }

    protected override void TouchesMoved()
    {
        if (!TrackedTouchCountIsWithinRange)
        {
            if (CurrentTrackedTouches.Count > maximumNumberOfTouchesToTrack)
            {
                OutOfRange();
            }

            return;
        }

        CalculateFocus();
        switch (state)
        {
            case GestureRecognizerState.Possible:
                if (PastThreshold())
                {
                    SetState(GestureRecognizerState.Began);
                    SetState(GestureRecognizerState.Executing);
                }
                else
                {
                    SetState(GestureRecognizerState.Possible);
                }

                break;
            case GestureRecognizerState.Began:
            case GestureRecognizerState.Executing:
                SetState(GestureRecognizerState.Executing);
                break;
        }
    }

    protected override void TouchesEnded()
    {
        if (state is GestureRecognizerState.Began or GestureRecognizerState.Executing)
        {
            CalculateFocus();
            SetState(GestureRecognizerState.Ended);
        }
        else if (state == GestureRecognizerState.Possible && CurrentTrackedTouches.Count >= minimumNumberOfTouchesToTrack)
        {
            SetState(GestureRecognizerState.Failed);
        }
    }

    private bool PastThreshold()
    {
        var pixels = Vector2.Distance(startFocus, focus);
        if (TrackingVirtualFingers)
        {
            return pixels > GestureSystem.VirtualPairTolerancePixels;
        }

        var past = DistanceUnits(pixels) >= thresholdUnits;
        return TrackingMouseFinger ? past && pixels > (system?.mousePanThresholdPixels ?? 0f) : past;
    }

    private void OutOfRange()
    {
        if (state is GestureRecognizerState.Began or GestureRecognizerState.Executing)
        {
            SetState(GestureRecognizerState.Ended);
        }
        else if (state == GestureRecognizerState.Possible && CurrentTrackedTouches.Count > maximumNumberOfTouchesToTrack)
        {
            SetState(GestureRecognizerState.Failed);
        }
    }
}

/// <summary>Shared tracking of a two-finger gesture: it runs while exactly two touches are tracked.</summary>
public abstract class TwoFingerGestureRecognizer : GestureRecognizer
{
    protected TwoFingerGestureRecognizer()
    {
        minimumNumberOfTouchesToTrack = 2;
        maximumNumberOfTouchesToTrack = 2;
    }

    protected abstract void PairStarted(Vector2 a, Vector2 b);

    /// <summary>The pair moved; answers whether the threshold is crossed (only asked in Possible).</summary>
    protected abstract bool PairMoved(Vector2 a, Vector2 b, bool running);

    protected override void TouchesBegan(IReadOnlyList<Finger> touches)
    {
        if (CurrentTrackedTouches.Count > maximumNumberOfTouchesToTrack)
        {
            Stop();
            return;
        }

        if (TrackedTouchCountIsWithinRange && state == GestureRecognizerState.Possible)
        {
            CalculateFocus();
            PairStarted(CurrentTrackedTouches[0].position, CurrentTrackedTouches[1].position);
        }
    }

    protected override void TouchesMoved()
    {
        if (!TrackedTouchCountIsWithinRange)
        {
            return;
        }

        CalculateFocus();
        var a = CurrentTrackedTouches[0].position;
        var b = CurrentTrackedTouches[1].position;
        switch (state)
        {
            case GestureRecognizerState.Possible:
                if (PairMoved(a, b, false))
                {
                    SetState(GestureRecognizerState.Began);
                    SetState(GestureRecognizerState.Executing);
                }

                break;
            case GestureRecognizerState.Began:
            case GestureRecognizerState.Executing:
                PairMoved(a, b, true);
                SetState(GestureRecognizerState.Executing);
                break;
        }
    }

    protected override void TouchesEnded() => Stop();

    private void Stop()
    {
        if (state is GestureRecognizerState.Began or GestureRecognizerState.Executing)
        {
            SetState(GestureRecognizerState.Ended);
        }
        else if (state == GestureRecognizerState.Possible && CurrentTrackedTouches.Count >= 2)
        {
            SetState(GestureRecognizerState.Failed);
        }
    }
}

/// <summary>
/// Two fingers turning about each other. <see cref="rotationRadians"/> is the turn since the
/// previous report, positive counter-clockwise as seen on the screen.
/// </summary>
public sealed class RotateGestureRecognizer : TwoFingerGestureRecognizer
{
    private float startAngle;
    private float lastAngle;

    /// <summary>The turn that makes the gesture begin (any turn of the mouse's virtual pair).</summary>
    public float angleThresholdRadians { get; set; } = 0.05f;

    public float rotationRadians { get; private set; }

    public float rotationDegrees => rotationRadians * 180f / MathF.PI;

    /// <summary>The turn since the gesture began to be tracked.</summary>
    public float totalRotationRadians { get; private set; }

    protected override void PairStarted(Vector2 a, Vector2 b)
    {
        startAngle = lastAngle = Angle(a, b);
        rotationRadians = 0f;
        totalRotationRadians = 0f;
    }

    protected override bool PairMoved(Vector2 a, Vector2 b, bool running)
    {
        var angle = Angle(a, b);
        totalRotationRadians = Wrap(angle - startAngle);
        var threshold = TrackingVirtualFingers ? VirtualPairToleranceRadians(a, b) : angleThresholdRadians;
        if (!running && MathF.Abs(totalRotationRadians) < threshold)
        {
            return false;
        }

        rotationRadians = Wrap(angle - lastAngle);
        lastAngle = angle;
        return true;
    }

    protected override void OnReset()
    {
        rotationRadians = 0f;
        totalRotationRadians = 0f;
    }

    // The turn that moves each finger of the pair by the pair's tolerance.
    private static float VirtualPairToleranceRadians(Vector2 a, Vector2 b) =>
        GestureSystem.VirtualPairTolerancePixels / MathF.Max(1f, Vector2.Distance(a, b) * 0.5f);

    // Screen y grows downwards, so the angle is negated to read counter-clockwise as positive.
    private static float Angle(Vector2 a, Vector2 b) => -MathF.Atan2(b.Y - a.Y, b.X - a.X);

    private static float Wrap(float radians)
    {
        while (radians > MathF.PI)
        {
            radians -= 2f * MathF.PI;
        }

        while (radians < -MathF.PI)
        {
            radians += 2f * MathF.PI;
        }

        return radians;
    }
}

/// <summary>
/// A pinch: the distance between two fingers changes by at least <see cref="thresholdUnits"/>.
/// <see cref="scaleMultiplier"/> is the ratio of the distance to the distance at the previous
/// report (above 1 when the fingers spread).
/// </summary>
public sealed class ScaleGestureRecognizer : TwoFingerGestureRecognizer
{
    private float startDistance;
    private float lastDistance;

    /// <summary>The change of distance that makes the gesture begin (any change for the mouse's virtual pair).</summary>
    public float thresholdUnits { get; set; } = 0.15f;

    public float scaleMultiplier { get; private set; } = 1f;

    protected override void PairStarted(Vector2 a, Vector2 b)
    {
        startDistance = lastDistance = Vector2.Distance(a, b);
        scaleMultiplier = 1f;
    }

    protected override bool PairMoved(Vector2 a, Vector2 b, bool running)
    {
        var d = Vector2.Distance(a, b);
        var threshold = TrackingVirtualFingers ? DistanceUnits(GestureSystem.VirtualPairTolerancePixels) : thresholdUnits;
        if (!running && DistanceUnits(MathF.Abs(d - startDistance)) < threshold)
        {
            return false;
        }

        scaleMultiplier = lastDistance <= 0.0001f ? 1f : d / lastDistance;
        lastDistance = d;
        return true;
    }

    protected override void OnReset() => scaleMultiplier = 1f;
}
