using Raylib_cs;
using Varkel.Engine.Logging;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// The CJK font, loaded with exactly the codepoints of the texts in use (raylib cannot read
/// font collections, and baking all of them would take a large atlas). Texts seen later add
/// their codepoints and the font is rebuilt once at the start of the next frame.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string FontFileName = "NotoSansCJKsc-Regular-GB2312L1.otf";

    private readonly string fontPath;
    private readonly int baseSize;
    private readonly SortedSet<int> codepoints = new();
    private bool dirty = true;
    private bool loaded;

    public FontLibrary(string fontPath, int baseSize = 32)
    {
        this.fontPath = fontPath;
        this.baseSize = baseSize;
        for (var c = 0x20; c < 0x7F; c++)
        {
            codepoints.Add(c);
        }

        foreach (var c in "·×÷—…“”‘’、。，：；！？（）《》【】")
        {
            codepoints.Add(c);
        }
    }

    public Font font { get; private set; }

    public int glyphCount => codepoints.Count;

    /// <summary>True when the font came from the file (not raylib's built-in Latin font).</summary>
    public bool isCjk { get; private set; }

    /// <summary>Adds the codepoints of texts that will be drawn.</summary>
    public void Require(IEnumerable<string> texts)
    {
        foreach (var t in texts)
        {
            Require(t);
        }
    }

    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && codepoints.Add(rune.Value))
            {
                dirty = true;
            }
        }
    }

    /// <summary>Rebuilds the font when texts brought new codepoints; call outside drawing.</summary>
    public void Refresh()
    {
        if (!dirty)
        {
            return;
        }

        dirty = false;
        if (loaded && isCjk)
        {
            Raylib.UnloadFont(font);
        }

        var points = codepoints.ToArray();
        if (File.Exists(fontPath))
        {
            var f = Raylib.LoadFontEx(fontPath, baseSize, points, points.Length);
            if (f.GlyphCount > 0 && f.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                font = f;
                isCjk = true;
                loaded = true;
                return;
            }
        }

        GameLog.LogError($"[FontLibrary] Refresh: cannot load the font, Chinese text will not show. ({fontPath})");
        font = Raylib.GetFontDefault();
        isCjk = false;
        loaded = true;
    }

    public void Draw(string text, System.Numerics.Vector2 position, float size, Color color)
    {
        Require(text);
        Raylib.DrawTextEx(font, text, position, size, 1f, color);
    }

    public System.Numerics.Vector2 Measure(string text, float size)
    {
        Require(text);
        return Raylib.MeasureTextEx(font, text, size, 1f);
    }

    public void Dispose()
    {
        if (loaded && isCjk)
        {
            Raylib.UnloadFont(font);
        }

        loaded = false;
    }

    /// <summary>Every distinct codepoint of the texts, for tests and tools.</summary>
    public static int[] CodepointsOf(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        foreach (var t in texts)
        {
            foreach (var r in t.EnumerateRunes())
            {
                set.Add(r.Value);
            }
        }

        return set.ToArray();
    }
}
