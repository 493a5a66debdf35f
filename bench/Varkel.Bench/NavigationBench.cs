using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varkel.Engine.Hosting;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Navigation;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;

namespace Varkel.Bench;

/// <summary>
/// The market's navigation on the shipped map with 60 placed builds. <c>Rebuild</c> fills the
/// navigation grid from the layout's passability (unchanged, so the grid keeps what it has);
/// <c>RebuildChanged</c> rebuilds it from a surface one build's move away; <c>MoveAndRebuild</c> is one accepted layout change
/// (a build moved by one cell, the passability recomputed) followed by the rebuild; <c>MoveRebuildAndStep</c> adds the crowd's next step, in which every agent
/// finds its way again (the longest frame of a layout change, against <c>Step</c> alone), and
/// <c>MoveRebuildAndFields</c> the change with every door's field brought up to it, without the crowd. <c>Step</c> moves
/// <see cref="Agents"/> agents one frame (1/30 s) towards the doors of the 60 builds; an agent that
/// comes within reach of its door (or stops) is sent to another door, so the crowd keeps walking. Per agent the cost should stay
/// flat as the crowd grows, and a step should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    /// <summary>A customer is let in once it is this close to its door (the door's trigger), and heads for the next one.</summary>
    private const float DoorReach = 1.5f;

    private MapLayoutCore core = null!;
    private uint mover;
    private Vector2Int moverPos;
    private Vector2Int moverStep;
    private int moverRotate;
    private bool flip;
    private bool changedFlip;
    private bool[] placedSurface = [];
    private bool[] movedSurface = [];
    private GameHost host = null!;
    private NavigationWorld world = null!;
    private readonly List<NavAgent> agents = new();
    private readonly List<Vector3> doors = new();
    private int[] nextDoor = [];
    private int stallDoors;

    [Params(250, 1000, 2000)]
    public int Agents;

    [GlobalSetup]
    public void Setup()
    {
        var catalog = BenchContent.LoadCatalog();
        var stalls = catalog.stallConfigure!;
        var adornments = catalog.adornmentConfigure!;
        var repository = BenchContent.NewRepository(catalog, "TmF2QmVuY2g");
        var map = catalog.marketConfigure!.mainMarket.mapInfo;
        core = new MapLayoutCore(repository, stalls, adornments);
        if (!core.InitLayout(new BuildLayoutData(), map))
        {
            throw new InvalidOperationException("shipped map does not initialise");
        }

        // Every shipped stall in a loose grid with walkways between them, then small adornments up to
        // 60 builds wherever one leaves every door as reachable as it was.
        var spot = 0;
        var spots = new List<Vector2Int>();
        for (var y = map.leftBottomCoord.y + 2; y < map.leftBottomCoord.y + map.size.y - 3; y += 6)
        {
            for (var x = map.leftBottomCoord.x + 3; x < map.leftBottomCoord.x + map.size.x - 3; x += 5)
            {
                spots.Add(new Vector2Int(x, y));
            }
        }

        foreach (var info in stalls.stallInfoList)
        {
            var entity = repository.AddStall(info.templateId)!.entityId;
            while (spot < spots.Count)
            {
                var result = core.AddBuild(entity, spots[spot++], 0);
                var ok = result.success;
                LayoutOperateResult.Despawn(result);
                if (ok)
                {
                    break;
                }
            }
        }

        var small = adornments.adornmentList.First(a => a.size == Vector2Int.one).templateId;
        for (var y = map.leftBottomCoord.y + 1; y < map.leftBottomCoord.y + map.size.y - 1 && core.GetAllBuildEntityData().Count < 60; y += 3)
        {
            for (var x = map.leftBottomCoord.x + 1; x < map.leftBottomCoord.x + map.size.x - 1 && core.GetAllBuildEntityData().Count < 60; x += 3)
            {
                var entity = repository.AddAdnornment(small)!.entityId;
                var result = core.AddBuild(entity, new Vector2Int(x, y), 0);
                var keep = result.success && result.newForbindBuildList.TrueForAll(id => id == entity); // an adornment has no door of its own
                var placed = result.success;
                LayoutOperateResult.Despawn(result);
                if (placed && !keep)
                {
                    LayoutOperateResult.Despawn(core.RemoveBuild(entity));
                }
            }
        }

        if (core.GetAllBuildEntityData().Count != 60)
        {
            throw new InvalidOperationException("placed " + core.GetAllBuildEntityData().Count + " builds, not 60");
        }

        host = new GameHost();
        world = NavigationWorld.Of(host);
        MarketNavigation.Fill(world.grid, core, Vector3.Zero);
        var grid = world.grid;
        // 60 targets: every door cell of the stalls, then the walkable cell beside each adornment (its front).
        foreach (var build in core.GetAllBuildEntityData())
        {
            foreach (var door in build.doorArr)
            {
                if (doors.Count < 60)
                {
                    doors.Add(grid.CellCenter(door.x - map.leftBottomCoord.x, door.y - map.leftBottomCoord.y));
                }
            }
        }

        stallDoors = doors.Count;
        foreach (var build in core.GetAllBuildEntityData())
        {
            var x = build.pos.x - map.leftBottomCoord.x;
            var y = build.pos.y - map.leftBottomCoord.y;
            if (build.info.entityType == EntityType.Adnornment && doors.Count < 60 && grid.IsWalkable(x, y - 1))
            {
                doors.Add(grid.CellCenter(x, y - 1));
            }
        }

        // The moved stall: the first that can step one cell aside and back, changing the surface.
        foreach (var b in core.GetAllBuildEntityData().Where(d => d.info.entityType == EntityType.Stall).ToList())
        {
            foreach (var offset in new[] { new Vector2Int(0, 1), new Vector2Int(0, -1), new Vector2Int(1, 0), new Vector2Int(-1, 0) })
            {
                var trial = core.TryMoveBuild(b.entityId, b.pos + offset, b.rotate);
                var ok = trial.success;
                LayoutOperateResult.Despawn(trial);
                if (ok && mover == 0)
                {
                    mover = b.entityId;
                    moverPos = b.pos;
                    moverRotate = b.rotate;
                    moverStep = offset;
                }
            }
        }

        if (mover == 0)
        {
            throw new InvalidOperationException("no stall can step aside");
        }

        placedSurface = Surface(grid);
        LayoutOperateResult.Despawn(core.MoveBuild(mover, moverPos + moverStep, moverRotate));
        MarketNavigation.Fill(grid, core, Vector3.Zero);
        movedSurface = Surface(grid);
        LayoutOperateResult.Despawn(core.MoveBuild(mover, moverPos, moverRotate));
        MarketNavigation.Fill(grid, core, Vector3.Zero);
        if (movedSurface.AsSpan().SequenceEqual(placedSurface) || !Surface(grid).AsSpan().SequenceEqual(placedSurface))
        {
            throw new InvalidOperationException("moving the stall does not change the surface and back");
        }

        var walkable = new List<Vector3>();
        for (var y = 0; y < grid.height; y++)
        {
            for (var x = 0; x < grid.width; x++)
            {
                if (grid.IsWalkable(x, y))
                {
                    walkable.Add(grid.CellCenter(x, y));
                }
            }
        }

        var scene = host.Scenes.CreateScene("bench");
        var random = new Random(5);
        nextDoor = new int[Agents];
        for (var i = 0; i < Agents; i++)
        {
            var obj = scene.CreateObject("agent" + i);
            obj.transform.position = walkable[random.Next(walkable.Count)] + new Vector3((float)random.NextDouble() - 0.5f, 0, (float)random.NextDouble() - 0.5f);
            var agent = obj.AddComponent<NavAgent>();
            agent.speed = 3.5f;
            nextDoor[i] = i % doors.Count;
            agent.SetDestination(doors[nextDoor[i]]);
            agents.Add(agent);
        }

        foreach (var door in doors)
        {
            grid.TryWorldToCell(door, out var dx, out var dy);
            grid.GetDistance(dx, dy, 0, 0);
        }

        // Warm up: every door's field is made and the crowd is spread out along its ways.
        for (var i = 0; i < 300; i++)
        {
            Step();
        }

        Console.WriteLine($"// moving {mover} from {moverPos} by {moverStep}, {movedSurface.Where((c, i) => c != placedSurface[i]).Count()} cells change; {Agents} agents, {doors.Count} targets ({stallDoors} stall doors), {core.GetAllBuildEntityData().Count} builds, {grid.cachedFieldCount} fields, {core.GetAllForbindBuildList().Count} builds without a reachable door (adornments have none)");
    }

    private static bool[] Surface(NavGrid grid)
    {
        var cells = new bool[grid.cellCount];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = grid.IsWalkable(i % grid.width, i / grid.width);
        }

        return cells;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Rebuild() => MarketNavigation.Fill(world.grid, core, Vector3.Zero);

    /// <summary>The grid alone rebuilt from a surface that differs from its own: the two surfaces one move of a build apart, in turn.</summary>
    [Benchmark]
    public void RebuildChanged()
    {
        changedFlip = !changedFlip;
        var grid = world.grid;
        grid.Rebuild(grid.width, grid.height, grid.cellSize, grid.origin, changedFlip ? movedSurface : placedSurface);
    }

    [Benchmark]
    public void MoveAndRebuild()
    {
        flip = !flip;
        var result = core.MoveBuild(mover, flip ? moverPos + moverStep : moverPos, moverRotate);
        if (!result.success)
        {
            throw new InvalidOperationException("the stall did not move: " + result.errorStr);
        }

        LayoutOperateResult.Despawn(result);
        MarketNavigation.Fill(world.grid, core, Vector3.Zero);
    }

    /// <summary>
    /// The navigation's part of a layout change's frame: the change and the rebuild, then the step
    /// in which every agent finds its way again on the changed surface.
    /// </summary>
    [Benchmark]
    public void MoveRebuildAndStep()
    {
        MoveAndRebuild();
        Step();
    }

    /// <summary>The change and the rebuild, then every door's field brought up to the change (without the crowd's step).</summary>
    [Benchmark]
    public void MoveRebuildAndFields()
    {
        MoveAndRebuild();
        var grid = world.grid;
        foreach (var door in doors)
        {
            grid.TryWorldToCell(door, out var dx, out var dy);
            grid.GetDistance(dx, dy, 0, 0);
        }
    }

    [Benchmark]
    public void Step()
    {
        world.Step(1f / 30f);
        for (var i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.pathPending && (!a.hasPath || a.remainingDistance < DoorReach))
            {
                nextDoor[i] = (nextDoor[i] + 7) % doors.Count;
                a.SetDestination(doors[nextDoor[i]]);
            }
        }
    }
}
