using System.Numerics;
using Raylib_cs;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// The geometry of many owners (the builds of the market) merged into a few dynamic meshes of
/// quads, so they draw in a few calls, while each owner keeps its own range of quads: a changed
/// owner is rewritten in place and only its range goes to the graphics card. A range keeps some
/// room to spare, so a build that turns and needs a few more quads usually stays where it is; one
/// that outgrows its range moves to the end, and the batch is packed again when too much of it is
/// left empty. Each mesh's indices name only the quads in use, and a triangle (a quad repeating its
/// third corner) by its one real triangle, so room to spare costs the renderer nothing; the
/// indices are written again when a range fills or empties. Owners are kept in meshes
/// by the area of the ground they stand on (<see cref="AreaSize"/> square), and each mesh knows the
/// box around its owners, so a mesh the camera does not see is not drawn.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>Quads in one mesh: 16-bit indices reach 65535 corners.</summary>
    public const int QuadsPerMesh = MeshBuilder.MaxVertices / 4;

    /// <summary>Quads in a mesh of one area, unless one owner needs more.</summary>
    public const int QuadsPerAreaMesh = 2048;

    /// <summary>The side of the ground's squares whose owners share meshes, in world units (eight cells).</summary>
    public const float AreaSize = 24f;

    private readonly List<Chunk> chunks = new();
    private readonly bool byArea;

    /// <param name="byArea">False keeps every owner in the same few big meshes, drawn always in one order (for what is blended).</param>
    public QuadBatch(bool byArea = true)
    {
        this.byArea = byArea;
    }
    private readonly Dictionary<object, Slot> slots = new(ReferenceEqualityComparer.Instance);

    /// <summary>The owners while the batch is packed again, kept for the next time.</summary>
    private readonly List<KeyValuePair<object, Slot>> packed = new();

    private sealed class Chunk
    {
        public Mesh mesh;

        public int capacity;

        /// <summary>The area of the ground whose owners the mesh holds.</summary>
        public (int x, int z) area;

        /// <summary>A box around every owner given a range of the mesh since it was last packed.</summary>
        public Vector3 min = new(float.MaxValue);
        public Vector3 max = new(float.MinValue);

        /// <summary>Quads handed out from the start of the mesh (the ones drawn).</summary>
        public int used;

        /// <summary>Quads written since the last upload, as a range.</summary>
        public int dirtyFrom = int.MaxValue;
        public int dirtyTo;

        /// <summary>The corners each quad draws: 0 when it is empty, 3 for a triangle, 4 for a quad.</summary>
        public byte[] corners = [];

        /// <summary>Whether a quad became empty, filled or changed its shape since the indices were written.</summary>
        public bool indicesChanged;

        /// <summary>The indices written, three for each triangle drawn.</summary>
        public int indexCount;

        /// <summary>The corners the written indices name.</summary>
        public int cornersDrawn;

        public void Touch(int from, int to)
        {
            dirtyFrom = Math.Min(dirtyFrom, from);
            dirtyTo = Math.Max(dirtyTo, to);
        }
    }

    private struct Slot
    {
        public int chunk;
        public int start;
        public int capacity;
        public int count;

        public Vector3 min;
        public Vector3 max;

        /// <summary>The owner's quads, kept to pack the batch again: positions, normals, colours of each corner.</summary>
        public Vector3[] positions;
        public Vector3[] normals;
        public Color[] colors;
    }

    /// <summary>Corners drawn per frame (a triangle's three, a quad's four; empty room draws none).</summary>
    public int drawnCorners => chunks.Sum(c => c.cornersDrawn);

    public int meshCount => chunks.Count(c => c.used > 0);

    /// <summary>Meshes drawn by the last <see cref="Draw"/>.</summary>
    public int meshesDrawn { get; private set; }

    /// <summary>Quads sent to the graphics card since the batch was made.</summary>
    public long uploadedQuads { get; private set; }

    /// <summary>Times the batch was packed again.</summary>
    public int packs { get; private set; }

    /// <summary>Gives an owner the geometry in <paramref name="geometry"/>, in place of what it had.</summary>
    public void Set(object owner, MeshBuilder geometry)
    {
        var count = geometry.quadCount;
        if (count > QuadsPerMesh)
        {
            throw new ArgumentException($"one owner's geometry of {count} quads does not fit a mesh of {QuadsPerMesh}", nameof(geometry));
        }

        var (min, max) = geometry.Bounds();
        var area = byArea ? AreaOf(min, max) : default;
        var had = slots.TryGetValue(owner, out var slot);
        if (!had || count > slot.capacity || chunks[slot.chunk].area != area)
        {
            if (had)
            {
                Vacate(slot);
            }

            // The owner's copies of its quads go with it to the new range (a build dragged across the
            // areas moves every few cells), grown only when the new range is larger.
            var kept = slot;
            slot = Allocate(count + Math.Max(4, count / 4), area);
            if (had && kept.positions.Length >= slot.capacity * 4)
            {
                slot.positions = kept.positions;
                slot.normals = kept.normals;
                slot.colors = kept.colors;
            }
        }

        slot.min = min;
        slot.max = max;
        Grow(chunks[slot.chunk], min, max);

        if (slot.positions == null || slot.positions.Length < count * 4)
        {
            var size = slot.capacity * 4;
            slot.positions = new Vector3[size];
            slot.normals = new Vector3[size];
            slot.colors = new Color[size];
        }

        fixed (Vector3* p = slot.positions)
        fixed (Vector3* n = slot.normals)
        fixed (Color* c = slot.colors)
        {
            geometry.CopyCorners(p, n, c);
        }

        var before = slot.count;
        slot.count = count;
        slots[owner] = slot;
        Write(slot, Math.Max(count, before));
    }

    /// <summary>Takes an owner's geometry out of the batch.</summary>
    public void Remove(object owner)
    {
        if (slots.Remove(owner, out var slot))
        {
            Vacate(slot);
        }
    }

    /// <summary>Sends the ranges written since the last call to the graphics card; packs the batch when it is mostly empty.</summary>
    public void Flush()
    {
        if (IsMostlyEmpty())
        {
            Pack();
        }

        foreach (var c in chunks)
        {
            if (c.dirtyFrom >= c.dirtyTo)
            {
                continue;
            }

            var from = c.dirtyFrom * 4;
            var n = (c.dirtyTo - c.dirtyFrom) * 4;
            Raylib.UpdateMeshBuffer(c.mesh, 0, (Vector3*)c.mesh.Vertices + from, n * sizeof(Vector3), from * sizeof(Vector3));
            Raylib.UpdateMeshBuffer(c.mesh, 2, (Vector3*)c.mesh.Normals + from, n * sizeof(Vector3), from * sizeof(Vector3));
            Raylib.UpdateMeshBuffer(c.mesh, 3, (Color*)c.mesh.Colors + from, n * sizeof(Color), from * sizeof(Color));
            uploadedQuads += c.dirtyTo - c.dirtyFrom;
            c.dirtyFrom = int.MaxValue;
            c.dirtyTo = 0;
            if (c.indicesChanged)
            {
                WriteIndices(c);
            }
        }
    }

    /// <summary>Names the mesh's quads in use in its indices, in their order, and sends them to the graphics card.</summary>
    private static void WriteIndices(Chunk c)
    {
        var idx = (ushort*)c.mesh.Indices;
        var n = 0;
        var drawn = 0;
        for (var q = 0; q < c.used; q++)
        {
            var k = c.corners[q];
            if (k == 0)
            {
                continue;
            }

            var v = (ushort)(q * 4);
            idx[n] = v;
            idx[n + 1] = (ushort)(v + 1);
            idx[n + 2] = (ushort)(v + 2);
            n += 3;
            if (k == 4)
            {
                idx[n] = v;
                idx[n + 1] = (ushort)(v + 2);
                idx[n + 2] = (ushort)(v + 3);
                n += 3;
            }

            drawn += k;
        }

        if (n > 0)
        {
            // Through the mesh's own vertex array: the index buffer is part of what it binds.
            Rlgl.EnableVertexArray(c.mesh.VaoId);
            Rlgl.UpdateVertexBufferElements(c.mesh.VboId[Mesh.VboIdIndexIndices], idx, n * sizeof(ushort), 0);
            Rlgl.DisableVertexArray();
        }

        c.indexCount = n;
        c.cornersDrawn = drawn;
        c.indicesChanged = false;
    }

    private bool IsMostlyEmpty()
    {
        var total = 0;
        var dirty = false;
        foreach (var c in chunks)
        {
            total += c.used;
            dirty |= c.dirtyFrom < c.dirtyTo;
        }

        if (!dirty || total < 1024)
        {
            return false;
        }

        var live = 0;
        foreach (var slot in slots.Values)
        {
            live += slot.count;
        }

        return live < total / 2;
    }

    private static (int x, int z) AreaOf(Vector3 min, Vector3 max)
    {
        var centre = (min + max) * 0.5f;
        return ((int)MathF.Floor(centre.X / AreaSize), (int)MathF.Floor(centre.Z / AreaSize));
    }

    private static void Grow(Chunk chunk, Vector3 min, Vector3 max)
    {
        chunk.min = Vector3.Min(chunk.min, min);
        chunk.max = Vector3.Max(chunk.max, max);
    }

    /// <summary>Draws every mesh up to its last range in use.</summary>
    public void Draw(Material material, Matrix4x4 transform) => Draw(material, transform, default, false);

    /// <summary>Draws every mesh the view sees, up to its last range in use.</summary>
    public void Draw(Material material, Matrix4x4 transform, in Frustum view) => Draw(material, transform, view, true);

    private void Draw(Material material, Matrix4x4 transform, in Frustum view, bool cull)
    {
        meshesDrawn = 0;
        foreach (var c in chunks)
        {
            if (c.indexCount == 0 || (cull && !view.Sees(c.min, c.max)))
            {
                continue;
            }

            meshesDrawn++;

            var drawn = c.mesh;
            drawn.VertexCount = c.used * 4;
            drawn.TriangleCount = c.indexCount / 3;
            Raylib.DrawMesh(drawn, material, transform);
        }
    }

    /// <summary>Takes everything out (the meshes stay for the next owners).</summary>
    public void Clear()
    {
        foreach (var c in chunks)
        {
            Collapse(c, 0, c.used);
            c.used = 0;
            c.indexCount = 0;
            c.cornersDrawn = 0;
            c.min = new Vector3(float.MaxValue);
            c.max = new Vector3(float.MinValue);
        }

        slots.Clear();
    }

    /// <summary>A range of <paramref name="capacity"/> quads in a mesh of the area: one with room, an empty one (taking it for the area) or a new one.</summary>
    private Slot Allocate(int capacity, (int x, int z) area)
    {
        capacity = Math.Min(capacity, QuadsPerMesh);

        // Searched by index, not with a predicate: a build moved every frame allocates nothing here.
        var index = -1;
        for (var i = 0; i < chunks.Count && index < 0; i++)
        {
            var c = chunks[i];
            if (c.area == area && c.used > 0 && c.used + capacity <= c.capacity)
            {
                index = i;
            }
        }

        for (var i = 0; i < chunks.Count && index < 0; i++)
        {
            if (chunks[i].used == 0 && capacity <= chunks[i].capacity)
            {
                index = i;
                chunks[index].area = area;
                chunks[index].min = new Vector3(float.MaxValue);
                chunks[index].max = new Vector3(float.MinValue);
            }
        }

        if (index < 0)
        {
            var size = byArea ? Math.Max(QuadsPerAreaMesh, capacity) : QuadsPerMesh;
            chunks.Add(new Chunk { mesh = NewQuadMesh(size), capacity = size, area = area, corners = new byte[size] });
            index = chunks.Count - 1;
        }

        var chunk = chunks[index];
        var slot = new Slot { chunk = index, start = chunk.used, capacity = capacity };
        chunk.used += capacity;
        return slot;
    }

    /// <summary>Empties a range: its quads collapse to a point; the range at the end of a mesh is handed back.</summary>
    private void Vacate(Slot slot)
    {
        var chunk = chunks[slot.chunk];
        Collapse(chunk, slot.start, slot.start + slot.count);
        if (slot.start + slot.capacity == chunk.used)
        {
            chunk.used = slot.start;
        }
    }

    /// <summary>Writes an owner's quads into its range and collapses the rest of the range up to <paramref name="upTo"/>.</summary>
    private void Write(in Slot slot, int upTo)
    {
        var chunk = chunks[slot.chunk];
        var at = slot.start * 4;
        var n = slot.count * 4;
        new ReadOnlySpan<Vector3>(slot.positions, 0, n).CopyTo(new Span<Vector3>((Vector3*)chunk.mesh.Vertices + at, n));
        new ReadOnlySpan<Vector3>(slot.normals, 0, n).CopyTo(new Span<Vector3>((Vector3*)chunk.mesh.Normals + at, n));
        new ReadOnlySpan<Color>(slot.colors, 0, n).CopyTo(new Span<Color>((Color*)chunk.mesh.Colors + at, n));
        for (var q = 0; q < slot.count; q++)
        {
            var k = slot.positions[(q * 4) + 2] == slot.positions[(q * 4) + 3] ? (byte)3 : (byte)4;
            chunk.indicesChanged |= chunk.corners[slot.start + q] != k;
            chunk.corners[slot.start + q] = k;
        }

        chunk.Touch(slot.start, slot.start + slot.count);
        Collapse(chunk, slot.start + slot.count, slot.start + Math.Min(upTo, slot.capacity));
    }

    private static void Collapse(Chunk chunk, int from, int to)
    {
        if (to <= from)
        {
            return;
        }

        new Span<Vector3>((Vector3*)chunk.mesh.Vertices + (from * 4), (to - from) * 4).Clear();
        var gone = chunk.corners.AsSpan(from, to - from);
        chunk.indicesChanged |= gone.IndexOfAnyExcept((byte)0) >= 0;
        gone.Clear();
        chunk.Touch(from, to);
    }

    /// <summary>Lays every owner out again from the start of the meshes, with fresh room to spare.</summary>
    private void Pack()
    {
        packs++;
        var owners = packed;
        owners.Clear();
        owners.AddRange(slots);
        foreach (var c in chunks)
        {
            Collapse(c, 0, c.used);
            c.used = 0;
            c.min = new Vector3(float.MaxValue);
            c.max = new Vector3(float.MinValue);
        }

        foreach (var (owner, old) in owners)
        {
            var slot = Allocate(old.count + Math.Max(4, old.count / 4), byArea ? AreaOf(old.min, old.max) : default);
            slot.count = old.count;
            slot.min = old.min;
            slot.max = old.max;
            Grow(chunks[slot.chunk], old.min, old.max);
            slot.positions = old.positions;
            slot.normals = old.normals;
            slot.colors = old.colors;
            if (slot.positions.Length < slot.capacity * 4)
            {
                Array.Resize(ref slot.positions, slot.capacity * 4);
                Array.Resize(ref slot.normals, slot.capacity * 4);
                Array.Resize(ref slot.colors, slot.capacity * 4);
            }

            slots[owner] = slot;
            Write(slot, slot.count);
        }

        owners.Clear();
    }

    /// <summary>
    /// A dynamic mesh of <paramref name="quads"/> quads with its indices set once (quad q is corners
    /// 4q to 4q + 3), corners at the origin until written; <paramref name="withBands"/> adds the
    /// two texture coordinates the crowd's far figures carry.
    /// </summary>
    public static Mesh NewQuadMesh(int quads = QuadsPerMesh, bool withBands = false)
    {
        var mesh = new Mesh(quads * 4, quads * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        if (withBands)
        {
            mesh.AllocTexCoords();
            mesh.AllocTexCoords2();
        }

        mesh.AllocIndices();
        var idx = mesh.IndicesAs<ushort>();
        for (var q = 0; q < quads; q++)
        {
            var v = (ushort)(q * 4);
            var i = q * 6;
            idx[i] = v;
            idx[i + 1] = (ushort)(v + 1);
            idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = v;
            idx[i + 4] = (ushort)(v + 2);
            idx[i + 5] = (ushort)(v + 3);
        }

        new Span<Vector3>(mesh.Vertices, quads * 4).Clear();
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var c in chunks)
        {
            Raylib.UnloadMesh(c.mesh);
        }

        chunks.Clear();
        slots.Clear();
    }
}
