using System.Numerics;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Input;

/// <summary>
/// Runs the gesture recognisers of one host once a frame on the fingers the UI did not take.
/// The recognisers see the input state's own <see cref="Finger"/> objects. A touch is decided at
/// touch-down: the <see cref="captureGestureHandler"/> is asked about the UI object the UI's
/// routing found under it (<see cref="Finger.uiHit"/>; true: the UI captures it and no gesture
/// sees it; false: gestures see it; null or no handler: gestures see it). On the desktop the
/// mouse stands in for the fingers: the left button is one finger (a pan by it begins only past
/// <see cref="mousePanThresholdPixels"/>), a right-button drag moves and turns a pair of virtual
/// fingers (two-finger pan and rotate) and the wheel spreads or closes a pair (scale). The virtual
/// pairs move exactly as the mouse says, so the two-finger recognisers begin on their first
/// movement, without a threshold.
/// </summary>
public sealed class GestureSystem
{
    public const int RightDragFingerA = -10;
    public const int RightDragFingerB = -11;
    public const int WheelFingerA = -12;
    public const int WheelFingerB = -13;

    /// <summary>Movement of a virtual finger pair, in pixels, below which it is rounding of the pair's geometry, not the mouse.</summary>
    public const float VirtualPairTolerancePixels = 0.01f;

    private readonly InputSystem input;
    private readonly List<GestureRecognizer> gesturesField = new();
    private readonly List<GestureRecognizer> running = new();
    private readonly List<Finger> touches = new();
    private readonly Finger rightA = new(RightDragFingerA);
    private readonly Finger rightB = new(RightDragFingerB);
    private readonly Finger wheelA = new(WheelFingerA);
    private readonly Finger wheelB = new(WheelFingerB);
    private bool rightPair;
    private float rightAngle;
    private Vector2 rightCentre;
    private bool wheelPair;
    private bool wheelPairStarted;
    private float wheelSpacing;
    private float wheelPending;
    private float wheelIdle;
    private Vector2 wheelCentre;

    internal GestureSystem(InputSystem input)
    {
        this.input = input;
    }

    /// <summary>Screen pixels per distance unit of the recognisers' thresholds (a unit is an inch of the screen).</summary>
    public float pixelsPerUnit { get; set; } = 96f;

    /// <summary>Decides per touch-down whether the UI object under it captures the touch; see the class remarks.</summary>
    public Func<SceneObject?, bool?>? captureGestureHandler { get; set; }

    public bool emulateTwoFingersWithMouse { get; set; } = true;

    /// <summary>
    /// Pixels the mouse's left-button finger must move, beyond its own threshold, before a pan
    /// begins: a click that jitters by a pixel or two stays a click.
    /// </summary>
    public float mousePanThresholdPixels { get; set; } = 3f;

    /// <summary>Spread of the virtual finger pair per wheel notch (0.12: twelve percent, one notch zooms by 1.12).</summary>
    public float wheelScalePerNotch { get; set; } = 0.12f;

    /// <summary>Turn of the virtual finger pair per pixel of horizontal right-button drag.</summary>
    public float rightDragDegreesPerPixel { get; set; } = 0.3f;

    /// <summary>Distance between the two virtual fingers when a pair starts.</summary>
    public float virtualFingerSpacing { get; set; } = 200f;

    /// <summary>Real seconds without wheel movement after which the wheel's finger pair lifts.</summary>
    public float wheelIdleSeconds { get; set; } = 0.25f;

    /// <summary>Real seconds since the host started, as of this frame.</summary>
    public double time => input.state.time;

    public IReadOnlyList<GestureRecognizer> gestures => gesturesField;

    /// <summary>True for the fingers of the mouse's virtual pairs (right drag and wheel).</summary>
    public static bool IsVirtualFinger(int id) => id is RightDragFingerA or RightDragFingerB or WheelFingerA or WheelFingerB;

    public void AddGesture(GestureRecognizer gesture)
    {
        if (gesturesField.Contains(gesture))
        {
            return;
        }

        gesture.system = this;
        gesture.ResetInternal();
        gesturesField.Add(gesture);
    }

    public void RemoveGesture(GestureRecognizer gesture)
    {
        if (gesturesField.Remove(gesture))
        {
            gesture.ResetInternal();
            gesture.system = null;
        }
    }

    /// <summary>
    /// The UI filter: touches that begin on a UI graphic that takes pointers are captured by the UI.
    /// Answers the installed handler, so its owner can tell whether it is still the one in place.
    /// </summary>
    public Func<SceneObject?, bool?> InstallUIFilter()
    {
        Func<SceneObject?, bool?> handler = obj => obj != null || input.pointerRouter is { blockAllPointers: true } ? true : null;
        captureGestureHandler = handler;
        return handler;
    }

    internal void Process(InputState state, float deltaTime)
    {
        touches.Clear();
        var fingers = state.fingers;
        for (var i = 0; i < fingers.Count; i++)
        {
            AddTouch(fingers[i]);
        }

        if (emulateTwoFingersWithMouse)
        {
            EmulateRightDrag(state);
            EmulateWheel(state, deltaTime);
        }

        running.Clear();
        running.AddRange(gesturesField);
        for (var i = 0; i < running.Count; i++)
        {
            var g = running[i];
            if (g.system == this)
            {
                g.ProcessTouches(touches);
            }
        }
    }

    private void AddTouch(Finger finger)
    {
        if (finger.phase == FingerPhase.Began)
        {
            finger.capturedByUI = captureGestureHandler?.Invoke(finger.uiHit) == true;
        }

        if (!finger.capturedByUI)
        {
            touches.Add(finger);
        }
    }

    // The UI never routes the mouse's virtual fingers: the UI object under one is found here, once, when it goes down.
    private void VirtualTouch(Finger finger, Vector2 position, FingerPhase phase)
    {
        finger.phase = phase;
        finger.previousPosition = phase == FingerPhase.Began ? position : finger.position;
        finger.position = position;
        if (phase == FingerPhase.Began)
        {
            finger.startPosition = position;
            finger.startTime = input.state.time;
            finger.uiHit = captureGestureHandler == null ? null : input.pointerRouter?.HitTest(position);
        }

        AddTouch(finger);
    }

    private void EmulateRightDrag(InputState state)
    {
        // A right drag waits until the wheel's pair has lifted, so the recognisers never see both pairs.
        if (state.rightButton && !rightPair && !wheelPair)
        {
            rightPair = true;
            rightAngle = 0f;
            rightCentre = state.mousePosition;
            var (a, b) = Pair(rightCentre, virtualFingerSpacing, 0f);
            VirtualTouch(rightA, a, FingerPhase.Began);
            VirtualTouch(rightB, b, FingerPhase.Began);
            return;
        }

        if (!rightPair)
        {
            return;
        }

        rightCentre = state.mousePosition;
        rightAngle = (state.mousePosition.X - state.rightButtonPressPosition.X) * rightDragDegreesPerPixel * MathF.PI / 180f;
        var (na, nb) = Pair(rightCentre, virtualFingerSpacing, rightAngle);
        var phase = !state.rightButton ? FingerPhase.Ended : na != rightA.position || nb != rightB.position ? FingerPhase.Moved : FingerPhase.Stationary;
        VirtualTouch(rightA, na, phase);
        VirtualTouch(rightB, nb, phase);
        if (phase == FingerPhase.Ended)
        {
            rightPair = false;
        }
    }

    private void EmulateWheel(InputState state, float deltaTime)
    {
        var wheel = state.mouseWheel;
        if (!wheelPair)
        {
            if (wheel == 0f || rightPair)
            {
                return;
            }

            wheelPair = true;
            wheelPairStarted = false;
            wheelCentre = state.mousePosition;
            wheelSpacing = virtualFingerSpacing;
            wheelPending = wheel;
            wheelIdle = 0f;
            var (a, b) = Pair(wheelCentre, wheelSpacing, 0f);
            VirtualTouch(wheelA, a, FingerPhase.Began);
            VirtualTouch(wheelB, b, FingerPhase.Began);
            return;
        }

        wheelPending += wheel;
        if (wheel != 0f)
        {
            wheelIdle = 0f;
        }
        else if (wheelPairStarted)
        {
            wheelIdle += deltaTime;
        }

        wheelPairStarted = true;
        var phase = FingerPhase.Stationary;
        if (wheelPending != 0f)
        {
            wheelSpacing *= MathF.Pow(1f + wheelScalePerNotch, wheelPending);
            wheelPending = 0f;
            phase = FingerPhase.Moved;
        }
        else if (wheelIdle >= wheelIdleSeconds || state.rightButton)
        {
            // Idle, or the right button went down: the pair lifts now and the right drag takes over.
            phase = FingerPhase.Ended;
        }

        var (na, nb) = Pair(wheelCentre, wheelSpacing, 0f);
        VirtualTouch(wheelA, na, phase);
        VirtualTouch(wheelB, nb, phase);
        if (phase == FingerPhase.Ended)
        {
            wheelPair = false;
        }
    }

    private static (Vector2 a, Vector2 b) Pair(Vector2 centre, float spacing, float angle)
    {
        var half = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (spacing * 0.5f);
        return (centre - half, centre + half);
    }
}
