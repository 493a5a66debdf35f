using System.Numerics;
using Raylib_cs;
using Varkel.Game.MarketScene;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// The open and locked cells for the ground's own shader (<c>market_ground</c>): each row's run of
/// cells of one kind is one quad at the height of their tops, carrying the two colours the tops
/// take by turns (the corner colour and the tangent) and the gap around each top in cells (texture
/// coordinate x); the shader lays the tops and gaps. So a run costs the renderer two triangles in
/// place of a quad for every cell and one under the row. The runs' sides over cells of another
/// kind go down to the grass in the gaps' colour (<see cref="MarketGeometry.CellRunSides"/>).
/// </summary>
internal static class CellRunMesh
{
    /// <summary>Quads in one mesh: 16-bit indices reach 65535 corners.</summary>
    private const int QuadsPerMesh = MeshBuilder.MaxVertices / 4;

    /// <summary>How low the runs' sides reach: the grass.</summary>
    private const float SideBottom = -0.05f;

    private readonly record struct Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, MarketGeometry.CellTop top);

    public static List<Mesh> Upload(MarketGroundView map)
    {
        const float s = MarketSceneView.CellSize;
        var quads = new List<Quad>();
        var runs = MarketGeometry.CellRuns(map);
        foreach (var run in runs)
        {
            var top = MarketGeometry.CellTopOf(run.kind);
            var (x0, x1, z0, z1, h) = (run.from * s, run.to * s, run.row * s, (run.row + 1) * s, top.height);

            // Counter-clockwise seen from above, as the cells' tops were.
            quads.Add(new Quad(new(x0, h, z1), new(x1, h, z1), new(x1, h, z0), new(x0, h, z0), top));
        }

        foreach (var side in MarketGeometry.CellRunSides(map, runs))
        {
            var top = MarketGeometry.CellTopOf(side.kind);
            var a = new Vector3(side.x0, SideBottom, side.z0);
            var b = new Vector3(side.x1, SideBottom, side.z1);
            var c = new Vector3(side.x1, top.height, side.z1);
            var d = new Vector3(side.x0, top.height, side.z0);

            // Counter-clockwise seen from the side it faces.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), new Vector3(side.outX, 0, side.outZ)) < 0)
            {
                (a, b, c, d) = (b, a, d, c);
            }

            quads.Add(new Quad(a, b, c, d, top));
        }

        var meshes = new List<Mesh>();
        for (var first = 0; first < quads.Count; first += QuadsPerMesh)
        {
            meshes.Add(Upload(quads, first, Math.Min(QuadsPerMesh, quads.Count - first)));
        }

        return meshes;
    }

    private static unsafe Mesh Upload(List<Quad> quads, int first, int count)
    {
        var mesh = new Mesh(count * 4, count * 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocTangents();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<Vector3>();
        var gaps = mesh.TexCoordsAs<Vector2>();
        var colours = mesh.ColorsAs<Color>();
        var others = mesh.TangentsAs<Vector4>();
        var indices = mesh.IndicesAs<ushort>();
        for (var q = 0; q < count; q++)
        {
            var quad = quads[first + q];
            var top = quad.top;
            var v = q * 4;
            positions[v] = quad.a;
            positions[v + 1] = quad.b;
            positions[v + 2] = quad.c;
            positions[v + 3] = quad.d;
            var odd = new Vector4(top.odd.R / 255f, top.odd.G / 255f, top.odd.B / 255f, 1f);
            for (var k = 0; k < 4; k++)
            {
                gaps[v + k] = new Vector2(top.gap / MarketSceneView.CellSize, 0f);
                colours[v + k] = top.even;
                others[v + k] = odd;
            }

            var i = q * 6;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
