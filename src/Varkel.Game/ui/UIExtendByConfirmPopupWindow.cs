using Varkel.Engine.Async;

namespace Varkel.Game.UI;

/// <summary>Opens the framework's popup windows and yields the player's answer.</summary>
public static class UIExtendByConfirmPopupWindow
{
    public const string ConfirmAndCancelUI = "DefaultConfirmAndCancelPopupWindow";
    public const string OnlyConfirmUI = "DefaultOnlyConfirmPopupWindow";
    public const string HideAllUI = "DefaultHideAllConfirmPopupWindow";

    public enum Style
    {
        /// <summary>Confirm and cancel buttons.</summary>
        ConfirmAndCancel = 0,

        /// <summary>A confirm button only.</summary>
        OnlyConfirm = 1,

        /// <summary>No buttons: the message stays and is never answered.</summary>
        HideAll = 2,
    }

    /// <summary>The screen a style opens; null for a value outside the table.</summary>
    public static string? GetUIName(Style style) => style switch
    {
        Style.ConfirmAndCancel => ConfirmAndCancelUI,
        Style.OnlyConfirm => OnlyConfirmUI,
        Style.HideAll => HideAllUI,
        _ => null,
    };

    /// <summary>Opens the popup screen; true when confirmed, false when cancelled.</summary>
    public static async Task<bool> OpenConfirmPopupWindowsAsync(IUIControl uiCtl, string ui, string title, string content, CancellationToken cancellationToken = default)
    {
        var host = uiCtl.sceneObject.scene.host;

        // One question per window at a time: a second one waits until the first is answered and
        // its window has closed, instead of being dropped as a request for an open screen.
        var inUse = windowsInUse.GetValue(uiCtl, _ => new HashSet<string>(StringComparer.Ordinal));
        await host.WaitUntil(() => !inUse.Contains(ui) && !IsOpen(uiCtl, ui), cancellationToken);
        inUse.Add(ui);
        var answered = false;
        var result = false;
        try
        {
            uiCtl.OpenUI(ui, new ConfirmPopupWindow.OpenParam(ui, title, content, x =>
            {
                answered = true;
                result = x;
            }), SwitchUIStyleEnum.Synchro);
            await host.WaitUntil(() => answered, cancellationToken);
        }
        finally
        {
            inUse.Remove(ui);
        }

        return result;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IUIControl, HashSet<string>> windowsInUse = new();

    private static bool IsOpen(IUIControl uiCtl, string ui) => uiCtl is UIControl control && control.flowCore.IsOpen(ui);

    public static Task<bool> OpenConfirmPopupWindowsAsync(IUIControl uiCtl, Style style, string title, string content, CancellationToken cancellationToken = default)
    {
        var ui = GetUIName(style);
        if (ui == null)
        {
            Varkel.Engine.Logging.GameLog.LogError("[UIExtendByConfirmPopupWindow] OpenConfirmPopupWindowsAsync: unknown style. style-(" + (int)style + ")");
            return Task.FromResult(false);
        }

        return OpenConfirmPopupWindowsAsync(uiCtl, ui, title, content, cancellationToken);
    }

    /// <summary>Opens the popup screen and calls back with the answer (a null callback is allowed).</summary>
    public static void OpenConfirmPopupWindows(IUIControl uiCtl, string ui, string title, string content, Action<bool>? callback) =>
        Answer(OpenConfirmPopupWindowsAsync(uiCtl, ui, title, content), callback);

    public static void OpenConfirmPopupWindows(IUIControl uiCtl, Style style, string title, string content, Action<bool>? callback) =>
        Answer(OpenConfirmPopupWindowsAsync(uiCtl, style, title, content), callback);

    private static void Answer(Task<bool> answer, Action<bool>? callback) =>
        AnswerAsync(answer, callback).Forget("[UIExtendByConfirmPopupWindow] OpenConfirmPopupWindows");

    private static async Task AnswerAsync(Task<bool> answer, Action<bool>? callback)
    {
        var result = await answer;
        callback?.Invoke(result);
    }
}
