/*
 * Checks a request for several seeds, starts one child process per seed and merges the reports the
 * children leave behind. Run drives it: ParseSeeds reads the list, and RunSeed starts this same
 * program with a single --seed, so each child goes through SimulateCommand.Run. The parent learns
 * about a child only from its exit code, its two text streams and the CSV in its folder.
 * FirstMinutes reduces each CSV to one array, TimeToLevel combines the arrays into rows, and
 * BuildTable and ToCsv show those same rows. The class holds no state between calls.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Spectre.Console;

namespace Varkel.Sim;

/// <summary>
/// <c>simulate --seeds 1-5</c>: plays each seed in its own process side by side (every run is the
/// same as a run of that seed alone), each into <c>seed-N</c> under the out folder, then prints the
/// time-to-level table over the seeds (median and range of the first minute at each level) and
/// writes it as <c>time-to-level.csv</c>.
/// </summary>
public static class SimulateBatch
{
    public const string TABLE_FILE = "time-to-level.csv";
    /// <summary>
    /// The column order must match the order in which ToCsv appends its values.
    /// </summary>
    public const string TABLE_HEADER = "level,reached,median_minute,min_minute,max_minute";

    /// <summary>The seeds of "1-5", "1,3,7" or a mix ("1-3,9"); null when the text is not such a list.</summary>
    public static List<int>? ParseSeeds(string text)
    {
        var seeds = new List<int>();
        foreach (var part in (text ?? string.Empty).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // The search starts at the second character, so a leading minus belongs to the number:
            // "-3" has no dash and is read as one seed, while "-3--1" splits at index 2 into -3
            // and -1. Parts are never empty here, because the split drops them.
            var dash = part.IndexOf('-', 1);
            // A range that runs backwards ("5-1") or is too long ("1-1001", a difference of 1000)
            // fails this test, then fails to parse as a single number below, so the whole text is
            // refused.
            if (dash > 0
                && int.TryParse(part[..dash], NumberStyles.Integer, CultureInfo.InvariantCulture, out var from)
                && int.TryParse(part[(dash + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var to)
                && from <= to && to - from < 1000)
            {
                seeds.AddRange(Enumerable.Range(from, to - from + 1));
            }
            else if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var one))
            {
                seeds.Add(one);
            }
            else
            {
                return null;
            }
        }

        // Duplicates must go, since "1-3,2" would otherwise start two processes writing to the
        // same seed-2 folder. A blank text or one of only commas gives no seeds and counts as
        // invalid.
        return seeds.Count == 0 ? null : seeds.Distinct().ToList();
    }

    /// <summary>
    /// Returns the exit code: 2 when the request is refused before any seed is started, 1 when a
    /// seed fails or leaves no report, 0 otherwise. Minutes and strategy are checked here although
    /// each child checks them too, so that a mistake is reported once and not once per seed.
    /// </summary>
    public static int Run(SimulateSettings settings, string seedsText, IAnsiConsole console, TextWriter errors)
    {
        if (ParseSeeds(seedsText) is not { } seeds)
        {
            errors.WriteLine($"simulate: --seeds '{seedsText}' is not a list of seeds such as 1-5 or 1,3,7");
            return 2;
        }

        if (settings.minutes <= 0)
        {
            errors.WriteLine("simulate: --minutes must be more than 0");
            return 2;
        }

        if (!SimPlayers.Names.Contains(settings.strategy))
        {
            errors.WriteLine($"simulate: unknown --strategy '{settings.strategy}' (one of {string.Join(", ", SimPlayers.Names)})");
            return 2;
        }

        var outDir = Path.GetFullPath(settings.outDir ?? SimulateCommand.DEFAULT_OUT);
        Directory.CreateDirectory(outDir);
        var contentDir = Program.FindContent("simulate", settings.contentDir, errors);
        if (contentDir == null)
        {
            return 2;
        }

        var clock = Stopwatch.StartNew();
        // ToArray starts every task now and keeps them in the order of the seeds, which the Zip
        // below relies on to pair each seed with its own run.
        var runs = seeds.Select(seed => Task.Run(() => RunSeed(settings, seed, Path.Combine(outDir, "seed-" + seed.ToString(CultureInfo.InvariantCulture)), contentDir))).ToArray();
        // Nothing is printed until all children are done, so the lines of different seeds do not
        // mix. An exception inside RunSeed comes out here as an AggregateException.
        Task.WaitAll(runs);
        var failed = false;
        var levels = new List<int?[]>();
        foreach (var (seed, run) in seeds.Zip(runs))
        {
            var (code, output, error, folder) = run.Result;
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                console.WriteLine(line);
            }

            foreach (var line in error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                errors.WriteLine(line);
            }

            // A failing exit code does not drop the seed from the table: a child that found stuck
            // customers exits 1 but has written its CSV by then, and its minutes still count.
            failed |= code != 0;
            var csv = Path.Combine(folder, SimulationReport.CSV_FILE);
            if (File.Exists(csv))
            {
                levels.Add(FirstMinutes(File.ReadAllLines(csv)));
            }
            else
            {
                errors.WriteLine($"simulate: seed {seed} wrote no report");
                failed = true;
            }
        }

        // TimeToLevel sees just the seeds that have a report, while the table below shows the
        // reached count against the number of seeds asked for.
        var table = TimeToLevel(levels);
        console.Write(BuildTable(table, seeds.Count, settings.strategy));
        File.WriteAllText(Path.Combine(outDir, TABLE_FILE), ToCsv(table), new UTF8Encoding(false));
        console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "{0} seeds of {1} game minutes ({2} player) in {3:F1} s real time; reports in {4}",
            seeds.Count,
            settings.minutes,
            settings.strategy,
            clock.Elapsed.TotalSeconds,
            outDir));
        return failed ? 1 : 0;
    }

    /// <summary>Per level (index 0 is level 1), the first minute at it or above; null when never reached.</summary>
    public static int?[] FirstMinutes(IReadOnlyList<string> csvLines)
    {
        // Entry i holds the first minute of level i + 1. The header is skipped, and so is a line
        // whose first two cells are not whole numbers.
        var first = new List<int?>();
        foreach (var line in csvLines.Skip(1))
        {
            var cells = line.Split(',');
            if (cells.Length < 2
                || !int.TryParse(cells[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var minute)
                || !int.TryParse(cells[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
            {
                continue;
            }

            // One minute can fill several levels. Rows of minute 0 at level 1, minute 4 at level 2
            // and minute 7 at level 4 give 0, 4, 7, 7. A later row at a lower level adds nothing.
            // This needs the rows in rising order of minute.
            while (first.Count < level)
            {
                first.Add(minute);
            }
        }

        // The array ends at the highest level reached, so a level that was not reached is a
        // missing entry, which TimeToLevel tests by length.
        return first.ToArray();
    }

    /// <summary>One row per level reached by any seed: how many seeds reached it, the median and the range of their first minutes.</summary>
    public static List<(int level, int reached, double? median, int? min, int? max)> TimeToLevel(IReadOnlyList<int?[]> seeds)
    {
        var rows = new List<(int, int, double?, int?, int?)>();
        // Max throws on an empty sequence, so no reports means no levels and an empty list of
        // rows.
        var top = seeds.Count == 0 ? 0 : seeds.Max(s => s.Length);
        for (var level = 1; level <= top; level++)
        {
            var minutes = seeds.Select(s => level <= s.Length ? s[level - 1] : null).Where(m => m.HasValue).Select(m => m!.Value).OrderBy(m => m).ToList();

            // A seed that never got there counts as later than every seed that did.
            double? median = null;
            // The median exists only when more than half of the seeds arrived. With 2 of 4 it
            // would need the minute of a seed that never did, so it stays null.
            if (minutes.Count * 2 > seeds.Count)
            {
                var n = seeds.Count;
                // The index comes from the number of seeds, not of arrivals, which places the
                // missing seeds at the end. Five seeds with arrivals at 4, 6 and 9 give index 2,
                // so 9; four seeds with 5, 8 and 11 give (8 + 11) / 2 = 9.5.
                median = n % 2 == 1 ? minutes[n / 2] : (minutes.Count > n / 2 ? (minutes[(n / 2) - 1] + minutes[n / 2]) / 2.0 : null);
            }

            rows.Add((level, minutes.Count, median, minutes.Count > 0 ? minutes[0] : null, minutes.Count > 0 ? minutes[^1] : null));
        }

        return rows;
    }

    /// <summary>
    /// A dash in the median column means that half of the seeds or fewer reached the level; the
    /// range still covers those that did.
    /// </summary>
    public static Table BuildTable(IReadOnlyList<(int level, int reached, double? median, int? min, int? max)> rows, int seeds, string strategy)
    {
        var table = new Table().Border(TableBorder.Rounded).Title($"time to level ({strategy} player, game minutes)");
        table.AddColumn(new TableColumn("level").RightAligned());
        table.AddColumn(new TableColumn("seeds reached").RightAligned());
        table.AddColumn(new TableColumn("median").RightAligned());
        table.AddColumn(new TableColumn("range").RightAligned());
        foreach (var r in rows)
        {
            table.AddRow(
                r.level.ToString(CultureInfo.InvariantCulture),
                $"{r.reached}/{seeds}",
                r.median is { } m ? m.ToString("0.#", CultureInfo.InvariantCulture) : "-",
                r.min is { } a && r.max is { } b ? $"{a}-{b}" : "-");
        }

        return table;
    }

    public static string ToCsv(IReadOnlyList<(int level, int reached, double? median, int? min, int? max)> rows)
    {
        var text = new StringBuilder(TABLE_HEADER).Append('\n');
        foreach (var r in rows)
        {
            // A null leaves its cell empty but keeps its comma: level 5 reached by one seed of
            // three at minute 12 becomes "5,1,,12,12". The invariant culture keeps a decimal comma
            // from splitting the median into two cells.
            text.Append(CultureInfo.InvariantCulture, $"{r.level},{r.reached},{r.median?.ToString(CultureInfo.InvariantCulture)},{r.min},{r.max}\n");
        }

        return text.ToString();
    }

    /// <summary>One seed in a process of its own (the game keeps state per process): its exit code, output, errors and out folder.</summary>
    private static (int code, string output, string errors, string folder) RunSeed(SimulateSettings settings, int seed, string folder, string contentDir)
    {
        var start = new ProcessStartInfo
        {
            FileName = Environment.ProcessPath ?? "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // When the tool runs through the dotnet host, the process path is the host itself, which
        // needs the assembly as its first argument. A native executable takes the arguments
        // directly.
        if (Path.GetFileNameWithoutExtension(start.FileName).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        }

        // The child gets --seed and never --seeds, or it would start a batch of its own. No data
        // folder is passed on, so each child plays in a new one. ArgumentList quotes each entry,
        // so folders with spaces stay whole.
        foreach (var arg in new[]
        {
            "simulate", "--quiet",
            "--strategy", settings.strategy,
            "--minutes", settings.minutes.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--out", folder,
            "--content-dir", contentDir,
        })
        {
            start.ArgumentList.Add(arg);
        }

        if (settings.check)
        {
            start.ArgumentList.Add("--check");
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the run of seed " + seed);
        // Both streams must be read before the wait. A child that fills a pipe nobody reads would
        // block on its write and never exit, and WaitForExit would then hang.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result, folder);
    }
}
