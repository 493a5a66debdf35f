/*
 * Checks single records of three lists, adornments, shop boxes and fixed buildings, against fixed
 * limits. The passes are independent of each other, and one record can give several problems.
 * Floating-point values are written with the invariant culture, so a message reads the same on any
 * machine.
 */
using System.Globalization;

namespace Varkel.Game.Configure.Rules;

/// <summary>Prices and points are in range: adornments give no negative build points, shop boxes cost diamonds at a sane discount, fixed buildings charge and serve.</summary>
public sealed class PricesRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        foreach (var a in check.adornments.records)
        {
            if (a.value.buildPoint < 0)
            {
                check.Add(a, $"buildPoint {a.value.buildPoint} must not be below 0");
            }
        }

        foreach (var r in check.shopBoxes.records)
        {
            var s = r.value;
            if (s.diamondPrice == 0)
            {
                check.Add(r, "diamondPrice 0: the box would be free");
            }

            // The rise matters only for a box with a coin price. NaN is tested by name because it
            // fails both comparisons and would pass as in range.
            if (s.coinPrice > 0 && (float.IsNaN(s.coinPriceRise) || s.coinPriceRise < 1f || s.coinPriceRise > 10f))
            {
                check.Add(r, $"coinPriceRise {s.coinPriceRise.ToString(CultureInfo.InvariantCulture)} must be between 1 (flat) and 10");
            }

            // 0 and 0.2 pass; -0.1 and 1 are reported.
            if (s.discount < 0 || s.discount >= 1 && s.discount != 0)
            {
                check.Add(r, $"discount {s.discount.ToString(CultureInfo.InvariantCulture)} must be 0 (none) or between 0 and 1");
            }
        }

        foreach (var r in check.fixedBuildings.records)
        {
            var f = r.value;
            // 0 is allowed here, whereas serviceDuction below must be above 0.
            if (f.levelPriceCoefficient < 0 || float.IsNaN(f.levelPriceCoefficient))
            {
                check.Add(r, $"levelPriceCoefficient {f.levelPriceCoefficient.ToString(CultureInfo.InvariantCulture)} must not be below 0");
            }

            if (f.serviceDuction <= 0)
            {
                check.Add(r, $"serviceDuction {f.serviceDuction} must be above 0");
            }
        }
    }
}
