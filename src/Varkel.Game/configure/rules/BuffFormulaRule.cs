/*
 * Checks that the price formulas of buffs can serve the levels stalls grant, and that percentages
 * quoted in star texts agree with them. The check first folds the star rows of the loaded stalls
 * into a highest level per buff id, then takes each buff's abilities down to their single ratios
 * with that level. A second pass walks the stalls and compares texts with calculated values.
 * Findings go to the passed-in check, and the rule keeps no state between runs.
 */
using System.Globalization;

namespace Varkel.Game.Configure.Rules;

/// <summary>
/// The buffs' formula curve: every price ratio has a formula that reaches the highest level a star row
/// gives the buff, and a percentage a star row's text shows is the value the formula gives at its level.
/// </summary>
public sealed class BuffFormulaRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        var highest = HighestBuffLevels(check.catalog);
        foreach (var b in check.buffs.records)
        {
            // A buff that no star row grants gets 0 here, so its value array only has to be
            // non-empty, whatever its length.
            var top = highest.GetValueOrDefault(b.value.templateId ?? string.Empty);
            var abilities = b.value.abilityArr ?? [];
            for (var j = 0; j < abilities.Length; j++)
            {
                if (abilities[j] is { } a)
                {
                    Ability(check, b, $"abilityArr[{j}]", a, top);
                }
            }
        }

        foreach (var s in check.stalls.records)
        {
            var rows = s.value.starDynamicInfoArr ?? [];
            for (var j = 0; j < rows.Length; j++)
            {
                // A null row or null buff list counts as 0, so the body can index both without
                // testing again.
                for (var k = 0; k < (rows[j]?.buffs?.Length ?? 0); k++)
                {
                    var buff = rows[j].buffs[k];
                    if (check.KnownBuff(buff) && buff.level > 0)
                    {
                        DescMatchesValue(check, s, $"starDynamicInfoArr[{j}].buffs[{k}]", buff);
                    }
                }
            }
        }
    }

    private static void Ability(ContentCheck check, in ContentRecord<BuffInfo> b, string field, BuffAbility a, uint top)
    {
        // The ability's own ratio may be absent only when it has item parameters and is not of
        // type AddStallPrice.
        if (a.abilityType == BuffAbilityType.AddStallPrice || (a.serviceItenParams?.Length ?? 0) == 0)
        {
            Formula(check, b, $"{field}.addtionPriceRatio", a.addtionPriceRatio, top);
        }

        for (var k = 0; k < (a.serviceItenParams?.Length ?? 0); k++)
        {
            if (a.serviceItenParams![k] is { } p)
            {
                Formula(check, b, $"{field}.serviceItenParams[{k}].addtionPriceRatio", p.addtionPriceRatio, top);
            }
        }
    }

    private static void Formula(ContentCheck check, in ContentRecord<BuffInfo> b, string field, BuffValueFormula? f, uint highestLevel)
    {
        if (f is null)
        {
            check.Add(b, $"{field} is missing");
            return;
        }

        check.Defined(b.file, b.name, $"{field}.formula", f.formula);
        // Catches null as well as empty, so the next branch can read the length. With 3 values and
        // a highest level of 5 that branch reports; 5 values pass.
        if (f.formula == BuffValueFormula.FormulaType.Assign && f.valueArr is not { Length: > 0 })
        {
            check.Add(b, $"{field}.valueArr is empty, the Assign formula reads one value per level");
        }
        else if (f.formula == BuffValueFormula.FormulaType.Assign && highestLevel > f.valueArr.Length)
        {
            check.Add(b, $"{field}.valueArr has {f.valueArr.Length} values, level {highestLevel} is used");
        }
    }

    private static Dictionary<string, uint> HighestBuffLevels(ConfigureCatalog c)
    {
        var top = new Dictionary<string, uint>(StringComparer.Ordinal);
        foreach (var s in c.stallConfigure?.stallInfoList ?? [])
        {
            foreach (var row in s?.starDynamicInfoArr ?? [])
            {
                foreach (var b in row?.buffs ?? [])
                {
                    if (b?.buffId is { } id)
                    {
                        // Levels 2 and 4 of one buff in different rows leave 4, in whichever order
                        // they come.
                        top[id] = Math.Max(top.GetValueOrDefault(id), b.level);
                    }
                }
            }
        }

        return top;
    }

    /// <summary>
    /// The growth screen shows a star buff's <c>desc</c> as it stands, so a percentage written there must be
    /// the value the buff's formula gives at the row's level. Only buffs of one ability with one ratio are compared.
    /// </summary>
    private static void DescMatchesValue(ContentCheck check, in ContentRecord<StallInfo> s, string field, BuffAndLevel b)
    {
        // A null serviceItenParams does not match this pattern either; the array must exist and be
        // empty.
        if (b.desc is null || check.catalog.buffConfigure?.GetBuffInfo(b.buffId) is not { abilityArr: [{ serviceItenParams.Length: 0, addtionPriceRatio: { } f }] })
        {
            return;
        }

        var written = System.Text.RegularExpressions.Regex.Matches(b.desc, @"(\d+(?:\.\d+)?)\s*%");
        // A text such as "5% to 10%" has two matches and is skipped, as is an Assign level beyond
        // the array, which has no value to compare.
        if (written.Count != 1 || (f.formula == BuffValueFormula.FormulaType.Assign && (f.valueArr.Length == 0 || b.level > f.valueArr.Length)))
        {
            return;
        }

        var percent = double.Parse(written[0].Groups[1].Value, CultureInfo.InvariantCulture);
        // A ratio of 0.125 becomes 12.5. One third becomes 33.33, so a text saying 33.3% is
        // reported.
        var value = Math.Round(f.Calculate(b.level) * 100.0, 2);
        if (Math.Abs(percent - value) > 0.01)
        {
            check.Add(s, $"{field}.desc \"{b.desc}\" says {percent.ToString(CultureInfo.InvariantCulture)}%, buff \"{b.buffId}\" gives {value.ToString(CultureInfo.InvariantCulture)}% at level {b.level}");
        }
    }
}
