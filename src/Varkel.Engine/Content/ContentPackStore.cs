using System.Text.Json;
using Varkel.Engine.Logging;

namespace Varkel.Engine.Content;

/// <summary>
/// The downloaded content packs in the data folder (<c>content-packs/</c>): each pack is a folder
/// of its own, and <c>active.json</c> names the active pack and the one before it. A new pack is
/// written into a staging folder, checked file by file, renamed to a pack folder and then made
/// active by replacing <c>active.json</c> in one rename, so a kill at any moment leaves either the
/// old or the new pack active, never a half-written one. Folders that <c>active.json</c> does not
/// name are left-overs of an interrupted download and are removed when the next one starts.
/// </summary>
public sealed class ContentPackStore
{
    public const string FolderName = "content-packs";
    public const string PointerFileName = "active.json";

    private const string PackPrefix = "pack-";
    private const string StagingPrefix = "staging-";

    public ContentPackStore(string dataDirectory)
    {
        root = Path.Combine(Path.GetFullPath(dataDirectory), FolderName);
    }

    /// <summary>The folder holding the packs.</summary>
    public string root { get; }

    private string pointerPath => Path.Combine(root, PointerFileName);

    /// <summary>The active pack and the one kept for going back, as <c>active.json</c> names them (folder names).</summary>
    public (string? active, string? previous) ReadPointer()
    {
        try
        {
            if (!File.Exists(pointerPath) || new FileInfo(pointerPath).LinkTarget != null)
            {
                return (null, null);
            }

            using var doc = JsonDocument.Parse(File.ReadAllBytes(pointerPath));
            return (NameOf(doc.RootElement, "active"), NameOf(doc.RootElement, "previous"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            GameLog.LogWarning("[ContentPacks] active.json cannot be read: " + ex.Message);
            return (null, null);
        }
    }

    /// <summary>
    /// The folder of the content to start on: the active pack when every one of its files is as its
    /// manifest says, else the previous pack when it is, else null (the shipped content).
    /// </summary>
    public ContentPackLocation? ResolveActive()
    {
        var (active, previous) = ReadPointer();
        foreach (var name in new[] { active, previous })
        {
            if (name != null && Verify(name) is { } location)
            {
                if (name != active)
                {
                    GameLog.LogWarning("[ContentPacks] the active pack is damaged; back to the one before it. pack-(" + name + ")");
                }

                return location;
            }
        }

        return null;
    }

    /// <summary>The pack in a folder of the store when it is whole: its manifest reads and every file matches it.</summary>
    public ContentPackLocation? Verify(string name)
    {
        var folder = Path.Combine(root, name);
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists || dir.LinkTarget != null)
            {
                return null;
            }

            var manifest = ContentPackManifest.Read(Path.Combine(folder, ContentPackManifest.FileName));
            foreach (var file in manifest.files)
            {
                var full = ContentCatalog.ResolveInside(folder, file.path);
                if (full == null || !ContentPackManifest.FileMatches(full, file) || HasLinkBetween(folder, full))
                {
                    GameLog.LogWarning("[ContentPacks] pack file missing or changed. file-(" + name + "/" + file.path + ")");
                    return null;
                }
            }

            return new ContentPackLocation(name, folder, manifest);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            GameLog.LogWarning("[ContentPacks] pack cannot be read. pack-(" + name + "): " + ex.Message);
            return null;
        }
    }

    /// <summary>A new, empty staging folder; left-overs of interrupted downloads are removed first.</summary>
    public string BeginStaging()
    {
        Directory.CreateDirectory(root);
        RemoveUnnamed();
        var folder = Path.Combine(root, StagingPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Removes a staging folder that will not be activated.</summary>
    public static void Discard(string stagingFolder)
    {
        try
        {
            if (Directory.Exists(stagingFolder))
            {
                Directory.Delete(stagingFolder, true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.LogWarning("[ContentPacks] staging folder not removed: " + ex.Message);
        }
    }

    /// <summary>
    /// Makes a staged pack (every file already written, flushed and checked) the active one: writes
    /// its manifest, renames the folder to a pack folder and replaces <c>active.json</c> in one
    /// rename, keeping the pack that was in use (<paramref name="inUse"/>, else the one named active)
    /// as the previous one. Older packs are removed.
    /// </summary>
    public ContentPackLocation Activate(string stagingFolder, ContentPackManifest manifest, string? inUse = null)
    {
        WriteDurably(Path.Combine(stagingFolder, ContentPackManifest.FileName), manifest.ToUtf8());
        var name = PackPrefix + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        var folder = Path.Combine(root, name);
        Directory.Move(stagingFolder, folder);
        var previous = inUse ?? ReadPointer().active;
        var pointer = new Dictionary<string, string?> { ["active"] = name, ["previous"] = previous };
        WriteDurably(pointerPath, JsonSerializer.SerializeToUtf8Bytes(pointer));
        RemoveUnnamed();
        return new ContentPackLocation(name, folder, manifest);
    }

    /// <summary>
    /// Writes a file so that it is whole on disk before anything refers to it: a fresh temp file
    /// (never one already there or a link), flushed to the device, then renamed over the target.
    /// </summary>
    public static void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        if (File.Exists(temp) || new FileInfo(temp).LinkTarget != null)
        {
            File.Delete(temp);
        }

        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(true);
        }

        File.Move(temp, path, true);
    }

    /// <summary>Removes every folder and file of the store that <c>active.json</c> does not name.</summary>
    private void RemoveUnnamed()
    {
        var (active, previous) = ReadPointer();
        foreach (var entry in new DirectoryInfo(root).EnumerateFileSystemInfos())
        {
            if (entry.Name == PointerFileName || entry.Name == active || entry.Name == previous)
            {
                continue;
            }

            try
            {
                if (entry is DirectoryInfo dir && dir.LinkTarget == null)
                {
                    dir.Delete(true);
                }
                else
                {
                    entry.Delete();
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                GameLog.LogWarning("[ContentPacks] left-over not removed. file-(" + entry.Name + "): " + ex.Message);
            }
        }
    }

    private static string? NameOf(JsonElement root, string property) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String
        && value.GetString() is { } name && name.StartsWith(PackPrefix, StringComparison.Ordinal) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')
            ? name
            : null;

    /// <summary>True when a folder between the pack and the file is a link (a pack never holds one).</summary>
    private static bool HasLinkBetween(string folder, string file)
    {
        for (var dir = Path.GetDirectoryName(file); dir != null && dir.Length > folder.Length; dir = Path.GetDirectoryName(dir))
        {
            if (new DirectoryInfo(dir).LinkTarget != null)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>A whole pack of the store: its folder name, its full path and its manifest.</summary>
public sealed record ContentPackLocation(string name, string folder, ContentPackManifest manifest);
