/*
 * Starts the whole game through GameTestRun and follows its launch screens to the market or to an
 * error popup. Two tests dispose a first run and open a second on the same data folder, which
 * shows what a restart remembers: the confirmed notice and the chosen language. The third starts
 * on a copy of the content with one broken file and expects the launch to halt.
 */
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Scenes;
using Varkel.Game.Tests.Account;

namespace Varkel.Game.Tests.Scenes;

/// <summary>The game's start-up through the composition root, as a player meets it.</summary>
[Collection(AccountHostCollection.Name)]
public class StartupTests
{
    [Fact]
    public void The_privacy_notice_is_asked_on_the_first_start_only_and_confirming_it_signs_the_player_in()
    {
        string folder;
        using (var first = new GameTestRun())
        {
            folder = first.dataDirectory;
            var privacy = first.WaitShown<PrivacyUI>();
            Assert.Contains("瓦克尔集市", privacy.desText!.text);
            Assert.Null(first.host.Scenes.GetScene(GameSceneNames.Decorator));
            first.Click(privacy, "ConfirmBtn");
            first.RunUntil(() => first.host.Scenes.GetScene(GameSceneNames.Main) != null, "the main scene");
            // Backups are left out of the count, so one save must exist even if a .bak lies beside
            // it.
            Assert.Single(Directory.GetFiles(first.SaveFolder), f => !f.Contains(".bak", StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(folder, "analytics.jsonl")), "the analytics start was not recorded locally");
        }

        // Opened only after the first run is disposed, on the folder that run wrote.
        using var second = new GameTestRun(folder);
        second.RunUntil(() => second.run.isInGame, "the market to run without a click");
        Assert.Null(second.Shown<PrivacyUI>());

        // The launch's screens are gone: nothing can go back to them from the main page.
        second.host.RunFrames(3);
        var flow = ((Varkel.Game.UI.UIControl)second.run.uiCtl).flowCore;
        Assert.True(flow.IsOpen(Varkel.Game.UI.VKUIConstant.MainPage));
        Assert.False(flow.IsOpen(LaunchConstant.LaunchUI));
        Assert.False(flow.IsOpen(LaunchConstant.LogoUI));
    }

    [Fact]
    public void A_first_start_speaks_the_system_locale_and_the_notice_switches_language_on_screen()
    {
        string folder;
        using (var first = new GameTestRun(systemLocale: "en_GB.UTF-8"))
        {
            folder = first.dataDirectory;
            var privacy = first.WaitShown<PrivacyUI>();
            Assert.StartsWith("Welcome to Varkel Market", privacy.desText!.shownText, StringComparison.Ordinal);

            // Shown whole: the file's last line break makes no empty last line that cuts it with "…".
            Assert.EndsWith("to close the game.", privacy.desText.shownText, StringComparison.Ordinal);
            Assert.Equal("Agree", Label(privacy, "ConfirmBtn"));

            first.Click(privacy, "LangZhBtn");
            Assert.StartsWith("欢迎来到瓦克尔集市", privacy.desText.shownText, StringComparison.Ordinal);
            Assert.Equal("同意", Label(privacy, "ConfirmBtn"));
            first.ConfirmPrivacyAndEnter();
        }

        // The player's pick outlives the locale.
        using var second = new GameTestRun(folder, systemLocale: "en_US.UTF-8");
        second.RunUntil(() => second.run.isInGame, "the market");
        Assert.Equal("zh", second.host.RunInFrame(() => Varkel.Game.Services.I18n.LocalizationManager.Current.CurrentLanguage));
    }

    /// <summary>
    /// Single throws when the screen has no such button or two of them, so a renamed button fails
    /// here and not with a wrong text.
    /// </summary>
    private static string Label(Component screen, string button) =>
        screen.gameObject.GetComponentsInChildren<Varkel.Engine.UI.UIButton>(false).Single(b => b.gameObject.name == button)
            .gameObject.GetComponentsInChildren<Varkel.Engine.UI.UIText>(false)[0].text;

    [Fact]
    public void Content_that_cannot_be_read_stops_the_start_with_a_popup_naming_the_file_before_anything_is_saved()
    {
        var content = Path.Combine(Varkel.Engine.Storage.DataPaths.NewTemporaryDirectory("varkel-content"), "content");
        // Works on a copy, so the broken JSON cannot reach the content folder the other tests use.
        CopyFolder(ContentPaths.RequireContentFolder(AppContext.BaseDirectory), content);
        File.WriteAllText(Path.Combine(content, "configure", "stalls.json"), "{ broken");
        using (var game = new GameTestRun(contentDirectory: content))
        {
            var popup = game.WaitShown<Varkel.Game.UI.ConfirmPopupWindow>();
            Assert.Equal(LaunchConstant.PopupErrorTitle, popup.param!.title);
            Assert.StartsWith("游戏内容有误,无法启动:\nconfigure/stalls.json: ", popup.param.msg, StringComparison.Ordinal);
            // The popup's text is a heading line followed by the run's startError, so cutting off
            // the heading must leave exactly that.
            Assert.Equal(game.run.startError, popup.param.msg["游戏内容有误,无法启动:\n".Length..]);
            Assert.Null(popup.confirmBtn);
            // Half a minute more shows that the start stays halted and creates no save folder
            // later either.
            game.host.RunSeconds(30);
            Assert.False(game.run.isInGame);
            Assert.False(Directory.Exists(game.SaveFolder));
        }

        // The copy sits one level below the temporary folder, so its parent is removed, and only
        // once the game using it is disposed.
        Directory.Delete(Path.GetDirectoryName(content)!, recursive: true);
    }

    /// <summary>
    /// Each file's parent is created first because File.Copy makes no folders;
    /// configure/stalls.json needs configure. Empty folders are not copied, and a file already at
    /// the target makes the copy throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
