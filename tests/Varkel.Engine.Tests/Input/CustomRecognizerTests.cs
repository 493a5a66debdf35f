/*
 * Shows that a recogniser written outside the engine can run its own state sequence on the public
 * base class. The nested recogniser moves from Began through Executing to Ended, or to Failed, as
 * the base calls its three touch overrides during a frame. The test feeds touches to the input
 * state, runs frames and compares the states collected through StateUpdated. One recogniser serves
 * three scenarios in a row, so each relies on the one before having released its touches.
 */
using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Input;

namespace Varkel.Engine.Tests.Input;

public class CustomRecognizerTests
{
    /// <summary>
    /// A hold-then-drag recogniser written on the public base: it begins at touch-down when the
    /// touch starts inside a target area, fails if it moves too far before the hold time, then
    /// executes on every move and ends on release.
    /// </summary>
    private sealed class HoldDragRecognizer : GestureRecognizer
    {
        private double downAt;

        public HoldDragRecognizer()
        {
            clearTrackedTouchesOnEndOrFail = true;
        }

        public float holdSeconds { get; set; } = 0.2f;

        public float thresholdUnits { get; set; } = 0.1f;

        public (float x0, float x1) targetX { get; set; } = (0f, 100f);

        protected override void TouchesBegan(IReadOnlyList<Finger> touches)
        {
            downAt = time;
            // The focus has to be computed before the state is chosen, because the target test
            // reads focusX. The range is half open: with the default target 0 is inside and 100 is
            // outside.
            CalculateFocus(CurrentTrackedTouches);
            SetState(focusX >= targetX.x0 && focusX < targetX.x1 ? GestureRecognizerState.Began : GestureRecognizerState.Failed);
        }

        /// <summary>
        /// This must also run while the finger rests, since the hold is completed here and nowhere
        /// else.
        /// </summary>
        protected override void TouchesMoved()
        {
            CalculateFocus();
            if (state == GestureRecognizerState.Began && TrackedTouchCountIsWithinRange)
            {
                // Distance is tested before time, so a touch that has both moved too far and been
                // held long enough still fails. Once Executing, the threshold no longer applies.
                if (DistanceBetweenPoints(startFocusX, startFocusY, focusX, focusY) > thresholdUnits)
                {
                    SetState(GestureRecognizerState.Failed);
                }
                else if (time - downAt >= holdSeconds)
                {
                    SetState(GestureRecognizerState.Executing);
                }
            }
            else if (state == GestureRecognizerState.Executing)
            {
                SetState(GestureRecognizerState.Executing);
            }
        }

        protected override void TouchesEnded()
        {
            if (state is GestureRecognizerState.Began or GestureRecognizerState.Executing)
            {
                CalculateFocus();
                SetState(GestureRecognizerState.Ended);
            }
            else
            {
                SetState(GestureRecognizerState.Failed);
            }
        }
    }

    [Fact]
    public void A_recogniser_written_on_the_base_runs_its_own_state_sequence()
    {
        using var host = new GameHost();
        var system = InputSystem.Of(host);
        var input = system.state;
        var drag = new HoldDragRecognizer();
        var states = new List<GestureRecognizerState>();
        drag.StateUpdated += g => states.Add(g.state);
        system.gestures.AddGesture(drag);

        // Outside the target: fails at once.
        input.TouchDown(1, new Vector2(300, 50));
        host.RunFrames(1);
        Assert.Equal([GestureRecognizerState.Failed], states);
        input.TouchMove(1, new Vector2(320, 50));
        host.RunFrames(1);
        input.TouchUp(1);
        host.RunFrames(1);
        // The move and the release after the failure added no second entry, so a failed touch is
        // not reported again.
        Assert.Single(states);

        // Inside: begins, holds, then follows the finger and ends where it is lifted.
        states.Clear();
        input.TouchDown(2, new Vector2(50, 50));
        // Eight frames are the touch-down and seven more, about 0.23 seconds at thirty frames a
        // second, which is just past the 0.2 second hold.
        host.RunFrames(8);
        // Executing may be reported on several resting frames, so repeats are removed before
        // comparing.
        Assert.Equal([GestureRecognizerState.Began, GestureRecognizerState.Executing], states.Distinct());
        input.TouchMove(2, new Vector2(90, 80));
        host.RunFrames(1);
        // The distance is measured from the touch-down point: (90, 80) less (50, 50).
        Assert.Equal(new Vector2(40, 30), new Vector2(drag.distanceX, drag.distanceY));
        input.TouchUp(2, new Vector2(95, 80));
        host.RunFrames(1);
        Assert.Equal(GestureRecognizerState.Ended, states[^1]);
        // The release position differs from the last move, so 95 shows that TouchesEnded
        // recalculated the focus.
        Assert.Equal(95f, drag.focusX);

        // Moving before the hold time fails it; a recogniser removed from a handler stops cleanly.
        states.Clear();
        // Added after the recording handler, so Failed is already in the list when the recogniser
        // is removed in the middle of its own notification.
        drag.StateUpdated += g =>
        {
            if (g.state == GestureRecognizerState.Failed)
            {
                system.gestures.RemoveGesture(g);
            }
        };
        input.TouchDown(3, new Vector2(50, 50));
        host.RunFrames(1);
        input.TouchMove(3, new Vector2(80, 50));
        host.RunFrames(1);
        Assert.Equal([GestureRecognizerState.Began, GestureRecognizerState.Failed], states);
        Assert.Empty(system.gestures.gestures);
        input.TouchUp(3);
        host.RunFrames(2);
        Assert.Equal(2, states.Count);
        // Removal brings the recogniser back to Possible without reporting it, as the count of two
        // shows.
        Assert.Equal(GestureRecognizerState.Possible, drag.state);
    }
}
