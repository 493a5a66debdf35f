/*
 * Paints the screen-space layer directly with raylib, in window pixels, from the values passed in
 * on each call. Draw runs the HUD first and the bursts second, so sparks land on top of the bar
 * and hint; either part can be left out. DrawHud places its pieces by measured text width,
 * chaining the right-hand currency pills through the edge that Pill returns. The only state kept
 * is the font library, and UiText supplies the labels.
 */
using System.Numerics;
using Raylib_cs;
using Varkel.Game.Effects;

namespace Varkel.Desktop.Rendering;

/// <summary>What the top bar shows until the game's own screens are drawn.</summary>
internal sealed record HudState(string marketName, long coins, long diamonds, int level, string hint);

/// <summary>
/// The UI layer over the market: the top bar with the market's name and the player's
/// currencies, the control hint, and the touch bursts where the mouse goes down.
/// </summary>
internal sealed class UiOverlay
{
    private readonly FontLibrary fonts;

    public UiOverlay(FontLibrary fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>
    /// Lists the UiText constants; a label added there has to be added here too, or users of this
    /// list will miss it.
    /// </summary>
    public static readonly string[] FixedTexts = [UiText.Coins, UiText.Diamonds, UiText.Level, UiText.Hint];

    public void Draw(HudState hud, bool drawHud = true, IReadOnlyList<TouchEffect>? bursts = null)
    {
        if (drawHud)
        {
            DrawHud(hud);
        }

        if (bursts != null)
        {
            DrawBursts(bursts);
        }
    }

    private void DrawHud(HudState hud)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();

        // Top bar.
        Raylib.DrawRectangle(0, 0, w, 56, new Color(46, 40, 58, 215));
        Raylib.DrawRectangle(0, 56, w, 3, new Color(240, 190, 70, 255));
        fonts.Draw(hud.marketName, new Vector2(20, 10), 34, new Color(255, 236, 190, 255));
        // The level starts 20 pixels after the name: 20 of left margin, the name's width, 20 of
        // gap. A name 100 wide puts it at x 140. Measure must use the same size 34 as the draw
        // above.
        fonts.Draw($"{UiText.Level} {hud.level}", new Vector2(40 + fonts.Measure(hud.marketName, 34).X, 17), 24, Color.White);

        var x = w - 20f;
        // Pills are laid out from right to left. In a 1280 window the first ends at 1260; if its
        // text measures 100 it is 136 wide and returns 1124, so the next ends at 1110.
        x = Pill(x, $"{UiText.Diamonds} {hud.diamonds:N0}", new Color(110, 200, 250, 255));
        Pill(x - 14, $"{UiText.Coins} {hud.coins:N0}", new Color(250, 206, 70, 255));

        // Bottom hint.
        var hintSize = fonts.Measure(hud.hint, 20);
        // The backing is centred like the text but 14 pixels wider on each side, hence the 28
        // added to its width.
        Raylib.DrawRectangleRounded(new Rectangle((w - hintSize.X) / 2 - 14, h - 44, hintSize.X + 28, 32), 0.5f, 6, new Color(30, 28, 40, 170));
        fonts.Draw(hud.hint, new Vector2((w - hintSize.X) / 2, h - 38), 20, new Color(240, 240, 240, 255));
    }

    private static void DrawBursts(IReadOnlyList<TouchEffect> bursts)
    {
        foreach (var burst in bursts)
        {
            if (!burst.isAlive)
            {
                continue;
            }

            foreach (var p in burst.mainParticle.current)
            {
                if (!p.alive)
                {
                    continue;
                }

                // Remaining share of life, used for both fade and size: alpha goes from 255 to 0
                // while the radius goes from 1.5 to 0.5 times the particle's size.
                var t = 1f - (p.age / p.life);
                var c = p.hue switch
                {
                    0 => new Color(255, 220, 90, 255),
                    1 => new Color(255, 150, 80, 255),
                    2 => new Color(255, 255, 255, 255),
                    _ => new Color(130, 210, 255, 255),
                };
                c.A = (byte)(255 * t);
                Raylib.DrawPoly(burst.position + p.offset, 4, p.size * (0.5f + t), p.age * 360f, c);
            }
        }
    }

    /// <summary>
    /// Takes the right edge and grows leftwards, returning the left edge for the next pill. The 36
    /// extra pixels are 30 before the text, where the dot sits, and 6 after it.
    /// </summary>
    private float Pill(float right, string text, Color accent)
    {
        var size = fonts.Measure(text, 24);
        var width = size.X + 36;
        var rect = new Rectangle(right - width, 11, width, 34);
        Raylib.DrawRectangleRounded(rect, 0.5f, 8, new Color(20, 18, 30, 200));
        Raylib.DrawCircle((int)(rect.X + 17), (int)(rect.Y + 17), 9, accent);
        fonts.Draw(text, new Vector2(rect.X + 30, rect.Y + 5), 24, Color.White);
        return rect.X;
    }
}

/// <summary>Texts of the desktop UI layer.</summary>
internal static class UiText
{
    public const string Coins = "金币";
    public const string Diamonds = "钻石";
    public const string Level = "等级";
    public const string Hint = "左键拖动平移 · 滚轮缩放 · 右键拖动旋转与俯仰";
}
