using Varkel.Engine.Hosting;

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

    /// <summary>Hands the stored mode to the host (at start).</summary>
    public static void Apply(GameHost host) => WindowModeSetting.Of(host).fullScreen = fullScreen;
}
