using System.Numerics;
using Varkel.Desktop.Bench;
using Varkel.Desktop.Rendering;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Game.Effects;
using Varkel.Game.Entities;
using Varkel.Game.Input;
using Varkel.Game.MarketScene;
using Varkel.Game.Scenes;

namespace Varkel.Desktop;

/// <summary>
/// What the window draws: the market of the game's main scene once it is loaded (or the built-in
/// benchmark market), the camera to look at it through, and the touch effects over it.
/// </summary>
internal sealed class WindowScene
{
    private readonly GameRun? run;
    private readonly bool closeOverview;
    private readonly int? benchCustomers;
    private CustomerControl? customers;
    private Scene? marketScene;
    private MarketCameraRig? rig;
    private ICameraControl? cameraControl;
    private GameCamera? overview;
    private int? benchStalls;

    private WindowScene(GameRun? run, Scene? benchScene, SceneMarket? benchMarket, bool closeOverview, int? benchCustomers = null)
    {
        this.run = run;
        this.benchCustomers = benchCustomers;
        ready = benchCustomers == null;
        marketScene = benchScene;
        market = benchMarket;
        this.closeOverview = closeOverview;
    }

    /// <summary>
    /// The real game, started on the host. With <paramref name="benchCustomers"/> it plays through
    /// the launch as a player would (agreeing to the privacy notice) and fills the market with that
    /// many customers running their real behaviour, and is <see cref="ready"/> once they are in.
    /// </summary>
    public static WindowScene Game(GameHost host, string contentDir, int? benchCustomers = null) =>
        new(GameBootstrap.Start(host, new GameStartOptions
        {
            contentDirectory = contentDir,
            systemLocale = GameStartOptions.SystemLocale(),

            // The benchmark plays the same market every run: the same boxes, the same customers' choices.
            seed = benchCustomers != null ? BenchSeed : null,
        }), null, null, false, benchCustomers);

    /// <summary>The game's random seed for the game benchmark.</summary>
    public const int BenchSeed = 1;

    /// <summary>The built-in market of the crowd benchmark with <paramref name="people"/> people, in place of the game.</summary>
    public static WindowScene Bench(GameHost host, int people, bool drag, bool close)
    {
        var scene = host.RunInFrame(() => host.Scenes.CreateScene("BenchMarket"));
        var root = host.RunInFrame(() => BenchMarket.Create(scene, people));
        if (drag)
        {
            host.RunInFrame(() => root.AddComponent<BenchDrag>().Begin(root));
        }

        return new WindowScene(null, scene, new SceneMarket(root), close);
    }

    public SceneMarket? market { get; private set; }

    public TouchEffectControl? touches { get; private set; }

    /// <summary>True when the frames may be timed: always, but for the game benchmark until its market holds its customers.</summary>
    public bool ready { get; private set; }

    /// <summary>Customers in the game's market (0 for the built-in market).</summary>
    public int customerCount => customers?.customerCount ?? 0;

    /// <summary>Seconds of game time the game benchmark plays before its frames are timed.</summary>
    public const double BenchSettleSeconds = 20;

    /// <summary>The game benchmark's line: what market was timed.</summary>
    public string? benchReport => benchCustomers == null || customers == null ? null : string.Format(
        System.Globalization.CultureInfo.InvariantCulture,
        "game: {0} customers in the market, a new player's on the shipped map (seed {3}) with its diamonds spent on blind boxes and the {1} stalls it holds placed through the player's acts, timed after {2:F0} s of play",
        customers.customerCount,
        benchStalls ?? 0,
        BenchSettleSeconds,
        BenchSeed);

    /// <summary>True once the game shows its main page (never for the benchmark market).</summary>
    public bool isInGame => run is { isInGame: true };

    /// <summary>True when the market changed since the last frame (the widget renderer then starts again).</summary>
    public bool Follow()
    {
        if (benchCustomers is { } wanted && run != null && !ready)
        {
            FillMarket(run, wanted);
        }

        if (run == null || run.mainScene is not { } main || ReferenceEquals(main, marketScene))
        {
            return false;
        }

        marketScene = main;
        market = main.FindRoot(MarketSceneView.OBJECT_NAME) is { } root ? new SceneMarket(root) : null;
        rig = Bound<MarketCameraRig>(main);
        cameraControl = Bound<ICameraControl>(main);
        touches = Bound<TouchEffectControl>(main);
        return true;
    }

    /// <summary>The camera for a window of this size: the game's, or a still view over the market.</summary>
    public GameCamera? Camera(Vector2 screen)
    {
        rig?.SetViewport((int)screen.X, (int)screen.Y);
        if (cameraControl?.gameCamera is { } camera)
        {
            return camera;
        }

        return market?.ground is { } ground ? OverviewCamera(ground, (int)screen.X, (int)screen.Y, closeOverview) : null;
    }

    /// <summary>
    /// The game benchmark's launch, market and crowd: the notice agreed to, the stored stalls put on
    /// the map through the player's acts, the market topped up to its customers, then
    /// <see cref="BenchSettleSeconds"/> of play so they reach the stalls, queue and are served.
    /// </summary>
    private void FillMarket(GameRun game, int wanted)
    {
        if (!game.AgreeToNoticeUntilInGame())
        {
            return;
        }

        customers ??= Bound<ICustomerControl>(game.mainScene) as CustomerControl;
        if (customers == null)
        {
            return;
        }

        benchStalls ??= game.host.RunInFrame(() => BenchGameMarket.PlaceStoredStalls(game));
        customers.crowdTarget = wanted;
        customers.UpdateCustomerCountMax();
        var control = customers;
        game.host.RunInFrame(() =>
        {
            for (var i = control.customerCount; i < wanted; i++)
            {
                control.SpawnCustomer();
            }
        });
        if (customers.customerCount < wanted)
        {
            return;
        }

        // Played without drawing, on the frame loop's own step of game time.
        game.host.RunSeconds(BenchSettleSeconds);
        ready = true;
    }

    /// <summary>A service the scene's context binds (the camera control, the rig, the touch effect), or null.</summary>
    private static T? Bound<T>(Scene? scene)
        where T : class =>
        scene is { isLoaded: true, context.isStarted: true } && scene.context.HasBinding<T>() ? scene.context.TryResolve<T>() : null;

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
}
