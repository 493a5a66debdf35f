using Varkel.Engine.Composition;
using Varkel.Engine.Logging;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Market;
using Varkel.Game.Services.I18n;
using Varkel.Game.Services.Clock;
using Varkel.Game.Services.Resources;
using Varkel.Game.Services.Util;
using Varkel.Game.UI;
using EngineCatalog = Varkel.Engine.Content.ContentCatalog;

namespace Varkel.Game.Scenes;

/// <summary>What a host decides about a run of the game.</summary>
public sealed class GameStartOptions
{
    /// <summary>The content folder; found beside the program (or above it) when null.</summary>
    public string? contentDirectory { get; init; }

    /// <summary>Seed of the game's random source; a different run every time when null.</summary>
    public int? seed { get; init; }

    /// <summary>The device clock the game clock runs on; the system clock when null.</summary>
    public IDeviceClock? deviceClock { get; init; }

    /// <summary>The build settings; read from the content folder's build_setting.json when null.</summary>
    public ClientBuildSetting? buildSetting { get; init; }

    /// <summary>
    /// The system's locale (a <c>LANG</c> value such as "en_GB.UTF-8"); until the player picks a
    /// language the game speaks the locale's language. Null keeps Chinese.
    /// </summary>
    public string? systemLocale { get; init; }

    /// <summary>The locale of this process's environment: <c>LC_ALL</c>, else <c>LC_MESSAGES</c>, else <c>LANG</c>.</summary>
    public static string? SystemLocale() =>
        new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(Environment.GetEnvironmentVariable).FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));
}

/// <summary>
/// The one way into the game: every host (the window, the command-line tool, the tests) starts
/// a run with <see cref="Start"/>. It composes the project context, makes the game's four scenes
/// known to the content catalogue and loads the launch scene; from there the launch brings the
/// game to the running market frame by frame.
/// </summary>
public static class GameBootstrap
{
    public const string START_ERROR_TITLE = "启动错误";

    /// <summary>The start-up popup of broken content; {0} is the file and its problem.</summary>
    public const string MSG_BROKEN_CONTENT = "游戏内容有误,无法启动:{0}";

    public static GameRun Start(GameHost host, GameStartOptions? options = null)
    {
        options ??= new GameStartOptions();
        var shipped = Path.GetFullPath(options.contentDirectory ?? ContentPaths.RequireContentFolder());

        // The build settings always come from the shipped content: a downloaded pack cannot
        // change where content comes from.
        var buildSetting = options.buildSetting ?? ClientBuildSetting.Load(shipped);
        var remote = RemoteContentUpdater.FromSettings(buildSetting, host.DataDirectory, shipped);
        var run = new GameRun(host, remote?.contentFolder ?? shipped);

        // The content is read whole before anyone is signed in: broken content stops the start
        // with the file and the problem on screen, before a save is touched.
        var startContent = run.contentDirectory;
        var contentProblems = new List<string>();
        var configure = ContentChecker.LoadForStart(startContent, contentProblems);
        if (contentProblems.Count > 0)
        {
            run.startError = contentProblems[0] + (contentProblems.Count > 1 ? " (+" + (contentProblems.Count - 1) + " more)" : string.Empty);
        }

        ISceneDefinition[] scenes =
        [
            new LaunchScene(buildSetting),
            new VarkelDecoratorScene(new SaveLayoutCheck(configure)),
            new GameServiceScene(() => run.contentDirectory, () => run.contentDirectory == startContent ? configure : null),
            new MainScene(),
        ];
        host.RunInFrame(() =>
        {
            if (options.deviceClock != null)
            {
                DateUtil.UseDeviceClock(options.deviceClock);
            }

            IRandomSource random = options.seed is { } seed ? new RandomSource(seed) : new RandomSource();
            EngineCatalog OpenCatalog()
            {
                var catalog = EngineCatalog.Load(run.contentDirectory);
                foreach (var scene in scenes)
                {
                    catalog.RegisterAsset(scene.name, scene);
                }

                return catalog;
            }

            var projectObject = host.Scenes.ProjectScene.CreateObject("ProjectContext");
            host.ProjectContext.Start(
                new ProjectContextInstaller(host, buildSetting, projectObject, OpenCatalog, remote) { systemLocale = options.systemLocale },
                new ActionInstaller(c =>
                {
                    c.BindInstance(random);
                    c.BindInstance(run);
                }));
            var signalBus = host.ProjectContext.Resolve<SignalBus>();
            signalBus.Subscribe<EnterGameSceneSignal>(run.OnEnteredGame);
            run.uiCtl = host.ProjectContext.Resolve<IUIControl>();
            if (run.startError != null)
            {
                foreach (var problem in contentProblems)
                {
                    GameLog.LogError("[Launch] the content is broken, the game cannot start: " + problem);
                }

                UIExtendByConfirmPopupWindow.OpenConfirmPopupWindows(run.uiCtl, UIExtendByConfirmPopupWindow.Style.HideAll, START_ERROR_TITLE, i18nUtil.Format(MSG_BROKEN_CONTENT, run.startError), null);
                return;
            }

            if (remote != null)
            {
                host.Quitting += remote.Dispose;
                if (remote.current != null)
                {
                    LocalizationManager.Current.LoadDirectory(Path.Combine(remote.contentFolder, "i18n"));
                }

                if (ResourceUtil.resMgr is CatalogResourceMgr manager)
                {
                    manager.ContentActivated += pack =>
                    {
                        run.contentDirectory = pack.folder;
                        LocalizationManager.Current.LoadDirectory(Path.Combine(pack.folder, "i18n"));
                    };
                }
            }

            var request = ResourceUtil.LoadSceneAsync(GameSceneNames.Launch, LoadSceneMode.Additive, true);
            run.launchRequest = request;
        });
        return run;
    }
}

/// <summary>One run of the game on a host: where it stands and its scenes' services.</summary>
public sealed class GameRun
{
    internal GameRun(GameHost host, string contentDirectory)
    {
        this.host = host;
        this.contentDirectory = contentDirectory;
    }

    public GameHost host { get; }

    /// <summary>The content folder the game runs on: the shipped one, or the active downloaded pack.</summary>
    public string contentDirectory { get; internal set; }

    /// <summary>The UI control of the project context.</summary>
    public IUIControl uiCtl { get; internal set; } = null!;

    /// <summary>The request that loads the launch scene; null when the resource system could not start.</summary>
    public IQXSceneResourceRequest? launchRequest { get; internal set; }

    /// <summary>Why the game could not start (the content file and its problem), shown in the start-up popup; null while it can.</summary>
    public string? startError { get; internal set; }

    /// <summary>True once the launch is over and the market runs.</summary>
    public bool isInGame { get; private set; }

    /// <summary>Real time (host seconds) at which the launch ended.</summary>
    public double enteredGameRealtime { get; private set; }

    /// <summary>Raised once, when the launch is over and the market runs.</summary>
    public event Action? EnteredGame;

    public Scene? mainScene => host.Scenes.GetScene(GameSceneNames.Main);

    /// <summary>A service of the latest loaded scene's context (or the project context), or null.</summary>
    public T? Resolve<T>()
        where T : class
    {
        var scenes = host.Scenes.LoadedScenes;
        var context = scenes.Count > 0 ? scenes[^1].context : host.ProjectContext;
        return context.TryResolve<T>();
    }

    /// <summary>The screen of the given kind that is on screen now, or null.</summary>
    public T? Shown<T>()
        where T : Component
    {
        foreach (var root in host.Scenes.ProjectScene.Roots)
        {
            foreach (var c in root.GetComponentsInChildren<T>(false))
            {
                if (c.gameObject.activeInHierarchy)
                {
                    return c;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Clicks the button on the named object under a screen, as a player's tap would (for tools
    /// and tests that play the game headless); false when there is no such button or it is disabled.
    /// </summary>
    public bool Click(Component screen, string buttonObject)
    {
        var button = screen.gameObject.GetComponentsInChildren<UIButton>(false).FirstOrDefault(b => b.gameObject.name == buttonObject);
        return button != null && host.RunInFrame(button.Click);
    }

    /// <summary>
    /// One frame's check of a headless player going through the launch: agrees to the privacy
    /// notice when it is up, and answers whether the market runs yet (for <c>RunUntil</c>).
    /// </summary>
    public bool AgreeToNoticeUntilInGame()
    {
        if (Shown<PrivacyUI>() is { playerHasConfirm: false } privacy)
        {
            Click(privacy, "ConfirmBtn");
        }

        return isInGame;
    }

    internal void OnEnteredGame()
    {
        if (isInGame)
        {
            return;
        }

        isInGame = true;
        enteredGameRealtime = host.Time.realtimeSinceStartup;
        EnteredGame?.Invoke();
    }
}
