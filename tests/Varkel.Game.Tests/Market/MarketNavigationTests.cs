/*
 * Checks that the navigation grid keeps in step with the market layout, first cell by cell and
 * then through agents walking on it. Each test starts its own game, places stored stalls through
 * the layout mode and runs a frame before it relies on the grid having taken in the change.
 * Walkable gives the grid's answer for a layout cell and OnBuild the layout's, so the expected
 * state is worked out apart from the grid. Layout cells turn into world positions through
 * nav.CellCenter and back through nav.LayoutPosOf.
 */
using System.Numerics;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Navigation;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Launch;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Tests.Screens;

namespace Varkel.Game.Tests.Market;

/// <summary>The market's walkable surface in the real game: it follows the layout, and people sent to stall doors get there when a road leads there.</summary>
[Collection(ScreenCollection.Name)]
public class MarketNavigationTests
{
    /// <summary>
    /// The four edge neighbours of a cell. Diagonals are left out, so walling in a door means
    /// filling just these.
    /// </summary>
    private static readonly Vector2Int[] Sides = [new(0, 1), new(0, -1), new(-1, 0), new(1, 0)];

    private static MarketNavigation Navigation(LayoutModeGame g) => g.game.run.Resolve<MarketNavigation>()!;

    /// <summary>
    /// Goes from the layout cell to its world centre and from there to a grid cell. The last
    /// comparison wants both centres at the same X and Z, so a grid shifted by part of a cell
    /// answers false even where it is open. Height is taken from the grid's origin and plays no
    /// part; a position outside the grid answers false.
    /// </summary>
    private static bool Walkable(MarketNavigation nav, Vector2Int cell)
    {
        var origin = nav.grid.origin;
        var p = nav.CellCenter(cell);
        return nav.grid.TryWorldToCell(p, out var x, out var y) && nav.grid.IsWalkable(x, y) && nav.grid.CellCenter(x, y) == new Vector3(p.X, origin.Y, p.Z);
    }

    /// <summary>
    /// Finds the build whose turned rectangle covers the cell. The max edges are exclusive: xMin 3
    /// and xMax 5 cover columns 3 and 4. The whole rectangle counts, doors included, and build is
    /// non-null exactly when the answer is true.
    /// </summary>
    private static bool OnBuild(LayoutModeGame g, Vector2Int cell, out BuildEntityLayoutData? build)
    {
        build = g.layout.GetAllBuildLayoutData().FirstOrDefault(b =>
        {
            var r = MarketLayoutUtil.CalculateRect(b.pos, b.info.center, b.info.size, b.rotate);
            return cell.x >= r.xMin && cell.x < r.xMax && cell.y >= r.yMin && cell.y < r.yMax;
        });
        return build != null;
    }

    /// <summary>A person (a navigation agent) standing on a layout cell of the main scene.</summary>
    private static NavAgent Walker(LayoutModeGame g, MarketNavigation nav, Vector2Int cell)
    {
        NavAgent? agent = null;
        g.game.host.RunInFrame(() =>
        {
            var obj = g.game.run.mainScene!.CreateObject("walker");
            // The position is set before the agent is added, so the agent starts out on the wanted
            // cell.
            obj.transform.position = nav.CellCenter(cell);
            agent = obj.AddComponent<NavAgent>();
            agent.speed = 6f;
        });
        return agent!;
    }

    /// <summary>
    /// Confirms the first stored stall on a free cell looked up from near, and answers its entity
    /// id. The layout mode stays on afterwards, so calls can follow one another, but the caller
    /// must exit the mode in the end.
    /// </summary>
    private static uint PlaceStored(LayoutModeGame g, Vector2Int near)
    {
        var mode = g.control.EnterLayoutMode();
        var stall = g.StoredStalls().First();
        // Focusing has to come first: the move and the confirm below name no entity and act on the
        // focused one.
        Assert.True(mode.AddBuildEntityAndFocus(stall.entityId).success);
        var cell = g.FreeCell(stall.entityId, near);
        mode.MoveFocusBuildEntity(MarketLayoutUtil.LayoutPos2LocalPosition(cell));
        var confirmed = mode.UnfocusBuildEntity(true);
        Assert.True(confirmed.success, confirmed.errorMsg);
        return stall.entityId;
    }

    [Fact]
    public void The_grid_matches_the_layout_from_the_start_and_a_confirmed_build_closes_its_cells()
    {
        using var g = new LayoutModeGame();
        var nav = Navigation(g);
        var map = g.layout.GetPlatformMapInfo();
        // Holds before the test has run a frame of its own, so the grid is already built when the
        // game is up.
        Assert.True(nav.rebuildCount >= 1);
        Assert.Equal((map.size.x, map.size.y), (nav.grid.width, nav.grid.height));
        Assert.Equal(VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR, nav.grid.cellSize);

        // Every layout cell: walls of the map and cells of builds are closed, free platform and reachable doors open.
        void CheckAll()
        {
            for (var y = 0; y < map.size.y; y++)
            {
                for (var x = 0; x < map.size.x; x++)
                {
                    var cell = map.leftBottomCoord + new Vector2Int(x, y);
                    bool expected;
                    // The order of the cases matters: a map wall is closed whatever else is true,
                    // then a build decides for its own cells, and only what is left counts as free
                    // platform.
                    if (map.GetMapData(cell.x, cell.y) == MapLayoutFlag.Wall)
                    {
                        expected = false;
                    }
                    else if (OnBuild(g, cell, out var build))
                    {
                        // A door cell is expected open only while its build is not on the
                        // forbidden list, so an unreachable build is closed all over.
                        expected = build!.doorArr.Contains(cell) && !g.layout.GetAllForbindBuildList().Contains(build.entityId);
                    }
                    else
                    {
                        expected = true;
                    }

                    Assert.True(expected == Walkable(nav, cell), $"cell {cell}: expected walkable {expected}");
                }
            }
        }

        CheckAll();

        // The build entities stand on the grid's cells: a build's node is in the grid cell of its layout position.
        foreach (var entity in g.control.buildEntityDict.Values)
        {
            Assert.Equal(entity.LayoutPos(), nav.LayoutPosOf(entity.transform.position));
        }

        // A stall confirmed across the open walkway in the middle of the map: its cells close after the confirm.
        var rebuilds = nav.rebuildCount;
        var id = PlaceStored(g, new Vector2Int(map.leftBottomCoord.x + 20, map.leftBottomCoord.y + 12));
        // The given cell is only where the search for a free one starts, so the real position is
        // read back from the layout.
        var placed = g.layout.GetBuildLayoutData(id)!;
        var rect = MarketLayoutUtil.CalculateRect(placed.pos, placed.info.center, placed.info.size, placed.rotate);
        g.game.host.RunFrames(1);
        Assert.True(nav.rebuildCount > rebuilds);
        var closed = 0;
        for (var y = rect.yMin; y < rect.yMax; y++)
        {
            for (var x = rect.xMin; x < rect.xMax; x++)
            {
                var cell = new Vector2Int(x, y);
                // Doors are skipped because their state depends on a road leading to them, while
                // the other cells must close in any case.
                if (!placed.doorArr.Contains(cell))
                {
                    Assert.False(Walkable(nav, cell), $"cell {cell} of the new stall is walkable");
                    closed++;
                }
            }
        }

        // Keeps the loop from passing without having checked a single cell.
        Assert.True(closed > 0);
        Assert.True(g.control.ExitLayoutMode(true).success);
        CheckAll();
    }

    [Fact]
    public void A_person_sent_to_a_stall_door_gets_there_and_one_sent_to_a_walled_in_door_gets_only_near_it()
    {
        using var g = new LayoutModeGame();
        var nav = Navigation(g);
        var map = g.layout.GetPlatformMapInfo();
        // The middle of the bottom row; integer division gives offset 20 for a width of 41.
        var entrance = map.leftBottomCoord + new Vector2Int(map.size.x / 2, 0);
        Assert.True(Walkable(nav, entrance), "no entrance at the bottom edge");

        var open = PlaceStored(g, map.leftBottomCoord + new Vector2Int(12, 14));
        var walled = PlaceStored(g, map.leftBottomCoord + new Vector2Int(30, 16));
        Assert.True(g.control.ExitLayoutMode(true).success);

        // Adornments on every free cell next to the second stall's doors wall them in.
        var adornments = g.game.run.Resolve<IAdornmentConfigure>()!;
        // A one-cell adornment fills a single neighbour and touches nothing around it.
        var small = adornments.adornmentList.First(a => a.size == Vector2Int.one).templateId;
        var walledDoors = g.layout.GetBuildLayoutData(walled)!.doorArr;
        Assert.NotEmpty(walledDoors);
        foreach (var door in walledDoors.ToList())
        {
            foreach (var side in Sides)
            {
                var cell = door + side;
                // A covered or wall cell blocks the door already. This also skips a neighbour
                // shared by two doors, which the first door's adornment has filled.
                if (OnBuild(g, cell, out _) || map.GetMapData(cell.x, cell.y) == MapLayoutFlag.Wall)
                {
                    continue;
                }

                var adornment = g.repository.AddAdnornment(small)!;
                var result = g.layout.AddBuild(adornment.entityId, cell, 0);
                Assert.True(result.success, result.errorStr);
                // Given back to the pool only after success and errorStr have been read.
                LayoutOperateResult.Despawn(result);
            }
        }

        Assert.Contains(walled, g.layout.GetAllForbindBuildList());
        Assert.DoesNotContain(open, g.layout.GetAllForbindBuildList());
        g.game.host.RunFrames(1);

        var openDoor = nav.CellCenter(g.layout.GetBuildLayoutData(open)!.doorArr[0]);
        var walledDoor = nav.CellCenter(walledDoors[0]);
        var toOpen = Walker(g, nav, entrance);
        var toWalled = Walker(g, nav, entrance + new Vector2Int(1, 0));
        toOpen.SetDestination(openDoor);
        toWalled.SetDestination(walledDoor);
        // Both flags are needed: a walker whose path is still being worked out may have no path
        // yet, and hasPath alone would end the wait too early.
        Assert.True(g.game.host.RunUntil(() => !toOpen.pathPending && !toOpen.hasPath && !toWalled.pathPending && !toWalled.hasPath, 3000), "the walkers never stopped");

        Assert.Equal(NavPathStatus.Complete, toOpen.pathStatus);
        Assert.True(Vector3.Distance(toOpen.transform.position, openDoor) < 0.5f, "stopped at " + toOpen.transform.position + ", door at " + openDoor);
        Assert.NotEqual(NavPathStatus.Complete, toWalled.pathStatus);
        var stoppedAt = nav.LayoutPosOf(toWalled.transform.position);
        Assert.True(Walkable(nav, stoppedAt));
        Assert.DoesNotContain(stoppedAt, walledDoors);
        // A free cell straight beyond an adornment has its centre two cells from the door, so 2.5
        // cells leaves half a cell to spare.
        Assert.True(Vector3.Distance(toWalled.transform.position, walledDoor) < 2.5f * VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR, "stopped at " + toWalled.transform.position + ", door at " + walledDoor);
    }
}
