/*
 * Reads configuration tables from JSON text and turns a serializer failure into one message naming
 * the place and the reason. Both Read overloads use the shared options, whose nested converters
 * handle pairs, rectangles, colours and cell-kind arrays. A converter rejects input by throwing
 * JsonException; the serializer adds path and line, and Read passes the exception to Describe.
 * Describe takes the reason from Friendly and the place from DescribeRecord, which parses the text
 * a second time and walks the path through it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Varkel.Engine.Mathematics;

namespace Varkel.Game.Configure;

/// <summary>
/// How the configuration tables are written as JSON: the records' own field names, enum members by name
/// (numbers are read too), pairs as <c>[x, y]</c>, rectangles as <c>[x, y, width, height]</c>, colours as
/// <c>"#RRGGBBAA"</c>, and cell-kind arrays as text: <c>#</c> Wall, <c>D</c> Door, <c>.</c> Road, either one
/// string in index order or a list of row strings, the row y = 0 first.
/// </summary>
public static partial class ConfigureJson
{
    /// <summary>
    /// Shared by the Read methods. The serializer locks an options object at its first use, so
    /// converters and settings have to go into CreateOptions; changing this instance later throws.
    /// </summary>
    public static readonly JsonSerializerOptions options = CreateOptions();

    /// <summary>Writes a value compactly and readably for a message.</summary>
    private static readonly JsonSerializerOptions displayOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The field that names a record in each list of the tables, used to name records in errors.</summary>
    private static readonly string[] idFields = ["templateId", "roleTemplateId", "tempalteId", "missionID", "goodsID", "boxID", "key", "rarity", "stallClass"];

    /// <summary>
    /// Builds a new, still changeable set on each call, so a caller can adjust its own copy without
    /// touching the shared one.
    /// </summary>
    public static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,

            // A null written where a table expects a list, a record or a text is refused at read, naming
            // the field, rather than failing later inside a table's index. Fields declared nullable still take null.
            RespectNullableAnnotations = true,
            WriteIndented = true,
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new Vector2IntConverter());
        o.Converters.Add(new RectIntConverter());
        o.Converters.Add(new ColorRgbaConverter());
        // Matches the type MapLayoutFlag[] as a whole, so it does not compete with the enum
        // converter above, which takes single enum values.
        o.Converters.Add(new LayoutFlagArrayConverter());
        return o;
    }

    /// <summary>Reads a table; a broken file raises with the file, the record, the field and the value named.</summary>
    public static T Read<T>(string text, string source) => (T)Read(text, typeof(T), source);

    /// <summary>Reads a table of the given type; see <see cref="Read{T}"/>.</summary>
    public static object Read(string text, Type type, string source)
    {
        try
        {
            // Deserialize returns null when the whole text is the literal null. The
            // ConfigureException thrown for that is not a JsonException, so it passes the catch
            // below unchanged.
            return JsonSerializer.Deserialize(text, type, options) ?? throw new ConfigureException($"{source}: the file holds null");
        }
        catch (JsonException e)
        {
            throw new ConfigureException(Describe(e, text, source), e);
        }
    }

    private static string Describe(JsonException e, string text, string source)
    {
        // The path suffix has to go before Friendly runs, because NotConverted is anchored to the
        // end of the text.
        var reason = Friendly(JsonDetail().Replace(e.Message, string.Empty).Trim());
        var path = e.Path ?? "$";
        var where = e.LineNumber is { } line ? $" (line {line + 1})" : string.Empty;
        var record = DescribeRecord(text, path);
        return $"{source}: {record}{reason}{where}";
    }

    /// <summary>Says what the serializer expected in the content's own terms.</summary>
    private static string Friendly(string reason)
    {
        // These checks depend on the wording of the serializer's own messages. If that wording
        // changes, nothing fails: the reason falls through to the last return and is shown as it
        // came.
        var converted = NotConverted().Match(reason);
        if (converted.Success)
        {
            return "is not " + Expected(converted.Groups["type"].Value);
        }

        if (reason.Contains("doesn't allow setting null values", StringComparison.Ordinal))
        {
            return "must not be null";
        }

        var unmapped = NotMapped().Match(reason);
        if (unmapped.Success)
        {
            var type = unmapped.Groups["type"].Value;
            // Keeps what follows the last dot and shows nesting with a dot:
            // "Varkel.Game.Configure.RewardInfo" becomes "RewardInfo", and "A.B+C" becomes "B.C".
            // Without a dot, LastIndexOf gives -1 and the whole name is kept.
            return $"is not a field of {type[(type.LastIndexOf('.') + 1)..].Replace('+', '.')}";
        }

        return reason;
    }

    /// <summary>
    /// Turns a runtime type name into words for a content writer. Simple types are settled by the
    /// switch, enums by listing their names, and what remains is called a list or a record.
    /// </summary>
    private static string Expected(string typeName)
    {
        // A nullable field is described by its inner type, so a bad "int?" value also reads "a
        // whole number".
        var nullable = NullableType().Match(typeName);
        if (nullable.Success)
        {
            typeName = nullable.Groups["inner"].Value;
        }

        switch (typeName)
        {
            case "System.Int32" or "System.Int64" or "System.Int16":
                return "a whole number";
            case "System.UInt32" or "System.UInt64" or "System.UInt16" or "System.Byte":
                return "a whole number of 0 or more";
            case "System.Single" or "System.Double":
                return "a number";
            case "System.Boolean":
                return "true or false";
            case "System.String":
                return "a text";
        }

        // Reflection separates a nested type from its outer type with '+', while the name may use
        // dots. All dots become '+', then the namespace prefix gets its dots back, so
        // "Varkel.Game.Configure.A.B" is looked up as "Varkel.Game.Configure.A+B". The second
        // lookup tries the name as given, which covers types in other namespaces of this assembly.
        var type = typeof(ConfigureJson).Assembly.GetType(typeName.Replace('.', '+').Replace("Varkel+Game+Configure+", "Varkel.Game.Configure.", StringComparison.Ordinal))
            ?? typeof(ConfigureJson).Assembly.GetType(typeName);
        if (type is { IsEnum: true })
        {
            // For StallClassType this gives "a StallClassType (None, Food, Entertainment)".
            return $"a {type.Name} ({string.Join(", ", Enum.GetNames(type))})";
        }

        if (typeName.EndsWith("[]", StringComparison.Ordinal) || typeName.Contains("List`1", StringComparison.Ordinal))
        {
            return "a list";
        }

        return $"a {(type?.Name ?? typeName[(typeName.LastIndexOf('.') + 1)..])} record";
    }

    /// <summary>
    /// The lazy group together with the optional dot leaves the sentence's full stop out of the
    /// captured type name.
    /// </summary>
    [GeneratedRegex(@"could not be converted to (?<type>[^ ]+?)\.?$")]
    private static partial Regex NotConverted();

    [GeneratedRegex(@"The JSON property '(?<name>[^']*)' could not be mapped to any .NET member contained in type '(?<type>[^']*)'")]
    private static partial Regex NotMapped();

    /// <summary>
    /// Accepts one or two opening brackets and stops at a comma or closing bracket, so an
    /// assembly-qualified argument also yields just the type name.
    /// </summary>
    [GeneratedRegex(@"^System\.Nullable`1\[\[?(?<inner>[^,\]]+)")]
    private static partial Regex NullableType();

    /// <summary>Names the innermost listed record on a JSON path: <c>stallInfoList[3] "TeaStall": field size: </c>.</summary>
    private static string DescribeRecord(string text, string path)
    {
        try
        {
            // Comments and trailing commas must be allowed here as in the shared options;
            // otherwise a table using them would fail this second parse and lose its record names.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var element = doc.RootElement;
            var records = new List<string>();
            // Holds the path parts seen since the last named record. It is emptied whenever a
            // record is added, so what is left after the loop is the field inside the innermost
            // record.
            var consumed = new List<string>();
            var resolved = true;
            foreach (Match m in PathPart().Matches(path))
            {
                if (m.Groups["name"].Success)
                {
                    var name = m.Groups["name"].Value;
                    consumed.Add(name);
                    if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(name, out element))
                    {
                        // The walk stops with element holding the parent or nothing at all, so
                        // this flag keeps a wrong value out of the message. The name that failed
                        // is already in consumed and is still reported.
                        resolved = false;
                        break;
                    }
                }
                else
                {
                    var index = int.Parse(m.Groups["index"].Value, CultureInfo.InvariantCulture);
                    consumed.Add($"[{index}]");
                    if (element.ValueKind != JsonValueKind.Array || index >= element.GetArrayLength())
                    {
                        resolved = false;
                        break;
                    }

                    element = element[index];
                    // Only objects count as records. For a number or an inner list the index stays
                    // in consumed and becomes part of the field, as in "size[1]".
                    if (element.ValueKind == JsonValueKind.Object)
                    {
                        string? recordId = null;
                        foreach (var idField in idFields)
                        {
                            // The "or" belongs to the pattern, so both kinds are tested only after
                            // the property was found. An id that is null or an object is passed
                            // over and the next name in idFields is tried.
                            if (element.TryGetProperty(idField, out var id) && id.ValueKind is JsonValueKind.String or JsonValueKind.Number)
                            {
                                recordId = id.ToString();
                                break;
                            }
                        }

                        // Joining "stallInfoList" and "[3]" with dots gives "stallInfoList.[3]";
                        // the replacement makes it "stallInfoList[3]".
                        var recordName = string.Join(".", consumed).Replace(".[", "[", StringComparison.Ordinal);
                        records.Add(recordId is null ? recordName : $"{recordName} \"{recordId}\"");
                        consumed.Clear();
                    }
                }
            }

            var field = string.Join(".", consumed).Replace(".[", "[", StringComparison.Ordinal);
            var head = records.Count == 0 ? string.Empty : string.Join(": ", records) + ": ";
            // The path ended at the root or exactly on a record, so there is no field to name.
            if (field.Length == 0)
            {
                return head;
            }

            var value = resolved && element.ValueKind != JsonValueKind.Undefined ? JsonSerializer.Serialize(element, displayOptions) : null;
            if (value is not null && value.Length > 60)
            {
                // 57 characters and three dots keep a shortened value at 60.
                value = value[..57] + "...";
            }

            return value is null ? $"{head}field {field}: " : $"{head}field {field} = {value}: ";
        }
        catch (JsonException)
        {
            // Text that is not valid JSON cannot be walked, so the raw path stands in for the
            // record; at the root it would say nothing and is left out.
            return path == "$" ? string.Empty : $"at {path}: ";
        }
    }

    /// <summary>
    /// Singleline lets the dot cross line breaks, so everything from "Path: " to the end of the
    /// message is removed.
    /// </summary>
    [GeneratedRegex(@"\s*Path: .*$", RegexOptions.Singleline)]
    private static partial Regex JsonDetail();

    /// <summary>
    /// A property appears on the path as .name or, with special characters, as ['name']; both fill
    /// the same group, so the walk only has to tell names from indexes.
    /// </summary>
    [GeneratedRegex(@"\.(?<name>[A-Za-z_][A-Za-z0-9_]*)|\['(?<name>[^']*)'\]|\[(?<index>\d+)\]")]
    private static partial Regex PathPart();

    /// <summary>
    /// Counterpart of TryParseFlag, and the two must change together. The '?' for an undefined
    /// value is not a character that TryParseFlag accepts.
    /// </summary>
    public static char FlagChar(MapLayoutFlag flag) => flag switch
    {
        MapLayoutFlag.Wall => '#',
        MapLayoutFlag.Door => 'D',
        MapLayoutFlag.Road => '.',
        _ => '?',
    };

    /// <summary>
    /// Case matters: 'd' is refused. On failure flag is still set to Wall, so callers must go by
    /// the returned bool.
    /// </summary>
    public static bool TryParseFlag(char c, out MapLayoutFlag flag)
    {
        switch (c)
        {
            case '#':
                flag = MapLayoutFlag.Wall;
                return true;
            case 'D':
                flag = MapLayoutFlag.Door;
                return true;
            case '.':
                flag = MapLayoutFlag.Road;
                return true;
            default:
                flag = MapLayoutFlag.Wall;
                return false;
        }
    }

    /// <summary>
    /// Reads a pair as a list or as an object with x and y, but writes only the list form.
    /// </summary>
    private sealed class Vector2IntConverter : JsonConverter<Vector2Int>
    {
        public override Vector2Int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                var values = ReadInts(ref reader, 2, "a pair [x, y]");
                return new Vector2Int(values[0], values[1]);
            }

            if (reader.TokenType == JsonTokenType.StartObject)
            {
                // A member left out keeps 0, so {"x": 3} reads as (3, 0).
                int x = 0, y = 0;
                // Each turn starts on a property name and consumes its value. The loop must end on
                // the closing brace, since the serializer requires a converter to stop on the last
                // token of its value.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString();
                    reader.Read();
                    switch (name)
                    {
                        case "x":
                            x = reader.GetInt32();
                            break;
                        case "y":
                            y = reader.GetInt32();
                            break;
                        default:
                            throw new JsonException($"a pair has only x and y, not \"{name}\"");
                    }
                }

                return new Vector2Int(x, y);
            }

            throw new JsonException("expected a pair [x, y]");
        }

        public override void Write(Utf8JsonWriter writer, Vector2Int value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.x);
            writer.WriteNumberValue(value.y);
            writer.WriteEndArray();
        }
    }

    private sealed class RectIntConverter : JsonConverter<RectInt>
    {
        public override RectInt Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException("expected a rectangle [x, y, width, height]");
            }

            var v = ReadInts(ref reader, 4, "a rectangle [x, y, width, height]");
            return new RectInt(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, RectInt value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.x);
            writer.WriteNumberValue(value.y);
            writer.WriteNumberValue(value.width);
            writer.WriteNumberValue(value.height);
            writer.WriteEndArray();
        }
    }

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one. The text in what
    /// is used only in error messages.
    /// </summary>
    private static int[] ReadInts(ref Utf8JsonReader reader, int count, string what)
    {
        var values = new List<int>(count);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The token kind is tested first because TryGetInt32 throws on anything but a number.
            // Fractions such as 1.5 and numbers beyond the int range make it return false and end
            // here too.
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var v))
            {
                throw new JsonException($"expected {what} of whole numbers");
            }

            values.Add(v);
        }

        // Checked after the whole list is read, so the message can give the real count: [1, 2, 3]
        // for a pair reports 3 numbers.
        if (values.Count != count)
        {
            throw new JsonException($"expected {what}, found {values.Count} numbers");
        }

        return values.ToArray();
    }

    private sealed class ColorRgbaConverter : JsonConverter<ColorRgba>
    {
        public override ColorRgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // A token that is not a string becomes null, which TryParse refuses, so both kinds of
            // bad input share one error.
            var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            if (!ColorRgba.TryParse(text, out var color))
            {
                throw new JsonException($"\"{text}\" is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            }

            return color;
        }

        /// <summary>
        /// ToString gives eight digits, so a colour read as "#FF8000" is written as "#FF8000FF".
        /// </summary>
        public override void Write(Utf8JsonWriter writer, ColorRgba value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString());
    }

    private sealed class LayoutFlagArrayConverter : JsonConverter<MapLayoutFlag[]>
    {
        /// <summary>
        /// Rows are appended one after another: ["##D", "..."] gives six cells, with the door at
        /// index 2 and the second row starting at index 3.
        /// </summary>
        public override MapLayoutFlag[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                return ParseCells(reader.GetString() ?? string.Empty, -1);
            }

            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException("expected cell kinds: a string of '#', 'D', '.' or a list of row strings");
            }

            var cells = new List<MapLayoutFlag>();
            var row = 0;
            // -1 means no text row has been read yet; from then on each text row must have the
            // same length.
            var rowLength = -1;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        var text = reader.GetString() ?? string.Empty;
                        // A list element may be a member name for one cell or a row of cell
                        // characters. TryParse also accepts digits, which the letter test turns
                        // away, and it fails on an empty string before text[0] is read.
                        if (Enum.TryParse<MapLayoutFlag>(text, ignoreCase: false, out var named) && char.IsLetter(text[0]) && text.Length > 1)
                        {
                            cells.Add(named);
                        }
                        else
                        {
                            if (rowLength >= 0 && text.Length != rowLength)
                            {
                                throw new JsonException($"row {row} has {text.Length} cells, row 0 has {rowLength}");
                            }

                            rowLength = text.Length;
                            cells.AddRange(ParseCells(text, row));
                        }

                        break;
                    case JsonTokenType.Number:
                        var n = reader.GetInt32();
                        // A cast to an enum accepts any integer, so the value has to be checked
                        // against the defined members.
                        if (!Enum.IsDefined((MapLayoutFlag)n))
                        {
                            throw new JsonException($"{n} is not a cell kind (0 Wall, 1 Door, 2 Road)");
                        }

                        cells.Add((MapLayoutFlag)n);
                        break;
                    default:
                        throw new JsonException("expected cell kinds as strings or numbers");
                }

                // Counts names and numbers as well as text rows, so the row in an error is the
                // element's position in the list.
                row++;
            }

            return cells.ToArray();
        }

        /// <summary>
        /// Writes one string in index order without row breaks: the cells of ["##D", "..."] come
        /// out as "##D...", which reads back as the same six cells.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, MapLayoutFlag[] value, JsonSerializerOptions options) =>
            writer.WriteStringValue(new string(value.Select(FlagChar).ToArray()));

        /// <summary>
        /// Gives one cell per character, so an empty text gives an empty array. A negative row
        /// means the text was a single string, and errors then name only the cell.
        /// </summary>
        private static MapLayoutFlag[] ParseCells(string text, int row)
        {
            var cells = new MapLayoutFlag[text.Length];
            for (var i = 0; i < text.Length; i++)
            {
                if (!TryParseFlag(text[i], out cells[i]))
                {
                    var where = row < 0 ? $"cell {i}" : $"row {row}, cell {i}";
                    throw new JsonException($"'{text[i]}' at {where} is not a cell kind ('#' Wall, 'D' Door, '.' Road)");
                }
            }

            return cells;
        }
    }
}
