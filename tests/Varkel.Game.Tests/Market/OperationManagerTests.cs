/*
 * Covers how a running market opens its fixed buildings, scores its stalls and adornments, climbs
 * levels and pays out coins, also for time away. The manager tests build an OperationWorld, which
 * ties the operation manager to a repository, a layout and a save, then act on it and compare
 * getters, events and save counts. MarketWith and FixedShop supply a market where a test needs its
 * own buildings or level rows. Level targets and offline income are checked first as static rules
 * with plain numbers, then through the manager with scores and rates it works out itself.
 */
using Varkel.Engine.Logging;
using Varkel.Game.Actions;
using Varkel.Game.Configure;
using Varkel.Game.Market;

namespace Varkel.Game.Tests.Market;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others in it.
/// </summary>
[Collection(Account.AccountHostCollection.Name)]
public class OperationManagerTests
{
    /// <summary>
    /// Takes the market of a throwaway world and replaces its fixed shops and level rows, leaving
    /// the rest as the world set it. With no levels given, params passes an empty array, not null.
    /// </summary>
    private static MarketInfo MarketWith(MapFixedBuildInfo[] fixedShops, params MarketLevelInfo[] levels)
    {
        var market = new OperationWorld().market;
        market.fixedShopArr = fixedShops;
        market.levelInfoArr = levels;
        return market;
    }

    /// <summary>
    /// The auto flag decides whether Init opens the building by itself; the coefficient is
    /// multiplied by the market level to give its pay.
    /// </summary>
    private static MapFixedBuildInfo FixedShop(string id, bool auto, float coefficient = 1.5f) => new()
    {
        tempalteId = id,
        levelPriceCoefficient = coefficient,
        enableCondition = new MapFixedBuildInfo.EnableConditionInfo { autoEnable = auto },
    };

    [Fact]
    public void A_first_start_creates_the_record_and_opens_the_automatic_fixed_buildings_in_order()
    {
        var market = MarketWith([FixedShop("fountain", true), FixedShop("stage", false), FixedShop("gate", true)]);
        // Init is left to the test so that the listener is attached, and the missing record seen,
        // before it runs.
        var world = new OperationWorld(market: market, init: false);
        var opened = new List<string>();
        world.operation.onEnableFixedBuildEvent += opened.Add;
        Assert.Null(world.save.playerSave!.mapOperationData);

        world.operation.Init();

        var record = world.save.playerSave!.mapOperationData!;
        Assert.Equal(0u, world.operation.buildLevel);
        // "stage" is not automatic, so Init passes over it; the others keep the order of the
        // market's array.
        Assert.Equal(["fountain", "gate"], opened);
        Assert.Equal(["fountain", "gate"], world.operation.GetAllEnableFixedBuildTemplateIds());
        Assert.Equal(["fountain", "gate"], record.fixedShopDataList.Select(s => s.fixedShopId));
        Assert.Null(world.operation.GetFixedBuildData("stage"));
        Assert.True(world.save.dirtyCount > 0);

        using var log = LogCapture.Start();
        // Opening twice is refused without a second event. The returned text and the logged
        // warning are compared word for word.
        var again = world.operation.EnableFixedBuild("gate");
        Assert.Equal((false, "该建筑已经开启."), (again.success, again.errorMsg));
        Assert.Contains("[MarketOperationManager] EnableFixedShop: fixed shop already enable. tempalteId-(gate)", log.Messages(LogLevel.Warning));

        // autoEnable matters to Init; a direct call opens the building anyway and puts it at the
        // end of the list.
        Assert.True(world.operation.EnableFixedBuild("stage").success);
        Assert.Equal(["fountain", "gate", "stage"], opened);
    }

    [Fact]
    public void A_restart_keeps_the_level_and_the_open_buildings_without_opening_them_again()
    {
        var market = MarketWith([FixedShop("fountain", true)]);
        var first = new OperationWorld(market: market);
        // The market has no level rows, yet the level rises to 1: UpgradeMarketLevel does not
        // insist on a met target, so a caller that cares must ask IsFinishUpgradeMarketTarget
        // first.
        first.operation.UpgradeMarketLevel();
        // "extra" is not among the market's fixed shops, and its id is still recorded and returned
        // after the restart.
        first.operation.EnableFixedBuild("extra");
        first.save.Save();

        // Starts from the save as read back, so the record has to survive being written, not just
        // stay in memory.
        var second = new OperationWorld(playerSave: first.save.ReadBack(), market: market, init: false);
        var opened = new List<string>();
        second.operation.onEnableFixedBuildEvent += opened.Add;
        second.operation.Init();

        // Although "fountain" is automatic, Init raises no event for it, because the record
        // already holds it.
        Assert.Empty(opened);
        Assert.Equal(1u, second.operation.buildLevel);
        Assert.Equal(["fountain", "extra"], second.operation.GetAllEnableFixedBuildTemplateIds());
    }

    [Fact]
    public void A_walled_in_stall_is_placed_but_not_passable_until_its_door_is_freed()
    {
        var world = new OperationWorld();
        var changes = 0;
        world.operation.onStallChangeEvent += () => changes++;

        var open = world.PlaceStall("tea", 7, 2);
        // The lamps at (3, 5) and (5, 5) and the tree at (4, 6) stand round cell (4, 5), next to
        // this stall's position, and so cut it off. The lamp at (0, 0) stands well away from it.
        var walled = world.PlaceStall("noodle", 4, 4);
        world.PlaceAdornment("lamp", 3, 5);
        world.PlaceAdornment("lamp", 5, 5);
        var top = world.PlaceAdornment("tree", 4, 6);
        world.PlaceAdornment("lamp", 0, 0);

        Assert.Equal([open, walled], world.operation.GetAllStalLEntityIds());
        Assert.Equal([open], world.operation.GetAllPassableStallEntityIds());

        // Placing may already have raised the event, so the count restarts before the move.
        changes = 0;
        world.Move(top, 4, 8);
        // Moving an adornment counts as a stall change, because it can alter which stalls are
        // passable.
        Assert.Equal(1, changes);
        Assert.Equal([open, walled], world.operation.GetAllPassableStallEntityIds());

        world.Remove(open);
        Assert.Equal([walled], world.operation.GetAllStalLEntityIds());
        // One change for the move and one for the removal.
        Assert.Equal(2, changes);
    }

    /// <summary>
    /// A stall at star n adds the first n star rows, here 10, 20, 30, 40 and 50, and a lamp adds 5.
    /// The star is set straight on the stall data, so the score has to follow that data without
    /// being told of a change.
    /// </summary>
    [Fact]
    public void Build_points_count_the_stars_of_each_placed_stall_and_each_placed_adornment()
    {
        var world = new OperationWorld();
        var noodle = world.PlaceStall("noodle", 1, 1);
        var stall = world.repository.GetStallData(noodle)!;

        stall.star = 3;
        world.PlaceAdornment("lamp", 5, 5);
        world.PlaceAdornment("lamp", 6, 6);
        // Star 3 gives 10 + 20 + 30 = 60, and the two lamps bring it to 70.
        Assert.Equal(10u + 20 + 30 + 5 + 5, world.operation.buildPoints);

        // At star 0 no row counts, which leaves the two lamps.
        stall.star = 0;
        Assert.Equal(10u, world.operation.buildPoints);

        stall.star = 9; // past the star rows: every row once
        Assert.Equal(10u + 20 + 30 + 40 + 50 + 10, world.operation.buildPoints);

        world.repository.AddAdnornment("tree"); // owned, not placed
        Assert.Equal(160u, world.operation.buildPoints);
    }

    [Fact]
    public void Food_and_entertainment_points_sum_the_placed_stalls_of_each_class()
    {
        var world = new OperationWorld();
        world.PlaceStall("noodle", 1, 1);
        world.PlaceStall("tea", 3, 1);
        world.PlaceStall("wheel", 5, 1);
        world.repository.AddStall("darts"); // owned, not placed

        // Each stall learns its first item at level 1: 1 food point for a food stall, 2 entertainment points otherwise.
        Assert.Equal(2u, world.operation.foodPoints);
        // The wheel alone gives 2; counting the unplaced darts would have made it 4.
        Assert.Equal(2u, world.operation.entertainmentPoints);
        Assert.Equal(1u, world.repository.GetStallTotalPoints(world.repository.GetStallDataByTemplayeID("noodle")!.entityId));
    }

    /// <summary>
    /// The level picks the row to reach, level 0 the first one, and meeting a number exactly is
    /// enough. Build points must be met together with food or entertainment, and a level without a
    /// row is not met.
    /// </summary>
    [Theory]
    [InlineData(0u, 100u, 30u, 20u, true)] // build met, food short, entertainment met
    [InlineData(0u, 100u, 30u, 19u, false)] // both class scores short
    [InlineData(0u, 99u, 60u, 60u, false)] // build short
    [InlineData(0u, 100u, 40u, 0u, true)] // food met alone
    [InlineData(1u, 500u, 0u, 0u, true)] // second level row
    [InlineData(2u, 9999u, 9999u, 9999u, false)] // past the last level
    public void Level_target_needs_build_points_and_either_class_score(uint level, uint build, uint food, uint fun, bool met)
    {
        // The second row leaves both class scores at 0, so build points alone decide there.
        MarketLevelInfo[] levels =
        [
            new() { buildPoints = 100, foodPoints = 40, entertainmentPoints = 20 },
            new() { buildPoints = 500 },
        ];
        Assert.Equal(met, MarketOperationRules.IsTargetMet(levels, level, build, food, fun));
    }

    [Fact]
    public void The_manager_checks_its_own_scores_against_the_next_level()
    {
        // Food is set out of reach at 100, so the first target has to be met through
        // entertainment.
        var market = MarketWith([], new MarketLevelInfo { buildPoints = 10, foodPoints = 100, entertainmentPoints = 2 }, new MarketLevelInfo { buildPoints = 1000 });
        var world = new OperationWorld(market: market);
        Assert.False(world.operation.IsFinishUpgradeMarketTarget());

        world.PlaceStall("wheel", 1, 1); // 10 build points at star 1, 2 entertainment points, no food
        Assert.True(world.operation.IsFinishUpgradeMarketTarget());

        var levels = 0;
        world.operation.onUpgradeBuildLevelEvent += () => levels++;
        var writes = world.save.saveCount;
        world.operation.UpgradeMarketLevel();
        // One upgrade raises the level by one, fires the event once and writes the save once.
        Assert.Equal((1u, 1, writes + 1), (world.operation.buildLevel, levels, world.save.saveCount));
        // The target now comes from the second row, where 10 build points fall short of 1000.
        Assert.False(world.operation.IsFinishUpgradeMarketTarget());

        world.operation.UpgradeMarketLevel();
        // Level 2 is past the two rows, so there is no target left to meet.
        Assert.False(world.operation.IsFinishUpgradeMarketTarget());
    }

    [Fact]
    public void Offline_rate_is_twenty_five_per_owned_stall_and_ten_per_level()
    {
        var market = MarketWith([], new MarketLevelInfo(), new MarketLevelInfo(), new MarketLevelInfo());
        var world = new OperationWorld(market: market);
        foreach (var id in new[] { "noodle", "tea", "wheel", "darts" })
        {
            world.repository.AddStall(id);
        }

        world.PlaceStall("tea", 1, 1);
        // Four owned stalls times 25. Placing tea changes nothing, since ownership counts and tea
        // was already owned.
        Assert.Equal(100u, world.operation.GetOfflineIncomePerMin());
        world.operation.UpgradeMarketLevel();
        world.operation.UpgradeMarketLevel();
        // Two levels add 2 * 10 to the 100.
        Assert.Equal(120u, world.operation.GetOfflineIncomePerMin());
    }

    /// <summary>
    /// The cap is one hour plus the extra time of row level - 1, and rows are not summed: level 2
    /// gets 3600 + 1800 = 5400 s, which is 90 minutes and not 100.
    /// </summary>
    [Theory]
    [InlineData(0u, 100u, 7200L, 6000u)] // two hours at level 0: capped at one hour
    [InlineData(2u, 120u, 7200L, 120u * 90)] // level 2: one hour plus the second row's 1800 s
    [InlineData(1u, 110u, 7200L, 110u * 70)] // level 1: the first row's 600 s
    [InlineData(5u, 150u, 99999L, 150u * 90)] // past the table: the last row's extra time
    [InlineData(0u, 100u, 59L, 0u)] // less than a minute pays nothing
    [InlineData(0u, 100u, 119L, 100u)] // whole minutes only
    [InlineData(0u, 100u, -300L, 0u)] // the clock went back
    public void Offline_income_pays_the_rate_for_each_whole_minute_up_to_the_cap(uint level, uint rate, long away, uint expected)
    {
        MarketLevelInfo[] levels = [new() { additionOfflineDuration = 600 }, new() { additionOfflineDuration = 1800 }];
        // Large enough to keep login - away above zero, because a quit time of zero or below
        // counts as no quit.
        const long login = 1_700_000_000;
        Assert.Equal(expected, MarketOperationRules.OfflineIncome(rate, login - away, login, levels, level));
    }

    /// <summary>
    /// Without this rule the long span since time 0 would be paid up to the one hour cap, 60 * 100
    /// = 6000 coins.
    /// </summary>
    [Fact]
    public void Offline_income_is_nothing_for_a_player_who_never_quit()
    {
        Assert.Equal(0u, MarketOperationRules.OfflineIncome(100, 0, 1_700_000_000, [], 0));
        Assert.Equal(0u, MarketOperationRules.OfflineIncome(100, -5, 1_700_000_000, [], 0));
    }

    [Fact]
    public void The_manager_computes_offline_income_from_its_rate_and_level()
    {
        var world = new OperationWorld(market: MarketWith([], new MarketLevelInfo { additionOfflineDuration = 600 }));
        foreach (var id in new[] { "noodle", "tea", "wheel", "darts" })
        {
            world.repository.AddStall(id);
        }

        // Four stalls earn 100 a minute, and two hours are cut to the 60 minutes allowed at level
        // 0.
        Assert.Equal(6000u, world.operation.CalculateOfflineIncome(1_000_000, 1_000_000 + 7200));
        Assert.Equal(0u, world.operation.CalculateOfflineIncome(1_000_000, 1_000_059));
        world.operation.UpgradeMarketLevel();
        // The upgrade moves both factors: the rate to 100 + 10 and the cap to 60 + 10 minutes,
        // giving 7700.
        Assert.Equal(110u * 70, world.operation.CalculateOfflineIncome(1_000_000, 1_000_000 + 7200));
    }

    [Fact]
    public void Stall_takings_are_credited_to_placed_stalls_and_harvested_into_the_player_coins()
    {
        var world = new OperationWorld();
        var noodle = world.PlaceStall("noodle", 1, 1);
        var unplaced = world.repository.AddStall("tea")!.entityId;
        var reasons = new List<(ulong, string)>();
        world.repository.onChangeCoinEvent += (n, _, r) => reasons.Add((n, r));

        // A stall that is not placed gets neither takings nor a record, which the single entry
        // below confirms.
        world.operation.AddStallCoins(unplaced, 50);
        world.operation.AddStallCoins(noodle, 30);
        world.operation.AddStallCoins(noodle, 12);
        Assert.Equal((0u, 42u), (world.operation.GetStallCoins(unplaced), world.operation.GetStallCoins(noodle)));
        Assert.Single(world.save.playerSave!.mapOperationData!.stllOperationDataList);

        world.operation.HarvestStallCoins(noodle);
        Assert.Equal((0u, 42ul), (world.operation.GetStallCoins(noodle), world.repository.GetSumCoin()));
        // The 30 and the 12 arrive as one payment with one reason.
        Assert.Equal([(42ul, "HarvestStall")], reasons);

        // The player's collection writes the save at once, once; with nothing to collect it writes nothing.
        world.operation.AddStallCoins(noodle, 5);
        var writes = world.save.saveCount;
        var player = new ActionRunner(ActionContext.Of(world.save, world.operation));
        Assert.Equal(5u, player.Run(new CollectTakings(noodle)).value);
        Assert.Equal((0u, 47ul, writes + 1), (world.operation.GetStallCoins(noodle), world.repository.GetSumCoin(), world.save.saveCount));
        Assert.Equal(0u, player.Run(new CollectTakings(noodle)).value);
        Assert.Equal(0u, player.Run(new CollectTakings(unplaced)).value);
        // Neither the emptied stall nor the unplaced one caused a write.
        Assert.Equal(writes + 1, world.save.saveCount);
        // Drops the entry added by the collection, so that the closing count of 2 covers the two
        // direct harvests.
        reasons.RemoveAt(reasons.Count - 1);

        world.operation.AddStallCoins(noodle, 8);
        // Removal neither pays nor loses the takings: the 8 coins stay in the record until
        // HarvestRemoveStallCoins pays them and deletes the entry.
        world.Remove(noodle);
        Assert.Equal(8u, world.operation.HarvestRemoveStallCoins());
        Assert.Empty(world.save.playerSave!.mapOperationData!.stllOperationDataList);
        Assert.Equal((8ul, "HarvestRemoveStall"), reasons[^1]);
        // A second call finds nothing, returns 0 and raises no event.
        Assert.Equal(0u, world.operation.HarvestRemoveStallCoins());
        Assert.Equal(2, reasons.Count);
    }

    [Fact]
    public void Takings_of_the_same_stall_wrap_like_a_32_bit_counter()
    {
        var world = new OperationWorld();
        var noodle = world.PlaceStall("noodle", 1, 1);
        world.operation.AddStallCoins(noodle, uint.MaxValue);
        // uint.MaxValue + 2 is 2^32 + 1, which leaves 1 after wrapping; the sum is neither capped
        // nor refused.
        world.operation.AddStallCoins(noodle, 2);
        Assert.Equal(1u, world.operation.GetStallCoins(noodle));
    }

    /// <summary>
    /// 1.5 * 3 = 4.5 is cut to 4. Level 0 counts as level 1, so 2 * 1 = 2, and a negative product
    /// gives 0, not a wrapped uint.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 3u, 4u)]
    [InlineData(1.5f, 1u, 1u)]
    [InlineData(2f, 0u, 2u)]
    [InlineData(2f, 7u, 14u)]
    [InlineData(-1f, 3u, 0u)]
    public void A_fixed_building_pays_its_coefficient_times_the_level_truncated_and_before_level_1_as_at_level_1(float coefficient, uint level, uint coins) =>
        Assert.Equal(coins, MarketOperationManager.FixedBuildServiceCoins(coefficient, level));

    [Fact]
    public void Only_an_open_fixed_building_pays_and_its_stored_coins_are_paid_out_once()
    {
        var market = MarketWith([FixedShop("fountain", true, 1.5f), FixedShop("stage", false, 10f)]);
        // This first world serves to create the save. It opens "fountain" alone, so index 0 below
        // is that building.
        var save = new OperationWorld(market: market).save.playerSave!;
        save.mapOperationData!.fixedShopDataList[0].coins = 33;
        // Made after the coins are set, so it takes them up from the save like coins left by an
        // earlier run.
        var world = new OperationWorld(playerSave: save, market: market);
        // Level 3 makes the pay of "fountain" 1.5 * 3 = 4.5, cut to 4.
        for (var i = 0; i < 3; i++)
        {
            world.operation.UpgradeMarketLevel();
        }

        var reasons = new List<(ulong, string)>();
        world.repository.onChangeCoinEvent += (n, _, r) => reasons.Add((n, r));
        world.operation.AddFixedBuildCoins("fountain");
        world.operation.AddFixedBuildCoins("stage");
        // "stage" is closed, so its coefficient of 10 pays nothing and raises no event.
        Assert.Equal([(4ul, "HarvestFixedBuild")], reasons);

        // The 4 coins went straight to the player, and the stored 33 wait for the harvest.
        Assert.Equal((33u, 0u), (world.operation.GetFixedBuildCoins("fountain"), world.operation.GetFixedBuildCoins("stage")));
        // Given a string, HarvestStallCoins works on a fixed building; given an entity id, on a
        // stall.
        world.operation.HarvestStallCoins("fountain");
        world.operation.HarvestStallCoins("stage");
        Assert.Equal(0u, world.operation.GetFixedBuildCoins("fountain"));
        Assert.Equal((33ul, "HarvestFixedBuild"), reasons[^1]);
        // 4 paid directly plus the 33 stored; harvesting the closed building adds nothing.
        Assert.Equal(37ul, world.repository.GetSumCoin());
    }
}
