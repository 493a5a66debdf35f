/*
 * Runs the command-line tool in-process and checks its exit codes and what it prints. One test
 * calls CheckContentCommand.Run directly, the others go through Program.Run with an argument list,
 * and both write to string writers instead of the console. A test that needs damaged content takes
 * a fresh copy from CopyContent, breaks files in it and expects exit code 1 with output naming
 * them.
 */
using Varkel.Game.Configure;
using Varkel.Sim;

namespace Varkel.Game.Tests.Configure;

public class CheckContentCommandTests
{
    /// <summary>A copy of the shipped content that a test may damage.</summary>
    internal static string CopyContent()
    {
        var content = ContentPaths.RequireContentFolder();
        // The random name gives each call its own folder, so tests can damage their copies side by
        // side.
        var copy = Path.Combine(Path.GetTempPath(), "varkel-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(content, file));
            // File.Copy does not create folders, so the subfolder must exist first; creating one
            // that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return copy;
    }

    [Fact]
    public void The_tool_prints_the_version_of_the_build_and_its_commit()
    {
        var output = new StringWriter();
        Assert.Equal(0, Varkel.Sim.Program.Run(["--version"], output, new StringWriter()));
        Assert.Equal(Varkel.Engine.Hosting.AppVersion.Line, output.ToString().Trim());
        Assert.Matches(@"^Varkel Market \d+\.\d+\.\d+\S* \(commit \S+\)$", output.ToString().Trim());
    }

    [Fact]
    public void The_shipped_content_passes_the_command_and_a_broken_copy_fails_it()
    {
        var content = ContentPaths.RequireContentFolder();
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, CheckContentCommand.Run(content, output, errors));
        Assert.Contains("content OK", output.ToString());

        var copy = CopyContent();
        File.WriteAllText(Path.Combine(copy, "configure", "missions.json"), "{ not json");
        var problems = new StringWriter();
        // Problems in the content are read from the first writer, the normal output, not from the
        // one for errors.
        Assert.Equal(1, CheckContentCommand.Run(copy, problems, new StringWriter()));
        Assert.Contains("missions.json", problems.ToString());
    }

    /// <summary>
    /// Pairs an argument list with the text that the single printed line must contain, mostly the
    /// offending argument itself.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["check-content", ""], "folder" },
        { ["check-content", "   "], "folder" },
        { ["check-content", "/no/such/varkel/folder"], "/no/such/varkel/folder" },
        { ["check-content", "a", "b"], "'b'" },
        { ["check-content", "--bogus"], "--bogus" },
        { ["no-such-command"], "no-such-command" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Every_bad_argument_is_one_line_and_a_failing_exit(string[] args, string named)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(args, output, errors);

        Assert.NotEqual(0, code);
        // Either stream may carry the message, so both are joined, and empty entries are dropped
        // because the final line break would otherwise count as a second line.
        var lines = (output.ToString() + errors.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains(named, line);
        Assert.DoesNotContain("Exception", line);
    }

    [Fact]
    public void A_box_table_whose_header_has_an_unclosed_quote_is_a_problem_line_not_a_stack_trace()
    {
        var copy = CopyContent();
        var csv = Path.Combine(copy, "boxes", "NormalBox.csv");
        // The quote before rewardType never closes, so the quoted field runs on to the end of the
        // text and no header can be read.
        File.WriteAllText(csv, "\"rewardType,count,id,rate,baodiRate\nCoin,10,,100,0\n");
        var output = new StringWriter();
        var errors = new StringWriter();

        Assert.Equal(1, Program.Run(["check-content", copy], output, errors));

        var all = output.ToString() + errors.ToString();
        Assert.Contains("NormalBox.csv", all);
        // Lines of a .NET stack trace begin with this text.
        Assert.DoesNotContain("   at ", all);
        Assert.DoesNotContain("CsvFormatException", all);
    }

    [Fact]
    public void A_missing_or_empty_shader_is_a_problem()
    {
        var copy = CopyContent();
        File.Delete(Path.Combine(copy, "shaders", "lightmap.fs"));
        // White space alone counts as empty, which is reported differently from the missing file
        // above.
        File.WriteAllText(Path.Combine(copy, "shaders", "billboard.fs"), " \n");
        var output = new StringWriter();

        Assert.Equal(1, Program.Run(["check-content", copy], output, new StringWriter()));

        var lines = output.ToString().Split('\n');
        Assert.Contains(lines, l => l.StartsWith("shaders/lightmap.fs: ", StringComparison.Ordinal) && l.Contains("missing", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("shaders/billboard.fs: ", StringComparison.Ordinal) && l.Contains("empty", StringComparison.Ordinal));
    }
}
