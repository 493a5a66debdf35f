using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Varkel.Desktop.Market;
using Varkel.Desktop.Rendering;
using Varkel.Engine.Hosting;
using Varkel.Engine.Input;
using Varkel.Engine.UI;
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
        static bool Complete(string dir) =>
            File.Exists(Path.Combine(dir, "fonts", FontLibrary.FontFileName)) && File.Exists(Path.Combine(dir, "catalog.json"));

        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Complete(beside))
        {
            return beside;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Complete(candidate))
            {
                return candidate;
            }
        }

        return beside;
    }

    public int Run()
    {
        var timing = options.benchFrames > 0 || options.screenshotFile != null;

        // The game runs on its host; the window steps it once a frame. Pictures and timings run
        // on a manual clock advanced by whole frames, so they come out the same every time.
        // The data folder is made before the window, so a folder that cannot be used is said plainly.
        var dataDir = Path.GetFullPath(options.dataDir ?? DataPaths.DefaultDataDirectory());
        GameHost host;
        try
        {
            host = new GameHost(new GameHostOptions
            {
                dataDirectory = dataDir,
                clock = timing ? new ManualClock() : new SystemClock(),
                logToFile = !timing,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Varkel Market: cannot use the data folder '{dataDir}': {e.Message}");
            return 2;
        }

        using var ownedHost = host;
        var flags = ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.width, options.height, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Varkel Market: the window could not be made (no OpenGL 3.3?); " + DisplayProbe.HowToRunHeadless);
            return 1;
        }

        void ApplyFrameRate(int fps) => Raylib.SetTargetFPS(options.benchFrames > 0 ? 0 : fps);
        host.TargetFrameRateChanged += ApplyFrameRate;
        host.targetFrameRate = TargetFps;
        ApplyFrameRate(host.targetFrameRate);
        Raylib.SetExitKey(KeyboardKey.Null);
        var contentDir = options.contentDir != null ? Path.GetFullPath(options.contentDir) : FindContentDir();
        var fonts = new FontLibrary(Path.Combine(contentDir, "fonts", FontLibrary.FontFileName));
        fonts.Require(UiOverlay.FixedTexts);

        // The player's market from the content and the save; the built-in demo market when asked
        // for, for the crowd benchmark, or when the content cannot give one.
        MarketViewModel? map = null;
        Varkel.Game.Account.PlayerSaveV1? save = null;
        Varkel.Game.Configure.ConfigureCatalog? tables = null;
        if (!options.demo && options.benchCrowd < 0)
        {
            try
            {
                map = ContentMarket.TryLoad(contentDir, dataDir, out var problem, out save, out tables);
                if (map == null)
                {
                    GameLog.LogWarning($"[DesktopApp] Run: showing the demo market: {problem}");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
            {
                GameLog.LogException("[DesktopApp] Run: the content could not be read, showing the demo market.", e);
                map = null;
            }
        }

        map ??= DemoMarket.Create();
        fonts.Require(map.title);
        var crowd = new DemoCrowd(map, options.benchCrowd >= 0 ? options.benchCrowd : 160);
        var rig = new MarketCameraRig(map.worldWidth, map.worldDepth, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var ui = new UiOverlay(fonts);

        // The game's widgets are laid out with this font and drawn over the market.
        var widgets = UIEventSystem.Of(host);
        widgets.textMeasurer = new FontTextMeasurer(fonts);
        var widgetRenderer = new UiWidgetRenderer(fonts, tables?.viewLookConfigure);
        var inputSystem = InputSystem.Of(host);
        var input = inputSystem.state;

        // The camera follows the gesture recognisers; touches that land on a widget stay with the UI.
        inputSystem.gestures.InstallUIFilter();
        using var cameraGestures = new CameraGestureBinding(inputSystem.gestures, rig.moveControl, rig.rotateAndScale);
        if (options.uiSample)
        {
            host.RunInFrame(() => UiSample.Build(host));
        }

        var hud = save?.repository is { } repository
            ? new HudState(map.title, (long)Math.Min(repository.coin, long.MaxValue), (long)Math.Min(repository.diamond, long.MaxValue), (int)Math.Max(1, save.mapOperationData?.marketLevel ?? 1), UiText.Hint)
            : new HudState(map.title, 0, 0, 1, UiText.Hint);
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

            // Input goes to the game's input model first; the UI takes what lands on a widget.
            var mouse = Raylib.GetMousePosition();
            var left = Raylib.IsMouseButtonDown(MouseButton.Left);
            var right = Raylib.IsMouseButtonDown(MouseButton.Right);
            var wheel = Raylib.GetMouseWheelMove();
            widgets.screenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            input.SetMouse(mouse, left, right);
            if (wheel != 0)
            {
                input.AddWheel(wheel);
            }

            host.Step();
            if (host.IsQuitRequested)
            {
                break;
            }

            var dt = host.Time.unscaledDeltaTime;
            gameTime = (float)host.Time.realtimeSinceStartup;

            rig.SetViewport(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            rig.LateUpdate(dt);
            widgetRenderer.RequireTexts(widgets);
            crowd.Update(dt);
            fonts.Refresh();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Palette.Sky);
            renderer.Draw(map, rig.cameraControl.gameCamera ?? rig.gameCamera, gameTime);
            var gameUi = widgets.canvases.Count > 0;
            if (gameUi)
            {
                widgetRenderer.Draw(widgets);
            }

            // Until the game opens its own screens the window shows its top bar.
            ui.Draw(hud, drawHud: !gameUi);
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
            "frames: {0}  mean: {1:F2} ms  p99: {2:F2} ms  ({3}x{4}, {5} stalls, {6} adornments, {7} people and {15} keepers, {8} static vertices in {9} meshes, {10} crowd draws of {14} faces ({12:F2} ms to write, {13:F2} ms of it figures), light map {11})",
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
            renderer.crowdFigureMs,
            renderer.crowdQuads,
            map.staff.Count));
    }
}
