using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Raylib_cs;
using Varkel.Engine.Logging;
using Varkel.Game.Configure;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// The icon atlases of the content (<c>icons/icons.json</c> and its PNG files) as textures: every
/// picture of the screens and the signs of the builds draws from them. Loaded once when the window
/// opens; an atlas that is missing or broken leaves its icons undrawn and says so once in the log.
/// </summary>
internal sealed class IconAtlas : IDisposable
{
    public const string TableFile = "icons/icons.json";

    private readonly List<(IconAtlasFile file, Texture2D texture)> atlases = new();
    private readonly IconAtlasConfigure? table;

    private IconAtlas(IconAtlasConfigure? table)
    {
        this.table = table;
    }

    /// <summary>Bytes of texture memory the atlases take.</summary>
    public long textureBytes { get; private set; }

    public double loadMilliseconds { get; private set; }

    public int iconCount => table?.icons.Count ?? 0;

    public bool Has(string? key) => table != null && atlases.Count > 0 && table.CellOf(key) >= 0;

    /// <summary>Loads the table and its atlases (call with a window open).</summary>
    public static IconAtlas Load(string contentDir)
    {
        var watch = Stopwatch.StartNew();
        var path = Path.Combine(contentDir, TableFile);
        IconAtlasConfigure table;
        try
        {
            table = ReadTable(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ConfigureException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            GameLog.LogWarning($"[IconAtlas] no icons: {TableFile}: {e.Message}");
            return new IconAtlas(null);
        }

        // The pictures are decoded side by side on the thread pool; only the upload needs the window's thread.
        var atlas = new IconAtlas(table);
        var folder = Path.GetDirectoryName(path)!;
        var files = table.atlases.OrderBy(a => a.cell).ToList();
        var decoding = files.Select(f => Task.Run(() => Raylib.LoadImage(Path.Combine(folder, f.file)))).ToArray();
        for (var i = 0; i < files.Count; i++)
        {
            var image = decoding[i].GetAwaiter().GetResult();
            var texture = image.Width > 0 ? Raylib.LoadTextureFromImage(image) : default;
            Raylib.UnloadImage(image);
            if (texture.Id == 0)
            {
                GameLog.LogWarning($"[IconAtlas] the atlas {files[i].file} did not load");
                continue;
            }

            // No mipmaps: the atlas of the next size down stands in for them (making them on a
            // software renderer costs more than the whole load may take).
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            atlas.atlases.Add((files[i], texture));
            atlas.textureBytes += texture.Width * (long)texture.Height * 4;
        }

        atlas.loadMilliseconds = watch.Elapsed.TotalMilliseconds;
        GameLog.Log(string.Format(
            CultureInfo.InvariantCulture,
            "[IconAtlas] {0} icons in {1} atlases, loaded in {2:F1} ms, {3:F1} MiB of texture memory",
            table.icons.Count,
            atlas.atlases.Count,
            atlas.loadMilliseconds,
            atlas.textureBytes / (1024.0 * 1024.0)));
        return atlas;
    }

    /// <summary>Reads the table with a plain JSON reader (the window needs it before anything else, and quickly).</summary>
    private static IconAtlasConfigure ReadTable(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = doc.RootElement;
        var table = new IconAtlasConfigure { sourceName = TableFile, columns = root.GetProperty("columns").GetInt32() };
        foreach (var a in root.GetProperty("atlases").EnumerateArray())
        {
            table.atlases.Add(new IconAtlasFile
            {
                file = a.GetProperty("file").GetString() ?? string.Empty,
                cell = a.GetProperty("cell").GetInt32(),
                width = a.GetProperty("width").GetInt32(),
                height = a.GetProperty("height").GetInt32(),
            });
        }

        foreach (var icon in root.GetProperty("icons").EnumerateObject())
        {
            table.icons[icon.Name] = icon.Value.GetInt32();
        }

        table.OnEnable();
        return table;
    }

    /// <summary>
    /// The texture and source rectangle to draw an icon at <paramref name="pixels"/> on the screen:
    /// the smallest atlas whose cells are at least that big, else the biggest.
    /// </summary>
    public bool TryGet(string? key, float pixels, out Texture2D texture, out Rectangle source)
    {
        texture = default;
        source = default;
        var cell = table?.CellOf(key) ?? -1;
        if (cell < 0 || atlases.Count == 0)
        {
            return false;
        }

        var chosen = atlases[^1];
        foreach (var a in atlases)
        {
            if (a.file.cell >= pixels)
            {
                chosen = a;
                break;
            }
        }

        var (x, y, w, h) = table!.CellRect(chosen.file, cell);
        texture = chosen.texture;
        source = new Rectangle(x, y, w, h);
        return true;
    }

    /// <summary>Draws an icon fitted into a rectangle of the screen.</summary>
    public bool Draw(string? key, Rectangle dest, Color tint)
    {
        if (!TryGet(key, MathF.Max(dest.Width, dest.Height), out var texture, out var source))
        {
            return false;
        }

        Raylib.DrawTexturePro(texture, source, dest, System.Numerics.Vector2.Zero, 0f, tint);
        return true;
    }

    public void Dispose()
    {
        foreach (var (_, texture) in atlases)
        {
            Raylib.UnloadTexture(texture);
        }

        atlases.Clear();
    }
}
