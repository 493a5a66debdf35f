using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Configure;
using Varkel.Game.Progression;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.Clock;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// The free coins and diamonds of the shop, each claimable once every <see cref="rewardCD"/>
/// seconds of the game clock. A last claim stamped in the future (the clock was put back) is
/// taken as a claim made now: the player waits one full cooldown, not the hours in between.
/// </summary>
public sealed class ShopCurrencyUI : BaseUI
{
    public const long rewardCD = FreeCurrency.COOLDOWN;
    public const uint rewardDiamond = FreeCurrency.DIAMONDS;
    public const uint rewardCoin = FreeCurrency.COINS;
    public const string LeftTimeFormat = "下次领奖倒计时:{0}";

    private IPlayerSaveService? playerSaveService;
    private IActionRunner? actions;
    private long shownDiamondWait = long.MinValue;
    private long shownCoinWait = long.MinValue;

    public I18TextProxy? diamondCount { get; set; }

    public I18TextProxy? coinCount { get; set; }

    public I18TextProxy? diamondLeftTime { get; set; }

    public I18TextProxy? coinLeftTime { get; set; }

    public UIButton? diamondBtn { get; set; }

    public UIButton? coinBtn { get; set; }

    public void InitDP(IPlayerSaveService playerSaveService, IActionRunner actions)
    {
        this.actions = actions;
        this.playerSaveService = playerSaveService;
    }

    /// <summary>Seconds until the free diamonds can be taken again (0 or less: now).</summary>
    public long GetDiamondWait() => GetWait(isCoin: false);

    /// <summary>Seconds until the free coins can be taken again (0 or less: now).</summary>
    public long GetCoinWait() => GetWait(isCoin: true);

    protected override void OnCreated()
    {
        diamondCount?.SetFormatText("{0}", rewardDiamond);
        coinCount?.SetFormatText("{0}", rewardCoin);
        if (diamondBtn != null)
        {
            diamondBtn.onClick += OnClickDiamond;
        }

        if (coinBtn != null)
        {
            coinBtn.onClick += OnClickCoin;
        }

        Refresh();
    }

    protected override void OnShow(bool shutAnim) => Refresh();

    protected override void Update() => Refresh();

    /// <summary>The countdowns and the buttons; a text changes only when its whole second does.</summary>
    public void Refresh()
    {
        shownDiamondWait = RefreshOne(GetDiamondWait(), shownDiamondWait, diamondLeftTime, diamondBtn);
        shownCoinWait = RefreshOne(GetCoinWait(), shownCoinWait, coinLeftTime, coinBtn);
    }

    public void OnClickCoin() => Claim(isCoin: true);

    public void OnClickDiamond() => Claim(isCoin: false);

    private static long RefreshOne(long wait, long shown, I18TextProxy? leftTime, UIButton? button)
    {
        var shownWait = Math.Max(wait, 0);
        if (button != null)
        {
            button.interactable = wait <= 0;
        }

        if (shownWait == shown)
        {
            return shown;
        }

        if (leftTime != null)
        {
            leftTime.gameObject.SetActive(shownWait > 0);
            if (shownWait > 0)
            {
                leftTime.SetFormatText(LeftTimeFormat, DateUtil.ConvertSecondToTimeFormat(shownWait));
            }
        }

        return shownWait;
    }

    private void Claim(bool isCoin)
    {
        if (actions?.Run(new ClaimFreeCurrency(isCoin)) is not { success: true })
        {
            return;
        }

        Refresh();
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonReward, gameObject);
    }

    /// <summary>The wait as shown: a claim time the clock has gone back past counts as a claim made now.</summary>
    private long GetWait(bool isCoin) => playerSaveService is null ? rewardCD : FreeCurrency.GetWait(playerSaveService, isCoin, repair: true);
}
