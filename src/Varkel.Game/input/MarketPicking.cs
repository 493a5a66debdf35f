using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Input;
using Varkel.Engine.Physics;
using Varkel.Engine.Scenes;
using Varkel.Game.Actions;
using Varkel.Game.Entities;
using Varkel.Game.MarketScene;

namespace Varkel.Game.Input;

/// <summary>Finds the build under a screen point: a ray from the camera against the build entities' pick volumes.</summary>
public static class MarketPicking
{
    public static IMarketBuildEntity? Pick(GameHost host, GameCamera? camera, Vector2 screen, int layerMask, float maxDistance)
    {
        if (camera == null)
        {
            return null;
        }

        var r = camera.ScreenPointToRay(screen);
        if (!Physics.Raycast(host, new Ray(r.origin, r.direction), out var hit, maxDistance, layerMask))
        {
            return null;
        }

        return hit.gameObject?.GetComponent<IMarketBuildEntity>();
    }

    /// <summary>The ground point (y = 0) under a screen point, or null when the ray misses the ground.</summary>
    public static Vector3? GroundPoint(GameCamera? camera, Vector2 screen)
    {
        if (camera == null)
        {
            return null;
        }

        var r = camera.ScreenPointToRay(screen);
        return Physics.Raycast(Physics.groundPlane, new Ray(r.origin, r.direction), out var point) ? point : null;
    }
}

/// <summary>
/// Tap picking on the market: outside the layout mode a tapped build raises
/// <see cref="onClickMarketBuildEvent"/>; inside it, a tap on a build focuses it when nothing is focused.
/// A tap on bare ground does nothing.
/// </summary>
public sealed class TapMarketEntityControl : Component
{
    private IMarketLayoutControl? marketLayoutCtl;
    private IActionRunner? actions;
    private GestureSystem? system;

    public GameCamera? gameCamera { get; set; }

    public int tapLayerMask { get; set; } = MarketLayers.BuildMask;

    public TapGestureRecognizer tapGestureRecognizer { get; } = new();

    public event Action<IMarketBuildEntity>? onClickMarketBuildEvent;

    /// <summary>A second tap on the same build soon after the first (raised after that tap's click).</summary>
    public event Action<IMarketBuildEntity>? onDoubleClickMarketBuildEvent;

    /// <summary>Seconds of real time within which a second tap on the same build is a double click.</summary>
    public const float DoubleClickSeconds = 0.4f;

    private uint lastTapEntity;
    private double lastTapTime = double.NegativeInfinity;

    public void InitDP(IMarketLayoutControl marketLayoutCtl, IActionRunner actions)
    {
        this.marketLayoutCtl = marketLayoutCtl;
        this.actions = actions;
    }

    public TapMarketEntityControl() => tapGestureRecognizer.StateUpdated += OnTap;

    protected override void OnEnable()
    {
        system = InputSystem.Of(host).gestures;
        system.AddGesture(tapGestureRecognizer);
    }

    protected override void OnDisable() => system?.RemoveGesture(tapGestureRecognizer);

    private void OnTap(GestureRecognizer g)
    {
        if (g.state != GestureRecognizerState.Ended)
        {
            return;
        }

        var far = gameCamera?.farClipPlane ?? 1000f;
        var mode = marketLayoutCtl?.layoutModeSwitch == true ? marketLayoutCtl.GetLayoutModeControl() : null;
        if (mode != null)
        {
            if (mode.focusEntity == null && MarketPicking.Pick(host, gameCamera, g.focus, tapLayerMask, far) is { } entity)
            {
                actions?.Run(new SelectBuild(entity.entityId));
            }

            return;
        }

        if (MarketPicking.Pick(host, gameCamera, g.focus, tapLayerMask, far) is { } tapped)
        {
            var now = host.Time.realtimeSinceStartup;
            var isDouble = tapped.entityId == lastTapEntity && now - lastTapTime <= DoubleClickSeconds;
            onClickMarketBuildEvent?.Invoke(tapped);
            if (isDouble)
            {
                lastTapTime = double.NegativeInfinity;
                onDoubleClickMarketBuildEvent?.Invoke(tapped);
            }
            else
            {
                lastTapEntity = tapped.entityId;
                lastTapTime = now;
            }
        }
    }
}

/// <summary>
/// The drag of the focused build: a touch that begins on the build selected for moving belongs to
/// the drag and executes on its first move; any other touch fails at once (and is left to the
/// camera). No movement threshold or waiting time can fail a drag that began on the selected build.
/// </summary>
public sealed class DragGestureRecognizer : GestureRecognizer
{
    public const float DragRayDistance = 1000f;

    private readonly GameHost? host;

    public DragGestureRecognizer()
    {
        MinimumDurationSeconds = 0.6f;
        ThresholdUnits = 0.35f;
        clearTrackedTouchesOnEndOrFail = true;
    }

    public DragGestureRecognizer(GameHost host, GameCamera? camera, int targetLayer, IMarketLayoutControl? marketLayoutCtl)
    {
        this.host = host;
        this.camera = camera;
        this.targetLayer = targetLayer;
        this.marketLayoutCtl = marketLayoutCtl;
        clearTrackedTouchesOnEndOrFail = true;
    }

    public IMarketBuildEntity? pickTarget { get; private set; }

    public int targetLayer { get; set; }

    public GameCamera? camera { get; set; }

    public IMarketLayoutControl? marketLayoutCtl { get; set; }

    /// <summary>Time the finger must rest before the drag executes (0: at once).</summary>
    public float MinimumDurationSeconds { get; set; }

    /// <summary>Movement that fails the gesture before it executes; 0 means no limit.</summary>
    public float ThresholdUnits { get; set; }

    private double startTime;

    protected override void TouchesBegan(IReadOnlyList<Finger> touches)
    {
        startTime = time;
        pickTarget = null;
        CalculateFocus();
        if (host == null || MarketPicking.Pick(host, camera, focus, targetLayer, DragRayDistance) is not { } hit)
        {
            // Not on a build: the touch is not the drag's.
            SetState(GestureRecognizerState.Failed);
            return;
        }

        pickTarget = hit;
        var focusEntity = marketLayoutCtl?.layoutModeSwitch == true ? marketLayoutCtl.GetLayoutModeControl()?.focusEntity : null;
        SetState(focusEntity != null && focusEntity.entityId == hit.entityId ? GestureRecognizerState.Began : GestureRecognizerState.Failed);
    }

    protected override void TouchesMoved()
    {
        CalculateFocus();
        if (state == GestureRecognizerState.Began && TrackedTouchCountIsWithinRange)
        {
            if (ThresholdUnits > 0f && DistanceUnits(DistanceBetweenPoints(startFocusX, startFocusY, focusX, focusY)) > ThresholdUnits && time - startTime < MinimumDurationSeconds)
            {
                SetState(GestureRecognizerState.Failed);
            }
            else if (time - startTime >= MinimumDurationSeconds)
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
        if (state is GestureRecognizerState.Executing or GestureRecognizerState.Began)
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
