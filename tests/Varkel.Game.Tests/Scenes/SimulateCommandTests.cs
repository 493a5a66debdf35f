/*
 * Runs the simulate command in-process and checks its exit codes, its messages and the report it
 * writes. One test plays a seeded run and a shorter one with the same seed and compares their
 * rows; another plants a throwing component and a fake crowd probe to see that trouble in the game
 * is reported and fails the run. The rest pass arguments that must be refused with one line and
 * code 2. Simulate gives each run its own output folder, so reports never mix.
 */
using Varkel.Engine.Scenes;
using Varkel.Engine.Storage;
using Varkel.Game.Tests.Account;
using Varkel.Sim;

namespace Varkel.Game.Tests.Scenes;

[Collection(AccountHostCollection.Name)]
public class SimulateCommandTests
{
    private const int MINUTES = 30;
    /// <summary>
    /// Must stay below MINUTES, as the shorter run is compared with the opening rows of the longer
    /// one.
    /// </summary>
    private const int REPEAT_MINUTES = 10;

    [Fact]
    public void A_seeded_run_plays_clean_earns_coins_writes_the_report_and_plays_the_same_again()
    {
        var (code, output, errors, outDir) = Simulate(seed: 3);
        Assert.True(code == 0, errors);
        Assert.Equal(string.Empty, errors);

        var csv = File.ReadAllText(Path.Combine(outDir, SimulationReport.CSV_FILE));
        var lines = csv.TrimEnd('\n').Split('\n');
        Assert.Equal(SimulationReport.CSV_HEADER, lines[0]);
        // Rows run from minute 0 to minute 30, so there are 31 of them below the header.
        Assert.Equal(MINUTES + 1, lines.Length - 1);
        var first = lines[1].Split(',');
        var last = lines[^1].Split(',');
        Assert.Equal("0", first[0]);
        Assert.Equal(MINUTES.ToString(), last[0]);
        // Column 0 is the minute, 1 the market level and 2 the coins; the last row is compared
        // with the first, so a dip in between is allowed.
        Assert.True(ulong.Parse(last[2]) > ulong.Parse(first[2]), "coins did not rise: " + csv);
        Assert.True(uint.Parse(last[1]) >= 1, "no market level was claimed: " + csv);
        // The CSV comes first in Files and has been read above; the others must be images.
        foreach (var chart in SimulationReport.Files.Skip(1))
        {
            var png = File.ReadAllBytes(Path.Combine(outDir, chart));
            Assert.True(png.Length > 1000, chart + " is empty");
            // The first four bytes of the PNG signature, so a file that is large enough but of
            // another format fails.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        }

        // The table may break a two-word heading over lines when space is short, hence the
        // optional second words.
        Assert.Matches(@"│ +game( minute)? +│ +market( level)? +│ +coins +│", output);

        // The same seed plays the same: a shorter run again gives the first minutes' rows to the letter.
        var again = Simulate(seed: 3, minutes: REPEAT_MINUTES);
        Assert.Equal(0, again.code);
        var repeated = File.ReadAllText(Path.Combine(again.outDir, SimulationReport.CSV_FILE)).TrimEnd('\n').Split('\n');
        // The header and minutes 0 to 10 make 12 lines, hence + 2; the printed rows below have no
        // header, hence + 1.
        Assert.Equal(lines[..(REPEAT_MINUTES + 2)], repeated);
        Assert.Equal(TableRows(output)[..(REPEAT_MINUTES + 1)], TableRows(again.output));
    }

    [Fact]
    public void Stuck_customers_and_exceptions_in_the_game_are_reported_and_fail_the_run()
    {
        var outDir = DataPaths.NewTemporaryDirectory("varkel-sim-out");
        var output = new StringWriter();
        var errors = new StringWriter();
        // The callback gets the running game, plants the faulty component in its main scene and
        // returns the probe to be used for the crowd. Two minutes are enough for both troubles to
        // occur.
        var code = SimulateCommand.Run(2, 1, outDir, null, null, output, errors, game =>
        {
            game.mainScene!.CreateObject("Faulty").AddComponent<ThrowsThrice>();
            return new OneStuck();
        });

        Assert.Equal(1, code);
        var lines = errors.ToString().Trim().Split(Environment.NewLine);
        // Three throws of the same exception must fold into one line with a count, next to the one
        // for the customer.
        Assert.Equal(2, lines.Length);
        // With a limit of 60 s the probe first answers at game second 70, which is 60 s after
        // second 10.
        Assert.Equal("simulate: customer Customer_9 (walker) stuck in GoToShop for 60 s of game time (since game second 10)", lines[0]);
        Assert.Matches(@"^simulate: exception at game second [0-9]+ \(3 times\): \[ThrowsThrice\] .*InvalidOperationException: the stall's till jammed$", lines[1]);

        // The report is written all the same.
        Assert.All(SimulationReport.Files, f => Assert.True(File.Exists(Path.Combine(outDir, f)), f));
    }

    [Theory]
    [InlineData(0, "simulate: --minutes must be more than 0")]
    [InlineData(-5, "simulate: --minutes must be more than 0")]
    public void Bad_minutes_are_one_clear_line_and_exit_2(int minutes, string message)
    {
        var errors = new StringWriter();
        Assert.Equal(2, SimulateCommand.Run(minutes, 1, DataPaths.NewTemporaryDirectory("varkel-sim-out"), null, null, new StringWriter(), errors));
        Assert.Equal(message, errors.ToString().Trim());
    }

    [Fact]
    public void An_out_folder_that_cannot_be_written_is_one_clear_line_and_exit_2()
    {
        // A file where the folder should be: nothing can be written there, not even by root.
        var file = Path.Combine(DataPaths.NewTemporaryDirectory("varkel-sim-out"), "taken");
        File.WriteAllText(file, "x");
        var errors = new StringWriter();
        // The one-minute run is valid in itself, so code 2 can come only from the folder.
        Assert.Equal(2, SimulateCommand.Run(1, 1, file, null, null, new StringWriter(), errors));
        var line = errors.ToString().Trim();
        Assert.StartsWith($"simulate: cannot write to the out folder {file}: ", line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void A_minutes_value_that_is_no_number_is_refused_by_the_tool_in_one_line()
    {
        var errors = new StringWriter();
        // Goes through Program.Run rather than SimulateCommand, because the text has to be turned
        // into a number before the command can be called.
        Assert.Equal(2, Program.Run(["simulate", "--minutes", "soon"], new StringWriter(), errors));
        var line = errors.ToString().Trim();
        Assert.StartsWith("varkel-sim: ", line);
        Assert.Contains("soon", line);
        Assert.DoesNotContain('\n', line);
    }

    /// <summary>
    /// Hands back the errors along with the code, so a failed assertion can show why the run
    /// failed.
    /// </summary>
    private static (int code, string output, string errors, string outDir) Simulate(int seed, int minutes = MINUTES)
    {
        var outDir = DataPaths.NewTemporaryDirectory("varkel-sim-out");
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = SimulateCommand.Run(minutes, seed, outDir, null, null, output, errors);
        return (code, output.ToString(), errors.ToString(), outDir);
    }

    /// <summary>The printed table's rows of minutes (the progress lines and the timings differ from run to run).</summary>
    private static string[] TableRows(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^│ +[0-9]+ │")).ToArray();

    /// <summary>Fails in three frames in a row, half a minute in.</summary>
    private sealed class ThrowsThrice : Component
    {
        /// <summary>
        /// Counts the throws so that the component falls silent after the third and the run can
        /// finish.
        /// </summary>
        private int thrown;

        protected override void Update()
        {
            // The wait lets the game get going first, so the exceptions arise during play and not
            // at the start.
            if (thrown < 3 && host.Time.time > 30)
            {
                thrown++;
                throw new InvalidOperationException("the stall's till jammed");
            }
        }
    }

    /// <summary>A crowd in which one customer is found stuck once, ten seconds past the limit.</summary>
    private sealed class OneStuck : ICrowdProbe
    {
        /// <summary>
        /// Keeps the customer from being reported again at later checks, which would add to the
        /// expected single line.
        /// </summary>
        private bool told;

        public bool isBound => true;

        public string description => "one stuck customer";

        public int customers => 1;

        public long services => 0;

        public void OnFrame()
        {
        }

        public IReadOnlyList<StuckCustomer> CheckStuck(double gameTime, double limitSeconds)
        {
            if (told || gameTime < limitSeconds + 10)
            {
                return [];
            }

            told = true;
            // Stuck since second 10, and so for gameTime - 10 seconds, which is at least the limit
            // because of the check above.
            return [new StuckCustomer("Customer_9 (walker)", "GoToShop", 10, gameTime - 10)];
        }
    }
}
