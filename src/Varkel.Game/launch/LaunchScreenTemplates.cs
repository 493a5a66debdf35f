/*
 * Builds the node trees of the logo, launch and privacy screens in code. Each method fills the
 * root it is given: it adds the panel component, creates the child graphics, and stores the nodes
 * that the panel later animates, recolours or rewrites in the panel's properties. LaunchUIFactory
 * runs a builder of this shape on a fresh child node, injects the result and then fetches the
 * panel from that same node, so the panel component must sit on the root itself.
 */
using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.UI;

namespace Varkel.Game.Launch;

/// <summary>The looks of the launch's own screens, held by the launch scene.</summary>
public static class LaunchScreenTemplates
{
    private static readonly Color Backdrop = new(0.16f, 0.11f, 0.08f, 1f);
    private static readonly Color Warm = new(0.98f, 0.82f, 0.45f, 1f);
    private static readonly Color Panel = new(0.98f, 0.95f, 0.88f, 1f);
    private static readonly Color Ink = new(0.22f, 0.16f, 0.1f, 1f);

    /// <summary>The logo on a dark backdrop.</summary>
    public static void BuildLogo(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<UIImage>().color = Backdrop;
        var ui = root.AddComponent<LogoUI>();
        ui._uiName = LaunchConstant.LogoUI;
        var logo = root.CreateChild("Logo");
        logo.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 300));
        UITemplates.Label(logo, "Title", "瓦克尔集市", 120, TextAnchor.MiddleCenter, Warm);
        var subtitle = UITemplates.Label(logo, "Subtitle", "Varkel Market", 44, TextAnchor.LowerCenter, Panel);
        subtitle.GetComponent<RectTransform>()!.Stretch(0, 220, 0, -60);
        // LogoUI scales this node from 0.6 to 1 and then pulses it, so both labels move together
        // while the backdrop on the root stays still. Without the link the logo doesn't animate,
        // though its shown event still fires after the wait.
        ui.logoSkeleton = logo;
    }

    /// <summary>The launch screen: the title, the tip line and the progress bar.</summary>
    public static void BuildLaunch(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<UIImage>().color = Backdrop;
        var ui = root.AddComponent<LaunchUI>();
        ui._uiName = LaunchConstant.LaunchUI;
        var title = UITemplates.Label(root, "Title", "瓦克尔集市", 96, TextAnchor.MiddleCenter, Warm);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(900, 160));

        var bar = root.CreateChild("Progress");
        bar.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.82f), Vector2.Zero, new Vector2(900, 24));
        bar.AddComponent<UIImage>().color = new Color(1f, 1f, 1f, 0.15f);
        var fill = bar.CreateChild("Fill");
        fill.AddComponent<RectTransform>().Stretch();
        var image = fill.AddComponent<UIImage>();
        image.color = Warm;
        image.type = ImageType.Filled;
        // The bar starts empty; LaunchUI.SetProgress clamps its value to 0–1 and writes it here,
        // so 0.5 fills half.
        image.fillAmount = 0f;
        ui.progressBar = image;

        var tip = UITemplates.Label(root, "Tip", string.Empty, 34, TextAnchor.MiddleCenter, Panel);
        tip.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.88f), Vector2.Zero, new Vector2(1200, 60));
        // LaunchUI.SetTipText skips a null label, so without this link tips would change but not
        // appear.
        ui.tipLabel = tip;
    }

    /// <summary>The privacy notice: the text with confirm and cancel.</summary>
    public static void BuildPrivacy(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        // Partly transparent, unlike the other two backdrops, so what lies behind the notice is
        // dimmed, not hidden.
        root.AddComponent<UIImage>().color = new Color(0f, 0f, 0f, 0.55f);
        var ui = root.AddComponent<PrivacyUI>();
        ui._uiName = LaunchConstant.PrivacyUI;
        var dialog = root.CreateChild("Dialog");
        dialog.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 760));
        dialog.AddComponent<UIImage>().color = Panel;
        // Only the dialog grows and shrinks; the dimming on the root keeps its size.
        ui.rectTran = dialog;
        var title = UITemplates.Label(dialog, "Title", "用户协议与隐私政策", 44, TextAnchor.UpperCenter, Ink);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(1000, 64));
        var text = UITemplates.Label(dialog, "Text", "请阅读并同意用户协议与隐私政策后开始游戏。", 28, TextAnchor.UpperLeft, Ink);
        text.GetComponent<RectTransform>()!.Stretch(60, 172, 60, 132);
        // PrivacyUI replaces this text on show, and on each language change, unless the loaded
        // notice is empty.
        ui.desText = text;
        var bottom = new Vector2(0.5f, 1f);
        ui.confirmBtn = UITemplates.Button(dialog, "ConfirmBtn", "同意", bottom, new Vector2(170, -36), new Vector2(280, 88), new Color(0.36f, 0.7f, 0.35f));
        ui.cancelBtn = UITemplates.Button(dialog, "CancelBtn", "不同意并退出", bottom, new Vector2(-170, -36), new Vector2(280, 88), new Color(0.7f, 0.68f, 0.64f));
        var corner = new Vector2(1f, 0f);
        // Each name must be a key of PrivacyUI.languageButtons, or the lookup below throws.
        foreach (var (name, term, x) in new[] { ("LangZhBtn", "中文", -180f), ("LangEnBtn", "English", -40f) })
        {
            var language = UITemplates.Button(dialog, name, term, corner, new Vector2(x, 104), new Vector2(130, 52), PrivacyUI.LanguageOff);
            language.gameObject.GetComponentsInChildren<UIText>(true)[0].fontSize = 26;
            // Stored by language code: "LangEnBtn" gives "en". PrivacyUI.OnCreated attaches the
            // click handlers from this dictionary, so it must be filled before then.
            ui.languageBtns[PrivacyUI.languageButtons[name]] = language;
        }
    }
}
