/*
 * Exercises the path from CSV reward tables to boxes that can be looked up. Each test fills a
 * BoxConfigure through the Boxes helper, runs OnEnable by hand and only then asks GetBoxInfo for
 * the result. The failing cases catch the ConfigureException and query the same table again, so
 * they pin both the wording of the message and which boxes remain available after a failed load.
 */
using Varkel.Game.Configure;

namespace Varkel.Game.Tests.Configure;

public class BoxTableTests
{
    /// <summary>
    /// Leaves OnEnable to the caller, so that a test can catch what it raises. The configSource
    /// built from the id is the name that error messages start with: box "Bad" is reported as
    /// "boxes/Bad.csv".
    /// </summary>
    private static BoxConfigure Boxes(params (string id, string? csv)[] boxes)
    {
        var table = new BoxConfigure { sourceName = "boxes.json" };
        foreach (var (id, csv) in boxes)
        {
            table.boxConfigList.Add(new BoxConfig { boxID = id, configFile = $"box/{id}", configText = csv, configSource = $"boxes/{id}.csv" });
        }

        return table;
    }

    [Fact]
    public void Columns_are_matched_by_header_name_in_any_order()
    {
        // Both tables hold the same three rows in the same order, and only the columns are
        // permuted, so a difference in the results can come only from the column matching.
        var table = Boxes(
            ("Ordered", "rewardType,count,id,rate,baodiRate\nStall,1,TeaStall,70,5\nCoin,500,,20,0\nAdornment,1,Lamp,10,0\n"),
            ("Shuffled", "baodiRate,id,rate,rewardType,count\n5,TeaStall,70,Stall,1\n0,,20,Coin,500\n0,Lamp,10,Adornment,1\n"));
        table.OnEnable();

        var ordered = table.GetBoxInfo("Ordered")!;
        var shuffled = table.GetBoxInfo("Shuffled")!;
        // The sum is 70 + 20 + 10; the baodiRate of 5 is not part of it.
        Assert.Equal(100, ordered.rateSum);
        Assert.Equal(100, shuffled.rateSum);
        Assert.Equal(
            ordered.boxRewards.Select(r => (r.rewardType, r.count, r.id, r.rate, r.baodiRate)),
            shuffled.boxRewards.Select(r => (r.rewardType, r.count, r.id, r.rate, r.baodiRate)));
        // Comparing with literal values catches the case where both tables are misread in the same
        // way.
        Assert.Equal((RewardType.Stall, 1u, "TeaStall", 70, 5), (shuffled.boxRewards[0].rewardType, shuffled.boxRewards[0].count, shuffled.boxRewards[0].id, shuffled.boxRewards[0].rate, shuffled.boxRewards[0].baodiRate));
        // A blank id cell becomes an empty string, not null.
        Assert.Equal(string.Empty, shuffled.boxRewards[1].id);
    }

    [Fact]
    public void A_table_without_rows_gives_an_empty_box_with_rate_sum_zero()
    {
        var table = Boxes(("Empty", "rewardType,count,id,rate,baodiRate\n"));
        table.OnEnable();

        var box = table.GetBoxInfo("Empty")!;
        Assert.Empty(box.boxRewards);
        Assert.Equal(0, box.rateSum);
        // An unknown id gives null instead of raising.
        Assert.Null(table.GetBoxInfo("Other"));
    }

    /// <summary>
    /// Row numbers count the header as row 1, so the bad rate in the second data line is in row 3.
    /// The rewardType "2" must be refused although .NET enum parsing accepts numeric text.
    /// </summary>
    [Theory]
    [InlineData("rewardType,count,id,rate\nCoin,1,,1\n", "boxes/Bad.csv: header \"rewardType,count,id,rate\" has no column baodiRate")]
    [InlineData("rewardType,count,id,rate,baodiRate\nCoin,1,,1,0\nCoin,1,,lots,0\n", "boxes/Bad.csv: row 3: rate \"lots\" is not a whole number")]
    [InlineData("rewardType,count,id,rate,baodiRate\nGold,1,,1,0\n", "boxes/Bad.csv: row 2: rewardType \"Gold\" is not a reward type")]
    [InlineData("rewardType,count,id,rate,baodiRate\n2,1,,1,0\n", "boxes/Bad.csv: row 2: rewardType \"2\" is not a reward type")]
    [InlineData("rewardType,count,id,rate,baodiRate\nCoin,-1,,1,0\n", "boxes/Bad.csv: row 2: count \"-1\" is not a whole number of 0 or more")]
    [InlineData("", "boxes/Bad.csv: no header row")]
    public void An_unreadable_table_leaves_its_box_out_and_raises_naming_row_field_and_value(string csv, string expected)
    {
        // The bad table stands between two good ones, to show that loading goes on past it.
        var table = Boxes(("Good", "rewardType,count,id,rate,baodiRate\nCoin,1,,1,0\n"), ("Bad", csv), ("After", "rewardType,count,id,rate,baodiRate\nDiamond,5,,3,0\n"));

        var error = Assert.Throws<ConfigureException>(table.OnEnable);

        Assert.StartsWith(expected, error.Message);
        Assert.Null(table.GetBoxInfo("Bad"));
        Assert.NotNull(table.GetBoxInfo("Good"));
        Assert.Equal(3, table.GetBoxInfo("After")!.rateSum);
    }

    [Fact]
    public void A_duplicate_box_id_raises_at_once()
    {
        var csv = "rewardType,count,id,rate,baodiRate\nCoin,1,,1,0\n";
        var table = Boxes(("A", csv), ("A", csv), ("B", csv));

        var error = Assert.Throws<ConfigureException>(table.OnEnable);

        // The index counts from zero, so [1] is the second "A".
        Assert.Contains("boxConfigList[1] \"A\"", error.Message);
        Assert.NotNull(table.GetBoxInfo("A"));
        // Unlike an unreadable table, a duplicate id stops the load, so "B" is not reached.
        Assert.Null(table.GetBoxInfo("B"));
    }

    [Fact]
    public void A_duplicate_after_an_unreadable_table_names_both()
    {
        var csv = "rewardType,count,id,rate,baodiRate\nCoin,1,,1,0\n";
        // The header lacks four columns, so this table's error is held back while loading
        // continues. The duplicate then ends the load early, and its message must still carry the
        // earlier error.
        var table = Boxes(("A", csv), ("Bad", "rewardType\n"), ("A", csv));

        var error = Assert.Throws<ConfigureException>(table.OnEnable);

        Assert.Contains("boxes/Bad.csv", error.Message);
        Assert.Contains("boxConfigList[2] \"A\"", error.Message);
    }
}
