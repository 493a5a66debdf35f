using System.Text.Json;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Game.Services.Store;

namespace Varkel.Game.Services.I18n;

/// <summary>Where the chosen language is kept between runs.</summary>
public interface ILanguageSetting
{
    /// <summary>The stored language code, or null when none was chosen.</summary>
    string? Load();

    void Save(string language);
}

/// <summary>A language setting that lives only as long as the run.</summary>
public sealed class MemoryLanguageSetting(string? language = null) : ILanguageSetting
{
    private string? language = language;

    public string? Load() => language;

    public void Save(string language) => this.language = language;
}

/// <summary>The language setting kept in the local store of the running host.</summary>
public sealed class LocalStoreLanguageSetting : ILanguageSetting
{
    public const string Key = "VarkelLanguage";

    public string? Load()
    {
        var value = LocalStore.GetString(Key, string.Empty);
        return string.IsNullOrEmpty(value) ? null : value;
    }

    public void Save(string language)
    {
        LocalStore.SetString(Key, language);
        LocalStore.Save();
    }
}

/// <summary>
/// The localisation tables: per language a map from term to translation, the current
/// language and a language-change event. Tables are loaded from one JSON file per language
/// ({"language": "en", "name": "English", "terms": {"term": "translation"}}).
/// </summary>
public sealed class LocalizationManager
{
    public const string DefaultLanguage = "zh";

    private readonly Dictionary<string, Dictionary<string, string>> languages = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> languageNames = new(StringComparer.OrdinalIgnoreCase);
    private readonly ILanguageSetting setting;
    private readonly List<string> sourceDirectories = new();
    private static readonly LocalizationManager fallback = new(new MemoryLanguageSetting());

    public LocalizationManager(ILanguageSetting? setting = null)
    {
        this.setting = setting ?? new MemoryLanguageSetting();
        CurrentLanguage = DefaultLanguage;
    }

    /// <summary>The manager of the running host (made on first use), else a shared one for code without a host.</summary>
    public static LocalizationManager Current
    {
        get => GameHost.CurrentServiceOrNull(static _ => new LocalizationManager(new MemoryLanguageSetting())) ?? fallback;
    }

    /// <summary>Makes the given manager the one of the running host.</summary>
    public static void Install(LocalizationManager manager) => GameHost.RegisterService(_ => manager);

    public string CurrentLanguage { get; private set; }

    public IReadOnlyCollection<string> Languages => languages.Keys;

    /// <summary>Raised after the current language changed; every localised text re-renders.</summary>
    public event Action? OnLocalizeEvent;

    /// <summary>The translation of the term in the current language; null when there is none.</summary>
    public string? GetTranslation(string? term) => GetTranslation(term, CurrentLanguage);

    public string? GetTranslation(string? term, string language)
    {
        if (string.IsNullOrEmpty(term) || !languages.TryGetValue(language, out var terms))
        {
            return null;
        }

        return terms.TryGetValue(term, out var text) ? text : null;
    }

    /// <summary>Adds or replaces terms of a language.</summary>
    public void AddTerms(string language, IEnumerable<KeyValuePair<string, string>> terms, string? displayName = null)
    {
        if (!languages.TryGetValue(language, out var table))
        {
            languages[language] = table = new Dictionary<string, string>(StringComparer.Ordinal);
        }

        foreach (var (term, text) in terms)
        {
            table[term] = text;
        }

        if (displayName != null)
        {
            languageNames[language] = displayName;
        }
    }

    /// <summary>Reads one language file; a broken file is reported and leaves the tables as they were.</summary>
    public bool LoadLanguageJson(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("language", out var languageElement) || languageElement.ValueKind != JsonValueKind.String
                || string.IsNullOrWhiteSpace(languageElement.GetString()))
            {
                GameLog.LogError("[LocalizationManager] LoadLanguage: the file has no language code. file-(" + source + ")");
                return false;
            }

            if (!root.TryGetProperty("terms", out var termsElement) || termsElement.ValueKind != JsonValueKind.Object)
            {
                GameLog.LogError("[LocalizationManager] LoadLanguage: the file has no terms object. file-(" + source + ")");
                return false;
            }

            var terms = new List<KeyValuePair<string, string>>();
            foreach (var property in termsElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    GameLog.LogWarning("[LocalizationManager] LoadLanguage: a term's translation is not text, skipped. file-(" + source + ") term-(" + property.Name + ")");
                    continue;
                }

                terms.Add(new(property.Name, property.Value.GetString()!));
            }

            var name = root.TryGetProperty("name", out var nameElement) && nameElement.ValueKind == JsonValueKind.String ? nameElement.GetString() : null;
            AddTerms(languageElement.GetString()!.Trim(), terms, name);
            return true;
        }
        catch (JsonException ex)
        {
            GameLog.LogError("[LocalizationManager] LoadLanguage: the file is not valid JSON (" + ex.Message + "). file-(" + source + ")");
            return false;
        }
    }

    /// <summary>Loads every "*.json" of a folder as a language file; the number of files read.</summary>
    public int LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory))
        {
            GameLog.LogError("[LocalizationManager] LoadDirectory: not found folder. path-(" + directory + ")");
            return 0;
        }

        if (!sourceDirectories.Contains(directory))
        {
            sourceDirectories.Add(directory);
        }

        var count = 0;
        foreach (var file in Directory.GetFiles(directory, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string text;
            try
            {
                text = Varkel.Engine.Storage.SafeFile.ReadAllText(file);
            }
            catch (IOException ex)
            {
                GameLog.LogError("[LocalizationManager] LoadDirectory: cannot read file (" + ex.Message + "). file-(" + file + ")");
                continue;
            }

            if (LoadLanguageJson(text, file))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Reads the language folders again from scratch and takes the stored language again; texts
    /// on screen re-render. The tables are only replaced when the folders still read.
    /// </summary>
    public void ReloadSources()
    {
        var fresh = new LocalizationManager(setting);
        var read = sourceDirectories.Sum(fresh.LoadDirectory);
        if (sourceDirectories.Count > 0 && read == 0)
        {
            GameLog.LogError("[LocalizationManager] ReloadSources: no language file could be read, the loaded tables are kept.");
            return;
        }

        languages.Clear();
        languageNames.Clear();
        foreach (var (code, terms) in fresh.languages)
        {
            AddTerms(code, terms, fresh.languageNames.GetValueOrDefault(code));
        }

        var saved = setting.Load();
        var language = saved != null && languages.ContainsKey(saved) ? saved : languages.ContainsKey(CurrentLanguage) ? CurrentLanguage : DefaultLanguage;
        CurrentLanguage = language;
        OnLocalizeEvent?.Invoke();
    }

    /// <summary>
    /// Takes the stored language when it is known; with none stored, the language of the system
    /// locale; else keeps the current one.
    /// </summary>
    public void ApplySavedLanguage(string? systemLocale = null)
    {
        var saved = setting.Load();
        if (saved != null && languages.ContainsKey(saved))
        {
            SetLanguage(saved, save: false);
        }
        else if (LanguageOfLocale(systemLocale) is { } language)
        {
            SetLanguage(language, save: false);
        }
    }

    /// <summary>
    /// The loaded language a locale such as "en_US.UTF-8" or "zh_CN" speaks; a locale of a language
    /// without texts gets English. Null for no locale, and for "C" and "POSIX", which name none.
    /// </summary>
    public string? LanguageOfLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return null;
        }

        var code = locale.Trim().Split('_', '-', '.', '@')[0];
        if (code.Length == 0 || code.Equals("C", StringComparison.OrdinalIgnoreCase) || code.Equals("POSIX", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        return languages.ContainsKey(code) ? code.ToLowerInvariant() : languages.ContainsKey("en") ? "en" : null;
    }

    /// <summary>Switches the language (an unknown one is refused) and re-renders every localised text.</summary>
    public bool SetLanguage(string language, bool save = true)
    {
        if (!languages.ContainsKey(language))
        {
            GameLog.LogWarning("[LocalizationManager] SetLanguage: not found language. language-(" + language + ")");
            return false;
        }

        if (save)
        {
            setting.Save(language);
        }

        if (string.Equals(CurrentLanguage, language, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        CurrentLanguage = language;
        OnLocalizeEvent?.Invoke();
        return true;
    }

    /// <summary>The "content/i18n" folder found by walking up from a folder (the program's by default); null when none.</summary>
    public static string? FindI18nDirectory(string? startDirectory = null)
    {
        for (var dir = new DirectoryInfo(startDirectory ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "i18n");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// Makes the host's manager from the game's language files and the stored language choice.
    /// </summary>
    public static LocalizationManager Setup(string? i18nDirectory = null, ILanguageSetting? setting = null, string? systemLocale = null)
    {
        var manager = new LocalizationManager(setting ?? new LocalStoreLanguageSetting());
        var dir = i18nDirectory ?? FindI18nDirectory();
        if (dir == null)
        {
            GameLog.LogError("[LocalizationManager] Setup: not found the language files, terms show as they are.");
        }
        else
        {
            manager.LoadDirectory(dir);
        }

        manager.ApplySavedLanguage(systemLocale);
        Install(manager);
        return manager;
    }
}
