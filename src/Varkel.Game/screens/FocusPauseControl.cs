using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Screens;

/// <summary>
/// With the setting on, the game pauses while the window has lost the focus and runs on when it
/// comes back; a pause the player made himself is left alone.
/// </summary>
public sealed class FocusPauseControl : Component
{
    private IGameSpeedControl? speedCtl;
    private bool wasFocused = true;

    /// <summary>True while the game is paused because the window lost the focus.</summary>
    public bool pausedByFocus { get; private set; }

    public void InitDP(IGameSpeedControl speedCtl) => this.speedCtl = speedCtl;

    protected override void Update()
    {
        var focused = WindowFocus.Of(host).focused;
        if (focused == wasFocused || speedCtl == null)
        {
            return;
        }

        wasFocused = focused;
        if (!focused && DisplaySettings.pauseOnFocusLoss && speedCtl.speed != GameSpeed.Pause)
        {
            speedCtl.TogglePause();
            pausedByFocus = true;
        }
        else if (focused && pausedByFocus)
        {
            pausedByFocus = false;
            if (speedCtl.speed == GameSpeed.Pause)
            {
                speedCtl.TogglePause();
            }
        }
    }
}
