using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Game.Configure.Rules;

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
/// mission arguments), and every market level can be reached with the stalls there are. Each check is a
/// rule of its own (<see cref="IContentFileRule"/>, <see cref="IContentRule"/>, in <c>configure/rules</c>);
/// this runs them all and collects what they find.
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
    /// The shader programs the window draws the market with: a vertex file (null for the default
    /// one) and a fragment file of <see cref="SHADER_FOLDER"/>. Each fragment shader takes in the
    /// light map's fog function (<see cref="LIGHT_MAP_SHADER"/>).
    /// </summary>
    public static readonly IReadOnlyList<(string? vertex, string fragment)> shaderPrograms =
        [("market_lit.vs", "market_lit.fs"), ("market_ground.vs", "market_ground.fs"), ("crowd_far.vs", "crowd_far.fs"), ("crowd_near.vs", "crowd_near.fs"), ("billboard.vs", "billboard.fs"), ("billboard.vs", "market_plain.fs")];

    /// <summary>The light map's fog function, which the fragment shaders of <see cref="shaderPrograms"/> take in.</summary>
    public const string LIGHT_MAP_SHADER = "lightmap.fs";

    /// <summary>Every shader file of the content: those of the programs and the light map's.</summary>
    public static IEnumerable<string> ShaderFiles() =>
        shaderPrograms.SelectMany(p => new[] { p.vertex, p.fragment }).OfType<string>().Append(LIGHT_MAP_SHADER).Distinct();

    /// <summary>The checks of the content files, run before the tables load.</summary>
    private static readonly IReadOnlyList<IContentFileRule> fileRules = Discover<IContentFileRule>();

    /// <summary>The checks of the loaded tables.</summary>
    private static readonly IReadOnlyList<IContentRule> tableRules = Discover<IContentRule>();

    /// <summary>Runs every rule over the folder and collects every problem they find.</summary>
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

        foreach (var rule in fileRules)
        {
            rule.Check(content, problems);
        }

        // Warnings that the tables log while loading are the checker's problems too.
        var catalog = CaptureLoad(content, problems);
        var check = new ContentCheck(content, catalog, problems);
        foreach (var rule in tableRules)
        {
            rule.Check(check);
        }

        return new ContentCheckReport(contentFolder, problems, catalog);
    }

    /// <summary>
    /// What the game needs of its content before anyone is signed in: every table and every sound
    /// event list, read as the game reads them. Each problem is added as a line naming its file.
    /// </summary>
    public static ConfigureCatalog LoadForStart(string contentFolder, List<string> problems)
    {
        ContentFileIndex content;
        try
        {
            content = ContentFileIndex.Read(contentFolder);
        }
        catch (ConfigureException e)
        {
            problems.Add(e.Message);
            return new ConfigureCatalog();
        }

        foreach (var (key, relative) in content.entries)
        {
            if (relative.StartsWith("sounds/", StringComparison.Ordinal) && relative.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                SoundFilesRule.CheckEvents(content, key, relative, problems);
            }
        }

        return ConfigureCatalog.Load(content, problems);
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

    /// <summary>Every rule class of this assembly, in the order of their names, so a new rule is a new class.</summary>
    private static IReadOnlyList<T> Discover<T>() =>
        typeof(ContentChecker).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(T).IsAssignableFrom(t))
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .Select(t => (T)Activator.CreateInstance(t)!)
            .ToArray();
}
