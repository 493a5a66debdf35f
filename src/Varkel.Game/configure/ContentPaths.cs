namespace Varkel.Game.Configure;

/// <summary>Finds the game's content folder: the folder holding <c>content/catalog.json</c>.</summary>
public static class ContentPaths
{
    public const string CATALOG_FILE = "catalog.json";

    public const string CONTENT_FOLDER = "content";

    /// <summary>
    /// Walks up from <paramref name="start"/> (the app's base directory when null) to the first folder
    /// that holds <c>content/catalog.json</c>, and answers that <c>content</c> folder; null when none does.
    /// </summary>
    public static string? FindContentFolder(string? start = null) =>
        Varkel.Engine.Content.ContentCatalog.FindContentRoot(start ?? AppContext.BaseDirectory);

    /// <summary>The content folder, or an error naming where the search started.</summary>
    public static string RequireContentFolder(string? start = null) =>
        FindContentFolder(start)
        ?? throw new DirectoryNotFoundException($"no {CONTENT_FOLDER}/{CATALOG_FILE} found in {start ?? AppContext.BaseDirectory} or any folder above it");

    /// <summary>Resolves a catalogue path inside the content folder; null for a path that would leave it.</summary>
    public static string? ResolveInside(string contentFolder, string relativePath) =>
        Varkel.Engine.Content.ContentCatalog.ResolveInside(contentFolder, relativePath);
}
