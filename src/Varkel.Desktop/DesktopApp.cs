using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Varkel.Desktop.Audio;
using Varkel.Desktop.Bench;
using Varkel.Desktop.Rendering;
using Varkel.Engine.Hosting;
using Varkel.Engine.Input;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.Storage;
using Varkel.Engine.UI;
using Varkel.Game;
using Varkel.Game.Effects;
using Varkel.Game.Input;
using Varkel.Game.Market;
using Varkel.Game.Scenes;

namespace Varkel.Desktop;

/// <summary>
/// The window: starts the game on its host, and each frame polls the input once into the game's
/// input model, steps the host once and draws what the game's scenes hold. Writes screenshots or
/// frame times when asked.
/// </summary>
internal sealed class DesktopApp
{
    public const string WindowTitle = "Varkel Market";
    public const int TargetFps = 30;

    /// <summary>Frames drawn before the frame benchmark starts timing.</summary>
    public const int BenchWarmUpFrames = 10;

    private readonly DesktopOptions options;
    private readonly InputScript? script;
    private volatile bool stopRequested;

    public DesktopApp(DesktopOptions options, InputScript? script = null)
    {
        this.options = options;
        this.script = script;
    }

    /// <summary>The folder holding the catalogue, fonts/ and shaders/: next to the program, else the repository's content/.</summary>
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

    /// <summary>Keys of the game's input model and the window's keys that press them.</summary>
    private static readonly (KeyCode key, KeyboardKey raylib)[] keyMap =
    [
        (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.Space, KeyboardKey.Space),
        (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
        (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
        (KeyCode.Alpha0, KeyboardKey.Zero), (KeyCode.Alpha1, KeyboardKey.One), (KeyCode.Alpha2, KeyboardKey.Two),
        (KeyCode.Alpha3, KeyboardKey.Three), (KeyCode.Alpha4, KeyboardKey.Four),
        (KeyCode.A, KeyboardKey.A), (KeyCode.C, KeyboardKey.C), (KeyCode.D, KeyboardKey.D), (KeyCode.R, KeyboardKey.R),
        (KeyCode.S, KeyboardKey.S), (KeyCode.W, KeyboardKey.W), (KeyCode.Y, KeyboardKey.Y), (KeyCode.Z, KeyboardKey.Z),
        (KeyCode.Up, KeyboardKey.Up), (KeyCode.Down, KeyboardKey.Down), (KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right),
        (KeyCode.F11, KeyboardKey.F11),
    ];

    /// <summary>Every key of the game's input model has a window key (checked by the tests).</summary>
    internal static IReadOnlyList<KeyCode> mappedKeys => keyMap.Select(k => k.key).ToArray();

    public int Run()
    {
        var benchmark = options.benchFrames > 0;
        var uncapped = benchmark || options.frameLogFile != null;
        var crowdBench = options.benchCrowd >= 0;

        // Pictures, timings and scripts run on a manual clock advanced by whole frames, so they
        // come out the same every time. The data folder is made before the window, so a folder
        // that cannot be used is said plainly.
        var deterministic = uncapped || options.screenshotFile != null || script != null;
        var dataDir = Path.GetFullPath(options.dataDir ?? DataPaths.DefaultDataDirectory());
        GameHost host;
        try
        {
            host = new GameHost(new GameHostOptions
            {
                dataDirectory = dataDir,
                clock = deterministic ? new ManualClock() : new SystemClock(),
                logToFile = !benchmark,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Varkel Market: cannot use the data folder '{dataDir}': {e.Message}");
            return 2;
        }

        using var ownedHost = host;

        // Sound: raylib's audio device, or silence (one log line) when none opens. Declared after
        // the host, so the device closes after the host has quit and stopped its sounds.
        using var audioDevice = DesktopAudio.Install(host);

        // Ctrl+C and SIGTERM end the run like the close button: the loop stops and the game quits.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.width, options.height, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Varkel Market: the window could not be made (no OpenGL 3.3?); " + DisplayProbe.HowToRunHeadless);
            return 1;
        }

        void ApplyFrameRate(int fps) => Raylib.SetTargetFPS(uncapped ? 0 : fps);
        host.TargetFrameRateChanged += ApplyFrameRate;
        host.targetFrameRate = TargetFps;
        ApplyFrameRate(host.targetFrameRate);
        Raylib.SetExitKey(KeyboardKey.Null);
        var contentDir = options.contentDir != null ? Path.GetFullPath(options.contentDir) : FindContentDir();
        var fonts = new FontLibrary(Path.Combine(contentDir, "fonts", FontLibrary.FontFileName));
        var widgets = UIEventSystem.Of(host);
        widgets.textMeasurer = new FontTextMeasurer(fonts);
        widgets.screenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var input = InputSystem.Of(host).state;
        var renderer = new MarketRenderer(fonts, contentDir) { rebuildEveryFrame = options.rebuildEveryFrame, farBoxes = options.farBoxes };
        UiWidgetRenderer? widgetRenderer = null;
        SceneMarket? market = null;
        Scene? marketScene = null;
        GameRun? run = null;
        MarketCameraRig? rig = null;
        ICameraControl? cameraControl = null;
        TouchEffectControl? touches = null;
        var exitCode = 0;

        try
        {
            // The crowd benchmark times the drawing of a built-in market; everything else runs the game.
            if (crowdBench)
            {
                var scene = host.RunInFrame(() => host.Scenes.CreateScene("BenchMarket"));
                var root = host.RunInFrame(() => BenchMarket.Create(scene, options.benchCrowd));
                market = new SceneMarket(root);
                if (options.benchDrag)
                {
                    host.RunInFrame(() => root.AddComponent<BenchDrag>().Begin(root));
                }

                marketScene = scene;
                widgetRenderer = new UiWidgetRenderer(fonts, null);
            }
            else
            {
                run = GameBootstrap.Start(host, new GameStartOptions { contentDirectory = contentDir, systemLocale = GameStartOptions.SystemLocale() });
            }

            fonts.Refresh();
            var player = script != null ? new InputScriptPlayer(script, new Vector2(options.width * 0.5f, options.height * 0.5f)) : null;
            var frameTimes = new List<double>(Math.Max(16, options.benchFrames));
            var frameLog = options.frameLogFile != null ? new System.Text.StringBuilder("# frame ms left\n") : null;
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed;
            var frame = 0;
            var wantedFrames = benchmark ? options.benchFrames + BenchWarmUpFrames
                : options.screenshotFile != null ? options.frames
                : int.MaxValue;
            var reportedMainPage = false;
            long allocatedFrom = 0;
            ThreadCpu cpuFrom = default;

            while (!stopRequested && !Raylib.WindowShouldClose())
            {
                if (host.Clock is ManualClock manual)
                {
                    manual.Advance(1.0 / TargetFps);
                }

                // One poll of the input into the game's input model; a script stands in for the mouse while it runs.
                var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                widgets.screenSize = screen;
                ScriptedFrame scripted = default;
                bool leftHeld;
                var scriptActive = player != null && player.Next(out scripted);
                if (scriptActive)
                {
                    input.SetMouse(scripted.mouse, scripted.left, scripted.right);
                    leftHeld = scripted.left;
                    if (scripted.wheel != 0)
                    {
                        input.AddWheel(scripted.wheel);
                    }

                    if (scripted.press != KeyCode.None)
                    {
                        input.PressKey(scripted.press);
                    }

                    if (scripted.holdKey != KeyCode.None)
                    {
                        input.SetKey(scripted.holdKey, scripted.holdDown);
                    }
                }
                else
                {
                    leftHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
                    input.SetMouse(Raylib.GetMousePosition(), leftHeld, Raylib.IsMouseButtonDown(MouseButton.Right));
                    var wheel = Raylib.GetMouseWheelMove();
                    if (wheel != 0)
                    {
                        input.AddWheel(wheel);
                    }
                }

                foreach (var (key, raylib) in keyMap)
                {
                    // A key the script pressed this frame is not released by the idle keyboard.
                    if (key != scripted.press && key != scripted.holdKey && (Raylib.IsKeyDown(raylib) || Raylib.IsKeyReleased(raylib)))
                    {
                        input.SetKey(key, Raylib.IsKeyDown(raylib));
                    }
                }

                host.Step();
                DesktopAudio.FollowWindow(host);
                if (host.IsQuitRequested || scripted.quit)
                {
                    break;
                }

                // The market of the main scene once it is loaded (or the benchmark's).
                if (run != null && run.mainScene is { } main && !ReferenceEquals(main, marketScene))
                {
                    marketScene = main;
                    market = main.FindRoot(MarketSceneView.OBJECT_NAME) is { } root ? new SceneMarket(root) : null;
                    widgetRenderer = null;
                    rig = Bound<MarketCameraRig>(main);
                    cameraControl = Bound<ICameraControl>(main);
                    touches = Bound<TouchEffectControl>(main);
                }

                widgetRenderer ??= new UiWidgetRenderer(fonts, LookTable(host));
                rig?.SetViewport((int)screen.X, (int)screen.Y);
                var gameCamera = cameraControl?.gameCamera;
                widgetRenderer.RequireTexts(widgets);
                if (market != null)
                {
                    renderer.Prepare(market);
                }

                fonts.Refresh();

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Palette.Sky);
                if (market?.ground is { } ground)
                {
                    var camera = gameCamera ?? OverviewCamera(ground, (int)screen.X, (int)screen.Y, options.benchClose);
                    renderer.Draw(market, camera, (float)host.Time.realtimeSinceStartup);
                }

                widgetRenderer.Draw(widgets);
                if (touches != null)
                {
                    TouchBursts.Draw(touches.effects);
                }
                frame++;

                if (!reportedMainPage && run is { isInGame: true })
                {
                    reportedMainPage = true;
                    var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                    var line = string.Format(CultureInfo.InvariantCulture, "first frame of the main page: {0:F0} ms after the start", since.TotalMilliseconds);
                    Console.Error.WriteLine(line);
                    GameLog.Log("[DesktopApp] " + line);
                }

                var shot = scripted.screenshot ?? (options.screenshotFile != null && frame >= wantedFrames ? options.screenshotFile : null);
                if (shot != null)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (!WriteScreenshot(shot))
                    {
                        exitCode = 1;
                    }
                }

                Raylib.EndDrawing();

                // Frame times: from the end of one drawn frame to the end of the next, after the warm-up.
                var now = clock.Elapsed;
                if (benchmark && frame > BenchWarmUpFrames)
                {
                    frameTimes.Add((now - last).TotalMilliseconds);
                }

                frameLog?.Append(CultureInfo.InvariantCulture, $"{frame} {(now - last).TotalMilliseconds:F2} {(leftHeld ? 1 : 0)}\n");
                last = now;
                if (benchmark && frame == BenchWarmUpFrames)
                {
                    // The counts of the report cover the timed frames only.
                    renderer.ResetCounts();
                    cpuFrom = ThreadCpu.Read();
                    allocatedFrom = GC.GetAllocatedBytesForCurrentThread();
                }

                if (frame >= wantedFrames)
                {
                    break;
                }
            }

            if (benchmark)
            {
                var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedFrom;
                var cpu = ThreadCpu.Read();
                Console.WriteLine(FrameTimeReport(frameTimes, market, renderer));
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "allocated: {0} bytes in the timed frames ({1:F0} a frame)", allocated, frameTimes.Count > 0 ? (double)allocated / frameTimes.Count : 0));
                Console.WriteLine(ThreadCpu.Report(cpuFrom, cpu, frameTimes.Count));
            }

            if (frameLog != null && !WriteFrameLog(options.frameLogFile!, frameLog.ToString()))
            {
                exitCode = 1;
            }

            // Every way out quits the game first, so the save and the exit time are written.
            host.Quit();
            host.Dispose();
        }
        finally
        {
            // Graphics resources go before the window that owns them.
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }

        return exitCode;
    }

    private void StopOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        stopRequested = true;
    }

    /// <summary>The image looks of the game's tables, once the game-service scene has them.</summary>
    private static Varkel.Game.Configure.IViewLookConfigure? LookTable(GameHost host)
    {
        foreach (var scene in host.Scenes.LoadedScenes)
        {
            if (scene.context.isStarted && scene.context.HasBinding<Varkel.Game.Configure.IViewLookConfigure>())
            {
                return scene.context.TryResolve<Varkel.Game.Configure.IViewLookConfigure>();
            }
        }

        return null;
    }

    /// <summary>A service the scene's context binds (the camera control, the rig, the touch effect), or null.</summary>
    private static T? Bound<T>(Scene? scene)
        where T : class =>
        scene is { isLoaded: true, context.isStarted: true } && scene.context.HasBinding<T>() ? scene.context.TryResolve<T>() : null;

    private GameCamera? overview;

    /// <summary>A still view over the whole market, or (<paramref name="close"/>) over the benchmark market's plaza from close by.</summary>
    private GameCamera OverviewCamera(MarketGroundView ground, int width, int height, bool close)
    {
        overview ??= new GameCamera("Overview") { farClipPlane = 2000f, fieldOfView = 40f };
        var centre = close
            ? new Vector3((BenchMarket.PlazaMin + (BenchMarket.PlazaSize * 0.5f)) * MarketSceneView.CellSize, 0, (BenchMarket.PlazaMin + (BenchMarket.PlazaSize * 0.5f)) * MarketSceneView.CellSize)
            : new Vector3(ground.worldWidth * 0.5f, 0, ground.worldDepth * 0.5f);
        var up = close ? 30f : Math.Clamp(Math.Max(ground.worldWidth, ground.worldDepth) * 0.62f, 20f, 200f);
        const float tilt = 52f;
        overview.rotation = CameraMath.FromHeadingTilt(0, tilt);
        overview.position = centre + new Vector3(0, up, up / MathF.Tan(tilt * CameraMath.Deg2Rad));
        overview.pixelWidth = width;
        overview.pixelHeight = height;
        return overview;
    }

    private static bool WriteFrameLog(string file, string text)
    {
        try
        {
            File.WriteAllText(file, text);
            Console.WriteLine($"frame log: {Path.GetFullPath(file)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Varkel Market: could not write the frame log '{file}': {e.Message}");
            return false;
        }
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

    /// <summary>The benchmark's line: frames timed, mean and 99th percentile, and what was drawn.</summary>
    internal static string FrameTimeReport(IReadOnlyList<double> times, SceneMarket? market, MarketRenderer? renderer)
    {
        if (times.Count == 0)
        {
            return "frames: 0";
        }

        var sorted = times.OrderBy(t => t).ToArray();
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        var builds = market?.builds ?? [];
        var line = string.Format(
            CultureInfo.InvariantCulture,
            "frames: {0}  mean: {1:F2} ms  p99: {2:F2} ms  ({3}x{4}, {5} stalls, {6} adornments, {7} people",
            sorted.Length,
            times.Average(),
            p99,
            renderer != null ? Raylib.GetScreenWidth() : 0,
            renderer != null ? Raylib.GetScreenHeight() : 0,
            builds.Count(b => b.entityType == EntityType.Stall),
            builds.Count(b => b.entityType == EntityType.Adnornment),
            market?.peopleCount ?? 0);
        if (renderer == null)
        {
            return line + ")";
        }

        return line + string.Format(
            CultureInfo.InvariantCulture,
            " and {0} keepers, {1} static vertices in {2} meshes ({3} of {4} meshes drawn), crowd: {5} drawn ({6} far, as {7}), {8} outside the view, {9} draws of {10} faces, {11:F1} KB sent ({12:F2} ms to write, {13:F2} ms of it figures), light map {14})",
            renderer.staffCount,
            renderer.staticVertexCount,
            renderer.staticMeshCount,
            renderer.staticMeshesDrawn,
            renderer.staticMeshCount,
            renderer.crowdDrawn,
            renderer.crowdFar,
            renderer.farAsOneBox ? "one box" : "three boxes",
            renderer.crowdCulled,
            renderer.crowdDrawCalls,
            renderer.crowdQuads,
            renderer.crowdBytes / 1024.0,
            renderer.crowdWriteMs,
            renderer.crowdFigureMs,
            renderer.lastFrameFogged ? "on" : "off") + Environment.NewLine + ChangeReport(renderer);
    }

    /// <summary>The benchmark's second line: what the renderer had to make again while the frames ran.</summary>
    internal static string ChangeReport(MarketRenderer renderer) => string.Format(
        CultureInfo.InvariantCulture,
        "changes: {0} frames made something again, {1:F2} ms mean, {2:F2} ms at most; {3} builds, {4} grounds, {5} fog pictures ({6} pixels), {7} labels drawn, {8} quads uploaded",
        renderer.changes,
        renderer.changes > 0 ? renderer.changeMs / renderer.changes : 0,
        renderer.maxChangeMs,
        renderer.buildsRebuilt,
        renderer.groundBuilds,
        renderer.fogRenders,
        renderer.fogPixels,
        renderer.labelsDrawn,
        renderer.uploadedQuads);
}
