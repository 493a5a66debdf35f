using Varkel.Engine.UI;
using Varkel.Game.Account;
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
    public const long rewardCD = 1800;
    public const uint rewardDiamond = 200;
    public const uint rewardCoin = 5000;
    public const string LeftTimeFormat = "下次领奖倒计时:{0}";

    private IPlayerSaveService? playerSaveService;
    private IRewardControl? rewardControl;
    private long shownDiamondWait = long.MinValue;
    private long shownCoinWait = long.MinValue;

    public I18TextProxy? diamondCount { get; set; }

    public I18TextProxy? coinCount { get; set; }

    public I18TextProxy? diamondLeftTime { get; set; }

    public I18TextProxy? coinLeftTime { get; set; }

    public UIButton? diamondBtn { get; set; }

    public UIButton? coinBtn { get; set; }

    public void InitDP(IPlayerSaveService playerSaveService, IRewardControl rewardControl)
    {
        this.playerSaveService = playerSaveService;
        this.rewardControl = rewardControl;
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
        var data = TimestampData();
        if (data == null || rewardControl == null || GetWait(isCoin) > 0)
        {
            return;
        }

        var now = DateUtil.GetTimetamp();
        if (isCoin)
        {
            rewardControl.ReceiveReward(new RewardInfo(RewardType.Coin, rewardCoin, null));
            data.shopCurrencyFreeCoinTimestamp = now;
        }
        else
        {
            rewardControl.ReceiveReward(new RewardInfo(RewardType.Diamond, rewardDiamond, null));
            data.shopCurrencyFreeDiamondTimestamp = now;
        }

        playerSaveService?.Dirty();
        Refresh();
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonReward, gameObject);
    }

    private long GetWait(bool isCoin)
    {
        if (TimestampData() is not { } data)
        {
            return rewardCD;
        }

        var last = isCoin ? data.shopCurrencyFreeCoinTimestamp : data.shopCurrencyFreeDiamondTimestamp;
        if (last == 0)
        {
            return 0;
        }

        var now = DateUtil.GetTimetamp();
        if (last > now)
        {
            // The clock went back: the claim counts as made now.
            if (isCoin)
            {
                data.shopCurrencyFreeCoinTimestamp = now;
            }
            else
            {
                data.shopCurrencyFreeDiamondTimestamp = now;
            }

            playerSaveService?.Dirty();
            last = now;
        }

        return last - now + rewardCD;
    }

    private RewardTimestampData? TimestampData()
    {
        if (playerSaveService?.playerSave is not { } save)
        {
            return null;
        }

        return save.rewardTimestampData ??= new RewardTimestampData();
    }
}
