/*
 * Compares the catalog with the table keys in both directions: each known key must have an entry,
 * and each entry, whether its key is known or not, must resolve inside the content folder and
 * exist on disk.
 */
namespace Varkel.Game.Configure.Rules;

/// <summary>The catalog names a file for every table, and every file it names is inside the content folder and there.</summary>
public sealed class CatalogEntriesRule : IContentFileRule
{
    public void Check(ContentFileIndex content, List<string> problems)
    {
        foreach (var key in ConfigureCatalog.tableKeys)
        {
            if (!content.entries.ContainsKey(key))
            {
                problems.Add($"{ContentPaths.CATALOG_FILE}: no entry \"{key}\" for the table");
            }
        }

        foreach (var (key, relative) in content.entries)
        {
            var path = ContentPaths.ResolveInside(content.folder, relative);
            // A null result ends the chain as a path problem, so the disk is only asked about a
            // resolved path. A folder passes that test as well as a file.
            if (path is null)
            {
                problems.Add($"{ContentPaths.CATALOG_FILE}: entry \"{key}\": path \"{relative}\" is not a relative path inside the content folder");
            }
            else if (!File.Exists(path) && !Directory.Exists(path))
            {
                problems.Add($"{ContentPaths.CATALOG_FILE}: entry \"{key}\": file \"{relative}\" does not exist");
            }
        }
    }
}
