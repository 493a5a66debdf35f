using System.Text.Json;

namespace Varkel.Engine.Content;

/// <summary>
/// Keyed access to the authored content: <c>content/catalog.json</c> maps keys to files under
/// the content folder, and code may register assets (objects) under keys of their own.
/// Keys never become paths outside the content folder.
/// </summary>
public sealed class ContentCatalog
{
    public const string CatalogFileName = "catalog.json";

    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);

    public ContentCatalog(string? contentRoot)
    {
        this.contentRoot = contentRoot;
    }

    /// <summary>The content folder, or null for a catalogue of code-registered assets only.</summary>
    public string? contentRoot { get; }

    public IReadOnlyDictionary<string, string> Files => files;

    /// <summary>Reads <c>catalog.json</c> of a content folder: an object of key → relative file path (nested objects group keys).</summary>
    public static ContentCatalog Load(string contentRoot)
    {
        var catalog = new ContentCatalog(Path.GetFullPath(contentRoot));
        var path = Path.Combine(contentRoot, CatalogFileName);
        using var doc = JsonDocument.Parse(Varkel.Engine.Storage.SafeFile.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        catalog.AddEntries(doc.RootElement, path);
        return catalog;
    }

    /// <summary>Walks up from a folder to the first one that holds <c>content/catalog.json</c>; null if none does.</summary>
    public static string? FindContentRoot(string startDirectory)
    {
        for (var dir = new DirectoryInfo(startDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, CatalogFileName)))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Adds a file entry; a path that leaves the content folder is kept but never resolves.</summary>
    public void AddFile(string key, string relativePath) => files[key] = relativePath;

    public void RegisterAsset(string key, object asset) => assets[key] = asset;

    public bool TryGetAsset(string key, out object? asset) => assets.TryGetValue(key, out asset);

    /// <summary>The full path of a file entry, or null when the key is unknown or its path leaves the content folder.</summary>
    public string? ResolvePath(string key) =>
        contentRoot != null && files.TryGetValue(key, out var rel) ? ResolveInside(contentRoot, rel) : null;

    /// <summary>
    /// Resolves a path written in the catalogue against the content folder. Absolute paths and paths
    /// that climb out of the folder are refused, so an entry can never point elsewhere.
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

    public Task<string?> LoadTextAsync(string key, CancellationToken cancellationToken = default)
    {
        var path = ResolvePath(key);
        if (path == null || !File.Exists(path))
        {
            return Task.FromResult<string?>(null);
        }

        // Content files are small: read with a bound, here, rather than waiting on a pipe or a device elsewhere.
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult<string?>(Varkel.Engine.Storage.SafeFile.ReadAllText(path));
    }

    private void AddEntries(JsonElement element, string source)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{source}: the catalogue must be a JSON object of key -> file");
        }

        foreach (var property in element.EnumerateObject())
        {
            switch (property.Value.ValueKind)
            {
                case JsonValueKind.String:
                    AddFile(property.Name, property.Value.GetString()!);
                    break;
                case JsonValueKind.Object:
                    AddEntries(property.Value, source);
                    break;
                default:
                    // Notes and other non-entries are allowed in the catalogue.
                    break;
            }
        }
    }
}
