/*
 * Measures layout, hit tests and whole frames on a generated screen of 501 widgets. Setup builds
 * two canvases with the same panel builder, lays them out, then puts down two touches and starts
 * an endless fade, so that every measured frame has input and a tween to handle. The touch
 * positions depend on the panel geometry in the builder, so the two must be changed together.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;

namespace Varkel.Bench;

/// <summary>
/// One frame of UI work on a built screen of 500 widgets (panels of rows with an image, a text
/// and a button, under canvas groups, two canvases): a full layout pass and a handful of hit tests.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBench
{
    /// <summary>
    /// The points are spread over the 1920 x 1080 screen and include misses: (10, 10) lies outside
    /// the panels, which start at 20.
    /// </summary>
    private static readonly Vector2[] Probes =
    [
        new(10, 10), new(960, 540), new(1900, 1070), new(300, 700), new(1500, 200),
        new(640, 360), new(1200, 900), new(50, 1000), new(1800, 100), new(700, 20),
    ];

    private GameHost host = null!;
    private UIEventSystem ui = null!;

    public int widgetCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        ui = UIEventSystem.Of(host);
        ui.screenSize = new Vector2(1920, 1080);
        var scene = host.Scenes.CreateScene("bench");
        var main = scene.CreateObject("Main").AddComponent<Canvas>();
        var popup = scene.CreateObject("Popup").AddComponent<Canvas>();
        // The popup's only panel has the same place and size as the first main panel, so the
        // sorting order decides which of them is on top.
        popup.sortingOrder = 10;
        widgetCount = 0;
        BuildPanels(main, 8, 15);   // 8 panels x (1 + 15 rows x 4) = 488
        BuildPanels(popup, 1, 3);   // 1 + 3 x 4 = 13  -> 501 widgets
        ui.LayoutAll();
        var inputSystem = Varkel.Engine.Input.InputSystem.Of(host);
        inputSystem.gestures.AddGesture(new Varkel.Engine.Input.PanGestureRecognizer());
        inputSystem.gestures.AddGesture(new Varkel.Engine.Input.TapGestureRecognizer());
        inputSystem.gestures.InstallUIFilter();
        input = inputSystem.state;
        // The first panel ends at x = 470 and the second starts at 490, so x = 480 touches neither
        // and the touch is left to the gesture recognisers.
        input.TouchDown(1, new Vector2(480, 300));
        // This falls on the buy button of row 1 in the first panel: the row spans y 52 to 82 and
        // the button x 366 to 466.
        input.TouchDown(2, new Vector2(400, 60));
        Varkel.Engine.Tweening.TweenExtensions.DOFade(popup.gameObject.GetComponentInChildren<CanvasGroup>()!, 0.5f, 1f)
            .SetLoops(-1, Varkel.Engine.Tweening.LoopType.Yoyo);
        host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int LayoutAndHitTest()
    {
        ui.LayoutAll();
        var hits = 0;
        foreach (var p in Probes)
        {
            if (ui.Raycast(p) != null)
            {
                hits++;
            }
        }

        // Returning the count keeps the hit tests from being optimised away as unused work.
        return hits;
    }

    /// <summary>
    /// A whole headless frame: a finger resting and moving between the panels (seen by the pan and
    /// tap recognisers), a second finger on a button (taken by the UI), a looping fade, two layout passes.
    /// </summary>
    [Benchmark]
    public void FrameWithMovingFingers()
    {
        frame++;
        // The mask cycles through 0 to 7, so the finger moves every frame yet stays within x 480
        // to 487, inside the gap. The second finger likewise stays within 400 to 403, on its
        // button.
        input.TouchMove(1, new Vector2(480 + (frame & 7), 300));
        input.TouchMove(2, new Vector2(400 + (frame & 3), 60));
        host.RunFrames(1);
    }

    private int frame;
    private Varkel.Engine.Input.InputState input = null!;

    private void BuildPanels(Canvas canvas, int panels, int rows)
    {
        for (var p = 0; p < panels; p++)
        {
            var panel = canvas.gameObject.CreateChild("panel" + p);
            var rt = panel.AddComponent<RectTransform>();
            // Panels fill four columns 470 apart and rows 520 apart: p = 5 is column 1, row 1, at
            // (490, 540).
            rt.Place(Vector2.Zero, new Vector2(20 + (p % 4) * 470, 20 + (p / 4) * 520), new Vector2(450, 500));
            panel.AddComponent<CanvasGroup>();
            panel.AddComponent<UIImage>().color = Color.gray;
            widgetCount++;
            for (var r = 0; r < rows; r++)
            {
                var row = panel.CreateChild("row" + r);
                // Setting anchorMax.Y back to 0 undoes the vertical stretch, so the row follows
                // the panel's width while sizeDelta gives its height of 30. With a step of 32, row
                // 14 ends at 478, still inside the 500-high panel.
                row.AddComponent<RectTransform>().Stretch().anchorMax = new Vector2(1, 0);
                var rowRt = row.GetComponent<RectTransform>()!;
                rowRt.pivot = Vector2.Zero;
                rowRt.anchoredPosition = new Vector2(0, r * 32);
                rowRt.sizeDelta = new Vector2(0, 30);
                widgetCount++;

                var icon = row.CreateChild("icon");
                icon.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(26, 26));
                icon.AddComponent<UIImage>().spriteKey = "icon";
                widgetCount++;

                var label = row.CreateChild("label");
                label.AddComponent<RectTransform>().Stretch(36, 0, 120, 0);
                var text = label.AddComponent<UIText>();
                text.text = "商品 item " + r;
                text.fontSize = 20;
                // With the text out of hit testing, a point on the label can only hit what lies
                // behind it.
                text.raycastTarget = false;
                widgetCount++;

                var button = row.CreateChild("buy");
                button.AddComponent<RectTransform>().Place(new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(100, 26));
                button.AddComponent<UIImage>();
                button.AddComponent<UIButton>();
                widgetCount++;
            }
        }
    }
}
