/*
 * Checks that the look keys stored in other tables resolve through GetLook and that the look found
 * has the ViewLookKind the field needs. Check pairs each list with its fields, given as a label, a
 * key reader and a kind. LookCheck.All walks the records and hands each key to One, which reports
 * at most one problem per field. Service items sit in an array inside each stall, so Check loops
 * over them and calls One directly.
 */
namespace Varkel.Game.Configure.Rules;

/// <summary>Every look a record names is a look of the looks table, and of the kind the record draws.</summary>
public sealed class LookReferencesRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        // Without a looks table there is nothing to resolve keys against, so the rule ends before
        // any field is tested, missing keys included.
        if (check.catalog.viewLookConfigure is not { } looks)
        {
            return;
        }

        var look = new LookCheck(check, looks);
        look.All(check.rarities, ("icon", r => r.icon, ViewLookKind.Image), ("border", r => r.border, ViewLookKind.Image));
        look.All(check.playerCards, ("icon", r => r.icon, ViewLookKind.Image), ("carBottom", r => r.carBottom, ViewLookKind.Image));
        look.All(check.stallClasses, ("icon", r => r.icon, ViewLookKind.Image), ("growthCard", r => r.growthCard, ViewLookKind.Image));
        look.All(check.people, ("headIcon", m => m.headIcon, ViewLookKind.Image), ("manTemplate", m => m.manTemplate, ViewLookKind.Person));
        look.All(check.stalls, ("icon", s => s.icon, ViewLookKind.Image), ("stallTemplate", s => s.stallTemplate, ViewLookKind.Stall));
        foreach (var s in check.stalls.records)
        {
            var items = s.value.serviceItemArr ?? [];
            for (var j = 0; j < items.Length; j++)
            {
                if (items[j] is { } it)
                {
                    // The record passed is the stall and the label is built from the item, so a
                    // problem points to both.
                    look.One(s, $"{StallRecordsRule.ItemField(j, it)}.icon", it.icon, ViewLookKind.Image);
                }
            }
        }

        look.All(check.adornments, ("icon", a => a.icon, ViewLookKind.Image), ("viewTemplate", a => a.viewTemplate, ViewLookKind.Adornment));
        look.All(check.fixedBuildings, ("viewTemplate", f => f.viewTemplate, ViewLookKind.Building));
    }

    private sealed class LookCheck(ContentCheck check, IViewLookConfigure looks)
    {
        /// <summary>Checks the named look fields of every record of a list, record by record.</summary>
        public void All<T>(ContentList<T> list, params (string field, Func<T, string?> key, ViewLookKind kind)[] fields)
            where T : class
        {
            foreach (var r in list.records)
            {
                foreach (var (field, key, kind) in fields)
                {
                    One(r, field, key(r.value), kind);
                }
            }
        }

        public void One<T>(in ContentRecord<T> r, string field, string? key, ViewLookKind kind)
        {
            // Null and empty keys both count as missing, and GetLook is not asked about them.
            if (string.IsNullOrEmpty(key))
            {
                check.Add(r, $"{field} is missing");
                return;
            }

            // A key that exists can still fail: a manTemplate naming a look of kind Image is
            // reported, because Person is needed.
            var found = looks.GetLook(key);
            if (found is null)
            {
                check.Add(r, $"{field} \"{key}\" is not a look of {check.looks.file}");
            }
            else if (found.kind != kind)
            {
                check.Add(r, $"{field} \"{key}\" is a look of kind {found.kind}, {kind} is needed");
            }
        }
    }
}
