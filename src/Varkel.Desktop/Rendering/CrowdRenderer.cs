using System.Numerics;
using Raylib_cs;
using Varkel.Desktop.Market;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// Draws every person as a small blocky figure (legs, body, arms, head, hair) that swings its
/// limbs as it walks. All figures are written into a few dynamic meshes each frame and drawn
/// with one call per 390 people.
/// </summary>
internal sealed unsafe class CrowdRenderer : IDisposable
{
    private const int BoxesPerPerson = 7;
    private const int VertsPerBox = 20;
    private const int IndicesPerBox = 30;
    private const int VertsPerPerson = BoxesPerPerson * VertsPerBox;
    private const int PeoplePerMesh = MeshBuilder.MaxVertices / VertsPerPerson;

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

    /// <summary>Milliseconds spent writing the figures in the last frame.</summary>
    public double lastWriteMs { get; private set; }

    /// <summary>Milliseconds of that spent computing the figures (the rest is handing them to the driver).</summary>
    public double lastFigureMs { get; private set; }

    private long writeTicks;

    private void EnsureCapacity(int people)
    {
        meshes = sets[frameIndex++ % Sets];
        while (meshes.Count * PeoplePerMesh < people)
        {
            var mesh = new Mesh(PeoplePerMesh * VertsPerPerson, PeoplePerMesh * BoxesPerPerson * IndicesPerBox / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocIndices();
            var idx = mesh.IndicesAs<ushort>();
            for (var box = 0; box < PeoplePerMesh * BoxesPerPerson; box++)
            {
                for (var f = 0; f < 5; f++)
                {
                    var v = (ushort)((box * VertsPerBox) + (f * 4));
                    var i = (box * IndicesPerBox) + (f * 6);
                    idx[i] = v;
                    idx[i + 1] = (ushort)(v + 1);
                    idx[i + 2] = (ushort)(v + 2);
                    idx[i + 3] = v;
                    idx[i + 4] = (ushort)(v + 2);
                    idx[i + 5] = (ushort)(v + 3);
                }
            }

            Raylib.UploadMesh(ref mesh, true);
            meshes.Add(mesh);
        }
    }

    /// <summary>Writes the figures of this frame and draws them with the given material.</summary>
    public void Draw(ReadOnlySpan<PersonView> people, Material material)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var total = started;
        writeTicks = 0;
        EnsureCapacity(people.Length);
        used.Clear();
        for (var m = 0; m < meshes.Count; m++)
        {
            var start = m * PeoplePerMesh;
            var count = Math.Clamp(people.Length - start, 0, PeoplePerMesh);
            used.Add(count);
            if (count == 0)
            {
                continue;
            }

            var mesh = meshes[m];
            started = System.Diagnostics.Stopwatch.GetTimestamp();
            var pos = (Vector3*)mesh.Vertices;
            var nrm = (Vector3*)mesh.Normals;
            var col = (Color*)mesh.Colors;
            for (var i = 0; i < count; i++)
            {
                WritePerson(people[start + i], pos + (i * VertsPerPerson), nrm + (i * VertsPerPerson), col + (i * VertsPerPerson));
            }

            var verts = count * VertsPerPerson;
            writeTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            Raylib.UpdateMeshBuffer(mesh, 0, pos, verts * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(mesh, 2, nrm, verts * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(mesh, 3, col, verts * sizeof(Color), 0);
            var drawn = mesh;
            drawn.VertexCount = verts;
            drawn.TriangleCount = count * BoxesPerPerson * IndicesPerBox / 3;
            Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
        }

        lastWriteMs = System.Diagnostics.Stopwatch.GetElapsedTime(total).TotalMilliseconds;
        lastFigureMs = writeTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    private static void WritePerson(in PersonView p, Vector3* pos, Vector3* nrm, Color* col)
    {
        var (shirt, pants, skin, hair) = Palette.Person(p.look);
        var s = p.scale <= 0 ? 1f : p.scale;
        var swing = MathF.Sin(p.walkPhase) * 0.6f * p.walking;
        var bob = MathF.Abs(MathF.Cos(p.walkPhase)) * 0.05f * p.walking;
        var world = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(p.heading) * Matrix4x4.CreateTranslation(p.position);
        var k = 0;

        void Box(Vector3 min, Vector3 max, Matrix4x4 local, Color c, Vector3* pos, Vector3* nrm, Color* col, ref int k)
        {
            var m = local * world;
            Span<Vector3> corners = stackalloc Vector3[8];
            for (var i = 0; i < 8; i++)
            {
                var v = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
                corners[i] = Vector3.Transform(v, m);
            }

            for (var f = 0; f < 5; f++)
            {
                var n = Vector3.Normalize(Vector3.TransformNormal(faceNormals[f], m));
                var fc = faceCorners[f];
                for (var j = 0; j < 4; j++)
                {
                    pos[k] = corners[fc[j]];
                    nrm[k] = n;
                    col[k] = c;
                    k++;
                }
            }
        }

        var hip = new Vector3(0, 0.72f + bob, 0);
        var shoulder = new Vector3(0, 1.3f + bob, 0);
        Box(new(-0.2f, -0.72f, -0.1f), new(-0.02f, 0f, 0.1f), Matrix4x4.CreateRotationX(swing) * Matrix4x4.CreateTranslation(hip), pants, pos, nrm, col, ref k);
        Box(new(0.02f, -0.72f, -0.1f), new(0.2f, 0f, 0.1f), Matrix4x4.CreateRotationX(-swing) * Matrix4x4.CreateTranslation(hip), pants, pos, nrm, col, ref k);
        Box(new(-0.24f, 0.72f + bob, -0.14f), new(0.24f, 1.36f + bob, 0.14f), Matrix4x4.Identity, shirt, pos, nrm, col, ref k);
        Box(new(-0.37f, -0.6f, -0.07f), new(-0.25f, 0.02f, 0.07f), Matrix4x4.CreateRotationX(-swing) * Matrix4x4.CreateTranslation(shoulder), shirt, pos, nrm, col, ref k);
        Box(new(0.25f, -0.6f, -0.07f), new(0.37f, 0.02f, 0.07f), Matrix4x4.CreateRotationX(swing) * Matrix4x4.CreateTranslation(shoulder), shirt, pos, nrm, col, ref k);
        Box(new(-0.16f, 1.38f + bob, -0.15f), new(0.16f, 1.7f + bob, 0.16f), Matrix4x4.Identity, skin, pos, nrm, col, ref k);
        Box(new(-0.18f, 1.62f + bob, -0.18f), new(0.18f, 1.78f + bob, 0.12f), Matrix4x4.Identity, hair, pos, nrm, col, ref k);
    }

    public void Dispose()
    {
        foreach (var set in sets)
        {
            foreach (var m in set)
            {
                Raylib.UnloadMesh(m);
            }

            set.Clear();
        }
    }
}
