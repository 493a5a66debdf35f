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
public sealed class JsonSaveFormatter : ISaveFormatter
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
            WritePlayerSave(writer, saveData);
        }

        writer.Flush();
        return buffer.WrittenMemory;
    }

    // ---------------------------------------------------------------- writing

    private static class Keys
    {
        public static readonly JsonEncodedText version = JsonEncodedText.Encode("version");
        public static readonly JsonEncodedText playerInfo = JsonEncodedText.Encode("playerInfo");
        public static readonly JsonEncodedText repository = JsonEncodedText.Encode("repository");
        public static readonly JsonEncodedText marketLayout = JsonEncodedText.Encode("marketLayout");
        public static readonly JsonEncodedText rewardTimestampData = JsonEncodedText.Encode("rewardTimestampData");
        public static readonly JsonEncodedText mapOperationData = JsonEncodedText.Encode("mapOperationData");
        public static readonly JsonEncodedText missionData = JsonEncodedText.Encode("missionData");
        public static readonly JsonEncodedText id = JsonEncodedText.Encode("id");
        public static readonly JsonEncodedText createTimestamp = JsonEncodedText.Encode("createTimestamp");
        public static readonly JsonEncodedText name = JsonEncodedText.Encode("name");
        public static readonly JsonEncodedText lastExitGameTimestamp = JsonEncodedText.Encode("lastExitGameTimestamp");
        public static readonly JsonEncodedText rewardedLevel = JsonEncodedText.Encode("rewardedLevel");
        public static readonly JsonEncodedText offlineCoins = JsonEncodedText.Encode("offlineCoins");
        public static readonly JsonEncodedText coin = JsonEncodedText.Encode("coin");
        public static readonly JsonEncodedText diamond = JsonEncodedText.Encode("diamond");
        public static readonly JsonEncodedText entityKey = JsonEncodedText.Encode("entityKey");
        public static readonly JsonEncodedText stallList = JsonEncodedText.Encode("stallList");
        public static readonly JsonEncodedText adornmentList = JsonEncodedText.Encode("adornmentList");
        public static readonly JsonEncodedText fragmentList = JsonEncodedText.Encode("fragmentList");
        public static readonly JsonEncodedText itemList = JsonEncodedText.Encode("itemList");
        public static readonly JsonEncodedText entityId = JsonEncodedText.Encode("entityId");
        public static readonly JsonEncodedText templateId = JsonEncodedText.Encode("templateId");
        public static readonly JsonEncodedText star = JsonEncodedText.Encode("star");
        public static readonly JsonEncodedText serviceItemDataList = JsonEncodedText.Encode("serviceItemDataList");
        public static readonly JsonEncodedText skinTempalte = JsonEncodedText.Encode("skinTempalte");
        public static readonly JsonEncodedText unlockSkinList = JsonEncodedText.Encode("unlockSkinList");
        public static readonly JsonEncodedText templateID = JsonEncodedText.Encode("templateID");
        public static readonly JsonEncodedText level = JsonEncodedText.Encode("level");
        public static readonly JsonEncodedText stallRoleTempalteId = JsonEncodedText.Encode("stallRoleTempalteId");
        public static readonly JsonEncodedText count = JsonEncodedText.Encode("count");
        public static readonly JsonEncodedText itemTemplateId = JsonEncodedText.Encode("itemTemplateId");
        public static readonly JsonEncodedText buildLayer = JsonEncodedText.Encode("buildLayer");
        public static readonly JsonEncodedText buildLayerTemplateList = JsonEncodedText.Encode("buildLayerTemplateList");
        public static readonly JsonEncodedText modifyTimestamp = JsonEncodedText.Encode("modifyTimestamp");
        public static readonly JsonEncodedText buildEntityList = JsonEncodedText.Encode("buildEntityList");
        public static readonly JsonEncodedText entityType = JsonEncodedText.Encode("entityType");
        public static readonly JsonEncodedText pos = JsonEncodedText.Encode("pos");
        public static readonly JsonEncodedText rotate = JsonEncodedText.Encode("rotate");
        public static readonly JsonEncodedText x = JsonEncodedText.Encode("x");
        public static readonly JsonEncodedText y = JsonEncodedText.Encode("y");
        public static readonly JsonEncodedText offlineRewardTimestamp = JsonEncodedText.Encode("offlineRewardTimestamp");
        public static readonly JsonEncodedText shopCurrencyFreeDiamondTimestamp = JsonEncodedText.Encode("shopCurrencyFreeDiamondTimestamp");
        public static readonly JsonEncodedText shopCurrencyFreeCoinTimestamp = JsonEncodedText.Encode("shopCurrencyFreeCoinTimestamp");
        public static readonly JsonEncodedText mapId = JsonEncodedText.Encode("mapId");
        public static readonly JsonEncodedText fixedShopDataList = JsonEncodedText.Encode("fixedShopDataList");
        public static readonly JsonEncodedText marketLevel = JsonEncodedText.Encode("marketLevel");
        public static readonly JsonEncodedText stllOperationDataList = JsonEncodedText.Encode("stllOperationDataList");
        public static readonly JsonEncodedText fixedShopId = JsonEncodedText.Encode("fixedShopId");
        public static readonly JsonEncodedText coins = JsonEncodedText.Encode("coins");
        public static readonly JsonEncodedText missionNo = JsonEncodedText.Encode("missionNo");
        public static readonly JsonEncodedText missionID = JsonEncodedText.Encode("missionID");
        public static readonly JsonEncodedText progress = JsonEncodedText.Encode("progress");
        public static readonly JsonEncodedText complete = JsonEncodedText.Encode("complete");
    }

    private void WritePlayerSave(Utf8JsonWriter w, PlayerSaveV1 s)
    {
        w.WriteStartObject();
        w.WriteNumber(Keys.version, s.version);

        w.WritePropertyName(Keys.playerInfo);
        if (s.playerInfo is { } info)
        {
            w.WriteStartObject();
            WriteString(w, Keys.id, info.id);
            w.WriteNumber(Keys.createTimestamp, info.createTimestamp);
            WriteString(w, Keys.name, info.name);
            w.WriteNumber(Keys.lastExitGameTimestamp, info.lastExitGameTimestamp);
            w.WriteNumber(Keys.rewardedLevel, info.rewardedLevel);
            w.WriteNumber(Keys.offlineCoins, info.offlineCoins);
            w.WriteEndObject();
        }
        else
        {
            w.WriteNullValue();
        }

        w.WritePropertyName(Keys.repository);
        if (s.repository is { } repo)
        {
            WriteRepository(w, repo);
        }
        else
        {
            w.WriteNullValue();
        }

        w.WritePropertyName(Keys.marketLayout);
        if (s.marketLayout is { } layout)
        {
            w.WriteStartObject();
            w.WritePropertyName(Keys.buildLayer);
            WriteBuildLayout(w, layout.buildLayer);
            w.WriteStartArray(Keys.buildLayerTemplateList);
            if (layout.buildLayerTemplateList is { } templates)
            {
                foreach (var t in templates)
                {
                    WriteBuildLayout(w, t);
                }
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }
        else
        {
            w.WriteNullValue();
        }

        w.WritePropertyName(Keys.rewardTimestampData);
        if (s.rewardTimestampData is { } rewards)
        {
            w.WriteStartObject();
            w.WriteNumber(Keys.offlineRewardTimestamp, rewards.offlineRewardTimestamp);
            w.WriteNumber(Keys.shopCurrencyFreeDiamondTimestamp, rewards.shopCurrencyFreeDiamondTimestamp);
            w.WriteNumber(Keys.shopCurrencyFreeCoinTimestamp, rewards.shopCurrencyFreeCoinTimestamp);
            w.WriteEndObject();
        }
        else
        {
            w.WriteNullValue();
        }

        w.WritePropertyName(Keys.mapOperationData);
        if (s.mapOperationData is { } op)
        {
            w.WriteStartObject();
            WriteString(w, Keys.mapId, op.mapId);
            WriteObjectArray(w, Keys.fixedShopDataList, op.fixedShopDataList, this, static (fmt, w, shop) =>
            {
                fmt.WriteString(w, Keys.fixedShopId, shop.fixedShopId);
                w.WriteNumber(Keys.coins, shop.coins);
            });
            w.WriteNumber(Keys.marketLevel, op.marketLevel);
            WriteObjectArray(w, Keys.stllOperationDataList, op.stllOperationDataList, this, static (fmt, w, stall) =>
            {
                w.WriteNumber(Keys.entityId, stall.entityId);
                w.WriteNumber(Keys.coins, stall.coins);
            });
            w.WriteEndObject();
        }
        else
        {
            w.WriteNullValue();
        }

        w.WritePropertyName(Keys.missionData);
        if (s.missionData is { } mission)
        {
            w.WriteStartObject();
            w.WriteNumber(Keys.missionNo, mission.missionNo);
            WriteString(w, Keys.missionID, mission.missionID);
            w.WritePropertyName(Keys.progress);
            WriteDouble(w, mission.progress);
            w.WriteBoolean(Keys.complete, mission.complete);
            w.WriteEndObject();
        }
        else
        {
            w.WriteNullValue();
        }

        w.WriteEndObject();
    }

    private void WriteRepository(Utf8JsonWriter w, RepositoryData repo)
    {
        w.WriteStartObject();
        w.WriteNumber(Keys.coin, repo.coin);
        w.WriteNumber(Keys.diamond, repo.diamond);
        w.WriteNumber(Keys.entityKey, repo.entityKey);

        WriteObjectArray(w, Keys.stallList, repo.stallList, this, static (fmt, w, stall) =>
        {
            w.WriteNumber(Keys.entityId, stall.entityId);
            fmt.WriteString(w, Keys.templateId, stall.templateId);
            w.WriteNumber(Keys.star, stall.star);
            WriteObjectArray(w, Keys.serviceItemDataList, stall.serviceItemDataList, fmt, static (fmt, w, item) =>
            {
                fmt.WriteString(w, Keys.templateID, item.templateID);
                w.WriteNumber(Keys.level, item.level);
            });
            fmt.WriteString(w, Keys.skinTempalte, stall.skinTempalte);
            w.WriteStartArray(Keys.unlockSkinList);
            if (stall.unlockSkinList is { } skins)
            {
                foreach (var skin in skins)
                {
                    fmt.WriteStringValue(w, skin, asArrayElement: true);
                }
            }

            w.WriteEndArray();
        });

        WriteObjectArray(w, Keys.adornmentList, repo.adornmentList, this, static (fmt, w, a) =>
        {
            w.WriteNumber(Keys.entityId, a.entityId);
            fmt.WriteString(w, Keys.templateId, a.templateId);
            w.WriteNumber(Keys.level, a.level);
        });

        WriteObjectArray(w, Keys.fragmentList, repo.fragmentList, this, static (fmt, w, f) =>
        {
            fmt.WriteString(w, Keys.stallRoleTempalteId, f.stallRoleTempalteId);
            w.WriteNumber(Keys.count, f.count);
        });

        WriteObjectArray(w, Keys.itemList, repo.itemList, this, static (fmt, w, item) =>
        {
            fmt.WriteString(w, Keys.itemTemplateId, item.itemTemplateId);
            w.WriteNumber(Keys.count, item.count);
        });
        w.WriteEndObject();
    }

    /// <summary>An array of records: each written as an object by <paramref name="writeMembers"/>, a null entry as null.</summary>
    private static void WriteObjectArray<T>(Utf8JsonWriter w, JsonEncodedText key, List<T>? list, JsonSaveFormatter fmt, Action<JsonSaveFormatter, Utf8JsonWriter, T> writeMembers)
        where T : class
    {
        w.WriteStartArray(key);
        if (list != null)
        {
            foreach (var item in list)
            {
                if (item is null)
                {
                    w.WriteNullValue();
                    continue;
                }

                w.WriteStartObject();
                writeMembers(fmt, w, item);
                w.WriteEndObject();
            }
        }

        w.WriteEndArray();
    }

    private void WriteBuildLayout(Utf8JsonWriter w, BuildLayoutData? layout)
    {
        if (layout is null)
        {
            w.WriteNullValue();
            return;
        }

        w.WriteStartObject();
        WriteString(w, Keys.name, layout.name);
        w.WriteNumber(Keys.modifyTimestamp, layout.modifyTimestamp);
        WriteObjectArray(w, Keys.buildEntityList, layout.buildEntityList, this, static (fmt, w, e) =>
        {
            w.WriteNumber(Keys.entityId, e.entityId);
            fmt.WriteString(w, Keys.templateId, e.templateId);
            w.WriteNumber(Keys.entityType, (int)e.entityType);
            w.WritePropertyName(Keys.pos);
            if (e.pos is { } pos)
            {
                w.WriteStartObject();
                w.WriteNumber(Keys.x, pos.x);
                w.WriteNumber(Keys.y, pos.y);
                w.WriteEndObject();
            }
            else
            {
                w.WriteNullValue();
            }

            w.WriteNumber(Keys.rotate, e.rotate);
        });
        w.WriteEndObject();
    }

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
                    JsonTokenType.StartObject => ReadPlayerSave(ref reader),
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

    private delegate bool MemberReader<in T>(JsonSaveFormatter f, ref Utf8JsonReader r, T target);

    /// <summary>
    /// Reads the object at the reader into a freshly constructed record; the reader stands on
    /// the object's start and is left on its end. Keys that name no member are skipped.
    /// </summary>
    private T ReadObjectBody<T>(ref Utf8JsonReader r, MemberReader<T> member)
        where T : new()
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
            if (!member(this, ref r, target))
            {
                r.Read();
                r.Skip();
            }
        }
    }

    /// <summary>Reads a record member: null, or an object. The reader stands on the property name.</summary>
    private T? ReadRecord<T>(ref Utf8JsonReader r, string what, MemberReader<T> member)
        where T : class, new()
    {
        r.Read();
        return r.TokenType switch
        {
            JsonTokenType.Null => null,
            JsonTokenType.StartObject => ReadObjectBody(ref r, member),
            _ => throw Mismatch(ref r, what, "an object or null"),
        };
    }

    /// <summary>Reads a list of records. null reads as an empty list; null elements are dropped.</summary>
    private List<T> ReadRecordList<T>(ref Utf8JsonReader r, string what, MemberReader<T> member)
        where T : class, new()
    {
        var list = new List<T>();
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
            switch (r.TokenType)
            {
                case JsonTokenType.EndArray:
                    return list;
                case JsonTokenType.Null:
                    break;
                case JsonTokenType.StartObject:
                    CountListEntry(what);
                    list.Add(ReadObjectBody(ref r, member));
                    break;
                default:
                    throw Mismatch(ref r, what + "[" + list.Count + "]", "an object");
            }
        }
    }

    private PlayerSaveV1 ReadPlayerSave(ref Utf8JsonReader r) => ReadObjectBody<PlayerSaveV1>(ref r, static (f, ref r, s) =>
    {
        if (r.ValueTextEquals("version"u8))
        {
            s.version = ReadUInt32(ref r, "version");
        }
        else if (r.ValueTextEquals("playerInfo"u8))
        {
            s.playerInfo = f.ReadRecord<PlayerInfo>(ref r, "playerInfo", static (f, ref r, p) =>
            {
                if (r.ValueTextEquals("id"u8))
                {
                    p.id = f.ReadString(ref r, "playerInfo.id");
                }
                else if (r.ValueTextEquals("createTimestamp"u8))
                {
                    p.createTimestamp = ReadInt64(ref r, "playerInfo.createTimestamp");
                }
                else if (r.ValueTextEquals("name"u8))
                {
                    p.name = f.ReadString(ref r, "playerInfo.name");
                }
                else if (r.ValueTextEquals("lastExitGameTimestamp"u8))
                {
                    p.lastExitGameTimestamp = ReadInt64(ref r, "playerInfo.lastExitGameTimestamp");
                }
                else if (r.ValueTextEquals("rewardedLevel"u8))
                {
                    p.rewardedLevel = ReadUInt32(ref r, "playerInfo.rewardedLevel");
                }
                else if (r.ValueTextEquals("offlineCoins"u8))
                {
                    p.offlineCoins = ReadUInt32(ref r, "playerInfo.offlineCoins");
                }
                else
                {
                    return false;
                }

                return true;
            });
        }
        else if (r.ValueTextEquals("repository"u8))
        {
            s.repository = f.ReadRecord<RepositoryData>(ref r, "repository", ReadRepositoryMember);
        }
        else if (r.ValueTextEquals("marketLayout"u8))
        {
            s.marketLayout = f.ReadRecord<MarketLayoutData>(ref r, "marketLayout", static (f, ref r, m) =>
            {
                if (r.ValueTextEquals("buildLayer"u8))
                {
                    m.buildLayer = f.ReadRecord<BuildLayoutData>(ref r, "marketLayout.buildLayer", ReadBuildLayoutMember);
                }
                else if (r.ValueTextEquals("buildLayerTemplateList"u8))
                {
                    m.buildLayerTemplateList = f.ReadRecordList<BuildLayoutData>(ref r, "marketLayout.buildLayerTemplateList", ReadBuildLayoutMember);
                }
                else
                {
                    return false;
                }

                return true;
            });
        }
        else if (r.ValueTextEquals("rewardTimestampData"u8))
        {
            s.rewardTimestampData = f.ReadRecord<RewardTimestampData>(ref r, "rewardTimestampData", static (f, ref r, t) =>
            {
                if (r.ValueTextEquals("offlineRewardTimestamp"u8))
                {
                    t.offlineRewardTimestamp = ReadInt64(ref r, "rewardTimestampData.offlineRewardTimestamp");
                }
                else if (r.ValueTextEquals("shopCurrencyFreeDiamondTimestamp"u8))
                {
                    t.shopCurrencyFreeDiamondTimestamp = ReadInt64(ref r, "rewardTimestampData.shopCurrencyFreeDiamondTimestamp");
                }
                else if (r.ValueTextEquals("shopCurrencyFreeCoinTimestamp"u8))
                {
                    t.shopCurrencyFreeCoinTimestamp = ReadInt64(ref r, "rewardTimestampData.shopCurrencyFreeCoinTimestamp");
                }
                else
                {
                    return false;
                }

                return true;
            });
        }
        else if (r.ValueTextEquals("mapOperationData"u8))
        {
            s.mapOperationData = f.ReadRecord<MapOperationData>(ref r, "mapOperationData", ReadMapOperationMember);
        }
        else if (r.ValueTextEquals("missionData"u8))
        {
            s.missionData = f.ReadRecord<MissionData>(ref r, "missionData", static (f, ref r, m) =>
            {
                if (r.ValueTextEquals("missionNo"u8))
                {
                    m.missionNo = ReadInt32(ref r, "missionData.missionNo");
                }
                else if (r.ValueTextEquals("missionID"u8))
                {
                    m.missionID = f.ReadString(ref r, "missionData.missionID");
                }
                else if (r.ValueTextEquals("progress"u8))
                {
                    m.progress = ReadDouble(ref r, "missionData.progress");
                }
                else if (r.ValueTextEquals("complete"u8))
                {
                    m.complete = ReadBoolean(ref r, "missionData.complete");
                }
                else
                {
                    return false;
                }

                return true;
            });
        }
        else
        {
            return false;
        }

        return true;
    });

    private static bool ReadRepositoryMember(JsonSaveFormatter f, ref Utf8JsonReader r, RepositoryData repo)
    {
        if (r.ValueTextEquals("coin"u8))
        {
            repo.coin = ReadUInt64(ref r, "repository.coin");
        }
        else if (r.ValueTextEquals("diamond"u8))
        {
            repo.diamond = ReadUInt64(ref r, "repository.diamond");
        }
        else if (r.ValueTextEquals("entityKey"u8))
        {
            repo.entityKey = ReadUInt32(ref r, "repository.entityKey");
        }
        else if (r.ValueTextEquals("stallList"u8))
        {
            repo.stallList = f.ReadRecordList<StallRoleData>(ref r, "repository.stallList", static (f, ref r, s) =>
            {
                if (r.ValueTextEquals("entityId"u8))
                {
                    s.entityId = ReadUInt32(ref r, "stall.entityId");
                }
                else if (r.ValueTextEquals("templateId"u8))
                {
                    s.templateId = f.ReadString(ref r, "stall.templateId");
                }
                else if (r.ValueTextEquals("star"u8))
                {
                    s.star = ReadUInt32(ref r, "stall.star");
                }
                else if (r.ValueTextEquals("serviceItemDataList"u8))
                {
                    s.serviceItemDataList = f.ReadRecordList<StallServiceItemData>(ref r, "stall.serviceItemDataList", static (f, ref r, i) =>
                    {
                        if (r.ValueTextEquals("templateID"u8))
                        {
                            i.templateID = f.ReadString(ref r, "serviceItem.templateID");
                        }
                        else if (r.ValueTextEquals("level"u8))
                        {
                            i.level = ReadUInt32(ref r, "serviceItem.level");
                        }
                        else
                        {
                            return false;
                        }

                        return true;
                    });
                }
                else if (r.ValueTextEquals("skinTempalte"u8))
                {
                    s.skinTempalte = f.ReadString(ref r, "stall.skinTempalte");
                }
                else if (r.ValueTextEquals("unlockSkinList"u8))
                {
                    s.unlockSkinList = f.ReadStringList(ref r, "stall.unlockSkinList");
                }
                else
                {
                    return false;
                }

                return true;
            });
        }
        else if (r.ValueTextEquals("adornmentList"u8))
        {
            repo.adornmentList = f.ReadRecordList<AdornmentData>(ref r, "repository.adornmentList", static (f, ref r, a) =>
            {
                if (r.ValueTextEquals("entityId"u8))
                {
                    a.entityId = ReadUInt32(ref r, "adornment.entityId");
                }
                else if (r.ValueTextEquals("templateId"u8))
                {
                    a.templateId = f.ReadString(ref r, "adornment.templateId");
                }
                else if (r.ValueTextEquals("level"u8))
                {
                    a.level = ReadUInt32(ref r, "adornment.level");
                }
                else
                {
                    return false;
                }

                return true;
            });
        }
        else if (r.ValueTextEquals("fragmentList"u8))
        {
            repo.fragmentList = f.ReadRecordList<FragmentData>(ref r, "repository.fragmentList", static (f, ref r, x) =>
            {
                if (r.ValueTextEquals("stallRoleTempalteId"u8))
                {
                    x.stallRoleTempalteId = f.ReadString(ref r, "fragment.stallRoleTempalteId");
                }
                else if (r.ValueTextEquals("count"u8))
                {
                    x.count = ReadUInt32(ref r, "fragment.count");
                }
                else
                {
                    return false;
                }

                return true;
            });
        }
        else if (r.ValueTextEquals("itemList"u8))
        {
            repo.itemList = f.ReadRecordList<ItemData>(ref r, "repository.itemList", static (f, ref r, x) =>
            {
                if (r.ValueTextEquals("itemTemplateId"u8))
                {
                    x.itemTemplateId = f.ReadString(ref r, "item.itemTemplateId");
                }
                else if (r.ValueTextEquals("count"u8))
                {
                    x.count = ReadUInt32(ref r, "item.count");
                }
                else
                {
                    return false;
                }

                return true;
            });
        }
        else
        {
            return false;
        }

        return true;
    }

    private static bool ReadBuildLayoutMember(JsonSaveFormatter f, ref Utf8JsonReader r, BuildLayoutData layout)
    {
        if (r.ValueTextEquals("name"u8))
        {
            layout.name = f.ReadString(ref r, "buildLayout.name");
        }
        else if (r.ValueTextEquals("modifyTimestamp"u8))
        {
            layout.modifyTimestamp = ReadInt64(ref r, "buildLayout.modifyTimestamp");
        }
        else if (r.ValueTextEquals("buildEntityList"u8))
        {
            layout.buildEntityList = f.ReadRecordList<BuildEntityPositionData>(ref r, "buildLayout.buildEntityList", static (f, ref r, e) =>
            {
                if (r.ValueTextEquals("entityId"u8))
                {
                    e.entityId = ReadUInt32(ref r, "buildEntity.entityId");
                }
                else if (r.ValueTextEquals("templateId"u8))
                {
                    e.templateId = f.ReadString(ref r, "buildEntity.templateId");
                }
                else if (r.ValueTextEquals("entityType"u8))
                {
                    e.entityType = (EntityType)ReadInt32(ref r, "buildEntity.entityType");
                }
                else if (r.ValueTextEquals("pos"u8))
                {
                    e.pos = f.ReadRecord<PBVector2Int>(ref r, "buildEntity.pos", static (_, ref r, p) =>
                    {
                        if (r.ValueTextEquals("x"u8))
                        {
                            p.x = ReadInt32(ref r, "pos.x");
                        }
                        else if (r.ValueTextEquals("y"u8))
                        {
                            p.y = ReadInt32(ref r, "pos.y");
                        }
                        else
                        {
                            return false;
                        }

                        return true;
                    });
                }
                else if (r.ValueTextEquals("rotate"u8))
                {
                    e.rotate = ReadInt32(ref r, "buildEntity.rotate");
                }
                else
                {
                    return false;
                }

                return true;
            });
        }
        else
        {
            return false;
        }

        return true;
    }

    private static bool ReadMapOperationMember(JsonSaveFormatter f, ref Utf8JsonReader r, MapOperationData op)
    {
        if (r.ValueTextEquals("mapId"u8))
        {
            op.mapId = f.ReadString(ref r, "mapOperationData.mapId");
        }
        else if (r.ValueTextEquals("fixedShopDataList"u8))
        {
            op.fixedShopDataList = f.ReadRecordList<MapFixedShopData>(ref r, "mapOperationData.fixedShopDataList", static (f, ref r, x) =>
            {
                if (r.ValueTextEquals("fixedShopId"u8))
                {
                    x.fixedShopId = f.ReadString(ref r, "fixedShop.fixedShopId");
                }
                else if (r.ValueTextEquals("coins"u8))
                {
                    x.coins = ReadUInt32(ref r, "fixedShop.coins");
                }
                else
                {
                    return false;
                }

                return true;
            });
        }
        else if (r.ValueTextEquals("marketLevel"u8))
        {
            op.marketLevel = ReadUInt32(ref r, "mapOperationData.marketLevel");
        }
        else if (r.ValueTextEquals("stllOperationDataList"u8))
        {
            op.stllOperationDataList = f.ReadRecordList<StallOperationData>(ref r, "mapOperationData.stllOperationDataList", static (_, ref r, x) =>
            {
                if (r.ValueTextEquals("entityId"u8))
                {
                    x.entityId = ReadUInt32(ref r, "stallOperation.entityId");
                }
                else if (r.ValueTextEquals("coins"u8))
                {
                    x.coins = ReadUInt32(ref r, "stallOperation.coins");
                }
                else
                {
                    return false;
                }

                return true;
            });
        }
        else
        {
            return false;
        }

        return true;
    }

    private List<string> ReadStringList(ref Utf8JsonReader r, string what)
    {
        var list = new List<string>();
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

            CountListEntry(what);
            list.Add(StringValue(ref r, what + "[" + list.Count + "]")!);
        }
    }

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

    private static uint ReadUInt32(ref Utf8JsonReader r, string what)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Number && r.TryGetUInt32(out var value))
        {
            return value;
        }

        throw Mismatch(ref r, what, "an unsigned 32-bit integer");
    }

    private static ulong ReadUInt64(ref Utf8JsonReader r, string what)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Number && r.TryGetUInt64(out var value))
        {
            return value;
        }

        throw Mismatch(ref r, what, "an unsigned 64-bit integer");
    }

    private static int ReadInt32(ref Utf8JsonReader r, string what)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var value))
        {
            return value;
        }

        throw Mismatch(ref r, what, "a signed 32-bit integer");
    }

    private static long ReadInt64(ref Utf8JsonReader r, string what)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Number && r.TryGetInt64(out var value))
        {
            return value;
        }

        throw Mismatch(ref r, what, "a signed 64-bit integer");
    }

    private static double ReadDouble(ref Utf8JsonReader r, string what)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Number && r.TryGetDouble(out var value) && double.IsFinite(value))
        {
            return value;
        }

        throw Mismatch(ref r, what, "a finite number");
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
