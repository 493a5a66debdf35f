using Varkel.Engine.Composition;
using Varkel.Engine.Scenes;
using Varkel.Game.Channel;
using Varkel.Game.Configure;
using Varkel.Game.Services.Audio;
using Varkel.Game.UI;

namespace Varkel.Game.Launch;

/// <summary>
/// The decorator scene's start-up: registers the scene's launch steps (the sign-in and the
/// loading of the game-service scene) with the running launch, then tells the launch that the
/// decorator scene is up. It also adds the two steps made in code, the cloud parameters (first)
/// and the store sign-in, adds the game's sound events for as long as the scene lives, and starts
/// the usage analytics.
/// </summary>
public sealed class LaunchVarkelDecoratorLaunch : Component, IInitializable
{
    private ILaunchControl launchControl = null!;
    private SignalBus signalBus = null!;
    private IUIControl uiCtl = null!;
    private ClientBuildSetting clientSetting = null!;
    private ICloudSetMgr cloudSet = null!;

    /// <summary>Catalogue key of the game's sound events, read when no database is set on the scene.</summary>
    public const string DefaultSoundDatabase = "Sounds/VarkelEvents";

    /// <summary>The game's sound events; read from <see cref="DefaultSoundDatabase"/> at start when not set.</summary>
    public SoundEventDatabase? soundEvnetDatabase { get; set; }

    /// <summary>The usage-analytics uploader, made and started by <see cref="Initialize"/>.</summary>
    public UmengUserBehaviorUpload? umeng { get; private set; }

    public void InitDP(ILaunchControl launchControl, SignalBus signalBus, IUIControl uiCtl, ICloudSetMgr cloudSet, ClientBuildSetting clientSetting)
    {
        this.launchControl = launchControl;
        this.signalBus = signalBus;
        this.uiCtl = uiCtl;
        this.cloudSet = cloudSet;
        this.clientSetting = clientSetting;
    }

    public void Initialize()
    {
        foreach (var module in gameObject.GetComponents<ILaunchUnitModule>())
        {
            launchControl.RegisterLaunchUnitModule(module);
        }

        var tapTap = gameObject.AddComponent<TapTapLaunchUnitModule>();
        tapTap.clientSetting = clientSetting;
        tapTap.priority = -10;
        tapTap.launchName = "TapTap登录";
        tapTap.tips = "TapTap登录";
        launchControl.RegisterLaunchUnitModule(tapTap);

        soundEvnetDatabase ??= SoundEventDatabaseLoader.Of(host)?.Load(DefaultSoundDatabase);
        if (soundEvnetDatabase != null)
        {
            QXAudioManager.AddSoundDatabase(soundEvnetDatabase);
        }

        var cloudParam = gameObject.AddComponent<CloudParamLaunchUnitModule>();
        cloudParam.cloudSet = cloudSet;
        cloudParam.priority = -20;
        cloudParam.launchName = "获取服务器配置";
        cloudParam.tips = "获取配置";
        launchControl.RegisterLaunchUnitModule(cloudParam);

        umeng = new UmengUserBehaviorUpload(UmengSetting.FromBuildSetting(clientSetting), clientSetting, new JsonlUmengSdk(host.DataDirectory));
        umeng.Init();

        signalBus.Fire<LaunchVarkelDecoratorLaunchSignal>();
    }

    protected override void OnDestroy()
    {
        if (soundEvnetDatabase != null)
        {
            QXAudioManager.RemoeSoundDatabase(soundEvnetDatabase);
        }
    }
}
