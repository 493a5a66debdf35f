using Varkel.Engine.Logging;

namespace Varkel.Game.Services.I18n;

/// <summary>Run once before the first scene: the localisation starts from freshly read tables.</summary>
public static class LocalizationFix
{
    public static void Run()
    {
        GameLog.Log("[LocalizationFix]");
        LocalizationManager.Current.ReloadSources();
    }
}
