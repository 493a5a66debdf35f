using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;
using Svg.Skia;

namespace Varkel.IconAtlas;

/// <summary>
/// Rasterises the SVG icons of content/icons/svg (listed in content/icons/sources.json) into one PNG
/// atlas a size, all with the same grid, and writes content/icons/icons.json: the atlases and the
/// cell of every icon key. Usage: dotnet run --project tools/Varkel.IconAtlas [-- ICONS_FOLDER]
/// </summary>
public static class Program
{
    /// <summary>Cells a row in every atlas.</summary>
    public const int Columns = 16;

    /// <summary>The share of a cell left empty on each side, so filtered neighbours never bleed in.</summary>
    public const float Padding = 0.04f;

    public static int Main(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "content", "icons");
        var sourcesPath = Path.Combine(folder, "sources.json");
        if (!File.Exists(sourcesPath))
        {
            Console.Error.WriteLine($"no icon list at {sourcesPath}");
            return 2;
        }

        var sources = JsonNode.Parse(File.ReadAllText(sourcesPath))!;
        var keys = sources["icons"]!.AsArray().Select(i => (string)i!["key"]!).ToList();
        var sizes = sources["sizes"]!.AsArray().Select(s => (int)s!).ToList();
        var duplicates = keys.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (duplicates.Count > 0)
        {
            Console.Error.WriteLine("icon keys listed twice: " + string.Join(", ", duplicates));
            return 1;
        }

        var pictures = new List<SKPicture>();
        var failed = new List<string>();
        var svgs = new List<SKSvg>();
        foreach (var key in keys)
        {
            var file = Path.Combine(folder, "svg", key + ".svg");
            var svg = File.Exists(file) ? SKSvg.CreateFromFile(file) : null;
            if (svg?.Picture is not { } picture || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
            {
                failed.Add(key);
                continue;
            }

            svgs.Add(svg);
            pictures.Add(picture);
        }

        if (failed.Count > 0)
        {
            Console.Error.WriteLine("icons without a readable svg/KEY.svg (run fetch_icons.py): " + string.Join(", ", failed));
            return 1;
        }

        var rows = (keys.Count + Columns - 1) / Columns;
        var atlases = new JsonArray();
        foreach (var cell in sizes)
        {
            var name = $"icons_{cell}.png";
            using var bitmap = new SKBitmap(new SKImageInfo(Columns * cell, rows * cell, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                for (var i = 0; i < pictures.Count; i++)
                {
                    DrawCell(canvas, pictures[i], i % Columns * cell, i / Columns * cell, cell);
                }
            }

            using (var image = SKImage.FromBitmap(bitmap))
            using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
            using (var stream = File.Create(Path.Combine(folder, name)))
            {
                data.SaveTo(stream);
            }

            atlases.Add(new JsonObject { ["file"] = name, ["cell"] = cell, ["width"] = Columns * cell, ["height"] = rows * cell });
            Console.WriteLine($"{name}: {Columns * cell}x{rows * cell}, {keys.Count} icons");
        }

        var table = new JsonObject();
        for (var i = 0; i < keys.Count; i++)
        {
            table[keys[i]] = i;
        }

        var doc = new JsonObject
        {
            ["comment"] = "Made by tools/Varkel.IconAtlas from sources.json and svg/; do not edit by hand.",
            ["columns"] = Columns,
            ["atlases"] = atlases,
            ["icons"] = table,
        };
        File.WriteAllText(Path.Combine(folder, "icons.json"), doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        foreach (var svg in svgs)
        {
            svg.Dispose();
        }

        return 0;
    }

    private static void DrawCell(SKCanvas canvas, SKPicture picture, int x, int y, int cell)
    {
        var bounds = picture.CullRect;
        var inner = cell * (1f - (2f * Padding));
        var scale = inner / MathF.Max(bounds.Width, bounds.Height);
        canvas.Save();
        canvas.ClipRect(new SKRect(x, y, x + cell, y + cell));
        canvas.Translate(x + ((cell - (bounds.Width * scale)) * 0.5f), y + ((cell - (bounds.Height * scale)) * 0.5f));
        canvas.Scale(scale);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Restore();
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Varkel.slnx")))
            {
                return dir.FullName;
            }
        }

        return Directory.GetCurrentDirectory();
    }
}
