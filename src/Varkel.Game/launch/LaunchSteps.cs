using Varkel.Engine.Async;
using Varkel.Engine.Composition;
using Varkel.Engine.Logging;
using Varkel.Game.Account;
using Varkel.Game.Services.Resources;
using Varkel.Game.Services.Store;
using Varkel.Game.UI;

namespace Varkel.Game.Launch;

/// <summary>Shows start-up failures in the confirm popup titled "启动错误", and logs them.</summary>
public static class StartupErrors
{
    /// <summary>A popup without buttons: the launch cannot go on. Never answered.</summary>
    public static Task ShowFatal(IUIControl uiCtl, string message) =>
        UIExtendByConfirmPopupWindow.OpenConfirmPopupWindowsAsync(uiCtl, UIExtendByConfirmPopupWindow.Style.HideAll, LaunchConstant.PopupErrorTitle, message);

    /// <summary>
    /// Runs an asynchronous start-up method; an exception ends it with the popup without buttons
    /// naming the error, so a failed start-up never leaves a frozen launch with nothing shown.
    /// </summary>
    public static void Run(Func<Task> startup, IUIControl uiCtl, string context) => RunAsync(startup, uiCtl, context).Forget(context);

    private static async Task RunAsync(Func<Task> startup, IUIControl uiCtl, string context)
    {
        try
        {
            await startup();
        }
        catch (Exception ex)
        {
            GameLog.LogException(context + " start-up failed:", ex);
            await ShowFatal(uiCtl, LaunchConstant.Error1004_Other + "\n" + ex.Message);
        }
    }
}

/// <summary>Asks for the player's consent to the privacy notice once per installation.</summary>
public sealed class PrivacyLaunchUnitModule : BaseLaunchUnitModule
{
    public const string STORE_KEY = "PrivacyFlag";
    public const int PRIVACY_CONFIRM = 1;
    public const int PRIVACY_NONE = 0;

    private IUIControl uiCtl = null!;

    /// <summary>The privacy screen's name, set in the scene.</summary>
    public string privacyUI { get; set; } = LaunchConstant.PrivacyUI;

    /// <summary>Catalogue key of the privacy text, set in the scene.</summary>
    public string privacyTextPath { get; set; } = string.Empty;

    public void InitDP(IUIControl uiCtl) => this.uiCtl = uiCtl;

    public static bool GetPrivacyFlag() => LocalStore.GetInt(STORE_KEY, PRIVACY_NONE) != PRIVACY_NONE;

    public static void SetPrivacyFlag()
    {
        LocalStore.SetInt(STORE_KEY, PRIVACY_CONFIRM);

        // The consent is given once per installation: keep it even if the game is killed later.
        LocalStore.Save();
    }

    protected override void OnStartLaunch() =>
        StartupErrors.Run(AskAsync, uiCtl, "[PrivacyLaunch]");

    private async Task AskAsync()
    {
        if (GetPrivacyFlag())
        {
            LaunchComplete();
            return;
        }

        var request = ResourceUtil.LoadAsync(privacyTextPath);
        if (request != null)
        {
            await host.WaitUntil(() => request.isDone);
        }

        if (request?.Asset is not string text)
        {
            GameLog.Log("[PrivacyLaunch]: load privacy text fail.");
            LaunchComplete();
            return;
        }

        // The English notice lies beside the Chinese one; without it the Chinese text is shown in both languages.
        string? english = null;
        if (ResourceUtil.LoadAsync(Varkel.Game.Configure.Rules.EnglishTermsRule.EnglishTextKey(privacyTextPath)) is { } englishRequest)
        {
            await host.WaitUntil(() => englishRequest.isDone);
            english = englishRequest.Asset as string;
        }

        isWaitingForPlayer = true;
        uiCtl.OpenUI(privacyUI, new PrivacyUI.OpenParam(OnConfirm, text, english), SwitchUIStyleEnum.Synchro);
    }

    private void OnConfirm()
    {
        if (isDone)
        {
            return;
        }

        isWaitingForPlayer = false;
        SetPrivacyFlag();
        LaunchComplete();
    }
}

/// <summary>
/// Loads a scene additively through the resource façade and is done when the scene's start-up
/// fires the given signal; a scene that fails to load stops the launch with the popup "客户端异常:ERROR-1003".
/// </summary>
public abstract class LoadSceneLaunchUnitModule<TSignal> : BaseLaunchUnitModule
{
    private IUIControl uiCtl = null!;
    private SignalBus signalBus = null!;
    private bool subscribed;

    public void InitDP(IUIControl uiCtl, SignalBus signalBus)
    {
        this.uiCtl = uiCtl;
        this.signalBus = signalBus;
    }

    protected abstract string sceneName { get; }

    protected override void OnStartLaunch()
    {
        if (!subscribed)
        {
            subscribed = true;
            signalBus.Subscribe<TSignal>(OnSignal);
        }

        StartupErrors.Run(LoadAsync, uiCtl, "[" + GetType().Name + "]");
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    private async Task LoadAsync()
    {
        var request = ResourceUtil.LoadSceneAsync(sceneName, LoadSceneMode.Additive, true);
        if (request != null)
        {
            await host.WaitUntil(() => request.isDone);
        }

        if (request == null || request.status != Status.Success)
        {
            GameLog.LogError("[" + GetType().Name + "] load scene fail. sceneName-(" + sceneName + ")");
            await StartupErrors.ShowFatal(uiCtl, LaunchConstant.Error1003_LoadingScene);
        }
    }

    private void OnSignal()
    {
        if (isStart)
        {
            Unsubscribe();
            LaunchComplete();
        }
    }

    private void Unsubscribe()
    {
        if (subscribed)
        {
            subscribed = false;
            signalBus.Unsubscribe<TSignal>(OnSignal);
        }
    }
}

/// <summary>Loads the decorator scene and is done when its start-up has registered its steps.</summary>
public sealed class LoadVarkelDecoratorSceneUnitModule : LoadSceneLaunchUnitModule<LaunchVarkelDecoratorLaunchSignal>
{
    /// <summary>Set in the scene.</summary>
    public string decoratorSceneName { get; set; } = string.Empty;

    protected override string sceneName => decoratorSceneName;
}

/// <summary>Loads the game-service scene and is done when the main scene has been opened.</summary>
public sealed class LoadGameServiceSceneLaunchUnitModule : LoadSceneLaunchUnitModule<LoadGameSceneCompleteSignal>
{
    /// <summary>Set in the scene.</summary>
    public string systemSceneName { get; set; } = string.Empty;

    protected override string sceneName => systemSceneName;
}

/// <summary>Signs the player in and loads the save; a failed sign-in is shown and tried again when the player answers.</summary>
public sealed class AccountLaunchUnitModule : BaseLaunchUnitModule
{
    private IAccountManager accountMgr = null!;
    private IPlayer player = null!;
    private IUIControl uiCtl = null!;

    public void InitDP(IAccountManager accountMgr, IPlayer player, IUIControl uiCtl)
    {
        this.accountMgr = accountMgr;
        this.player = player;
        this.uiCtl = uiCtl;
    }

    protected override void OnStartLaunch() => Login();

    private void Login()
    {
        try
        {
            accountMgr.Login(OnLogin);
        }
        catch (Exception ex)
        {
            // A sign-in that throws is shown like a failed one, and tried again.
            GameLog.LogException("[AccountLaunch] Login failed:", ex);
            OnLogin(ResultInfo.CreateErrorResult(ex.Message));
        }
    }

    private void OnLogin(ResultInfo result)
    {
        if (result.success)
        {
            try
            {
                player.Init();
            }
            catch (Exception ex)
            {
                GameLog.LogException("[AccountLaunch] player init failed:", ex);
                StartupErrors.ShowFatal(uiCtl, LaunchConstant.Error1004_Other + "\n" + ex.Message).Forget("[AccountLaunch]");
                return;
            }

            isWaitingForPlayer = false;
            LaunchComplete();
            return;
        }

        isWaitingForPlayer = true;
        UIExtendByConfirmPopupWindow.OpenConfirmPopupWindows(uiCtl, UIExtendByConfirmPopupWindow.Style.OnlyConfirm, LaunchConstant.PopupErrorTitle, result.errorMsg ?? string.Empty, _ =>
        {
            isWaitingForPlayer = false;
            Login();
        });
    }
}
