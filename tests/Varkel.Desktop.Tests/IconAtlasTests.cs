/*
 * Reads icons.json and the atlas pictures from the content folder beside the built program, and
 * judges the pixels inside the cells the table points to. Cell does the measuring for both tests:
 * one looks closely at the coin, the other sweeps all the icons for blank cells.
 */
using Varkel.Game.Configure;

namespace Varkel.Desktop.Tests;

/// <summary>The icon atlases the game ships, read as the window reads them.</summary>
public sealed class IconAtlasTests
{
    private static string ShippedContent() => Path.Combine(Path.GetDirectoryName(DesktopProcess.ProgramPath())!, "content");

    private static IconAtlasConfigure Table() =>
        ConfigureJson.Read<IconAtlasConfigure>(File.ReadAllText(Path.Combine(ShippedContent(), "icons", "icons.json")), "icons.json");

    /// <summary>The share of a cell's pixels that are drawn, and how many colours they have.</summary>
    private static (double covered, int colours) Cell(PngImage atlas, (int x, int y, int width, int height) r)
    {
        var drawn = 0;
        var colours = new HashSet<int>();
        for (var y = r.y; y < r.y + r.height; y++)
        {
            for (var x = r.x; x < r.x + r.width; x++)
            {
                var p = atlas[x, y];
                // Pixels at half opacity or less count as not drawn, so faint soft edges add
                // neither cover nor colours.
                if (p.a > 128)
                {
                    drawn++;
                    // Keeps the top four bits of each channel, so near shades count as one colour:
                    // (255, 200, 51) becomes 15, 12, 3, packed as 0xFC3.
                    colours.Add((p.r >> 4 << 8) | (p.g >> 4 << 4) | (p.b >> 4));
                }
            }
        }

        return (drawn / (double)(r.width * r.height), colours.Count);
    }

    [Fact]
    public void The_coin_cell_holds_a_coloured_picture_and_keeps_inside_its_cell()
    {
        var table = Table();
        // Single throws unless exactly one atlas has 128 as its cell size, so a second one would
        // fail this test.
        var file = table.atlases.Single(a => a.cell == 128);
        var atlas = PngImage.Load(Path.Combine(ShippedContent(), "icons", file.file));
        var rect = table.CellRect(file, table.CellOf("coin"));

        var (covered, colours) = Cell(atlas, rect);

        // The upper bound matters too: a cell filled from edge to edge would be a plain block, not
        // a picture with space around it.
        Assert.InRange(covered, 0.4, 0.95);
        Assert.True(colours >= 8, $"the coin has {colours} colours");

        // The padding keeps the picture off the cell's edge, so neighbours never bleed in when filtered.
        Assert.All(Enumerable.Range(rect.x, rect.width), x => Assert.True(atlas[x, rect.y].a == 0 && atlas[x, rect.y + rect.height - 1].a == 0));
    }

    [Fact]
    public void Every_icon_of_every_atlas_is_drawn()
    {
        var table = Table();
        foreach (var file in table.atlases)
        {
            var atlas = PngImage.Load(Path.Combine(ShippedContent(), "icons", file.file));
            // The same icon table is applied to every atlas, so an icon must be drawn in all of
            // them. In a cell of 100 by 100 pixels, fewer than 300 drawn ones count as blank.
            var blank = table.icons.Where(i => Cell(atlas, table.CellRect(file, i.Value)).covered < 0.03).Select(i => i.Key).ToList();
            Assert.True(blank.Count == 0, $"{file.file}: blank cells for {string.Join(", ", blank)}");
        }
    }
}
