using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.UI;
using Varkel.Game.Services.I18n;

namespace Varkel.Game.UI;

/// <summary>
/// The click sounds the UI plays. The audio service installs the real ones for its host;
/// until then they are silent.
/// </summary>
public sealed class UISoundEvents
{
    public Action? playCommonClick { get; set; }

    public Action? playReturn { get; set; }

    /// <summary>The click sounds of a host (silent until its audio service installs them).</summary>
    public static UISoundEvents Of(GameHost host) => host.Services.GetOrAdd(static () => new UISoundEvents());

    public static void PlayCommonClick(GameHost host) => Of(host).playCommonClick?.Invoke();

    public static void PlayReturn(GameHost host) => Of(host).playReturn?.Invoke();
}

/// <summary>The game's common yes/no dialog; the answer goes to the opener's callback.</summary>
public class ConfirmCommonUI : BasePanelUI
{
    public sealed record OpenParam(string title, string msg, Action<bool>? callback);

    private IUIControl? uiCtl;
    private Action<bool>? callback;

    public I18TextProxy? titleText { get; set; }

    public I18TextProxy? msgText { get; set; }

    public UIButton? confirmBtn { get; set; }

    public UIButton? cancelBtn { get; set; }

    public void InitDP(IUIControl uiCtl) => this.uiCtl = uiCtl;

    public override void SetData(object? data)
    {
        if (data is not OpenParam param)
        {
            GameLog.LogError("[ConfirmCommonUI] SetData: param is null.");
            return;
        }

        if (titleText != null)
        {
            titleText.text = param.title;
        }

        if (msgText != null)
        {
            msgText.text = param.msg;
        }

        callback = param.callback;
    }

    protected override void OnCreated()
    {
        if (confirmBtn != null)
        {
            confirmBtn.onClick += OnClickConfirm;
        }

        if (cancelBtn != null)
        {
            cancelBtn.onClick += OnClickCancel;
        }
    }

    protected override void OnHide(bool shutAnim) => callback = null;

    public void OnClickConfirm()
    {
        UISoundEvents.PlayCommonClick(host);
        Answer(true);
    }

    public void OnClickCancel()
    {
        UISoundEvents.PlayReturn(host);
        Answer(false);
    }

    private void Answer(bool result)
    {
        var current = callback;
        callback = null;
        try
        {
            current?.Invoke(result);
        }
        finally
        {
            // An answer whose handler fails still takes the dialog away.
            uiCtl?.CloseUI(uiName, SwitchUIStyleEnum.Synchro);
        }
    }
}

public static class UIExtendByConfirmStyle
{
    /// <summary>Opens the common confirm dialog; the callback receives true when confirmed.</summary>
    public static void OpenConfirmUI(IUIControl uiCtl, string title, string msg, Action<bool>? callback) =>
        uiCtl.OpenUI(VKUIConstant.ConfirmCommon, new ConfirmCommonUI.OpenParam(title, msg, callback), SwitchUIStyleEnum.Synchro);
}
