/*
 * Shows a translated term on a UIText and keeps it current when the language changes. Setting the
 * term, plain or with arguments, passes it to the Localize component, which looks up the
 * translation and calls back into SetTranslation before the call returns. SetShowText then formats
 * the text and writes it to the label. A language change enters at that same callback, so the
 * arguments stay stored between calls.
 */
using Varkel.Engine.UI;

namespace Varkel.Game.Services.I18n;

/// <summary>
/// A text label that holds a term: the localise component on its object delivers the term's
/// translation, which (formatted with the arguments, if any) is what the label shows and
/// measures.
/// </summary>
public sealed class I18nText : Varkel.Engine.Scenes.Component, ILocalizeTarget
{
    public const string TargetName = "I18nText";

    private string textKeyField = string.Empty;
#pragma warning disable IDE1006 // the field keeps the name the game gives it
    private Localize? m_Localize;
#pragma warning restore IDE1006
    private UIText? label;
    private string? old_textKey;
    private string? old_fontKey;
    private object?[]? mArgs;

    /// <summary>The font term, set on the template.</summary>
    public string fontKey { get; set; } = string.Empty;

    /// <summary>What the label shows: the translation, formatted.</summary>
    public string showText { get; private set; } = string.Empty;

    string ILocalizeTarget.targetName => TargetName;

    /// <summary>The term.</summary>
    public string text
    {
        get => textKeyField;
        set
        {
            textKeyField = value ?? string.Empty;
            // Dropped before SetMainTerm, because that call already renders the text.
            mArgs = null;
            SetMainTerm(textKeyField, false);
        }
    }

    public float preferredWidth => Label()?.preferredWidth ?? 0f;

    public float preferredHeight => Label()?.preferredHeight ?? 0f;

    public void SetFormatText(string formatKey, params object?[] args)
    {
        textKeyField = formatKey ?? string.Empty;
        mArgs = args;
        // Forced, since the arguments can change under the same term: "{0}" going from 5 to 6 must
        // render again.
        SetMainTerm(textKeyField, true);
    }

    /// <summary>Receives the translation of the term.</summary>
    public void SetShowText(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return;
        }

        if (mArgs != null)
        {
            // Format looks str up as a term once more and, finding none, uses it as the format;
            // string arguments are translated too.
            str = i18nUtil.Format(str, mArgs);
        }

        showText = str;
        if (Label() is { } l)
        {
            l.text = showText;
        }
    }

    public void ClearLocalize()
    {
        m_Localize ??= GetComponent<Localize>();
        if (m_Localize != null)
        {
            // The label keeps its last text but no longer follows language changes.
            Varkel.Engine.Scenes.SceneObject.Destroy(m_Localize);
            m_Localize = null;
        }
    }

    void ILocalizeTarget.SetTranslation(string translation) => SetShowText(translation);

    void ILocalizeTarget.SetSecondaryTranslation(string translation)
    {
        // An empty translation leaves the label's font as it is.
        if (Label() is { } l && !string.IsNullOrEmpty(translation))
        {
            l.fontKey = translation;
        }
    }

    protected override void Awake()
    {
        Init();
        SetMainTerm(textKeyField, false);
        SetSecondaryTerm(fontKey);
    }

    private void Init()
    {
        // A destroyed Localize fails this test, so a live one is found or added below.
        if (m_Localize is { IsDestroyed: false })
        {
            return;
        }

        label ??= GetComponent<UIText>() ?? gameObject.AddComponent<UIText>();
        m_Localize = GetComponent<Localize>() ?? gameObject.AddComponent<Localize>();
        m_Localize.targetName = TargetName;
        m_Localize.FindTarget();
    }

    private void SetMainTerm(string term, bool force)
    {
        if (string.IsNullOrEmpty(term) || (!force && term == old_textKey))
        {
            return;
        }

        Init();
        old_textKey = term;
        m_Localize!.SetTerm(term, m_Localize.SecondaryTerm);
    }

    private void SetSecondaryTerm(string term)
    {
        if (string.IsNullOrEmpty(term) || term == old_fontKey)
        {
            return;
        }

        Init();
        // "None" empties the secondary term, which SetSecondaryTranslation then ignores; the main
        // term is passed along unchanged.
        m_Localize!.SetTerm(m_Localize.Term, term == "None" ? string.Empty : term);
        old_fontKey = term;
    }

    /// <summary>
    /// Looks the label up again once it is destroyed but, unlike Init, adds none.
    /// </summary>
    private UIText? Label() => label is { IsDestroyed: false } ? label : label = GetComponent<UIText>();
}
