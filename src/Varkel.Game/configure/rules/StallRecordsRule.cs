/*
 * Checks each stall record on its own in two passes, first its service items and then its star
 * rows. Neither pass stops at its first finding, so one load can report everything wrong with a
 * stall. Problems are added to the shared ContentCheck under the stall's record, with array
 * positions counted from 0 and stars from 1.
 */
using Varkel.Game.Launch;

namespace Varkel.Game.Configure.Rules;

/// <summary>
/// Every stall has something to serve from the start, service items of their own ids that take some
/// time and rarity, and a row for every star that costs pieces to rise from and gives buff levels from 1.
/// </summary>
public sealed class StallRecordsRule : IContentRule
{
    /// <summary>A service item as problems name it: <c>serviceItemArr[2] "id"</c>.</summary>
    public static string ItemField(int index, ServiceItemInfo item) =>
        string.IsNullOrEmpty(item.templateId) ? $"serviceItemArr[{index}]" : $"serviceItemArr[{index}] \"{item.templateId}\"";

    public void Check(ContentCheck check)
    {
        foreach (var s in check.stalls.records)
        {
            ServiceItems(check, s);
            StarRows(check, s);
        }
    }

    private static void ServiceItems(ContentCheck check, in ContentRecord<StallInfo> s)
    {
        var items = s.value.serviceItemArr ?? [];
        // A missing array counts as empty. The two problems exclude each other, so an empty stall
        // is not also told that it lacks an isAutoAble item; null items do not count as one.
        if (items.Length == 0)
        {
            check.Add(s, "serviceItemArr is empty: the stall has nothing to serve");
        }
        else if (!items.Any(it => it?.isAutoAble == true))
        {
            check.Add(s, "serviceItemArr has no item with isAutoAble: a new stall would have nothing to serve");
        }

        // Maps each templateId to the index that used it first. TryAdd keeps that index, so with
        // the same id at 1, 3 and 4, both later items point to 1. Ids differing only in case are
        // distinct.
        var itemIds = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var j = 0; j < items.Length; j++)
        {
            var it = items[j];
            if (it is null)
            {
                check.Add(s, $"serviceItemArr[{j}] is null");
                continue;
            }

            // The tests below are independent, so one item can add several lines, each opening
            // with this label.
            var field = ItemField(j, it);
            if (string.IsNullOrEmpty(it.templateId))
            {
                check.Add(s, $"{field}: templateId is missing");
            }
            else if (!itemIds.TryAdd(it.templateId, j))
            {
                check.Add(s, $"{field}: templateId is already used by serviceItemArr[{itemIds[it.templateId]}]");
            }

            if (string.IsNullOrEmpty(it.name))
            {
                check.Add(s, $"{field}: name is missing");
            }

            if (it.serveDurationTick <= 0)
            {
                check.Add(s, $"{field}: serveDurationTick {it.serveDurationTick} must be above 0");
            }

            if (it.rarityValue < 1)
            {
                check.Add(s, $"{field}: rarityValue {it.rarityValue} must be 1 or more");
            }
        }
    }

    private static void StarRows(ContentCheck check, in ContentRecord<StallInfo> s)
    {
        var starRows = s.value.starDynamicInfoArr ?? [];
        // The rows that are there are still checked below when their number is wrong.
        if (starRows.Length != VKC.STALL_MAX_STAR_LEVEL)
        {
            check.Add(s, $"starDynamicInfoArr has {starRows.Length} rows, stars 1 to {VKC.STALL_MAX_STAR_LEVEL} need {VKC.STALL_MAX_STAR_LEVEL}");
        }

        for (var j = 0; j < starRows.Length; j++)
        {
            var row = starRows[j];
            if (row is null)
            {
                check.Add(s, $"starDynamicInfoArr[{j}] is null");
                continue;
            }

            // Row j holds star j + 1 and its upgradePieces is the cost of the next star, so row 0
            // pays for rising from star 1 to 2. The last row has no next star and may hold 0.
            if (j < starRows.Length - 1 && row.upgradePieces == 0)
            {
                check.Add(s, $"starDynamicInfoArr[{j}] (star {j + 1}): upgradePieces 0, rising to star {j + 2} would cost nothing");
            }

            // A row without buffs is allowed and runs this loop zero times.
            for (var k = 0; k < (row.buffs?.Length ?? 0); k++)
            {
                // A buff that is not one of the buff table is reported by the references between tables.
                if (check.KnownBuff(row.buffs![k]) && row.buffs[k].level == 0)
                {
                    check.Add(s, $"starDynamicInfoArr[{j}].buffs[{k}].level 0: buff levels count from 1");
                }
            }
        }
    }
}
