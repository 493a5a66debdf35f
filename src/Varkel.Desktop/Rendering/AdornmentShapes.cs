/*
 * Builds decorations out of boxes, tapered cylinders, triangles and a gable roof, appended to the
 * MeshBuilder the caller passes in. The shape methods don't call one another and return nothing;
 * what they share is the fixed palette and the builder, whose transform the caller sets beforehand
 * to place the build. Some shapes have a fixed size, while others take a width, depth or size in
 * world units and inset themselves from it. Nothing is random, so the same arguments give the same
 * shape.
 */
using System.Numerics;
using Raylib_cs;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// The low-poly shapes of the decorations, each drawn as what it is (lanterns, a lamp, bins, a
/// lion, a bench, bamboo, an umbrella, flowers, a tree, a lucky cat, an archway, a fountain, a
/// dragon, a pavilion). Each draws in its build's frame: origin at the middle of its cells on the
/// ground, +z out of its front, one cell three units wide.
/// </summary>
internal static class AdornmentShapes
{
    private static readonly Color Wood = new(150, 98, 58, 255);
    private static readonly Color DarkWood = new(104, 66, 40, 255);
    private static readonly Color Stone = new(176, 172, 164, 255);
    private static readonly Color DarkStone = new(132, 128, 122, 255);
    private static readonly Color Iron = new(62, 62, 70, 255);
    /// <summary>
    /// Shared by the lanterns, cat, archway, dragon and pavilion, so a change here recolours them
    /// all.
    /// </summary>
    private static readonly Color Gold = new(238, 190, 60, 255);
    private static readonly Color Leaf = new(72, 150, 72, 255);
    private static readonly Color LightLeaf = new(104, 176, 84, 255);
    /// <summary>
    /// Besides painting the cat's plinth and the dragon's details, this is the pillar colour the
    /// archway and pavilion fall back to.
    /// </summary>
    private static readonly Color Red = new(206, 46, 38, 255);
    private static readonly Color Water = new(110, 180, 230, 255);

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static void Lanterns(MeshBuilder b, Color main)
    {
        // A wooden frame with two red lanterns hanging from its bar.
        foreach (var x in (ReadOnlySpan<float>)[-1.1f, 0.95f])
        {
            // x is the post's left edge, not its middle: -1.1 and 0.95 with a width of 0.15 give
            // posts at -1.1..-0.95 and 0.95..1.1, mirrored about the centre.
            b.AddBox(V(x, 0, -0.12f), V(x + 0.15f, 2.7f, 0.12f), DarkWood);
        }

        b.AddBox(V(-1.25f, 2.6f, -0.14f), V(1.25f, 2.78f, 0.14f), DarkWood);
        foreach (var x in (ReadOnlySpan<float>)[-0.5f, 0.5f])
        {
            b.AddBox(V(x - 0.02f, 2.05f, -0.02f), V(x + 0.02f, 2.6f, 0.02f), Iron);
            b.AddCylinder(V(x, 1.95f, 0), 0.14f, 0.14f, 0.1f, 6, Gold);
            // Two tapered halves make the round body: this one widens from 0.3 to 0.36 up to y
            // 1.65, where the next starts at 0.36 and narrows again. Keep the radii and heights
            // equal at that seam.
            b.AddCylinder(V(x, 1.35f, 0), 0.3f, 0.36f, 0.3f, 8, main);
            b.AddCylinder(V(x, 1.65f, 0), 0.36f, 0.3f, 0.3f, 8, main);
            b.AddCylinder(V(x, 1.25f, 0), 0.14f, 0.14f, 0.1f, 6, Gold);
            b.AddBox(V(x - 0.03f, 0.95f, -0.03f), V(x + 0.03f, 1.25f, 0.03f), Gold);
        }
    }

    public static void PottedPlant(MeshBuilder b)
    {
        b.AddCylinder(V(0, 0.1f, 0), 0.5f, 0.7f, 0.75f, 8, new Color(196, 104, 64, 255));
        b.AddCylinder(V(0, 0.85f, 0), 0.74f, 0.74f, 0.1f, 8, new Color(170, 88, 54, 255));
        b.AddCylinder(V(0, 0.95f, 0), 0.66f, 0.66f, 0.02f, 8, new Color(90, 64, 44, 255));
        for (var i = 0; i < 6; i++)
        {
            // Six leaves stand 60 degrees apart on a ring of radius 0.3. A top radius of 0 turns
            // the cylinder into a cone, and i % 3 varies the heights between 1.2, 1.35 and 1.5.
            var a = MathF.Tau * i / 6;
            var p = V(MathF.Cos(a) * 0.3f, 0.95f, MathF.Sin(a) * 0.3f);
            b.AddCylinder(p, 0.28f, 0f, 1.2f + (0.15f * (i % 3)), 4, (i & 1) == 0 ? Leaf : LightLeaf);
        }
    }

    public static void StreetLamp(MeshBuilder b)
    {
        b.AddCylinder(Vector3.Zero, 0.32f, 0.28f, 0.3f, 6, Iron);
        b.AddCylinder(V(0, 0.3f, 0), 0.09f, 0.07f, 3.3f, 6, Iron);
        b.AddBox(V(-0.55f, 3.45f, -0.06f), V(0.55f, 3.55f, 0.06f), Iron);
        foreach (var x in (ReadOnlySpan<float>)[-0.5f, 0.5f])
        {
            // The lamp box ends at y 3.45, the underside of the crossbar, so it hangs from the
            // bar; its four-sided cap starts at that same height.
            b.AddBox(V(x - 0.2f, 2.95f, -0.2f), V(x + 0.2f, 3.45f, 0.2f), new Color(255, 230, 150, 255));
            b.AddCylinder(V(x, 3.45f, 0), 0.32f, 0f, 0.3f, 4, Iron);
        }
    }

    public static void Bins(MeshBuilder b)
    {
        // Sorting bins side by side: green, blue, red and grey, each with its lid.
        ReadOnlySpan<Color> colours = [new Color(56, 150, 80, 255), new Color(50, 110, 200, 255), new Color(200, 60, 50, 255), new Color(120, 120, 128, 255)];
        for (var i = 0; i < colours.Length; i++)
        {
            // The step of 0.62 leaves 0.07 between bins 0.55 wide, and 0.01 between their lids,
            // which overhang by 0.03 on both sides. The last lid ends at x 1.24, inside the 1.5
            // half width of one cell.
            var x = -1.2f + (i * 0.62f);
            b.AddBox(V(x, 0.1f, -0.3f), V(x + 0.55f, 1.05f, 0.3f), colours[i]);
            b.AddBox(V(x - 0.03f, 1.05f, -0.33f), V(x + 0.58f, 1.15f, 0.33f), MeshBuilder.Shade(colours[i], 0.7f));
            // The white label starts on the bin's front face at z 0.3 and stands out by 0.02,
            // which keeps the two surfaces from sharing a plane.
            b.AddBox(V(x + 0.15f, 0.55f, 0.3f), V(x + 0.4f, 0.8f, 0.32f), new Color(245, 245, 245, 255));
        }
    }

    public static void StoneLion(MeshBuilder b)
    {
        b.AddBox(V(-0.8f, 0.1f, -0.8f), V(0.8f, 0.6f, 0.8f), DarkStone);
        b.AddBox(V(-0.55f, 0.6f, -0.6f), V(0.55f, 1.3f, 0.35f), Stone);
        foreach (var x in (ReadOnlySpan<float>)[-0.5f, 0.28f])
        {
            // As with the eyes below, the list holds left edges: -0.5 and 0.28 with a width of
            // 0.22 mirror each other about x 0.
            b.AddBox(V(x, 0.6f, 0.2f), V(x + 0.22f, 1.1f, 0.6f), Stone);
        }

        b.AddBox(V(-0.6f, 1.2f, -0.1f), V(0.6f, 2.0f, 0.55f), DarkStone);
        b.AddBox(V(-0.42f, 1.3f, 0.5f), V(0.42f, 1.9f, 0.8f), Stone);
        b.AddBox(V(-0.25f, 1.3f, 0.8f), V(0.25f, 1.5f, 0.9f), DarkStone);
        foreach (var x in (ReadOnlySpan<float>)[-0.3f, 0.18f])
        {
            b.AddBox(V(x, 1.65f, 0.8f), V(x + 0.12f, 1.77f, 0.83f), Iron);
        }

        b.AddCylinder(V(0.3f, 0.6f, 0.75f), 0.2f, 0.2f, 0.4f, 8, Stone);
    }

    public static void Bench(MeshBuilder b, float width)
    {
        // Insets the bench by 0.4 at both ends and caps its length at 4.8: a width of 3 gives a
        // half length of 1.1, while 6 would give 2.6 and is held to 2.4.
        var half = MathF.Min(2.4f, (width * 0.5f) - 0.4f);
        var wood = new Color(176, 114, 66, 255);
        for (var i = 0; i < 3; i++)
        {
            // Three seat slats, 0.22 deep and 0.28 apart, run from z -0.42 to 0.36 with gaps of
            // 0.06, resting on legs that end at y 0.55.
            b.AddBox(V(-half, 0.55f, -0.42f + (i * 0.28f)), V(half, 0.65f, -0.2f + (i * 0.28f)), wood);
        }

        for (var i = 0; i < 2; i++)
        {
            b.AddBox(V(-half, 0.85f + (i * 0.3f), -0.52f), V(half, 1.05f + (i * 0.3f), -0.44f), wood);
        }

        foreach (var x in (ReadOnlySpan<float>)[-half + 0.2f, half - 0.35f])
        {
            b.AddBox(V(x, 0, -0.45f), V(x + 0.15f, 0.55f, 0.4f), Iron);
            b.AddBox(V(x, 0.55f, -0.55f), V(x + 0.15f, 1.4f, -0.45f), Iron);
            b.AddBox(V(x, 0.85f, -0.45f), V(x + 0.15f, 0.95f, 0.35f), Iron);
        }
    }

    public static void Bamboo(MeshBuilder b, float depth)
    {
        var half = (depth * 0.5f) - 0.6f;
        for (var i = 0; i < 11; i++)
        {
            // Multiplying by 7 modulo 11 visits 0 to 10 once each in a shuffled order, as does the
            // 5 used for x, so the stems look scattered yet spread evenly. For i = 1 the values
            // are 7 and 5, giving z = 0.4 * half and x = 0. A different stem count needs new
            // multipliers and divisors.
            var z = -half + ((2 * half) * ((i * 7) % 11) / 10f);
            var x = -0.9f + (1.8f * ((i * 5) % 11) / 10f);
            var h = 3.2f + (0.5f * (i % 4));
            var stem = (i & 1) == 0 ? new Color(96, 160, 70, 255) : new Color(126, 176, 76, 255);
            b.AddCylinder(V(x, 0, z), 0.11f, 0.09f, h, 5, stem);
            // Rings mark the joints every 0.8 up the stem; a stem 3.7 tall gets four, at 0.8, 1.6,
            // 2.4 and 3.2.
            for (var y = 0.8f; y < h; y += 0.8f)
            {
                b.AddCylinder(V(x, y, z), 0.14f, 0.14f, 0.06f, 5, MeshBuilder.Shade(stem, 0.75f));
            }

            b.AddCylinder(V(x, h - 0.5f, z), 0.55f, 0f, 0.9f, 4, Leaf);
        }
    }

    public static void Umbrella(MeshBuilder b, Color main)
    {
        b.AddCylinder(V(0, 0, 0), 0.45f, 0.45f, 0.1f, 8, DarkWood);
        b.AddCylinder(V(0, 0.1f, 0), 0.07f, 0.07f, 3.0f, 6, new Color(230, 230, 230, 255));
        // The canopy in stripes of its colour and white.
        for (var i = 0; i < 8; i++)
        {
            // Eight is even, so the two colours also alternate where the last panel meets the
            // first.
            var a0 = MathF.Tau * i / 8;
            var a1 = MathF.Tau * (i + 1) / 8;
            var r = 2.4f;
            var c = (i & 1) == 0 ? main : new Color(250, 250, 245, 255);
            // The negated sine makes the corners run counter-clockwise seen from above, so the
            // panel's normal points up and outwards. Dropping the minus, or swapping two corners,
            // would turn it to face down.
            b.AddTriangle(V(MathF.Cos(a0) * r, 2.5f, -MathF.Sin(a0) * r), V(MathF.Cos(a1) * r, 2.5f, -MathF.Sin(a1) * r), V(0, 3.3f, 0), c);
        }

        b.AddCylinder(V(0, 0, 0), 0.9f, 0.9f, 0.08f, 8, new Color(240, 240, 236, 255), cap: false);
        b.AddCylinder(V(0, 0.85f, 0), 0.95f, 0.95f, 0.08f, 10, new Color(245, 240, 230, 255));
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-1.6f, 0.6f), (1.6f, -0.6f)])
        {
            b.AddCylinder(V(x, 0, z), 0.3f, 0.3f, 0.55f, 8, DarkWood);
        }
    }

    public static void FlowerBed(MeshBuilder b, float width, float depth, int style)
    {
        var hx = (width * 0.5f) - 0.4f;
        var hz = (depth * 0.5f) - 0.4f;
        b.AddBox(V(-hx, 0.1f, -hz), V(hx, 0.55f, hz), new Color(196, 186, 170, 255));
        b.AddBox(V(-hx + 0.2f, 0.55f, -hz + 0.2f), V(hx - 0.2f, 0.62f, hz - 0.2f), new Color(96, 72, 50, 255));
        ReadOnlySpan<Color> flowers = [new Color(240, 80, 110, 255), new Color(250, 214, 60, 255), new Color(250, 250, 250, 255), new Color(170, 90, 210, 255)];
        // Plants stand 0.7 apart, starting 0.55 inside the bed's edge. For a width of 3, hx is 1.1
        // and x takes -0.55 and 0.15; the next, 0.85, is past the limit of 0.8.
        for (var x = -hx + 0.55f; x < hx - 0.3f; x += 0.7f)
        {
            for (var z = -hz + 0.55f; z < hz - 0.3f; z += 0.7f)
            {
                // Picks a colour from the position, so a bed looks the same whenever it is
                // rebuilt. The mask keeps the index within 0 to 3, matching the four flowers. At x
                // = z = -0.55 with style 0 the sum is 44.5, cut to 44, index 0; style 1 gives 45,
                // index 1.
                var k = (int)(((x + 5) * 3) + ((z + 5) * 7) + style) & 3;
                b.AddCylinder(V(x, 0.62f, z), 0.05f, 0.05f, 0.45f, 4, Leaf);
                // The blossom starts at 1.0, below the stem's top at 1.07, so the two overlap
                // without a gap.
                b.AddCylinder(V(x, 1.0f, z), 0.22f, 0.12f, 0.22f, 5, flowers[k]);
            }
        }
    }

    public static void OldTree(MeshBuilder b)
    {
        b.AddCylinder(Vector3.Zero, 0.55f, 0.38f, 2.4f, 7, new Color(110, 76, 50, 255));
        b.AddBox(V(-0.9f, 1.9f, -0.12f), V(0.0f, 2.1f, 0.12f), new Color(110, 76, 50, 255));
        b.AddBox(V(0.0f, 2.1f, -0.12f), V(1.0f, 2.3f, 0.12f), new Color(110, 76, 50, 255));
        // A wide, layered crown.
        b.AddCylinder(V(0, 2.0f, 0), 2.2f, 2.6f, 0.9f, 9, Leaf);
        // Crown tiers stack at y 2.0, 2.9 and 3.9, and a tier's bottom radius equals the top
        // radius of the one under it (2.6, then 2.0). Change a seam on both sides together.
        b.AddCylinder(V(0, 2.9f, 0), 2.6f, 2.0f, 1.0f, 9, MeshBuilder.Shade(Leaf, 1.08f));
        b.AddCylinder(V(0.3f, 3.9f, -0.2f), 2.0f, 0.9f, 0.9f, 9, LightLeaf);
        b.AddCylinder(V(-1.4f, 2.6f, 0.9f), 1.0f, 0.6f, 0.8f, 7, LightLeaf);
        b.AddCylinder(V(0.8f, 0, 0.9f), 1.4f, 1.4f, 0.05f, 9, new Color(120, 150, 80, 255));
    }

    public static void LuckyCat(MeshBuilder b)
    {
        var white = new Color(250, 248, 240, 255);
        b.AddBox(V(-1.2f, 0.1f, -1.2f), V(1.2f, 0.7f, 1.2f), Red);
        b.AddBox(V(-1.25f, 0.7f, -1.25f), V(1.25f, 0.8f, 1.25f), Gold);
        b.AddBox(V(-0.8f, 0.8f, -0.6f), V(0.8f, 2.2f, 0.7f), white);
        // The head starts 0.1 below the top of the body so no gap shows between them. Its front is
        // at z 0.75, where the eyes and nose begin.
        b.AddBox(V(-0.9f, 2.1f, -0.55f), V(0.9f, 3.3f, 0.75f), white);
        foreach (var x in (ReadOnlySpan<float>)[-0.6f, 0.6f])
        {
            b.AddCylinder(V(x, 3.3f, 0.1f), 0.28f, 0f, 0.45f, 4, white);
        }

        b.AddBox(V(-0.55f, 2.7f, 0.75f), V(-0.3f, 2.85f, 0.8f), Iron);
        b.AddBox(V(0.3f, 2.7f, 0.75f), V(0.55f, 2.85f, 0.8f), Iron);
        b.AddBox(V(-0.1f, 2.45f, 0.75f), V(0.1f, 2.58f, 0.8f), new Color(230, 120, 140, 255));
        b.AddBox(V(-0.7f, 1.9f, 0.7f), V(0.7f, 2.05f, 0.8f), Red);
        b.AddCylinder(V(0, 1.55f, 0.7f), 0.25f, 0.25f, 0.06f, 8, Gold);
        // The beckoning paw raised beside the head, and the coin held in the other.
        b.AddBox(V(0.8f, 2.0f, 0.1f), V(1.15f, 3.2f, 0.45f), white);
        b.AddBox(V(-1.0f, 1.1f, 0.5f), V(-0.45f, 1.6f, 0.95f), Gold);
    }

    public static void Archway(MeshBuilder b, float width, Color main, Color accent)
    {
        var half = (width * 0.5f) - 0.6f;
        // A main colour whose red channel is 0, such as default(Color), is replaced by Red.
        var pillar = main.R > 0 ? main : Red;
        foreach (var x in (ReadOnlySpan<float>)[-half, half - 0.5f])
        {
            b.AddBox(V(x - 0.1f, 0, -0.5f), V(x + 0.6f, 0.4f, 0.5f), Stone);
            b.AddBox(V(x, 0.4f, -0.25f), V(x + 0.5f, 4.6f, 0.25f), pillar);
        }

        b.AddBox(V(-half - 0.2f, 3.7f, -0.2f), V(half + 0.2f, 4.0f, 0.2f), pillar);
        b.AddBox(V(-half - 0.6f, 4.6f, -0.4f), V(half + 0.6f, 4.95f, 0.4f), accent);
        // The roof sits on the accent beam's top at 4.95 and reaches 0.3 beyond the given width at
        // both ends, since half is already 0.6 short of the edge.
        b.AddGableRoof(-half - 0.9f, half + 0.9f, -0.8f, 0.8f, 4.95f, 0.55f, new Color(60, 74, 90, 255), accent);
        // The plaque fills the space between the two beams, from 4.0 to 4.6, and stands in front
        // of the lower one.
        b.AddBox(V(-0.8f, 4.0f, 0.2f), V(0.8f, 4.6f, 0.3f), Gold);
    }

    public static void Fountain(MeshBuilder b, float size)
    {
        var r = (size * 0.5f) - 0.4f;
        // Left uncapped because a lid at y 0.7 would hide the water, whose surface lies lower, at
        // 0.55.
        b.AddCylinder(V(0, 0.1f, 0), r, r, 0.6f, 12, Stone, cap: false);
        b.AddCylinder(V(0, 0.7f, 0), r + 0.05f, r - 0.35f, 0.08f, 12, DarkStone, cap: false);
        b.AddCylinder(V(0, 0.1f, 0), r - 0.3f, r - 0.3f, 0.45f, 12, Water);
        b.AddCylinder(V(0, 0.55f, 0), 0.4f, 0.3f, 1.3f, 8, Stone);
        b.AddCylinder(V(0, 1.85f, 0), 0.4f, 1.3f, 0.35f, 10, Stone);
        b.AddCylinder(V(0, 2.2f, 0), 1.1f, 1.1f, 0.05f, 10, Water);
        b.AddCylinder(V(0, 2.2f, 0), 0.18f, 0.12f, 0.9f, 6, Stone);
        // Water rising from the top and falling into the bowl.
        b.AddCylinder(V(0, 3.1f, 0), 0.25f, 0f, 0.8f, 6, new Color(190, 226, 250, 255));
        b.AddCylinder(V(0, 2.25f, 0), 1.05f, 0.35f, 0.9f, 10, new Color(170, 214, 246, 255), cap: false);
    }

    public static void Dragon(MeshBuilder b, float width)
    {
        var half = (width * 0.5f) - 1.0f;
        b.AddBox(V(-half - 0.6f, 0.1f, -1.3f), V(half + 0.6f, 0.7f, 1.3f), DarkStone);
        // A golden body rising and falling in humps along the plinth, then the head with its horns.
        const int segments = 14;
        for (var i = 0; i < segments; i++)
        {
            // Dividing by segments - 1 makes t reach exactly 1 on the last piece, so the body ends
            // at x = half, where the head overlaps it.
            var t = i / (float)(segments - 1);
            var x = -half + (2 * half * t);
            // A sine of one and a quarter turns makes the humps, and the added 0.9 * t lifts the
            // body towards the head: y is 1.2 at the tail and 1.2 + 0.8 + 0.9 = 2.9 at the last
            // piece.
            var y = 1.2f + (MathF.Sin(t * MathF.PI * 2.5f) * 0.8f) + (t * 0.9f);
            var z = MathF.Sin(t * MathF.PI * 1.5f) * 0.5f;
            var r = 0.42f - (0.12f * MathF.Abs(t - 0.6f));
            b.AddBox(V(x - r, y - r, z - r), V(x + r, y + r, z + r), (i & 1) == 0 ? Gold : new Color(226, 164, 40, 255));
            b.AddCylinder(V(x, y + r, z), 0.16f, 0f, 0.35f, 4, Red);
            // Legs go under pieces 1, 5, 9 and 13. The height test keeps a leg's top above its
            // foot on the plinth at 0.7; piece 9 is the closest, with its underside at about 0.82.
            if (y - r > 0.7f && (i % 4) == 1)
            {
                b.AddBox(V(x - 0.1f, 0.7f, z - 0.1f), V(x + 0.1f, y - r, z + 0.1f), Gold);
            }
        }

        var hx = half + 0.2f;
        b.AddBox(V(hx - 0.6f, 2.3f, -0.5f), V(hx + 0.6f, 3.2f, 0.5f), Gold);
        b.AddBox(V(hx + 0.6f, 2.4f, -0.35f), V(hx + 1.1f, 2.9f, 0.35f), new Color(226, 164, 40, 255));
        foreach (var z in (ReadOnlySpan<float>)[-0.3f, 0.3f])
        {
            b.AddBox(V(hx - 0.5f, 3.2f, z - 0.06f), V(hx - 0.35f, 3.9f, z + 0.06f), new Color(250, 240, 210, 255));
            b.AddBox(V(hx + 0.1f, 2.85f, z - 0.08f), V(hx + 0.3f, 3.05f, z + 0.08f), Red);
        }

        b.AddBox(V(hx + 0.9f, 2.3f, -0.05f), V(hx + 1.4f, 2.4f, 0.05f), Red);
    }

    public static void Pavilion(MeshBuilder b, float size, Color main, Color accent)
    {
        var h = (size * 0.5f) - 0.5f;
        // Uses the same rule as the archway: a red channel of 0 selects Red.
        var pillar = main.R > 0 ? main : Red;
        b.AddBox(V(-h, 0.1f, -h), V(h, 0.5f, h), Stone);
        foreach (var (x, z) in new[] { (-h + 0.4f, -h + 0.4f), (h - 0.4f, -h + 0.4f), (-h + 0.4f, h - 0.4f), (h - 0.4f, h - 0.4f) })
        {
            b.AddCylinder(V(x, 0.5f, z), 0.22f, 0.22f, 3.2f, 8, pillar);
        }

        b.AddBox(V(-h + 0.2f, 3.4f, -h + 0.2f), V(h - 0.2f, 3.7f, h - 0.2f), accent);
        // A four-sided roof with wide eaves, a second tier and a golden tip.
        b.transform = Matrix4x4.CreateRotationY(MathF.PI / 4) * b.transform;
        // A four-sided cylinder's radius reaches its corners, so the factor 1.41, about the square
        // root of 2, converts the wanted half side. With a size of 6, h is 2.5 and the eaves lie
        // 3.5 from the middle, 1.0 beyond the base.
        b.AddCylinder(V(0, 3.7f, 0), (h + 1.0f) * 1.41f, h * 0.5f, 1.1f, 4, new Color(50, 90, 80, 255));
        b.AddCylinder(V(0, 4.8f, 0), h * 0.55f, 0f, 1.4f, 4, new Color(60, 104, 92, 255));
        // Starts 0.1 below the second tier's point at 6.2, so the tip is seated on the roof.
        b.AddCylinder(V(0, 6.1f, 0), 0.18f, 0f, 0.6f, 4, Gold);
        b.AddCylinder(V(-1.2f, 0.5f, 0), 0.7f, 0.7f, 0.7f, 8, Stone);
    }
}
