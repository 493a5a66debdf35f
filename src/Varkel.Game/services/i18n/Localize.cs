using Varkel.Engine.Scenes;

namespace Varkel.Game.Services.I18n;

/// <summary>What a localise component writes its translations into.</summary>
public interface ILocalizeTarget
{
    /// <summary>The target adapter's name, by which a localise component picks it.</summary>
    string targetName { get; }

    void SetTranslation(string text);

    /// <summary>The translation of the secondary (font) term; empty for none.</summary>
    void SetSecondaryTranslation(string text);
}

/// <summary>
/// The per-object localise component: keeps a term and a secondary (font) term and writes
/// their translations into its target, again whenever the language changes. A term without
/// a translation is written as it is.
/// </summary>
public sealed class Localize : Component
{
    private string term = string.Empty;
    private string secondaryTerm = string.Empty;
    private LocalizationManager? listening;

    /// <summary>The adapter name of the target to pick; any target when empty.</summary>
    public string targetName { get; set; } = string.Empty;

    public ILocalizeTarget? target { get; private set; }

    public string Term
    {
        get => term;
        set => SetTerm(value, secondaryTerm);
    }

    public string SecondaryTerm
    {
        get => secondaryTerm;
        set => SetTerm(term, value);
    }

    /// <summary>Finds the target adapter on the same object.</summary>
    public bool FindTarget()
    {
        if (target is Component { IsDestroyed: false })
        {
            return true;
        }

        target = gameObject.GetComponents<ILocalizeTarget>()
            .FirstOrDefault(t => string.IsNullOrEmpty(targetName) || t.targetName == targetName);
        return target != null;
    }

    public void SetTerm(string? primary, string? secondary)
    {
        term = primary ?? string.Empty;
        secondaryTerm = secondary ?? string.Empty;
        OnLocalize();
    }

    /// <summary>Writes the current translations into the target.</summary>
    public void OnLocalize()
    {
        if (!FindTarget())
        {
            return;
        }

        if (!string.IsNullOrEmpty(term))
        {
            target!.SetTranslation(i18nUtil.GetText(term));
        }

        target!.SetSecondaryTranslation(string.IsNullOrEmpty(secondaryTerm) ? string.Empty : i18nUtil.GetText(secondaryTerm));
    }

    protected override void OnEnable()
    {
        if (listening == null)
        {
            listening = LocalizationManager.Current;
            listening.OnLocalizeEvent += OnLocalize;
        }

        OnLocalize();
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (listening != null)
        {
            listening.OnLocalizeEvent -= OnLocalize;
            listening = null;
        }
    }
}
