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

    /// <summary>How long the player was away, and whether the market's limit cut the pay.</summary>
    public I18TextProxy? awayText { get; set; }

    public const string AwayFormat = "你离开了{0}";
    public const string AwayCappedFormat = "你离开了{0}，收益按集市上限{1}计算";
    public const string HoursFormat = "{0}小时{1}分钟";
    public const string MinutesFormat = "{0}分钟";

    /// <summary>A duration as the player reads it: "2 h 5 min", "45 min" (whole minutes, at least 1).</summary>
    public static (string format, object[] args) Duration(long seconds)
    {
        var minutes = Math.Max(1, seconds / 60);
        return minutes >= 60 ? (HoursFormat, [minutes / 60, minutes % 60]) : (MinutesFormat, [minutes]);
    }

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
        ShowAway(player.loginTimestamp - player.lastExitGameTimestamp, MarketOperationRules.OfflineCapSeconds(marketConfigure.mainMarket?.levelInfoArr ?? [], marketOperationManager.buildLevel));
    }

    private void ShowAway(long awaySeconds, long capSeconds)
    {
        if (awayText == null)
        {
            return;
        }

        if (awaySeconds <= 0 || player!.lastExitGameTimestamp <= 0)
        {
            awayText.gameObject.SetActive(false);
            return;
        }

        // The durations are formatted first, each in the current language, then put into the line.
        var (awayFormat, awayArgs) = Duration(awaySeconds);
        var away = i18nUtil.Format(awayFormat, awayArgs);
        if (awaySeconds > capSeconds)
        {
            var (capFormat, capArgs) = Duration(capSeconds);
            awayText.SetFormatText(AwayCappedFormat, away, i18nUtil.Format(capFormat, capArgs));
        }
        else
        {
            awayText.SetFormatText(AwayFormat, away);
        }

        awayText.gameObject.SetActive(true);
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
