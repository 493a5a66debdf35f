using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Progression;
using Varkel.Game.Services.Store;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>The steps of the first-run guide, in the order a new player meets them.</summary>
public enum GuideStep
{
    OpenConstruct = 0,
    PlaceStalls = 1,
    BackToMarket = 2,
    RunFaster = 3,
    CollectCoins = 4,
    ClaimMission = 5,
    ClaimLevel = 6,

    /// <summary>Every step was done.</summary>
    Finished = 100,

    /// <summary>The player skipped the guide.</summary>
    Skipped = 101,
}

/// <summary>
/// The first-run guide: a short chain of steps that each point at the real widget of the next
/// thing to do (open the construct screen, put both starting stalls on the market, go back to
/// it, run at 2×, collect a coin badge, claim the mission, claim the next market level). A
/// step ends on the game's own event for it, never on a tap of the guide; the step reached
/// is kept in the local store, so the guide comes back there after a restart, and once
/// finished or skipped it never shows again. A player whose save already has builds on the
/// market is no newcomer and never sees it. Input is never held back: the overlay only draws.
/// </summary>
public sealed class FirstRunGuide : Component
{
    public const string StoreKey = "VarkelFirstRunGuide";

    public const string OpenConstructTerm = "点击“建造”开始布置集市";
    public const string PlaceStallTerm = "点击一个摊位，把它放到集市上";
    public const string ConfirmStallTerm = "拖动摆好位置，然后点击“确认”";
    public const string BackToMarketTerm = "两个摊位都摆好了！点击关闭回到集市";
    public const string RunFasterTerm = "点击“2x”让时间走得更快";
    public const string CollectCoinsTerm = "顾客付的钱攒在摊位上：点击金币收取";
    public const string OpenMissionTerm = "任务完成了！打开任务领取奖励";
    public const string ClaimMissionTerm = "点击“领取”拿到任务奖励";
    public const string OpenLevelTerm = "打开集市信息，领取新的等级";
    public const string ClaimLevelTerm = "目标达成后点击领取，集市升级";
    public const string SkipTerm = "跳过引导";

    private IUIControl? uiCtl;
    private IRepository? repository;
    private IMarketLayoutManager? layoutManager;
    private IMarketLayoutControl? layoutControl;
    private IGameSpeedControl? speedControl;
    private IMissionControl? missionControl;
    private IMissionManager? missionManager;
    private IMarketOperationManager? operation;
    private string? missionAtStep;
    private bool started;

    public GuideStep step { get; private set; } = GuideStep.OpenConstruct;

    /// <summary>True while a step is to be done.</summary>
    public bool isActive => started && step < GuideStep.Finished;

    /// <summary>Raised after the step changed (and was stored).</summary>
    public event Action<GuideStep>? onStepEvent;

    /// <summary>The template ids of the stalls the guide has the player place.</summary>
    public IReadOnlyList<string> guideStalls { get; set; } = ContentChecker.startingStalls;

    public void InitDP(IUIControl uiCtl, IRepository repository, IMarketLayoutManager layoutManager, IMarketLayoutControl layoutControl, IGameSpeedControl speedControl, IMissionControl missionControl, IMissionManager missionManager, IMarketOperationManager operation)
    {
        this.uiCtl = uiCtl;
        this.repository = repository;
        this.layoutManager = layoutManager;
        this.layoutControl = layoutControl;
        this.speedControl = speedControl;
        this.missionControl = missionControl;
        this.missionManager = missionManager;
        this.operation = operation;
    }

    /// <summary>The guide begins once the main page shows and the player holds the starting stalls (given as it opens).</summary>
    protected override void Update()
    {
        if (!started && IsOpen(VKUIConstant.MainPage) && repository?.GetAllStallData().Count > 0)
        {
            Begin();
        }
    }

    private void Begin()
    {
        var stored = LocalStore.GetInt(StoreKey, -1);
        if (stored < 0)
        {
            // No guide was ever stored: a save that already has builds belongs to a player who knows the market.
            stored = (int)(layoutManager?.GetAllBuildLayoutData().Count > 0 ? GuideStep.Finished : GuideStep.OpenConstruct);
        }

        step = Enum.IsDefined((GuideStep)stored) ? (GuideStep)stored : GuideStep.Finished;

        // The layout mode does not outlive a run: a guide stopped inside it starts that part again.
        if (step is GuideStep.PlaceStalls or GuideStep.BackToMarket)
        {
            step = GuideStep.OpenConstruct;
        }

        started = true;
        if (uiCtl != null)
        {
            uiCtl.OnShowUIEvent += OnShowUI;
            uiCtl.OnHideUIEvent += OnHideUI;
        }

        if (layoutManager != null)
        {
            layoutManager.onUpdateBuildEvent += OnBuildChanged;
        }

        if (layoutControl != null)
        {
            layoutControl.onExitLayoutModeEvent += OnExitLayoutMode;
        }

        if (speedControl != null)
        {
            speedControl.onSpeedChangeEvent += OnSpeed;
        }

        if (repository != null)
        {
            repository.onChangeCoinEvent += OnCoins;
        }

        if (missionControl != null)
        {
            missionControl.onUpdateMissionDispose += OnMission;
        }

        if (operation != null)
        {
            operation.onUpgradeBuildLevelEvent += OnLevel;
        }

        EnterStep(step, store: true);
    }

    protected override void OnDestroy()
    {
        if (uiCtl != null)
        {
            uiCtl.OnShowUIEvent -= OnShowUI;
            uiCtl.OnHideUIEvent -= OnHideUI;
        }

        layoutManager?.onUpdateBuildEvent -= OnBuildChanged;
        layoutControl?.onExitLayoutModeEvent -= OnExitLayoutMode;
        speedControl?.onSpeedChangeEvent -= OnSpeed;
        repository?.onChangeCoinEvent -= OnCoins;
        missionControl?.onUpdateMissionDispose -= OnMission;
        operation?.onUpgradeBuildLevelEvent -= OnLevel;
        base.OnDestroy();
    }

    /// <summary>Ends the guide for good.</summary>
    public void Skip()
    {
        if (isActive)
        {
            EnterStep(GuideStep.Skipped, store: true);
        }
    }

    /// <summary>The entity ids of the guide's stalls that are not on the saved market yet.</summary>
    public IEnumerable<uint> UnplacedStalls()
    {
        foreach (var templateId in guideStalls)
        {
            if (repository?.GetStallDataByTemplayeID(templateId) is { } stall && layoutManager?.GetBuildLayoutData(stall.entityId) == null)
            {
                yield return stall.entityId;
            }
        }
    }

    /// <summary>True when the stall is one of the guide's and not on the saved market yet.</summary>
    public bool IsUnplacedGuideStall(uint entityId)
    {
        for (var i = 0; i < guideStalls.Count; i++)
        {
            if (repository?.GetStallDataByTemplayeID(guideStalls[i]) is { } stall && stall.entityId == entityId)
            {
                return layoutManager?.GetBuildLayoutData(entityId) == null;
            }
        }

        return false;
    }

    /// <summary>True when the layout mode holds one of the guide's stalls, not confirmed yet.</summary>
    public bool HoldsGuideStall() =>
        layoutControl?.GetLayoutModeControl()?.focusEntity is { } focus && IsUnplacedGuideStall(focus.entityId);

    /// <summary>The line the guide shows now (a term), or null when it shows nothing.</summary>
    public string? CurrentLine() => step switch
    {
        GuideStep.OpenConstruct => OpenConstructTerm,
        GuideStep.PlaceStalls => HoldsGuideStall() ? ConfirmStallTerm : PlaceStallTerm,
        GuideStep.BackToMarket => BackToMarketTerm,
        GuideStep.RunFaster => RunFasterTerm,
        GuideStep.CollectCoins => CollectCoinsTerm,
        GuideStep.ClaimMission => IsOpen(VKUIConstant.Mission) ? ClaimMissionTerm : OpenMissionTerm,
        GuideStep.ClaimLevel => IsOpen(VKUIConstant.VarkelInfo) ? ClaimLevelTerm : OpenLevelTerm,
        _ => null,
    };

    public bool IsOpen(string uiName) => uiCtl is UIControl { flowCore: { } flow } && flow.IsOpen(uiName);

    private void EnterStep(GuideStep next, bool store)
    {
        // Steps whose end already holds are passed at once (a guide resumed after the player did them).
        while (next < GuideStep.Finished && AlreadyDone(next))
        {
            next++;
        }

        if (next > GuideStep.ClaimLevel && next < GuideStep.Finished)
        {
            next = GuideStep.Finished;
        }

        var changed = next != step;
        step = next;
        missionAtStep = missionManager?.GetCurrentMissionData().missionID;
        if (store)
        {
            LocalStore.SetInt(StoreKey, (int)step);
            LocalStore.Save();
        }

        if (changed || store)
        {
            onStepEvent?.Invoke(step);
        }
    }

    private bool AlreadyDone(GuideStep s) => s switch
    {
        GuideStep.OpenConstruct => layoutControl?.layoutModeSwitch == true || !UnplacedStalls().Any(),
        GuideStep.PlaceStalls => !UnplacedStalls().Any(),
        GuideStep.BackToMarket => layoutControl?.layoutModeSwitch != true,
        GuideStep.RunFaster => speedControl?.runningSpeed is GameSpeed.Double or GameSpeed.Quadruple,
        _ => false,
    };

    private void Advance(GuideStep from)
    {
        if (isActive && step == from)
        {
            EnterStep(from + 1, store: true);
        }
    }

    private void OnShowUI(string uiName)
    {
        if (uiName == VKUIConstant.Construct)
        {
            Advance(GuideStep.OpenConstruct);
        }

        Changed();
    }

    private void OnHideUI(string uiName) => Changed();

    private void OnExitLayoutMode(IReadOnlyList<uint> changed)
    {
        if (step == GuideStep.PlaceStalls && UnplacedStalls().Any())
        {
            // Left before both stalls stood: the guide points at the construct button again.
            EnterStep(GuideStep.OpenConstruct, store: true);
            return;
        }

        Advance(GuideStep.BackToMarket);
    }

    private void OnBuildChanged(uint entityId)
    {
        if (step == GuideStep.PlaceStalls && !UnplacedStalls().Any())
        {
            Advance(GuideStep.PlaceStalls);
        }

        Changed();
    }

    private void OnSpeed(GameSpeed speed)
    {
        if (speed is GameSpeed.Double or GameSpeed.Quadruple)
        {
            Advance(GuideStep.RunFaster);
        }
    }

    private void OnCoins(ulong amount, bool added, string reason)
    {
        if (added && reason == MarketOperationManager.REASON_HARVEST_STALL)
        {
            Advance(GuideStep.CollectCoins);
        }
    }

    private void OnMission()
    {
        if (step == GuideStep.ClaimMission && missionManager?.GetCurrentMissionData().missionID != missionAtStep)
        {
            Advance(GuideStep.ClaimMission);
        }

        Changed();
    }

    private void OnLevel() => Advance(GuideStep.ClaimLevel);

    /// <summary>The step stays, but what it points at may have changed.</summary>
    private void Changed()
    {
        if (isActive)
        {
            onStepEvent?.Invoke(step);
        }
    }
}
