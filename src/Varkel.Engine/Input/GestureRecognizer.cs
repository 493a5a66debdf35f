using System.Numerics;
using Varkel.Engine.Logging;

namespace Varkel.Engine.Input;

public enum GestureRecognizerState
{
    /// <summary>Watching touches; the gesture may still begin.</summary>
    Possible,

    Began,

    Executing,

    Ended,

    Failed,
}

/// <summary>
/// A gesture recogniser: it tracks the touches that began while it listened, computes their
/// focus (the centre of the tracked touches, in screen pixels) and moves through Possible,
/// Began, Executing, Ended and Failed, raising <see cref="StateUpdated"/> at every report.
/// After Ended or Failed it returns to Possible once its tracked touches are gone (at once when
/// <see cref="clearTrackedTouchesOnEndOrFail"/> is set: touches still down are then ignored).
/// Subclasses override <see cref="TouchesBegan"/>, <see cref="TouchesMoved"/> and
/// <see cref="TouchesEnded"/> and call <see cref="SetState"/>.
/// </summary>
public abstract class GestureRecognizer
{
    private readonly List<Finger> tracked = new();
    private readonly List<Finger> began = new();
    private readonly HashSet<int> ignored = new();
    private int focusTouchCount;

    public GestureRecognizerState state { get; private set; } = GestureRecognizerState.Possible;

    /// <summary>Raised at every state report, including repeated Executing and Possible reports.</summary>
    public event Action<GestureRecognizer>? StateUpdated;

    public int minimumNumberOfTouchesToTrack { get; set; } = 1;

    public int maximumNumberOfTouchesToTrack { get; set; } = 1;

    public bool clearTrackedTouchesOnEndOrFail { get; set; }

    /// <summary>A disabled recogniser ignores touches.</summary>
    public bool enabled { get; set; } = true;

    public GestureSystem? system { get; internal set; }

    public float focusX { get; private set; }

    public float focusY { get; private set; }

    public float startFocusX { get; private set; }

    public float startFocusY { get; private set; }

    /// <summary>Focus movement since the previous focus computation.</summary>
    public float deltaX { get; private set; }

    public float deltaY { get; private set; }

    /// <summary>Focus movement since the gesture's start focus.</summary>
    public float distanceX => focusX - startFocusX;

    public float distanceY => focusY - startFocusY;

    public Vector2 focus => new(focusX, focusY);

    public Vector2 startFocus => new(startFocusX, startFocusY);

    public IReadOnlyList<Finger> CurrentTrackedTouches => tracked;

    /// <summary>Real seconds of the gesture system's current frame.</summary>
    protected double time => system?.time ?? 0;

    /// <summary>True while touches are tracked and every one is a finger of the mouse's virtual pairs.</summary>
    protected bool TrackingVirtualFingers => TrackingOnly(static id => GestureSystem.IsVirtualFinger(id));

    /// <summary>True while touches are tracked and every one is the mouse's left-button finger.</summary>
    protected bool TrackingMouseFinger => TrackingOnly(static id => id == InputState.MouseFingerId);

    protected bool TrackedTouchCountIsWithinRange =>
        tracked.Count >= minimumNumberOfTouchesToTrack && tracked.Count <= maximumNumberOfTouchesToTrack;

    /// <summary>A distance in pixels in the recognisers' units (see <see cref="GestureSystem.pixelsPerUnit"/>).</summary>
    public float DistanceUnits(float pixels) => pixels / (system?.pixelsPerUnit ?? 96f);

    public float DistanceBetweenPoints(float x1, float y1, float x2, float y2) =>
        DistanceUnits(MathF.Sqrt((x2 - x1) * (x2 - x1) + (y2 - y1) * (y2 - y1)));

    /// <summary>Drops the tracked touches and returns to Possible without a report.</summary>
    public void Reset()
    {
        ResetInternal();
        OnReset();
    }

    /// <summary>
    /// Reports a state. Allowed: Possible from Possible (a repeated report); Began, Ended or
    /// Failed from Possible; Executing, Ended or Failed from Began or Executing. Anything else is
    /// refused (false).
    /// </summary>
    protected bool SetState(GestureRecognizerState value)
    {
        var from = state;
        var allowed = value switch
        {
            GestureRecognizerState.Possible => from == GestureRecognizerState.Possible,
            GestureRecognizerState.Began => from == GestureRecognizerState.Possible,
            GestureRecognizerState.Executing => from is GestureRecognizerState.Began or GestureRecognizerState.Executing,
            GestureRecognizerState.Ended => from is GestureRecognizerState.Possible or GestureRecognizerState.Began or GestureRecognizerState.Executing,
            GestureRecognizerState.Failed => from is GestureRecognizerState.Possible or GestureRecognizerState.Began or GestureRecognizerState.Executing,
            _ => false,
        };
        if (!allowed)
        {
            return false;
        }

        state = value;
        try
        {
            StateUpdated?.Invoke(this);
        }
        catch (Exception ex)
        {
            GameLog.LogException($"[{GetType().Name}] state handler failed. state-({value})", ex);
        }

        if (value is GestureRecognizerState.Ended or GestureRecognizerState.Failed && clearTrackedTouchesOnEndOrFail)
        {
            foreach (var t in tracked)
            {
                if (t.phase is not (FingerPhase.Ended or FingerPhase.Cancelled))
                {
                    ignored.Add(t.id);
                }
            }

            tracked.Clear();
        }

        return true;
    }

    /// <summary>Computes the focus of the tracked touches; false when none are tracked.</summary>
    protected bool CalculateFocus() => CalculateFocus(tracked);

    /// <summary>
    /// Computes the focus of the given touches. The first computation of a gesture, and any after
    /// the number of touches changed, sets the start focus (for the first) and no movement.
    /// </summary>
    protected bool CalculateFocus(IReadOnlyList<Finger> touches)
    {
        if (touches.Count == 0)
        {
            return false;
        }

        var sum = Vector2.Zero;
        for (var i = 0; i < touches.Count; i++)
        {
            sum += touches[i].position;
        }

        var f = sum / touches.Count;
        if (focusTouchCount == 0)
        {
            startFocusX = f.X;
            startFocusY = f.Y;
            deltaX = deltaY = 0f;
        }
        else if (focusTouchCount != touches.Count)
        {
            deltaX = deltaY = 0f;
            startFocusX += f.X - focusX;
            startFocusY += f.Y - focusY;
        }
        else
        {
            deltaX = f.X - focusX;
            deltaY = f.Y - focusY;
        }

        focusTouchCount = touches.Count;
        focusX = f.X;
        focusY = f.Y;
        return true;
    }

    /// <summary>New touches that began this frame (already added to the tracked touches).</summary>
    protected virtual void TouchesBegan(IReadOnlyList<Finger> touches)
    {
    }

    /// <summary>Tracked touches are still down (moved or resting) this frame.</summary>
    protected virtual void TouchesMoved()
    {
    }

    /// <summary>Tracked touches lifted this frame (still in the tracked touches during the call).</summary>
    protected virtual void TouchesEnded()
    {
    }

    /// <summary>The recogniser returned to Possible; clear per-gesture fields here.</summary>
    protected virtual void OnReset()
    {
    }

    internal void ResetInternal()
    {
        tracked.Clear();
        began.Clear();
        ignored.Clear();
        focusTouchCount = 0;
        state = GestureRecognizerState.Possible;
    }

    internal void ProcessTouches(List<Finger> touches)
    {
        if (!enabled)
        {
            if (tracked.Count > 0 || state != GestureRecognizerState.Possible)
            {
                Reset();
            }

            return;
        }

        if (state is GestureRecognizerState.Ended or GestureRecognizerState.Failed && tracked.Count == 0)
        {
            state = GestureRecognizerState.Possible;
            focusTouchCount = 0;
            OnReset();
        }

        began.Clear();
        var anyMoved = false;
        var anyEnded = false;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (ignored.Contains(t.id))
            {
                if (t.phase is FingerPhase.Ended or FingerPhase.Cancelled)
                {
                    ignored.Remove(t.id);
                }

                continue;
            }

            var index = IndexOf(t.id);
            if (t.phase == FingerPhase.Began)
            {
                if (index < 0)
                {
                    tracked.Add(t);
                    began.Add(t);
                }

                continue;
            }

            if (index < 0)
            {
                continue;
            }

            tracked[index] = t;
            if (t.phase is FingerPhase.Ended or FingerPhase.Cancelled)
            {
                anyEnded = true;
            }
            else
            {
                anyMoved = true;
            }
        }

        if (began.Count > 0)
        {
            if (state is GestureRecognizerState.Ended or GestureRecognizerState.Failed && tracked.Count == began.Count)
            {
                state = GestureRecognizerState.Possible;
                focusTouchCount = 0;
                OnReset();
            }

            TouchesBegan(began);
        }

        if (anyMoved && tracked.Count > 0)
        {
            TouchesMoved();
        }

        if (anyEnded)
        {
            TouchesEnded();
            for (var i = tracked.Count - 1; i >= 0; i--)
            {
                if (tracked[i].phase is FingerPhase.Ended or FingerPhase.Cancelled)
                {
                    tracked.RemoveAt(i);
                }
            }

            if (tracked.Count == 0)
            {
                focusTouchCount = 0;
            }
        }
    }

    private bool TrackingOnly(Func<int, bool> kind)
    {
        if (tracked.Count == 0)
        {
            return false;
        }

        for (var i = 0; i < tracked.Count; i++)
        {
            if (!kind(tracked[i].id))
            {
                return false;
            }
        }

        return true;
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < tracked.Count; i++)
        {
            if (tracked[i].id == id)
            {
                return i;
            }
        }

        return -1;
    }
}
