/*
 * Turns the laid-out UI canvases into raylib draw calls and gives the layout its text widths from
 * the same font. RequireTexts walks the draw lists and hands their texts to the font, while Draw
 * runs the layout and then walks the same lists, sending each graphic to the text, image or plain
 * rectangle path inside its clip. An image without a look becomes a coloured rectangle; one with a
 * look gets a shape, an optional outline and an optional icon. FontTextMeasurer and DrawText have
 * to agree on font and line height, or wrapped lines would not match what is drawn.
 */
using System.Numerics;
using Raylib_cs;
using Varkel.Engine.UI;
using Varkel.Game.Configure;
using RlColor = Raylib_cs.Color;
using UiColor = Varkel.Engine.UI.Color;

namespace Varkel.Desktop.Rendering;

/// <summary>Measures the widgets' texts with the window's font, so layout wraps where the drawing does.</summary>
internal sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly FontLibrary fonts;

    public FontTextMeasurer(FontLibrary fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>
    /// Empty text is 0 wide without asking the font; other spans are copied into a string for the
    /// font's Measure.
    /// </summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.IsEmpty ? 0f : fonts.Measure(text.ToString(), fontSize).X;

    /// <summary>
    /// The factor 1.2 is repeated in DrawText, so change both together: size 20 gives 24 here and,
    /// at a line spacing of 1, there too.
    /// </summary>
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>
/// Draws the game's widget trees: every root canvas in its order, each graphic as its canvas laid
/// it out (screen rectangle, alpha, clip). Images draw the look their sprite key names in the
/// content: its shape and its icon from the icon atlases; texts draw their laid-out lines with the
/// CJK font.
/// </summary>
internal sealed class UiWidgetRenderer
{
    /// <summary>The share of a backdrop shape that its icon covers.</summary>
    private const float IconOnShape = 0.78f;

    private readonly FontLibrary fonts;
    /// <summary>
    /// When null, images fall back to plain rectangles in their own colour.
    /// </summary>
    private readonly IViewLookConfigure? looks;
    private readonly IconAtlas? icons;

    public UiWidgetRenderer(FontLibrary fonts, IViewLookConfigure? looks, IconAtlas? icons)
    {
        this.fonts = fonts;
        this.looks = looks;
        this.icons = icons;
    }

    /// <summary>
    /// Restarts at 0 with each Draw and counts the graphics walked, including click masks and empty
    /// rectangles that put nothing on screen; destroyed ones are left out.
    /// </summary>
    public int drawnGraphics { get; private set; }

    /// <summary>Collects the codepoints of every text on the widgets, so the font has them next frame.</summary>
    public void RequireTexts(UIEventSystem ui)
    {
        // Index loops: a foreach over the read-only lists would box an enumerator every frame.
        var canvases = ui.canvases;
        for (var ci = 0; ci < canvases.Count; ci++)
        {
            var drawList = canvases[ci].drawList;
            for (var gi = 0; gi < drawList.Count; gi++)
            {
                var g = drawList[gi];
                if (g is UIText t && !string.IsNullOrEmpty(t.text))
                {
                    fonts.Require(t.text);
                }
            }
        }
    }

    public void Draw(UIEventSystem ui)
    {
        drawnGraphics = 0;
        // Layout comes before the walk, because the rectangles, clips and text lines read below
        // are its results.
        ui.LayoutAll();
        var canvases = ui.canvases;
        for (var ci = 0; ci < canvases.Count; ci++)
        {
            var drawList = canvases[ci].drawList;
            for (var gi = 0; gi < drawList.Count; gi++)
            {
                var g = drawList[gi];
                if (g.IsDestroyed)
                {
                    continue;
                }

                // Kept in a local so that the begin and end of the scissor mode pair up even if
                // the graphic changes while it is drawn.
                var clipped = g.hasClip;
                if (clipped)
                {
                    var c = g.clipRect;
                    // Raylib takes whole pixels, so fractions are cut off, and a negative width or
                    // height becomes 0.
                    Raylib.BeginScissorMode((int)c.x, (int)c.y, Math.Max(0, (int)c.width), Math.Max(0, (int)c.height));
                }

                switch (g)
                {
                    case UIText text:
                        DrawText(text);
                        break;
                    case UIImage image:
                        DrawImage(image);
                        break;
                    // A click mask needs its own case, else the default one would paint its
                    // rectangle.
                    case UIClickMask:
                        break;
                    default:
                        DrawRect(g.drawRect, g.drawColor);
                        break;
                }

                if (clipped)
                {
                    Raylib.EndScissorMode();
                }

                drawnGraphics++;
            }
        }
    }

    /// <summary>
    /// Channels go from 0..1 to 0..255 and are clamped before the cast, so 1.2 becomes 255 instead
    /// of wrapping round; fractions are dropped, so 0.5 becomes 127.
    /// </summary>
    private static RlColor ToRaylib(UiColor c) => new(
        (byte)Math.Clamp(c.r * 255f, 0f, 255f),
        (byte)Math.Clamp(c.g * 255f, 0f, 255f),
        (byte)Math.Clamp(c.b * 255f, 0f, 255f),
        (byte)Math.Clamp(c.a * 255f, 0f, 255f));

    /// <summary>
    /// The look's channels are already on the 0..255 scale and the tint works as a factor: 200 with
    /// a tint of 0.5 gives 100.
    /// </summary>
    private static RlColor Tint(ColorRgba look, UiColor tint) => new(
        (byte)Math.Clamp(look.r * tint.r, 0f, 255f),
        (byte)Math.Clamp(look.g * tint.g, 0f, 255f),
        (byte)Math.Clamp(look.b * tint.b, 0f, 255f),
        (byte)Math.Clamp(look.a * tint.a, 0f, 255f));

    private static Rectangle R(UIRect r) => new(r.x, r.y, r.width, r.height);

    private static void DrawRect(UIRect r, UiColor c)
    {
        if (c.a > 0.001f && r.width > 0 && r.height > 0)
        {
            Raylib.DrawRectangleRec(R(r), ToRaylib(c));
        }
    }

    private void DrawImage(UIImage image)
    {
        // A filled image uses its filled part as the whole rectangle, so shape, outline and icon
        // are fitted into that part rather than cut off by it.
        var rect = image.type == ImageType.Filled ? image.GetFilledRect(out _) : image.drawRect;
        if (rect.width <= 0 || rect.height <= 0)
        {
            return;
        }

        var look = string.IsNullOrEmpty(image.spriteKey) ? null : looks?.GetLook(image.spriteKey);
        if (look == null)
        {
            DrawRect(rect, image.drawColor);
            return;
        }

        if (look.shape == ViewLookShape.Icon)
        {
            // A picture keeps its own colours: only the widget's tint (and fade) applies.
            DrawIcon(look.icon, rect, 1f, ToRaylib(image.drawColor));
            return;
        }

        var main = Tint(look.colour, image.drawColor);

        DrawShape(look.shape, rect, main);
        if (look.accent is { } accent)
        {
            var trim = Tint(accent, image.drawColor);
            // The outline is 6% of the smaller side thick but at least 2 pixels: 100 by 50 gives
            // 3, 100 by 20 gives 2.
            var inset = MathF.Max(2f, MathF.Min(rect.width, rect.height) * 0.06f);
            if (look.shape is ViewLookShape.Rect or ViewLookShape.RoundRect or ViewLookShape.Capsule)
            {
                Raylib.DrawRectangleRoundedLinesEx(R(rect), Roundness(look.shape, rect), 8, inset, trim);
            }
        }

        if (!string.IsNullOrEmpty(look.icon))
        {
            // White keeps the icon's own colours; only the alpha comes from the tinted shape, so
            // both fade together.
            DrawIcon(look.icon, rect, IconOnShape, new RlColor((byte)255, (byte)255, (byte)255, main.A));
        }
    }

    /// <summary>Draws an icon square in the middle of a rectangle, <paramref name="share"/> of its smaller side.</summary>
    private void DrawIcon(string key, UIRect rect, float share, RlColor tint)
    {
        // For a 100 by 50 rectangle and a share of 0.78 the side is 39, placed 30.5 in from the
        // left and 5.5 from the top.
        var side = MathF.Min(rect.width, rect.height) * share;
        var dest = new Rectangle(rect.x + ((rect.width - side) * 0.5f), rect.y + ((rect.height - side) * 0.5f), side, side);
        icons?.Draw(key, dest, tint);
    }

    /// <summary>
    /// Raylib's roundness is a share of half the smaller side, so 24 over that side keeps the
    /// corner radius at 12 pixels: a side of 96 gives 0.25. Below 48 the cap of 0.5 shrinks the
    /// radius, and the inner Max avoids dividing by zero.
    /// </summary>
    private static float Roundness(ViewLookShape shape, UIRect r) => shape switch
    {
        ViewLookShape.Capsule => 1f,
        ViewLookShape.RoundRect => MathF.Min(0.5f, 24f / MathF.Max(1f, MathF.Min(r.width, r.height))),
        _ => 0f,
    };

    private static void DrawShape(ViewLookShape shape, UIRect r, RlColor c)
    {
        var centre = r.min + (r.size * 0.5f);
        var radius = MathF.Min(r.width, r.height) * 0.5f;
        switch (shape)
        {
            case ViewLookShape.RoundRect:
            case ViewLookShape.Capsule:
                Raylib.DrawRectangleRounded(R(r), Roundness(shape, r), 8, c);
                break;
            case ViewLookShape.Circle:
                Raylib.DrawEllipse((int)centre.X, (int)centre.Y, r.width * 0.5f, r.height * 0.5f, c);
                break;
            case ViewLookShape.Diamond:
                // Raylib culls triangles that are not counter-clockwise on screen, so the corner
                // order matters here and in the triangle cases below.
                Raylib.DrawTriangle(new Vector2(centre.X, r.y), new Vector2(r.x, centre.Y), new Vector2(centre.X, r.yMax), c);
                Raylib.DrawTriangle(new Vector2(centre.X, r.y), new Vector2(centre.X, r.yMax), new Vector2(r.xMax, centre.Y), c);
                break;
            case ViewLookShape.Hexagon:
                Raylib.DrawPoly(centre, 6, radius, 30f, c);
                // The 30 degree turn puts corners at the top and bottom.
                break;
            case ViewLookShape.Triangle:
                Raylib.DrawTriangle(new Vector2(centre.X, r.y), new Vector2(r.x, r.yMax), new Vector2(r.xMax, r.yMax), c);
                break;
            case ViewLookShape.TriangleDown:
                Raylib.DrawTriangle(new Vector2(r.x, r.y), new Vector2(centre.X, r.yMax), new Vector2(r.xMax, r.y), c);
                break;
            case ViewLookShape.Star:
                DrawStar(centre, radius, c);
                break;
            default:
                Raylib.DrawRectangleRec(R(r), c);
                break;
        }
    }

    private static void DrawStar(Vector2 centre, float radius, RlColor c)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up (y grows downwards) and steps 36 degrees; even points are the
            // tips, odd ones the notches at 0.45 of the radius.
            var angle = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = (i & 1) == 0 ? radius : radius * 0.45f;
            points[i] = centre + new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }

        for (var i = 0; i < 10; i++)
        {
            // Counter-clockwise on screen (y down): centre, next, this.
            Raylib.DrawTriangle(centre, points[(i + 1) % 10], points[i], c);
        }
    }

    private void DrawText(UIText text)
    {
        var lines = text.lines;
        if (lines.Count == 0)
        {
            return;
        }

        var size = text.drawFontSize;
        var lineHeight = size * 1.2f * text.lineSpacing;
        var rect = text.drawRect;
        var total = lines.Count * lineHeight;
        // Each step is half of the free space: 0 for left or top, 1 for the middle, 2 for right or
        // bottom.
        var (h, v) = text.alignment switch
        {
            TextAnchor.UpperLeft => (0, 0),
            TextAnchor.UpperCenter => (1, 0),
            TextAnchor.UpperRight => (2, 0),
            TextAnchor.MiddleLeft => (0, 1),
            TextAnchor.MiddleCenter => (1, 1),
            TextAnchor.MiddleRight => (2, 1),
            TextAnchor.LowerLeft => (0, 2),
            TextAnchor.LowerCenter => (1, 2),
            _ => (2, 2),
        };
        // Two lines of 24 in a height of 100 leave 52 free, so the middle starts 26 down and the
        // bottom 52. Text taller than its rectangle makes this negative and sticks out above
        // unless aligned to the top.
        var y = rect.y + (v * (rect.height - total) * 0.5f);
        var color = ToRaylib(text.drawColor);
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var w = fonts.Measure(line, size).X;
            var x = rect.x + (h * (rect.width - w) * 0.5f);
            // Half of the line's extra height goes above the glyphs: size 20 in a line of 24 is
            // moved down by 2.
            fonts.Draw(line, new Vector2(x, y + ((lineHeight - size) * 0.5f)), size, color);
            y += lineHeight;
        }
    }
}
