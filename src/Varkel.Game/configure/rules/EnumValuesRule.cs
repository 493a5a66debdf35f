/*
 * Passes the enum fields of the loaded records to ContentCheck.Defined, which reports a number
 * that no member of the enum has. A table that did not load gives an empty list, so its loop does
 * nothing. Buffs keep their enums in nested arrays and go through the Buff helper, while a stall's
 * classType is held to two named members instead.
 */
namespace Varkel.Game.Configure.Rules;

/// <summary>Every kind, rarity, class and type a record names is one the game knows.</summary>
public sealed class EnumValuesRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        foreach (var l in check.looks.records)
        {
            check.Defined(l.file, l.name, "kind", l.value.kind);
            check.Defined(l.file, l.name, "shape", l.value.shape);
        }

        foreach (var r in check.rarities.records)
        {
            check.Defined(r.file, r.name, "rarity", r.value.rarity);
        }

        foreach (var r in check.playerCards.records)
        {
            check.Defined(r.file, r.name, "rarity", r.value.rarity);
        }

        foreach (var r in check.stallClasses.records)
        {
            check.Defined(r.file, r.name, "stallClass", r.value.stallClass);
        }

        foreach (var m in check.people.records)
        {
            check.Defined(m.file, m.name, "sex", m.value.sex);
        }

        foreach (var x in check.customers.records)
        {
            // A customer without an enableCondition is tested as AutoEnable, so the missing
            // condition gives no problem here.
            check.Defined(x.file, x.name, "enableCondition.enableType", x.value.enableCondition?.enableType ?? CustomerEnableType.AutoEnable);
        }

        foreach (var b in check.buffs.records)
        {
            Buff(check, b);
        }

        foreach (var s in check.stalls.records)
        {
            // Being a defined member is not enough here: MarketLevelsRule.MaxPoints, too, counts
            // food or entertainment points for these two classes alone.
            if (s.value.classType is not (StallClassType.Food or StallClassType.Entertainment))
            {
                check.Add(s, $"classType {s.value.classType} must be Food or Entertainment, else the stall counts no points");
            }

            check.Defined(s.file, s.name, "rarity", s.value.rarity);
        }

        foreach (var a in check.adornments.records)
        {
            check.Defined(a.file, a.name, "rarity", a.value.rarity);
        }
    }

    private static void Buff(ContentCheck check, ContentRecord<BuffInfo> b)
    {
        var conditions = b.value.enableConditionArr ?? [];
        for (var j = 0; j < conditions.Length; j++)
        {
            if (conditions[j] is { } e)
            {
                check.Defined(b.file, b.name, $"enableConditionArr[{j}].enableType", e.enableType);
            }
        }

        var abilities = b.value.abilityArr ?? [];
        for (var j = 0; j < abilities.Length; j++)
        {
            // Null abilities are skipped because BuffRecordsRule reports them. The index j still
            // counts them, so a message shows the position in the table's own array.
            if (abilities[j] is not { } a)
            {
                continue;
            }

            check.Defined(b.file, b.name, $"abilityArr[{j}].abilityType", a.abilityType);
            for (var k = 0; k < (a.filterArr?.Length ?? 0); k++)
            {
                if (a.filterArr![k] is { } f)
                {
                    check.Defined(b.file, b.name, $"abilityArr[{j}].filterArr[{k}].filterType", f.filterType);
                }
            }
        }
    }
}
