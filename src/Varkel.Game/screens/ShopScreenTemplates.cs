/*
 * Builds the object trees of the shop and the unpacking screen in code, together with the entries
 * both of them repeat. A screen builder adds the root components, lays out the children and stores
 * them in the properties of the screen's component, so that component needs no lookup by name
 * later. Entry builders are only stored as templates and run afterwards on a fresh child for each
 * entry. The parts that must not be seen at first are switched off here, and the screen components
 * turn them on. Apart from its constant colours and anchor, the class keeps no state.
 */
using System.Numerics;
using Varkel.Engine.Animation;
using Varkel.Engine.Scenes;
using Varkel.Engine.Tweening;
using Varkel.Engine.UI;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;
using static Varkel.Game.Screens.VarkelScreens;
using Varkel.Game.Configure;

namespace Varkel.Game.Screens;

/// <summary>The templates of the shop and the unpacking screen, laid out for a 1920 × 1080 canvas.</summary>
public static class ShopScreenTemplates
{
    private static readonly Color BackColor = new(0.2f, 0.15f, 0.11f, 0.96f);
    private static readonly Color CardColor = new(0.98f, 0.95f, 0.88f);
    /// <summary>
    /// Shared by the one and ten buttons and by the selected shop tab, so a change recolours both.
    /// </summary>
    private static readonly Color BuyColor = new(0.9f, 0.52f, 0.28f);
    private static readonly Color DiamondColor = new(0.38f, 0.72f, 0.98f);
    private static readonly Color CoinColor = new(0.98f, 0.78f, 0.2f);
    /// <summary>
    /// Also the colour of the remaining-time text on the free cards, not just of the discount
    /// badge.
    /// </summary>
    private static readonly Color BadgeColor = new(0.9f, 0.2f, 0.16f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // ------------------------------------------------------------------ shop

    public static void BuildShop(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<UIImage>().color = BackColor;
        FadeAction(root);
        var shop = root.AddComponent<ShopUI>();
        shop._uiName = VKUIConstant.Shop;
        Text(root, "Title", "商店", 56, Vector2.Zero, new Vector2(40, 24), new Vector2(400, 80), TextAnchor.MiddleLeft, Color.white);
        shop.closeBtn = CloseButton(root);
        // The order matters: the left side runs first and creates the bar, and only then does
        // CounterText look up "Coin/Amount" under the root. The name passed to both calls must
        // therefore be the same. The bars are 290 wide and their offsets differ by 310, which
        // leaves 20 between them.
        Counter(root, "Coin", new Vector2(-740, 30), ScreenLooks.Coin).AddComponent<CommonCoin>().coinText = CounterText(root, "Coin");
        Counter(root, "Diamond", new Vector2(-430, 30), ScreenLooks.Diamond).AddComponent<CommonDiamond>().diamondText = CounterText(root, "Diamond");

        var tabs = root.CreateChild("ShopTabs");
        tabs.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(40, 160), new Vector2(240, 400));
        Tab(tabs, "BoxTab", "盲盒", ShopType.Box, 0);
        Tab(tabs, "CurrencyTab", "福利", ShopType.Currency, 1);
        // ShopUI.OnCreated searches this node for ShopTab components and files them by shopType. A
        // tab placed elsewhere is not found, and of two tabs with the same type the later one
        // replaces the earlier in the dictionary.
        shop.shopTabNode = tabs;

        var boxPage = root.CreateChild("BoxPage");
        boxPage.AddComponent<RectTransform>().Stretch(320, 160, 40, 60);
        // The insets leave 1920 - 320 - 40 = 1560 across. Four entries of 360 with three gaps of
        // 36 take 1548, so a fifth does not fit at this size.
        var stack = boxPage.AddComponent<UIStackLayout>();
        stack.direction = ListDirection.Horizontal;
        stack.spacing = 36;
        stack.fitContent = false;
        stack.stretchCross = false;
        shop.shopBoxNode = boxPage;
        // Stored, not called. ShopUI.RefreshBoxItems runs it on a new child while there are fewer
        // entries than box records, and stops adding if the result carries no ShopBoxItem.
        shop.shopBoxTemplate = BuildShopBoxItem;

        var currencyPage = root.CreateChild("CurrencyPage");
        currencyPage.AddComponent<RectTransform>().Stretch(320, 160, 40, 60);
        BuildCurrency(currencyPage);
        // Both pages cover the same area, so just one may be active. ShopUI.SwitchPage turns both
        // off before it turns on the chosen one, and OnShow asks for the box page.
        currencyPage.SetActive(false);
        shop.shopCurrencyNode = currencyPage;

        var confirm = Box(root, "ConfirmDetail", Centre, Vector2.Zero, new Vector2(700, 400), CardColor);
        var confirmUI = confirm.AddComponent<ShopConfirmDetailUI>();
        confirmUI.confirmBtn = Button(confirm, "ConfirmBtn", UITemplates.ConfirmTerm, new Vector2(0.5f, 1f), new Vector2(150, -30), new Vector2(240, 84), UITemplates.ConfirmColor);
        confirmUI.cancelBtn = Button(confirm, "CancelBtn", UITemplates.CancelTerm, new Vector2(0.5f, 1f), new Vector2(-150, -30), new Vector2(240, 84), UITemplates.CancelColor);
        // Starts closed; ShopUI also hides it on show and on each real page change.
        confirm.SetActive(false);
        shop.confirmDetailUI = confirmUI;
        // ShopUI.OnEscape checks this panel first: while it is shown, escape hides it and leaves
        // the shop open.
        shop.boxDetailUI = ShopBoxDetailUI.Build(root);
    }

    /// <summary>One box offer: title, discount badge, price, detail and the one and ten buttons.</summary>
    public static void BuildShopBoxItem(SceneObject root)
    {
        root.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(360, 700));
        root.AddComponent<UIImage>().color = CardColor;
        var item = root.AddComponent<ShopBoxItem>();
        // DataText gives a plain text for values written at run time, while Text gives an
        // I18TextProxy for a term. The offsets below form one column: art 104 to 314, price 316 to
        // 362, coin price to 402, details 410 to 470, coin button 482 to 558. The bottom buttons
        // start at 700 - 24 - 100 = 576, so a taller part must push the others along.
        item.titleText = DataText(root, "Title", 40, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(340, 60), UITemplates.TextColor);
        item.boxArt = Icon(root, "BoxArt", ScreenLooks.Box(null), new Vector2(0.5f, 0f), new Vector2(0, 104), new Vector2(210, 210));
        var badge = Box(root, "Discount", new Vector2(1f, 0f), new Vector2(16, -16), new Vector2(88, 60), BadgeColor, false);
        item.discountText = DataText(badge, "Text", 32, Centre, Vector2.Zero, new Vector2(86, 58), Color.white, TextAnchor.MiddleCenter);
        // The whole badge is off, while the item holds only the text inside it. Setting the text
        // alone does not make the discount visible; its parent must be activated too.
        badge.SetActive(false);
        item.priceText = DataText(root, "Price", 32, new Vector2(0.5f, 0f), new Vector2(0, 316), new Vector2(340, 46), DiamondColor);
        item.coinPriceText = DataText(root, "CoinPrice", 28, new Vector2(0.5f, 0f), new Vector2(0, 362), new Vector2(340, 40), CoinColor);
        item.detailBtn = Button(root, "DetailBtn", "详情", new Vector2(0.5f, 0f), new Vector2(0, 410), new Vector2(200, 60), UITemplates.CancelColor, 28);
        item.coinBtn = Button(root, "CoinBtn", "金币购买", new Vector2(0.5f, 0f), new Vector2(0, 482), new Vector2(328, 76), CoinColor, 30);
        // A new entry starts without its coin button and coin price. RefreshBoxItems then passes
        // each used entry its coin price, which is 0 when there is no market manager.
        item.coinBtn.gameObject.SetActive(false);
        item.coinPriceText.gameObject.SetActive(false);
        item.singleBtn = Button(root, "SingleBtn", "购买1次", new Vector2(0f, 1f), new Vector2(16, -24), new Vector2(156, 100), BuyColor, 30);
        // The ten is written into the label, but the number drawn comes from BuyBoxes.TEN through
        // ShopUI.TenDrawCount. Change them together.
        item.tenBtn = Button(root, "TenBtn", "购买10次", new Vector2(1f, 1f), new Vector2(-16, -24), new Vector2(156, 100), BuyColor, 30);
    }

    private static void BuildCurrency(SceneObject page)
    {
        // The cards are 420 wide and start at 0 and 480, so 60 stays free between them.
        var ui = page.AddComponent<ShopCurrencyUI>();
        (ui.diamondCount, ui.diamondLeftTime, ui.diamondBtn) = FreeCard(page, "Diamond", "免费钻石", ScreenLooks.Diamond, new Vector2(0, 0));
        (ui.coinCount, ui.coinLeftTime, ui.coinBtn) = FreeCard(page, "Coin", "免费金币", ScreenLooks.Coin, new Vector2(480, 0));
    }

    /// <summary>
    /// Builds one free-currency card and hands back the parts that change, in the order the
    /// caller's tuple assignment expects. The name is a prefix for the object names: "Coin" gives
    /// "CoinCard" and "CoinBtn".
    /// </summary>
    private static (I18TextProxy count, I18TextProxy leftTime, UIButton button) FreeCard(SceneObject page, string name, string title, string look, Vector2 position)
    {
        var card = Box(page, name + "Card", Vector2.Zero, position, new Vector2(420, 560), CardColor, false);
        Text(card, "Title", title, 40, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(400, 60), TextAnchor.MiddleCenter, UITemplates.TextColor);
        Icon(card, "Icon", look, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(160, 160));
        var count = Text(card, "Count", "{0}", 48, new Vector2(0.5f, 0f), new Vector2(0, 290), new Vector2(400, 70), TextAnchor.MiddleCenter, UITemplates.TextColor);
        var left = Text(card, "LeftTime", string.Empty, 28, new Vector2(0.5f, 0f), new Vector2(0, 370), new Vector2(400, 50), TextAnchor.MiddleCenter, BadgeColor);
        var button = Button(card, name + "Btn", "领取", new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(260, 96), UITemplates.ConfirmColor);
        return (count, left, button);
    }

    /// <summary>
    /// A tab is two components on one object: CommonTab holds the looks and the button, ShopTab
    /// knows the page. A click reaches ShopTab.OnClickTab, which passes its shopType to ShopUI, and
    /// SwitchPage then marks the chosen tab. Rows are 130 apart for a height of 110, so row 1
    /// starts at 130, 20 below row 0.
    /// </summary>
    private static void Tab(SceneObject tabs, string name, string term, ShopType type, int row)
    {
        var obj = Box(tabs, name, Vector2.Zero, new Vector2(0, row * 130), new Vector2(240, 110), UITemplates.CancelColor);
        var tab = obj.AddComponent<ShopTab>();
        tab.shopType = type;
        var looks = obj.AddComponent<CommonTab>();
        looks.tabBack = obj.GetComponent<UIImage>();
        looks.tabBtn = obj.AddComponent<UIButton>();
        looks.selectedColor = BuyColor;
        looks.disabledColor = Color.white;
        looks.nameText = Text(obj, "Name", term, 38, Centre, Vector2.Zero, new Vector2(230, 100), TextAnchor.MiddleCenter, Color.white).GetComponent<UIText>();
        tab.tab = looks;
    }

    /// <summary>
    /// Returns the bar so that the caller can attach the component for its currency. The child name
    /// "Amount" is part of the path CounterText searches. The icon ends at 68 and the text begins
    /// at 290 - 18 - 200 = 72, so a wider text would run into the icon.
    /// </summary>
    private static SceneObject Counter(SceneObject root, string name, Vector2 position, string iconLook)
    {
        var bar = Box(root, name, new Vector2(1f, 0f), position, new Vector2(290, 72), new Color(0f, 0f, 0f, 0.35f), false);
        Icon(bar, "Icon", iconLook, new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(60, 60));
        Text(bar, "Amount", "0", 36, new Vector2(1f, 0.5f), new Vector2(-18, 0), new Vector2(200, 60), TextAnchor.MiddleRight, Color.white);
        return bar;
    }

    /// <summary>
    /// Needs Counter to have run with the same root and name; otherwise the lookup finds nothing
    /// and this throws.
    /// </summary>
    private static I18TextProxy CounterText(SceneObject root, string name) => root.Find(name + "/Amount")!.GetComponent<I18TextProxy>()!;

    // ------------------------------------------------------------------ unpacking

    public static void BuildUnpack(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var ui = root.AddComponent<UnpackUI>();
        ui._uiName = VKUIConstant.Unpack;

        // The whole screen is the continue tap; the scenery is drawn under it.
        var tap = root.CreateChild("KeeponBtn");
        tap.AddComponent<RectTransform>().Stretch();
        // Fully transparent: the image is there to give the tap an area, not to be seen.
        tap.AddComponent<UIImage>().color = new Color(0f, 0f, 0f, 0f);
        ui.keeponBtn = tap.AddComponent<UIButton>();
        ui.keeponBtn.useColorTint = false;
        Text(tap, "Hint", "点击继续", 34, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(600, 60), TextAnchor.MiddleCenter, Color.white);
        ui.skipBtn = Button(root, "SkipBtn", "跳过", new Vector2(1f, 0f), new Vector2(-30, 30), new Vector2(180, 80), UITemplates.CancelColor);

        var result = root.CreateChild("Result");
        result.AddComponent<RectTransform>().Stretch();
        result.AddComponent<UIImage>().color = new Color(0.05f, 0.04f, 0.08f, 0.9f);
        // Only the result fades as a whole; the unpacking root gets no fade of its own.
        FadeAction(result);
        var view = result.AddComponent<UnpackResultDetailUI>();
        Text(result, "Title", "获得奖励", 56, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(800, 80), TextAnchor.MiddleCenter, CoinColor);
        // The rows are 200 high and start 220 apart, so the last ends at 840. The button area
        // starts at 1080 - 50 - 100 = 930, which leaves no room for a fourth row at this step.
        view.topGridNode = Row(result, "TopGrid", 200);
        view.middleGridNode = Row(result, "MiddleGrid", 420);
        view.bottomGridNode = Row(result, "BottomGrid", 640);
        view.rewardItemTemplate = BuildUnpackRewardItem;
        var operate = result.CreateChild("OperateInfo");
        operate.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(320, 100));
        // A second group inside the result's own, so the continue button can be faded or blocked
        // apart from the rewards.
        view.operateInfo = operate.AddComponent<CanvasGroup>();
        view.keeponBtn = Button(operate, "ResultKeeponBtn", "继续", Centre, Vector2.Zero, new Vector2(300, 96), UITemplates.ConfirmColor);
        result.SetActive(false);
        ui.resultDetailUI = view;
    }

    /// <summary>One reward of the result grid, with the light of its rarity behind it.</summary>
    public static void BuildUnpackRewardItem(SceneObject root)
    {
        root.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(170, 200));
        var item = root.AddComponent<CommonRewardItem>();
        // Wider than the 170 of the item, so it sticks out 15 on each side. In a row items start
        // 210 apart, which still leaves 10 between neighbouring names.
        item.nameText = DataText(root, "Name", 28, new Vector2(0.5f, 1f), new Vector2(0, 4), new Vector2(200, 40), Color.white, TextAnchor.MiddleCenter);
        // Created before the border so that it lies behind it. At 190 against 150, and raised by
        // 20, it shows 20 past the border on all four sides.
        var effect = Box(root, "RarityEffect", new Vector2(0.5f, 0f), new Vector2(0, -20), new Vector2(190, 190), new Color(1f, 1f, 1f, 0.7f), false);
        effect.GetComponent<UIImage>()!.spriteKey = UnpackControl.LightLook;
        item.rewardAnimator = effect.AddComponent<Animator>();
        item.rewardAnimator.controller = CommonRewardItem.CreateEffectController();
        // Unscaled time keeps the light moving even when the game's time scale is zero.
        item.rewardAnimator.updateMode = AnimatorUpdateMode.UnscaledTime;
        effect.SetActive(false);
        var border = Box(root, "Border", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(150, 150), UITemplates.CancelColor, false);
        item.rewardBorder = border.GetComponent<UIImage>();
        // 134 inside 150 leaves a visible frame of 8. The count strip below has the same width and
        // the same 8 from the bottom, so it lines up with this back.
        Box(border, "Back", Centre, Vector2.Zero, new Vector2(134, 134), new Color(1f, 0.98f, 0.93f), false);
        item.rewardIcon = Box(border, "Icon", Centre, Vector2.Zero, new Vector2(112, 112), Color.white, false).GetComponent<UIImage>();
        item.diamondMark = Icon(border, "DiamondMark", ScreenLooks.Diamond, new Vector2(1f, 0f), new Vector2(6, -6), new Vector2(48, 48)).gameObject;
        item.fragmentMark = Icon(border, "FragmentMark", ScreenLooks.Fragment, new Vector2(0f, 0f), new Vector2(-6, -6), new Vector2(48, 48)).gameObject;
        // Both marks start off, so a plain reward shows neither.
        item.fragmentMark.SetActive(false);
        item.diamondMark.SetActive(false);
        var strip = Box(border, "CountBack", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(134, 36), new Color(0f, 0f, 0f, 0.5f), false);
        item.countText = DataText(strip, "Count", 28, Centre, Vector2.Zero, new Vector2(130, 36), Color.white, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// Holds four rewards exactly: 4 × 170 + 3 × 40 = 800.
    /// </summary>
    private static SceneObject Row(SceneObject parent, string name, float y)
    {
        var row = parent.CreateChild(name);
        row.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(800, 200));
        var stack = row.AddComponent<UIStackLayout>();
        stack.direction = ListDirection.Horizontal;
        stack.spacing = 40;
        stack.stretchCross = false;
        return row;
    }

    // ------------------------------------------------------------------ building blocks

    /// <summary>The screen fades in and out as a whole.</summary>
    private static void FadeAction(SceneObject root)
    {
        var action = root.AddComponent<UIActionByTween>();
        action.canvasGroup = root.AddComponent<CanvasGroup>();
        // A hidden scale of 1 keeps the size unchanged, so only the opacity of the group moves.
        action.hiddenScale = 1f;
        action.showEase = Ease.OutQuad;
    }
}
