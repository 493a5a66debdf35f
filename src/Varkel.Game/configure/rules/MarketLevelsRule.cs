/*
 * Works out the most points the loaded stalls and adornments can give, then holds each market
 * level against those totals and against the level before it. MaxPoints runs once, before the
 * loop, and its three sums serve all levels. The sign and order checks need only the level list;
 * the reachability checks also need the stall table.
 */
using Varkel.Game.Launch;

namespace Varkel.Game.Configure.Rules;

/// <summary>Every market level asks for points that do not fall from the level before and that the stalls and adornments can give.</summary>
public sealed class MarketLevelsRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        var levels = check.levels.items;
        var (maxFood, maxEntertainment, maxBuild) = MaxPoints(check.catalog);
        foreach (var r in check.levels.records)
        {
            var l = r.value;
            if (l.buildPoints < 0 || l.foodPoints < 0 || l.entertainmentPoints < 0 || l.additionOfflineDuration < 0)
            {
                check.Add(r, $"buildPoints {l.buildPoints}, foodPoints {l.foodPoints}, entertainmentPoints {l.entertainmentPoints} and additionOfflineDuration {l.additionOfflineDuration} must not be below 0");
            }

            // Only buildPoints must not fall; equal values pass. The first level has nothing
            // before it, and after a null entry the comparison is left out.
            if (r.index > 0 && levels[r.index - 1] is { } prev && l.buildPoints < prev.buildPoints)
            {
                check.Add(r, $"buildPoints {l.buildPoints} is below the level before ({prev.buildPoints})");
            }

            // Without stalls the food and entertainment maxima are 0, and levels would be reported
            // as out of reach for want of a table.
            if (check.catalog.stallConfigure is null)
            {
                continue;
            }

            if (l.buildPoints > maxBuild)
            {
                check.Add(r, $"buildPoints {l.buildPoints} cannot be reached: every stall at the top star and one of each adornment give {maxBuild}");
            }

            // Reported only when both are out of reach. With maxima of 500 food and 300
            // entertainment, a level asking 600 and 200 passes, while 600 and 400 is reported.
            if (l.foodPoints > maxFood && l.entertainmentPoints > maxEntertainment)
            {
                check.Add(r, $"cannot be reached: foodPoints {l.foodPoints} is above the most the food stalls give ({maxFood}) and entertainmentPoints {l.entertainmentPoints} above the most the entertainment stalls give ({maxEntertainment})");
            }
        }
    }

    /// <summary>The points of every stall at its top star with every service item at the top level.</summary>
    private static (long food, long entertainment, long build) MaxPoints(ConfigureCatalog c)
    {
        long food = 0, entertainment = 0, build = 0;
        foreach (var s in c.stallConfigure?.stallInfoList ?? [])
        {
            if (s is null)
            {
                continue;
            }

            var rows = s.starDynamicInfoArr ?? [];
            // Build points add up over all star rows, while the food and entertainment points
            // below come from the top row alone. Rows of 10, 20 and 30 give 60 build points.
            build += rows.Where(r => r is not null).Sum(r => (long)r.buildPoint);
            // A stall without a row for the top star is measured by its last row.
            var top = s.GetStarUpgradeInfo(VKC.STALL_MAX_STAR_LEVEL) ?? rows.LastOrDefault();
            long points = s.classType == StallClassType.Food ? top?.foodPoints ?? 0 : s.classType == StallClassType.Entertainment ? top?.entertainmentPoints ?? 0 : 0;
            foreach (var it in s.serviceItemArr ?? [])
            {
                var row = it?.GetServiceItemUpgradeInfo(VKC.STALL_SERVICE_TEM_MAX_LEVEL) ?? default;
                points += s.classType == StallClassType.Food ? row.foodPoints : s.classType == StallClassType.Entertainment ? row.entertainmentPoints : 0;
            }

            if (s.classType == StallClassType.Food)
            {
                food += points;
            }
            else if (s.classType == StallClassType.Entertainment)
            {
                entertainment += points;
            }
        }

        // Negative points count as 0, so a faulty adornment, which PricesRule reports, does not
        // lower the maximum.
        build += (c.adornmentConfigure?.adornmentList ?? []).Where(a => a is not null).Sum(a => (long)Math.Max(0, a.buildPoint));
        return (food, entertainment, build);
    }
}
