namespace Varkel.Game;

/// <summary>Finds the game's content folder: the folder holding <c>content/catalog.json</c>.</summary>
public static class ContentPaths
{
    public const string CATALOG_FILE = "catalog.json";

    public const string CONTENT_FOLDER = "content";

    /// <summary>
    /// Walks up from <paramref name="start"/> (the app's base directory when null) to the first folder
    /// that holds <c>content/catalog.json</c>, and answers that <c>content</c> folder; null when none does.
    /// </summary>
    public static string? FindContentFolder(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        while (dir is not null)
        {
            var candidate = Path.Combine(dir.FullName, CONTENT_FOLDER);
            if (File.Exists(Path.Combine(candidate, CATALOG_FILE)))
            {
                return candidate;
            }

            dir = dir.Parent;
        }

        return null;
    }

    /// <summary>The content folder, or an error naming where the search started.</summary>
    public static string RequireContentFolder(string? start = null) =>
        FindContentFolder(start)
        ?? throw new DirectoryNotFoundException($"no {CONTENT_FOLDER}/{CATALOG_FILE} found in {start ?? AppContext.BaseDirectory} or any folder above it");

    /// <summary>
    /// Resolves a path written in the content catalogue against the content folder. Absolute paths and paths
    /// that climb out of the content folder are refused, so a catalogue entry can never point elsewhere.
    /// </summary>
    public static string? ResolveInside(string contentFolder, string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath) || relativePath.Contains('\\', StringComparison.Ordinal))
        {
            return null;
        }

        var root = Path.GetFullPath(contentFolder);
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }
}
