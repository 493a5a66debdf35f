using BenchmarkDotNet.Attributes;
using Varkel.Engine.Hosting;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Storage;
using Varkel.Game;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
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

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { dataDirectory = DataPaths.NewTemporaryDirectory("varkel-bench") });
        var game = GameBootstrap.Start(host, new GameStartOptions { seed = 1 });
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
                    var id = next < ids.Count ? ids[next] : repository.AddAdnornment(adornments.adornmentList[next % adornments.adornmentList.Count].templateId)!.entityId;
                    var placed = layout.AddBuild(id, new Vector2Int(x, y), 0);
                    if (placed.success || next < ids.Count)
                    {
                        next++;
                    }

                    LayoutOperateResult.Despawn(placed);
                }
            }
        });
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
        for (var x = area.xMin; x < area.xMax; x++)
        {
            path.Add(MarketLayoutUtil.LayoutPos2LocalPosition(new Vector2Int(x, row)));
        }

        for (var x = area.xMax - 2; x > area.xMin; x--)
        {
            path.Add(MarketLayoutUtil.LayoutPos2LocalPosition(new Vector2Int(x, row)));
        }

        Console.WriteLine($"// {layout.GetAllBuildLayoutData().Count} builds, {mode.buildEntityDict.Count} entities, dragging across {path.Count} cells");
        for (var i = 0; i < path.Count * 2; i++)
        {
            DragStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public bool DragStep()
    {
        var result = mode.MoveFocusBuildEntity(path[step]);
        step = step + 1 == path.Count ? 0 : step + 1;
        return result.success;
    }
}
