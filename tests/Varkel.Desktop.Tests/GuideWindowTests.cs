namespace Varkel.Desktop.Tests;

/// <summary>The first-run guide in the real window, followed by clicks: it points at the construct button, then the first stall, then the confirm button.</summary>
[Collection("window")]
public sealed class GuideWindowTests : IClassFixture<XDisplayFixture>, IDisposable
{
    /// <summary>Places in a 1280 × 720 window: the privacy notice's confirm, the construct button and the first stored stall.</summary>
    private const string ConfirmPrivacy = "753 560";
    private const string ConstructButton = "1060 640";
    private const string FirstStoredStall = "287 576";

    /// <summary>The top bar of the guide's frame round the construct button, and round the first stall of the list.</summary>
    private static readonly (int x0, int y0, int x1, int y1) ConstructFrame = (990, 560, 1130, 590);
    private static readonly (int x0, int y0, int x1, int y1) StallFrame = (170, 455, 400, 475);

    private readonly XDisplayFixture x;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "varkel-guide-window-" + Guid.NewGuid().ToString("N"));

    public GuideWindowTests(XDisplayFixture x)
    {
        this.x = x;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The guide's yellow (frame and arrow), not the market's sand or the buttons' orange.</summary>
    private static bool GuideYellow((byte r, byte g, byte b, byte a) p) => p.r > 235 && p.g is >= 190 and <= 230 && p.b < 90;

    private static int Yellow(PngImage image, (int x0, int y0, int x1, int y1) area)
    {
        var n = 0;
        for (var y = area.y0; y < area.y1; y++)
        {
            for (var px = area.x0; px < area.x1; px++)
            {
                n += GuideYellow(image[px, y]) ? 1 : 0;
            }
        }

        return n;
    }

    [Fact]
    public void A_new_player_follows_the_guides_first_steps_by_clicks()
    {
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var script = Path.Combine(dir, "guide.txt");
        File.WriteAllText(script, $"""
            wait 90
            click {ConfirmPrivacy}
            wait 200
            screenshot {Shot("construct")}
            click {ConstructButton}
            wait 45
            screenshot {Shot("stall")}
            click {FirstStoredStall}
            wait 45
            screenshot {Shot("confirm")}
            quit
            """);
        var result = DesktopProcess.Run(["--input-script", script, "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment(), TimeSpan.FromSeconds(60));
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");

        var construct = PngImage.Load(Shot("construct"));
        Assert.True(Yellow(construct, ConstructFrame) > 200, "no guide frame round the construct button");

        var stall = PngImage.Load(Shot("stall"));
        Assert.True(Yellow(stall, StallFrame) > 200, "no guide frame round the first stored stall");
        Assert.True(Yellow(stall, ConstructFrame) < 20, "the frame stayed on the construct button");

        // Held on the market: the guide has moved on to the confirm button over the build.
        var confirm = PngImage.Load(Shot("confirm"));
        Assert.True(Yellow(confirm, StallFrame) < 20, "the frame stayed on the stall in the list");
        Assert.True(Yellow(confirm, (0, 0, confirm.width, confirm.height / 2)) > 400, "no guide frame in the upper half, where the build's panel is");
    }
}
