/*
 * Checks how terms become text in the current language and how a change of language reaches the
 * objects that show it. Most text tests use Manager, which fills two small tables and installs the
 * manager that the static i18nUtil reads. Others load JSON, either broken strings, the game's own
 * language files or files written for the test, and check what is kept, reported or refused. A
 * missing or empty translation falls back to the term itself, which is why many expected values
 * equal their keys.
 */
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Services.I18n;
using Varkel.Game.Services.Store;

namespace Varkel.Game.Tests.UI;

[Collection(UITestCollection.Name)]
public class LocalizationTests
{
    /// <summary>
    /// Stands in for a text widget: Localize finds it on the same object and pushes both
    /// translations into it, where the test can read them.
    /// </summary>
    private sealed class Sink : Component, ILocalizeTarget
    {
        public string text = string.Empty;
        public string font = string.Empty;

        public string targetName => "Sink";

        public void SetTranslation(string value) => text = value;

        public void SetSecondaryTranslation(string value) => font = value;
    }

    /// <summary>
    /// The tables differ on purpose: Font is missing in Chinese, and Empty has an empty text in
    /// Chinese and no entry in English. Both cases must fall back to the key.
    /// </summary>
    private static LocalizationManager Manager(GameHost host, string language = "zh")
    {
        var manager = new LocalizationManager(new MemoryLanguageSetting(language));
        manager.AddTerms("zh", [new("Greeting", "你好"), new("Score", "得分 {0}/{1}"), new("Coin", "金币"), new("Empty", "")]);
        manager.AddTerms("en", [new("Greeting", "Hello"), new("Score", "Score {0}/{1}"), new("Coin", "coins"), new("Font", "LatinFont")]);
        // The saved language is applied after the terms are added, because a language without
        // terms is refused.
        manager.ApplySavedLanguage();
        host.RunInFrame(() => LocalizationManager.Install(manager));
        return manager;
    }

    [Fact]
    public void Text_is_translated_and_falls_back_to_its_key()
    {
        using var host = new GameHost();
        var manager = Manager(host);
        Assert.Equal("你好", i18nUtil.GetText("Greeting"));
        Assert.Equal("No such term", i18nUtil.GetText("No such term"));
        Assert.Equal("Empty", i18nUtil.GetText("Empty"));
        manager.SetLanguage("en");
        Assert.Equal("Hello", i18nUtil.GetText("Greeting"));
        // A term that the language lacks shows as its key.
        Assert.Equal("Empty", i18nUtil.GetText("Empty"));
    }

    [Fact]
    public void Formatting_translates_the_format_and_every_string_argument()
    {
        using var host = new GameHost();
        Manager(host, "en");
        // The format is no known term and so serves as its own translation. Numbers are put in as
        // they are.
        Assert.Equal("3/5", i18nUtil.Format("{0}/{1}", 3, 5));
        // Score becomes "Score {0}/{1}" and the string Coin becomes "coins" before they are put
        // together.
        Assert.Equal("Score coins/7", i18nUtil.Format("Score", "Coin", 7));
        Assert.Equal("a b c d e f", i18nUtil.Format("{0} {1} {2} {3} {4} {5}", "a", "b", "c", "d", "e", "f"));
        using var log = LogCapture.Start();
        // A malformed format doesn't throw. It comes back unformatted, and the error goes to the
        // log.
        Assert.Equal("{0 broken", i18nUtil.Format("{0 broken", 1));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[i18nUtil] Format:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_localised_object_follows_the_language()
    {
        using var host = new GameHost();
        var manager = Manager(host);
        var obj = host.Scenes.CreateScene("ui").CreateObject("Label");
        var sink = obj.AddComponent<Sink>();
        var localize = obj.AddComponent<Localize>();
        // The second term fills the secondary translation. Chinese has no Font entry, so the sink
        // gets the key until the language changes.
        localize.SetTerm("Greeting", "Font");
        Assert.Equal("你好", sink.text);
        Assert.Equal("Font", sink.font);
        manager.SetLanguage("en");
        Assert.Equal("Hello", sink.text);
        Assert.Equal("LatinFont", sink.font);

        // A disabled object stops following until it is enabled again.
        obj.SetActive(false);
        manager.SetLanguage("zh");
        Assert.Equal("Hello", sink.text);
        obj.SetActive(true);
        // Enabling translates again at once, so the change that was missed while disabled is
        // caught up.
        Assert.Equal("你好", sink.text);
    }

    [Fact]
    public void The_chosen_language_is_kept_and_unknown_languages_are_refused()
    {
        using var host = new GameHost();
        var setting = new MemoryLanguageSetting();
        var manager = new LocalizationManager(setting);
        manager.AddTerms("zh", [new("A", "甲")]);
        manager.AddTerms("en", [new("A", "a")]);
        var changes = 0;
        manager.OnLocalizeEvent += () => changes++;
        Assert.True(manager.SetLanguage("en"));
        Assert.Equal("en", setting.Load());
        Assert.False(manager.SetLanguage("fr"));
        Assert.Equal("en", manager.CurrentLanguage);
        // Only the accepted change raised the event; the refused one left language, setting and
        // count alone.
        Assert.Equal(1, changes);

        // A second manager on the same setting plays the part of the next start of the game. It
        // gets its terms first, so that the saved language is there to be chosen.
        var later = new LocalizationManager(setting);
        later.AddTerms("en", [new("A", "a")]);
        later.ApplySavedLanguage();
        Assert.Equal("en", later.CurrentLanguage);
    }

    [Theory]
    [InlineData("en_GB.UTF-8", "en")]
    [InlineData("zh_CN.UTF-8", "zh")]
    [InlineData("zh_TW", "zh")]
    [InlineData("de_DE@euro", "en")]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_locale_speaks_its_language_or_english_and_none_keeps_the_default(string? locale, string? expected)
    {
        var manager = new LocalizationManager();
        manager.AddTerms("zh", [new("A", "甲")]);
        manager.AddTerms("en", [new("A", "a")]);
        Assert.Equal(expected, manager.LanguageOfLocale(locale));

        manager.ApplySavedLanguage(locale);
        // With no language from the locale, applying it leaves the default in place.
        Assert.Equal(expected ?? LocalizationManager.DefaultLanguage, manager.CurrentLanguage);
    }

    [Fact]
    public void The_game_language_files_load_and_the_choice_lives_in_the_local_store()
    {
        using var host = new GameHost();
        var dir = LocalizationManager.FindI18nDirectory();
        Assert.NotNull(dir);
        var manager = host.RunInFrame(() => LocalizationManager.Setup(dir));
        Assert.Contains("zh", manager.Languages);
        Assert.Contains("en", manager.Languages);
        // The Chinese text is itself the key, so it reads the same in Chinese and turns into
        // English only after the switch.
        Assert.Equal("启动错误", i18nUtil.GetText("启动错误"));
        host.RunInFrame(() => manager.SetLanguage("en"));
        Assert.Equal("Startup error", i18nUtil.GetText("启动错误"));
        Assert.Equal("en", host.RunInFrame(() => LocalStore.GetString(LocalStoreLanguageSetting.Key)));

        // Every English term has its Chinese counterpart.
        using var en = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir!, "en.json")));
        // Goes from English to Chinese only; a Chinese term without an English one isn't looked
        // for. GetTranslation answers null for a missing term, unlike GetText, which would hide
        // the gap behind the key.
        var missing = en.RootElement.GetProperty("terms").EnumerateObject()
            .Select(p => p.Name)
            .Where(term => manager.GetTranslation(term, "zh") == null)
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Broken_language_files_are_reported_and_change_nothing()
    {
        using var log = LogCapture.Start();
        var manager = new LocalizationManager();
        Assert.False(manager.LoadLanguageJson("{ not json", "bad.json"));
        Assert.False(manager.LoadLanguageJson("{\"terms\":{}}", "nolang.json"));
        Assert.False(manager.LoadLanguageJson("{\"language\":\"en\"}", "noterms.json"));
        // One unusable entry doesn't spoil the file: A is loaded, the number under B is skipped
        // with a warning, and the result is still true.
        Assert.True(manager.LoadLanguageJson("{\"language\":\"en\",\"terms\":{\"A\":\"a\",\"B\":3}}", "mixed.json"));
        Assert.Equal(["en"], manager.Languages);
        Assert.Equal("a", manager.GetTranslation("A", "en"));
        Assert.Null(manager.GetTranslation("B", "en"));
        // Only the beginning and the end are compared, so the test doesn't depend on the details
        // reported in between.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[LocalizationManager] LoadLanguage: the file is not valid JSON", StringComparison.Ordinal) && m.EndsWith("file-(bad.json)", StringComparison.Ordinal));
        Assert.Contains("[LocalizationManager] LoadLanguage: the file has no language code. file-(nolang.json)", log.Messages(LogLevel.Error));
        Assert.Contains("[LocalizationManager] LoadLanguage: the file has no terms object. file-(noterms.json)", log.Messages(LogLevel.Error));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("term-(B)", StringComparison.Ordinal));
    }
}

/// <summary>
/// Works with real files in the host's data directory, since reloading has to find changed content
/// on disk.
/// </summary>
[Collection(UITestCollection.Name)]
public class LocalizationReloadTests
{
    [Fact]
    public void Reloading_reads_the_language_folders_again()
    {
        using var host = new GameHost();
        var dir = Path.Combine(host.DataDirectory, "i18n");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "en.json"), "{\"language\":\"en\",\"terms\":{\"A\":\"first\"}}");
        var manager = new LocalizationManager(new MemoryLanguageSetting("en"));
        manager.LoadDirectory(dir);
        manager.ApplySavedLanguage();
        // LocalizationFix.Run is given no manager and works on the installed one, so this step has
        // to come before it.
        host.RunInFrame(() => LocalizationManager.Install(manager));
        var changes = 0;
        manager.OnLocalizeEvent += () => changes++;
        File.WriteAllText(Path.Combine(dir, "en.json"), "{\"language\":\"en\",\"terms\":{\"A\":\"second\"}}");
        host.RunInFrame(LocalizationFix.Run);
        Assert.Equal("second", manager.GetTranslation("A"));
        // The language is still en, yet the event is raised once, so that text on screen picks up
        // the new table.
        Assert.Equal(1, changes);

        // Files that no longer read leave the loaded tables alone.
        File.WriteAllText(Path.Combine(dir, "en.json"), "{ broken");
        manager.ReloadSources();
        Assert.Equal("second", manager.GetTranslation("A"));
    }
}
