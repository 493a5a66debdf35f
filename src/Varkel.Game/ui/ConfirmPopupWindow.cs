using Varkel.Engine.Logging;
using Varkel.Engine.UI;
using Varkel.Game.Services.I18n;

namespace Varkel.Game.UI;

/// <summary>
/// The framework's popup window: a title, a message and up to two buttons. The answer is
/// delivered before the window asks to be closed.
/// </summary>
public class ConfirmPopupWindow : BasePanelUI
{
    /// <summary>The open parameter: the name it was opened under, the texts and the answer callback.</summary>
    public sealed record OpenParam(string ui, string title, string msg, Action<bool>? callback);

    private IUIControl? uiCtl;

    public I18TextProxy? titleText { get; set; }

    public I18TextProxy? tipText { get; set; }

    public UIButton? confirmBtn { get; set; }

    public UIButton? cancelBtn { get; set; }

    public OpenParam? param { get; private set; }

    public void InitDP(IUIControl uiCtl) => this.uiCtl = uiCtl;

    public override void SetData(object? data)
    {
        if (data is OpenParam openParam)
        {
            param = openParam;
            SetTexts(openParam.title, openParam.msg);
            return;
        }

        param = null;
        GameLog.LogError("[ConfirmPopupWindow] SetData: param is null.");
    }

    public void OnClickConfirmBtnCB() => Answer(true);

    public void OnClickCancelBtnCB() => Answer(false);

    private void Answer(bool result)
    {
        var current = param;
        if (current == null)
        {
            return;
        }

        // One answer per opening: a second click before the window has closed is ignored.
        param = null;
        try
        {
            current.callback?.Invoke(result);
        }
        finally
        {
            // An answer whose handler fails still takes the window away.
            uiCtl?.CloseUI(current.ui, SwitchUIStyleEnum.Synchro);
        }
    }

    protected override void Awake()
    {
        if (confirmBtn != null)
        {
            confirmBtn.onClick += OnClickConfirmBtnCB;
        }

        if (cancelBtn != null)
        {
            cancelBtn.onClick += OnClickCancelBtnCB;
        }
    }

    private void SetTexts(string title, string msg)
    {
        if (titleText != null)
        {
            titleText.text = title;
        }

        if (tipText != null)
        {
            tipText.text = msg;
        }
    }
}
