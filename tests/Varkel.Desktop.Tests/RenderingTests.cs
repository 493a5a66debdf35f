/*
 * Checks in-process what the desktop renderer draws from, without starting the desktop program.
 * Tests that need scene objects start a GameHost on a temporary data directory and create them
 * inside RunInFrame; the rest pass BuildLook values or plain boxes to MarketGeometry and
 * MeshBuilder and read back frames, anchors, colours and counts. The last compares the game's key
 * codes with the window's key map. Each test makes its own data, so they can run in any order.
 */
using System.Numerics;
using Varkel.Desktop.Bench;
using Varkel.Desktop.Rendering;
using Varkel.Engine.Hosting;
using Varkel.Engine.Input;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.MarketScene;

namespace Varkel.Desktop.Tests;

public sealed class RenderingTests
{
    [Fact]
    public void TheBenchMarketIsSceneObjectsWithTheLoadOnFreePlatformCells()
    {
        using var host = new GameHost(new GameHostOptions { dataDirectory = Engine.Storage.DataPaths.NewTemporaryDirectory("varkel-bench-market") });
        var scene = host.RunInFrame(() => host.Scenes.CreateScene("BenchMarket"));
        var root = host.RunInFrame(() => BenchMarket.Create(scene, people: 30));
        var market = new SceneMarket(root);
        Assert.True(market.Refresh());
        // With no frame run since the first refresh, nothing has changed, so the second must
        // report false.
        Assert.False(market.Refresh());
        var ground = market.ground!;
        var builds = market.builds;
        Assert.Equal(60, builds.Count(b => b.entityType == EntityType.Stall));
        Assert.Equal(40, builds.Count(b => b.entityType == EntityType.Adnornment));
        Assert.Equal(2, builds.Count(b => b.entityType == EntityType.MarketFixedBuild));
        Assert.Equal(30, market.peopleCount);

        // One slot per ground cell, row by row, holding the id of the build that covers it. Zero
        // means free, so the overlap check relies on builds having non-zero ids.
        var owner = new uint[ground.width * ground.height];
        foreach (var b in builds)
        {
            // yMax and xMax are exclusive: a build at x 4 with width 3 covers cells 4, 5 and 6.
            for (var y = b.cells.yMin; y < b.cells.yMax; y++)
            {
                for (var x = b.cells.xMin; x < b.cells.xMax; x++)
                {
                    Assert.Equal(MarketCellLook.Platform, ground[x, y]);
                    // A non-zero slot here means an earlier build in the list already covers this
                    // cell.
                    Assert.Equal(0u, owner[x + (y * ground.width)]);
                    owner[x + (y * ground.width)] = b.entityId;
                }
            }
        }

        // The middle square is left open; there is fog and water.
        Assert.Equal(0u, owner[20 + (20 * ground.width)]);
        Assert.Contains(ground.cells, c => c == MarketCellLook.Locked);
        Assert.Contains(ground.cells, c => c == MarketCellLook.None);

        // The crowd walks with the frames.
        var before = market.People().ToArray();
        // People are compared by index before and after, which needs People() to keep its order.
        // One person moving more than 0.1 is enough, since others may be standing still.
        host.RunFrames(10);
        var after = market.People().ToArray();
        Assert.Equal(30, after.Length);
        Assert.Contains(Enumerable.Range(0, 30), i => Vector3.Distance(before[i].position, after[i].position) > 0.1f);
    }

    /// <summary>
    /// The cells are 3 wide in x and 2 in z. A north or south door faces along z, so the front is 3
    /// cells long and the build 2 deep; an east or west door swaps them. At 3 world units a cell,
    /// North gives 9 by 6 and East 6 by 9.
    /// </summary>
    [Theory]
    [InlineData(MarketDoorSide.North, 3, 2)]
    [InlineData(MarketDoorSide.South, 3, 2)]
    [InlineData(MarketDoorSide.East, 2, 3)]
    [InlineData(MarketDoorSide.West, 2, 3)]
    public void ABuildFrameRunsAlongItsDoorSide(MarketDoorSide door, int alongCells, int deepCells)
    {
        using var host = new GameHost(new GameHostOptions { dataDirectory = Engine.Storage.DataPaths.NewTemporaryDirectory("varkel-frame") });
        var build = host.RunInFrame(() => host.Scenes.CreateScene("S").CreateObject("b").AddComponent<MarketBuildView>());
        build.cells = new RectInt(4, 6, 3, 2);
        build.doorSide = door;
        var frame = MarketGeometry.BuildFrame(build, out var width, out var depth);
        Assert.Equal(alongCells * 3f, width);
        Assert.Equal(deepCells * 3f, depth);

        // Local +z (out of the door) points to the door side in the world.
        var outward = Vector3.TransformNormal(Vector3.UnitZ, frame);
        var expected = door switch
        {
            MarketDoorSide.North => Vector3.UnitZ,
            MarketDoorSide.South => -Vector3.UnitZ,
            MarketDoorSide.East => Vector3.UnitX,
            _ => -Vector3.UnitX,
        };
        Assert.True(Vector3.Distance(expected, outward) < 1e-5f);

        // The centre of the area, on the ground.
        Assert.Equal(new Vector3(16.5f, 0, 21f), Vector3.Transform(Vector3.Zero, frame));
    }

    /// <summary>
    /// The rows fix the range of the lift: 1.5 is used as it is, -2 and NaN count as 0, and 500 is
    /// held at 20.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(500f, 20f)]
    public void AHeldBuildFloatsByItsLiftWithItsKeeperAndLabel(float lift, float risen)
    {
        // The same build without a lift is the baseline, so the differences below show the lift
        // alone and not the height of the sign or keeper.
        var ground = new BuildLook { entityType = EntityType.Stall, cells = new RectInt(4, 6, 3, 2), doorSide = MarketDoorSide.East, displayName = "面馆" };
        var held = ground with { lift = lift };
        Assert.Equal(risen, Vector3.Transform(Vector3.Zero, MarketGeometry.BuildFrame(held, out _, out _)).Y, 3);
        Assert.Equal(risen, MarketGeometry.SignAnchor(held).Y - MarketGeometry.SignAnchor(ground).Y, 3);
        Assert.Equal(risen, MarketGeometry.Keeper(held)!.Value.position.Y - MarketGeometry.Keeper(ground)!.Value.position.Y, 3);
    }

    [Theory]
    [InlineData(MarketDoorSide.North)]
    [InlineData(MarketDoorSide.West)]
    public void AnOpenFixedBuildingShinesWithItsKeeperInItsDoorwayAndAClosedOneIsDarkWithout(MarketDoorSide door)
    {
        var closed = new BuildLook { entityType = EntityType.MarketFixedBuild, cells = new RectInt(10, 10, 4, 3), doorSide = door, displayName = "便利店" };
        var open = closed with { lit = true };

        var dark = new MeshBuilder();
        MarketGeometry.AddBuild(dark, closed);
        var lit = new MeshBuilder();
        MarketGeometry.AddBuild(lit, open);
        // Both directions are checked, so a build that mixed lit and dark windows would fail.
        Assert.Contains(MarketGeometry.LitWindow, lit.colours);
        Assert.DoesNotContain(MarketGeometry.DarkWindow, lit.colours);
        Assert.Contains(MarketGeometry.DarkWindow, dark.colours);
        Assert.DoesNotContain(MarketGeometry.LitWindow, dark.colours);
        Assert.True(MarketGeometry.Glows(open));
        Assert.False(MarketGeometry.Glows(closed));

        // The keeper stands just out of the door side's wall, facing out; closed, or without its keeper, there is none.
        Assert.Null(MarketGeometry.Keeper(closed));
        Assert.Null(MarketGeometry.Keeper(open with { noKeeper = true }));
        var keeper = MarketGeometry.Keeper(open)!.Value;
        var frame = MarketGeometry.BuildFrame(open, out _, out var depth);
        var outward = Vector3.TransformNormal(Vector3.UnitZ, frame);
        var centre = Vector3.Transform(Vector3.Zero, frame);
        // The dot product measures only the distance along the door's direction, ignoring any
        // sideways shift. The cells are 4 by 3, so a north door has depth 9 and the keeper stands
        // 4.5 - 0.3 = 4.2 plus the step from the centre; a west door has depth 12, giving 5.7 plus
        // the step.
        Assert.Equal((depth * 0.5f) - 0.3f + MarketGeometry.FixedKeeperStep, Vector3.Dot(keeper.position - centre, outward), 3);
        // Heading 0 faces +z and a quarter turn faces +x, hence X before Z in Atan2; a west door
        // gives minus a quarter turn.
        Assert.Equal(MathF.Atan2(outward.X, outward.Z), keeper.heading, 3);
    }

    [Fact]
    public void AnUnreachableBuildCarriesAMark()
    {
        var look = new BuildLook { entityType = EntityType.Stall, cells = new RectInt(4, 6, 2, 2), displayName = "面馆" };
        var plain = new MeshBuilder();
        MarketGeometry.AddBuild(plain, look);
        var marked = new MeshBuilder();
        MarketGeometry.AddBuild(marked, look with { unreachable = true });
        Assert.True(marked.quadCount > plain.quadCount);
        // Quads have four vertices each, so a remainder would mean the mark was added as something
        // other than whole quads.
        Assert.Equal(0, marked.vertexCount % 4);
    }

    [Fact]
    public void LargeGeometrySplitsIntoMeshesOfSixteenBitIndices()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 4000; i++)
        {
            b.AddBox(new(i, 0, 0), new(i + 0.5f, 1, 1), Raylib_cs.Color.Red);
        }

        // A box adds 20 vertices, five quads of four. The 4000 boxes make 80000, more than the
        // 65536 that 16-bit indices can address, so one mesh cannot hold them.
        Assert.Equal(4000 * 20, b.vertexCount);
        Assert.Equal(2, b.chunkCount);
        Assert.All(b.chunkVertexCounts, n => Assert.InRange(n, 1, MeshBuilder.MaxVertices));
    }

    /// <summary>
    /// Both sides are sorted because the map's order does not matter; a key that is missing or
    /// listed twice still fails.
    /// </summary>
    [Fact]
    public void EveryKeyOfTheGameHasAWindowKey() =>
        Assert.Equal(Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).OrderBy(k => k), DesktopApp.mappedKeys.OrderBy(k => k));
}
