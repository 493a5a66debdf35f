using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Varkel.Engine.Logging;

namespace Varkel.Game.Account;

/// <summary>
/// The JSON text form of the save tree, the form the save file holds.
/// <list type="bullet">
/// <item>Keys are the member names; accessor properties come before plain fields (so
/// <c>PlayerInfo</c> starts with <c>id</c>, <c>createTimestamp</c>).</item>
/// <item>Integers are written at full width with no exponent; doubles use the shortest
/// round-trip text, with ".0" added when it has neither "." nor "E".</item>
/// <item>The text is plain ASCII: quotation mark and backslash are escaped with a backslash,
/// \b \t \n \f \r by their letters, every other character below 32 or above 126 as \uXXXX
/// with upper-case hex digits of its UTF-16 code unit.</item>
/// <item>Pretty-printed with four spaces per level.</item>
/// </list>
/// One writer and its buffer are kept for the formatter's life and reset before each call;
/// the formatter is not for use from several threads at once.
/// </summary>
public sealed partial class JsonSaveFormatter : ISaveFormatter
{
    private static readonly SearchValues<char> plainChars = SearchValues.Create(
        " !#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_`abcdefghijklmnopqrstuvwxyz{|}~");

    private static readonly byte[] hexDigits = "0123456789ABCDEF"u8.ToArray();

    private ArrayBufferWriter<byte>? buffer;
    private Utf8JsonWriter? writer;
    private byte[] scratch = new byte[256];
    private char[] unescapeScratch = new char[64];

    /// <summary>
    /// Most entries the lists of one save may hold in all. The content fills a few hundred (a
    /// stall per template with its service items, the placed builds, the inventory); a save
    /// beyond this is damaged, and reading it on would only fill the memory.
    /// </summary>
    public const int MAX_LIST_ENTRIES = 100_000;

    /// <summary>List entries read so far from the save being decoded.</summary>
    private int listEntries;


    public bool isBinary => false;

    public bool SerializeByBinary(PlayerSaveV1 saveData, MemoryStream memoryStream) =>
        throw new NotImplementedException("JsonSaveFormatter writes text only; use SerializeByString.");

    public PlayerSaveV1? Deserialize(MemoryStream memoryStream) =>
        throw new NotImplementedException("JsonSaveFormatter reads text only; use Deserialize(string).");

    public string SerializeByString(PlayerSaveV1 saveData) => Encoding.UTF8.GetString(SerializeToUtf8(saveData).Span);

    /// <summary>
    /// The same text as <see cref="SerializeByString"/>, as UTF-8 bytes (the text is ASCII).
    /// The memory belongs to the formatter and stays valid until its next call.
    /// </summary>
    public ReadOnlyMemory<byte> SerializeToUtf8(PlayerSaveV1? saveData)
    {
        if (writer is null || buffer is null)
        {
            buffer = new ArrayBufferWriter<byte>(64 * 1024);
            writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
            {
                Indented = true,
                IndentCharacter = ' ',
                IndentSize = 4,
                NewLine = "\n",
            });
        }
        else
        {
            buffer.ResetWrittenCount();
            writer.Reset(buffer);
        }

        if (saveData is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            saveRecord.WriteObject(this, writer, saveData);
        }

        writer.Flush();
        return buffer.WrittenMemory;
    }

    // ---------------------------------------------------------------- record fields, both directions

    /// <summary>
    /// A kind of plain value a field holds: how it is written after its key and read back. The kinds
    /// are structs with static members, so that a field's write and read are direct calls.
    /// </summary>
    private interface ISaveKind<TValue>
    {
        static abstract void Write(JsonSaveFormatter f, Utf8JsonWriter w, JsonEncodedText key, TValue value);

        static abstract TValue Read(JsonSaveFormatter f, ref Utf8JsonReader r, string what);
    }

    /// <summary>The kinds of value a save record's field holds.</summary>
    private static class SaveKinds
    {
        public static UInt32Kind uint32 => default;
        public static UInt64Kind uint64 => default;
        public static Int32Kind int32 => default;
        public static Int64Kind int64 => default;
        public static NumberKind number => default;
        public static BooleanKind boolean => default;
        public static TextKind text => default;
        public static TextListKind textList => default;

        /// <summary>A record, or null.</summary>
        public static RecordKind<T> Record<T>(SaveRecord<T> record)
            where T : class, new() => new(record ?? throw new ArgumentNullException(nameof(record)));

        /// <summary>An array of records, a null entry written as null; null reads as an empty list, null entries are dropped.</summary>
        public static ListKind<T> List<T>(SaveRecord<T> record)
            where T : class, new() => new(record ?? throw new ArgumentNullException(nameof(record)));
    }

    private readonly struct UInt32Kind : ISaveKind<uint>
    {
        public static void Write(JsonSaveFormatter f, Utf8JsonWriter w, JsonEncodedText key, uint value) => w.WriteNumber(key, value);

        public static uint Read(JsonSaveFormatter f, ref Utf8JsonReader r, string what) =>
            NextIsNumber(ref r) && r.TryGetUInt32(out var value) ? value : throw Mismatch(ref r, what, "an unsigned 32-bit integer");
    }

    private readonly struct UInt64Kind : ISaveKind<ulong>
    {
        public static void Write(JsonSaveFormatter f, Utf8JsonWriter w, JsonEncodedText key, ulong value) => w.WriteNumber(key, value);

        public static ulong Read(JsonSaveFormatter f, ref Utf8JsonReader r, string what) =>
            NextIsNumber(ref r) && r.TryGetUInt64(out var value) ? value : throw Mismatch(ref r, what, "an unsigned 64-bit integer");
    }

    private readonly struct Int32Kind : ISaveKind<int>
    {
        public static void Write(JsonSaveFormatter f, Utf8JsonWriter w, JsonEncodedText key, int value) => w.WriteNumber(key, value);

        public static int Read(JsonSaveFormatter f, ref Utf8JsonReader r, string what) =>
            NextIsNumber(ref r) && r.TryGetInt32(out var value) ? value : throw Mismatch(ref r, what, "a signed 32-bit integer");
    }

    private readonly struct Int64Kind : ISaveKind<long>
    {
        public static void Write(JsonSaveFormatter f, Utf8JsonWriter w, JsonEncodedText key, long value) => w.WriteNumber(key, value);

        public static long Read(JsonSaveFormatter f, ref Utf8JsonReader r, string what) =>
            NextIsNumber(ref r) && r.TryGetInt64(out var value) ? value : throw Mismatch(ref r, what, "a signed 64-bit integer");
    }

    /// <summary>A finite double, written in its shortest round-trip text.</summary>
    private readonly struct NumberKind : ISaveKind<double>
    {
        public static void Write(JsonSaveFormatter f, Utf8JsonWriter w, JsonEncodedText key, double value)
        {
            w.WritePropertyName(key);
            f.WriteDouble(w, value);
        }

        public static double Read(JsonSaveFormatter f, ref Utf8JsonReader r, string what) =>
            NextIsNumber(ref r) && r.TryGetDouble(out var value) && double.IsFinite(value) ? value : throw Mismatch(ref r, what, "a finite number");
    }

    private readonly struct BooleanKind : ISaveKind<bool>
    {
        public static void Write(JsonSaveFormatter f, Utf8JsonWriter w, JsonEncodedText key, bool value) => w.WriteBoolean(key, value);

        public static bool Read(JsonSaveFormatter f, ref Utf8JsonReader r, string what) => ReadBoolean(ref r, what);
    }

    private readonly struct TextKind : ISaveKind<string?>
    {
        public static void Write(JsonSaveFormatter f, Utf8JsonWriter w, JsonEncodedText key, string? value) => f.WriteString(w, key, value);

        public static string? Read(JsonSaveFormatter f, ref Utf8JsonReader r, string what) => f.ReadString(ref r, what);
    }

    /// <summary>An array of strings; null reads as an empty list.</summary>
    private readonly struct TextListKind : ISaveKind<List<string>>
    {
        public static void Write(JsonSaveFormatter f, Utf8JsonWriter w, JsonEncodedText key, List<string> value)
        {
            w.WriteStartArray(key);
            if (value is not null)
            {
                foreach (var item in value)
                {
                    f.WriteStringValue(w, item, asArrayElement: true);
                }
            }

            w.WriteEndArray();
        }

        public static List<string> Read(JsonSaveFormatter f, ref Utf8JsonReader r, string what) => f.ReadStringList(ref r, what);
    }

    private sealed class RecordKind<T>(SaveRecord<T> record)
        where T : class, new()
    {
        public readonly SaveRecord<T> record = record;
    }

    private sealed class ListKind<T>(SaveRecord<T> record)
        where T : class, new()
    {
        public readonly SaveRecord<T> record = record;
    }

    /// <summary>One field of a save record: its key, the name it has in messages, and how it is written and read.</summary>
    private abstract class SaveField<T>(string name, string what)
    {
        public readonly JsonEncodedText key = JsonEncodedText.Encode(name);

        /// <summary>The field as a message names it: <c>record.field</c>.</summary>
        public readonly string what = what;

        public abstract void Write(JsonSaveFormatter f, Utf8JsonWriter w, T record);

        public abstract void Read(JsonSaveFormatter f, ref Utf8JsonReader r, T record);
    }

    private sealed class ValueField<T, TValue, TKind>(string name, string what, Func<T, TValue> get, Action<T, TValue> set)
        : SaveField<T>(name, what)
        where TKind : ISaveKind<TValue>
    {
        public override void Write(JsonSaveFormatter f, Utf8JsonWriter w, T record) => TKind.Write(f, w, key, get(record));

        public override void Read(JsonSaveFormatter f, ref Utf8JsonReader r, T record) => set(record, TKind.Read(f, ref r, what));
    }

    private sealed class RecordField<T, TRecord>(string name, string what, SaveRecord<TRecord> inner, Func<T, TRecord?> get, Action<T, TRecord?> set)
        : SaveField<T>(name, what)
        where TRecord : class, new()
    {
        public override void Write(JsonSaveFormatter f, Utf8JsonWriter w, T record)
        {
            w.WritePropertyName(key);
            if (get(record) is { } value)
            {
                inner.WriteObject(f, w, value);
            }
            else
            {
                w.WriteNullValue();
            }
        }

        public override void Read(JsonSaveFormatter f, ref Utf8JsonReader r, T record) => set(record, f.ReadRecord(ref r, what, inner));
    }

    private sealed class ListField<T, TRecord>(string name, string what, SaveRecord<TRecord> inner, Func<T, List<TRecord>> get, Action<T, List<TRecord>> set)
        : SaveField<T>(name, what)
        where TRecord : class, new()
    {
        public override void Write(JsonSaveFormatter f, Utf8JsonWriter w, T record)
        {
            w.WriteStartArray(key);
            if (get(record) is { } list)
            {
                foreach (var item in list)
                {
                    if (item is null)
                    {
                        w.WriteNullValue();
                    }
                    else
                    {
                        inner.WriteObject(f, w, item);
                    }
                }
            }

            w.WriteEndArray();
        }

        public override void Read(JsonSaveFormatter f, ref Utf8JsonReader r, T record) => set(record, f.ReadList(ref r, what, inner.element));
    }

    /// <summary>Makes the fields of one record, each named in messages after the record.</summary>
    private sealed class SaveFieldMaker<T>(string label)
    {
        public SaveField<T> Field<TValue, TKind>(string name, TKind kind, Func<T, TValue> get, Action<T, TValue> set)
            where TKind : struct, ISaveKind<TValue> => new ValueField<T, TValue, TKind>(name, What(name), get, set);

        public SaveField<T> Field<TRecord>(string name, RecordKind<TRecord> kind, Func<T, TRecord?> get, Action<T, TRecord?> set)
            where TRecord : class, new() => new RecordField<T, TRecord>(name, What(name), kind.record, get, set);

        public SaveField<T> Field<TRecord>(string name, ListKind<TRecord> kind, Func<T, List<TRecord>> get, Action<T, List<TRecord>> set)
            where TRecord : class, new() => new ListField<T, TRecord>(name, What(name), kind.record, get, set);

        private string What(string name) => label.Length == 0 ? name : label + "." + name;
    }

    /// <summary>A save record: its fields in the order they are written; reading takes the same keys in any order.</summary>
    private sealed class SaveRecord<T>
        where T : class, new()
    {
        private readonly SaveField<T>[] fields;

        public SaveRecord(string label, Func<SaveFieldMaker<T>, SaveField<T>[]> describe)
        {
            fields = describe(new SaveFieldMaker<T>(label));
            element = (f, ref r, what, list) =>
            {
                switch (r.TokenType)
                {
                    case JsonTokenType.Null:
                        break;
                    case JsonTokenType.StartObject:
                        f.CountListEntry(what);
                        list.Add(f.ReadObjectBody(ref r, this));
                        break;
                    default:
                        throw Mismatch(ref r, what + "[" + list.Count + "]", "an object");
                }
            };
        }

        /// <summary>Reads an element of a list of these records: an object is added, null is dropped.</summary>
        public ElementReader<T> element { get; }

        public void WriteObject(JsonSaveFormatter f, Utf8JsonWriter w, T record)
        {
            w.WriteStartObject();
            foreach (var field in fields)
            {
                field.Write(f, w, record);
            }

            w.WriteEndObject();
        }

        /// <summary>Reads the member whose name the reader stands on; false when no field has that key.</summary>
        public bool ReadMember(JsonSaveFormatter f, ref Utf8JsonReader r, T record)
        {
            foreach (var field in fields)
            {
                if (r.ValueTextEquals(field.key.EncodedUtf8Bytes))
                {
                    field.Read(f, ref r, record);
                    return true;
                }
            }

            return false;
        }
    }

    // ---------------------------------------------------------------- writing values

    private void WriteString(Utf8JsonWriter w, JsonEncodedText key, string? value)
    {
        w.WritePropertyName(key);
        WriteStringValue(w, value);
    }

    /// <summary>
    /// Writes a quoted string with this format's own escapes, so the output is ASCII. The
    /// writer does not indent raw array elements, so an element brings its own line break.
    /// </summary>
    private void WriteStringValue(Utf8JsonWriter w, string? value, bool asArrayElement = false)
    {
        if (value is null)
        {
            w.WriteNullValue();
            return;
        }

        var indent = asArrayElement ? 1 + (w.CurrentDepth * 4) : 0;
        var maxLength = indent + (value.Length * 6) + 2;
        if (scratch.Length < maxLength)
        {
            scratch = new byte[Math.Max(maxLength, scratch.Length * 2)];
        }

        var output = scratch.AsSpan();
        var n = 0;
        if (asArrayElement)
        {
            output[n++] = (byte)'\n';
            output.Slice(n, indent - 1).Fill((byte)' ');
            n = indent;
        }

        output[n++] = (byte)'"';
        var rest = value.AsSpan();
        while (!rest.IsEmpty)
        {
            var plain = rest.IndexOfAnyExcept(plainChars);
            if (plain < 0)
            {
                plain = rest.Length;
            }

            if (plain > 0)
            {
                System.Text.Ascii.FromUtf16(rest[..plain], output[n..], out var written);
                n += written;
                rest = rest[plain..];
                if (rest.IsEmpty)
                {
                    break;
                }
            }

            var c = rest[0];
            rest = rest[1..];
            output[n++] = (byte)'\\';
            switch (c)
            {
                case '"': output[n++] = (byte)'"'; break;
                case '\\': output[n++] = (byte)'\\'; break;
                case '\b': output[n++] = (byte)'b'; break;
                case '\t': output[n++] = (byte)'t'; break;
                case '\n': output[n++] = (byte)'n'; break;
                case '\f': output[n++] = (byte)'f'; break;
                case '\r': output[n++] = (byte)'r'; break;
                default:
                    output[n++] = (byte)'u';
                    output[n++] = hexDigits[(c >> 12) & 0xF];
                    output[n++] = hexDigits[(c >> 8) & 0xF];
                    output[n++] = hexDigits[(c >> 4) & 0xF];
                    output[n++] = hexDigits[c & 0xF];
                    break;
            }
        }

        output[n++] = (byte)'"';
        w.WriteRawValue(output[..n], skipInputValidation: true);
    }

    private void WriteDouble(Utf8JsonWriter w, double value)
    {
        if (!double.IsFinite(value))
        {
            // JSON has no NaN or infinity; writing one would leave a save that never loads again.
            var replacement = double.IsNaN(value) ? 0.0 : double.IsPositiveInfinity(value) ? double.MaxValue : double.MinValue;
            GameLog.LogWarning("[JsonSaveFormatter] SerializeByString: non-finite number written as " +
                               replacement.ToString("R", CultureInfo.InvariantCulture) + ". value-(" +
                               value.ToString(CultureInfo.InvariantCulture) + ")");
            value = replacement;
        }

        Span<byte> text = stackalloc byte[40];
        value.TryFormat(text, out var n, "R", CultureInfo.InvariantCulture);
        if (text[..n].IndexOfAny((byte)'.', (byte)'E') < 0)
        {
            text[n++] = (byte)'.';
            text[n++] = (byte)'0';
        }

        w.WriteRawValue(text[..n], skipInputValidation: true);
    }

    // ---------------------------------------------------------------- reading

    public PlayerSaveV1? Deserialize(string strData)
    {
        ArgumentNullException.ThrowIfNull(strData);
        if (string.IsNullOrWhiteSpace(strData))
        {
            throw new SaveFormatException("Save text is empty.");
        }

        // A byte-order mark left at the start by a reader is not part of the value.
        if (strData[0] == '\uFEFF')
        {
            strData = strData[1..];
        }

        listEntries = 0;
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(strData.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(strData, rented);
            var reader = new Utf8JsonReader(rented.AsSpan(0, length), new JsonReaderOptions { MaxDepth = 64 });
            try
            {
                reader.Read();
                return reader.TokenType switch
                {
                    JsonTokenType.Null => null,
                    JsonTokenType.StartObject => ReadObjectBody(ref reader, saveRecord),
                    _ => throw Mismatch(ref reader, "save", "an object"),
                };
            }
            catch (JsonException e)
            {
                throw new SaveFormatException("Save text is not valid JSON: " + e.Message, e);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Reads the object at the reader into a freshly constructed record; the reader stands on
    /// the object's start and is left on its end. Keys that name no member are skipped.
    /// </summary>
    private T ReadObjectBody<T>(ref Utf8JsonReader r, SaveRecord<T> record)
        where T : class, new()
    {
        var target = new T();
        while (true)
        {
            r.Read();
            if (r.TokenType == JsonTokenType.EndObject)
            {
                return target;
            }

            // The reader only hands out property names here.
            if (!record.ReadMember(this, ref r, target))
            {
                r.Read();
                r.Skip();
            }
        }
    }

    /// <summary>Reads a record member: null, or an object. The reader stands on the property name.</summary>
    private T? ReadRecord<T>(ref Utf8JsonReader r, string what, SaveRecord<T> record)
        where T : class, new()
    {
        r.Read();
        return r.TokenType switch
        {
            JsonTokenType.Null => null,
            JsonTokenType.StartObject => ReadObjectBody(ref r, record),
            _ => throw Mismatch(ref r, what, "an object or null"),
        };
    }

    /// <summary>Reads one element of an array into the list; the reader stands on the element's first token.</summary>
    private delegate void ElementReader<TItem>(JsonSaveFormatter f, ref Utf8JsonReader r, string what, List<TItem> list);

    /// <summary>Reads an array, element by element. null reads as an empty list.</summary>
    private List<TItem> ReadList<TItem>(ref Utf8JsonReader r, string what, ElementReader<TItem> element)
    {
        var list = new List<TItem>();
        r.Read();
        if (r.TokenType == JsonTokenType.Null)
        {
            return list;
        }

        if (r.TokenType != JsonTokenType.StartArray)
        {
            throw Mismatch(ref r, what, "an array");
        }

        while (true)
        {
            r.Read();
            if (r.TokenType == JsonTokenType.EndArray)
            {
                return list;
            }

            element(this, ref r, what, list);
        }
    }

    /// <summary>An array of strings: every element a string or null.</summary>
    private List<string> ReadStringList(ref Utf8JsonReader r, string what) => ReadList<string>(ref r, what, static (f, ref r, what, list) =>
    {
        f.CountListEntry(what);
        list.Add(f.StringValue(ref r, what + "[" + list.Count + "]")!);
    });

    private void CountListEntry(string what)
    {
        if (++listEntries > MAX_LIST_ENTRIES)
        {
            throw new SaveFormatException("Save lists hold more than " + MAX_LIST_ENTRIES + " entries in all, more than the content can fill. list-(" + what + ")");
        }
    }

    private string? ReadString(ref Utf8JsonReader r, string what)
    {
        r.Read();
        return StringValue(ref r, what);
    }

    private string? StringValue(ref Utf8JsonReader r, string what)
    {
        if (r.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (r.TokenType != JsonTokenType.String)
        {
            throw Mismatch(ref r, what, "a string or null");
        }

        var raw = r.ValueSpan;
        return r.ValueIsEscaped ? Unescape(raw) : Encoding.UTF8.GetString(raw);
    }

    /// <summary>
    /// Unescapes the raw bytes of a string token. Done here rather than by the reader so that
    /// a lone surrogate written as \uD800 reads back as the same UTF-16 code unit.
    /// </summary>
    private string Unescape(ReadOnlySpan<byte> raw)
    {
        if (unescapeScratch.Length < raw.Length)
        {
            unescapeScratch = new char[Math.Max(raw.Length, unescapeScratch.Length * 2)];
        }

        var output = unescapeScratch.AsSpan();
        var n = 0;
        while (!raw.IsEmpty)
        {
            var slash = raw.IndexOf((byte)'\\');
            var run = slash < 0 ? raw : raw[..slash];
            if (!run.IsEmpty)
            {
                n += Encoding.UTF8.GetChars(run, output[n..]);
            }

            if (slash < 0)
            {
                break;
            }

            // The reader has already checked the escape's form.
            var kind = raw[slash + 1];
            raw = raw[(slash + 2)..];
            switch (kind)
            {
                case (byte)'"': output[n++] = '"'; break;
                case (byte)'\\': output[n++] = '\\'; break;
                case (byte)'/': output[n++] = '/'; break;
                case (byte)'b': output[n++] = '\b'; break;
                case (byte)'f': output[n++] = '\f'; break;
                case (byte)'n': output[n++] = '\n'; break;
                case (byte)'r': output[n++] = '\r'; break;
                case (byte)'t': output[n++] = '\t'; break;
                default:
                    Utf8Parser.TryParse(raw[..4], out ushort code, out _, 'X');
                    output[n++] = (char)code;
                    raw = raw[4..];
                    break;
            }
        }

        return new string(output[..n]);
    }

    /// <summary>Moves to the next value; true when it is a number.</summary>
    private static bool NextIsNumber(ref Utf8JsonReader r)
    {
        r.Read();
        return r.TokenType == JsonTokenType.Number;
    }

    private static bool ReadBoolean(ref Utf8JsonReader r, string what)
    {
        r.Read();
        return r.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw Mismatch(ref r, what, "true or false"),
        };
    }

    private static SaveFormatException Mismatch(ref Utf8JsonReader r, string what, string expected)
    {
        string found;
        if (r.TokenType is JsonTokenType.Number or JsonTokenType.String)
        {
            var raw = r.ValueSpan;
            var shown = Encoding.UTF8.GetString(raw[..Math.Min(raw.Length, 40)]);
            found = $"{r.TokenType} '{shown}{(raw.Length > 40 ? "..." : string.Empty)}'";
        }
        else
        {
            found = r.TokenType.ToString();
        }

        return new SaveFormatException($"Save value {what}: expected {expected}, found {found} (byte {r.TokenStartIndex}).");
    }
}
