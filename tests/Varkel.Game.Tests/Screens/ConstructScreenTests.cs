using System.Numerics;
using Varkel.Engine.Input;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Engine.Storage;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Input;
using Varkel.Game.Market;
using Varkel.Game.Screens;
using Varkel.Game.Tests.Scenes;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.Screens;

/// <summary>The construct screen in the real game, opened from the main page and played through its buttons and keys.</summary>
[Collection(ScreenCollection.Name)]
public class ConstructScreenTests
{
    /// <summary>
    /// A small layout mode over the real layout manager: trial adds and moves, confirm, cancel,
    /// turn, store and a history of confirmed changes. It stands in for the scene's layout mode
    /// so that the screen is exercised on its own.
    /// </summary>
    private sealed class LayoutStandIn : IMarketLayoutControl, IMarketLayoutModeControl
    {
        private readonly IMarketLayoutManager mgr;
        private readonly Scene scene;
        private readonly IRepository repository;
        private readonly Dictionary<uint, IMarketBuildEntity> entities = new();
        private readonly List<(uint id, (Vector2Int pos, int rot)? before, (Vector2Int pos, int rot)? after)> history = new();
        private int historyAt;
        private LayoutOperateResult? trial;
        private Vector2Int focusPos;
        private int focusRot;

        public LayoutStandIn(IMarketLayoutManager mgr, IRepository repository, Scene scene)
        {
            this.mgr = mgr;
            this.repository = repository;
            this.scene = scene;
            foreach (var build in mgr.GetAllBuildLayoutData())
            {
                Spawn(build.entityId, build.pos);
            }
        }

        public event Action<IMarketBuildEntity?>? onFocusEntityEvent;

        public event Action? onLayoutHistoryEvent;

        public event Action? onEnterLayoutModeEvent;

        public event Action<IReadOnlyList<uint>>? onExitLayoutModeEvent;

        public event Action<IMarketBuildEntity>? onClickMarketBuildEntityEvent;

        public IReadOnlyList<uint> changeBuildEntityList => [];

        public Task<ResultInfo> Init() => Task.FromResult(ResultInfo.successResult);

        /// <summary>Every placed build of the kind back into storage, one history step each.</summary>
        public ResultInfo ClearAll(EntityType entityType)
        {
            UnfocusBuildEntity(false);
            foreach (var id in entities.Keys.ToArray())
            {
                if ((repository.GetStallData(id) != null) == (entityType == EntityType.Stall))
                {
                    RemoveBuildEntity(id);
                }
            }

            onLayoutHistoryEvent?.Invoke();
            return ResultInfo.successResult;
        }

        public bool layoutModeSwitch { get; private set; }

        public int enterCount { get; private set; }

        public IReadOnlyDictionary<uint, IMarketBuildEntity> buildEntityDict => entities;

        public IMarketBuildEntity? focusEntity { get; private set; }

        public bool canUndo => historyAt > 0;

        public bool canRedo => historyAt < history.Count;

        public IMarketLayoutModeControl EnterLayoutMode()
        {
            if (!layoutModeSwitch)
            {
                layoutModeSwitch = true;
                enterCount++;
                onEnterLayoutModeEvent?.Invoke();
                history.Clear();
                historyAt = 0;
            }

            return this;
        }

        public ResultInfo ExitLayoutMode(bool hasSaveLayout)
        {
            UnfocusBuildEntity(false);
            layoutModeSwitch = false;
            onExitLayoutModeEvent?.Invoke([]);
            _ = onClickMarketBuildEntityEvent;
            return ResultInfo.successResult;
        }

        public IMarketLayoutModeControl? GetLayoutModeControl() => layoutModeSwitch ? this : null;

        public ResultInfo AddBuildEntityAndFocus(uint entityId)
        {
            var result = mgr.TryAddBuild(entityId, new Vector2Int(12, 12), 0);
            if (!result.success && result.invalidPosArr.Count == 0)
            {
                return ResultInfo.CreateErrorResult(result.errorStr ?? string.Empty);
            }

            UnfocusBuildEntity(false);
            Focus(Spawn(entityId, new Vector2Int(12, 12)), new Vector2Int(12, 12), 0);
            Store(result);
            return ResultInfo.successResult;
        }

        public ResultInfo MoveFocusBuildEntity(Vector3 newPos)
        {
            if (focusEntity == null)
            {
                return ResultInfo.CreateErrorResult("未聚焦到对象.");
            }

            focusPos = new Vector2Int((int)(newPos.X / 3), (int)(newPos.Z / 3));
            focusEntity.transform.localPosition = Centre(focusPos);
            Store(IsTemplate ? mgr.TryAddBuild(focusEntity.entityId, focusPos, focusRot) : mgr.TryMoveBuild(focusEntity.entityId, focusPos, focusRot));
            return trial!.success ? ResultInfo.successResult : ResultInfo.CreateErrorResult(trial.errorStr ?? string.Empty);
        }

        public ResultInfo RotateFocusBuildEntity()
        {
            if (focusEntity == null)
            {
                return ResultInfo.CreateErrorResult("未聚焦到对象.");
            }

            var rot = (focusRot + 90) % 360;
            var result = IsTemplate ? mgr.TryAddBuild(focusEntity.entityId, focusPos, rot) : mgr.TryMoveBuild(focusEntity.entityId, focusPos, rot);
            if (!result.success)
            {
                var text = result.errorStr ?? string.Empty;
                LayoutOperateResult.Despawn(result);
                return ResultInfo.CreateErrorResult(text);
            }

            focusRot = rot;
            Store(result);
            return ResultInfo.successResult;
        }

        public ResultInfo CanSaveFocusBuildEntityStateus() =>
            trial is { success: true } ? ResultInfo.successResult : ResultInfo.CreateErrorResult(trial?.errorStr ?? "没有修改记录");

        public ResultInfo UnfocusBuildEntity(bool applyStatus)
        {
            if (focusEntity is not { } focus)
            {
                return ResultInfo.CreateErrorResult("未聚焦到对象.");
            }

            if (!applyStatus)
            {
                if (IsTemplate)
                {
                    return RemoveBuildEntity(focus.entityId);
                }

                var saved = mgr.GetBuildLayoutData(focus.entityId)!;
                focus.transform.localPosition = Centre(saved.pos);
                EndFocus();
                return ResultInfo.successResult;
            }

            var can = CanSaveFocusBuildEntityStateus();
            if (!can.success)
            {
                return can;
            }

            var before = Placement(focus.entityId);
            if (!Apply(focus.entityId, (focusPos, focusRot)))
            {
                return ResultInfo.CreateErrorResult("apply failed");
            }

            Record(focus.entityId, before, (focusPos, focusRot));
            EndFocus();
            return ResultInfo.successResult;
        }

        public ResultInfo RemoveBuildEntity(uint entityid)
        {
            if (!entities.TryGetValue(entityid, out var entity))
            {
                return ResultInfo.CreateErrorResult("找不到该建筑.");
            }

            var before = Placement(entityid);
            if (before != null)
            {
                Apply(entityid, null);
                Record(entityid, before, null);
            }

            if (ReferenceEquals(focusEntity, entity))
            {
                EndFocus();
            }

            return ResultInfo.successResult;
        }

        /// <summary>Focuses a placed build, as a tap on it in layout mode does.</summary>
        public bool TryFocusBuildEntity(uint entityId)
        {
            if (focusEntity != null || !entities.TryGetValue(entityId, out var entity) || mgr.GetBuildLayoutData(entityId) is not { } saved)
            {
                return false;
            }

            Focus(entity, saved.pos, saved.rotate);
            return true;
        }

        public ResultInfo Undo() => Step(true);

        public ResultInfo Redo() => Step(false);

        private bool IsTemplate => focusEntity != null && mgr.GetBuildLayoutData(focusEntity.entityId) == null;

        private static Vector3 Centre(Vector2Int pos) => new((pos.x + 0.5f) * 3, 0, (pos.y + 0.5f) * 3);

        private ResultInfo Step(bool undo)
        {
            if (undo ? !canUndo : !canRedo)
            {
                return ResultInfo.CreateErrorResult("nothing to step");
            }

            var (id, before, after) = history[undo ? --historyAt : historyAt++];
            Apply(id, undo ? before : after);
            return ResultInfo.successResult;
        }

        private (Vector2Int pos, int rot)? Placement(uint id) => mgr.GetBuildLayoutData(id) is { } d ? (d.pos, d.rotate) : null;

        private bool Apply(uint id, (Vector2Int pos, int rot)? to)
        {
            var now = Placement(id);
            var result = to is not { } target ? mgr.RemoveBuild(id)
                : now == null ? mgr.AddBuild(id, target.pos, target.rot)
                : mgr.MoveBuild(id, target.pos, target.rot);
            var ok = result.success;
            LayoutOperateResult.Despawn(result);
            if (to is { } placed)
            {
                (entities.GetValueOrDefault(id) ?? Spawn(id, placed.pos)).transform.localPosition = Centre(placed.pos);
            }
            else if (entities.Remove(id, out var gone))
            {
                SceneObject.Destroy(((Component)gone).gameObject);
            }

            return ok;
        }

        private void Record(uint id, (Vector2Int, int)? before, (Vector2Int, int)? after)
        {
            history.RemoveRange(historyAt, history.Count - historyAt);
            history.Add((id, before, after));
            historyAt = history.Count;
        }

        private IMarketBuildEntity Spawn(uint id, Vector2Int pos)
        {
            var entity = scene.CreateObject("Build" + id).AddComponent<StandInEntity>();
            entity.id = id;
            entity.transform.localPosition = Centre(pos);
            entities[id] = entity;
            return entity;
        }

        private void Focus(IMarketBuildEntity entity, Vector2Int pos, int rot)
        {
            focusPos = pos;
            focusRot = rot;
            focusEntity = entity;
            onFocusEntityEvent?.Invoke(entity);
        }

        private void Store(LayoutOperateResult result)
        {
            LayoutOperateResult.Despawn(trial);
            trial = result;
        }

        private void EndFocus()
        {
            if (focusEntity != null && mgr.GetBuildLayoutData(focusEntity.entityId) == null && entities.Remove(focusEntity.entityId, out var gone))
            {
                SceneObject.Destroy(((Component)gone).gameObject);
            }

            LayoutOperateResult.Despawn(trial);
            trial = null;
            focusEntity = null;
            onFocusEntityEvent?.Invoke(null);
        }
    }

    private sealed class StandInEntity : Component, IMarketBuildEntity, IDragable
    {
        public uint id;

        public uint entityId => id;

        public void SetPlacement(Vector2Int pos, int turn)
        {
        }

        public void SetUnreachable(bool unreachable)
        {
        }

        public string templateId => string.Empty;

        public EntityType entityType => EntityType.Stall;

        public Vector2Int size => Vector2Int.one;

        public IBuildEntityInfo buildEntiyInfo => new AdornmentInfo();

        public SceneObject sceneObject => gameObject;

        public Transform center => transform;

        public IDragable dragable => this;

        public MarketBuildView buildView => gameObject.GetComponent<MarketBuildView>() ?? gameObject.AddComponent<MarketBuildView>();

        public bool canDrag => true;

        public void Drag()
        {
        }

        public void EndDrag()
        {
        }

        public void SetTapAbility(bool canTap)
        {
        }
    }

    private sealed class Game : IDisposable
    {
        public readonly GameTestRun test;
        public readonly LayoutStandIn layout;
        public readonly ConstructUI screen;

        public Game(string folder)
        {
            test = new GameTestRun(folder);
            test.RunUntil(() => test.run.isInGame || test.Shown<PrivacyUI>() != null, "the privacy notice or the market");
            if (!test.run.isInGame)
            {
                test.ConfirmPrivacyAndEnter();
            }

            Settle();
            Assert.True(mainPage.constructBtn!.interactable);
            Tap(mainPage.constructBtn!);
            screen = (ConstructUI)flow.GetPanel(VKUIConstant.Construct)!;

            // The screen is handed the stand-in layout mode and shown again with it.
            layout = new LayoutStandIn(mgr, repository, screen.gameObject.scene);
            screen.InitDP(ui, R<IStallConfigure>(), R<IAdornmentConfigure>(), repository, layout, R<IRarityConfigure>(), mgr, R<IStallClassConfigure>());
            Tap(screen.closeBtn!);
            Tap(mainPage.constructBtn!);
            Assert.True(layout.layoutModeSwitch);
        }

        public UIControl ui => (UIControl)test.run.uiCtl;

        public UIFlowCore flow => ui.flowCore;

        public IRepository repository => R<IRepository>();

        public IMarketLayoutManager mgr => R<IMarketLayoutManager>();

        public MainPageUI mainPage => (MainPageUI)flow.GetPanel(VKUIConstant.MainPage)!;

        public ConstructLayoutDetailUI detail => screen.layoutDetailUI!;

        public IReadOnlyList<ConstructPlaceItem> ShownItems =>
            screen.scrollPage!.visibleCells.SelectMany(c => c.cell.GetComponent<ConstructPlaceGroup>()!.placeItems).Where(i => i.gameObject.activeSelf).ToList();

        public T R<T>()
            where T : class => test.run.Resolve<T>()!;

        public void Settle() => test.SettleScreens();

        public void Tap(Component widget)
        {
            Assert.True(widget.gameObject.activeInHierarchy, widget.gameObject.name + " is not shown");
            test.Tap(widget);
        }

        public void Key(KeyCode key, bool control = false)
        {
            var state = InputSystem.Of(test.host).state;
            if (control)
            {
                state.SetKey(KeyCode.LeftControl, true);
            }

            state.PressKey(key);
            test.host.RunFrames(2);
            state.SetKey(KeyCode.LeftControl, false);
            Settle();
        }

        public uint StallId(string templateId) => repository.GetStallDataByTemplayeID(templateId)!.entityId;

        public ConstructPlaceItem Item(uint entityId) => ShownItems.Single(i => i.info!.entityId == entityId);

        public void Dispose() => test.Dispose();
    }

    [Fact]
    public void A_stored_stall_is_placed_from_the_list_confirmed_through_the_panel_and_kept_in_the_save()
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-construct");
        uint first;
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

            // Picking it puts it on the map focused; the panel shows the same star as the list.
            g.Tap(item.itemBtn!);
            Assert.Equal(first, g.layout.focusEntity!.entityId);
            Assert.True(g.detail.gameObject.activeSelf);
            Assert.Equal(star, g.detail.shownStar);

            // Until it is confirmed it stays listed, marked as the chosen one; a second tap on it does nothing.
            Assert.Equal([true, false], g.ShownItems.Select(i => i.isChoose));
            Assert.True(g.Item(first).chooseNode!.activeSelf);
            var focused = g.layout.focusEntity;
            g.Tap(g.Item(first).itemBtn!);
            Assert.Same(focused, g.layout.focusEntity);

            // The panel sits where the camera sees the build.
            var camera = g.R<ICameraControl>().gameCamera!;
            var screenPoint = camera.WorldToScreenPoint(g.layout.focusEntity.transform.position);
            var size = g.detail.gameObject.GetComponent<RectTransform>()!.rect.size;
            var expected = new Vector2((screenPoint.X / camera.pixelWidth - 0.5f) * size.X, (screenPoint.Y / camera.pixelHeight - 0.5f) * size.Y);
            Assert.True(Vector2.Distance(expected, g.detail.indicateNode!.anchoredPosition) < 0.5f, $"{expected} vs {g.detail.indicateNode.anchoredPosition}");

            g.layout.MoveFocusBuildEntity(new Vector3(20 * 3 + 1, 0, 20 * 3 + 1));
            g.Tap(g.detail.tickBtn!);
            Assert.Null(g.layout.focusEntity);
            Assert.False(g.detail.gameObject.activeSelf);
            Assert.Equal(new Vector2Int(20, 20), g.mgr.GetBuildLayoutData(first)!.pos);

            // Tapping it again while placed does nothing (it is no longer listed); the second goes onto the spawn cell.
            g.Tap(g.Item(second).itemBtn!);
            Assert.Equal(second, g.layout.focusEntity!.entityId);
            g.Tap(g.detail.crossBtn!);
            Assert.Null(g.mgr.GetBuildLayoutData(second));
            Assert.Equal([second], g.ShownItems.Select(i => i.info!.entityId));

            g.Tap(g.screen.closeBtn!);
            Assert.False(g.layout.layoutModeSwitch);
            Assert.Equal(VKUIConstant.MainPage, g.ui.currentForceUI);
            g.test.host.RunFrames(200);
        }

        using var again = new Game(folder);
        Assert.Equal(new Vector2Int(20, 20), again.mgr.GetBuildLayoutData(first)!.pos);
        Assert.Single(again.ShownItems);
    }

    [Fact]
    public void A_refused_confirm_shows_its_reason_and_keeps_the_focus()
    {
        using var g = new Game(DataPaths.NewTemporaryDirectory("varkel-construct"));
        var first = g.StallId(HeroInfoUI.StartStall1);
        g.Tap(g.Item(first).itemBtn!);
        g.Tap(g.detail.tickBtn!);
        var second = g.StallId(HeroInfoUI.StartStall2);

        // The second stall on the spawn cell overlaps the first: the confirm is refused.
        g.Tap(g.Item(second).itemBtn!);
        g.Tap(g.detail.tickBtn!);
        Assert.Equal(second, g.layout.focusEntity!.entityId);
        Assert.True(g.detail.reasonLine!.activeInHierarchy);
        Assert.False(string.IsNullOrEmpty(g.detail.reasonText!.shownText));
        Assert.Null(g.mgr.GetBuildLayoutData(second));

        // Moved to a free spot, Enter confirms; the reason line is gone with the focus.
        g.layout.MoveFocusBuildEntity(new Vector3(22 * 3, 0, 22 * 3));
        g.Key(KeyCode.Enter);
        Assert.Null(g.layout.focusEntity);
        Assert.NotNull(g.mgr.GetBuildLayoutData(second));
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
        g.layout.MoveFocusBuildEntity(new Vector3(22 * 3, 0, 22 * 3));
        g.Tap(g.detail.tickBtn!);
        Assert.Empty(g.ShownItems);
        Assert.True(g.screen.emptyText!.gameObject.activeSelf);
        Assert.Equal(0, g.screen.pagePoints.Count(p => p.gameObject.activeSelf));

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
        Assert.Equal(2, g.ShownItems.Count);

        // Undo the two removals, the second by Ctrl+Z; redo one by its button.
        Assert.True(g.screen.undoBtn.interactable);
        Assert.False(g.screen.redoBtn!.interactable);
        g.Tap(g.screen.undoBtn);
        g.Key(KeyCode.Z, control: true);
        Assert.Equal(2, g.mgr.GetAllBuildLayoutData().Count);
        Assert.Empty(g.ShownItems);
        Assert.True(g.screen.redoBtn.interactable);
        g.Tap(g.screen.redoBtn);
        Assert.Single(g.mgr.GetAllBuildLayoutData());
        g.Key(KeyCode.Y, control: true);
        Assert.Empty(g.mgr.GetAllBuildLayoutData());
        Assert.False(g.screen.redoBtn.interactable);
    }

    [Fact]
    public void Keys_turn_store_and_cancel_the_focus_and_esc_closes_the_screen_when_nothing_is_focused()
    {
        using var g = new Game(DataPaths.NewTemporaryDirectory("varkel-construct"));
        var first = g.StallId(HeroInfoUI.StartStall1);
        g.Tap(g.Item(first).itemBtn!);
        g.layout.MoveFocusBuildEntity(new Vector3(20 * 3, 0, 20 * 3));
        g.Tap(g.detail.tickBtn!);

        // A placed build focused again: R turns it, Esc puts it back as saved and keeps the screen.
        Assert.True(g.test.host.RunInFrame(() => g.layout.TryFocusBuildEntity(first)));
        g.Key(KeyCode.R);
        Assert.Equal(0, g.mgr.GetBuildLayoutData(first)!.rotate);
        g.Key(KeyCode.Escape);
        Assert.Null(g.layout.focusEntity);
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
        g.Key(KeyCode.Escape);
        Assert.False(g.flow.IsOpen(VKUIConstant.Construct));
        Assert.False(g.layout.layoutModeSwitch);
        Assert.Equal(VKUIConstant.MainPage, g.ui.currentForceUI);
    }
}
