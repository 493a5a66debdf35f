/*
 * Turns the market's activity into changes to the player's save and into coins paid through the
 * repository. Init must run first: it binds the save's operation record, indexes the open fixed
 * buildings, opens the automatic ones and subscribes to layout changes, and until then whatever
 * reads the record throws. Stall takings build up in that record through AddStallCoins and leave
 * it through the harvest methods, which zero or remove the entry and pay its coins. Scores are
 * summed from the saved layout at each request, while the stall lists come from the layout manager
 * and are rebuilt at each layout update.
 */
using Varkel.Engine.Logging;
using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Game.Market;

/// <summary>
/// Keeps the market's operation record in the player save (level, the stalls' uncollected takings,
/// the open fixed buildings), answers the market's scores and the level target, and keeps the
/// lists of placed and reachable stalls in step with the layout.
/// </summary>
public sealed class MarketOperationManager : IMarketOperationManager
{
    public const string MSG_FIXED_BUILD_ALREADY_ENABLE = "该建筑已经开启.";
    public const string REASON_HARVEST_STALL = "HarvestStall";
    public const string REASON_HARVEST_REMOVE_STALL = "HarvestRemoveStall";
    /// <summary>
    /// Shared by two payments: the direct one in AddFixedBuildCoins and the emptying of a
    /// building's record in HarvestStallCoins(string).
    /// </summary>
    public const string REASON_HARVEST_FIXED_BUILD = "HarvestFixedBuild";

    private readonly IPlayerSaveService saveService;
    private readonly IMarketConfigure mapConfigure;
    private readonly IMarketLayoutManager marketLayoutMgr;
    private readonly IStallConfigure stallConfig;
    private readonly IAdornmentConfigure adornmentConfig;
    private readonly IRepository repository;
    private readonly IMarketConfigure marketConfigure;
    /// <summary>
    /// The same object as the save's mapOperationData, not a copy, so changing it changes the save;
    /// Dirty only marks that there is something to write.
    /// </summary>
    private MapOperationData? operationData;
    private MarketInfo? marketInfo;
    /// <summary>
    /// Index by template id over the records in the save, holding the same objects. It has the same
    /// ids as enableFixedShopList, which keeps their order, so the two must be filled and cleared
    /// together.
    /// </summary>
    private readonly Dictionary<string, MapFixedShopData> buildDict = new(StringComparer.Ordinal);
    /// <summary>
    /// The part of allStallList that the layout does not list as forbidden, in the same order; both
    /// are filled in RebuildStallLists.
    /// </summary>
    private readonly List<uint> passableStallList = new();
    private readonly List<uint> allStallList = new();
    private readonly List<string> enableFixedShopList = new();
    private bool subscribed;

    public MarketOperationManager(
        IPlayerSaveService saveService,
        IMarketConfigure mapConfigure,
        IMarketLayoutManager marketLayoutMgr,
        IStallConfigure stallConfig,
        IRepository repository,
        IAdornmentConfigure adornmentConfig,
        IMarketConfigure marketConfigure)
    {
        this.saveService = saveService;
        this.mapConfigure = mapConfigure;
        this.marketLayoutMgr = marketLayoutMgr;
        this.stallConfig = stallConfig;
        this.repository = repository;
        this.adornmentConfig = adornmentConfig;
        this.marketConfigure = marketConfigure;
    }

    public event Action? onUpgradeBuildLevelEvent;

    /// <summary>
    /// Raised after each rebuild of the stall lists, including the one in Init, even when the lists
    /// come out the same.
    /// </summary>
    public event Action? onStallChangeEvent;

    public event Action<string>? onEnableFixedBuildEvent;

    /// <summary>
    /// Carries the entity id once that stall's record has been changed by AddStallCoins or
    /// HarvestStallCoins(uint). HarvestRemoveStallCoins does not raise it, as its stalls are no
    /// longer in the layout.
    /// </summary>
    public event Action<uint>? onStallCoinsChangeEvent;

    public uint buildLevel => Data.marketLevel;

    /// <summary>
    /// Computed by walking the saved layout at every read, as are the food and entertainment
    /// points; keep the value in a local when it is needed more than once.
    /// </summary>
    public uint buildPoints => GetBuildPoints();

    public uint foodPoints => GetLayoutTotalPoints(StallClassType.Food);

    public uint entertainmentPoints => GetLayoutTotalPoints(StallClassType.Entertainment);

    private MapOperationData Data => operationData ?? throw new InvalidOperationException("[MarketOperationManager] used before Init.");

    /// <summary>
    /// Prefers the market taken at Init, then the configured one, then an empty one, so callers
    /// need no null check.
    /// </summary>
    private MarketInfo Market => marketInfo ?? mapConfigure.mainMarket ?? new MarketInfo();

    public void Init()
    {
        marketInfo = mapConfigure.mainMarket ?? new MarketInfo();
        var save = saveService.playerSave ?? throw new InvalidOperationException("[MarketOperationManager] Init: no save loaded.");
        if (save.mapOperationData is null)
        {
            save.mapOperationData = new MapOperationData();
            saveService.Dirty();
        }

        // Init can run again, for instance after another save is loaded, so the index of the
        // earlier save has to go first.
        enableFixedShopList.Clear();
        buildDict.Clear();
        // Must be set before the automatic buildings are opened below, because EnableFixedBuild
        // adds its record through Data.
        operationData = save.mapOperationData;
        foreach (var shop in operationData.fixedShopDataList)
        {
            if (shop?.fixedShopId is not { } id)
            {
                continue;
            }

            // A building saved twice is open once; its first record is the one paid out.
            if (buildDict.TryAdd(id, shop))
            {
                enableFixedShopList.Add(id);
            }
        }

        foreach (var info in marketInfo.fixedShopArr)
        {
            // Buildings already in the save are passed over, so their coins stay and no "already
            // enable" warning is logged at each start.
            if (info is not null && info.enableCondition?.autoEnable == true && !buildDict.ContainsKey(info.tempalteId))
            {
                EnableFixedBuild(info.tempalteId);
            }
        }

        RebuildStallLists();
        // A second Init must not attach the handler again, or each layout update would rebuild the
        // lists and raise onStallChangeEvent twice.
        if (!subscribed)
        {
            marketLayoutMgr.onUpdateBuildEvent += OnUpdateBuild;
            subscribed = true;
        }
    }

    /// <summary>
    /// A null id gives null here because a dictionary lookup with a null key would throw.
    /// </summary>
    public MapFixedShopData? GetFixedBuildData(string templateId) =>
        templateId is null ? null : buildDict.GetValueOrDefault(templateId);

    /// <summary>
    /// Opens a building with no coins and puts one record in the index, the ordered list and the
    /// save before the event is raised, so listeners find it everywhere. A building that is already
    /// open changes nothing and gives an error result. The id must not be null.
    /// </summary>
    public ResultInfo EnableFixedBuild(string templateId)
    {
        if (buildDict.ContainsKey(templateId))
        {
            GameLog.LogWarning("[MarketOperationManager] EnableFixedShop: fixed shop already enable. tempalteId-(" + templateId + ")");
            return ResultInfo.CreateErrorResult(MSG_FIXED_BUILD_ALREADY_ENABLE);
        }

        var shop = new MapFixedShopData { fixedShopId = templateId, coins = 0 };
        buildDict.Add(templateId, shop);
        enableFixedShopList.Add(templateId);
        Data.fixedShopDataList.Add(shop);
        saveService.Dirty();
        onEnableFixedBuildEvent?.Invoke(templateId);
        return ResultInfo.successResult;
    }

    /// <summary>
    /// Hands out the live list, not a copy: a layout update refills it in place, so a caller that
    /// changes the layout while looping over it should copy it first. The same goes for the
    /// passable list.
    /// </summary>
    public IReadOnlyList<uint> GetAllStalLEntityIds() => allStallList;

    public IReadOnlyList<uint> GetAllPassableStallEntityIds() => passableStallList;

    public IReadOnlyList<string> GetAllEnableFixedBuildTemplateIds() => enableFixedShopList;

    /// <summary>
    /// Raises the level without testing the target, which IsFinishUpgradeMarketTarget answers
    /// separately. The save is written before the event, so what listeners change is not part of
    /// that write.
    /// </summary>
    public void UpgradeMarketLevel()
    {
        unchecked
        {
            Data.marketLevel++;
        }

        saveService.Dirty();
        saveService.Save();
        onUpgradeBuildLevelEvent?.Invoke();
    }

    public void AddStallCoins(uint entityId, uint coins)
    {
        // Coins for an entity that is not in the layout are dropped, and no record is made for it.
        if (marketLayoutMgr.GetBuildLayoutData(entityId) is null)
        {
            return;
        }

        StallOperationData? record = null;
        var list = Data.stllOperationDataList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is { } r && r.entityId == entityId)
            {
                record = r;
                break;
            }
        }

        if (record is null)
        {
            record = new StallOperationData { entityId = entityId };
            list.Add(record);
        }

        unchecked
        {
            record.coins += coins;
        }

        saveService.Dirty();
        onStallCoinsChangeEvent?.Invoke(entityId);
    }

    public uint GetStallCoins(uint entityId)
    {
        foreach (var record in Data.stllOperationDataList)
        {
            if (record is not null && record.entityId == entityId)
            {
                return record.coins;
            }
        }

        return 0;
    }

    public uint CollectStallCoins(uint entityId)
    {
        // Read before the harvest, which sets the record to 0. With nothing to collect, neither a
        // payment nor an event follows.
        var coins = GetStallCoins(entityId);
        if (coins != 0)
        {
            HarvestStallCoins(entityId);
        }

        return coins;
    }

    public void HarvestStallCoins(uint entityId)
    {
        var harvested = false;
        // Goes on past the first match, so a stall recorded more than once has each record paid
        // and emptied; the event still comes once, after the loop.
        foreach (var record in Data.stllOperationDataList)
        {
            if (record is null || record.entityId != entityId)
            {
                continue;
            }

            var coins = record.coins;
            record.coins = 0;
            repository.AddCoin(coins, REASON_HARVEST_STALL);
            harvested = true;
        }

        if (harvested)
        {
            onStallCoinsChangeEvent?.Invoke(entityId);
        }
    }

    /// <summary>
    /// Pays out and deletes the records of stalls no longer in the layout, along with null entries.
    /// The payment is the full sum, but the returned figure stops at the uint limit: 3,000,000,000
    /// and 2,000,000,000 pay 5,000,000,000 and return 4,294,967,295.
    /// </summary>
    public uint HarvestRemoveStallCoins()
    {
        var list = Data.stllOperationDataList;
        ulong sum = 0;
        var removed = 0;
        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var record = list[i];
            if (record is not null && marketLayoutMgr.GetBuildLayoutData(record.entityId) is not null)
            {
                continue;
            }

            sum += record?.coins ?? 0;
            list.RemoveAt(i);
            removed++;
        }

        if (sum != 0)
        {
            // The save changes with the payment (the inventory marks it); a removal of empty records alone is marked here.
            repository.AddCoin(sum, REASON_HARVEST_REMOVE_STALL);
        }
        else if (removed > 0)
        {
            saveService.Dirty();
        }

        return (uint)Math.Min(sum, uint.MaxValue);
    }

    /// <summary>
    /// Pays one service straight to the player; the coins kept in the building's record, which
    /// GetFixedBuildCoins reads, do not change. A building that is not open or not configured pays
    /// nothing.
    /// </summary>
    public void AddFixedBuildCoins(string templateId)
    {
        if (GetFixedBuildData(templateId) is null || Market.GetFixedShopInfo(templateId) is not { } info)
        {
            return;
        }

        var coins = FixedBuildServiceCoins(info.levelPriceCoefficient, Data.marketLevel);
        repository.AddCoin(coins, REASON_HARVEST_FIXED_BUILD);
    }

    public uint GetFixedBuildCoins(string tempalteId) => GetFixedBuildData(tempalteId)?.coins ?? 0;

    /// <summary>
    /// Unlike the uint overload, this one takes a fixed building's template id and empties that
    /// building's record; it raises no stall event.
    /// </summary>
    public void HarvestStallCoins(string tempalteId)
    {
        if (GetFixedBuildData(tempalteId) is not { } shop)
        {
            return;
        }

        var coins = shop.coins;
        shop.coins = 0;
        repository.AddCoin(coins, REASON_HARVEST_FIXED_BUILD);
    }

    /// <summary>
    /// Counts the stalls the repository returns, not the placed ones in allStallList.
    /// </summary>
    public uint GetOfflineIncomePerMin() => MarketOperationRules.OfflineIncomePerMin(repository.GetAllStallData().Count, Data.marketLevel);

    public bool IsFinishUpgradeMarketTarget() =>
        MarketOperationRules.IsTargetMet(marketConfigure.mainMarket?.levelInfoArr ?? [], Data.marketLevel, buildPoints, foodPoints, entertainmentPoints);

    /// <summary>
    /// The offline income of this login: the rate times the whole minutes since the player last
    /// quit, capped by the market level (see <see cref="MarketOperationRules.OfflineIncome"/>).
    /// </summary>
    public uint CalculateOfflineIncome(long lastExitTimestamp, long loginTimestamp) =>
        MarketOperationRules.OfflineIncome(GetOfflineIncomePerMin(), lastExitTimestamp, loginTimestamp, Market.levelInfoArr ?? [], Data.marketLevel);

    /// <summary>
    /// Build points of the saved layer: a placed stall adds the build points of its stars 1 to s
    /// (s = the owned stall's star), a placed adornment its own build points.
    /// </summary>
    public uint GetBuildPoints()
    {
        long sum = 0;
        foreach (var entry in SavedBuilds())
        {
            if (entry is null)
            {
                continue;
            }

            var templateId = entry.templateId ?? string.Empty;
            // The id is looked up among both stalls and adornments, and one found in neither adds
            // nothing.
            if (stallConfig.GetStallInfo(templateId, 0, 1) is { } stall)
            {
                var star = repository.GetStallDataByTemplayeID(templateId)?.star ?? 0;
                var rows = stall.starDynamicInfoArr ?? [];
                // Bounded by the star and by the configured rows: with rows of 10, 20 and 30
                // points, star 2 adds 30 and star 5 adds 60. A stall without owned data counts as
                // star 0 and adds nothing.
                for (var s = 0; s < star && s < rows.Length; s++)
                {
                    sum += rows[s]?.buildPoint ?? 0;
                }
            }

            if (adornmentConfig.GetAdornmentInfo(templateId) is { } adornment)
            {
                sum += adornment.buildPoint;
            }
        }

        return Saturate(sum);
    }

    /// <summary>The food or entertainment points of the placed stalls of a class.</summary>
    public uint GetLayoutTotalPoints(StallClassType classType)
    {
        long sum = 0;
        foreach (var entry in SavedBuilds())
        {
            if (entry is null)
            {
                continue;
            }

            if (stallConfig.GetStallInfo(entry.templateId ?? string.Empty, 0, 1) is { } stall && stall.classType == classType)
            {
                sum += repository.GetStallTotalPoints(entry.entityId);
            }
        }

        return Saturate(sum);
    }

    /// <summary>
    /// What a fixed building pays for one service: coefficient × market level, truncated. Before the
    /// first level it pays as at level 1: an open building that served for nothing would show "+0".
    /// </summary>
    public static uint FixedBuildServiceCoins(float levelPriceCoefficient, uint marketLevel)
    {
        // A coefficient of 1.5 gives 4.5 at level 3, paid as 4, and 1.5 at level 0 or 1, paid as
        // 1.
        var value = levelPriceCoefficient * (float)Math.Max(marketLevel, 1u);
        // NaN needs its own test, as it compares false with everything and would otherwise reach
        // the cast.
        if (float.IsNaN(value) || value <= 0)
        {
            return 0;
        }

        // In this comparison uint.MaxValue becomes the float 4294967296, so any value that gets to
        // the cast fits in a uint.
        return value >= uint.MaxValue ? uint.MaxValue : (uint)value;
    }

    /// <summary>The builds of the saved layer (a damaged save may hold null entries: callers skip them); read every frame by the screens, so no iterator.</summary>
    private List<BuildEntityPositionData> SavedBuilds() =>
        saveService.playerSave?.marketLayout?.buildLayer?.buildEntityList ?? NoBuilds;

    /// <summary>
    /// Shared by all calls that find no saved layer, so it must stay empty: callers only read what
    /// SavedBuilds returns.
    /// </summary>
    private static readonly List<BuildEntityPositionData> NoBuilds = new();

    private void OnUpdateBuild(uint entityId) => RebuildStallLists();

    private void RebuildStallLists()
    {
        passableStallList.Clear();
        allStallList.Clear();
        var forbidden = marketLayoutMgr.GetAllForbindBuildList();
        foreach (var build in marketLayoutMgr.GetAllBuildLayoutData())
        {
            // A build without info fails this test too and is left out of both lists.
            if (build.info?.entityType != EntityType.Stall)
            {
                continue;
            }

            allStallList.Add(build.entityId);
            if (!forbidden.Contains(build.entityId))
            {
                passableStallList.Add(build.entityId);
            }
        }

        onStallChangeEvent?.Invoke();
    }

    /// <summary>
    /// Clamps to the uint range instead of wrapping: -5 gives 0 and 5,000,000,000 gives
    /// 4,294,967,295. The sums are kept in a long so that they can pass the limit before this step.
    /// </summary>
    private static uint Saturate(long value) => value <= 0 ? 0 : value >= uint.MaxValue ? uint.MaxValue : (uint)value;
}
