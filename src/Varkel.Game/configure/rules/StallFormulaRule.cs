using Varkel.Game.Launch;

namespace Varkel.Game.Configure.Rules;

/// <summary>
/// The stalls' formula curve: a star for every service item level, price and point rows for every rarity
/// the stalls use, prices that stay inside their range at every level, and rarer items that pay more.
/// </summary>
public sealed class StallFormulaRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        if (check.catalog.stallConfigure is not { formulaInfo: { } f } t)
        {
            return;
        }

        var file = check.stalls.file;
        var stars = f.serviceItemUnlockLevelNeedStarArr ?? [];
        if (stars.Length < VKC.STALL_SERVICE_TEM_MAX_LEVEL + 1)
        {
            check.Add(file, "formulaInfo", $"serviceItemUnlockLevelNeedStarArr has {stars.Length} entries, levels 1 to {VKC.STALL_SERVICE_TEM_MAX_LEVEL} need at least {VKC.STALL_SERVICE_TEM_MAX_LEVEL + 1}");
        }

        for (var i = 1; i < stars.Length; i++)
        {
            if (stars[i] > VKC.STALL_MAX_STAR_LEVEL)
            {
                check.Add(file, "formulaInfo", $"serviceItemUnlockLevelNeedStarArr[{i}] {stars[i]} is above the highest star {VKC.STALL_MAX_STAR_LEVEL}");
            }
        }

        var usedRarities = t.stallInfoList.Where(s => s is not null && s.rarity != Rarity.Normal).Select(s => s.rarity).Distinct();
        foreach (var rarity in usedRarities)
        {
            if (f.serviceItemPriceFormula?.All(r => r.rarity != rarity) ?? true)
            {
                check.Add(file, "formulaInfo", $"serviceItemPriceFormula has no row for rarity {rarity}: those stalls would earn nothing");
            }

            if (f.serviceItemPointFormula?.All(r => r.rarity != rarity) ?? true)
            {
                check.Add(file, "formulaInfo", $"serviceItemPointFormula has no row for rarity {rarity}: their service items would give no points");
            }
        }

        foreach (var s in check.stalls.records)
        {
            var items = s.value.serviceItemArr ?? [];
            for (var j = 0; j < items.Length; j++)
            {
                if (items[j] is { } it)
                {
                    StaysInRange(check, s, StallRecordsRule.ItemField(j, it), it);
                }
            }

            RarerItemsPayMore(check, s, items);
        }
    }

    private static void StaysInRange(ContentCheck check, in ContentRecord<StallInfo> s, string field, ServiceItemInfo it)
    {
        for (uint level = 1; level <= VKC.STALL_SERVICE_TEM_MAX_LEVEL; level++)
        {
            var row = it.GetServiceItemUpgradeInfo(level);
            if (row.price > int.MaxValue || row.foodPoints > int.MaxValue || row.entertainmentPoints > int.MaxValue)
            {
                check.Add(s, $"{field}: level {level} ({row}) wraps below 0; check the formula rows and rarity values");
                return;
            }
        }
    }

    /// <summary>
    /// A customer is served one learned item at random, so an item that costs more to learn (a higher
    /// <c>rarityValue</c>) but pays less a service than a cheaper one of the same stall lowers the stall's
    /// takings once learned. The price is (200 ÷ serveDurationTick) × ..., so a longer item drops a whole
    /// multiplier step quickly.
    /// </summary>
    private static void RarerItemsPayMore(ContentCheck check, in ContentRecord<StallInfo> s, ServiceItemInfo?[] items)
    {
        for (var a = 0; a < items.Length; a++)
        {
            for (var b = 0; b < items.Length; b++)
            {
                if (items[a] is not { } rare || items[b] is not { } cheap || rare.rarityValue <= cheap.rarityValue)
                {
                    continue;
                }

                foreach (var level in new uint[] { 1, VKC.STALL_SERVICE_TEM_MAX_LEVEL })
                {
                    var rarePrice = rare.GetServiceItemUpgradeInfo(level).price;
                    var cheapPrice = cheap.GetServiceItemUpgradeInfo(level).price;
                    if (rarePrice < cheapPrice)
                    {
                        check.Add(s, $"serviceItemArr[{a}] \"{rare.templateId}\" (rarityValue {rare.rarityValue}, serveDurationTick {rare.serveDurationTick}) pays {rarePrice} a service at level {level}, less than serviceItemArr[{b}] \"{cheap.templateId}\" (rarityValue {cheap.rarityValue}, serveDurationTick {cheap.serveDurationTick}) with {cheapPrice}: learning it would lower the stall's takings");
                        break;
                    }
                }
            }
        }
    }
}
