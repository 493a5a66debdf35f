using Varkel.Sim;

namespace Varkel.Game.Tests.Configure;

public class CheckContentCommandTests
{
    [Fact]
    public void The_shipped_content_passes_the_command_and_a_broken_copy_fails_it()
    {
        var content = ContentPaths.RequireContentFolder();
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, CheckContentCommand.Run(content, output, errors));
        Assert.Contains("content OK", output.ToString());

        var copy = Path.Combine(Path.GetTempPath(), "varkel-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        File.WriteAllText(Path.Combine(copy, "configure", "missions.json"), "{ not json");
        var problems = new StringWriter();
        Assert.Equal(1, CheckContentCommand.Run(copy, problems, new StringWriter()));
        Assert.Contains("missions.json", problems.ToString());
    }
}
