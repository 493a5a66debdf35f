using System.Text.Json.Nodes;

namespace Varkel.Desktop.Tests;

/// <summary>The market at work in the real window: customers come to a new stall and pay; a click on the coin badge collects; the speed key is kept.</summary>
[Collection("window")]
public sealed class IncomeWindowTests : IClassFixture<XDisplayFixture>, IDisposable
{
    /// <summary>Places in a 1280 × 720 window: the privacy notice's confirm, the construct button, the first stored stall, where it spawns and a free spot.</summary>
    private const string ConfirmPrivacy = "753 560";
    private const string ConstructButton = "1060 640";
    private const string FirstStoredStall = "287 530";
    private const string SpawnedStall = "385 150";
    private const string FreeSpot = "640 300";

    /// <summary>The badge over the stall placed on <see cref="FreeSpot"/>: its middle, and a point of its pill beside the amount.</summary>
    private const string Badge = "684 277";
    private static readonly (int x, int y) BadgePill = (722, 266);

    private static readonly (byte r, byte g, byte b, byte a) BadgeColour = (0xFF, 0xC8, 0x33, 0xFF);

    /// <summary>The street in front of the door of the stall placed on <see cref="FreeSpot"/>, where its customers queue (below its counter and keeper).</summary>
    private static readonly (int x0, int y0, int x1, int y1) BeforeTheDoor = (590, 362, 750, 420);

    /// <summary>Dark pixels (hair, trousers, shade) in <see cref="BeforeTheDoor"/> that show people standing there: one figure gives well over this; the bare light street, none.</summary>
    private const int DarkPixelsOfPeople = 80;

    private readonly XDisplayFixture x;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "varkel-income-window-" + Guid.NewGuid().ToString("N"));

    public IncomeWindowTests(XDisplayFixture x)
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

    private string Script(string name, string text)
    {
        var file = Path.Combine(dir, name);
        File.WriteAllText(file, text);
        return file;
    }

    private static bool Near((byte r, byte g, byte b, byte a) p, (byte r, byte g, byte b, byte a) q) =>
        Math.Abs(p.r - q.r) <= 12 && Math.Abs(p.g - q.g) <= 12 && Math.Abs(p.b - q.b) <= 12;

    /// <summary>Pixels of the area darker than the street's tiles and grid lines: figures' hair, trousers and shadowed sides.</summary>
    private static int DarkPixels(PngImage image, (int x0, int y0, int x1, int y1) area)
    {
        var n = 0;
        for (var y = area.y0; y < area.y1; y++)
        {
            for (var x = area.x0; x < area.x1; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (Math.Max(r, Math.Max(g, b)) < 120)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>The script that takes a new player's first stall from the construct screen and places it on <see cref="FreeSpot"/>.</summary>
    private const string PlaceFirstStall = $"""
        wait 90
        click {ConfirmPrivacy}
        wait 120
        click {ConstructButton}
        wait 40
        click {FirstStoredStall}
        wait 30
        drag {SpawnedStall} {FreeSpot} 20
        wait 10
        key Enter
        wait 20
        key Escape
        wait 30
        """;

    private static string SaveFile(string data) =>
        Assert.Single(Directory.GetFiles(Path.Combine(data, "Saves")), f => !Path.GetFileName(f).Contains('.', StringComparison.Ordinal));

    private static void AssertRan(ProcessResult result)
    {
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stdout}\n{result.stderr}");
        Assert.DoesNotContain("Exception", result.stdout + result.stderr);
    }

    [WindowFact]
    public void CustomersComeToANewPlayersStallQueueAtItsDoorAndPayAtFourTimesSpeed()
    {
        var data = Path.Combine(dir, "data");
        string Shot(int n) => Path.Combine(dir, $"market-{n}.png");

        // Four pictures a hundred frames apart after four hundred at 4×: customers walk in from the gates, so some picture finds them queuing.
        const int shots = 4;
        var watch = string.Join("\n", Enumerable.Range(0, shots).Select(i => $"wait {(i == 0 ? 400 : 100)}\nscreenshot {Shot(i)}"));
        var run = Script("market.txt", $"{PlaceFirstStall}\nkey Alpha3\n{watch}\nquit\n");
        AssertRan(DesktopProcess.Run(["--input-script", run, "--data-dir", data], x.WindowEnvironment(), TimeSpan.FromSeconds(150)));

        var dark = Enumerable.Range(0, shots).Select(i => DarkPixels(PngImage.Load(Shot(i)), BeforeTheDoor)).ToArray();
        Assert.True(dark.Max() >= DarkPixelsOfPeople, $"no customers before the stall's door in any picture (dark pixels: {string.Join(", ", dark)})");

        var save = JsonNode.Parse(File.ReadAllText(SaveFile(data)))!;
        var stallId = save["marketLayout"]!["buildLayer"]!["buildEntityList"]![0]!["entityId"]!.GetValue<uint>();
        var takings = save["mapOperationData"]!["stllOperationDataList"]!.AsArray().Single(s => s!["entityId"]!.GetValue<uint>() == stallId)!;
        Assert.True(takings["coins"]!.GetValue<uint>() > 0, $"the stall took no coins: {takings.ToJsonString()}");
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        Assert.Equal(4, prefs[Game.Screens.GameSpeedControl.SpeedKey]!["int"]!.GetValue<int>());
    }

    [WindowFact]
    public void AClickOnTheCoinBadgeOverAStallPutsItsTakingsInThePurseAndTheSpeedKeyIsKept()
    {
        var data = Path.Combine(dir, "data");
        string Shot(string name) => Path.Combine(dir, name + ".png");

        // A stall placed on a free spot through the construct screen.
        var place = Script("place.txt", $"{PlaceFirstStall}\nquit\n");
        AssertRan(DesktopProcess.Run(["--input-script", place, "--data-dir", data], x.WindowEnvironment(), TimeSpan.FromSeconds(90)));

        // Its takings, as the stall's customers would have left them.
        var file = SaveFile(data);
        var save = JsonNode.Parse(File.ReadAllText(file))!;
        var stallId = save["marketLayout"]!["buildLayer"]!["buildEntityList"]![0]!["entityId"]!.GetValue<uint>();
        var purse = save["repository"]!["coin"]!.GetValue<ulong>();
        save["mapOperationData"]!["stllOperationDataList"] = new JsonArray(new JsonObject { ["entityId"] = stallId, ["coins"] = 250 });

        // Written back as the game writes a save, with its checksum (a changed file without one loses to the whole backup).
        save.AsObject().Remove(Game.Account.SaveChecksum.KEY);
        File.WriteAllBytes(file, Game.Account.SaveChecksum.Seal(System.Text.Encoding.UTF8.GetBytes(save.ToJsonString())));

        var collect = Script("collect.txt", $"""
            wait 150
            screenshot {Shot("badge")}
            click {Badge}
            wait 60
            screenshot {Shot("collected")}
            key Alpha3
            wait 5
            quit
            """);
        AssertRan(DesktopProcess.Run(["--input-script", collect, "--data-dir", data], x.WindowEnvironment(), TimeSpan.FromSeconds(90)));

        Assert.True(Near(PngImage.Load(Shot("badge"))[BadgePill.x, BadgePill.y], BadgeColour), "no coin badge over the stall");
        Assert.False(Near(PngImage.Load(Shot("collected"))[BadgePill.x, BadgePill.y], BadgeColour), "the badge is still there after the click");
        save = JsonNode.Parse(File.ReadAllText(SaveFile(data)))!;
        Assert.Equal(purse + 250, save["repository"]!["coin"]!.GetValue<ulong>());
        Assert.Equal(0u, save["mapOperationData"]!["stllOperationDataList"]![0]!["coins"]!.GetValue<uint>());
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        Assert.Equal(4, prefs[Game.Screens.GameSpeedControl.SpeedKey]!["int"]!.GetValue<int>());
    }
}
