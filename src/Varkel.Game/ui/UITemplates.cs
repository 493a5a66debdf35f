/*
 * Builds UI screens in code as trees of scene objects and registers each builder under a string
 * key, so that a registry can make the screen when the key is asked for. Register links the keys
 * to the private Build methods, which put components on the root object they are given. Dialog
 * makes the common backdrop and panel, Label and Button fill the panel, and the resulting controls
 * are stored in the fields of the window component on the root. UISetup.CreateControl calls
 * Register before it sets up the control, and takes BuildLayerNode as its default layer builder.
 */
using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.Tweening;
using Varkel.Engine.UI;
using Varkel.Game.Services.I18n;

namespace Varkel.Game.UI;

/// <summary>
/// The framework's own screens as templates: the three popup windows, the common confirm
/// dialog and the "Loading" transition screen. Screen templates are keyed by their screen
/// name, so a <see cref="UIFactory"/> listing the name makes them.
/// </summary>
public static class UITemplates
{
    /// <summary>The template key of the "Loading" transition screen.</summary>
    public const string LoadingTransit = "UI/Transit/Loading";

    /// <summary>
    /// These strings are passed to Label as localisation terms, so changing one changes the lookup
    /// term as well as the wording in the code.
    /// </summary>
    public const string ConfirmTerm = "确定";
    public const string CancelTerm = "取消";
    public const string LoadingTerm = "加载中...";

    /// <summary>The colours every screen shares: dialog panels, their text and the two kinds of buttons.</summary>
    public static readonly Color PanelColor = new(0.98f, 0.95f, 0.88f);
    public static readonly Color TextColor = new(0.22f, 0.16f, 0.1f);
    public static readonly Color ConfirmColor = new(0.36f, 0.7f, 0.35f);
    public static readonly Color CancelColor = new(0.7f, 0.68f, 0.64f);

    /// <summary>Registers every framework template that is not registered yet.</summary>
    public static void Register(TemplateRegistry templates)
    {
        // The same name serves as the registry key and as the window's _uiName, so the two must
        // change together. The flags choose the confirm and cancel buttons, in that order.
        Add(templates, UIExtendByConfirmPopupWindow.ConfirmAndCancelUI, o => BuildPopup(o, UIExtendByConfirmPopupWindow.ConfirmAndCancelUI, true, true));
        Add(templates, UIExtendByConfirmPopupWindow.OnlyConfirmUI, o => BuildPopup(o, UIExtendByConfirmPopupWindow.OnlyConfirmUI, true, false));
        Add(templates, UIExtendByConfirmPopupWindow.HideAllUI, o => BuildPopup(o, UIExtendByConfirmPopupWindow.HideAllUI, false, false));
        Add(templates, VKUIConstant.ConfirmCommon, BuildConfirmCommon);
        Add(templates, LoadingTransit, BuildLoading);
    }

    /// <summary>A full-screen layer node.</summary>
    public static void BuildLayerNode(SceneObject node) => node.AddComponent<RectTransform>().Stretch();

    /// <summary>A label with a text proxy that localises its term.</summary>
    public static I18TextProxy Label(SceneObject parent, string name, string term, float fontSize, TextAnchor alignment, Color color)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>().Stretch();
        var text = obj.AddComponent<UIText>();
        text.fontSize = fontSize;
        text.alignment = alignment;
        text.color = color;
        // The label covers its whole parent, so it must not be a raycast target, or it would take
        // the taps meant for the button image behind it.
        text.raycastTarget = false;
        obj.AddComponent<Localize>();
        var proxy = obj.AddComponent<I18TextProxy>();
        proxy.text = term;
        return proxy;
    }

    public static UIButton Button(SceneObject parent, string name, string term, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>().Place(anchor, position, size);
        obj.AddComponent<UIImage>().color = color;
        var button = obj.AddComponent<UIButton>();
        Label(obj, "Label", term, 34, TextAnchor.MiddleCenter, Color.white);
        return button;
    }

    private static void Add(TemplateRegistry templates, string key, TemplateBuilder builder)
    {
        // A key that is already present keeps its builder. This lets Register run again for a
        // second control on the same host, and lets a template registered earlier under the same
        // key stay in force.
        if (!templates.Has(key))
        {
            templates.Register(key, builder);
        }
    }

    /// <summary>A dimmed full-screen backdrop that swallows taps, with a centred panel that grows in.</summary>
    public static (SceneObject panel, UIActionByTween action) Dialog(SceneObject root, Vector2 size)
    {
        // Dialog adds the root's RectTransform, CanvasGroup and tween action itself, so callers
        // add only their window component and put content under the returned panel. The group
        // spans backdrop and panel, while only the panel is scaled.
        root.AddComponent<RectTransform>().Stretch();
        var group = root.AddComponent<CanvasGroup>();
        root.AddComponent<UIImage>().color = new Color(0f, 0f, 0f, 0.55f);
        var panel = root.CreateChild("Panel");
        panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        panel.AddComponent<UIImage>().color = PanelColor;
        var action = root.AddComponent<UIActionByTween>();
        action.canvasGroup = group;
        action.scaleTarget = panel;
        return (panel, action);
    }

    private static void BuildPopup(SceneObject root, string uiName, bool confirm, bool cancel)
    {
        // The panel is 100 units taller with a confirm button, and the tip's bottom margin below
        // grows by the same 100. The tip thus keeps its height: 440 - 100 - 130 = 210, and 340 -
        // 100 - 30 = 210.
        var (panel, _) = Dialog(root, new Vector2(760, confirm ? 440 : 340));
        var window = root.AddComponent<ConfirmPopupWindow>();
        window._uiName = uiName;
        var title = Label(panel, "Title", string.Empty, 40, TextAnchor.UpperCenter, TextColor);
        // Label stretches its object over the parent, so the title is placed again here. Y runs
        // downwards: the title spans 28 to 88, above the tip's top margin of 100.
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(700, 60));
        window.titleText = title;
        var tip = Label(panel, "Tip", string.Empty, 30, TextAnchor.MiddleCenter, TextColor);
        tip.GetComponent<RectTransform>()!.Stretch(40, 100, 40, confirm ? 130 : 30);
        window.tipText = tip;
        var bottom = new Vector2(0.5f, 1f);
        if (confirm)
        {
            // A lone confirm button sits in the centre. With a cancel button the two centres are
            // 300 apart, which leaves a gap of 60 between buttons 240 wide.
            window.confirmBtn = Button(panel, "ConfirmBtn", ConfirmTerm, bottom, new Vector2(cancel ? 150 : 0, -30), new Vector2(240, 84), ConfirmColor);
        }

        // Only the confirm flag makes room for the button row, so a cancel button without a
        // confirm button would overlap the tip. No registered popup asks for that.
        if (cancel)
        {
            window.cancelBtn = Button(panel, "CancelBtn", CancelTerm, bottom, new Vector2(-150, -30), new Vector2(240, 84), CancelColor);
        }
    }

    private static void BuildConfirmCommon(SceneObject root)
    {
        // The sizes match a popup with both buttons, so a layout change there has to be repeated
        // here to keep the dialogs alike.
        var (panel, _) = Dialog(root, new Vector2(760, 440));
        var ui = root.AddComponent<ConfirmCommonUI>();
        ui._uiName = VKUIConstant.ConfirmCommon;
        var title = Label(panel, "Title", string.Empty, 40, TextAnchor.UpperCenter, TextColor);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(700, 60));
        ui.titleText = title;
        var msg = Label(panel, "Msg", string.Empty, 30, TextAnchor.MiddleCenter, TextColor);
        msg.GetComponent<RectTransform>()!.Stretch(40, 100, 40, 130);
        ui.msgText = msg;
        var bottom = new Vector2(0.5f, 1f);
        ui.confirmBtn = Button(panel, "ConfirmBtn", ConfirmTerm, bottom, new Vector2(150, -30), new Vector2(240, 84), ConfirmColor);
        ui.cancelBtn = Button(panel, "CancelBtn", CancelTerm, bottom, new Vector2(-150, -30), new Vector2(240, 84), CancelColor);
    }

    private static void BuildLoading(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var group = root.AddComponent<CanvasGroup>();
        // Full alpha hides what lies behind once the fade-in ends, unlike the half-clear backdrop
        // of Dialog.
        root.AddComponent<UIImage>().color = new Color(0.08f, 0.07f, 0.06f, 1f);
        var label = Label(root, "Tip", LoadingTerm, 40, TextAnchor.MiddleCenter, Color.white);
        label.GetComponent<RectTransform>()!.Stretch(0, 0, 0, 0);
        root.AddComponent<LoadingUI>();
        var action = root.AddComponent<UIActionByTween>();
        action.canvasGroup = group;
        action.showDuration = 0.25f;
        action.hideDuration = 0.25f;
        // There is no panel to grow here and scaleTarget is left unset; a hidden scale of 1 equals
        // full size, so the transition is a plain fade.
        action.hiddenScale = 1f;
        action.showEase = Ease.OutQuad;
    }
}
