namespace Varkel.Game.Configure;

/// <summary>One PNG atlas of the icons: its file beside the table, its cell size and its size in pixels.</summary>
public sealed class IconAtlasFile
{
    public string file = string.Empty;

    /// <summary>Width and height of a cell in pixels.</summary>
    public int cell;

    public int width;

    public int height;
}

/// <summary>Where an icon key's picture lies in the icon atlases: every atlas has the same grid.</summary>
public interface IIconAtlasConfigure
{
    int columns { get; }

    IReadOnlyList<IconAtlasFile> atlasList { get; }

    /// <summary>The cell of an icon (left to right, then top to bottom), or -1 for an unknown key.</summary>
    int CellOf(string? key);

    /// <summary>The pixel rectangle of a cell in an atlas: x, y, width, height.</summary>
    (int x, int y, int width, int height) CellRect(IconAtlasFile atlas, int cell);
}

/// <summary>
/// The icon atlas table (<c>icons/icons.json</c>), written by the icon atlas tool together with the
/// atlases it names; looks name their icon by its key here.
/// </summary>
public sealed class IconAtlasConfigure : ConfigureAsset, IIconAtlasConfigure
{
    /// <summary>A note for people reading the file.</summary>
    public string comment = string.Empty;

    public int columns;

    public List<IconAtlasFile> atlases = new();

    /// <summary>Icon key → cell.</summary>
    public Dictionary<string, int> icons = new(StringComparer.Ordinal);

    int IIconAtlasConfigure.columns => columns;

    IReadOnlyList<IconAtlasFile> IIconAtlasConfigure.atlasList => atlases;

    public override void OnEnable()
    {
        if (columns <= 0)
        {
            throw new ConfigureException($"{sourceName}: columns {columns} must be above 0");
        }
    }

    public int CellOf(string? key) => key is not null && icons.TryGetValue(key, out var cell) ? cell : -1;

    public (int x, int y, int width, int height) CellRect(IconAtlasFile atlas, int cell) =>
        (cell % columns * atlas.cell, cell / columns * atlas.cell, atlas.cell, atlas.cell);
}
