using System.Numerics;
using Raylib_cs;
using Varkel.Game.Configure;

namespace Varkel.Desktop.Rendering;

/// <summary>One figure as the crowd renderer writes it this frame.</summary>
internal struct PersonView
{
    public Vector3 position;

    /// <summary>Facing, radians about the vertical axis (0 faces world +z).</summary>
    public float heading;

    /// <summary>Walk cycle phase in radians; legs and arms swing with it.</summary>
    public float walkPhase;

    /// <summary>0 standing still, 1 walking.</summary>
    public float walking;

    public int look;

    /// <summary>Height scale, 1 for an adult.</summary>
    public float scale;

    /// <summary>Clothes colour; fully transparent takes the palette's.</summary>
    public ColorRgba clothes;

    /// <summary>Trousers colour; fully transparent takes the palette's.</summary>
    public ColorRgba trousers;
}

/// <summary>
/// Draws every person as a small blocky figure (legs, body, arms, head with hair) that swings
/// its limbs as it walks. The figures of a frame are written into a few dynamic meshes and drawn
/// with one call per mesh; faces turned away from the camera are left out before they reach the
/// graphics driver, which halves the vertices a software renderer has to transform.
/// </summary>
internal sealed unsafe class CrowdRenderer : IDisposable
{
    private const int BoxesPerPerson = 6;
    private const int FacesPerBox = 5;
    private const int MaxQuadsPerPerson = BoxesPerPerson * FacesPerBox;
    private const int QuadsPerMesh = MeshBuilder.MaxVertices / 4;

    /// <summary>Beyond this distance from the camera a figure is drawn without its limbs.</summary>
    public const float FarDistance = 85f;

    // Three sets of meshes used in turn: a set is rewritten only after the graphics driver has
    // finished with the frame that drew it, so writing never waits for drawing.
    private const int Sets = 3;
    private readonly List<Mesh>[] sets = [new(), new(), new()];
    private readonly List<int> used = new();
    private int frameIndex;
    private List<Mesh> meshes = new();

    private static readonly Vector3[] faceNormals = [Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX];

    // Corner indices (bit 0 = x max, bit 1 = y max, bit 2 = z max) of the five faces drawn, in quad order.
    private static readonly int[][] faceCorners =
    [
        [6, 7, 3, 2], // top
        [4, 5, 7, 6], // +z
        [1, 0, 2, 3], // -z
        [5, 1, 3, 7], // +x
        [0, 4, 6, 2], // -x
    ];

    public int drawCalls => used.Count(u => u > 0);

    /// <summary>Quads (faces) sent in the last frame.</summary>
    public int lastQuads { get; private set; }

    /// <summary>Milliseconds spent writing and handing over the figures in the last frame.</summary>
    public double lastWriteMs { get; private set; }

    /// <summary>Milliseconds of that spent computing the figures (the rest is handing them to the driver).</summary>
    public double lastFigureMs { get; private set; }

    /// <summary>Writes the figures of this frame as the camera at <paramref name="eye"/> sees them and draws them.</summary>
    public void Draw(ReadOnlySpan<PersonView> people, Vector3 eye, Material material)
    {
        var total = System.Diagnostics.Stopwatch.GetTimestamp();
        long figureTicks = 0;
        meshes = sets[frameIndex++ % Sets];
        used.Clear();
        lastQuads = 0;
        var person = 0;
        var m = 0;
        while (person < people.Length)
        {
            if (m == meshes.Count)
            {
                meshes.Add(QuadBatch.NewQuadMesh(QuadsPerMesh));
            }

            var mesh = meshes[m];
            var pos = (Vector3*)mesh.Vertices;
            var nrm = (Vector3*)mesh.Normals;
            var col = (Color*)mesh.Colors;
            var quads = 0;
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            while (person < people.Length && quads + MaxQuadsPerPerson <= QuadsPerMesh)
            {
                quads += WritePerson(people[person], eye, pos + (quads * 4), nrm + (quads * 4), col + (quads * 4));
                person++;
            }

            figureTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            used.Add(quads);
            lastQuads += quads;
            if (quads > 0)
            {
                var verts = quads * 4;
                Raylib.UpdateMeshBuffer(mesh, 0, pos, verts * sizeof(Vector3), 0);
                Raylib.UpdateMeshBuffer(mesh, 2, nrm, verts * sizeof(Vector3), 0);
                Raylib.UpdateMeshBuffer(mesh, 3, col, verts * sizeof(Color), 0);
                var drawn = mesh;
                drawn.VertexCount = verts;
                drawn.TriangleCount = quads * 2;
                Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
            }

            m++;
        }

        lastWriteMs = System.Diagnostics.Stopwatch.GetElapsedTime(total).TotalMilliseconds;
        lastFigureMs = figureTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Writes one figure's faces that look towards the eye; answers how many quads it wrote.</summary>
    private static int WritePerson(in PersonView p, Vector3 eye, Vector3* pos, Vector3* nrm, Color* col)
    {
        var (shirt, pants, skin, hair) = Palette.Person(p.look);
        if (p.clothes.a != 0)
        {
            shirt = MarketGeometry.Unpack(p.clothes);
        }

        if (p.trousers.a != 0)
        {
            pants = MarketGeometry.Unpack(p.trousers);
        }
        var s = p.scale <= 0 ? 1f : p.scale;
        var swing = MathF.Sin(p.walkPhase) * 0.6f * p.walking;
        var bob = MathF.Abs(MathF.Cos(p.walkPhase)) * 0.05f * p.walking;
        var world = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(p.heading) * Matrix4x4.CreateTranslation(p.position);
        var toEye = eye - (p.position + new Vector3(0, 1f, 0));
        var q = 0;

        void Box(Vector3 min, Vector3 max, Matrix4x4 local, Color c, Color top, Vector3 toEye, Vector3* pos, Vector3* nrm, Color* col, ref int q)
        {
            var m = local * world;
            Span<Vector3> corners = stackalloc Vector3[8];
            for (var i = 0; i < 8; i++)
            {
                var v = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
                corners[i] = Vector3.Transform(v, m);
            }

            for (var f = 0; f < FacesPerBox; f++)
            {
                var n = Vector3.Normalize(Vector3.TransformNormal(faceNormals[f], m));
                if (Vector3.Dot(n, toEye) <= 0f)
                {
                    continue;
                }

                var fc = faceCorners[f];
                var k = q * 4;
                var faceColour = f == 0 ? top : c;
                for (var j = 0; j < 4; j++)
                {
                    pos[k + j] = corners[fc[j]];
                    nrm[k + j] = n;
                    col[k + j] = faceColour;
                }

                q++;
            }
        }

        if (toEye.LengthSquared() > FarDistance * FarDistance)
        {
            // Far away a figure is a few pixels tall: legs, body and head without swinging limbs.
            Box(new(-0.2f, 0f, -0.1f), new(0.2f, 0.72f, 0.1f), Matrix4x4.Identity, pants, pants, toEye, pos, nrm, col, ref q);
            Box(new(-0.3f, 0.72f, -0.14f), new(0.3f, 1.36f, 0.14f), Matrix4x4.Identity, shirt, shirt, toEye, pos, nrm, col, ref q);
            Box(new(-0.17f, 1.38f, -0.16f), new(0.17f, 1.74f, 0.17f), Matrix4x4.Identity, skin, hair, toEye, pos, nrm, col, ref q);
            return q;
        }

        var hip = new Vector3(0, 0.72f + bob, 0);
        var shoulder = new Vector3(0, 1.3f + bob, 0);
        Box(new(-0.2f, -0.72f, -0.1f), new(-0.02f, 0f, 0.1f), Matrix4x4.CreateRotationX(swing) * Matrix4x4.CreateTranslation(hip), pants, pants, toEye, pos, nrm, col, ref q);
        Box(new(0.02f, -0.72f, -0.1f), new(0.2f, 0f, 0.1f), Matrix4x4.CreateRotationX(-swing) * Matrix4x4.CreateTranslation(hip), pants, pants, toEye, pos, nrm, col, ref q);
        Box(new(-0.24f, 0.72f + bob, -0.14f), new(0.24f, 1.36f + bob, 0.14f), Matrix4x4.Identity, shirt, shirt, toEye, pos, nrm, col, ref q);
        Box(new(-0.37f, -0.6f, -0.07f), new(-0.25f, 0.02f, 0.07f), Matrix4x4.CreateRotationX(-swing) * Matrix4x4.CreateTranslation(shoulder), shirt, shirt, toEye, pos, nrm, col, ref q);
        Box(new(0.25f, -0.6f, -0.07f), new(0.37f, 0.02f, 0.07f), Matrix4x4.CreateRotationX(swing) * Matrix4x4.CreateTranslation(shoulder), shirt, shirt, toEye, pos, nrm, col, ref q);

        // The head: skin on the sides, hair on top.
        Box(new(-0.17f, 1.38f + bob, -0.16f), new(0.17f, 1.74f + bob, 0.17f), Matrix4x4.Identity, skin, hair, toEye, pos, nrm, col, ref q);
        return q;
    }

    public void Dispose()
    {
        foreach (var set in sets)
        {
            foreach (var mesh in set)
            {
                Raylib.UnloadMesh(mesh);
            }

            set.Clear();
        }
    }
}
