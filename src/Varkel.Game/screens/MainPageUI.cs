using Varkel.Engine.UI;
using Varkel.Game.Services.Audio;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// The home screen: the buttons to the shop, construct, growth and market-info screens. A button
/// whose screen the UI control does not know (a screen not in the game yet) stays disabled and
/// its hint says so.
/// </summary>
public sealed class MainPageUI : BasePanelUI
{
    private IUIControl? uiCtl;

    public UIButton? shopBtn { get; set; }

    public UIButton? constructBtn { get; set; }

    public UIButton? growthBtn { get; set; }

    public UIButton? varkelInfoBtn { get; set; }

    /// <summary>The "?" button: the controls screen.</summary>
    public UIButton? helpBtn { get; set; }

    /// <summary>Opens the settings panel.</summary>
    public UIButton? settingsBtn { get; set; }

    public void InitDP(IUIControl uiCtl) => this.uiCtl = uiCtl;

    /// <summary>Whether the UI control can open the screen (it is registered).</summary>
    public bool IsScreenAvailable(string uiName) => IsScreenRegistered(uiCtl, uiName);

    /// <summary>Whether a UI control can open the screen (it is registered).</summary>
    public static bool IsScreenRegistered(IUIControl? uiCtl, string uiName) => uiCtl is UIControl control ? control.uiInfos.ContainsKey(uiName) : uiCtl != null;

    protected override void OnCreated()
    {
        Bind(shopBtn, VKUIConstant.Shop);
        Bind(constructBtn, VKUIConstant.Construct);
        Bind(growthBtn, VKUIConstant.Growth);
        Bind(varkelInfoBtn, VKUIConstant.VarkelInfo);
        Bind(settingsBtn, SettingsUI.UIName);
        Bind(helpBtn, HelpUI.UIName);
    }

    private void Bind(UIButton? button, string uiName)
    {
        if (button == null)
        {
            return;
        }

        var available = IsScreenAvailable(uiName);
        button.interactable = available;
        // The hint names the button; a screen not built yet says so.
        button.GetComponent<ButtonHint>()?.SetNote(available ? null : VarkelScreens.ComingSoonTerm);

        button.onClick += () => Open(uiName);
    }

    private void Open(string uiName)
    {
        if (uiCtl == null || !IsScreenAvailable(uiName))
        {
            return;
        }

        uiCtl.OpenUI(uiName, null, SwitchUIStyleEnum.Synchro);
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
    }
}
