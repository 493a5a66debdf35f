using System.Globalization;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Progression;
using Varkel.Game.Services;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>The pages of the shop.</summary>
public enum ShopType
{
    None = 0,
    Currency = 1,
    Box = 2,
    Max = 3,
}

/// <summary>
/// The shop: blind boxes bought for diamonds (one or ten at a time) and the free coins and
/// diamonds of the currency page. A purchase is paid only when the box can be drawn, draws that
/// give nothing are paid back, the diamonds taken and every reward reach the save in one write,
/// and the unpacking screen opens only when there is something to unpack.
/// </summary>
public sealed class ShopUI : BasePanelUI, IEscapeHandler
{
    public const string ShopBoxReason = "ShopBox";
    public const string ShopBoxRefundReason = "ShopBoxRefund";
    public const int TenDrawCount = 10;

    private readonly List<ShopBoxItem> shopBoxItemsField = new();
    private readonly Dictionary<ShopType, ShopTab> shopTabsField = new();
    private readonly List<ShopBoxInfo> boxInfosField = new();
    private IUIControl? uiCtl;
    private IShopConfigure? shopConfigure;
    private IBoxManager? boxMgr;
    private IRewardControl? rewardCtl;
    private IRepository? repository;
    private IBoxConfigure? boxConfigure;
    private IPlayerSaveService? playerSaveService;
    private bool listening;

    /// <summary>Makes one box entry under <see cref="shopBoxNode"/>.</summary>
    public TemplateBuilder? shopBoxTemplate { get; set; }

    public ShopConfirmDetailUI? confirmDetailUI { get; set; }

    /// <summary>The box page and the parent of the entries.</summary>
    public SceneObject? shopBoxNode { get; set; }

    /// <summary>The free-currency page.</summary>
    public SceneObject? shopCurrencyNode { get; set; }

    /// <summary>The parent of the tabs.</summary>
    public SceneObject? shopTabNode { get; set; }

    public UIButton? closeBtn { get; set; }

    public IReadOnlyList<ShopBoxItem> shopBoxItems => shopBoxItemsField;

    public IReadOnlyDictionary<ShopType, ShopTab> shopTabs => shopTabsField;

    public IReadOnlyList<ShopBoxInfo> boxInfos => boxInfosField;

    public ShopType curShopType { get; private set; } = ShopType.None;

    public void InitDP(IUIControl uiCtl, IShopConfigure shopConfigure, IBoxManager boxMgr, IRewardControl rewardCtl, IRepository repository, IBoxConfigure boxConfigure, IPlayerSaveService playerSaveService)
    {
        this.uiCtl = uiCtl;
        this.shopConfigure = shopConfigure;
        this.boxMgr = boxMgr;
        this.rewardCtl = rewardCtl;
        this.repository = repository;
        this.boxConfigure = boxConfigure;
        this.playerSaveService = playerSaveService;
    }

    public void OnEscape() => OnClickClose();

    protected override void OnCreated()
    {
        if (closeBtn != null)
        {
            closeBtn.onClick += OnClickClose;
        }

        if (repository != null && !listening)
        {
            listening = true;
            repository.onChangeDiamondEvent += OnChangeDiamond;
        }

        if (shopTabNode != null)
        {
            foreach (var tab in shopTabNode.GetComponentsInChildren<ShopTab>(true))
            {
                if (tab.shopType == ShopType.None)
                {
                    continue;
                }

                tab.InitTab(OnChooseTab);
                tab.SetChoose(false, true);
                shopTabsField[tab.shopType] = tab;
            }
        }
    }

    protected override void OnShow(bool shutAnim)
    {
        confirmDetailUI?.Hide(false);
        SwitchPage(ShopType.Box);
    }

    protected override void OnDestroy()
    {
        if (listening && repository != null)
        {
            repository.onChangeDiamondEvent -= OnChangeDiamond;
            listening = false;
        }

        base.OnDestroy();
    }

    /// <summary>Shows a page; asking for the page already shown does nothing.</summary>
    public void SwitchPage(ShopType type)
    {
        if (type == curShopType)
        {
            return;
        }

        curShopType = type;
        foreach (var (tabType, tab) in shopTabsField)
        {
            tab.SetChoose(tabType == type, false);
        }

        confirmDetailUI?.Hide(false);
        shopBoxNode?.SetActive(false);
        shopCurrencyNode?.SetActive(false);
        switch (type)
        {
            case ShopType.Currency:
                shopCurrencyNode?.SetActive(true);
                break;
            case ShopType.Box:
                shopBoxNode?.SetActive(true);
                boxInfosField.Clear();
                if (shopConfigure != null)
                {
                    boxInfosField.AddRange(shopConfigure.GetAllShopBoxInfos());
                }

                RefreshBoxItems();
                break;
            default:
                break;
        }
    }

    /// <summary>One entry per box record, in table order, with its buttons' state for the diamonds held.</summary>
    public void RefreshBoxItems()
    {
        while (shopBoxItemsField.Count < boxInfosField.Count && shopBoxNode != null && shopBoxTemplate != null)
        {
            var obj = shopBoxNode.CreateChild("ShopBoxItem" + shopBoxItemsField.Count);
            shopBoxTemplate(obj);
            if (obj.GetComponent<ShopBoxItem>() is not { } made)
            {
                break;
            }

            made.onDrawCB = (goodsID, isSingle) => OnDrawShopBoxItemCB(goodsID, isSingle);
            made.onDetailCB = OnDetailShopBoxItemCB;
            shopBoxItemsField.Add(made);
        }

        var diamonds = repository?.GetSumDiamond() ?? 0;
        for (var i = 0; i < shopBoxItemsField.Count; i++)
        {
            var item = shopBoxItemsField[i];
            if (i < boxInfosField.Count)
            {
                item.SetInfo(boxInfosField[i]);
                item.RefreshButtons(diamonds);
                item.gameObject.SetActive(true);
            }
            else
            {
                item.gameObject.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Buys a box once or ten times. Nothing is taken for an unknown offer, a box that cannot be
    /// drawn or too few diamonds; true when rewards were granted and the unpacking screen asked for.
    /// </summary>
    public bool OnDrawShopBoxItemCB(string goodsID, bool isSingle)
    {
        if (shopConfigure?.GetShopBoxInfos(goodsID) is not { } info || repository == null || boxMgr == null || rewardCtl == null)
        {
            return false;
        }

        if (!CanDraw(info.openBoxID))
        {
            GameLog.LogWarning("[ShopUI] OnDrawShopBoxItemCB: the box cannot be drawn. goodsID-(" + goodsID + "), boxID-(" + info.openBoxID + ")");
            return false;
        }

        var count = isSingle ? 1 : TenDrawCount;
        if (info.diamondPrice > ulong.MaxValue / (ulong)count)
        {
            GameLog.LogError("[ShopUI] OnDrawShopBoxItemCB: the price is out of range. goodsID-(" + goodsID + ")");
            return false;
        }

        List<RewardDetailInfo> details;
        using (playerSaveService?.HoldWrites())
        {
            if (!repository.DeductDiamond(info.diamondPrice * (ulong)count, ShopBoxReason))
            {
                return false;
            }

            var drawn = boxMgr.OpenBox(info.openBoxID!, count);
            drawn.RemoveAll(r => r.rewardType == RewardType.None);
            details = rewardCtl.ReceiveReward(drawn);
            var undrawn = count - drawn.Count;
            if (undrawn > 0)
            {
                GameLog.LogWarning("[ShopUI] OnDrawShopBoxItemCB: draws gave nothing and are paid back. goodsID-(" + goodsID + "), count-(" + undrawn + ")");
                repository.AddDiamond(info.diamondPrice * (ulong)undrawn, ShopBoxRefundReason);
            }
        }

        if (details.Count == 0 || uiCtl == null)
        {
            return false;
        }

        UIExtendByUnpack.OpenUnpackUI(uiCtl, details);
        return true;
    }

    /// <summary>The box detail button has no effect beyond its click.</summary>
    public void OnDetailShopBoxItemCB(string goodsID)
    {
    }

    public void OnClickClose()
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayReturn, gameObject);
        uiCtl?.CloseUI(uiName, SwitchUIStyleEnum.Synchro);
    }

    private bool CanDraw(string? boxID) =>
        !string.IsNullOrEmpty(boxID) && boxConfigure?.GetBoxInfo(boxID) is { rateSum: > 0 };

    private void OnChooseTab(ShopType type)
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
        SwitchPage(type);
    }

    private void OnChangeDiamond(ulong amount, bool up, string reason)
    {
        var diamonds = repository?.GetSumDiamond() ?? 0;
        foreach (var item in shopBoxItemsField)
        {
            item.RefreshButtons(diamonds);
        }
    }
}

/// <summary>One box offer: its title, price and discount badge, and the one and ten buttons.</summary>
public sealed class ShopBoxItem : Component
{
    /// <summary>The price line: the price of one box.</summary>
    public const string PriceFormat = "每次{0}";

    private bool bound;

    public UIButton? singleBtn { get; set; }

    public UIButton? tenBtn { get; set; }

    public UIButton? detailBtn { get; set; }

    public UIText? titleText { get; set; }

    public UIText? discountText { get; set; }

    public UIText? priceText { get; set; }

    public ShopBoxInfo? info { get; private set; }

    /// <summary>Told the offer and whether one box (true) or ten are bought.</summary>
    public Action<string, bool>? onDrawCB { get; set; }

    public Action<string>? onDetailCB { get; set; }

    public void SetInfo(ShopBoxInfo boxInfo)
    {
        ArgumentNullException.ThrowIfNull(boxInfo);
        Bind();
        info = boxInfo;
        if (titleText != null)
        {
            titleText.text = boxInfo.title ?? string.Empty;
        }

        if (priceText != null)
        {
            priceText.text = i18nUtil.Format(PriceFormat, boxInfo.diamondPrice);
        }

        var badge = discountText?.gameObject.parent;
        if (boxInfo.discount > 0f)
        {
            if (discountText != null)
            {
                discountText.text = DiscountText(boxInfo.discount);
            }

            badge?.SetActive(true);
        }
        else
        {
            badge?.SetActive(false);
        }
    }

    /// <summary>The discount as the whole percent shown on the badge (0.255 shows "25").</summary>
    public static string DiscountText(float discount) =>
        ((int)Math.Floor((decimal)discount * 100m)).ToString(CultureInfo.InvariantCulture);

    /// <summary>One box can be bought with the price held, ten with ten times the price.</summary>
    public void RefreshButtons(ulong diamonds)
    {
        var price = info?.diamondPrice ?? ulong.MaxValue;
        if (singleBtn != null)
        {
            singleBtn.interactable = info != null && diamonds >= price;
        }

        if (tenBtn != null)
        {
            tenBtn.interactable = info != null && price <= ulong.MaxValue / ShopUI.TenDrawCount && diamonds >= price * ShopUI.TenDrawCount;
        }
    }

    public void OnClickSingle() => Draw(true);

    public void OnClickTen() => Draw(false);

    public void OnClickDetail()
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
        if (info != null)
        {
            onDetailCB?.Invoke(info.goodsID);
        }
    }

    private void Draw(bool isSingle)
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
        if (info != null)
        {
            onDrawCB?.Invoke(info.goodsID, isSingle);
        }
    }

    private void Bind()
    {
        if (bound)
        {
            return;
        }

        bound = true;
        if (singleBtn != null)
        {
            singleBtn.onClick += OnClickSingle;
        }

        if (tenBtn != null)
        {
            tenBtn.onClick += OnClickTen;
        }

        if (detailBtn != null)
        {
            detailBtn.onClick += OnClickDetail;
        }
    }
}

/// <summary>A tab of the shop: a common tab that reports the page it stands for.</summary>
public sealed class ShopTab : Component
{
    /// <summary>The page this tab shows, set on the template.</summary>
    public ShopType shopType { get; set; }

    /// <summary>The tab's looks and button.</summary>
    public CommonTab? tab { get; set; }

    public Action<ShopType>? onChooseCB { get; private set; }

    public bool isChoose => tab?.isChoose == true;

    public void InitTab(Action<ShopType>? chooseCB)
    {
        onChooseCB = chooseCB;
        tab?.InitTab(OnClickTab);
    }

    public void SetChoose(bool choose, bool isForce) => tab?.SetChoose(choose, isForce);

    public void OnClickTab() => onChooseCB?.Invoke(shopType);
}

/// <summary>The purchase confirmation of the shop; the shop never asks for it and only hides it.</summary>
public sealed class ShopConfirmDetailUI : BaseUI
{
    public UIButton? confirmBtn { get; set; }

    public UIButton? cancelBtn { get; set; }

    public Action? confirmCB { get; set; }

    protected override void OnCreated()
    {
        if (confirmBtn != null)
        {
            confirmBtn.onClick += () =>
            {
                confirmCB?.Invoke();
                Hide(false);
            };
        }

        if (cancelBtn != null)
        {
            cancelBtn.onClick += () => Hide(false);
        }
    }
}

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
