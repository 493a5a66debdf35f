using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.Progression;
using Varkel.Game.Services;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// The home screen: the buttons to the shop, construct, growth and market-info screens. A button
/// whose screen the UI control does not know (a screen not in the game yet) stays disabled and
/// its hint says so.
/// </summary>
public sealed class MainPageUI : BasePanelUI
{
    private IUIControl? uiCtl;

    public UIButton? shopBtn { get; set; }

    public UIButton? constructBtn { get; set; }

    public UIButton? growthBtn { get; set; }

    public UIButton? varkelInfoBtn { get; set; }

    /// <summary>Opens the settings panel.</summary>
    public UIButton? settingsBtn { get; set; }

    public void InitDP(IUIControl uiCtl) => this.uiCtl = uiCtl;

    /// <summary>Whether the UI control can open the screen (it is registered).</summary>
    public bool IsScreenAvailable(string uiName) => IsScreenRegistered(uiCtl, uiName);

    /// <summary>Whether a UI control can open the screen (it is registered).</summary>
    public static bool IsScreenRegistered(IUIControl? uiCtl, string uiName) => uiCtl is UIControl control ? control.uiInfos.ContainsKey(uiName) : uiCtl != null;

    protected override void OnCreated()
    {
        Bind(shopBtn, VKUIConstant.Shop);
        Bind(constructBtn, VKUIConstant.Construct);
        Bind(growthBtn, VKUIConstant.Growth);
        Bind(varkelInfoBtn, VKUIConstant.VarkelInfo);
        Bind(settingsBtn, SettingsUI.UIName);
    }

    private void Bind(UIButton? button, string uiName)
    {
        if (button == null)
        {
            return;
        }

        var available = IsScreenAvailable(uiName);
        button.interactable = available;
        if (button.GetComponent<UITooltip>() is { } tooltip)
        {
            tooltip.enabled = !available;
        }

        button.onClick += () => Open(uiName);
    }

    private void Open(string uiName)
    {
        if (uiCtl == null || !IsScreenAvailable(uiName))
        {
            return;
        }

        uiCtl.OpenUI(uiName, null, SwitchUIStyleEnum.Synchro);
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
    }
}

/// <summary>A main-page button whose icon changes while a given screen is shown.</summary>
public sealed class OperateButton : Component
{
    private IUIControl? uiCtl;
    private bool listening;

    /// <summary>The screen whose showing switches the icon, set on the template.</summary>
    public string listenUIName { get; set; } = string.Empty;

    public SceneObject? icon01 { get; set; }

    public SceneObject? icon02 { get; set; }

    /// <summary>The screen is shown.</summary>
    public bool state { get; private set; }

    public void InitDP(IUIControl uiCtl) => this.uiCtl = uiCtl;

    protected override void Start()
    {
        if (uiCtl != null && !listening)
        {
            listening = true;
            uiCtl.OnShowUIEvent += OnShowUI;
            uiCtl.OnHideUIEvent += OnHideUI;
        }

        SetState(false);
    }

    protected override void OnDestroy()
    {
        if (listening && uiCtl != null)
        {
            uiCtl.OnShowUIEvent -= OnShowUI;
            uiCtl.OnHideUIEvent -= OnHideUI;
            listening = false;
        }
    }

    private void OnShowUI(string uiName)
    {
        if (uiName == listenUIName)
        {
            SetState(true);
        }
    }

    private void OnHideUI(string uiName)
    {
        if (uiName == listenUIName)
        {
            SetState(false);
        }
    }

    private void SetState(bool on)
    {
        state = on;
        icon01?.SetActive(!on);
        icon02?.SetActive(on);
    }
}

/// <summary>The mission button: opens the mission screen; its red dot says a reward waits.</summary>
public sealed class MissionBtn : Component
{
    private IUIControl? uiCtl;
    private IMissionControl? missionCtl;

    public UIButton? missionBtn { get; set; }

    public SceneObject? redPoint { get; set; }

    public void InitDP(IUIControl uiCtl, IMissionControl missionCtl)
    {
        this.uiCtl = uiCtl;
        this.missionCtl = missionCtl;
        missionCtl.onUpdateMissionDispose += Refresh;
        if (missionBtn != null)
        {
            missionBtn.onClick += OnClickMission;
        }
    }

    protected override void Start() => Refresh();

    protected override void OnDestroy()
    {
        if (missionCtl != null)
        {
            missionCtl.onUpdateMissionDispose -= Refresh;
        }
    }

    public void OnClickMission()
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
        uiCtl?.OpenUI(VKUIConstant.Mission, null, SwitchUIStyleEnum.Synchro);
    }

    public void Refresh() => redPoint?.SetActive(missionCtl?.GetCurrentMissionComplete() == true);
}

/// <summary>
/// The player badge: the market level, a red dot when the next level can be claimed, and the
/// starting stalls and diamonds for a new player.
/// </summary>
public sealed class HeroInfoUI : BaseSceneComponent
{
    public const string StartStall1 = "JianBingTanAndZhaotiezhuStall";
    public const string StartStall2 = "XiZangNvHaiAndTeMaiStall";
    public const uint StartDiamonds = 600;
    public const float RefreshInterval = 2f;

    private IRepository? repository;
    private IRewardControl? rewardControl;
    private IMarketOperationManager? marketOperationManager;
    private bool listening;
    private float sinceRefresh;
    private uint? shownLevel;

    public SceneObject? redPoint { get; set; }

    public I18TextProxy? levelTxt { get; set; }

    public void InitDP(IRepository repository, IRewardControl rewardControl, IMarketOperationManager marketOperationManager)
    {
        this.repository = repository;
        this.rewardControl = rewardControl;
        this.marketOperationManager = marketOperationManager;
    }

    protected override void Start()
    {
        base.Start();
        GiveStartingGift();
        if (marketOperationManager != null && !listening)
        {
            listening = true;
            marketOperationManager.onUpgradeBuildLevelEvent += RefreshLevel;
        }

        RefreshBadge();
    }

    /// <summary>The 2-second loop, counted in real time frame by frame (it runs on while the game is paused) so that it allocates nothing.</summary>
    protected override void Update()
    {
        sinceRefresh += host.Time.unscaledDeltaTime;
        if (sinceRefresh >= RefreshInterval)
        {
            sinceRefresh -= RefreshInterval;
            RefreshBadge();
        }
    }

    protected override void OnDestroy()
    {
        if (listening && marketOperationManager != null)
        {
            marketOperationManager.onUpgradeBuildLevelEvent -= RefreshLevel;
            listening = false;
        }

        base.OnDestroy();
    }

    /// <summary>
    /// A player who owns no stall receives the two starting stalls and the starting diamonds. The
    /// diamonds come only with a stall actually granted: a player whose starting stalls cannot be
    /// granted would otherwise own no stall at the next start either and be paid again.
    /// </summary>
    public void GiveStartingGift()
    {
        if (repository == null || rewardControl == null || repository.GetAllStallData().Count > 0)
        {
            return;
        }

        rewardControl.ReceiveReward(new RewardInfo(RewardType.Stall, 1, StartStall1));
        rewardControl.ReceiveReward(new RewardInfo(RewardType.Stall, 1, StartStall2));
        if (repository.GetAllStallData().Count == 0)
        {
            GameLog.LogError("[HeroInfoUI] GiveStartingGift: no starting stall could be granted, the diamonds are held back. templateId-(" + StartStall1 + ", " + StartStall2 + ")");
            return;
        }

        rewardControl.ReceiveReward(new RewardInfo(RewardType.Diamond, StartDiamonds, null));
    }

    /// <summary>The level text and the red dot, as the 2-second loop sets them.</summary>
    public void RefreshBadge()
    {
        RefreshLevel();
        redPoint?.SetActive(marketOperationManager?.IsFinishUpgradeMarketTarget() == true);
    }

    private void RefreshLevel()
    {
        // The text is formatted again only when the level changed.
        var level = marketOperationManager?.buildLevel ?? 0;
        if (levelTxt != null && shownLevel != level)
        {
            shownLevel = level;
            levelTxt.SetFormatText("Lv.{0}", level);
        }
    }
}
