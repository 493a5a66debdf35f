using Varkel.Engine.Hosting;
using Varkel.Engine.UI;

namespace Varkel.Game.Services.Store;

/// <summary>
/// The player's settings that are not part of a save: the window mode, the text size, the pause on
/// focus loss, the frame rate and the vertical sync, kept in the local store and handed to the host
/// (which applies them).
/// </summary>
public static class DisplaySettings
{
    public const string FullScreenKey = "VarkelSettings.FullScreen";

    /// <summary>30 or 60; absent for the automatic choice (60 where the machine holds it, else 30).</summary>
    public const string FrameRateKey = "VarkelSettings.FrameRate";

    public const string VsyncKey = "VarkelSettings.Vsync";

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

    /// <summary>The stored frame rate, or null for the automatic one (an unknown stored value counts as automatic).</summary>
    public static int? chosenFrameRate => LocalStore.GetInt(FrameRateKey, 0) is var fps && FrameRateSetting.Choices.Contains(fps) ? fps : null;

    public static bool vsync => LocalStore.GetInt(VsyncKey, 0) != 0;

    /// <summary>Keeps the frame rate (30 or 60; another value is refused) and asks the host for it at once.</summary>
    public static bool SetFrameRate(GameHost host, int framesPerSecond)
    {
        if (!FrameRateSetting.Choices.Contains(framesPerSecond))
        {
            return false;
        }

        LocalStore.SetInt(FrameRateKey, framesPerSecond);
        LocalStore.Save();
        FrameRateSetting.Of(host).chosen = framesPerSecond;
        return true;
    }

    /// <summary>Keeps the vertical sync and asks the host for it at once.</summary>
    public static void SetVsync(GameHost host, bool on)
    {
        LocalStore.SetInt(VsyncKey, on ? 1 : 0);
        LocalStore.Save();
        FrameRateSetting.Of(host).vsync = on;
    }

    /// <summary>Hands the stored mode, text size, frame rate and vertical sync to the host (at start).</summary>
    public static void Apply(GameHost host)
    {
        WindowModeSetting.Of(host).fullScreen = fullScreen;
        UIEventSystem.Of(host).textScale = textSize / 100f;
        var frames = FrameRateSetting.Of(host);
        frames.chosen = chosenFrameRate;
        frames.vsync = vsync;
    }
}
