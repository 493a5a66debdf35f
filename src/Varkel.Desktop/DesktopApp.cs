using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Varkel.Desktop.Market;
using Varkel.Desktop.Rendering;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;
using Varkel.Game.Effects;
using Varkel.Game.Input;

namespace Varkel.Desktop;

/// <summary>The window: reads input, steps the market, draws it and the UI, and writes screenshots or frame times when asked.</summary>
internal sealed class DesktopApp
{
    public const string WindowTitle = "Varkel Market";
    public const int TargetFps = 30;

    private readonly DesktopOptions options;

    public DesktopApp(DesktopOptions options)
    {
        this.options = options;
    }

    /// <summary>The folder holding fonts/ and shaders/: next to the program, else the repository's content/.</summary>
    public static string FindContentDir()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "fonts", FontLibrary.FontFileName)))
        {
            return beside;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "fonts", FontLibrary.FontFileName)))
            {
                return candidate;
            }
        }

        return beside;
    }

    public int Run()
    {
        var flags = ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.width, options.height, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Varkel Market: the window could not be made (no OpenGL 3.3?); " + DisplayProbe.HowToRunHeadless);
            return 1;
        }

        var timing = options.benchFrames > 0 || options.screenshotFile != null;

        // The game runs on its host; the window steps it once a frame. Pictures and timings run
        // on a manual clock advanced by whole frames, so they come out the same every time.
        var dataDir = Path.GetFullPath(options.dataDir ?? DataPaths.DefaultDataDirectory());
        using var host = new GameHost(new GameHostOptions
        {
            dataDirectory = dataDir,
            clock = timing ? new ManualClock() : new SystemClock(),
            logToFile = !timing,
        });
        void ApplyFrameRate(int fps) => Raylib.SetTargetFPS(options.benchFrames > 0 ? 0 : fps);
        host.TargetFrameRateChanged += ApplyFrameRate;
        host.targetFrameRate = TargetFps;
        ApplyFrameRate(host.targetFrameRate);
        Raylib.SetExitKey(KeyboardKey.Null);
        var contentDir = FindContentDir();
        var fonts = new FontLibrary(Path.Combine(contentDir, "fonts", FontLibrary.FontFileName));
        fonts.Require(UiOverlay.FixedTexts);

        var map = DemoMarket.Create();
        fonts.Require(map.title);
        var crowd = new DemoCrowd(map, options.benchCrowd >= 0 ? options.benchCrowd : 160);
        var rig = new MarketCameraRig(map.worldWidth, map.worldDepth, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var ui = new UiOverlay(fonts);
        var hud = new HudState(map.title, 12_580, 360, 3, UiText.Hint);
        fonts.Refresh();

        var renderer = new MarketRenderer(fonts, contentDir);
        renderer.Prepare(map);

        var frameTimes = new List<double>(Math.Max(16, options.benchFrames));
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frame = 0;
        float gameTime;
        var wantedFrames = options.benchFrames > 0 ? options.benchFrames + 10 : options.screenshotFile != null ? options.frames : int.MaxValue;
        var exitCode = 0;
        string? status = null;

        while (!Raylib.WindowShouldClose())
        {
            var now = clock.Elapsed.TotalSeconds;
            var frameSeconds = now - last;
            last = now;
            if (options.benchFrames > 0 && frame > 10)
            {
                frameTimes.Add(frameSeconds * 1000.0);
            }

            if (host.Clock is ManualClock manual)
            {
                manual.Advance(1.0 / TargetFps);
            }

            host.Step();
            if (host.IsQuitRequested)
            {
                break;
            }

            var dt = host.Time.unscaledDeltaTime;
            gameTime = (float)host.Time.realtimeSinceStartup;
            var mouse = Raylib.GetMousePosition();
            rig.SetViewport(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            rig.Update(new MouseInputFrame(mouse, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.GetMouseWheelMove()), dt);
            ui.Update(dt, new MousePointerState(true, mouse, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Left)));
            crowd.Update(dt);
            fonts.Refresh();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Palette.Sky);
            renderer.Draw(map, rig.gameCamera, gameTime);
            ui.Draw(hud, status);
            frame++;

            if (options.screenshotFile != null && frame >= wantedFrames)
            {
                Rlgl.DrawRenderBatchActive();
                exitCode = WriteScreenshot(options.screenshotFile) ? 0 : 1;
                Raylib.EndDrawing();
                break;
            }

            Raylib.EndDrawing();
            if (frame >= wantedFrames)
            {
                break;
            }
        }

        if (options.benchFrames > 0)
        {
            PrintFrameTimes(frameTimes, map, renderer);
        }

        host.Quit();

        // Graphics resources go before the window that owns them.
        renderer.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }

    private static bool WriteScreenshot(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                Console.Error.WriteLine($"Varkel Market: could not write the screenshot '{full}'");
                return false;
            }

            Console.WriteLine($"screenshot: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Varkel Market: could not write the screenshot '{file}': {e.Message}");
            return false;
        }
    }

    private static void PrintFrameTimes(List<double> times, MarketViewModel map, MarketRenderer renderer)
    {
        if (times.Count == 0)
        {
            return;
        }

        var sorted = times.OrderBy(t => t).ToArray();
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        var stalls = map.builds.Count(b => b.type == Varkel.Game.EntityType.Stall);
        var adornments = map.builds.Count(b => b.type == Varkel.Game.EntityType.Adnornment);
        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "frames: {0}  mean: {1:F2} ms  p99: {2:F2} ms  ({3}x{4}, {5} stalls, {6} adornments, {7} people, {8} static vertices in {9} meshes, {10} crowd draws ({12:F2} ms to write, {13:F2} ms of it figures), light map {11})",
            sorted.Length,
            times.Average(),
            p99,
            Raylib.GetScreenWidth(),
            Raylib.GetScreenHeight(),
            stalls,
            adornments,
            map.peopleCount,
            renderer.staticVertexCount,
            renderer.staticMeshCount,
            renderer.crowdDrawCalls,
            renderer.lastFrameFogged ? "on" : "off",
            renderer.crowdWriteMs,
            renderer.crowdFigureMs));
    }
}
