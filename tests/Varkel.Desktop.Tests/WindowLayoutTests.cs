using System.Text.Json;

namespace Varkel.Desktop.Tests;

/// <summary>
/// Every main screen at the smallest, the usual and a large window: one window a size walks
/// through them all, taking a picture and the laid-out widgets of each. Every widget lies inside
/// the window and no two clickable widgets of the screen on top overlap. The pictures are kept
/// under the test output (<c>window-layout/WxH/</c>) for a person to look at.
/// </summary>
[Collection("window")]
public sealed class WindowLayoutTests : IClassFixture<XDisplayFixture>
{
    private readonly XDisplayFixture x;

    public WindowLayoutTests(XDisplayFixture x)
    {
        this.x = x;
    }

    /// <summary>The screens in the order the script opens them, each with the steps that bring it up.</summary>
    private static readonly (string name, string steps)[] Screens =
    [
        ("main", "tap ConfirmBtn\nwait 150"),
        ("construct", "tap ConstructBtn\nwait 40"),
        ("growth-service", "key Escape\nwait 30\ntap GrowthBtn\nwait 40"),
        ("growth-stars", "tap UpStarTab\nwait 20"),
        ("shop", "key Escape\nwait 30\ntap ShopBtn\nwait 40"),
        ("box-reveal", "tap SingleBtn\nwait 45\ntap KeeponBtn\nwait 45"),
        ("box-result", "tap KeeponBtn\nwait 45"),
        ("missions", "tap ResultKeeponBtn\nwait 40\nkey Escape\nwait 30\ntap MissionBtn\nwait 40"),
        ("market-info", "key Escape\nwait 30\ntap HeroInfo\nwait 40"),
        ("settings", "key Escape\nwait 30\ntap SettingsBtn\nwait 40"),
    ];

    private sealed record Widget(string path, string screen, float x, float y, float width, float height, bool interactive, int canvas);

    private sealed record Tree(float width, float height, List<Widget> widgets);

    [WindowTheory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void Every_main_screen_fits_the_window_and_its_buttons_do_not_overlap(int w, int h)
    {
        var output = Path.Combine(AppContext.BaseDirectory, "window-layout", $"{w}x{h}");
        if (Directory.Exists(output))
        {
            Directory.Delete(output, true);
        }

        Directory.CreateDirectory(output);
        var script = "wait 90\n" + string.Join("\n", Screens.Select(s => $"{s.steps}\nscreenshot {Path.Combine(output, s.name + ".png")}\nwidgets {Path.Combine(output, s.name + ".json")}")) + "\nquit\n";
        File.WriteAllText(Path.Combine(output, "script.txt"), script);
        var data = Path.Combine(output, "data");
        var result = DesktopProcess.Run(["--input-script", Path.Combine(output, "script.txt"), "--size", $"{w}x{h}", "--data-dir", data], x.WindowEnvironment(), TimeSpan.FromSeconds(240));
        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.stderr}");

        var problems = new List<string>();
        foreach (var (name, _) in Screens)
        {
            var tree = JsonSerializer.Deserialize<Tree>(File.ReadAllText(Path.Combine(output, name + ".json")))!;
            Assert.Equal((w, h), ((int)tree.width, (int)tree.height));
            problems.AddRange(Outside(tree).Select(p => $"{name}: {p}"));
            problems.AddRange(Overlapping(tree).Select(p => $"{name}: {p}"));
        }

        Assert.True(problems.Count == 0, $"{w}x{h} (pictures in {output}):\n" + string.Join("\n", problems));
    }

    /// <summary>Widgets of the screens that reach past the window's edge (a pixel of rounding allowed).</summary>
    private static IEnumerable<string> Outside(Tree tree) =>
        tree.widgets
            .Where(v => v.screen.Length > 0 && v.width > 0 && v.height > 0)
            .Where(v => v.x < -1 || v.y < -1 || v.x + v.width > tree.width + 1 || v.y + v.height > tree.height + 1)
            .Select(v => $"{v.path} at ({v.x:F0},{v.y:F0} {v.width:F0}x{v.height:F0}) leaves the window");

    /// <summary>
    /// Clickable widgets of the screen drawn on top that overlap one another. A widget as big as the
    /// window (a backdrop that takes a tap anywhere) stands under everything and is left out, and so
    /// are the overlays that belong to no screen (the first-run guide points over everything).
    /// </summary>
    private static IEnumerable<string> Overlapping(Tree tree)
    {
        var clickable = tree.widgets.Where(v => v.interactive && v.screen.Length > 0 && !(v.width >= tree.width - 1 && v.height >= tree.height - 1)).ToList();
        if (clickable.Count == 0)
        {
            yield break;
        }

        var top = clickable[^1].screen;
        var mine = clickable.Where(v => v.screen == top).ToList();
        for (var i = 0; i < mine.Count; i++)
        {
            for (var j = i + 1; j < mine.Count; j++)
            {
                var (a, b) = (mine[i], mine[j]);
                var ox = MathF.Min(a.x + a.width, b.x + b.width) - MathF.Max(a.x, b.x);
                var oy = MathF.Min(a.y + a.height, b.y + b.height) - MathF.Max(a.y, b.y);
                if (ox > 1 && oy > 1 && !a.path.StartsWith(b.path + "/", StringComparison.Ordinal) && !b.path.StartsWith(a.path + "/", StringComparison.Ordinal))
                {
                    yield return $"{a.path} and {b.path} overlap by {ox:F0}x{oy:F0}";
                }
            }
        }
    }
}
