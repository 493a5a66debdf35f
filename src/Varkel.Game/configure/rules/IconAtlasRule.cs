/*
 * Compares the icon table with the image files on disk, then checks that the looks requested by
 * key through ScreenLooks exist. For each atlas, Check takes the real size from ReadSize and tests
 * the grid of columns and cells against it. Without a loaded icon table it stops at once, so the
 * looks are not checked either.
 */
using System.Buffers.Binary;

namespace Varkel.Game.Configure.Rules;

/// <summary>
/// The icon atlases are PNG files beside their table, of the size the table gives, and every icon's
/// cell lies inside each of them; every picture the game shows without a table naming it (currencies,
/// rewards, buttons) is a look with an icon.
/// </summary>
public sealed class IconAtlasRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        var file = check.File(nameof(ConfigureCatalog.iconAtlasConfigure));
        if (check.catalog.iconAtlasConfigure is not { } table)
        {
            return;
        }

        if (table.atlases.Count == 0)
        {
            check.Add(file, string.Empty, "atlases is empty");
        }

        // Atlas paths are relative to the folder of the table's own file, not to the content
        // folder.
        var folder = Path.GetDirectoryName(Path.Combine(check.content.folder, file)) ?? check.content.folder;
        // Max throws on an empty sequence of int, and -1 turns off the height test below when
        // there are no icons.
        var last = table.icons.Count == 0 ? -1 : table.icons.Values.Max();
        for (var i = 0; i < table.atlases.Count; i++)
        {
            var atlas = table.atlases[i];
            var name = $"atlases[{i}] \"{atlas.file}\"";
            var path = ContentPaths.ResolveInside(folder, atlas.file);
            if (path is null || !File.Exists(path))
            {
                check.Add(file, name, "the atlas file is missing");
                continue;
            }

            if (ReadSize(path) is not { } size)
            {
                check.Add(file, name, "the atlas is not a PNG file");
                continue;
            }

            // A wrong size does not end the checks: the grid is tested next against the file's
            // real size, not the table's.
            if (size != (atlas.width, atlas.height))
            {
                check.Add(file, name, $"the atlas is {size.width}x{size.height}, the table says {atlas.width}x{atlas.height}");
            }

            if (atlas.cell <= 0 || table.columns * atlas.cell > size.width)
            {
                check.Add(file, name, $"{table.columns} cells of {atlas.cell} px do not fit its width {size.width}");
            }
            else if (last >= 0 && ((last / table.columns) + 1) * atlas.cell > size.height)
            {
                // Cells fill rows from the top: with 8 columns, cell 17 is in row 17 / 8 = 2, so
                // 64 px cells need (2 + 1) * 64 = 192 px of height.
                check.Add(file, name, $"cell {last} lies below its height {size.height}");
            }
        }

        foreach (var (key, cell) in table.icons)
        {
            // The highest cell only settles the lower edge of the atlas, so negative cells need
            // their own pass.
            if (cell < 0)
            {
                check.Add(file, $"icons \"{key}\"", $"cell {cell} is below 0");
            }
        }

        var looks = check.catalog.viewLookConfigure;
        foreach (var key in ScreenLooks.all)
        {
            // When the look table did not load, the lookup gives null and each key is reported.
            if (looks?.GetLook(key) is not { icon.Length: > 0 })
            {
                check.Add(check.looks.file, string.Empty, $"no look \"{key}\" with an icon (the screens show it)");
            }
        }

        foreach (var box in check.boxes.records)
        {
            var key = ScreenLooks.Box(box.value.boxID);
            if (looks?.GetLook(key) is not { icon.Length: > 0 })
            {
                check.Add(box, $"no look \"{key}\" with an icon for the box's picture");
            }
        }
    }

    /// <summary>The width and height of a PNG file from its header, or null when it is not one.</summary>
    public static (int width, int height)? ReadSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using var stream = File.OpenRead(path);
        // A PNG opens with an 8-byte signature and the IHDR chunk: its type is at byte 12, the
        // width at 16 and the height at 20, so 24 bytes are enough. Both numbers are big-endian:
        // 0, 0, 2, 0 is 512.
        if (stream.Read(head) < 24 || !head[..8].SequenceEqual((ReadOnlySpan<byte>)[137, 80, 78, 71, 13, 10, 26, 10]) || !head[12..16].SequenceEqual("IHDR"u8))
        {
            return null;
        }

        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }
}
