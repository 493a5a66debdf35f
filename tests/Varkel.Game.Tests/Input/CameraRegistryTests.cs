/*
 * Checks how cameras are registered, stacked and removed through a CameraStackShared. One test
 * registers a CameraEntity with a CameraControl twice and removes it twice, expecting warnings
 * instead of a second entry or a failure. The other runs a master and two overlay cameras through
 * Awake, Start and OnDestroy, and follows the master's stack, skybox and clear flags as the
 * overlays leave. A new shared object in each test keeps their cameras apart.
 */
using Varkel.Engine.Logging;
using Varkel.Game.Input;

namespace Varkel.Game.Tests.Input;

public class CameraRegistryTests
{
    [Fact]
    public void RegisteringTwiceWarnsAndKeepsOneEntry()
    {
        var control = new CameraControl(new CameraStackShared());
        var camera = new GameCamera("Main");
        var entity = new CameraEntity(new object()) { isGameCamera = true, targetCamera = camera };
        using var log = LogCapture.Start();
        entity.InitDP(control);
        // InitDP has already registered the entity, so this second call must leave the count at 1
        // and log a warning.
        control.RegisterCamera(entity);
        Assert.Equal(1, control.count);
        Assert.Same(camera, control.gameCamera);
        Assert.Contains("[CameraControl] RegisterCamera: repeat register camera.", log.Messages(LogLevel.Warning));

        entity.OnDestroy();
        Assert.Equal(0, control.count);
        Assert.Null(control.gameCamera);
        // OnDestroy has already taken the entity out, so this call finds nothing and warns.
        control.UnregisterCamera(entity);
        Assert.Contains("[CameraControl] UnregisterCamera: not found camera entity.", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void TheStackPutsOverlaysInDepthOrderAndTheDeepestSkyboxWins()
    {
        var shared = new CameraStackShared();
        var master = new MainBaseCamera(shared, new GameCamera("Main")) { IsMasterCamera = true, isGameCamera = true };
        var ui = new MainBaseCamera(shared, new GameCamera("UI")) { cameraDepth = 10, isUICamera = true, skyboxMat = "ui-sky" };
        var fx = new MainBaseCamera(shared, new GameCamera("Effects")) { cameraDepth = 5, skyboxMat = "fx-sky" };
        // Awake runs on the three cameras before the first Start, so none of them starts while
        // another has yet to wake.
        foreach (var c in new[] { master, ui, fx })
        {
            c.Awake();
        }

        foreach (var c in new[] { master, ui, fx })
        {
            c.Start();
        }

        Assert.Same(master, shared.masterCamera);
        // The UI camera comes first in the array, but the stack is sorted by rising depth: 5
        // before 10.
        Assert.Equal(["Effects", "UI"], master.cameraStack.Select(c => c.name));
        Assert.All(master.cameraStack, c => Assert.Equal(CameraRenderType.Overlay, c.renderType));
        Assert.Equal("ui-sky", master.targetCamera.skybox);
        Assert.Equal(CameraClearFlags.Skybox, master.targetCamera.clearFlags);

        var control = new CameraControl(shared);
        // The control is created after the cameras have started, and still finds them through the
        // shared object.
        Assert.Same(master.targetCamera, control.gameCamera);
        Assert.Same(ui.targetCamera, control.uiCamera);

        ui.OnDestroy();
        Assert.Equal(["Effects"], master.cameraStack.Select(c => c.name));
        // With depth 10 gone, the skybox falls back to the deepest camera left, at depth 5. Once
        // that leaves too, the master clears to a solid colour.
        Assert.Equal("fx-sky", master.targetCamera.skybox);
        Assert.Null(control.uiCamera);

        fx.OnDestroy();
        Assert.Null(master.targetCamera.skybox);
        Assert.Equal(CameraClearFlags.SolidColor, master.targetCamera.clearFlags);

        // A second master removes itself; destroying the master clears it.
        var second = new MainBaseCamera(shared, new GameCamera("Second")) { IsMasterCamera = true };
        second.Init();
        Assert.True(second.isDestroyed);
        Assert.Same(master, shared.masterCamera);
        master.OnDestroy();
        Assert.Null(shared.masterCamera);
    }
}
