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

        levelTxt?.SetFormatText("Varkel等级:Lv{0}", marketOperationManager?.buildLevel ?? 0);
    }
}
