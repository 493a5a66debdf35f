/*
 * Runs the market's shops in a live game and checks who is served, what is paid and where the
 * money lands. A stall is placed through the layout mode, a fake customer enters its reception,
 * frames pass until the service ends, and the price shows up in the stall's takings; a fixed
 * building pays into the purse instead. Scene changes are made inside RunInFrame and their results
 * read after it returns. Each test starts its own game, and only the restart test opens a second
 * one, on the same folder.
 */
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;
using Varkel.Game.Entities;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Tests.Entities;

namespace Varkel.Game.Tests.Market;

/// <summary>The market's operation in the real game: fixed buildings, stall shops, exits, services paid into the takings and the purse.</summary>
[Collection(LayoutCollection.Name)]
public sealed class MarketOperationGameTests
{
    private static MarketOperationControl Operation(LayoutModeGame g) => (MarketOperationControl)g.game.run.Resolve<IMarketOperationControl>()!;

    /// <summary>
    /// The economy holds coins, levels and which buildings are open, while Operation gives the shop
    /// entities in the scene. Tests change one side and look for the effect on the other.
    /// </summary>
    private static IMarketOperationManager Economy(LayoutModeGame g) => g.game.run.Resolve<IMarketOperationManager>()!;

    /// <summary>Places a stored stall through the layout mode and leaves the mode; answers the stall's entity.</summary>
    private static StallEntity PlaceStall(LayoutModeGame g)
    {
        var mode = g.control.EnterLayoutMode();
        // Only a stall with a learned service item will do, because the tests need something a
        // customer pays for. First throws when no such stall is stored.
        var stall = g.StoredStalls().First(s => s.serviceItemDataList.Count > 0);
        Assert.True(mode.AddBuildEntityAndFocus(stall.entityId).success);
        mode.MoveFocusBuildEntity(MarketLayoutUtil.LayoutPos2LocalPosition(g.FreeCell(stall.entityId)));
        var confirmed = mode.UnfocusBuildEntity(true);
        Assert.True(confirmed.success, confirmed.errorMsg);
        Assert.True(g.control.ExitLayoutMode(true).success);
        // Looked up after the mode has been left, by the id the stall had in storage; the entity
        // id does not change when the stall is placed.
        return (StallEntity)Operation(g).GetStallShop(stall.entityId)!;
    }

    /// <summary>
    /// Creates a scene object for the customer but enters no shop; the caller does that through a
    /// reception, inside a frame.
    /// </summary>
    private static FakeCustomer Customer(LayoutModeGame g, string name) =>
        new(g.game.run.mainScene!.CreateObject(name), name) { walksToPlace = true };

    /// <summary>
    /// Sets an open building beside a closed one: an open shop without customers reports Idle, a
    /// closed one NoService, and only the open one has a keeper and light.
    /// </summary>
    [Fact]
    public void After_start_up_the_open_fixed_buildings_are_lit_with_their_keeper_and_the_stalls_and_exits_are_attached()
    {
        using var g = new LayoutModeGame();
        var operation = Operation(g);
        var economy = Economy(g);
        Assert.True(operation.hasInit);

        // The convenience store opens by itself; the tea house waits for its market level.
        var store = (MarketFixedBuildEntity)operation.GetFixedBuildEntity("ConvenienceStore")!;
        var tea = (MarketFixedBuildEntity)operation.GetFixedBuildEntity("TeaHouse")!;
        Assert.True(store.hasEnable);
        Assert.True(store.buildView!.lit);
        Assert.NotNull(store.roleEntity);
        Assert.NotNull(store.data);
        Assert.Equal(ShopServiceStatus.Idle, store.reception.CheckStatus());
        Assert.False(tea.hasEnable);
        Assert.False(tea.buildView!.lit);
        Assert.Null(tea.roleEntity);
        Assert.Equal(ShopServiceStatus.NoService, tea.reception.CheckStatus());
        Assert.Null(operation.GetFixedBuildEntity("NoSuchBuilding"));

        // Opening it through the economy opens it in the scene.
        g.game.host.RunInFrame(() => Assert.True(economy.EnableFixedBuild("TeaHouse").success));
        Assert.True(tea.hasEnable);
        Assert.True(tea.buildView.lit);
        Assert.NotNull(tea.roleEntity);

        // Every placed stall of the layout is a shop attached to the economy.
        var placed = economy.GetAllStalLEntityIds();
        // Both id lists are sorted, since their order is not part of the rule; a missing, extra or
        // doubled stall still breaks the equality.
        Assert.Equal(placed.OrderBy(x => x), operation.GetAllStallShopList().Select(s => s.entityId).OrderBy(x => x));
        Assert.All(operation.GetAllStallShopList(), s => Assert.True(((StallShopComponent)s.shopComponent).hasInit));

        // One exit on each of the map's four entrances, each with its trigger volume.
        Assert.Equal(4, operation.GetMarketExitList().Count);
        Assert.All(operation.GetMarketExitList(), e => Assert.NotNull(e.gameObject.GetComponent<Varkel.Engine.Physics.TriggerVolume>()));
    }

    [Fact]
    public void A_customer_queued_at_a_stall_is_served_its_price_goes_into_the_takings_and_the_takings_survive_a_restart()
    {
        // Both games use this folder, and the first is disposed before the second starts, so the
        // takings can only come back from storage. The test asks for no save itself.
        var folder = DataPaths.NewTemporaryDirectory("varkel-operation");
        uint id;
        uint takings;
        using (var g = new LayoutModeGame(folder))
        {
            var stall = PlaceStall(g);
            id = stall.entityId;
            var shop = stall.shopComponent!;
            Assert.True(shop.hasInit);
            var item = stall.data!.serviceItemDataList;
            // The price of each learned item at its present level, gathered before anyone pays.
            var prices = item.Select(i => stall.stallInfo!.GetServiceItemInfo(i.templateID!)!.GetServiceItemUpgradeInfo(i.level).price).ToList();
            var before = Economy(g).GetStallCoins(id);

            var a = Customer(g, "a");
            var b = Customer(g, "b");
            g.game.host.RunInFrame(() =>
            {
                // Both enter in one frame, and the order counts: a comes first and gets the shop's
                // attention, b waits in the queue.
                Assert.True(shop.reception.EnterShop(a));
                Assert.True(shop.reception.EnterShop(b));
            });
            Assert.Same(a, shop.customer);
            Assert.NotNull(shop.serviceItem);
            Assert.True(g.game.host.RunUntil(() => a.served == 1 && b.served == 1, 600), "the two customers were not served");
            Assert.Equal(["place", "start", "complete"], a.trace);
            Assert.Equal(0, shop.shopReception.customerCount);
            takings = Economy(g).GetStallCoins(id);
            var paid = takings - before;
            // Each customer may pick any learned item, the same one included, so the sum of any
            // two prices is accepted: prices 3 and 5 allow 6, 8 and 10.
            Assert.Contains(paid, prices.SelectMany(p => prices, (x, y) => x + y));
            // Without this, items priced at zero would pass the check above with nothing paid.
            Assert.True(paid > 0);
        }

        using var second = new LayoutModeGame(folder);
        Assert.Equal(takings, Economy(second).GetStallCoins(id));
        Assert.NotNull(Operation(second).GetStallShop(id));
    }

    [Fact]
    public void A_star_raised_with_fragments_raises_the_price_a_customer_pays_by_the_star_rows_buff()
    {
        using var g = new LayoutModeGame();
        var stall = PlaceStall(g);
        var shop = stall.shopComponent!;
        // With exactly one learned item there is no choice of service, so a single price can be
        // foretold.
        var learned = Assert.Single(stall.data!.serviceItemDataList);
        var basePrice = stall.stallInfo!.GetServiceItemInfo(learned.templateID!)!.GetServiceItemUpgradeInfo(learned.level).price;
        Assert.True(basePrice > 0);

        // Serves one customer and answers by how much the stall's takings grew. The amount is a
        // difference, so earlier customers do not disturb it.
        uint Serve(string name)
        {
            var before = Economy(g).GetStallCoins(stall.entityId);
            var customer = Customer(g, name);
            g.game.host.RunInFrame(() => Assert.True(shop.reception.EnterShop(customer)));
            Assert.True(g.game.host.RunUntil(() => customer.served == 1, 600), name + " was not served");
            return Economy(g).GetStallCoins(stall.entityId) - before;
        }

        Assert.Equal(basePrice, Serve("before"));

        // The fragments of stars 1 and 2 raise the stall to star 3, whose row carries "this stall's prices up 10 %".
        var info = stall.stallInfo;
        // The row of a star holds the pieces needed to leave it: row 1 pays for star 2 and row 2
        // for star 3. Both amounts are handed over at once and used up by the two raises below.
        g.repository.AddFragment(info.templateId, info.GetStarUpgradeInfo(1)!.upgradePieces + info.GetStarUpgradeInfo(2)!.upgradePieces);
        var actions = g.game.run.Resolve<Varkel.Game.Actions.IActionRunner>()!;
        g.game.host.RunInFrame(() =>
        {
            Assert.True(actions.Run(new Varkel.Game.Actions.RaiseStar(stall.entityId)).success);
            Assert.True(actions.Run(new Varkel.Game.Actions.RaiseStar(stall.entityId)).success);
        });
        var row = info.GetStarUpgradeInfo(3)!;
        // Checks the table row itself, so a changed buff fails here and not as a puzzling price
        // below.
        Assert.Contains(row.buffs, b => b.buffId == "SelfPriceUp" && b.desc == "本摊位服务价格提升10%");
        // Halves round away from zero: a base price of 15 gives 16.5 and so 17, where Math.Round's
        // default would give 16.
        Assert.Equal((uint)Math.Round(basePrice * 1.1, MidpointRounding.AwayFromZero), Serve("after"));
    }

    /// <summary>
    /// Follows one service through a pause, double speed, normal speed, the layout mode and finally
    /// the removal of its stall, reading remainingServiceTime after each step.
    /// </summary>
    [Fact]
    public void The_layout_mode_freezes_a_service_game_time_drives_it_and_a_removed_stall_cancels_it()
    {
        using var g = new LayoutModeGame();
        var stall = PlaceStall(g);
        var shop = stall.shopComponent!;
        var a = Customer(g, "a");
        g.game.host.RunInFrame(() => Assert.True(shop.reception.EnterShop(a)));
        var full = shop.remainingServiceTime;
        // The frames at double and normal speed use up 3 × 2 + 3 × 1 = 9 frame lengths, 0.3
        // seconds at 30 frames a second, so the service must be longer than that to be still
        // running afterwards.
        Assert.True(full > 0.5f, "the service is too short to watch: " + full);

        // Paused game time and the layout mode both hold the service clock.
        g.game.host.Time.timeScale = 0f;
        g.game.host.RunFrames(10);
        Assert.Equal(full, shop.remainingServiceTime);
        g.game.host.Time.timeScale = 2f;
        g.game.host.RunFrames(3);
        var fast = full - shop.remainingServiceTime;
        g.game.host.Time.timeScale = 1f;
        g.game.host.RunFrames(3);
        // What is left of the total drop once the fast part is taken off: from 5 to 4.8 and then
        // 4.7, fast is 0.2 and normal 0.1. The check below compares to two decimals because the
        // times are floats.
        var normal = full - fast - shop.remainingServiceTime;
        Assert.Equal(fast, normal * 2, 2);

        var mode = g.control.EnterLayoutMode();
        Assert.True(shop.isStop);
        var held = shop.remainingServiceTime;
        // The time scale is back at 1 here, so only the layout mode can be holding the clock.
        g.game.host.RunFrames(30);
        Assert.Equal(held, shop.remainingServiceTime);
        Assert.True(g.control.ExitLayoutMode(true).success);
        Assert.False(shop.isStop);

        // Taken off the map in the middle of the service: nothing is paid and nobody is told.
        var coins = Economy(g).GetStallCoins(stall.entityId);
        mode = g.control.EnterLayoutMode();
        Assert.True(mode.RemoveBuildEntity(stall.entityId).success);
        g.game.host.RunFrames(2);
        Assert.Null(shop.customer);
        Assert.False(shop.hasEnable);
        Assert.Equal(0, a.served);
        Assert.True(g.control.ExitLayoutMode(true).success);
        Assert.Null(Operation(g).GetStallShop(stall.entityId));
        // The takings are kept by entity id in the economy, so they can still be read when the
        // shop is gone from the scene.
        Assert.Equal(coins, Economy(g).GetStallCoins(stall.entityId));
    }

    [Fact]
    public void A_fixed_building_pays_its_service_straight_into_the_purse()
    {
        using var g = new LayoutModeGame();
        var economy = Economy(g);
        var store = (MarketFixedBuildEntity)Operation(g).GetFixedBuildEntity("ConvenienceStore")!;
        // What the building pays depends on the market level, so the level is raised to 2 before
        // the purse is read.
        g.game.host.RunInFrame(() =>
        {
            economy.UpgradeMarketLevel();
            economy.UpgradeMarketLevel();
        });
        var purse = g.repository.GetSumCoin();
        var a = Customer(g, "a");
        g.game.host.RunInFrame(() => Assert.True(store.reception.EnterShop(a)));
        Assert.Same(a, store.customer);
        Assert.True(g.game.host.RunUntil(() => a.served == 1, 300), "the customer was not served");

        // Two seconds of service at level 2 with a coefficient of 2.
        Assert.Equal(purse + 4, g.repository.GetSumCoin());
        // The payment has not also been added to coins waiting in the building.
        Assert.Equal(0u, economy.GetFixedBuildCoins("ConvenienceStore"));

        // A reset cancels the running service: the customer is cleared, nothing is paid.
        var b = Customer(g, "b");
        g.game.host.RunInFrame(() => Assert.True(store.reception.EnterShop(b)));
        Assert.Same(b, store.customer);
        g.game.host.RunInFrame(store.ResetService);
        Assert.Null(store.customer);
        // Ninety frames are longer than the two-second service, so one that had survived the reset
        // would have paid by now.
        g.game.host.RunFrames(90);
        Assert.Equal(0, b.served);
        Assert.Equal(purse + 4, g.repository.GetSumCoin());

        // Initialised again, the building serves through its new reception only; a customer held by the old one chooses again.
        var c = Customer(g, "c");
        g.game.host.RunInFrame(() => Assert.True(store.reception.EnterShop(c)));
        // Kept before Init replaces it, so that the old reception can be tried afterwards.
        var old = store.shopReception;
        g.game.host.RunInFrame(() => store.Init(store.info!, store.data));
        Assert.NotSame(old, store.shopReception);
        Assert.Equal(ShopServiceStatus.NoService, old.CheckStatus());
        Assert.Contains("reset", c.trace);
        Assert.Null(store.customer);
        var d = Customer(g, "d");
        // The refusal must leave d free, as the same customer enters the new reception next.
        g.game.host.RunInFrame(() => Assert.False(old.EnterShop(d)));
        g.game.host.RunInFrame(() => Assert.True(store.reception.EnterShop(d)));
        Assert.True(g.game.host.RunUntil(() => d.served == 1, 300), "the new reception does not serve");
        Assert.Equal(0, c.served);
    }

    /// <summary>
    /// Compares two services that differ only in when within the frame they begin. If the clock
    /// also ran in the starting frame, the early one would end a frame sooner, say 59 frames
    /// instead of 60.
    /// </summary>
    [Fact]
    public void A_service_counts_its_time_from_the_frame_after_it_began_however_early_in_its_frame_it_began()
    {
        using var g = new LayoutModeGame();
        var store = (MarketFixedBuildEntity)Operation(g).GetFixedBuildEntity("ConvenienceStore")!;

        // Frames from the frame the service began to the frame it completed.
        int Frames(string name, bool beforeTheUpdates)
        {
            var customer = Customer(g, name);
            long began = -1;
            long done = -1;
            async Task EnterEarly()
            {
                // Resumes in the following frame. The wait does not distort the count, because
                // began is only set in Enter.
                await g.game.host.NextFrame();
                Enter();
            }

            void Enter()
            {
                Assert.True(store.reception.EnterShop(customer));
                began = g.game.host.Time.frameCount;
            }

            g.game.host.RunInFrame(() =>
            {
                if (beforeTheUpdates)
                {
                    // Not awaited: the entry happens in the next frame, which the RunUntil below
                    // runs.
                    _ = EnterEarly();
                }
                else
                {
                    Enter();
                }
            });
            // The condition stores the frame number itself, so done is the frame in which the
            // customer was first seen served; until then it stays -1 and the wait goes on.
            Assert.True(g.game.host.RunUntil(() => (done = customer.served == 1 ? g.game.host.Time.frameCount : -1) >= 0, 300), name + " was not served");
            return (int)(done - began);
        }

        // The first customer is served before the second call starts, so both find the shop free.
        // Only equality is asked for, which keeps the test independent of the service's length.
        var between = Frames("a", beforeTheUpdates: false);
        Assert.Equal(between, Frames("b", beforeTheUpdates: true));
    }

    /// <summary>
    /// Calls EnableShop and DisableShop twice each and counts the status events, so a repeated call
    /// must pass without a second event.
    /// </summary>
    [Fact]
    public void A_fixed_building_opens_and_closes_once_each_and_closing_it_forgets_its_customers_unpaid()
    {
        using var g = new LayoutModeGame();
        var economy = Economy(g);
        g.game.host.RunInFrame(economy.UpgradeMarketLevel);
        var tea = Operation(g).GetFixedBuildEntity("TeaHouse")!;
        var events = 0;
        // Counts openings and closings together, hence one event after the opening and two after
        // the closing.
        tea.onChangeShopStatusEvent += _ => events++;
        g.game.host.RunInFrame(() =>
        {
            tea.EnableShop();
            tea.EnableShop();
        });
        Assert.True(tea.hasEnable);
        Assert.Equal(1, events);
        Assert.Same(((MarketFixedBuildEntity)tea).gameObject, tea.transform.gameObject);

        var purse = g.repository.GetSumCoin();
        var a = Customer(g, "a");
        var b = Customer(g, "b");
        g.game.host.RunInFrame(() =>
        {
            Assert.True(tea.reception.EnterShop(a));
            Assert.True(tea.reception.EnterShop(b));
        });
        // Lets the service of a get under way while b waits, so closing has both a running and a
        // queued customer to clear.
        g.game.host.RunFrames(5);
        g.game.host.RunInFrame(() =>
        {
            tea.DisableShop();
            tea.DisableShop();
        });
        Assert.False(tea.hasEnable);
        Assert.Equal(2, events);
        Assert.Null(tea.reception.focusCustomer);
        Assert.Equal(ShopServiceStatus.NoService, tea.reception.CheckStatus());
        // Gives a service that had outlived the closing time to finish and pay, which the two
        // checks below would show.
        g.game.host.RunFrames(120);
        Assert.Equal(0, a.served + b.served);
        Assert.Equal(purse, g.repository.GetSumCoin());
    }

    /// <summary>
    /// With no learned item there is no service time and no price. The wait for b is counted in
    /// frames at 30 a second, from the reception's wait limit plus two seconds to spare.
    /// </summary>
    [Fact]
    public void A_stall_that_has_learned_nothing_serves_at_once_for_nothing_and_a_served_customer_that_stays_is_let_out()
    {
        using var g = new LayoutModeGame();
        var stall = PlaceStall(g);
        var shop = stall.shopComponent!;
        // Emptied only after placing, because PlaceStall picks a stall that has learned something.
        stall.data!.serviceItemDataList.Clear();
        var coins = Economy(g).GetStallCoins(stall.entityId);
        var a = Customer(g, "a");
        a.staysWhenServed = true;
        var b = Customer(g, "b");
        // Started after the stall is placed, so the captured messages come from serving alone.
        using var log = LogCapture.Start();
        g.game.host.RunInFrame(() =>
        {
            Assert.True(shop.reception.EnterShop(a));
            Assert.True(shop.reception.EnterShop(b));
        });
        // No further frame has run since a entered, so it was served on entering, while b is held
        // back because a has not left.
        Assert.Equal(1, a.served);
        Assert.Equal(0, b.served);
        // One message only: the missing item is logged when a customer's turn comes, and b's has
        // not come yet.
        Assert.Equal(["[StallShopComponent] GetServiceItemData: not service item data. stall-(" + stall.templateId + ")"], log.Messages(LogLevel.Log));

        // The served customer never leaves: after the wait limit it is let out and the next is served.
        Assert.True(g.game.host.RunUntil(() => b.served == 1, (int)((NotQueueShopReception.DEFAULT_FOCUS_WAIT_LIMIT + 2) * 30)), "the next customer was held for good");
        Assert.Equal(coins, Economy(g).GetStallCoins(stall.entityId));
        // Neither customer is left in the reception, not even a, which does not leave by itself.
        Assert.Equal(0, shop.shopReception.customerCount);
    }
}
