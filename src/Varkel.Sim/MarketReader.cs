/*
 * Turns the state of a running game into one SimulationRow for each call to Read. Most columns are
 * queried from the game's services at that moment, while coin flows and opened boxes reach the
 * reader through two events and add up in fields between calls. Read reports the coin fields and
 * then clears them, so calling it changes what the next row holds. The constructor subscribes to
 * the events and Dispose unsubscribes, so the reader must exist before the activity it should
 * count.
 */
using Varkel.Game.Launch;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.Progression;
using Varkel.Game.Scenes;

namespace Varkel.Sim;

/// <summary>
/// Reads the running game for the report: the purse, the points against the next level's targets,
/// what is owned and placed, the mission chain, the boxes opened and the coins gained by source.
/// </summary>
public sealed class MarketReader : IDisposable
{
    private readonly IRepository repository;
    private readonly IMarketOperationManager operationMgr;
    private readonly IMarketLayoutManager layoutMgr;
    private readonly IStallConfigure stallConfigure;
    private readonly IAdornmentConfigure adornmentConfigure;
    private readonly IMissionManager missionMgr;
    private readonly IBoxManager boxMgr;
    private readonly IShopConfigure shopConfigure;
    /// <summary>
    /// Indexed by the current level: the entry at index N holds the targets for leaving level N, as
    /// Read uses it.
    /// </summary>
    private readonly MarketLevelInfo[] levels;
    /// <summary>
    /// A running total over the reader's life; unlike the coin fields below, Read does not clear
    /// it.
    /// </summary>
    private long boxesOpened;
    /// <summary>
    /// This and the next four fields hold coins counted since the last Read, or since construction
    /// for the first row.
    /// </summary>
    private ulong stalls;
    private ulong fixedBuilds;
    private ulong rewards;
    private ulong other;
    private ulong spent;

    public MarketReader(GameRun game)
    {
        repository = PlayerActs.Need<IRepository>(game);
        operationMgr = PlayerActs.Need<IMarketOperationManager>(game);
        layoutMgr = PlayerActs.Need<IMarketLayoutManager>(game);
        stallConfigure = PlayerActs.Need<IStallConfigure>(game);
        adornmentConfigure = PlayerActs.Need<IAdornmentConfigure>(game);
        missionMgr = PlayerActs.Need<IMissionManager>(game);
        boxMgr = PlayerActs.Need<IBoxManager>(game);
        shopConfigure = PlayerActs.Need<IShopConfigure>(game);
        // Without a main market or a level list the array is empty, so levelCount is 0 and each
        // row's targets are 0.
        levels = PlayerActs.Need<IMarketConfigure>(game).mainMarket?.levelInfoArr ?? [];
        var missions = PlayerActs.Need<IMissionConfigure>(game);
        // Walks mission numbers up from 0 and stops at a missing entry or an Empty one: with
        // missions 0, 1 and 2 followed by an Empty 3, the count is 3.
        while (missions.GetMissionInfo(missionCount) is { } m && m.missionType != MissionType.Empty)
        {
            missionCount++;
        }

        // Coins gained or spent before this point appear in no row.
        repository.onChangeCoinEvent += OnCoins;
        boxMgr.onUnpackEvent += OnUnpack;
    }

    public int levelCount => levels.Length;

    /// <summary>The missions of the chain before the empty one that ends it.</summary>
    public int missionCount { get; }

    /// <summary>
    /// Call it once per reporting interval: a second call straight after would show zero income and
    /// spending. The minute, customers and services are passed through as given.
    /// </summary>
    public SimulationRow Read(int minute, int customers, long services)
    {
        var level = operationMgr.buildLevel;
        // At the last level no entry is left, so the target is null and the three next values
        // become 0. With 10 entries, level 9 reads the last one and level 10 reads none.
        var target = level < levels.Length ? levels[level] : null;
        var stallsPlaced = operationMgr.GetAllStalLEntityIds().Count;
        var (maxBuild, maxFood, maxEntertainment) = MaxPoints();
        var row = new SimulationRow(minute, repository.GetSumCoin(), level, customers, services)
        {
            diamonds = repository.GetSumDiamond(),
            buildPoints = operationMgr.buildPoints,
            foodPoints = operationMgr.foodPoints,
            entertainmentPoints = operationMgr.entertainmentPoints,
            nextBuild = target?.buildPoints ?? 0,
            nextFood = target?.foodPoints ?? 0,
            nextEntertainment = target?.entertainmentPoints ?? 0,
            stallsOwned = repository.GetAllStallData().Count,
            stallsPlaced = stallsPlaced,
            adornmentsPlaced = layoutMgr.GetAllBuildLayoutData().Count - stallsPlaced,
            missionsDone = Math.Max(0, missionMgr.GetCurrentMissionData().missionNo),
            boxesOpened = boxesOpened,
            incomeStalls = stalls,
            incomeFixed = fixedBuilds,
            incomeRewards = rewards,
            incomeOther = other,
            coinsSpent = spent,
            coinSink = HasCoinSink(),
            maxBuild = maxBuild,
            maxFood = maxFood,
            maxEntertainment = maxEntertainment,
        };
        // Must come after the row is built, or the interval's coins would be lost.
        stalls = fixedBuilds = rewards = other = spent = 0;
        return row;
    }

    /// <summary>
    /// Detaches both handlers, so the game's services no longer hold or call this reader.
    /// </summary>
    public void Dispose()
    {
        repository.onChangeCoinEvent -= OnCoins;
        boxMgr.onUnpackEvent -= OnUnpack;
    }

    /// <summary>
    /// A negative count adds nothing, so the total cannot go down.
    /// </summary>
    private void OnUnpack(int count) => boxesOpened += Math.Max(count, 0);

    /// <summary>
    /// Spending is summed whatever its reason; only gains are split by source.
    /// </summary>
    private void OnCoins(ulong amount, bool gain, string reason)
    {
        if (!gain)
        {
            spent += amount;
            return;
        }

        switch (reason)
        {
            case MarketOperationManager.REASON_HARVEST_STALL:
            case MarketOperationManager.REASON_HARVEST_REMOVE_STALL:
                stalls += amount;
                break;
            case MarketOperationManager.REASON_HARVEST_FIXED_BUILD:
                fixedBuilds += amount;
                break;
            case RewardControl.REASON_ACQUIRE_REWARD:
                rewards += amount;
                break;
            // Gains with a reason not listed above still count here, so the four income columns
            // together cover the whole gain.
            default:
                other += amount;
                break;
        }
    }

    /// <summary>
    /// Tells whether coins have any use left, whatever the purse holds: a box priced in coins, or
    /// an owned stall's item that its star allows to be learned or upgraded. Prices are not
    /// compared with the balance.
    /// </summary>
    private bool HasCoinSink()
    {
        foreach (var offer in shopConfigure.GetAllShopBoxInfos())
        {
            if (offer.coinPrice > 0)
            {
                return true;
            }
        }

        foreach (var stall in repository.GetAllStallData())
        {
            if (stallConfigure.GetStallInfo(stall.templateId ?? string.Empty, 0, 1) is not { } info)
            {
                continue;
            }

            foreach (var item in info.serviceItemArr)
            {
                if (item is null)
                {
                    continue;
                }

                // An item absent from the stall's list counts as level 0, so learning it, the step
                // to level 1, is also a use for coins.
                var level = stall.serviceItemDataList.Find(d => d.templateID == item.templateId)?.level ?? 0;
                // The next level's star requirement decides: an item at level 3 on a 2-star stall
                // counts if level 4 unlocks at star 2, but not at star 3. The maximum is tested
                // first, so no level beyond it is looked up.
                if (level < VKC.STALL_SERVICE_TEM_MAX_LEVEL && item.GetServiceItemUpgradeInfo(level + 1).unlockStar <= stall.star)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Every owned stall at its top star with every item at the top level, and every owned adornment placed.</summary>
    private (long build, long food, long entertainment) MaxPoints()
    {
        long build = 0, food = 0, entertainment = 0;
        foreach (var stall in repository.GetAllStallData())
        {
            if (stallConfigure.GetStallInfo(stall.templateId ?? string.Empty, 0, 1) is not { } info)
            {
                continue;
            }

            var rows = info.starDynamicInfoArr ?? [];
            // The star table may be shorter than the star limit; the last row present then stands
            // for the top star.
            var top = Math.Min(rows.Length, (int)VKC.STALL_MAX_STAR_LEVEL);
            long points = 0;
            for (var s = 0; s < top; s++)
            {
                // Build points add up over the stars, while food and entertainment points below
                // come from the top row alone. Rows with build points 5, 7, 9 and food points 10,
                // 20, 30 give a food stall 21 build and 30 food.
                build += rows[s]?.buildPoint ?? 0;
            }

            if (top > 0 && rows[top - 1] is { } last)
            {
                points += info.classType == StallClassType.Food ? last.foodPoints : info.classType == StallClassType.Entertainment ? last.entertainmentPoints : 0;
            }

            foreach (var item in info.serviceItemArr)
            {
                var row = item?.GetServiceItemUpgradeInfo(VKC.STALL_SERVICE_TEM_MAX_LEVEL) ?? default;
                // Only the top level's row is added, not the sum of the levels below it.
                points += info.classType == StallClassType.Food ? row.foodPoints : info.classType == StallClassType.Entertainment ? row.entertainmentPoints : 0;
            }

            // A stall of any other class adds build points only.
            if (info.classType == StallClassType.Food)
            {
                food += points;
            }
            else if (info.classType == StallClassType.Entertainment)
            {
                entertainment += points;
            }
        }

        foreach (var adornment in repository.GetAllAdnornment())
        {
            // An adornment without configuration, or with negative build points, counts as 0 and
            // cannot lower the maximum.
            build += Math.Max(0, adornmentConfigure.GetAdornmentInfo(adornment.templateId ?? string.Empty)?.buildPoint ?? 0);
        }

        return (build, food, entertainment);
    }
}
