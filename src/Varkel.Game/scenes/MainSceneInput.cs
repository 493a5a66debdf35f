using Varkel.Engine.Composition;
using Varkel.Engine.Scenes;
using Varkel.Game.Effects;
using Varkel.Game.Input;

namespace Varkel.Game.Scenes;

/// <summary>
/// The input and camera objects of the main scene: the market camera rig (bound as
/// <see cref="ICameraControl"/>, and as itself), the touch effect (bound as
/// <see cref="TouchEffectControl"/>) and the UI filter that keeps touches on widgets away from
/// the market's gestures. The rig needs <c>IMarketConfigure</c> from a context loaded before.
/// </summary>
public static class MainSceneInput
{
    public const string CameraObjectName = "MarketCamera";
    public const string TouchEffectObjectName = "TouchEffect";
    public const string FingerHandlerObjectName = "FingerHandler";

    /// <summary>Adds the objects to a scene that is being built, and an installer binding them in its context.</summary>
    public static void Build(Scene scene)
    {
        var rig = scene.CreateObject(CameraObjectName).AddComponent<MarketCameraRig>();
        var touch = scene.CreateObject(TouchEffectObjectName).AddComponent<TouchEffectControl>();
        scene.CreateObject(FingerHandlerObjectName).AddComponent<FingerHandler>();
        scene.installers.Add(new ActionInstaller(context =>
        {
            context.Bind<ICameraControl>().FromInstance(rig.cameraControl);
            context.BindInstance(rig);
            context.BindInstance(touch);
        }));
    }
}
