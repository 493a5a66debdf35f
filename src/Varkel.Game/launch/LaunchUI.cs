using Varkel.Game.UI;

namespace Varkel.Game.Launch;

/// <summary>The launch screen: one line of tip text under the logo background.</summary>
public class LaunchUI : BasePanelUI
{
    /// <summary>Called with the panel when it is shown.</summary>
    public Action<LaunchUI>? param;

    /// <summary>The tip line as last set.</summary>
    public string tipText { get; private set; } = string.Empty;

    /// <summary>Raised when the tip line changes (the view redraws it).</summary>
    public event Action<string>? TipTextChanged;

    /// <summary>The tip line's text field, when the template has one.</summary>
    public Varkel.Game.Services.I18n.I18TextProxy? tipLabel { get; set; }

    /// <summary>The progress bar, when the template has one.</summary>
    public Varkel.Engine.UI.UIImage? progressBar { get; set; }

    /// <summary>How far the launch is, 0 to 1.</summary>
    public float progress { get; private set; }

    public void SetProgress(float value)
    {
        progress = Math.Clamp(value, 0f, 1f);
        if (progressBar != null)
        {
            progressBar.fillAmount = progress;
        }
    }

    public override void SetData(object? data) => param = data as Action<LaunchUI>;

    public void SetTipText(string tip)
    {
        tipText = tip;
        if (tipLabel != null)
        {
            tipLabel.text = tip;
        }

        TipTextChanged?.Invoke(tip);
    }

    /// <summary>Sets the tip line to a formatted text: the label shows the format's term in the chosen language with the arguments filled in.</summary>
    public void SetTipText(string tip, string format, object?[] args)
    {
        tipText = tip;
        tipLabel?.SetFormatText(format, args);
        TipTextChanged?.Invoke(tip);
    }

    protected override void OnShow(bool shutAnim)
    {
        base.OnShow(shutAnim);
        param?.Invoke(this);
    }
}

public static class UIExtendLaunchUI
{
    public static void OpenLaunchUI(IUIControl uiCtl, string uiName, Action<LaunchUI> callback) =>
        uiCtl.OpenUI(uiName, callback, SwitchUIStyleEnum.Synchro);
}
