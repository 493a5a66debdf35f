using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;

namespace Varkel.Game.Services.Store;

/// <summary>
/// The local key-value store of the running host (its data folder's "prefs.json"). Every
/// operation acts on the store at once; <see cref="Save"/> writes it to disk, and whatever is
/// still unwritten when the game quits is written then.
/// </summary>
public static class LocalStore
{
    /// <summary>The store of the current host (the one the project context binds), opened on first use.</summary>
    public static LocalStoreFile Store
    {
        get => GameHost.CurrentService(static h =>
        {
            var store = new LocalStoreFile(h.DataDirectory);
            h.Quitting += store.Save;
            return store;
        });
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>A 64-bit number kept as a string entry of its decimal digits.</summary>
    public static long GetLong(string key, long defaultValue = 0)
    {
        var text = Store.GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture));
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        GameLog.LogWarning($"[LocalStore] GetLong: the entry is not a whole number, the default is used. key-({key})");
        return defaultValue;
    }

    public static void SetLong(string key, long value) => Store.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A record kept as a string entry of compact JSON (an object keyed by its field names), read
    /// and written through the record's source-generated JSON contract. A contract for the store
    /// includes fields and allows the named floating-point values, so that every record is kept in
    /// the same form: <c>[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling =
    /// JsonNumberHandling.AllowNamedFloatingPointLiterals)]</c> on its <see cref="JsonSerializerContext"/>.
    /// </summary>
    public static T? GetData<T>(string key, JsonTypeInfo<T> contract, T? defaultValue = default)
    {
        if (!Store.HasKey(key))
        {
            return defaultValue;
        }

        var text = Store.GetString(key, string.Empty);
        try
        {
            return JsonSerializer.Deserialize(text, contract) ?? defaultValue;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            // A field of the wrong kind loses that field only, not the whole record.
            if (TryParse(text) is { } document)
            {
                using (document)
                {
                    if (document.RootElement.ValueKind == JsonValueKind.Object && ReadPartly(document.RootElement, contract, contract.Type.Name, key) is T partial)
                    {
                        return partial;
                    }
                }
            }

            GameLog.LogError($"[LocalStore] GetData: the stored record cannot be read ({ex.Message}), the default is used. key-({key})");
            return defaultValue;
        }
    }

    private static JsonDocument? TryParse(string text)
    {
        try
        {
            return JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads a value that does not read as a whole: a record member by member and a list element
    /// by element, each damaged part left at its default (or out of the list) with a warning, all
    /// through the members the contract describes. Null when the value itself is of the wrong kind.
    /// </summary>
    private static object? ReadPartly(JsonElement value, JsonTypeInfo contract, string path, string key)
    {
        try
        {
            return value.Deserialize(contract);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Read in parts below.
        }

        if (value.ValueKind == JsonValueKind.Array && contract.Kind == JsonTypeInfoKind.Enumerable && contract.ElementType is { } elementType
            && contract.CreateObject?.Invoke() is System.Collections.IList list)
        {
            var elementContract = contract.Options.GetTypeInfo(elementType);
            var index = 0;
            foreach (var element in value.EnumerateArray())
            {
                var part = $"{path}[{index++}]";
                if (ReadPartly(element, elementContract, part, key) is { } read)
                {
                    list.Add(read);
                }
                else
                {
                    GameLog.LogWarning($"[LocalStore] GetData: left out a damaged element ({part}), the rest of the record is kept. key-({key})");
                }
            }

            return list;
        }

        if (value.ValueKind != JsonValueKind.Object || contract.Kind != JsonTypeInfoKind.Object || contract.CreateObject?.Invoke() is not { } record)
        {
            return null;
        }

        foreach (var member in contract.Properties)
        {
            if (member.Set is not { } set || !value.TryGetProperty(member.Name, out var json))
            {
                continue;
            }

            var part = $"{path}.{member.Name}";
            var read = ReadPartly(json, contract.Options.GetTypeInfo(member.PropertyType), part, key);
            var mayBeNull = !member.PropertyType.IsValueType || Nullable.GetUnderlyingType(member.PropertyType) != null;
            if (read != null || (json.ValueKind == JsonValueKind.Null && mayBeNull))
            {
                set(record, read);
            }
            else
            {
                GameLog.LogWarning($"[LocalStore] GetData: a damaged field ({part}) was left at its default, the rest of the record is kept. key-({key})");
            }
        }

        return record;
    }

    public static void SetData<T>(string key, T record, JsonTypeInfo<T> contract) => Store.SetString(key, ToJson(record, contract));

    /// <summary>A list kept as the record <see cref="ListItem{T}"/> (a JSON object with the key "data").</summary>
    public static List<T>? GetList<T>(string key, JsonTypeInfo<ListItem<T>> contract, List<T>? defaultValue = null)
    {
        var item = GetData(key, contract);
        return item?.data ?? defaultValue;
    }

    public static void SetList<T>(string key, List<T> list, JsonTypeInfo<ListItem<T>> contract) => SetData(key, new ListItem<T> { data = list }, contract);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();

    /// <summary>The compact JSON form a record is stored in.</summary>
    public static string ToJson<T>(T record, JsonTypeInfo<T> contract) => JsonSerializer.Serialize(record, contract);

    /// <summary>The record that wraps a stored list.</summary>
    public sealed class ListItem<T>
    {
        public List<T>? data;
    }
}
