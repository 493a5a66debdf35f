/*
 * Puts together the growth screen's object tree in code and hands the widgets to the components
 * that run it. Build opens a dialog panel, adds GrowthUI to the root and lets the private builders
 * fill in the stall card, the tabs and three detail views, which start hidden. Service items,
 * materials and page points are not created here: their builders are passed on as delegates, to be
 * run on an object that the receiver supplies. The class keeps no state beyond constants, and
 * positions are offsets within the parent, so moving a parent moves its whole section.
 */
using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;
using static Varkel.Game.Screens.VarkelScreens;

namespace Varkel.Game.Screens;

/// <summary>
/// The template of the growth screen, laid out for a 1920 × 1080 canvas: the stall card and its
/// figures on the left, the service and star tabs on the right, the study view over them.
/// </summary>
public static class GrowthScreens
{
    public const string TitleTerm = "成长";
    public const string ServiceTabTerm = "服务";
    public const string UpStarTabTerm = "升星";
    public const string StudyTerm = "学习";
    public const string UpgradeTerm = "升级";
    /// <summary>
    /// Same text as UpStarTabTerm but a different widget: this one labels the button that raises
    /// the star, the other the tab.
    /// </summary>
    public const string UpStarTerm = "升星";
    public const string LockTerm = "未学习";

    /// <summary>The width and height of one star of the stall's star strip.</summary>
    public static readonly Vector2 StarSize = new(40, 40);

    private static readonly Color CardColor = new(0.93f, 0.88f, 0.78f);
    private static readonly Color DarkColor = new(0.2f, 0.15f, 0.11f, 0.88f);
    /// <summary>
    /// Colours the strip along a tab's lower edge; the star icons themselves are created without a
    /// colour argument.
    /// </summary>
    private static readonly Color StarColor = new(0.98f, 0.78f, 0.2f);
    private static readonly Color TrackColor = new(0.86f, 0.82f, 0.74f);
    /// <summary>
    /// Ties together what belongs to fragments and materials, the pieces bar and the material
    /// borders, and also backs the super star badge.
    /// </summary>
    private static readonly Color FragmentColor = new(0.68f, 0.42f, 0.92f);
    private static readonly Color TabColor = new(0.52f, 0.42f, 0.78f);
    /// <summary>
    /// Shared by the list's cell size, the root of the item template and the two slots of the study
    /// view. They have to agree, or items would overlap or leave gaps in the list and miss their
    /// slots. The width also has to fit the 920 left inside the service view and the 1000 of the
    /// study view.
    /// </summary>
    private static readonly Vector2 ServiceCellSize = new(900, 132);

    /// <summary>Builds the growth screen under its root object.</summary>
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var (panel, _) = UITemplates.Dialog(root, new Vector2(1760, 960));
        var ui = root.AddComponent<GrowthUI>();
        ui._uiName = VKUIConstant.Growth;
        Text(panel, "Title", TitleTerm, 44, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(600, 64), TextAnchor.MiddleCenter);
        ui.closeBtn = CloseButton(panel);

        BuildInfo(panel, ui);
        BuildTabs(panel, ui);
        ui.serviceDetailUI = BuildServiceDetail(panel);
        ui.upStarDetailUI = BuildUpStarDetail(panel);
        // Created last because it overlaps the other two views: it covers 740 to 1740 across and
        // 180 to 940 down, they cover 760 to 1720 and 196 to 936. The tabs end at 176, so they
        // stay clear of it.
        ui.studyDetailUI = BuildStudyDetail(panel);
    }

    // ------------------------------------------------------------------ the stall card

    private static void BuildInfo(SceneObject panel, GrowthUI ui)
    {
        // The arrows flank the info column with gaps of 10: left arrow 16 to 80, column 90 to 670,
        // right arrow 680 to 744. They are children of the panel, not of Info, so hiding or moving
        // infoNode leaves them where they are.
        ui.leftArrowBtn = Button(panel, "LeftArrowBtn", "<", new Vector2(0f, 0f), new Vector2(16, 300), new Vector2(64, 120), UITemplates.CancelColor);
        ui.rightArrowBtn = Button(panel, "RightArrowBtn", ">", new Vector2(0f, 0f), new Vector2(680, 300), new Vector2(64, 120), UITemplates.CancelColor);

        // From here on, offsets count from the column's corner at (90, 100). Down the 840 of its
        // height come the card to 420, page points at 432, name at 466, stars at 528, figures from
        // 584, the pieces bar at 708 and the description from 756 to the very end. Making one part
        // taller means shifting those after it.
        var info = panel.CreateChild("Info");
        info.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(90, 100), new Vector2(580, 840));
        ui.infoNode = info;

        var card = Box(info, "ClassCard", Vector2.Zero, Vector2.Zero, new Vector2(580, 420), CardColor, false);
        ui.stallClassCard = card.GetComponent<UIImage>();
        ui.stallBorder = Box(card, "Border", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(300, 300), CommonRewardItem.RarityColor(Rarity.Rare), false).GetComponent<UIImage>();
        ui.stallIcon = Box(ui.stallBorder!.gameObject, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 260), Color.white, false).GetComponent<UIImage>();
        ui.rarityIcon = Box(card, "Rarity", Vector2.Zero, new Vector2(16, 16), new Vector2(64, 64), Color.white, false).GetComponent<UIImage>();
        var iconBack = Box(card, "ClassIconBG", new Vector2(1f, 0f), new Vector2(-16, 16), new Vector2(72, 72), TabColor, false);
        ui.stallClassIconBG = iconBack.GetComponent<UIImage>();
        ui.stallClassIcon = Box(iconBack, "ClassIcon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52, 52), Color.white, false).GetComponent<UIImage>();
        // The offset of -100 clears the class icon, which takes 16 + 72 = 88 from the right edge,
        // and leaves a gap of 12. Right alignment keeps short names next to the icon.
        ui.stallClassName = Text(card, "ClassName", string.Empty, 30, new Vector2(1f, 0f), new Vector2(-100, 16), new Vector2(160, 72), TextAnchor.MiddleRight);
        ui.cardLine = Box(card, "CardLine", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(580, 10), TabColor, false).GetComponent<UIImage>();

        ui.pagePointNode = Row(info, "PagePoints", new Vector2(0.5f, 0f), new Vector2(0, 432), new Vector2(580, 24), 12);
        // Stores the method, not a page point: the number of points is up to whoever runs the
        // template.
        ui.pagePointTemplate = BuildPagePoint;

        ui.nameText = Text(info, "Name", string.Empty, 40, Vector2.Zero, new Vector2(0, 466), new Vector2(580, 56));
        var stars = info.CreateChild("Stars");
        // The strip's rectangle is one star wide while its children run on to the right, so its
        // width says nothing about how many stars there are.
        ui.starTran = stars.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(0, 528), StarSize);
        // Creates as many stars as the highest level allows, at steps of 40. Each is drawn at 36 ×
        // 36, which leaves 4 between neighbours: star 2 starts at 80 and ends at 116.
        for (var i = 0; i < VKC.STALL_MAX_STAR_LEVEL; i++)
        {
            Icon(stars, "Star" + i, ScreenLooks.Star, Vector2.Zero, new Vector2(i * StarSize.X, 0), StarSize - new Vector2(4, 4));
        }

        ui.scoreText = Figure(info, "Score", "评分", 0);
        ui.incomeText = Figure(info, "Income", "平均价格", 1);
        ui.buildPointText = Figure(info, "BuildPoint", "繁荣度", 2);
        Text(info, "PiecesLabel", "碎片", 28, Vector2.Zero, new Vector2(0, 702), new Vector2(140, 44));
        var slider = Box(info, "PiecesSlider", Vector2.Zero, new Vector2(150, 708), new Vector2(430, 32), TrackColor, false);
        var fill = Box(slider, "Fill", Vector2.Zero, Vector2.Zero, new Vector2(430, 32), FragmentColor, false);
        ui.piecesSlider = slider.AddComponent<UISlider>();
        // The slider stretches its fill between anchors: the fill itself adds no size.
        ui.piecesSlider.fillRect = fill.GetComponent<RectTransform>()!.Stretch();
        // The bar only displays progress. Turning the tint off keeps the slider's state from
        // changing the track colour, and turning interaction off keeps the player from dragging
        // the value.
        ui.piecesSlider.useColorTint = false;
        ui.piecesSlider.interactable = false;
        ui.piecesText = Text(slider, "Amount", "0/0", 24, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 32), TextAnchor.MiddleCenter);

        var scroll = info.CreateChild("DescScroll");
        scroll.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(0, 756), new Vector2(580, 84));
        var content = scroll.CreateChild("Content");
        // The content is 168 high in a view of 84, so the text can scroll by 84. Nothing in this
        // builder resizes it to the length of the description.
        content.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(580, 168));
        ui.descScroll = scroll.AddComponent<ScrollArea>();
        ui.descScroll.content = content.GetComponent<RectTransform>();
        ui.descText = Text(content, "Desc", string.Empty, 26, Vector2.Zero, Vector2.Zero, new Vector2(580, 168), TextAnchor.UpperLeft);
        // The wrap setting lives on the UIText beside the proxy, and lets a long description break
        // within the 580 width instead of running on in one line.
        ui.descText.GetComponent<UIText>()!.wrap = true;
    }

    /// <summary>
    /// Adds a label and its value on one line and returns only the value, since the label does not
    /// change afterwards. Rows are 40 apart starting at 584, so row 2 lies at 664 and ends at 704,
    /// just before the pieces bar at 708.
    /// </summary>
    private static I18TextProxy Figure(SceneObject info, string name, string term, int row)
    {
        var y = 584 + row * 40f;
        Text(info, name + "Label", term, 28, Vector2.Zero, new Vector2(0, y), new Vector2(180, 40));
        return Text(info, name, "0", 28, Vector2.Zero, new Vector2(190, y), new Vector2(390, 40));
    }

    private static void BuildPagePoint(SceneObject root)
    {
        var image = root.AddComponent<UIImage>();
        root.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(24, 24));
        // A page point only shows which page is open, so it must not take pointer input from what
        // lies beneath.
        image.raycastTarget = false;
        var point = root.AddComponent<CommonPagePoint>();
        // The same image is the point's whole look; CommonPagePoint tells pages apart by these two
        // colours alone.
        point.point = image;
        point.selectedColor = TabColor;
        point.disabledColor = TrackColor;
    }

    // ------------------------------------------------------------------ the tabs

    private static void BuildTabs(SceneObject panel, GrowthUI ui)
    {
        // The first tab shares its left edge, 760, with the detail views. Tabs are 260 wide, so
        // the second at 1040 leaves a gap of 20, and with their lower edge at 176 they also stay
        // 20 above the views at 196.
        ui.serviceTab = Tab(panel, "ServiceTab", ServiceTabTerm, ScreenLooks.Service, new Vector2(760, 100));
        ui.upStarTab = Tab(panel, "UpStarTab", UpStarTabTerm, ScreenLooks.Star, new Vector2(1040, 100));
    }

    private static CommonTab Tab(SceneObject panel, string name, string term, string look, Vector2 position)
    {
        var obj = Box(panel, name, Vector2.Zero, position, new Vector2(260, 76), TabColor);
        var tab = obj.AddComponent<CommonTab>();
        tab.tabBack = obj.GetComponent<UIImage>();
        tab.tabBtn = obj.AddComponent<UIButton>();
        var press = obj.AddComponent<ButtonPressScale>();
        // The whole tab is the press node, so its icon, border and label shrink together with it.
        press.pressNode = obj;
        press.pressScale = 0.95f;
        var iconBack = Box(obj, "IconBG", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(52, 52), Color.white, false);
        tab.iconBG = iconBack.GetComponent<UIImage>();
        tab.tabIcon = Icon(iconBack, "Icon", look, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        var border = obj.CreateChild("Border");
        border.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(260, 6));
        border.AddComponent<UIImage>().color = StarColor;
        // Handed over as an object rather than an image, which lets the strip be switched on and
        // off as a whole.
        tab.tabBorder = border;
        // CommonTab takes the UIText itself, while the proxy that holds the term stays on the same
        // object. The label covers 74 to 244 of the tab's 260, clear of the icon that ends at 64.
        tab.nameText = Text(obj, "Name", term, 32, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(170, 60), TextAnchor.MiddleCenter).GetComponent<UIText>();
        tab.selectedColor = TabColor;
        tab.disabledColor = UITemplates.PanelColor;
        return tab;
    }

    // ------------------------------------------------------------------ the service tab

    private static GrowthServiceDetailUI BuildServiceDetail(SceneObject panel)
    {
        // Takes the same rectangle as the star view, so the two must not be shown together.
        var view = AnimatedView(panel, "ServiceDetail", new Vector2(760, 196), new Vector2(960, 740));
        var ui = view.AddComponent<GrowthServiceDetailUI>();
        var list = view.CreateChild("ServiceScroll");
        // Insets of 20 leave 920 × 700 for the list. A row takes 132 + 12 = 144, so four rows need
        // 564 and fit in full, while five need 708 and the fifth is cut off by 8.
        list.AddComponent<RectTransform>().Stretch(20, 20, 20, 20);
        var scroll = list.AddComponent<RecycleScrollList>();
        scroll.direction = ListDirection.Vertical;
        scroll.cellSize = ServiceCellSize;
        scroll.spacing = 12;
        ui.serviceScroll = scroll;
        ui.serviceItemTemplate = BuildServiceItem;
        return ui;
    }

    /// <summary>One service item: its level, picture and name, its price and points with their changes, and the lock.</summary>
    public static void BuildServiceItem(SceneObject root)
    {
        // Expects a fresh object, as it adds the components itself. It serves both the service
        // list and the study view, so a change to the layout shows in both places.
        ArgumentNullException.ThrowIfNull(root);
        root.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, ServiceCellSize);
        var back = root.AddComponent<UIImage>();
        var item = root.AddComponent<GrowthServiceItem>();
        item.itemBack = back;
        item.itemBtn = root.AddComponent<UIButton>();
        var press = root.AddComponent<ButtonPressScale>();
        press.pressNode = root;
        press.pressScale = 0.97f;

        // The 108 square leaves margins of 12 in the 132-high cell. Inside it the picture covers 8
        // to 72 and the level text 72 to 106, so a larger picture would run into the level.
        var levelBack = Box(root, "LevelBack", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(108, 108), TabColor, false);
        item.levelBack = levelBack.GetComponent<UIImage>();
        item.serviceIcon = Box(levelBack, "Icon", new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(64, 64), Color.white, false).GetComponent<UIImage>();
        item.levelText = Text(levelBack, "Level", "Lv.1", 26, new Vector2(0.5f, 1f), new Vector2(0, -2), new Vector2(108, 34), TextAnchor.MiddleCenter, Color.white);
        var nameBack = Box(root, "NameBack", new Vector2(0f, 0f), new Vector2(136, 14), new Vector2(300, 48), DarkColor, false);
        item.nameBack = nameBack.GetComponent<UIImage>();
        item.nameText = Text(nameBack, "Name", string.Empty, 30, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 48), TextAnchor.MiddleLeft, Color.white);

        (item.priceBack, item.priceValueBack, item.priceText, item.priceUpgrade) = Attribute(root, "Price", "价格", new Vector2(136, 72));
        (item.pointsBack, item.pointsValueBack, item.pointsText, item.pointsUpgrade) = Attribute(root, "Points", "评分", new Vector2(520, 72));

        // Two matching sets of five colours, one for each state of the item. A colour added to one
        // set needs its partner in the other, or that part would keep its old look when the state
        // changes.
        item.enableBackColor = CardColor;
        item.enableLevelColor = TabColor;
        item.enableNameColor = DarkColor;
        item.enableAttributeColor = TrackColor;
        item.enableValueColor = UITemplates.PanelColor;
        item.disableBackColor = new Color(0.8f, 0.8f, 0.8f);
        item.disableLevelColor = new Color(0.55f, 0.55f, 0.55f);
        // Keeps the 0.88 opacity of DarkColor, so the name's backing differs between the states in
        // hue but not in transparency.
        item.disableNameColor = new Color(0.4f, 0.4f, 0.4f, 0.88f);
        item.disableAttributeColor = new Color(0.7f, 0.7f, 0.7f);
        item.disableValueColor = new Color(0.88f, 0.88f, 0.88f);

        // Sits in the upper right corner, 758 to 888 across and 12 to 56 down. That keeps it clear
        // of the name, which ends at 436, and of the attributes, which begin at 72.
        var lockNode = Box(root, "Lock", new Vector2(1f, 0f), new Vector2(-12, 12), new Vector2(130, 44), DarkColor, false);
        Text(lockNode, "Text", LockTerm, 26, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(126, 44), TextAnchor.MiddleCenter, Color.white);
        item.lockNode = lockNode;
    }

    /// <summary>
    /// Builds a label box and a value box side by side and returns the parts that the item
    /// recolours or fills. The pair is 110 + 4 + 250 = 364 wide, so price covers 136 to 500 and
    /// points 520 to 884 of the 900-wide cell. The value is aligned left and its change right,
    /// which keeps them apart in the same box.
    /// </summary>
    private static (UIImage back, UIImage valueBack, I18TextProxy value, I18TextProxy upgrade) Attribute(SceneObject root, string name, string term, Vector2 position)
    {
        var back = Box(root, name + "Back", Vector2.Zero, position, new Vector2(110, 46), TrackColor, false);
        Text(back, "Label", term, 26, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(106, 46), TextAnchor.MiddleCenter);
        var valueBack = Box(root, name + "ValueBack", Vector2.Zero, position + new Vector2(114, 0), new Vector2(250, 46), UITemplates.PanelColor, false);
        var value = Text(valueBack, name + "Text", "0", 26, new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(120, 46));
        var upgrade = Text(valueBack, name + "Upgrade", string.Empty, 26, new Vector2(1f, 0.5f), new Vector2(-8, 0), new Vector2(120, 46), TextAnchor.MiddleRight);
        return (back.GetComponent<UIImage>()!, valueBack.GetComponent<UIImage>()!, value, upgrade);
    }

    // ------------------------------------------------------------------ the star tab

    private static GrowthUpStarDetailUI BuildUpStarDetail(SceneObject panel)
    {
        var view = AnimatedView(panel, "UpStarDetail", new Vector2(760, 196), new Vector2(960, 740));
        var ui = view.AddComponent<GrowthUpStarDetailUI>();
        Text(view, "CurLabel", "当前星级", 30, Vector2.Zero, new Vector2(40, 30), new Vector2(400, 48));
        ui.curStars = Stars(view, "CurStars", new Vector2(40, 84));
        ui.curBuffDesc = BuffText(view, "CurBuff", new Vector2(40, 150));

        // The right half hangs on a node of its own, so it can be hidden in one go when there is
        // no next star to show. Its children use the same heights as the left half (30, 84, 150),
        // which keeps the two columns level.
        var next = view.CreateChild("NextStar");
        next.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(500, 0), new Vector2(460, 400));
        ui.nextStarNode = next;
        Text(next, "NextLabel", "下一星级", 30, Vector2.Zero, new Vector2(0, 30), new Vector2(400, 48));
        ui.nextStars = Stars(next, "NextStars", new Vector2(0, 84));
        ui.nextBuffDesc = BuffText(next, "NextBuff", new Vector2(0, 150));

        Text(view, "CostLabel", "所需碎片", 30, Vector2.Zero, new Vector2(40, 430), new Vector2(200, 48));
        ui.costText = Text(view, "Cost", "--", 30, Vector2.Zero, new Vector2(250, 430), new Vector2(200, 48));
        ui.materialListNode = MaterialRow(view, new Vector2(40, 490));
        // Here too the builder is passed, not run: the row stays empty until materials are known.
        ui.materialItemTemplate = BuildMaterialItem;
        ui.upStarBtn = Button(view, "UpStarBtn", UpStarTerm, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(300, 92), UITemplates.ConfirmColor);
        return ui;
    }

    private static CommonStars Stars(SceneObject parent, string name, Vector2 position)
    {
        var row = parent.CreateChild(name);
        row.AddComponent<RectTransform>().Place(Vector2.Zero, position, new Vector2(420, 52));
        var stars = row.AddComponent<CommonStars>();
        // The badge takes the first 64 units of the row, which is why the stars start at 76.
        var badge = Box(row, "SuperStar", Vector2.Zero, Vector2.Zero, new Vector2(64, 52), FragmentColor, false);
        stars.superStarText = Text(badge, "Text", "0", 28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 52), TextAnchor.MiddleCenter, Color.white).GetComponent<UIText>();
        // The index runs from left to right, so showing the first n entries gives n stars without
        // gaps in the row.
        var list = new SceneObject[CommonStars.MaxStarCount];
        for (var i = 0; i < list.Length; i++)
        {
            // Stars of 48 step by 56. The 420-wide row holds six, the sixth spanning 356 to 404; a
            // seventh would end at 460.
            list[i] = Icon(row, "Star" + i, ScreenLooks.Star, Vector2.Zero, new Vector2(76 + i * 56, 2), new Vector2(48, 48)).gameObject;
        }

        stars.starObjects = list;
        return stars;
    }

    private static I18TextProxy BuffText(SceneObject parent, string name, Vector2 position)
    {
        var text = Text(parent, name, string.Empty, 26, Vector2.Zero, position, new Vector2(420, 240), TextAnchor.UpperLeft);
        // Without wrapping, a long description on the left would run past its 420 width into the
        // next star's column at 500.
        text.GetComponent<UIText>()!.wrap = true;
        return text;
    }

    /// <summary>
    /// Items are 120 wide with 16 between them, so six take 800 of the 880 and a seventh would pass
    /// the end.
    /// </summary>
    private static SceneObject MaterialRow(SceneObject parent, Vector2 position) =>
        Row(parent, "Materials", Vector2.Zero, position, new Vector2(880, 130), 16);

    /// <summary>A fixed-size row that lines its children up from the left.</summary>
    private static SceneObject Row(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float spacing)
    {
        var row = parent.CreateChild(name);
        row.AddComponent<RectTransform>().Place(anchor, position, size);
        var stack = row.AddComponent<UIStackLayout>();
        stack.direction = ListDirection.Horizontal;
        stack.spacing = spacing;
        // Both switches are off so that the layout only positions things: the row keeps the size
        // given here whatever it holds, and children keep their own height.
        stack.fitContent = false;
        stack.stretchCross = false;
        return row;
    }

    /// <summary>A material: its picture and "needed/held" under it.</summary>
    public static void BuildMaterialItem(SceneObject root)
    {
        // As with the service item, the object must come without these components. Its 130 height
        // matches the material row; the 96 border and the 32 count line leave 2 between them.
        ArgumentNullException.ThrowIfNull(root);
        root.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(120, 130));
        var item = root.AddComponent<CommonMaterialItem>();
        var border = Box(root, "Border", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(96, 96), FragmentColor, false);
        item.materialIcon = Box(border, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80), Color.white, false).GetComponent<UIImage>();
        item.countText = Text(root, "Count", "0/0", 24, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(120, 32), TextAnchor.MiddleCenter).GetComponent<UIText>();
    }

    // ------------------------------------------------------------------ the study view

    private static GrowthStudyDetailUI BuildStudyDetail(SceneObject panel)
    {
        var view = AnimatedView(panel, "StudyDetail", new Vector2(740, 180), new Vector2(1000, 760));
        // Unlike the other two views, this one catches the pointer on its background, so a tap on
        // an empty spot does not reach the items it covers.
        view.GetComponent<UIImage>()!.raycastTarget = true;
        var ui = view.AddComponent<GrowthStudyDetailUI>();
        ui.titleText = Text(view, "Title", StudyTerm, 40, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(400, 60), TextAnchor.MiddleCenter);
        // The slots are empty frames that fix where the current and the next service go; the items
        // themselves come from serviceItemTemplate. The slots end at 232 and start again at 316,
        // which leaves room for the arrow at 244 to 304.
        ui.currentServiceNode = ItemSlot(view, "Current", new Vector2(50, 100));
        Text(view, "Arrow", "↓", 44, new Vector2(0.5f, 0f), new Vector2(0, 244), new Vector2(80, 60), TextAnchor.MiddleCenter);
        ui.nextServiceNode = ItemSlot(view, "Next", new Vector2(50, 316));
        ui.serviceItemTemplate = BuildServiceItem;
        ui.materialListNode = MaterialRow(view, new Vector2(50, 466));
        ui.materialItemTemplate = BuildMaterialItem;
        Text(view, "CostLabel", "花费", 32, Vector2.Zero, new Vector2(50, 520), new Vector2(120, 56));
        ui.costText = Text(view, "Cost", "--", 32, Vector2.Zero, new Vector2(180, 520), new Vector2(400, 56));
        var bottom = new Vector2(0.5f, 1f);
        // Confirm and cancel are set 170 to either side of the centre. At 280 wide that leaves 60
        // between them.
        ui.confirmBtn = Button(view, "ConfirmBtn", StudyTerm, bottom, new Vector2(170, -30), new Vector2(280, 92), UITemplates.ConfirmColor);
        // Button returns the button and not its label, so the label is looked up among the
        // children. The view is already inactive by now, so the search has to include inactive
        // objects, which the argument asks for.
        ui.confirmText = ui.confirmBtn.gameObject.GetComponentInChildren<I18TextProxy>(true);
        ui.cancelBtn = Button(view, "CancelBtn", UITemplates.CancelTerm, bottom, new Vector2(-170, -30), new Vector2(280, 92), UITemplates.CancelColor);
        return ui;
    }

    /// <summary>
    /// Same size as the item it will hold, so an item placed at the slot's origin fills it exactly.
    /// </summary>
    private static SceneObject ItemSlot(SceneObject parent, string name, Vector2 position)
    {
        var slot = parent.CreateChild(name);
        slot.AddComponent<RectTransform>().Place(Vector2.Zero, position, ServiceCellSize);
        return slot;
    }

    // ------------------------------------------------------------------ building blocks

    /// <summary>A view that starts hidden and shows and hides by fading and growing.</summary>
    private static SceneObject AnimatedView(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var view = Box(parent, name, Vector2.Zero, position, size, UITemplates.PanelColor, false);
        var group = view.AddComponent<CanvasGroup>();
        var action = view.AddComponent<UIActionByTween>();
        // The tween fades through the group, which covers the view with its children, and scales
        // the view itself. Both have to be set before the view is first shown.
        action.canvasGroup = group;
        action.scaleTarget = view;
        // Hidden from the start, so callers go on filling an inactive object, and the view appears
        // only once its owner shows it.
        view.SetActive(false);
        return view;
    }
}
