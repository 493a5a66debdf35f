using System.CommandLine;
using Varkel.Engine.Logging;
using Varkel.Game;
using Varkel.Game.Configure;

namespace Varkel.Sim;

/// <summary><c>check-content [folder]</c>: prints every problem of a content folder; exit code 1 when there is any.</summary>
public static class CheckContentCommand
{
    public static Command Create()
    {
        var folder = new Argument<DirectoryInfo?>("folder")
        {
            Description = "The content folder (the one holding catalog.json); found above the tool when left out.",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var command = new Command("check-content", "Checks every table of the content and every reference between them.");
        command.Arguments.Add(folder);
        command.SetAction(result => Run(result.GetValue(folder)?.FullName, Console.Out, Console.Error));
        return command;
    }

    public static int Run(string? folder, TextWriter output, TextWriter errors)
    {
        GameLog.SetConsoleEnabled(false);
        try
        {
            folder ??= ContentPaths.FindContentFolder();
            if (folder is null)
            {
                errors.WriteLine($"no {ContentPaths.CONTENT_FOLDER}/{ContentPaths.CATALOG_FILE} found above {AppContext.BaseDirectory}; pass the content folder");
                return 2;
            }

            var report = ContentChecker.Check(folder);
            foreach (var problem in report.problems)
            {
                output.WriteLine(problem);
            }

            if (!report.ok)
            {
                errors.WriteLine($"{report.problems.Count} problem(s) in {folder}");
                return 1;
            }

            var c = report.catalog;
            output.WriteLine(
                $"content OK: {folder}: {c.stallConfigure?.stallInfoList.Count} stalls, {c.adornmentConfigure?.adornmentList.Count} adornments, "
                + $"{c.manConfigure?.manList.Count} people, {c.costuomerConfigure?.customerList.Count} customer kinds, "
                + $"{c.marketConfigure?.mainMarket.levelInfoArr.Length} market levels, {c.missionConfigure?.missionInfoList.Count} missions, "
                + $"{c.shopConfigure?.shopBoxList.Count} shop offers, {c.boxConfigure?.boxConfigList.Count} boxes, {c.viewLookConfigure?.looks.Count} looks");
            return 0;
        }
        finally
        {
            GameLog.SetConsoleEnabled(true);
        }
    }
}
