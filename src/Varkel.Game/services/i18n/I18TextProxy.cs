/*
 * Keeps a label in step with a term, its format arguments and the current language. Changes to the
 * text go through SetMainTerm, which formats the term, writes it to the label and hands it to the
 * Localize component if there is one; translations come back through the ILocalizeTarget methods.
 * Init connects that component and flushes the stored state, either on enable or at the first text
 * change if that comes earlier. The language event is followed only between enable and disable.
 */
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;

namespace Varkel.Game.Services.I18n;

/// <summary>
/// Drives the text label on its object: keeps a term (or a literal text), optional format
/// arguments and a font term, and shows their translation again whenever the language
/// changes. Without a localise component on the object the (formatted) text is shown as it is.
/// </summary>
public sealed class I18TextProxy : Component, ILocalizeTarget
{
    public const string TargetName = "I18TextProxy";

#pragma warning disable IDE1006 // the fields keep the names the game gives them
    private string m_Text = string.Empty;
    private object?[]? mArgs;
    private Localize? m_Localize;
#pragma warning restore IDE1006
    private UIText? textUI;
    private bool hasInit;
    private LocalizationManager? listening;

    /// <summary>The font term, set on the template.</summary>
    public string fontKey { get; set; } = string.Empty;

    string ILocalizeTarget.targetName => TargetName;

    /// <summary>The current term or literal text.</summary>
    public string text
    {
        get => m_Text;
        set
        {
            value ??= string.Empty;
            // Setting the same text again returns before the arguments are cleared, so a formatted
            // text stays formatted.
            if (value == m_Text)
            {
                return;
            }

            m_Text = value;
            mArgs = null;
            SetMainTerm(m_Text, null, false);
        }
    }

    /// <summary>The label's font size rounded to the nearest integer (halves to even); 10 without a label.</summary>
    public int fontSize => FindText() is { } label ? (int)Math.Round(label.fontSize, MidpointRounding.ToEven) : 10;

    /// <summary>What the label shows now.</summary>
    public string shownText => FindText()?.text ?? string.Empty;

    public void SetFormatText(string formatKey, params object?[] args)
    {
        // The setter clears mArgs when the key changes, so the arguments must be stored after it.
        // The forced call then refreshes the label even when the key is the same and only the
        // arguments differ.
        text = formatKey;
        mArgs = args;
        SetMainTerm(m_Text, mArgs, true);
    }

    /// <summary>Removes the localise component at once: the text is shown as it is from now on.</summary>
    public void ClearLocalize()
    {
        // The lookup covers a call made before Awake has filled the field. Nothing is written to
        // the label here, so the new state shows at the next text write.
        m_Localize ??= GetComponent<Localize>();
        if (m_Localize != null)
        {
            SceneObject.Destroy(m_Localize);
            m_Localize = null;
        }
    }

    void ILocalizeTarget.SetTranslation(string translation) => WriteText(translation, false);

    void ILocalizeTarget.SetSecondaryTranslation(string translation)
    {
        // An empty translation leaves the label's present font in place.
        if (FindText() is { } label && !string.IsNullOrEmpty(translation))
        {
            label.fontKey = translation;
        }
    }

    protected override void Awake()
    {
        m_Localize = GetComponent<Localize>();
        textUI = GetComponent<UIText>();
    }

    protected override void OnEnable()
    {
        if (textUI is { enabled: false })
        {
            textUI.enabled = true;
        }

        if (m_Localize is { enabled: false, IsDestroyed: false })
        {
            m_Localize.enabled = true;
        }

        // Runs on every enable, because language changes go unheard while disabled and the
        // arguments may need formatting again.
        Init();
        if (listening == null)
        {
            // The manager is kept so that StopListening unsubscribes from the same instance, even
            // if Current has changed since. The null check above prevents a second subscription.
            listening = LocalizationManager.Current;
            listening.OnLocalizeEvent += OnLanguageChanged;
        }
    }

    protected override void OnDisable()
    {
        if (textUI is { enabled: true, IsDestroyed: false })
        {
            textUI.enabled = false;
        }

        if (m_Localize is { enabled: true, IsDestroyed: false })
        {
            m_Localize.enabled = false;
        }

        StopListening();
    }

    protected override void OnDestroy() => StopListening();

    private void Init()
    {
        // Must be set before Flush, which does nothing while it is false.
        hasInit = true;
        if (m_Localize is { IsDestroyed: false })
        {
            m_Localize.targetName = TargetName;
            m_Localize.FindTarget();
        }

        Flush();
    }

    private void Flush()
    {
        if (!hasInit)
        {
            return;
        }

        // The main term goes first, because SetSecondaryTerm passes on the Term that Localize
        // holds at that moment.
        SetMainTerm(m_Text, mArgs, false);
        SetSecondaryTerm(fontKey);
    }

    private void SetMainTerm(string term, object?[]? args, bool force)
    {
        if (!hasInit)
        {
            // Init flushes m_Text and mArgs itself, so the callers store both fields before
            // calling and nothing is left to do here.
            Init();
            return;
        }

        if (args != null)
        {
            term = i18nUtil.Format(term, args);
        }

        var localize = m_Localize is { IsDestroyed: false } l ? l : null;
        // The term is written before Localize gets it, so that a translation arriving through
        // SetTranslation replaces it and not the other way round. When Localize already holds the
        // term, the label is left alone, and a forced call only sets the term again.
        if (localize == null || localize.Term != term)
        {
            WriteText(term, force);
        }

        if (localize != null && (term != localize.Term || force))
        {
            localize.SetTerm(term, localize.SecondaryTerm);
        }
    }

    private void SetSecondaryTerm(string term)
    {
        if (string.IsNullOrEmpty(term))
        {
            return;
        }

        if (m_Localize is { IsDestroyed: false } localize && localize.SecondaryTerm != term)
        {
            // Passes the main term back unchanged, so only the font term is replaced.
            localize.SetTerm(localize.Term, term);
        }
    }

    private void WriteText(string value, bool force)
    {
        var label = FindText();
        if (label != null && (label.text != value || force))
        {
            label.text = value;
        }
    }

    /// <summary>
    /// Looks the label up again when the cached one is missing or destroyed, which also serves
    /// calls made before Awake. Null means the object has no label.
    /// </summary>
    private UIText? FindText() => textUI is { IsDestroyed: false } ? textUI : textUI = GetComponent<UIText>();

    /// <summary>
    /// Forced because the term is often the same in the new language, and an unforced call would
    /// then skip SetTerm.
    /// </summary>
    private void OnLanguageChanged() => SetMainTerm(m_Text, mArgs, true);

    private void StopListening()
    {
        // Clearing the field makes a second call harmless, as when OnDestroy follows OnDisable,
        // and lets the next enable subscribe again.
        if (listening != null)
        {
            listening.OnLocalizeEvent -= OnLanguageChanged;
            listening = null;
        }
    }
}
