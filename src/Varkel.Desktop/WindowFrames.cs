using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Varkel.Desktop.Audio;
using Varkel.Desktop.Rendering;
using Varkel.Engine.Hosting;
using Varkel.Engine.Input;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;

namespace Varkel.Desktop;

/// <summary>
/// One window frame at a time: polls the input once into the game's input model (or plays the
/// script's frame), steps the host once, and draws the market, the widgets and the touch
/// effects; then takes the screenshot, times the frame or logs it when asked.
/// </summary>
internal sealed class WindowFrames(GameHost host, FontLibrary fonts, MarketRenderer renderer, IconAtlas icons)
{
    private readonly UIEventSystem widgets = UIEventSystem.Of(host);
    private readonly InputState input = InputSystem.Of(host).state;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private WindowScene? scene;
    private UiWidgetRenderer? widgetRenderer;
    private TimeSpan last;
    private int frame;
    private int timedFrame;
    private bool reportedMainPage;
    private int exitCode;

    public InputScriptPlayer? player { get; init; }

    public Screenshots screenshots { get; init; } = new(null, 0);

    public FrameBenchmark? benchmark { get; init; }

    public FrameLog? frameLog { get; init; }

    /// <summary>The player's frame rate and vertical sync, applied once a frame.</summary>
    public FrameRatePacer? pacer { get; init; }

    private int wantedFrames => benchmark?.wantedFrames ?? screenshots.wantedFrames;

    /// <summary>Frames counted towards the benchmark and the end of the run: from the first frame the scene is ready.</summary>
    private int countedFrames => benchmark != null ? timedFrame : frame;

    public void Start(WindowScene what)
    {
        scene = what;
        if (player != null)
        {
            player.locate = name => WidgetDump.Locate(widgets, name);
        }

        widgets.textMeasurer = new FontTextMeasurer(fonts);
        widgets.screenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        fonts.Refresh();
        last = clock.Elapsed;
    }

    /// <summary>Runs one frame; false when the run is over (the game quit, the script ended it, or every wanted frame is drawn).</summary>
    public bool Next()
    {
        pacer?.FrameStarts();
        if (host.Clock is ManualClock manual)
        {
            manual.Advance(1.0 / DesktopApp.TargetFps);
        }

        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        widgets.screenSize = screen;
        ScriptedFrame scripted = default;
        var scriptActive = player != null && player.Next(out scripted);
        var leftHeld = WindowInput.Poll(input, scripted, scriptActive);

        host.Step();
        DesktopAudio.FollowWindow(host);
        if (host.IsQuitRequested || scripted.quit)
        {
            return false;
        }

        Draw(screen);
        frame++;
        if (scene!.ready)
        {
            timedFrame++;
        }

        ReportMainPage();

        if (screenshots.ShotAfter(frame, scripted.screenshot) is { } shot && !Screenshots.Write(shot))
        {
            exitCode = 1;
        }

        if (scripted.widgets is { } tree && !WidgetDump.Write(widgets, tree, screen))
        {
            exitCode = 1;
        }

        if (scripted.missingTarget is { } missing)
        {
            Console.Error.WriteLine($"Varkel Market: the script's tap found no clickable widget '{missing}'");
            exitCode = 1;
        }

        pacer?.FrameDrawn(scene!.isInGame);
        Raylib.EndDrawing();

        // Frame times: from the end of one drawn frame to the end of the next.
        var now = clock.Elapsed;
        var milliseconds = (now - last).TotalMilliseconds;
        if (scene.ready)
        {
            benchmark?.FrameEnded(timedFrame, milliseconds, renderer);
        }

        frameLog?.FrameEnded(frame, milliseconds, leftHeld);
        last = now;
        return countedFrames < wantedFrames;
    }

    /// <summary>Prints the benchmark and writes the frame log; answers the exit code.</summary>
    public int Finish()
    {
        benchmark?.Report(Console.Out, scene?.market, renderer);
        if (benchmark != null && scene?.benchReport is { } game)
        {
            Console.WriteLine(game);
        }

        if (frameLog != null && !frameLog.Write())
        {
            exitCode = 1;
        }

        return exitCode;
    }

    /// <summary>Begins the frame's drawing and draws the market, the widgets and the touches (the frame ends after the screenshot).</summary>
    private void Draw(Vector2 screen)
    {
        if (scene!.Follow())
        {
            widgetRenderer = null;
        }

        widgetRenderer ??= new UiWidgetRenderer(fonts, LookTable(host), icons);
        var camera = scene.Camera(screen);
        widgetRenderer.RequireTexts(widgets);
        var market = scene.market;
        if (market != null)
        {
            renderer.Prepare(market);
        }

        fonts.Refresh();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Palette.Sky);
        if (market?.ground != null && camera != null)
        {
            renderer.Draw(market, camera, (float)host.Time.realtimeSinceStartup);
        }

        widgetRenderer.Draw(widgets);
        if (scene.touches != null)
        {
            TouchBursts.Draw(scene.touches.effects);
        }
    }

    private void ReportMainPage()
    {
        if (reportedMainPage || !scene!.isInGame)
        {
            return;
        }

        reportedMainPage = true;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var line = string.Format(CultureInfo.InvariantCulture, "first frame of the main page: {0:F0} ms after the start", since.TotalMilliseconds);
        Console.Error.WriteLine(line);
        GameLog.Log("[DesktopApp] " + line);
    }

    /// <summary>The image looks of the game's tables, once the game-service scene has them.</summary>
    private static Varkel.Game.Configure.IViewLookConfigure? LookTable(GameHost host)
    {
        foreach (var loaded in host.Scenes.LoadedScenes)
        {
            if (loaded.context.isStarted && loaded.context.HasBinding<Varkel.Game.Configure.IViewLookConfigure>())
            {
                return loaded.context.TryResolve<Varkel.Game.Configure.IViewLookConfigure>();
            }
        }

        return null;
    }
}
