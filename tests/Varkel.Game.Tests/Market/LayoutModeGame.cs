using System.Numerics;
using Varkel.Engine.Input;
using Varkel.Engine.Mathematics;
using Varkel.Game.Account;
using Varkel.Game.Input;
using Varkel.Game.Launch;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Scenes;
using Varkel.Game.Tests.Scenes;

namespace Varkel.Game.Tests.Market;

/// <summary>
/// The real game run to the market with the layout control of its main scene (added here to the
/// running main scene when the scene does not carry one yet), and a mouse to drag with.
/// </summary>
public sealed class LayoutModeGame : IDisposable
{
    public readonly GameTestRun game;
    public readonly IMarketLayoutControl control;

    /// <summary>The market's tap picking, beside the layout control.</summary>
    public TapMarketEntityControl tap => ((MarketLayoutControl)control).gameObject.GetComponent<TapMarketEntityControl>()!;
    public readonly IMarketLayoutManager layout;
    public readonly IRepository repository;
    public readonly MarketCameraRig rig;
    public readonly MarketSceneView sceneView;

    public LayoutModeGame(string? dataDirectory = null)
    {
        game = new GameTestRun(dataDirectory);
        game.RunUntil(() =>
        {
            if (game.Shown<PrivacyUI>() is { playerHasConfirm: false } privacy)
            {
                game.Click(privacy, "ConfirmBtn");
            }

            return game.run.isInGame;
        }, "the market to run");

        // A new player has no offline income: its screen goes away by itself.
        game.RunUntil(() => game.Shown<Varkel.Game.Screens.OfflineIncomeUI>() == null, "the offline income screen to close");
        layout = game.run.Resolve<IMarketLayoutManager>()!;
        repository = game.run.Resolve<IRepository>()!;
        rig = game.run.Resolve<MarketCameraRig>()!;
        var scene = game.run.mainScene!;
        sceneView = scene.FindRoot(MarketSceneView.OBJECT_NAME)!.GetComponent<MarketSceneView>()!;
        var wired = game.run.Resolve<IMarketLayoutControl>();
        if (wired != null)
        {
            control = wired;
            return;
        }

        // The main scene does not carry the layout yet: its pieces are made and injected here.
        var pieces = MarketLayoutScene.CreateObjects(scene, sceneView);
        game.host.RunInFrame(() => pieces.InjectFrom(scene.context));
        control = pieces.control;
        Task<ResultInfo>? init = null;
        game.host.RunInFrame(() => init = control.Init());
        game.RunUntil(() => init!.IsCompleted, "the layout control to start");
        Assert.True(init!.Result.success);
    }

    public InputState input => InputSystem.Of(game.host).state;

    public GameCamera camera => rig.gameCamera;

    /// <summary>The stalls the player owns that are not on the map.</summary>
    public List<StallRoleData> StoredStalls() => repository.GetAllStallData().Where(s => layout.GetBuildLayoutData(s.entityId) == null).ToList();

    /// <summary>A cell where the build could stand (the spawn cell excluded).</summary>
    public Vector2Int FreeCell(uint entityId, Vector2Int? near = null)
    {
        var area = layout.GetPlatformMapInfo().putAreaRect;
        var candidates = new List<Vector2Int>();
        for (var y = area.yMin; y < area.yMax; y++)
        {
            for (var x = area.xMin; x < area.xMax; x++)
            {
                candidates.Add(new Vector2Int(x, y));
            }
        }

        var from = near ?? MarketLayoutModeControl.SpawnPos;
        foreach (var cell in candidates.OrderBy(c => Math.Abs(c.x - from.x) + Math.Abs(c.y - from.y)))
        {
            if (cell == MarketLayoutModeControl.SpawnPos)
            {
                continue;
            }

            var trial = layout.GetBuildLayoutData(entityId) == null ? layout.TryAddBuild(entityId, cell, 0) : layout.TryMoveBuild(entityId, cell, 0);
            var ok = trial.success;
            LayoutOperateResult.Despawn(trial);
            if (ok)
            {
                return cell;
            }
        }

        throw new InvalidOperationException("no free cell for " + entityId);
    }

    /// <summary>The screen point over the centre of a layout cell, on the ground.</summary>
    public Vector2 ScreenOf(Vector2Int cell)
    {
        var origin = layout.GetPlatformMapInfo().leftBottomCoord;
        var local = MarketLayoutUtil.LayoutPos2LocalPosition(cell);
        var world = local - new Vector3(origin.x * 3f, 0f, origin.y * 3f);
        var p = camera.WorldToScreenPoint(world);
        Assert.True(p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X < camera.pixelWidth && p.Y < camera.pixelHeight, $"cell {cell} is off screen at {p}");
        return new Vector2(p.X, p.Y);
    }

    public void Mouse(Vector2 position, bool left, int frames = 1)
    {
        input.SetMouse(position, left, false);
        game.host.RunFrames(frames);
    }

    /// <summary>Presses on one cell, moves the mouse in steps to another and lets go.</summary>
    public void Drag(Vector2Int from, Vector2Int to, int steps = 6)
    {
        var a = ScreenOf(from);
        var b = ScreenOf(to);
        Mouse(a, false);
        Mouse(a, true);
        for (var i = 1; i <= steps; i++)
        {
            Mouse(Vector2.Lerp(a, b, i / (float)steps), true);
        }

        Mouse(b, false, 2);
    }

    /// <summary>A tap (press and release without moving) over a cell.</summary>
    public void Tap(Vector2Int cell)
    {
        var p = ScreenOf(cell);
        Mouse(p, false);
        Mouse(p, true);
        Mouse(p, false, 2);
    }

    /// <summary>The saved layer of the save: entity, cell and turn of every build.</summary>
    public string SavedLayout()
    {
        var save = game.run.Resolve<IPlayerSaveService>()!.playerSave!;
        var list = save.marketLayout?.buildLayer?.buildEntityList ?? [];
        return string.Join(";", list.OrderBy(b => b.entityId).Select(b => $"{b.entityId}@{b.pos?.x},{b.pos?.y}/{b.rotate}"));
    }

    /// <summary>Every placed build of the layout core with its cell and turn, and the unreachable list.</summary>
    public string CoreLayout() =>
        string.Join(";", layout.GetAllBuildLayoutData().OrderBy(b => b.entityId).Select(b => $"{b.entityId}@{b.pos.x},{b.pos.y}/{b.rotate}"))
        + " | " + string.Join(",", layout.GetAllForbindBuildList().OrderBy(x => x));

    public void Dispose() => game.Dispose();
}
