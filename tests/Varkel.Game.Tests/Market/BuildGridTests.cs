/*
 * Checks the meshes and tiles that the layout grids produce, against vertices, texture
 * coordinates, indices and materials worked out by hand. Scene makes a host with an empty scene,
 * which the calling test disposes, and Grid hangs a line grid under its root. Options are set
 * first and SetSize comes last, because the mesh is read straight after it. The ground grid test
 * also goes through the tiles' warning states and their reuse when the footprint shrinks.
 */
using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.MarketScene;
using Vector2Int = Varkel.Engine.Mathematics.Vector2Int;

namespace Varkel.Game.Tests.Market;

/// <summary>The layout grids: the line mesh of the grid and the tiles under the focused build.</summary>
public class BuildGridTests
{
    private static (GameHost host, SceneObject root) Scene()
    {
        var host = new GameHost();
        return (host, host.Scenes.CreateScene("grids").CreateObject("root"));
    }

    /// <summary>
    /// Builds a 6 by 9 line grid, two cells by three at 3 units a cell. The callback runs before
    /// SetSize so that its options are in place when the mesh is generated.
    /// </summary>
    private static PlatformBuildGrids Grid(SceneObject root, Action<PlatformBuildGrids>? set = null)
    {
        var grid = root.CreateChild("lines").AddComponent<PlatformBuildGrids>();
        grid.lineWidth = 0.2f;
        set?.Invoke(grid);
        grid.SetSize(6, 9);
        return grid;
    }

    [Fact]
    public void A_six_by_nine_grid_has_four_lines_along_x_and_three_along_z_each_one_quad_centred_on_the_node()
    {
        var (host, root) = Scene();
        using var _ = host;
        var mesh = Grid(root).filter.mesh!;
        // 9 / 3 + 1 = 4 lines along x and 6 / 3 + 1 = 3 along z make 7 quads: 7 * 4 = 28 vertices
        // and 7 * 6 = 42 indices.
        Assert.Equal((28, 28, 42), (mesh.vertices.Length, mesh.uv.Length, mesh.triangles.Length));

        // The first line along x (z = -4.5) and the first along z (x = -3), corners a b c d.
        Assert.Equal([new(-3.1f, 0, -4.6f), new(-3.1f, 0, -4.4f), new(3.1f, 0, -4.4f), new(3.1f, 0, -4.6f)], mesh.vertices[..4]);
        // The four lines along x take vertices 0 to 15, so the first line along z starts at 16.
        // Half the 0.2 width is added at the ends too: 4.5 + 0.1 = 4.6.
        Assert.Equal([new(-3.1f, 0, 4.6f), new(-2.9f, 0, 4.6f), new(-2.9f, 0, -4.6f), new(-3.1f, 0, -4.6f)], mesh.vertices[16..20]);
        // A quad is the triangles a b d and b c d; the second quad repeats them with 4 added.
        Assert.Equal([0, 1, 3, 1, 2, 3, 4, 5, 7, 5, 6, 7], mesh.triangles[..12]);
        Assert.Equal([new(0, 0), new(0, 1), new(1, 1), new(1, 0)], mesh.uv[..4]);
        Assert.All(mesh.vertices, v => Assert.True(MathF.Abs(v.X) <= 3.1f + 1e-5f && MathF.Abs(v.Z) <= 4.6f + 1e-5f));
    }

    [Fact]
    public void Dotted_lines_count_whole_repeats_and_end_caps_make_three_quads_with_their_texture_edges()
    {
        var (host, root) = Scene();
        using var _ = host;
        var dotted = Grid(root, g => (g.dottedLine, g.dottedLineLength) = (true, 0.5f)).filter.mesh!;

        // Along x the line is 6.2 long: 3.1 repeats, rounded to 3; along z 9.2: 4.6, rounded to 5.
        Assert.Equal((3f, 3f), (dotted.uv[2].X, dotted.uv[3].X));
        // Vertices 18 and 19 are the far corners, c and d, of the first line along z, where the
        // repeat count is read.
        Assert.Equal((5f, 5f), (dotted.uv[18].X, dotted.uv[19].X));

        var caps = Grid(root, g => (g.enableSudoku, g.endpointLength, g.endpointUVX) = (true, 0.5f, 0.25f)).filter.mesh!;
        // With caps a line has 8 vertices and 3 quads, so 7 lines give 56 vertices and 7 * 18 =
        // 126 indices.
        Assert.Equal((56, 126), (caps.vertices.Length, caps.triangles.Length));
        var a = caps.vertices[0];
        var d = caps.vertices[3];
        Assert.Equal(a + new Vector3(0.5f, 0, 0), caps.vertices[4]);
        Assert.Equal(d - new Vector3(0.5f, 0, 0), caps.vertices[7]);
        // The inner corners sit at 0.25 from one texture edge and, mirrored, at 1 - 0.25 = 0.75
        // from the other.
        Assert.Equal([new(0.25f, 0), new(0.25f, 1), new(0.75f, 1), new(0.75f, 0)], caps.uv[4..8]);
        Assert.Equal([0, 1, 4, 1, 5, 4, 4, 5, 7, 5, 6, 7, 7, 6, 3, 6, 2, 3], caps.triangles[..18]);
    }

    [Fact]
    public void A_size_that_is_not_a_whole_number_of_lines_logs_the_error_and_keeps_the_old_mesh()
    {
        var (host, root) = Scene();
        using var _ = host;
        using var log = LogCapture.Start();
        var grid = Grid(root);
        var (mesh, version) = (grid.filter.mesh, grid.filter.version);
        // 7 is no multiple of the 3 unit cell. The same mesh and an unchanged version show that
        // the refused size touched nothing.
        grid.SetSize(7, 9);
        Assert.Same(mesh, grid.filter.mesh);
        Assert.Equal(version, grid.filter.version);
        Assert.Contains("PlatformBuildGrids.GenerateMesh: grid size error.", log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_ground_grid_shows_one_tile_per_cell_marks_the_listed_cells_stops_at_one_outside_and_reuses_its_tiles()
    {
        var (host, root) = Scene();
        using var _ = host;
        using var log = LogCapture.Start();
        var grid = BuildEntityGroundGrid.Create(root.CreateChild("select"));
        grid.SetSize(2, 3);
        Assert.Equal(6, grid.gridBackgroundList.Count);
        // Tiles run row by row from the lowest z, x fastest, with centres 3 units apart around the
        // node.
        Assert.Equal(
            [new(-1.5f, 0, -3), new(1.5f, 0, -3), new(-1.5f, 0, 0), new(1.5f, 0, 0), new(-1.5f, 0, 3), new(1.5f, 0, 3)],
            grid.gridBackgroundList.Select(t => t.transform.localPosition));
        Assert.Equal(7 * 4, grid.gridMesh!.filter.mesh!.vertices.Length);

        // (2, 0) is outside a footprint two wide: the list stops there, so (0, 1) stays free.
        grid.EnableWarnState([new Vector2Int(1, 0), new Vector2Int(2, 0), new Vector2Int(0, 1)]);
        Assert.Equal(GridMaterial.LineWarn, grid.gridLineMeshRenderer!.material);
        // Cell (x, y) is tile x + y * 2, so (1, 0) marks tile 1, while (0, 1) would have marked
        // tile 2.
        Assert.Equal(
            [GridMaterial.TileWarnDisable, GridMaterial.TileWarnEnable, GridMaterial.TileWarnDisable, GridMaterial.TileWarnDisable, GridMaterial.TileWarnDisable, GridMaterial.TileWarnDisable],
            grid.gridBackgroundList.Select(t => t.material));
        Assert.Single(log.Messages(LogLevel.Error), m => m == "[BuildEntityGroundGrid] SetGridState: invalid coord.");

        grid.EnableNormalState();
        Assert.All(grid.gridBackgroundList, t => Assert.Equal(GridMaterial.TileNormal, t.material));
        var tiles = grid.gridBackgroundList.ToList();
        grid.SetSize(1, 1);
        // Shrinking to one cell keeps all six tile objects in the list and only switches five of
        // them off.
        Assert.Equal(tiles, grid.gridBackgroundList);
        Assert.Equal([true, false, false, false, false, false], grid.gridBackgroundList.Select(t => t.gameObject.activeSelf));
    }
}
