using System.Numerics;
using Varkel.Engine.Input;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Configure;
using Varkel.Game.Launch;

namespace Varkel.Game.Input;

/// <summary>
/// The market's camera set-up, a component of the main scene: the rig's virtual camera, the real
/// game camera that follows it, the pan box over the market's ground, the two-finger limits and
/// the camera registry (<see cref="cameraControl"/>). The ground is the main market's map, three
/// length units per cell; the ground axes are x and z: the pan moves x (horizontal) and z
/// (cameraZoom). While enabled its recognisers are in the host's gesture system; every frame its
/// late step springs the camera back or lets it coast, and the real camera follows.
/// </summary>
public sealed class MarketCameraRig : Component
{
    private readonly CameraEntity gameCameraEntity;
    private readonly CameraEntity virtualCameraEntity;
    private CameraGestureBinding? binding;

    /// <summary>An unsized rig, as the scene adds it; <see cref="InitDP"/> sizes it from the market map.</summary>
    public MarketCameraRig()
    {
        virtualCamera = new VirtualCamera("MarketVirtualCamera") { fieldOfView = 40f };
        gameCamera = new GameCamera("MainCamera") { farClipPlane = 2000f };
        uiCamera = new GameCamera("UICamera");
        moveComponent = new MoveCameraComponent
        {
            gameCamera = virtualCamera,
            horizontal = true,
            vertical = false,
            cameraZoom = true,
        };
        moveControl = new MoveCameraControl { moveComp = moveComponent, gameCamera = gameCamera };
        rotateAndScale = new RotateAndScaleCameraControl
        {
            vCamera = virtualCamera,
            mainCamera = gameCamera,
            enableLimit = true,
            yRotateRange = new FloatRange(-180f, 180f),
            xRotateRange = new FloatRange(30f, 85f),
        };

        // The rendering stack: the game camera is the master (base) camera, the UI camera an
        // overlay drawn after it; the registry answers which camera draws what.
        cameraStack = new CameraStackShared();
        mainBaseCamera = new MainBaseCamera(cameraStack, gameCamera) { IsMasterCamera = true, isGameCamera = true };
        uiBaseCamera = new MainBaseCamera(cameraStack, uiCamera) { isUICamera = true, cameraDepth = 10 };
        cameraControl = new CameraControl(cameraStack);
        gameCameraEntity = new CameraEntity(gameCamera) { isGameCamera = true, targetCamera = gameCamera };
        virtualCameraEntity = new CameraEntity(virtualCamera) { isVirtualCamera = true, targetVitualCamera = virtualCamera };
        SizeToGround(0, 0);
    }

    /// <summary>A rig sized and stacked at once, outside any scene (tools and tests of the camera controls).</summary>
    public MarketCameraRig(float groundWidth, float groundDepth, int pixelWidth = 1280, int pixelHeight = 720)
        : this()
    {
        SizeToGround(groundWidth, groundDepth);
        SetViewport(pixelWidth, pixelHeight);
        RegisterCameras();
        WakeCameras();
        StartCameras();
    }

    public CameraStackShared cameraStack { get; }

    public GameCamera uiCamera { get; }

    public MainBaseCamera mainBaseCamera { get; }

    public MainBaseCamera uiBaseCamera { get; }

    /// <summary>Which camera draws the game and which the UI; bound as <see cref="ICameraControl"/> in the main scene.</summary>
    public ICameraControl cameraControl { get; }

    public VirtualCamera virtualCamera { get; }

    /// <summary>The real camera the market is drawn through; it follows <see cref="virtualCamera"/> after every late step.</summary>
    public GameCamera gameCamera { get; }

    public MoveCameraComponent moveComponent { get; }

    public MoveCameraControl moveControl { get; }

    public RotateAndScaleCameraControl rotateAndScale { get; }

    /// <summary>The recognisers of the camera gestures while the component lives, else null.</summary>
    public CameraGestureBinding? gestures => binding;

    /// <summary>Sizes the rig from the main market's map: <c>size</c> cells, three length units each.</summary>
    public void InitDP(IMarketConfigure marketConfigure)
    {
        var size = marketConfigure.mainMarket?.mapInfo?.size ?? default;
        if (size.x <= 0 || size.y <= 0)
        {
            GameLog.LogError($"[MarketCameraRig] InitDP: the main market's map has no size. size-({size})");
        }

        SizeToGround(Math.Max(0, size.x) * VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR, Math.Max(0, size.y) * VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR);
        RegisterCameras();
    }

    /// <summary>Sets the picture size the real cameras project to (the window's).</summary>
    public void SetViewport(int pixelWidth, int pixelHeight)
    {
        gameCamera.pixelWidth = uiCamera.pixelWidth = Math.Max(1, pixelWidth);
        gameCamera.pixelHeight = uiCamera.pixelHeight = Math.Max(1, pixelHeight);
    }

    /// <summary>One late step: spring-back or coasting (or the glide to a focused point), then the real camera follows the virtual one.</summary>
    public void LateUpdate(float deltaTime)
    {
        if (focusGlide is { } glide)
        {
            glide.t = MathF.Min(1f, glide.t + (deltaTime / FocusSeconds));
            var k = 1f - ((1f - glide.t) * (1f - glide.t) * (1f - glide.t));
            virtualCamera.position = Vector3.Lerp(glide.from, glide.to, k);
            focusGlide = glide.t >= 1f ? null : glide;
        }
        else
        {
            moveComponent.LateUpdate(deltaTime);
        }

        gameCamera.Follow(virtualCamera);
    }

    /// <summary>Seconds the camera takes to glide to a focused point.</summary>
    public const float FocusSeconds = 0.45f;

    /// <summary>The camera's height over the ground once it has come to a focused point.</summary>
    public const float FocusHeight = 26f;

    private sealed class Glide
    {
        public Vector3 from;
        public Vector3 to;
        public float t;
    }

    private Glide? focusGlide;

    /// <summary>Whether the camera is gliding to a focused point.</summary>
    public bool isFocusing => focusGlide != null;

    /// <summary>
    /// Glides the camera, keeping its heading and tilt, until <paramref name="worldPoint"/> is in the
    /// middle of the view at <see cref="FocusHeight"/> over the ground (or the nearest the zoom allows).
    /// </summary>
    public void FocusOn(Vector3 worldPoint)
    {
        var forward = CameraMath.Forward(virtualCamera.rotation);
        if (forward.Y > -0.05f)
        {
            return;
        }

        var height = Math.Clamp(FocusHeight, rotateAndScale.scaleRange.min, rotateAndScale.scaleRange.max);
        var distance = height / -forward.Y;
        var target = new Vector3(worldPoint.X, 0f, worldPoint.Z) - (forward * distance);
        moveComponent.velocity = Vector3.Zero;
        focusGlide = new Glide { from = virtualCamera.position, to = target };
    }

    protected override void Awake()
    {
        ViewportFromScreen();
        WakeCameras();
    }

    protected override void OnEnable()
    {
        if (binding == null)
        {
            binding = new CameraGestureBinding(InputSystem.Of(host).gestures, moveControl, rotateAndScale);
        }
        else
        {
            binding.Enable();
        }
    }

    protected override void Start() => StartCameras();

    protected override void LateUpdate()
    {
        ViewportFromScreen();
        LateUpdate(host.Time.unscaledDeltaTime);
    }

    protected override void OnDisable()
    {
        // Its recognisers leave the system and report nothing more: a pan in progress ends here.
        binding?.Disable();
        moveComponent.dragging = false;
    }

    protected override void OnDestroy()
    {
        binding?.Dispose();
        binding = null;
        virtualCameraEntity.OnDestroy();
        gameCameraEntity.OnDestroy();
        uiBaseCamera.OnDestroy();
        mainBaseCamera.OnDestroy();
    }

    private void SizeToGround(float groundWidth, float groundDepth)
    {
        var centre = new Vector3(groundWidth * 0.5f, 0, groundDepth * 0.5f);
        var height = Math.Clamp(Math.Max(groundWidth, groundDepth) * 0.62f, 20f, 200f);
        const float tilt = 52f;
        var back = height / MathF.Tan(tilt * CameraMath.Deg2Rad);
        virtualCamera.rotation = CameraMath.FromHeadingTilt(0, tilt);
        virtualCamera.position = centre + new Vector3(0, height, back);
        moveComponent.minPos = new Vector3(0, 0, back);
        moveComponent.maxPos = new Vector3(groundWidth, 0, groundDepth + back);
        moveComponent.Start();
        rotateAndScale.scaleRange = new FloatRange(12f, height * 1.5f);
        gameCamera.Follow(virtualCamera);
    }

    private void ViewportFromScreen()
    {
        var screen = UIEventSystem.Of(host).screenSize;
        SetViewport((int)MathF.Round(screen.X), (int)MathF.Round(screen.Y));
    }

    private void RegisterCameras()
    {
        if (gameCameraEntity.cameraCtl == null)
        {
            gameCameraEntity.InitDP(cameraControl);
            virtualCameraEntity.InitDP(cameraControl);
        }
    }

    private void WakeCameras()
    {
        mainBaseCamera.Awake();
        uiBaseCamera.Awake();
    }

    private void StartCameras()
    {
        mainBaseCamera.Start();
        uiBaseCamera.Start();
    }
}
