/*
 * Runs the real desktop program against a private copy of its content in which fragment shaders
 * have been overwritten with text that cannot compile. One test takes a screenshot and expects a
 * normal exit with one message per broken shader; the other uses --check-shaders and expects the
 * exit code and output to name the bad file. Both copy the content first and break it afterwards,
 * so the shipped files stay untouched.
 */
namespace Varkel.Desktop.Tests;

/// <summary>Shaders of the content that do not compile: the window still draws the market.</summary>
[Collection("window")]
public sealed class ShaderTests : IClassFixture<XDisplayFixture>, IDisposable
{
    /// <summary>
    /// The version line and output are valid and only the body is not GLSL, so the file is found
    /// and read but fails when compiled.
    /// </summary>
    private const string Broken = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = this does not compile; }\n";

    private readonly XDisplayFixture x;
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own directory and the copies
    /// never collide.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "varkel-shader-tests-" + Guid.NewGuid().ToString("N"));

    public ShaderTests(XDisplayFixture x)
    {
        this.x = x;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [WindowFact]
    public void FragmentShadersThatDoNotCompileAreReportedOnceAndTheMarketIsDrawnWithTheDefaultShader()
    {
        var content = Path.Combine(dir, "content");
        var shipped = Path.Combine(Path.GetDirectoryName(DesktopProcess.ProgramPath())!, "content");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy without overwrite throws if the target exists, so the content directory must
            // start out empty.
            File.Copy(file, target);
        }

        string[] broken = ["market_lit.fs", "billboard.fs", "lightmap.fs"];
        foreach (var name in broken)
        {
            File.WriteAllText(Path.Combine(content, "shaders", name), Broken);
        }

        var shot = Path.Combine(dir, "shot.png");
        var result = DesktopProcess.Run(["--screenshot", shot, "--frames", "4", "--content-dir", content, "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment());

        // The timeout is checked first, as the exit code of a run that was cut short would
        // mislead.
        Assert.False(result.timedOut, "the window did not finish in time");
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        Assert.True(File.Exists(shot));
        var lines = (result.stdout + result.stderr).Split('\n');
        foreach (var name in broken)
        {
            // Four frames are drawn, yet exactly one line may name each shader: a message repeated
            // every frame would fail, and so would silence.
            Assert.Single(lines, l => l.Contains("does not compile", StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal));
        }
    }

    [WindowFact]
    public void CheckShadersCompilesEveryProgramAndNamesTheOneThatDoesNot()
    {
        var content = Path.Combine(dir, "content");
        var shipped = Path.Combine(Path.GetDirectoryName(DesktopProcess.ProgramPath())!, "content");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // The intact copy must pass first; otherwise the failure below could come from something
        // other than the broken shader.
        var result = DesktopProcess.Run(["--check-shaders", "--content-dir", content], x.WindowEnvironment());
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        Assert.Contains("shaders compiled", result.stdout);

        File.WriteAllText(Path.Combine(content, "shaders", "market_lit.fs"), Broken);
        result = DesktopProcess.Run(["--check-shaders", "--content-dir", content], x.WindowEnvironment());
        Assert.Equal(1, result.exitCode);
        // The line starts with the path relative to the content directory, with a forward slash,
        // and appears on standard output.
        Assert.Single(result.stdout.Split('\n'), l => l.StartsWith("shaders/market_lit.fs: ", StringComparison.Ordinal) && l.Contains("does not compile", StringComparison.Ordinal));
    }
}
