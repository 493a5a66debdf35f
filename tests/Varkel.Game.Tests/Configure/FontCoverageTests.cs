/*
 * Scans the json, txt and csv files under the content folder for characters from U+3400 up and
 * fails with a list of those missing from charset.txt, each with the file that uses it.
 */
using Varkel.Game.Configure;

namespace Varkel.Game.Tests.Configure;

public class FontCoverageTests
{
    /// <summary>A character outside the committed font subset draws as raylib's fallback box.</summary>
    [Fact]
    public void Every_hanzi_of_the_content_is_in_the_font_subset()
    {
        var content = ContentPaths.RequireContentFolder();
        var font = File.ReadAllText(Path.Combine(content, "fonts", "charset.txt")).ToHashSet();
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var pattern in new[] { "*.json", "*.txt", "*.csv" })
        {
            foreach (var file in Directory.EnumerateFiles(content, pattern, SearchOption.AllDirectories))
            {
                // A file directly inside a folder named fonts is skipped, so charset.txt is not
                // compared with itself.
                if (Path.GetFileName(Path.GetDirectoryName(file)) == "fonts")
                {
                    continue;
                }

                foreach (var c in File.ReadAllText(file))
                {
                    // Characters below 0x3400, such as Latin letters and kana, are not checked.
                    if (c >= 0x3400 && !font.Contains(c))
                    {
                        missing.Add($"{c} ({Path.GetRelativePath(content, file)})");
                    }
                }
            }
        }

        Assert.Empty(missing);
    }
}
