/*
 * Builds a command-line command that validates a content folder and reports the result through its
 * exit code. Create wires the parsed argument and the invocation's writers into Run, whose return
 * value becomes the exit code. Run settles on a folder first, either the given one once
 * CheckFolder accepts it or one it searches for, and only then calls the checker. Problems and the
 * success summary go to the output writer, while usage errors and the problem count go to the
 * error writer.
 */
using System.CommandLine;
using Varkel.Engine.Logging;
using Varkel.Game.Configure;

namespace Varkel.Sim;

/// <summary><c>check-content [folder]</c>: prints every problem of a content folder; exit code 1 when there is any.</summary>
public static class CheckContentCommand
{
    public static Command Create()
    {
        var folder = new Argument<string?>("folder")
        {
            Description = "The content folder (the one holding catalog.json); found above the tool when left out.",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var command = new Command("check-content", "Checks every table of the content and every reference between them.");
        command.Arguments.Add(folder);
        command.SetAction(result => Run(result.GetValue(folder), result.InvocationConfiguration.Output, result.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>Null for a folder that can be checked, else what is wrong with the argument.</summary>
    private static string? CheckFolder(string folder)
    {
        // Null means the argument was left out and never gets here; an explicit "" or "  " does,
        // and is refused instead of starting the search.
        if (string.IsNullOrWhiteSpace(folder))
        {
            return "the content folder is empty; pass a folder, or leave it out to use the one found above the tool";
        }

        string full;
        try
        {
            // Resolves a relative path against the current directory and throws on a malformed
            // one; the result serves only the existence tests below, as Run keeps the folder as
            // typed.
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"\"{folder}\" is not a usable path: {e.Message}";
        }

        // Directory.Exists is also false for a file, so this test comes first to give the more
        // exact message.
        if (File.Exists(full))
        {
            return $"{folder} is a file, not a content folder";
        }

        return Directory.Exists(full) ? null : $"no folder {folder}";
    }

    /// <summary>
    /// Returns 0 when no problem is found, 1 when the content has problems, and 2 when there is no
    /// usable folder, so nothing was checked.
    /// </summary>
    public static int Run(string? folder, TextWriter output, TextWriter errors)
    {
        GameLog.SetConsoleEnabled(false);
        try
        {
            if (folder is null)
            {
                folder = ContentPaths.FindContentFolder();
                if (folder is null)
                {
                    errors.WriteLine($"check-content: no {ContentPaths.CONTENT_FOLDER}/{ContentPaths.CATALOG_FILE} found above {AppContext.BaseDirectory}; pass the content folder");
                    return 2;
                }
            }
            else if (CheckFolder(folder) is { } bad)
            {
                errors.WriteLine("check-content: " + bad);
                return 2;
            }

            var report = ContentChecker.Check(folder);
            var problems = report.problems.ToList();
            foreach (var problem in problems)
            {
                output.WriteLine(problem);
            }

            if (problems.Count > 0)
            {
                errors.WriteLine($"{problems.Count} problem(s) in {folder}");
                return 1;
            }

            var c = report.catalog;
            // A null table prints an empty count rather than 0, since the null-conditional result
            // is formatted as empty text.
            output.WriteLine(
                $"content OK: {folder}: {c.stallConfigure?.stallInfoList.Count} stalls, {c.adornmentConfigure?.adornmentList.Count} adornments, "
                + $"{c.manConfigure?.manList.Count} people, {c.costuomerConfigure?.customerList.Count} customer kinds, "
                + $"{c.marketConfigure?.mainMarket.levelInfoArr.Length} market levels, {c.missionConfigure?.missionInfoList.Count} missions, "
                + $"{c.shopConfigure?.shopBoxList.Count} shop offers, {c.boxConfigure?.boxConfigList.Count} boxes, {c.viewLookConfigure?.looks.Count} looks");
            return 0;
        }
        finally
        {
            // Runs on every return and on an exception, because the console switch is static and
            // would otherwise stay off for later code in the process.
            GameLog.SetConsoleEnabled(true);
        }
    }
}
