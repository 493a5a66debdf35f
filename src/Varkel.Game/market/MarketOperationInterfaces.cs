using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Game.Market;

/// <summary>
/// The economy of the running market: its level, the stalls' uncollected takings, the open fixed
/// buildings, the market's scores and the lists of stalls customers may visit.
/// </summary>
public interface IMarketOperationManager
{
    /// <summary>The market level (0 on a first start).</summary>
    uint buildLevel { get; }

    /// <summary>Build points (prosperity) of the layout, computed at each read.</summary>
    uint buildPoints { get; }

    /// <summary>Layout points of the food stalls, computed at each read.</summary>
    uint foodPoints { get; }

    /// <summary>Layout points of the entertainment stalls, computed at each read.</summary>
    uint entertainmentPoints { get; }

    /// <summary>Raised after the market level has gone up.</summary>
    event Action? onUpgradeBuildLevelEvent;

    /// <summary>Raised after the stall lists have been rebuilt.</summary>
    event Action? onStallChangeEvent;

    /// <summary>Raised with the template id of a fixed building that has just been opened.</summary>
    event Action<string>? onEnableFixedBuildEvent;

    /// <summary>Raised with a stall's entity id after its uncollected takings were credited or collected.</summary>
    event Action<uint>? onStallCoinsChangeEvent;

    /// <summary>Loads or creates the operation record, opens the automatic fixed buildings and builds the stall lists.</summary>
    void Init();

    MapFixedShopData? GetFixedBuildData(string templateId);

    ResultInfo EnableFixedBuild(string templateId);

    /// <summary>All placed stalls in layout order (live list).</summary>
    IReadOnlyList<uint> GetAllStalLEntityIds();

    /// <summary>Placed stalls that customers can reach, in layout order (live list).</summary>
    IReadOnlyList<uint> GetAllPassableStallEntityIds();

    /// <summary>Template ids of the open fixed buildings in order of opening (live list).</summary>
    IReadOnlyList<string> GetAllEnableFixedBuildTemplateIds();

    /// <summary>Raises the market level by one and writes the save at once (within the claim, at its end); the caller checks the target first.</summary>
    void UpgradeMarketLevel();

    void AddStallCoins(uint entityId, uint coins);

    uint GetStallCoins(uint entityId);

    void HarvestStallCoins(uint entityId);

    /// <summary>
    /// A stall's takings go into the purse (the save is marked; the player's collect act writes
    /// it). Answers the coins collected; 0, with nothing changed, when there were none.
    /// </summary>
    uint CollectStallCoins(uint entityId);

    /// <summary>Collects the takings of stalls that are no longer placed; the sum collected.</summary>
    uint HarvestRemoveStallCoins();

    void AddFixedBuildCoins(string templateId);

    uint GetFixedBuildCoins(string tempalteId);

    void HarvestStallCoins(string tempalteId);

    /// <summary>Offline income in coins per minute.</summary>
    uint GetOfflineIncomePerMin();

    /// <summary>Whether the next level's target is met.</summary>
    bool IsFinishUpgradeMarketTarget();
}

/// <summary>The arithmetic of the market's level target and offline income.</summary>
public static class MarketOperationRules
{
    /// <summary>Offline time paid for at market level 0, in seconds.</summary>
    public const long BASE_OFFLINE_SECONDS = 3600;

    public const uint OFFLINE_COINS_PER_STALL = 25;

    public const uint OFFLINE_COINS_PER_LEVEL = 10;

    /// <summary>
    /// Whether the target of the level after <paramref name="marketLevel"/> is met: build points
    /// reached and either the food or the entertainment points reached. False past the last level.
    /// </summary>
    public static bool IsTargetMet(IReadOnlyList<MarketLevelInfo> levelInfoArr, uint marketLevel, uint buildPoints, uint foodPoints, uint entertainmentPoints)
    {
        if (marketLevel >= (uint)levelInfoArr.Count || levelInfoArr[(int)marketLevel] is not { } target)
        {
            return false;
        }

        return (long)buildPoints >= target.buildPoints
            && ((long)foodPoints >= target.foodPoints || (long)entertainmentPoints >= target.entertainmentPoints);
    }

    /// <summary>Coins per minute while the game is closed: 25 per owned stall and 10 per market level.</summary>
    public static uint OfflineIncomePerMin(int ownedStallCount, uint marketLevel) =>
        unchecked((OFFLINE_COINS_PER_STALL * (uint)Math.Max(ownedStallCount, 0)) + (OFFLINE_COINS_PER_LEVEL * marketLevel));

    /// <summary>
    /// The longest offline time paid for: one hour, plus from level 1 on the extra duration of the
    /// row of the level reached (a level past the table uses the last row).
    /// </summary>
    public static long OfflineCapSeconds(IReadOnlyList<MarketLevelInfo> levelInfoArr, uint marketLevel)
    {
        if (marketLevel == 0 || levelInfoArr.Count == 0)
        {
            return BASE_OFFLINE_SECONDS;
        }

        var index = (int)Math.Min(marketLevel - 1, (uint)levelInfoArr.Count - 1);
        var extra = levelInfoArr[index]?.additionOfflineDuration ?? 0;
        return BASE_OFFLINE_SECONDS + Math.Max(extra, 0);
    }

    /// <summary>The offline income of this login for the market and the player as they are now.</summary>
    public static uint OfflineIncome(IMarketOperationManager operationMgr, IPlayer player, IMarketConfigure marketConfigure) =>
        OfflineIncome(operationMgr.GetOfflineIncomePerMin(), player.lastExitGameTimestamp, player.loginTimestamp, marketConfigure.mainMarket?.levelInfoArr ?? [], operationMgr.buildLevel);

    /// <summary>
    /// Income earned while the game was closed: the rate times the whole minutes between the last
    /// exit and this login, capped. Nothing for a player who never quit or a clock that went back.
    /// </summary>
    public static uint OfflineIncome(uint ratePerMin, long lastExitTimestamp, long loginTimestamp, IReadOnlyList<MarketLevelInfo> levelInfoArr, uint marketLevel)
    {
        if (lastExitTimestamp <= 0)
        {
            return 0;
        }

        var seconds = loginTimestamp - lastExitTimestamp;
        if (seconds <= 0)
        {
            return 0;
        }

        seconds = Math.Min(seconds, OfflineCapSeconds(levelInfoArr, marketLevel));
        return unchecked(ratePerMin * (uint)(seconds / 60));
    }
}
