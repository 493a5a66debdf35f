/*
 * Checks what a new player finds on the main page and how the first mission is paid out. Both
 * tests work on a ScreenWorld, whose Click, Panel and IsOpen drive the screens while its
 * repository and missions tell what was really stored, so the texts shown are checked beside the
 * data. The first test opens a second world on the same folder to show that the starting gift is
 * not given again.
 */
using Varkel.Engine.Storage;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Progression;
using Varkel.Game.Screens;
using Varkel.Game.Services;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.Screens;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// the other screen tests.
/// </summary>
[Collection(ScreenCollection.Name)]
public class MainPageTests
{
    private static string Shown(I18TextProxy? text) => text!.shownText;

    [Fact]
    public void A_new_player_comes_to_the_main_page_with_the_starting_gift_once_and_no_offline_income()
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-screens");
        using (var w = new ScreenWorld(folder))
        {
            Assert.Equal(VKUIConstant.MainPage, w.ui.currentForceUI);
            Assert.NotNull(w.repository.GetStallDataByTemplayeID(HeroInfoUI.StartStall1));
            Assert.NotNull(w.repository.GetStallDataByTemplayeID(HeroInfoUI.StartStall2));
            Assert.Equal(600ul, w.repository.GetSumDiamond());

            // The first start has no exit time: the offline income closes itself and pays nothing.
            Assert.False(w.IsOpen(VKUIConstant.OfflineIncome));
            Assert.Equal(0u, w.player.GetOfflineIncome());

            var page = w.mainPage;
            var root = page.gameObject;
            Assert.Equal("600", Shown(root.GetComponentInChildren<CommonDiamond>()!.diamondText));
            Assert.Equal("0", Shown(root.GetComponentInChildren<CommonCoin>()!.coinText));
            Assert.Equal("Lv.0", Shown(root.GetComponentInChildren<HeroInfoUI>()!.levelTxt));

            // The screens not in the game yet are shown disabled, with a hint.
            foreach (var button in new[] { page.shopBtn!, page.constructBtn!, page.growthBtn! })
            {
                // The click on a disabled button must still reach its tooltip, so the tip is
                // checked before and after it.
                Assert.False(button.interactable);
                var tip = button.gameObject.GetComponent<UITooltip>()!;
                Assert.False(tip.isShowing);
                w.Click(button);
                Assert.True(tip.isShowing);
                Assert.Equal("即将开放", tip.tip!.GetComponentInChildren<UIText>()!.text);
            }

            Assert.Equal([VKUIConstant.MainPage], w.flow.GetLayerPath(UILayerEnum.FullScreen));
            Assert.Empty(w.flow.GetLayerPath(UILayerEnum.FixedWindow));
        }

        // A later start on the same save: a gift paid twice would make 1200 diamonds, and stalls
        // given twice would raise the count above two.
        using var again = new ScreenWorld(folder, ScreenWorld.StartTime + 60);
        Assert.Equal(600ul, again.repository.GetSumDiamond());
        Assert.Equal(2, again.repository.GetAllStallData().Count);
    }

    [Fact]
    public void The_mission_button_opens_the_mission_and_collecting_pays_and_moves_on()
    {
        using var w = new ScreenWorld(DataPaths.NewTemporaryDirectory("varkel-screens"));
        var missionBtn = w.mainPage.gameObject.GetComponentInChildren<MissionBtn>()!;
        Assert.False(missionBtn.redPoint!.activeSelf);

        // Placing the first stall is what completes the first mission, and the red point follows
        // at once.
        w.Place(HeroInfoUI.StartStall1, 12, 12);
        Assert.True(w.missions.GetCurrentMissionComplete());
        Assert.True(missionBtn.redPoint.activeSelf);

        w.Click(missionBtn.missionBtn!);
        var screen = w.Panel<MissionUI>(VKUIConstant.Mission);
        Assert.True(w.IsOpen(VKUIConstant.Mission));
        Assert.True(screen.receiveBtn!.interactable);
        Assert.Equal(1f, screen.progressSlider!.value);
        // Reward items can be present but switched off, so the single active one is picked.
        var item = Assert.Single(screen.rewardItems, i => i.gameObject.activeSelf);
        Assert.Equal("x200", item.countText!.text);

        w.Click(screen.receiveBtn);
        Assert.Equal(200ul, w.repository.GetSumCoin());
        Assert.False(missionBtn.redPoint.activeSelf);
        // The next mission is not complete yet, so the button goes off while the description
        // already shows that mission.
        Assert.False(screen.receiveBtn.interactable);
        Assert.Equal(w.missions.GetCurrentMissionDescribe(), screen.missionDescText!.shownText);
        Assert.Equal("+200", w.mainPage.gameObject.GetComponentInChildren<CommonCoin>()!.addText!.shownText);

        // A second tap on the disabled button pays nothing more.
        w.Click(screen.receiveBtn);
        Assert.Equal(200ul, w.repository.GetSumCoin());

        w.Click(screen.closeBtn!);
        Assert.False(w.IsOpen(VKUIConstant.Mission));
    }
}
