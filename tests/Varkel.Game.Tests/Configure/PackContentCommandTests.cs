/*
 * Runs the pack-content command through Program.Run on a copy of the content folder and judges it
 * by exit code, written text and the manifest in the out folder. One test packs a good folder,
 * holds the manifest against the source files and the packed ones, and packs again to compare
 * versions. The other spoils the content or the out folder in one way per case and expects a
 * refusal that leaves no manifest.
 */
using Varkel.Engine.Content;
using Varkel.Sim;
using Varkel.Game.Launch;
using Varkel.Game.Services.Resources;

namespace Varkel.Game.Tests.Configure;

public class PackContentCommandTests
{
    /// <summary>
    /// Makes only a path, not the folder, so the command starts without an out folder unless a test
    /// creates it.
    /// </summary>
    private static string NewOut() => Path.Combine(Path.GetTempPath(), "varkel-pack-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_content_folder_that_passes_the_check_becomes_a_pack_whose_manifest_lists_every_file_with_its_size_and_hash()
    {
        var content = CheckContentCommandTests.CopyContent();
        var output = new StringWriter();
        var dir = NewOut();
        Assert.Equal(0, Program.Run(["pack-content", content, "--out", dir], output, new StringWriter()));
        Assert.Contains("written to", output.ToString());
        var manifest = ContentPackManifest.Read(Path.Combine(dir, ContentPackManifest.FileName));
        // The manifest must list relative paths with forward slashes in ordinal order, because the
        // sequences are compared element by element.
        var files = Directory.GetFiles(content, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(content, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(files, manifest.files.Select(f => f.path));
        Assert.All(manifest.files, f => Assert.True(ContentPackManifest.FileMatches(Path.Combine(dir, f.path), f), f.path));

        // The same content gets the same version.
        var again = NewOut();
        Assert.Equal(0, Program.Run(["pack-content", content, "--out", again], new StringWriter(), new StringWriter()));
        Assert.Equal(manifest.packVersion, ContentPackManifest.Read(Path.Combine(again, ContentPackManifest.FileName)).packVersion);
    }

    [Theory]
    [InlineData("broken")]
    [InlineData("link")]
    [InlineData("not-empty")]
    public void A_folder_that_fails_the_check_holds_a_link_or_an_occupied_out_folder_is_refused_and_no_pack_is_written(string fault)
    {
        var content = CheckContentCommandTests.CopyContent();
        var dir = NewOut();
        switch (fault)
        {
            case "broken":
                File.WriteAllText(Path.Combine(content, "configure", "missions.json"), "{ not json");
                break;
            case "link":
                File.CreateSymbolicLink(Path.Combine(content, "texts", "elsewhere.txt"), "/etc/hostname");
                break;
            default:
                // The out folder exists and holds a foreign file before the command runs.
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "old.txt"), "x");
                break;
        }

        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.NotEqual(0, Program.Run(["pack-content", content, "--out", dir], output, errors));
        // Exactly one error line may name the command or the program; a second match fails as
        // surely as none.
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("pack-content") || l.Contains("varkel-sim"));
        Assert.False(File.Exists(Path.Combine(dir, ContentPackManifest.FileName)));
        if (fault == "broken")
        {
            Assert.Contains("missions.json", output.ToString());
        }
    }
}
