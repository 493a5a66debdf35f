/*
 * Runs one test over several lists: Check pairs each list with a field label and a delegate that
 * reads the text, and Named adds a problem for each record whose text is null or empty.
 */
namespace Varkel.Game.Configure.Rules;

/// <summary>Every record the player sees by name has one.</summary>
public sealed class NamesRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        Named(check, check.stallClasses, "name", r => r.name);
        Named(check, check.people, "manName", m => m.manName);
        Named(check, check.stalls, "name", s => s.name);
        Named(check, check.adornments, "name", a => a.name);
        Named(check, check.shopBoxes, "title", s => s.title);
        Named(check, check.fixedBuildings, "name", f => f.name);
    }

    /// <summary>
    /// The field text only labels the problem, so it must be kept in step with what nameOf reads.
    /// </summary>
    private static void Named<T>(ContentCheck check, ContentList<T> list, string field, Func<T, string?> nameOf)
        where T : class
    {
        foreach (var r in list.records)
        {
            if (string.IsNullOrEmpty(nameOf(r.value)))
            {
                check.Add(r, $"{field} is missing");
            }
        }
    }
}
