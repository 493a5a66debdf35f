namespace Varkel.Game.Configure.Rules;

/// <summary>
/// No list holds a null record, and in a list of records with ids every record has one of its own
/// (the load stops at the first id used twice; this names them all).
/// </summary>
public sealed class RecordListsRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        Records(check, check.looks);
        Records(check, check.rarities);
        Records(check, check.playerCards);
        Records(check, check.stallClasses);
        Records(check, check.people);
        Records(check, check.customers);
        Records(check, check.buffs);
        Records(check, check.stalls);
        Records(check, check.adornments);
        Records(check, check.boxes);
        Records(check, check.shopBoxes);
        Records(check, check.fixedBuildings);
        Records(check, check.levels);
        Records(check, check.missions);
    }

    private static void Records<T>(ContentCheck check, ContentList<T> list)
        where T : class
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < list.items.Count; i++)
        {
            if (list.items[i] is not { } r)
            {
                check.Add(list.file, list.Name(i, null), "the record is null");
                continue;
            }

            if (list.idName is null)
            {
                continue;
            }

            var id = list.idOf(r);
            if (string.IsNullOrEmpty(id))
            {
                check.Add(list.file, list.Name(i, null), $"{list.idName} is missing");
            }
            else if (!seen.TryAdd(id, i))
            {
                check.Add(list.file, list.Name(i, r), $"{list.idName} \"{id}\" is already used by {list.list}[{seen[id]}]");
            }
        }
    }
}
