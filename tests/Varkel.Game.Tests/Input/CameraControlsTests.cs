/*
 * Checks the camera controls by calling their gesture handlers directly, with no host or gesture
 * system in between. The pan test wires a MoveCameraControl to a bare component, while the zoom,
 * tilt and heading tests build a 120 by 120 rig and read the result from its virtual camera. The
 * pivot is taken before and after a gesture, because zooming and tilting must leave the ground
 * point in view where it is. Two tests aim a camera above the horizon so that the ground ray
 * misses, and read the error from a LogCapture opened before the call.
 */
using System.Numerics;
using Varkel.Engine.Input;
using Varkel.Engine.Logging;
using Varkel.Game.Input;

namespace Varkel.Game.Tests.Input;

public class CameraControlsTests
{
    private static MarketCameraRig Rig() => new(120, 120);

    /// <summary>
    /// Follows the camera's ray through a screen point to its hit on the ground plane. A miss fails
    /// the test here, so callers get no point from a failed raycast.
    /// </summary>
    private static Vector3 Ground(GameCamera camera, Vector2 screen)
    {
        var ray = camera.ScreenPointToRay(screen);
        Assert.True(GroundPlane.ground.Raycast(ray, out var t));
        return ray.GetPoint(t);
    }

    [Fact]
    public void AFingerRestingWithoutPanningKeepsTheCameraStillOnce()
    {
        // The camera has to count as inside the box, because Keep clears the velocity there but
        // holds it when the camera is outside.
        var comp = new MoveCameraComponent { gameCamera = new CameraNode("n") { position = new Vector3(5, 0, 5) }, maxPos = new Vector3(10, 0, 10) };
        comp.Start();
        var control = new MoveCameraControl { moveComp = comp, gameCamera = new GameCamera("c") };
        comp.velocity = new Vector3(30, 0, 0);

        // A single Possible update does not yet count as resting. The second one in a row sets the
        // hold and zeroes the velocity of 30.
        control.OnPanStateUpdated(new PanGestureUpdate(GestureRecognizerState.Possible, default, default));
        Assert.False(comp.keeping);
        control.OnPanStateUpdated(new PanGestureUpdate(GestureRecognizerState.Possible, default, default));
        Assert.True(comp.keeping && control.hasKeep);
        Assert.Equal(Vector3.Zero, comp.velocity);

        // The finger starts to pan: the hold is released.
        control.OnPanStateUpdated(new PanGestureUpdate(GestureRecognizerState.Began, default, default));
        Assert.False(comp.keeping || control.hasKeep);
        Assert.True(comp.dragging);
        // A failed pan must end the drag as well, or the component would stay in its dragging
        // state after the finger is gone.
        control.OnPanStateUpdated(new PanGestureUpdate(GestureRecognizerState.Failed, default, default));
        Assert.False(comp.dragging);
    }

    [Fact]
    public void APanRayThatMissesTheGroundLogsAndUsesTheFallbackPoint()
    {
        // A positive tilt looks down, so -30 points the view above the horizon and the ray from
        // height 10 cannot meet the ground.
        var camera = new GameCamera("c") { position = new Vector3(0, 10, 0), rotation = CameraMath.FromHeadingTilt(0, -30) };
        var control = new MoveCameraControl { gameCamera = camera };
        using var log = LogCapture.Start();
        var p = control.GetWorldPosition(new Vector2(640, 100));
        Assert.Equal(new Vector3(0, 1, 0), p);
        Assert.Contains("MoveCameraControl.GetWorldPosition: not cast ground plane. (640,100)", log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ZoomStopsAtTheHeightRangeAndKeepsThePivot()
    {
        var rig = Rig();
        var range = rig.rotateAndScale.scaleRange;
        rig.rotateAndScale.TryGetPivot(out var pivot);
        // The height is divided by the scale, so 60 steps of 1.3 would shrink it millions of times
        // over. Only the lower limit can stop it at range.min.
        for (var i = 0; i < 60; i++)
        {
            rig.rotateAndScale.OnScale(GestureRecognizerState.Executing, 1.3f);
            rig.LateUpdate(0);
        }

        Assert.Equal(range.min, rig.virtualCamera.position.Y, 2);
        rig.rotateAndScale.TryGetPivot(out var after);
        Assert.True(Vector3.Distance(pivot, after) < 0.01f);

        for (var i = 0; i < 60; i++)
        {
            // No LateUpdate follows in this loop, so the height read below shows that OnScale
            // itself moves the virtual camera.
            rig.rotateAndScale.OnScale(GestureRecognizerState.Executing, 0.7f);
        }

        Assert.Equal(range.max, rig.virtualCamera.position.Y, 2);

        // Spreading the fingers moves the camera towards the ground; not executing does nothing.
        var h = rig.virtualCamera.position.Y;
        rig.rotateAndScale.OnScale(GestureRecognizerState.Began, 2f);
        Assert.Equal(h, rig.virtualCamera.position.Y);
        rig.rotateAndScale.OnScale(GestureRecognizerState.Executing, 2f);
        // The exact half holds because range.max / 2 still lies above range.min; a narrower range
        // would clamp the result.
        Assert.Equal(h / 2f, rig.virtualCamera.position.Y, 2);
    }

    [Fact]
    public void TiltStopsAtItsRangeAndTurnsAboutThePivot()
    {
        var rig = Rig();
        var control = rig.rotateAndScale;
        control.TryGetPivot(out var pivot);
        var distance = Vector3.Distance(rig.virtualCamera.position, pivot);

        // A move of -100 adds 10 degrees to the starting tilt of 52, which is 0.1 degrees a unit
        // with the sign turned round.
        control.OnTwoFingerPan(GestureRecognizerState.Executing, -100f);
        Assert.Equal(62f, CameraMath.Tilt(rig.virtualCamera.rotation), 2);
        rig.LateUpdate(0);
        control.TryGetPivot(out var after);
        Assert.True(Vector3.Distance(pivot, after) < 0.05f);
        // Measured to the pivot from before the gesture, so a camera that slid sideways while
        // tilting would show up as a changed distance.
        Assert.Equal(distance, Vector3.Distance(rig.virtualCamera.position, pivot), 2);

        // Without the limit this would add 1000 degrees. The tilt stops at 85, and the opposite
        // move stops at 30.
        control.OnTwoFingerPan(GestureRecognizerState.Executing, -10000f);
        Assert.Equal(85f, CameraMath.Tilt(rig.virtualCamera.rotation), 2);
        control.OnTwoFingerPan(GestureRecognizerState.Executing, 10000f);
        Assert.Equal(30f, CameraMath.Tilt(rig.virtualCamera.rotation), 2);
    }

    [Fact]
    public void HeadingStopsAtItsRangeWhenLimited()
    {
        var rig = Rig();
        var control = rig.rotateAndScale;
        control.yRotateRange = new FloatRange(-45f, 45f);
        control.OnRotate(GestureRecognizerState.Executing, 30f);
        Assert.Equal(30f, CameraMath.Heading(rig.virtualCamera.rotation), 2);
        // 30 + 30 gives 60, which is clamped to 45. The next turn starts from the clamped heading:
        // 45 - 200 is -155, clamped to -45.
        control.OnRotate(GestureRecognizerState.Executing, 30f);
        Assert.Equal(45f, CameraMath.Heading(rig.virtualCamera.rotation), 2);
        control.OnRotate(GestureRecognizerState.Executing, -200f);
        Assert.Equal(-45f, CameraMath.Heading(rig.virtualCamera.rotation), 2);

        // The tilt is untouched by turning.
        Assert.Equal(52f, CameraMath.Tilt(rig.virtualCamera.rotation), 2);

        control.enableLimit = false;
        // With the limit off the same range is ignored: -45 - 100 gives -145.
        control.OnRotate(GestureRecognizerState.Executing, -100f);
        Assert.Equal(-145f, CameraMath.Heading(rig.virtualCamera.rotation), 2);
    }

    [Fact]
    public void PivotMissLogsAndLeavesTheCamera()
    {
        var v = new VirtualCamera("v") { position = new Vector3(0, 10, 0), rotation = CameraMath.FromHeadingTilt(0, -20) };
        var control = new RotateAndScaleCameraControl { vCamera = v };
        using var log = LogCapture.Start();
        control.OnRotate(GestureRecognizerState.Executing, 20f);
        Assert.Equal(0f, CameraMath.Heading(v.rotation), 3);
        // The logged text starts with RotateCameraControl.OnDrag, so a log search needs that
        // wording and not the name of the class used here.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("RotateCameraControl.OnDrag: not cast ground plane.(", StringComparison.Ordinal));
    }

    [Fact]
    public void ScreenAndWorldConversionsAgree()
    {
        var camera = Rig().gameCamera;
        var world = new Vector3(40, 0, 70);
        var screen = camera.WorldToScreenPoint(world);
        // A positive Z puts the point in front of the camera; without that, the way back through
        // the screen point would mean nothing.
        Assert.True(screen.Z > 0);
        var back = Ground(camera, new Vector2(screen.X, screen.Y));
        Assert.True(Vector3.Distance(world, back) < 0.01f);

        // The view centre is the projection of the forward ray.
        var centre = camera.WorldToScreenPoint(camera.position + (camera.forward * 50));
        Assert.Equal(640f, centre.X, 1);
        Assert.Equal(360f, centre.Y, 1);
    }
}
