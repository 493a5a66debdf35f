using Varkel.Engine.Composition;
using Varkel.Engine.Scenes;
using Varkel.Game.UI;

namespace Varkel.Game;

/// <summary>
/// The decorator scene's start-up: registers the scene's launch steps (the sign-in and the
/// loading of the game-service scene) with the running launch, then tells the launch that the
/// decorator scene is up.
/// </summary>
public sealed class LaunchVarkelDecoratorLaunch : Component, IInitializable
{
    private ILaunchControl launchControl = null!;
    private SignalBus signalBus = null!;
    private IUIControl uiCtl = null!;
    private ClientBuildSetting clientSetting = null!;

    public void InitDP(ILaunchControl launchControl, SignalBus signalBus, IUIControl uiCtl, ClientBuildSetting clientSetting)
    {
        this.launchControl = launchControl;
        this.signalBus = signalBus;
        this.uiCtl = uiCtl;
        this.clientSetting = clientSetting;
    }

    public void Initialize()
    {
        foreach (var module in gameObject.GetComponents<ILaunchUnitModule>())
        {
            launchControl.RegisterLaunchUnitModule(module);
        }

        signalBus.Fire<LaunchVarkelDecoratorLaunchSignal>();
    }
}
