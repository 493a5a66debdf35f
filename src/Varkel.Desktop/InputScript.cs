using System.Globalization;
using System.Numerics;
using Varkel.Engine.Input;

namespace Varkel.Desktop;

/// <summary>What one line of an input script does.</summary>
internal enum InputScriptVerb
{
    Wait,
    Move,
    Down,
    Up,
    Click,
    Drag,
    RightDrag,
    Wheel,
    Key,
    KeyDown,
    KeyUp,
    Screenshot,
    Widgets,
    Tap,
    Quit,
}

/// <summary>One line of an input script, read.</summary>
internal sealed record InputScriptStep(int line, InputScriptVerb verb)
{
    public Vector2 from { get; init; }

    public Vector2 to { get; init; }

    /// <summary>Frames a wait or a drag's movement lasts.</summary>
    public int frames { get; init; }

    public float wheel { get; init; }

    public KeyCode key { get; init; }

    public string? file { get; init; }
}

/// <summary>A line of an input script that cannot be read.</summary>
internal sealed class InputScriptException(int line, string message) : Exception($"line {line}: {message}")
{
    public int line { get; } = line;
}

/// <summary>
/// Input replayed into the game in place of the mouse, one event a line:
/// <c>wait N</c> (frames), <c>move X Y</c>, <c>down X Y</c>, <c>up X Y</c>, <c>click X Y</c>,
/// <c>drag X1 Y1 X2 Y2 [frames]</c>, <c>rdrag ...</c> (right button), <c>wheel N</c>,
/// <c>key NAME</c> (pressed and released), <c>keydown NAME</c> / <c>keyup NAME</c> (held),
/// <c>screenshot FILE.png</c>, <c>widgets FILE.json</c> (the laid-out widgets of that frame),
/// <c>tap NAME</c> (a click on the middle of the topmost clickable widget whose object path ends
/// with NAME, wherever the window's size put it) and <c>quit</c>. Coordinates are window pixels; <c>#</c> starts a
/// comment.
/// </summary>
internal sealed class InputScript
{
    public const int DefaultDragFrames = 10;
    public const int MaxFrames = 1_000_000;

    private InputScript(IReadOnlyList<InputScriptStep> steps)
    {
        this.steps = steps;
    }

    public IReadOnlyList<InputScriptStep> steps { get; }

    public static InputScript Load(string file) => Parse(Varkel.Engine.Storage.SafeFile.ReadAllText(file));

    public static InputScript Parse(string text)
    {
        var steps = new List<InputScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            var content = lines[i];
            var hash = content.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                content = content[..hash];
            }

            content = content.Trim();
            if (content.Length == 0)
            {
                continue;
            }

            steps.Add(ParseLine(number, content));
        }

        return new InputScript(steps);
    }

    private static InputScriptStep ParseLine(int line, string content)
    {
        var words = content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var verb = words[0].ToLowerInvariant();
        var args = words[1..];

        void Count(int min, int max, string usage)
        {
            if (args.Length < min || args.Length > max)
            {
                throw new InputScriptException(line, $"'{verb}' takes {usage}");
            }
        }

        float Coordinate(int index)
        {
            if (!float.TryParse(args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            {
                throw new InputScriptException(line, $"'{args[index]}' is not a number");
            }

            return v;
        }

        int Frames(int index, int min)
        {
            if (!int.TryParse(args[index], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > MaxFrames)
            {
                throw new InputScriptException(line, $"'{args[index]}' is not a number of frames from {min} to {MaxFrames}");
            }

            return n;
        }

        KeyCode Key()
        {
            // Names only: a number would name whatever key happens to have that value.
            if (!char.IsLetter(args[0][0]) || !Enum.TryParse<KeyCode>(args[0], ignoreCase: true, out var key) || key == KeyCode.None)
            {
                throw new InputScriptException(line, $"unknown key '{args[0]}' (keys: {string.Join(", ", Enum.GetNames<KeyCode>().Skip(1))})");
            }

            return key;
        }

        switch (verb)
        {
            case "wait":
                Count(1, 1, "a number of frames");
                return new InputScriptStep(line, InputScriptVerb.Wait) { frames = Frames(0, 0) };
            case "move":
            case "down":
            case "up":
            case "click":
                Count(2, 2, "X Y");
                var at = new Vector2(Coordinate(0), Coordinate(1));
                var kind = verb switch
                {
                    "move" => InputScriptVerb.Move,
                    "down" => InputScriptVerb.Down,
                    "up" => InputScriptVerb.Up,
                    _ => InputScriptVerb.Click,
                };
                return new InputScriptStep(line, kind) { from = at, to = at };
            case "drag":
            case "rdrag":
                Count(4, 5, "X1 Y1 X2 Y2 [frames]");
                return new InputScriptStep(line, verb == "drag" ? InputScriptVerb.Drag : InputScriptVerb.RightDrag)
                {
                    from = new Vector2(Coordinate(0), Coordinate(1)),
                    to = new Vector2(Coordinate(2), Coordinate(3)),
                    frames = args.Length == 5 ? Frames(4, 1) : DefaultDragFrames,
                };
            case "wheel":
                Count(1, 1, "an amount (positive scrolls away from you)");
                return new InputScriptStep(line, InputScriptVerb.Wheel) { wheel = Coordinate(0) };
            case "key":
            case "keydown":
            case "keyup":
                Count(1, 1, "a key name");
                var keyVerb = verb switch
                {
                    "key" => InputScriptVerb.Key,
                    "keydown" => InputScriptVerb.KeyDown,
                    _ => InputScriptVerb.KeyUp,
                };
                return new InputScriptStep(line, keyVerb) { key = Key() };
            case "screenshot":
                var file = content[words[0].Length..].Trim();
                if (file.Length == 0 || !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    throw new InputScriptException(line, "'screenshot' takes a file name ending in .png");
                }

                return new InputScriptStep(line, InputScriptVerb.Screenshot) { file = file };
            case "widgets":
                var tree = content[words[0].Length..].Trim();
                if (tree.Length == 0 || !tree.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                {
                    throw new InputScriptException(line, "'widgets' takes a file name ending in .json");
                }

                return new InputScriptStep(line, InputScriptVerb.Widgets) { file = tree };
            case "tap":
                var target = content[words[0].Length..].Trim();
                if (target.Length == 0)
                {
                    throw new InputScriptException(line, "'tap' takes the name of a widget's object (the end of its path)");
                }

                return new InputScriptStep(line, InputScriptVerb.Tap) { file = target };
            case "quit":
                Count(0, 0, "nothing");
                return new InputScriptStep(line, InputScriptVerb.Quit);
            default:
                throw new InputScriptException(line, $"unknown event '{words[0]}' (events: wait, move, down, up, click, drag, rdrag, wheel, key, keydown, keyup, screenshot, widgets, tap, quit)");
        }
    }
}

/// <summary>The input a script gives for one frame.</summary>
internal struct ScriptedFrame
{
    public Vector2 mouse;
    public bool left;
    public bool right;
    public float wheel;

    /// <summary>A key pressed and released in this frame.</summary>
    public KeyCode press;

    /// <summary>A key that goes down (true) or up (false) and stays so.</summary>
    public KeyCode holdKey;
    public bool holdDown;

    /// <summary>Write the picture of this frame here once it is drawn.</summary>
    public string? screenshot;

    /// <summary>Write the laid-out widgets of this frame here.</summary>
    public string? widgets;

    /// <summary>A tap whose widget was not there (the run fails).</summary>
    public string? missingTarget;

    public bool quit;
}

/// <summary>
/// Plays an input script frame by frame. Every event takes one frame, except <c>wait N</c>
/// (N frames), <c>click</c> (down, then up in the next frame) and a drag over F frames (down,
/// F moves, up). The mouse stays where the script last put it.
/// </summary>
internal sealed class InputScriptPlayer
{
    private readonly IReadOnlyList<InputScriptStep> steps;
    private int index;
    private int frameInStep;
    private Vector2 mouse;

    public InputScriptPlayer(InputScript script, Vector2 start)
    {
        steps = script.steps;
        mouse = start;
    }

    public bool finished => index >= steps.Count;

    /// <summary>The input of the next frame; false once the script has played out.</summary>
    public bool Next(out ScriptedFrame frame)
    {
        while (index < steps.Count)
        {
            var step = steps[index];
            var length = FrameCount(step);
            if (frameInStep >= length)
            {
                index++;
                frameInStep = 0;
                continue;
            }

            frame = default;
            var i = frameInStep++;
            switch (step.verb)
            {
                case InputScriptVerb.Move:
                    mouse = step.to;
                    break;
                case InputScriptVerb.Down:
                    mouse = step.to;
                    frame.left = true;
                    break;
                case InputScriptVerb.Up:
                    mouse = step.to;
                    break;
                case InputScriptVerb.Click:
                    mouse = step.to;
                    frame.left = i == 0;
                    break;
                case InputScriptVerb.Tap:
                    if (locate?.Invoke(step.file!) is { } spot)
                    {
                        mouse = spot;
                    }
                    else
                    {
                        frame.missingTarget = step.file;
                    }

                    frame.left = i == 0 && frame.missingTarget == null;
                    break;
                case InputScriptVerb.Drag:
                case InputScriptVerb.RightDrag:
                    // Down at the start, the moves, then up at the end.
                    mouse = Vector2.Lerp(step.from, step.to, Math.Min(i, step.frames) / (float)step.frames);
                    var held = i <= step.frames;
                    frame.left = held && step.verb == InputScriptVerb.Drag;
                    frame.right = held && step.verb == InputScriptVerb.RightDrag;
                    break;
                case InputScriptVerb.Wheel:
                    frame.wheel = step.wheel;
                    break;
                case InputScriptVerb.Key:
                    frame.press = step.key;
                    break;
                case InputScriptVerb.KeyDown:
                case InputScriptVerb.KeyUp:
                    frame.holdKey = step.key;
                    frame.holdDown = step.verb == InputScriptVerb.KeyDown;
                    break;
                case InputScriptVerb.Screenshot:
                    frame.screenshot = step.file;
                    break;
                case InputScriptVerb.Widgets:
                    frame.widgets = step.file;
                    break;
                case InputScriptVerb.Quit:
                    frame.quit = true;
                    break;
            }

            // A button held by a down stays held until an up or the end of a click or drag.
            if (step.verb is InputScriptVerb.Wait or InputScriptVerb.Move or InputScriptVerb.Wheel or InputScriptVerb.Key
                or InputScriptVerb.KeyDown or InputScriptVerb.KeyUp or InputScriptVerb.Screenshot or InputScriptVerb.Quit)
            {
                frame.left = leftHeld;
            }
            else
            {
                leftHeld = frame.left && step.verb == InputScriptVerb.Down;
            }

            frame.mouse = mouse;
            return true;
        }

        frame = default;
        frame.mouse = mouse;
        return false;
    }

    private bool leftHeld;

    /// <summary>Finds the middle of a widget by the end of its object's path, for <c>tap</c>; null when there is none.</summary>
    public Func<string, Vector2?>? locate { get; set; }

    private static int FrameCount(InputScriptStep step) => step.verb switch
    {
        InputScriptVerb.Wait => step.frames,
        InputScriptVerb.Click or InputScriptVerb.Tap => 2,
        InputScriptVerb.Drag or InputScriptVerb.RightDrag => step.frames + 2,
        _ => 1,
    };
}
