/*
 * Runs the tool's run command in-process and judges it as a shell user would: by exit code,
 * printed lines and the files left in the data folder. Code 0 is a run that reached the main page,
 * 1 a game that could not start and 2 a bad argument. Output and errors go to separate writers, so
 * a test can demand that one stays empty. ContentWith supplies a content folder with one file
 * replaced for the failing starts.
 */
using Varkel.Engine.Storage;
using Varkel.Game.Tests.Account;
using Varkel.Sim;

namespace Varkel.Game.Tests.Scenes;

[Collection(AccountHostCollection.Name)]
public class RunCommandTests
{
    [Fact]
    public void Run_reaches_the_main_page_headless_and_quits_with_the_save_written()
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-run");
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, RunCommand.Run(6, folder, null, output, errors));
        Assert.Matches(@"^main page after [0-9.]+ s", output.ToString());
        Assert.Equal(string.Empty, errors.ToString());
        // Exactly one file may remain once the backups are left out, so a stray temporary file
        // fails the test too.
        Assert.Single(Directory.GetFiles(Path.Combine(folder, "Saves")), f => !f.Contains(".bak", StringComparison.Ordinal));
    }

    [Fact]
    public void A_start_from_a_backup_prints_which_copy_was_restored_and_goes_on()
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-run");
        // The first run has to last long enough to leave a backup beside the save, since the
        // second run restores from it.
        Assert.Equal(0, RunCommand.Run(12, folder, null, new StringWriter(), new StringWriter()));
        var saves = Path.Combine(folder, "Saves");
        // The live save is the one file whose name has no dot; backups carry an extension.
        var save = Assert.Single(Directory.GetFiles(saves), f => !Path.GetFileName(f).Contains('.', StringComparison.Ordinal));
        // This is well-formed JSON with empty sections, so the test covers a save that parses but
        // can't be used, not merely broken text.
        File.WriteAllText(save, "{\"version\":1,\"playerInfo\":{},\"repository\":{}}");

        var output = new StringWriter();
        var errors = new StringWriter();
        // Zero seconds still goes as far as the main page, which is all this start has to show.
        Assert.Equal(0, RunCommand.Run(0, folder, null, output, errors));

        Assert.Matches(@"^run: 存档无法读取,已恢复备份 \S+\.bak \(", output.ToString());
        Assert.Contains("main page after", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(string.Empty, errors.ToString());
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A copy of the shipped content with one file replaced.</summary>
    internal static string ContentWith(string relative, string text)
    {
        var source = Varkel.Game.Configure.ContentPaths.RequireContentFolder(AppContext.BaseDirectory);
        var copy = Path.Combine(DataPaths.NewTemporaryDirectory("varkel-broken-content"), "content");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Real copies, not links, so that the write below cannot reach the shipped file.
            File.Copy(file, target);
        }

        File.WriteAllText(Path.Combine(copy, relative), text);
        return copy;
    }

    [Theory]
    [InlineData("sounds/global_events.json", "5", "sounds/global_events.json: must be an object with an \"Events\" list")]
    [InlineData("configure/stalls.json", "{\"stallInfoList\": [", "configure/stalls.json: ")]
    public void Broken_content_is_one_line_naming_the_file_an_exit_1_at_once_and_no_save(string file, string text, string expected)
    {
        var content = ContentWith(file, text);
        var folder = DataPaths.NewTemporaryDirectory("varkel-run");
        try
        {
            var errors = new StringWriter();
            var clock = System.Diagnostics.Stopwatch.StartNew();

            // Zero seconds asks for no play time, so the clock measures the failed start alone.
            Assert.Equal(1, RunCommand.Run(0, folder, content, new StringWriter(), errors));

            Assert.StartsWith("run: the game cannot start: " + expected, errors.ToString(), StringComparison.Ordinal);
            // Trimming removes the final line break; anything left to split would be a second
            // line, such as a stack trace.
            Assert.Single(errors.ToString().Trim().Split('\n'));
            // The bound is loose enough for a slow machine but catches a command that keeps
            // waiting for a main page that can't come.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the tool waited for a start that had failed");
            Assert.False(Directory.Exists(Path.Combine(folder, "Saves")));
        }
        finally
        {
            // ContentWith returns the "content" folder inside its temporary one, so the parent is
            // what has to go.
            Directory.Delete(Path.GetDirectoryName(content)!, recursive: true);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// NaN is tried as well because each ordered comparison with it is false: a plain test for
    /// seconds below 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    public void Bad_seconds_are_one_clear_line_and_exit_2(double seconds)
    {
        var errors = new StringWriter();
        Assert.Equal(2, RunCommand.Run(seconds, null, null, new StringWriter(), errors));
        Assert.Equal("run: --seconds must be 0 or more", errors.ToString().Trim());
    }
}
