using Varkel.Engine.Input;
using Varkel.Engine.Scenes;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// The Esc key: it takes away the topmost screen (a dialog answers "cancel", a screen with a
/// close button closes as that button does), and on the main page with nothing above it asks
/// whether to quit the game. Nothing happens while the screens are switching.
/// </summary>
public sealed class EscapeKeyControl : Component
{
    public const string QuitTitle = "退出游戏";
    public const string QuitMessage = "确定要退出游戏吗?";

    private IUIControl? uiCtl;

    public void InitDP(IUIControl uiCtl) => this.uiCtl = uiCtl;

    protected override void Update()
    {
        if (InputSystem.Of(host).state.GetKeyDown(KeyCode.Escape))
        {
            HandleEscape();
        }
    }

    /// <summary>What the Esc key does now; false when it does nothing.</summary>
    public bool HandleEscape()
    {
        if (uiCtl is not UIControl control || control.flowCore is not { } flow || flow.isBusy || flow.pendingCount > 0)
        {
            return false;
        }

        var (top, layer) = FindTop(control, flow);
        switch (top)
        {
            case null:
                return false;
            case ConfirmPopupWindow popup:
                // A popup without a cancel button has to be answered.
                if (popup.cancelBtn == null || popup.param == null)
                {
                    return false;
                }

                popup.OnClickCancelBtnCB();
                return true;
            case ConfirmCommonUI confirm:
                confirm.OnClickCancel();
                return true;
            case IEscapeHandler handler:
                handler.OnEscape();
                return true;
        }

        // The main page is the game's home: below it there is nothing to go back to.
        if (top.uiName == VKUIConstant.MainPage || (layer == UILayerEnum.FullScreen && flow.GetLayerPath(UILayerEnum.FullScreen).Count < 2))
        {
            AskQuit(control);
            return true;
        }

        control.CloseUI(top.uiName, SwitchUIStyleEnum.Synchro);
        return true;
    }

    private void AskQuit(IUIControl control)
    {
        var quitHost = host;
        UIExtendByConfirmPopupWindow.OpenConfirmPopupWindows(control, UIExtendByConfirmPopupWindow.Style.ConfirmAndCancel, QuitTitle, QuitMessage, confirmed =>
        {
            if (confirmed)
            {
                quitHost.Quit();
            }
        });
    }

    /// <summary>The shown screen drawn above all others (the HUD under the screens does not count), or null.</summary>
    public static IBasePanelUI? FindTopPanel(UIControl control)
    {
        ArgumentNullException.ThrowIfNull(control);
        return FindTop(control, control.flowCore).panel;
    }

    private static (IBasePanelUI? panel, UILayerEnum layer) FindTop(UIControl control, UIFlowCore flow)
    {
        var layers = control.uiLayerConfigs;
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            var layer = layers[i].layerName;
            if (layer == UILayerEnum.HUD)
            {
                continue;
            }

            var path = flow.GetLayerPath(layer);
            for (var j = path.Count - 1; j >= 0; j--)
            {
                if (flow.GetPanel(path[j]) is { } panel && panel.gameObject.activeSelf)
                {
                    return (panel, layer);
                }
            }
        }

        return (null, UILayerEnum.HUD);
    }
}
