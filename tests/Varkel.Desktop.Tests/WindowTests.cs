namespace Varkel.Desktop.Tests;

/// <summary>The real window under an X server: it opens, draws frames and writes what it drew.</summary>
[Collection("window")]
public sealed class WindowTests : IClassFixture<XDisplayFixture>, IDisposable
{
    private readonly XDisplayFixture x;
    private readonly List<string> dirs = new();

    public WindowTests(XDisplayFixture x)
    {
        this.x = x;
    }

    private string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "varkel-desktop-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        dirs.Add(dir);
        return dir;
    }

    public void Dispose()
    {
        foreach (var d in dirs)
        {
            try
            {
                Directory.Delete(d, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static bool IsPlatformColour((byte r, byte g, byte b, byte a) p) =>
        p.r > 150 && p.g > 125 && p.b is > 80 and < 200 && p.r > p.b + 30 && p.r >= p.g;

    [WindowFact]
    public void TheWindowDrawsTheMarketAndTheUiAndWritesAScreenshot()
    {
        var dir = TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var result = DesktopProcess.Run(["--screenshot", shot, "--frames", "4", "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment());
        Assert.False(result.timedOut, "the window did not finish in time");
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        Assert.True(File.Exists(shot));

        var image = PngImage.Load(shot);
        Assert.Equal(1280, image.width);
        Assert.Equal(720, image.height);

        // The view opens on the open square in the middle of the market: platform colour there.
        var platform = 0;
        for (var dy = -20; dy <= 20; dy += 4)
        {
            for (var dx = -20; dx <= 20; dx += 4)
            {
                if (IsPlatformColour(image[(image.width / 2) + dx, (image.height / 2) + dy]))
                {
                    platform++;
                }
            }
        }

        Assert.True(platform > 121 * 0.7, $"only {platform} of 121 pixels at the centre look like the platform; centre is {image[640, 360]}");

        // The UI layer: light text pixels (the market's name) on the dark top bar.
        var text = 0;
        var bar = 0;
        for (var y = 8; y < 50; y++)
        {
            for (var x = 16; x < 150; x++)
            {
                var p = image[x, y];
                if (p.r > 200 && p.g > 190 && p.b > 120)
                {
                    text++;
                }
                else if (p.r < 90 && p.g < 90 && p.b < 110)
                {
                    bar++;
                }
            }
        }

        Assert.True(text > 150, $"only {text} text pixels in the top bar");
        Assert.True(bar > 1500, $"only {bar} bar pixels behind the text");
    }

    [WindowFact]
    public void TheGamesWidgetsAreDrawnInPlaceOfTheWindowsTopBar()
    {
        var dir = TempDir();
        var shot = Path.Combine(dir, "ui.png");
        var result = DesktopProcess.Run(["--screenshot", shot, "--frames", "3", "--ui-sample", "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment());
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        var image = PngImage.Load(shot);

        // The sample panel: a dark block of about 480 × 160 pixels with light title text in it.
        int panel = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = 0, maxY = 0;
        for (var y = 0; y < image.height; y++)
        {
            for (var x = 0; x < image.width; x++)
            {
                var p = image[x, y];
                if (p.r < 75 && p.g < 70 && p.b < 90 && p.b >= p.g)
                {
                    panel++;
                    (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
                }
            }
        }

        Assert.InRange(panel, 40000, 90000);
        var text = 0;
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var p = image[x, y];
                if (p.r > 200 && p.g > 190 && p.b > 130)
                {
                    text++;
                }
            }
        }

        Assert.True(text > 200, $"only {text} text pixels in the panel at ({minX},{minY})-({maxX},{maxY})");

        // With the game's own UI up, the window's placeholder top bar is gone.
        var bar = 0;
        for (var x = 0; x < image.width; x += 4)
        {
            var p = image[x, 30];
            if (p.r < 60 && p.g < 55 && p.b < 70)
            {
                bar++;
            }
        }

        Assert.True(bar < image.width / 4 / 2, $"{bar} top-bar pixels");
    }

    [WindowFact]
    public void WithoutTheLightMapShaderThePictureIsDrawnPlainAndTheProblemSaidOnce()
    {
        var dir = TempDir();
        var content = Path.Combine(dir, "content");
        CopyTree(Path.Combine(Path.GetDirectoryName(DesktopProcess.ProgramPath())!, "content"), content);
        File.Delete(Path.Combine(content, "shaders", "lightmap.fs"));
        var result = DesktopProcess.Run(["--bench-frames", "15", "--bench-crowd", "20", "--content-dir", content, "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment());
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        var output = result.stdout + result.stderr;
        Assert.Contains("Shader not found. (QX/PostEffect/LightMap)", output);
        Assert.Single(output.Split('\n'), l => l.Contains("Material not created.", StringComparison.Ordinal));
        Assert.Contains("light map off", result.stdout);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [WindowFact]
    public void TheWindowTakesTheAskedSize()
    {
        var dir = TempDir();
        var shot = Path.Combine(dir, "small.png");
        var result = DesktopProcess.Run(["--screenshot", shot, "--frames", "2", "--size", "960x540", "--demo", "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment());
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        var image = PngImage.Load(shot);
        Assert.Equal((960, 540), (image.width, image.height));
    }

    [WindowFact]
    public void TheFrameBenchmarkPrintsItsFigures()
    {
        var dir = TempDir();
        var result = DesktopProcess.Run(["--bench-frames", "20", "--bench-crowd", "50", "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment());
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        Assert.Matches(@"frames: \d+  mean: \d+\.\d+ ms  p99: \d+\.\d+ ms", result.stdout);
        Assert.Contains("50 people", result.stdout);
        Assert.Contains("light map on", result.stdout);
    }
}
