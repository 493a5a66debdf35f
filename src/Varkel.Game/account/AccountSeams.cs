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

public static class AccountConstant
{
    public const string SAVE_FOLDER_NAME = "Saves";

    /// <summary>The persistent data folder of the running host followed by "/Saves".</summary>
    public static string playerSaveDirectoryPath => GameHost.CurrentDataDirectory.TrimEnd('/', Path.DirectorySeparatorChar) + "/" + SAVE_FOLDER_NAME;
}

/// <summary>
/// A check of a decoded save that only later parts of the game can judge (whether its layout can
/// be laid out on the market's map): null when the tree is fine, else what is wrong with it. The
/// save service asks it of every copy it could load, so a copy it fails gives way to a backup.
/// </summary>
public interface ISaveTreeCheck
{
    string? Check(PlayerSaveV1 tree);
}
