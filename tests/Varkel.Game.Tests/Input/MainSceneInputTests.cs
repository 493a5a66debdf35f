/*
 * Drives the main scene's camera rig and touch effects with simulated mouse input in a headless
 * host, and checks panning, zooming, turning, coasting, press bursts and input over widgets.
 * MainSceneWorld builds the host and both scenes, and a test then plays a gesture as a series of
 * Frame calls, one call for each frame. Presses, drags and releases arise from the difference
 * between one call's mouse state and the next, so the order and number of calls matter. Positions
 * are compared through the virtual camera or by casting screen points onto the ground with Ground.
 */
using System.Numerics;
using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Input;
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Configure;
using Varkel.Game.Effects;
using Varkel.Game.Input;
using Varkel.Game.Launch;
using Varkel.Game.Scenes;
using Varkel.Game.Tests.Market;

namespace Varkel.Game.Tests.Input;

/// <summary>
/// A headless host with a game-service scene that binds a 40 × 40 market (120 × 120 units of
/// ground) and a main scene built by <see cref="MainSceneInput.Build"/>, driven by the mouse.
/// </summary>
internal sealed class MainSceneWorld : IDisposable
{
    public const int MapCells = 40;

    /// <summary>
    /// The market table is bound in the GameService scene before Main is loaded, because the rig
    /// takes its bounds from the market's map. The closing frame leaves the pointer at the centre
    /// of the 1280 × 720 screen with no button down, so a test's first pressed frame counts as a
    /// new press.
    /// </summary>
    public MainSceneWorld(int mapCells = MapCells)
    {
        var market = new MarketInfo { mapInfo = new MarketMapInfo { size = new Vector2Int(mapCells, mapCells) } };
        host.Scenes.CreateScene("GameService", new ActionInstaller(c => c.Bind<IMarketConfigure>().FromInstance(new MarketTable(market))));
        host.Scenes.Register("Main", MainSceneInput.Build);
        UIEventSystem.Of(host).screenSize = new Vector2(1280, 720);
        scene = host.Scenes.LoadScene("Main");
        cameraControl = scene.context.Resolve<ICameraControl>();
        rig = scene.context.Resolve<MarketCameraRig>();
        touch = scene.context.Resolve<TouchEffectControl>();
        input = InputSystem.Of(host).state;
        Frame(new Vector2(640, 360), false);
    }

    public readonly GameHost host = new();
    public readonly Scene scene;
    public readonly ICameraControl cameraControl;
    public readonly MarketCameraRig rig;
    public readonly TouchEffectControl touch;
    public readonly InputState input;

    /// <summary>
    /// Read from the control on each use; the control must have its game camera by then, which
    /// holds once Main is loaded.
    /// </summary>
    public GameCamera camera => cameraControl.gameCamera!;

    /// <summary>
    /// Sets the mouse before running the frame, so that frame already sees it. The state holds
    /// until the next call: running frames straight on the host keeps the last position and
    /// buttons.
    /// </summary>
    public void Frame(Vector2 mouse, bool left, bool right = false, float wheel = 0)
    {
        input.SetMouse(mouse, left, right);
        if (wheel != 0)
        {
            input.AddWheel(wheel);
        }

        host.RunFrames(1);
    }

    /// <summary>
    /// Casts a ray from the camera's present pose, so the same pixel gives another point once the
    /// camera has moved. Fails the test if the ray misses the ground plane.
    /// </summary>
    public Vector3 Ground(Vector2 screen)
    {
        var ray = camera.ScreenPointToRay(screen);
        Assert.True(GroundPlane.ground.Raycast(ray, out var t));
        return ray.GetPoint(t);
    }

    public void Dispose() => host.Dispose();
}

public class MainSceneInputTests
{
    [Fact]
    public void TheRigIsSizedFromTheMarketMapAndDrawsThroughTheRegisteredGameCamera()
    {
        using var world = new MainSceneWorld();
        Assert.Same(world.rig.cameraControl, world.cameraControl);
        Assert.Same(world.rig.gameCamera, world.cameraControl.gameCamera);
        Assert.Same(world.rig.uiCamera, world.cameraControl.uiCamera);
        // 40 cells at 3 units each give a far edge of 120.
        Assert.Equal(MainSceneWorld.MapCells * VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR, world.rig.moveComponent.maxPos.X);
        Assert.Equal((1280, 720), (world.camera.pixelWidth, world.camera.pixelHeight));

        // The view centre looks at the middle of the market; the viewport follows the screen.
        var centre = world.Ground(new Vector2(640, 360));
        // Half of the 120 units on each axis, compared to one decimal.
        Assert.Equal(60f, centre.X, 1);
        Assert.Equal(60f, centre.Z, 1);
        // The new size reaches the camera's pixel size in the frame that follows, hence the Frame
        // call before the check.
        UIEventSystem.Of(world.host).screenSize = new Vector2(800, 600);
        world.Frame(new Vector2(400, 300), false);
        Assert.Equal((800, 600), (world.camera.pixelWidth, world.camera.pixelHeight));
    }

    [Fact]
    public void ThePanKeepsTheGroundPointUnderTheFinger()
    {
        using var world = new MainSceneWorld();
        var start = new Vector2(640, 360);
        // The ground point is taken before the press, while the camera is still at its starting
        // pose.
        var grabbed = world.Ground(start);
        var p = start;
        world.Frame(p, true);
        for (var i = 0; i < 10; i++)
        {
            // Ten moves carry the pointer from (640, 360) to (520, 430), and the camera must shift
            // so that the grabbed point stays below it.
            p += new Vector2(-12, 7);
            world.Frame(p, true);
        }

        // Checked before the release, which ends the drag.
        Assert.True(world.rig.moveComponent.dragging);
        var under = world.Ground(p);
        Assert.True(Vector3.Distance(grabbed, under) < 0.05f, $"{grabbed} vs {under}");

        world.Frame(p, false);
        Assert.False(world.rig.moveComponent.dragging);
    }

    [Fact]
    public void AClickThatJittersByUpToThreePixelsDoesNotPan()
    {
        using var world = new MainSceneWorld();
        var before = world.rig.virtualCamera.position;
        world.Frame(new Vector2(640, 360), true);
        // A move of 2 pixels on both axes is about 2.8 pixels long, just inside the three that are
        // tolerated. The position is then compared exactly, so even a slight pan would fail.
        world.Frame(new Vector2(642, 362), true);
        world.Frame(new Vector2(642, 362), false);
        Assert.False(world.rig.moveComponent.dragging);
        Assert.Equal(before, world.rig.virtualCamera.position);
    }

    [Fact]
    public void TheWheelZoomsAndARightDragTurnsAndTiltsTheCamera()
    {
        using var world = new MainSceneWorld();
        var rig = world.rig;
        var centre = new Vector2(640, 360);
        var height = rig.virtualCamera.position.Y;
        world.Frame(centre, false, wheel: 1);
        // A second frame without scrolling follows before the height is read. One notch divides
        // the height by 1.12.
        world.Frame(centre, false);
        Assert.True(rig.virtualCamera.position.Y < height - 1f, $"height {rig.virtualCamera.position.Y} from {height}");
        Assert.Equal(height / 1.12f, rig.virtualCamera.position.Y, 2);

        // The wheel's virtual finger pair lifts after a quarter second without turning.
        for (var i = 0; i < 12; i++)
        {
            world.Frame(centre, false);
        }

        // Each pixel to the right turns the heading by 0.3 degrees the other way, from the first pixel.
        var heading = CameraMath.Heading(rig.virtualCamera.rotation);
        var tilt = CameraMath.Tilt(rig.virtualCamera.rotation);
        var p = centre;
        // The button goes down without movement first, which gives the turn its starting point.
        // The ten moves of 15 pixels then make 150 pixels, and 150 × 0.3 = 45 degrees.
        world.Frame(p, false, right: true);
        for (var i = 0; i < 10; i++)
        {
            p += new Vector2(15, 0);
            world.Frame(p, false, right: true);
        }

        // Plain subtraction, with no wrapping of angles: it relies on the starting heading less 45
        // staying within the range that Heading returns.
        Assert.Equal(heading - 45f, CameraMath.Heading(rig.virtualCamera.rotation), 1);

        // Moving up tilts towards looking straight down, 0.1 degrees a pixel.
        p += new Vector2(0, -50);
        // Screen y grows downwards, so -50 is an upward move, and 50 × 0.1 = 5 degrees of tilt.
        world.Frame(p, false, right: true);
        world.Frame(p, false);
        Assert.Equal(tilt + 5f, CameraMath.Tilt(rig.virtualCamera.rotation), 1);

        // Without its recognisers in the system the camera stays put.
        rig.enabled = false;
        var before = rig.virtualCamera.position;
        world.Frame(centre, false, wheel: 3);
        world.Frame(centre, false);
        Assert.Equal(before, rig.virtualCamera.position);

        // Enabled again, it follows the next scroll (the wheel's pair lifted meanwhile).
        world.host.RunFrames(12);
        rig.enabled = true;
        world.Frame(centre, false, wheel: 1);
        world.Frame(centre, false);
        Assert.NotEqual(before, rig.virtualCamera.position);
    }

    [Fact]
    public void AFingerRestingAfterAFlickStopsTheCoastingAtOnce()
    {
        using var world = new MainSceneWorld();
        var rig = world.rig;
        var p = new Vector2(400, 360);
        world.Frame(p, true);
        for (var i = 0; i < 8; i++)
        {
            // Eight quick moves of 25 pixels, from x 400 to 600, build up the speed that must
            // outlast the release.
            p += new Vector2(25, 0);
            world.Frame(p, true);
        }

        world.Frame(p, false);
        world.Frame(p, false);
        Assert.True(rig.moveComponent.velocity.LengthSquared() > 1f, "the flick should coast");

        // The finger comes down and rests.
        var rest = new Vector2(640, 360);
        // The new press is at another place than the release, yet must not be taken as a drag. It
        // is held still for three frames, after which the velocity must be exactly zero.
        world.Frame(rest, true);
        world.Frame(rest, true);
        world.Frame(rest, true);
        Assert.Equal(Vector3.Zero, rig.moveComponent.velocity);
        var held = rig.virtualCamera.position;
        // One more held frame shows that the camera itself has stopped, and not just the reported
        // velocity.
        world.Frame(rest, true);
        Assert.Equal(held, rig.virtualCamera.position);
    }

    [Fact]
    public void APressMakesOneBurstWhereItWentDown()
    {
        using var world = new MainSceneWorld();
        world.Frame(new Vector2(300, 200), true);
        // Dragging on by (40, 20) and releasing must neither move the burst nor add a second one.
        world.Frame(new Vector2(340, 220), true);
        world.Frame(new Vector2(340, 220), false);
        var burst = Assert.Single(world.touch.effects);
        Assert.Equal(new Vector2(300, 200), burst.position);
        Assert.True(burst.isAlive);

        // The sparks fly out and die within a second.
        Assert.Contains(burst.mainParticle.current.ToArray(), s => s.offset != Vector2.Zero);
        // The burst is held in a local, so its state can still be read after the sparks have died.
        world.host.RunFrames(30);
        Assert.False(burst.isAlive);
    }

    [Fact]
    public void ATouchOnAWidgetStaysWithTheUiButStillMakesABurst()
    {
        using var world = new MainSceneWorld();
        var canvas = world.scene.CreateObject("Canvas").AddComponent<Canvas>();
        // The reference resolution equals the screen size, so one canvas unit is one pixel and the
        // press at (100, 100) falls on the 200 × 200 button.
        canvas.referenceResolution = new Vector2(1280, 720);
        var button = canvas.gameObject.CreateChild("button");
        button.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        button.AddComponent<UIImage>();
        world.host.RunFrames(1);

        var before = world.rig.virtualCamera.position;
        world.Frame(new Vector2(100, 100), true);
        for (var x = 120; x <= 400; x += 40)
        {
            // The drag leaves the button on its way to x 400. The touch belongs to the UI from its
            // press on, so the camera must stay put even out there.
            world.Frame(new Vector2(x, 100), true);
        }

        world.Frame(new Vector2(400, 100), false);
        Assert.Equal(before, world.rig.virtualCamera.position);
        Assert.Single(world.touch.effects);

        // Destroyed with the scene, the filter leaves the gesture system.
        world.host.Scenes.UnloadScene(world.scene);
        // The input system belongs to the host and outlives the scene, so anything the scene
        // registered must be taken out when it unloads.
        Assert.Null(InputSystem.Of(world.host).gestures.captureGestureHandler);
        Assert.Empty(InputSystem.Of(world.host).gestures.gestures);
    }

    [Fact]
    public void AMapWithoutASizeIsReported()
    {
        // Capture starts before the world is built, since the error is logged while the main scene
        // loads. The camera must still be registered afterwards.
        using var log = LogCapture.Start();
        using var world = new MainSceneWorld(mapCells: 0);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[MarketCameraRig] InitDP: the main market's map has no size.", StringComparison.Ordinal));
        Assert.NotNull(world.cameraControl.gameCamera);
    }
}
