/*
 * Plays the growth screen in a started game and checks both what it shows and what reaches the
 * repository. A test begins with a Run over a temporary folder, which gets past the privacy notice
 * if there is one, and then enters through the growth button of the main page or through
 * OpenGrowthUI. Press clicks a button and Do changes data or calls a screen; both act inside a
 * host frame and then call Settle, so the assertions after them see screens at rest. Costs, prices
 * and build points are read from the stall configuration, so the tests hold when those numbers are
 * tuned.
 */
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Storage;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Market;
using Varkel.Game.Screens;
using Varkel.Game.Tests.Scenes;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.Screens;

/// <summary>The growth screen in the real game: opened from the main page and on a stall, and played through its buttons.</summary>
[Collection(ScreenCollection.Name)]
public class GrowthScreenTests
{
    /// <summary>
    /// The stall expected at index 0 of the screen; costs, levels and stars are checked on it.
    /// </summary>
    private const string Stall1 = HeroInfoUI.StartStall1;
    /// <summary>
    /// Expected at position 1 of the item list and at saved level 0 in a new save, so its first
    /// study pays for level 1.
    /// </summary>
    private const string LockedItem = "JiDanGuanBing";
    /// <summary>
    /// Expected at position 0 and already at level 1 in a new save, so its first study here pays
    /// for level 2.
    /// </summary>
    private const string LearnedItem = "JianBingGuoZi";

    /// <summary>A run of the game on its main page with the growth screen at hand.</summary>
    private sealed class Run : IDisposable
    {
        public readonly GameTestRun test;
        /// <summary>
        /// Field initialisers run before the constructor body, so the capture is already on while
        /// the game starts and the checks for an empty error log cover the start-up too.
        /// </summary>
        public readonly LogCapture log = LogCapture.Start();

        public Run(string folder)
        {
            test = new GameTestRun(folder);
            // The wait ends on either state, since a start may go straight into the market or stop
            // at the notice. Only the second case needs the confirmation.
            test.RunUntil(() => test.run.isInGame || test.Shown<PrivacyUI>() != null, "the privacy notice or the market");
            if (!test.run.isInGame)
            {
                test.ConfirmPrivacyAndEnter();
            }

            Settle();
        }

        public UIControl ui => (UIControl)test.run.uiCtl;

        public IRepository repository => test.run.Resolve<IRepository>()!;

        public StallInfo Info(string templateId) => test.run.Resolve<IStallConfigure>()!.GetStallInfo(templateId, 0, 1)!;

        public StallRoleData Stall(string templateId) => repository.GetStallDataByTemplayeID(templateId)!;

        /// <summary>
        /// Looked up again on each use, because the tests close the screen and open it again.
        /// </summary>
        public GrowthUI growth => (GrowthUI)ui.flowCore.GetPanel(VKUIConstant.Growth)!;

        /// <summary>
        /// Counts finished saves by the exact text of a log message. If that text changes, the
        /// count stays at 0 and the star test fails on its writes + 1.
        /// </summary>
        public int SaveWrites => log.Lines.Count(l => l.Message == "[PlayerSaveService] Complete.");

        /// <summary>
        /// Waits until the flow is idle with nothing pending, then runs 10 more frames, three times
        /// over. The repeat catches a screen that those extra frames have set in motion, and at
        /// least 30 frames pass in any case.
        /// </summary>
        public void Settle()
        {
            var flow = ui.flowCore;
            for (var i = 0; i < 3; i++)
            {
                Assert.True(test.host.RunUntil(() => !flow.isBusy && flow.pendingCount == 0, 600), "the screens did not settle");
                test.host.RunFrames(10);
            }
        }

        public void Do(Action action)
        {
            test.host.RunInFrame(action);
            Settle();
        }

        /// <summary>Clicks a button as a player would; false when it is not interactable.</summary>
        public bool Press(UIButton button)
        {
            // The answer is taken before settling, because the click itself may change whether the
            // button can be pressed again.
            var clicked = test.host.RunInFrame(button.Click);
            Settle();
            return clicked;
        }

        /// <summary>
        /// Asserts the way in step by step, so a growth button that is locked or does nothing fails
        /// here and not later on a missing panel.
        /// </summary>
        public GrowthUI OpenFromMainPage()
        {
            var page = (MainPageUI)ui.flowCore.GetPanel(VKUIConstant.MainPage)!;
            Assert.True(page.growthBtn!.interactable);
            Assert.True(Press(page.growthBtn));
            Assert.True(ui.flowCore.IsOpen(VKUIConstant.Growth));
            return growth;
        }

        public void Dispose()
        {
            // The game goes first, so the capture is still active while it shuts down.
            test.Dispose();
            log.Dispose();
        }
    }

    private static GrowthServiceItem Cell(GrowthUI ui, int index) =>
        ui.serviceDetailUI!.serviceScroll!.GetCell(index)!.GetComponent<GrowthServiceItem>()!;

    /// <summary>
    /// Takes one purse through a refusal and two studies. It relies on a new save holding no coins:
    /// with a price of 100 the purse has 99 and is refused, gets 1 more, pays, and is back at 0 for
    /// the second item.
    /// </summary>
    [Fact]
    public void Learning_takes_the_coins_raises_the_level_and_the_price_and_is_refused_with_too_few_coins()
    {
        using var g = new Run(DataPaths.NewTemporaryDirectory("varkel-growth"));
        var ui = g.OpenFromMainPage();
        var stall = g.Stall(Stall1);
        var info = g.Info(Stall1);
        Assert.Empty(g.log.Messages(LogLevel.Error));
        Assert.Equal((0, stall.entityId), (ui.curStallIndex, ui.currentStall!.entityId));
        Assert.Equal(info.name, ui.nameText!.shownText);
        Assert.True(ui.serviceDetailUI!.gameObject.activeSelf);
        // Levels in list order, where 0 means not learned. The cell of such an item still reads
        // Lv.1, so the text alone does not tell the two apart.
        Assert.Equal([1u, 0u, 0u], ui.serviceDetailUI.serviceItemInfos.Select(i => i.level));

        // An item not learned yet shows level 1, locked.
        var locked = Cell(ui, 1);
        Assert.Equal(("Lv.1", false, true), (locked.levelText!.shownText, locked.isEnabledLook, locked.lockNode!.activeSelf));

        var item = info.GetServiceItemInfo(LockedItem)!;
        // For items the upgrade info is looked up by the level to be reached: entry 1 holds the
        // price of learning, entry 2 the price of going from level 1 to 2.
        var cost = item.GetServiceItemUpgradeInfo(1).upgradeCoins;
        g.Do(() => g.repository.AddCoin(cost - 1, "test"));
        Assert.True(g.Press(locked.itemBtn!));
        var study = ui.studyDetailUI!;
        Assert.True(study.gameObject.activeSelf);
        Assert.Equal(cost + "金币", study.costText!.shownText);
        Assert.Equal(("学习", "学习"), (study.titleText!.shownText, study.confirmText!.shownText));
        // A refusal has to leave both sides as they were, the coins unspent and the saved level at
        // 0.
        Assert.False(g.Press(study.confirmBtn!));
        Assert.Equal(cost - 1, g.repository.GetSumCoin());
        Assert.Equal(0u, GrowthStudyDetailUI.SavedLevel(stall, LockedItem));

        // The missing coin arrives while the view is open: the study can be paid.
        g.Do(() => g.repository.AddCoin(1, "test"));
        Assert.True(g.Press(study.confirmBtn!));
        Assert.Equal(0ul, g.repository.GetSumCoin());
        Assert.Equal(1u, GrowthStudyDetailUI.SavedLevel(stall, LockedItem));
        // The view stays open after a study and moves on to the next step, so the levels, the
        // price and the wording all have to change in place.
        Assert.Equal(("Lv.1", "Lv.2"), (study.currentServiceItem!.levelText!.shownText, study.nextServiceItem!.levelText!.shownText));
        Assert.Equal(item.GetServiceItemUpgradeInfo(2).upgradeCoins + "金币", study.costText.shownText);
        Assert.Equal(("升级", "升级"), (study.titleText.shownText, study.confirmText.shownText));
        Assert.True(Cell(ui, 1).isEnabledLook);

        // Level 2 of the first item: a higher price, and the average the card shows follows it.
        var first = info.GetServiceItemInfo(LearnedItem)!;
        // The base for the comparison after the upgrade. It is read after the first study, so that
        // only the second one can account for the rise.
        var average = GrowthUI.AveragePrice(stall, info);
        Assert.Equal(average + "金币", ui.incomeText!.shownText);
        // One study view serves both items: it is hidden here and filled again by the press on the
        // other cell, which is why the variable can be kept.
        g.Do(() => study.Hide(false));
        Assert.True(g.Press(Cell(ui, 0).itemBtn!));
        var upgradeCost = first.GetServiceItemUpgradeInfo(2).upgradeCoins;
        g.Do(() => g.repository.AddCoin(upgradeCost, "test"));
        var next = study.nextServiceItem;
        // The next level shows the gain and not the full price: prices of 10 and 13 would give +3.
        Assert.Equal("+" + (first.GetServiceItemUpgradeInfo(2).price - first.GetServiceItemUpgradeInfo(1).price) + "金币", next.priceUpgrade!.shownText);
        Assert.True(g.Press(study.confirmBtn!));
        Assert.Equal((0ul, 2u), (g.repository.GetSumCoin(), GrowthStudyDetailUI.SavedLevel(stall, LearnedItem)));
        // Makes sure the configured price does rise, as the higher average asked for next depends
        // on it.
        Assert.True(first.GetServiceItemUpgradeInfo(2).price > first.GetServiceItemUpgradeInfo(1).price);
        Assert.True(GrowthUI.AveragePrice(stall, info) > average);
        Assert.Equal(GrowthUI.AveragePrice(stall, info) + "金币", ui.incomeText.shownText);
        Assert.Equal(g.repository.GetStallTotalPoints(stall.entityId).ToString(System.Globalization.CultureInfo.InvariantCulture), ui.scoreText!.shownText);
        Assert.Empty(g.log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Gives two fragments more than the rise needs, so the remainder can be told from an emptied
    /// store: with a need of 10, 12 are held and 2 are left, both at once and after the restart.
    /// </summary>
    [Fact]
    public void A_star_rises_with_the_fragments_its_build_points_count_at_once_and_it_survives_a_restart()
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-growth");
        var info = default(StallInfo);
        uint pieces;
        using (var g = new Run(folder))
        {
            info = g.Info(Stall1);
            // Unlike item prices, the fragments are looked up by the present star: entry 1 holds
            // the need for going from star 1 to 2, entry 2 the need after that.
            pieces = info.GetStarUpgradeInfo(1)!.upgradePieces;
            var stall = g.Stall(Stall1);
            var layout = g.test.run.Resolve<IMarketLayoutManager>()!;
            // The stall is put on the market before the build points are read, so the total that
            // is compared later already has the stall placed.
            Assert.True(g.test.host.RunInFrame(() => layout.AddBuild(stall.entityId, new Vector2Int(12, 12), 0)).success);
            var operation = g.test.run.Resolve<IMarketOperationManager>()!;
            var buildPoints = operation.buildPoints;

            // Without the fragments the button is off and the star stays.
            var ui = g.OpenFromMainPage();
            Assert.True(g.Press(ui.upStarTab!.tabBtn!));
            var view = ui.upStarDetailUI!;
            Assert.True(view.gameObject.activeSelf);
            Assert.False(ui.serviceDetailUI!.gameObject.activeSelf);
            Assert.False(g.Press(view.upStarBtn!));
            Assert.Equal(1u, stall.star);

            g.Do(() => g.repository.AddFragment(Stall1, pieces + 2));
            // The screen is closed and opened again, so the counts checked next are those it reads
            // on opening.
            g.Do(() => g.ui.CloseUI(VKUIConstant.Growth));
            ui = g.OpenFromMainPage();
            view = ui.upStarDetailUI!;
            // The sum is worked out as a number before the slash turns the rest into text, so a
            // need of 10 reads 12/10. The material item below has need and stock the other way
            // round, 10/12, and there the brackets are needed to keep the sum a number.
            Assert.Equal(pieces + 2 + "/" + pieces, ui.piecesText!.shownText);
            Assert.True(g.Press(ui.upStarTab!.tabBtn!));
            Assert.Equal(pieces + "/" + (pieces + 2), view.materialItems.Single(m => m.gameObject.activeSelf).countText!.text);
            var writes = g.SaveWrites;
            // Clicked without settling, so star, fragments and save are checked right after the
            // frame of the click: the rise has to be written at once, and by exactly one save.
            Assert.True(g.test.host.RunInFrame(view.upStarBtn!.Click));
            Assert.Equal((2u, 2u, writes + 1), (stall.star, g.repository.GetFragment(Stall1), g.SaveWrites));
            g.Settle();
            Assert.Equal(buildPoints + info.GetStarUpgradeInfo(2)!.buildPoint, operation.buildPoints);
            Assert.Equal(info.GetStarUpgradeInfo(2)!.buildPoint.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.buildPointText!.shownText);
            Assert.Equal("2/" + info.GetStarUpgradeInfo(2)!.upgradePieces, ui.piecesText.shownText);
            Assert.False(view.upStarBtn!.interactable);
            Assert.Equal(2, view.curStars!.starObjects.Count(s => s.activeSelf));
            Assert.Equal(3, view.nextStars!.starObjects.Count(s => s.activeSelf));
            Assert.Empty(g.log.Messages(LogLevel.Error));
        }

        // The first run has been disposed by now, so the star and the fragments can only come from
        // the folder.
        using var again = new Run(folder);
        Assert.Equal((2u, 2u), (again.Stall(Stall1).star, again.repository.GetFragment(Stall1)));
    }

    [Fact]
    public void The_screen_opens_on_the_stall_asked_for_and_the_arrows_go_round()
    {
        using var g = new Run(DataPaths.NewTemporaryDirectory("varkel-growth"));
        var second = g.Stall(HeroInfoUI.StartStall2);
        // A stall that is found opens at its own index, while an id that matches none and the
        // invalid id both end at index 0. The check at the end of the test asks that neither logs
        // an error.
        var cases = new (uint entityId, int index)[] { (second.entityId, 1), (999, 0), (VKC.INVALID_ENTITY_ID, 0) };
        foreach (var (entityId, index) in cases)
        {
            g.Do(() => UIExtendByGrowth.OpenGrowthUI(g.ui, entityId));
            Assert.Equal(index, g.growth.curStallIndex);
            Assert.Equal(GrowthType.Service, g.growth.curGrowthType);
            // Single throws unless exactly one page point is lit, so this checks the number of lit
            // points as well as the position.
            Assert.Equal(index, g.growth.pagePoints.Select((p, i) => (p, i)).Single(x => x.p.isEnable).i);
            g.Do(() => g.ui.CloseUI(VKUIConstant.Growth));
            Assert.False(g.ui.flowCore.IsOpen(VKUIConstant.Growth));
        }

        var ui = g.OpenFromMainPage();
        // With two stalls the arrows wrap: left from 0 lands on 1, right from 1 on 0, and right
        // again on 1. A third stall in a new save would break these numbers.
        Assert.True(g.Press(ui.leftArrowBtn!));
        Assert.Equal((1, second.templateId), (ui.curStallIndex, ui.currentStall!.templateId));
        Assert.True(g.Press(ui.rightArrowBtn!));
        Assert.Equal(0, ui.curStallIndex);
        Assert.True(g.Press(ui.rightArrowBtn!));
        Assert.Equal(1, ui.curStallIndex);
        Assert.True(g.Press(ui.closeBtn!));
        Assert.False(g.ui.flowCore.IsOpen(VKUIConstant.Growth));
        Assert.Empty(g.log.Messages(LogLevel.Error));
    }
}
