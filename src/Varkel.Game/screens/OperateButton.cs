/*
 * Swaps a button between two icons by following the show and hide events of one named screen.
 * InitDP must hand over the UI control before Start, which subscribes and sets the hidden look;
 * from then on matching events drive SetState, until OnDestroy unsubscribes.
 */
using Varkel.Engine.Scenes;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>A main-page button whose icon changes while a given screen is shown.</summary>
public sealed class OperateButton : Component
{
    private IUIControl? uiCtl;
    private bool listening;

    /// <summary>The screen whose showing switches the icon, set on the template.</summary>
    public string listenUIName { get; set; } = string.Empty;

    public SceneObject? icon01 { get; set; }

    public SceneObject? icon02 { get; set; }

    /// <summary>The screen is shown.</summary>
    public bool state { get; private set; }

    public void InitDP(IUIControl uiCtl) => this.uiCtl = uiCtl;

    protected override void Start()
    {
        if (uiCtl != null && !listening)
        {
            listening = true;
            uiCtl.OnShowUIEvent += OnShowUI;
            uiCtl.OnHideUIEvent += OnHideUI;
        }

        SetState(false);
    }

    protected override void OnDestroy()
    {
        // Mirrors the guard in Start, so handlers are removed only if they were added; otherwise
        // the control would keep calling a destroyed button.
        if (listening && uiCtl != null)
        {
            uiCtl.OnShowUIEvent -= OnShowUI;
            uiCtl.OnHideUIEvent -= OnHideUI;
            listening = false;
        }
    }

    private void OnShowUI(string uiName)
    {
        if (uiName == listenUIName)
        {
            SetState(true);
        }
    }

    private void OnHideUI(string uiName)
    {
        if (uiName == listenUIName)
        {
            SetState(false);
        }
    }

    private void SetState(bool on)
    {
        state = on;
        // The two icons are opposites, so one shows at a time.
        icon01?.SetActive(!on);
        icon02?.SetActive(on);
    }
}
