using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Varkel.Desktop.Audio;
using Varkel.Desktop.Rendering;
using Varkel.Engine.Hosting;
using Varkel.Engine.Input;
using Varkel.Engine.Storage;

namespace Varkel.Desktop;

/// <summary>
/// The window: starts the game on its host, and each frame polls the input once into the game's
/// input model, steps the host once and draws what the game's scenes hold. Writes screenshots or
/// frame times when asked.
/// </summary>
internal sealed class DesktopApp
{
    public const string WindowTitle = "Varkel Market";
    /// <summary>
    /// Also the step of the manual clock: deterministic runs advance 1/30 second a frame, however
    /// long the frame really took.
    /// </summary>
    public const int TargetFps = 30;

    /// <summary>The window's icon in the content folder's app/ (made with its other sizes by content/app/make_icon.py).</summary>
    public const string IconFileName = "varkel-market-64.png";

    private readonly DesktopOptions options;
    private readonly InputScript? script;
    /// <summary>
    /// Written by the signal handler, which runs on another thread, and read by the loop at the top
    /// of each frame; volatile makes the loop see the change.
    /// </summary>
    private volatile bool stopRequested;

    /// <summary>Every key of the game's input model has a window key (checked by the tests).</summary>
    internal static IReadOnlyList<KeyCode> mappedKeys => WindowInput.mappedKeys;

    public DesktopApp(DesktopOptions options, InputScript? script = null)
    {
        this.options = options;
        this.script = script;
    }

    /// <summary>The folder holding the catalogue, fonts/ and shaders/: next to the program, else the repository's content/.</summary>
    public static string FindContentDir()
    {
        // Both files must be there, so a content folder holding just one of them is passed over
        // and the search goes on.
        static bool Complete(string dir) =>
            File.Exists(Path.Combine(dir, "fonts", FontLibrary.FontFileName)) && File.Exists(Path.Combine(dir, "catalog.json"));

        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Complete(beside))
        {
            return beside;
        }

        // Climbs from the program's folder to the root of the drive and takes the nearest complete
        // content folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Complete(candidate))
            {
                return candidate;
            }
        }

        // With nothing found the answer is still the path beside the program, never null, though
        // that folder may not exist.
        return beside;
    }

    public int Run()
    {
        var benchmark = options.benchFrames > 0 ? new FrameBenchmark(options.benchFrames) : null;
        var frameLog = options.frameLogFile != null ? new FrameLog(options.frameLogFile) : null;
        var uncapped = benchmark != null || frameLog != null;

        // Pictures, timings and scripts run on a manual clock advanced by whole frames, so they
        // come out the same every time.
        var deterministic = uncapped || options.screenshotFile != null || script != null;
        if (CreateHost(deterministic, logToFile: benchmark == null) is not { } host)
        {
            return 2;
        }

        using var ownedHost = host;

        // Sound: raylib's audio device, or silence (one log line) when none opens. Declared after
        // the host, so the device closes after the host has quit and stopped its sounds.
        using var audioDevice = DesktopAudio.Install(host);

        // Ctrl+C and SIGTERM end the run like the close button: the loop stops and the game quits.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);

        if (!OpenWindow(host, uncapped))
        {
            return 1;
        }

        var contentDir = options.contentDir != null ? Path.GetFullPath(options.contentDir) : FindContentDir();
        var fonts = new FontLibrary(Path.Combine(contentDir, "fonts", FontLibrary.FontFileName));
        var icons = IconAtlas.Load(contentDir);
        var renderer = new MarketRenderer(fonts, contentDir, icons) { rebuildEveryFrame = options.rebuildEveryFrame, farBoxes = options.farBoxes };
        try
        {
            var frames = new WindowFrames(host, fonts, renderer, icons)
            {
                player = script != null ? new InputScriptPlayer(script, new Vector2(options.width * 0.5f, options.height * 0.5f)) : null,
                screenshots = new Screenshots(options.screenshotFile, options.frames),
                benchmark = benchmark,
                frameLog = frameLog,
                pacer = new FrameRatePacer(host, uncapped),
            };

            // The crowd benchmark draws a built-in market; everything else runs the game.
            frames.Start(options.benchCrowd >= 0
                ? WindowScene.Bench(host, options.benchCrowd, options.benchDrag, options.benchClose)
                : WindowScene.Game(host, contentDir, options.benchGame >= 0 ? options.benchGame : null));
            while (!stopRequested && !Raylib.WindowShouldClose() && frames.Next())
            {
            }

            var exitCode = frames.Finish();

            // Every way out quits the game first, so the save and the exit time are written.
            host.Quit();
            host.Dispose();
            return exitCode;
        }
        finally
        {
            // Graphics resources go before the window that owns them.
            renderer.Dispose();
            icons.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The game's host on the data folder; null (after a line on the error output) when the folder cannot be used.</summary>
    private GameHost? CreateHost(bool deterministic, bool logToFile)
    {
        var dataDir = Path.GetFullPath(options.dataDir ?? DataPaths.DefaultDataDirectory());
        try
        {
            return new GameHost(new GameHostOptions
            {
                dataDirectory = dataDir,
                clock = deterministic ? new ManualClock() : new SystemClock(),
                logToFile = logToFile,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Varkel Market: cannot use the data folder '{dataDir}': {e.Message}");
            return null;
        }
    }

    /// <summary>Opens the window at the game's frame rate (as fast as it can when <paramref name="uncapped"/>); false when it cannot be made.</summary>
    public const int MinWidth = 800;
    public const int MinHeight = 600;

    private bool OpenWindow(GameHost host, bool uncapped)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.width, options.height, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Varkel Market: the window could not be made; " + DisplayProbe.HowToGetOpenGl(DisplayProbe.isDeveloperRun));
            return false;
        }

        // Below this the screens cannot fit their buttons side by side.
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        SetWindowIcon();

        // The frame rate follows the player's setting from the first frame on (FrameRatePacer).
        Raylib.SetTargetFPS(uncapped ? 0 : TargetFps);
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    /// <summary>The game's icon on the window (and in the task bar); the window keeps the system's when the picture is missing.</summary>
    private void SetWindowIcon()
    {
        var contentDir = options.contentDir != null ? Path.GetFullPath(options.contentDir) : FindContentDir();
        var file = Path.Combine(contentDir, "app", IconFileName);
        if (!File.Exists(file))
        {
            return;
        }

        var icon = Raylib.LoadImage(file);
        if (Raylib.IsImageValid(icon))
        {
            Raylib.SetWindowIcon(icon);
        }

        Raylib.UnloadImage(icon);
    }

    private void StopOnSignal(PosixSignalContext context)
    {
        // Keeps the runtime from ending the process at once, so the loop can finish its frame and
        // shut down in order.
        context.Cancel = true;
        stopRequested = true;
    }
}
