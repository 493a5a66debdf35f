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
            Assert.Single(Directory.GetFiles(first.SaveFolder), f => !f.EndsWith(".bak"));
            Assert.True(File.Exists(Path.Combine(folder, "analytics.jsonl")), "the analytics start was not recorded locally");
        }

        using var second = new GameTestRun(folder);
        second.RunUntil(() => second.host.Scenes.GetScene(GameSceneNames.Main) != null, "the main scene without a click");
        Assert.Null(second.Shown<PrivacyUI>());
    }
}
