using Varkel.Engine.Input;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Screens;

/// <summary>F11 and Alt+Enter switch between the window and full screen, as the settings' display buttons do.</summary>
public sealed class DisplayKeyControl : Component
{
    protected override void Update()
    {
        var input = InputSystem.Of(host).state;
        if (input.GetKeyDown(KeyCode.F11) || (input.GetKeyDown(KeyCode.Enter) && input.alt))
        {
            DisplaySettings.SetFullScreen(host, !DisplaySettings.fullScreen);
        }
    }
}
