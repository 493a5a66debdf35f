using System.CommandLine;
using Varkel.Game.Configure;

namespace Varkel.Sim;

/// <summary>The headless tool: each task is a sub-command.</summary>
public static class Program
{
    public const string NAME = "varkel-sim";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command line. Every bad input is one line on <paramref name="errors"/> and a non-zero exit.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var root = new RootCommand("Varkel Market headless tool");
        root.Subcommands.Add(CheckContentCommand.Create());
        root.Subcommands.Add(PackContentCommand.Create());
        root.Subcommands.Add(RunCommand.Create());
        root.Subcommands.Add(SimulateCommand.Create());
        // --version names the commit too, in the same words as the desktop's.
        foreach (var option in root.Options)
        {
            if (option is VersionOption)
            {
                option.Action = new PrintVersion();
            }
        }

        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            var what = parse.UnmatchedTokens.Count > 0
                ? $"unknown command or argument '{parse.UnmatchedTokens[0]}'"
                : OneLine(parse.Errors[0].Message);
            errors.WriteLine($"{NAME}: {what} (--help shows the usage)");
            return 2;
        }

        try
        {
            return parse.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            errors.WriteLine($"{NAME}: {OneLine(e.Message)}");
            return 2;
        }
    }

    /// <summary>A message as one line, for the tool's one-line errors.</summary>
    internal static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>
    /// The content folder to start the game with (the given one, else the one found above the tool),
    /// or null after a one-line error naming the command when it holds no catalogue.
    /// </summary>
    internal static string? FindContent(string command, string? contentDir, TextWriter errors)
    {
        contentDir ??= ContentPaths.FindContentFolder();
        if (contentDir == null || !File.Exists(Path.Combine(contentDir, ContentPaths.CATALOG_FILE)))
        {
            errors.WriteLine($"{command}: no {ContentPaths.CONTENT_FOLDER}/{ContentPaths.CATALOG_FILE} found; pass --content-dir");
            return null;
        }

        return contentDir;
    }

    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Varkel.Engine.Hosting.AppVersion.Line);
            return 0;
        }
    }
}
