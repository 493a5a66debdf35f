/*
 * Checks how prices, upgrade costs, points and unlock stars are worked out for service items, and
 * how the stall and stall class tables load and answer lookups. The formula tests build their
 * input with Formula and Item, call Init with a stall rarity, and read the stored result per level
 * through GetServiceItemUpgradeInfo. The load tests put stalls into a StallConfigure and let
 * OnEnable do that work. Results are written into the item, so they are read only after Init or
 * OnEnable has run. Where log lines matter, LogCapture starts before the call that may write them.
 */
using Varkel.Engine.Logging;
using Varkel.Game.Configure;

namespace Varkel.Game.Tests.Configure;

[Collection(LogCollection.Name)]
public class StallFormulaTests
{
    /// <summary>
    /// The index is the level: entry 3 holds 2 stars and entry 10 holds 10. Levels 1 to 10
    /// therefore need eleven entries. The array is static and serves as the default for the tests
    /// here, so its elements must stay unchanged.
    /// </summary>
    private static readonly uint[] unlockStars = [0, 1, 1, 2, 2, 3, 4, 5, 6, 8, 10];

    /// <summary>
    /// The default price and point rows are for Rare only, so a stall of another rarity finds no
    /// row unless the test passes one. An omitted argument arrives as null and falls back to the
    /// default.
    /// </summary>
    private static StallFormulaInfo Formula(
        ServiceItemPriceFormulaInfo? price = null,
        ServiceItemPointFormulaInfo? point = null,
        ServiceItemUpgradeCostCoinFormulaInfo? cost = null,
        uint[]? stars = null) => new()
        {
            serviceItemUnlockLevelNeedStarArr = stars ?? unlockStars,
            serviceItemUpgradeCostCoinFormula = cost ?? new ServiceItemUpgradeCostCoinFormulaInfo { LC1 = 10, LC2 = 1.5f, RC1 = 20, RC2 = 2, CC = 5 },
            serviceItemPriceFormula = [price ?? new ServiceItemPriceFormulaInfo { rarity = Rarity.Rare, BP = 3, LC = 2, RC = 1 }],
            serviceItemPointFormula = [point ?? new ServiceItemPointFormulaInfo { rarity = Rarity.Rare, BP = 2, LC = 1, RC = 1 }],
        };

    /// <summary>
    /// Food and entertainment start at 0, which switches that kind of point off, so a test gets
    /// only the points it asks for.
    /// </summary>
    private static ServiceItemInfo Item(int tick, int rarityValue, int food = 0, int entertainment = 0) => new()
    {
        templateId = "Item",
        serveDurationTick = tick,
        rarityValue = rarityValue,
        foodPointRarityValue = food,
        entertainmentPointRarityValue = entertainment,
    };

    [Fact]
    public void Price_follows_the_duration_multiplier_and_the_stall_rarity_row()
    {
        var item = Item(50, 2);
        item.Init(Formula(), Rarity.Rare, 10);

        // Fifty ticks multiply the row's sum by 4, as the wrap test below shows with BP alone.
        // Level 1 gives 4·(3 + 1) = 16, and two further levels add 8 each to make 32.
        Assert.Equal(16u, item.GetServiceItemUpgradeInfo(1).price);
        Assert.Equal(32u, item.GetServiceItemUpgradeInfo(3).price);

        // At 201 ticks the same row pays nothing at levels 1 to 10, so a long duration can cancel
        // the price altogether.
        var slow = Item(201, 2);
        slow.Init(Formula(), Rarity.Rare, 10);
        for (uint level = 1; level <= 10; level++)
        {
            Assert.Equal(0u, slow.GetServiceItemUpgradeInfo(level).price);
        }
    }

    [Fact]
    public void Upgrade_cost_uses_single_precision_powers_and_never_goes_below_zero()
    {
        var item = Item(50, 3);
        item.Init(Formula(), Rarity.Rare, 10);
        // Powers taken in double instead of float can fall on the other side of a whole number
        // once cut to uint, so this exact value belongs to the float calculation.
        Assert.Equal(360u, item.GetServiceItemUpgradeInfo(2).upgradeCoins);

        var cheap = Item(50, 1);
        // Coefficients of 1 and 0 against a CC of 1000 push the cost below zero. The expected 0
        // means it is clamped before it becomes a uint, where a plain conversion could wrap to a
        // huge cost.
        cheap.Init(Formula(cost: new ServiceItemUpgradeCostCoinFormulaInfo { LC1 = 1, LC2 = 1, RC1 = 0, RC2 = 1, CC = 1000 }), Rarity.Rare, 10);
        for (uint level = 1; level <= 10; level++)
        {
            Assert.Equal(0u, cheap.GetServiceItemUpgradeInfo(level).upgradeCoins);
        }
    }

    [Fact]
    public void Points_and_unlock_stars_fill_levels_one_to_ten_and_nothing_else()
    {
        var item = Item(40, 1, food: 3);
        item.Init(Formula(), Rarity.Rare, 10);

        // BP + (L − 1)·(f + LC) + RC·(f − 1) = 2 + (L − 1)·4 + 2
        Assert.Equal(4u, item.GetServiceItemUpgradeInfo(1).foodPoints);
        // Level 10 gives 2 + 9·4 + 2 = 40.
        Assert.Equal(40u, item.GetServiceItemUpgradeInfo(10).foodPoints);
        // The entertainment rarity is 0. Put into the formula at level 5 it would give 2 + 4·1 − 1
        // = 5, so the expected 0 shows that a zero rarity bypasses the formula.
        Assert.Equal(0u, item.GetServiceItemUpgradeInfo(5).entertainmentPoints);
        Assert.Equal(10u, item.GetServiceItemUpgradeInfo(10).unlockStar);
        Assert.Equal(2u, item.GetServiceItemUpgradeInfo(3).unlockStar);
        // Levels 0 and 11 lie just outside the filled range and give the default value instead of
        // an exception.
        Assert.Equal(default, item.GetServiceItemUpgradeInfo(0));
        Assert.Equal(default, item.GetServiceItemUpgradeInfo(11));
    }

    [Fact]
    public void Normal_stalls_earn_nothing_from_their_items()
    {
        // Rows for Normal exist here and hold large values, so the zeros below come from the
        // rarity itself and not from a failed row lookup. That is also why no warning may appear,
        // while upgrade costs still apply.
        var formula = Formula(
            price: new ServiceItemPriceFormulaInfo { rarity = Rarity.Normal, BP = 9, LC = 9, RC = 9 },
            point: new ServiceItemPointFormulaInfo { rarity = Rarity.Normal, BP = 9, LC = 9, RC = 9 });
        using var log = LogCapture.Start();
        var item = Item(40, 2, food: 2);
        item.Init(formula, Rarity.Normal, 10);

        Assert.Equal(0u, item.GetServiceItemUpgradeInfo(4).price);
        Assert.Equal(0u, item.GetServiceItemUpgradeInfo(4).foodPoints);
        Assert.True(item.GetServiceItemUpgradeInfo(4).upgradeCoins > 0);
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_formula_row_warns_by_rarity_name_and_gives_zero()
    {
        using var log = LogCapture.Start();
        var item = Item(40, 2, entertainment: 2);
        // SuperRare matches neither of the two Rare rows. The price lookup and the point lookup
        // each warn in their own words, and the values fall to 0 without an exception.
        item.Init(Formula(), Rarity.SuperRare, 10);

        Assert.Equal(0u, item.GetServiceItemUpgradeInfo(2).price);
        Assert.Equal(0u, item.GetServiceItemUpgradeInfo(2).entertainmentPoints);
        Assert.Contains("[StallConfig.StallFormulaInfo] GetPriceFormulaInfoByStallRarity: not found formula info. rarity-(SuperRare)", log.Messages(LogLevel.Warning));
        Assert.Contains("[StallConfig.StallFormulaInfo] GetServiceItemPointFormulaInfoByRarity: not found formula info. rarity-(SuperRare)", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Price_and_points_wrap_in_32_bits()
    {
        var row = new ServiceItemPriceFormulaInfo { rarity = Rarity.Rare, BP = int.MaxValue, LC = 0, RC = 0 };
        // 4 × 2147483647 wraps to 4294967292, so checked or saturating arithmetic would fail here.
        // The −10 points below become 4294967286 in the same way, with no clamp at zero as there
        // is for upgrade costs.
        Assert.Equal(unchecked((uint)(4 * int.MaxValue)), row.Caluclate(1, 1, 50));

        var points = new ServiceItemPointFormulaInfo { rarity = Rarity.Rare, BP = -10, LC = 0, RC = 0 };
        Assert.Equal(unchecked((uint)-10), points.Caluclate(1, 1));
    }

    [Fact]
    public void Loading_logs_a_zero_duration_and_still_computes_points_and_costs()
    {
        var table = new StallConfigure { formulaInfo = Formula() };
        var item = Item(0, 2, food: 2);
        item.templateId = "Frozen";
        table.stallInfoList.Add(new StallInfo { templateId = "IceStall", rarity = Rarity.Rare, serviceItemArr = [item] });
        using var log = LogCapture.Start();

        table.OnEnable();

        Assert.Contains("[StallConfig] OnEnable: Check Service duration fail. stall-templateId-(IceStall), service-templateid-(Frozen)", log.Messages(LogLevel.Error));
        Assert.Equal(0u, item.GetServiceItemUpgradeInfo(3).price);
        // 2 + 2·(2 + 1) + 1·(2 − 1) = 9. Points do not depend on the duration, so the logged error
        // costs the item its price alone and the load goes on.
        Assert.Equal(9u, item.GetServiceItemUpgradeInfo(3).foodPoints);
        Assert.True(item.GetServiceItemUpgradeInfo(3).upgradeCoins > 0);
    }

    [Fact]
    public void A_short_unlock_star_array_stops_the_load_at_the_first_item()
    {
        // Four entries cover indexes 0 to 3, so levels 1 to 3 get their stars and level 4 has
        // nothing to read.
        var table = new StallConfigure { formulaInfo = Formula(stars: [0, 1, 1, 2]) };
        var first = new StallInfo { templateId = "First", rarity = Rarity.Rare, serviceItemArr = [Item(40, 1)] };
        table.stallInfoList.Add(first);
        table.stallInfoList.Add(new StallInfo { templateId = "Second", rarity = Rarity.Rare, serviceItemArr = [Item(40, 1)] });

        var error = Assert.Throws<ConfigureException>(table.OnEnable);

        Assert.Contains("\"First\"", error.Message);
        Assert.Contains("serviceItemUnlockLevelNeedStarArr has 4 entries", error.Message);
        // The stall is registered before its items are computed, and nothing is rolled back when
        // one fails. First stays findable with levels 1 to 3 filled, while Second is not reached.
        Assert.Same(first, table.GetStallInfo("First", 0, 1));
        Assert.Null(table.GetStallInfo("Second", 0, 1));
        Assert.Equal(2u, first.serviceItemArr[0].GetServiceItemUpgradeInfo(3).unlockStar);
        Assert.Equal(default, first.serviceItemArr[0].GetServiceItemUpgradeInfo(4));
    }

    [Fact]
    public void A_duplicate_stall_id_raises_and_keeps_the_stalls_before_it()
    {
        var table = new StallConfigure { formulaInfo = Formula() };
        table.stallInfoList.Add(new StallInfo { templateId = "A" });
        table.stallInfoList.Add(new StallInfo { templateId = "B" });
        table.stallInfoList.Add(new StallInfo { templateId = "A" });
        table.stallInfoList.Add(new StallInfo { templateId = "C" });
        // Set before OnEnable because the name opens the message of the exception raised there.
        table.sourceName = "stalls.json";

        var error = Assert.Throws<ConfigureException>(table.OnEnable);

        Assert.Equal("stalls.json: stallInfoList[2] \"A\": duplicate templateId \"A\", already used by stallInfoList[0]", error.Message);
        // B comes before the clash at index 2 and stays findable, while C comes after it and is
        // missing. A failed load thus leaves a partly filled table.
        Assert.NotNull(table.GetStallInfo("B", 3, 7));
        Assert.Null(table.GetStallInfo("C", 0, 1));
    }

    [Fact]
    public void Star_rows_and_service_items_are_found_by_star_and_id()
    {
        var rows = new[] { new StallStarUpgradeInfo { buildPoint = 1 }, new StallStarUpgradeInfo { buildPoint = 2 } };
        var stall = new StallInfo { starDynamicInfoArr = rows, serviceItemArr = [new ServiceItemInfo { templateId = "X" }, new ServiceItemInfo { templateId = "X" }] };

        Assert.Same(rows[0], stall.GetStarUpgradeInfo(0));
        // Stars 0 and 1 share the first row. From there star n reads row n − 1, and a star past
        // the last row gives null.
        Assert.Same(rows[0], stall.GetStarUpgradeInfo(1));
        Assert.Same(rows[1], stall.GetStarUpgradeInfo(2));
        Assert.Null(stall.GetStarUpgradeInfo(3));
        // Both items carry the id X. The first one wins without an error, unlike duplicate stall
        // ids, and the match is case-sensitive.
        Assert.Same(stall.serviceItemArr[0], stall.GetServiceItemInfo("X"));
        Assert.Null(stall.GetServiceItemInfo("x"));
    }

    [Fact]
    public void The_default_footprint_is_four_by_five_with_the_door_row_last()
    {
        var stall = new StallInfo();

        Assert.Equal(new Engine.Mathematics.Vector2Int(4, 5), stall.size);
        Assert.Equal(new Engine.Mathematics.Vector2Int(2, 3), stall.center);
        // Four by five makes 20 cells stored row after row, so 16 walls fill four rows and the
        // final four cells form the door row.
        Assert.Equal(Enumerable.Repeat(MapLayoutFlag.Wall, 16).Concat(Enumerable.Repeat(MapLayoutFlag.Door, 4)), stall.buildLayoutData);
        Assert.Equal(EntityType.Stall, stall.entityType);
    }

    [Fact]
    public void The_class_none_row_is_left_out_only_when_asked()
    {
        var table = new StallClassConfigure();
        table.stallClassInfoList.Add(new StallClassInfo { stallClass = StallClassType.None, name = "其他" });
        table.stallClassInfoList.Add(new StallClassInfo { stallClass = StallClassType.Food, name = "美食" });
        table.OnEnable();

        // The flag hides the None row alone, as Food is still returned with it set. Entertainment
        // has no row and gives null even with the flag off.
        Assert.Null(table.GetStallClassInfo(StallClassType.None, true));
        Assert.Equal("其他", table.GetStallClassInfo(StallClassType.None, false)?.name);
        Assert.Equal("美食", table.GetStallClassInfo(StallClassType.Food, true)?.name);
        Assert.Null(table.GetStallClassInfo(StallClassType.Entertainment, false));
    }
}
