using System.Globalization;
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;

namespace Varkel.Game.Configure;

/// <summary>The outcome of checking a content folder.</summary>
public sealed class ContentCheckReport
{
    internal ContentCheckReport(string folder, IReadOnlyList<string> problems, ConfigureCatalog catalog)
    {
        this.folder = folder;
        this.problems = problems;
        this.catalog = catalog;
    }

    public string folder { get; }

    /// <summary>One line per problem: file, record (index and id), field and value.</summary>
    public IReadOnlyList<string> problems { get; }

    /// <summary>What could be loaded.</summary>
    public ConfigureCatalog catalog { get; }

    public bool ok => problems.Count == 0;
}

/// <summary>
/// Checks a content folder: every table loads, every record is well formed, and every id that one table
/// names in another exists (stalls, adornments, people, boxes, fixed buildings, buffs, looks, rewards,
/// mission arguments), and every market level can be reached with the stalls there are.
/// </summary>
public static class ContentChecker
{
    /// <summary>The stalls a new player is given; they must exist.</summary>
    public static readonly string[] startingStalls = ["JianBingTanAndZhaotiezhuStall", "XiZangNvHaiAndTeMaiStall"];

    /// <summary>The cell where new builds appear; it must be free platform.</summary>
    public static readonly Vector2Int newBuildCell = new(12, 12);

    /// <summary>The content's folder of shaders.</summary>
    public const string SHADER_FOLDER = "shaders";

    /// <summary>
    /// The shader programs the window draws with: a vertex file (null for the default one) and a
    /// fragment file of <see cref="SHADER_FOLDER"/>.
    /// </summary>
    public static readonly IReadOnlyList<(string? vertex, string fragment)> shaderPrograms =
        [("market_lit.vs", "market_lit.fs"), (null, "billboard.fs"), (null, "lightmap.fs")];

    public static ContentCheckReport Check(string contentFolder)
    {
        var problems = new List<string>();
        ContentFileIndex content;
        try
        {
            content = ContentFileIndex.Read(contentFolder);
        }
        catch (ConfigureException e)
        {
            problems.Add(e.Message);
            return new ContentCheckReport(contentFolder, problems, new ConfigureCatalog());
        }

        CheckCatalogEntries(content, problems);
        CheckShaderFiles(content.folder, problems);

        // Warnings that the tables log while loading are the checker's problems too.
        var catalog = CaptureLoad(content, problems);
        new Checker(content, catalog, problems).Run();
        return new ContentCheckReport(contentFolder, problems, catalog);
    }

    private static ConfigureCatalog CaptureLoad(ContentFileIndex content, List<string> problems)
    {
        using var log = LogCapture.Start();
        var catalog = ConfigureCatalog.Load(content, problems);
        foreach (var line in log.Lines.Where(l => l.Level != LogLevel.Log))
        {
            problems.Add($"while loading: {line.Message}");
        }

        return catalog;
    }

    /// <summary>Every shader file is there and holds some text (whether it compiles needs a display).</summary>
    private static void CheckShaderFiles(string folder, List<string> problems)
    {
        foreach (var name in shaderPrograms.SelectMany(p => new[] { p.vertex, p.fragment }).OfType<string>())
        {
            var path = Path.Combine(folder, SHADER_FOLDER, name);
            var shown = $"{SHADER_FOLDER}/{name}";
            if (!File.Exists(path))
            {
                problems.Add($"{shown}: the shader file is missing");
            }
            else if (string.IsNullOrWhiteSpace(File.ReadAllText(path)))
            {
                problems.Add($"{shown}: the shader file is empty");
            }
        }
    }

    private static void CheckCatalogEntries(ContentFileIndex content, List<string> problems)
    {
        foreach (var key in ConfigureCatalog.tableKeys)
        {
            if (!content.entries.ContainsKey(key))
            {
                problems.Add($"{ContentPaths.CATALOG_FILE}: no entry \"{key}\" for the table");
            }
        }

        foreach (var (key, relative) in content.entries)
        {
            var path = ContentPaths.ResolveInside(content.folder, relative);
            if (path is null)
            {
                problems.Add($"{ContentPaths.CATALOG_FILE}: entry \"{key}\": path \"{relative}\" is not a relative path inside the content folder");
            }
            else if (!File.Exists(path) && !Directory.Exists(path))
            {
                problems.Add($"{ContentPaths.CATALOG_FILE}: entry \"{key}\": file \"{relative}\" does not exist");
            }
        }
    }

    private sealed class Checker
    {
        private readonly ContentFileIndex content;
        private readonly ConfigureCatalog c;
        private readonly List<string> problems;
        private readonly HashSet<string> stallIds = new(StringComparer.Ordinal);
        private readonly HashSet<string> adornmentIds = new(StringComparer.Ordinal);
        private readonly HashSet<string> peopleIds = new(StringComparer.Ordinal);
        private readonly HashSet<string> boxIds = new(StringComparer.Ordinal);
        private readonly HashSet<string> buffIds = new(StringComparer.Ordinal);
        private readonly HashSet<string> fixedIds = new(StringComparer.Ordinal);

        public Checker(ContentFileIndex content, ConfigureCatalog catalog, List<string> problems)
        {
            this.content = content;
            c = catalog;
            this.problems = problems;
        }

        public void Run()
        {
            CollectIds();
            CheckLooks();
            CheckRarity();
            CheckPlayerCards();
            CheckStallClasses();
            CheckPeople();
            CheckCustomers();
            CheckBuffs();
            CheckStalls();
            CheckAdornments();
            CheckBoxes();
            CheckShop();
            CheckMarket();
            CheckMissions();
        }

        private void Add(string file, string record, string text) => problems.Add(record.Length == 0 ? $"{file}: {text}" : $"{file}: {record}: {text}");

        private static string Rec(string list, int index, string? id) => string.IsNullOrEmpty(id) ? $"{list}[{index}]" : $"{list}[{index}] \"{id}\"";

        private string File(string key) => content.SourceName(key);

        private void CollectIds()
        {
            foreach (var s in c.stallConfigure?.stallInfoList ?? [])
            {
                if (s?.templateId is { Length: > 0 } id)
                {
                    stallIds.Add(id);
                }
            }

            foreach (var a in c.adornmentConfigure?.adornmentList ?? [])
            {
                if (a?.templateId is { Length: > 0 } id)
                {
                    adornmentIds.Add(id);
                }
            }

            foreach (var m in c.manConfigure?.manList ?? [])
            {
                if (m?.roleTemplateId is { Length: > 0 } id)
                {
                    peopleIds.Add(id);
                }
            }

            foreach (var b in c.boxConfigure?.boxConfigList ?? [])
            {
                if (b?.boxID is { Length: > 0 } id)
                {
                    boxIds.Add(id);
                }
            }

            foreach (var b in c.buffConfigure?.buffList ?? [])
            {
                if (b?.templateId is { Length: > 0 } id)
                {
                    buffIds.Add(id);
                }
            }

            foreach (var f in c.marketConfigure?.mainMarket?.fixedShopArr ?? [])
            {
                if (f?.tempalteId is { Length: > 0 } id)
                {
                    fixedIds.Add(id);
                }
            }
        }

        /// <summary>Reports every id used by more than one record of a list (the load stops at the first).</summary>
        private void Duplicates<T>(string file, string list, IReadOnlyList<T?> records, Func<T, string?> idOf, string idName)
            where T : class
        {
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var i = 0; i < records.Count; i++)
            {
                if (records[i] is not { } r)
                {
                    Add(file, $"{list}[{i}]", "the record is null");
                    continue;
                }

                var id = idOf(r);
                if (string.IsNullOrEmpty(id))
                {
                    Add(file, $"{list}[{i}]", $"{idName} is missing");
                }
                else if (!seen.TryAdd(id, i))
                {
                    Add(file, Rec(list, i, id), $"{idName} \"{id}\" is already used by {list}[{seen[id]}]");
                }
            }
        }

        private void Look(string file, string record, string field, string? key, ViewLookKind kind)
        {
            if (c.viewLookConfigure is null)
            {
                return;
            }

            if (string.IsNullOrEmpty(key))
            {
                Add(file, record, $"{field} is missing");
                return;
            }

            var found = c.viewLookConfigure.GetLook(key);
            if (found is null)
            {
                Add(file, record, $"{field} \"{key}\" is not a look of {File(nameof(ConfigureCatalog.viewLookConfigure))}");
            }
            else if (found.kind != kind)
            {
                Add(file, record, $"{field} \"{key}\" is a look of kind {found.kind}, {kind} is needed");
            }
        }

        private void Person(string file, string record, string field, string? id)
        {
            if (c.manConfigure is not null && (id is null || !peopleIds.Contains(id)))
            {
                Add(file, record, $"{field} \"{id}\" is not a person of {File(nameof(ConfigureCatalog.manConfigure))}");
            }
        }

        private void Defined<TEnum>(string file, string record, string field, TEnum value)
            where TEnum : struct, Enum
        {
            if (!Enum.IsDefined(value))
            {
                Add(file, record, $"{field} {Convert.ToInt64(value, CultureInfo.InvariantCulture)} is not a {typeof(TEnum).Name} ({string.Join(", ", Enum.GetNames<TEnum>())})");
            }
        }

        private void CheckLooks()
        {
            if (c.viewLookConfigure is not { } looks)
            {
                return;
            }

            var file = File(nameof(ConfigureCatalog.viewLookConfigure));
            Duplicates(file, "looks", looks.looks, l => l.key, "key");
            for (var i = 0; i < looks.looks.Count; i++)
            {
                if (looks.looks[i] is not { } l)
                {
                    continue;
                }

                var rec = Rec("looks", i, l.key);
                Defined(file, rec, "kind", l.kind);
                Defined(file, rec, "shape", l.shape);
                if (l.size is not { Length: 2 } || l.size.Any(v => v < 0 || float.IsNaN(v)) || l.size[1] <= 0)
                {
                    Add(file, rec, $"size [{string.Join(", ", l.size ?? [])}] must be two numbers, the height above 0");
                }

                if (l.glyph is null || new StringInfo(l.glyph).LengthInTextElements > 2)
                {
                    Add(file, rec, $"glyph \"{l.glyph}\" must be at most two characters");
                }
            }
        }

        private void CheckRarity()
        {
            if (c.rarityConfigure is not { } t)
            {
                return;
            }

            var file = File(nameof(ConfigureCatalog.rarityConfigure));
            for (var i = 0; i < t.rarityInfoList.Count; i++)
            {
                if (t.rarityInfoList[i] is not { } r)
                {
                    Add(file, $"rarityInfoList[{i}]", "the record is null");
                    continue;
                }

                var rec = Rec("rarityInfoList", i, r.rarity.ToString());
                Defined(file, rec, "rarity", r.rarity);
                Look(file, rec, "icon", r.icon, ViewLookKind.Image);
                Look(file, rec, "border", r.border, ViewLookKind.Image);
            }

            foreach (var rarity in Enum.GetValues<Rarity>())
            {
                if (t.rarityInfoList.All(r => r?.rarity != rarity))
                {
                    Add(file, string.Empty, $"rarityInfoList has no row for rarity {rarity}");
                }
            }
        }

        private void CheckPlayerCards()
        {
            if (c.playerInfoCardRarityConfigure is not { } t)
            {
                return;
            }

            var file = File(nameof(ConfigureCatalog.playerInfoCardRarityConfigure));
            for (var i = 0; i < t.rarityInfoList.Count; i++)
            {
                if (t.rarityInfoList[i] is not { } r)
                {
                    Add(file, $"rarityInfoList[{i}]", "the record is null");
                    continue;
                }

                var rec = Rec("rarityInfoList", i, r.rarity.ToString());
                Defined(file, rec, "rarity", r.rarity);
                Look(file, rec, "icon", r.icon, ViewLookKind.Image);
                Look(file, rec, "carBottom", r.carBottom, ViewLookKind.Image);
            }

            // The market-level panel shows Rare cards up to level 5, SuperRare to 10 and SuperiorSuperRare above.
            foreach (var rarity in new[] { Rarity.Rare, Rarity.SuperRare, Rarity.SuperiorSuperRare })
            {
                if (t.rarityInfoList.All(r => r?.rarity != rarity))
                {
                    Add(file, string.Empty, $"rarityInfoList has no card for rarity {rarity}, which the market-level panel shows");
                }
            }
        }

        private void CheckStallClasses()
        {
            if (c.stallClassConfigure is not { } t)
            {
                return;
            }

            var file = File(nameof(ConfigureCatalog.stallClassConfigure));
            for (var i = 0; i < t.stallClassInfoList.Count; i++)
            {
                if (t.stallClassInfoList[i] is not { } r)
                {
                    Add(file, $"stallClassInfoList[{i}]", "the record is null");
                    continue;
                }

                var rec = Rec("stallClassInfoList", i, r.stallClass.ToString());
                Defined(file, rec, "stallClass", r.stallClass);
                if (string.IsNullOrEmpty(r.name))
                {
                    Add(file, rec, "name is missing");
                }

                Look(file, rec, "icon", r.icon, ViewLookKind.Image);
                Look(file, rec, "growthCard", r.growthCard, ViewLookKind.Image);
            }

            foreach (var cls in new[] { StallClassType.Food, StallClassType.Entertainment })
            {
                if (t.GetStallClassInfo(cls, true) is null)
                {
                    Add(file, string.Empty, $"stallClassInfoList has no row for class {cls}");
                }
            }
        }

        private void CheckPeople()
        {
            if (c.manConfigure is not { } t)
            {
                return;
            }

            var file = File(nameof(ConfigureCatalog.manConfigure));
            Duplicates(file, "manList", t.manList, m => m.roleTemplateId, "roleTemplateId");
            for (var i = 0; i < t.manList.Count; i++)
            {
                if (t.manList[i] is not { } m)
                {
                    continue;
                }

                var rec = Rec("manList", i, m.roleTemplateId);
                Defined(file, rec, "sex", m.sex);
                if (string.IsNullOrEmpty(m.manName))
                {
                    Add(file, rec, "manName is missing");
                }

                Look(file, rec, "headIcon", m.headIcon, ViewLookKind.Image);
                Look(file, rec, "manTemplate", m.manTemplate, ViewLookKind.Person);
            }
        }

        private void CheckCustomers()
        {
            if (c.costuomerConfigure is not { } t)
            {
                return;
            }

            var file = File(nameof(ConfigureCatalog.costuomerConfigure));
            Duplicates(file, "customerList", t.customerList, x => x.templateId, "templateId");
            if (t.customerList.Count == 0)
            {
                Add(file, string.Empty, "customerList is empty: no customer would ever come");
            }

            for (var i = 0; i < t.customerList.Count; i++)
            {
                if (t.customerList[i] is not { } x)
                {
                    continue;
                }

                var rec = Rec("customerList", i, x.templateId);
                if (x.roleViewArr is not { Length: > 0 })
                {
                    Add(file, rec, "roleViewArr is empty: the customer has no look");
                }

                for (var j = 0; j < (x.roleViewArr?.Length ?? 0); j++)
                {
                    Person(file, rec, $"roleViewArr[{j}]", x.roleViewArr![j]);
                }

                if (x.actionCount <= 0)
                {
                    Add(file, rec, $"actionCount {x.actionCount} must be above 0");
                }

                Defined(file, rec, "enableCondition.enableType", x.enableCondition?.enableType ?? CustomerEnableType.AutoEnable);
            }
        }

        private void CheckFormula(string file, string record, string field, BuffValueFormula? f, uint highestLevel)
        {
            if (f is null)
            {
                Add(file, record, $"{field} is missing");
                return;
            }

            Defined(file, record, $"{field}.formula", f.formula);
            if (f.formula == BuffValueFormula.FormulaType.Assign && f.valueArr is not { Length: > 0 })
            {
                Add(file, record, $"{field}.valueArr is empty, the Assign formula reads one value per level");
            }
            else if (f.formula == BuffValueFormula.FormulaType.Assign && highestLevel > f.valueArr.Length)
            {
                Add(file, record, $"{field}.valueArr has {f.valueArr.Length} values, level {highestLevel} is used");
            }
        }

        private void CheckBuffs()
        {
            if (c.buffConfigure is not { } t)
            {
                return;
            }

            var file = File(nameof(ConfigureCatalog.buffConfigure));
            Duplicates(file, "buffList", t.buffList, b => b.templateId, "templateId");
            var highest = HighestBuffLevels();
            for (var i = 0; i < t.buffList.Length; i++)
            {
                if (t.buffList[i] is not { } b)
                {
                    continue;
                }

                var rec = Rec("buffList", i, b.templateId);
                var top = highest.GetValueOrDefault(b.templateId ?? string.Empty);
                for (var j = 0; j < (b.enableConditionArr?.Length ?? 0); j++)
                {
                    if (b.enableConditionArr![j] is not { } e)
                    {
                        Add(file, rec, $"enableConditionArr[{j}] is null");
                        continue;
                    }

                    Defined(file, rec, $"enableConditionArr[{j}].enableType", e.enableType);
                    Stalls(file, rec, $"enableConditionArr[{j}].stallTemplateIdArr", e.stallTemplateIdArr);
                }

                for (var j = 0; j < (b.abilityArr?.Length ?? 0); j++)
                {
                    var field = $"abilityArr[{j}]";
                    if (b.abilityArr![j] is not { } a)
                    {
                        Add(file, rec, $"{field} is null");
                        continue;
                    }

                    Defined(file, rec, $"{field}.abilityType", a.abilityType);
                    for (var k = 0; k < (a.filterArr?.Length ?? 0); k++)
                    {
                        if (a.filterArr![k] is null)
                        {
                            Add(file, rec, $"{field}.filterArr[{k}] is null");
                            continue;
                        }

                        Defined(file, rec, $"{field}.filterArr[{k}].filterType", a.filterArr[k].filterType);
                        Stalls(file, rec, $"{field}.filterArr[{k}].stallTemplateIdArr", a.filterArr[k].stallTemplateIdArr);
                    }

                    if (a.abilityType == BuffAbilityType.AddStallPrice || (a.serviceItenParams?.Length ?? 0) == 0)
                    {
                        CheckFormula(file, rec, $"{field}.addtionPriceRatio", a.addtionPriceRatio, top);
                    }

                    for (var k = 0; k < (a.serviceItenParams?.Length ?? 0); k++)
                    {
                        if (a.serviceItenParams![k] is not { } p)
                        {
                            Add(file, rec, $"{field}.serviceItenParams[{k}] is null");
                            continue;
                        }

                        var itemExists = c.stallConfigure?.stallInfoList.Any(s => s?.GetServiceItemInfo(p.serviceTempalteid ?? string.Empty) is not null) ?? true;
                        if (!itemExists)
                        {
                            Add(file, rec, $"{field}.serviceItenParams[{k}].serviceTempalteid \"{p.serviceTempalteid}\" is not a service item of any stall");
                        }

                        CheckFormula(file, rec, $"{field}.serviceItenParams[{k}].addtionPriceRatio", p.addtionPriceRatio, top);
                    }
                }
            }
        }

        private Dictionary<string, uint> HighestBuffLevels()
        {
            var top = new Dictionary<string, uint>(StringComparer.Ordinal);
            foreach (var s in c.stallConfigure?.stallInfoList ?? [])
            {
                foreach (var row in s?.starDynamicInfoArr ?? [])
                {
                    foreach (var b in row?.buffs ?? [])
                    {
                        if (b?.buffId is { } id)
                        {
                            top[id] = Math.Max(top.GetValueOrDefault(id), b.level);
                        }
                    }
                }
            }

            return top;
        }

        private void Stalls(string file, string record, string field, string[]? ids)
        {
            for (var k = 0; k < (ids?.Length ?? 0); k++)
            {
                if (c.stallConfigure is not null && !stallIds.Contains(ids![k] ?? string.Empty))
                {
                    Add(file, record, $"{field}[{k}] \"{ids![k]}\" is not a stall of {File(nameof(ConfigureCatalog.stallConfigure))}");
                }
            }
        }

        /// <summary>Checks a footprint: positive size, centre inside, one kind per cell, doors on the edge.</summary>
        private void Footprint(string file, string record, IBuildEntityInfo info, bool needsDoor)
        {
            var size = info.size;
            var cells = info.buildLayoutData ?? [];
            if (size.x <= 0 || size.y <= 0)
            {
                Add(file, record, $"size {size} must be positive");
                return;
            }

            if (cells.Length != size.x * size.y)
            {
                Add(file, record, $"buildLayoutData has {cells.Length} cells, size {size} needs {size.x * size.y}");
            }

            if (info.center.x < 0 || info.center.y < 0 || info.center.x >= size.x || info.center.y >= size.y)
            {
                Add(file, record, $"center {info.center} is outside the footprint of size {size}");
            }

            var doors = 0;
            for (var i = 0; i < Math.Min(cells.Length, size.x * size.y); i++)
            {
                if (!Enum.IsDefined(cells[i]))
                {
                    Add(file, record, $"buildLayoutData[{i}] {(int)cells[i]} is not a cell kind");
                    continue;
                }

                if (cells[i] != MapLayoutFlag.Door)
                {
                    continue;
                }

                doors++;
                int fx = i % size.x, fy = i / size.x;
                if (fx != 0 && fy != 0 && fx != size.x - 1 && fy != size.y - 1)
                {
                    Add(file, record, $"buildLayoutData door cell ({fx},{fy}) is inside the footprint, where no road can touch it");
                }
            }

            if (needsDoor && doors == 0)
            {
                Add(file, record, "buildLayoutData has no Door cell: customers could never reach the stall");
            }
        }

        /// <summary>A new build appears at the new-build cell with turn 0; it should appear whole on free platform.</summary>
        private void FitsAtNewBuildCell(string file, string record, IBuildEntityInfo info)
        {
            var map = c.marketConfigure?.mainMarket?.mapInfo;
            if (map is null || !map.Valid() || info.size.x <= 0 || info.size.y <= 0)
            {
                return;
            }

            var mapRect = new RectInt(map.leftBottomCoord, map.size);
            for (var fy = 0; fy < info.size.y; fy++)
            {
                for (var fx = 0; fx < info.size.x; fx++)
                {
                    var cell = new Vector2Int(newBuildCell.x + fx - info.center.x, newBuildCell.y + fy - info.center.y);
                    if (!mapRect.Contains(cell) || map.mapDataArr[Index(map, cell)] == MapLayoutFlag.Wall || !map.putAreaRect.Contains(cell))
                    {
                        Add(file, record, $"appearing at the new-build cell {newBuildCell} it would cover cell {cell}, which is not free platform inside putAreaRect");
                        return;
                    }
                }
            }
        }

        private void CheckStalls()
        {
            if (c.stallConfigure is not { } t)
            {
                return;
            }

            var file = File(nameof(ConfigureCatalog.stallConfigure));
            var f = t.formulaInfo;
            if (f is null)
            {
                Add(file, string.Empty, "formulaInfo is missing");
                return;
            }

            var stars = f.serviceItemUnlockLevelNeedStarArr ?? [];
            if (stars.Length < VKC.STALL_SERVICE_TEM_MAX_LEVEL + 1)
            {
                Add(file, "formulaInfo", $"serviceItemUnlockLevelNeedStarArr has {stars.Length} entries, levels 1 to {VKC.STALL_SERVICE_TEM_MAX_LEVEL} need at least {VKC.STALL_SERVICE_TEM_MAX_LEVEL + 1}");
            }

            for (var i = 1; i < stars.Length; i++)
            {
                if (stars[i] > VKC.STALL_MAX_STAR_LEVEL)
                {
                    Add(file, "formulaInfo", $"serviceItemUnlockLevelNeedStarArr[{i}] {stars[i]} is above the highest star {VKC.STALL_MAX_STAR_LEVEL}");
                }
            }

            var usedRarities = t.stallInfoList.Where(s => s is not null && s.rarity != Rarity.Normal).Select(s => s.rarity).Distinct();
            foreach (var rarity in usedRarities)
            {
                if (f.serviceItemPriceFormula?.All(r => r.rarity != rarity) ?? true)
                {
                    Add(file, "formulaInfo", $"serviceItemPriceFormula has no row for rarity {rarity}: those stalls would earn nothing");
                }

                if (f.serviceItemPointFormula?.All(r => r.rarity != rarity) ?? true)
                {
                    Add(file, "formulaInfo", $"serviceItemPointFormula has no row for rarity {rarity}: their service items would give no points");
                }
            }

            Duplicates(file, "stallInfoList", t.stallInfoList, s => s.templateId, "templateId");
            for (var i = 0; i < t.stallInfoList.Count; i++)
            {
                if (t.stallInfoList[i] is { } s)
                {
                    CheckStall(file, i, s);
                }
            }

            foreach (var id in startingStalls)
            {
                if (!stallIds.Contains(id))
                {
                    Add(file, string.Empty, $"stallInfoList has no stall \"{id}\", which a new player is given");
                }
            }
        }

        private void CheckStall(string file, int index, StallInfo s)
        {
            var rec = Rec("stallInfoList", index, s.templateId);
            if (s.classType is not (StallClassType.Food or StallClassType.Entertainment))
            {
                Add(file, rec, $"classType {s.classType} must be Food or Entertainment, else the stall counts no points");
            }

            Defined(file, rec, "rarity", s.rarity);
            if (string.IsNullOrEmpty(s.name))
            {
                Add(file, rec, "name is missing");
            }

            Look(file, rec, "icon", s.icon, ViewLookKind.Image);
            Look(file, rec, "stallTemplate", s.stallTemplate, ViewLookKind.Stall);
            Person(file, rec, "masterRoleTemplateId", s.masterRoleTemplateId);
            Footprint(file, rec, s, needsDoor: true);
            FitsAtNewBuildCell(file, rec, s);

            var items = s.serviceItemArr ?? [];
            if (items.Length == 0)
            {
                Add(file, rec, "serviceItemArr is empty: the stall has nothing to serve");
            }
            else if (!items.Any(it => it?.isAutoAble == true))
            {
                Add(file, rec, "serviceItemArr has no item with isAutoAble: a new stall would have nothing to serve");
            }

            var itemIds = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var j = 0; j < items.Length; j++)
            {
                var it = items[j];
                if (it is null)
                {
                    Add(file, rec, $"serviceItemArr[{j}] is null");
                    continue;
                }

                var field = string.IsNullOrEmpty(it.templateId) ? $"serviceItemArr[{j}]" : $"serviceItemArr[{j}] \"{it.templateId}\"";
                if (string.IsNullOrEmpty(it.templateId))
                {
                    Add(file, rec, $"{field}: templateId is missing");
                }
                else if (!itemIds.TryAdd(it.templateId, j))
                {
                    Add(file, rec, $"{field}: templateId is already used by serviceItemArr[{itemIds[it.templateId]}]");
                }

                if (string.IsNullOrEmpty(it.name))
                {
                    Add(file, rec, $"{field}: name is missing");
                }

                Look(file, rec, $"{field}.icon", it.icon, ViewLookKind.Image);
                if (it.serveDurationTick <= 0)
                {
                    Add(file, rec, $"{field}: serveDurationTick {it.serveDurationTick} must be above 0");
                }

                if (it.rarityValue < 1)
                {
                    Add(file, rec, $"{field}: rarityValue {it.rarityValue} must be 1 or more");
                }

                for (uint level = 1; level <= VKC.STALL_SERVICE_TEM_MAX_LEVEL; level++)
                {
                    var row = it.GetServiceItemUpgradeInfo(level);
                    if (row.price > int.MaxValue || row.foodPoints > int.MaxValue || row.entertainmentPoints > int.MaxValue)
                    {
                        Add(file, rec, $"{field}: level {level} ({row}) wraps below 0; check the formula rows and rarity values");
                        break;
                    }
                }
            }

            RarerItemsPayMore(file, rec, items);

            var starRows = s.starDynamicInfoArr ?? [];
            if (starRows.Length != VKC.STALL_MAX_STAR_LEVEL)
            {
                Add(file, rec, $"starDynamicInfoArr has {starRows.Length} rows, stars 1 to {VKC.STALL_MAX_STAR_LEVEL} need {VKC.STALL_MAX_STAR_LEVEL}");
            }

            for (var j = 0; j < starRows.Length; j++)
            {
                var row = starRows[j];
                if (row is null)
                {
                    Add(file, rec, $"starDynamicInfoArr[{j}] is null");
                    continue;
                }

                if (j < starRows.Length - 1 && row.upgradePieces == 0)
                {
                    Add(file, rec, $"starDynamicInfoArr[{j}] (star {j + 1}): upgradePieces 0, rising to star {j + 2} would cost nothing");
                }

                for (var k = 0; k < (row.buffs?.Length ?? 0); k++)
                {
                    var b = row.buffs![k];
                    if (b is null || (c.buffConfigure is not null && !buffIds.Contains(b.buffId ?? string.Empty)))
                    {
                        Add(file, rec, $"starDynamicInfoArr[{j}].buffs[{k}].buffId \"{b?.buffId}\" is not a buff of {File(nameof(ConfigureCatalog.buffConfigure))}");
                    }
                    else if (b.level == 0)
                    {
                        Add(file, rec, $"starDynamicInfoArr[{j}].buffs[{k}].level 0: buff levels count from 1");
                    }
                    else
                    {
                        DescMatchesValue(file, rec, $"starDynamicInfoArr[{j}].buffs[{k}]", b);
                    }
                }
            }
        }

        /// <summary>
        /// A customer is served one learned item at random, so an item that costs more to learn (a higher
        /// <c>rarityValue</c>) but pays less a service than a cheaper one of the same stall lowers the stall's
        /// takings once learned. The price is (200 ÷ serveDurationTick) × ..., so a longer item drops a whole
        /// multiplier step quickly.
        /// </summary>
        private void RarerItemsPayMore(string file, string rec, ServiceItemInfo?[] items)
        {
            for (var a = 0; a < items.Length; a++)
            {
                for (var b = 0; b < items.Length; b++)
                {
                    if (items[a] is not { } rare || items[b] is not { } cheap || rare.rarityValue <= cheap.rarityValue)
                    {
                        continue;
                    }

                    foreach (var level in new uint[] { 1, VKC.STALL_SERVICE_TEM_MAX_LEVEL })
                    {
                        var rarePrice = rare.GetServiceItemUpgradeInfo(level).price;
                        var cheapPrice = cheap.GetServiceItemUpgradeInfo(level).price;
                        if (rarePrice < cheapPrice)
                        {
                            Add(file, rec, $"serviceItemArr[{a}] \"{rare.templateId}\" (rarityValue {rare.rarityValue}, serveDurationTick {rare.serveDurationTick}) pays {rarePrice} a service at level {level}, less than serviceItemArr[{b}] \"{cheap.templateId}\" (rarityValue {cheap.rarityValue}, serveDurationTick {cheap.serveDurationTick}) with {cheapPrice}: learning it would lower the stall's takings");
                            break;
                        }
                    }
                }
            }
        }

        /// <summary>
        /// The growth screen shows a star buff's <c>desc</c> as it stands, so a percentage written there must be
        /// the value the buff's formula gives at the row's level. Only buffs of one ability with one ratio are compared.
        /// </summary>
        private void DescMatchesValue(string file, string rec, string field, BuffAndLevel b)
        {
            if (b.desc is null || c.buffConfigure?.GetBuffInfo(b.buffId) is not { abilityArr: [{ serviceItenParams.Length: 0, addtionPriceRatio: { } f }] })
            {
                return;
            }

            var written = System.Text.RegularExpressions.Regex.Matches(b.desc, @"(\d+(?:\.\d+)?)\s*%");
            if (written.Count != 1 || (f.formula == BuffValueFormula.FormulaType.Assign && (f.valueArr.Length == 0 || b.level > f.valueArr.Length)))
            {
                return;
            }

            var percent = double.Parse(written[0].Groups[1].Value, CultureInfo.InvariantCulture);
            var value = Math.Round(f.Calculate(b.level) * 100.0, 2);
            if (Math.Abs(percent - value) > 0.01)
            {
                Add(file, rec, $"{field}.desc \"{b.desc}\" says {percent.ToString(CultureInfo.InvariantCulture)}%, buff \"{b.buffId}\" gives {value.ToString(CultureInfo.InvariantCulture)}% at level {b.level}");
            }
        }

        private void CheckAdornments()
        {
            if (c.adornmentConfigure is not { } t)
            {
                return;
            }

            var file = File(nameof(ConfigureCatalog.adornmentConfigure));
            Duplicates(file, "adornmentList", t.adornmentList, a => a.templateId, "templateId");
            for (var i = 0; i < t.adornmentList.Count; i++)
            {
                if (t.adornmentList[i] is not { } a)
                {
                    continue;
                }

                var rec = Rec("adornmentList", i, a.templateId);
                Defined(file, rec, "rarity", a.rarity);
                if (string.IsNullOrEmpty(a.name))
                {
                    Add(file, rec, "name is missing");
                }

                if (a.buildPoint < 0)
                {
                    Add(file, rec, $"buildPoint {a.buildPoint} must not be below 0");
                }

                Look(file, rec, "icon", a.icon, ViewLookKind.Image);
                Look(file, rec, "viewTemplate", a.viewTemplate, ViewLookKind.Adornment);
                Footprint(file, rec, a, needsDoor: false);
            }
        }

        private void Reward(string file, string record, string field, RewardInfo? r)
        {
            if (r is null)
            {
                Add(file, record, $"{field} is null");
                return;
            }

            if (!Enum.IsDefined(r.rewardType) || r.rewardType == RewardType.None)
            {
                Add(file, record, $"{field}.rewardType {r.rewardType} grants nothing");
                return;
            }

            if (r.rewardType is RewardType.Coin or RewardType.Diamond or RewardType.Fragment or RewardType.Item or RewardType.StallDiamond && r.count == 0)
            {
                Add(file, record, $"{field}: count 0 of {r.rewardType} grants nothing");
            }

            switch (r.rewardType)
            {
                case RewardType.Stall or RewardType.Fragment or RewardType.StallDiamond when c.stallConfigure is not null && !stallIds.Contains(r.id ?? string.Empty):
                    Add(file, record, $"{field}.id \"{r.id}\" is not a stall of {File(nameof(ConfigureCatalog.stallConfigure))}");
                    break;
                case RewardType.Adornment when c.adornmentConfigure is not null && !adornmentIds.Contains(r.id ?? string.Empty):
                    Add(file, record, $"{field}.id \"{r.id}\" is not an adornment of {File(nameof(ConfigureCatalog.adornmentConfigure))}");
                    break;
                case RewardType.Item when string.IsNullOrEmpty(r.id):
                    Add(file, record, $"{field}.id is missing for an Item reward");
                    break;
            }
        }

        private void CheckBoxes()
        {
            if (c.boxConfigure is not { } t)
            {
                return;
            }

            var file = File(nameof(ConfigureCatalog.boxConfigure));
            Duplicates(file, "boxConfigList", t.boxConfigList, b => b.boxID, "boxID");
            for (var i = 0; i < t.boxConfigList.Count; i++)
            {
                if (t.boxConfigList[i] is not { } b)
                {
                    continue;
                }

                var rec = Rec("boxConfigList", i, b.boxID);
                if (string.IsNullOrEmpty(b.configFile))
                {
                    Add(file, rec, "configFile is missing");
                    continue;
                }

                if (!content.entries.ContainsKey(b.configFile))
                {
                    Add(file, rec, $"configFile \"{b.configFile}\" is not an entry of {ContentPaths.CATALOG_FILE}");
                    continue;
                }

                var csvFile = content.SourceName(b.configFile);
                if (b.configText is not null)
                {
                    IReadOnlyList<string> header;
                    try
                    {
                        header = BoxRewardCsv.ReadHeader(b.configText);
                    }
                    catch (CsvHelper.CsvFormatException)
                    {
                        // The table's load has already named the header's fault.
                        header = [];
                    }

                    foreach (var extra in header.Where(h => !BoxRewardCsv.columns.Contains(h, StringComparer.Ordinal)))
                    {
                        Add(csvFile, "header", $"column \"{extra}\" is not a field ({string.Join(", ", BoxRewardCsv.columns)})");
                    }
                }

                if (t.GetBoxInfo(b.boxID) is not { } box)
                {
                    continue;
                }

                if (box.rateSum <= 0)
                {
                    Add(csvFile, string.Empty, $"the rates add up to {box.rateSum}: every draw would give nothing");
                }

                for (var j = 0; j < box.boxRewards.Count; j++)
                {
                    var row = box.boxRewards[j];
                    var rowName = $"row {j + 2}";
                    if (row.rate < 0)
                    {
                        Add(csvFile, rowName, $"rate {row.rate} must not be below 0");
                    }

                    Reward(csvFile, rowName, "reward", new RewardInfo(row.rewardType, row.count, row.id));
                }
            }
        }

        private void CheckShop()
        {
            if (c.shopConfigure is not { } t)
            {
                return;
            }

            var file = File(nameof(ConfigureCatalog.shopConfigure));
            Duplicates(file, "shopBoxList", t.shopBoxList, s => s.goodsID, "goodsID");
            for (var i = 0; i < t.shopBoxList.Count; i++)
            {
                if (t.shopBoxList[i] is not { } s)
                {
                    continue;
                }

                var rec = Rec("shopBoxList", i, s.goodsID);
                if (string.IsNullOrEmpty(s.title))
                {
                    Add(file, rec, "title is missing");
                }

                if (s.diamondPrice == 0)
                {
                    Add(file, rec, "diamondPrice 0: the box would be free");
                }

                if (s.discount < 0 || s.discount >= 1 && s.discount != 0)
                {
                    Add(file, rec, $"discount {s.discount.ToString(CultureInfo.InvariantCulture)} must be 0 (none) or between 0 and 1");
                }

                if (c.boxConfigure is not null && !boxIds.Contains(s.openBoxID ?? string.Empty))
                {
                    Add(file, rec, $"openBoxID \"{s.openBoxID}\" is not a box of {File(nameof(ConfigureCatalog.boxConfigure))}");
                }
            }
        }

        private void CheckMarket()
        {
            if (c.marketConfigure is not { } t)
            {
                return;
            }

            var file = File(nameof(ConfigureCatalog.marketConfigure));
            var m = t.mainMarket;
            if (m is null)
            {
                Add(file, string.Empty, "mainMarket is missing");
                return;
            }

            if (!(m.spawnInterval > 0))
            {
                Add(file, "mainMarket", $"spawnInterval {m.spawnInterval.ToString(CultureInfo.InvariantCulture)} must be above 0");
            }

            var map = m.mapInfo;
            if (map is null)
            {
                Add(file, "mainMarket", "mapInfo is missing");
            }
            else
            {
                CheckMap(file, map);
            }

            CheckFixedBuildings(file, m);
            CheckLevels(file, m);
        }

        private void CheckMap(string file, MarketMapInfo map)
        {
            var rec = "mainMarket.mapInfo";
            if (!map.Valid())
            {
                Add(file, rec, $"mapDataArr has {map.mapDataArr?.Length ?? 0} cells, size {map.size} needs {Math.Max(0, map.size.x) * Math.Max(0, map.size.y)} (and both sides must be above 0)");
                return;
            }

            var rect = new RectInt(map.leftBottomCoord, map.size);
            var area = map.putAreaRect;
            if (area.width <= 0 || area.height <= 0 || area.xMin < rect.xMin || area.yMin < rect.yMin || area.xMax > rect.xMax || area.yMax > rect.yMax)
            {
                Add(file, rec, $"putAreaRect {area} must be a non-empty rectangle inside the map {rect}");
            }

            if (!rect.Contains(newBuildCell) || map.mapDataArr[Index(map, newBuildCell)] == MapLayoutFlag.Wall)
            {
                Add(file, rec, $"cell {newBuildCell}, where new builds appear, is not free platform of the map");
            }
            else if (!area.Contains(newBuildCell))
            {
                Add(file, rec, $"cell {newBuildCell}, where new builds appear, is outside putAreaRect {area}");
            }

            var edgeOpen = false;
            for (var x = 0; x < map.size.x && !edgeOpen; x++)
            {
                edgeOpen = map.mapDataArr[x] != MapLayoutFlag.Wall || map.mapDataArr[x + (map.size.x * (map.size.y - 1))] != MapLayoutFlag.Wall;
            }

            for (var y = 0; y < map.size.y && !edgeOpen; y++)
            {
                edgeOpen = map.mapDataArr[map.size.x * y] != MapLayoutFlag.Wall || map.mapDataArr[(map.size.x * y) + map.size.x - 1] != MapLayoutFlag.Wall;
            }

            if (!edgeOpen)
            {
                Add(file, rec, "no cell on the edge of the map is platform: customers come in from the edge and could reach no stall");
            }
        }

        private static int Index(MarketMapInfo map, Vector2Int p) => p.x - map.leftBottomCoord.x + (map.size.x * (p.y - map.leftBottomCoord.y));

        private void CheckFixedBuildings(string file, MarketInfo m)
        {
            var list = m.fixedShopArr ?? [];
            Duplicates(file, "mainMarket.fixedShopArr", list, f => f.tempalteId, "tempalteId");
            var map = m.mapInfo;
            for (var i = 0; i < list.Length; i++)
            {
                if (list[i] is not { } f)
                {
                    continue;
                }

                var rec = Rec("mainMarket.fixedShopArr", i, f.tempalteId);
                Person(file, rec, "masterRoleTemplateId", f.masterRoleTemplateId);
                if (string.IsNullOrEmpty(f.name))
                {
                    Add(file, rec, "name is missing");
                }

                if (f.levelPriceCoefficient < 0 || float.IsNaN(f.levelPriceCoefficient))
                {
                    Add(file, rec, $"levelPriceCoefficient {f.levelPriceCoefficient.ToString(CultureInfo.InvariantCulture)} must not be below 0");
                }

                if (f.serviceDuction <= 0)
                {
                    Add(file, rec, $"serviceDuction {f.serviceDuction} must be above 0");
                }

                Look(file, rec, "viewTemplate", f.viewTemplate, ViewLookKind.Building);
                if (map is not null && map.Valid())
                {
                    var r = f.layoutRect;
                    var mapRect = new RectInt(map.leftBottomCoord, map.size);
                    if (r.width <= 0 || r.height <= 0 || !mapRect.Contains(r.min) || !mapRect.Contains(new Vector2Int(r.xMax - 1, r.yMax - 1)))
                    {
                        Add(file, rec, $"layoutRect {r} must be a non-empty rectangle inside the map {mapRect}");
                    }
                    else
                    {
                        var open = 0;
                        for (var y = r.yMin; y < r.yMax; y++)
                        {
                            for (var x = r.xMin; x < r.xMax; x++)
                            {
                                open += map.mapDataArr[Index(map, new Vector2Int(x, y))] == MapLayoutFlag.Wall ? 0 : 1;
                            }
                        }

                        if (open > 0)
                        {
                            Add(file, rec, $"layoutRect {r} has {open} platform cells in mapDataArr: stalls could be put over the building");
                        }
                    }
                }

                var unlocked = f.enableCondition?.autoEnable == true || (m.levelInfoArr ?? []).Any(l => l?.unlockFixedBuildArr?.Contains(f.tempalteId) == true);
                if (!unlocked)
                {
                    Add(file, rec, "is neither autoEnable nor unlocked by any level: it would never open");
                }
            }
        }

        private void CheckLevels(string file, MarketInfo m)
        {
            var levels = m.levelInfoArr ?? [];
            if (levels.Length == 0)
            {
                Add(file, "mainMarket", "levelInfoArr is empty: the market has no level to reach");
            }

            var (maxFood, maxEntertainment, maxBuild) = MaxPoints();
            for (var i = 0; i < levels.Length; i++)
            {
                var l = levels[i];
                var rec = $"mainMarket.levelInfoArr[{i}] (level {i + 1})";
                if (l is null)
                {
                    Add(file, rec, "the record is null");
                    continue;
                }

                if (l.buildPoints < 0 || l.foodPoints < 0 || l.entertainmentPoints < 0 || l.additionOfflineDuration < 0)
                {
                    Add(file, rec, $"buildPoints {l.buildPoints}, foodPoints {l.foodPoints}, entertainmentPoints {l.entertainmentPoints} and additionOfflineDuration {l.additionOfflineDuration} must not be below 0");
                }

                if (i > 0 && levels[i - 1] is { } prev && l.buildPoints < prev.buildPoints)
                {
                    Add(file, rec, $"buildPoints {l.buildPoints} is below the level before ({prev.buildPoints})");
                }

                for (var j = 0; j < (l.unlockFixedBuildArr?.Length ?? 0); j++)
                {
                    if (!fixedIds.Contains(l.unlockFixedBuildArr![j] ?? string.Empty))
                    {
                        Add(file, rec, $"unlockFixedBuildArr[{j}] \"{l.unlockFixedBuildArr[j]}\" is not a fixed building of mainMarket.fixedShopArr");
                    }
                }

                for (var j = 0; j < (l.upgradeRewardArr?.Length ?? 0); j++)
                {
                    Reward(file, rec, $"upgradeRewardArr[{j}]", l.upgradeRewardArr![j]);
                }

                if (c.stallConfigure is null)
                {
                    continue;
                }

                if (l.buildPoints > maxBuild)
                {
                    Add(file, rec, $"buildPoints {l.buildPoints} cannot be reached: every stall at the top star and one of each adornment give {maxBuild}");
                }

                if (l.foodPoints > maxFood && l.entertainmentPoints > maxEntertainment)
                {
                    Add(file, rec, $"cannot be reached: foodPoints {l.foodPoints} is above the most the food stalls give ({maxFood}) and entertainmentPoints {l.entertainmentPoints} above the most the entertainment stalls give ({maxEntertainment})");
                }
            }
        }

        /// <summary>The points of every stall at its top star with every service item at the top level.</summary>
        private (long food, long entertainment, long build) MaxPoints()
        {
            long food = 0, entertainment = 0, build = 0;
            foreach (var s in c.stallConfigure?.stallInfoList ?? [])
            {
                if (s is null)
                {
                    continue;
                }

                var rows = s.starDynamicInfoArr ?? [];
                build += rows.Where(r => r is not null).Sum(r => (long)r.buildPoint);
                var top = s.GetStarUpgradeInfo(VKC.STALL_MAX_STAR_LEVEL) ?? rows.LastOrDefault();
                long points = s.classType == StallClassType.Food ? top?.foodPoints ?? 0 : s.classType == StallClassType.Entertainment ? top?.entertainmentPoints ?? 0 : 0;
                foreach (var it in s.serviceItemArr ?? [])
                {
                    var row = it?.GetServiceItemUpgradeInfo(VKC.STALL_SERVICE_TEM_MAX_LEVEL) ?? default;
                    points += s.classType == StallClassType.Food ? row.foodPoints : s.classType == StallClassType.Entertainment ? row.entertainmentPoints : 0;
                }

                if (s.classType == StallClassType.Food)
                {
                    food += points;
                }
                else if (s.classType == StallClassType.Entertainment)
                {
                    entertainment += points;
                }
            }

            build += (c.adornmentConfigure?.adornmentList ?? []).Where(a => a is not null).Sum(a => (long)Math.Max(0, a.buildPoint));
            return (food, entertainment, build);
        }

        private void CheckMissions()
        {
            if (c.missionConfigure is not { } t)
            {
                return;
            }

            var file = File(nameof(ConfigureCatalog.missionConfigure));
            var list = t.missionInfoList;
            Duplicates(file, "missionInfoList", list, x => x.missionID, "missionID");
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not { } mi)
                {
                    continue;
                }

                var rec = Rec("missionInfoList", i, mi.missionID);
                if (!Enum.IsDefined(mi.missionType) || mi.missionType == MissionType.None)
                {
                    Add(file, rec, $"missionType {mi.missionType} has no mission kind");
                    continue;
                }

                if (mi.missionType == MissionType.Empty && i != list.Count - 1)
                {
                    Add(file, rec, "an Empty mission never completes, so the missions after it could never be reached; keep it last");
                }

                var error = MissionArgsError(mi.missionType, mi.args);
                if (error is not null)
                {
                    Add(file, rec, $"args \"{mi.args}\": {error}");
                }

                for (var j = 0; j < (mi.rewards?.Length ?? 0); j++)
                {
                    Reward(file, rec, $"rewards[{j}]", mi.rewards![j]);
                }
            }
        }

        /// <summary>What is wrong with a mission's arguments for its kind, or null when they are right.</summary>
        private string? MissionArgsError(MissionType type, string? args)
        {
            args ??= string.Empty;
            switch (type)
            {
                case MissionType.StallTotal or MissionType.AdornmentTotal or MissionType.UnpackAmount:
                    return double.TryParse(args, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0 && double.IsFinite(n)
                        ? null
                        : "must be a number above 0, the target";
                case MissionType.IncomeAmount:
                    return ulong.TryParse(args, NumberStyles.None, CultureInfo.InvariantCulture, out var coins) && coins > 0
                        ? null
                        : "must be a whole number of coins above 0";
                case MissionType.BuildPointStat or MissionType.FoodPointStat or MissionType.EntertainmentPointStat:
                    return uint.TryParse(args, NumberStyles.None, CultureInfo.InvariantCulture, out var points) && points > 0
                        ? null
                        : "must be a whole number of points above 0";
                case MissionType.StallPlace:
                    return c.stallConfigure is null || stallIds.Contains(args) ? null : $"is not a stall of {File(nameof(ConfigureCatalog.stallConfigure))}";
                case MissionType.StallServiceUpgrade:
                    var parts = args.Split(':');
                    if (parts.Length is < 2 or > 3)
                    {
                        return "must be stallTemplateId:serviceItemId or stallTemplateId:serviceItemId:level";
                    }

                    if (c.stallConfigure is not null)
                    {
                        var stall = c.stallConfigure.GetStallInfo(parts[0], 0, 1);
                        if (stall is null)
                        {
                            return $"\"{parts[0]}\" is not a stall of {File(nameof(ConfigureCatalog.stallConfigure))}";
                        }

                        if (stall.GetServiceItemInfo(parts[1]) is null)
                        {
                            return $"\"{parts[1]}\" is not a service item of stall \"{parts[0]}\"";
                        }
                    }

                    if (parts.Length == 3
                        && !(double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var level) && level >= 1 && level <= VKC.STALL_SERVICE_TEM_MAX_LEVEL))
                    {
                        return $"level \"{parts[2]}\" must be a number from 1 to {VKC.STALL_SERVICE_TEM_MAX_LEVEL}";
                    }

                    return null;
                case MissionType.Empty:
                    return args.Length == 0 ? null : "an Empty mission takes no arguments";
                default:
                    return null;
            }
        }
    }
}
