using System.CommandLine;
using System.Globalization;

namespace Varkel.Desktop;

/// <summary>The desktop host's command line.</summary>
internal sealed record DesktopOptions
{
    /// <summary>
    /// Null when the option is absent; Parse refuses a blank name but does not look at the disk, so
    /// the folder may not exist.
    /// </summary>
    public string? dataDir { get; init; }

    /// <summary>
    /// Null when no screenshot is asked for.
    /// </summary>
    public string? screenshotFile { get; init; }

    /// <summary>The content folder (catalogue, tables, fonts, shaders); found beside the program when null.</summary>
    public string? contentDir { get; init; }

    /// <summary>Frames to draw before the screenshot is written.</summary>
    public int frames { get; init; } = 3;

    /// <summary>Frames to time for the frame-time figures; 0 when not benchmarking.</summary>
    public int benchFrames { get; init; }

    /// <summary>People in the built-in market drawn in place of the game; -1 runs the game.</summary>
    public int benchCrowd { get; init; } = -1;

    /// <summary>Customers the real game's market holds while its frames are timed; -1 when not asked.</summary>
    public int benchGame { get; init; } = -1;

    /// <summary>In the built-in market, moves one stall a cell every frame as a drag in the layout mode does.</summary>
    public bool benchDrag { get; init; }

    /// <summary>In the built-in market, looks at the plaza from close by, so most of the market is outside the view.</summary>
    public bool benchClose { get; init; }

    /// <summary>Draws far people as three boxes (legs, body, head) instead of one quad in bands (to compare the two).</summary>
    public bool farBoxes { get; init; }

    /// <summary>Makes every mesh, label and the fog picture again each frame (to check the window's drawing of changes).</summary>
    public bool rebuildEveryFrame { get; init; }

    /// <summary>A file to write every frame's time into (frames then run as fast as they can); null when not asked.</summary>
    public string? frameLogFile { get; init; }

    /// <summary>
    /// Parse accepts 320 to 8192 here, both ends included; the initial value stands when no size is
    /// given.
    /// </summary>
    public int width { get; init; } = 1280;

    /// <summary>
    /// Accepted from 200 to 8192, and set only together with the width.
    /// </summary>
    public int height { get; init; } = 720;

    /// <summary>A file of input to replay in place of the mouse (see <see cref="InputScript"/>).</summary>
    public string? inputScriptFile { get; init; }

    /// <summary>
    /// Does not stop the parsing: a mistake later in the arguments still gives null and an error
    /// instead of options with this flag set.
    /// </summary>
    public bool showHelp { get; init; }

    /// <summary>Prints the program's version and the commit it was built from, and exits.</summary>
    public bool showVersion { get; init; }

    /// <summary>Compiles the content's shader programs in a hidden window, prints the result and exits.</summary>
    public bool checkShaders { get; init; }

    public const string Usage =
        "usage: Varkel.Desktop [--data-dir DIR] [--content-dir DIR] [--screenshot FILE --frames N] [--bench-frames N] [--bench-crowd N [--bench-drag] [--bench-close]] [--bench-game N] [--far-boxes] [--rebuild-every-frame] [--frame-log FILE] [--size WxH] [--input-script FILE] [--check-shaders] [--version]\n" +
        "  --data-dir DIR      folder of the player's data (default $XDG_DATA_HOME/varkel-market)\n" +
        "  --content-dir DIR   the content folder (default: the one beside the program)\n" +
        "  --screenshot FILE   draw --frames N frames (default 3), write the picture as PNG and exit\n" +
        "  --bench-frames N    draw N frames as fast as possible, print mean and 99th-percentile frame time, exit\n" +
        "  --bench-crowd N     draw a built-in market of 60 stalls and a crowd of N people instead of the game (for --bench-frames, --screenshot)\n" +
        "  --bench-game N      time the real game's market holding N customers: a new player's, seed 1, its diamonds spent on boxes and its stalls placed (--bench-frames frames, 200 when left out; a new data folder unless --data-dir)\n" +
        "  --bench-drag        with --bench-crowd: drag one stall across the market a cell every frame, in the layout mode\n" +
        "  --bench-close       with --bench-crowd: look at the plaza from close by, most of the market outside the view\n" +
        "  --far-boxes         draw far people as three boxes (legs, body, head) instead of one quad in bands\n" +
        "  --rebuild-every-frame  make every mesh, label and the fog picture again each frame, as if everything changed\n" +
        "  --frame-log FILE    draw frames as fast as possible and write each one's time (ms) and whether the left button was down to FILE\n" +
        "  --size WxH          window size (default 1280x720)\n" +
        "  --input-script FILE replay the input of FILE (wait, move, down, up, click, drag, rdrag, wheel, key, keydown, keyup, screenshot, quit)\n" +
        "  --check-shaders     compile the content's shader programs in a hidden window, print the result and exit (1 when one fails)\n" +
        "  --version           print the program's version and the commit it was built from";

    /// <summary>Reads the arguments; on a mistake answers null and the message to print.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var line = new DesktopCommandLine();
        return line.Read(args, out error);
    }
}

/// <summary>
/// The options of the desktop command line and how their values are read. Every value option
/// takes at most one value, so a missing value is said in the option's own words rather than
/// the parser's.
/// </summary>
internal sealed class DesktopCommandLine
{
    private readonly RootCommand root = new("Varkel Market");
    private readonly Option<string?> dataDir = Value("--data-dir");
    private readonly Option<string?> contentDir = Value("--content-dir");
    private readonly Option<string?> screenshot = Value("--screenshot");
    private readonly Option<string?> frames = Value("--frames");
    private readonly Option<string?> benchFrames = Value("--bench-frames");
    private readonly Option<string?> benchCrowd = Value("--bench-crowd");
    private readonly Option<string?> benchGame = Value("--bench-game");
    private readonly Option<bool> benchDrag = new("--bench-drag");
    private readonly Option<bool> benchClose = new("--bench-close");
    private readonly Option<bool> farBoxes = new("--far-boxes");
    private readonly Option<bool> rebuildEveryFrame = new("--rebuild-every-frame");
    private readonly Option<string?> frameLog = Value("--frame-log");
    private readonly Option<string?> size = Value("--size");
    private readonly Option<string?> inputScript = Value("--input-script");
    private readonly Option<bool> checkShaders = new("--check-shaders");
    private readonly Option<bool> version = new("--version");
    private readonly Option<bool> help = new("--help", "-h");

    /// <summary>No response files (a word starting with @ is not read as a file of more words).</summary>
    private static readonly ParserConfiguration parsing = new() { ResponseFileTokenReplacer = null };

    public DesktopCommandLine()
    {
        // Only the options below: no built-in help, version or directives, which would answer in their own words.
        root.Options.Clear();
        root.Directives.Clear();
        Option[] all = [dataDir, contentDir, screenshot, frames, benchFrames, benchCrowd, benchGame, benchDrag, benchClose, farBoxes, rebuildEveryFrame, frameLog, size, inputScript, checkShaders, version, help];
        foreach (var option in all)
        {
            root.Options.Add(option);
        }
    }

    /// <summary>Frames the game benchmark times when --bench-frames is left out.</summary>
    public const int DefaultBenchGameFrames = 200;

    private static Option<string?> Value(string name) => new(name) { Arity = ArgumentArity.ZeroOrOne };

    public DesktopOptions? Read(IReadOnlyList<string> args, out string? error)
    {
        var parse = root.Parse(args, parsing);
        if (parse.UnmatchedTokens.Count > 0)
        {
            error = $"unknown option '{parse.UnmatchedTokens[0]}'";
            return null;
        }

        // The parser's own mistakes (an option given twice) come first: values cannot be read past them.
        if (parse.Errors.Count > 0)
        {
            error = string.Join(' ', parse.Errors[0].Message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            return null;
        }

        error = FirstMistake(parse);
        if (error != null)
        {
            return null;
        }

        var options = new DesktopOptions
        {
            dataDir = parse.GetValue(dataDir),
            contentDir = parse.GetValue(contentDir),
            screenshotFile = parse.GetValue(screenshot),
            frames = Count(parse, frames, 1) ?? 3,
            benchFrames = Count(parse, benchFrames, 1) ?? 0,
            benchCrowd = Count(parse, benchCrowd, 0) ?? -1,
            benchGame = Count(parse, benchGame, 0) ?? -1,
            benchDrag = parse.GetValue(benchDrag),
            benchClose = parse.GetValue(benchClose),
            farBoxes = parse.GetValue(farBoxes),
            rebuildEveryFrame = parse.GetValue(rebuildEveryFrame),
            frameLogFile = parse.GetValue(frameLog),
            inputScriptFile = parse.GetValue(inputScript),
            checkShaders = parse.GetValue(checkShaders),
            showVersion = parse.GetValue(version),
            showHelp = parse.GetValue(help),
        };
        if (options.benchGame >= 0 && options.benchFrames == 0)
        {
            options = options with { benchFrames = DefaultBenchGameFrames };
        }

        if (Size(parse.GetValue(size)) is { } wh)
        {
            options = options with { width = wh.width, height = wh.height };
        }

        return options;
    }

    /// <summary>The first option given with a missing or wrong value, in the words of that option; null when all are right.</summary>
    private string? FirstMistake(ParseResult parse)
    {
        bool Given(Option option) => parse.GetResult(option) != null;
        bool Blank(Option<string?> option) => Given(option) && string.IsNullOrWhiteSpace(parse.GetValue(option));

        if (Blank(dataDir))
        {
            return "--data-dir needs a folder";
        }

        if (Blank(contentDir))
        {
            return "--content-dir needs a folder";
        }

        if (Blank(screenshot))
        {
            return "--screenshot needs a file name";
        }

        if (Given(frames) && Count(parse, frames, 1) == null)
        {
            return "--frames needs a whole number of at least 1";
        }

        if (Given(benchFrames) && Count(parse, benchFrames, 1) == null)
        {
            return "--bench-frames needs a whole number of at least 1";
        }

        if (Given(benchCrowd) && Count(parse, benchCrowd, 0) is not (>= 0 and <= 100_000))
        {
            return "--bench-crowd needs a whole number from 0 to 100000";
        }

        if (Given(benchGame) && Count(parse, benchGame, 0) is not (>= 0 and <= 100_000))
        {
            return "--bench-game needs a whole number from 0 to 100000";
        }

        if (Given(benchGame) && Given(benchCrowd))
        {
            return "--bench-game times the real game and --bench-crowd the built-in market: give one of them";
        }

        if (Blank(frameLog))
        {
            return "--frame-log needs a file";
        }

        if (Given(size) && Size(parse.GetValue(size)) == null)
        {
            return "--size needs WIDTHxHEIGHT, at least 320x200";
        }

        if (Blank(inputScript))
        {
            return "--input-script needs a file";
        }

        if (parse.GetValue(benchDrag) && !Given(benchCrowd))
        {
            return "--bench-drag needs --bench-crowd N (it drags a stall of the built-in market)";
        }

        if (parse.GetValue(benchClose) && !Given(benchCrowd))
        {
            return "--bench-close needs --bench-crowd N (it looks at the built-in market)";
        }

        return null;
    }

    /// <summary>The whole number given to a count option when it is at least <paramref name="min"/>; null when left out or wrong.</summary>
    private static int? Count(ParseResult parse, Option<string?> option, int min) =>
        int.TryParse(parse.GetValue(option), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min ? n : null;

    private static (int width, int height)? Size(string? text)
    {
        var parts = text?.Split('x', 'X');
        if (parts is not { Length: 2 }
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w < 320 || h < 200 || w > 8192 || h > 8192)
        {
            return null;
        }

        return (w, h);
    }
}
