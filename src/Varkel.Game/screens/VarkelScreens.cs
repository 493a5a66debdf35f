/*
 * Holds what the UI framework needs to open the game's screens: a configuration with layers, a
 * template per screen name, and the factory. Build is the entry point; it registers the templates
 * with the scene's host, then creates the factory and a few scene helpers. Each template is a
 * method that receives an empty root, adds objects and components, and assigns them to the
 * screen's fields, while behaviour stays in those components. The middle section has the small
 * builders that all templates here share, construct screen included. A new screen needs an entry
 * in ScreenNames, one in CreateUIConfig and a registered template, all under the same name.
 */
using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Configure;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// The game's own screens: their registry entries, their templates (laid out for a 1920 × 1080
/// canvas) and the factory that makes them.
/// </summary>
public static partial class VarkelScreens
{
    /// <summary>The name of the factory object of the game's screens.</summary>
    public const string FactoryName = "VarkelUIFactory";

    public const string ComingSoonTerm = "即将开放";

    /// <summary>The market's music, started when the main page shows (one at a time).</summary>
    public const string MarketMusicEvent = "MarketMusic";

    /// <summary>The screens the factory makes.</summary>
    public static readonly string[] ScreenNames =
    [
        VKUIConstant.MainPage,
        VKUIConstant.Construct,
        VKUIConstant.VarkelInfo,
        VKUIConstant.Mission,
        VKUIConstant.OfflineIncome,
        VKUIConstant.ConfirmCommon,
        SettingsUI.UIName,
        HelpUI.UIName,
        VKUIConstant.Growth,
        VKUIConstant.Shop,
        VKUIConstant.Unpack,
        StallCoinIncomeHUDManager.UIName,
    ];

    /// <summary>
    /// BarColor and FillColor are used by the construct screen's templates too, so a change here
    /// recolours both places. The alpha of 0.88 lets the market show through the bars.
    /// </summary>
    private static readonly Color BarColor = new(0.2f, 0.15f, 0.11f, 0.88f);
    private static readonly Color TrackColor = new(0.86f, 0.82f, 0.74f);
    private static readonly Color FillColor = new(0.95f, 0.66f, 0.2f);
    private static readonly Color CoinColor = new(0.98f, 0.78f, 0.2f);
    private static readonly Color DiamondColor = new(0.38f, 0.72f, 0.98f);
    private static readonly Color RedDotColor = new(0.9f, 0.2f, 0.16f);

    /// <summary>
    /// The configuration of the game's screens: the main page and the construct screen in the
    /// full-screen back stack, the market-info and mission screens one at a time above it, the
    /// offline income and the common confirm dialog as popups over them.
    /// </summary>
    public static UIConfig CreateUIConfig() => new("VarkelUIConfig")
    {
        uiConfigArr =
        [
            new(VKUIConstant.MainPage, UILayerEnum.FullScreen, true),
            new(VKUIConstant.Construct, UILayerEnum.FullScreen, true),
            new(VKUIConstant.VarkelInfo, UILayerEnum.FixedWindow, true),
            new(VKUIConstant.Mission, UILayerEnum.FixedWindow, true),
            new(VKUIConstant.OfflineIncome, UILayerEnum.PopUpWindow),
            new(VKUIConstant.ConfirmCommon, UILayerEnum.PopUpWindow),
            new(SettingsUI.UIName, UILayerEnum.FixedWindow, true),
            new(HelpUI.UIName, UILayerEnum.FixedWindow, true),
            new(VKUIConstant.Growth, UILayerEnum.FixedWindow, true),
            new(VKUIConstant.Shop, UILayerEnum.FullScreen, true),
            new(VKUIConstant.Unpack, UILayerEnum.FullScreen, true),
            new(StallCoinIncomeHUDManager.UIName, UILayerEnum.HUD),
        ],
    };

    /// <summary>
    /// Registers the screens' templates with the host and adds the factory that makes them as a
    /// child of <paramref name="parent"/>; the parent's scene context injects the factory (and so
    /// every screen it makes).
    /// </summary>
    public static UIFactory Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Templates come first, so that each name the factory is given below can already be looked
        // up.
        RegisterTemplates(parent.scene.host.Templates);
        var factory = parent.CreateChild(FactoryName).AddComponent<UIFactory>();
        // The factory gets its own copy, so a change to its array does not alter the shared
        // ScreenNames.
        factory.uiNames = ScreenNames.ToArray();
        // These three are built into the scene itself and are not children of the factory.
        UnpackControl.Build(parent.scene);
        IncomeDisplay.Build(parent.scene);
        GameSpeedControl.Build(parent.scene);
        return factory;
    }

    /// <summary>Registers every screen template not registered yet (the framework's included).</summary>
    public static void RegisterTemplates(TemplateRegistry templates)
    {
        // Runs before the game's own entries. Add leaves a taken key alone, so a template
        // registered here or earlier under the same name wins over those below. ConfirmCommon has
        // no line of its own in this method and relies on that.
        UITemplates.Register(templates);
        Add(templates, VKUIConstant.MainPage, BuildMainPage);
        Add(templates, VKUIConstant.Construct, BuildConstruct);
        Add(templates, VKUIConstant.VarkelInfo, BuildVarkelInfo);
        Add(templates, VKUIConstant.Mission, BuildMission);
        Add(templates, VKUIConstant.OfflineIncome, BuildOfflineIncome);
        Add(templates, SettingsUI.UIName, SettingsUI.BuildTemplate);
        Add(templates, HelpUI.UIName, HelpUI.BuildTemplate);
        Add(templates, VKUIConstant.Growth, GrowthScreens.Build);
        Add(templates, VKUIConstant.Shop, ShopScreenTemplates.BuildShop);
        Add(templates, VKUIConstant.Unpack, ShopScreenTemplates.BuildUnpack);
        Add(templates, StallCoinIncomeHUDManager.UIName, StallCoinIncomeHUDLayout.BuildTemplate);
    }

    /// <summary>
    /// The first registration of a key stays. This lets RegisterTemplates run again on the same
    /// registry without replacing entries, and lets a caller put in another template for a screen
    /// by registering it beforehand.
    /// </summary>
    private static void Add(TemplateRegistry templates, string key, TemplateBuilder builder)
    {
        if (!templates.Has(key))
        {
            templates.Register(key, builder);
        }
    }

    // ------------------------------------------------------------------ building blocks

    internal static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, bool raycast = true)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>().Place(anchor, position, size);
        var image = obj.AddComponent<UIImage>();
        image.color = color;
        image.raycastTarget = raycast;
        return obj;
    }

    /// <summary>A picture: the look (shape and icon) its key names in the content.</summary>
    internal static UIImage Icon(SceneObject parent, string name, string look, Vector2 anchor, Vector2 position, Vector2 size, Color? tint = null)
    {
        var image = Box(parent, name, anchor, position, size, tint ?? Color.white, false).GetComponent<UIImage>()!;
        // The box is white unless a tint is given, so the picture named by the key keeps its own
        // colours.
        image.spriteKey = look;
        return image;
    }

    /// <summary>
    /// For terms that go through localisation; DataText is the counterpart for raw data. A null
    /// colour stands for UITemplates.TextColor, which cannot be written as a default value in the
    /// signature.
    /// </summary>
    internal static I18TextProxy Text(SceneObject parent, string name, string term, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null)
    {
        var label = UITemplates.Label(parent, name, term, fontSize, alignment, color ?? UITemplates.TextColor);
        label.GetComponent<RectTransform>()!.Place(anchor, position, size);
        return label;
    }

    /// <summary>A text filled from data (titles, prices, counts), not localised.</summary>
    internal static UIText DataText(SceneObject parent, string name, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>().Place(anchor, position, size);
        var text = obj.AddComponent<UIText>();
        text.fontSize = fontSize;
        text.alignment = alignment;
        text.color = color;
        // Set by hand because this method does not go through Box; a text lying on a button must
        // not take its taps.
        text.raycastTarget = false;
        return text;
    }

    internal static UIButton Button(SceneObject parent, string name, string term, Vector2 anchor, Vector2 position, Vector2 size, Color color, float fontSize = 34)
    {
        var button = UITemplates.Button(parent, name, term, anchor, position, size, color);
        // UITemplates.Button has no size parameter here, so the label it made is looked up and
        // changed. This must happen before other texts are added to the button, or the search
        // could find one of those.
        button.gameObject.GetComponentInChildren<UIText>(true)!.fontSize = fontSize;
        var press = button.gameObject.AddComponent<ButtonPressScale>();
        press.pressNode = button.gameObject;
        // A press scales the whole button, label and icons included, to 94 percent.
        press.pressScale = 0.94f;
        return button;
    }

    internal static UIButton CloseButton(SceneObject panel)
    {
        // The term is empty because the cross is a picture. The caller has to assign the returned
        // button to its screen, whose own code subscribes to the click.
        var button = Button(panel, "CloseBtn", string.Empty, new Vector2(1f, 0f), new Vector2(-20, 20), new Vector2(72, 72), UITemplates.CancelColor, 38);
        Icon(button.gameObject, "Icon", ScreenLooks.Close, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        ButtonHint.Add(button.gameObject, CloseTerm, "Esc", below: true);
        return button;
    }

    public const string CloseTerm = "关闭";

    /// <summary>A dimmed backdrop with a centred panel; the panel itself shows and hides with animation.</summary>
    private static SceneObject AnimatedContent(SceneObject root, string name, Vector2 size)
    {
        root.AddComponent<RectTransform>().Stretch();
        // The dimming picture is on the root, outside the content's CanvasGroup, so the animation
        // fades and scales the panel but not the backdrop.
        root.AddComponent<UIImage>().color = new Color(0f, 0f, 0f, 0.55f);
        var content = Box(root, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size, UITemplates.PanelColor);
        var group = content.AddComponent<CanvasGroup>();
        var action = content.AddComponent<UIActionByTween>();
        action.canvasGroup = group;
        action.scaleTarget = content;
        // The panel starts inactive, so that it is first seen through its own show animation.
        content.SetActive(false);
        return content;
    }

    /// <summary>A screen holding one animated view of the given kind, which closes the screen by hiding itself.</summary>
    private static (ViewHolderPanel holder, T view) HeldView<T>(SceneObject root, string uiName, Vector2 size)
        where T : BaseUI, new()
    {
        // Only names the object: each "UI" in the screen's name is removed, so "UnpackUI" would
        // give "Unpack".
        var content = AnimatedContent(root, uiName.Replace("UI", string.Empty, StringComparison.Ordinal), size);
        var holder = root.AddComponent<ViewHolderPanel>();
        holder._uiName = uiName;
        var view = content.AddComponent<T>();
        // The caller assigns the view's fields after this method returns, while the content is
        // still inactive. A view such as VarkelInfoUI subscribes to closeBtn in OnCreated, so that
        // wiring must be complete before the hook runs.
        holder.content = view;
        return (holder, view);
    }

    /// <summary>A reward: its picture in its rarity's frame, its count on the frame and its name under it.</summary>
    public static void BuildRewardItem(SceneObject root)
    {
        // The item is 136 × 166: the frame takes the top 124 and the name the bottom 36, which
        // leaves 6 between them. BuildVarkelInfo and BuildMission both pass this method on as the
        // template for their reward rows.
        root.AddComponent<RectTransform>().Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(136, 166));
        var item = root.AddComponent<CommonRewardItem>();
        var border = Box(root, "Border", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(124, 124), UITemplates.CancelColor, false);
        item.rewardBorder = border.GetComponent<UIImage>();
        // The back is 108 wide inside a frame of 124, so 8 of the rarity colour stay visible on
        // each side. The count strip has the same width and the same bottom edge.
        Box(border, "Back", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(108, 108), new Color(1f, 0.98f, 0.93f), false);
        item.rewardIcon = Box(border, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(88, 88), Color.white, false).GetComponent<UIImage>();
        item.fragmentMark = Icon(border, "FragmentMark", ScreenLooks.Fragment, new Vector2(0f, 0f), new Vector2(-6, -6), new Vector2(44, 44)).gameObject;
        // Hidden in the template, so an ordinary reward needs no extra step; the item has to
        // switch it on for a fragment.
        item.fragmentMark.SetActive(false);
        var strip = Box(border, "CountBack", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(108, 30), new Color(0f, 0f, 0f, 0.5f), false);
        item.countText = DataText(strip, "Count", 24, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104, 30), Color.white);
        item.nameText = DataText(root, "Name", 22, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(136, 36), UITemplates.TextColor);
    }

    private static SceneObject RewardRow(SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var row = parent.CreateChild("Rewards");
        row.AddComponent<RectTransform>().Place(anchor, position, size);
        var stack = row.AddComponent<UIStackLayout>();
        stack.direction = ListDirection.Horizontal;
        // Five rewards of 136 with four gaps of 14 take 736, which just fits the mission screen's
        // row of 740. More rewards, or a wider gap, would run past it.
        stack.spacing = 14;
        stack.fitContent = false;
        stack.stretchCross = false;
        return row;
    }

    /// <summary>A red dot in the top-right corner of its parent.</summary>
    private static SceneObject RedDot(SceneObject parent)
    {
        // The offset of (8, -8) lets the dot stick out 8 beyond the corner. It starts hidden, and
        // whoever receives it decides when it shows.
        var dot = Box(parent, "RedPoint", new Vector2(1f, 0f), new Vector2(8, -8), new Vector2(30, 30), RedDotColor, false);
        dot.SetActive(false);
        return dot;
    }

    // ------------------------------------------------------------------ main page

    private static void BuildMainPage(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var page = root.AddComponent<MainPageUI>();
        page._uiName = VKUIConstant.MainPage;
        // The badge doubles as the button to the market-info screen, so the page gets it as an
        // ordinary button.
        page.varkelInfoBtn = BuildHeroBadge(root);
        BuildCounters(root);
        var music = root.AddComponent<AudioEventHandler>();
        music.eventName = MarketMusicEvent;
        music.once = true;
        page.settingsBtn = Button(root, "SettingsBtn", "设置", new Vector2(1f, 0f), new Vector2(-30, 118), new Vector2(190, 72), UITemplates.CancelColor, 32);
        var settingsLabel = page.settingsBtn.gameObject.GetComponentInChildren<UIText>(true)!.GetComponent<RectTransform>()!;
        // The label is placed again at the right edge with a width of 120, so that the icon of 52
        // has the left side of the 190 wide button.
        settingsLabel.Place(new Vector2(1f, 0.5f), new Vector2(-12, 0), new Vector2(120, 64));
        Icon(page.settingsBtn.gameObject, "Icon", ScreenLooks.Settings, new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(52, 52));
        ButtonHint.Add(page.settingsBtn.gameObject, "设置", below: true);
        page.helpBtn = Button(root, "HelpBtn", "?", new Vector2(1f, 0f), new Vector2(-236, 118), new Vector2(80, 72), UITemplates.CancelColor, 38);
        ButtonHint.Add(page.helpBtn.gameObject, HelpUI.TitleTerm, "F1", below: true);

        // The three buttons are 180 wide and their offsets grow by 210, which leaves a gap of 30.
        // A fourth one in this row would go to -660.
        var bottomRight = new Vector2(1f, 1f);
        page.growthBtn = MenuButton(root, "GrowthBtn", "成长", ScreenLooks.Growth, VKUIConstant.Growth, bottomRight, new Vector2(-30, -30), new Color(0.52f, 0.42f, 0.78f));
        page.constructBtn = MenuButton(root, "ConstructBtn", "建造", ScreenLooks.Construct, VKUIConstant.Construct, bottomRight, new Vector2(-240, -30), new Color(0.3f, 0.6f, 0.78f));
        page.shopBtn = MenuButton(root, "ShopBtn", "商店", ScreenLooks.Shop, VKUIConstant.Shop, bottomRight, new Vector2(-450, -30), new Color(0.9f, 0.52f, 0.28f));

        // The page has no field for this button. MissionBtn sits on the same object and holds both
        // the button and its red dot.
        var mission = MenuButton(root, "MissionBtn", "任务", ScreenLooks.Mission, VKUIConstant.Mission, new Vector2(0f, 1f), new Vector2(30, -30), UITemplates.ConfirmColor);
        var missionBtn = mission.gameObject.AddComponent<MissionBtn>();
        missionBtn.missionBtn = mission;
        missionBtn.redPoint = RedDot(mission.gameObject);
        BuildMissionNotify(root);
        GameSpeedButtons.BuildTemplate(root, new Vector2(0.5f, 0f), new Vector2(0, 24));
    }

    /// <summary>The banner of the current mission beside the mission button; a tap opens the mission screen.</summary>
    private static void BuildMissionNotify(SceneObject root)
    {
        // Starts at 230, which is the mission button's 30 + 180 and a gap of 20. Bottom offset 65
        // and height 110 put its middle 120 above the screen's edge, level with the middle of the
        // button.
        var banner = Box(root, "MissionNotify", new Vector2(0f, 1f), new Vector2(230, -65), new Vector2(760, 110), MissionNotify.BannerColor);
        var notify = banner.AddComponent<MissionNotify>();
        notify.background = banner.GetComponent<UIImage>();
        notify.linkBtn = banner.AddComponent<UIButton>();
        // The text is 712 wide, the banner's 760 less a margin of 24 on each side. It takes no
        // raycasts, so a tap on the words still reaches linkBtn.
        notify.msgText = DataText(banner, "Msg", 34, new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(712, 100), UITemplates.PanelColor, TextAnchor.MiddleLeft);
    }

    /// <summary>The player badge (a button to the market-info screen) with the market level and its red dot.</summary>
    private static UIButton BuildHeroBadge(SceneObject root)
    {
        var badge = Box(root, "HeroInfo", Vector2.Zero, new Vector2(30, 24), new Vector2(400, 124), BarColor);
        var button = badge.AddComponent<UIButton>();
        var press = badge.AddComponent<ButtonPressScale>();
        press.pressNode = badge;
        press.pressScale = 0.96f;
        // The avatar takes no raycasts, so the whole badge acts as one button.
        var avatar = Box(badge, "Avatar", new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(96, 96), UITemplates.PanelColor, false);
        Icon(avatar, "Face", ScreenLooks.Player, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        var hero = badge.AddComponent<HeroInfoUI>();
        Text(badge, "Title", "Varkel", 30, new Vector2(0f, 0f), new Vector2(130, 14), new Vector2(250, 44), color: UITemplates.PanelColor);
        hero.levelTxt = Text(badge, "Level", "Lv.0", 40, new Vector2(0f, 1f), new Vector2(130, -14), new Vector2(250, 54), color: CoinColor);
        hero.redPoint = RedDot(badge);
        var operate = badge.AddComponent<OperateButton>();
        operate.listenUIName = VKUIConstant.VarkelInfo;
        // OperateButton works with a pair of nodes. Here the first is an empty object and the
        // second a white veil at 35 percent, so the avatar stays as it is in one state and is
        // brightened in the other.
        operate.icon01 = avatar.CreateChild("Icon01");
        operate.icon02 = Box(avatar, "Icon02", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96), new Color(1f, 1f, 1f, 0.35f), false);
        return button;
    }

    private static void BuildCounters(SceneObject root)
    {
        // The coin bar is placed at -340 and the diamond bar at -30; with bars 290 wide this
        // leaves a gap of 20 between them.
        var coinBar = Counter(root, "Coin", new Vector2(-340, 30), ScreenLooks.Coin, out var coinText);
        var coin = coinBar.AddComponent<CommonCoin>();
        coin.coinText = coinText;
        var add = coinBar.CreateChild("Add");
        // Holds the text of an arriving amount, 8 below the bar: the offset of 52 less the height
        // of 44.
        add.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, 52), new Vector2(280, 44));
        var group = add.AddComponent<CanvasGroup>();
        // Starts invisible and never blocks taps by itself, so what lies under it stays usable
        // while the animation shows it.
        group.alpha = 0f;
        group.blocksRaycasts = false;
        coin.addText = Text(add, "Text", string.Empty, 34, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 44), TextAnchor.MiddleCenter, CoinColor);
        var anim = add.AddComponent<CoinArriveAnimation>();
        anim.group = group;
        coin.animator = anim;

        var diamondBar = Counter(root, "Diamond", new Vector2(-30, 30), ScreenLooks.Diamond, out var diamondText);
        diamondBar.AddComponent<CommonDiamond>().diamondText = diamondText;
    }

    /// <summary>
    /// Returns the bar so that the caller can add the component for its currency, and gives out the
    /// amount text that this component writes to. The "0" stands until then.
    /// </summary>
    private static SceneObject Counter(SceneObject root, string name, Vector2 position, string iconLook, out I18TextProxy text)
    {
        var bar = Box(root, name, new Vector2(1f, 0f), position, new Vector2(290, 72), BarColor, false);
        Icon(bar, "Icon", iconLook, new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(60, 60));
        text = Text(bar, "Amount", "0", 36, new Vector2(1f, 0.5f), new Vector2(-18, 0), new Vector2(200, 60), TextAnchor.MiddleRight, UITemplates.PanelColor);
        return bar;
    }

    /// <summary>A round main-page button with its two icons, its label and a hint for a screen that is not open yet.</summary>
    private static UIButton MenuButton(SceneObject root, string name, string term, string look, string screen, Vector2 anchor, Vector2 position, Color color)
    {
        // The colour, the button and the raycasts are on the outer object, while icons and label
        // are in Body. A press therefore sinks only the content, and the area that takes the tap
        // does not move.
        var obj = Box(root, name, anchor, position, new Vector2(180, 180), color);
        var button = obj.AddComponent<UIButton>();
        var press = obj.AddComponent<ButtonPressSink>();
        var body = obj.CreateChild("Body");
        press.pressNode = body.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180));
        // Comes after Place, because the position remembered here is the one the body has to
        // return to after a press.
        press.RememberRestPosition();
        press.pressSinkY = 6f;
        // A child of the outer object and not of Body, so it stays put while the content sinks.
        press.pressShadow = Box(obj, "Shadow", new Vector2(0.5f, 1f), new Vector2(0, 10), new Vector2(170, 12), new Color(0f, 0f, 0f, 0.25f), false);
        var operate = obj.AddComponent<OperateButton>();
        operate.listenUIName = screen;
        // The icon, and the same one lifted and brighter while its screen is open.
        operate.icon01 = Icon(body, "Icon01", look, new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(96, 96)).gameObject;
        operate.icon02 = Icon(body, "Icon02", look, new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(108, 108)).gameObject;
        Text(body, "Label", term, 34, new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(170, 46), TextAnchor.MiddleCenter, Color.white);

        ButtonHint.Add(obj, term);
        return button;
    }

    // ------------------------------------------------------------------ market info

    private static void BuildVarkelInfo(SceneObject root)
    {
        var (holder, info) = HeldView<VarkelInfoUI>(root, VKUIConstant.VarkelInfo, new Vector2(1400, 820));
        var content = info.gameObject;
        info.levelTxt = Text(content, "Title", "Varkel等级:Lv{0}", 44, Vector2.Zero, new Vector2(40, 28), new Vector2(800, 64));
        info.closeBtn = CloseButton(content);

        var browser = content.CreateChild("LevelInfo");
        // Leaves 110 at the top for the title and the close button, and 40 on the other sides:
        // 1320 × 670 remain of the 1400 × 820 panel.
        browser.AddComponent<RectTransform>().Stretch(40, 110, 40, 40);
        var level = browser.AddComponent<LevelInfoUI>();
        // The level browser is a view of its own inside the panel, so the holder is given it in
        // addition to the main view set by HeldView.
        holder.views = [level];
        level.rewardItemTemplate = BuildRewardItem;

        // The level card, with the arrows on either side.
        var card = Box(browser, "LevelCard", new Vector2(0f, 0.5f), new Vector2(80, 0), new Vector2(380, 560), CommonRewardItem.RarityColor(Rarity.Rare), false);
        level.levelCard = card.GetComponent<UIImage>();
        level.levelIcon = Box(card, "LevelIcon", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(200, 200), Color.white, false).GetComponent<UIImage>();
        level.levelTxt = Text(card, "Level", "LV {0}", 64, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(360, 90), TextAnchor.MiddleCenter, Color.white);
        level.lastLevelBtn = Button(browser, "LastLevelBtn", "<", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(64, 120), UITemplates.CancelColor, 44);
        level.nextLevelBtn = Button(browser, "NextLevelBtn", ">", new Vector2(0f, 0.5f), new Vector2(476, 0), new Vector2(64, 120), UITemplates.CancelColor, 44);

        // Targets, unlocks and rewards on the right.
        var right = browser.CreateChild("Details");
        right.AddComponent<RectTransform>().Stretch(600, 0, 0, 0);
        level.buildPointsProcess = TargetBar(right, "BuildPoints", "繁荣度", 0);
        level.foodPointsProcess = TargetBar(right, "FoodPoints", "美食评分", 1);
        level.entertainmentPointsProcess = TargetBar(right, "EntertainmentPoints", "娱乐评分", 2);
        Text(right, "UnlockLabel", "解锁建筑", 30, Vector2.Zero, new Vector2(0, 280), new Vector2(200, 48));
        level.unlockText = Text(right, "Unlock", "{0}", 30, Vector2.Zero, new Vector2(210, 280), new Vector2(500, 48));
        Text(right, "OfflineLabel", "离线收益时长", 30, Vector2.Zero, new Vector2(0, 336), new Vector2(200, 48));
        level.outlineIncomeTimeText = Text(right, "OfflineTime", "+{0}小时", 30, Vector2.Zero, new Vector2(210, 336), new Vector2(500, 48));
        Text(right, "RewardLabel", "等级奖励", 30, Vector2.Zero, new Vector2(0, 400), new Vector2(200, 48));
        // The details are 720 wide and the claim button takes the right 300 of them, so a row of
        // 400 ends 20 before it. More rewards than fit in 400 would reach the button.
        level.rewardGroup = RewardRow(right, Vector2.Zero, new Vector2(0, 448), new Vector2(400, 170));

        var claim = Box(right, "GetRewardBtn", new Vector2(1f, 1f), new Vector2(0, -10), new Vector2(300, 100), UITemplates.ConfirmColor);
        level.rewardBtnBG = claim.GetComponent<UIImage>();
        level.getRewardBtn = claim.AddComponent<UIButton>();
        var claimPress = claim.AddComponent<ButtonPressScale>();
        claimPress.pressNode = claim;
        claimPress.pressScale = 0.94f;
        level.rewardIcon = Icon(claim, "Icon", ScreenLooks.MarketLevel, new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(60, 60));
        // The text starts as not claimable, so the button promises nothing before LevelInfoUI has
        // set its state.
        level.rewardTxt = Text(claim, "Text", LevelInfoUI.NotClaimableText, 36, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(210, 80), TextAnchor.MiddleCenter, Color.white);
    }

    private static UpgradeLevelProcess TargetBar(SceneObject parent, string name, string term, int row)
    {
        // Rows are 88 apart, so the three bars start at 0, 88 and 176 and the last label ends at
        // 236, above the unlock line at 280. A fourth row would begin at 264 and run into that
        // line.
        var y = row * 88f;
        Text(parent, name + "Label", term, 30, Vector2.Zero, new Vector2(0, y), new Vector2(200, 60));
        var bar = Box(parent, name, Vector2.Zero, new Vector2(210, y + 10), new Vector2(480, 40), TrackColor, false);
        var process = bar.AddComponent<UpgradeLevelProcess>();
        // Both halves cover the full bar and fill from opposite ends. SetAmount gives each at most
        // 0.5, so they meet in the middle exactly when the target is reached: 30 of 120 fills
        // 0.125 from each side. A higher cap would make them overlap.
        process.leftProcess = HalfBar(bar, "Left", FillDirection.LeftToRight);
        process.rightProcess = HalfBar(bar, "Right", FillDirection.RightToLeft);
        // Created after the halves, so the numbers are drawn over the fill.
        process.amount = Text(bar, "Amount", "{0}/{1}", 26, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(470, 40), TextAnchor.MiddleCenter);
        return process;
    }

    /// <summary>One half of a target bar: it fills from its end of the bar towards the middle.</summary>
    private static UIImage HalfBar(SceneObject bar, string name, FillDirection direction)
    {
        var obj = bar.CreateChild(name);
        obj.AddComponent<RectTransform>().Stretch();
        var image = obj.AddComponent<UIImage>();
        image.color = FillColor;
        // fillAmount and fillDirection belong to this image type; SetAmount depends on it to draw
        // only a part of the stretched picture.
        image.type = ImageType.Filled;
        image.fillDirection = direction;
        image.fillAmount = 0f;
        image.raycastTarget = false;
        return image;
    }

    // ------------------------------------------------------------------ mission

    private static void BuildMission(SceneObject root)
    {
        // Uses the framework's dialog instead of HeldView, so MissionUI itself is the screen on
        // the root and carries the name, with no holder in between.
        var (panel, _) = UITemplates.Dialog(root, new Vector2(1080, 660));
        var ui = root.AddComponent<MissionUI>();
        ui._uiName = VKUIConstant.Mission;
        Text(panel, "Title", "任务", 44, new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(600, 64), TextAnchor.MiddleCenter);
        ui.closeBtn = CloseButton(panel);
        ui.missionDescText = Text(panel, "Describe", string.Empty, 36, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(960, 100), TextAnchor.MiddleCenter);
        // A description comes from data and may be longer than one line of 960; the box is 100
        // high to leave room for a second line.
        ui.missionDescText.GetComponent<UIText>()!.wrap = true;

        var slider = Box(panel, "Progress", new Vector2(0.5f, 0f), new Vector2(0, 248), new Vector2(760, 40), TrackColor, false);
        // The size given here does not last: Stretch below replaces it when the fill is handed to
        // the slider.
        var fill = Box(slider, "Fill", Vector2.Zero, Vector2.Zero, new Vector2(760, 40), FillColor, false);
        ui.progressSlider = slider.AddComponent<UISlider>();
        // The fill's size comes from its anchors alone, which the slider moves with the value.
        ui.progressSlider.fillRect = fill.GetComponent<RectTransform>()!.Stretch();
        // The slider only displays progress. It cannot be dragged, and without the tint it keeps
        // the colours set here.
        ui.progressSlider.useColorTint = false;
        ui.progressSlider.interactable = false;
        ui.progressText = Text(slider, "Text", string.Empty, 26, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740, 40), TextAnchor.MiddleCenter);

        ui.rewardListNode = RewardRow(panel, new Vector2(0.5f, 0f), new Vector2(0, 312), new Vector2(740, 170));
        ui.rewardItemTemplate = BuildRewardItem;
        ui.receiveBtn = Button(panel, "ReceiveBtn", "领取", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(280, 92), UITemplates.ConfirmColor);
    }

    // ------------------------------------------------------------------ offline income

    private static void BuildOfflineIncome(SceneObject root)
    {
        // The holder is not needed further, because this screen has just the one view.
        var (_, ui) = HeldView<OfflineIncomeUI>(root, VKUIConstant.OfflineIncome, new Vector2(800, 500));
        var content = ui.gameObject;
        Text(content, "Title", "离线收益", 44, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(600, 64), TextAnchor.MiddleCenter);
        Text(content, "Tip", "离线期间市场为你赚取了", 30, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(700, 50), TextAnchor.MiddleCenter);
        // Icon and amount form one line: 196 + 40 and 190 + 46 both put the middle at 236. The
        // icon ends 130 left of the centre and the amount starts 110 left of it, so 20 lie between
        // them.
        Icon(content, "CoinIcon", ScreenLooks.Coin, new Vector2(0.5f, 0f), new Vector2(-170, 196), new Vector2(80, 80));
        ui.cointAmount = Text(content, "Amount", "{0}", 64, new Vector2(0.5f, 0f), new Vector2(90, 190), new Vector2(400, 92), TextAnchor.MiddleLeft, new Color(0.78f, 0.5f, 0.08f));
        // Empty in the template and 76 high, so the view can put in more than one line about the
        // time away or leave it blank.
        ui.awayText = Text(content, "Away", string.Empty, 26, new Vector2(0.5f, 0f), new Vector2(0, 290), new Vector2(740, 76), TextAnchor.MiddleCenter);
        ui.rewardBtn = Button(content, "RewardBtn", "领取", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(280, 92), UITemplates.ConfirmColor);
    }
}
