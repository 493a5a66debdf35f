/*
 * Measures dragging a build at two depths in one running game: DragStep calls the layout mode
 * directly, and DragFrame moves the mouse and runs a whole frame. Both act on the mode and focused
 * build that Setup leaves behind, so layout mode must be entered and a build focused before either
 * runs. Setup also prepares one closed route twice, as layout positions and as screen points, and
 * each benchmark walks its own list with its own index. It plays both routes through before
 * measuring starts.
 */
using BenchmarkDotNet.Attributes;
using Varkel.Engine.Hosting;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Storage;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Scenes;

namespace Varkel.Bench;

/// <summary>
/// One drag step of the selected build in the running game with 60 builds on the shipped map:
/// the build enters the next cell along a row across the map and back, so every call makes the
/// trial, marks the offending cells (or clears them), moves the grid under it and updates the
/// reachability marks of every build's view.
/// </summary>
[MemoryDiagnoser]
public class LayoutDragBench
{
    private GameHost host = null!;
    private IMarketLayoutModeControl mode = null!;
    private readonly List<System.Numerics.Vector3> path = new();
    private int step;
    private readonly List<System.Numerics.Vector2> screenPath = new();
    private Varkel.Engine.Input.InputState input = null!;
    private int frameStep;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { dataDirectory = DataPaths.NewTemporaryDirectory("varkel-bench") });
        var game = GameBootstrap.Start(host, new GameStartOptions { seed = 1 });
        // The condition also does work: on each check it confirms the privacy screen if that is
        // shown and not yet confirmed, because the game would otherwise wait there until the
        // timeout.
        if (!host.RunUntil(() =>
        {
            if (game.Shown<PrivacyUI>() is { playerHasConfirm: false } privacy)
            {
                game.Click(privacy, "ConfirmBtn");
            }

            return game.isInGame;
        }, TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException("the game did not reach the main page");
        }

        var scene = game.mainScene!;
        var control = game.Resolve<IMarketLayoutControl>();
        if (control == null)
        {
            // Without a registered layout control, the layout objects are created here, injected
            // from the scene's context and initialised inside frames, so that the code below has a
            // control in either case.
            var pieces = MarketLayoutScene.CreateObjects(scene, scene.FindRoot(MarketSceneView.OBJECT_NAME)!.GetComponent<MarketSceneView>()!);
            host.RunInFrame(() => pieces.InjectFrom(scene.context));
            control = pieces.control;
            var init = host.RunInFrame(control.Init);
            host.RunUntil(() => init.IsCompleted, 100);
        }

        var layout = game.Resolve<IMarketLayoutManager>()!;
        var repository = game.Resolve<IRepository>()!;
        var stalls = game.Resolve<IStallConfigure>()!;
        var adornments = game.Resolve<IAdornmentConfigure>()!;
        var map = layout.GetPlatformMapInfo();
        host.RunInFrame(() =>
        {
            // Gives the player one stall of each configured template still missing, so the list of
            // ids taken next covers them.
            foreach (var info in stalls.stallInfoList)
            {
                if (repository.GetStallDataByTemplayeID(info.templateId) == null)
                {
                    repository.AddStall(info.templateId);
                }
            }

            var ids = repository.GetAllStallData().Select(s => s.entityId).ToList();
            var next = 0;
            for (var y = map.leftBottomCoord.y; y < map.leftBottomCoord.y + map.size.y && layout.GetAllBuildLayoutData().Count < 60; y += 3)
            {
                for (var x = map.leftBottomCoord.x; x < map.leftBottomCoord.x + map.size.x && layout.GetAllBuildLayoutData().Count < 60; x += 4)
                {
                    // Owned stalls are used up first. After that each attempt adds a new adornment
                    // to the repository, cycling through the configured templates by the same
                    // counter.
                    var id = next < ids.Count ? ids[next] : repository.AddAdnornment(adornments.adornmentList[next % adornments.adornmentList.Count].templateId)!.entityId;
                    var placed = layout.AddBuild(id, new Vector2Int(x, y), 0);
                    // A stall uses up its turn even when the spot is refused, while an adornment
                    // template moves on only after a success. With 20 stalls, next is 20 after 20
                    // spots whatever happened, and a refused adornment template is then tried
                    // again on the next spot.
                    if (placed.success || next < ids.Count)
                    {
                        next++;
                    }

                    LayoutOperateResult.Despawn(placed);
                }
            }
        });
        // The benchmark's figures only compare between runs with the same number of builds, so any
        // other count stops the run.
        if (layout.GetAllBuildLayoutData().Count != 60)
        {
            throw new InvalidOperationException("placed " + layout.GetAllBuildLayoutData().Count + " builds, not 60");
        }

        host.RunInFrame(() =>
        {
            mode = control.EnterLayoutMode();
            ((MarketLayoutModeControl)mode).InitLayout();
            var dragged = layout.GetAllBuildLayoutData().First().entityId;
            if (!mode.TryFocusBuildEntity(dragged))
            {
                throw new InvalidOperationException("the dragged build cannot be focused");
            }
        });
        var area = map.putAreaRect;
        var row = area.yMin + (area.height / 2);
        // The row is walked out and back without repeating either end, so the list closes into a
        // loop in which neighbours are one cell apart. For xMin 0 and xMax 4 the cells are 0, 1,
        // 2, 3, 2, 1, and the wrap leads back to 0.
        for (var x = area.xMin; x < area.xMax; x++)
        {
            path.Add(MarketLayoutUtil.LayoutPos2LocalPosition(new Vector2Int(x, row)));
        }

        for (var x = area.xMax - 2; x > area.xMin; x--)
        {
            path.Add(MarketLayoutUtil.LayoutPos2LocalPosition(new Vector2Int(x, row)));
        }

        // The frame benchmark: the mouse pressed on the selected build, then moved a cell a frame.
        host.RunFrames(600);
        var rig = game.Resolve<Varkel.Game.Input.MarketCameraRig>()!;
        var origin = map.leftBottomCoord;
        // Projects a layout position to the screen after shifting it by the map's left bottom
        // coordinate at 3 units a cell. An origin of (-10, -5) adds 30 to x and 15 to z.
        System.Numerics.Vector2 Screen(System.Numerics.Vector3 local)
        {
            var p = rig.gameCamera.WorldToScreenPoint(local - new System.Numerics.Vector3(origin.x * 3f, 0f, origin.y * 3f));
            return new System.Numerics.Vector2(p.X, p.Y);
        }

        input = Varkel.Engine.Input.InputSystem.Of(host).state;
        var focus = mode.focusEntity!.transform.localPosition;
        // One frame passes with the button up and the next with it down at the same point, so the
        // press begins on the focused build.
        input.SetMouse(Screen(focus), false, false);
        host.RunFrames(1);
        input.SetMouse(Screen(focus), true, false);
        host.RunFrames(1);
        foreach (var cell in path)
        {
            // Only the route's offsets from its first cell are used, added to where the build
            // stands now. The pointer therefore starts on the build even if that is not the
            // route's first cell.
            screenPath.Add(Screen(cell - path[0] + focus));
        }

        Console.WriteLine($"// {layout.GetAllBuildLayoutData().Count} builds, {mode.buildEntityDict.Count} entities, dragging across {path.Count} cells");
        var start = mode.focusEntity!.transform.localPosition;
        // Two full laps bring frameStep back to 0, but the last point visited is the route's last
        // entry, one cell away from its first. A build that follows the mouse thus ends away from
        // start, which the check below relies on.
        for (var i = 0; i < path.Count * 2; i++)
        {
            DragFrame();
        }

        if (mode.focusEntity!.transform.localPosition == start)
        {
            throw new InvalidOperationException("the mouse does not drag the selected build");
        }

        // Two laps of direct moves run the other benchmark's code before it is timed and leave
        // step at 0.
        for (var i = 0; i < path.Count * 2; i++)
        {
            DragStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One whole frame of the running game while the mouse drags the selected build by a cell.</summary>
    [Benchmark]
    public void DragFrame()
    {
        // The button stays down on every call, so successive frames continue one drag instead of
        // starting new ones.
        input.SetMouse(screenPath[frameStep], true, false);
        frameStep = frameStep + 1 == screenPath.Count ? 0 : frameStep + 1;
        host.RunFrames(1);
    }

    [Benchmark]
    public bool DragStep()
    {
        // Returning the success flag gives BenchmarkDotNet a value to consume, so the move cannot
        // be optimised away.
        var result = mode.MoveFocusBuildEntity(path[step]);
        step = step + 1 == path.Count ? 0 : step + 1;
        return result.success;
    }
}
