using Varkel.Engine.Hosting;

namespace Varkel.Game.Account;

/// <summary>Buttons of a start-up popup; the values are those of the confirm popup styles.</summary>
public enum StartupPopupStyle
{
    ConfirmAndCancel = 0,
    OnlyConfirm = 1,

    /// <summary>No buttons: the message stays and is never answered.</summary>
    HideAll = 2,
}

/// <summary>
/// The confirm popup as the account services need it: open it with a style, a title and a
/// message and await the player's answer (true = confirmed). The UI control's confirm popup
/// window serves it in the game; tests answer at once.
/// </summary>
public interface IStartupErrorPopup
{
    Task<bool> OpenConfirmPopupWindowsAsync(StartupPopupStyle style, string title, string content);
}

/// <summary>
/// The part of the local key-value store the account services use: string entries, with the
/// records kept as compact JSON by the callers. Every write acts on the store at once.
/// </summary>
public interface IAccountLocalStore
{
    bool HasKey(string key);

    string? GetString(string key, string? defaultValue);

    void SetString(string key, string value);

    /// <summary>Flushes the store to the disk.</summary>
    void Save();
}

/// <summary>The game clock's current timestamp (Unix seconds).</summary>
public interface IAccountClock
{
    long GetTimetamp();
}

/// <summary>
/// The current timestamp for the account services: the host's <see cref="IAccountClock"/> when
/// one is set in its services (the game clock, or a test's), else the device's UTC time.
/// </summary>
public static class AccountTime
{
    public static long GetTimetamp() =>
        GameHost.CurrentOrNull?.Services.Get<IAccountClock>()?.GetTimetamp() ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public static DateTimeOffset UtcNow() => DateTimeOffset.FromUnixTimeSeconds(GetTimetamp());
}

public static class AccountConstant
{
    public const string SAVE_FOLDER_NAME = "Saves";

    /// <summary>The persistent data folder of the running host followed by "/Saves".</summary>
    public static string playerSaveDirectoryPath => GameHost.Current.DataDirectory.TrimEnd('/', Path.DirectorySeparatorChar) + "/" + SAVE_FOLDER_NAME;
}
