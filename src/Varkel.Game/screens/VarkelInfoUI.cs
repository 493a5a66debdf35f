/*
 * Shows the market level as a title and keeps it current by listening to the market manager from
 * OnCreated until OnDestroy. Closing, by button or Esc, plays the return sound and hides this view
 * only; the ViewHolderPanel around it deals with the screen. InitDP has to come before OnCreated,
 * or no level change is heard.
 */
using Varkel.Engine.UI;
using Varkel.Game.Market;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>The market-info view: the market level and its close button.</summary>
public sealed class VarkelInfoUI : BaseUI, IEscapeHandler
{
    private IMarketOperationManager? marketOperationManager;

    public UIButton? closeBtn { get; set; }

    public I18TextProxy? levelTxt { get; set; }

    public void InitDP(IMarketOperationManager marketOperationManager) => this.marketOperationManager = marketOperationManager;

    public void OnEscape() => OnClickClose();

    public void OnClickClose()
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayReturn, gameObject);
        Hide(false);
    }

    protected override void OnCreated()
    {
        if (closeBtn != null)
        {
            closeBtn.onClick += OnClickClose;
        }

        if (marketOperationManager != null)
        {
            marketOperationManager.onUpgradeBuildLevelEvent += RefreshTitle;
        }

        RefreshTitle();
    }

    /// <summary>
    /// The title is set again on each show, besides the event. Without a manager it reads level 0.
    /// </summary>
    protected override void OnShow(bool shutAnim) => RefreshTitle();

    protected override void OnDestroy()
    {
        // The manager can outlive this view, and its event would otherwise keep calling a
        // destroyed one.
        if (marketOperationManager != null)
        {
            marketOperationManager.onUpgradeBuildLevelEvent -= RefreshTitle;
        }

        base.OnDestroy();
    }

    /// <summary>The title names the market's level now (a claim raises it while the view is open).</summary>
    private void RefreshTitle() => levelTxt?.SetFormatText("Varkel等级:Lv{0}", marketOperationManager?.buildLevel ?? 0);
}
