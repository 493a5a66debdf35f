using System.Numerics;

namespace Varkel.Game.Input;

/// <summary>
/// The market's camera set-up: the rig's virtual camera, the real game camera that follows
/// it, the pan box over the market's ground, the two-finger limits and the desktop mouse
/// stand-in. The ground axes are x and z: the pan moves x (horizontal) and z (cameraZoom).
/// </summary>
public sealed class MarketCameraRig
{
    public MarketCameraRig(float groundWidth, float groundDepth, int pixelWidth = 1280, int pixelHeight = 720)
    {
        virtualCamera = new VirtualCamera("MarketVirtualCamera") { fieldOfView = 40f };
        gameCamera = new GameCamera("MainCamera") { pixelWidth = pixelWidth, pixelHeight = pixelHeight, farClipPlane = 2000f };

        var centre = new Vector3(groundWidth * 0.5f, 0, groundDepth * 0.5f);
        var height = Math.Clamp(Math.Max(groundWidth, groundDepth) * 0.62f, 20f, 200f);
        const float tilt = 52f;
        var back = height / MathF.Tan(tilt * CameraMath.Deg2Rad);
        virtualCamera.rotation = CameraMath.FromHeadingTilt(0, tilt);
        virtualCamera.position = centre + new Vector3(0, height, back);

        moveComponent = new MoveCameraComponent
        {
            gameCamera = virtualCamera,
            horizontal = true,
            vertical = false,
            cameraZoom = true,
            minPos = new Vector3(0, 0, back),
            maxPos = new Vector3(groundWidth, 0, groundDepth + back),
        };
        moveComponent.Start();

        moveControl = new MoveCameraControl { moveComp = moveComponent, gameCamera = gameCamera };
        rotateAndScale = new RotateAndScaleCameraControl
        {
            vCamera = virtualCamera,
            mainCamera = gameCamera,
            enableLimit = true,
            scaleRange = new FloatRange(12f, height * 1.5f),
            yRotateRange = new FloatRange(-180f, 180f),
            xRotateRange = new FloatRange(30f, 85f),
        };
        mouse = new CameraMouseGestures(moveControl, rotateAndScale);
        gameCamera.Follow(virtualCamera);
    }

    public VirtualCamera virtualCamera { get; }

    public GameCamera gameCamera { get; }

    public MoveCameraComponent moveComponent { get; }

    public MoveCameraControl moveControl { get; }

    public RotateAndScaleCameraControl rotateAndScale { get; }

    public CameraMouseGestures mouse { get; }

    /// <summary>Sets the picture size the real camera projects to (the window's).</summary>
    public void SetViewport(int pixelWidth, int pixelHeight)
    {
        gameCamera.pixelWidth = Math.Max(1, pixelWidth);
        gameCamera.pixelHeight = Math.Max(1, pixelHeight);
    }

    /// <summary>One frame: the mouse stand-in feeds the controls, then the late step and the real camera follows.</summary>
    public void Update(MouseInputFrame mouseFrame, float deltaTime)
    {
        mouse.Update(mouseFrame);
        LateUpdate(deltaTime);
    }

    public void LateUpdate(float deltaTime)
    {
        moveComponent.LateUpdate(deltaTime);
        gameCamera.Follow(virtualCamera);
    }
}
