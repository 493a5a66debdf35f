/*
 * Plays the shop and the unpacking screen inside a running game and checks balances, panel states
 * and saved data after button presses. The nested Shop helper does the set-up: it starts a run on
 * a folder, accepts the notice, opens the shop from the main page and waits until the screens are
 * quiet. Tests then click or call inside the host's frames and read the live panels and the
 * repository. To see what was saved, a test disposes its first Shop and builds a second on the
 * same folder with a chosen clock.
 */
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Progression;
using Varkel.Game.Screens;
using Varkel.Game.Services.Clock;
using Varkel.Game.Tests.Scenes;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.Screens;

/// <summary>The shop and the unpacking screen in the real game, played through their buttons.</summary>
[Collection(ScreenCollection.Name)]
public class ShopScreensTests
{
    /// <summary>A run brought to the main page with the shop open.</summary>
    private sealed class Shop : IDisposable
    {
        public readonly GameTestRun test;
        /// <summary>
        /// Field initialisers run before the constructor body, so the capture already listens while
        /// the run starts up.
        /// </summary>
        public readonly LogCapture log = LogCapture.Start();

        public Shop(string folder, long now = GameTestRun.DefaultNow)
        {
            test = new GameTestRun(folder, now);
            test.RunUntil(() => test.run.AgreeToNoticeUntilInGame(), "the market to run");
            // The main page is looked up without a null check just below, so the screen flow has
            // to be quiet first.
            Settle();
            var mainPage = (MainPageUI)flow.GetPanel(VKUIConstant.MainPage)!;
            Assert.True(mainPage.shopBtn!.interactable);
            test.Click(mainPage, "ShopBtn");
            Settle();
            Assert.True(flow.IsOpen(VKUIConstant.Shop));
        }

        public UIFlowCore flow => ((UIControl)test.run.uiCtl).flowCore;

        public IRepository repository => test.run.Resolve<IRepository>()!;

        /// <summary>
        /// Looked up anew on each access, so it is usable only while the flow holds the shop panel.
        /// </summary>
        public ShopUI shop => (ShopUI)flow.GetPanel(VKUIConstant.Shop)!;

        public ShopCurrencyUI currency => shop.shopCurrencyNode!.GetComponent<ShopCurrencyUI>()!;

        /// <summary>
        /// Null when the flow has no such panel, which is how tests show that a refused purchase
        /// opened nothing.
        /// </summary>
        public UnpackUI? unpack => flow.GetPanel(VKUIConstant.Unpack) as UnpackUI;

        /// <summary>
        /// Counts the completion lines by their exact text since the capture began, start-up saves
        /// included, so tests compare it with an earlier reading and not with a fixed number.
        /// </summary>
        public int SaveWrites => log.Lines.Count(l => l.Message == "[PlayerSaveService] Complete.");

        /// <summary>
        /// Quiet means no screen change under way and none queued. The ten frames after each quiet
        /// moment give a follow-up screen time to start, and the next of the three rounds waits for
        /// that one too.
        /// </summary>
        public void Settle()
        {
            for (var i = 0; i < 3; i++)
            {
                Assert.True(test.host.RunUntil(() => !flow.isBusy && flow.pendingCount == 0, 600), "the screens did not settle");
                test.host.RunFrames(10);
            }
        }

        public T InFrame<T>(Func<T> action) => test.host.RunInFrame(action);

        /// <summary>
        /// The extra frame after the change lets the countdown and the buttons catch up before a
        /// test reads them.
        /// </summary>
        public void SetClock(long timestamp)
        {
            test.host.RunInFrame(() => DateUtil.SetServerTimestamp(timestamp));
            test.host.RunFrames(1);
        }

        /// <summary>
        /// The run goes first so that the capture is still listening while it shuts down.
        /// </summary>
        public void Dispose()
        {
            test.Dispose();
            log.Dispose();
        }
    }

    private static string NewFolder() => DataPaths.NewTemporaryDirectory("varkel-shop");

    [Fact]
    public void The_details_of_an_offer_list_every_reward_of_its_box_with_its_chance_and_esc_closes_them_first()
    {
        using var s = new Shop(NewFolder());
        var normal = s.shop.shopBoxItems.First(i => i.info!.goodsID == "ShopNormalBox");
        s.test.Tap(normal.detailBtn!);
        var detail = s.shop.boxDetailUI!;
        Assert.True(detail.isShown);
        var box = s.test.run.Resolve<IBoxConfigure>()!.GetBoxInfo("NormalBox")!;
        Assert.Equal(box.boxRewards.Count, detail.rows.Count);
        // A chance is the reward's weight over the sum of weights: a weight of 30 in a box summing
        // to 600 would give 5 percent. The row puts a full-width space before the number.
        Assert.Contains("老街糖葫芦 ×1　" + ShopBoxDetailUI.Chance(100.0 * 30 / box.rateSum) + "%", detail.rows);
        // The slice starts after the last full-width space and drops the final percent sign.
        // Precision 0 compares whole numbers, so small rounding errors in single rows pass: a sum
        // of 99.6 is accepted, 99.4 is not.
        Assert.Equal(100.0, detail.rows.Sum(r => double.Parse(r[(r.LastIndexOf('　') + 1)..^1], System.Globalization.CultureInfo.InvariantCulture)), 0);

        Engine.Input.InputSystem.Of(s.test.host).state.PressKey(Engine.Input.KeyCode.Escape);
        s.test.host.RunFrames(2);
        s.Settle();
        Assert.False(detail.isShown);
        // Checked after settling, so a shop that closed late on the same key press would be
        // noticed as well.
        Assert.True(s.flow.IsOpen(VKUIConstant.Shop));
    }

    [Fact]
    public void Ten_boxes_with_exactly_enough_diamonds_are_paid_granted_written_once_unpacked_and_kept_across_a_restart()
    {
        var folder = NewFolder();
        // Declared outside the first run's block because they are compared with the second run's
        // values.
        ulong coins, diamonds;
        int stalls;
        using (var s = new Shop(folder))
        {
            // The starting 600 diamonds buy exactly ten normal boxes (60 each).
            Assert.Equal(600ul, s.repository.GetSumDiamond());
            var items = s.shop.shopBoxItems.Where(i => i.gameObject.activeSelf).ToList();
            Assert.Equal(["普通盲盒", "高级盲盒", "豪华盲盒", "装饰盲盒"], items.Select(i => i.titleText!.text));
            Assert.Equal("每次60", items[0].priceText!.text);
            // The discount label is shown or hidden through its parent object, so the parent's
            // state is what gets checked.
            Assert.Equal((false, true, "-20%"), (items[0].discountText!.gameObject.parent!.activeSelf, items[2].discountText!.gameObject.parent!.activeSelf, items[2].discountText!.text));
            Assert.Equal((true, true), (items[0].singleBtn!.interactable, items[0].tenBtn!.interactable));
            // 600 diamonds pay for one of the second box but not for ten.
            Assert.Equal((true, false), (items[1].singleBtn!.interactable, items[1].tenBtn!.interactable));
            var tenBtn = items[0].tenBtn!;

            // One diamond short: the ten button goes off, and asking anyway takes nothing.
            s.InFrame(() => s.repository.DeductDiamond(1, "Test"));
            Assert.False(tenBtn.interactable);
            // Called directly, past the disabled button, so the refusal comes from the purchase
            // code itself. False asks for the ten-box draw; a single box at 60 would still be
            // affordable with 599.
            Assert.False(s.InFrame(() => s.shop.OnDrawShopBoxItemCB("ShopNormalBox", false)));
            Assert.Equal(599ul, s.repository.GetSumDiamond());
            Assert.Null(s.unpack);
            s.InFrame(() =>
            {
                s.repository.AddDiamond(1, "Test");
                return true;
            });
            Assert.True(tenBtn.interactable);

            var coinsBefore = s.repository.GetSumCoin();
            var writes = s.SaveWrites;
            Assert.True(s.InFrame(tenBtn.Click));
            // Paying and granting ten rewards must add exactly one save, finished by the end of
            // the click's own frame.
            Assert.Equal(writes + 1, s.SaveWrites);
            s.test.RunUntil(() => s.unpack is { } u && u.gameObject.activeSelf, "the unpacking screen");
            var unpack = s.unpack!;
            var granted = unpack.rewards.Select(r => r.info).ToList();
            Assert.Equal(10, granted.Count);
            Assert.DoesNotContain(granted, r => r.rewardType == RewardType.None);
            // Adds up the counts of the granted rewards of the given types, in ulong to match the
            // repository's balances.
            ulong Sum(params RewardType[] types) => granted.Where(r => types.Contains(r.rewardType)).Aggregate(0ul, (a, r) => a + r.count);
            // The draw costs 10 × 60 = 600, the whole balance, so what remains is exactly the
            // diamonds won.
            Assert.Equal(Sum(RewardType.Diamond, RewardType.StallDiamond), s.repository.GetSumDiamond());
            Assert.Equal(coinsBefore + Sum(RewardType.Coin), s.repository.GetSumCoin());

            // The first box waits for a tap while idle; a tap during its drop does nothing.
            s.Settle();
            Assert.Equal(UnpackUI.UnpackState.DropIdle, unpack.curState);
            s.test.Click(unpack, "KeeponBtn");
            Assert.Equal(UnpackUI.UnpackState.Open, unpack.curState);
            s.test.Click(unpack, "KeeponBtn");
            Assert.Equal(UnpackUI.UnpackState.Open, unpack.curState);
            s.test.RunUntil(() => unpack.curState == UnpackUI.UnpackState.OpenIdle, "the first box to open");

            // The next box drops and opens by itself.
            s.test.Click(unpack, "KeeponBtn");
            // The index counts from 0, so 1 is the second box.
            Assert.Equal((1, UnpackUI.UnpackState.Drop), (unpack.rewardIndex, unpack.curState));
            s.test.RunUntil(() => unpack.curState == UnpackUI.UnpackState.OpenIdle, "the second box to open");

            s.test.Click(unpack, "SkipBtn");
            var result = unpack.resultDetailUI!;
            Assert.True(result.gameObject.activeSelf);
            // The ten rewards are laid out 3 + 4 + 3. Only active children count, so hidden cells
            // in a grid do not disturb the numbers.
            Assert.Equal([3, 4, 3], new[] { result.topGridNode!, result.middleGridNode!, result.bottomGridNode! }.Select(r => r.Children.Count(c => c.activeSelf)));

            // Continuing waits for the last reward to light up half way.
            s.test.Click(result, "ResultKeeponBtn");
            Assert.True(s.flow.IsOpen(VKUIConstant.Unpack));
            // The sum is in seconds: the first wait, one interval for each of the ten rewards and
            // one effect length. Times 30 turns it into frames.
            s.test.host.RunFrames((int)((UnpackResultDetailUI.AppearWait + (10 * UnpackResultDetailUI.AppearInterval) + CommonRewardItem.EffectLength) * 30));
            s.test.Click(result, "ResultKeeponBtn");
            s.Settle();
            Assert.False(s.flow.IsOpen(VKUIConstant.Unpack));
            Assert.True(s.shop.gameObject.activeSelf);
            // The balance may have grown through won diamonds, so the expected button state is
            // worked out from each offer's price instead of being fixed.
            Assert.All(s.shop.shopBoxItems, i => Assert.Equal(s.repository.GetSumDiamond() >= i.info!.diamondPrice, i.singleBtn!.interactable));
            (coins, diamonds, stalls) = (s.repository.GetSumCoin(), s.repository.GetSumDiamond(), s.repository.GetAllStallData().Count);
        }

        // The first run is disposed by now, so these values come from the saved folder. Starting
        // 60 seconds after the default time must not change the coins either.
        using var again = new Shop(folder, GameTestRun.DefaultNow + 60);
        Assert.Equal((coins, diamonds, stalls), (again.repository.GetSumCoin(), again.repository.GetSumDiamond(), again.repository.GetAllStallData().Count));
    }

    /// <summary>Offers whose box is unknown or has no weight, and goods with no offer, take nothing and open nothing.</summary>
    [Theory]
    [InlineData("ShopUnknownBox", "NoSuchBox")]
    [InlineData("ShopEmptyBox", "EmptyBox")]
    [InlineData("NoSuchGoods", null)]
    public void A_box_that_cannot_be_drawn_takes_nothing(string goodsID, string? boxID)
    {
        using var s = new Shop(NewFolder());
        var configure = (ShopConfigure)s.test.run.Resolve<IShopConfigure>()!;
        var boxes = (BoxConfigure)s.test.run.Resolve<IBoxConfigure>()!;
        // Without a box id no offer is registered, so that case fails at the goods themselves and
        // not at the box.
        if (boxID != null)
        {
            configure.shopBoxDict[goodsID] = new ShopBoxInfo { goodsID = goodsID, diamondPrice = 10, openBoxID = boxID };
        }

        boxes.boxConfigList.Add(new BoxConfig { boxID = "EmptyBox", configText = "rewardType,count,id,rate,baodiRate\nCoin,5,,0,0\n" });
        // The added text is read only when the configuration is enabled again, so this must follow
        // the Add. The single row has weight 0, which leaves a sum of 0.
        boxes.OnEnable();
        Assert.Equal(0, boxes.GetBoxInfo("EmptyBox")!.rateSum);
        var unpacked = 0;
        s.test.run.Resolve<IBoxManager>()!.onUnpackEvent += _ => unpacked++;
        var writes = s.SaveWrites;

        // True asks for a single box. Its price of 10 is well within 600 diamonds, so a lack of
        // money cannot be the reason for the refusal.
        Assert.False(s.InFrame(() => s.shop.OnDrawShopBoxItemCB(goodsID, true)));
        s.Settle();
        // Together these show that no diamond was taken, no unpack event was raised and no save
        // was written.
        Assert.Equal((600ul, 0, writes), (s.repository.GetSumDiamond(), unpacked, s.SaveWrites));
        Assert.Null(s.unpack);
    }

    [Fact]
    public void The_free_coins_and_diamonds_come_back_after_thirty_minutes_and_a_clock_put_back_waits_one_full_cooldown()
    {
        var folder = NewFolder();
        long diamondClaim;
        using (var s = new Shop(folder))
        {
            s.test.Click(s.shop, "CurrencyTab");
            s.Settle();
            Assert.Equal(ShopType.Currency, s.shop.curShopType);
            var ui = s.currency;
            Assert.Equal(("200", "5000"), (ui.diamondCount!.shownText, ui.coinCount!.shownText));
            Assert.True(ui.coinBtn!.interactable && ui.diamondBtn!.interactable);
            Assert.False(ui.coinLeftTime!.gameObject.activeSelf);

            var coins = s.repository.GetSumCoin();
            // Clicking and reading the time in one frame keeps the noted claim time in step with
            // the one the game stores.
            var claim = s.InFrame(() =>
            {
                ui.coinBtn.Click();
                return DateUtil.GetTimetamp();
            });
            Assert.Equal(coins + ShopCurrencyUI.rewardCoin, s.repository.GetSumCoin());
            Assert.Equal((false, true), (ui.coinBtn.interactable, ui.diamondBtn.interactable));
            Assert.Equal("下次领奖倒计时:00:30:00", ui.coinLeftTime.shownText);
            Assert.False(ui.coinBtn.Click());

            // 1799 of the 1800 seconds have passed, so one is left; at exactly 1800 the button is
            // free again.
            s.SetClock(claim + ShopCurrencyUI.rewardCD - 1);
            Assert.Equal(("下次领奖倒计时:00:00:01", false), (ui.coinLeftTime.shownText, ui.coinBtn.interactable));
            s.SetClock(claim + ShopCurrencyUI.rewardCD);
            Assert.Equal((false, true), (ui.coinLeftTime.gameObject.activeSelf, ui.coinBtn.interactable));

            // Claimed, then the clock goes back five hours: the wait is one cooldown, not five and a half hours.
            diamondClaim = s.InFrame(() =>
            {
                ui.diamondBtn.Click();
                return DateUtil.GetTimetamp();
            });
            s.SetClock(diamondClaim - (5 * 3600));
            // Counting from the stored claim would give 18000 + 1800 = 19800 seconds; the wait
            // must be 1800.
            Assert.Equal(ShopCurrencyUI.rewardCD, s.InFrame(ui.GetDiamondWait));
            Assert.Equal("下次领奖倒计时:00:30:00", ui.diamondLeftTime!.shownText);
            s.test.host.RunFrames(200);
        }

        // The moved-back claim time was saved: ten minutes later a start waits the rest of it.
        using var again = new Shop(folder, diamondClaim - (5 * 3600) + 600);
        var wait = again.InFrame(again.currency.GetDiamondWait);
        // Of the 1800 seconds 600 have passed, leaving 1200 at most. The lower bound allows for
        // game time spent while the two runs play.
        Assert.InRange(wait, 1100, 1200);
        // The coins were ready before the clock moved, but their claim too lies ahead of the
        // moved-back time, so they wait the same remainder.
        Assert.InRange(again.InFrame(again.currency.GetCoinWait), 1100, 1200);
    }
}
