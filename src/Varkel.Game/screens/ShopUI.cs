using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.Progression;
using Varkel.Game.Services.Audio;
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
    public const string ShopBoxReason = BuyBoxes.REASON;
    public const string ShopBoxRefundReason = BuyBoxes.REFUND_REASON;
    public const int TenDrawCount = BuyBoxes.TEN;

    private readonly List<ShopBoxItem> shopBoxItemsField = new();
    private readonly Dictionary<ShopType, ShopTab> shopTabsField = new();
    private readonly List<ShopBoxInfo> boxInfosField = new();
    private IUIControl? uiCtl;
    private IActionRunner? actions;
    private IShopConfigure? shopConfigure;
    private IRepository? repository;
    private IMarketOperationManager? operationMgr;
    private IBoxConfigure? boxConfigure;
    private IRewardControl? rewardCtl;
    private bool listening;

    /// <summary>Makes one box entry under <see cref="shopBoxNode"/>.</summary>
    public TemplateBuilder? shopBoxTemplate { get; set; }

    public ShopConfirmDetailUI? confirmDetailUI { get; set; }

    /// <summary>The panel that lists a box's rewards and chances.</summary>
    public ShopBoxDetailUI? boxDetailUI { get; set; }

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

    public void InitDP(IUIControl uiCtl, IShopConfigure shopConfigure, IRepository repository, IActionRunner actions, IBoxConfigure boxConfigure, IRewardControl rewardCtl, IMarketOperationManager operationMgr)
    {
        this.boxConfigure = boxConfigure;
        this.rewardCtl = rewardCtl;
        this.actions = actions;
        this.operationMgr = operationMgr;
        this.uiCtl = uiCtl;
        this.shopConfigure = shopConfigure;
        this.repository = repository;
    }

    public void OnEscape()
    {
        if (boxDetailUI is { isShown: true } detail)
        {
            detail.Hide();
            return;
        }

        OnClickClose();
    }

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
            repository.onChangeCoinEvent += OnChangeDiamond;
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
            repository.onChangeCoinEvent -= OnChangeDiamond;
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
            made.onCoinDrawCB = goodsID => OnBuyShopBoxWithCoinsCB(goodsID);
            shopBoxItemsField.Add(made);
        }

        var diamonds = repository?.GetSumDiamond() ?? 0;
        var coins = repository?.GetSumCoin() ?? 0;
        for (var i = 0; i < shopBoxItemsField.Count; i++)
        {
            var item = shopBoxItemsField[i];
            if (i < boxInfosField.Count)
            {
                item.SetInfo(boxInfosField[i]);
                item.SetCoinPrice(operationMgr is null ? 0 : boxInfosField[i].CoinPriceAt(operationMgr.buildLevel));
                item.RefreshButtons(diamonds, coins);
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
        var bought = actions?.Run(new BuyBoxes(goodsID, isSingle ? 1 : TenDrawCount));
        if (bought is not { success: true, value: { Count: > 0 } details } || uiCtl == null)
        {
            return false;
        }

        UIExtendByUnpack.OpenUnpackUI(uiCtl, details);
        return true;
    }

    /// <summary>The box detail button has no effect beyond its click.</summary>
    /// <summary>Shows what the offer's box can hold and how likely each reward is.</summary>
    public void OnDetailShopBoxItemCB(string goodsID)
    {
        if (boxDetailUI == null || shopConfigure?.GetShopBoxInfos(goodsID) is not { } offer
            || string.IsNullOrEmpty(offer.openBoxID) || boxConfigure?.GetBoxInfo(offer.openBoxID) is not { } box)
        {
            return;
        }

        boxDetailUI.Show(offer, box, rewardCtl);
    }

    public void OnClickClose()
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayReturn, gameObject);
        uiCtl?.CloseUI(uiName, SwitchUIStyleEnum.Synchro);
    }

    private void OnChooseTab(ShopType type)
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
        SwitchPage(type);
    }

    /// <summary>
    /// Buys one box of a box sold for coins, at its price for the market level; true when rewards
    /// were granted and the unpacking screen asked for. Nothing is taken when the coins fall short.
    /// </summary>
    public bool OnBuyShopBoxWithCoinsCB(string goodsID)
    {
        if (actions?.Run(new BuyBoxesWithCoins(goodsID)).value is not { Count: > 0 } details || uiCtl == null)
        {
            return false;
        }

        UIExtendByUnpack.OpenUnpackUI(uiCtl, details);
        return true;
    }

    /// <summary>The buttons follow the purse: diamonds and coins both.</summary>
    private void OnChangeDiamond(ulong amount, bool up, string reason)
    {
        var diamonds = repository?.GetSumDiamond() ?? 0;
        var coins = repository?.GetSumCoin() ?? 0;
        foreach (var item in shopBoxItemsField)
        {
            item.RefreshButtons(diamonds, coins);
        }
    }
}
