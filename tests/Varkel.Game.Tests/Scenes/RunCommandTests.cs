/*
 * Calls the run command in process and checks its exit code, its printed lines and the save it
 * leaves behind.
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
        // Backups ending in .bak are left out of the count, so exactly one real save must exist.
        Assert.Single(Directory.GetFiles(Path.Combine(folder, "Saves")), f => !f.EndsWith(".bak"));
    }

    /// <summary>
    /// NaN needs its own case: it compares false with any number, so a plain "less than 0" check
    /// would let it through.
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
