/*
 * Turns the command line into SimulateSettings and hands it either to SimulateBatch or to a single
 * run in this process. The Run overloads that take a plain writer only wrap their arguments and
 * end in the one that takes an IAnsiConsole. That one keeps a fixed order: refuse bad input, play
 * through Simulation.Run, print the summary, write the report, then list what went wrong. Its
 * return value becomes the exit code: 2 for a request refused before the game starts, 1 for a
 * failed run or a finding, 0 otherwise. Results go to the console and complaints to the error
 * writer, which lets a batch collect them separately.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Spectre.Console;
using Varkel.Engine.Logging;
using Varkel.Game.Scenes;

namespace Varkel.Sim;

/// <summary>What one <c>simulate</c> run is asked for.</summary>
public sealed class SimulateSettings
{
    /// <summary>
    /// Must be above 0; both Run methods refuse anything else with exit code 2. The default repeats
    /// that of the --minutes option, for callers that build the settings in code.
    /// </summary>
    public int minutes { get; init; } = 30;

    /// <summary>
    /// Read by a single run only; a batch takes its seeds from the --seeds text.
    /// </summary>
    public int seed { get; init; } = 1;

    /// <summary>
    /// Must be one of SimPlayers.Names, compared with case, so "Greedy" is refused.
    /// </summary>
    public string strategy { get; init; } = SimPlayers.GREEDY;

    /// <summary>
    /// Adds the findings of SimulationChecks to the reasons for exit code 1. Stuck customers and
    /// exceptions cause it with or without this.
    /// </summary>
    public bool check { get; init; }

    /// <summary>Leave out the minute-by-minute table (the batch's runs print only their summary).</summary>
    public bool quiet { get; init; }

    /// <summary>
    /// Null means DEFAULT_OUT under the current directory. A batch puts one subfolder per seed in
    /// it.
    /// </summary>
    public string? outDir { get; init; }

    /// <summary>
    /// Null lets the run make a new temporary folder; the closing message names the folder that was
    /// used.
    /// </summary>
    public string? dataDir { get; init; }

    /// <summary>
    /// Null leaves the search to Program.FindContent. A batch does that search once and passes the
    /// folder it found to its children.
    /// </summary>
    public string? contentDir { get; init; }
}

/// <summary>
/// <c>simulate [--strategy NAME] [--minutes N] [--seed S | --seeds 1-5] [--check] [--out DIR] [--data-dir DIR] [--content-dir DIR]</c>:
/// plays the real game headless and faster than real time with the chosen player for N game minutes,
/// prints a table of the market at every game minute, writes it as CSV and PNG charts to the out
/// folder, and reports every customer stuck for more than a minute and every exception (exit 1).
/// </summary>
public static class SimulateCommand
{
    /// <summary>
    /// Relative, so it is resolved against the current directory. SimulateBatch falls back to it as
    /// well.
    /// </summary>
    public const string DEFAULT_OUT = "simulation";

    /// <summary>
    /// Builds the command and its action. The option objects are also the keys by which the action
    /// reads the parsed values, so a new option has to be created, added to the command and copied
    /// into the settings.
    /// </summary>
    public static Command Create()
    {
        var minutes = new Option<int>("--minutes") { Description = "Game minutes to play once the market runs.", DefaultValueFactory = _ => 30 };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random source; the same seed plays the same.", DefaultValueFactory = _ => 1 };
        var seeds = new Option<string?>("--seeds") { Description = "Seeds to play side by side, as 1-5 or 1,3,7: prints a time-to-level table over them." };
        var strategy = new Option<string>("--strategy") { Description = $"The player: {string.Join(", ", SimPlayers.Names)}.", DefaultValueFactory = _ => SimPlayers.GREEDY };
        var check = new Option<bool>("--check") { Description = "Exit 1, naming the cause, when the content cannot carry the player on." };
        var quiet = new Option<bool>("--quiet") { Description = "Print only the summary, not the table of minutes." };
        var outDir = new Option<DirectoryInfo?>("--out") { Description = $"Folder for the CSV and the charts (./{DEFAULT_OUT} when left out)." };
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "The player's data folder (a new temporary folder when left out)." };
        var contentDir = new Option<DirectoryInfo?>("--content-dir") { Description = "The content folder (found above the tool when left out)." };
        var command = new Command("simulate", "Plays the real game headless with a chosen player and reports the market minute by minute.");
        command.Options.Add(minutes);
        command.Options.Add(seed);
        command.Options.Add(seeds);
        command.Options.Add(strategy);
        command.Options.Add(check);
        command.Options.Add(quiet);
        command.Options.Add(outDir);
        command.Options.Add(dataDir);
        command.Options.Add(contentDir);
        command.SetAction(result =>
        {
            // FullName makes the folders absolute, and a folder left out stays null so that the
            // fallback is chosen further down.
            var settings = new SimulateSettings
            {
                minutes = result.GetValue(minutes),
                seed = result.GetValue(seed),
                strategy = result.GetValue(strategy) ?? SimPlayers.GREEDY,
                check = result.GetValue(check),
                quiet = result.GetValue(quiet),
                outDir = result.GetValue(outDir)?.FullName,
                dataDir = result.GetValue(dataDir)?.FullName,
                contentDir = result.GetValue(contentDir)?.FullName,
            };
            // Any --seeds value selects the batch, even an empty one, which ParseSeeds then
            // refuses with exit code 2. The number returned here is the exit code of the process.
            return result.GetValue(seeds) is { } list
                ? SimulateBatch.Run(settings, list, AnsiConsole.Console, Console.Error)
                : Run(settings, AnsiConsole.Console, Console.Error);
        });
        return command;
    }

    /// <summary>Runs the command on a plain writer (no colours, no live progress bar).</summary>
    public static int Run(int minutes, int seed, string? outDir, string? dataDir, string? contentDir, TextWriter output, TextWriter errors, Func<GameRun, ICrowdProbe>? probeFactory = null) =>
        Run(new SimulateSettings { minutes = minutes, seed = seed, outDir = outDir, dataDir = dataDir, contentDir = contentDir }, output, errors, probeFactory);

    /// <summary>Runs the command on a plain writer (no colours, no live progress bar).</summary>
    public static int Run(SimulateSettings settings, TextWriter output, TextWriter errors, Func<GameRun, ICrowdProbe>? probeFactory = null) =>
        Run(settings, PlainConsole(output), errors, probeFactory);

    /// <summary>A console on a plain writer: no colours, no live display, 120 columns.</summary>
    internal static IAnsiConsole PlainConsole(TextWriter output)
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(output),
        });
        // A fixed width keeps the wrapping of tables and long lines the same whatever the writer
        // is.
        console.Profile.Width = 120;
        return console;
    }

    /// <param name="probeFactory">Reads the crowd of the running game; <see cref="CrowdProbes.For"/> when null.</param>
    public static int Run(SimulateSettings settings, IAnsiConsole console, TextWriter errors, Func<GameRun, ICrowdProbe>? probeFactory = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var minutes = settings.minutes;
        var seed = settings.seed;
        // The checks up to the content folder each write one line and return 2. They come first
        // because they cost little compared with the run.
        if (minutes <= 0)
        {
            errors.WriteLine("simulate: --minutes must be more than 0");
            return 2;
        }

        if (!SimPlayers.Names.Contains(settings.strategy))
        {
            errors.WriteLine($"simulate: unknown --strategy '{settings.strategy}' (one of {string.Join(", ", SimPlayers.Names)})");
            return 2;
        }

        var outDir = Path.GetFullPath(settings.outDir ?? DEFAULT_OUT);
        // Tried before playing, because the report is written only at the end and a long run would
        // otherwise be lost to a folder that cannot be written.
        if (CheckWritable(outDir) is { } why)
        {
            errors.WriteLine($"simulate: cannot write to the out folder {outDir}: {why}");
            return 2;
        }

        var contentDir = Program.FindContent("simulate", settings.contentDir, errors);
        if (contentDir == null)
        {
            return 2;
        }

        // Done before the game starts, so that its log lines do not break into the progress bar
        // and the tables.
        GameLog.SetConsoleEnabled(false);
        var clock = Stopwatch.StartNew();
        SimulationResult result;
        try
        {
            var options = new SimulationOptions
            {
                minutes = minutes,
                seed = seed,
                strategy = settings.strategy,
                dataDirectory = settings.dataDir,
                contentDirectory = contentDir,
            };
            // The quiet path has no live display, which suits a child whose output is captured by
            // the batch. Otherwise the bar is cleared when the run ends and the table takes its
            // place.
            result = settings.quiet
                ? Simulation.Run(options, probeFactory)
                : console.Progress()
                    .AutoClear(true)
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
                    .Start(ctx =>
                    {
                        // The scale is game seconds, since Simulation reports the seconds played
                        // after each one: 30 minutes give a maximum of 1800. The reported value is
                        // capped at the planned end, so it does not pass the maximum.
                        var task = ctx.AddTask("game minutes", maxValue: minutes * 60.0);
                        // The bar exists only inside this callback, and the options cannot be
                        // changed once built, so With makes a copy that carries the progress
                        // callback.
                        return Simulation.Run(options.With(played => task.Value = played), probeFactory);
                    });
        }
        catch (Exception e)
        {
            // The game catches what its frames throw; what gets past it ends the run.
            errors.WriteLine(e is IOException or UnauthorizedAccessException or InvalidOperationException
                ? "simulate: " + Program.OneLine(e.Message)
                : $"simulate: the run failed: {e.GetType().Name}: {Program.OneLine(e.Message)}");
            return 1;
        }

        // Taken before anything is drawn or written, so the time covers starting, playing and
        // closing the game but not the report.
        var realSeconds = clock.Elapsed.TotalSeconds;
        if (!settings.quiet)
        {
            console.Write(SimulationReport.BuildTable(result.rows));
            console.WriteLine(result.crowdDescription);
        }

        // Printed in quiet mode too, as it is the part of the output that a batch repeats for each
        // seed.
        console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "{0} game minutes in {1:F1} s real time (seed {2}, {3} player); stalls placed {4}, levels claimed {5}, items learned or upgraded {6}, coins collected {7}",
            minutes,
            realSeconds,
            seed,
            settings.strategy,
            result.stallsPlaced,
            result.levelsClaimed,
            result.itemUpgrades,
            result.coinsCollected));

        // The folder passed the earlier check but can still fail here, for example when the disk
        // is full. The report comes before the findings, so a run with stuck customers still
        // leaves the CSV that the batch reads.
        try
        {
            SimulationReport.Write(result.rows, outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"simulate: cannot write to the out folder {outDir}: {Program.OneLine(e.Message)}");
            return 1;
        }

        console.WriteLine($"report written to {outDir} ({string.Join(", ", SimulationReport.Files)}); data folder {result.dataDirectory}");
        foreach (var stuck in result.stuckCustomers)
        {
            errors.WriteLine(string.Format(
                CultureInfo.InvariantCulture,
                "simulate: customer {0} stuck in {1} for {2:F0} s of game time (since game second {3:F0})",
                stuck.customer,
                stuck.state,
                stuck.stuckSeconds,
                stuck.sinceGameSeconds));
        }

        // A fault that repeats every frame is one line, with its count.
        foreach (var same in result.exceptions.GroupBy(e => (e.context, e.type, e.message)))
        {
            // Groups keep the order in which they first appear, and so do their members, so the
            // time shown is that of the first occurrence. Thirty equal faults give one line with
            // "(30 times)". The message is part of the key, so texts that differ in a single
            // number stay separate.
            var first = same.First();
            var count = same.Count();
            errors.WriteLine(string.Format(
                CultureInfo.InvariantCulture,
                "simulate: exception at game second {0:F0}{1}: {2} {3}: {4}",
                first.gameSeconds,
                count > 1 ? $" ({count} times)" : string.Empty,
                first.context,
                first.type,
                Program.OneLine(first.message)));
        }

        var checkFailed = false;
        if (settings.check)
        {
            // Judges the recorded rows against the number of levels and missions in the content.
            // Each cause names the seed and player, because a batch prints the lines of many runs
            // one after another.
            foreach (var cause in SimulationChecks.Find(result.rows, result.levelCount, result.missionCount))
            {
                errors.WriteLine($"simulate: check failed (seed {seed}, {settings.strategy} player): {cause}");
                checkFailed = true;
            }
        }

        // clean covers stuck customers and exceptions; checkFailed can be true only when the check
        // was asked for.
        return result.clean && !checkFailed ? 0 : 1;
    }

    /// <summary>Null when a file can be made in the folder (made if missing), else why not.</summary>
    private static string? CheckWritable(string folder)
    {
        // Really writes and deletes a file, as a folder that exists or can be made may still
        // refuse files. The process id in the name keeps two runs that share a folder from
        // touching each other's probe. A failed delete counts as not writable too.
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
            File.WriteAllText(probe, string.Empty);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Program.OneLine(e.Message);
        }
    }
}
