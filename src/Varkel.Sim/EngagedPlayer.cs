using Varkel.Engine.Mathematics;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Progression;
using Varkel.Game.Scenes;
using Varkel.Game;

namespace Varkel.Sim;

/// <summary>
/// A player who plays every day and does all a screen offers: collects every stall, takes the
/// mission rewards, the levels and the shop's free coins and diamonds as soon as they can be had,
/// raises stars whenever the fragments are there, places every stall and adornment it owns where
/// no stall becomes unreachable, opens the box that gives most build points per diamond (unless it
/// spends no diamonds) and spends coins on what helps the next level most: the item upgrade that a
/// mission asks for first, then the item with most points per coin or, while build points are short,
/// the box sold for coins.
/// </summary>
public sealed class EngagedPlayer : ISimPlayer
{
    /// <summary>Purchases of one kind in one turn at most, so a turn stays short whatever the purse.</summary>
    public const int MAX_BUYS_PER_TURN = 20;

    private readonly PlayerActs acts;
    private readonly bool spendDiamonds;
    private readonly IRepository repository;
    private readonly IMarketOperationManager operationMgr;
    private readonly IMarketLayoutManager layoutMgr;
    private readonly IStallConfigure stallConfigure;
    private readonly IAdornmentConfigure adornmentConfigure;
    private readonly IBoxConfigure boxConfigure;
    private readonly IShopConfigure shopConfigure;
    private readonly IMissionManager missionMgr;
    private readonly IMissionConfigure missionConfigure;
    private readonly IMarketConfigure marketConfigure;
    private readonly List<Vector2Int> candidates;

    /// <summary>
    /// Per template, the first candidate cell that may still take it. Builds are only ever added,
    /// so a cell refused once stays refused and the search goes on from where it stopped.
    /// </summary>
    private readonly Dictionary<string, int> nextCandidate = new(StringComparer.Ordinal);

    public EngagedPlayer(PlayerActs acts, GameRun game, bool spendDiamonds)
    {
        this.acts = acts;
        this.spendDiamonds = spendDiamonds;
        repository = PlayerActs.Need<IRepository>(game);
        operationMgr = PlayerActs.Need<IMarketOperationManager>(game);
        layoutMgr = PlayerActs.Need<IMarketLayoutManager>(game);
        stallConfigure = PlayerActs.Need<IStallConfigure>(game);
        adornmentConfigure = PlayerActs.Need<IAdornmentConfigure>(game);
        boxConfigure = PlayerActs.Need<IBoxConfigure>(game);
        shopConfigure = PlayerActs.Need<IShopConfigure>(game);
        missionMgr = PlayerActs.Need<IMissionManager>(game);
        missionConfigure = PlayerActs.Need<IMissionConfigure>(game);
        marketConfigure = PlayerActs.Need<IMarketConfigure>(game);
        candidates = LayoutSpots.NearSpawn(layoutMgr.GetPlatformMapInfo().putAreaRect);
    }

    public int stallsPlaced { get; private set; }

    public int levelsClaimed { get; private set; }

    public int itemUpgrades { get; private set; }

    public ulong coinsCollected { get; private set; }


    public void Act()
    {
        CollectAll();
        acts.ClaimFreeCurrency(coins: true);
        acts.ClaimFreeCurrency(coins: false);

        // What one step gives may open the next (a level's stall to place, a mission's fragments).
        for (var round = 0; round < 4; round++)
        {
            var changed = false;
            while (acts.ClaimMission())
            {
                changed = true;
            }

            while (acts.ClaimLevel())
            {
                levelsClaimed++;
                changed = true;
            }

            changed |= RaiseStars();
            changed |= PlaceStored();
            changed |= spendDiamonds && BuyDiamondBoxes();
            changed |= SpendCoins();
            if (!changed)
            {
                break;
            }
        }
    }

    private void CollectAll()
    {
        var stalls = operationMgr.GetAllStalLEntityIds();
        for (var i = 0; i < stalls.Count; i++)
        {
            coinsCollected += acts.Collect(stalls[i]);
        }
    }

    private bool RaiseStars()
    {
        var raised = false;
        foreach (var stall in repository.GetAllStallData())
        {
            while (acts.RaiseStar(stall.entityId))
            {
                raised = true;
            }
        }

        return raised;
    }

    /// <summary>Places every stored stall, then every stored adornment, at the first cell where nothing becomes unreachable.</summary>
    private bool PlaceStored()
    {
        var stored = new List<(uint id, string template)>();
        foreach (var stall in repository.GetAllStallData())
        {
            if (stall.templateId is { } t && layoutMgr.GetBuildLayoutData(stall.entityId) == null && HasCandidates(t))
            {
                stored.Add((stall.entityId, t));
            }
        }

        var stalls = stored.Count;
        foreach (var adornment in repository.GetAllAdnornment())
        {
            if (adornment.templateId is { } t && layoutMgr.GetBuildLayoutData(adornment.entityId) == null && HasCandidates(t))
            {
                stored.Add((adornment.entityId, t));
            }
        }

        if (stored.Count == 0)
        {
            return false;
        }

        var placed = false;
        acts.BeginLayout();
        try
        {
            for (var i = 0; i < stored.Count; i++)
            {
                var (id, template) = stored[i];
                if (FindSpot(id, template) is { } spot && acts.Place(id, spot))
                {
                    placed = true;
                    if (i < stalls)
                    {
                        stallsPlaced++;
                    }
                }
            }
        }
        finally
        {
            acts.EndLayout();
        }

        return placed;
    }

    private bool HasCandidates(string template) => nextCandidate.GetValueOrDefault(template) < candidates.Count;

    private Vector2Int? FindSpot(uint entityId, string template)
    {
        for (var i = nextCandidate.GetValueOrDefault(template); i < candidates.Count; i++)
        {
            var trial = layoutMgr.TryAddBuild(entityId, candidates[i], 0);
            var good = trial.success && !CutsOffAStall(trial);
            LayoutOperateResult.Despawn(trial);
            if (good)
            {
                nextCandidate[template] = i;
                return candidates[i];
            }
        }

        nextCandidate[template] = candidates.Count;
        return null;
    }

    /// <summary>Whether the trial leaves a stall unreachable (an adornment has no door: it never counts as reachable itself).</summary>
    private bool CutsOffAStall(LayoutOperateResult trial)
    {
        foreach (var id in trial.newForbindBuildList)
        {
            if (repository.GetStallData(id) != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Opens, one at a time, the diamond box with most build points per diamond while it is affordable.</summary>
    private bool BuyDiamondBoxes()
    {
        var bought = false;
        for (var n = 0; n < MAX_BUYS_PER_TURN; n++)
        {
            string? best = null;
            var bestValue = 0.0;
            foreach (var offer in shopConfigure.GetAllShopBoxInfos())
            {
                var value = offer.diamondPrice == 0 ? 0 : BuildValue(offer) / offer.diamondPrice;
                if (value > bestValue)
                {
                    (best, bestValue) = (offer.goodsID, value);
                }
            }

            if (best is null || !acts.BuyBox(best, withCoins: false))
            {
                break;
            }

            bought = true;
        }

        return bought;
    }

    /// <summary>Spends coins on what helps the next level most, saving up for the coin box while build points are short.</summary>
    private bool SpendCoins()
    {
        var spent = false;
        for (var n = 0; n < MAX_BUYS_PER_TURN; n++)
        {
            if (MissionItem() is { } asked && acts.UpgradeItem(asked.entityId, asked.item))
            {
                itemUpgrades++;
                spent = true;
                continue;
            }

            var levels = marketConfigure.mainMarket?.levelInfoArr ?? [];
            var level = operationMgr.buildLevel;
            var target = level < levels.Length ? levels[level] : null;
            var needBuild = target != null && operationMgr.buildPoints < target.buildPoints;
            var needPoints = target == null || (operationMgr.foodPoints < target.foodPoints && operationMgr.entertainmentPoints < target.entertainmentPoints);
            var itemWeight = needPoints ? 1.0 : 0.25;
            var boxWeight = needBuild ? 1.0 : 0.25;

            var item = BestItem(out var itemValue);
            var box = BestCoinBox(out var boxValue, out var boxPrice);
            itemValue *= itemWeight;
            boxValue *= boxWeight;
            if (box != null && boxValue >= itemValue)
            {
                if (repository.GetSumCoin() < boxPrice || !acts.BuyBox(box, withCoins: true))
                {
                    // Saving up for the box while build points are what the level lacks.
                    if (needBuild || item == null)
                    {
                        break;
                    }
                }
                else
                {
                    spent = true;
                    continue;
                }
            }

            if (item is not { } pick || !acts.UpgradeItem(pick.entityId, pick.item))
            {
                break;
            }

            itemUpgrades++;
            spent = true;
        }

        return spent;
    }

    /// <summary>The item upgrade the current mission asks for, while it is not reached.</summary>
    private (uint entityId, string item)? MissionItem()
    {
        var data = missionMgr.GetCurrentMissionData();
        if (data.complete
            || data.missionID is null
            || missionConfigure.GetMissionInfo(data.missionID) is not { missionType: MissionType.StallServiceUpgrade } info)
        {
            return null;
        }

        var parts = info.args.Split(':');
        if (parts.Length < 2 || repository.GetStallDataByTemplayeID(parts[0]) is not { } stall)
        {
            return null;
        }

        return (stall.entityId, parts[1]);
    }

    /// <summary>The affordable item upgrade with most of its stall's class points per coin (ties: the cheaper).</summary>
    private (uint entityId, string item)? BestItem(out double value)
    {
        (uint, string)? best = null;
        value = 0;
        var bestCost = ulong.MaxValue;
        var asked = MissionClass();
        foreach (var stall in repository.GetAllStallData())
        {
            if (stallConfigure.GetStallInfo(stall.templateId ?? string.Empty, 0, 1) is not { } info)
            {
                continue;
            }

            foreach (var item in info.serviceItemArr)
            {
                if (item is null
                    || !repository.CanUpgradeServiceItem(stall.entityId, item.templateId)
                    || repository.GetServiceItemUpgradeCost(stall.entityId, item.templateId) is not { } cost)
                {
                    continue;
                }

                var level = stall.serviceItemDataList.Find(d => d.templateID == item.templateId)?.level ?? 0;
                var gain = ClassPoints(info, item.GetServiceItemUpgradeInfo(level + 1)) - ClassPoints(info, item.GetServiceItemUpgradeInfo(level));

                // While a mission asks for one kind of points, the other kind counts a quarter.
                if (asked is { } kind && info.classType != kind)
                {
                    gain *= 0.25;
                }

                // Points first; the price a service earns breaks ties between items that give none.
                var priceGain = (double)item.GetServiceItemUpgradeInfo(level + 1).price - item.GetServiceItemUpgradeInfo(level).price;
                var v = (Math.Max(gain, 0) + (0.01 * Math.Max(priceGain, 0)) + 1e-6) / Math.Max(cost, 1);
                if (v > value || (v == value && cost < bestCost))
                {
                    (best, value, bestCost) = ((stall.entityId, item.templateId), v, cost);
                }
            }
        }

        return best;
    }

    /// <summary>The class of points the current mission asks for, while it is not reached.</summary>
    private StallClassType? MissionClass()
    {
        var data = missionMgr.GetCurrentMissionData();
        if (data.complete || data.missionID is null)
        {
            return null;
        }

        return missionConfigure.GetMissionInfo(data.missionID)?.missionType switch
        {
            MissionType.FoodPointStat => StallClassType.Food,
            MissionType.EntertainmentPointStat => StallClassType.Entertainment,
            _ => null,
        };
    }

    private static double ClassPoints(StallInfo info, ServiceItemUpgradeInfo row) =>
        info.classType == StallClassType.Food ? row.foodPoints : info.classType == StallClassType.Entertainment ? row.entertainmentPoints : 0;

    /// <summary>The box sold for coins with most build points per coin (null when none is sold for coins).</summary>
    private string? BestCoinBox(out double value, out ulong price)
    {
        string? best = null;
        value = 0;
        price = 0;
        foreach (var offer in shopConfigure.GetAllShopBoxInfos())
        {
            var p = offer.CoinPriceAt(operationMgr.buildLevel);
            if (p == 0)
            {
                continue;
            }

            var v = BuildValue(offer) / p;
            if (best == null || v > value)
            {
                (best, value, price) = (offer.goodsID, v, p);
            }
        }

        return best;
    }

    /// <summary>The build points one draw of the offer's box is expected to add for this player now.</summary>
    private double BuildValue(ShopBoxInfo offer)
    {
        if (boxConfigure.GetBoxInfo(offer.openBoxID ?? string.Empty) is not { rateSum: > 0 } box)
        {
            return 0;
        }

        var sum = 0.0;
        foreach (var entry in box.boxRewards)
        {
            sum += entry.rate * EntryBuildPoints(entry);
        }

        return sum / box.rateSum;
    }

    private double EntryBuildPoints(BoxRewardInfo entry)
    {
        switch (entry.rewardType)
        {
            case RewardType.Stall:
                return repository.GetStallDataByTemplayeID(entry.id) is null && stallConfigure.GetStallInfo(entry.id, 0, 1)?.GetStarUpgradeInfo(1) is { } first
                    ? first.buildPoint
                    : 0;
            case RewardType.Adornment:
                return adornmentConfigure.GetAdornmentInfo(entry.id)?.buildPoint ?? 0;
            case RewardType.Fragment:
                if (repository.GetStallDataByTemplayeID(entry.id) is not { } owned
                    || stallConfigure.GetStallInfo(entry.id, 0, 1) is not { } info
                    || info.GetStarUpgradeInfo(owned.star) is not { upgradePieces: > 0 } row
                    || info.GetStarUpgradeInfo(owned.star + 1) is not { } next)
                {
                    return 0;
                }

                return entry.count * (double)next.buildPoint / row.upgradePieces;
            default:
                return 0;
        }
    }
}
