using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.Progression;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.I18n;
using Varkel.Game.Services.Resources;
using Varkel.Game.Services.SceneRef;
using Varkel.Game.Services.Store;
using Varkel.Game.Services.Timers;
using Varkel.Game.UI;

namespace Varkel.Game.Launch;

/// <summary>
/// The project context: bindings that live for the whole run. Each row is added here when
/// the service it binds exists; keep the order of the rows.
/// </summary>
public sealed class ProjectContextInstaller : IInstaller
{
    private readonly GameHost host;

    public ProjectContextInstaller(GameHost host, ClientBuildSetting buildSetting, SceneObject projectObject, Func<Varkel.Engine.Content.ContentCatalog> openCatalog, RemoteContentUpdater? remoteContent = null)
    {
        this.host = host;
        this.buildSetting = buildSetting;
        this.projectObject = projectObject;
        this.openCatalog = openCatalog;
        this.remoteContent = remoteContent;
    }

    /// <summary>The remote content update of the build (null: remote content off).</summary>
    public RemoteContentUpdater? remoteContent { get; }

    public ClientBuildSetting buildSetting { get; }

    /// <summary>The system's locale (as <c>LANG</c> gives it); the language of a first start follows it.</summary>
    public string? systemLocale { get; init; }

    /// <summary>The persistent object of the project context; project-wide components live on it.</summary>
    public SceneObject projectObject { get; }

    private readonly Func<Varkel.Engine.Content.ContentCatalog> openCatalog;

    public void InstallBindings(DiContext context)
    {
        // 1. The resource façade before anything else is bound: the catalogue manager on the content
        //    in use, with the remote content update when the build settings turn it on. (The
        //    placeholder manager without function is never chosen: the desktop always has its
        //    local catalogue, and the remote switch only decides whether it is updated.)
        var resMgr = new CatalogResourceMgr(host, openCatalog, remoteContent);
        ResourceUtil.Init(resMgr);

        // 2. The build settings.
        context.BindInstance(buildSetting);

        // 3. The timer manager, ticked every frame and reached through TimerUtil.
        var timerMgr = new TimerMgr(host.Time);
        TimerUtil.Init(timerMgr, host);
        context.Bind<ITickable, ITimerMgr>().FromInstance(timerMgr);

        // 4. The main-thread dispatcher: the host's frame-loop synchronization context, always present.

        // 5. The channel's own global bindings.
        ChannelLaunchInstaller.InstallGlobalBindings(context, this);

        // 6. The signal bus and the three signals, in this order.
        var signalBus = new SignalBus();
        signalBus.DeclareSignal<LoadGameSceneCompleteSignal>();
        signalBus.DeclareSignal<EnterGameSceneSignal>();
        signalBus.DeclareSignal<LaunchVarkelDecoratorLaunchSignal>();
        context.BindInstance(signalBus);

        // 7. The texts of the chosen language, then the UI control with its layers, click mask and
        //    framework popups on the project's persistent object.
        LocalizationManager.Setup(systemLocale: systemLocale);
        UISetup.InstallProjectUI(context, projectObject);

        // 8. The sound: the event manager with the project's own events on the persistent object,
        //    then the stored music and effects switches applied, so the sound agrees with them
        //    from the first screen on.
        InstallAudio(context);

        // 9. The window mode the player chose, for the host to apply.
        DisplaySettings.Apply(host);

        // 10. What the static façades forward to, bound for whoever takes it from the container:
        //     the local store, the resource manager, the texts and the scene-object references
        //     (each the very instance its façade finds; the clock stays the façade's alone, since
        //     tests and tools start it again on another device clock).
        context.BindInstance(LocalStore.Store);
        context.Bind<IResourceMgr>().FromInstance(resMgr);
        context.BindInstance(LocalizationManager.Current);
        context.BindInstance(SceneObjectRefManager.For(host));
    }

    /// <summary>Catalogue key of the sound events every screen may post (clicks, returns, mutes).</summary>
    public const string GlobalSoundEvents = "Sounds/GlobalEvents";

    private void InstallAudio(DiContext context)
    {
        Varkel.Engine.Content.ContentCatalog catalog;
        try
        {
            catalog = openCatalog();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            // The game goes on without its sounds; the resource system reports the catalogue itself.
            GameLog.LogError("[ProjectContextInstaller] the sound events cannot be read: " + ex.Message);
            catalog = new Varkel.Engine.Content.ContentCatalog(null);
        }

        SoundEventDatabaseLoader.Install(host, catalog);
        var manager = new AudioEventManager { databaseInstance = SoundEventDatabaseLoader.Of(host)!.Load(GlobalSoundEvents) };
        var managerObject = projectObject.CreateChild(nameof(AudioEventManager));
        managerObject.AttachComponent(manager);
        context.BindInterfacesTo(new StoredSoundSettings());
        var uiSounds = UISoundEvents.Of(host);
        uiSounds.playCommonClick = () => QXAudioManager.PostEvent(AudioGloabEvent.PlayCommonClick, managerObject);
        uiSounds.playReturn = () => QXAudioManager.PostEvent(AudioGloabEvent.PlayReturn, managerObject);
    }
}

/// <summary>Applies the stored sound switches once the project's audio manager is up.</summary>
public sealed class StoredSoundSettings : IInitializable
{
    public void Initialize() => QXAudioManager.Initialize();
}

/// <summary>The decorator scene: the account, the save and the player.</summary>
public sealed class LaunchVarkelDecoratorInstaller(SceneObject installerObject) : IInstaller
{
    public SceneObject installerObject { get; } = installerObject;

    public void InstallBindings(DiContext context)
    {
        if (!context.HasBinding<IStartupErrorPopup>())
        {
            context.Bind<IStartupErrorPopup>().To<UIStartupErrorPopup>().AsSingle();
        }

        context.Bind<IAccountManager>().To<VarkelAccountManager>().AsSingle().NonLazy();
        context.Bind<IPlayerSaveService>().To<PlayerSaveService>().FromNewComponentOn(installerObject).AsSingle().NonLazy();
        context.Bind<IPlayer>().To<VKPlayer>().FromNewComponentOn(installerObject).AsSingle();
        ChannelGameInstaller.InstallLaunchDescoratorBindings(context, this);
        if (!context.HasBinding<IChannelAccountHandler>())
        {
            context.Bind<IChannelAccountHandler>().To<QXAccountHandler>().AsSingle();
        }
    }
}

/// <summary>The game-service scene: configuration tables and the game's services.</summary>
public sealed class GameServiceInstaller(SceneObject installerObject, ConfigureCatalog configureCatalog) : IInstaller
{
    public SceneObject installerObject { get; } = installerObject;

    public ConfigureCatalog configureCatalog { get; } = configureCatalog;

    public void InstallBindings(DiContext context)
    {
        configureCatalog.BindAllConfigure((table, interfaces) =>
        {
            if (interfaces.Length > 0)
            {
                context.Bind(interfaces).FromInstance(table);
            }
        });
        context.Bind<IRepository>().To<Repository>().AsSingle();
        context.Bind<IMarketLayoutManager>().To<MarketLayoutManager>().AsSingle();
        context.Bind<IMarketOperationManager>().To<MarketOperationManager>().AsSingle();
        context.Bind<IStallBuffControl>().To<StallBuffControl>().AsSingle();
        context.Bind<IMissionManager>().To<MissionManager>().AsSingle();
        context.Bind<IBoxManager>().To<BoxManager>().AsSingle();
        ChannelGameInstaller.InstallGameServiceBindings(context, this);
    }
}

/// <summary>The main scene: nothing of its own besides the channel's bindings.</summary>
public sealed class MainSceneInstaller(SceneObject installerObject) : IInstaller
{
    public SceneObject installerObject { get; } = installerObject;

    public void InstallBindings(DiContext context) => ChannelGameInstaller.InstallMainSceneBindings(context, this);
}

/// <summary>The distribution channel's hook into the project context (empty in this build).</summary>
public static class ChannelLaunchInstaller
{
    public static void InstallGlobalBindings(DiContext container, object installer)
    {
    }
}

/// <summary>The distribution channel's hooks into the scene contexts (empty in this build).</summary>
public static class ChannelGameInstaller
{
    public static void InstallLaunchDescoratorBindings(DiContext container, object installer)
    {
    }

    public static void InstallGameServiceBindings(DiContext container, object installer)
    {
    }

    public static void InstallMainSceneBindings(DiContext container, object installer)
    {
    }
}
