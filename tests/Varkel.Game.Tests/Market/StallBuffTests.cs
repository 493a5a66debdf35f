/*
 * Checks how much buffs add to the price of a service, for several filters, formulas and enabling
 * conditions, singly and together. World writes the chosen buffs into the star rows of its stalls
 * and builds a StallBuffControl over the same repository and layout. A stall's star then decides
 * which buffs it carries and at what level, and PlaceStall whether it stands in the market.
 * GetPriceRatio yields the summed ratio, and GetServicePrice the resulting price in coins.
 */
using Varkel.Game.Configure;
using Varkel.Game.Market;

namespace Varkel.Game.Tests.Market;

/// <summary>What each kind of buff does to the price of a service, on a small market with four stalls.</summary>
public sealed class StallBuffTests
{
    /// <summary>
    /// Builds a buff with one condition and one ability that has one filter. With no condition
    /// given the buff enables itself, and with no items the ability has no ratios for named items.
    /// </summary>
    private static BuffInfo Buff(string id, BuffAbilityType ability, BuffFilterInfo filter, BuffValueFormula ratio, BuffEnableCondition? condition = null, BuffServiceInfoParam[]? items = null) => new()
    {
        templateId = id,
        enableConditionArr = [condition ?? new BuffEnableCondition { enableType = BuffEnableType.AutoEnable }],
        abilityArr = [new BuffAbility { abilityType = ability, filterArr = [filter], addtionPriceRatio = ratio, serviceItenParams = items ?? [] }],
    };

    /// <summary>
    /// A ratio without a formula: V1 is taken as it is, so Flat(0.3f) adds 30 percent.
    /// </summary>
    private static BuffValueFormula Flat(float v) => new() { formula = BuffValueFormula.FormulaType.None, V1 = v };

    /// <summary>
    /// Must stay above Buffs: static fields are initialised in the order they are written, and the
    /// table would otherwise take a null filter.
    /// </summary>
    private static readonly BuffFilterInfo Self = new() { filterType = BuffFilterType.Self };

    /// <summary>
    /// The buffs of the table: the carrier's star 2 row grants the buff at level 1, its star 3 row at level 2.
    /// Stalls: noodle and tea (food), wheel and darts (entertainment); items "&lt;stall&gt;-a" (signature) and "-b".
    /// </summary>
    private static readonly Dictionary<string, BuffInfo> Buffs = new[]
    {
        Buff("self", BuffAbilityType.AddStallPrice, Self, new BuffValueFormula { formula = BuffValueFormula.FormulaType.Line2, C1 = 0.05f, V1 = 0.05f }),
        Buff("food-street", BuffAbilityType.AddStallPrice, new BuffFilterInfo { filterType = BuffFilterType.StallClass, stallClass = StallClassType.Food }, new BuffValueFormula { formula = BuffValueFormula.FormulaType.Line1, V1 = 0.02f }),
        Buff("named", BuffAbilityType.AddStallPrice, new BuffFilterInfo { filterType = BuffFilterType.SpecificStallTemplateId, stallTemplateIdArr = ["wheel"] }, Flat(0.3f)),
        Buff("one-item", BuffAbilityType.AddStallPrice, new BuffFilterInfo { filterType = BuffFilterType.SpecificServiceItem, stallTemplateIdArr = ["tea-b"] }, Flat(0.5f)),
        Buff("signature", BuffAbilityType.AddServiceItemPrice, Self, new BuffValueFormula { formula = BuffValueFormula.FormulaType.Assign, valueArr = [0.1f, 0.2f] }),
        Buff("combo", BuffAbilityType.AddServiceItemPrice, new BuffFilterInfo { filterType = BuffFilterType.SpecificStallTemplateId, stallTemplateIdArr = ["noodle", "tea"] }, Flat(0f),
            new BuffEnableCondition { enableType = BuffEnableType.InTeam, stallTemplateIdArr = ["noodle", "tea"] },
            [new BuffServiceInfoParam { serviceTempalteid = "tea-b", addtionPriceRatio = Flat(0.25f) }]),
        Buff("carried-by-wheel", BuffAbilityType.AddStallPrice, new BuffFilterInfo { filterType = BuffFilterType.StallClass, stallClass = StallClassType.Entertainment }, Flat(0.1f),
            new BuffEnableCondition { enableType = BuffEnableType.PassCheckTeamStallTeamplateId, stallTemplateIdArr = ["wheel"] }),
    }.ToDictionary(b => b.templateId);

    /// <summary>
    /// A carrier at star 1 has no buff, star 2 gives level 1 and star 3 level 2. So Line2 with 0.05
    /// and 0.05 yields 0.10 then 0.15, Line1 with 0.02 yields 0.02 then 0.04, and Assign reads its
    /// array at level - 1. Rows that expect 0 show what a star, filter or condition leaves out.
    /// </summary>
    public static TheoryData<string, string, uint, string, string, string[], double> Cases => new()
    {
        // buff, carrier, carrier star, priced stall, item, other stalls placed, expected ratio
        { "self", "noodle", 1, "noodle", "noodle-a", [], 0 },
        { "self", "noodle", 2, "noodle", "noodle-b", [], 0.10 },
        { "self", "noodle", 3, "noodle", "noodle-a", [], 0.15 },
        { "self", "noodle", 3, "tea", "tea-a", [], 0 },
        { "food-street", "noodle", 2, "tea", "tea-a", [], 0.02 },
        { "food-street", "noodle", 3, "noodle", "noodle-a", [], 0.04 },
        { "food-street", "noodle", 3, "wheel", "wheel-a", [], 0 },
        { "named", "noodle", 2, "wheel", "wheel-b", [], 0.3 },
        { "named", "noodle", 2, "darts", "darts-a", [], 0 },
        { "one-item", "noodle", 2, "tea", "tea-b", [], 0.5 },
        { "one-item", "noodle", 2, "tea", "tea-a", [], 0 },
        { "signature", "noodle", 2, "noodle", "noodle-a", [], 0.1 },
        { "signature", "noodle", 3, "noodle", "noodle-a", [], 0.2 },
        { "signature", "noodle", 3, "noodle", "noodle-b", [], 0 },
        { "combo", "noodle", 2, "tea", "tea-b", ["tea"], 0.25 },
        { "combo", "noodle", 2, "tea", "tea-a", ["tea"], 0 },
        { "combo", "noodle", 2, "noodle", "noodle-a", [], 0 },
        { "carried-by-wheel", "wheel", 2, "darts", "darts-a", ["darts"], 0.1 },
        { "carried-by-wheel", "darts", 2, "wheel", "wheel-a", ["wheel"], 0 },
    };

    /// <summary>
    /// Gives all stalls the same star rows, so any of them can be the carrier; the test picks one
    /// later by raising its star.
    /// </summary>
    private static (OperationWorld world, StallBuffControl buffs) World(params string[] buffIds)
    {
        var world = new OperationWorld();
        foreach (var stall in world.stalls.stallInfoList)
        {
            // Rows are found by star - 1, and the empty first row is why a stall at star 1 gives
            // nothing.
            stall.starDynamicInfoArr =
            [
                new StallStarUpgradeInfo(),
                new StallStarUpgradeInfo { buffs = buffIds.Select(b => new BuffAndLevel { buffId = b, level = 1 }).ToArray() },
                new StallStarUpgradeInfo { buffs = buffIds.Select(b => new BuffAndLevel { buffId = b, level = 2 }).ToArray() },
            ];
            foreach (var item in stall.serviceItemArr)
            {
                // Prices of 100 make a ratio readable from the result, 0.15 as 115. Index 0 is
                // left as it is, since the tests price at level 1.
                for (var l = 1; l < item.levelInfoArr.Length; l++)
                {
                    item.levelInfoArr[l].price = 100;
                }
            }
        }

        var table = new BuffConfigure { buffList = buffIds.Select(b => Buffs[b]).ToArray() };
        // Called by hand for a table made in code, after buffList is filled and before the control
        // uses it.
        table.OnEnable();
        // The control works on the world's own repository and layout, so stars and placings made
        // later in a test count.
        return (world, new StallBuffControl(world.repository, world.stalls, table, world.layout));
    }

    /// <summary>Buffs come only from the stalls the buff's carrier gave them, so only the carrier's star is raised.</summary>
    private static void Star(OperationWorld world, string templateId, uint star)
    {
        // Adds the stall just when the player has none, so calling Star again changes the star and
        // not the number of stalls.
        var stall = world.repository.GetStallDataByTemplayeID(templateId) ?? world.repository.AddStall(templateId)!;
        stall.star = star;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_kind_of_buff_raises_the_prices_its_filter_and_condition_name(string buff, string carrier, uint star, string priced, string item, string[] others, double expected)
    {
        var (world, buffs) = World(buff);
        var x = 0;
        // The carrier can also be the priced stall, and Distinct keeps it from being placed twice.
        foreach (var id in others.Prepend(carrier).Append(priced).Distinct())
        {
            // Other stalls stay at star 1, whose row has no buffs, so the ratio can come from the
            // carrier alone.
            Star(world, id, id == carrier ? star : 1);
            world.PlaceStall(id, x, 0);
            x += 2;
        }

        var target = world.repository.GetStallDataByTemplayeID(priced)!;
        // Compared to four decimals, because float results such as 0.05 + 2 * 0.05 are not exact.
        Assert.Equal(expected, buffs.GetPriceRatio(target.entityId, item), 4);
        var info = world.stalls.GetStallInfo(priced, 0, 1)!.GetServiceItemInfo(item)!;
        Assert.Equal((uint)Math.Round(100 * (1 + expected)), buffs.GetServicePrice(target.entityId, info, 1));

        // Every service in a running market is priced: pricing again makes nothing on the heap.
        var from = GC.GetAllocatedBytesForCurrentThread();
        // The calls above have already done any first-time work, so this one shows the cost of a
        // repeat.
        buffs.GetServicePrice(target.entityId, info, 1);
        // The counter covers this thread alone, and the difference is taken before Assert.Equal
        // runs, so neither other threads nor the assertion add to it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - from);
    }

    [Fact]
    public void A_stored_stall_keeps_its_own_buffs_but_gives_none_to_the_market_and_the_same_buff_does_not_stack()
    {
        var (world, buffs) = World("self", "food-street");
        // Star 3 gives the noodle stall level 2 of both buffs; star 2 gives the tea stall level 1.
        Star(world, "noodle", 3);
        Star(world, "tea", 2);
        var noodle = world.repository.GetStallDataByTemplayeID("noodle")!.entityId;
        var tea = world.repository.GetStallDataByTemplayeID("tea")!.entityId;

        // Both stored: each sees only its own row (self and its own street buff).
        Assert.Equal(0.15 + 0.04, buffs.GetPriceRatio(noodle, "noodle-a"), 4);
        // Different buffs are added together: 0.10 from self and 0.02 from the street buff at
        // level 1.
        Assert.Equal(0.10 + 0.02, buffs.GetPriceRatio(tea, "tea-a"), 4);

        // Both placed: the food street buff counts once, at the higher level of the two carriers.
        world.PlaceStall("noodle", 0, 0);
        world.PlaceStall("tea", 2, 0);
        // The self part stays at the tea stall's own 0.10. The street part is the noodle stall's
        // 0.04, where stacking would give 0.02 + 0.04 = 0.06.
        Assert.Equal(0.10 + 0.04, buffs.GetPriceRatio(tea, "tea-a"), 4);

        // Rounding is to the nearest coin; a free item stays free.
        Assert.Equal(17u, StallBuffControl.ApplyRatio(15, 0.1f));
        Assert.Equal(0u, StallBuffControl.ApplyRatio(0, 0.5f));
        // Neither stall has the id 999; an unknown id gives ratio 0 and no exception.
        Assert.Equal(0f, buffs.GetPriceRatio(999, "noodle-a"));
    }
}
