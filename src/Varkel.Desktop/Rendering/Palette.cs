/*
 * Fixed, opaque colours for drawing the market, plus pure lookups that turn a rarity, a stall's
 * class and style, or a person's look number into colours. The lookups hold no state and wrap
 * their number around small tables, so the same number gives the same colours on each call.
 */
using Raylib_cs;
using Varkel.Game.Configure;

namespace Varkel.Desktop.Rendering;

/// <summary>The colours of the market.</summary>
internal static class Palette
{
    public static readonly Color Sky = new(150, 196, 228, 255);
    public static readonly Color Grass = new(118, 170, 92, 255);
    public static readonly Color Platform = new(226, 206, 166, 255);
    public static readonly Color PlatformAlt = new(216, 196, 156, 255);
    public static readonly Color PlatformEdge = new(170, 150, 118, 255);
    public static readonly Color Road = new(178, 168, 156, 255);
    public static readonly Color RoadAlt = new(170, 160, 148, 255);
    public static readonly Color Water = new(92, 160, 206, 255);
    public static readonly Color Locked = new(196, 184, 160, 255);

    /// <summary>
    /// The arms spell out the enum's namespace because plain Rarity here names this method. A value
    /// without its own arm gets the pale last colour instead of throwing.
    /// </summary>
    public static Color Rarity(Rarity rarity) => rarity switch
    {
        Game.Configure.Rarity.Rare => new Color(72, 140, 230, 255),
        Game.Configure.Rarity.SuperRare => new Color(160, 88, 220, 255),
        Game.Configure.Rarity.SuperiorSuperRare => new Color(240, 190, 48, 255),
        _ => new Color(236, 236, 228, 255),
    };

    /// <summary>
    /// Order and length matter: changing either recolours existing styles.
    /// </summary>
    private static readonly Color[] foodRoofs = [new(214, 74, 60, 255), new(232, 124, 48, 255), new(200, 60, 90, 255), new(222, 160, 50, 255)];
    private static readonly Color[] funRoofs = [new(70, 110, 210, 255), new(120, 80, 200, 255), new(40, 160, 170, 255), new(90, 150, 230, 255)];
    private static readonly Color[] foodWalls = [new(250, 236, 210, 255), new(244, 226, 196, 255), new(252, 244, 228, 255)];
    private static readonly Color[] funWalls = [new(232, 230, 250, 255), new(220, 236, 246, 255), new(240, 232, 246, 255)];

    /// <summary>
    /// Classes other than Entertainment use the food table. A negative style can give a negative
    /// index, which throws.
    /// </summary>
    public static Color Roof(StallClassType c, int style) => c != StallClassType.Entertainment ? foodRoofs[style % foodRoofs.Length] : funRoofs[style % funRoofs.Length];

    /// <summary>
    /// Dividing by 4, the roof count, moves the wall on only after each roof has had a turn: style
    /// 5 gives roof 1 and wall 1, and pairs repeat after 12 styles.
    /// </summary>
    public static Color Wall(StallClassType c, int style) => c != StallClassType.Entertainment ? foodWalls[(style / 4) % foodWalls.Length] : funWalls[(style / 4) % funWalls.Length];

    private static readonly Color[] shirts =
    [
        new(220, 70, 70, 255), new(70, 120, 220, 255), new(240, 200, 60, 255), new(90, 180, 110, 255),
        new(240, 240, 240, 255), new(160, 90, 200, 255), new(250, 140, 60, 255), new(60, 180, 200, 255),
    ];

    private static readonly Color[] pants = [new(50, 60, 90, 255), new(70, 60, 50, 255), new(40, 40, 46, 255), new(110, 110, 120, 255)];
    private static readonly Color[] skins = [new(250, 216, 182, 255), new(236, 190, 150, 255), new(200, 150, 110, 255)];
    private static readonly Color[] hairs = [new(30, 26, 24, 255), new(80, 50, 30, 255), new(150, 110, 60, 255), new(60, 60, 60, 255)];

    /// <summary>
    /// Shifts draw each part from different starting bits, so parts vary separately: look 300 gives
    /// shirt 4, pants 1, skin 0, hair 2. Keep look non-negative, as a negative remainder is no
    /// valid index.
    /// </summary>
    public static (Color shirt, Color pants, Color skin, Color hair) Person(int look) =>
        (shirts[look % shirts.Length], pants[(look >> 3) % pants.Length], skins[(look >> 5) % skins.Length], hairs[(look >> 7) % hairs.Length]);
}
