/*
 * Starts the game, enters the market as a new player and sends acts through the action runner,
 * checking each outcome and how often the save is written. The nested helper owns one running game
 * and one log capture; its Refused and Done methods compare the number of save lines in that log
 * before and after an act. Model changes and acts run inside host frames. The two game tests each
 * use a single game from top to bottom, so the order of their steps matters. The last test needs
 * no game and checks the refusal texts against the language and font files.
 */
using System.Numerics;
using System.Text.Json;
using Varkel.Engine.Logging;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Screens;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.Clock;
using Varkel.Game.Services.I18n;
using Varkel.Game.Tests.Scenes;
using Varkel.Game.Tests.Screens;

namespace Varkel.Game.Tests.Actions;

/// <summary>The player's acts in the real game, started through the composition root: what each refuses, and that each writes the save once.</summary>
[Collection(ScreenCollection.Name)]
public class PlayerActionTests
{
    /// <summary>A new player's game on the main page (two stalls in storage, the starting diamonds, no coins).</summary>
    private sealed class Game : IDisposable
    {
        public readonly GameTestRun test = new();
        /// <summary>
        /// Field initialisers run in textual order, so the capture begins after the game run is
        /// built. The counts taken from it are only compared as differences.
        /// </summary>
        public readonly LogCapture log = LogCapture.Start();

        public Game()
        {
            // Either the privacy notice or the market may come first, so the wait accepts both and
            // the notice is confirmed only when the game has not been entered yet.
            test.RunUntil(() => test.run.isInGame || test.Shown<PrivacyUI>() != null, "the privacy notice or the market");
            if (!test.run.isInGame)
            {
                test.ConfirmPrivacyAndEnter();
            }

            test.SettleScreens();
            actions = test.run.Resolve<IActionRunner>()!;
        }

        public readonly IActionRunner actions;

        public IRepository repository => test.run.Resolve<IRepository>()!;

        public IMarketOperationManager operation => test.run.Resolve<IMarketOperationManager>()!;

        public IMarketLayoutControl layout => test.run.Resolve<IMarketLayoutControl>()!;

        /// <summary>
        /// A running total found by exact match on the log message, so callers take a difference.
        /// If the save service's text changes, this one must change with it, or every Done that
        /// expects a write fails.
        /// </summary>
        public int writes => log.Lines.Count(l => l.Message == "[PlayerSaveService] Complete.");

        /// <summary>
        /// Needs a template the player already owns; the entity id it returns is what the acts take
        /// to name a stall.
        /// </summary>
        public uint Stall(string templateId) => repository.GetStallDataByTemplayeID(templateId)!.entityId;

        public void InFrame(Action change) => test.host.RunInFrame(change);

        public ActionRecord Send(PlayerAction act) => test.host.RunInFrame(() => actions.Send(act));

        /// <summary>Asserts the act is refused with the reason, asked and sent alike, and writes nothing.</summary>
        public void Refused(PlayerAction act, string reason)
        {
            // Query and Send run in separate frames and must give the same reason, so the state
            // behind the refusal has to last across both.
            Assert.Equal(reason, test.host.RunInFrame(() => actions.Query(act)));
            var before = writes;
            var record = Send(act);
            Assert.True(!record.success && record.reason == reason, $"{act}: refused with {record.reason ?? "nothing"}, not {reason}");
            Assert.True(before == writes, $"{act}: a refused act wrote the save");
            Assert.Contains(log.Lines, l => l.Message == "[ActionRunner] refused " + act + ": " + reason);
        }

        /// <summary>Asserts the act is done and writes the save the given number of times (once when it changes the save).</summary>
        public object? Done(PlayerAction act, int expectedWrites = 1)
        {
            var before = writes;
            var record = Send(act);
            Assert.True(record.success, $"{act}: refused, {record.reason}");
            // A record can succeed while its value is a ResultInfo that reports a failure, so both
            // are checked. A null value or a value of another type passes here.
            Assert.False(record.value is ResultInfo { success: false }, $"{act}: {(record.value as ResultInfo)?.errorMsg}");
            Assert.True(writes - before == expectedWrites, $"{act}: wrote the save {writes - before} times, not {expectedWrites}");
            return record.value;
        }

        public void Dispose()
        {
            // The game is closed first, so lines it logs while shutting down still reach the
            // capture.
            test.Dispose();
            log.Dispose();
        }
    }

    [Fact]
    public void Every_act_refuses_what_cannot_be_done_now_with_its_reason_and_changes_nothing()
    {
        using var g = new Game();
        var stall = g.Stall(HeroInfoUI.StartStall1);
        var info = g.test.run.Resolve<IStallConfigure>()!.GetStallInfo(HeroInfoUI.StartStall1, 0, 1)!;
        var learnable = info.serviceItemArr.First(i => !i.isAutoAble).templateId;
        // This item must already have a record in the stall's data, because its level is
        // overwritten below and a missing record would throw.
        var learned = info.serviceItemArr.First(i => i.isAutoAble).templateId;
        var offers = g.test.run.Resolve<IShopConfigure>()!.GetAllShopBoxInfos();
        var goods = offers[0];
        // The dearest box is taken so that ten of them cost more than a new player owns; the
        // assertion below guards that assumption if prices or starting diamonds change.
        var dearest = offers.MaxBy(o => o.diamondPrice)!;
        g.InFrame(() =>
        {
            // Set up through the model: a claimed first level, an item at its top level, a claim of the free coins.
            g.test.run.Resolve<IPlayer>()!.SetRewardedLevel(1);
            g.repository.GetStallData(stall)!.serviceItemDataList.Find(d => d.templateID == learned)!.level = VKC.STALL_SERVICE_TEM_MAX_LEVEL;
            // A claim stamped with the current time makes the next free coins not ready, which the
            // ClaimFreeCurrency(true) case relies on.
            FreeCurrency.Data(g.test.run.Resolve<IPlayerSaveService>()!)!.shopCurrencyFreeCoinTimestamp = DateUtil.GetTimetamp();
        });
        var diamonds = g.repository.GetSumDiamond();
        Assert.True(dearest.diamondPrice * BuyBoxes.TEN > diamonds, "the starting diamonds buy ten of every box");
        // These are refused for the missing layout mode before their own arguments count:
        // SelectBuild(stall) gives NOT_LAYOUT_MODE here, but BUILD_NOT_FOUND once the mode is
        // open.
        var outside = new PlayerAction[] { new CloseLayout(), new PlaceBuild(stall), new SelectBuild(stall), new MoveBuild(Vector3.Zero), new TurnBuild(), new StoreBuild(stall), new ConfirmLayout(), new CancelLayout(), new ClearAllBuilds(EntityType.Stall), new UndoLayout(), new RedoLayout() };
        (PlayerAction act, string reason)[] cases =
        [
            (new CollectTakings(stall), ActionTexts.NO_TAKINGS),
            (new CollectTakings(9999), ActionTexts.NO_TAKINGS),
            (new UpgradeServiceItem(9999, learnable), ActionTexts.STALL_NOT_FOUND),
            (new UpgradeServiceItem(stall, "NoSuchItem"), ActionTexts.ITEM_NOT_FOUND),
            (new UpgradeServiceItem(stall, learned), ActionTexts.ITEM_MAX_LEVEL),
            (new UpgradeServiceItem(stall, learnable), ActionTexts.COINS_SHORT),
            (new RaiseStar(9999), Repository.MSG_STALL_NOT_FOUND),
            (new RaiseStar(stall), Repository.MSG_FRAGMENT_NOT_ENOUGH),
            (new ClaimMarketLevel(0), ActionTexts.LEVEL_NOT_FOUND),
            (new ClaimMarketLevel(9999), ActionTexts.LEVEL_NOT_FOUND),
            (new ClaimMarketLevel(1), ActionTexts.LEVEL_CLAIMED),
            (new ClaimMarketLevel(3), ActionTexts.LEVEL_NOT_NEXT),
            (new ClaimMarketLevel(2), ActionTexts.LEVEL_TARGET_NOT_MET),
            (new ClaimMissionReward(), ActionTexts.MISSION_NOT_COMPLETE),
            (new BuyBoxes("NoSuchGoods", 1), ActionTexts.GOODS_NOT_FOUND),
            (new BuyBoxes(goods.goodsID!, 3), ActionTexts.BOX_COUNT_INVALID),
            (new BuyBoxes(dearest.goodsID!, BuyBoxes.TEN), ActionTexts.DIAMONDS_SHORT),
            (new ClaimFreeCurrency(true), ActionTexts.FREE_NOT_READY),
            (new CollectOfflineIncome(), ActionTexts.NO_OFFLINE_INCOME),
            (new SetGameSpeed((GameSpeed)3), ActionTexts.SPEED_INVALID),
            (new ChangeSetting(Setting.Language, text: "xx"), ActionTexts.LANGUAGE_INVALID),
            (new ChangeSetting(Setting.MusicVolume, 2f), ActionTexts.SETTING_INVALID),
            (new ChangeSetting(Setting.FrameRate, 45), ActionTexts.SETTING_INVALID),
            (new ChangeSetting(Setting.FrameRate, 60.5f), ActionTexts.SETTING_INVALID),
            (new ChangeSetting((Setting)99), ActionTexts.SETTING_INVALID),
            .. outside.Select(a => (a, ActionTexts.NOT_LAYOUT_MODE)),
        ];
        // The cases can share one game because a refusal changes nothing. With level 1 claimed in
        // the setup, claiming 1 is a repeat, 3 skips a level, and 2 is next but its target is not
        // met.
        foreach (var (act, reason) in cases)
        {
            g.Refused(act, reason);
        }

        Assert.Equal((0ul, diamonds), (g.repository.GetSumCoin(), g.repository.GetSumDiamond()));

        // In the layout mode: nothing held, then a build held.
        g.Done(new OpenLayout(), expectedWrites: 0);
        g.Refused(new OpenLayout(), ActionTexts.LAYOUT_MODE_ON);
        g.Refused(new PlaceBuild(9999), ActionTexts.BUILD_NOT_OWNED);
        // With the mode open but no build held, these four fail on the missing focus instead of on
        // the mode.
        foreach (var act in new PlayerAction[] { new MoveBuild(Vector3.Zero), new TurnBuild(), new ConfirmLayout(), new CancelLayout() })
        {
            g.Refused(act, ActionTexts.NOT_FOCUS);
        }

        // The stall is owned but still in storage, so it cannot be stored or selected on the map;
        // PlaceBuild(9999) above fails earlier, on ownership.
        g.Refused(new StoreBuild(stall), ActionTexts.BUILD_NOT_FOUND);
        g.Refused(new SelectBuild(stall), ActionTexts.BUILD_NOT_FOUND);
        g.Refused(new UndoLayout(), ActionTexts.NOTHING_TO_UNDO);
        g.Refused(new RedoLayout(), ActionTexts.NOTHING_TO_REDO);
        g.Done(new PlaceBuild(stall), expectedWrites: 0);
        // A placed build counts as on the map while it is still held and unconfirmed, so placing
        // it again and selecting it are refused for different reasons.
        g.Refused(new PlaceBuild(stall), ActionTexts.BUILD_ON_MAP);
        g.Refused(new SelectBuild(stall), ActionTexts.BUILD_HELD);

        // A held build dragged where it may not stand: the move is shown (the act is done), the confirm refused with the layout's reason.
        var writes = g.writes;
        Assert.True(g.Send(new MoveBuild(MarketLayoutUtil.LayoutPos2LocalPosition(new Engine.Mathematics.Vector2Int(0, 0)))).success);
        // The expected reason is asked from the layout itself, so the test does not depend on
        // which placement rule position (0, 0) breaks.
        var why = g.test.host.RunInFrame(() => ((ILayoutEditor)g.layout).CanConfirm());
        Assert.False(why.success);
        g.Refused(new ConfirmLayout(), why.errorMsg!);
        // Covers the whole stretch since the count was taken: the shown move, the question and the
        // refused confirm.
        Assert.Equal(writes, g.writes);
    }

    [Fact]
    public void Each_act_that_changes_the_save_writes_it_once_and_the_layout_trials_write_nothing()
    {
        using var g = new Game();
        var stall = g.Stall(HeroInfoUI.StartStall1);
        var info = g.test.run.Resolve<IStallConfigure>()!.GetStallInfo(HeroInfoUI.StartStall1, 0, 1)!;
        var goods = g.test.run.Resolve<IShopConfigure>()!.GetAllShopBoxInfos()[0].goodsID!;

        // Paused first (the pause writes what is marked), so that no automatic save falls between the acts.
        g.InFrame(() => g.repository.AddCoin(1, "test"));
        // The coin added just before gives the pause something to write, hence one write here and
        // none for the return to normal speed at the end.
        g.Done(new SetGameSpeed(GameSpeed.Pause));

        // The layout: trials write nothing; every confirmed change, store, clear, undo and redo writes once.
        g.InFrame(() => g.layout.EnterLayoutMode());
        g.Done(new PlaceBuild(stall), expectedWrites: 0);
        g.Done(new ConfirmLayout());
        Assert.NotNull(g.test.run.Resolve<IMarketLayoutManager>()!.GetBuildLayoutData(stall));
        // Select, turn and cancel are one abandoned trial. The undo after it therefore has the
        // confirmed placing to take back, and the redo restores it so that StoreBuild finds the
        // stall on the map.
        g.Done(new SelectBuild(stall), expectedWrites: 0);
        g.Done(new TurnBuild(), expectedWrites: 0);
        g.Done(new CancelLayout(), expectedWrites: 0);
        g.Done(new UndoLayout());
        g.Done(new RedoLayout());
        g.Done(new StoreBuild(stall));
        g.Done(new UndoLayout());
        // The undo before this brought the stored stall back, so there is something to clear; the
        // last undo returns it again, which the check after leaving the mode confirms.
        g.Done(new ClearAllBuilds(EntityType.Stall));
        g.Done(new UndoLayout());
        g.InFrame(() => g.layout.ExitLayoutMode(true));
        Assert.NotNull(g.test.run.Resolve<IMarketLayoutManager>()!.GetBuildLayoutData(stall));

        // The economy, each set up through the model first.
        g.InFrame(() => g.operation.AddStallCoins(stall, 30));
        // The act's value is the amount collected, so the 30 coins put on the stall must come back
        // as 30.
        Assert.Equal(30u, g.Done(new CollectTakings(stall)));
        g.InFrame(() => g.repository.AddCoin(1_000_000, "test"));
        g.Done(new UpgradeServiceItem(stall, info.serviceItemArr.First(i => !i.isAutoAble).templateId));
        // In this game the item has not been raised to its top level, so the same upgrade that the
        // refusal test sees rejected goes through.
        g.Done(new UpgradeServiceItem(stall, info.serviceItemArr.First(i => i.isAutoAble).templateId));
        g.InFrame(() => g.repository.AddFragment(HeroInfoUI.StartStall1, 10_000));
        g.Done(new RaiseStar(stall));
        g.Done(new ClaimMarketLevel(1));
        // A new game refuses this claim as not complete, so it depends on the acts before it and
        // must stay after them.
        g.Done(new ClaimMissionReward());
        g.InFrame(() => g.repository.AddDiamond(100_000, "test"));
        // Ten boxes are one act: ten rewards come back, but the save is written once.
        var ten = (List<Varkel.Game.Progression.RewardDetailInfo>)g.Done(new BuyBoxes(goods, BuyBoxes.TEN))!;
        Assert.Equal(BuyBoxes.TEN, ten.Count);
        g.Done(new BuyBoxes(goods, 1));
        g.Done(new ClaimFreeCurrency(true));
        // Coins and diamonds are claimed separately, so the claim just made does not block this
        // one.
        g.Done(new ClaimFreeCurrency(false));
        g.InFrame(() => g.test.run.Resolve<IPlayer>()!.AddOfflineIncome(40));
        Assert.Equal(40u, g.Done(new CollectOfflineIncome()));

        // The session's settings are kept in the local store, not in the save.
        g.Done(new ChangeSetting(Setting.MusicVolume, 0.5f), expectedWrites: 0);
        Assert.Equal(0.5f, QXAudioManager.musicVolume, 3);
        g.Done(new SetGameSpeed(GameSpeed.Normal), expectedWrites: 0);
        Assert.DoesNotContain(g.actions.recent, r => !r.success);
    }

    [Fact]
    public void Every_refusal_reason_has_its_english_term()
    {
        var dir = LocalizationManager.FindI18nDirectory()!;
        using var en = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "en.json")));
        var english = en.RootElement.GetProperty("terms").EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        var font = File.ReadAllText(Path.Combine(dir, "..", "fonts", "charset.txt")).ToHashSet();
        // Reflection picks up each public field, so a new reason is checked without touching this
        // test. The fields must be static strings, or GetValue(null) or the cast throws.
        var reasons = typeof(ActionTexts).GetFields().Select(f => (string)f.GetValue(null)!).ToList();
        // The reason text itself is the key looked up among the English terms.
        Assert.DoesNotContain(reasons, r => !english.Contains(r));
        // Only characters from U+3000 upwards must be in the font's character list; Latin letters
        // and digits are below that and are skipped.
        Assert.DoesNotContain(reasons.SelectMany(r => r), c => c >= '\u3000' && !font.Contains(c));
    }
}
