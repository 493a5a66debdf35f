/*
 * Drives the camera from raw mouse state, through the host's gesture system and a
 * CameraGestureBinding, to a MarketCameraRig. Make builds the parts and Frame plays one step: it
 * sets the mouse, runs one host frame so the recognisers see it, then calls the rig's LateUpdate.
 * That order matters, because the rig is built by hand and moves on after the gestures of the same
 * frame. The tests look at the resulting camera position, heading and velocity, and dispose the
 * host at the end.
 */
using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Input;
using Varkel.Game.Input;

namespace Varkel.Game.Tests.Input;

public class CameraGestureBindingTests
{
    /// <summary>
    /// Binds the recognisers to the same input system whose state is returned, so setting the mouse
    /// there reaches the rig. The caller owns the host and must dispose it.
    /// </summary>
    private static (GameHost host, InputState input, MarketCameraRig rig, CameraGestureBinding binding) Make()
    {
        var host = new GameHost();
        var input = InputSystem.Of(host);
        var rig = new MarketCameraRig(120, 120);
        var binding = new CameraGestureBinding(input.gestures, rig.moveControl, rig.rotateAndScale);
        return (host, input.state, rig, binding);
    }

    private static void Frame(GameHost host, MarketCameraRig rig, InputState input, Vector2 mouse, bool left, bool right = false, float wheel = 0)
    {
        input.SetMouse(mouse, left, right);
        if (wheel != 0)
        {
            input.AddWheel(wheel);
        }

        host.RunFrames(1);
        // The fixed step of a thirtieth of a second makes coasting and velocity the same on each
        // run, whatever the real time taken.
        rig.LateUpdate(1f / 30f);
    }

    [Fact]
    public void AMouseDragThroughTheGestureSystemPansTheGroundWithThePointer()
    {
        var (host, input, rig, _) = Make();
        using (host)
        {
            var start = new Vector2(640, 360);
            var ray = rig.gameCamera.ScreenPointToRay(start);
            GroundPlane.ground.Raycast(ray, out var t);
            // The ground point under the pointer at the press; the pan has to keep it under the
            // pointer until the end.
            var grabbed = ray.GetPoint(t);

            var p = start;
            // The press gets a frame without movement, so the pan starts from the point that was
            // grabbed.
            Frame(host, rig, input, p, true);
            // Twelve steps of (10, -6) take the pointer from (640, 360) to (760, 288).
            for (var i = 0; i < 12; i++)
            {
                p += new Vector2(10, -6);
                Frame(host, rig, input, p, true);
            }

            Assert.True(rig.moveComponent.dragging);
            ray = rig.gameCamera.ScreenPointToRay(p);
            GroundPlane.ground.Raycast(ray, out t);
            Assert.True(Vector3.Distance(grabbed, ray.GetPoint(t)) < 0.2f);

            Frame(host, rig, input, p, false);
            Assert.False(rig.moveComponent.dragging);
        }
    }

    [Fact]
    public void TheWheelZoomsAndARightDragTurnsTheCamera()
    {
        var (host, input, rig, binding) = Make();
        using (host)
        {
            var centre = new Vector2(640, 360);
            var height = rig.virtualCamera.position.Y;
            for (var i = 0; i < 4; i++)
            {
                Frame(host, rig, input, centre, false, wheel: 1);
            }

            Assert.True(rig.virtualCamera.position.Y < height - 1f, $"height {rig.virtualCamera.position.Y} from {height}");

            // The wheel's virtual finger pair lifts after a quarter second without turning.
            for (var i = 0; i < 12; i++)
            {
                Frame(host, rig, input, centre, false);
            }

            var heading = CameraMath.Heading(rig.virtualCamera.rotation);
            var p = centre;
            Frame(host, rig, input, p, false, right: true);
            for (var i = 0; i < 10; i++)
            {
                p += new Vector2(15, 0);
                Frame(host, rig, input, p, false, right: true);
            }

            Frame(host, rig, input, p, false);
            // The absolute value leaves the direction open; this checks only that a drag of 150
            // pixels turns the camera clearly.
            Assert.True(MathF.Abs(CameraMath.Heading(rig.virtualCamera.rotation) - heading) > 5f);

            // Without its recognisers in the system the camera stays put.
            binding.Disable();
            var before = rig.virtualCamera.position;
            Frame(host, rig, input, centre, false, wheel: 3);
            // A second frame without the wheel gives a late reaction the chance to show before the
            // positions are compared exactly.
            Frame(host, rig, input, centre, false);
            Assert.Equal(before, rig.virtualCamera.position);
        }
    }

    [Fact]
    public void AFingerRestingAfterAFlickStopsTheCoastingAtOnce()
    {
        var (host, input, rig, _) = Make();
        using (host)
        {
            var p = new Vector2(400, 360);
            Frame(host, rig, input, p, true);
            // Eight steps of 25 pixels, 200 in all, build up the speed that is left over when the
            // button goes up.
            for (var i = 0; i < 8; i++)
            {
                p += new Vector2(25, 0);
                Frame(host, rig, input, p, true);
            }

            Frame(host, rig, input, p, false);
            Frame(host, rig, input, p, false);
            Assert.True(rig.moveComponent.velocity.LengthSquared() > 1f, "the flick should coast");

            // The finger comes down and rests.
            var rest = new Vector2(640, 360);
            // The hold needs more than one resting update, so the finger stays in place for three
            // frames before the velocity is checked.
            Frame(host, rig, input, rest, true);
            Frame(host, rig, input, rest, true);
            Frame(host, rig, input, rest, true);
            Assert.Equal(Vector3.Zero, rig.moveComponent.velocity);
            var held = rig.virtualCamera.position;
            // Zero velocity alone would not show that the camera stands still, so one more frame
            // must leave its position unchanged.
            Frame(host, rig, input, rest, true);
            Assert.Equal(held, rig.virtualCamera.position);
        }
    }
}
