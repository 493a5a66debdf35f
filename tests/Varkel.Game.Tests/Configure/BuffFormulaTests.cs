/*
 * Checks how BuffValueFormula.Calculate turns a level into a value for its formula types, and how
 * BuffConfigure finds buffs by id. Odd input to a formula is expected to give a fallback value and
 * a warning, so those tests capture the log and compare exact messages. The class shares the
 * LogCollection name, and xUnit does not run tests of one collection in parallel, which keeps
 * captures from mixing.
 */
using Varkel.Engine.Logging;
using Varkel.Game.Configure;

namespace Varkel.Game.Tests.Configure;

[Collection(LogCollection.Name)]
public class BuffFormulaTests
{
    [Fact]
    public void Line2_adds_the_constant_to_the_level_slope()
    {
        var f = new BuffValueFormula { formula = BuffValueFormula.FormulaType.Line2, C1 = 0.1f, V1 = 0.05f };
        // The exact comparison repeats the same float arithmetic; the next one allows rounding and
        // checks against the plain decimal, 0.1 + 0.05 * 3 = 0.25.
        Assert.Equal(0.1f + (0.05f * 3f), f.Calculate(3));
        Assert.Equal(0.25f, f.Calculate(3), 5);
    }

    [Fact]
    public void Assign_reads_the_value_of_the_level_and_the_last_one_past_the_end()
    {
        // Levels count from 1, so level 2 reads valueArr[1], which is 0.2.
        var f = new BuffValueFormula { formula = BuffValueFormula.FormulaType.Assign, valueArr = [0.1f, 0.2f, 0.4f] };
        using var log = LogCapture.Start();

        Assert.Equal(0.2f, f.Calculate(2));
        Assert.Equal(0.4f, f.Calculate(3));
        // Level 3 equals the array length and is still in range, so no warning is due until level
        // 5.
        Assert.Empty(log.Lines);
        Assert.Equal(0.4f, f.Calculate(5));
        Assert.Equal(["[BuffValueFormula] Calculate: level to big. value-length-(3), level-(5)"], log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Constant_line_empty_and_unknown_formulas()
    {
        using var log = LogCapture.Start();

        Assert.Equal(0.3f, new BuffValueFormula { formula = BuffValueFormula.FormulaType.None, V1 = 0.3f }.Calculate(9));
        // None returns V1 whatever the level.
        Assert.Equal(0.3f, new BuffValueFormula { formula = BuffValueFormula.FormulaType.None, V1 = 0.3f }.Calculate(1));
        Assert.Equal(0.02f * 4f, new BuffValueFormula { formula = BuffValueFormula.FormulaType.Line1, V1 = 0.02f }.Calculate(4));
        Assert.Empty(log.Lines);

        Assert.Equal(0f, new BuffValueFormula { formula = BuffValueFormula.FormulaType.Assign }.Calculate(2));
        // The cast makes a value that Calculate has no case for; it must give 0 and a warning, not
        // an exception.
        Assert.Equal(0f, new BuffValueFormula { formula = (BuffValueFormula.FormulaType)7 }.Calculate(2));
        Assert.Equal(
            ["[BuffValueFormula] Calculate: value array is empty. level-(2)", "[BuffValueFormula] Calculate: not implement formula type. formula-(7)"],
            log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Buffs_are_found_by_id_and_a_duplicate_raises()
    {
        var table = new BuffConfigure { buffList = [new BuffInfo { templateId = "A" }, new BuffInfo { templateId = "B" }] };
        table.OnEnable();
        Assert.Same(table.buffList[1], table.GetBuffInfo("B"));
        Assert.Null(table.GetBuffInfo("Nope"));

        // OnEnable runs again on the same object and must drop the old lookup: "B" is gone, while
        // the first "A" was registered before the duplicate raised.
        table.buffList = [new BuffInfo { templateId = "A" }, new BuffInfo { templateId = "A" }];
        Assert.Throws<ConfigureException>(table.OnEnable);
        Assert.NotNull(table.GetBuffInfo("A"));
        Assert.Null(table.GetBuffInfo("B"));
    }

    [Fact]
    public void A_new_ability_filters_on_its_own_stall()
    {
        var ability = new BuffAbility();
        Assert.Equal(BuffFilterType.Self, Assert.Single(ability.filterArr).filterType);
    }
}
