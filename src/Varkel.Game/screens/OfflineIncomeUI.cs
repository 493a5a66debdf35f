using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.Progression;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// The offline-income view: pays the coins the market earned while the game was closed. The
/// income of a sign-in is reckoned once, however often the view is made; a clock that went
/// back, or a player who never quit, earns nothing. What is reckoned is kept in the save until
/// it is collected, and the view shows the whole sum it will pay.
/// </summary>
public sealed class OfflineIncomeUI : BaseUI, IEscapeHandler
{
    public const int offlineIncomeTime = 3600;

    /// <summary>Per player facade, the sign-in whose offline income has been reckoned.</summary>
    private IPlayer? player;
    private IActionRunner? actions;
    private IMarketOperationManager? marketOperationManager;
    private IMarketConfigure? marketConfigure;
    private bool nothingToPay;

    public I18TextProxy? cointAmount { get; set; }

    public UIButton? rewardBtn { get; set; }

    /// <summary>The coins reckoned for this sign-in by this view (0 when already reckoned or nothing was earned).</summary>
    public uint amount { get; private set; }

    public void InitDP(IPlayer player, IMarketOperationManager marketOperationManager, IMarketConfigure marketConfigure, IActionRunner actions)
    {
        this.actions = actions;
        this.player = player;
        this.marketOperationManager = marketOperationManager;
        this.marketConfigure = marketConfigure;
    }

    /// <summary>The Esc key collects, like the view's only button: nothing earned is left behind.</summary>
    public void OnEscape() => OnClickReward();

    protected override void OnCreated()
    {
        if (rewardBtn != null)
        {
            rewardBtn.onClick += OnClickReward;
        }

        if (player == null || marketOperationManager == null || marketConfigure == null)
        {
            nothingToPay = true;
            return;
        }

        amount = OfflineIncomeReckoning.AddThisLogin(marketOperationManager, player, marketConfigure);

        var total = player.GetOfflineIncome();
        nothingToPay = total == 0;
        cointAmount?.SetFormatText("{0}", total);
    }

    protected override void OnShow(bool shutAnim)
    {
        if (rewardBtn != null)
        {
            rewardBtn.interactable = !nothingToPay;
        }

        if (nothingToPay)
        {
            // Hidden once the show that is running has started, so the two do not cross.
            StartRoutine(async _ =>
            {
                await host.NextFrame();
                Hide(false);
            });
        }
    }

    public void OnClickReward()
    {
        if (player == null || nothingToPay)
        {
            Hide(false);
            return;
        }

        nothingToPay = true;
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonReward, gameObject);
        if (rewardBtn != null)
        {
            rewardBtn.interactable = false;
        }

        actions?.Run(new CollectOfflineIncome());
        Hide(false);
    }
}
