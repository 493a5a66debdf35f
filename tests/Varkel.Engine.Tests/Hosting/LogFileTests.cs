/*
 * Checks that a logged line reaches a file under the data folder unchanged, and that the folder
 * can be read from the command line in both its spaced and its equals-sign form.
 */
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;

namespace Varkel.Engine.Tests.Hosting;

public class LogFileTests
{
    [Fact]
    public void Lines_reach_the_rolling_file_in_the_data_folder_verbatim()
    {
        var dir = DataPaths.NewTemporaryDirectory("varkel-log");
        using (var host = new GameHost(new GameHostOptions { dataDirectory = dir, logToFile = true }))
        {
            // The braces would be altered or rejected if the message were treated as a format
            // template, so they prove that the text is written literally.
            GameLog.LogWarning("[Repository] AddStall: not found stall info. templateId-({odd} id)");
        }

        // Read only after the host has been disposed by the block above.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(dir, "logs"), "varkel-*.log"));
        var text = File.ReadAllText(file);
        Assert.Contains("WRN [Repository] AddStall: not found stall info. templateId-({odd} id)", text);
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/x" }, "/tmp/x")]
    [InlineData(new[] { "--frames", "3", "--data-dir=/srv/v" }, "/srv/v")]
    [InlineData(new[] { "--frames", "3" }, null)]
    public void The_data_folder_can_be_given_on_the_command_line(string[] args, string? expected) =>
        Assert.Equal(expected, DataPaths.FromArgs(args));
}
