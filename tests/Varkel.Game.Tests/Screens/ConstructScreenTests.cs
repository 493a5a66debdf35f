using System.Numerics;
using Varkel.Engine.Input;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Engine.Storage;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Entities;
using Varkel.Game.Input;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Screens;
using Varkel.Game.Tests.Market;
using Varkel.Game.Tests.Scenes;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.Screens;

/// <summary>The construct screen in the real game, opened from the main page and played through its buttons and keys over the main scene's layout mode.</summary>
[Collection(ScreenCollection.Name)]
public class ConstructScreenTests
{
    private sealed class Game : IDisposable
    {
        public readonly LayoutModeGame market;
        public readonly ConstructUI screen;

        public Game(string folder)
        {
            market = new LayoutModeGame(folder);
            Settle();
            Assert.True(mainPage.constructBtn!.interactable);
            Tap(mainPage.constructBtn!);
            screen = (ConstructUI)flow.GetPanel(VKUIConstant.Construct)!;
            Assert.True(control.layoutModeSwitch);
            Assert.NotNull(screen.layoutModeCtl);
        }

        public GameTestRun test => market.game;

        public IMarketLayoutControl control => market.control;

        /// <summary>The layout mode the screen works on.</summary>
        public IMarketLayoutModeControl layout => screen.layoutModeCtl ?? control.GetLayoutModeControl()!;

        public UIControl ui => (UIControl)market.game.run.uiCtl;

        public UIFlowCore flow => ui.flowCore;

        public IRepository repository => market.repository;

        public IMarketLayoutManager mgr => market.layout;

        public MainPageUI mainPage => (MainPageUI)flow.GetPanel(VKUIConstant.MainPage)!;

        public ConstructLayoutDetailUI detail => screen.layoutDetailUI!;

        public IReadOnlyList<ConstructPlaceItem> ShownItems =>
            screen.scrollPage!.visibleCells.SelectMany(c => c.cell.GetComponent<ConstructPlaceGroup>()!.placeItems).Where(i => i.gameObject.activeSelf).ToList();

        public T R<T>()
            where T : class => market.game.run.Resolve<T>()!;

        public void Settle() => market.game.SettleScreens();

        public void Tap(Component widget)
        {
            Assert.True(widget.gameObject.activeInHierarchy, widget.gameObject.name + " is not shown");
            market.game.Tap(widget);
        }

        public void Key(KeyCode key, bool control = false)
        {
            var state = market.input;
            if (control)
            {
                state.SetKey(KeyCode.LeftControl, true);
            }

            state.PressKey(key);
            market.game.host.RunFrames(2);
            state.SetKey(KeyCode.LeftControl, false);
            Settle();
        }

        /// <summary>Moves the focused build onto a free cell near <paramref name="near"/>; answers the cell.</summary>
        public Vector2Int MoveFocusToFreeCell(Vector2Int? near = null)
        {
            var focus = layout.focusEntity!;
            var cell = market.FreeCell(focus.entityId, near);
            layout.MoveFocusBuildEntity(MarketLayoutUtil.LayoutPos2LocalPosition(cell));
            Assert.Equal(cell, focus.LayoutPos());
            return cell;
        }

        public uint StallId(string templateId) => repository.GetStallDataByTemplayeID(templateId)!.entityId;

        public ConstructPlaceItem Item(uint entityId) => ShownItems.Single(i => i.info!.entityId == entityId);

        public void Dispose() => market.Dispose();
    }

    [Fact]
    public void A_stored_stall_is_placed_from_the_list_dragged_confirmed_through_the_panel_and_kept_in_the_save()
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-construct");
        uint first;
        Vector2Int target;
        using (var g = new Game(folder))
        {
            first = g.StallId(HeroInfoUI.StartStall1);
            var second = g.StallId(HeroInfoUI.StartStall2);

            // Both starting stalls are in storage, in one group of the first page; one page dot.
            Assert.Equal(ConstructPlaceType.Stall, g.screen.curPlaceType);
            Assert.Equal([first, second], g.ShownItems.Select(i => i.info!.entityId));
            Assert.Equal(1, g.screen.pagePoints.Count(p => p.gameObject.activeSelf));
            var item = g.Item(first);
            var star = (int)g.repository.GetStallData(first)!.star;
            Assert.Equal(star, item.shownStar);
            Assert.NotEmpty(item.nameText!.shownText);
            Assert.False(g.detail.gameObject.activeSelf);

            // Picking it puts it on the map at the spawn cell, focused; the panel shows the same star as the list.
            g.Tap(item.itemBtn!);
            var focused = g.layout.focusEntity!;
            Assert.Equal(first, focused.entityId);
            Assert.Equal(MarketLayoutModeControl.SpawnPos, focused.LayoutPos());
            Assert.Same(focused, g.control.buildEntityDict[first]);
            Assert.True(g.detail.gameObject.activeSelf);
            Assert.Equal(star, g.detail.shownStar);

            // Until it is confirmed it stays listed, marked as the chosen one; a second tap on it does nothing.
            Assert.Equal([true, false], g.ShownItems.Select(i => i.isChoose));
            Assert.True(g.Item(first).chooseNode!.activeSelf);
            g.Tap(g.Item(first).itemBtn!);
            Assert.Same(focused, g.layout.focusEntity);

            // Dragged with the mouse to a free cell; the panel follows to where the camera sees the build.
            target = g.market.FreeCell(first);
            g.market.Drag(MarketLayoutModeControl.SpawnPos, target);
            g.test.host.RunFrames(2);
            Assert.Equal(target, focused.LayoutPos());
            var camera = g.R<ICameraControl>().gameCamera!;
            var screenPoint = camera.WorldToScreenPoint(focused.center.position);
            var size = g.detail.gameObject.GetComponent<RectTransform>()!.rect.size;
            var expected = new Vector2((screenPoint.X / camera.pixelWidth - 0.5f) * size.X, (screenPoint.Y / camera.pixelHeight - 0.5f) * size.Y);
            Assert.True(Vector2.Distance(expected, g.detail.indicateNode!.anchoredPosition) < 0.5f, $"{expected} vs {g.detail.indicateNode.anchoredPosition}");

            g.Tap(g.detail.tickBtn!);
            Assert.Null(g.layout.focusEntity);
            Assert.False(g.detail.gameObject.activeSelf);
            Assert.Equal(target, g.mgr.GetBuildLayoutData(first)!.pos);
            Assert.Contains($"{first}@{target.x},{target.y}/0", g.market.SavedLayout());

            // Placed, it is no longer listed; the second goes onto the spawn cell and cancel puts it back into storage.
            Assert.Equal([second], g.ShownItems.Select(i => i.info!.entityId));
            g.Tap(g.Item(second).itemBtn!);
            Assert.Equal(second, g.layout.focusEntity!.entityId);
            g.Tap(g.detail.crossBtn!);
            Assert.Null(g.mgr.GetBuildLayoutData(second));
            Assert.False(g.control.buildEntityDict.ContainsKey(second));
            Assert.Equal([second], g.ShownItems.Select(i => i.info!.entityId));

            g.Tap(g.screen.closeBtn!);
            Assert.False(g.control.layoutModeSwitch);
            Assert.Equal(VKUIConstant.MainPage, g.ui.currentForceUI);
            g.test.host.RunFrames(200);
        }

        // After a restart the main scene builds the stall on its cell, and the list holds only the other one.
        using var again = new Game(folder);
        Assert.Equal(target, again.mgr.GetBuildLayoutData(first)!.pos);
        var entity = again.control.buildEntityDict[first];
        Assert.Equal(target, entity.LayoutPos());
        Assert.Same(again.test.run.mainScene, entity.sceneObject.scene);
        Assert.True(entity.sceneObject.activeInHierarchy);
        Assert.Single(again.ShownItems);
    }

    [Fact]
    public void A_refused_confirm_shows_its_reason_and_keeps_the_focus()
    {
        using var g = new Game(DataPaths.NewTemporaryDirectory("varkel-construct"));
        var first = g.StallId(HeroInfoUI.StartStall1);
        g.Tap(g.Item(first).itemBtn!);
        g.Tap(g.detail.tickBtn!);
        Assert.Equal(MarketLayoutModeControl.SpawnPos, g.mgr.GetBuildLayoutData(first)!.pos);
        var second = g.StallId(HeroInfoUI.StartStall2);

        // The second stall on the spawn cell overlaps the first: the confirm is refused.
        g.Tap(g.Item(second).itemBtn!);
        g.Tap(g.detail.tickBtn!);
        Assert.Equal(second, g.layout.focusEntity!.entityId);
        Assert.True(g.detail.reasonLine!.activeInHierarchy);
        Assert.Equal("与铁柱煎饼重叠", g.detail.reasonText!.shownText);
        Assert.Null(g.mgr.GetBuildLayoutData(second));

        // Dragged off the market the reason follows; on valid cells it is gone before the confirm.
        g.layout.MoveFocusBuildEntity(MarketLayoutUtil.LayoutPos2LocalPosition(new Vector2Int(-30, -30)));
        g.test.host.RunFrames(2);
        Assert.Equal("超出了集市范围", g.detail.reasonText!.shownText);
        var cell = g.MoveFocusToFreeCell(new Vector2Int(22, 22));
        g.test.host.RunFrames(2);
        Assert.False(g.detail.reasonLine.activeInHierarchy);
        g.Key(KeyCode.Enter);
        Assert.Null(g.layout.focusEntity);
        Assert.False(g.detail.reasonLine.activeInHierarchy);
        Assert.Equal(cell, g.mgr.GetBuildLayoutData(second)!.pos);
    }

    [Fact]
    public void Clear_all_asks_first_and_undo_and_redo_step_through_the_confirmed_changes()
    {
        using var g = new Game(DataPaths.NewTemporaryDirectory("varkel-construct"));
        var first = g.StallId(HeroInfoUI.StartStall1);
        var second = g.StallId(HeroInfoUI.StartStall2);
        Assert.False(g.screen.undoBtn!.interactable);
        g.Tap(g.Item(first).itemBtn!);
        g.Tap(g.detail.tickBtn!);
        g.Tap(g.Item(second).itemBtn!);
        g.MoveFocusToFreeCell(new Vector2Int(22, 22));
        g.Tap(g.detail.tickBtn!);
        Assert.Empty(g.ShownItems);
        Assert.True(g.screen.emptyText!.gameObject.activeSelf);
        Assert.Equal(0, g.screen.pagePoints.Count(p => p.gameObject.activeSelf));
        var placed = g.market.SavedLayout();

        // Clear all asks; saying no keeps everything.
        g.Tap(g.screen.deleteBtn!);
        var confirm = (ConfirmCommonUI)g.flow.GetPanel(VKUIConstant.ConfirmCommon)!;
        Assert.True(g.flow.IsOpen(VKUIConstant.ConfirmCommon));
        Assert.Equal(ConstructUI.ClearAllMessage, confirm.msgText!.shownText);
        g.Tap(confirm.cancelBtn!);
        Assert.Equal(2, g.mgr.GetAllBuildLayoutData().Count);

        g.Tap(g.screen.deleteBtn!);
        g.Tap(confirm.confirmBtn!);
        Assert.Empty(g.mgr.GetAllBuildLayoutData());
        Assert.Empty(g.control.buildEntityDict);
        Assert.Equal(2, g.ShownItems.Count);

        // The clear is one step: one undo by its button brings both back, one redo clears both again.
        Assert.True(g.screen.undoBtn.interactable);
        Assert.False(g.screen.redoBtn!.interactable);
        g.Tap(g.screen.undoBtn);
        Assert.Equal(2, g.mgr.GetAllBuildLayoutData().Count);
        Assert.Equal(placed, g.market.SavedLayout());
        Assert.Empty(g.ShownItems);
        Assert.True(g.screen.redoBtn.interactable);
        g.Tap(g.screen.redoBtn);
        Assert.Empty(g.mgr.GetAllBuildLayoutData());
        Assert.Equal(2, g.ShownItems.Count);

        // The same by Ctrl+Z and Ctrl+Y; a further Ctrl+Z undoes the second placement alone.
        g.Key(KeyCode.Z, control: true);
        Assert.Equal(placed, g.market.SavedLayout());
        g.Key(KeyCode.Y, control: true);
        Assert.Empty(g.mgr.GetAllBuildLayoutData());
        Assert.False(g.screen.redoBtn.interactable);
        g.Key(KeyCode.Z, control: true);
        g.Key(KeyCode.Z, control: true);
        Assert.Equal([first], g.mgr.GetAllBuildLayoutData().Select(b => b.entityId));
        Assert.Equal([first], g.control.buildEntityDict.Keys);
        Assert.Equal([second], g.ShownItems.Select(i => i.info!.entityId));
    }

    [Fact]
    public void Keys_turn_store_and_cancel_the_focus_and_esc_closes_the_screen_when_nothing_is_focused()
    {
        using var g = new Game(DataPaths.NewTemporaryDirectory("varkel-construct"));
        var first = g.StallId(HeroInfoUI.StartStall1);
        g.Tap(g.Item(first).itemBtn!);
        var cell = g.MoveFocusToFreeCell(new Vector2Int(20, 20));
        g.Tap(g.detail.tickBtn!);

        // A placed build focused again: R turns it (a trial only), Esc puts it back as saved and keeps the screen.
        Assert.True(g.test.host.RunInFrame(() => g.layout.TryFocusBuildEntity(first)));
        var entity = g.layout.focusEntity!;
        g.Key(KeyCode.R);
        Assert.Equal(90, entity.Rotate());
        Assert.Equal(0, g.mgr.GetBuildLayoutData(first)!.rotate);
        g.Key(KeyCode.Escape);
        Assert.Null(g.layout.focusEntity);
        Assert.Equal(0, entity.Rotate());
        Assert.Equal(cell, entity.LayoutPos());
        Assert.True(g.flow.IsOpen(VKUIConstant.Construct));

        // Keys wait while a dialog is above the screen.
        Assert.True(g.test.host.RunInFrame(() => g.layout.TryFocusBuildEntity(first)));
        g.Tap(g.screen.deleteBtn!);
        g.Key(KeyCode.Delete);
        Assert.NotNull(g.mgr.GetBuildLayoutData(first));
        g.Key(KeyCode.Escape);
        Assert.False(g.flow.IsOpen(VKUIConstant.ConfirmCommon));

        // Delete stores it; Esc with nothing focused closes the screen and leaves the layout mode.
        g.Key(KeyCode.Delete);
        Assert.Null(g.mgr.GetBuildLayoutData(first));
        Assert.Null(g.layout.focusEntity);
        Assert.False(g.control.buildEntityDict.ContainsKey(first));
        g.Key(KeyCode.Escape);
        Assert.False(g.flow.IsOpen(VKUIConstant.Construct));
        Assert.False(g.control.layoutModeSwitch);
        Assert.Null(g.control.GetLayoutModeControl());
        Assert.Equal(VKUIConstant.MainPage, g.ui.currentForceUI);
    }
}
