using Varkel.Game.Account;
using Varkel.Game.UI;

namespace Varkel.Game.Launch;

/// <summary>Start-up errors of the account services shown in the UI control's confirm popups.</summary>
public sealed class UIStartupErrorPopup(IUIControl uiCtl) : IStartupErrorPopup
{
    public Task<bool> OpenConfirmPopupWindowsAsync(StartupPopupStyle style, string title, string content) =>
        UIExtendByConfirmPopupWindow.OpenConfirmPopupWindowsAsync(uiCtl, (UIExtendByConfirmPopupWindow.Style)(int)style, title, content);
}
