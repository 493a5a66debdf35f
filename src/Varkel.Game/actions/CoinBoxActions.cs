using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.Progression;

namespace Varkel.Game.Actions;

/// <summary>
/// Buys blind boxes of an offer sold for coins, at its coin price for the market level reached: the
/// coins are taken, the boxes drawn and their rewards granted; a draw that gives nothing is paid
/// back. The rewards granted, in draw order.
/// </summary>
public sealed record BuyBoxesWithCoins(string goodsId, int count = 1) : PlayerAction<List<RewardDetailInfo>>
{
    public const string REASON = "ShopBoxCoins";
    public const string REFUND_REASON = "ShopBoxCoinsRefund";

    /// <summary>The coin price of one box of the offer now; 0 when it is not sold for coins.</summary>
    public static ulong Price(ActionContext game, ShopBoxInfo info)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(info);
        return info.CoinPriceAt(game.Need<IMarketOperationManager>().buildLevel);
    }

    public override string? Query(ActionContext game)
    {
        if (count != 1 && count != BuyBoxes.TEN)
        {
            return ActionTexts.BOX_COUNT_INVALID;
        }

        if (game.Need<IShopConfigure>().GetShopBoxInfos(goodsId) is not { } info || Price(game, info) is var price && price == 0)
        {
            return ActionTexts.GOODS_NOT_FOUND;
        }

        if (!BuyBoxes.CanDraw(game, info.openBoxID))
        {
            return ActionTexts.BOX_CANNOT_DRAW;
        }

        if (price > ulong.MaxValue / (ulong)count)
        {
            return ActionTexts.GOODS_NOT_FOUND;
        }

        return game.Need<IRepository>().GetSumCoin() < price * (ulong)count ? ActionTexts.COINS_SHORT : null;
    }

    public override List<RewardDetailInfo> Execute(ActionContext game)
    {
        var info = game.Need<IShopConfigure>().GetShopBoxInfos(goodsId)!;
        var price = Price(game, info);
        var repository = game.Need<IRepository>();
        if (!repository.DeductCoin(price * (ulong)count, REASON))
        {
            return new();
        }

        var drawn = game.Need<IBoxManager>().OpenBox(info.openBoxID!, count);
        drawn.RemoveAll(r => r.rewardType == RewardType.None);
        var details = game.Need<IRewardControl>().ReceiveReward(drawn);
        var undrawn = count - drawn.Count;
        if (undrawn > 0)
        {
            Varkel.Engine.Logging.GameLog.LogWarning("[BuyBoxesWithCoins] draws gave nothing and are paid back. goodsID-(" + goodsId + "), count-(" + undrawn + ")");
            repository.AddCoin(price * (ulong)undrawn, REFUND_REASON);
        }

        return details;
    }
}
