using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Screens;
using Varkel.Game.Tests.Market;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.Screens;

/// <summary>The first-run guide in the real game: a new player does what it points at, through the screens' own buttons.</summary>
[Collection(ScreenCollection.Name)]
public class FirstRunGuideTests
{
    private sealed class Game : IDisposable
    {
        public readonly LayoutModeGame market;

        public Game(string? folder = null)
        {
            market = new LayoutModeGame(folder);
            market.game.SettleScreens();
            var screens = market.game.run.mainScene!.FindRoot("Screens")!;
            guide = screens.GetComponent<FirstRunGuide>()!;
            overlay = screens.GetComponent<GuideOverlay>()!;
        }

        public FirstRunGuide guide { get; }

        public GuideOverlay overlay { get; }

        public string folder => market.game.dataDirectory;

        public UIFlowCore flow => ((UIControl)market.game.run.uiCtl).flowCore;

        public T Panel<T>(string uiName)
            where T : class => (T)(object)flow.GetPanel(uiName)!;

        public IMarketLayoutModeControl layout => market.control.GetLayoutModeControl()!;

        /// <summary>What the guide points at now, after a frame to find it.</summary>
        public SceneObject? Target()
        {
            market.game.host.RunFrames(1);
            return overlay.target?.gameObject;
        }

        /// <summary>Taps the widget the guide points at, through the UI's hit test, as a player would.</summary>
        public void TapTarget(string expectedName)
        {
            var target = Target();
            Assert.True(target != null, $"the guide points at nothing at {guide.step}, {expectedName} was expected");
            Assert.Equal(expectedName, target.name);
            market.game.Tap(target.GetComponent<RectTransform>()!);
        }

        /// <summary>Puts the guide's next stall on the market at a free cell and confirms it, as the guide says.</summary>
        public void PlaceNextStall()
        {
            Assert.Equal(FirstRunGuide.PlaceStallTerm, guide.CurrentLine());
            TapTarget("ItemBack");
            Assert.Equal(FirstRunGuide.ConfirmStallTerm, guide.CurrentLine());
            var focus = layout.focusEntity!;
            var cell = market.FreeCell(focus.entityId);
            market.Drag(focus.LayoutPos(), cell);
            market.game.host.RunFrames(2);
            TapTarget("TickBtn");
            Assert.Null(layout.focusEntity);
        }

        public void Dispose() => market.Dispose();
    }

    [Fact]
    public void A_new_player_follows_the_guide_to_its_end_and_it_never_shows_again()
    {
        string folder;
        using (var g = new Game())
        {
            folder = g.folder;
            Assert.True(g.guide.isActive);
            Assert.Equal(GuideStep.OpenConstruct, g.guide.step);
            g.TapTarget("ConstructBtn");

            Assert.Equal(GuideStep.PlaceStalls, g.guide.step);
            g.PlaceNextStall();
            Assert.Equal(GuideStep.PlaceStalls, g.guide.step);
            g.PlaceNextStall();

            Assert.Equal(GuideStep.BackToMarket, g.guide.step);
            g.TapTarget("CloseBtn");

            Assert.Equal(GuideStep.RunFaster, g.guide.step);
            g.TapTarget(GameSpeedButtons.Speed2Btn);

            // The first customers pay; the guide points at the first coin badge once it shows.
            Assert.Equal(GuideStep.CollectCoins, g.guide.step);
            g.market.game.RunUntil(() => g.Target() != null, "a coin badge to point at", 120);
            g.market.game.Tap(g.overlay.target!);

            Assert.Equal(GuideStep.ClaimMission, g.guide.step);
            g.TapTarget("MissionBtn");
            Assert.Equal(FirstRunGuide.ClaimMissionTerm, g.guide.CurrentLine());
            g.TapTarget("ReceiveBtn");

            // The mission screen stays open after its claim: the guide has it closed first.
            Assert.Equal(GuideStep.ClaimLevel, g.guide.step);
            g.TapTarget("CloseBtn");
            g.TapTarget("HeroInfo");
            Assert.True(g.flow.IsOpen(VKUIConstant.VarkelInfo));
            Assert.Equal(FirstRunGuide.ClaimLevelTerm, g.guide.CurrentLine());
            var operation = g.market.game.run.Resolve<IMarketOperationManager>()!;
            var level = operation.buildLevel;
            g.TapTarget("GetRewardBtn");
            Assert.Equal(level + 1, operation.buildLevel);

            // The open market info follows the claim: its title names the new level, its card shows the next one.
            var info = ((Component)g.flow.GetPanel(VKUIConstant.VarkelInfo)!).gameObject;
            Assert.Equal($"Varkel等级:Lv{level + 1}", info.GetComponentsInChildren<VarkelInfoUI>(false).Single().levelTxt!.shownText);
            Assert.Equal(level + 2, info.GetComponentsInChildren<LevelInfoUI>(false).Single().currentLevel);

            Assert.Equal(GuideStep.Finished, g.guide.step);
            Assert.False(g.guide.isActive);
            Assert.Null(g.Target());
        }

        using var again = new Game(folder);
        Assert.Equal(GuideStep.Finished, again.guide.step);
        Assert.False(again.guide.isActive);
    }

    [Fact]
    public void A_restart_inside_the_layout_mode_resumes_at_the_construct_button_and_points_at_the_stall_still_in_storage()
    {
        string folder;
        uint placed;
        using (var g = new Game())
        {
            folder = g.folder;
            g.TapTarget("ConstructBtn");
            g.PlaceNextStall();
            placed = g.market.layout.GetAllBuildLayoutData().Single().entityId;
            Assert.Equal(GuideStep.PlaceStalls, g.guide.step);
        }

        using var resumed = new Game(folder);
        Assert.Equal(GuideStep.OpenConstruct, resumed.guide.step);
        resumed.TapTarget("ConstructBtn");
        var item = resumed.Target()!.parent!.GetComponent<ConstructPlaceItem>()!;
        Assert.NotEqual(placed, item.info!.entityId);
        Assert.Contains(item.info.entityId, ContentChecker.startingStalls.Select(t => resumed.market.repository.GetStallDataByTemplayeID(t)!.entityId));

        // Leaving before the second stall stands sends the guide back to the construct button.
        resumed.market.game.Tap(resumed.Panel<ConstructUI>(VKUIConstant.Construct).closeBtn!);
        Assert.Equal(GuideStep.OpenConstruct, resumed.guide.step);
    }

    [Fact]
    public void Skipping_ends_the_guide_for_good_and_it_never_held_back_a_tap()
    {
        string folder;
        using (var g = new Game())
        {
            folder = g.folder;

            // The settings button is not what the guide points at, yet it opens.
            var main = g.Panel<MainPageUI>(VKUIConstant.MainPage);
            g.market.game.Tap(main.settingsBtn!);
            Assert.True(g.flow.IsOpen(SettingsUI.UIName));

            // A window the guide did not ask for covers the page: the guide waits unseen, and comes back after it.
            Assert.Null(g.Target());
            g.market.game.Tap(g.Panel<SettingsUI>(SettingsUI.UIName).gameObject.GetComponentsInChildren<UIButton>(false).First(b => b.gameObject.name == "CloseBtn"));
            Assert.Equal("ConstructBtn", g.Target()?.name);

            g.market.game.Tap(g.overlay.skipBtn!);
            Assert.Equal(GuideStep.Skipped, g.guide.step);
            Assert.Null(g.Target());
            Assert.False(g.overlay.skipBtn!.gameObject.activeInHierarchy);
        }

        using var again = new Game(folder);
        Assert.False(again.guide.isActive);
        Assert.False(again.overlay.skipBtn!.gameObject.activeInHierarchy);
    }
}
