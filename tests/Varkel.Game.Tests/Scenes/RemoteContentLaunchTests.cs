/*
 * Starts the whole game against a local ContentPackServer and follows the launch through a content
 * update. Remote builds the setting that points the game at the server, RunLaunch steps frames
 * until a test's condition holds, and FirstShopPrice reads the shop to show which content is in
 * use. The tests cover a download and a restart, failures followed by a confirmed retry, settings
 * the update refuses, and a launch with the feature off. Where requests matter, the server's list
 * of asked paths shows what was fetched.
 */
using Varkel.Engine.Content;
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Screens;
using Varkel.Game.Services.Resources;
using Varkel.Game.Tests.Services;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.Scenes;

/// <summary>The launch with remote content on, through the composition root: the update's tips, its popups and retries, and the content the game then shows.</summary>
public class RemoteContentLaunchTests
{
    private readonly ContentPackKit kit = new();

    private static ClientBuildSetting Remote(ContentPackServer server) => new()
    {
        enableRemoteRes = true,
        remoteResManifestUrl = server.manifestUrl,
        remoteResStallSeconds = 20,
    };

    /// <summary>Runs the launch, answering the notice, and keeps every tip line the launch screen showed.</summary>
    private static List<string> RunLaunch(GameTestRun game, Func<bool> until)
    {
        // Only a change from the last line is added, so a tip that stays for many frames appears
        // once, while one that returns after another is listed again.
        var tips = new List<string>();
        game.RunUntil(
            () =>
            {
                game.run.AgreeToNoticeUntilInGame();
                if (game.Shown<LaunchUI>() is { } launch && (tips.Count == 0 || tips[^1] != launch.tipText))
                {
                    tips.Add(launch.tipText);
                }

                // Evaluated last, so the tip of the final step is already kept; some callers also
                // use the condition to catch the popup in a local variable.
                return until();
            },
            "the launch");
        return tips;
    }

    /// <summary>Opens the shop and answers the first offer's price line.</summary>
    private static string FirstShopPrice(GameTestRun game)
    {
        // The page must have stopped switching before the click, and the shop must have finished
        // opening before its panel is read.
        game.SettleScreens();
        var flow = ((UIControl)game.run.uiCtl).flowCore;
        game.Click((MainPageUI)flow.GetPanel(VKUIConstant.MainPage)!, "ShopBtn");
        game.SettleScreens();
        return ((ShopUI)flow.GetPanel(VKUIConstant.Shop)!).shopBoxItems[0].priceText!.text;
    }

    [Fact]
    public async Task A_launch_with_a_changed_pack_downloads_it_with_real_byte_counts_and_the_shop_shows_the_new_price_then_and_after_a_restart()
    {
        var pack = kit.MakePack("v2", ContentPackKit.ShopPrice(45));
        await using var server = await ContentPackServer.Start(pack);
        var dataDir = DataPaths.NewTemporaryDirectory("varkel-remote-launch");
        // The expected total in the download tip comes from the file on disk, so the test proves
        // that the progress line shows the real size.
        var size = new FileInfo(Path.Combine(pack, "configure", "shop.json")).Length;
        using (var game = new GameTestRun(dataDir, buildSetting: Remote(server)))
        {
            var tips = RunLaunch(game, () => game.run.isInGame);
            Assert.Contains("正在更新资源", tips);
            Assert.Contains(tips, t => t.StartsWith("正在下载资源(", StringComparison.Ordinal) && t.EndsWith($"/{size})", StringComparison.Ordinal));
            Assert.Equal("每次45", FirstShopPrice(game));
            // The game must be running from the pack store inside the data folder, not from the
            // shipped content.
            Assert.StartsWith(Path.Combine(dataDir, ContentPackStore.FolderName), game.run.contentDirectory);
        }

        // The next start runs on the active pack from the first frame; the update finds nothing to fetch.
        using (var again = new GameTestRun(dataDir, buildSetting: Remote(server)))
        {
            RunLaunch(again, () => again.run.isInGame);
            Assert.Equal("每次45", FirstShopPrice(again));
        }

        // The first start asks for the manifest and the one changed file; the restart, on the same
        // data folder, asks for the manifest alone.
        Assert.Equal([ContentPackManifest.FileName, "configure/shop.json", ContentPackManifest.FileName], server.Asked);
    }

    [Theory]
    [InlineData(ContentPackManifest.FileName, LaunchConstant.Error1000_UpdateResource)]
    [InlineData("configure/shop.json", LaunchConstant.Error1001_DownloadFail)]
    public async Task A_failed_update_keeps_the_old_content_shows_the_popup_and_after_the_confirm_the_retry_succeeds(string failingPath, string popupText)
    {
        var pack = kit.MakePack("v2", ContentPackKit.ShopPrice(45));
        // Captured by the handler below, so the test can repair the server while the game runs. A
        // true result means the handler has answered with its 500; false leaves the request to the
        // server's normal reply.
        var serverFails = true;
        await using var server = await ContentPackServer.Start(pack, (context, path, _) =>
        {
            if (!serverFails || path != failingPath)
            {
                return Task.FromResult(false);
            }

            context.Response.StatusCode = 500;
            return Task.FromResult(true);
        });
        using var log = LogCapture.Start();
        using var game = new GameTestRun(buildSetting: Remote(server));
        ConfirmPopupWindow? popup = null;
        RunLaunch(game, () => (popup = game.Shown<ConfirmPopupWindow>()) != null);
        Assert.Equal((LaunchConstant.PopupErrorTitle, popupText), (popup!.param!.title, popup.param.msg));
        Assert.False(game.run.isInGame);
        // A failed update must leave no pack active, or the next start would run on incomplete
        // content.
        Assert.Null(new ContentPackStore(game.dataDirectory).ResolveActive());

        // Confirmed while the server still fails: the step waits its second and asks again, with one popup at a time.
        Confirm(game, popup);
        RunLaunch(game, () => (popup = game.Shown<ConfirmPopupWindow>()) != null);
        // Changed before the confirm, so that the retry it triggers meets a working server.
        serverFails = false;
        Confirm(game, popup);
        RunLaunch(game, () => game.run.isInGame);
        Assert.Equal("每次45", FirstShopPrice(game));
        // One error line for each of the two failed attempts; the third attempt succeeds and adds
        // none.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.StartsWith("[UpdateResourceLaunchUnitModule]:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("part-update", LaunchConstant.Error1002_ClientConfigure, false)]
    [InlineData("file-address", LaunchConstant.Error1000_UpdateResource, true)]
    public async Task A_build_setting_the_update_cannot_follow_is_shown_in_the_popup(string setting, string popupText, bool hasConfirm)
    {
        await using var server = await ContentPackServer.Start(kit.MakePack("v2", ContentPackKit.ShopPrice(45)));
        var build = Remote(server);
        if (setting == "part-update")
        {
            build.resDownloadType = RemoteResDownloadType.PartUpdate;
        }
        else
        {
            build.remoteResManifestUrl = "file:///etc/passwd";
        }

        using var game = new GameTestRun(buildSetting: build);
        ConfirmPopupWindow? popup = null;
        RunLaunch(game, () => (popup = game.Shown<ConfirmPopupWindow>()) != null);
        // The confirm button offers a retry, so the popup for the unsupported download type comes
        // without one.
        Assert.Equal((popupText, hasConfirm), (popup!.param!.msg, popup.confirmBtn != null));
        Assert.False(game.run.isInGame);
        // The part-update case is refused after the manifest has been fetched, while the file
        // address is refused before any request reaches the server.
        Assert.Equal(setting == "part-update" ? [ContentPackManifest.FileName] : [], server.Asked);
    }

    private static void Confirm(GameTestRun game, ConfirmPopupWindow? popup)
    {
        // The click runs inside a frame, as real input does. Waiting for the popup to close keeps
        // the next RunLaunch from finding the old one and taking it for a new failure.
        game.host.RunInFrame(popup!.confirmBtn!.Click);
        game.RunUntil(() => game.Shown<ConfirmPopupWindow>() == null, "the popup to close");
    }

    [Fact]
    public void With_remote_content_off_the_launch_has_no_update_step_and_makes_no_request()
    {
        using var log = LogCapture.Start();
        // The manifest address is set but enableRemoteRes is not, which shows that the switch
        // alone decides; nothing needs to listen there.
        using var game = new GameTestRun(buildSetting: new ClientBuildSetting { remoteResManifestUrl = "http://127.0.0.1:1/never" });
        RunLaunch(game, () => game.run.isInGame);
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("[UpdateResourceLaunchUnitModule]", StringComparison.Ordinal));
        // Without an update the game reads the shipped folder directly, and the pack store's
        // folder isn't even created.
        Assert.Equal(game.run.contentDirectory, ContentPackKit.Shipped);
        Assert.False(Directory.Exists(Path.Combine(game.dataDirectory, ContentPackStore.FolderName)));
    }
}
