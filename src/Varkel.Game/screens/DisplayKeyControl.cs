using Varkel.Engine.Input;
using Varkel.Engine.Scenes;
using Varkel.Game.Actions;
using Varkel.Game.Services.Store;

namespace Varkel.Game.Screens;

/// <summary>F11 and Alt+Enter switch between the window and full screen, as the settings' display buttons do.</summary>
public sealed class DisplayKeyControl : Component
{
    private IActionRunner? actions;

    public void InitDP(IActionRunner actions) => this.actions = actions;

    protected override void Update()
    {
        var input = InputSystem.Of(host).state;
        if (input.GetKeyDown(KeyCode.F11) || (input.GetKeyDown(KeyCode.Enter) && input.alt))
        {
            actions?.Run(new ChangeSetting(Setting.FullScreen, DisplaySettings.fullScreen ? 0 : 1));
        }
    }
}
