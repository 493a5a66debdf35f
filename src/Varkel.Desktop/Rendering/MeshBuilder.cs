using System.Numerics;
using Raylib_cs;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// Collects flat-shaded, vertex-coloured geometry as quads (a triangle is a quad repeating its
/// last corner) and cuts it into meshes of at most 65535 vertices (raylib's indices are 16-bit),
/// so a whole layer of the market draws in a few calls, or hands the quads to a <see cref="QuadBatch"/>.
/// </summary>
internal sealed class MeshBuilder
{
    public const int MaxVertices = 65535;

    private readonly List<Chunk> chunks = new() { new Chunk() };

    /// <summary>Local-to-world transform applied to everything added.</summary>
    public Matrix4x4 transform = Matrix4x4.Identity;

    public int vertexCount => chunks.Sum(c => c.positions.Count);

    public int chunkCount => chunks.Count(c => c.positions.Count > 0);

    public IEnumerable<int> chunkVertexCounts => chunks.Select(c => c.positions.Count);

    /// <summary>The colours of the corners added, in order.</summary>
    public IEnumerable<Color> colours => chunks.SelectMany(c => c.colors);

    private sealed class Chunk
    {
        public readonly List<Vector3> positions = new();
        public readonly List<Vector3> normals = new();
        public readonly List<Color> colors = new();
        public readonly List<ushort> indices = new();
    }

    private Chunk Reserve(int vertices)
    {
        var c = chunks[^1];
        if (c.positions.Count + vertices > MaxVertices)
        {
            c = new Chunk();
            chunks.Add(c);
        }

        return c;
    }

    private Vector3 P(Vector3 p) => Vector3.Transform(p, transform);

    private Vector3 N(Vector3 n)
    {
        var t = Vector3.TransformNormal(n, transform);
        var len = t.Length();
        return len > 1e-8f ? t / len : Vector3.UnitY;
    }

    /// <summary>A quad a-b-c-d (counter-clockwise seen from its front) facing its own normal.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var pa = P(a);
        var pb = P(b);
        var pc = P(c);
        var pd = P(d);
        var n = Vector3.Cross(pb - pa, pc - pa);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var ch = Reserve(4);
        var i = (ushort)ch.positions.Count;
        ch.positions.Add(pa);
        ch.positions.Add(pb);
        ch.positions.Add(pc);
        ch.positions.Add(pd);
        for (var k = 0; k < 4; k++)
        {
            ch.normals.Add(n);
            ch.colors.Add(color);
        }

        AddQuadIndices(ch, i);
    }

    private static void AddQuadIndices(Chunk ch, ushort i)
    {
        ch.indices.Add(i);
        ch.indices.Add((ushort)(i + 1));
        ch.indices.Add((ushort)(i + 2));
        ch.indices.Add(i);
        ch.indices.Add((ushort)(i + 2));
        ch.indices.Add((ushort)(i + 3));
    }

    /// <summary>Quads collected (every piece is a quad of four corners: a triangle repeats its last).</summary>
    public int quadCount => vertexCount / 4;

    /// <summary>The box around every corner added (both zero when nothing was).</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in chunks)
        {
            foreach (var p in c.positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        return min.X <= max.X ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }

    /// <summary>The key of <see cref="SplitByArea"/>'s quads wider than a square.</summary>
    public static readonly (int x, int z) WideArea = (int.MinValue, int.MinValue);

    /// <summary>
    /// The quads cut by the square of the ground (<paramref name="size"/> on a side) their middle
    /// lies in, each square's in their order; a quad wider than a square goes with the other wide
    /// ones under <see cref="WideArea"/>. For meshes drawn only where the camera looks.
    /// </summary>
    public Dictionary<(int x, int z), MeshBuilder> SplitByArea(float size)
    {
        var parts = new Dictionary<(int x, int z), MeshBuilder>();
        foreach (var c in chunks)
        {
            for (var q = 0; q + 3 < c.positions.Count; q += 4)
            {
                var min = Vector3.Min(Vector3.Min(c.positions[q], c.positions[q + 1]), Vector3.Min(c.positions[q + 2], c.positions[q + 3]));
                var max = Vector3.Max(Vector3.Max(c.positions[q], c.positions[q + 1]), Vector3.Max(c.positions[q + 2], c.positions[q + 3]));
                var wide = max.X - min.X > size || max.Z - min.Z > size;
                var centre = (min + max) * 0.5f;
                var key = wide ? WideArea : ((int)MathF.Floor(centre.X / size), (int)MathF.Floor(centre.Z / size));
                if (!parts.TryGetValue(key, out var part))
                {
                    part = new MeshBuilder();
                    parts[key] = part;
                }

                var ch = part.Reserve(4);
                var i = (ushort)ch.positions.Count;
                for (var k = 0; k < 4; k++)
                {
                    ch.positions.Add(c.positions[q + k]);
                    ch.normals.Add(c.normals[q + k]);
                    ch.colors.Add(c.colors[q + k]);
                }

                AddQuadIndices(ch, i);
            }
        }

        return parts;
    }

    /// <summary>Forgets everything added, keeping the memory, and resets the transform.</summary>
    public void Clear()
    {
        chunks.RemoveRange(1, chunks.Count - 1);
        var c = chunks[0];
        c.positions.Clear();
        c.normals.Clear();
        c.colors.Clear();
        c.indices.Clear();
        transform = Matrix4x4.Identity;
    }

    /// <summary>Copies the corners of every quad (in order) into the given arrays, which hold at least <see cref="vertexCount"/> corners.</summary>
    public unsafe void CopyCorners(Vector3* positions, Vector3* normals, Color* colors)
    {
        var k = 0;
        foreach (var c in chunks)
        {
            var n = c.positions.Count;
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c.positions).CopyTo(new Span<Vector3>(positions + k, n));
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c.normals).CopyTo(new Span<Vector3>(normals + k, n));
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c.colors).CopyTo(new Span<Color>(colors + k, n));
            k += n;
        }
    }

    /// <summary>A triangle, kept as a quad whose last corner repeats its third, so every piece of geometry is four corners.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color) => AddQuad(a, b, c, c, color);

    /// <summary>An axis-aligned box (in the current transform) from its minimum corner to its maximum corner.</summary>
    public void AddBox(Vector3 min, Vector3 max, Color color, bool bottom = false)
    {
        var top = Shade(color, 1f);
        var side = Shade(color, 1f);
        var (x0, y0, z0) = (min.X, min.Y, min.Z);
        var (x1, y1, z1) = (max.X, max.Y, max.Z);
        AddQuad(new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), new(x0, y1, z0), top);
        AddQuad(new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), side);
        AddQuad(new(x1, y0, z0), new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), side);
        AddQuad(new(x1, y0, z1), new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), side);
        AddQuad(new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), side);
        if (bottom)
        {
            AddQuad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1), side);
        }
    }

    /// <summary>A gable roof over the rectangle [x0,x1]×[z0,z1] at height y, ridge along x, peak rising by h.</summary>
    public void AddGableRoof(float x0, float x1, float z0, float z1, float y, float h, Color roof, Color gable)
    {
        var zm = (z0 + z1) * 0.5f;
        AddQuad(new(x0, y, z1), new(x1, y, z1), new(x1, y + h, zm), new(x0, y + h, zm), roof);
        AddQuad(new(x1, y, z0), new(x0, y, z0), new(x0, y + h, zm), new(x1, y + h, zm), roof);
        AddTriangle(new(x1, y, z1), new(x1, y, z0), new(x1, y + h, zm), gable);
        AddTriangle(new(x0, y, z0), new(x0, y, z1), new(x0, y + h, zm), gable);
    }

    /// <summary>A low-poly upright cylinder (or cone when the radii differ) between two heights.</summary>
    public void AddCylinder(Vector3 baseCentre, float radiusBottom, float radiusTop, float height, int sides, Color color, bool cap = true)
    {
        sides = Math.Max(3, sides);
        for (var s = 0; s < sides; s++)
        {
            var a0 = MathF.Tau * s / sides;
            var a1 = MathF.Tau * (s + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
            var b0 = baseCentre + (d0 * radiusBottom);
            var b1 = baseCentre + (d1 * radiusBottom);
            var t0 = baseCentre + (d0 * radiusTop) + new Vector3(0, height, 0);
            var t1 = baseCentre + (d1 * radiusTop) + new Vector3(0, height, 0);
            if (radiusTop > 1e-4f)
            {
                AddQuad(b0, b1, t1, t0, color);
                if (cap)
                {
                    AddTriangle(baseCentre + new Vector3(0, height, 0), t0, t1, color);
                }
            }
            else
            {
                AddTriangle(b0, b1, t0, color);
            }
        }
    }

    /// <summary>A flat disc on the ground plane with a centre colour fading to a rim colour.</summary>
    public void AddDisc(Vector3 centre, float radius, int sides, Color inner, Color outer)
    {
        sides = Math.Max(3, sides);
        var n = N(Vector3.UnitY);
        for (var s = 0; s < sides; s++)
        {
            var a0 = MathF.Tau * s / sides;
            var a1 = MathF.Tau * (s + 1) / sides;
            var ch = Reserve(4);
            var i = (ushort)ch.positions.Count;
            var rim1 = P(centre + new Vector3(MathF.Cos(a1) * radius, 0, -MathF.Sin(a1) * radius));
            ch.positions.Add(P(centre));
            ch.positions.Add(P(centre + new Vector3(MathF.Cos(a0) * radius, 0, -MathF.Sin(a0) * radius)));
            ch.positions.Add(rim1);
            ch.positions.Add(rim1);
            for (var k = 0; k < 4; k++)
            {
                ch.normals.Add(n);
            }

            ch.colors.Add(inner);
            ch.colors.Add(outer);
            ch.colors.Add(outer);
            ch.colors.Add(outer);
            AddQuadIndices(ch, i);
        }
    }

    public static Color Shade(Color c, float k) => new(
        (byte)Math.Clamp(c.R * k, 0, 255),
        (byte)Math.Clamp(c.G * k, 0, 255),
        (byte)Math.Clamp(c.B * k, 0, 255),
        c.A);

    public static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)),
        (byte)(a.G + ((b.G - a.G) * t)),
        (byte)(a.B + ((b.B - a.B) * t)),
        (byte)(a.A + ((b.A - a.A) * t)));

    /// <summary>Uploads the geometry to the graphics card as one mesh per chunk.</summary>
    public unsafe List<Mesh> Upload()
    {
        var meshes = new List<Mesh>();
        foreach (var c in chunks)
        {
            if (c.positions.Count == 0)
            {
                continue;
            }

            var mesh = new Mesh(c.positions.Count, c.indices.Count / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocIndices();
            var v = mesh.VerticesAs<Vector3>();
            var n = mesh.NormalsAs<Vector3>();
            var col = mesh.ColorsAs<Color>();
            var idx = mesh.IndicesAs<ushort>();
            for (var i = 0; i < c.positions.Count; i++)
            {
                v[i] = c.positions[i];
                n[i] = c.normals[i];
                col[i] = c.colors[i];
            }

            for (var i = 0; i < c.indices.Count; i++)
            {
                idx[i] = c.indices[i];
            }

            Raylib.UploadMesh(ref mesh, false);
            meshes.Add(mesh);
        }

        return meshes;
    }
}
