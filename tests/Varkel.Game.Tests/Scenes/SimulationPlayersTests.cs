/*
 * Runs the simulate command in-process and reads back its CSV report, then tests the progress
 * checks, the seed parser and the time-to-level table on hand-made data. Simulate plays one
 * strategy into a new folder, and Row looks up a minute of its report by column name. Minute
 * builds report rows without running a game, so the checks can be fed hours of play at once.
 */
using Varkel.Engine.Storage;
using Varkel.Game.Tests.Account;
using Varkel.Sim;

namespace Varkel.Game.Tests.Scenes;

/// <summary>The simulator's players, its checks and its time-to-level table.</summary>
[Collection(AccountHostCollection.Name)]
public class SimulationPlayersTests
{
    /// <summary>
    /// Fits only runs that write a report, because the file is read whatever the exit code. The
    /// seed is fixed, so two calls can be compared; trimming the last line break keeps an empty row
    /// off the end.
    /// </summary>
    private static (int code, string errors, string[] csv) Simulate(string strategy, int minutes, bool check = false)
    {
        var outDir = DataPaths.NewTemporaryDirectory("varkel-sim-out");
        var errors = new StringWriter();
        var code = SimulateCommand.Run(new SimulateSettings { strategy = strategy, minutes = minutes, seed = 2, outDir = outDir, check = check, quiet = true }, new StringWriter(), errors);
        return (code, errors.ToString(), File.ReadAllText(Path.Combine(outDir, SimulationReport.CSV_FILE)).TrimEnd('\n').Split('\n'));
    }

    private static Dictionary<string, long> Row(string[] csv, int minute)
    {
        var names = csv[0].Split(',');
        // The header is at index 0 and minute 0 at index 1, so minute 4 is csv[5].
        var cells = csv[minute + 1].Split(',');
        return names.Zip(cells).ToDictionary(p => p.First, p => long.Parse(p.Second));
    }

    [Fact]
    public void The_engaged_player_places_claims_and_buys_and_the_same_seed_writes_the_same_report()
    {
        var (code, errors, csv) = Simulate(SimPlayers.ENGAGED, 4, check: true);
        Assert.True(code == 0, errors);
        Assert.StartsWith("minute,market_level,", csv[0]);
        var end = Row(csv, 4);
        Assert.True(end["market_level"] >= 1, string.Join('\n', csv));
        Assert.True(end["stalls_placed"] >= 2 && end["missions_done"] >= 2 && end["boxes_opened"] >= 1, string.Join('\n', csv));
        Assert.True(end["build_points"] > 0 && end["next_build"] > 0);
        // The second run leaves the check off, so equality also shows that checking does not alter
        // the report.
        Assert.Equal(csv, Simulate(SimPlayers.ENGAGED, 4).csv);
    }

    [Fact]
    public void The_idle_player_earns_only_what_the_open_fixed_building_pays_and_the_coins_only_player_keeps_its_diamonds()
    {
        var idle = Simulate(SimPlayers.IDLE, 3).csv;
        for (var m = 1; m <= 3; m++)
        {
            var row = Row(idle, m);
            Assert.Equal((0L, 0L, 0L, 0L, 0L), (row["market_level"], row["stalls_placed"], row["income_stalls"], row["income_rewards"], row["build_points"]));
            Assert.True(row["income_fixed"] > 0, "the open convenience store paid nothing at level 0");
        }

        var coinsOnly = Simulate(SimPlayers.COINS_ONLY, 3).csv;
        // Neighbouring minutes are compared, not just the ends, so a spend in one minute fails
        // even if a later minute earns it back.
        Assert.All(Enumerable.Range(1, 3), m => Assert.True(Row(coinsOnly, m)["diamonds"] >= Row(coinsOnly, m - 1)["diamonds"], "a diamond was spent"));
        Assert.True(Row(coinsOnly, 3)["stalls_placed"] >= 2);
    }

    [Fact]
    public void An_unknown_strategy_is_one_clear_line_and_exit_2()
    {
        var errors = new StringWriter();
        Assert.Equal(2, SimulateCommand.Run(new SimulateSettings { strategy = "lazy", outDir = DataPaths.NewTemporaryDirectory("varkel-sim-out") }, new StringWriter(), errors));
        Assert.Equal("simulate: unknown --strategy 'lazy' (one of greedy, engaged, coins-only, idle)", errors.ToString().Trim());
    }

    /// <summary>
    /// The defaults put nothing in the player's way: steady coins, something to buy, and a next
    /// level asking 50 build points of the 1000 on offer. Each case changes only what it is about.
    /// </summary>
    private static SimulationRow Minute(int minute, uint level, ulong coins = 100, int missions = 0, bool sink = true, long nextBuild = 50, long maxBuild = 1000) =>
        new(minute, coins, level, 0, 0) { missionsDone = missions, coinSink = sink, nextBuild = nextBuild, nextFood = 10, nextEntertainment = 10, maxBuild = maxBuild, maxFood = 100, maxEntertainment = 100 };

    /// <summary>
    /// In "no mission" the count stays at 4, so mission 5 is named at minute 90, while the levels
    /// move at 30 and 60 and the last wait, 60 to 99, is too short to report. "Last level" and
    /// "chain done" stand still too, but at level 3 and mission 9 nothing is left to reach.
    /// </summary>
    public static TheoryData<string, SimulationRow[], string?> CheckCases => new()
    {
        { "moving on", Enumerable.Range(0, 200).Select(m => Minute(m, (uint)(m / 60), missions: m / 60)).ToArray(), null },
        { "no level", Enumerable.Range(0, 100).Select(m => Minute(m, 1, missions: m / 10)).ToArray(), "no level was claimed for 90 game minutes (minutes 0 to 90) while level 2 remains" },
        { "last level", Enumerable.Range(0, 100).Select(m => Minute(m, 3, missions: m / 10)).ToArray(), null },
        { "no mission", Enumerable.Range(0, 100).Select(m => Minute(m, (uint)Math.Min(m / 30, 2), missions: 4)).ToArray(), "the mission chain has not moved for 90 game minutes (minutes 0 to 90) at mission 5" },
        { "chain done", Enumerable.Range(0, 100).Select(m => Minute(m, (uint)Math.Min(m / 30, 2), missions: 9)).ToArray(), null },
        { "unreachable", [Minute(0, 1, nextBuild: 2000)], "level 2 cannot be reached with the owned stalls and adornments: it asks for 2000 build points and 10 food or 10 fun points, they give at most 1000, 100 and 100" },
        { "coin pile", Enumerable.Range(0, 70).Select(m => Minute(m, (uint)Math.Min(m / 30, 2), coins: (ulong)(100 * m), missions: m, sink: false)).ToArray(), "coins grew for 60 game minutes (minutes 0 to 60, 0 to 6000) with nothing to spend them on" },
        { "coins to spend", Enumerable.Range(0, 70).Select(m => Minute(m, (uint)Math.Min(m / 30, 2), coins: (ulong)(100 * m), missions: m)).ToArray(), null },
    };

    [Theory]
    [MemberData(nameof(CheckCases))]
    public void The_check_names_what_stops_a_player(string what, SimulationRow[] rows, string? cause)
    {
        var found = SimulationChecks.Find(rows, levelCount: 3, missionCount: 9);
        // Exactly one finding is allowed, so a case that sets off a second check fails as well.
        Assert.True(cause == null ? found.Count == 0 : found.SequenceEqual([cause]), what + ": " + string.Join(" | ", found));
    }

    /// <summary>
    /// A leading minus is a sign, so -2 is one seed, while a falling range such as 5-1 makes the
    /// text invalid: null, not an empty list.
    /// </summary>
    [Theory]
    [InlineData("1-5", new[] { 1, 2, 3, 4, 5 })]
    [InlineData("3", new[] { 3 })]
    [InlineData("1-2,7, 9", new[] { 1, 2, 7, 9 })]
    [InlineData("-2", new[] { -2 })]
    [InlineData("5-1", null)]
    [InlineData("one", null)]
    [InlineData("", null)]
    public void Seeds_are_a_list_of_numbers_and_ranges(string text, int[]? seeds) =>
        Assert.Equal(seeds, SimulateBatch.ParseSeeds(text)?.ToArray());

    [Fact]
    public void The_time_to_level_table_gives_the_median_and_range_and_a_seed_that_never_got_there_counts_as_later()
    {
        string[] Csv(params int[] levels) => ["minute,market_level", .. levels.Select((l, m) => $"{m},{l}")];
        var seeds = new[]
        {
            SimulateBatch.FirstMinutes(Csv(0, 1, 1, 2, 3)),
            SimulateBatch.FirstMinutes(Csv(0, 2, 2, 2, 2)),
            SimulateBatch.FirstMinutes(Csv(1, 1, 1, 1, 1)),
        };
        Assert.Equal([1, 3, 4], seeds[0].Select(m => m!.Value));
        // Level 2 is reached at minutes 3, 1 and never: sorted as 1, 3, later, the median is 3,
        // while the range covers only the two that arrived. For level 3 the order is 4, later,
        // later, so the median is null and its CSV cell stays empty.
        var table = SimulateBatch.TimeToLevel(seeds);
        Assert.Equal((1, 3, (double?)1, (int?)0, (int?)1), table[0]);
        Assert.Equal((2, 2, (double?)3, (int?)1, (int?)3), table[1]);
        Assert.Equal((3, 1, (double?)null, (int?)4, (int?)4), table[2]);
        Assert.Equal("level,reached,median_minute,min_minute,max_minute\n1,3,1,0,1\n2,2,3,1,3\n3,1,,4,4\n", SimulateBatch.ToCsv(table));
    }
}
