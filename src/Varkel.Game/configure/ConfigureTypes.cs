using Varkel.Engine.Mathematics;

namespace Varkel.Game.Configure;

/// <summary>Class of a stall: food stalls count food points, entertainment stalls entertainment points.</summary>
public enum StallClassType
{
    None = 0,
    Food = 1,
    Entertainment = 2,
}

/// <summary>Cell kind of a layout grid, in footprints and in the market map.</summary>
public enum MapLayoutFlag
{
    Wall = 0,
    Door = 1,
    Road = 2,
}

public enum SexType
{
    Male = 0,
    Female = 1,
}

public enum CustomerEnableType
{
    AutoEnable = 0,
}

/// <summary>Kind of a mission; decides what it watches and how its <c>args</c> are read.</summary>
public enum MissionType
{
    None = 0,
    StallTotal = 100,
    StallPlace = 101,
    StallServiceUpgrade = 102,
    AdornmentTotal = 200,
    UnpackAmount = 300,
    IncomeAmount = 301,
    BuildPointStat = 310,
    FoodPointStat = 311,
    EntertainmentPointStat = 312,
    Empty = 313,
}

/// <summary>Kind of a gain handed to the player.</summary>
public enum RewardType
{
    None = 0,
    Coin = 1,
    Diamond = 2,
    Stall = 3,
    Adornment = 4,
    Fragment = 5,
    Item = 6,
    StallDiamond = 7,
}

/// <summary>One gain: level rewards, mission rewards, box draws.</summary>
public class RewardInfo
{
    public RewardType rewardType;

    /// <summary>Amount of coins, diamonds, fragments or items; 1 for stalls and adornments by convention.</summary>
    public uint count;

    /// <summary>Template id of the stall, adornment, fragment (stall template) or item; unused for currencies.</summary>
    public string? id;

    public RewardInfo()
    {
    }

    public RewardInfo(RewardType rewardType, uint count, string? id)
    {
        this.rewardType = rewardType;
        this.count = count;
        this.id = id;
    }

    public override string ToString() => $"{rewardType} x{count} ({id})";
}

/// <summary>An RGBA colour with 8 bits per channel, written "#RRGGBB" or "#RRGGBBAA" in content files.</summary>
public readonly record struct ColorRgba(byte r, byte g, byte b, byte a)
{
    public static readonly ColorRgba white = new(255, 255, 255, 255);

    public static bool TryParse(string? text, out ColorRgba color)
    {
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }

        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        color = text.Length == 7
            ? new ColorRgba((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255)
            : new ColorRgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public override string ToString() => $"#{r:X2}{g:X2}{b:X2}{a:X2}";
}

/// <summary>The footprint of a build (stall or adornment) on the layout grid.</summary>
public interface IBuildEntityInfo
{
    string templateId { get; }

    EntityType entityType { get; }

    /// <summary>Footprint width (x) and depth (y) in cells.</summary>
    Vector2Int size { get; }

    /// <summary>The footprint cell that sits on the build's layout position.</summary>
    Vector2Int center { get; }

    /// <summary>One kind per footprint cell, index fx + size.x × fy.</summary>
    MapLayoutFlag[] buildLayoutData { get; }
}

/// <summary>
/// A loaded configuration table. <see cref="OnEnable"/> builds the table's look-up index and runs
/// once when the table has been read; tables are read-only afterwards.
/// </summary>
public abstract class ConfigureAsset
{
    /// <summary>The file the table was read from, named in load errors.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string sourceName { get; set; }

    protected ConfigureAsset()
    {
        sourceName = GetType().Name;
    }

    public abstract void OnEnable();

    /// <summary>
    /// Adds record <paramref name="index"/> of a list to an index. A missing or duplicate key raises,
    /// leaving the records before it indexed.
    /// </summary>
    protected void AddToIndex<TKey, TRecord>(Dictionary<TKey, TRecord> index, IReadOnlyList<TRecord> list, int position, string listName, string keyName, Func<TRecord, TKey?> keyOf)
        where TKey : notnull
    {
        var record = list[position];
        var key = record is null ? default : keyOf(record);
        if (record is null || key is null)
        {
            throw new ConfigureException($"{sourceName}: {listName}[{position}]: {keyName} is missing");
        }

        if (!index.TryAdd(key, record))
        {
            var first = 0;
            while (first < position && !(list[first] is { } other && EqualityComparer<TKey>.Default.Equals(keyOf(other), key)))
            {
                first++;
            }

            throw new ConfigureException($"{sourceName}: {listName}[{position}] \"{key}\": duplicate {keyName} \"{key}\", already used by {listName}[{first}]");
        }
    }
}

/// <summary>Broken content found while a table loads: the message names the file, the record, the field and the value.</summary>
public sealed class ConfigureException : Exception
{
    public ConfigureException(string message)
        : base(message)
    {
    }

    public ConfigureException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
