using Varkel.Engine.Logging;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.Progression;
using Varkel.Game.Services.Clock;

namespace Varkel.Game.Actions;

/// <summary>Collects a stall's takings into the purse (a tap on its coin badge); the coins collected.</summary>
public sealed record CollectTakings(uint entityId) : PlayerAction<uint>
{
    public override string? Query(ActionContext game) =>
        game.Need<IMarketOperationManager>().GetStallCoins(entityId) == 0 ? ActionTexts.NO_TAKINGS : null;

    public override uint Execute(ActionContext game) => game.Need<IMarketOperationManager>().CollectStallCoins(entityId);
}

/// <summary>Learns a stall's service item (its level 1) or raises its level, for the coins of the next level.</summary>
public sealed record UpgradeServiceItem(uint entityId, string serviceTid) : PlayerAction<Done>
{
    public override string? Query(ActionContext game)
    {
        var repository = game.Need<IRepository>();
        if (repository.GetStallData(entityId) is not { } stall)
        {
            return ActionTexts.STALL_NOT_FOUND;
        }

        if (game.Need<IStallConfigure>().GetStallInfo(stall.templateId ?? string.Empty, 0, 1)?.GetServiceItemInfo(serviceTid) is null)
        {
            return ActionTexts.ITEM_NOT_FOUND;
        }

        if (repository.GetServiceItemUpgradeCost(entityId, serviceTid) is not { } cost)
        {
            return ActionTexts.ITEM_MAX_LEVEL;
        }

        return repository.GetSumCoin() < cost ? ActionTexts.COINS_SHORT : null;
    }

    public override Done Execute(ActionContext game)
    {
        game.Need<IRepository>().UpgradeServiceItem(entityId, serviceTid);
        return default;
    }
}

/// <summary>Raises an owned stall's star by one, spending the fragments of its current star.</summary>
public sealed record RaiseStar(uint entityId) : PlayerAction<Done>
{
    public override string? Query(ActionContext game) => game.Need<IRepository>().GetUpgradeStallStarRefusal(entityId);

    public override Done Execute(ActionContext game)
    {
        game.Need<IRepository>().UpgradeStallStar(entityId);
        return default;
    }
}

/// <summary>Claims a market level (counted from 1): its rewards, the fixed buildings it opens and the raised market level.</summary>
public sealed record ClaimMarketLevel(uint level) : PlayerAction<Done>
{
    public override string? Query(ActionContext game)
    {
        var claim = Claim(game);
        if (claim.GetLevelInfo(level) is null)
        {
            return ActionTexts.LEVEL_NOT_FOUND;
        }

        if (claim.IsClaimed(level))
        {
            return ActionTexts.LEVEL_CLAIMED;
        }

        if (level != claim.nextLevel)
        {
            return ActionTexts.LEVEL_NOT_NEXT;
        }

        return claim.IsTargetReached(level) ? null : ActionTexts.LEVEL_TARGET_NOT_MET;
    }

    public override Done Execute(ActionContext game)
    {
        Claim(game).Claim(level);
        return default;
    }

    /// <summary>The level rules over the running game's services.</summary>
    public static MarketLevelClaim Claim(ActionContext game) =>
        game.Find<MarketLevelClaim>() ?? new MarketLevelClaim(
            game.saves,
            game.Need<IRewardControl>(),
            game.Need<IMarketConfigure>(),
            game.Need<IMarketOperationManager>(),
            game.Need<IPlayer>());
}

/// <summary>Collects the rewards of the completed current mission; the chain moves on to the next mission.</summary>
public sealed record ClaimMissionReward : PlayerAction<Done>
{
    public override string? Query(ActionContext game) =>
        game.Need<IMissionControl>().GetCurrentMissionComplete() ? null : ActionTexts.MISSION_NOT_COMPLETE;

    public override Done Execute(ActionContext game)
    {
        game.Need<IMissionControl>().ReceiveMissionReward();
        return default;
    }
}

/// <summary>
/// Buys one or ten blind boxes of a shop offer with diamonds: the price is taken, the boxes are
/// drawn and their rewards granted; a draw that gives nothing is paid back. The rewards granted,
/// in draw order.
/// </summary>
public sealed record BuyBoxes(string goodsId, int count) : PlayerAction<List<RewardDetailInfo>>
{
    public const int TEN = 10;
    public const string REASON = "ShopBox";
    public const string REFUND_REASON = "ShopBoxRefund";

    public override string? Query(ActionContext game)
    {
        if (count != 1 && count != TEN)
        {
            return ActionTexts.BOX_COUNT_INVALID;
        }

        if (game.Need<IShopConfigure>().GetShopBoxInfos(goodsId) is not { } info)
        {
            return ActionTexts.GOODS_NOT_FOUND;
        }

        if (!CanDraw(game, info.openBoxID))
        {
            return ActionTexts.BOX_CANNOT_DRAW;
        }

        if (info.diamondPrice > ulong.MaxValue / (ulong)count)
        {
            return ActionTexts.PRICE_INVALID;
        }

        return game.Need<IRepository>().GetSumDiamond() < info.diamondPrice * (ulong)count ? ActionTexts.DIAMONDS_SHORT : null;
    }

    public override List<RewardDetailInfo> Execute(ActionContext game)
    {
        var info = game.Need<IShopConfigure>().GetShopBoxInfos(goodsId)!;
        var repository = game.Need<IRepository>();
        if (!repository.DeductDiamond(info.diamondPrice * (ulong)count, REASON))
        {
            return new();
        }

        var drawn = game.Need<IBoxManager>().OpenBox(info.openBoxID!, count);
        drawn.RemoveAll(r => r.rewardType == RewardType.None);
        var details = game.Need<IRewardControl>().ReceiveReward(drawn);
        var undrawn = count - drawn.Count;
        if (undrawn > 0)
        {
            GameLog.LogWarning("[BuyBoxes] draws gave nothing and are paid back. goodsID-(" + goodsId + "), count-(" + undrawn + ")");
            repository.AddDiamond(info.diamondPrice * (ulong)undrawn, REFUND_REASON);
        }

        return details;
    }

    /// <summary>A box can be drawn when the box table knows it and its weights add up to something.</summary>
    public static bool CanDraw(ActionContext game, string? boxID) =>
        !string.IsNullOrEmpty(boxID) && game.Need<IBoxConfigure>().GetBoxInfo(boxID) is { rateSum: > 0 };
}

/// <summary>Takes the shop's free coins (<paramref name="isCoin"/>) or free diamonds, once every cooldown.</summary>
public sealed record ClaimFreeCurrency(bool isCoin) : PlayerAction<Done>
{
    public override string? Query(ActionContext game) =>
        FreeCurrency.GetWait(game.saves, isCoin) > 0 ? ActionTexts.FREE_NOT_READY : null;

    public override Done Execute(ActionContext game)
    {
        var rewards = game.Need<IRewardControl>();
        var data = FreeCurrency.Data(game.saves)!;
        var now = DateUtil.GetTimetamp();
        if (isCoin)
        {
            rewards.ReceiveReward(new RewardInfo(RewardType.Coin, FreeCurrency.COINS, null));
            data.shopCurrencyFreeCoinTimestamp = now;
        }
        else
        {
            rewards.ReceiveReward(new RewardInfo(RewardType.Diamond, FreeCurrency.DIAMONDS, null));
            data.shopCurrencyFreeDiamondTimestamp = now;
        }

        game.saves.Dirty();
        return default;
    }
}

/// <summary>Takes the offline income of this sign-in into the purse; the coins taken.</summary>
public sealed record CollectOfflineIncome : PlayerAction<uint>
{
    public override string? Query(ActionContext game) => game.Need<IPlayer>().GetOfflineIncome() == 0 ? ActionTexts.NO_OFFLINE_INCOME : null;

    public override uint Execute(ActionContext game)
    {
        var player = game.Need<IPlayer>();
        var total = player.GetOfflineIncome();
        game.Need<IRewardControl>().ReceiveReward(new RewardInfo(RewardType.Coin, total, null));
        player.ClearOfflineIncome();
        return total;
    }
}
