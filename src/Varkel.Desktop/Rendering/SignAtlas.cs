using System.Numerics;
using Raylib_cs;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// The name labels of the builds, drawn into one texture so that every label of the market draws
/// from the same texture (one batch) as a billboard facing the camera. A name is drawn into the
/// texture once, the first time a build shows it; builds that move or turn keep their label. The
/// texture is laid out again (from the names in use) only when a new name no longer fits.
/// </summary>
internal sealed class SignAtlas : IDisposable
{
    private const int AtlasWidth = 2048;
    private const int MinHeight = 256;
    private const int MaxHeight = 4096;
    private const float TextSize = 30f;
    private const float PadX = 14f;
    private const float PadY = 6f;
    private readonly Dictionary<string, Rectangle> rects = new();
    private RenderTexture2D target;
    private bool hasTexture;
    private float shelfX;
    private float shelfY;
    private int rowHeight;

    /// <summary>World units per atlas pixel.</summary>
    public float worldPerPixel = 0.032f;

    /// <summary>Times a label was drawn into the texture.</summary>
    public int labelsDrawn { get; private set; }

    /// <summary>Times the texture was laid out anew.</summary>
    public int layouts { get; private set; }

    public bool Has(string name) => rects.ContainsKey(name);

    /// <summary>Makes sure every name has its label; draws only the ones missing (call outside drawing).</summary>
    public void Require(FontLibrary fonts, IReadOnlyCollection<string> names)
    {
        List<string>? missing = null;
        foreach (var n in names)
        {
            if (!string.IsNullOrWhiteSpace(n) && !rects.ContainsKey(n))
            {
                (missing ??= new()).Add(n);
            }
        }

        if (missing == null)
        {
            return;
        }

        fonts.Require(missing);
        fonts.Refresh();
        rowHeight = Math.Max(rowHeight, (int)MathF.Ceiling(fonts.Measure("国", TextSize).Y + (PadY * 2)) + 2);
        var sizes = missing.Distinct().Select(n => (name: n, size: Size(fonts, n))).ToList();
        if (!hasTexture || !Fits(sizes.Select(s => s.size)))
        {
            // Lay the texture out again from the names in use, new ones included.
            var keep = names.Where(n => !string.IsNullOrWhiteSpace(n)).Distinct().ToList();
            Reset(Math.Clamp(NeededHeight(keep.Select(n => Size(fonts, n))), MinHeight, MaxHeight));
            sizes = keep.Select(n => (name: n, size: Size(fonts, n))).ToList();
        }

        Raylib.BeginTextureMode(target);
        foreach (var (name, size) in sizes)
        {
            if (Place(size) is not { } r)
            {
                // More names than the largest texture holds: the rest go without a label.
                break;
            }

            Raylib.DrawRectangleRounded(r, 0.45f, 6, new Color(255, 250, 236, 240));
            Raylib.DrawRectangleRoundedLinesEx(r, 0.45f, 6, 2f, new Color(150, 110, 70, 255));
            fonts.Draw(name, new Vector2(r.X + PadX, r.Y + PadY), TextSize, new Color(70, 44, 30, 255));
            rects[name] = r;
            labelsDrawn++;
        }

        Raylib.EndTextureMode();
        var texture = target.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        target.Texture = texture;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Trilinear);
    }

    private static Vector2 Size(FontLibrary fonts, string name)
    {
        var s = fonts.Measure(name, TextSize) + new Vector2(PadX * 2, PadY * 2);
        return new Vector2(MathF.Ceiling(s.X), MathF.Ceiling(s.Y));
    }

    private int NeededHeight(IEnumerable<Vector2> sizes)
    {
        float x = 0;
        var rows = 1;
        foreach (var s in sizes)
        {
            if (x + s.X > AtlasWidth)
            {
                x = 0;
                rows++;
            }

            x += s.X + 2;
        }

        // Room for as many names again before the texture is laid out anew.
        return rows * 2 * rowHeight;
    }

    private bool Fits(IEnumerable<Vector2> sizes)
    {
        var (x, y) = (shelfX, shelfY);
        foreach (var s in sizes)
        {
            if (x + s.X > AtlasWidth)
            {
                x = 0;
                y += rowHeight;
            }

            x += s.X + 2;
        }

        return y + rowHeight <= target.Texture.Height;
    }

    private Rectangle? Place(Vector2 size)
    {
        if (shelfX + size.X > AtlasWidth)
        {
            shelfX = 0;
            shelfY += rowHeight;
        }

        if (shelfY + rowHeight > target.Texture.Height)
        {
            return null;
        }

        var r = new Rectangle(shelfX, shelfY, size.X, size.Y);
        shelfX += size.X + 2;
        return r;
    }

    private void Reset(int height)
    {
        Dispose();
        target = Raylib.LoadRenderTexture(AtlasWidth, height);
        hasTexture = target.Id != 0;
        layouts++;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
    }

    /// <summary>Draws a label at a world point, turned as the camera is turned (its up axis given).</summary>
    public void DrawLabel(Camera3D camera, string name, Vector3 position, Vector3 up)
    {
        if (!hasTexture || !rects.TryGetValue(name, out var r))
        {
            return;
        }

        // The texture holds the picture upside down (as drawn into a render target): read the rows bottom up.
        var source = new Rectangle(r.X, target.Texture.Height - r.Y, r.Width, -r.Height);
        var size = new Vector2(r.Width, r.Height) * worldPerPixel;
        Raylib.DrawBillboardPro(camera, target.Texture, source, position, up, size, size * 0.5f, 0f, Color.White);
    }

    public void Dispose()
    {
        if (hasTexture)
        {
            Raylib.UnloadRenderTexture(target);
            hasTexture = false;
        }

        rects.Clear();
        shelfX = 0;
        shelfY = 0;
    }
}
