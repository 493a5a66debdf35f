/*
 * Runs the real game through CustomerGame, which has already placed one stall, and follows the
 * crowd from the walk to a shop through service and payment to the exit. Each test owns its game
 * and waits with RunUntil for a situation to arise, then asserts on it or disturbs it and waits
 * again. Disturbances come from the layout mode, from CutOff, which turns navigation cells into
 * walls, and from WalledIn, which wraps the economy and hides one stall from the passable list.
 * Distances are measured on the ground plane by Flat, and Snapshot turns the crowd into text so
 * that two moments can be compared.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Varkel.Engine.Logging;
using Varkel.Engine.Navigation;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Services.Util;

namespace Varkel.Game.Tests.Entities;

/// <summary>The crowd in the real game: customers walk in, are served, pay, and leave by the gates.</summary>
public sealed class CustomerTests
{
    [Fact]
    public void A_customer_walks_to_a_new_stall_is_served_its_item_and_the_price_goes_into_the_takings()
    {
        using var g = new CustomerGame();
        var shop = g.stall.shopComponent!;
        // Exactly one learned item means there is only one price a customer can pay here, so the
        // expected amount is known beforehand.
        var learned = Assert.Single(g.stall.data!.serviceItemDataList);
        var price = g.stall.stallInfo!.GetServiceItemInfo(learned.templateID!)!.GetServiceItemUpgradeInfo(learned.level).price;
        var before = g.operationMgr.GetStallCoins(g.stall.entityId);
        var served = new List<uint>();
        shop.onServiceCompleteEvent += (_, paid) => served.Add(paid);
        var sawWork = false;
        var sawAtDoor = false;
        var door = g.stall.view!.queueArea!.position;

        // The condition is also the probe. Work and admission at the door are passing states that
        // may be over when the payment arrives, so each is latched with |= at every check instead
        // of being asserted at the end.
        Assert.True(g.RunUntil(() =>
        {
            sawWork |= shop.customer != null && g.stall.masterView?.manAnimation?.currentState == ManAnimation.WorkState;
            // GoToServicePos within 2.5 units of the door shows a customer that has been let in
            // but has not yet walked on to its service place.
            sawAtDoor |= g.crowd.Any(c => c.statue == CustomerBehaviourStatue.GoToServicePos && Flat(c.transform.position - door) < 2.5f);
            return served.Count > 0;
        }, 60), "nobody was served within a minute");

        Assert.Equal(price, served[0]);
        // The wait ends with the first completed service, so the takings must have grown by one
        // price, the same amount the event reported.
        Assert.Equal(before + price, g.operationMgr.GetStallCoins(g.stall.entityId));
        Assert.True(sawAtDoor, "nobody was admitted at the stall's door");
        Assert.True(sawWork, "the keeper did not work while serving");

        // The keeper hands the item over before standing idle; customers wave goodbye as they set off for a gate.
        var keeper = g.stall.masterView!.manAnimation!;
        Assert.True(g.RunUntil(() => keeper.currentState == ManAnimation.ServiceCompleteState, 0.5), "the keeper did not hand the item over");
        // The limits differ because the hand-over follows directly on the service, within half a
        // second, while a goodbye has to wait until some customer is done with its visits.
        Assert.True(g.RunUntil(() => g.customers.customers.OfType<CustomerEntity>().Any(c => c.entityView?.manAnimation?.currentState == ManAnimation.ByeState), 180), "nobody waved goodbye");
    }

    [Fact]
    public void Customers_leave_once_each_by_a_gate_the_count_stays_under_the_cap_and_no_one_holds_a_place_when_gone()
    {
        using var g = new CustomerGame();
        var exits = g.operation.GetMarketExitList().Select(e => e.position).ToList();
        var reception = g.stall.shopComponent!.shopReception;
        var left = new List<ICustomerEntity>();
        var leftAway = new List<string>();
        // The position is read inside the handler because the customer's object is destroyed by
        // the end of the test. Misplaced exits are collected as text and asserted later, so a
        // failure lists all of them with their coordinates.
        g.customers.onCustomerExitEvent += c =>
        {
            left.Add(c);
            var at = c.sceneObject.transform.position;
            // The nearest exit counts, whichever it is, with half a unit of slack on top of the
            // reach at which a customer is taken to be at a door.
            if (exits.Min(e => Flat(e - at)) > CustomerAIComponent.DOOR_REACH + 0.5f)
            {
                leftAway.Add($"{c.sceneObject.name} at {at}");
            }
        };
        var reachedCap = false;
        var freedAfterCap = false;
        var broken = new List<string>();

        // 300 * 30 is 9000 frames, or 300 seconds at 30 frames a second. They are stepped singly
        // so that a count that is wrong for just one frame is still caught.
        for (var frame = 0; frame < 300 * 30; frame++)
        {
            g.game.host.RunFrames(1);
            var count = g.customers.customerCount;
            // Two rules are checked together: the count may equal the cap but not pass it, and it
            // must agree with the number of live customers.
            if (count > g.customers.customerCountMax || count != g.customers.customers.Count)
            {
                broken.Add($"frame {frame}: {count} of {g.customers.customerCountMax}, {g.customers.customers.Count} live");
            }

            // A place still recorded for a customer outside the live list would be blocked for
            // later arrivals.
            foreach (var record in reception.customerDict.Values)
            {
                if (!g.customers.customers.Contains(record.customer))
                {
                    broken.Add($"frame {frame}: a customer that left holds place {record.idx}");
                }
            }

            reachedCap |= count == g.customers.customerCountMax;
            // Evaluated after reachedCap. On the frame that first fills the market the count
            // equals the cap, so this stays false until a later frame has room again.
            freedAfterCap |= reachedCap && count < g.customers.customerCountMax;
        }

        Assert.Empty(broken);
        Assert.True(left.Count >= 5, $"only {left.Count} customers left in 300 s");
        // A customer reported twice by the exit event would make the distinct count smaller than
        // the list.
        Assert.Equal(left.Count, left.Distinct().Count());
        Assert.Empty(leftAway);
        Assert.True(reachedCap && freedAfterCap, "the crowd never filled the market and made room again");
        Assert.All(left, c => Assert.True(c.sceneObject.IsDestroyed));
    }

    [Fact]
    public void The_layout_mode_freezes_the_crowd_and_the_service_and_leaving_it_resumes_them_where_they_were()
    {
        using var g = new CustomerGame();
        var shop = g.stall.shopComponent!;
        // Waits for a service in progress and a walking customer at the same moment, otherwise the
        // freeze could pass with nothing there to freeze.
        Assert.True(g.RunUntil(() => shop.customer != null && g.crowd.Any(c => c.statue == CustomerBehaviourStatue.GoToShop), 60), "no service while others walk");

        g.layoutGame.control.EnterLayoutMode();
        var frozen = Snapshot(g);
        var serviceLeft = shop.remainingServiceTime;
        var count = g.customers.customerCount;
        g.RunSeconds(5);

        // The text holds name, state and position of each customer in crowd order, so one customer
        // that moved, changed state, came or went during the five seconds breaks the equality.
        Assert.Equal(frozen, Snapshot(g));
        Assert.Equal(serviceLeft, shop.remainingServiceTime);
        Assert.Equal(count, g.customers.customerCount);
        Assert.All(g.crowd, c =>
        {
            Assert.Equal(0f, c.customerEntity.entityView!.manAnimation!.animator!.speed);
            // Only the walking states must have a stopped agent; the animator speed of zero is
            // required of everyone.
            if (c.statue is CustomerBehaviourStatue.GoToShop or CustomerBehaviourStatue.GoToServicePos or CustomerBehaviourStatue.ExitMarket)
            {
                Assert.True(c.navAgent.isStopped);
            }
        });

        Assert.True(g.layoutGame.control.ExitLayoutMode(false).success);
        // Compares names and states without positions: leaving the mode must not send anyone back
        // to choosing or drop them from the crowd.
        Assert.Equal(States(frozen), States(Snapshot(g)));
        g.RunSeconds(1);
        // A service with less than a second left may finish during this second, so an empty shop
        // also counts as having gone on.
        Assert.True(shop.remainingServiceTime < serviceLeft || shop.customer == null, "the service did not go on");
        Assert.Contains(g.crowd, c => c.navAgent.velocity.LengthSquared() > 0.1f);
    }

    [Fact]
    public void Moving_a_stall_abandons_its_service_unpaid_and_its_customers_choose_again_then_are_served_at_its_new_place()
    {
        using var g = new CustomerGame();
        var shop = g.stall.shopComponent!;
        Assert.True(g.RunUntil(() => shop.customer != null, 60), "no service within a minute");
        var coins = g.operationMgr.GetStallCoins(g.stall.entityId);
        var served = shop.customer!;
        // Copied to a list before the move, since the stall's set of customers changes when they
        // are sent away.
        var bound = g.aiCenter.GetStallCustomers(g.stall.entityId).ToList();

        var mode = g.layoutGame.control.EnterLayoutMode();
        Assert.True(mode.TryFocusBuildEntity(g.stall.entityId));
        var cell = g.layoutGame.FreeCell(g.stall.entityId, g.stall.LayoutPos() + new Varkel.Engine.Mathematics.Vector2Int(8, 0));
        Assert.True(mode.MoveFocusBuildEntity(MarketLayoutUtil.LayoutPos2LocalPosition(cell)).success);
        Assert.True(mode.UnfocusBuildEntity(true).success);
        Assert.True(g.layoutGame.control.ExitLayoutMode(true).success);

        Assert.Null(shop.customer);
        Assert.Equal(0, shop.shopReception.customerCount);
        // The service was under way but not complete, so nothing may be added to the takings for
        // it.
        Assert.Equal(coins, g.operationMgr.GetStallCoins(g.stall.entityId));
        Assert.All(bound.OfType<CustomerEntity>().Select(c => c.aiCompoent), c =>
            Assert.True(c.statue is CustomerBehaviourStatue.GoToShop or CustomerBehaviourStatue.ExitMarket, $"{c.gameObject.name} is {c.statue}"));
        // Confirms that the interrupted customer was among those bound to the stall, so the state
        // check above covers it as well.
        Assert.Contains(served, bound);

        // Read after the move, so these are the service positions at the new place.
        var places = shop.shopReception.servicePosArr.Select(p => p.position).ToList();
        Vector3? servedAt = null;
        // The ??= keeps the position of the first completed service, and the null-conditional
        // access leaves the value empty if no customer is set when the event fires.
        shop.onServiceCompleteEvent += (_, _) => servedAt ??= shop.customer?.sceneObject.transform.position;
        // Waiting on the takings rather than on the event proves that the stall earns again after
        // its move.
        Assert.True(g.RunUntil(() => g.operationMgr.GetStallCoins(g.stall.entityId) > coins, 60), "nobody was served at the new place");
        Assert.Contains(places, p => Flat(p - servedAt!.Value) < 0.01f);
    }

    [Fact]
    public void Customers_of_a_stall_that_another_build_walled_in_choose_again_when_the_layout_mode_ends()
    {
        using var g = new CustomerGame();
        var shop = g.stall.shopComponent!;
        Assert.True(g.RunUntil(() => shop.shopReception.customerCount > 0, 60), "nobody came in within a minute");
        var bound = g.aiCenter.GetStallCustomers(g.stall.entityId).OfType<CustomerEntity>().Select(c => c.aiCompoent).ToList();
        Assert.NotEmpty(bound);

        // Another build's edit leaves this stall's doors without a road; its own id is not among the changed ones.
        var walled = new WalledIn(g.operationMgr, g.stall.entityId);
        var context = g.game.run.mainScene!.context;
        // InitDP runs again with the same collaborators except the economy, which is replaced by
        // the wrapper. From here on the centre asks WalledIn which stalls can be reached, and
        // nothing else in the game is changed.
        g.game.host.RunInFrame(() => g.aiCenter.InitDP(g.operation, walled, g.layoutGame.control, g.layoutGame.repository, context.Resolve<IRandomSource>()));
        // Entering and leaving without an edit is enough: ending the mode must make the centre
        // look at the passable stalls again, although no changed build points to this one.
        g.layoutGame.control.EnterLayoutMode();
        Assert.True(g.layoutGame.control.ExitLayoutMode(false).success);

        Assert.Equal(0, shop.shopReception.customerCount);
        Assert.Null(shop.customer);
        Assert.Empty(g.aiCenter.GetStallCustomers(g.stall.entityId));
        Assert.DoesNotContain(g.stall, g.aiCenter.GetAllPassStallEntities());
        // Customers may have left the market and been destroyed in the meantime; those still here
        // must have another goal than this stall.
        Assert.All(bound.Where(c => !c.objectDestroyed), c =>
        {
            Assert.NotSame(g.stall, c.stallEntity);
            Assert.True(c.statue is CustomerBehaviourStatue.GoToShop or CustomerBehaviourStatue.ExitMarket, $"{c.gameObject.name} is {c.statue}");
        });
    }

    [Fact]
    public void A_customer_whose_way_is_cut_off_chooses_again_without_using_a_visit_and_one_with_every_exit_cut_off_is_removed()
    {
        using var g = new CustomerGame();
        var door = g.stall.view!.queueArea!.position;
        CustomerAIComponent? walker = null;
        // The lambda assigns walker as it searches, so the customer that ends the wait is the one
        // tested. Its path must be ready and more than 12 units must remain, so the wall goes up
        // while it is still well short of the door.
        Assert.True(g.RunUntil(() => (walker = g.crowd.FirstOrDefault(c => c.statue == CustomerBehaviourStatue.GoToShop && c.shopIsStall && !c.navAgent.pathPending && Flat(c.transform.position - door) > 12f)) != null, 60), "nobody walked to the stall");
        var visits = walker!.remainderBehaviourCount;

        // The stall's door row and the road before it become walls: the customer's route ends far short.
        var grid = NavigationWorld.Of(g.game.host).grid;
        // A radius of 2 blocks the door's cell and two cells on each side, a square of 5 by 5
        // cells.
        CutOff(grid, door, 2);
        g.game.host.RunFrames(3);
        Assert.False(ReferenceEquals(walker.stallEntity, g.stall), "the customer still walks to the cut-off stall");
        // Being turned away by a blocked road is not a visit, so the number of visits left must be
        // what it was before the wall.
        Assert.Equal(visits, walker.remainderBehaviourCount);

        foreach (var exit in g.operation.GetMarketExitList())
        {
            CutOff(grid, exit.position, 2);
        }

        var leaving = new List<CustomerAIComponent>();
        // Destroyed customers can drop out of the crowd, so everyone seen leaving is remembered in
        // a list of its own, once each. The wait ends when at least one has been seen and all
        // those seen are destroyed.
        Assert.True(g.RunUntil(() =>
        {
            leaving.AddRange(g.crowd.Where(c => c.statue == CustomerBehaviourStatue.ExitMarket && !leaving.Contains(c)));
            return leaving.Count > 0 && leaving.All(c => c.objectDestroyed);
        }, 120), "a customer with no way out stayed");
        Assert.Equal(g.customers.customers.Count, g.customers.customerCount);
    }

    [Fact]
    public void A_customer_that_stands_at_the_end_of_its_walk_short_of_the_door_logs_where_it_stands_and_chooses_again_without_using_a_visit()
    {
        using var g = new CustomerGame();
        var door = g.stall.view!.queueArea!.position;
        CustomerAIComponent? walker = null;
        Assert.True(g.RunUntil(() => (walker = g.crowd.FirstOrDefault(c => c.statue == CustomerBehaviourStatue.GoToShop && ReferenceEquals(c.stallEntity, g.stall) && !c.navAgent.pathPending && Flat(c.transform.position - door) > 12f)) != null, 60), "nobody walked to the stall");
        var visits = walker!.remainderBehaviourCount;
        // Capture starts only after the wait, so messages logged while the crowd was walking do
        // not enter the single-line check below.
        using var log = LogCapture.Start();

        // Its walk ends where it stands, far from the door.
        g.game.host.RunInFrame(() => walker.navAgent.SetDestination(walker.transform.position));
        Assert.True(g.RunUntil(() => log.Messages(LogLevel.Error).Any(), 2), "the stuck customer logged nothing");

        var line = Assert.Single(log.Messages(LogLevel.Error));
        // Exactly two decimals are required, with a dot: -3.50 matches, while -3.5 and -3,50 do
        // not. A vector is three of these separated by comma and space.
        const string number = @"-?\d+\.\d\d";
        const string vector = number + ", " + number + ", " + number;
        Assert.Matches(
            "^" + Regex.Escape("[CustomerAIComponent] Update: Go To Shop Door, not enter shop. ShopIsStall(True), templateId-(" + g.stall.templateId + "), targetPos-(") + vector + @"\), curPos-\(" + vector + @"\)$",
            line);
        Assert.Equal(visits, walker.remainderBehaviourCount);
        Assert.False(ReferenceEquals(walker.stallEntity, g.stall), "the customer still heads for the same stall");
    }

    [Fact]
    public void A_customer_whose_buy_animation_never_reports_back_still_leaves_the_shop_and_its_place()
    {
        using var g = new CustomerGame();
        var shop = g.stall.shopComponent!;
        CustomerAIComponent? buyer = null;
        // Shopping is the state in which the customer waits on its own animation, so the animator
        // has to be stopped while it lasts.
        Assert.True(g.RunUntil(() => (buyer = g.crowd.FirstOrDefault(c => c.statue == CustomerBehaviourStatue.Shopping && c.shopIsStall)) != null, 60), "nobody was served");

        // Its animator stops: no state is entered again, so no idle notification ever comes.
        buyer!.customerEntity.entityView!.manAnimation!.animator!.enabled = false;
        // With no notification to end it, the state has to end by another route; 30 seconds is the
        // limit for that.
        Assert.True(g.RunUntil(() => buyer.statue != CustomerBehaviourStatue.Shopping, 30), "the customer stays in the shop");
        Assert.False(shop.shopReception.Contains(buyer.customerEntity));
        // The animator stays disabled, yet the animation must report idle, so the customer does
        // not carry the buying state into its next walk.
        Assert.Equal(ManAnimation.IdleStatus, buyer.customerEntity.entityView.manAnimation.currentState);
    }

    [Fact]
    public void Customers_wear_the_look_of_their_role_view_as_keepers_do_and_a_childs_look_stands_shorter()
    {
        using var g = new CustomerGame();
        var looks = g.game.run.mainScene!.context.Resolve<IViewLookConfigure>();
        var seen = new Dictionary<string, MarketPersonView>();
        // The result is not asserted, because the check that follows reports which roles came.
        // TryAdd keeps the first customer seen for each role, and the wait ends early once three
        // roles, one with a look lower than 1.5, are present.
        g.RunUntil(() =>
        {
            foreach (var c in g.customers.customers.OfType<CustomerEntity>())
            {
                seen.TryAdd(c.entityView!.roleTemplateId, c.personView!);
            }

            return seen.Keys.Any(k => looks.GetLook("man." + k + ".view")!.size[1] < 1.5f) && seen.Count >= 3;
        }, 120);

        Assert.True(seen.Count >= 3, $"too few customers came: {string.Join(", ", seen.Keys)}");
        foreach (var (role, person) in seen)
        {
            var look = looks.GetLook("man." + role + ".view")!;
            Assert.Equal((look.colour, look.accent), (person.clothes, person.trousers));
            var child = look.size[1] < MarketSceneView.AdultLookHeight;
            // A look lower than AdultLookHeight must stand below 0.8 and any other above 0.9. The
            // gap between the limits keeps a scale such as 0.85 from passing as either.
            Assert.True(child ? person.scale < 0.8f : person.scale > 0.9f, $"{role} stands {person.scale} for a look {look.size[1]} high");
        }
    }

    [Fact]
    public void A_seeded_run_repeats_exactly()
    {
        // Plays a fresh game for 12 * 5 = 60 seconds and writes one line per sample with the
        // takings and each customer's name, state, visits left and ground position to three
        // decimals. A drift in any random choice or step shows up as different text.
        string Trace()
        {
            using var g = new CustomerGame();
            var lines = new List<string>();
            for (var i = 0; i < 12; i++)
            {
                g.RunSeconds(5);
                lines.Add(g.operationMgr.GetStallCoins(g.stall.entityId) + ":" + string.Join(";", g.crowd.Select(c => $"{c.gameObject.name} {c.statue} {c.remainderBehaviourCount} {c.transform.position.X:F3},{c.transform.position.Z:F3}")));
            }

            return string.Join("\n", lines);
        }

        var first = Trace();
        // Guards against two equal but empty runs: the trace must include someone being served.
        Assert.Contains("Shopping", first);
        Assert.Equal(first, Trace());
    }

    /// <summary>The real economy, except that one stall counts as walled in.</summary>
    private sealed class WalledIn(IMarketOperationManager real, uint stallId) : IMarketOperationManager
    {
        /// <summary>
        /// Refilled on each call and returned itself, so a caller that keeps the list sees it
        /// change with the next call.
        /// </summary>
        private readonly List<uint> passable = new();

        public uint buildLevel => real.buildLevel;

        public uint buildPoints => real.buildPoints;

        public uint foodPoints => real.foodPoints;

        public uint entertainmentPoints => real.entertainmentPoints;

        /// <summary>
        /// The accessors hand the subscriber straight to the real manager, so the wrapper raises
        /// nothing itself and a handler added through either object can be removed through the
        /// other. The other events work alike.
        /// </summary>
        public event Action? onUpgradeBuildLevelEvent
        {
            add => real.onUpgradeBuildLevelEvent += value;
            remove => real.onUpgradeBuildLevelEvent -= value;
        }

        public event Action? onStallChangeEvent
        {
            add => real.onStallChangeEvent += value;
            remove => real.onStallChangeEvent -= value;
        }

        public event Action<string>? onEnableFixedBuildEvent
        {
            add => real.onEnableFixedBuildEvent += value;
            remove => real.onEnableFixedBuildEvent -= value;
        }

        public event Action<uint>? onStallCoinsChangeEvent
        {
            add => real.onStallCoinsChangeEvent += value;
            remove => real.onStallCoinsChangeEvent -= value;
        }

        /// <summary>
        /// The one member that differs from the real manager: the chosen stall is filtered out here
        /// but is still listed among all stalls and keeps its coins.
        /// </summary>
        public IReadOnlyList<uint> GetAllPassableStallEntityIds()
        {
            passable.Clear();
            passable.AddRange(real.GetAllPassableStallEntityIds().Where(id => id != stallId));
            return passable;
        }

        public void Init() => real.Init();

        public MapFixedShopData? GetFixedBuildData(string templateId) => real.GetFixedBuildData(templateId);

        public ResultInfo EnableFixedBuild(string templateId) => real.EnableFixedBuild(templateId);

        public IReadOnlyList<uint> GetAllStalLEntityIds() => real.GetAllStalLEntityIds();

        public IReadOnlyList<string> GetAllEnableFixedBuildTemplateIds() => real.GetAllEnableFixedBuildTemplateIds();

        public void UpgradeMarketLevel() => real.UpgradeMarketLevel();

        public void AddStallCoins(uint entityId, uint coins) => real.AddStallCoins(entityId, coins);

        public uint GetStallCoins(uint entityId) => real.GetStallCoins(entityId);

        public void HarvestStallCoins(uint entityId) => real.HarvestStallCoins(entityId);

        public uint CollectStallCoins(uint entityId) => real.CollectStallCoins(entityId);

        public uint HarvestRemoveStallCoins() => real.HarvestRemoveStallCoins();

        public void AddFixedBuildCoins(string templateId) => real.AddFixedBuildCoins(templateId);

        public uint GetFixedBuildCoins(string tempalteId) => real.GetFixedBuildCoins(tempalteId);

        public void HarvestStallCoins(string tempalteId) => real.HarvestStallCoins(tempalteId);

        public uint GetOfflineIncomePerMin() => real.GetOfflineIncomePerMin();

        public bool IsFinishUpgradeMarketTarget() => real.IsFinishUpgradeMarketTarget();
    }

    /// <summary>Makes every cell within <paramref name="radius"/> cells of a point a wall.</summary>
    private static void CutOff(NavGrid grid, Vector3 at, int radius)
    {
        var walkable = new bool[grid.cellCount];
        grid.TryWorldToCell(at, out var cx, out var cy);
        for (var y = 0; y < grid.height; y++)
        {
            for (var x = 0; x < grid.width; x++)
            {
                // Cells are stored row by row: in a grid 10 wide, cell (3, 2) is at 3 + 10 * 2 =
                // 23. The old walkability is kept as a condition, so walls are only added and
                // repeated calls build on each other.
                walkable[x + (grid.width * y)] = grid.IsWalkable(x, y) && (Math.Abs(x - cx) > radius || Math.Abs(y - cy) > radius);
            }
        }

        grid.Rebuild(grid.width, grid.height, grid.cellSize, grid.origin, walkable);
    }

    /// <summary>
    /// Drops the height, so (3, 7, 4) has length 5. Doors, exits and customers may stand at
    /// different heights without affecting the distance.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// Formatting to text fixes the values at this moment; holding the components would compare
    /// them with themselves later.
    /// </summary>
    private static List<string> Snapshot(CustomerGame g) =>
        g.crowd.Select(c => $"{c.gameObject.name} {c.statue} {c.transform.position}").ToList();

    /// <summary>
    /// Keeps the first two fields split at spaces, the name and the state. This relies on customer
    /// names without spaces, since a space in a name would push the state out of the result.
    /// </summary>
    private static List<string> States(List<string> snapshot) => snapshot.Select(s => string.Join(' ', s.Split(' ').Take(2))).ToList();
}
