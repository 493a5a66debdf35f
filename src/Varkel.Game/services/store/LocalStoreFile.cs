using System.Globalization;
using System.Text.Json;
using Varkel.Engine.Logging;

namespace Varkel.Game;

/// <summary>
/// The device's key-value preference store: integer, float and string entries kept in memory
/// and written to one JSON file on <see cref="Save"/>. The file is replaced atomically (a
/// temporary file in the same folder, flushed to disk, renamed over the old one), so an
/// interrupted write leaves the previous file whole. A damaged file is moved aside as
/// "prefs.json.corrupt" and the store starts empty; a damaged entry is skipped.
/// </summary>
public sealed class LocalStoreFile
{
    public const string FileName = "prefs.json";

    private const string IntKind = "int";
    private const string FloatKind = "float";
    private const string StringKind = "string";

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool dirty;

    public LocalStoreFile(string directory)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        Load();
    }

    public string Directory { get; }

    public string FilePath { get; }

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

    /// <summary>Writes the store to its file when it has unwritten changes; a failure is logged and the changes kept.</summary>
    public void Save()
    {
        if (!dirty)
        {
            return;
        }

        var temp = FilePath + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var bytes = Serialize();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
            dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError($"[LocalStore] Save: could not write the store file, the changes stay in memory. {ex.Message} path-({FilePath})");
            TryDelete(temp);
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
        if (!File.Exists(FilePath))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError($"[LocalStore] Load: could not read the store file, starting empty. {ex.Message} path-({FilePath})");
            return;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            var aside = MoveAside(copy: false);
            GameLog.LogError($"[LocalStore] Load: the store file is damaged ({ex.Message}); it was moved to {aside ?? "nowhere"} and the store starts empty. path-({FilePath})");
            return;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                var aside = MoveAside(copy: false);
                GameLog.LogError($"[LocalStore] Load: the store file holds no object; it was moved to {aside ?? "nowhere"} and the store starts empty. path-({FilePath})");
                return;
            }

            var damaged = new List<string>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (TryReadEntry(property.Value, out var entry))
                {
                    entries[property.Name] = entry;
                }
                else
                {
                    damaged.Add(property.Name);
                }
            }

            if (damaged.Count > 0)
            {
                // The file itself stays until the next save; a copy keeps the skipped values for a look later.
                var aside = MoveAside(copy: true);
                foreach (var key in damaged)
                {
                    GameLog.LogWarning($"[LocalStore] Load: skipped a damaged entry, the file was copied to {aside ?? "nowhere"}. key-({key})");
                }
            }
        }
    }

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
