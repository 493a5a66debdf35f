using System.Text.Json;

namespace Varkel.Game.Configure;

/// <summary>
/// The file entries of the content catalogue <c>content/catalog.json</c>, read by the engine's catalogue,
/// with the errors of the content loader. The configuration tables are listed under their catalogue field names (<c>stallConfigure</c>, ...).
/// </summary>
public sealed class ContentFileIndex
{
    public ContentFileIndex(string folder, IReadOnlyDictionary<string, string> entries)
    {
        this.folder = folder;
        this.entries = entries;
    }

    /// <summary>The content folder.</summary>
    public string folder { get; }

    /// <summary>Key → path relative to <see cref="folder"/>.</summary>
    public IReadOnlyDictionary<string, string> entries { get; }

    public static ContentFileIndex Read(string folder)
    {
        var path = Path.Combine(folder, ContentPaths.CATALOG_FILE);
        if (!File.Exists(path))
        {
            throw new ConfigureException($"{ContentPaths.CATALOG_FILE}: not found in {folder}");
        }

        try
        {
            return new ContentFileIndex(folder, Varkel.Engine.Content.ContentCatalog.Load(folder).Files);
        }
        catch (JsonException e)
        {
            throw new ConfigureException($"{ContentPaths.CATALOG_FILE}: not valid JSON: {e.Message}", e);
        }
        catch (Varkel.Engine.Storage.SafeFileException e)
        {
            throw new ConfigureException($"{ContentPaths.CATALOG_FILE}: {e.problem}", e);
        }
        catch (InvalidDataException e)
        {
            throw new ConfigureException($"{ContentPaths.CATALOG_FILE}: must be a JSON object of key -> file", e);
        }
    }

    /// <summary>The text of a key's file; an error naming the key when it cannot be had.</summary>
    public string ReadText(string key)
    {
        if (!entries.TryGetValue(key, out var relative))
        {
            throw new ConfigureException($"{ContentPaths.CATALOG_FILE}: no entry \"{key}\"");
        }

        var path = ContentPaths.ResolveInside(folder, relative)
            ?? throw new ConfigureException($"{ContentPaths.CATALOG_FILE}: entry \"{key}\": path \"{relative}\" is not a relative path inside the content folder");
        if (!File.Exists(path))
        {
            throw new ConfigureException($"{ContentPaths.CATALOG_FILE}: entry \"{key}\": file \"{relative}\" does not exist");
        }

        try
        {
            return Varkel.Engine.Storage.SafeFile.ReadAllText(path);
        }
        catch (Varkel.Engine.Storage.SafeFileException e)
        {
            throw new ConfigureException($"{relative}: {e.problem}", e);
        }
    }

    /// <summary>The path of a key's file as written in the catalogue, for messages.</summary>
    public string SourceName(string key) => entries.TryGetValue(key, out var relative) ? relative : key;
}

/// <summary>Loading the content failed; <see cref="problems"/> lists every problem found.</summary>
public sealed class ConfigureLoadException : Exception
{
    public ConfigureLoadException(IReadOnlyList<string> problems, ConfigureCatalog catalog)
        : base("content has problems:" + Environment.NewLine + string.Join(Environment.NewLine, problems))
    {
        this.problems = problems;
        this.catalog = catalog;
    }

    public IReadOnlyList<string> problems { get; }

    /// <summary>What could be loaded: tables that failed are absent or partly indexed.</summary>
    public ConfigureCatalog catalog { get; }
}

/// <summary>Names every configuration table; registers each with the container under its table interfaces.</summary>
public sealed class ConfigureCatalog
{
    public GameConfigure? gameConfigure;
    public StallConfigure? stallConfigure;
    public StallClassConfigure? stallClassConfigure;
    public MarketConfigure? marketConfigure;
    public ManConfigure? manConfigure;
    public RarityConfigure? rarityConfigure;
    public AdornmentConfigure? adornmentConfigure;
    public MissionConfigure? missionConfigure;
    public BoxConfigure? boxConfigure;
    public ShopConfigure? shopConfigure;
    public BuffConfigure? buffConfigure;
    public CustomerConfigure? costuomerConfigure;
    public PlayerInfoCardRarityConfigure? playerInfoCardRarityConfigure;

    /// <summary>The looks that image and view-template keys resolve to.</summary>
    public ViewLookConfigure? viewLookConfigure;

    /// <summary>The cells of the icon atlases that looks name their pictures by.</summary>
    public IconAtlasConfigure? iconAtlasConfigure;

    /// <summary>The tables in catalogue order: catalogue key, table type, read and write.</summary>
    internal static readonly (string key, Type type, Func<ConfigureCatalog, ConfigureAsset?> get, Action<ConfigureCatalog, ConfigureAsset?> set)[] tables =
    [
        (nameof(gameConfigure), typeof(GameConfigure), c => c.gameConfigure, (c, v) => c.gameConfigure = (GameConfigure?)v),
        (nameof(stallConfigure), typeof(StallConfigure), c => c.stallConfigure, (c, v) => c.stallConfigure = (StallConfigure?)v),
        (nameof(stallClassConfigure), typeof(StallClassConfigure), c => c.stallClassConfigure, (c, v) => c.stallClassConfigure = (StallClassConfigure?)v),
        (nameof(marketConfigure), typeof(MarketConfigure), c => c.marketConfigure, (c, v) => c.marketConfigure = (MarketConfigure?)v),
        (nameof(manConfigure), typeof(ManConfigure), c => c.manConfigure, (c, v) => c.manConfigure = (ManConfigure?)v),
        (nameof(rarityConfigure), typeof(RarityConfigure), c => c.rarityConfigure, (c, v) => c.rarityConfigure = (RarityConfigure?)v),
        (nameof(adornmentConfigure), typeof(AdornmentConfigure), c => c.adornmentConfigure, (c, v) => c.adornmentConfigure = (AdornmentConfigure?)v),
        (nameof(missionConfigure), typeof(MissionConfigure), c => c.missionConfigure, (c, v) => c.missionConfigure = (MissionConfigure?)v),
        (nameof(boxConfigure), typeof(BoxConfigure), c => c.boxConfigure, (c, v) => c.boxConfigure = (BoxConfigure?)v),
        (nameof(shopConfigure), typeof(ShopConfigure), c => c.shopConfigure, (c, v) => c.shopConfigure = (ShopConfigure?)v),
        (nameof(buffConfigure), typeof(BuffConfigure), c => c.buffConfigure, (c, v) => c.buffConfigure = (BuffConfigure?)v),
        (nameof(costuomerConfigure), typeof(CustomerConfigure), c => c.costuomerConfigure, (c, v) => c.costuomerConfigure = (CustomerConfigure?)v),
        (nameof(playerInfoCardRarityConfigure), typeof(PlayerInfoCardRarityConfigure), c => c.playerInfoCardRarityConfigure, (c, v) => c.playerInfoCardRarityConfigure = (PlayerInfoCardRarityConfigure?)v),
        (nameof(viewLookConfigure), typeof(ViewLookConfigure), c => c.viewLookConfigure, (c, v) => c.viewLookConfigure = (ViewLookConfigure?)v),
        (nameof(iconAtlasConfigure), typeof(IconAtlasConfigure), c => c.iconAtlasConfigure, (c, v) => c.iconAtlasConfigure = (IconAtlasConfigure?)v),
    ];

    /// <summary>The catalogue keys of the tables, in catalogue order.</summary>
    public static IReadOnlyList<string> tableKeys { get; } = tables.Select(t => t.key).ToArray();

    /// <summary>Every loaded table, in catalogue order; absent tables are left out.</summary>
    public IReadOnlyList<object> AllConfigures => tables.Select(t => t.get(this)).Where(v => v is not null).Cast<object>().ToArray();

    /// <summary>
    /// Hands every present table, in catalogue order, to <paramref name="bindAsInterfaces"/> with every table
    /// interface its class implements, so that the container binds each interface to that one instance.
    /// Absent tables are skipped.
    /// </summary>
    public void BindAllConfigure(Action<object, Type[]> bindAsInterfaces)
    {
        foreach (var table in AllConfigures)
        {
            bindAsInterfaces(table, TableInterfaces(table.GetType()));
        }
    }

    /// <summary>The interfaces of a table class (<c>IStallConfigure</c>, ...), without those of the platform.</summary>
    public static Type[] TableInterfaces(Type tableType) =>
        tableType.GetInterfaces().Where(i => i.Namespace is { } ns && !ns.StartsWith("System", StringComparison.Ordinal)).ToArray();

    /// <summary>Loads every table of a content folder; raises with every problem when anything is broken.</summary>
    public static ConfigureCatalog Load(string contentFolder)
    {
        var problems = new List<string>();
        var catalog = Load(contentFolder, problems);
        if (problems.Count > 0)
        {
            throw new ConfigureLoadException(problems, catalog);
        }

        return catalog;
    }

    /// <summary>
    /// Loads what can be loaded and adds a line for every problem. A table that cannot be read stays absent;
    /// a table whose index raised (a duplicate key) is kept partly indexed.
    /// </summary>
    public static ConfigureCatalog Load(string contentFolder, ICollection<string> problems)
    {
        var result = new ConfigureCatalog();
        ContentFileIndex content;
        try
        {
            content = ContentFileIndex.Read(contentFolder);
        }
        catch (ConfigureException e)
        {
            problems.Add(e.Message);
            return result;
        }

        return Load(content, problems);
    }

    public static ConfigureCatalog Load(ContentFileIndex content, ICollection<string> problems)
    {
        var result = new ConfigureCatalog();
        foreach (var (key, type, _, set) in tables)
        {
            var table = ReadTable(content, key, type, problems);
            if (table is null)
            {
                continue;
            }

            if (table is BoxConfigure boxes)
            {
                AttachBoxTexts(content, boxes);
            }

            set(result, table);
            try
            {
                table.OnEnable();
            }
            catch (ConfigureException e)
            {
                foreach (var line in e.Message.Split(Environment.NewLine))
                {
                    problems.Add(line);
                }
            }
        }

        return result;
    }

    private static ConfigureAsset? ReadTable(ContentFileIndex content, string key, Type type, ICollection<string> problems)
    {
        var source = content.SourceName(key);
        try
        {
            var text = content.ReadText(key);
            var table = (ConfigureAsset)ConfigureJson.Read(text, type, source);
            table.sourceName = source;
            return table;
        }
        catch (ConfigureException e)
        {
            problems.Add(e.Message);
            return null;
        }
        catch (IOException e)
        {
            problems.Add($"{source}: cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Fills each box's CSV text from the catalogue entry its <c>configFile</c> names.</summary>
    private static void AttachBoxTexts(ContentFileIndex content, BoxConfigure boxes)
    {
        foreach (var box in boxes.boxConfigList)
        {
            if (box?.configFile is not { } key)
            {
                continue;
            }

            box.configSource = content.SourceName(key);
            try
            {
                box.configText = content.ReadText(key);
            }
            catch (Exception e) when (e is ConfigureException or IOException)
            {
                box.configText = null;
            }
        }
    }
}
