using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.Progression;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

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
