/*
 * Drives the layout mode of a running game, by simulated mouse or by direct calls, and compares
 * the mode, the layout core, the views and the save text. A build is added with focus, moved or
 * turned as a trial, then confirmed with UnfocusBuildEntity(true) or dropped with false; the save
 * text changes on the confirm. Place runs that sequence for tests that need builds already
 * standing. Each test starts its own game, so no history or layout passes between them.
 */
using System.Numerics;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Storage;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Screens;
using Varkel.Game.Tests.Screens;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.Market;

/// <summary>The layout mode in the real game: placing by dragging with the mouse, refusals, cancel, clear all, undo and redo, taps.</summary>
[Collection(ScreenCollection.Name)]
public class LayoutModeTests
{
    private static Vector3 Local(Vector2Int cell) => MarketLayoutUtil.LayoutPos2LocalPosition(cell);

    /// <summary>Places a stored stall on a free cell through the layout mode and confirms it; answers its id and cell.</summary>
    private static (uint id, Vector2Int cell) Place(LayoutModeGame g, IMarketLayoutModeControl mode, Vector2Int? near = null)
    {
        // Needs a stall left in storage, as First throws on an empty list. The id is no longer
        // stored once the placement is confirmed, so a second call takes another stall.
        var stall = g.StoredStalls().First();
        Assert.True(mode.AddBuildEntityAndFocus(stall.entityId).success);
        // FreeCell leaves out the spawn cell, so the move that follows really moves the build.
        // Callers pass near to keep a second build away from the first.
        var cell = g.FreeCell(stall.entityId, near);
        mode.MoveFocusBuildEntity(Local(cell));
        var confirmed = mode.UnfocusBuildEntity(true);
        Assert.True(confirmed.success, confirmed.errorMsg);
        return (stall.entityId, cell);
    }

    [Fact]
    public void A_stored_stall_dragged_onto_a_free_cell_and_confirmed_is_saved_and_stands_there_after_a_restart()
    {
        // Both games use this folder. The first is disposed before the second starts, so what the
        // second shows has come from the save.
        var folder = DataPaths.NewTemporaryDirectory("varkel-layout");
        uint id;
        Vector2Int target;
        using (var g = new LayoutModeGame(folder))
        {
            var mode = g.control.EnterLayoutMode();
            var stall = g.StoredStalls().First();
            id = stall.entityId;
            Assert.True(mode.AddBuildEntityAndFocus(id).success);
            var entity = mode.focusEntity!;
            Assert.Equal(id, entity.entityId);
            Assert.Equal(MarketLayoutModeControl.SpawnPos, entity.LayoutPos());
            Assert.True(entity.buildView.lift > 0, "the selected build is not lifted");

            target = g.FreeCell(id);
            // The camera position is kept because a drag that begins on the selected build must
            // move the build and leave the view still.
            var cameraBefore = g.rig.virtualCamera.position;
            var versionBefore = entity.buildView.version;
            // The press lands on the spawn cell, where the new build stands, so the drag picks it
            // up.
            g.Drag(MarketLayoutModeControl.SpawnPos, target);

            Assert.Equal(target, entity.LayoutPos());
            Assert.Equal(cameraBefore, g.rig.virtualCamera.position);
            Assert.True(entity.buildView.version > versionBefore, "the build's view did not report its move");
            Assert.True(mode.CanSaveFocusBuildEntityStateus().success);
            Assert.True(mode.UnfocusBuildEntity(true).success);
            Assert.Null(mode.focusEntity);
            Assert.Equal(0f, entity.buildView.lift);
            Assert.Equal(target, g.layout.GetBuildLayoutData(id)!.pos);
            // The text is id@x,y/turn, so stall 7 on cell (4, 3), not turned, would read 7@4,3/0.
            Assert.Contains($"{id}@{target.x},{target.y}/0", g.SavedLayout());
            Assert.True(g.control.ExitLayoutMode(true).success);
            // The list of changed builds can still be read after the mode has been left.
            Assert.Contains(id, mode.changeBuildEntityList);
        }

        using (var again = new LayoutModeGame(folder))
        {
            var entity = again.control.buildEntityDict[id];
            Assert.Equal(target, entity.LayoutPos());
            var origin = again.layout.GetPlatformMapInfo().leftBottomCoord;
            var rect = MarketLayoutUtil.CalculateRect(target, entity.buildEntiyInfo.center, entity.buildEntiyInfo.size, 0);
            // The view counts cells from the map's left bottom corner, so the layout rectangle is
            // shifted by it: x 5 with an origin of 2 becomes 3. The size stays the same.
            Assert.Equal(new RectInt(rect.x - origin.x, rect.y - origin.y, rect.width, rect.height), entity.buildView.cells);
            Assert.False(again.sceneView.followLayout);
        }
    }

    [Fact]
    public void A_drag_that_starts_away_from_the_selected_build_pans_the_camera_and_moves_nothing()
    {
        using var g = new LayoutModeGame();
        var mode = g.control.EnterLayoutMode();
        Assert.True(mode.AddBuildEntityAndFocus(g.StoredStalls().First().entityId).success);
        var entity = mode.focusEntity!;
        // Looks for a cell around nine columns from the spawn cell, so the press misses the
        // selected build.
        var away = g.FreeCell(entity.entityId, MarketLayoutModeControl.SpawnPos + new Vector2Int(9, 0));
        var camera = g.rig.virtualCamera.position;
        g.Drag(away, away + new Vector2Int(0, 2));
        Assert.Equal(MarketLayoutModeControl.SpawnPos, entity.LayoutPos());
        Assert.NotEqual(camera, g.rig.virtualCamera.position);
    }

    [Fact]
    public void Overlap_refuses_the_confirm_with_its_reason_and_cancel_puts_builds_back()
    {
        using var g = new LayoutModeGame();
        var mode = g.control.EnterLayoutMode();
        var (first, firstCell) = Place(g, mode);
        // Taken after the first stall is confirmed, so the refusals and cancels below can be
        // checked against a save that holds one build.
        var saved = g.SavedLayout();

        // A second stall dragged onto the first: it follows, its cells are marked, the confirm is refused.
        var second = g.StoredStalls().First().entityId;
        Assert.True(mode.AddBuildEntityAndFocus(second).success);
        // A refused move reports its reason but keeps the build in focus, so the warning can be
        // shown and the player can drag on.
        var moved = mode.MoveFocusBuildEntity(Local(firstCell));
        Assert.False(moved.success);
        Assert.Equal(MapLayoutCore.MSG_ADD_INVALID_POS, moved.errorMsg);
        var grid = g.game.run.mainScene!.FindRoot(MarketSceneView.OBJECT_NAME)!.GetComponentInChildren<BuildEntityGroundGrid>()!;
        Assert.Equal(GridMaterial.LineWarn, grid.gridLineMeshRenderer!.material);
        Assert.Contains(grid.gridBackgroundList, t => t.gameObject.activeSelf && t.material == GridMaterial.TileWarnEnable);

        // The tiles stand on the focused build's cells, and follow it when it turns.
        foreach (var turn in new[] { false, true })
        {
            // The first pass checks the build as it was added, the second after one turn.
            if (turn)
            {
                mode.RotateFocusBuildEntity();
            }

            var e = mode.focusEntity!;
            var area = MarketLayoutUtil.CalculateRect(e.LayoutPos(), e.buildEntiyInfo.center, e.buildEntiyInfo.size, e.Rotate());
            // Lists the footprint row by row: for x 4, y 2 and width 2, index 3 gives (4 + 1, 2 +
            // 1) = (5, 3). Both lists are sorted, so the order of the tiles does not matter.
            var expected = Enumerable.Range(0, area.width * area.height).Select(i => (area.x + (i % area.width), area.y + (i / area.width))).Order();
            // Only active tiles count, since the grid keeps spare ones switched off. Floor is used
            // rather than a plain cast because a cast would round -0.5 up to cell 0 instead of
            // down to -1.
            var shown = grid.gridBackgroundList.Where(t => t.gameObject.activeSelf)
                .Select(t => ((int)MathF.Floor(t.transform.position.X / MarketSceneView.CellSize), (int)MathF.Floor(t.transform.position.Z / MarketSceneView.CellSize))).Order();
            Assert.Equal(expected, shown);
        }
        var refused = mode.UnfocusBuildEntity(true);
        Assert.False(refused.success);
        Assert.Equal(MapLayoutCore.MSG_ADD_INVALID_POS, refused.errorMsg);
        // A refused confirm leaves the focus as it was; the cancel below depends on that.
        Assert.NotNull(mode.focusEntity);

        // Cancel: the new stall goes back to storage.
        Assert.True(mode.UnfocusBuildEntity(false).success);
        Assert.False(mode.buildEntityDict.ContainsKey(second));
        // The second stall was never confirmed, so cancelling removes it from the core as well as
        // from the mode's entities.
        Assert.Null(g.layout.GetBuildLayoutData(second));

        // The placed stall moved and turned, then cancelled: back on its saved cell and turn.
        Assert.True(mode.TryFocusBuildEntity(first));
        // The build must not count as overlapping itself on the cells it already holds.
        Assert.True(mode.CanSaveFocusBuildEntityStateus().success, "an unmoved placed build cannot be confirmed");
        var entity = mode.focusEntity!;
        // The results of this move and turn are not checked, because the cancel has to restore the
        // build whether or not they were allowed.
        mode.MoveFocusBuildEntity(Local(g.FreeCell(first, firstCell + new Vector2Int(6, 0))));
        mode.RotateFocusBuildEntity();
        Assert.True(mode.UnfocusBuildEntity(false).success);
        // The entity was fetched before the move, so this shows that the same object is put back,
        // not replaced by a new one.
        Assert.Equal(firstCell, entity.LayoutPos());
        Assert.Equal(0, entity.Rotate());
        Assert.Equal(saved, g.SavedLayout());

        // Confirming a placed build that did not move changes nothing and succeeds.
        Assert.True(mode.TryFocusBuildEntity(first));
        Assert.True(mode.UnfocusBuildEntity(true).success);
        Assert.Equal(saved, g.SavedLayout());
        Assert.False(mode.canRedo);
    }

    [Fact]
    public void Clear_all_undo_and_redo_are_written_to_the_save()
    {
        using var g = new LayoutModeGame();
        var mode = g.control.EnterLayoutMode();
        // Nothing is placed yet, so this text is also what clearing every stall must lead back to.
        var empty = g.SavedLayout();
        var (a, _) = Place(g, mode);
        var afterOne = g.SavedLayout();
        var (b, _) = Place(g, mode, new Vector2Int(4, 4));
        var afterTwo = g.SavedLayout();
        Assert.Contains(a + "@", afterTwo);
        Assert.Contains(b + "@", afterTwo);

        // Clearing is one step in the history, however many stalls it removes. The history is now
        // add a, add b, clear.
        Assert.True(mode.ClearAll(EntityType.Stall).success);
        Assert.Empty(g.layout.GetAllBuildLayoutData());
        Assert.Empty(mode.buildEntityDict);
        Assert.Equal(empty, g.SavedLayout());

        Assert.True(mode.Undo().success);
        Assert.Equal(afterTwo, g.SavedLayout());
        // One undo brings back both stalls, with their entities.
        Assert.Equal(2, mode.buildEntityDict.Count);
        Assert.True(mode.Undo().success);
        // The second undo takes back the adding of b and leaves a alone; the two redos then replay
        // b and the clear in that order.
        Assert.Equal(afterOne, g.SavedLayout());
        Assert.True(mode.Redo().success);
        Assert.Equal(afterTwo, g.SavedLayout());
        Assert.True(mode.Redo().success);
        Assert.Equal(empty, g.SavedLayout());
        Assert.False(mode.canRedo);
        // With nothing left to redo the call answers with a failure and does not throw.
        Assert.False(mode.Redo().success);

        // A new change drops what could be redone.
        mode.Undo();
        mode.Undo();
        // The two undos left only a standing, with b and the clear still to redo. Removing a is a
        // new change, so both of those are dropped.
        Assert.True(mode.RemoveBuildEntity(a).success);
        Assert.False(mode.canRedo);
        Assert.True(mode.Undo().success);
        // Undoing the removal puts a back on its old cell, which is the state after the first
        // placement.
        Assert.Equal(afterOne, g.SavedLayout());
    }

    [Fact]
    public void A_double_click_on_a_stall_brings_the_camera_to_it_instead_of_opening_its_growth_screen()
    {
        using var g = new LayoutModeGame();
        var mode = g.control.EnterLayoutMode();
        var (id, cell) = Place(g, mode);
        g.control.ExitLayoutMode(true);
        var middle = new Vector2(g.camera.pixelWidth * 0.5f, g.camera.pixelHeight * 0.5f);
        var heightBefore = g.camera.position.Y;
        // A precondition for the test: a stall already within 80 pixels of the middle would pass
        // the later check without any camera movement.
        Assert.True(Vector2.Distance(g.ScreenOf(cell), middle) > 80, "the stall starts in the middle of the view");

        g.Tap(cell);
        // A tap runs four frames, so the second press comes soon enough after the first to count
        // as a double click.
        g.Tap(cell);
        // Gives the camera time to finish its move; isFocusing must be false again afterwards.
        g.game.host.RunFrames(40);

        Assert.Null(g.game.Shown<GrowthUI>());
        Assert.False(g.rig.isFocusing);
        // ScreenOf works with the camera as it is now, so the same cell gives a new point after
        // the move.
        Assert.True(Vector2.Distance(g.ScreenOf(cell), middle) < 80, $"the stall is at {g.ScreenOf(cell)}, not near the middle {middle}");
        Assert.True(g.camera.position.Y < heightBefore, "the camera did not come closer");

        // One tap still opens the growth screen, once the time for a second tap has passed.
        g.Tap(cell);
        // The screen opens some frames after the tap, so the test waits for it. While it is not
        // shown the left side is null, which never equals the id.
        g.game.RunUntil(() => g.game.Shown<GrowthUI>()?.currentStall?.entityId == id, "the stall's growth screen");
    }

    [Fact]
    public void Outside_the_layout_mode_a_tap_on_a_stall_raises_the_click_and_a_tap_on_bare_ground_nothing()
    {
        using var g = new LayoutModeGame();
        var mode = g.control.EnterLayoutMode();
        var (id, cell) = Place(g, mode);
        g.control.ExitLayoutMode(true);
        var clicks = new List<uint>();
        // Records the id for each click raised, so an extra click would show as a longer list.
        g.tap.onClickMarketBuildEvent += e => clicks.Add(e.entityId);

        g.Tap(cell);
        // The click is raised within the frames of the tap itself, whereas the growth screen has
        // to be waited for.
        Assert.Equal([id], clicks);
        g.game.RunUntil(() => g.game.Shown<GrowthUI>()?.currentStall?.entityId == id, "the stall's growth screen");
        var ui = g.game.run.uiCtl;
        g.game.host.RunInFrame(() => ui.CloseUI(VKUIConstant.Growth, SwitchUIStyleEnum.Synchro));
        // Wait for the screen to be gone, or the next tap would be made while it is still open.
        g.game.RunUntil(() => g.game.Shown<GrowthUI>() == null, "the growth screen to close");
        // The only placed stall could be moved to this cell, about eight rows away, so no build
        // stands there. The list must still hold the one earlier click.
        g.Tap(g.FreeCell(id, cell + new Vector2Int(0, 8)));
        Assert.Equal([id], clicks);

        // In the layout mode a tap focuses the build instead.
        mode = g.control.EnterLayoutMode();
        g.Tap(cell);
        Assert.Equal(id, mode.focusEntity?.entityId);
        // The tap chose the focus and raised no click, so the list has not grown.
        Assert.Equal([id], clicks);
    }

    /// <summary>A factory that breaks on one build and makes the others with the scene's factory.</summary>
    private sealed class BreaksOn(uint broken, IBuildEntityFactory inner) : IBuildEntityFactory
    {
        /// <summary>
        /// Throws for the chosen stall instead of returning null, so the caller meets an exception
        /// in the middle of building the layout.
        /// </summary>
        public IStallEntity? SpawnStall(Varkel.Game.Account.StallRoleData stallData) =>
            stallData.entityId == broken ? throw new InvalidOperationException("broken row") : inner.SpawnStall(stallData);

        public IAdornmentEntity? SpawnAdornment(Varkel.Game.Account.AdornmentData adornmentData) => inner.SpawnAdornment(adornmentData);

        /// <summary>
        /// Entities are made by the inner factory, so they are handed back to it.
        /// </summary>
        public void Despawn(IMarketBuildEntity stall) => inner.Despawn(stall);
    }

    [Fact]
    public void A_build_that_cannot_be_made_is_skipped_and_the_rest_of_the_layout_is_built()
    {
        using var g = new LayoutModeGame();
        var mode = g.control.EnterLayoutMode();
        var (a, _) = Place(g, mode);
        // Both stalls are confirmed, so the layout core holds them when the second control reads
        // it.
        var (b, cellB) = Place(g, mode, new Vector2Int(4, 4));
        var factory = g.sceneView.gameObject.GetComponentInChildren<BuildEntityFactory>()!;
        // A second control over the same layout and repository starts with no entities of its own,
        // so what it holds later was made by its own InitLayout.
        var fresh = g.sceneView.gameObject.CreateChild("SecondLayout").AddComponent<MarketLayoutModeControl>();
        // The dependencies must be given before InitLayout, which spawns through this factory.
        fresh.InitDP(g.layout, g.repository, new BreaksOn(a, factory));
        g.game.host.RunInFrame(fresh.InitLayout);
        Assert.False(fresh.buildEntityDict.ContainsKey(a));
        // The failed stall leaves no entry, while the other one is made and stands on its
        // confirmed cell.
        Assert.Equal(cellB, fresh.buildEntityDict[b].LayoutPos());
    }
}
