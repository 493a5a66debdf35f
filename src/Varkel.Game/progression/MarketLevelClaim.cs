using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;

namespace Varkel.Game.Progression;

/// <summary>
/// The claim of a market level (counted from 1): only the level after the last claimed one, and
/// only once the layout meets that level's targets. A claim grants every reward of the level,
/// opens the fixed buildings it unlocks, records the claim and raises the market level, and the
/// save is written once, when all of it is done. The level screen and headless players both
/// claim through here.
/// </summary>
public sealed class MarketLevelClaim
{
    private readonly IPlayerSaveService saveService;
    private readonly IRewardControl rewardControl;
    private readonly IMarketConfigure marketConfigure;
    private readonly IMarketOperationManager operationMgr;
    private readonly IPlayer player;

    public MarketLevelClaim(IPlayerSaveService saveService, IRewardControl rewardControl, IMarketConfigure marketConfigure, IMarketOperationManager operationMgr, IPlayer player)
    {
        this.saveService = saveService;
        this.rewardControl = rewardControl;
        this.marketConfigure = marketConfigure;
        this.operationMgr = operationMgr;
        this.player = player;
    }

    /// <summary>The market's level rows; row i is level i + 1.</summary>
    public IReadOnlyList<MarketLevelInfo> levels => marketConfigure.mainMarket?.levelInfoArr ?? [];

    /// <summary>The level to claim next: the one after the last claimed.</summary>
    public uint nextLevel => player.GetRewardedLevel() + 1;

    /// <summary>The row of a level, or null for a level outside the table.</summary>
    public MarketLevelInfo? GetLevelInfo(uint level) => level >= 1 && level <= levels.Count ? levels[(int)level - 1] : null;

    /// <summary>The layout's points now meet the level's targets.</summary>
    public bool IsTargetReached(uint level) =>
        level >= 1 && MarketOperationRules.IsTargetMet(levels, level - 1, operationMgr.buildPoints, operationMgr.foodPoints, operationMgr.entertainmentPoints);

    public bool IsClaimed(uint level) => level <= player.GetRewardedLevel();

    public bool IsClaimable(uint level) => GetLevelInfo(level) != null && level == nextLevel && IsTargetReached(level);

    /// <summary>Claims the level; false, with nothing changed, when it is not claimable.</summary>
    public bool Claim(uint level)
    {
        if (!IsClaimable(level) || GetLevelInfo(level) is not { } info)
        {
            return false;
        }

        // The claim's changes reach the save together, in the one write of the player's act.
        using (saveService.HoldWrites())
        {
            foreach (var reward in info.upgradeRewardArr)
            {
                // The level's rows belong to the shared table; a stall already owned is turned
                // into diamonds in place, so the grant works on a copy.
                if (reward is not null)
                {
                    rewardControl.ReceiveReward(new RewardInfo(reward.rewardType, reward.count, reward.id));
                }
            }

            foreach (var id in info.unlockFixedBuildArr)
            {
                if (!string.IsNullOrEmpty(id))
                {
                    operationMgr.EnableFixedBuild(id);
                }
            }

            player.SetRewardedLevel(level);
            operationMgr.UpgradeMarketLevel();
        }

        return true;
    }
}
