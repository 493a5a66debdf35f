/*
 * Drives the gesture recognisers through a running host: touches or mouse state go to the input
 * state, a frame is run, and the states reported by the recognisers are compared with the expected
 * sequence. Input calls are seen by the frame that follows, so several calls before one frame act
 * as simultaneous fingers. The test framework builds a new instance for each test, so the host,
 * its fingers and its recognisers are not shared between tests. The later tests cover the mouse
 * standing in for two fingers and the UI keeping touches away from gestures.
 */
using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Input;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;

namespace Varkel.Engine.Tests.Input;

public class GestureTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly InputState input;
    private readonly GestureSystem gestures;

    public GestureTests()
    {
        input = InputSystem.Of(host).state;
        gestures = InputSystem.Of(host).gestures;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Subscribes before adding the recogniser, so nothing it reports once active is missed. The
    /// returned list is live: later frames append to it, and tests clear it to start a new scenario
    /// with the same recogniser.
    /// </summary>
    private List<GestureRecognizerState> Record(GestureRecognizer g)
    {
        var states = new List<GestureRecognizerState>();
        g.StateUpdated += r => states.Add(r.state);
        gestures.AddGesture(g);
        return states;
    }

    private void Frame() => host.RunFrames(1);

    // An 800 by 600 screen with an image that takes pointers over its top-left 100 by 100 pixels.
    private SceneObject ImageInTheCorner(UIEventSystem ui)
    {
        ui.screenSize = new Vector2(800, 600);
        var canvas = host.Scenes.CreateScene("ui").CreateObject("Canvas").AddComponent<Canvas>();
        // A reference resolution equal to the screen size keeps one canvas unit equal to one
        // pixel, so touch positions can be compared directly with the 100 by 100 rectangle.
        canvas.referenceResolution = new Vector2(800, 600);
        var image = canvas.gameObject.CreateChild("button");
        image.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        image.AddComponent<UIImage>();
        return image;
    }

    /// <summary>
    /// A finger outlives its release by one frame: it is still found with the phase Ended, and the
    /// lookup gives null only in the frame after. The delta covers one frame, here from x 10 to x
    /// 12.
    /// </summary>
    [Fact]
    public void Fingers_go_through_their_phases_frame_by_frame()
    {
        input.TouchDown(7, new Vector2(10, 10));
        Frame();
        Assert.Equal(FingerPhase.Began, input.GetFinger(7)!.phase);
        Frame();
        Assert.Equal(FingerPhase.Stationary, input.GetFinger(7)!.phase);
        input.TouchMove(7, new Vector2(12, 10));
        Frame();
        Assert.Equal(FingerPhase.Moved, input.GetFinger(7)!.phase);
        Assert.Equal(new Vector2(2, 0), input.GetFinger(7)!.delta);
        input.TouchUp(7);
        Frame();
        Assert.Equal(FingerPhase.Ended, input.GetFinger(7)!.phase);
        Frame();
        Assert.Null(input.GetFinger(7));

        // The mouse with its left button held appears among the fingers under its own id, next to
        // the real touch.
        input.SetMouse(new Vector2(5, 5), true, false);
        input.TouchDown(1, new Vector2(50, 50));
        Frame();
        Assert.True(input.GetFinger(InputState.MouseFingerId)!.isMouse);
        input.CancelAll();
        Frame();
        Assert.All(input.fingers, f => Assert.Equal(FingerPhase.Cancelled, f.phase));
    }

    [Fact]
    public void A_tap_ends_when_quick_and_still_and_fails_otherwise()
    {
        var tap = new TapGestureRecognizer();
        var states = Record(tap);

        input.TouchDown(1, new Vector2(100, 100));
        Frame();
        // The release itself carries a small shift of (3, 1), which a tap tolerates, and the focus
        // follows it to 103. The recogniser reports Ended alone, with no Began before it.
        input.TouchUp(1, new Vector2(103, 101));
        Frame();
        Assert.Equal([GestureRecognizerState.Ended], states);
        Assert.Equal(103f, tap.focusX);

        states.Clear();
        input.TouchDown(1, new Vector2(100, 100));
        Frame();
        // Sixty pixels is too far for a tap. The release that follows adds nothing, so the failure
        // is reported once.
        input.TouchMove(1, new Vector2(160, 100));
        Frame();
        input.TouchUp(1);
        Frame();
        Assert.Equal([GestureRecognizerState.Failed], states);

        states.Clear();
        input.TouchDown(1, new Vector2(100, 100));
        host.RunFrames(15); // half a second: too long
        input.TouchUp(1);
        Frame();
        Assert.Equal([GestureRecognizerState.Failed], states);

        states.Clear();
        input.TouchDown(1, new Vector2(100, 100));
        // Both fingers go down before the same frame, so the recogniser meets two touches at once
        // and fails a single time.
        input.TouchDown(2, new Vector2(200, 100));
        Frame();
        input.TouchUp(1);
        input.TouchUp(2);
        Frame();
        Assert.Equal([GestureRecognizerState.Failed], states);

        // The next single tap works again.
        states.Clear();
        // Uses the same recogniser after three failures, which shows that a failure does not leave
        // it stuck.
        input.TouchDown(3, new Vector2(10, 10));
        Frame();
        input.TouchUp(3);
        Frame();
        Assert.Equal([GestureRecognizerState.Ended], states);
    }

    [Fact]
    public void A_pan_reports_possible_while_resting_then_begins_past_its_threshold_and_ends_on_release()
    {
        var pan = new PanGestureRecognizer { thresholdUnits = 0.2f }; // 19.2 pixels at 96 per unit
        var states = Record(pan);

        input.TouchDown(1, new Vector2(100, 100));
        Frame();
        // The touch-down, this resting frame and the ten pixel move below give one Possible each,
        // which makes up the three entries expected.
        Frame();
        input.TouchMove(1, new Vector2(110, 100));
        Frame();
        Assert.Equal([GestureRecognizerState.Possible, GestureRecognizerState.Possible, GestureRecognizerState.Possible], states);

        // The finger is now 30 pixels from where it went down, past the 19.2 pixel threshold.
        // Began and Executing are both reported within this one frame, as entries 3 and 4.
        input.TouchMove(1, new Vector2(130, 100));
        Frame();
        Assert.Equal([GestureRecognizerState.Began, GestureRecognizerState.Executing], states[3..]);
        Assert.Equal(new Vector2(100, 100), pan.startFocus);
        Assert.Equal(new Vector2(130, 100), pan.focus);
        // The delta is the last frame's step, 110 to 130, and not the 30 pixels travelled since
        // touch-down. The start focus stays at the touch-down point and is not moved to where the
        // threshold was crossed.
        Assert.Equal(20f, pan.deltaX);

        input.TouchMove(1, new Vector2(130, 150));
        Frame();
        Assert.Equal(50f, pan.deltaY);
        input.TouchUp(1);
        Frame();
        // One Executing for the vertical move and one Ended for the release complete the seven
        // entries.
        Assert.Equal([GestureRecognizerState.Executing, GestureRecognizerState.Ended], states[5..]);

        // A second finger is out of a one-finger pan's range: a running pan ends.
        states.Clear();
        input.TouchDown(1, new Vector2(0, 0));
        Frame();
        input.TouchMove(1, new Vector2(50, 0));
        Frame();
        input.TouchDown(2, new Vector2(300, 300));
        Frame();
        Assert.Equal(GestureRecognizerState.Ended, states[^1]);
        input.TouchUp(1);
        input.TouchUp(2);
        // Both fingers must be lifted and gone before the recogniser is back at Possible, so a
        // second frame follows the release.
        Frame();
        Frame();
        Assert.Equal(GestureRecognizerState.Possible, pan.state);
    }

    [Fact]
    public void Two_finger_pan_rotate_and_scale_follow_a_pair_of_fingers()
    {
        // Equal minimum and maximum make this pan accept exactly two fingers, while pan1 keeps the
        // defaults and must stay out of the gesture.
        var pan2 = new PanGestureRecognizer { minimumNumberOfTouchesToTrack = 2, maximumNumberOfTouchesToTrack = 2 };
        var pan1 = new PanGestureRecognizer();
        var rotate = new RotateGestureRecognizer();
        var scale = new ScaleGestureRecognizer();
        var pan2States = Record(pan2);
        var pan1States = Record(pan1);
        var rotateStates = Record(rotate);
        var scaleStates = Record(scale);
        var turned = 0f;
        var zoom = 1f;
        // Rotation and scale are reported as steps since the last update, so turns are added and
        // zooms multiplied. Other states contribute the neutral values 0 and 1.
        rotate.StateUpdated += r => turned += r.state == GestureRecognizerState.Executing ? rotate.rotationRadians : 0f;
        scale.StateUpdated += r => zoom *= r.state == GestureRecognizerState.Executing ? scale.scaleMultiplier : 1f;

        var centre = new Vector2(400, 300);
        input.TouchDown(1, centre + new Vector2(-50, 0));
        input.TouchDown(2, centre + new Vector2(50, 0));
        Frame();

        // Turn a quarter counter-clockwise on the screen (y down) in ten steps while spreading to twice the distance.
        for (var i = 1; i <= 10; i++)
        {
            // With y pointing down, a negative angle turns counter-clockwise on the screen: 9
            // degrees per step, 90 after ten. The radius grows from 55 to 100 against a starting
            // 50. The fingers stay opposite each other, so their midpoint remains at the centre.
            var angle = -MathF.PI / 2 * i / 10f;
            var radius = 50f * (1f + i / 10f);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            input.TouchMove(1, centre - dir);
            input.TouchMove(2, centre + dir);
            Frame();
        }

        // The recogniser counts counter-clockwise as positive, the opposite sign of the angle fed
        // in. Steps reported outside Executing are not in the totals, which are compared to one
        // decimal.
        Assert.Equal(MathF.PI / 2, turned, 1);
        Assert.Equal(2f, zoom, 1);
        Assert.Equal([GestureRecognizerState.Began, GestureRecognizerState.Executing], rotateStates.Take(2));
        Assert.Equal([GestureRecognizerState.Began, GestureRecognizerState.Executing], scaleStates.Take(2));
        Assert.DoesNotContain(GestureRecognizerState.Began, pan1States);

        // Both fingers slide down: the two-finger pan executes with the focus moving.
        for (var i = 0; i < 3; i++)
        {
            // Moving both fingers by the same amount shifts the midpoint and leaves their spacing
            // and angle alone, so this part exercises the pan only.
            input.TouchMove(1, input.GetFinger(1)!.position + new Vector2(0, 20));
            input.TouchMove(2, input.GetFinger(2)!.position + new Vector2(0, 20));
            Frame();
        }

        Assert.Contains(GestureRecognizerState.Executing, pan2States);
        // Again the step of one frame: 20, although the pair has slid 60 in all.
        Assert.Equal(20f, pan2.deltaY, 3);

        input.TouchUp(1);
        input.TouchUp(2);
        Frame();
        Assert.Equal(GestureRecognizerState.Ended, rotateStates[^1]);
        Assert.Equal(GestureRecognizerState.Ended, scaleStates[^1]);
        Assert.Equal(GestureRecognizerState.Ended, pan2States[^1]);
    }

    [Fact]
    public void The_mouse_wheel_and_right_drag_stand_in_for_two_fingers()
    {
        var scale = new ScaleGestureRecognizer();
        var rotate = new RotateGestureRecognizer();
        var tilt = new PanGestureRecognizer { minimumNumberOfTouchesToTrack = 2, maximumNumberOfTouchesToTrack = 2 };
        var scaleStates = Record(scale);
        var rotateStates = Record(rotate);
        var tiltStates = Record(tilt);
        var zoom = 1f;
        scale.StateUpdated += _ => zoom *= scale.state == GestureRecognizerState.Executing ? scale.scaleMultiplier : 1f;

        // No button is held, so the mouse only provides the position at which the wheel acts.
        input.SetMouse(new Vector2(400, 300), false, false);
        input.AddWheel(1f);
        Frame();
        Frame();
        input.AddWheel(2f);
        Frame();
        // Notches combine by multiplying, so their exponents add: one notch and then two give the
        // per-notch factor to the power of three.
        Assert.Equal(MathF.Pow(1f + gestures.wheelScalePerNotch, 3), zoom, 3);
        // With no further wheel input the virtual pair is lifted within these frames, which ends
        // the scale gesture.
        host.RunFrames(10);
        Assert.Equal(GestureRecognizerState.Ended, scaleStates[^1]);

        // Wheel towards the user closes the pair.
        zoom = 1f;
        input.AddWheel(-1f);
        host.RunFrames(3);
        // One notch back gives the exact inverse of one notch forward, so equal turns of the wheel
        // cancel out.
        Assert.Equal(1f / (1f + gestures.wheelScalePerNotch), zoom, 3);
        // Gives the wheel's pair time to go, so that the right drag starts with a pair of its own.
        host.RunFrames(10);

        input.SetMouse(new Vector2(400, 300), false, true);
        Frame();
        input.SetMouse(new Vector2(440, 300), false, true);
        Frame();
        Assert.Contains(GestureRecognizerState.Executing, rotateStates);
        // Dragging right turns clockwise, hence the negative sign: 40 pixels give 40 times the
        // degrees per pixel. The recogniser holds radians, so the total is converted before
        // comparing.
        Assert.Equal(-40f * gestures.rightDragDegreesPerPixel, rotate.totalRotationRadians * 180f / MathF.PI, 2);
        input.SetMouse(new Vector2(440, 360), false, true);
        Frame();
        Assert.Contains(GestureRecognizerState.Executing, tiltStates);
        // Vertical movement of the same drag goes to the two-finger pan, with one pixel of mouse
        // travel giving one pixel of delta.
        Assert.Equal(60f, tilt.deltaY, 3);
        input.SetMouse(new Vector2(440, 360), false, false);
        // Releasing the button ends both gestures in this single frame, unlike the wheel, which
        // has no release.
        Frame();
        Assert.Equal(GestureRecognizerState.Ended, rotateStates[^1]);
        Assert.Equal(GestureRecognizerState.Ended, tiltStates[^1]);
    }

    [Fact]
    public void A_left_button_pan_waits_for_three_pixels_while_the_virtual_pairs_begin_on_any_movement()
    {
        var pan = new PanGestureRecognizer { thresholdUnits = 0.01f };
        var panStates = Record(pan);
        input.SetMouse(new Vector2(100, 100), true, false);
        Frame();
        // Exactly three pixels is not enough although the recogniser's own threshold is under one
        // pixel; the fourth pixel starts the pan. The mouse limit therefore applies on top of the
        // recogniser's threshold.
        input.SetMouse(new Vector2(103, 100), true, false);
        Frame();
        Assert.DoesNotContain(GestureRecognizerState.Began, panStates);
        input.SetMouse(new Vector2(104, 100), true, false);
        Frame();
        Assert.Equal([GestureRecognizerState.Began, GestureRecognizerState.Executing], panStates[^2..]);
        input.SetMouse(new Vector2(104, 100), false, false);
        Frame();

        // A real finger needs only the recogniser's own threshold (0.01 units: about one pixel).
        panStates.Clear();
        input.TouchDown(1, new Vector2(100, 100));
        Frame();
        input.TouchMove(1, new Vector2(102, 100));
        Frame();
        Assert.Contains(GestureRecognizerState.Began, panStates);
        input.TouchUp(1);
        Frame();
        // Taken out so that the recognisers added next are the only ones seeing the mouse pair.
        gestures.RemoveGesture(pan);

        // The right drag tilts and turns from its first pixel; the wheel zooms from a tenth of a notch.
        var rotate = new RotateGestureRecognizer();
        var tilt = new PanGestureRecognizer { minimumNumberOfTouchesToTrack = 2, maximumNumberOfTouchesToTrack = 2 };
        var scale = new ScaleGestureRecognizer();
        var rotateStates = Record(rotate);
        var tiltStates = Record(tilt);
        var scaleStates = Record(scale);
        input.SetMouse(new Vector2(400, 300), false, true);
        Frame();
        // One diagonal move feeds both gestures at once: the 2 pixels across become rotation and
        // the 5 pixels down become tilt.
        input.SetMouse(new Vector2(402, 305), false, true);
        Frame();
        Assert.Equal(GestureRecognizerState.Executing, tiltStates[^1]);
        Assert.Equal(5f, tilt.deltaY, 3);
        Assert.Equal(GestureRecognizerState.Executing, rotateStates[^1]);
        Assert.Equal(-2f * gestures.rightDragDegreesPerPixel, rotate.rotationDegrees, 3);
        // A right drag keeps the distance between its two virtual fingers, and the scale
        // recogniser reports nothing at all, not even Possible.
        Assert.Empty(scaleStates);
        input.SetMouse(new Vector2(402, 305), false, false);
        host.RunFrames(2);

        input.AddWheel(0.1f);
        host.RunFrames(2);
        Assert.Equal(GestureRecognizerState.Executing, scaleStates[^1]);
        // Fractions of a notch use the same power rule, with an exponent of 0.1, so smooth
        // scrolling adds up to the zoom of whole notches.
        Assert.Equal(MathF.Pow(1f + gestures.wheelScalePerNotch, 0.1f), scale.scaleMultiplier, 4);
    }

    [Fact]
    public void A_right_drag_right_after_the_wheel_still_turns()
    {
        var rotate = new RotateGestureRecognizer();
        var rotateStates = Record(rotate);
        input.SetMouse(new Vector2(400, 300), false, false);
        input.AddWheel(1f);
        Frame();

        // The wheel's finger pair is still down when the right button goes down.
        input.SetMouse(new Vector2(400, 300), false, true);
        Frame();
        // Six moves of ten pixels follow, each in its own frame, so the turn has several frames in
        // which to take over from the wheel's pair.
        for (var x = 410; x <= 460; x += 10)
        {
            input.SetMouse(new Vector2(x, 300), false, true);
            Frame();
        }

        Assert.Contains(GestureRecognizerState.Executing, rotateStates);
        input.SetMouse(new Vector2(460, 300), false, false);
        Frame();
        Assert.Equal(GestureRecognizerState.Ended, rotateStates[^1]);
    }

    [Fact]
    public void The_ui_filter_keeps_gestures_from_starting_on_widgets()
    {
        var ui = UIEventSystem.Of(host);
        var buttonObj = ImageInTheCorner(ui);
        var clicks = 0;
        buttonObj.AddComponent<UIButton>().onClick += () => clicks++;

        var tap = new TapGestureRecognizer();
        var pan = new PanGestureRecognizer();
        var tapStates = Record(tap);
        var panStates = Record(pan);
        // Installed after the recognisers were added, and it still applies to them.
        gestures.InstallUIFilter();

        // On the button: the button clicks, no game gesture sees the touch, even when it leaves the button.
        input.TouchDown(1, new Vector2(50, 50));
        Frame();
        input.TouchUp(1);
        Frame();
        input.TouchDown(2, new Vector2(50, 50));
        Frame();
        input.TouchMove(2, new Vector2(300, 300));
        Frame();
        input.TouchUp(2);
        Frame();
        // Only the first touch clicks. The second is released away from the button, which neither
        // clicks nor hands the touch to the game gestures.
        Assert.Equal(1, clicks);
        Assert.Empty(tapStates);
        Assert.Empty(panStates);

        // Off the widgets the gestures run.
        input.TouchDown(3, new Vector2(400, 400));
        Frame();
        input.TouchUp(3);
        Frame();
        Assert.Equal([GestureRecognizerState.Ended], tapStates);

        // While the UI blocks all pointers, the market sees nothing either.
        tapStates.Clear();
        // The position is the one that produced a tap just above, so the silence that follows
        // comes from the block and not from the place.
        ui.blockAllPointers = true;
        input.TouchDown(4, new Vector2(400, 400));
        Frame();
        input.TouchUp(4);
        Frame();
        Assert.Empty(tapStates);

        // Removed recognisers see nothing.
        ui.blockAllPointers = false;
        gestures.RemoveGesture(tap);
        input.TouchDown(5, new Vector2(400, 400));
        Frame();
        input.TouchUp(5);
        Frame();
        Assert.Empty(tapStates);
    }

    [Fact]
    public void The_recognisers_track_the_input_states_fingers_with_the_ui_hit_found_when_they_went_down()
    {
        var buttonObj = ImageInTheCorner(UIEventSystem.Of(host));
        var asked = new List<SceneObject?>();
        // Records what the system asks about and answers null, which leaves the touch available:
        // both fingers are tracked below.
        gestures.captureGestureHandler = obj =>
        {
            asked.Add(obj);
            return null;
        };
        var rotate = new RotateGestureRecognizer();
        gestures.AddGesture(rotate);

        input.TouchDown(1, new Vector2(50, 50));
        input.TouchDown(2, new Vector2(400, 400));
        Frame();
        Assert.Same(buttonObj, input.GetFinger(1)!.uiHit);
        Assert.Null(input.GetFinger(2)!.uiHit);
        // One question per finger, in the order they went down, with null for the finger that hit
        // no widget.
        Assert.Equal([buttonObj, null], asked);
        // The recogniser holds the input state's own finger objects and not copies, so a
        // recogniser reads the same uiHit, position and phase as other users of the input.
        Assert.Same(input.GetFinger(1), rotate.CurrentTrackedTouches[0]);
        Assert.Same(input.GetFinger(2), rotate.CurrentTrackedTouches[1]);

        // Leaving the button asks nothing again: the touch keeps what it began on.
        input.TouchMove(1, new Vector2(300, 300));
        Frame();
        Assert.Equal(2, asked.Count);
        Assert.Same(buttonObj, input.GetFinger(1)!.uiHit);
        input.TouchUp(1);
        input.TouchUp(2);
        // Two frames let the real fingers end and disappear, so the tracked touches below belong
        // to the mouse pair.
        host.RunFrames(2);

        // The right drag's pair, which the UI never routes, is asked about once when it goes down.
        asked.Clear();
        // The pointer at x 120 is off the 100 pixel wide image, yet one finger of the pair placed
        // around it lands on the button and the other does not. The move to 130 asks no further
        // question.
        input.SetMouse(new Vector2(120, 50), false, true);
        Frame();
        input.SetMouse(new Vector2(130, 50), false, true);
        Frame();
        Assert.Equal([buttonObj, null], asked);
        Assert.Same(buttonObj, rotate.CurrentTrackedTouches[0].uiHit);
    }
}
