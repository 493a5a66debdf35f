using Varkel.Engine.Input;
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Engine.Storage;
using Varkel.Game.Account;
using Varkel.Game.Launch;
using Varkel.Game.Market;
using Varkel.Game.Screens;
using Varkel.Game.Services.Clock;
using Varkel.Game.Tests.Scenes;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.Screens;

/// <summary>The game's screens in the real game, started through the composition root and played through their buttons.</summary>
[Collection(ScreenCollection.Name)]
public class GameScreensTests
{
    /// <summary>A run of the game brought to the main page, with what the screens' tests look at.</summary>
    private sealed class Game : IDisposable
    {
        public readonly GameTestRun test;
        public readonly LogCapture log = LogCapture.Start();

        /// <summary>
        /// Waits for whichever comes first: the market, or the privacy notice, which is confirmed
        /// to go on. That lets the same constructor serve a new folder and one with a save. It
        /// returns only after the screens have settled, so a test can tap at once.
        /// </summary>
        public Game(string folder, long now = GameTestRun.DefaultNow)
        {
            test = new GameTestRun(folder, now);
            test.RunUntil(() => test.run.isInGame || test.Shown<PrivacyUI>() != null, "the privacy notice or the market");
            if (!test.run.isInGame)
            {
                test.ConfirmPrivacyAndEnter();
            }

            Settle();
        }

        public UIControl ui => (UIControl)test.run.uiCtl;

        public UIFlowCore flow => ui.flowCore;

        public IRepository repository => test.run.Resolve<IRepository>()!;

        public IPlayer player => test.run.Resolve<IPlayer>()!;

        public IMarketOperationManager operation => test.run.Resolve<IMarketOperationManager>()!;

        public MainPageUI mainPage => (MainPageUI)flow.GetPanel(VKUIConstant.MainPage)!;

        /// <summary>
        /// The cast goes through `object` because `T` is only known to be a class. A panel of
        /// another type makes it throw, so the test stops here and not at a later check.
        /// </summary>
        public T Panel<T>(string uiName)
            where T : class => (T)(object)flow.GetPanel(uiName)!;

        public bool IsOpen(string uiName) => flow.IsOpen(uiName);

        /// <summary>
        /// Counts finished saves by their exact log text, so rewording that message would leave the
        /// count at 0. Compare two readings, since earlier saves of the run are counted too.
        /// </summary>
        public int SaveWrites => log.Lines.Count(l => l.Message == "[PlayerSaveService] Complete.");

        /// <summary>Steps until no screen is switching, giving the views' animations (a fraction of a second) time to end.</summary>
        public void Settle() => test.SettleScreens();

        /// <summary>Taps the middle of a widget, through the UI's hit test.</summary>
        public void Tap(Component widget) => test.Tap(widget);

        public void Escape()
        {
            InputSystem.Of(test.host).state.PressKey(KeyCode.Escape);
            test.host.RunFrames(2);
            Settle();
        }

        /// <summary>
        /// Places a stall through the layout manager, without the construct screen. The change runs
        /// inside a frame of the host, and a refused cell fails the test with the manager's own
        /// reason.
        /// </summary>
        public void Place(string templateId, int x, int y)
        {
            var layout = test.run.Resolve<IMarketLayoutManager>()!;
            var stall = repository.GetStallDataByTemplayeID(templateId)!;
            var placed = test.host.RunInFrame(() => layout.AddBuild(stall.entityId, new Vector2Int(x, y), 0));
            Assert.True(placed.success, placed.errorStr);
        }

        /// <summary>
        /// The game goes first, so the log capture is still open while the run shuts down.
        /// </summary>
        public void Dispose()
        {
            test.Dispose();
            log.Dispose();
        }
    }

    [Fact]
    public void A_new_player_reaches_the_main_page_with_the_starting_gift_once_and_no_offline_income()
    {
        // The inner block ends the first run before the second opens the same folder, so the
        // second reads what the first one left there.
        var folder = DataPaths.NewTemporaryDirectory("varkel-screens");
        using (var g = new Game(folder))
        {
            Assert.Equal(VKUIConstant.MainPage, g.ui.currentForceUI);
            Assert.NotNull(g.repository.GetStallDataByTemplayeID(HeroInfoUI.StartStall1));
            Assert.NotNull(g.repository.GetStallDataByTemplayeID(HeroInfoUI.StartStall2));
            Assert.Equal(HeroInfoUI.StartDiamonds, g.repository.GetSumDiamond());

            // A first start has no exit time: the offline income goes away by itself and pays nothing.
            Assert.False(g.IsOpen(VKUIConstant.OfflineIncome));
            Assert.Equal(0ul, g.repository.GetSumCoin());

            var root = g.mainPage.gameObject;
            Assert.Equal("600", root.GetComponentInChildren<CommonDiamond>()!.diamondText!.shownText);
            Assert.Equal("0", root.GetComponentInChildren<CommonCoin>()!.coinText!.shownText);
            Assert.Equal("Lv.0", root.GetComponentInChildren<HeroInfoUI>()!.levelTxt!.shownText);

            // Every screen of the main page is in the game now: all its buttons are open.
            Assert.True(g.mainPage.shopBtn!.interactable);
            Assert.True(g.mainPage.growthBtn!.interactable);
            Assert.True(g.mainPage.constructBtn!.interactable);
        }

        using var again = new Game(folder, GameTestRun.DefaultNow + 30);
        // The same diamonds and still two stalls after a restart: a gift given again would raise
        // the sum.
        Assert.Equal(HeroInfoUI.StartDiamonds, again.repository.GetSumDiamond());
        Assert.Equal(2, again.repository.GetAllStallData().Count);
    }

    [Fact]
    public void Claiming_a_level_pays_its_rewards_raises_the_market_and_writes_the_save_once()
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-screens");
        using (var g = new Game(folder))
        {
            g.Place(HeroInfoUI.StartStall1, 12, 12);
            g.Place(HeroInfoUI.StartStall2, 18, 12);
            var badge = g.mainPage.gameObject.GetComponentInChildren<HeroInfoUI>()!;
            g.test.host.RunFrames(70);
            Assert.True(g.operation.IsFinishUpgradeMarketTarget(), $"points {g.operation.buildPoints}/{g.operation.foodPoints}/{g.operation.entertainmentPoints}");
            Assert.True(badge.redPoint!.activeSelf);

            g.Tap(g.mainPage.varkelInfoBtn!);
            Assert.True(g.IsOpen(VKUIConstant.VarkelInfo));
            var info = g.Panel<ViewHolderPanel>(VKUIConstant.VarkelInfo);
            var level = (LevelInfoUI)info.views[0];
            Assert.Equal(1u, level.currentLevel);
            Assert.Equal("升级领奖", level.rewardTxt!.shownText);
            Assert.False(level.lastLevelBtn!.interactable);
            Assert.Equal(["x300", "x60"], level.rewardItems.Where(i => i.gameObject.activeSelf).Select(i => i.countText!.text));

            var coins = g.repository.GetSumCoin();
            var writes = g.SaveWrites;
            Assert.True(g.test.host.RunInFrame(level.getRewardBtn!.Click));
            Assert.Equal(writes + 1, g.SaveWrites);
            g.Settle();
            Assert.Equal(coins + 300, g.repository.GetSumCoin());
            Assert.Equal(HeroInfoUI.StartDiamonds + 60, g.repository.GetSumDiamond());
            Assert.Equal((1u, 1u), (g.operation.buildLevel, g.player.GetRewardedLevel()));
            Assert.Equal("Lv.1", badge.levelTxt!.shownText);

            // The card moves on to the next level, out of reach; the claimed one says so.
            Assert.Equal((2u, "未能领取"), (level.currentLevel, level.rewardTxt.shownText));
            g.Tap(level.lastLevelBtn!);
            Assert.Equal("已领取", level.rewardTxt.shownText);
            Assert.False(level.getRewardBtn!.interactable);
            g.Tap(level.nextLevelBtn!);

            // Two above the claimed one could never be claimed.
            g.Tap(level.nextLevelBtn!);
            Assert.Equal((3u, "未能领取", "+0.5小时"), (level.currentLevel, level.rewardTxt.shownText, level.outlineIncomeTimeText!.shownText));
            Assert.Equal("老街茶馆", level.unlockText!.shownText);

            // Esc closes the panel, then asks whether to quit; Esc again says no.
            g.Escape();
            Assert.False(g.IsOpen(VKUIConstant.VarkelInfo));
            g.Escape();
            Assert.True(g.IsOpen(UIExtendByConfirmPopupWindow.ConfirmAndCancelUI));
            var popup = g.Panel<ConfirmPopupWindow>(UIExtendByConfirmPopupWindow.ConfirmAndCancelUI);
            Assert.Equal("确定要退出游戏吗?", popup.tipText!.shownText);
            g.Escape();
            Assert.False(g.IsOpen(UIExtendByConfirmPopupWindow.ConfirmAndCancelUI));
            Assert.False(g.test.host.IsQuitRequested);

            // Opened again, the panel shows the level to claim next; confirming the quit ends the game.
            g.Tap(g.mainPage.varkelInfoBtn!);
            Assert.Equal(2u, level.currentLevel);
            g.Escape();
            g.Escape();
            g.Tap(popup.confirmBtn!);
            Assert.True(g.test.host.IsQuitRequested);
        }

        using var again = new Game(folder, GameTestRun.DefaultNow + 30);
        Assert.Equal((1u, 1u), (again.operation.buildLevel, again.player.GetRewardedLevel()));
    }

    [Fact]
    public void The_mission_button_opens_the_mission_and_collecting_pays_once_and_moves_on()
    {
        using var g = new Game(DataPaths.NewTemporaryDirectory("varkel-screens"));
        var missionBtn = g.mainPage.gameObject.GetComponentInChildren<MissionBtn>()!;
        Assert.False(missionBtn.redPoint!.activeSelf);

        g.Place(HeroInfoUI.StartStall1, 12, 12);
        Assert.True(missionBtn.redPoint.activeSelf);

        g.Tap(missionBtn.missionBtn!);
        var screen = g.Panel<MissionUI>(VKUIConstant.Mission);
        Assert.True(g.IsOpen(VKUIConstant.Mission));
        Assert.True(screen.receiveBtn!.interactable);
        Assert.Equal(1f, screen.progressSlider!.value);
        // The first mission pays 200 coins and a lantern to place.
        Assert.Equal(["x200", "x1"], screen.rewardItems.Where(i => i.gameObject.activeSelf).Select(i => i.countText!.text));

        g.Tap(screen.receiveBtn);
        Assert.Equal(200ul, g.repository.GetSumCoin());
        Assert.False(missionBtn.redPoint.activeSelf);
        Assert.False(screen.receiveBtn.interactable);
        Assert.Equal("+200", g.mainPage.gameObject.GetComponentInChildren<CommonCoin>()!.addText!.shownText);
        g.Tap(screen.receiveBtn);
        Assert.Equal(200ul, g.repository.GetSumCoin());

        g.Tap(screen.closeBtn!);
        Assert.False(g.IsOpen(VKUIConstant.Mission));
    }

    /// <summary>
    /// Two starting stalls at market level 0 earn 50 coins a minute while the game is closed, for
    /// at most one hour.
    /// </summary>
    [Theory]
    [InlineData(7200, 3000u)]
    [InlineData(600, 500u)]
    [InlineData(30, 0u)]
    [InlineData(-3600, 0u)]
    public void Offline_income_pays_whole_minutes_up_to_the_cap_once_per_sign_in(long awaySeconds, uint expected)
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-screens");
        long exit;
        using (var first = new Game(folder))
        {
            Assert.Equal(50u, first.operation.GetOfflineIncomePerMin());
            exit = first.test.host.RunInFrame(DateUtil.GetTimetamp);
        }

        // The start-up itself takes some seconds of the clock, well under a minute.
        using var g = new Game(folder, exit + awaySeconds);
        Assert.Equal(expected > 0, g.IsOpen(VKUIConstant.OfflineIncome));
        if (expected == 0)
        {
            Assert.Equal((0ul, 0u), (g.repository.GetSumCoin(), g.player.GetOfflineIncome()));
            return;
        }

        var holder = g.Panel<ViewHolderPanel>(VKUIConstant.OfflineIncome);
        var view = (OfflineIncomeUI)holder.content!;
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), view.cointAmount!.shownText);

        // How long the player was away, and that the market's limit cut the pay.
        Assert.Equal(awaySeconds > 3600 ? "你离开了2小时0分钟，收益按集市上限1小时0分钟计算" : "你离开了10分钟", view.awayText!.shownText);
        Assert.Equal(expected, g.player.GetOfflineIncome());
        g.Tap(view.rewardBtn!);
        Assert.False(g.IsOpen(VKUIConstant.OfflineIncome));
        Assert.Equal((ulong)expected, g.repository.GetSumCoin());
        Assert.Equal(0u, g.player.GetOfflineIncome());

        // Opened again in the same sign-in, it reckons nothing new and goes away.
        g.test.host.RunInFrame(() => g.ui.OpenUI(VKUIConstant.OfflineIncome, null, SwitchUIStyleEnum.Synchro));
        g.Settle();
        Assert.False(g.IsOpen(VKUIConstant.OfflineIncome));
        Assert.Equal((ulong)expected, g.repository.GetSumCoin());
    }
}

/// <summary>
/// Test classes that carry this name run one after another, and not alongside other collections. A
/// new class that plays screens in a full run needs the same attribute to be held to that.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenCollection
{
    public const string Name = "Screens";
}
