using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Spectre.Console;
using Varkel.Engine.Logging;
using Varkel.Game.Scenes;

namespace Varkel.Sim;

/// <summary>
/// <c>simulate [--minutes N] [--seed S] [--out DIR] [--data-dir DIR] [--content-dir DIR]</c>: plays
/// the real game headless and faster than real time with a greedy player for N game minutes,
/// prints a table of the market at every game minute, writes it as CSV and PNG charts to the out
/// folder, and reports every customer stuck for more than a minute and every exception (exit 1).
/// </summary>
public static class SimulateCommand
{
    public const string DEFAULT_OUT = "simulation";

    public static Command Create()
    {
        var minutes = new Option<int>("--minutes") { Description = "Game minutes to play once the market runs.", DefaultValueFactory = _ => 30 };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random source; the same seed plays the same.", DefaultValueFactory = _ => 1 };
        var outDir = new Option<DirectoryInfo?>("--out") { Description = $"Folder for the CSV and the charts (./{DEFAULT_OUT} when left out)." };
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "The player's data folder (a new temporary folder when left out)." };
        var contentDir = new Option<DirectoryInfo?>("--content-dir") { Description = "The content folder (found above the tool when left out)." };
        var command = new Command("simulate", "Plays the real game headless with a greedy player and reports the market minute by minute.");
        command.Options.Add(minutes);
        command.Options.Add(seed);
        command.Options.Add(outDir);
        command.Options.Add(dataDir);
        command.Options.Add(contentDir);
        command.SetAction(result => Run(
            result.GetValue(minutes),
            result.GetValue(seed),
            result.GetValue(outDir)?.FullName,
            result.GetValue(dataDir)?.FullName,
            result.GetValue(contentDir)?.FullName,
            AnsiConsole.Console,
            Console.Error));
        return command;
    }

    /// <summary>Runs the command on a plain writer (no colours, no live progress bar).</summary>
    public static int Run(int minutes, int seed, string? outDir, string? dataDir, string? contentDir, TextWriter output, TextWriter errors, Func<GameRun, ICrowdProbe>? probeFactory = null)
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(output),
        });
        console.Profile.Width = 120;
        return Run(minutes, seed, outDir, dataDir, contentDir, console, errors, probeFactory);
    }

    /// <param name="probeFactory">Reads the crowd of the running game; <see cref="CrowdProbes.For"/> when null.</param>
    public static int Run(int minutes, int seed, string? outDir, string? dataDir, string? contentDir, IAnsiConsole console, TextWriter errors, Func<GameRun, ICrowdProbe>? probeFactory = null)
    {
        if (minutes <= 0)
        {
            errors.WriteLine("simulate: --minutes must be more than 0");
            return 2;
        }

        outDir = Path.GetFullPath(outDir ?? DEFAULT_OUT);
        if (CheckWritable(outDir) is { } why)
        {
            errors.WriteLine($"simulate: cannot write to the out folder {outDir}: {why}");
            return 2;
        }

        contentDir = Program.FindContent("simulate", contentDir, errors);
        if (contentDir == null)
        {
            return 2;
        }

        GameLog.SetConsoleEnabled(false);
        var clock = Stopwatch.StartNew();
        SimulationResult result;
        try
        {
            result = console.Progress()
                .AutoClear(true)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
                .Start(ctx =>
                {
                    var task = ctx.AddTask("game minutes", maxValue: minutes * 60.0);
                    return Simulation.Run(new SimulationOptions
                    {
                        minutes = minutes,
                        seed = seed,
                        dataDirectory = dataDir,
                        contentDirectory = contentDir,
                        progress = played => task.Value = played,
                    },
                    probeFactory);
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

        var realSeconds = clock.Elapsed.TotalSeconds;
        console.Write(SimulationReport.BuildTable(result.rows));
        console.WriteLine(result.crowdDescription);
        console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "{0} game minutes in {1:F1} s real time (seed {2}); stalls placed {3}, levels claimed {4}, items learned or upgraded {5}, coins collected {6}",
            minutes,
            realSeconds,
            seed,
            result.stallsPlaced,
            result.levelsClaimed,
            result.itemUpgrades,
            result.coinsCollected));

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

        return result.clean ? 0 : 1;
    }

    /// <summary>Null when a file can be made in the folder (made if missing), else why not.</summary>
    private static string? CheckWritable(string folder)
    {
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
