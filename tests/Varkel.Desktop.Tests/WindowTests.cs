using Varkel.Desktop.Rendering;

namespace Varkel.Desktop.Tests;

/// <summary>The real window under an X server: it opens, draws frames and writes what it drew.</summary>
[Collection("window")]
public sealed class WindowTests : IClassFixture<XDisplayFixture>, IDisposable
{
    private readonly XDisplayFixture x;
    /// <summary>
    /// xUnit makes a new instance for each test, so this list holds one test's directories and
    /// Dispose deletes just those.
    /// </summary>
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
            // Caught for each directory on its own, so that one with a file still open, or one
            // already gone, neither keeps the rest from being deleted nor fails the test.
            try
            {
                Directory.Delete(d, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// A sandy tone: red is the strongest channel and at least 31 above blue. (200, 180, 140)
    /// passes, while the grey (180, 180, 180) fails on the distance between red and blue.
    /// </summary>
    private static bool IsPlatformColour((byte r, byte g, byte b, byte a) p) =>
        p.r > 150 && p.g > 125 && p.b is > 80 and < 200 && p.r > p.b + 30 && p.r >= p.g;

    /// <summary>Where the privacy notice's buttons sit in a 1280 × 720 window.</summary>
    private const string ConfirmPrivacy = "753 560";
    private const string CancelPrivacy = "526 560";

    /// <summary>
    /// Returns the path to pass to --input-script. A name used twice in one directory overwrites
    /// the earlier script.
    /// </summary>
    private string Script(string dir, string name, string text)
    {
        var file = Path.Combine(dir, name);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>The share of the window's middle that has the privacy notice's cream paper.</summary>
    private static double NoticeShare(PngImage image)
    {
        // Takes every fourth pixel in both directions over the middle half: at 1280 × 720 that is
        // 160 × 90 = 14,400 samples.
        int cream = 0, all = 0;
        for (var y = image.height / 4; y < image.height * 3 / 4; y += 4)
        {
            for (var x = image.width / 4; x < image.width * 3 / 4; x += 4)
            {
                var p = image[x, y];
                all++;
                // The margin between red and blue keeps neutral greys out: (249, 242, 224) counts
                // as paper, (238, 238, 238) does not.
                if (p.r > 235 && p.g > 225 && p.b is > 195 and < 240 && p.r > p.b + 8)
                {
                    cream++;
                }
            }
        }

        return cream / (double)all;
    }

    /// <summary>
    /// Samples every seventh pixel in both directions and packs its red, green and blue into one
    /// int, so the set counts distinct colours. A window that was only cleared has a single colour
    /// and fails; more than 20 are needed.
    /// </summary>
    private static void AssertNotBlank(PngImage image)
    {
        var colours = new HashSet<int>();
        for (var y = 0; y < image.height; y += 7)
        {
            for (var x = 0; x < image.width; x += 7)
            {
                var p = image[x, y];
                colours.Add((p.r << 16) | (p.g << 8) | p.b);
            }
        }

        Assert.True(colours.Count > 20, $"only {colours.Count} colours: the picture is blank");
    }

    private static string[] SaveFiles(string data) =>
        Directory.Exists(Path.Combine(data, "Saves"))
            ? Directory.GetFiles(Path.Combine(data, "Saves")).Where(f => !Path.GetFileName(f).Contains('.', StringComparison.Ordinal)).ToArray()
            : [];

    /// <summary>Where the main page's player card and the quit dialog's confirm button sit in a 1280 × 720 window.</summary>
    private const string PlayerCard = "150 57";
    private const string ConfirmQuit = "740 459";

    /// <summary>The main page: the green mission button in the bottom-left corner.</summary>
    private static bool LooksLikeTheMainPage(PngImage image)
    {
        // One pixel inside the button decides: green above 150, red and blue both below 130. The
        // position holds only for a 1280 × 720 picture.
        var p = image[30, 600];
        return p.g > 150 && p.r < 130 && p.b < 130;
    }

    /// <summary>The same colour give or take the dithering of software rendering.</summary>
    private static bool Near((byte r, byte g, byte b, byte a) p, (byte r, byte g, byte b, byte a) q) =>
        Math.Abs(p.r - q.r) <= 12 && Math.Abs(p.g - q.g) <= 12 && Math.Abs(p.b - q.b) <= 12;

    [WindowFact]
    public void AFirstStartGoesThroughThePrivacyNoticeToTheMainPageAndQuitsFromItWithTheSaveWritten()
    {
        var dir = TempDir();
        var data = Path.Combine(dir, "data");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var first = Script(dir, "first.txt", $"""
            # the logo and the launch screen, then the privacy notice once it has opened
            wait 90
            screenshot {Shot("notice")}
            click {ConfirmPrivacy}
            wait 120
            screenshot {Shot("main")}
            # the player's info panel, closed with Esc
            click {PlayerCard}
            wait 30
            screenshot {Shot("panel")}
            key Escape
            wait 30
            screenshot {Shot("closed")}
            # Esc on the main page asks whether to quit
            key Escape
            wait 30
            screenshot {Shot("quit")}
            click {ConfirmQuit}
            wait 600
            """);
        var result = DesktopProcess.Run(["--input-script", first, "--data-dir", data], x.WindowEnvironment(), TimeSpan.FromSeconds(60));
        Assert.False(result.timedOut, $"confirming the quit dialog did not end the program\n{result.stdout}");
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");

        var notice = PngImage.Load(Shot("notice"));
        AssertNotBlank(notice);
        Assert.True(NoticeShare(notice) > 0.5, $"the privacy notice covers only {NoticeShare(notice):P0} of the middle");

        var main = PngImage.Load(Shot("main"));
        AssertNotBlank(main);
        Assert.True(LooksLikeTheMainPage(main), $"no mission button at the bottom left: {main[30, 600]}");
        Assert.True(NoticeShare(main) < 0.05, "the privacy notice is still up after confirming it");
        Assert.True(NoticeShare(PngImage.Load(Shot("panel"))) > 0.3, "the info panel did not open");
        var closed = PngImage.Load(Shot("closed"));
        Assert.True(NoticeShare(closed) < 0.05 && Near(closed[640, 360], main[640, 360]), $"the info panel is still up after Esc: {closed[640, 360]}, the main page showed {main[640, 360]}");
        Assert.True(NoticeShare(PngImage.Load(Shot("quit"))) > 0.3, "Esc on the main page did not ask whether to quit");
        Assert.Contains("first frame of the main page:", result.stderr);
        Assert.Single(SaveFiles(data));
        var log = DesktopProcess.LogOf(data);
        Assert.Contains("[Player] OnApplicationQuit", log);

        // The window follows the automatic frame rate and judges the machine on the main page.
        Assert.Contains("[FrameRatePacer] The window runs at 60 frames a second.", log);
        Assert.Contains("[FrameRatePacer] A main-page frame takes ", log);

        // A second start goes past the notice on its own to the main page.
        var second = Script(dir, "second.txt", $"wait 150\nscreenshot {Shot("again")}\nquit\n");
        result = DesktopProcess.Run(["--input-script", second, "--data-dir", data], x.WindowEnvironment());
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        Assert.DoesNotContain("PrivacyUI", DesktopProcess.LogOf(data).Split("[GameHost] Varkel Market").Last());
        var again = PngImage.Load(Shot("again"));
        AssertNotBlank(again);
        Assert.True(LooksLikeTheMainPage(again), $"the second start did not reach the main page: {again[30, 600]}");
        Assert.Single(SaveFiles(data));
    }

    /// <summary>Where the main page's shop button, the normal box's ten-draw, the unpacking's skip and the result's continue sit in a 1280 × 720 window.</summary>
    private const string ShopButton = "920 640";
    private const string NormalBoxTen = "391 524";
    private const string SkipUnpacking = "1200 47";
    private const string ResultContinue = "640 653";

    [WindowFact]
    public void ANewPlayerBuysTenBoxesWithTheStartingDiamondsSkipsToTheResultGridAndContinuesBackToTheShop()
    {
        var dir = TempDir();
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var script = Script(dir, "shop.txt", $"""
            wait 90
            click {ConfirmPrivacy}
            wait 150
            click {ShopButton}
            wait 30
            screenshot {Shot("shop")}
            click {NormalBoxTen}
            wait 60
            click {SkipUnpacking}
            wait 120
            screenshot {Shot("result")}
            click {ResultContinue}
            wait 60
            screenshot {Shot("back")}
            quit
            """);
        var result = DesktopProcess.Run(["--input-script", script, "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment(), TimeSpan.FromSeconds(60));
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");

        static bool Orange((byte r, byte g, byte b, byte a) p) => p.r > 200 && p.g is > 110 and < 155 && p.b < 100;
        static bool Dark((byte r, byte g, byte b, byte a) p) => p.r < 40 && p.g < 40 && p.b < 50;

        // The shop's box page: a cream card and the normal box's ten-draw payable with 600 diamonds.
        var shop = PngImage.Load(Shot("shop"));
        AssertNotBlank(shop);
        Assert.True(Near(shop[445, 135], (249, 242, 224, 255)), $"no box card in the shop: {shop[445, 135]}");
        Assert.True(Orange(shop[391, 524]), $"the ten-draw is not enabled: {shop[391, 524]}");

        // The result grid over the dark unpacking scenery: rows of 3, 4 and 3 and the continue button.
        var grid = PngImage.Load(Shot("result"));
        Assert.True(Dark(grid[100, 100]), $"the unpacking scenery is not behind the result: {grid[100, 100]}");
        foreach (var (px, py) in new[] { (500, 183), (780, 183), (430, 330), (850, 330), (500, 476), (780, 476) })
        {
            Assert.False(Dark(grid[px, py]), $"no reward cell at {px},{py}: {grid[px, py]}");
        }

        Assert.True(Dark(grid[375, 190]) && Dark(grid[905, 190]) && Dark(grid[375, 480]), "the top and bottom rows are wider than three");
        var keepon = grid[640, 653];
        Assert.True(keepon.g > 150 && keepon.r < 130 && keepon.b < 130, $"no continue button: {keepon}");

        // Back in the shop with the diamonds spent: the same page, the ten-draw disabled.
        var back = PngImage.Load(Shot("back"));
        Assert.True(Near(back[445, 135], shop[445, 135]) && Near(back[107, 143], shop[107, 143]), "continue did not return to the shop's box page");
        Assert.False(Orange(back[391, 471]), $"the ten-draw is still enabled without diamonds: {back[391, 471]}");
    }

    [WindowFact]
    public void AScreenshotReplacesALinkAtItsNameAndNeverWritesThroughIt()
    {
        var dir = TempDir();
        var outside = Path.Combine(dir, "outside.png");
        File.WriteAllText(outside, "not the game's");
        var shot = Path.Combine(dir, "shot.png");
        File.CreateSymbolicLink(shot, outside);

        var result = DesktopProcess.Run(["--screenshot", shot, "--frames", "2", "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment(), TimeSpan.FromSeconds(60));

        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        Assert.Equal("not the game's", File.ReadAllText(outside));
        Assert.Null(new FileInfo(shot).LinkTarget);
        Assert.True(PngImage.Load(shot).width > 0);
        Assert.Equal(["data", "outside.png", "shot.png"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
    }

    [WindowFact]
    public void CancellingThePrivacyNoticeEndsTheProgram()
    {
        var dir = TempDir();
        // Without the game quitting, the long wait would outlast the time limit.
        var script = Script(dir, "cancel.txt", $"wait 90\nclick {CancelPrivacy}\nwait 100000\n");
        // The data directory is new, so this is a first start and the notice is there to be
        // cancelled. An exit code of 0 then tells an orderly quit from a crash.
        var result = DesktopProcess.Run(["--input-script", script, "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment(), TimeSpan.FromSeconds(60));
        Assert.False(result.timedOut, "the program did not end after the notice was cancelled");
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
    }

    [WindowFact]
    public void SigtermQuitsTheGameCleanlyAndItsExitIsSaved()
    {
        var dir = TempDir();
        var data = Path.Combine(dir, "data");
        var script = Script(dir, "run.txt", $"wait 90\nclick {ConfirmPrivacy}\nwait 100000\n");
        var signalled = false;
        var result = DesktopProcess.Run(["--input-script", script, "--data-dir", data], x.WindowEnvironment(), TimeSpan.FromSeconds(90), process =>
        {
            // Once signed in (the save is on disk), ask the program to stop as a service manager would.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (SaveFiles(data).Length == 0 && !process.HasExited && sw.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(100);
            }

            // The player's own start-up follows the save by a few frames.
            Thread.Sleep(3000);
            if (!process.HasExited)
            {
                XDisplayFixture.Signal(process, XDisplayFixture.SigTerm);
                signalled = true;
            }
        });
        Assert.True(signalled, $"the save never appeared\n{result.stdout}\n{result.stderr}");
        Assert.False(result.timedOut, "SIGTERM did not end the program");
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        Assert.Contains("[Player] OnApplicationQuit", DesktopProcess.LogOf(data));
    }

    [WindowFact]
    public void TheBenchMarketIsDrawnFromItsSceneObjects()
    {
        var dir = TempDir();
        var shot = Path.Combine(dir, "market.png");
        var result = DesktopProcess.Run(["--screenshot", shot, "--frames", "4", "--bench-crowd", "40", "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment());
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.width, image.height));

        // The view opens on the open square in the middle of the market: platform colour there.
        var platform = 0;
        // Samples an 11 × 11 grid, 4 pixels apart, up to 20 pixels from the centre on each side:
        // 121 points.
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

        // 121 × 0.7 is 84.7, so 85 points must have the platform's colour and up to 36 may be
        // covered by something else.
        Assert.True(platform > 121 * 0.7, $"only {platform} of 121 pixels at the centre look like the platform; centre is {image[640, 360]}");
    }

    [WindowFact]
    public void AScriptScreenshotAtTwoWindowSizesScalesTheUi()
    {
        var dir = TempDir();
        // Filled in the order of the sizes below, the smaller window first; the ratio at the end
        // depends on that order.
        var widths = new List<int>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            var shot = Path.Combine(dir, $"notice-{w}.png");
            var script = Script(dir, $"s{w}.txt", $"wait 60\nscreenshot {shot}\nquit\n");
            // Each size gets its own data directory, so both runs are first starts and show the
            // privacy notice.
            var result = DesktopProcess.Run(["--input-script", script, "--size", $"{w}x{h}", "--data-dir", Path.Combine(dir, "data" + w)], x.WindowEnvironment());
            Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
            var image = PngImage.Load(shot);
            Assert.Equal((w, h), (image.width, image.height));

            // The notice's paper across the middle row.
            var cream = 0;
            // Visits every pixel of the row, with no step, because the count stands for the
            // paper's width in pixels.
            for (var px = 0; px < image.width; px++)
            {
                var p = image[px, image.height / 2];
                if (p.r > 235 && p.g > 225 && p.b is > 195 and < 240)
                {
                    cream++;
                }
            }

            widths.Add(cream);
        }

        // The window grows by 1920 / 1280 = 1.5, and the paper has to grow with it; a UI of fixed
        // size would give about 1. The range leaves room for text and edges in the row.
        Assert.InRange(widths[1] / (double)widths[0], 1.4, 1.6);
    }

    [WindowFact]
    public void WithoutTheLightMapShaderThePictureIsDrawnPlainAndTheProblemSaidOnce()
    {
        var dir = TempDir();
        var shipped = Path.Combine(Path.GetDirectoryName(DesktopProcess.ProgramPath())!, "content");
        var content = Path.Combine(dir, "content");
        CopyTree(shipped, content);
        File.Delete(Path.Combine(content, "shaders", "lightmap.fs"));
        var result = DesktopProcess.Run(["--bench-frames", "15", "--bench-crowd", "20", "--content-dir", content, "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment());
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        var output = result.stdout + result.stderr;
        Assert.Contains("Shader not found. (QX/PostEffect/LightMap)", output);
        Assert.Single(output.Split('\n'), l => l.Contains("Material not created.", StringComparison.Ordinal));
        Assert.Contains("light map off", result.stdout);

        // The same market with and without the light map: the fog lies on the grass around the
        // market (a corner of the picture) and leaves the open platform in the middle as it is.
        PngImage Shot(string from, string name)
        {
            var shot = Path.Combine(dir, name);
            var run = DesktopProcess.Run(["--screenshot", shot, "--frames", "3", "--bench-crowd", "0", "--content-dir", from, "--data-dir", Path.Combine(dir, "data-" + name)], x.WindowEnvironment());
            Assert.True(run.exitCode == 0, $"exit {run.exitCode}\n{run.stdout}\n{run.stderr}");
            return PngImage.Load(shot);
        }

        var fogged = Shot(shipped, "fogged.png");
        var plain = Shot(content, "plain.png");
        var (grass, fog) = (plain[20, 20], fogged[20, 20]);
        Assert.True(grass.g > grass.b + 60 && grass.g > grass.r + 40, $"the plain corner is not grass: {grass}");
        Assert.True(Math.Abs(fog.g - fog.b) < 25 && fog.b > grass.b + 40, $"the corner is not under the fog: {fog}");
        var (open, openFogged) = (plain[640, 360], fogged[640, 360]);
        Assert.True(Math.Abs(open.r - openFogged.r) <= 6 && Math.Abs(open.g - openFogged.g) <= 6 && Math.Abs(open.b - openFogged.b) <= 6, $"the open platform changed under the light map: {open} against {openFogged}");
    }

    /// <summary>
    /// Puts each file at the same relative place under the target. Directories are made as files
    /// need them, so an empty one is not carried over. File.Copy fails on a file that already
    /// exists, so the target has to be new.
    /// </summary>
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
        var result = DesktopProcess.Run(["--screenshot", shot, "--frames", "2", "--size", "960x540", "--bench-crowd", "0", "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment());
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        var image = PngImage.Load(shot);
        // The picture's size stands for the window's: a program that ignored --size would not give
        // 960 × 540.
        Assert.Equal((960, 540), (image.width, image.height));
    }

    [WindowFact]
    public void TheFrameBenchmarkPrintsItsFigures()
    {
        var dir = TempDir();
        var result = DesktopProcess.Run(["--bench-frames", "20", "--bench-crowd", "50", "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment());
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        // Both figures must be printed with a decimal point, so output formatted with a decimal
        // comma would fail, as would a value such as NaN.
        Assert.Matches(@"frames: 20  mean: \d+\.\d+ ms  p99: \d+\.\d+ ms", result.stdout);
        Assert.Contains("50 people", result.stdout);
        Assert.Contains("light map on", result.stdout);

        // One frame asked for, one frame timed.
        result = DesktopProcess.Run(["--bench-frames", "1", "--bench-crowd", "5", "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment());
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        Assert.Matches(@"frames: 1  mean: ", result.stdout);
    }

    [WindowFact]
    public void TheGameBenchmarkTimesTheRealMarketOnceItHoldsItsCustomers()
    {
        var dir = TempDir();
        var result = DesktopProcess.Run(["--bench-game", "40", "--bench-frames", "5", "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment());
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        Assert.Contains("frames: 5 ", result.stdout);
        var game = System.Text.RegularExpressions.Regex.Match(result.stdout, @"game: 40 customers in the market, a new player's on the shipped map \(seed 1\) with its diamonds spent on blind boxes and the (\d+) stalls it holds placed through the player's acts");
        Assert.True(game.Success, result.stdout);

        // The starting stalls and those the boxes gave stand on the map with their keepers, so the customers are served.
        var drawn = System.Text.RegularExpressions.Regex.Match(result.stdout, @"(\d+) stalls, \d+ adornments, 40 people and (\d+) keepers");
        Assert.True(drawn.Success, result.stdout);
        var stalls = int.Parse(drawn.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(stalls >= 2, result.stdout);
        Assert.Equal(game.Groups[1].Value, drawn.Groups[1].Value);
        Assert.True(int.Parse(drawn.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) > stalls, result.stdout);
    }

    [WindowFact]
    public void PeopleAndGroundOutsideTheViewAreNotDrawnAndFarPeopleAreOneQuad()
    {
        var dir = TempDir();
        (int drawn, int far, int outside, int meshesDrawn, int meshes) Crowd(params string[] extra)
        {
            var result = DesktopProcess.Run(["--bench-frames", "3", "--bench-crowd", "300", "--data-dir", Path.Combine(dir, "data"), .. extra], x.WindowEnvironment());
            Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
            var m = System.Text.RegularExpressions.Regex.Match(result.stdout, @"\((\d+) of (\d+) meshes drawn\), crowd: (\d+) drawn \((\d+) far, as one quad\), (\d+) outside the view");
            Assert.True(m.Success, result.stdout);
            int Group(int i) => int.Parse(m.Groups[i].Value, System.Globalization.CultureInfo.InvariantCulture);
            return (Group(3), Group(4), Group(5), Group(1), Group(2));
        }

        // Over the whole market: most people are far; 300 walkers and 60 keepers in all.
        var overview = Crowd();
        Assert.Equal(360, overview.drawn + overview.outside);
        Assert.True(overview.far > overview.drawn / 2, $"{overview}");

        // Close over the plaza: most people and most of the ground and the builds are outside the view, and none is far.
        var close = Crowd("--bench-close");
        Assert.Equal(360, close.drawn + close.outside);
        Assert.True(close.outside > close.drawn, $"{close}");
        Assert.Equal(0, close.far);
        Assert.True(close.meshesDrawn < close.meshes / 2, $"{close}");
        Assert.Equal(overview.meshes, close.meshes);
    }

    /// <summary>A copy of the content the program runs with, without one of its shader files.</summary>
    private static string ContentWithout(string dir, string shader)
    {
        var content = Path.Combine(dir, "content");
        CopyTree(Path.Combine(Path.GetDirectoryName(DesktopProcess.ProgramPath())!, "content"), content);
        File.Delete(Path.Combine(content, "shaders", shader));
        return content;
    }

    /// <summary>
    /// The bench market's picture after four frames, run with <paramref name="args"/>, and how many
    /// lines the program said that hold <paramref name="problem"/>: once with the content that
    /// lacks the shader (the arguments name it), never with the shipped content.
    /// </summary>
    private PngImage BenchShot(string dir, string name, string problem, params string[] args)
    {
        var shot = Path.Combine(dir, name + ".png");
        var result = DesktopProcess.Run(["--screenshot", shot, "--frames", "4", "--data-dir", Path.Combine(dir, "data"), .. args], x.WindowEnvironment());
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        var said = (result.stdout + result.stderr).Split('\n').Count(l => l.Contains(problem, StringComparison.Ordinal));
        Assert.Equal(args.Contains("--content-dir") ? 1 : 0, said);
        return PngImage.Load(shot);
    }

    [WindowFact]
    public void WithoutTheFarFigureShaderFarPeopleAreDrawnAsThreeBoxesAndTheProblemSaidOnce()
    {
        var dir = TempDir();
        var content = ContentWithout(dir, "crowd_far.fs");
        PngImage Shot(string name, params string[] extra) => BenchShot(dir, name, "drawing far people as three boxes", ["--bench-crowd", "400", .. extra]);

        var oneBox = Shot("one-box");
        var threeBoxes = Shot("three-boxes", "--far-boxes");
        var withoutShader = Shot("without", "--content-dir", content);
        Assert.Equal(0, Differing(threeBoxes, withoutShader));

        // The far figure (one quad in the outline of a box) is drawn where the three boxes were,
        // differing at its edges (the limbs' outline, the head, the hair's slope) by an amount that
        // grows with the figures' size.
        var differing = Differing(oneBox, threeBoxes);
        Assert.InRange(differing, 1, (int)(1280 * 720 / 25 * FigurePose.FigureScale));
    }

    [WindowFact]
    public void NearPeopleLookTheSameWithTheirOwnShaderAndWithoutIt()
    {
        // Close over the plaza every person is near: their own shader lights them as the market's does.
        var dir = TempDir();
        var content = ContentWithout(dir, "crowd_near.vs");
        PngImage Shot(string name, params string[] extra) => BenchShot(dir, name, "drawing near people with the market's shader", ["--bench-crowd", "400", "--bench-close", .. extra]);

        Assert.Equal(0, Differing(Shot("own"), Shot("market's", "--content-dir", content)));
    }

    [WindowFact]
    public void TheCellsLookTheSameLaidByTheirOwnShaderAsDrawnOneByOne()
    {
        // The whole market: its cells, roads, water, fog and edges. Drawn one by one, each cell's
        // top lies over a darker base under the row, which shows through the gaps between them.
        var dir = TempDir();
        var content = ContentWithout(dir, "market_ground.fs");
        PngImage Shot(string name, params string[] extra) => BenchShot(dir, name, "drawing the cells one by one with the market's shader", ["--bench-crowd", "0", .. extra]);

        // They part only where a pixel falls on a gap's very edge, where the kerb meets the cells
        // (the cells' plane hides a sliver of its inner side) and in the fog's drift, now worked
        // out at every pixel: under 0.2 % of the picture.
        var differing = Differing(Shot("runs"), Shot("one-by-one", "--content-dir", content));
        Assert.InRange(differing, 0, 1280 * 720 / 500);
    }

    [WindowFact]
    public void AStallDraggedAcrossTheMarketIsDrawnAsIfEverythingWereMadeAgain()
    {
        // 47 frames: the stall moved a cell each frame, turned three times and passed over other builds.
        var dir = TempDir();
        PngImage Shot(string name, params string[] extra)
        {
            var shot = Path.Combine(dir, name + ".png");
            var result = DesktopProcess.Run(["--screenshot", shot, "--frames", "47", "--bench-crowd", "60", "--data-dir", Path.Combine(dir, "data"), .. extra], x.WindowEnvironment());
            Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
            return PngImage.Load(shot);
        }

        // The first run remakes only what the drag changes, the second remakes everything in each
        // frame, and the third has no drag.
        var piecewise = Shot("piecewise", "--bench-drag");
        var whole = Shot("whole", "--bench-drag", "--rebuild-every-frame");
        var still = Shot("still");
        // A difference here would mean that a part which should have been remade was left as it
        // was in an earlier frame.
        Assert.Equal(0, Differing(piecewise, whole));

        // The drag shows: the held stall, its marked cells and the platform grid.
        Assert.True(Differing(piecewise, still) > 2000, "the dragged stall and the layout grids are not in the picture");
    }

    /// <summary>
    /// Counts the pixels of two whole pictures that are not Near each other, so up to 12 in each
    /// channel still counts as equal. The sizes are compared first, because both pictures are read
    /// with the first one's coordinates.
    /// </summary>
    private static int Differing(PngImage a, PngImage b)
    {
        Assert.Equal((a.width, a.height), (b.width, b.height));
        var n = 0;
        for (var y = 0; y < a.height; y++)
        {
            for (var px = 0; px < a.width; px++)
            {
                if (!Near(a[px, y], b[px, y]))
                {
                    n++;
                }
            }
        }

        return n;
    }

    [WindowFact]
    public void WhileAStallIsDraggedOnlyItIsMadeAgainAndTheFogOnlyAroundIt()
    {
        var dir = TempDir();
        var result = DesktopProcess.Run(["--bench-frames", "20", "--bench-crowd", "50", "--bench-drag", "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment());
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        // The groups in order: frames with a change, builds, grounds, fog pictures, fog pixels and
        // labels.
        var m = System.Text.RegularExpressions.Regex.Match(result.stdout, @"changes: (\d+) frames made something again, [\d.]+ ms mean, [\d.]+ ms at most; (\d+) builds, (\d+) grounds, (\d+) fog pictures \((\d+) pixels\), (\d+) labels drawn");
        Assert.True(m.Success, result.stdout);
        int Group(int i) => int.Parse(m.Groups[i].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The stall moves in each of the 20 frames, which makes one build and one fog picture a
        // frame, and no ground or label.
        Assert.Equal(20, Group(1));
        Assert.Equal(20, Group(2));
        Assert.Equal(0, Group(3));
        Assert.Equal(20, Group(4));
        // The bound works out at 65,536 pixels over 20 fog pictures, or about 3,277 each: a
        // twentieth of 256 × 256. Redrawing that whole area in each frame would go far beyond it.
        Assert.InRange(Group(5), 1, 20 * 256 * 256 / 20);
        Assert.Equal(0, Group(6));

        // Without a drag nothing is made again, and the fog picture is not drawn.
        result = DesktopProcess.Run(["--bench-frames", "20", "--bench-crowd", "50", "--data-dir", Path.Combine(dir, "data")], x.WindowEnvironment());
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        Assert.Contains("changes: 0 frames made something again", result.stdout);
        // The same run without --bench-drag is the counterpart: it shows that the counts above
        // come from the drag and not from the walking crowd.
        Assert.Contains("0 fog pictures", result.stdout);
    }

    /// <summary>Where the construct button, the first stall of the construct screen and the spawn cell's stall sit in a 1280 × 720 window.</summary>
    private const string ConstructButton = "1060 640";
    private const string FirstStoredStall = "287 530";
    /// <summary>
    /// Each constant is an X Y pair as scripts take it, so this one followed by FreeSpot makes the
    /// four numbers of a drag: 385 150 640 300.
    /// </summary>
    private const string SpawnedStall = "385 150";
    private const string FreeSpot = "640 300";

    [WindowFact]
    public void AStallPlacedByDraggingOnTheConstructScreenStandsOnItsNewCellAndIsSaved()
    {
        var dir = TempDir();
        var data = Path.Combine(dir, "data");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var place = Script(dir, "place.txt", $"""
            wait 90
            click {ConfirmPrivacy}
            wait 120
            screenshot {Shot("main")}
            click {ConstructButton}
            wait 40
            # the stored stall goes onto the spawn cell, held; dragged onto a free spot and confirmed
            click {FirstStoredStall}
            wait 30
            drag {SpawnedStall} {FreeSpot} 20
            wait 10
            screenshot {Shot("dragged")}
            key Enter
            wait 20
            key Escape
            wait 30
            screenshot {Shot("placed")}
            quit
            """);
        var result = DesktopProcess.Run(["--input-script", place, "--data-dir", data], x.WindowEnvironment(), TimeSpan.FromSeconds(90));
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        Assert.DoesNotContain("Exception", result.stdout + result.stderr);
        Assert.False((result.stderr + DesktopProcess.LogOf(data)).Contains("no layout control in this scene", StringComparison.Ordinal), "the main scene carries no layout control: the construct screen cannot place anything");

        // The save holds the stall on a cell other than the spawn cell.
        var save = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Assert.Single(SaveFiles(data))));
        var placed = Assert.Single(save.RootElement.GetProperty("marketLayout").GetProperty("buildLayer").GetProperty("buildEntityList").EnumerateArray());
        var pos = placed.GetProperty("pos");
        var cell = new Engine.Mathematics.Vector2Int(pos.GetProperty("x").GetInt32(), pos.GetProperty("y").GetInt32());
        Assert.NotEqual(Game.MarketScene.MarketLayoutModeControl.SpawnPos, cell);

        // While dragged the grid covers the platform; once placed the stall stands where it was dropped and the spawn cell is bare again.
        var main = PngImage.Load(Shot("main"));
        var dragged = PngImage.Load(Shot("dragged"));
        var shot = PngImage.Load(Shot("placed"));
        Assert.True(Differing(dragged, shot) > 5000, "the layout mode's grid and the held stall did not show while dragging");
        Assert.True(ChangedShare(main, shot, 385, 140) < 0.1, "the spawn cell still shows a build");
        Assert.True(ChangedShare(main, shot, 668, 290) > 0.6, "no build where the stall was dropped");

        // A restart shows it there again.
        var again = Script(dir, "again.txt", $"wait 150\nscreenshot {Shot("again")}\nquit\n");
        result = DesktopProcess.Run(["--input-script", again, "--data-dir", data], x.WindowEnvironment());
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        Assert.True(ChangedShare(shot, PngImage.Load(Shot("again")), 668, 290) < 0.1, "the stall is not where it was after a restart");
    }

    /// <summary>The share of pixels that differ between two pictures in the 31 × 31 square around a point.</summary>
    private static double ChangedShare(PngImage a, PngImage b, int cx, int cy)
    {
        // Samples every third pixel, 11 × 11 = 121 points. The centre must lie at least 15 pixels
        // inside both pictures, because the coordinates are not clipped.
        int changed = 0, all = 0;
        for (var y = cy - 15; y <= cy + 15; y += 3)
        {
            for (var px = cx - 15; px <= cx + 15; px += 3)
            {
                all++;
                if (!Near(a[px, y], b[px, y]))
                {
                    changed++;
                }
            }
        }

        return changed / (double)all;
    }
}
