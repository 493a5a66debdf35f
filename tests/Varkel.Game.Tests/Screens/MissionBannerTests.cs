/*
 * Checks the mission banner in two ways: BannerText is called directly with its parts, and a
 * started game is played from the first mission to the next. In the game, text and colour are read
 * after the placing, after the reward and after a change of language. These steps follow the
 * mission chain, as the reward is taken once the placing has completed the mission.
 */
using Varkel.Game.Market;
using Varkel.Game.Screens;
using Varkel.Game.Services.I18n;
using Varkel.Game.Tests.Market;

namespace Varkel.Game.Tests.Screens;

/// <summary>The banner of the current mission on the main page, in the real game.</summary>
[Collection(LayoutCollection.Name)]
public sealed class MissionBannerTests
{
    /// <summary>
    /// Empty progress drops the brackets altogether, so no empty pair is left behind the
    /// description.
    /// </summary>
    [Theory]
    [InlineData("摆放铁柱煎饼", "0/1", false, "摆放铁柱煎饼(0/1)")]
    [InlineData("摆放铁柱煎饼", "1/1", true, "摆放铁柱煎饼(1/1)完成")]
    [InlineData("当前没有任务", "", false, "当前没有任务")]
    public void The_banner_reads_description_progress_and_done(string description, string progress, bool complete, string shown) =>
        Assert.Equal(shown, MissionNotify.BannerText(description, progress, complete, "完成"));

    /// <summary>
    /// The format places description, progress and the word for done. While a mission is open the
    /// last part is empty, and the space before it has to go too: the text ends in (2/3).
    /// </summary>
    [Fact]
    public void In_english_the_banner_puts_spaces_between_its_parts() =>
        Assert.Equal(("Place 3 stalls (3/3) Done", "Place 3 stalls (2/3)"), (
            MissionNotify.BannerText("Place 3 stalls", "3/3", true, "Done", "{0} ({1}) {2}"),
            MissionNotify.BannerText("Place 3 stalls", "2/3", false, "Done", "{0} ({1}) {2}")));

    [Fact]
    public void The_banner_follows_the_chain_placing_the_first_stall_completes_it_and_the_reward_moves_it_on()
    {
        using var g = new LayoutModeGame();
        var banner = g.game.WaitShown<MissionNotify>();
        Assert.Equal("摆放铁柱煎饼(0/1)", banner.msgText!.text);
        Assert.Equal(MissionNotify.BannerColor, banner.background!.color);

        // Placing the stall completes the mission at once: the banner says so.
        var stall = g.StoredStalls().First(s => s.templateId == "JianBingTanAndZhaotiezhuStall");
        var mode = g.control.EnterLayoutMode();
        Assert.True(mode.AddBuildEntityAndFocus(stall.entityId).success);
        mode.MoveFocusBuildEntity(MarketLayoutUtil.LayoutPos2LocalPosition(g.FreeCell(stall.entityId)));
        Assert.True(mode.UnfocusBuildEntity(true).success);
        Assert.True(g.control.ExitLayoutMode(true).success);
        g.game.host.RunFrames(2);
        Assert.Equal("摆放铁柱煎饼(1/1)完成", banner.msgText.text);
        Assert.Equal(MissionNotify.CompleteColor, banner.background.color);

        // A tap opens the mission screen; its reward moves the chain on and the banner with it.
        g.game.Tap(banner.linkBtn!);
        var missions = g.game.WaitShown<MissionUI>();
        g.game.Click(missions, "ReceiveBtn");
        g.game.host.RunFrames(2);
        Assert.Equal("摆放卓玛特卖(0/1)", banner.msgText.text);

        // The banner speaks the player's language.
        g.game.host.RunInFrame(() => LocalizationManager.Current.SetLanguage("en"));
        g.game.host.RunFrames(2);
        // Only the start and the end are compared, which leaves the translated stall name free.
        Assert.StartsWith("Place ", banner.msgText.text);
        Assert.EndsWith(" (0/1)", banner.msgText.text);
    }
}
