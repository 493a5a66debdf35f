using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Navigation;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>A grid from rows of text, top row first: '#' is a wall, anything else walkable; cells of 1 unit from the origin.</summary>
    private static void Load(NavGrid grid, params string[] rows)
    {
        var h = rows.Length;
        var w = rows[0].Length;
        var cells = new bool[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                cells[x + (w * y)] = rows[h - 1 - y][x] != '#';
            }
        }

        grid.Rebuild(w, h, 1f, Vector3.Zero, cells);
    }

    /// <summary>A host with a scene "nav" and its navigation world on a grid from the given rows (see <see cref="Load"/>).</summary>
    private static GameHost Start(out Scene scene, out NavigationWorld world, params string[] rows)
    {
        var host = new GameHost();
        scene = host.Scenes.CreateScene("nav");
        world = NavigationWorld.Of(host);
        Load(world.grid, rows);
        return host;
    }

    private static Vector3 Cell(int x, int y) => new(x + 0.5f, 0, y + 0.5f);

    private static NavAgent Agent(Scene scene, Vector3 at, float speed = 4f)
    {
        var agent = scene.CreateObject("agent").AddComponent<NavAgent>();
        agent.transform.position = at;
        agent.speed = speed;
        return agent;
    }

    [Fact]
    public void An_agent_walks_around_a_wall_without_stepping_on_it_and_stops_at_its_destination()
    {
        using var host = Start(out var scene, out var world,
            ".......",
            ".......",
            "...#...",
            "...#...",
            "...#...",
            ".......");
        var agent = Agent(scene, Cell(1, 2));
        Assert.True(agent.SetDestination(Cell(5, 2)));
        Assert.True(agent.pathPending);

        var touchedWall = false;
        var sawVelocity = false;
        var reached = host.RunUntil(
            () =>
            {
                world.grid.TryWorldToCell(agent.transform.position, out var x, out var y);
                touchedWall |= !world.grid.IsWalkable(x, y);
                sawVelocity |= agent.velocity.LengthSquared() > 1f;
                return !agent.pathPending && !agent.hasPath;
            },
            600);

        Assert.True(reached);
        Assert.False(touchedWall);
        Assert.True(sawVelocity);
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
        Assert.Equal(0f, agent.remainingDistance);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(Vector3.Distance(agent.transform.position, Cell(5, 2)) <= agent.stoppingDistance + 1e-4f);
        Assert.True(world.grid.GetDistance(5, 2, 1, 2) > 4); // around the wall: longer than the 4 straight steps
    }

    [Fact]
    public void Unreachable_targets_give_a_partial_route_to_the_nearest_reachable_cell_and_no_walkable_start_is_invalid()
    {
        using var host = Start(out var scene, out var world,
            "....#.",
            "....#.",
            "....#.");

        // The far strip is cut off: the agent walks to the wall and stands at the reachable cell nearest to its target.
        var cutOff = Agent(scene, Cell(0, 1));
        cutOff.SetDestination(Cell(5, 1));

        // A target on a wall cell is partial too.
        var onWall = Agent(scene, Cell(0, 0));
        onWall.SetDestination(Cell(4, 0));

        // Just outside the edge (an entrance) it walks onto the grid; far off the grid there is no route.
        var entering = Agent(scene, new Vector3(-0.6f, 0, 2.5f));
        entering.SetDestination(Cell(2, 2));
        var offGrid = Agent(scene, new Vector3(-5, 0, 1));
        offGrid.SetDestination(Cell(2, 1));

        host.RunFrames(1);
        Assert.Equal(NavPathStatus.Partial, cutOff.pathStatus);
        Assert.Equal(NavPathStatus.Partial, onWall.pathStatus);
        Assert.Equal(NavPathStatus.Invalid, offGrid.pathStatus);
        Assert.Equal(NavPathStatus.Complete, entering.pathStatus);
        Assert.False(offGrid.hasPath);
        Assert.True(float.IsPositiveInfinity(offGrid.remainingDistance));

        host.RunFrames(120);
        Assert.False(cutOff.hasPath);
        world.grid.TryWorldToCell(cutOff.transform.position, out var cx, out var cy);
        Assert.Equal((3, 1), (cx, cy));
        world.grid.TryWorldToCell(onWall.transform.position, out var wx, out var wy);
        Assert.Equal((3, 0), (wx, wy));
        Assert.Equal(new Vector3(-5, 0, 1), offGrid.transform.position);
        Assert.False(entering.hasPath);
        Assert.True(Vector3.Distance(entering.transform.position, Cell(2, 2)) <= entering.stoppingDistance + 1e-4f);
    }

    [Fact]
    public void Many_agents_heading_for_one_door_share_one_field_until_the_grid_changes()
    {
        using var host = Start(out var scene, out var world,
            "..........",
            "..........",
            "..........",
            "..........");
        var agents = new List<NavAgent>();
        for (var i = 0; i < 30; i++)
        {
            var a = Agent(scene, new Vector3(0.3f + (i % 10 * 0.3f), 0, 0.5f + (i / 10)));
            a.SetDestination(Cell(9, 3));
            agents.Add(a);
        }

        host.RunFrames(5);
        Assert.Equal(1, world.grid.fieldsComputed);
        Assert.Equal(1, world.grid.cachedFieldCount);

        // A new destination in the same cell uses the same field; a rebuild that walls a cell mends it in place.
        agents[0].SetDestination(Cell(9, 3) + new Vector3(0.2f, 0, 0));
        host.RunFrames(2);
        Assert.Equal(1, world.grid.fieldsComputed);

        Load(world.grid,
            "..........",
            "..........",
            ".....#....",
            "..........");
        host.RunFrames(2);
        Assert.Equal(1, world.grid.fieldsComputed);
        Assert.Equal(1, world.grid.fieldsMended);
        Assert.Equal(1, world.grid.cachedFieldCount);
        Assert.All(agents, a => Assert.Equal(NavPathStatus.Complete, a.pathStatus));
    }

    [Fact]
    public void Agents_keep_apart_while_they_walk_and_walk_past_a_standing_one()
    {
        using var host = Start(out var scene, out var world,
            "..........",
            "..........",
            "..........",
            "..........",
            "..........",
            "..........");

        // Two rows crossing head on, and one standing in the middle of the corridor.
        var stander = Agent(scene, Cell(5, 2));
        var walkers = new List<NavAgent>();
        for (var i = 0; i < 6; i++)
        {
            var z = 0.5f + (i * 0.9f);
            var left = Agent(scene, new Vector3(0.5f, 0, z));
            left.SetDestination(new Vector3(9.5f, 0, z));
            var right = Agent(scene, new Vector3(9.5f, 0, z));
            right.SetDestination(new Vector3(0.5f, 0, z));
            walkers.Add(left);
            walkers.Add(right);
        }

        var all = walkers.Append(stander).ToList();
        var closest = float.MaxValue;
        for (var frame = 0; frame < 300; frame++)
        {
            host.RunFrames(1);
            for (var i = 0; i < all.Count; i++)
            {
                for (var j = i + 1; j < all.Count; j++)
                {
                    closest = MathF.Min(closest, Vector3.Distance(all[i].transform.position, all[j].transform.position));
                }
            }
        }

        // Never through one another (some squeeze while a crowd presses is allowed), the standing one was not pushed,
        // and every walker got to the other side.
        Assert.True(closest > 0.5f, "closest pair " + closest);
        Assert.Equal(Cell(5, 2), stander.transform.position);
        Assert.All(walkers, w => Assert.True(w.remainingDistance < 0.5f, string.Join(", ", walkers.Select(x => x.remainingDistance))));
    }

    [Fact]
    public void A_stopped_agent_keeps_its_route_and_stands_and_disabled_agents_leave_the_world()
    {
        using var host = Start(out var scene, out var world, "......");
        var agent = Agent(scene, Cell(0, 0));
        agent.SetDestination(Cell(5, 0));
        agent.isStopped = true;
        host.RunFrames(10);
        Assert.Equal(Cell(0, 0), agent.transform.position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(agent.hasPath);
        Assert.Equal(5f, agent.remainingDistance, 3);

        agent.isStopped = false;
        host.RunFrames(3);
        Assert.True(agent.transform.position.X > 0.5f);
        Assert.True(agent.remainingDistance < 5f);

        agent.enabled = false;
        Assert.Equal(0, world.agentCount);
        var at = agent.transform.position;
        host.RunFrames(3);
        Assert.Equal(at, agent.transform.position);
    }

    [Fact]
    public void An_agent_whose_field_the_grid_hands_to_another_target_routes_again_and_still_walks_to_its_own()
    {
        // A 20 × 20 open square: more targets than the grid keeps fields for.
        var rows = Enumerable.Repeat(new string('.', 20), 20).ToArray();
        using var host = Start(out var scene, out var world, rows);
        var agent = Agent(scene, Cell(10, 10));
        agent.SetDestination(Cell(19, 10));
        host.RunFrames(1);
        var before = agent.transform.position;

        // Fields for as many other targets as the grid keeps: the agent's, the oldest, is flooded anew for the last of them.
        for (int i = 0, made = 0; made < NavGrid.MaxCachedFields; i++)
        {
            if (i != 19 + (20 * 10))
            {
                world.grid.GetDistance(i % 20, i / 20, 0, 0);
                made++;
            }
        }

        host.RunFrames(20);
        var after = agent.transform.position;
        Assert.True(after.X - before.X > 1f, $"{before} to {after}");
        Assert.Equal(10.5f, after.Z, 3);
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
        Assert.InRange(agent.remainingDistance, 19.5f - after.X - 0.01f, 19.5f - after.X + 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 2f)]
    [InlineData(2f, 4f)]
    public void The_host_steps_the_agents_by_game_time(float timeScale, float expectedDistance)
    {
        using var host = Start(out var scene, out _, "..........");
        var agent = Agent(scene, Cell(0, 0), speed: 2f);
        agent.SetDestination(Cell(9, 0));
        host.Time.timeScale = timeScale;

        // One second of real time: the route is made in the first frame whatever the scale, the walk follows game time.
        host.RunFrames(30);
        Assert.Equal(expectedDistance, agent.transform.position.X - 0.5f, 2);
        Assert.False(agent.pathPending);
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
    }

    [Fact]
    public void Rebuild_rejects_bad_input()
    {
        var grid = new NavGrid();
        Assert.Throws<ArgumentException>(() => grid.Rebuild(3, 3, 1f, Vector3.Zero, new bool[8]));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.Rebuild(3, 3, 0f, Vector3.Zero, new bool[9]));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.Rebuild(-1, 3, 1f, Vector3.Zero, []));
    }
}
