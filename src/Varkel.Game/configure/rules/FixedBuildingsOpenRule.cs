/*
 * Reports a fixed building that neither has autoEnable set nor has its tempalteId listed in some
 * level's unlockFixedBuildArr.
 */
namespace Varkel.Game.Configure.Rules;

/// <summary>Every fixed building opens: by itself, or unlocked by a market level.</summary>
public sealed class FixedBuildingsOpenRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        var levels = check.catalog.marketConfigure?.mainMarket?.levelInfoArr ?? [];
        foreach (var r in check.fixedBuildings.records)
        {
            var f = r.value;
            // Comparing with true turns a null condition, level or unlock array into false, so
            // missing data counts as not unlocked.
            var unlocked = f.enableCondition?.autoEnable == true || levels.Any(l => l?.unlockFixedBuildArr?.Contains(f.tempalteId) == true);
            if (!unlocked)
            {
                check.Add(r, "is neither autoEnable nor unlocked by any level: it would never open");
            }
        }
    }
}
