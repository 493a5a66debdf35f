using Raylib_cs;
using Varkel.Engine.Logging;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// The CJK font, loaded with exactly the codepoints of the texts in use (raylib cannot read
/// font collections, and baking all of them would take a large atlas). Texts seen later add
/// their codepoints and the font is rebuilt once at the start of the next frame. Text is drawn
/// from an atlas baked at a pixel size at or just above the size asked for (one atlas per step of
/// <see cref="Sizes"/>), so text scaled up with a large window stays sharp.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string FontFileName = "NotoSansCJKsc-Regular-GB2312L1.otf";

    /// <summary>The pixel sizes atlases are baked at.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 96];

    private readonly string fontPath;
    private readonly int baseSize;
    private readonly SortedSet<int> codepoints = new();
    private readonly Dictionary<int, Font> bySize = new();
    private readonly HashSet<int> wantedSizes = new();
    private bool dirty = true;
    private bool loaded;

    public FontLibrary(string fontPath, int baseSize = 32)
    {
        this.fontPath = fontPath;
        this.baseSize = baseSize;
        wantedSizes.Add(baseSize);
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

    /// <summary>Rebuilds the fonts when texts brought new codepoints or new sizes; call outside drawing.</summary>
    public void Refresh()
    {
        if (!dirty)
        {
            return;
        }

        dirty = false;
        UnloadAll();
        var points = codepoints.ToArray();
        if (File.Exists(fontPath) && Varkel.Engine.Storage.SafeFile.Check(fontPath) is { } problem)
        {
            GameLog.LogError($"[FontLibrary] the font cannot be used: {problem}");
        }
        else if (File.Exists(fontPath))
        {
            foreach (var size in wantedSizes)
            {
                var f = Raylib.LoadFontEx(fontPath, size, points, points.Length);
                if (f.GlyphCount > 0 && f.Texture.Id != 0)
                {
                    Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                    bySize[size] = f;
                }
                else if (f.Texture.Id != 0)
                {
                    Raylib.UnloadFont(f);
                }
            }

            if (bySize.TryGetValue(baseSize, out var main) || bySize.Count > 0)
            {
                font = bySize.Count > 0 && !bySize.ContainsKey(baseSize) ? bySize.Values.First() : main;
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

    /// <summary>The smallest atlas size that draws text of the size without scaling it up (the largest for larger text).</summary>
    public static int SizeFor(float size)
    {
        foreach (var s in Sizes)
        {
            if (s >= size - 0.5f)
            {
                return s;
            }
        }

        return Sizes[^1];
    }

    /// <summary>The atlas to draw text of the size with; a size not baked yet is baked at the next refresh.</summary>
    private Font FontFor(float size)
    {
        if (!isCjk)
        {
            return font;
        }

        var wanted = SizeFor(size);
        if (bySize.TryGetValue(wanted, out var f))
        {
            return f;
        }

        if (wantedSizes.Add(wanted))
        {
            dirty = true;
        }

        return font;
    }

    public void Draw(string text, System.Numerics.Vector2 position, float size, Color color)
    {
        Require(text);
        Raylib.DrawTextEx(FontFor(size), text, position, size, SpacingFor(size), color);
    }

    public System.Numerics.Vector2 Measure(string text, float size)
    {
        Require(text);
        return Raylib.MeasureTextEx(FontFor(size), text, size, SpacingFor(size));
    }

    /// <summary>
    /// The gap between letters grows with the text, one pixel at 32 px: a gap of fixed pixels would
    /// make text drawn small on a small window wider than the layout measured it at its own size,
    /// and wrapped lines would run past their box.
    /// </summary>
    private static float SpacingFor(float size) => size / 32f;

    private void UnloadAll()
    {
        if (loaded && isCjk)
        {
            foreach (var f in bySize.Values)
            {
                Raylib.UnloadFont(f);
            }
        }

        bySize.Clear();
        loaded = false;
        isCjk = false;
    }

    public void Dispose() => UnloadAll();
}
