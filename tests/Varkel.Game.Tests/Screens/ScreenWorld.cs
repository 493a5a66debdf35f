/*
 * Brings a headless GameHost up through the decorator, game-service and main scenes, then lets
 * tests drive the screens by name, click or key. The constructor does the whole start-up in a
 * fixed order, because later steps use services and state from earlier ones, and it fills the
 * fields that tests read. Opening, clicking and pressing Esc act on the host and then step it with
 * Settle, so that assertions see screens at rest. The collection definition at the end gives test
 * classes a shared name to join.
 */
using System.Numerics;
using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Input;
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Engine.Storage;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.Progression;
using Varkel.Game.Screens;
using Varkel.Game.Tests.Account;
using Varkel.Game.UI;
using EngineCatalog = Varkel.Engine.Content.ContentCatalog;

namespace Varkel.Game.Tests.Screens;

/// <summary>
/// The game's start-up on a headless host with the shipped content and a temporary data folder:
/// the project context with the UI control, the decorator and game-service scenes, and a main
/// scene with the mission and reward controls, the screens' factory and the Esc key. Start-up
/// opens the main page and then the offline income, as the game does.
/// </summary>
internal sealed class ScreenWorld : IDisposable
{
    public const long StartTime = 1_700_000_000;

    public readonly GameHost host;
    public readonly FixedClock clock;
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture is already on when the
    /// host starts and SaveWrites includes saves made during start-up.
    /// </summary>
    public readonly LogCapture log = LogCapture.Start();
    public readonly UIControl ui;
    public readonly IPlayer player;
    public readonly IRepository repository;
    public readonly IMarketLayoutManager layout;
    public readonly IMarketOperationManager operation;
    public readonly IMarketConfigure market;
    public readonly IMissionControl missions;
    public readonly EscapeKeyControl escape;

    public ScreenWorld(string dataDirectory, long now = StartTime)
    {
        var content = ContentPaths.RequireContentFolder(AppContext.BaseDirectory);
        host = new GameHost(new GameHostOptions { dataDirectory = dataDirectory });
        clock = new FixedClock(host, now);
        clock.Apply();
        // The catalog is handed over as a function, so the content is loaded when the installer
        // calls it and not on this line.
        host.ProjectContext.Start(new ProjectContextInstaller(
            host, new ClientBuildSetting(), host.Scenes.ProjectScene.CreateObject("Project"), () => EngineCatalog.Load(content)));
        ui = (UIControl)host.ProjectContext.Resolve<IUIControl>();
        // The callbacks are registered up front and LoadScene finds them by name further down, so
        // the names in both places must match.
        host.Scenes.Register("VarkelDecorator", scene =>
        {
            var obj = scene.CreateObject("LaunchVarkelDecorator");
            scene.installers.Add(new ActionInstaller(c => c.BindInterfacesTo(new FakePopup())));
            scene.installers.Add(new LaunchVarkelDecoratorInstaller(obj));
        });
        host.Scenes.Register("GameService", scene =>
            scene.installers.Add(new GameServiceInstaller(scene.CreateObject("GameService"), ConfigureCatalog.Load(content))));
        host.Scenes.Register("Main", scene =>
        {
            var obj = scene.CreateObject("Main");
            scene.installers.Add(new MissionInstaller());
            scene.installers.Add(new ActionInstaller(c =>
            {
                c.Bind<IRewardControl>().To<RewardControl>().FromNewComponentOn(obj).AsSingle();
                c.Bind<IMissionControl>().To<MissionControl>().FromNewComponentOn(obj).AsSingle().NonLazy();
            }));
            VarkelScreens.Build(obj);
            obj.AddComponent<EscapeKeyControl>();
        });

        var decorator = host.RunInFrame(() => host.Scenes.LoadScene("VarkelDecorator"));
        var account = decorator.context.Resolve<IAccountManager>();
        // The result arrives through a callback, perhaps frames later. Null means "no answer yet",
        // so the host is stepped until it is set or thirty seconds pass; a refused sign-in then
        // fails with its own message.
        ResultInfo? login = null;
        host.RunInFrame(() => account.Login(r => login = r));
        Assert.True(host.RunUntil(() => login != null, TimeSpan.FromSeconds(30)), "the sign-in did not finish");
        Assert.True(login!.success, login.errorMsg);
        player = decorator.context.Resolve<IPlayer>();
        host.RunInFrame(player.Init);

        var gameService = host.RunInFrame(() => host.Scenes.LoadScene("GameService"));
        // The screens' configuration goes in before the first OpenUI call below, which refers to a
        // screen by its name alone.
        host.RunInFrame(() => ui.AddConfig(VarkelScreens.CreateUIConfig()));
        repository = gameService.context.Resolve<IRepository>();
        market = gameService.context.Resolve<IMarketConfigure>();
        host.RunInFrame(repository.Init);
        layout = gameService.context.Resolve<IMarketLayoutManager>();
        // Running Init in a frame only starts the load. The host has to keep stepping for the
        // returned task to complete, which is why it is polled and not awaited.
        var layoutReady = host.RunInFrame(layout.Init);
        Assert.True(host.RunUntil(() => layoutReady.IsCompleted, TimeSpan.FromSeconds(30)), "the layout did not load");
        operation = gameService.context.Resolve<IMarketOperationManager>();
        host.RunInFrame(operation.Init);

        var main = host.RunInFrame(() => host.Scenes.LoadScene("Main"));
        missions = main.context.Resolve<IMissionControl>();
        escape = main.FindComponents<EscapeKeyControl>().Single();
        // The page is requested and its wait task taken in the same frame; the task is then polled
        // while the host steps.
        var mainUp = host.RunInFrame(() =>
        {
            ui.OpenUI(VKUIConstant.MainPage, null, SwitchUIStyleEnum.Synchro);
            return ui.WaitOpenUI(VKUIConstant.MainPage);
        });
        Assert.True(host.RunUntil(() => mainUp.IsCompleted, 120), "the main page did not come up");
        // Opened after the main page has come up, so that the two screens do not switch at the
        // same time.
        Open(VKUIConstant.OfflineIncome);
    }

    public UIFlowCore flow => ui.flowCore;

    public MainPageUI mainPage => Panel<MainPageUI>(VKUIConstant.MainPage);

    /// <summary>
    /// The cast through object lets the panel be converted to an unconstrained class T. A panel of
    /// another type throws InvalidCastException, and a null panel comes back as null, so callers
    /// should know that the screen exists.
    /// </summary>
    public T Panel<T>(string uiName)
        where T : class => (T)(object)flow.GetPanel(uiName)!;

    public bool IsOpen(string uiName) => flow.IsOpen(uiName);

    public void Open(string uiName)
    {
        host.RunInFrame(() => ui.OpenUI(uiName, null, SwitchUIStyleEnum.Synchro));
        Settle();
    }

    /// <summary>Steps until no screen is switching and no view is still animating.</summary>
    public void Settle() => Assert.True(
        host.RunUntil(() => !flow.isBusy && flow.pendingCount == 0 && Varkel.Engine.Tweening.Tweens.ActiveCount(host) == 0, 600),
        "the screens did not settle");

    /// <summary>Clicks the middle of a widget as the player would, through the UI's hit test.</summary>
    public void Click(Component widget)
    {
        var input = UIEventSystem.Of(host);
        // Layout runs before the rectangle is read, so a widget that was just shown or moved is
        // hit where it is now. A rectangle at x = 100 with a width of 40 is clicked at x = 120.
        input.LayoutAll();
        var rect = widget.gameObject.GetComponent<RectTransform>()!.screenRect;
        host.RunInFrame(() => input.Click(new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2)));
        Settle();
    }

    public void PressEscape()
    {
        InputSystem.Of(host).state.PressKey(KeyCode.Escape);
        // Settle can return at once while nothing is switching yet. These two frames give the key
        // press time to be handled first.
        host.RunFrames(2);
        Settle();
    }

    /// <summary>Places an owned stall on the market.</summary>
    public void Place(string templateId, int x, int y)
    {
        // The market places a stall by its entity id, so the template id is first looked up among
        // the player's stalls. A stall that is not owned throws here, before the layout is
        // touched.
        var stall = repository.GetStallDataByTemplayeID(templateId) ?? throw new InvalidOperationException("not owned: " + templateId);
        var placed = host.RunInFrame(() => layout.AddBuild(stall.entityId, new Vector2Int(x, y), 0));
        Assert.True(placed.success, placed.errorStr);
    }

    /// <summary>
    /// Counts the save service's completion lines by exact message since the capture began. Take
    /// the value before and after an action and compare the difference.
    /// </summary>
    public int SaveWrites => log.Lines.Count(l => l.Message == "[PlayerSaveService] Complete.");

    public void Dispose()
    {
        // The host goes first, so that what it logs while shutting down still reaches the capture.
        host.Dispose();
        log.Dispose();
    }
}

/// <summary>
/// Classes join with [Collection(ScreenCollection.Name)]. Tests in one collection run one after
/// another, and DisableParallelization also keeps the collection from running beside others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenCollection
{
    public const string Name = "Screens";
}
