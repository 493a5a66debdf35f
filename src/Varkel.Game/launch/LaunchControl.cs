using Varkel.Engine.Async;
using Varkel.Engine.Composition;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.UI;

namespace Varkel.Game.Launch;

/// <summary>
/// Takes the game from its first scene to the running market: shows the logo and the launch
/// screen, then runs the launch steps one after the other in ascending priority, showing each
/// step's tip, and when the last is done announces <see cref="EnterGameSceneSignal"/> and
/// removes its own scene object (with the steps that are its components).
/// </summary>
public sealed class LaunchControl : Component, ILaunchControl, IInitializable
{
    /// <summary>Full-screen background, inactive until the logo has been shown.</summary>
    public SceneObject? backgroundImage;

    private IUIControl uiCtl = null!;
    private ClientBuildSetting buildSetting = null!;
    private SignalBus signalBus = null!;
    private List<ILaunchUnitModule> launchOrderList = new();
    private int nextIndex;
    private LaunchUI? launchUI;

    /// <summary>The steps in running order (read-only view, for tools and tests).</summary>
    public IReadOnlyList<ILaunchUnitModule> LaunchOrder => launchOrderList;

    public void InitDP(IUIControl uiCtl, ClientBuildSetting buildSetting, SignalBus signalBus)
    {
        this.uiCtl = uiCtl;
        this.buildSetting = buildSetting;
        this.signalBus = signalBus;
    }

    public void Initialize() => Launch();

    /// <summary>The launch run; nobody awaits it. An exception ends the run and is logged.</summary>
    public void Launch() => StartupErrors.Run(LaunchAsync, uiCtl, "[Launch]");

    /// <summary>
    /// Real seconds a step may run without waiting for the player and without a new tip before the
    /// launch shows the start-up error popup (a step that never finishes must not leave a frozen
    /// launch screen; one that shows its progress in its tip is not cut off).
    /// </summary>
    public double stepTimeLimitSeconds { get; set; } = 60;

    public void RegisterLaunchUnitModule(ILaunchUnitModule launchModule)
    {
        if (IsDestroyed)
        {
            // The launch is over: nothing would ever run the step.
            return;
        }

        for (var i = nextIndex; i < launchOrderList.Count; i++)
        {
            if (launchOrderList[i].priority > launchModule.priority)
            {
                launchOrderList.Insert(i, launchModule);
                return;
            }
        }

        launchOrderList.Add(launchModule);
    }

    private ILaunchUnitModule? GetNextLaunchUnitModule(bool restart)
    {
        if (restart)
        {
            nextIndex = 0;
            // A stable sort: steps of equal priority keep their component order.
            launchOrderList = launchOrderList.OrderBy(m => m.priority).ToList();
        }

        if (nextIndex >= launchOrderList.Count)
        {
            return null;
        }

        return launchOrderList[nextIndex++];
    }

    private async Task LaunchAsync()
    {
        InitCameras?.Invoke();
        host.targetFrameRate = 30;
        var startTime = host.Time.realtimeSinceStartup;

        var logoShown = UIControlExtend.WaitOpenUI(uiCtl, LaunchConstant.LogoUI);
        uiCtl.OpenUI(LaunchConstant.LogoUI, null, SwitchUIStyleEnum.Synchro);
        await logoShown;
        backgroundImage?.SetActive(true);

        UIExtendLaunchUI.OpenLaunchUI(uiCtl, LaunchConstant.LaunchUI, ui => launchUI = ui);
        await host.WaitUntil(() => launchUI != null);
        await host.NextFrame();

        launchOrderList = gameObject.GetComponents<ILaunchUnitModule>();
        var module = GetNextLaunchUnitModule(true);
        string? lastTip = null;
        while (true)
        {
            if (module == null)
            {
                // The launch's own screens leave the back stack, so nothing can go back to them.
                uiCtl.CloseUI(LaunchConstant.LaunchUI, SwitchUIStyleEnum.None);
                uiCtl.CloseUI(LaunchConstant.LogoUI, SwitchUIStyleEnum.None);
                signalBus.Fire<EnterGameSceneSignal>();
                SceneObject.Destroy(gameObject);
                var elapsed = (float)(host.Time.realtimeSinceStartup - startTime);
                GameLog.Log(string.Format("[Launch] launch module: complete. time-({0})", elapsed));
                return;
            }

            GameLog.Log("[Launch] launch module: start launch. name-(" + module.launchName + ")");
            module.StartLaunch();
            var busySeconds = 0.0;
            var lastTime = host.Time.realtimeSinceStartup;
            var timedOut = false;
            while (!module.isDone)
            {
                if (!string.Equals(module.tips, lastTip, StringComparison.Ordinal))
                {
                    // A step whose tip moves on (a download counting its bytes) is working, however long it takes.
                    busySeconds = 0;
                    lastTip = module.tips;
                    if (module is BaseLaunchUnitModule { tipsFormat: { } format } formatted)
                    {
                        launchUI!.SetTipText(lastTip, format, formatted.tipsArgs ?? []);
                    }
                    else
                    {
                        launchUI!.SetTipText(lastTip);
                    }
                }

                launchUI!.SetProgress((nextIndex - 1 + Math.Clamp(module.progress, 0f, 1f)) / Math.Max(1, launchOrderList.Count));
                await host.NextFrame();
                var now = host.Time.realtimeSinceStartup;
                if (module is BaseLaunchUnitModule { isWaitingForPlayer: true })
                {
                    busySeconds = 0;
                }
                else
                {
                    busySeconds += now - lastTime;
                }

                lastTime = now;
                if (!timedOut && busySeconds > stepTimeLimitSeconds)
                {
                    timedOut = true;
                    GameLog.LogError("[Launch] launch module: no answer in time. name-(" + module.launchName + ")");
                    StartupErrors.ShowFatal(uiCtl, LaunchConstant.Error1004_Other + "\n" + module.launchName).Forget("[Launch]");
                }
            }

            GameLog.Log("[Launch] launch module: launch complete. name-(" + module.launchName + ")");
            launchUI!.SetProgress((float)nextIndex / Math.Max(1, launchOrderList.Count));
            await host.NextFrame();
            module = GetNextLaunchUnitModule(false);
        }
    }

    /// <summary>Initialises the launch scene's base camera and then its UI camera (set by the scene).</summary>
    public Action? InitCameras { get; set; }
}
