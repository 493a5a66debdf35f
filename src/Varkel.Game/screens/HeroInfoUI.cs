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
/// The player badge: the market level and a red dot when the next level can be claimed.
/// </summary>
public sealed class HeroInfoUI : BaseSceneComponent
{
    public const string StartStall1 = StartingGift.STALL_1;
    public const string StartStall2 = StartingGift.STALL_2;
    public const uint StartDiamonds = StartingGift.DIAMONDS;
    public const float RefreshInterval = 2f;

    private IMarketOperationManager? marketOperationManager;
    private bool listening;
    private float sinceRefresh;
    private uint? shownLevel;

    public SceneObject? redPoint { get; set; }

    public I18TextProxy? levelTxt { get; set; }

    public void InitDP(IMarketOperationManager marketOperationManager)
    {
        this.marketOperationManager = marketOperationManager;
    }

    protected override void Start()
    {
        base.Start();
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
