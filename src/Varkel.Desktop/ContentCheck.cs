using System.Text.Json;
using Varkel.Desktop.Rendering;
using Varkel.Engine.Content;

namespace Varkel.Desktop;

/// <summary>
/// Looks over the content folder before the window opens: the catalogue must be readable and
/// every file it names there, with the window's font. A folder that is not whole is said in one
/// line that names the folder and what to do, instead of a game that starts without its texts.
/// </summary>
internal static class ContentCheck
{
    /// <summary>Null when the folder can be used; otherwise the line to print.</summary>
    /// <param name="given">True when the player named the folder with --content-dir, false when it was looked for beside the program.</param>
    public static string? Problem(string contentDir, bool given)
    {
        var what = Damage(contentDir);
        if (what == null)
        {
            return null;
        }

        var where = given
            ? $"the content folder '{contentDir}' given with --content-dir"
            : $"the game's content folder: looked in '{contentDir}' (beside the program) and in the folders above it, and";
        var todo = given
            ? "give the folder that holds catalog.json"
            : "unpack the whole release archive again so that content/ sits beside the program, or give the folder with --content-dir DIR";
        return $"Varkel Market: {where} {what}; {todo}";
    }

    /// <summary>What is wrong with the folder, or null.</summary>
    internal static string? Damage(string contentDir)
    {
        if (!Directory.Exists(contentDir))
        {
            return "it is not there";
        }

        if (!File.Exists(Path.Combine(contentDir, ContentCatalog.CatalogFileName)))
        {
            return $"it holds no {ContentCatalog.CatalogFileName}";
        }

        ContentCatalog catalog;
        try
        {
            catalog = ContentCatalog.Load(contentDir);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            return $"its {ContentCatalog.CatalogFileName} cannot be read ({e.Message.Split('\n')[0].Trim()})";
        }

        var missing = new List<string>();
        foreach (var (key, relative) in catalog.Files.OrderBy(f => f.Value, StringComparer.Ordinal))
        {
            if (catalog.ResolvePath(key) is not { } path || !File.Exists(path))
            {
                missing.Add(relative);
            }
        }

        var font = Path.Combine("fonts", FontLibrary.FontFileName);
        if (!File.Exists(Path.Combine(contentDir, font)))
        {
            missing.Insert(0, font.Replace('\\', '/'));
        }

        return missing.Count switch
        {
            0 => null,
            1 => $"misses {missing[0]}",
            _ => $"misses {missing.Count} files ({string.Join(", ", missing.Take(3))}{(missing.Count > 3 ? ", ..." : string.Empty)})",
        };
    }
}
