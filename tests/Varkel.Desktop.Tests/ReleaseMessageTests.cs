/*
 * Checks the texts shown when the game cannot start, from two sources: ContentCheck for the
 * content folder and DisplayProbe for the display. The content tests damage a temporary copy of
 * the shipped folder, so the build output that other tests run from stays whole. Most call the
 * checks directly; one starts the real program to see that the message reaches stderr and sets the
 * exit code.
 */
namespace Varkel.Desktop.Tests;

/// <summary>What a player is told when the release cannot start: the content folder it looked in, what to install.</summary>
public sealed class ReleaseMessageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every row of the theory gets its own
    /// folder. The folder is only named here; CopyOfShipped creates it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "varkel-desktop-release-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never copy the content leave no folder behind, and deleting a missing one
        // would throw.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    private static string Shipped() => Path.Combine(Path.GetDirectoryName(DesktopProcess.ProgramPath())!, "content");

    /// <summary>
    /// Call it once per test: File.Copy does not overwrite, so a second call would throw on the
    /// first file already there.
    /// </summary>
    private string CopyOfShipped()
    {
        var copy = Path.Combine(dir, "content");
        foreach (var file in Directory.EnumerateFiles(Shipped(), "*", SearchOption.AllDirectories))
        {
            // The path below the content folder is kept, so configure/stalls.json lands in
            // configure/stalls.json of the copy.
            var target = Path.Combine(copy, Path.GetRelativePath(Shipped(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return copy;
    }

    /// <summary>
    /// Pairs a kind of damage with the start of the text expected for it. An empty text means that
    /// no damage may be found. The names must match the cases in the test's switch, because an
    /// unmatched name leaves the copy whole, as "none" does on purpose.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "none", "" },
        { "folder gone", "it is not there" },
        { "no catalogue", "it holds no catalog.json" },
        { "catalogue not JSON", "its catalog.json cannot be read" },
        { "a table gone", "misses configure/stalls.json" },
        { "font and a table gone", "misses 2 files (fonts/NotoSansCJKsc-Regular-GB2312L1.otf, configure/stalls.json)" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_content_folder_that_is_not_whole_is_said_with_what_is_missing(string damage, string said)
    {
        var content = CopyOfShipped();
        switch (damage)
        {
            case "folder gone":
                Directory.Delete(content, true);
                break;
            case "no catalogue":
                File.Delete(Path.Combine(content, "catalog.json"));
                break;
            case "catalogue not JSON":
                // The object is cut off after its first key, so the file exists but does not
                // parse, which must read differently from a missing catalogue.
                File.WriteAllText(Path.Combine(content, "catalog.json"), "{ \"gameConfigure\": ");
                break;
            case "a table gone":
                File.Delete(Path.Combine(content, "configure", "stalls.json"));
                break;
            // Two missing files must be counted and listed in one message, with the font first
            // although the table is deleted first here.
            case "font and a table gone":
                File.Delete(Path.Combine(content, "configure", "stalls.json"));
                File.Delete(Path.Combine(content, "fonts", "NotoSansCJKsc-Regular-GB2312L1.otf"));
                break;
        }

        var found = ContentCheck.Damage(content);
        if (said.Length == 0)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.NotNull(found);
            Assert.StartsWith(said, found);
        }
    }

    [Fact]
    public void A_broken_content_folder_is_named_before_any_window_and_the_program_stops()
    {
        var content = CopyOfShipped();
        File.Delete(Path.Combine(content, "catalog.json"));
        // The null values make DesktopProcess.Run remove both display variables from the child.
        // The content message must therefore win over any complaint about the display. A run that
        // hangs gives -1, not 2, and fails below.
        var result = DesktopProcess.Run(
            ["--content-dir", content, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            TimeSpan.FromSeconds(60));
        Assert.Equal(2, result.exitCode);
        // Exactly one non-empty line may reach stderr, so a stack trace or a second message fails
        // here.
        var line = Assert.Single(result.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"'{content}'", line);
        Assert.Contains("holds no catalog.json", line);
    }

    [Fact]
    public void Looked_for_beside_the_program_the_message_names_that_folder_and_the_archive()
    {
        // Nothing has created this folder, so it is missing. With given false the text must say
        // that the folder was looked for beside the program.
        var line = ContentCheck.Problem(Path.Combine(dir, "content"), given: false);
        Assert.NotNull(line);
        Assert.Contains($"'{Path.Combine(dir, "content")}' (beside the program)", line);
        Assert.Contains("release archive", line);
        Assert.Null(ContentCheck.Problem(Shipped(), given: false));
    }

    /// <summary>
    /// The rows cover no display at all, Wayland alone, and a DISPLAY value that is set but must
    /// still be reported as unusable.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(null, "wayland-0")]
    [InlineData(":12345", null)]
    public void Without_a_display_a_player_is_told_what_to_do_and_a_developer_how_to_run_the_source(string? display, string? wayland)
    {
        var player = DisplayProbe.Check(display, wayland, developer: false);
        var developer = DisplayProbe.Check(display, wayland, developer: true);
        Assert.NotNull(player);
        Assert.NotNull(developer);
        // A player has the release and not the source, so the advice must name the shipped program
        // and leave out dotnet commands.
        Assert.DoesNotContain("dotnet", player);
        Assert.Contains("xvfb-run -a ./varkel-market", player);
        Assert.Contains("apt install xvfb", player);
        Assert.Contains("dotnet run --project src/Varkel.Desktop", developer);
    }
}
