using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Game.Actions;
using Varkel.Game.Services.Store;

namespace Varkel.Game.Screens;

/// <summary>
/// With the setting on, the game pauses while the window has lost the focus and runs on when it
/// comes back; a pause the player made himself is left alone.
/// </summary>
public sealed class FocusPauseControl : Component
{
    private IGameSpeedControl? speedCtl;
    private IActionRunner? actions;
    private bool wasFocused = true;

    /// <summary>True while the game is paused because the window lost the focus.</summary>
    public bool pausedByFocus { get; private set; }

    public void InitDP(IGameSpeedControl speedCtl, IActionRunner actions)
    {
        this.speedCtl = speedCtl;
        this.actions = actions;
    }

    protected override void Update()
    {
        var focused = WindowFocus.Of(host).focused;
        if (focused == wasFocused || speedCtl == null || actions == null)
        {
            return;
        }

        wasFocused = focused;
        if (!focused && DisplaySettings.pauseOnFocusLoss && speedCtl.speed != GameSpeed.Pause)
        {
            pausedByFocus = actions.Run(new SetGameSpeed(GameSpeed.Pause)).success;
        }
        else if (focused && pausedByFocus)
        {
            pausedByFocus = false;
            if (speedCtl.speed == GameSpeed.Pause)
            {
                actions.Run(new SetGameSpeed(speedCtl.runningSpeed));
            }
        }
    }
}
