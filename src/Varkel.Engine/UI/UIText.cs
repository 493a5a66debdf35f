using System.Numerics;
using System.Text;

namespace Varkel.Engine.UI;

/// <summary>Measures text for layout. The desktop host plugs in its font's measurement.</summary>
public interface ITextMeasurer
{
    /// <summary>The width of one line of text at the given font size, in the same units as the size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>The distance between two baselines at the given font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A font-free estimate so that layout works headless: wide (CJK and full-width) characters are
/// one em, spaces 0.3 em, everything else 0.55 em; lines are 1.2 em apart.
/// </summary>
public sealed class EstimateTextMeasurer : ITextMeasurer
{
    public static readonly EstimateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var em = 0f;
        foreach (var c in text)
        {
            em += c == ' ' ? 0.3f : char.IsLowSurrogate(c) ? 0f : UIText.IsWide(c) ? 1f : 0.55f;
        }

        return em * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum TextOverflow
{
    /// <summary>Lines that do not fit are still drawn, past the rectangle.</summary>
    Overflow,

    /// <summary>Only the lines that fit the rectangle's height are kept.</summary>
    Truncate,

    /// <summary>As truncate, and the last kept line ends in "…" when text was cut (also a single line too wide).</summary>
    Ellipsis,
}

/// <summary>
/// A text label. The game's localisation sets <see cref="text"/>;
/// lines are broken at the rectangle's width (between words, and between any two CJK
/// characters) and cut to its height as <see cref="overflow"/> says. Lines are rebuilt only when
/// the text, the size or the rectangle change.
/// </summary>
public sealed class UIText : UIGraphic
{
    public const string EllipsisText = "…";

    private readonly List<string> linesField = new();
    private readonly List<float> lineWidths = new();
    private string? builtText;
    private float builtFontSize = -1f;
    private float builtWidth = -1f;
    private float builtHeight = -1f;
    private bool builtWrap;
    private TextOverflow builtOverflow;
    private float builtSpacing;
    private ITextMeasurer? builtMeasurer;
    private UIRect localRect;

    public string text = string.Empty;

    /// <summary>The font's key in the content catalogue; null is the default font.</summary>
    public string? fontKey;

    /// <summary>In layout units.</summary>
    public float fontSize = 24f;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    public bool wrap = true;

    public TextOverflow overflow = TextOverflow.Ellipsis;

    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing = 1f;

    /// <summary>The text size setting of the event system, taken at each layout.</summary>
    private float textScale = 1f;

    /// <summary>The size the text is laid out and drawn at, in layout units: <see cref="fontSize"/> times the text size setting.</summary>
    public float scaledFontSize => fontSize * textScale;

    public UIText()
    {
        color = Color.black;
    }

    /// <summary>The lines as last laid out.</summary>
    public IReadOnlyList<string> lines => linesField;

    /// <summary>True when the last layout cut text away.</summary>
    public bool isTruncated { get; private set; }

    /// <summary>The font size on the screen in pixels.</summary>
    public float drawFontSize => scaledFontSize * drawScale.Y;

    /// <summary>The measurer used by the last layout (the estimate before any).</summary>
    public ITextMeasurer measurer => builtMeasurer ?? EstimateTextMeasurer.Instance;

    /// <summary>The width of the widest paragraph without wrapping, in layout units.</summary>
    public float preferredWidth
    {
        get
        {
            var m = measurer;
            var widest = 0f;
            foreach (var range in (text ?? string.Empty).AsSpan().Split('\n'))
            {
                widest = MathF.Max(widest, m.MeasureWidth((text ?? string.Empty).AsSpan()[range], scaledFontSize));
            }

            return widest;
        }
    }

    /// <summary>The height all lines need when wrapped at the current width, in layout units.</summary>
    public float preferredHeight
    {
        get
        {
            var m = measurer;
            var width = wrap ? rectTransform?.rect.width ?? 0f : 0f;
            var t = text ?? string.Empty;
            var size = scaledFontSize;
            if (!string.Equals(t, preferredKey.text, StringComparison.Ordinal) || width != preferredKey.width || size != preferredKey.fontSize
                || lineSpacing != preferredKey.spacing || !ReferenceEquals(m, preferredKey.measurer))
            {
                var scratch = new List<string>();
                BreakLines(t, width, m, size, scratch);
                preferredKey = (t, width, size, lineSpacing, m);
                preferredHeightValue = scratch.Count * m.LineHeight(size) * lineSpacing;
            }

            return preferredHeightValue;
        }
    }

    private (string? text, float width, float fontSize, float spacing, ITextMeasurer? measurer) preferredKey;
    private float preferredHeightValue;

    /// <summary>Lays the lines out now with the given measurer (the canvas does this every pass).</summary>
    public void Rebuild(ITextMeasurer textMeasurer, float width, float height)
    {
        var t = text ?? string.Empty;
        var fontSize = scaledFontSize;
        if (string.Equals(t, builtText, StringComparison.Ordinal) && fontSize == builtFontSize && width == builtWidth && height == builtHeight
            && wrap == builtWrap && overflow == builtOverflow && lineSpacing == builtSpacing && ReferenceEquals(textMeasurer, builtMeasurer))
        {
            return;
        }

        builtText = t;
        builtFontSize = fontSize;
        builtWidth = width;
        builtHeight = height;
        builtWrap = wrap;
        builtOverflow = overflow;
        builtSpacing = lineSpacing;
        builtMeasurer = textMeasurer;

        BreakLines(t, wrap ? width : 0f, textMeasurer, fontSize, linesField);
        isTruncated = false;
        if (overflow != TextOverflow.Overflow)
        {
            var lineHeight = textMeasurer.LineHeight(fontSize) * lineSpacing;
            var fit = lineHeight <= 0 ? linesField.Count : Math.Max(1, (int)MathF.Floor((height + 0.001f) / lineHeight));
            if (linesField.Count > fit)
            {
                linesField.RemoveRange(fit, linesField.Count - fit);
                isTruncated = true;
                if (overflow == TextOverflow.Ellipsis)
                {
                    linesField[fit - 1] = WithEllipsis(linesField[fit - 1], width, textMeasurer, fontSize, true);
                }
            }

            if (overflow == TextOverflow.Ellipsis && width > 0)
            {
                for (var i = 0; i < linesField.Count; i++)
                {
                    if (textMeasurer.MeasureWidth(linesField[i], fontSize) > width + 0.001f)
                    {
                        linesField[i] = WithEllipsis(linesField[i], width, textMeasurer, fontSize, false);
                        isTruncated = true;
                    }
                }
            }
        }

        lineWidths.Clear();
        foreach (var line in linesField)
        {
            lineWidths.Add(textMeasurer.MeasureWidth(line, fontSize));
        }
    }

    internal override void OnLayout(UIEventSystem system, in UIFrame frame)
    {
        localRect = frame.rect;
        textScale = system.textScale > 0f ? system.textScale : 1f;
        Rebuild(system.textMeasurer, frame.rect.width, frame.rect.height);
    }

    internal static bool IsWide(char c) =>
        c >= 0x1100 && (c <= 0x115F
            || (c >= 0x2E80 && c <= 0xA4CF)
            || (c >= 0xAC00 && c <= 0xD7A3)
            || (c >= 0xF900 && c <= 0xFAFF)
            || (c >= 0xFE30 && c <= 0xFE4F)
            || (c >= 0xFF00 && c <= 0xFF60)
            || (c >= 0xFFE0 && c <= 0xFFE6)
            || char.IsHighSurrogate(c));

    /// <summary>Breaks text into lines no wider than maxWidth (0: only at line feeds).</summary>
    internal static void BreakLines(string text, float maxWidth, ITextMeasurer m, float fontSize, List<string> into)
    {
        into.Clear();
        var start = 0;
        while (true)
        {
            var end = text.IndexOf('\n', start);
            var paragraph = end < 0 ? text.AsSpan(start) : text.AsSpan(start, end - start);
            if (paragraph.EndsWith("\r"))
            {
                paragraph = paragraph[..^1];
            }

            if (maxWidth <= 0)
            {
                into.Add(Line(paragraph, text));
            }
            else
            {
                WrapParagraph(paragraph, text, maxWidth, m, fontSize, into);
            }

            if (end < 0)
            {
                break;
            }

            start = end + 1;
        }
    }

    /// <summary>A line of <paramref name="whole"/> as a string: the text itself when the line is all of it (a label of one line, a number, makes no copy).</summary>
    private static string Line(ReadOnlySpan<char> line, string whole) => line.Length == whole.Length ? whole : line.ToString();

    private static void WrapParagraph(ReadOnlySpan<char> p, string whole, float maxWidth, ITextMeasurer m, float fontSize, List<string> into)
    {
        if (p.Length == 0)
        {
            into.Add(string.Empty);
            return;
        }

        var lineStart = 0;
        while (lineStart < p.Length)
        {
            var lastBreak = -1;
            var i = lineStart;
            var broke = false;
            for (; i < p.Length; i++)
            {
                var c = p[i];
                if (i > lineStart && !char.IsLowSurrogate(c) && (c == ' ' || IsWide(c) || p[i - 1] == ' ' || IsWide(p[i - 1])))
                {
                    lastBreak = i;
                }

                if (c == ' ')
                {
                    continue;
                }

                if (i > lineStart && m.MeasureWidth(p[lineStart..(i + 1)].TrimEnd(' '), fontSize) > maxWidth + 0.001f)
                {
                    var breakAt = lastBreak > lineStart ? lastBreak : i;
                    if (char.IsLowSurrogate(p[breakAt]) && breakAt - 1 > lineStart)
                    {
                        breakAt--;
                    }

                    into.Add(p[lineStart..breakAt].TrimEnd(' ').ToString());
                    lineStart = breakAt;
                    while (lineStart < p.Length && p[lineStart] == ' ')
                    {
                        lineStart++;
                    }

                    broke = true;
                    break;
                }
            }

            if (!broke)
            {
                into.Add(Line(p[lineStart..].TrimEnd(' '), whole));
                return;
            }
        }
    }

    private static string WithEllipsis(string line, float width, ITextMeasurer m, float fontSize, bool always)
    {
        var sb = new StringBuilder(line.TrimEnd(' '));
        if (width <= 0)
        {
            return always ? sb + EllipsisText : sb.ToString();
        }

        while (sb.Length > 0 && m.MeasureWidth((sb + EllipsisText).AsSpan(), fontSize) > width + 0.001f)
        {
            sb.Length--;
            if (sb.Length > 0 && char.IsHighSurrogate(sb[^1]))
            {
                sb.Length--;
            }
        }

        return sb.ToString().TrimEnd(' ') + EllipsisText;
    }
}
