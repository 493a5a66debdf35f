using System.Text.Json.Serialization;
using CsvHelper;

namespace Varkel.Game.Configure;

/// <summary>A blind box and the reward table it draws from.</summary>
public class BoxConfig
{
    public string boxID = string.Empty;

    /// <summary>Catalogue key of the CSV text that holds the box's reward table.</summary>
    public string? configFile;

    /// <summary>The CSV text of <see cref="configFile"/>, filled in when the content is read.</summary>
    [JsonIgnore]
    public string? configText;

    /// <summary>The file the CSV text came from, named in load errors.</summary>
    [JsonIgnore]
    public string? configSource;
}

/// <summary>One row of a box reward table.</summary>
[CsvRecord]
public partial class BoxRewardInfo
{
    [CsvConverter(typeof(RewardTypeNameConverter))]
    public RewardType rewardType;

    public uint count;

    /// <summary>Template id of the stall, adornment, fragment or item; empty for currencies.</summary>
    public string id = string.Empty;

    /// <summary>Drawing weight.</summary>
    public int rate;

    /// <summary>A second weight column; read and not used by the draw.</summary>
    public int baodiRate;
}

/// <summary>A box as the draw sees it, built at load.</summary>
public class BoxInfo
{
    public string boxID = string.Empty;

    public List<BoxRewardInfo> boxRewards = new();

    /// <summary>Sum of <c>rate</c> over <see cref="boxRewards"/>.</summary>
    public int rateSum;
}

public interface IBoxConfigure
{
    BoxInfo? GetBoxInfo(string boxID);
}

public sealed class BoxConfigure : ConfigureAsset, IBoxConfigure
{
    public List<BoxConfig> boxConfigList = new();

    private readonly Dictionary<string, BoxInfo> boxInfoDict = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads every box's reward table. A table that cannot be read leaves its box out of the index and
    /// is raised after the other boxes are indexed; a duplicate box id raises at once.
    /// </summary>
    public override void OnEnable()
    {
        boxInfoDict.Clear();
        var failures = new List<string>();
        var ids = new Dictionary<string, BoxConfig>(StringComparer.Ordinal);
        for (var i = 0; i < boxConfigList.Count; i++)
        {
            try
            {
                AddToIndex(ids, boxConfigList, i, nameof(boxConfigList), "boxID", b => b.boxID);
            }
            catch (ConfigureException e) when (failures.Count > 0)
            {
                // The boxes already found unreadable are named along with the duplicate.
                failures.Add(e.Message);
                throw new ConfigureException(string.Join(Environment.NewLine, failures), e);
            }

            var config = boxConfigList[i];
            List<BoxRewardInfo> rewards;
            try
            {
                if (config.configText is null)
                {
                    throw new ConfigureException($"{sourceName}: {nameof(boxConfigList)}[{i}] \"{config.boxID}\": configFile \"{config.configFile}\" has no text");
                }

                rewards = BoxRewardCsv.Read(config.configText, config.configSource ?? config.configFile ?? config.boxID);
            }
            catch (ConfigureException e)
            {
                failures.Add(e.Message);
                continue;
            }

            var sum = 0;
            foreach (var reward in rewards)
            {
                sum = unchecked(sum + reward.rate);
            }

            boxInfoDict.Add(config.boxID, new BoxInfo { boxID = config.boxID, boxRewards = rewards, rateSum = sum });
        }

        if (failures.Count > 0)
        {
            throw new ConfigureException(string.Join(Environment.NewLine, failures));
        }
    }

    public BoxInfo? GetBoxInfo(string boxID) => boxID is null ? null : boxInfoDict.GetValueOrDefault(boxID);
}

/// <summary>
/// Reads a box reward table: a header row naming the fields <c>rewardType</c>, <c>count</c>, <c>id</c>,
/// <c>rate</c>, <c>baodiRate</c>, matched by name (columns in any order), and one reward per further row.
/// <c>rewardType</c> is written by member name (<c>Stall</c>, <c>Coin</c>, ...).
/// </summary>
public static class BoxRewardCsv
{
    public static readonly string[] columns = ["rewardType", "count", "id", "rate", "baodiRate"];

    private static readonly CsvReaderOptions options = CsvReaderOptions.Default with
    {
        Separator = ',',
        TrimWhitespace = true,
        SkipEmptyLines = true,
        MalformedData = CsvMalformedDataHandling.Throw,

        // Box tables are a few dozen short rows; a runaway quote in a downloaded table stops here.
        MaxRecordSize = 64 * 1024,
    };

    /// <summary>The header cells of a CSV text (empty when there is no header row).</summary>
    public static IReadOnlyList<string> ReadHeader(string text)
    {
        using var csv = CsvReader.Create(new StringReader(text), options);
        return csv.Headers.ToArray();
    }

    public static List<BoxRewardInfo> Read(string text, string source)
    {
        using var csv = CsvReader.Create(new StringReader(text), options);
        IReadOnlyList<string> header;
        try
        {
            header = csv.Headers.ToArray();
        }
        catch (CsvFormatException e)
        {
            throw new ConfigureException($"{source}: header row: {FirstLine(e.Message)}", e);
        }

        if (header.Count == 0 || header.All(string.IsNullOrWhiteSpace))
        {
            throw new ConfigureException($"{source}: no header row; expected the columns {string.Join(", ", columns)}");
        }

        var missing = columns.Where(c => !header.Contains(c, StringComparer.Ordinal)).ToArray();
        if (missing.Length > 0)
        {
            throw new ConfigureException($"{source}: header \"{string.Join(",", header)}\" has no column {string.Join(", ", missing)}");
        }

        var rows = new List<BoxRewardInfo>();
        try
        {
            foreach (var row in csv.GetRecords<BoxRewardInfo>())
            {
                rows.Add(row);
            }
        }
        catch (CsvFormatException e)
        {
            var field = e.Member is { } member ? member[(member.LastIndexOf('.') + 1)..] : null;
            string? value = null;
            if (e.FieldIndex >= 0)
            {
                try
                {
                    value = csv.GetString(e.FieldIndex);
                }
                catch (Exception)
                {
                    // The record is gone; the message still names the row and the field.
                }
            }

            var row = e.RecordNumber > 0 ? $"row {e.RecordNumber}" : $"row {rows.Count + 2}";
            var what = field is null ? FirstLine(e.InnerException?.Message ?? e.Message) : $"{field} \"{value}\" {Expected(field)}";
            throw new ConfigureException($"{source}: {row}: {what}", e);
        }

        return rows;
    }

    private static string Expected(string field) => field switch
    {
        "rewardType" => "is not a reward type (" + string.Join(", ", Enum.GetNames<RewardType>()) + ")",
        "count" => "is not a whole number of 0 or more",
        "id" => "cannot be read",
        _ => "is not a whole number",
    };

    private static string FirstLine(string message)
    {
        var end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }
}

/// <summary>Reward types by member name only (case as written), so that one form is used in every table.</summary>
internal sealed class RewardTypeNameConverter : ICsvConverter<RewardType>
{
    public RewardType Read(CsvReader reader, int index)
    {
        var text = reader.GetString(index);
        if (text.Length > 0 && char.IsLetter(text[0]) && Enum.TryParse<RewardType>(text, ignoreCase: false, out var value) && Enum.IsDefined(value))
        {
            return value;
        }

        throw new FormatException($"\"{text}\" is not a reward type");
    }

    public void Write(CsvWriter writer, RewardType value) => writer.WriteField(value.ToString());
}
