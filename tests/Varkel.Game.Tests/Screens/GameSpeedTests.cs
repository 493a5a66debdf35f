/*
 * Plays the game frame by frame and checks that a speed choice reaches the game clock, the lit
 * button and the next start. The long test is one sequence: each step begins at the speed the step
 * before left, so steps can't be moved or dropped alone. It ends its first run paused and opens a
 * second one over the same folder to see what was kept. A separate run takes a purchase through
 * its screens with the clock stopped, and the last test feeds stored numbers straight to the
 * conversion without starting a game.
 */
using Varkel.Engine.Input;
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;
using Varkel.Engine.UI;
using Varkel.Game.Actions;
using Varkel.Game.Market;
using Varkel.Game.Screens;
using Varkel.Game.Tests.Market;
using Varkel.Game.Tests.Scenes;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.Screens;

/// <summary>The game's speed in the real game: keys and main-page buttons set the game clock, the screens run on while paused.</summary>
[Collection(ScreenCollection.Name)]
public class GameSpeedTests
{
    /// <summary>
    /// The press only takes effect as frames run, so the speed can be read as soon as this returns.
    /// </summary>
    private static void Key(LayoutModeGame g, KeyCode key)
    {
        InputSystem.Of(g.game.host).state.PressKey(key);
        g.game.host.RunFrames(2);
    }

    private static (double game, double real) Clock(LayoutModeGame g) => (g.game.host.Time.time, g.game.host.Time.realtimeSinceStartup);

    /// <summary>Game seconds per real second over some frames.</summary>
    private static double MeasuredScale(LayoutModeGame g)
    {
        // Both clocks are read before and after the same 30 frames, about one real second, so the
        // ratio doesn't depend on how long start-up took. At 4× game time gains about 4 seconds
        // against 1; paused it gains none and the result is exactly 0.
        var (game0, real0) = Clock(g);
        g.game.host.RunFrames(30);
        var (game1, real1) = Clock(g);
        return (game1 - game0) / (real1 - real0);
    }

    /// <summary>
    /// Finds the button by its object's name; Single throws if none or more than one matches.
    /// </summary>
    private static UIButton SpeedButton(MainPageUI page, string name) =>
        page.gameObject.GetComponentsInChildren<UIButton>().Single(b => b.gameObject.name == name);

    [Fact]
    public void Keys_and_buttons_set_the_speed_pause_stops_game_time_but_not_the_screens_and_the_speed_survives_a_restart()
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-speed");
        // Declared outside the first run because the second one asks for the same stall's coins.
        uint stall;
        using (var g = new LayoutModeGame(folder))
        {
            using var log = LogCapture.Start();
            // Counts saves by the exact log text. If that message changed, the count would stay 0:
            // the check during the pause would still pass, and only the one at 4× would fail.
            int SaveWrites() => log.Lines.Count(l => l.Message == "[PlayerSaveService] Complete.");
            var speed = g.game.run.Resolve<IGameSpeedControl>()!;
            var time = g.game.host.Time;
            var flow = ((UIControl)g.game.run.uiCtl).flowCore;
            var page = (MainPageUI)flow.GetPanel(VKUIConstant.MainPage)!;
            Assert.Equal(GameSpeed.Normal, speed.speed);
            Assert.Equal(1.0, MeasuredScale(g), 3);

            // 2 and 3 choose 2× and 4×; Space pauses: game time stands still while real time runs.
            Key(g, KeyCode.Alpha2);
            Assert.Equal(2f, time.timeScale);
            Key(g, KeyCode.Alpha3);
            Assert.Equal(GameSpeed.Quadruple, speed.speed);
            Assert.Equal(4.0, MeasuredScale(g), 3);
            Key(g, KeyCode.Space);
            Assert.Equal(GameSpeed.Pause, speed.speed);
            Assert.True(time.paused);
            Assert.Equal(0.0, MeasuredScale(g));

            // The automatic save follows game time: none in 12 real seconds of pause.
            var writes = SaveWrites();
            // At 30 frames a second this is 12 real seconds, long enough for two saves if the
            // 5-second interval ran on real time.
            g.game.host.RunFrames(360);
            Assert.Equal(writes, SaveWrites());

            // Paused, the screens and the layout mode work as ever.
            g.game.Tap(page.constructBtn!);
            var construct = (ConstructUI)flow.GetPanel(VKUIConstant.Construct)!;
            Assert.True(flow.IsOpen(VKUIConstant.Construct));
            Assert.True(g.control.layoutModeSwitch);
            g.game.Tap(construct.closeBtn!);
            Assert.False(g.control.layoutModeSwitch);
            Assert.Equal(VKUIConstant.MainPage, ((UIControl)g.game.run.uiCtl).currentForceUI);

            // Space again resumes at the speed chosen last; 1 is real time.
            Key(g, KeyCode.Space);
            Assert.Equal(GameSpeed.Quadruple, speed.speed);
            Assert.False(time.paused);

            // At 4× one comes every 1.25 real seconds.
            writes = SaveWrites();
            // 150 frames are 5 real seconds, or 20 game seconds at 4×, which makes about 4 saves.
            // The range allows one either way, as the interval may already be partly over when
            // counting starts.
            g.game.host.RunFrames(150);
            Assert.InRange(SaveWrites() - writes, 3, 5);
            Key(g, KeyCode.Alpha1);
            Assert.Equal(1f, time.timeScale);

            // The main page's buttons do the same, the chosen one lit; the pause button also resumes.
            g.game.Tap(SpeedButton(page, GameSpeedButtons.Speed2Btn));
            Assert.Equal(GameSpeed.Double, speed.speed);
            // The lit colour is taken from the chosen button instead of being written here, then
            // compared with the pause button's below.
            var lit = SpeedButton(page, GameSpeedButtons.Speed2Btn).GetComponent<UIImage>()!.color;
            Assert.NotEqual(lit, SpeedButton(page, GameSpeedButtons.Speed1Btn).GetComponent<UIImage>()!.color);
            g.game.Tap(SpeedButton(page, GameSpeedButtons.PauseBtn));
            Assert.True(time.paused);
            Assert.Equal(lit, SpeedButton(page, GameSpeedButtons.PauseBtn).GetComponent<UIImage>()!.color);
            g.game.Tap(SpeedButton(page, GameSpeedButtons.PauseBtn));
            Assert.Equal(GameSpeed.Double, speed.speed);

            // Takings credited while paused wait for no automatic save: quitting writes them.
            g.game.Tap(SpeedButton(page, GameSpeedButtons.PauseBtn));
            // The game is still paused here and stays so until the block disposes it, so the 33
            // coins read back in the second run can't come from an automatic save.
            stall = IncomeDisplayTests.PlaceStall(g);
            g.game.host.RunInFrame(() => g.game.run.Resolve<IMarketOperationManager>()!.AddStallCoins(stall, 33));
            g.game.host.RunFrames(30);
        }

        // The running speed is kept; a new start is never paused.
        using var again = new LayoutModeGame(folder);
        var restored = again.game.run.Resolve<IGameSpeedControl>()!;
        // The first run ended paused after Double, so this shows that the speed under the pause is
        // what gets stored.
        Assert.Equal(GameSpeed.Double, restored.speed);
        Assert.Equal(2f, again.game.host.Time.timeScale);
        Assert.False(again.game.host.Time.paused);
        Assert.Equal(33u, again.game.run.Resolve<IMarketOperationManager>()!.GetStallCoins(stall));
    }

    [Fact]
    public void A_blind_box_is_bought_unpacked_and_its_screen_closed_while_the_game_is_paused()
    {
        using var test = new GameTestRun();
        test.RunUntil(() => test.run.AgreeToNoticeUntilInGame(), "the market to run");
        test.SettleScreens();
        var flow = ((UIControl)test.run.uiCtl).flowCore;
        test.host.RunInFrame(() => test.run.Resolve<IGameSpeedControl>()!.SetSpeed(GameSpeed.Pause));
        // Read once the pause is set; the exact comparison at the end fails if any step on the way
        // lets game time move.
        var pausedAt = test.host.Time.time;

        test.Click((MainPageUI)flow.GetPanel(VKUIConstant.MainPage)!, "ShopBtn");
        test.SettleScreens();
        var shop = (ShopUI)flow.GetPanel(VKUIConstant.Shop)!;
        Assert.True(test.host.RunInFrame(shop.shopBoxItems[0].singleBtn!.Click));
        UnpackUI? unpack = null;
        // The panel is fetched again on each try, since it may not exist yet: null fails the
        // pattern and the wait goes on. The assignment keeps the panel found for the steps below.
        test.RunUntil(() => (unpack = flow.GetPanel(VKUIConstant.Unpack) as UnpackUI) is { curState: UnpackUI.UnpackState.DropIdle }, "the box to drop");
        test.Click(unpack!, "KeeponBtn");
        test.RunUntil(() => unpack!.curState == UnpackUI.UnpackState.OpenIdle, "the box to open");
        test.Click(unpack!, "KeeponBtn");
        var result = unpack!.resultDetailUI!;
        test.RunUntil(() => result.gameObject.activeSelf, "the result");
        // Turns the seconds of the reward's appearance into frames at 30 a second, with 5 spare
        // for the fraction the cast cuts off: 1.5 seconds would give 50 frames.
        test.host.RunFrames((int)((UnpackResultDetailUI.AppearWait + UnpackResultDetailUI.AppearInterval + CommonRewardItem.EffectLength) * 30) + 5);
        test.Click(result, "ResultKeeponBtn");
        test.SettleScreens();
        Assert.False(flow.IsOpen(VKUIConstant.Unpack));
        Assert.Equal(pausedAt, test.host.Time.time);
    }

    /// <summary>
    /// Only 1, 2 and 4 stand for a speed of their own here. A plain cast would not do: 3 and -7
    /// must also come out as Normal.
    /// </summary>
    [Theory]
    [InlineData(0, GameSpeed.Normal)]
    [InlineData(1, GameSpeed.Normal)]
    [InlineData(2, GameSpeed.Double)]
    [InlineData(3, GameSpeed.Normal)]
    [InlineData(4, GameSpeed.Quadruple)]
    [InlineData(-7, GameSpeed.Normal)]
    public void A_stored_speed_that_is_no_running_speed_starts_at_normal_speed(int stored, GameSpeed expected) =>
        Assert.Equal(expected, GameSpeedControl.FromStored(stored));
}
