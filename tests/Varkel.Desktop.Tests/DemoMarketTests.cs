/*
 * Checks the built-in demo market and the geometry made for its builds. The first test walks the
 * map from DemoMarket.Create cell by cell, to show that its builds stand on platform cells without
 * overlapping. The others take MarketGeometry.BuildFrame and MeshBuilder alone, with small inputs
 * whose results can be worked out by hand.
 */
using Varkel.Desktop.Market;
using Varkel.Desktop.Rendering;
using Varkel.Game;

namespace Varkel.Desktop.Tests;

public class DemoMarketTests
{
    [Fact]
    public void TheDemoMarketHasTheBenchmarkLoadOnFreePlatformCells()
    {
        var map = DemoMarket.Create();
        Assert.Equal(60, map.builds.Count(b => b.type == EntityType.Stall));
        Assert.Equal(40, map.builds.Count(b => b.type == EntityType.Adnornment));
        Assert.Equal(2, map.builds.Count(b => b.type == EntityType.MarketFixedBuild));

        // Holds the id of the build on each cell, with 0 for free, so finding an overlap relies on
        // builds having ids other than 0.
        var owner = new uint[map.width * map.height];
        foreach (var b in map.builds)
        {
            for (var y = b.area.yMin; y < b.area.yMax; y++)
            {
                for (var x = b.area.xMin; x < b.area.xMax; x++)
                {
                    Assert.Equal(CellKind.Platform, map[x, y]);
                    Assert.Equal(0u, owner[x + (y * map.width)]);
                    owner[x + (y * map.width)] = b.entityId;
                }
            }
        }

        // The middle square is left open.
        Assert.Equal(0u, owner[20 + (20 * map.width)]);
        Assert.Contains(map.cells, c => c == CellKind.Locked);
        Assert.Contains(map.cells, c => c == CellKind.None);
    }

    /// <summary>
    /// The area is 3 cells along x and 2 along y, and a cell is 3 units wide. Doors 0 and 2 run
    /// along x, giving width 9 and depth 6; doors 1 and 3 run along y, giving width 6 and depth 9.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 2)]
    [InlineData(0, 3, 2)]
    [InlineData(1, 2, 3)]
    [InlineData(3, 2, 3)]
    public void ABuildFrameRunsAlongItsDoorSide(int doorSide, int alongCells, int deepCells)
    {
        var door = (DoorSide)doorSide;
        var build = new BuildView(1, EntityType.Stall, "x", new Varkel.Engine.Mathematics.RectInt(4, 6, 3, 2), door, StallClass.Food, Rarity.Normal, 0);
        var frame = MarketGeometry.BuildFrame(build, out var width, out var depth);
        Assert.Equal(alongCells * 3f, width);
        Assert.Equal(deepCells * 3f, depth);

        // Local +z (out of the door) points to the door side in the world.
        var outward = System.Numerics.Vector3.TransformNormal(System.Numerics.Vector3.UnitZ, frame);
        var expected = door switch
        {
            DoorSide.North => System.Numerics.Vector3.UnitZ,
            DoorSide.South => -System.Numerics.Vector3.UnitZ,
            DoorSide.East => System.Numerics.Vector3.UnitX,
            _ => -System.Numerics.Vector3.UnitX,
        };
        Assert.True(System.Numerics.Vector3.Distance(expected, outward) < 1e-5f);

        // The centre of the area, on the ground.
        var centre = System.Numerics.Vector3.Transform(System.Numerics.Vector3.Zero, frame);
        // The middle is cell (4 + 1.5, 6 + 1) = (5.5, 7), times 3 units.
        Assert.Equal(new System.Numerics.Vector3(16.5f, 0, 21f), centre);
    }

    [Fact]
    public void LargeGeometrySplitsIntoMeshesOfSixteenBitIndices()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 4000; i++)
        {
            b.AddBox(new(i, 0, 0), new(i + 0.5f, 1, 1), Raylib_cs.Color.Red);
        }

        // A box has 5 quads of 4 vertices, so there are 80000 in all. A 16-bit index reaches only
        // 65536, so one mesh cannot hold them.
        Assert.Equal(4000 * 20, b.vertexCount);
        Assert.Equal(2, b.chunkCount);
        Assert.All(b.chunkVertexCounts, n => Assert.InRange(n, 1, MeshBuilder.MaxVertices));
    }
}
