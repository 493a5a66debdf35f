/*
 * Looks up ids across tables: Check walks the records that hold references, and StarBuffs and
 * BuffTargets handle the nested ones. Lookups into the people, stall and box tables count only
 * when that table was loaded, so one absent table does not turn every reference to it into a
 * problem. Null arrays count as empty, and null conditions, abilities, filters and parameters are
 * passed over.
 */
namespace Varkel.Game.Configure.Rules;

/// <summary>
/// Every id that one table names in another exists there: the people who keep stalls and buildings or
/// walk as customers, the stalls and service items buffs act on, the buffs of the star rows, the boxes
/// the shop sells and the fixed buildings a level unlocks.
/// </summary>
public sealed class TableReferencesRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        var c = check.catalog;
        var peopleFile = check.people.file;
        void Person<T>(in ContentRecord<T> r, string field, string? id)
        {
            // A null id is reported like an unknown one, so the field is required wherever Person
            // is called.
            if (c.manConfigure is not null && (id is null || !check.peopleIds.Contains(id)))
            {
                check.Add(r, $"{field} \"{id}\" is not a person of {peopleFile}");
            }
        }

        foreach (var s in check.stalls.records)
        {
            Person(s, "masterRoleTemplateId", s.value.masterRoleTemplateId);
            StarBuffs(check, s);
        }

        foreach (var x in check.customers.records)
        {
            for (var j = 0; j < (x.value.roleViewArr?.Length ?? 0); j++)
            {
                Person(x, $"roleViewArr[{j}]", x.value.roleViewArr![j]);
            }
        }

        foreach (var f in check.fixedBuildings.records)
        {
            Person(f, "masterRoleTemplateId", f.value.masterRoleTemplateId);
        }

        foreach (var b in check.buffs.records)
        {
            BuffTargets(check, b);
        }

        foreach (var s in check.shopBoxes.records)
        {
            if (c.boxConfigure is not null && !check.boxIds.Contains(s.value.openBoxID ?? string.Empty))
            {
                check.Add(s, $"openBoxID \"{s.value.openBoxID}\" is not a box of {check.boxes.file}");
            }
        }

        foreach (var l in check.levels.records)
        {
            var unlocks = l.value.unlockFixedBuildArr ?? [];
            for (var j = 0; j < unlocks.Length; j++)
            {
                // A null entry is looked up as an empty id. Unlike the people and box lookups
                // above, this one does not first test that a table was loaded.
                if (!check.fixedIds.Contains(unlocks[j] ?? string.Empty))
                {
                    check.Add(l, $"unlockFixedBuildArr[{j}] \"{unlocks[j]}\" is not a fixed building of mainMarket.fixedShopArr");
                }
            }
        }
    }

    private static void StarBuffs(ContentCheck check, ContentRecord<StallInfo> s)
    {
        var rows = s.value.starDynamicInfoArr ?? [];
        for (var j = 0; j < rows.Length; j++)
        {
            // A null row or null buffs gives length 0, so the body reads rows[j].buffs only where
            // both exist.
            for (var k = 0; k < (rows[j]?.buffs?.Length ?? 0); k++)
            {
                var b = rows[j].buffs[k];
                // StallRecordsRule tests a level only for buffs that pass KnownBuff, so an unknown
                // buff gets this problem and not a second one for its level.
                if (!check.KnownBuff(b))
                {
                    check.Add(s, $"starDynamicInfoArr[{j}].buffs[{k}].buffId \"{b?.buffId}\" is not a buff of {check.buffs.file}");
                }
            }
        }
    }

    /// <summary>
    /// The record is passed by value, not by in, because the local function Stalls captures it and
    /// C# does not let an in parameter be captured.
    /// </summary>
    private static void BuffTargets(ContentCheck check, ContentRecord<BuffInfo> b)
    {
        var stallFile = check.stalls.file;
        // The caller passes the path of the array and the index is added here, giving for example
        // enableConditionArr[1].stallTemplateIdArr[0].
        void Stalls(string field, string[]? ids)
        {
            for (var k = 0; k < (ids?.Length ?? 0); k++)
            {
                if (check.catalog.stallConfigure is not null && !check.stallIds.Contains(ids![k] ?? string.Empty))
                {
                    check.Add(b, $"{field}[{k}] \"{ids![k]}\" is not a stall of {stallFile}");
                }
            }
        }

        var conditions = b.value.enableConditionArr ?? [];
        for (var j = 0; j < conditions.Length; j++)
        {
            if (conditions[j] is { } e)
            {
                Stalls($"enableConditionArr[{j}].stallTemplateIdArr", e.stallTemplateIdArr);
            }
        }

        var abilities = b.value.abilityArr ?? [];
        for (var j = 0; j < abilities.Length; j++)
        {
            if (abilities[j] is not { } a)
            {
                continue;
            }

            for (var k = 0; k < (a.filterArr?.Length ?? 0); k++)
            {
                if (a.filterArr![k] is { } f)
                {
                    Stalls($"abilityArr[{j}].filterArr[{k}].stallTemplateIdArr", f.stallTemplateIdArr);
                }
            }

            for (var k = 0; k < (a.serviceItenParams?.Length ?? 0); k++)
            {
                var id = a.serviceItenParams![k]?.serviceTempalteid;
                // With no stall table the Any call gives null, and ?? true then counts the item as
                // found, so nothing is reported. Otherwise the stalls are searched together, and
                // one that has the item is enough.
                if (a.serviceItenParams[k] is not null
                    && !(check.catalog.stallConfigure?.stallInfoList.Any(s => s?.GetServiceItemInfo(id ?? string.Empty) is not null) ?? true))
                {
                    check.Add(b, $"abilityArr[{j}].serviceItenParams[{k}].serviceTempalteid \"{id}\" is not a service item of any stall");
                }
            }
        }
    }
}
