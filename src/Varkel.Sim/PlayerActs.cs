using Varkel.Engine.Mathematics;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Progression;
using Varkel.Game.Scenes;
using Varkel.Game.Screens;
using Varkel.Game.Services.Clock;
using Varkel.Game;

namespace Varkel.Sim;

/// <summary>
/// What a simulated player can do, one act a call, as the screens do it: collect, place, claim
/// levels, missions and the shop's free currency, learn and upgrade items, raise stars and buy boxes.
/// Each answers whether it took place.
/// </summary>
public sealed class PlayerActs
{
    private readonly IRepository repository;
    private readonly IMarketOperationManager operationMgr;
    private readonly IMarketLayoutControl layoutCtl;
    private readonly IMissionControl missionCtl;
    private readonly IShopBoxPurchase shop;
    private readonly IPlayerSaveService saveService;
    private readonly IRewardControl rewardCtl;
    private readonly MarketLevelClaim levelClaim;
    private IMarketLayoutModeControl? mode;

    public PlayerActs(GameRun game)
    {
        repository = Need<IRepository>(game);
        operationMgr = Need<IMarketOperationManager>(game);
        layoutCtl = Need<IMarketLayoutControl>(game);
        missionCtl = Need<IMissionControl>(game);
        shop = Need<IShopBoxPurchase>(game);
        saveService = Need<IPlayerSaveService>(game);
        rewardCtl = Need<IRewardControl>(game);
        levelClaim = new MarketLevelClaim(saveService, rewardCtl, Need<IMarketConfigure>(game), operationMgr, Need<IPlayer>(game));
    }

    /// <summary>A service of the running game; a game without it cannot be played headless.</summary>
    public static T Need<T>(GameRun game)
        where T : class => game.Resolve<T>() ?? throw new InvalidOperationException($"the running game has no {typeof(T).Name}");

    public uint nextLevel => levelClaim.nextLevel;

    /// <summary>Collects a stall's takings, as a tap on its coin badge does; the coins collected.</summary>
    public uint Collect(uint entityId) => operationMgr.CollectStallCoins(entityId);

    /// <summary>Claims the next market level when its targets are met.</summary>
    public bool ClaimLevel() => levelClaim.Claim(levelClaim.nextLevel);

    /// <summary>Takes the rewards of the current mission when it is complete.</summary>
    public bool ClaimMission() => missionCtl.GetCurrentMissionComplete() && missionCtl.ReceiveMissionReward();

    public bool UpgradeItem(uint entityId, string serviceTid)
    {
        if (!repository.CanUpgradeServiceItem(entityId, serviceTid))
        {
            return false;
        }

        repository.UpgradeServiceItem(entityId, serviceTid);
        return true;
    }

    public bool RaiseStar(uint entityId) => repository.CanUpgradeStallStar(entityId) && repository.UpgradeStallStar(entityId).success;

    /// <summary>Buys one box of the offer with coins or diamonds.</summary>
    public bool BuyBox(string goodsID, bool withCoins) => shop.CanBuy(goodsID, 1, withCoins) && shop.Buy(goodsID, 1, withCoins) is { Count: > 0 };

    /// <summary>Takes the shop's free coins or diamonds when their wait is over.</summary>
    public bool ClaimFreeCurrency(bool coins)
    {
        if (saveService.playerSave is not { } save)
        {
            return false;
        }

        var data = save.rewardTimestampData ??= new RewardTimestampData();
        var last = coins ? data.shopCurrencyFreeCoinTimestamp : data.shopCurrencyFreeDiamondTimestamp;
        var now = DateUtil.GetTimetamp();
        if (last != 0 && last <= now && now - last < ShopCurrencyUI.rewardCD)
        {
            return false;
        }

        if (last > now)
        {
            // The clock went back: the claim counts as made now.
            SetStamp(data, coins, now);
            saveService.Dirty();
            return false;
        }

        rewardCtl.ReceiveReward(coins
            ? new RewardInfo(RewardType.Coin, ShopCurrencyUI.rewardCoin, null)
            : new RewardInfo(RewardType.Diamond, ShopCurrencyUI.rewardDiamond, null));
        SetStamp(data, coins, now);
        saveService.Dirty();
        return true;
    }

    /// <summary>Enters the layout mode (if not in it) for the placements that follow.</summary>
    public void BeginLayout() => mode ??= layoutCtl.EnterLayoutMode();

    /// <summary>Puts a stored stall or adornment at the cell and confirms it; the layout mode must be on.</summary>
    public bool Place(uint entityId, Vector2Int pos)
    {
        if (mode is null || !mode.AddBuildEntityAndFocus(entityId).success)
        {
            return false;
        }

        if (mode.MoveFocusBuildEntity(MarketLayoutUtil.LayoutPos2LocalPosition(pos)).success && mode.UnfocusBuildEntity(true).success)
        {
            return true;
        }

        mode.UnfocusBuildEntity(false);
        return false;
    }

    /// <summary>Leaves the layout mode, keeping what was confirmed.</summary>
    public void EndLayout()
    {
        if (mode is not null)
        {
            mode = null;
            layoutCtl.ExitLayoutMode(true);
        }
    }

    private static void SetStamp(RewardTimestampData data, bool coins, long now)
    {
        if (coins)
        {
            data.shopCurrencyFreeCoinTimestamp = now;
        }
        else
        {
            data.shopCurrencyFreeDiamondTimestamp = now;
        }
    }
}
