using System.Numerics;
using Raylib_cs;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// The name labels of the builds, drawn once into one texture so that every label of the
/// market draws from the same texture (one batch) as a billboard facing the camera.
/// </summary>
internal sealed class SignAtlas : IDisposable
{
    private const int AtlasWidth = 2048;
    private const float TextSize = 30f;
    private const float PadX = 14f;
    private const float PadY = 6f;
    private readonly Dictionary<string, Rectangle> rects = new();
    private Texture2D texture;
    private bool hasTexture;

    /// <summary>World units per atlas pixel.</summary>
    public float worldPerPixel = 0.032f;

    public int labelCount => rects.Count;

    public void Build(FontLibrary fonts, IEnumerable<string> names)
    {
        Dispose();
        var distinct = names.Where(n => !string.IsNullOrWhiteSpace(n)).Distinct().ToList();
        fonts.Require(distinct);
        fonts.Refresh();
        if (distinct.Count == 0)
        {
            return;
        }

        // Shelf packing.
        var sizes = distinct.Select(n => fonts.Measure(n, TextSize) + new Vector2(PadX * 2, PadY * 2)).ToList();
        var rowHeight = (int)MathF.Ceiling(sizes.Max(s => s.Y)) + 2;
        float x = 0;
        float y = 0;
        var placed = new List<Rectangle>();
        foreach (var s in sizes)
        {
            if (x + s.X > AtlasWidth)
            {
                x = 0;
                y += rowHeight;
            }

            placed.Add(new Rectangle(x, y, MathF.Ceiling(s.X), MathF.Ceiling(s.Y)));
            x += MathF.Ceiling(s.X) + 2;
        }

        var height = Math.Max(64, (int)(y + rowHeight));
        var target = Raylib.LoadRenderTexture(AtlasWidth, height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        for (var i = 0; i < distinct.Count; i++)
        {
            var r = placed[i];
            Raylib.DrawRectangleRounded(r, 0.45f, 6, new Color(255, 250, 236, 240));
            Raylib.DrawRectangleRoundedLinesEx(r, 0.45f, 6, 2f, new Color(150, 110, 70, 255));
            fonts.Draw(distinct[i], new Vector2(r.X + PadX, r.Y + PadY), TextSize, new Color(70, 44, 30, 255));
            rects[distinct[i]] = r;
        }

        Raylib.EndTextureMode();

        // Read the picture back upright so labels sample like any texture.
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        hasTexture = true;
    }

    /// <summary>Draws a label at a world point, turned as the camera is turned (its up axis given).</summary>
    public void DrawLabel(Camera3D camera, string name, Vector3 position, Vector3 up)
    {
        if (!hasTexture || !rects.TryGetValue(name, out var r))
        {
            return;
        }

        var size = new Vector2(r.Width, r.Height) * worldPerPixel;
        Raylib.DrawBillboardPro(camera, texture, r, position, up, size, size * 0.5f, 0f, Color.White);
    }

    public void Dispose()
    {
        if (hasTexture)
        {
            Raylib.UnloadTexture(texture);
            hasTexture = false;
        }

        rects.Clear();
    }
}
