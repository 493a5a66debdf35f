/*
 * Builds the construct screen's object tree in code and hands each part to the component that
 * drives it. BuildConstruct lays out the focused build's panel, the hint line and the bottom bar,
 * in that order because later children are drawn over earlier ones. The list is nested through
 * delegates: the screen receives BuildPlaceGroup, each group receives BuildPlaceItem, and neither
 * is called here. No click handlers are attached, so the components must subscribe to the buttons
 * they are given. Sizes are in canvas units, and many offsets depend on each other, so a change to
 * one width usually needs its neighbours changed too.
 */
using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.UI;
using Varkel.Game.Configure;

namespace Varkel.Game.Screens;

/// <summary>The construct screen's template: a bar along the bottom, the market left free above it.</summary>
public static partial class VarkelScreens
{
    public const string ConstructHintTerm = "拖动建筑调整位置 · R 旋转 · Delete 收回 · Enter 确认 · Esc 取消";
    public const string ConstructEmptyTerm = "仓库里没有可放置的建筑";

    private static readonly Color StarColor = new(0.98f, 0.78f, 0.2f);
    private static readonly Color ItemBackColor = new(0.93f, 0.88f, 0.78f);
    private static readonly Color ItemChosenColor = new(1f, 0.93f, 0.7f);
    private static readonly Color TabColor = new(0.3f, 0.6f, 0.78f);

    private static void BuildConstruct(SceneObject root)
    {
        // The root has no picture: a drag above the bar reaches the market.
        root.AddComponent<RectTransform>().Stretch();
        // The component sits on the root and only receives references below; a part that is built
        // but not assigned to it could not be reached through its fields.
        var ui = root.AddComponent<ConstructUI>();
        ui._uiName = VKUIConstant.Construct;

        // The panel over the focused build is drawn under the bar.
        ui.layoutDetailUI = BuildLayoutDetail(root);

        // The hint takes no raycasts, so a drag that starts on it still reaches the market.
        var hint = Box(root, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(1240, 60), BarColor, false);
        ui.buildDescText = Text(hint, "Text", ConstructHintTerm, 28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1220, 56), TextAnchor.MiddleCenter, UITemplates.PanelColor);

        var bar = root.CreateChild("BottomPanel");
        // The second inset is the one from the top: on a canvas 1080 high, 680 leaves a bar 400
        // high. The list inside runs from 24 to 344 and the two tabs from 30 to 350, so both fit.
        bar.AddComponent<RectTransform>().Stretch(0, 680, 0, 0);
        bar.AddComponent<UIImage>().color = UITemplates.PanelColor;

        ui.stallTab = Tab(bar, "StallTab", "摊位", 30);
        ui.adornmentTab = Tab(bar, "AdornmentTab", "装饰", 200);

        var list = bar.CreateChild("ScrollPage");
        list.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(280, 24), new Vector2(1200, 320));
        list.AddComponent<UIRectMask>();
        var scroll = list.AddComponent<RecycleScrollList>();
        scroll.direction = ListDirection.Horizontal;
        // A cell is one group of two builds. The list is 1200 wide and shows two cells of 600,
        // which makes four builds at a time; the cell size has to stay equal to what
        // BuildPlaceGroup fills.
        scroll.cellSize = new Vector2(600, 320);
        scroll.pageSize = ConstructUI.PageGroupCount;
        ui.scrollPage = scroll;
        ui.groupTemplate = BuildPlaceGroup;
        // Placed on the same rectangle as the list, so the message stands where the builds would
        // be.
        ui.emptyText = Text(bar, "Empty", ConstructEmptyTerm, 34, Vector2.Zero, new Vector2(280, 24), new Vector2(1200, 320), TextAnchor.MiddleCenter, UITemplates.CancelColor);

        var dots = bar.CreateChild("PagePoints");
        dots.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(880, -14), new Vector2(400, 24));
        var stack = dots.AddComponent<UIStackLayout>();
        stack.direction = ListDirection.Horizontal;
        stack.spacing = 16;
        stack.fitContent = false;
        stack.stretchCross = false;
        // The row is left empty here; the screen gets the node to fill and the template for one
        // point.
        ui.pagePointNode = dots;
        ui.pagePointTemplate = BuildPagePoint;

        var right = new Vector2(1f, 0f);
        ui.closeBtn = CloseButton(bar);
        // The offsets -294 and -104 lie 190 apart, a button of 170 and a gap of 20. Both buttons
        // together are 170 + 20 + 170 = 360 wide, the width of the two buttons under them.
        ui.undoBtn = Button(bar, "UndoBtn", "撤销", right, new Vector2(-294, 110), new Vector2(170, 84), UITemplates.CancelColor, 32);
        ui.redoBtn = Button(bar, "RedoBtn", "重做", right, new Vector2(-104, 110), new Vector2(170, 84), UITemplates.CancelColor, 32);
        ui.deleteBtn = Button(bar, "DeleteBtn", "全部清除", right, new Vector2(-104, 210), new Vector2(360, 84), new Color(0.86f, 0.42f, 0.32f), 32);
        ui.moreBtn = Button(bar, "MoreBtn", "更多建筑", right, new Vector2(-104, 306), new Vector2(360, 64), new Color(0.9f, 0.52f, 0.28f), 30);
        ButtonHint.Add(ui.moreBtn.gameObject, "更多建筑");
        ButtonHint.Add(ui.undoBtn.gameObject, "撤销", "Ctrl+Z");
        ButtonHint.Add(ui.redoBtn.gameObject, "重做", "Ctrl+Y");
        ButtonHint.Add(ui.deleteBtn.gameObject, "全部清除");
    }

    private static CommonTab Tab(SceneObject bar, string name, string term, float y)
    {
        // The tab's picture keeps its raycasts, because the UIButton added to the same object
        // needs them to be hit.
        var obj = Box(bar, name, Vector2.Zero, new Vector2(30, y), new Vector2(220, 150), TabColor);
        var tab = obj.AddComponent<CommonTab>();
        tab.tabBack = obj.GetComponent<UIImage>();
        tab.tabBtn = obj.AddComponent<UIButton>();
        // The selected colour is also the one the box is built with, so a tab looks selected until
        // CommonTab applies its state.
        tab.selectedColor = TabColor;
        tab.disabledColor = UITemplates.PanelColor;
        var label = Text(obj, "Name", term, 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 140), TextAnchor.MiddleCenter);
        tab.nameText = label.GetComponent<UIText>();
        return tab;
    }

    private static void BuildPagePoint(SceneObject root)
    {
        // The visible dot is a child and the CommonPagePoint sits on the root, which has the same
        // size of 22 so that a layout can measure it.
        var point = Box(root, "Point", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22), UITemplates.CancelColor, false);
        root.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(22, 22));
        var dot = root.AddComponent<CommonPagePoint>();
        dot.point = point.GetComponent<UIImage>();
        dot.selectedColor = FillColor;
        dot.disabledColor = UITemplates.CancelColor;
    }

    /// <summary>One cell of the construct list: two slots side by side.</summary>
    private static void BuildPlaceGroup(SceneObject root)
    {
        var group = root.AddComponent<ConstructPlaceGroup>();
        group.itemNodes =
        [
            Slot(root, "Slot0", 5),
            Slot(root, "Slot1", 305),
        ];
        // The slots stay empty here; the group gets the template to fill them with.
        group.itemTemplate = BuildPlaceItem;
    }

    private static SceneObject Slot(SceneObject root, string name, float x)
    {
        // A slot is only a placed rectangle. The item stretches to it, so the slot alone decides
        // the item's size.
        var slot = root.CreateChild(name);
        slot.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, 0), new Vector2(290, 320));
        return slot;
    }

    /// <summary>A stored build: its picture in its rarity's frame, class badge, name, stars and points.</summary>
    private static void BuildPlaceItem(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var item = root.AddComponent<ConstructPlaceItem>();
        var choose = root.CreateChild("Choose");
        // Negative insets make this frame 6 larger than the card on each side. It is created
        // before ItemBack and so lies behind it, which leaves only a rim of 6 visible around the
        // chosen build.
        choose.AddComponent<RectTransform>().Stretch(-6, -6, -6, -6);
        choose.AddComponent<UIImage>().color = FillColor;
        // The rim takes no raycasts, so the part outside the card does not catch taps.
        choose.GetComponent<UIImage>()!.raycastTarget = false;
        item.chooseNode = choose;

        // The card carries the button, the press effect and the two tints; the boxes and pictures
        // placed on it take no raycasts, so a tap on them reaches this button.
        var back = Box(root, "ItemBack", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 320), ItemBackColor);
        item.itemBack = back.GetComponent<UIImage>();
        item.selectedBackTint = ItemChosenColor;
        item.disabledBackTint = ItemBackColor;
        item.itemBtn = back.AddComponent<UIButton>();
        var press = back.AddComponent<ButtonPressScale>();
        press.pressNode = back;
        press.pressScale = 0.96f;

        // The card is filled from top to bottom: frame 12 to 172, name 178 to 224, stars 230 to
        // 256, points 260 to 288, income 288 to 314, inside a height of 320. A taller row pushes
        // the last one over the edge.
        var border = Box(back, "RarityBorder", new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(260, 160), UITemplates.CancelColor, false);
        item.rarityBorder = border.GetComponent<UIImage>();
        item.itemIcon = Box(border, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(236, 136), Color.white, false).GetComponent<UIImage>();
        // Built fully transparent, so a build without a rarity picture shows no white square; the
        // colour must be changed for a picture to be seen.
        item.rarityIcon = Box(border, "RarityIcon", Vector2.Zero, new Vector2(6, 6), new Vector2(52, 52), new Color(1f, 1f, 1f, 0f), false).GetComponent<UIImage>();
        var classBorder = Box(border, "ClassBorder", new Vector2(1f, 0f), new Vector2(-6, 6), new Vector2(56, 56), BarColor, false);
        item.classBorder = classBorder.GetComponent<UIImage>();
        item.classIcon = Box(classBorder, "ClassIcon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), Color.white, false).GetComponent<UIImage>();
        item.selectedBackColor = StarColor;
        item.disabledBackColor = UITemplates.PanelColor;

        var nameBorder = Box(back, "NameBorder", new Vector2(0.5f, 0f), new Vector2(0, 178), new Vector2(270, 46), BarColor, false);
        item.nameBorder = nameBorder.GetComponent<UIImage>();
        item.nameText = Text(nameBorder, "Name", string.Empty, 28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(262, 44), TextAnchor.MiddleCenter, UITemplates.PanelColor);
        item.commonStars = Stars(back, new Vector2(0.5f, 0f), new Vector2(0, 230), 26);
        item.buildPointText = Text(back, "BuildPoint", ConstructPlaceItem.BuildPointFormat, 24, new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(270, 28), TextAnchor.MiddleCenter);
        item.incomeText = Text(back, "Income", ConstructPlaceItem.IncomeFormat, 22, new Vector2(0.5f, 0f), new Vector2(0, 288), new Vector2(270, 26), TextAnchor.MiddleCenter, new Color(0.45f, 0.38f, 0.3f));
    }

    /// <summary>Five stars in a row and the badge counting full rows before them.</summary>
    private static CommonStars Stars(SceneObject parent, Vector2 anchor, Vector2 position, float starSize)
    {
        var row = parent.CreateChild("Stars");
        // One column more than there are stars, for the badge. With a star size of 26 a column is
        // 32 wide, so five stars and the badge take 32 × 6 = 192.
        row.AddComponent<RectTransform>().Place(anchor, position, new Vector2((starSize + 6) * (CommonStars.MaxStarCount + 1), starSize));
        var stars = row.AddComponent<CommonStars>();
        var badge = Box(row, "SuperStar", Vector2.Zero, Vector2.Zero, new Vector2(starSize + 4, starSize), new Color(0.9f, 0.3f, 0.2f), false);
        var superText = Text(badge, "Text", "0", starSize * 0.8f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(starSize + 4, starSize), TextAnchor.MiddleCenter, Color.white);
        stars.superStarText = superText.GetComponent<UIText>();
        // The badge starts hidden but keeps its column, so the stars do not shift when it appears.
        badge.SetActive(false);
        var objects = new SceneObject[CommonStars.MaxStarCount];
        for (var i = 0; i < objects.Length; i++)
        {
            // Column 0 belongs to the badge, hence i + 1: at size 26 the first star starts at 32
            // and the fifth at 160. The array keeps the order from left to right.
            objects[i] = Icon(row, "Star" + i, ScreenLooks.Star, Vector2.Zero, new Vector2((starSize + 6) * (i + 1), 0), new Vector2(starSize, starSize)).gameObject;
        }

        stars.starObjects = objects;
        return stars;
    }

    /// <summary>The panel that follows the focused build: its stars, the four buttons and the refusal line.</summary>
    private static ConstructLayoutDetailUI BuildLayoutDetail(SceneObject root)
    {
        var view = root.CreateChild("LayoutDetail");
        // The view covers the whole screen but has no picture of its own, so it does not block the
        // market around the panel.
        view.AddComponent<RectTransform>().Stretch();
        var detail = view.AddComponent<ConstructLayoutDetailUI>();
        var indicate = view.CreateChild("Indicate");
        // A small node without a picture that marks the build's position; panel and refusal line
        // are its descendants and move with it.
        detail.indicateNode = indicate.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        indicate.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);

        // The buttons sit above the build's centre so that they do not cover it.
        var panel = Box(indicate, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, -190), new Vector2(500, 150), BarColor);
        // The centre pivot makes -190 the distance to the panel's middle. With a height of 150 the
        // panel covers 115 to 265 above the build's centre.
        panel.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        detail.commonStars = Stars(panel, new Vector2(0.5f, 0f), new Vector2(0, 8), 24);
        // Four buttons of 110 with gaps and margins of 12 fill the width exactly: 4 × 110 + 5 × 12
        // = 500. The first two are measured from the left edge and the last two from the right.
        detail.tickBtn = Button(panel, "TickBtn", "确认", new Vector2(0f, 1f), new Vector2(12, -12), new Vector2(110, 80), UITemplates.ConfirmColor, 30);
        detail.crossBtn = Button(panel, "CrossBtn", "取消", new Vector2(0f, 1f), new Vector2(134, -12), new Vector2(110, 80), UITemplates.CancelColor, 30);
        // Despite its name, revokeBtn holds the button labelled as rotate, with R as its key; undo
        // is a separate button in the bottom bar.
        detail.revokeBtn = Button(panel, "RevokeBtn", "旋转", new Vector2(1f, 1f), new Vector2(-134, -12), new Vector2(110, 80), TabColor, 30);
        detail.recoveryBtn = Button(panel, "RecoveryBtn", "收回", new Vector2(1f, 1f), new Vector2(-12, -12), new Vector2(110, 80), new Color(0.9f, 0.52f, 0.28f), 30);
        ButtonHint.Add(detail.tickBtn.gameObject, "确认", "Enter");
        ButtonHint.Add(detail.crossBtn.gameObject, "取消", "Esc");
        ButtonHint.Add(detail.revokeBtn.gameObject, "旋转", "R");
        ButtonHint.Add(detail.recoveryBtn.gameObject, "收回", "Delete");
        // Hangs below the panel: the offset of 56 less its height of 48 leaves a gap of 8. It ends
        // 59 above the build's centre, so the build's middle stays visible.
        var reason = Box(panel, "Reason", new Vector2(0.5f, 1f), new Vector2(0, 56), new Vector2(500, 48), new Color(0.9f, 0.2f, 0.16f, 0.92f), false);
        detail.reasonText = Text(reason, "Text", string.Empty, 28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(490, 46), TextAnchor.MiddleCenter, Color.white);
        detail.reasonLine = reason;
        // Line and text are handed over separately, because the whole red strip is hidden while
        // there is no refusal, not just its text.
        reason.SetActive(false);
        view.SetActive(false);
        return detail;
    }
}
