using Varkel.Engine.Logging;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;

namespace Varkel.Game.Progression;

/// <summary>
/// Buys blind boxes of the shop: charges the price (diamonds, or coins for a box sold for coins at
/// its price for the market level), draws, grants the rewards and writes the save once. Draws that
/// gave nothing are paid back.
/// </summary>
public interface IShopBoxPurchase
{
    /// <summary>The price of one box in the currency; 0 when the box is not sold for it.</summary>
    ulong Price(ShopBoxInfo info, bool withCoins);

    /// <summary>Whether <paramref name="count"/> boxes can be paid for now.</summary>
    bool CanBuy(string goodsID, int count, bool withCoins);

    /// <summary>The rewards granted, or null (nothing charged) when the offer is unknown, not sold for the currency or too dear.</summary>
    List<RewardDetailInfo>? Buy(string goodsID, int count, bool withCoins);
}

public sealed class ShopBoxPurchase : IShopBoxPurchase
{
    public const string REASON_BOX = "ShopBox";
    public const string REASON_REFUND = "ShopBoxRefund";
    public const string REASON_COIN_BOX = "ShopBoxCoins";
    public const string REASON_COIN_REFUND = "ShopBoxCoinsRefund";

    private readonly IShopConfigure shopConfigure;
    private readonly IRepository repository;
    private readonly IBoxManager boxMgr;
    private readonly IRewardControl rewardCtl;
    private readonly IPlayerSaveService saveService;
    private readonly IMarketOperationManager operationMgr;

    public ShopBoxPurchase(IShopConfigure shopConfigure, IRepository repository, IBoxManager boxMgr, IRewardControl rewardCtl, IPlayerSaveService saveService, IMarketOperationManager operationMgr)
    {
        this.shopConfigure = shopConfigure;
        this.repository = repository;
        this.boxMgr = boxMgr;
        this.rewardCtl = rewardCtl;
        this.saveService = saveService;
        this.operationMgr = operationMgr;
    }

    public ulong Price(ShopBoxInfo info, bool withCoins)
    {
        ArgumentNullException.ThrowIfNull(info);
        return withCoins ? info.CoinPriceAt(operationMgr.buildLevel) : info.diamondPrice;
    }

    public bool CanBuy(string goodsID, int count, bool withCoins) => Total(goodsID, count, withCoins, out _) is { } total
        && (withCoins ? repository.GetSumCoin() : repository.GetSumDiamond()) >= total;

    public List<RewardDetailInfo>? Buy(string goodsID, int count, bool withCoins)
    {
        if (Total(goodsID, count, withCoins, out var info) is not { } total || info is null)
        {
            return null;
        }

        using (saveService.HoldWrites())
        {
            var paid = withCoins ? repository.DeductCoin(total, REASON_COIN_BOX) : repository.DeductDiamond(total, REASON_BOX);
            if (!paid)
            {
                return null;
            }

            var drawn = boxMgr.OpenBox(info.openBoxID!, count);
            drawn.RemoveAll(r => r.rewardType == RewardType.None);
            var details = rewardCtl.ReceiveReward(drawn);
            var undrawn = count - drawn.Count;
            if (undrawn > 0)
            {
                GameLog.LogWarning("[ShopBoxPurchase] Buy: draws gave nothing and are paid back. goodsID-(" + goodsID + "), count-(" + undrawn + ")");
                var refund = total / (ulong)count * (ulong)undrawn;
                if (withCoins)
                {
                    repository.AddCoin(refund, REASON_COIN_REFUND);
                }
                else
                {
                    repository.AddDiamond(refund, REASON_REFUND);
                }
            }

            return details;
        }
    }

    /// <summary>The price of <paramref name="count"/> boxes, or null when they cannot be sold so.</summary>
    private ulong? Total(string goodsID, int count, bool withCoins, out ShopBoxInfo? info)
    {
        info = shopConfigure.GetShopBoxInfos(goodsID);
        if (info is null || count <= 0 || string.IsNullOrEmpty(info.openBoxID))
        {
            return null;
        }

        var price = Price(info, withCoins);
        if (price == 0 || price > ulong.MaxValue / (ulong)count)
        {
            return null;
        }

        return price * (ulong)count;
    }
}
