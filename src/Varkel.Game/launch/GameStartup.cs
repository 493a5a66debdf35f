using Varkel.Engine.Composition;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Entities;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Screens;
using Varkel.Game.Services.Resources;
using Varkel.Game.UI;

namespace Varkel.Game.Launch;

/// <summary>Opens a game scene and runs its start-up.</summary>
public interface IGameWorld
{
    Task<ResultInfo> OpenGameScene(string sceneName);

    Task OpenGameScene(string sceneName, Action<ResultInfo>? callback);
}

/// <summary>The start-up of a game scene, carried by one of its root objects.</summary>
public interface IGameSceneLaunch
{
    Task<ResultInfo> StartLaunch();
}

/// <summary>The game-service scene's world: starts the game-service start-up and opens game scenes.</summary>
public sealed class GameWorld : Component, IGameWorld, IInitializable
{
    public const string LoadSceneFail = "加载场景失败.";

    private SignalBus signalBus = null!;

    /// <summary>The game-service start-up, set in the scene.</summary>
    public GameServiceLaunch? launch { get; set; }

    public void InitDP(SignalBus signalBus) => this.signalBus = signalBus;

    public void Initialize() => launch?.Launch(this);

    public async Task<ResultInfo> OpenGameScene(string sceneName)
    {
        var request = ResourceUtil.LoadSceneAsync(sceneName, LoadSceneMode.Additive, true);
        if (request != null)
        {
            await host.WaitUntil(() => request.isDone);
        }

        if (request?.Asset is not Scene scene || request.status != Status.Success)
        {
            GameLog.LogError("[GameWorld] OpenGameScene: load scene fail. sceneName-(" + sceneName + ")");
            return ResultInfo.CreateErrorResult(LoadSceneFail);
        }

        foreach (var root in scene.Roots)
        {
            var sceneLaunch = root.GetComponent<IGameSceneLaunch>();
            if (sceneLaunch != null)
            {
                return await sceneLaunch.StartLaunch();
            }
        }

        GameLog.LogWarning("[GameWorld] OpenGameScene: no root object carries a scene start-up component. sceneName-(" + sceneName + ")");
        return ResultInfo.successResult;
    }

    public async Task OpenGameScene(string sceneName, Action<ResultInfo>? callback)
    {
        var result = await OpenGameScene(sceneName);
        callback?.Invoke(result);
    }
}

/// <summary>Starts the game's services once the game-service scene is up, then opens the main scene.</summary>
public sealed class GameServiceLaunch : Component
{
    private IUIControl uiCtl = null!;
    private SignalBus signalBus = null!;
    private IMarketLayoutManager marketManager = null!;
    private IMarketOperationManager marketOperationMgr = null!;
    private IRepository repository = null!;

    /// <summary>The game's own screens, set in the scene.</summary>
    public UIConfig? varkelUIConfig { get; set; }

    /// <summary>Set in the scene.</summary>
    public string mainSceneName { get; set; } = string.Empty;

    public void InitDP(IUIControl uiCtl, SignalBus signalBus, IMarketLayoutManager marketManager, IMarketOperationManager marketOperationMgr, IRepository repository)
    {
        this.uiCtl = uiCtl;
        this.signalBus = signalBus;
        this.marketManager = marketManager;
        this.marketOperationMgr = marketOperationMgr;
        this.repository = repository;
        if (varkelUIConfig != null)
        {
            uiCtl.AddConfig(varkelUIConfig);
        }
    }

    /// <summary>The game-service start-up; nobody awaits it. A failure stops the launch with its popup.</summary>
    public void Launch(GameWorld gameWorld) => StartupErrors.Run(() => LaunchAsync(gameWorld), uiCtl, "[GameServiceLaunch]");

    private async Task LaunchAsync(GameWorld gameWorld)
    {
        repository.Init();
        StartingGift.GrantIfNew(repository);
        await marketManager.Init();
        marketOperationMgr.Init();
        var result = await gameWorld.OpenGameScene(mainSceneName);
        if (!result.success)
        {
            await StartupErrors.ShowFatal(uiCtl, result.errorMsg ?? GameWorld.LoadSceneFail);
            return;
        }

        signalBus.Fire<LoadGameSceneCompleteSignal>();
    }
}

/// <summary>The main scene's start-up: the main page, the coin badges, then the market's build entities, then the offline income.</summary>
public sealed class GameSceneLaunch : Component, IGameSceneLaunch
{
    private IUIControl uiCtl = null!;
    private IMarketLayoutControl marketLayoutCtl = null!;
    private IStallCoinIncomeHUDManager stallCoinIncomeHUDManager = null!;
    private IMarketOperationControl marketOperationCtl = null!;
    private ICustomerAICenterControl aiCenter = null!;
    private ICustomerControl customerCtl = null!;

    /// <summary>The main page's name, set in the scene.</summary>
    public string mainUI { get; set; } = VKUIConstant.MainPage;

    public void InitDP(IUIControl uiCtl, IMarketLayoutControl marketLayoutCtl, IStallCoinIncomeHUDManager stallCoinIncomeHUDManager, IMarketOperationControl marketOperationCtl, ICustomerAICenterControl aiCenter, ICustomerControl customerCtl)
    {
        this.uiCtl = uiCtl;
        this.marketLayoutCtl = marketLayoutCtl;
        this.stallCoinIncomeHUDManager = stallCoinIncomeHUDManager;
        this.marketOperationCtl = marketOperationCtl;
        this.aiCenter = aiCenter;
        this.customerCtl = customerCtl;
    }

    public async Task<ResultInfo> StartLaunch()
    {
        var opened = uiCtl.WaitOpenUI(mainUI);
        uiCtl.OpenUI(mainUI, null, SwitchUIStyleEnum.Synchro);
        await opened;

        // The badge layer; it reports a failure when it does not show in time.
        var hud = await stallCoinIncomeHUDManager.Init();
        if (!hud.success)
        {
            return hud;
        }

        // The build entities of the saved layout.
        await marketLayoutCtl.Init();

        // The fixed buildings and the stall shops are attached to the economy.
        marketOperationCtl.Init();

        // The customers' shared view of the shops, then the customers begin to arrive.
        aiCenter.Init();
        customerCtl.Init();
        uiCtl.OpenUI(VKUIConstant.OfflineIncome, null, SwitchUIStyleEnum.Synchro);
        return ResultInfo.successResult;
    }
}
