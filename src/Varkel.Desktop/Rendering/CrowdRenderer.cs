using System.Numerics;
using Raylib_cs;
using Varkel.Engine.Logging;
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

    /// <summary>What the figure is doing, which poses its arms.</summary>
    public FigureState state;
}

/// <summary>
/// Draws every person as a small blocky figure (legs, body, arms, head with hair) that swings
/// its limbs as it walks, as the camera sees it this frame: people outside the view are left out,
/// faces turned away from the camera are left out before they reach the graphics driver (which
/// halves the corners a software renderer has to transform), and people far from the camera are
/// drawn as one upright quad turned to the camera, which the far-figure shader
/// (content/shaders/crowd_far.*) colours in bands of trousers, clothes and skin with the hair on
/// top: one face in place of nine. The
/// figures of a frame are written into a few dynamic meshes and drawn with one call per mesh.
/// Without the far-figure shader far people are drawn as three boxes (legs, body, head).
/// </summary>
internal sealed unsafe class CrowdRenderer : IDisposable
{
    private const int BoxesPerPerson = 6;
    private const int FacesPerBox = 5;
    private const int MaxQuadsPerPerson = BoxesPerPerson * FacesPerBox;
    private const int QuadsPerMesh = MeshBuilder.MaxVertices / 4;

    /// <summary>Beyond this distance from the camera a figure is drawn without its limbs.</summary>
    public const float FarDistance = 85f;

    /// <summary>The far figure's box (its shader colours it by height: trousers, shirt, head).</summary>
    public static readonly Vector3 FarMin = new(-0.23f, 0f, -0.14f);
    public static readonly Vector3 FarMax = new(0.23f, 1.74f, 0.14f);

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

    private readonly MeshRing near = new(false);
    private readonly MeshRing far = new(true);
    private readonly Shader farShader;
    private readonly bool hasFarShader;
    private Material farMaterial;
    private readonly Shader nearShader;
    private readonly bool hasNearShader;
    private Material nearMaterial;

    /// <param name="lightMap">Added after the figure shaders' texts: the light map's functions they call.</param>
    public CrowdRenderer(string? shaders = null, ShaderTails? lightMap = null)
    {
        if (shaders == null)
        {
            return;
        }

        // Near people drawn with the market's lit shader when their own is missing or does not compile: the same look, a little slower.
        hasNearShader = ShaderLoader.TryLoadOptional(Path.Combine(shaders, "crowd_near.vs"), Path.Combine(shaders, "crowd_near.fs"), nameof(CrowdRenderer), "drawing near people with the market's shader", out nearShader, lightMap);
        if (hasNearShader)
        {
            nearMaterial = Raylib.LoadMaterialDefault();
            nearMaterial.Shader = nearShader;
        }

        hasFarShader = ShaderLoader.TryLoadOptional(Path.Combine(shaders, "crowd_far.vs"), Path.Combine(shaders, "crowd_far.fs"), nameof(CrowdRenderer), "drawing far people as three boxes", out farShader, lightMap);
        if (hasFarShader)
        {
            farMaterial = Raylib.LoadMaterialDefault();
            farMaterial.Shader = farShader;
        }
    }

    /// <summary>Draws far people as three boxes even where the far-figure shader works (to compare the two).</summary>
    public bool farBoxes { get; set; }

    /// <summary>True when the last frame drew far people as one quad each.</summary>
    public bool farAsOneBox => hasFarShader && !farBoxes;

    /// <summary>The far-figure shader (for its lighting), when it loaded.</summary>
    public Shader? farProgram => hasFarShader ? farShader : null;

    /// <summary>The near figures' shader (for its lighting), when it loaded.</summary>
    public Shader? nearProgram => hasNearShader ? nearShader : null;

    public int drawCalls => near.draws + far.draws;

    /// <summary>Quads (faces) sent in the last frame.</summary>
    public int lastQuads => near.sent + far.sent;

    /// <summary>People written in the last frame, of them drawn as far figures, and people left out as outside the view.</summary>
    public int lastDrawn { get; private set; }

    public int lastFar { get; private set; }

    public int lastCulled { get; private set; }

    /// <summary>Bytes of corners sent in the last frame.</summary>
    public long lastBytes => ((long)near.sent * 4 * MeshRing.NearCornerBytes) + ((long)far.sent * 4 * MeshRing.FarCornerBytes);

    /// <summary>Milliseconds spent writing and handing over the figures in the last frame.</summary>
    public double lastWriteMs { get; private set; }

    /// <summary>Milliseconds of that spent computing the figures (the rest is handing them to the driver).</summary>
    public double lastFigureMs { get; private set; }

    /// <summary>Writes the figures of this frame as the camera at <paramref name="eye"/> sees them and draws them.</summary>
    /// <param name="material">The market's lit material, which near people are drawn with when their own shader did not load.</param>
    public void Draw(ReadOnlySpan<PersonView> people, Vector3 eye, in Frustum view, float time, Material material)
    {
        if (hasNearShader)
        {
            material = nearMaterial;
        }

        var total = System.Diagnostics.Stopwatch.GetTimestamp();
        near.Begin();
        far.Begin();
        lastDrawn = lastFar = lastCulled = 0;
        foreach (ref readonly var p in people)
        {
            var (centre, radius) = FigurePose.Bounds(p);
            if (!view.Sees(centre, radius))
            {
                lastCulled++;
                continue;
            }

            lastDrawn++;
            if (!IsFar(p, eye))
            {
                near.Make(MaxQuadsPerPerson, material);
                near.quads += WritePerson(p, eye, false, time, near.pos, near.nrm, near.col);
                continue;
            }

            lastFar++;
            if (farAsOneBox)
            {
                far.Make(1, farMaterial);
                far.quads += WriteFar(p, eye, far);
            }
            else
            {
                near.Make(MaxQuadsPerPerson, material);
                near.quads += WritePerson(p, eye, true, time, near.pos, near.nrm, near.col);
            }
        }

        var figures = System.Diagnostics.Stopwatch.GetElapsedTime(total).TotalMilliseconds - near.flushMs - far.flushMs;
        near.Flush(material);
        far.Flush(farMaterial);
        lastWriteMs = System.Diagnostics.Stopwatch.GetElapsedTime(total).TotalMilliseconds;
        lastFigureMs = figures;
    }

    /// <summary>
    /// Meshes of quads written in turn through a frame: three sets used frame after frame, so a set
    /// is rewritten only after the graphics driver has finished with the frame that drew it. Far
    /// figures' meshes carry, per corner, its height in the figure and the trousers and skin colours.
    /// </summary>
    private sealed class MeshRing
    {
        public const int NearCornerBytes = 12 + 12 + 4;
        public const int FarCornerBytes = NearCornerBytes + 8 + 8;

        private readonly bool bands;
        private readonly List<Mesh>[] sets = [new(), new(), new()];
        private List<Mesh> meshes = new();
        private int frame;
        private int m = -1;

        public MeshRing(bool bands)
        {
            this.bands = bands;
        }

        /// <summary>Quads written into the current mesh.</summary>
        public int quads;

        public int draws;
        public int sent;
        public double flushMs;

        /// <summary>Where the next quad's corners go in the current mesh.</summary>
        public Vector3* pos => (Vector3*)meshes[m].Vertices + (quads * 4);

        public Vector3* nrm => (Vector3*)meshes[m].Normals + (quads * 4);

        public Color* col => (Color*)meshes[m].Colors + (quads * 4);

        public Vector2* band => (Vector2*)meshes[m].TexCoords + (quads * 4);

        public Vector2* band2 => (Vector2*)meshes[m].TexCoords2 + (quads * 4);

        public void Begin()
        {
            meshes = sets[frame++ % sets.Length];
            m = -1;
            quads = 0;
            draws = 0;
            sent = 0;
            flushMs = 0;
        }

        /// <summary>Makes room for <paramref name="most"/> quads, drawing the current mesh when it is full.</summary>
        public void Make(int most, Material material)
        {
            if (m >= 0 && quads + most <= QuadsPerMesh)
            {
                return;
            }

            Flush(material);
            m++;
            if (m == meshes.Count)
            {
                meshes.Add(NewMesh());
            }

            quads = 0;
        }

        /// <summary>Sends the current mesh's quads and draws them.</summary>
        public void Flush(Material material)
        {
            if (m < 0 || quads == 0)
            {
                return;
            }

            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var mesh = meshes[m];
            var verts = quads * 4;
            Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, verts * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, verts * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, verts * sizeof(Color), 0);
            if (bands)
            {
                Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, verts * sizeof(Vector2), 0);
                Raylib.UpdateMeshBuffer(mesh, 5, mesh.TexCoords2, verts * sizeof(Vector2), 0);
            }

            var drawn = mesh;
            drawn.VertexCount = verts;
            drawn.TriangleCount = quads * 2;
            Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
            draws++;
            sent += quads;
            quads = 0;
            flushMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }

        // The band attributes are allocated before the upload, so the driver makes buffers for them.
        private Mesh NewMesh() => QuadBatch.NewQuadMesh(QuadsPerMesh, withBands: bands);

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

    /// <summary>
    /// Writes the far figure as one upright quad turned to face the eye (about the vertical axis),
    /// standing where the box's near side is, as wide and as tall as the box looks from the eye:
    /// its sides, and above them the top face (the hair) as the eye's slope shows it. The corners carry their
    /// height in the figure and the trousers, skin and hair colours (packed as whole numbers), the
    /// clothes colour as the corner colour; the far-figure shader paints the bands. Answers 1.
    /// </summary>
    private static int WriteFar(in PersonView p, Vector3 eye, MeshRing ring)
    {
        var (shirt, pants, skin, hair) = Colours(p);
        var s = FigurePose.Size(p);
        var toEye = new Vector3(eye.X - p.position.X, 0f, eye.Z - p.position.Z);
        var length = toEye.Length();
        toEye = length > 1e-4f ? toEye / length : new Vector3(MathF.Sin(p.heading), 0f, MathF.Cos(p.heading));

        // The box's outline as the eye sees it: as wide as its two axes reach across the line of
        // sight, and its top face over the sides by the box's reach along the line of sight times
        // the line's slope.
        var across = new Vector3(toEye.Z, 0f, -toEye.X);
        var (sin, cos) = MathF.SinCos(p.heading);
        var boxX = new Vector3(cos, 0f, -sin);
        var boxZ = new Vector3(sin, 0f, cos);
        var halfWidth = (FarMax.X * MathF.Abs(Vector3.Dot(boxX, across))) + (FarMax.Z * MathF.Abs(Vector3.Dot(boxZ, across)));
        var depth = 2f * ((FarMax.X * MathF.Abs(Vector3.Dot(boxX, toEye))) + (FarMax.Z * MathF.Abs(Vector3.Dot(boxZ, toEye))));
        var slope = length > 1e-4f ? Math.Clamp((eye.Y - (p.position.Y + (FarMax.Y * s))) / length, 0f, 3f) : 3f;
        var hairHeight = depth * slope;

        // The viewer's right, so the corners run bottom-left, bottom-right, top-right, top-left as seen.
        var right = across * (halfWidth * s);
        var up = new Vector3(0f, (FarMax.Y + hairHeight) * s, 0f);
        // The quad stands in the plane of the box's near side, so its foot meets the ground where the box's does.
        var bottom = p.position + (toEye * (depth * 0.5f * s));
        var pos = ring.pos;
        pos[0] = bottom - right;
        pos[1] = bottom + right;
        pos[2] = bottom + right + up;
        pos[3] = bottom - right + up;
        var packedPants = Pack(pants);
        var packedSkin = Pack(skin);
        var packedHair = Pack(hair);
        var nrm = ring.nrm;
        var col = ring.col;
        var band = ring.band;
        var band2 = ring.band2;
        // The sides seen are lit as the box's faces are: the left corners take the normal of the face
        // the eye sees on the left, the right corners that of the face on the right.
        var (leftNormal, rightNormal) = SeenSides(boxX, boxZ, toEye, across);
        for (var j = 0; j < 4; j++)
        {
            nrm[j] = j is 0 or 3 ? leftNormal : rightNormal;
            col[j] = shirt;
            band[j] = new Vector2(j < 2 ? FarMin.Y : FarMax.Y + hairHeight, packedPants);
            band2[j] = new Vector2(packedSkin, packedHair);
        }

        return 1;
    }

    /// <summary>
    /// The normals of the two side faces of a box (axes <paramref name="boxX"/>, <paramref name="boxZ"/>)
    /// that face the eye, the one seen on the left first; one face seen square on gives its normal twice.
    /// </summary>
    private static (Vector3 left, Vector3 right) SeenSides(Vector3 boxX, Vector3 boxZ, Vector3 toEye, Vector3 across)
    {
        var x = Vector3.Dot(boxX, toEye) >= 0f ? boxX : -boxX;
        var z = Vector3.Dot(boxZ, toEye) >= 0f ? boxZ : -boxZ;
        return Vector3.Dot(x, across) < Vector3.Dot(z, across) ? (x, z) : (z, x);
    }

    /// <summary>The eight corners of a box (bit 0 = x max, bit 1 = y max, bit 2 = z max) through a transform.</summary>
    private static void Corners(Vector3 min, Vector3 max, in Matrix4x4 m, Span<Vector3> corners)
    {
        for (var i = 0; i < 8; i++)
        {
            var v = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            corners[i] = Vector3.Transform(v, m);
        }
    }

    /// <summary>True when face <paramref name="f"/> of a box through the transform looks towards the eye; its normal in <paramref name="n"/>.</summary>
    private static bool Faces(int f, in Matrix4x4 m, Vector3 toEye, out Vector3 n)
    {
        n = Vector3.Normalize(Vector3.TransformNormal(faceNormals[f], m));
        return Vector3.Dot(n, toEye) > 0f;
    }

    /// <summary>A colour as the whole number r × 65536 + g × 256 + b, which a float holds exactly.</summary>
    private static float Pack(Color c) => (c.R * 65536) + (c.G * 256) + c.B;

    private static (Color shirt, Color pants, Color skin, Color hair) Colours(in PersonView p)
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

        return (shirt, pants, skin, hair);
    }

    /// <summary>True when the figure stands far enough from the eye (measured from a point a unit over its feet, whatever its size) to be drawn without its limbs.</summary>
    public static bool IsFar(in PersonView p, Vector3 eye) =>
        (eye - (p.position + new Vector3(0, 1f, 0))).LengthSquared() > FarDistance * FarDistance;

    /// <summary>Writes one figure's faces that look towards the eye; answers how many quads it wrote.</summary>
    private static int WritePerson(in PersonView p, Vector3 eye, bool far, float time, Vector3* pos, Vector3* nrm, Color* col)
    {
        var (shirt, pants, skin, hair) = Colours(p);
        var s = FigurePose.Size(p);
        var (swing, bob, leftArm, rightArm) = FigurePose.Limbs(p, time);
        var world = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(p.heading) * Matrix4x4.CreateTranslation(p.position);
        var toEye = eye - (p.position + new Vector3(0, s, 0));
        var q = 0;

        void Box(Vector3 min, Vector3 max, Matrix4x4 local, Color c, Color top, Vector3 toEye, Vector3* pos, Vector3* nrm, Color* col, ref int q)
        {
            var m = local * world;
            Span<Vector3> corners = stackalloc Vector3[8];
            Corners(min, max, m, corners);
            for (var f = 0; f < FacesPerBox; f++)
            {
                if (!Faces(f, m, toEye, out var n))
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

        if (far)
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
        Box(new(-0.37f, -0.6f, -0.07f), new(-0.25f, 0.02f, 0.07f), Matrix4x4.CreateRotationX(leftArm) * Matrix4x4.CreateTranslation(shoulder), shirt, shirt, toEye, pos, nrm, col, ref q);
        Box(new(0.25f, -0.6f, -0.07f), new(0.37f, 0.02f, 0.07f), Matrix4x4.CreateRotationX(rightArm) * Matrix4x4.CreateTranslation(shoulder), shirt, shirt, toEye, pos, nrm, col, ref q);

        // The head: skin on the sides, hair on top.
        Box(new(-0.17f, 1.38f + bob, -0.16f), new(0.17f, 1.74f + bob, 0.17f), Matrix4x4.Identity, skin, hair, toEye, pos, nrm, col, ref q);
        return q;
    }

    public void Dispose()
    {
        near.Dispose();
        far.Dispose();
        if (hasFarShader)
        {
            Raylib.UnloadShader(farShader);
        }

        if (hasNearShader)
        {
            Raylib.UnloadShader(nearShader);
        }
    }
}
