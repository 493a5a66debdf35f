using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// A screen whose content is a view that closes by hiding itself: each time the screen is shown
/// it shows its views, and when the content view has hidden the screen asks the UI control to
/// close it.
/// </summary>
public sealed class ViewHolderPanel : BasePanelUI, IEscapeHandler
{
    private IUIControl? uiCtl;
    private bool contentBound;

    /// <summary>The view whose hiding closes the screen.</summary>
    public BaseUI? content { get; set; }

    /// <summary>Further views shown with the content at every show.</summary>
    public BaseUI[] views { get; set; } = [];

    public void InitDP(IUIControl uiCtl) => this.uiCtl = uiCtl;

    public void OnEscape()
    {
        if (content is IEscapeHandler handler)
        {
            handler.OnEscape();
        }
        else
        {
            content?.Hide(false);
        }
    }

    protected override void OnCreated()
    {
        if (content != null && !contentBound)
        {
            contentBound = true;
            content.onHideCompleteEvent += OnContentHidden;
        }
    }

    protected override void OnShow(bool shutAnim)
    {
        content?.Show(shutAnim);
        foreach (var view in views)
        {
            view.Show(true);
        }
    }

    protected override void OnDestroy()
    {
        if (content != null && contentBound)
        {
            content.onHideCompleteEvent -= OnContentHidden;
        }

        base.OnDestroy();
    }

    private void OnContentHidden(IBaseUI view)
    {
        if (gameObject.activeSelf)
        {
            uiCtl?.CloseUI(uiName, SwitchUIStyleEnum.Synchro);
        }
    }
}
