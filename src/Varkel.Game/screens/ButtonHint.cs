using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// The hover hint of a button: its name and its key ("Undo (Ctrl+Z)"), with a note when there is
/// one ("Coming soon"); shown by the button's tooltip, in the current language, and as wide as
/// its text.
/// </summary>
public sealed class ButtonHint : Component
{
    public const string NameFormat = "{0}";
    public const string KeyFormat = "{0}（{1}）";
    public const string NoteFormat = "{0} · {1}";
    public const float Padding = 28f;

    private static readonly Color HintColor = new(0.2f, 0.15f, 0.11f, 0.94f);

    public string nameTerm { get; set; } = string.Empty;

    /// <summary>The key that does the same, or null.</summary>
    public string? keys { get; set; }

    /// <summary>A note after the name (a term), or null.</summary>
    public string? noteTerm { get; private set; }

    public I18TextProxy? text { get; set; }

    public RectTransform? box { get; set; }

    /// <summary>Gives a button a hint above it (or below it, for buttons along the top of the screen).</summary>
    public static ButtonHint Add(SceneObject button, string nameTerm, string? keys = null, bool below = false)
    {
        ArgumentNullException.ThrowIfNull(button);
        var tooltip = button.GetComponent<UITooltip>() ?? button.AddComponent<UITooltip>();
        if (tooltip.tip is { IsDestroyed: false } old)
        {
            SceneObject.Destroy(old);
        }

        var tip = button.CreateChild("Tooltip");
        var rect = tip.AddComponent<RectTransform>().Place(new Vector2(0.5f, below ? 1f : 0f), new Vector2(0, below ? 10 : -10), new Vector2(240, 56));
        rect.pivot = new Vector2(0.5f, below ? 0f : 1f);
        var image = tip.AddComponent<UIImage>();
        image.color = HintColor;
        image.raycastTarget = false;
        var label = UITemplates.Label(tip, "Text", string.Empty, 28, TextAnchor.MiddleCenter, UITemplates.PanelColor);
        var hint = button.GetComponent<ButtonHint>() ?? button.AddComponent<ButtonHint>();
        hint.nameTerm = nameTerm;
        hint.keys = keys;
        hint.text = label;
        hint.box = rect;
        hint.Refresh();
        tip.SetActive(false);
        tooltip.tip = tip;
        return hint;
    }

    /// <summary>Sets or clears the note after the name.</summary>
    public void SetNote(string? note)
    {
        noteTerm = note;
        Refresh();
    }

    /// <summary>The hint's text as shown now.</summary>
    public string shownText => text?.shownText ?? string.Empty;

    public void Refresh()
    {
        if (text == null)
        {
            return;
        }

        if (!string.IsNullOrEmpty(noteTerm))
        {
            text.SetFormatText(NoteFormat, nameTerm, noteTerm);
        }
        else if (!string.IsNullOrEmpty(keys))
        {
            text.SetFormatText(KeyFormat, nameTerm, keys);
        }
        else
        {
            text.SetFormatText(NameFormat, nameTerm);
        }
    }

    protected override void Update()
    {
        // As wide as its text (the language may have changed it).
        if (box is { } rect && rect.gameObject.activeInHierarchy && text?.GetComponent<UIText>() is { } label)
        {
            rect.sizeDelta = new Vector2(label.preferredWidth + Padding, rect.sizeDelta.Y);
        }
    }
}
