using Varkel.Engine.Input;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Input;

/// <summary>
/// Keeps game gestures from starting on UI widgets: when it starts it installs the UI filter in
/// the host's gesture system, so a touch that begins on a widget that takes pointers stays with
/// the UI. Destroyed, it takes its filter out again unless another has replaced it.
/// </summary>
public sealed class FingerHandler : Component
{
    private Func<SceneObject?, bool?>? installed;

    protected override void Start() => installed = InputSystem.Of(host).gestures.InstallUIFilter();

    protected override void OnDestroy()
    {
        if (installed == null || host.IsDisposed || !InputSystem.Exists(host))
        {
            return;
        }

        var gestures = InputSystem.Of(host).gestures;
        if (ReferenceEquals(gestures.captureGestureHandler, installed))
        {
            gestures.captureGestureHandler = null;
        }

        installed = null;
    }
}
