/*
 * Checks the desktop program's command line on two levels. DesktopOptions.Parse is called directly
 * to see which values, defaults and errors come from given words; DesktopProcess.Run starts the
 * program with chosen arguments and environment, and its exit code and output are checked.
 * Mistakes in the arguments, or in files and folders they name, are expected to end with exit code
 * 2 and a message on stderr. Data folders come from TempData, which notes them so that Dispose can
 * delete them after the test.
 */
namespace Varkel.Desktop.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the list holds the folders of
    /// one case only.
    /// </summary>
    private readonly List<string> folders = new();

    /// <summary>A data folder under the temporary folder, so no run touches the user's own.</summary>
    private string TempData()
    {
        // Only names the folder: a test that puts files into it must create it first, and others
        // leave that to the program. The Guid keeps cases from sharing a folder.
        var dir = Path.Combine(Path.GetTempPath(), "varkel-desktop-cli-" + Guid.NewGuid().ToString("N"));
        folders.Add(dir);
        return dir;
    }

    public void Dispose()
    {
        // A folder that was named but never made is passed over, as Directory.Delete throws on a
        // missing one.
        foreach (var d in folders.Where(Directory.Exists))
        {
            Directory.Delete(d, true);
        }
    }

    [Fact]
    public void OptionsAreRead()
    {
        // Each value is different, so an option stored in the wrong property shows. Success means
        // a result and a null error; the two asserts at the end cover options that were not given.
        var o = DesktopOptions.Parse(["--data-dir", "/tmp/d", "--screenshot", "a.png", "--frames", "7", "--bench-crowd", "500", "--size", "800x600"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/d", o!.dataDir);
        Assert.Equal("a.png", o.screenshotFile);
        Assert.Equal(7, o.frames);
        Assert.Equal(500, o.benchCrowd);
        Assert.Equal((800, 600), (o.width, o.height));
        Assert.Equal(0, o.benchFrames);
        Assert.False(o.benchDrag);

        // --bench-drag is accepted here beside --bench-crowd; alone it is one of the mistakes
        // listed in the next test.
        o = DesktopOptions.Parse(["--bench-crowd", "500", "--bench-drag", "--rebuild-every-frame", "--frame-log", "f.txt"], out error);
        Assert.Null(error);
        Assert.True(o!.benchDrag && o.rebuildEveryFrame);
        Assert.Equal("f.txt", o.frameLogFile);
    }

    /// <summary>
    /// The cases cover numbers out of range or unreadable, a size too small, an option without its
    /// value, an unknown option, and options that need or exclude another. In "--screenshot
    /// --frames" the second word must not be swallowed as the file name of the first.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--bench-frames", "x")]
    [InlineData("--size", "10x10")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot", "--frames")]
    [InlineData("--what")]
    [InlineData("--bench-drag")]
    [InlineData("--frame-log")]
    [InlineData("--bench-game", "-1")]
    [InlineData("--bench-game", "10", "--bench-crowd", "10")]
    public void MistakesAreReportedNotGuessed(params string[] args)
    {
        // Both halves matter to a caller: no options to go on with, and a message to show.
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void ChecksAndVersionAreReadAndAWordStartingWithAtIsNotAFileOfOptions()
    {
        var o = DesktopOptions.Parse(["--check-shaders", "--content-dir", "c", "--version"], out var error);
        Assert.Null(error);
        Assert.True(o!.checkShaders && o.showVersion);
        Assert.Equal("c", o.contentDir);

        // The file exists and holds a valid option, so the refusal can only come from the word
        // itself and not from a file that could not be read.
        var words = Path.Combine(TempData(), "words.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(words)!);
        File.WriteAllText(words, "--bench-frames 5\n");
        Assert.Null(DesktopOptions.Parse(["@" + words], out error));
        Assert.Equal($"unknown option '@{words}'", error);

        // The game benchmark times 200 frames unless told otherwise.
        o = DesktopOptions.Parse(["--bench-game", "2000"], out error);
        Assert.Equal((2000, DesktopCommandLine.DefaultBenchGameFrames), (o!.benchGame, o.benchFrames));
        // A frame count that is given wins over the default. The 0 for --bench-game is valid too,
        // whereas -1 is refused above.
        Assert.Equal(7, DesktopOptions.Parse(["--bench-game", "0", "--bench-frames", "7"], out _)!.benchFrames);
    }

    [Fact]
    public void VersionPrintsTheBuildsVersionAndCommit()
    {
        var result = DesktopProcess.Run(["--version"], new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(60));
        Assert.Equal(0, result.exitCode);
        // The pattern checks the shape of the whole line, the commit included; the next assert
        // compares the version itself with the one in the repository. The commit's value is not
        // compared with anything.
        Assert.Matches(@"^Varkel Market \S+ \(commit \S+\)$", result.stdout.Trim());
        Assert.StartsWith($"Varkel Market {VersionOfTheBuild()} (commit ", result.stdout.Trim());
    }

    /// <summary>The one version written in the repository's Directory.Build.props.</summary>
    internal static string VersionOfTheBuild()
    {
        // Climbs from the folder of the test binaries towards the root, where Parent is null and
        // the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            // Both files must lie side by side, so a Directory.Build.props in a folder further
            // down is not mistaken for the repository's.
            if (File.Exists(props) && File.Exists(Path.Combine(dir.FullName, "Varkel.slnx")))
            {
                // Single throws unless there is exactly one Version element, which keeps the
                // version written in one place. The pattern below is open at its end, so a suffix
                // after the three numbers is allowed.
                var version = System.Xml.Linq.XDocument.Load(props).Descendants("Version").Single().Value;
                Assert.Matches(@"^\d+\.\d+\.\d+", version);
                return version;
            }
        }

        throw new InvalidOperationException("no Directory.Build.props above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void ABadInputScriptLineIsSaidWithItsNumberBeforeAnyWindow()
    {
        var dir = TempData();
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "bad.txt");
        File.WriteAllText(script, "wait 10\n# fine\nclick 10\n");

        // No display: the script is read before the display is looked for.
        var result = DesktopProcess.Run(
            ["--input-script", script, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            TimeSpan.FromSeconds(60));
        Assert.Equal(2, result.exitCode);
        var line = Assert.Single(result.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("line 3: 'click' takes X Y", line);

        // A script that cannot be read ends with the same exit code as one with a bad line.
        result = DesktopProcess.Run(["--input-script", Path.Combine(dir, "missing.txt")], new Dictionary<string, string?>(), TimeSpan.FromSeconds(60));
        Assert.Equal(2, result.exitCode);
        Assert.Contains("cannot read the input script", result.stderr);
    }

    [Theory]
    [InlineData("script-zero", "not a regular file")]
    [InlineData("script-pipe", "not a regular file")]
    [InlineData("script-missing", "no such file")]
    [InlineData("content-missing", "the content folder '/nonexistent-varkel-content' given with --content-dir it is not there")]
    [InlineData("shot-folder-missing", "the folder '/nonexistent-varkel-shots/dir' does not exist")]
    public void BadFilesAndFoldersOnTheCommandLineAreOneClearLineAtOnce(string kind, string expected)
    {
        // Each case passes one bad path and expects a single line on stderr that names the
        // trouble.
        var dir = TempData();
        Directory.CreateDirectory(dir);
        var pipe = Path.Combine(dir, "pipe");
        // Made for every case though only script-pipe uses it, so the whole theory needs the Unix
        // command mkfifo. Nothing ever writes to the pipe: a program that opened it for reading
        // would wait, just as one reading /dev/zero would never reach an end.
        System.Diagnostics.Process.Start("mkfifo", pipe).WaitForExit();
        // The last arm serves shot-folder-missing, and would also take any new kind that has no
        // arm of its own.
        string[] args = kind switch
        {
            "script-zero" => ["--input-script", "/dev/zero"],
            "script-pipe" => ["--input-script", pipe],
            "script-missing" => ["--input-script", Path.Combine(dir, "missing.txt")],
            "content-missing" => ["--content-dir", "/nonexistent-varkel-content"],
            _ => ["--screenshot", "/nonexistent-varkel-shots/dir/a.png"],
        };

        var result = DesktopProcess.Run([.. args, "--data-dir", Path.Combine(dir, "data")], new Dictionary<string, string?>(), TimeSpan.FromSeconds(60));

        // Tells a program that hung on the pipe or the endless file from one that refused it.
        Assert.False(result.timedOut);
        Assert.Equal(2, result.exitCode);
        var line = Assert.Single(result.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line, StringComparison.Ordinal);
        // The missing folder must be reported, not created to make room for the picture.
        Assert.False(Directory.Exists("/nonexistent-varkel-shots"));
    }

    [Fact]
    public void WithoutADisplayTheProgramSaysWhatIsMissingAndExits()
    {
        var result = DesktopProcess.Run(
            ["--screenshot", Path.Combine(Path.GetTempPath(), "never.png"), "--data-dir", TempData()],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            TimeSpan.FromSeconds(60));
        Assert.False(result.timedOut);
        Assert.NotEqual(0, result.exitCode);
        var lines = result.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line must carry both the cause and a command that works without a screen, as the two
        // asserts below look into the same line.
        Assert.Single(lines);
        Assert.Contains("DISPLAY is not set", lines[0]);
        Assert.Contains("xvfb-run -a dotnet run --project src/Varkel.Desktop", lines[0]);
    }

    [Fact]
    public void AnUnopenableDisplayIsReportedToo()
    {
        // Here DISPLAY is set but names a display number on which no server is expected, so the
        // message must differ from that of an unset variable.
        var result = DesktopProcess.Run(
            ["--screenshot", Path.Combine(Path.GetTempPath(), "never.png"), "--data-dir", TempData()],
            new Dictionary<string, string?> { ["DISPLAY"] = ":9876" },
            TimeSpan.FromSeconds(60));
        Assert.NotEqual(0, result.exitCode);
        Assert.Contains("cannot open the X display ':9876'", result.stderr);
    }

    [Fact]
    public void AScreenshotMustBeAPng()
    {
        var result = DesktopProcess.Run(["--screenshot", "shot.bmp"], new Dictionary<string, string?>(), TimeSpan.FromSeconds(60));
        Assert.Equal(2, result.exitCode);
        Assert.Contains("PNG", result.stderr);
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeIsSaidInOneLine()
    {
        // A plain file stands where a parent folder is needed, so no folder can be made below it,
        // whatever rights the user has.
        var file = Path.Combine(Path.GetTempPath(), "varkel-not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "x");
        // Dispose knows only the folders from TempData, so this file is removed here, also when an
        // assert fails.
        try
        {
            var result = DesktopProcess.Run(["--data-dir", Path.Combine(file, "data"), "--screenshot", Path.Combine(Path.GetTempPath(), "never.png")], new Dictionary<string, string?>(), TimeSpan.FromSeconds(60));
            Assert.Equal(2, result.exitCode);
            Assert.Contains("cannot use the data folder", result.stderr);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
