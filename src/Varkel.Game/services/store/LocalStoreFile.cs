using System.Globalization;
using System.Text.Json;
using Varkel.Engine.Logging;

namespace Varkel.Game.Services.Store;

/// <summary>
/// The device's key-value preference store: integer, float and string entries kept in memory
/// and written to one JSON file on <see cref="Save"/>. The file is replaced atomically (a
/// temporary file in the same folder, flushed to disk, renamed over the old one), and the same
/// bytes are then written the same way to "prefs.json.bak", the last good store. A file that
/// cannot be read as a whole is moved aside as "prefs.json.corrupt" and the store is read from
/// that backup; a damaged entry is taken from the backup when it holds a sound one, and skipped
/// otherwise. A byte-order mark at the start of either file is not part of its JSON.
/// </summary>
public sealed class LocalStoreFile
{
    public const string FileName = "prefs.json";

    public const string BackupSuffix = ".bak";

    public const string TempSuffix = ".tmp";

    /// <summary>Largest store file read; a real one holds a few settings and the account list.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private const string IntKind = "int";
    private const string FloatKind = "float";
    private const string StringKind = "string";

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool dirty;

    public LocalStoreFile(string directory)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        BackupPath = FilePath + BackupSuffix;

        // Temporary files of a write that was killed part-way; the files they were to replace are whole.
        TryDelete(FilePath + TempSuffix);
        TryDelete(BackupPath + TempSuffix);
        Load();
    }

    public string Directory { get; }

    public string FilePath { get; }

    /// <summary>The last good store: the same bytes as the store file after every successful save.</summary>
    public string BackupPath { get; }

    /// <summary>Changes not yet written to the file.</summary>
    public bool IsDirty => dirty;

    public bool HasKey(string key) => entries.ContainsKey(Check(key));

    public int GetInt(string key, int defaultValue) =>
        entries.TryGetValue(Check(key), out var e) && e.kind == IntKind ? e.intValue : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        entries.TryGetValue(Check(key), out var e) && e.kind == FloatKind ? e.floatValue : defaultValue;

    public string GetString(string key, string defaultValue) =>
        entries.TryGetValue(Check(key), out var e) && e.kind == StringKind ? e.stringValue! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(IntKind, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(FloatKind, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(StringKind, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        if (entries.Remove(Check(key)))
        {
            dirty = true;
        }
    }

    public void DeleteAll()
    {
        entries.Clear();
        dirty = true;
    }

    /// <summary>Writes the store to its file, then to its backup, when it has unwritten changes; a failure is logged and the changes kept.</summary>
    public void Save()
    {
        if (!dirty)
        {
            return;
        }

        byte[] bytes;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            bytes = Serialize();
            WriteAtomically(FilePath, bytes);
            dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError($"[LocalStore] Save: could not write the store file, the changes stay in memory. {ex.Message} path-({FilePath})");
            return;
        }

        try
        {
            // The backup follows the store file, so it is never newer than a store file that reads.
            WriteAtomically(BackupPath, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.LogWarning($"[LocalStore] Save: could not write the backup of the store; the store file itself was written. {ex.Message} path-({BackupPath})");
        }
    }

    /// <summary>Writes the bytes to a temporary file beside <paramref name="path"/>, flushes it to disk and renames it over the path.</summary>
    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + TempSuffix;

        // An existing file or link at the temporary name is removed, never written through.
        File.Delete(temp);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private void Put(string key, Entry entry)
    {
        entries[Check(key)] = entry;
        dirty = true;
    }

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, e) in entries)
            {
                writer.WriteStartObject(key);
                switch (e.kind)
                {
                    case IntKind:
                        writer.WriteNumber(IntKind, e.intValue);
                        break;
                    case FloatKind when float.IsFinite(e.floatValue):
                        writer.WriteNumber(FloatKind, e.floatValue);
                        break;
                    case FloatKind:
                        writer.WriteString(FloatKind, e.floatValue.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString(StringKind, e.stringValue);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Load()
    {
        var main = ReadFile(FilePath);
        if (main.entries is { } read)
        {
            foreach (var (key, entry) in read)
            {
                entries[key] = entry;
            }

            if (main.damaged.Count == 0)
            {
                return;
            }

            // The file itself stays until the next save; a copy keeps the skipped values for a look later.
            var copied = MoveAside(copy: true);
            var backup = ReadFile(BackupPath).entries;
            foreach (var key in main.damaged)
            {
                if (backup != null && backup.TryGetValue(key, out var good))
                {
                    entries[key] = good;
                    dirty = true;
                    GameLog.LogWarning($"[LocalStore] Load: a damaged entry was taken from the last good store, the file was copied to {copied ?? "nowhere"}. key-({key})");
                }
                else
                {
                    GameLog.LogWarning($"[LocalStore] Load: skipped a damaged entry, the file was copied to {copied ?? "nowhere"}. key-({key})");
                }
            }

            return;
        }

        string? aside = null;
        if (main.error != null)
        {
            aside = main.movable ? MoveAside(copy: false) : null;
            GameLog.LogError($"[LocalStore] Load: {main.error}; it was moved to {aside ?? "nowhere"}. path-({FilePath})");
        }

        var fallback = ReadFile(BackupPath);
        if (fallback.entries is { } kept)
        {
            foreach (var (key, entry) in kept)
            {
                entries[key] = entry;
            }

            // The next save puts a sound store file back in place.
            dirty = true;
            GameLog.LogWarning($"[LocalStore] Load: the store was read from the last good store. path-({BackupPath})");
        }
        else if (main.error != null)
        {
            GameLog.LogError($"[LocalStore] Load: no last good store to fall back to ({fallback.error ?? "none"}), the store starts empty. path-({BackupPath})");
        }
    }

    /// <summary>
    /// Reads one store file: its sound entries and the keys of its damaged ones, or, for a file that
    /// cannot be used as a whole, why (null when there is no file) and whether it may be moved aside.
    /// </summary>
    private static (Dictionary<string, Entry>? entries, List<string> damaged, string? error, bool movable) ReadFile(string path)
    {
        var damaged = new List<string>();
        if (!File.Exists(path))
        {
            return (null, damaged, null, false);
        }

        byte[] bytes;
        try
        {
            // A store is a few kilobytes; a pipe, a device or a huge file at its name is damage like any other.
            bytes = Varkel.Engine.Storage.SafeFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Varkel.Engine.Storage.SafeFileException ex)
        {
            return (null, damaged, $"the store file cannot be used ({ex.problem})", true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, damaged, $"could not read the store file ({ex.Message})", false);
        }

        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            return (null, damaged, "the store file is damaged (not valid UTF-8 text)", true);
        }

        var json = bytes.AsMemory();
        if (json.Span.StartsWith(Utf8Bom))
        {
            json = json[Utf8Bom.Length..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            return (null, damaged, $"the store file is damaged ({ex.Message})", true);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return (null, damaged, "the store file holds no object", true);
            }

            var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (TryReadEntry(property.Value, out var entry))
                {
                    read[property.Name] = entry;
                }
                else
                {
                    damaged.Add(property.Name);
                }
            }

            return (read, damaged, null, false);
        }
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private static bool TryReadEntry(JsonElement value, out Entry entry)
    {
        entry = default;
        if (value.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        JsonProperty? only = null;
        foreach (var p in value.EnumerateObject())
        {
            if (only != null)
            {
                return false;
            }

            only = p;
        }

        if (only is not { } kind)
        {
            return false;
        }

        switch (kind.Name)
        {
            case IntKind when kind.Value.ValueKind == JsonValueKind.Number && kind.Value.TryGetInt32(out var i):
                entry = new Entry(IntKind, i, 0f, null);
                return true;
            case FloatKind when kind.Value.ValueKind == JsonValueKind.Number && kind.Value.TryGetDouble(out var d):
                entry = new Entry(FloatKind, 0, (float)d, null);
                return true;
            case FloatKind when kind.Value.ValueKind == JsonValueKind.String
                && float.TryParse(kind.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                entry = new Entry(FloatKind, 0, f, null);
                return true;
            case StringKind when kind.Value.ValueKind == JsonValueKind.String:
                entry = new Entry(StringKind, 0, 0f, kind.Value.GetString());
                return true;
            default:
                return false;
        }
    }

    /// <summary>Moves (or copies) the file to "prefs.json.corrupt", with a time stamp when that name is taken.</summary>
    private string? MoveAside(bool copy)
    {
        try
        {
            var target = FilePath + ".corrupt";
            if (File.Exists(target))
            {
                var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                target = $"{FilePath}.corrupt-{stamp}";
                for (var n = 2; File.Exists(target); n++)
                {
                    target = $"{FilePath}.corrupt-{stamp}-{n}";
                }
            }

            if (copy)
            {
                File.Copy(FilePath, target);
            }
            else
            {
                File.Move(FilePath, target);
            }

            return Path.GetFileName(target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError($"[LocalStore] Load: could not set the damaged store file aside. {ex.Message} path-({FilePath})");
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is replaced by the next save.
        }
    }

    private readonly record struct Entry(string kind, int intValue, float floatValue, string? stringValue);
}
