/*
 * Turns the desktop host's command line into one immutable set of options, or into a message that
 * says what is wrong with it. Parse walks the arguments from left to right; its local functions
 * Value and Count take the word after an option and move the shared index past it, and each
 * accepted option replaces the record with a changed copy. The first mistake ends the reading with
 * null and an error text, so a caller gets either options or a message and not both. Rules that
 * join two options are checked only after the last argument is read.
 */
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

    /// <summary>In the built-in market, moves one stall a cell every frame as a drag in the layout mode does.</summary>
    public bool benchDrag { get; init; }

    /// <summary>In the built-in market, looks at the plaza from close by, so most of the market is outside the view.</summary>
    public bool benchClose { get; init; }

    /// <summary>Draws far people as three boxes (legs, body, head) instead of one box in bands (to compare the two).</summary>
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

    /// <summary>
    /// The defaults quoted in this text (3 frames, 1280x720) are typed by hand, so they must be
    /// changed together with the property initialisers above.
    /// </summary>
    public const string Usage =
        "usage: Varkel.Desktop [--data-dir DIR] [--content-dir DIR] [--screenshot FILE --frames N] [--bench-frames N] [--bench-crowd N [--bench-drag] [--bench-close]] [--far-boxes] [--rebuild-every-frame] [--frame-log FILE] [--size WxH] [--input-script FILE]\n" +
        "  --data-dir DIR      folder of the player's data (default $XDG_DATA_HOME/varkel-market)\n" +
        "  --content-dir DIR   the content folder (default: the one beside the program)\n" +
        "  --screenshot FILE   draw --frames N frames (default 3), write the picture as PNG and exit\n" +
        "  --bench-frames N    draw N frames as fast as possible, print mean and 99th-percentile frame time, exit\n" +
        "  --bench-crowd N     draw a built-in market of 60 stalls and a crowd of N people instead of the game (for --bench-frames, --screenshot)\n" +
        "  --bench-drag        with --bench-crowd: drag one stall across the market a cell every frame, in the layout mode\n" +
        "  --bench-close       with --bench-crowd: look at the plaza from close by, most of the market outside the view\n" +
        "  --far-boxes         draw far people as three boxes (legs, body, head) instead of one box in bands\n" +
        "  --rebuild-every-frame  make every mesh, label and the fog picture again each frame, as if everything changed\n" +
        "  --frame-log FILE    draw frames as fast as possible and write each one's time (ms) and whether the left button was down to FILE\n" +
        "  --size WxH          window size (default 1280x720)\n" +
        "  --input-script FILE replay the input of FILE (wait, move, down, up, click, drag, rdrag, wheel, key, keydown, keyup, screenshot, quit)";

    /// <summary>Reads the arguments; on a mistake answers null and the message to print.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // Starts from the initialisers, so an option that is not given keeps its default. As each
        // case copies the latest record, a repeated option takes its last value: "--frames 5
        // --frames 9" ends with 9.
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the word after the current option, or gives null when there is none or when it
            // starts with "--". In "--screenshot --frames 5" the screenshot thus has no value,
            // rather than a file called "--frames". A single dash is let through, so "-1" does
            // reach the number check.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                // Moves the loop's own index, so that its next step lands after the value: for
                // "--frames 5 --quit" i goes from 0 to 1 here, then to 2 in the loop. Without this
                // the 5 would be read as an option.
                i++;
                return args[i];
            }

            // Gives the next word as a number of at least min, or null. NumberStyles.None admits
            // digits alone, so "-1", "+5", "1,000" and " 5" fail, as does a number too large for
            // an int.
            int? Count(string name, int min)
            {
                var v = Value();
                if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min)
                {
                    return null;
                }

                return n;
            }

            switch (arg)
            {
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }

                    options = options with { dataDir = dir };
                    break;
                case "--content-dir":
                    var content = Value();
                    if (string.IsNullOrWhiteSpace(content))
                    {
                        error = "--content-dir needs a folder";
                        return null;
                    }

                    options = options with { contentDir = content };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }

                    options = options with { screenshotFile = file };
                    break;
                case "--frames":
                    var frames = Count(arg, 1);
                    if (frames == null)
                    {
                        error = "--frames needs a whole number of at least 1";
                        return null;
                    }

                    options = options with { frames = frames.Value };
                    break;
                case "--bench-frames":
                    // The minimum of 1 keeps 0 free to mean that no benchmark was asked for.
                    var bench = Count(arg, 1);
                    if (bench == null)
                    {
                        error = "--bench-frames needs a whole number of at least 1";
                        return null;
                    }

                    options = options with { benchFrames = bench.Value };
                    break;
                case "--bench-crowd":
                    var crowd = Count(arg, 0);
                    // Zero is a valid crowd and still selects the built-in market; -1 cannot be
                    // typed, so it remains the mark of an absent option.
                    if (crowd == null || crowd > 100_000)
                    {
                        error = "--bench-crowd needs a whole number from 0 to 100000";
                        return null;
                    }

                    options = options with { benchCrowd = crowd.Value };
                    break;
                case "--bench-drag":
                    options = options with { benchDrag = true };
                    break;
                case "--bench-close":
                    options = options with { benchClose = true };
                    break;
                case "--far-boxes":
                    options = options with { farBoxes = true };
                    break;
                case "--rebuild-every-frame":
                    options = options with { rebuildEveryFrame = true };
                    break;
                case "--frame-log":
                    var log = Value();
                    if (string.IsNullOrWhiteSpace(log))
                    {
                        error = "--frame-log needs a file";
                        return null;
                    }

                    options = options with { frameLogFile = log };
                    break;
                case "--size":
                    var size = Value();
                    var parts = size?.Split('x', 'X');
                    // A missing value leaves parts null, which fails the pattern like a wrong
                    // number of parts does: "1280" gives one, "1280x720x2" three. "1280x" gives
                    // two, but its empty second part is not a number. The length test must come
                    // first, as it guards both indexes.
                    if (parts is not { Length: 2 }
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 320 || h < 200 || w > 8192 || h > 8192)
                    {
                        error = "--size needs WIDTHxHEIGHT, at least 320x200";
                        return null;
                    }

                    options = options with { width = w, height = h };
                    break;
                case "--input-script":
                    var script = Value();
                    if (string.IsNullOrWhiteSpace(script))
                    {
                        error = "--input-script needs a file";
                        return null;
                    }

                    options = options with { inputScriptFile = script };
                    break;
                case "-h":
                case "--help":
                    options = options with { showHelp = true };
                    break;
                // Stray words end here too, and so does "--frames=5", because a value has to be a
                // separate argument. Names are matched with their exact case.
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }

        // Tested after the loop so that the order of options does not matter: "--bench-drag
        // --bench-crowd 50" is accepted. A negative crowd means the option was not given.
        if (options.benchDrag && options.benchCrowd < 0)
        {
            error = "--bench-drag needs --bench-crowd N (it drags a stall of the built-in market)";
            return null;
        }

        // Drag and close may be used together; when both lack a crowd, the drag message above is
        // the one reported.
        if (options.benchClose && options.benchCrowd < 0)
        {
            error = "--bench-close needs --bench-crowd N (it looks at the built-in market)";
            return null;
        }

        return options;
    }
}
