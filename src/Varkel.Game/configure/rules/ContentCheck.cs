using System.Globalization;
using Varkel.Engine.Mathematics;

namespace Varkel.Game.Configure.Rules;

/// <summary>A record of a content list that is not null, with the name its problems are reported under.</summary>
public readonly record struct ContentRecord<T>(string file, string name, int index, T value);

/// <summary>
/// One list of records of a table, described once: the file it is read from, the list's name, its
/// records and how a record is named in a problem.
/// </summary>
public sealed class ContentList<T>
    where T : class
{
    private readonly Func<int, string>? nameOf;

    public ContentList(string file, string list, IReadOnlyList<T?>? items, Func<T, string?> idOf, string? idName = null, Func<int, string>? nameOf = null)
    {
        this.file = file;
        this.list = list;
        this.items = items ?? [];
        this.idOf = idOf;
        this.idName = idName;
        this.nameOf = nameOf;
    }

    public string file { get; }

    public string list { get; }

    public IReadOnlyList<T?> items { get; }

    public Func<T, string?> idOf { get; }

    /// <summary>The field that must hold a unique id, or null for a list whose records have none.</summary>
    public string? idName { get; }

    /// <summary>The record's name in a problem: <c>list[3] "id"</c>, or <c>list[3]</c> without an id.</summary>
    public string Name(int index, T? record) => nameOf?.Invoke(index) ?? ContentCheck.Rec(list, index, record is null ? null : idOf(record));

    /// <summary>The records that are not null (a null one is reported once, by the list rule).</summary>
    public IEnumerable<ContentRecord<T>> records
    {
        get
        {
            for (var i = 0; i < items.Count; i++)
            {
                if (items[i] is { } r)
                {
                    yield return new ContentRecord<T>(file, Name(i, r), i, r);
                }
            }
        }
    }
}

/// <summary>
/// What every rule reads and writes: the content's files, the loaded tables, the lists of records,
/// the ids that one table names in another, and the problems found so far.
/// </summary>
public sealed class ContentCheck
{
    private readonly List<string> problems;

    internal ContentCheck(ContentFileIndex content, ConfigureCatalog catalog, List<string> problems)
    {
        this.content = content;
        this.catalog = catalog;
        this.problems = problems;
        var c = catalog;

        looks = new(File(nameof(ConfigureCatalog.viewLookConfigure)), "looks", c.viewLookConfigure?.looks, l => l.key, "key");
        rarities = new(File(nameof(ConfigureCatalog.rarityConfigure)), "rarityInfoList", c.rarityConfigure?.rarityInfoList, r => r.rarity.ToString());
        playerCards = new(File(nameof(ConfigureCatalog.playerInfoCardRarityConfigure)), "rarityInfoList", c.playerInfoCardRarityConfigure?.rarityInfoList, r => r.rarity.ToString());
        stallClasses = new(File(nameof(ConfigureCatalog.stallClassConfigure)), "stallClassInfoList", c.stallClassConfigure?.stallClassInfoList, r => r.stallClass.ToString());
        people = new(File(nameof(ConfigureCatalog.manConfigure)), "manList", c.manConfigure?.manList, m => m.roleTemplateId, "roleTemplateId");
        customers = new(File(nameof(ConfigureCatalog.costuomerConfigure)), "customerList", c.costuomerConfigure?.customerList, x => x.templateId, "templateId");
        buffs = new(File(nameof(ConfigureCatalog.buffConfigure)), "buffList", c.buffConfigure?.buffList, b => b.templateId, "templateId");

        // Without formulaInfo the stall records are not checked: that one problem is reported instead.
        stalls = new(File(nameof(ConfigureCatalog.stallConfigure)), "stallInfoList", c.stallConfigure?.formulaInfo is null ? null : c.stallConfigure.stallInfoList, s => s.templateId, "templateId");
        adornments = new(File(nameof(ConfigureCatalog.adornmentConfigure)), "adornmentList", c.adornmentConfigure?.adornmentList, a => a.templateId, "templateId");
        boxes = new(File(nameof(ConfigureCatalog.boxConfigure)), "boxConfigList", c.boxConfigure?.boxConfigList, b => b.boxID, "boxID");
        shopBoxes = new(File(nameof(ConfigureCatalog.shopConfigure)), "shopBoxList", c.shopConfigure?.shopBoxList, s => s.goodsID, "goodsID");
        var market = File(nameof(ConfigureCatalog.marketConfigure));
        var main = c.marketConfigure?.mainMarket;
        fixedBuildings = new(market, "mainMarket.fixedShopArr", main is null ? null : main.fixedShopArr ?? [], f => f.tempalteId, "tempalteId");
        levels = new(market, "mainMarket.levelInfoArr", main?.levelInfoArr, _ => null, nameOf: i => $"mainMarket.levelInfoArr[{i}] (level {i + 1})");
        missions = new(File(nameof(ConfigureCatalog.missionConfigure)), "missionInfoList", c.missionConfigure?.missionInfoList, m => m.missionID, "missionID");

        stallIds = Ids(c.stallConfigure?.stallInfoList, s => s.templateId);
        adornmentIds = Ids(c.adornmentConfigure?.adornmentList, a => a.templateId);
        peopleIds = Ids(c.manConfigure?.manList, m => m.roleTemplateId);
        boxIds = Ids(c.boxConfigure?.boxConfigList, b => b.boxID);
        buffIds = Ids(c.buffConfigure?.buffList, b => b.templateId);
        fixedIds = Ids(main?.fixedShopArr, f => f.tempalteId);
    }

    public ContentFileIndex content { get; }

    /// <summary>The tables that loaded; a table that did not is null and its rules find nothing.</summary>
    public ConfigureCatalog catalog { get; }

    public ContentList<ViewLookInfo> looks { get; }

    public ContentList<RarityInfo> rarities { get; }

    public ContentList<PlayerInfoCardConfig> playerCards { get; }

    public ContentList<StallClassInfo> stallClasses { get; }

    public ContentList<ManInfo> people { get; }

    public ContentList<CustomerInfo> customers { get; }

    public ContentList<BuffInfo> buffs { get; }

    public ContentList<StallInfo> stalls { get; }

    public ContentList<AdornmentInfo> adornments { get; }

    public ContentList<BoxConfig> boxes { get; }

    public ContentList<ShopBoxInfo> shopBoxes { get; }

    public ContentList<MapFixedBuildInfo> fixedBuildings { get; }

    public ContentList<MarketLevelInfo> levels { get; }

    public ContentList<MissionInfo> missions { get; }

    public IReadOnlySet<string> stallIds { get; }

    public IReadOnlySet<string> adornmentIds { get; }

    public IReadOnlySet<string> peopleIds { get; }

    public IReadOnlySet<string> boxIds { get; }

    public IReadOnlySet<string> buffIds { get; }

    public IReadOnlySet<string> fixedIds { get; }

    public void Add(string file, string record, string text) => problems.Add(record.Length == 0 ? $"{file}: {text}" : $"{file}: {record}: {text}");

    public void Add<T>(in ContentRecord<T> record, string text) => Add(record.file, record.name, text);

    public static string Rec(string list, int index, string? id) => string.IsNullOrEmpty(id) ? $"{list}[{index}]" : $"{list}[{index}] \"{id}\"";

    /// <summary>The file name a table is read from, as problems show it.</summary>
    public string File(string tableKey) => content.SourceName(tableKey);

    public void Defined<TEnum>(string file, string record, string field, TEnum value)
        where TEnum : struct, Enum
    {
        if (!Enum.IsDefined(value))
        {
            Add(file, record, $"{field} {Convert.ToInt64(value, CultureInfo.InvariantCulture)} is not a {typeof(TEnum).Name} ({string.Join(", ", Enum.GetNames<TEnum>())})");
        }
    }

    /// <summary>A star row's buff names a buff of the buff table (or there is no buff table to ask).</summary>
    public bool KnownBuff(BuffAndLevel? b) => b is not null && (catalog.buffConfigure is null || buffIds.Contains(b.buffId ?? string.Empty));

    /// <summary>The index in <c>mapDataArr</c> of a cell of the map.</summary>
    public static int MapIndex(MarketMapInfo map, Vector2Int p) => p.x - map.leftBottomCoord.x + (map.size.x * (p.y - map.leftBottomCoord.y));

    private static HashSet<string> Ids<T>(IEnumerable<T?>? records, Func<T, string?> idOf)
        where T : class
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in records ?? [])
        {
            if (r is not null && idOf(r) is { Length: > 0 } id)
            {
                ids.Add(id);
            }
        }

        return ids;
    }
}
