using Varkel.Engine.Input;

namespace Varkel.Game.Input;

/// <summary>
/// Connects the camera controls to the gesture system's recognisers: a one-finger pan for
/// <see cref="MoveCameraControl"/>, and a two-finger pan (tilt), a rotate (heading) and a scale
/// (zoom) for <see cref="RotateAndScaleCameraControl"/>. On the desktop the gesture system's
/// mouse stand-ins drive the same recognisers (right drag: pan and turn of a virtual finger pair;
/// wheel: a pinch). Disabling takes the recognisers out of the system; enabling puts them back.
/// </summary>
public sealed class CameraGestureBinding : IDisposable
{
    private readonly GestureSystem system;
    private readonly MoveCameraControl? pan;
    private readonly RotateAndScaleCameraControl? twoFinger;
    private bool added;

    public CameraGestureBinding(GestureSystem system, MoveCameraControl? pan, RotateAndScaleCameraControl? twoFinger)
    {
        this.system = system;
        this.pan = pan;
        this.twoFinger = twoFinger;
        panGesture = new PanGestureRecognizer { thresholdUnits = MoveCameraControl.PanThresholdUnits };
        panGesture.StateUpdated += OnPan;
        panGestureRecognizer = new PanGestureRecognizer { minimumNumberOfTouchesToTrack = 2, maximumNumberOfTouchesToTrack = 2 };
        panGestureRecognizer.StateUpdated += OnTwoFingerPan;
        rotateGestureRecognizer = new RotateGestureRecognizer();
        rotateGestureRecognizer.StateUpdated += OnRotate;
        scaleGestureRecognizer = new ScaleGestureRecognizer();
        scaleGestureRecognizer.StateUpdated += OnScale;
        Enable();
    }

    public PanGestureRecognizer panGesture { get; }

    public PanGestureRecognizer panGestureRecognizer { get; }

    public RotateGestureRecognizer rotateGestureRecognizer { get; }

    public ScaleGestureRecognizer scaleGestureRecognizer { get; }

    public void Enable()
    {
        if (added)
        {
            return;
        }

        added = true;
        if (pan != null)
        {
            system.AddGesture(panGesture);
        }

        if (twoFinger != null)
        {
            system.AddGesture(panGestureRecognizer);
            system.AddGesture(rotateGestureRecognizer);
            system.AddGesture(scaleGestureRecognizer);
        }
    }

    public void Disable()
    {
        if (!added)
        {
            return;
        }

        added = false;
        system.RemoveGesture(panGesture);
        system.RemoveGesture(panGestureRecognizer);
        system.RemoveGesture(rotateGestureRecognizer);
        system.RemoveGesture(scaleGestureRecognizer);
    }

    private void OnPan(GestureRecognizer g) =>
        pan?.OnPanStateUpdated(new PanGestureUpdate(g.state, g.startFocus, g.focus));

    private void OnTwoFingerPan(GestureRecognizer g) => twoFinger?.OnTwoFingerPan(g.state, g.deltaY);

    private void OnRotate(GestureRecognizer g) => twoFinger?.OnRotate(g.state, ((RotateGestureRecognizer)g).rotationDegrees);

    private void OnScale(GestureRecognizer g) => twoFinger?.OnScale(g.state, ((ScaleGestureRecognizer)g).scaleMultiplier);

    public void Dispose() => Disable();
}
