using System.Numerics;
using Varkel.Engine.Input;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Actions;
using Varkel.Engine.Mathematics;
using Varkel.Game.Entities;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;

namespace Varkel.Game.Input;

/// <summary>
/// Turns finger motion over the focused build into its new position: the ground point under the
/// finger, taken into the market's local space, moves the build by the same offset (the layout
/// mode snaps it to cells). While a drag owns its touch the camera's one-finger pan is held, so
/// the camera never moves under a dragged build; a touch elsewhere pans as before. Enabled only in
/// the layout mode.
/// </summary>
public sealed class DragController : Component
{
    /// <summary>The most cells whose move acts are kept (more than the largest map holds).</summary>
    public const int MaxMoveActs = 16384;

    private IMarketLayoutControl? marketLayoutCtl;
    private IActionRunner? actions;
    private GestureSystem? system;
    private bool holdingPan;

    // The last move sent in this drag: the build, the cell under the finger, where the build then stood.
    private IMarketBuildEntity? movedBuild;
    private Vector2Int movedCell;
    private Vector2Int movedTo;
    private int movedRotate;

    /// <summary>
    /// The move act to each cell the finger has been over, made the first time: the act moves the
    /// build by the cell alone, so it is sent as the cell's centre, and an act is a value, so the act
    /// for a cell is the same act each time (a long drag makes no new acts).
    /// </summary>
    private readonly Dictionary<Vector2Int, MoveBuild> moveActs = new();

    public int dragLayerMask { get; set; } = MarketLayers.BuildMask;

    /// <summary>The camera rig whose camera casts the rays and whose pan is held during a drag; set in the scene.</summary>
    public MarketCameraRig? cameraRig { get; set; }

    /// <summary>The node whose local space is the market's (the build entities' parent); set in the scene.</summary>
    public Transform? marketSpace { get; set; }

    public DragGestureRecognizer? gestureRecognizer { get; private set; }

    /// <summary>Ground point under the finger when the drag began, in the market's local space.</summary>
    public Vector3 originPos { get; private set; }

    /// <summary>The build's local position when the drag began.</summary>
    public Vector3 originBuildingPos { get; private set; }

    public void InitDP(IMarketLayoutControl marketLayoutCtl, IActionRunner actions)
    {
        this.marketLayoutCtl = marketLayoutCtl;
        this.actions = actions;
    }

    protected override void OnEnable()
    {
        system = InputSystem.Of(host).gestures;
        gestureRecognizer ??= CreateRecognizer();

        // The scene sets the rig and the layout control after the component is added.
        gestureRecognizer.camera = cameraRig?.gameCamera;
        gestureRecognizer.marketLayoutCtl = marketLayoutCtl;
        gestureRecognizer.targetLayer = dragLayerMask;
        system.AddGesture(gestureRecognizer);
    }

    protected override void OnDisable()
    {
        if (gestureRecognizer != null)
        {
            system?.RemoveGesture(gestureRecognizer);
        }

        HoldPan(false);
    }

    private DragGestureRecognizer CreateRecognizer()
    {
        var g = new DragGestureRecognizer(host, cameraRig?.gameCamera, dragLayerMask, marketLayoutCtl) { MinimumDurationSeconds = 0f, ThresholdUnits = 0f };
        g.StateUpdated += OnDrag;
        return g;
    }

    private void HoldPan(bool hold)
    {
        if (holdingPan == hold)
        {
            return;
        }

        holdingPan = hold;
        if (cameraRig?.gestures?.panGesture is { } pan)
        {
            pan.enabled = !hold;
        }
    }

    private void OnDrag(GestureRecognizer g)
    {
        var state = g.state;
        if (state is GestureRecognizerState.Ended or GestureRecognizerState.Failed)
        {
            HoldPan(false);
            return;
        }

        if (state == GestureRecognizerState.Began)
        {
            HoldPan(true);
        }

        if (MarketPicking.GroundPoint(cameraRig?.gameCamera, g.focus) is not { } world)
        {
            GameLog.LogWarning("[DragControl]: raycast fail.");
            return;
        }

        var local = ToMarketSpace(world);
        if (state == GestureRecognizerState.Began)
        {
            originPos = local;
            originBuildingPos = gestureRecognizer?.pickTarget?.transform.localPosition ?? Vector3.Zero;
            movedBuild = null;
        }
        else if (state == GestureRecognizerState.Executing)
        {
            var to = local - originPos + originBuildingPos;
            var cell = MarketLayoutUtil.LocalPosition2LayoutPos(to);
            var held = marketLayoutCtl?.GetLayoutModeControl()?.focusEntity;

            // The finger is still over the cell of the last move and the build stands where that move
            // left it: the move would change nothing, so no act is sent (a slow drag makes nothing).
            if (held != null && ReferenceEquals(held, movedBuild) && cell == movedCell && held.LayoutPos() == movedTo && held.Rotate() == movedRotate)
            {
                return;
            }

            actions?.Run(MoveActFor(cell));
            movedBuild = held;
            movedCell = cell;
            if (held != null)
            {
                movedTo = held.LayoutPos();
                movedRotate = held.Rotate();
            }
        }
    }

    private MoveBuild MoveActFor(Vector2Int cell)
    {
        if (!moveActs.TryGetValue(cell, out var act))
        {
            if (moveActs.Count >= MaxMoveActs)
            {
                moveActs.Clear(); // a finger far off the map for a long time: start again
            }

            act = new MoveBuild(MarketLayoutUtil.LayoutPos2LocalPosition(cell));
            moveActs[cell] = act;
        }

        return act;
    }

    private Vector3 ToMarketSpace(Vector3 world)
    {
        if (marketSpace == null || !Matrix4x4.Invert(marketSpace.localToWorldMatrix, out var inverse))
        {
            return world;
        }

        return Vector3.Transform(world, inverse);
    }
}
