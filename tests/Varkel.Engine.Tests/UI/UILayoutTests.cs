/*
 * Checks the geometry the UI computes: rectangles from anchors, pivots, scales and margins, line
 * breaking in text, and the visible part of filled images. Tests set properties on nodes under the
 * kit's canvas, which is 800 by 600 at scale 1 unless a test changes the screen size, and compare
 * the resulting screen rectangles, with y growing downwards. Rectangles can be read straight after
 * a change, while text lines are read after LayoutAll. The second class calls the line breaker
 * directly, without a canvas.
 */
using System.Numerics;
using Varkel.Engine.UI;

namespace Varkel.Engine.Tests.UI;

public class UILayoutTests
{
    /// <summary>
    /// The size is the anchor span times the parent size, plus sizeDelta. The pivot point lies at
    /// the pivot's fraction of that span, moved by anchoredPosition. In the fourth row the width is
    /// 400 - 20 = 380 and the pivot lies at 100 + 200 = 300, so the left edge is 300 - 190 = 110.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rect in a 400x200 parent at (100, 50)
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 30f, 40f, 110f, 70f, 30f, 40f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 40f, 20f, 280f, 140f, 40f, 20f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 50f, 50f, 445f, 195f, 50f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 110f, 55f, 380f, 190f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0f, 0f, 0f, 0f, 0f, 30f, 100f, 150f, 400f, 30f)]
    public void Anchors_pivot_and_offsets_place_the_rectangle_inside_the_parent(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var kit = new UITestKit();
        var parent = UITestKit.Node(kit.canvas.gameObject, "parent", 100, 50, 400, 200);
        var child = parent.gameObject.CreateChild("child").AddComponent<RectTransform>();
        child.anchorMin = new Vector2(aMinX, aMinY);
        child.anchorMax = new Vector2(aMaxX, aMaxY);
        child.pivot = new Vector2(pivX, pivY);
        child.anchoredPosition = new Vector2(posX, posY);
        child.sizeDelta = new Vector2(sizeX, sizeY);

        // screenRect has to be right before any layout pass has run, and the rectangle stored by
        // LayoutAll must then agree with it.
        Assert.Equal(new UIRect(x, y, w, h), child.screenRect);
        kit.ui.LayoutAll();
        Assert.Equal(new UIRect(x, y, w, h), child.laidOutScreenRect);
    }

    [Fact]
    public void Node_scale_scales_the_subtree_about_the_pivot_and_the_canvas_fits_the_reference_resolution()
    {
        using var kit = new UITestKit();
        var panel = UITestKit.Node(kit.canvas.gameObject, "panel", 0, 0, 200, 100);
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var inner = UITestKit.Node(panel.gameObject, "inner", 0, 0, 50, 50);
        panel.localScale = new Vector2(0.5f, 0.5f);

        // The panel is centred on (400, 300), so halving it about its pivot gives 100 by 50 at
        // (350, 275). The inner node keeps to the panel's top left corner and shrinks with it.
        Assert.Equal(new UIRect(350, 275, 100, 50), panel.screenRect);
        Assert.Equal(new UIRect(350, 275, 25, 25), inner.screenRect);

        // A screen twice the reference in both directions doubles every length.
        kit.ui.screenSize = new Vector2(1600, 1200);
        panel.localScale = Vector2.One;
        Assert.Equal(2f, kit.canvas.scaleFactor, 4);
        Assert.Equal(new UIRect(600, 500, 400, 200), panel.screenRect);
        Assert.Equal(new UIRect(600, 500, 100, 100), inner.screenRect);

        // A mirrored node (scale -1 on y, as a flipped tab border) keeps a positive rectangle.
        inner.localScale = new Vector2(1, -1);
        // The inner node's pivot is on its top edge at y = 500, so flipping y moves the rectangle
        // from 500..600 to 400..500 instead of giving it a negative height.
        Assert.Equal(new UIRect(600, 400, 100, 100), inner.screenRect);
    }

    [Fact]
    public void Offsets_and_stretch_with_margins_follow_the_parent()
    {
        using var kit = new UITestKit();
        // The margins are left, top, right and bottom: 800 - 10 - 30 = 760 wide and 600 - 20 - 40
        // = 540 high. offsetMax is negative because it points inwards from the far corner.
        var panel = kit.canvas.gameObject.CreateChild("panel").AddComponent<RectTransform>().Stretch(10, 20, 30, 40);
        Assert.Equal(new UIRect(10, 20, 760, 540), panel.screenRect);
        Assert.Equal(new Vector2(10, 20), panel.offsetMin);
        Assert.Equal(new Vector2(-30, -40), panel.offsetMax);

        // Axis 0 is the width. The anchors stay stretched across the parent, so reaching 100 takes
        // a sizeDelta of 100 - 800 = -700 on x.
        panel.SetSizeWithCurrentAnchors(0, 100);
        Assert.Equal(100f, panel.rect.width, 3);
    }

    [Fact]
    public void Text_wraps_at_the_width_and_ends_in_an_ellipsis_when_cut()
    {
        using var kit = new UITestKit();
        var rt = UITestKit.Node(kit.canvas.gameObject, "label", 0, 0, 60, 24);
        var label = rt.gameObject.AddComponent<UIText>();
        label.fontSize = 10f; // estimate: 5.5 per latin letter, 3 per space, 10 per CJK character, lines 12 apart
        label.text = "aaaa bbbb cccc";
        label.overflow = TextOverflow.Overflow;
        kit.ui.LayoutAll();
        // "aaaa bbbb" measures 8 * 5.5 + 3 = 47 and fits into 60, but adding " cccc" would make
        // 72.
        Assert.Equal(["aaaa bbbb", "cccc"], label.lines);

        label.text = "市场市场市场市场";
        kit.ui.LayoutAll();
        // There are no spaces to break at, so the break falls between characters. Six of them
        // measure exactly 60, which still counts as fitting.
        Assert.Equal(["市场市场市场", "市场"], label.lines);

        label.text = "one two three four five six";
        label.overflow = TextOverflow.Ellipsis;
        kit.ui.LayoutAll();
        Assert.Equal(2, label.lines.Count);
        Assert.EndsWith(UIText.EllipsisText, label.lines[1]);
        Assert.True(label.isTruncated);
        Assert.All(label.lines, l => Assert.True(EstimateTextMeasurer.Instance.MeasureWidth(l, 10f) <= 60.01f));

        label.wrap = false;
        label.text = "a very long single line";
        kit.ui.LayoutAll();
        var only = Assert.Single(label.lines);
        Assert.EndsWith(UIText.EllipsisText, only);
    }

    [Fact]
    public void A_filled_image_draws_and_is_hit_only_in_its_filled_part()
    {
        using var kit = new UITestKit();
        var rt = UITestKit.Node(kit.canvas.gameObject, "bar", 0, 0, 100, 10);
        var bar = rt.gameObject.AddComponent<UIImage>();
        bar.type = ImageType.Filled;
        bar.fillDirection = FillDirection.RightToLeft;
        bar.fillAmount = 0.25f;
        kit.ui.LayoutAll();
        // A quarter filled from the right leaves x 75 to 100. The uv rectangle is cut the same
        // way, so the image is cropped and not squeezed.
        Assert.Equal(new UIRect(75, 0, 25, 10), bar.GetFilledRect(out var uv));
        Assert.Equal(new UIRect(0.75f, 0, 0.25f, 1), uv);
        Assert.Null(kit.ui.Raycast(new Vector2(50, 5)));
        Assert.Same(bar, kit.ui.Raycast(new Vector2(80, 5)));
        // Values above 1 are clamped when they are set.
        bar.fillAmount = 3f;
        Assert.Equal(1f, bar.fillAmount);
    }
}

public class UITextWrapTests
{
    [Fact]
    public void Wrapped_lines_fit_the_width_and_lose_no_character_but_spaces()
    {
        // The fixed seed repeats the same texts on each run, so a failure can be reproduced. The
        // alphabet holds two spaces, which makes runs of spaces common.
        var random = new Random(1234);
        const string alphabet = "ab  市场xy.";
        var m = EstimateTextMeasurer.Instance;
        for (var round = 0; round < 500; round++)
        {
            var length = random.Next(0, 60);
            var chars = new char[length];
            for (var i = 0; i < length; i++)
            {
                chars[i] = alphabet[random.Next(alphabet.Length)];
            }

            var text = new string(chars);
            var width = random.Next(10, 200);
            var lines = new List<string>();
            UIText.BreakLines(text, width, m, 10f, lines);

            // Spaces are removed from both sides because a break may swallow them. Other
            // characters must survive in their order.
            Assert.Equal(text.Replace(" ", string.Empty), string.Concat(lines).Replace(" ", string.Empty));
            foreach (var line in lines)
            {
                // A line of one character is exempt from the width limit, since it cannot be
                // broken any further.
                Assert.True(line.Length <= 1 || m.MeasureWidth(line, 10f) <= width + 0.01f, $"'{line}' wider than {width} in '{text}'");
                // Only a later line with visible text may not begin with a space. The first line
                // may keep spaces that the text itself starts with.
                Assert.False(line.StartsWith(' ') && line.Trim().Length > 0 && lines.IndexOf(line) > 0, $"'{line}' starts with a space in '{text}'");
            }
        }
    }

    [Fact]
    public void Line_feeds_always_break_and_unwrapped_text_keeps_its_lines()
    {
        var lines = new List<string>();
        // A width of 0 turns wrapping off here. "\r\n" counts as one break and leaves no carriage
        // return behind, and two line feeds in a row give an empty line.
        UIText.BreakLines("first\r\nsecond\n\nfourth", 0f, EstimateTextMeasurer.Instance, 10f, lines);
        Assert.Equal(["first", "second", string.Empty, "fourth"], lines);
    }
}
