using Varkel.Engine.Hosting;
using Varkel.Engine.UI;

namespace Varkel.Game.Services.Store;

/// <summary>
/// The player's settings that are not part of a save: the window mode, kept in the local store
/// and handed to the host (which applies it to its window).
/// </summary>
public static class DisplaySettings
{
    public const string FullScreenKey = "VarkelSettings.FullScreen";

    public static bool fullScreen => LocalStore.GetInt(FullScreenKey, 0) != 0;

    /// <summary>Keeps the mode and asks the host for it at once.</summary>
    public static void SetFullScreen(GameHost host, bool on)
    {
        LocalStore.SetInt(FullScreenKey, on ? 1 : 0);
        LocalStore.Save();
        WindowModeSetting.Of(host).fullScreen = on;
    }

    public const string TextSizeKey = "VarkelSettings.TextSize";
    public const string PauseOnFocusLossKey = "VarkelSettings.PauseOnFocusLoss";

    /// <summary>The text sizes the player can choose, in percent.</summary>
    public static readonly int[] textSizes = [100, 125, 150];

    /// <summary>The chosen text size in percent (one of <see cref="textSizes"/>; 100 when never set or unknown).</summary>
    public static int textSize => LocalStore.GetInt(TextSizeKey, 100) is var v && textSizes.Contains(v) ? v : 100;

    /// <summary>Whether the game pauses while the window has lost the focus (off unless the player turns it on).</summary>
    public static bool pauseOnFocusLoss => LocalStore.GetInt(PauseOnFocusLossKey, 0) != 0;

    /// <summary>Keeps the text size and applies it to every text at once; an unknown size is refused.</summary>
    public static bool SetTextSize(GameHost host, int percent)
    {
        if (!textSizes.Contains(percent))
        {
            return false;
        }

        LocalStore.SetInt(TextSizeKey, percent);
        LocalStore.Save();
        UIEventSystem.Of(host).textScale = percent / 100f;
        return true;
    }

    public static void SetPauseOnFocusLoss(bool on)
    {
        LocalStore.SetInt(PauseOnFocusLossKey, on ? 1 : 0);
        LocalStore.Save();
    }

    /// <summary>Hands the stored mode and text size to the host (at start).</summary>
    public static void Apply(GameHost host)
    {
        WindowModeSetting.Of(host).fullScreen = fullScreen;
        UIEventSystem.Of(host).textScale = textSize / 100f;
    }
}
