using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Mathematics;
using Varkel.Game.Actions;
using Varkel.Game.Entities;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Tests.Market;
using Varkel.Game.Tests.Screens;

namespace Varkel.Game.Tests.Scenes;

/// <summary>What a frame of the running game makes on the heap, started through the composition root.</summary>
[Collection(ScreenCollection.Name)]
public class SteadyFrameTests
{
    /// <summary>Bytes allocated on the frame loop's thread over the frames (one frame run first, so the measure starts between frames).</summary>
    private static long Allocated(GameHost host, int frames, Action? eachFrame = null)
    {
        host.RunFrames(1);
        var from = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            host.RunFrames(1);
        }

        return GC.GetAllocatedBytesForCurrentThread() - from;
    }

    [Fact]
    public void A_steady_frame_of_the_main_page_a_build_held_in_a_drag_and_a_drag_a_cell_a_frame_make_nothing()
    {
        using var g = new LayoutModeGame();
        var host = g.game.host;
        var actions = g.game.run.Resolve<IActionRunner>()!;

        // Paused, the customers stand and the automatic save waits for game time; the main page, the
        // first-run guide pointing at its button, the camera and the input run on.
        Assert.True(actions.Run(new SetGameSpeed(GameSpeed.Pause)).success);
        host.RunFrames(120);
        Assert.Equal(0, Allocated(host, 120));

        // A stall taken out of storage and held down under the mouse, the mouse moving inside its cell.
        Assert.True(actions.Run(new OpenLayout()).success);
        var stall = g.StoredStalls().First().entityId;
        Assert.True(actions.Run(new PlaceBuild(stall)).value?.success);
        host.RunFrames(60);
        var held = g.control.GetLayoutModeControl()!.focusEntity!;
        var at = g.ScreenOf(MarketLayoutModeControl.SpawnPos);
        g.Mouse(at, false);
        g.Mouse(at, true);
        var wiggle = 0;
        Assert.Equal(0, Allocated(host, 60, () => g.input.SetMouse(at + new Vector2((wiggle++ % 5) - 2, 0), true, false)));
        Assert.Equal(MarketLayoutModeControl.SpawnPos, held.LayoutPos());

        // Across the map a cell a frame: each frame sends one move act, kept in the act history; the
        // act, its record, the placement check, the marks under the build and the view's update make nothing.
        var target = g.FreeCell(stall, MarketLayoutModeControl.SpawnPos + new Vector2Int(6, 0));
        var path = new List<Vector2>();
        for (var x = MarketLayoutModeControl.SpawnPos.x + 1; x <= target.x; x++)
        {
            path.Add(g.ScreenOf(new Vector2Int(x, target.y)));
        }

        // Once across and back first: the first trials over cells not tried before fill the layout's pools.
        var step = 0;
        path.AddRange(Enumerable.Reverse(path).ToList());
        Allocated(host, path.Count, () => g.input.SetMouse(path[step++], true, false));
        path.RemoveRange(path.Count / 2, path.Count / 2);
        step = 0;
        var bytes = Allocated(host, path.Count, () => g.input.SetMouse(path[step++], true, false));
        Assert.Equal(target, held.LayoutPos());
        Assert.Equal(0, bytes);
        Assert.Equal(new MoveBuild(MarketLayoutUtil.LayoutPos2LocalPosition(target)), actions.recent.Last().action);
    }
}
