/*
 * Runs the session in which builds on the market map are placed, moved, turned and stored.
 * InitLayout makes an entity for each placed build; after that one build at a time takes the
 * focus, and moves and turns of it are checked by the layout manager as trials that write nothing.
 * UnfocusBuildEntity ends the focus, either writing the placement and recording it for undo or
 * putting the build back. The entity dictionary, the focused entity, the last trial and the
 * history are shared by nearly all the methods. InitDP has to run first, and EnableLayoutMode and
 * DisableLayoutMode bracket each session.
 */
using System.Numerics;
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Market;
using Varkel.Game.Services.Audio;

namespace Varkel.Game.MarketScene;

/// <summary>
/// Edits the market's layout: owns the build entities by entity id and keeps one in focus while
/// the layout mode is on. Every change of the focus is a trial on the grid shown under it; only a
/// confirm applies it (and so saves it). Confirmed changes, stores and clear-alls of the session
/// form a history that can be undone and redone, each step written to the save.
/// </summary>
public sealed class MarketLayoutModeControl : Component, IMarketLayoutModeControl
{
    /// <summary>The fixed spawn cell of new builds.</summary>
    public static readonly Vector2Int SpawnPos = new(12, 12);

    public const string MSG_NOT_FOCUS = "未聚焦到对象.";
    public const string MSG_CANNOT_CREATE = "无法创建建筑.";
    public const string MSG_NO_CHANGE = "没有修改记录";
    public const string MSG_NOT_FOUND = "找不到该建筑.";
    public const string MSG_NOTHING_TO_UNDO = "没有可撤销的修改.";
    public const string MSG_NOTHING_TO_REDO = "没有可重做的修改.";

    public readonly ResultInfo NotFocusEntityResultInfo = ResultInfo.CreateErrorResult(MSG_NOT_FOCUS);

    /// <summary>
    /// Holds the entities on the map, including a new build still in focus that the layout does not
    /// know yet, so having an entry here does not mean being saved.
    /// </summary>
    private readonly Dictionary<uint, IMarketBuildEntity> buildEntities = new();
    private readonly List<uint> changeList = new();
    private readonly Dictionary<string, ResultInfo> failures = new(StringComparer.Ordinal);
    /// <summary>
    /// One inner list is one undo step: a single change for a confirm or a store, several for a
    /// clear-all.
    /// </summary>
    private readonly List<List<PlacementChange>> history = new();
    /// <summary>
    /// Count of steps currently applied: steps below it can be undone, steps from it on can be
    /// redone. With 3 steps and one undo it is 2, so history[1] is undone next and history[2]
    /// redone next.
    /// </summary>
    private int historyAt;
    private IMarketLayoutManager marketMgr = null!;
    private IRepository repository = null!;
    private IBuildEntityFactory buildEntityFactory = null!;

    /// <summary>A build's placement before and after one confirmed change (no placement: in storage).</summary>
    private readonly record struct PlacementChange(uint entityId, bool hadBefore, Vector2Int beforePos, int beforeRotate, bool hasAfter, Vector2Int afterPos, int afterRotate);

    public event Action<IMarketBuildEntity?>? onFocusEntityEvent;

    /// <summary>
    /// Raised after historyAt has moved, so listeners read canUndo and canRedo for the new state.
    /// Clearing the history at the start or end of the mode does not raise it.
    /// </summary>
    public event Action? onLayoutHistoryEvent;

    /// <summary>The grid under the focused build; set in the scene.</summary>
    public BuildEntityGroundGrid? selectArea { get; set; }

    /// <summary>Layout coordinate of the ground's map cell (0, 0), for the grid's view.</summary>
    public Vector2Int mapOrigin { get; set; }

    public IReadOnlyDictionary<uint, IMarketBuildEntity> buildEntityDict => buildEntities;

    public IMarketBuildEntity? focusEntity { get; private set; }

    /// <summary>The last stored trial of the focus (returned to its pool when replaced).</summary>
    public LayoutOperateResult? lastOperateFocusResult { get; private set; }

    /// <summary>
    /// The live list, not a copy. It outlasts the end of the mode and is emptied when the next one
    /// begins.
    /// </summary>
    public IReadOnlyList<uint> changeBuildEntityList => changeList;

    public bool canUndo => historyAt > 0;

    public bool canRedo => historyAt < history.Count;

    /// <summary>True when there is a focus and the layout has no placed build for it.</summary>
    public bool focusBuildIsTemplate => focusEntity != null && marketMgr.GetBuildLayoutData(focusEntity.entityId) == null;

    /// <summary>
    /// Must run before the other methods, since the three fields have no usable value until then.
    /// </summary>
    public void InitDP(IMarketLayoutManager marketMgr, IRepository repository, IBuildEntityFactory buildEntityFactory)
    {
        this.marketMgr = marketMgr;
        this.repository = repository;
        this.buildEntityFactory = buildEntityFactory;
    }

    /// <summary>Creates the entity of every placed build; a build that cannot be made is logged and skipped.</summary>
    public void InitLayout()
    {
        foreach (var build in marketMgr.GetAllBuildLayoutData())
        {
            try
            {
                // A repeated call keeps the entities already made instead of spawning second ones
                // over them.
                if (!buildEntities.ContainsKey(build.entityId))
                {
                    CreateBuildEntity(build.entityId, build.pos, build.rotate);
                }
            }
            catch (Exception ex)
            {
                GameLog.LogException("[MarketLayoutControl] InitLayout: the build could not be made. entityId-(" + build.entityId + ")", ex);
            }
        }

        // Done once after the loop, when the entities exist to be marked.
        UpdateReachMarks(null);
    }

    /// <summary>The mode begins: the change list and the history start empty.</summary>
    public void EnableLayoutMode()
    {
        changeList.Clear();
        history.Clear();
        historyAt = 0;
    }

    /// <summary>The mode ends: an unconfirmed edit is dropped.</summary>
    public void DisableLayoutMode()
    {
        UnfocusBuildEntity(false);
        // The change list is left alone here, because MarketLayoutControl reads it after this call
        // to pass it to its exit event.
        history.Clear();
        historyAt = 0;
    }

    /// <summary>
    /// Looks the id up among both stalls and adornments, places the entity and registers it under
    /// its id. Returns null, with nothing registered, when neither gives an entity. It does not
    /// touch the saved layout.
    /// </summary>
    private IMarketBuildEntity? CreateBuildEntity(uint entityId, Vector2Int pos, int rotate)
    {
        IMarketBuildEntity? entity = null;
        if (repository.GetStallData(entityId) is { } stall)
        {
            entity = buildEntityFactory.SpawnStall(stall);
        }

        if (repository.GetAdnornment(entityId) is { } adornment)
        {
            var made = buildEntityFactory.SpawnAdornment(adornment);
            if (made != null)
            {
                // When both lookups give an entity the adornment wins, and the stall goes back to
                // the factory so that it is not left in the scene without an owner.
                if (entity != null)
                {
                    buildEntityFactory.Despawn(entity);
                }

                entity = made;
            }
        }

        if (entity == null)
        {
            GameLog.LogError("[MarketLayoutControl] AddBuildEntityAndFocus: not found enity data. entityId-(" + entityId + ")");
            return null;
        }

        entity.SetPlacement(pos, rotate);
        buildEntities[entityId] = entity;
        return entity;
    }

    /// <summary>
    /// Does nothing while another build is in focus, so callers end that focus or check for it
    /// first.
    /// </summary>
    private void FocusBuildEntity(IMarketBuildEntity entity)
    {
        if (focusEntity != null)
        {
            return;
        }

        // A trial of another build never decides whether this one may be confirmed.
        StoreResult(null);
        entity.dragable.Drag();
        if (selectArea != null)
        {
            var info = entity.buildEntiyInfo;
            // As a child of the build, the grid follows each later SetPlacement without being
            // moved itself.
            selectArea.gameObject.SetParent(entity.sceneObject);
            selectArea.transform.localRotation = Quaternion.Identity;
            selectArea.transform.localPosition = MarketLayoutUtil.CalculateBuildEntiyViewPos(entity.size, info.center);
            selectArea.SetSize(info.size.x, info.size.y);
            selectArea.gameObject.SetActive(true);
        }

        // Set before the event, so that listeners who read focusEntity already see the new build.
        focusEntity = entity;
        onFocusEntityEvent?.Invoke(entity);
        foreach (var pair in buildEntities)
        {
            // Only the focused build keeps reacting to taps until the focus ends.
            pair.Value.dragable.SetTapAbility(pair.Key == entity.entityId);
        }
    }

    /// <summary>
    /// Answers false for an unknown id and also while anything is in focus, even the same build; it
    /// never ends a running focus by itself.
    /// </summary>
    public bool TryFocusBuildEntity(uint entityId)
    {
        if (!buildEntities.TryGetValue(entityId, out var entity))
        {
            GameLog.LogWarning("[MarketLayoutControl] TryFocusStall: not found entity id. entityId-(" + entityId + ")");
            return false;
        }

        if (focusEntity != null)
        {
            GameLog.LogWarning("[MarketLayoutControl] TryFocusStall: focus stall entity not null.");
            return false;
        }

        FocusBuildEntity(entity);
        return true;
    }

    /// <summary>Keeps a new trial (the previous one goes back to its pool) and shows it on the grid and the reachability marks.</summary>
    private void StoreResult(LayoutOperateResult? result)
    {
        // Storing the same object again must not return it to the pool while it is still kept
        // here.
        if (!ReferenceEquals(lastOperateFocusResult, result))
        {
            LayoutOperateResult.Despawn(lastOperateFocusResult);
        }

        lastOperateFocusResult = result;
        // Clearing stops here and leaves grid and marks as they were, so a caller ending a focus
        // refreshes the marks itself.
        if (result == null)
        {
            return;
        }

        if (selectArea != null)
        {
            if (result.invalidPosArr.Count > 0)
            {
                selectArea.EnableWarnState(result.invalidPosArr);
            }
            else
            {
                selectArea.EnableNormalState();
            }
        }

        UpdateReachMarks(result);
    }

    /// <summary>
    /// Checks first, creates second and changes the focus last, so a refused add leaves the current
    /// focus untouched. The trial belongs to this method until StoreResult takes it, which is why
    /// each early return despawns it.
    /// </summary>
    public ResultInfo AddBuildEntityAndFocus(uint entityId)
    {
        var trial = marketMgr.TryAddBuild(entityId, SpawnPos, 0);
        // A trial that fails but names invalid cells is let through: the build appears at the
        // spawn cell with those cells warned, and the player can drag it elsewhere. Only a failure
        // without cells, which no move is shown to cure, refuses the add.
        if (!trial.success && trial.invalidPosArr.Count == 0)
        {
            var text = trial.errorStr ?? MSG_CANNOT_CREATE;
            LayoutOperateResult.Despawn(trial);
            return Fail(text);
        }

        // Creating an entity for an id already present would overwrite its dictionary entry and
        // lose the first entity.
        if (buildEntities.ContainsKey(entityId))
        {
            LayoutOperateResult.Despawn(trial);
            return Fail(MapLayoutCore.MSG_BUILD_EXIST);
        }

        var entity = CreateBuildEntity(entityId, SpawnPos, 0);
        if (entity == null)
        {
            LayoutOperateResult.Despawn(trial);
            return Fail(MSG_CANNOT_CREATE);
        }

        // Cancels the former focus; if that was itself an unsaved new build, it is removed from
        // the map.
        UnfocusBuildEntity(false);
        FocusBuildEntity(entity);
        // Has to follow FocusBuildEntity, which clears the stored trial.
        StoreResult(trial);
        return ResultInfo.successResult;
    }

    /// <summary>
    /// A build the layout does not hold is tested as an addition, a placed one as a move. The
    /// caller must store or despawn the result.
    /// </summary>
    private LayoutOperateResult Trial(IMarketBuildEntity entity, Vector2Int pos, int rotate) =>
        marketMgr.GetBuildLayoutData(entity.entityId) == null
            ? marketMgr.TryAddBuild(entity.entityId, pos, rotate)
            : marketMgr.TryMoveBuild(entity.entityId, pos, rotate);

    /// <summary>
    /// Turns the position into a layout cell, fits it to the put area, and tests it. A placement
    /// with invalid cells is still shown, so a drag can pass over occupied ground, but the answer
    /// is then a failure.
    /// </summary>
    public ResultInfo MoveFocusBuildEntity(Vector3 newPos)
    {
        var entity = focusEntity;
        if (entity == null)
        {
            GameLog.LogError("[MarketLayoutControl] MoveFocusBuildEntity: not focus build Entiy.");
            return NotFocusEntityResultInfo;
        }

        var info = entity.buildEntiyInfo;
        var rotate = entity.Rotate();
        var target = MarketLayoutUtil.LocalPosition2LayoutPos(new Vector3(newPos.X, entity.transform.localPosition.Y, newPos.Z));
        target = MarketLayoutUtil.FitPutAreaRect(marketMgr.GetPlatformMapInfo().putAreaRect, target, rotate, info.center, info.size);
        // Movement within the same cell ends here without a new trial. This success only means
        // nothing had to move; whether the placement can be confirmed still depends on the kept
        // trial.
        if (target == entity.LayoutPos())
        {
            return ResultInfo.successResult;
        }

        var trial = Trial(entity, target, rotate);
        if (!trial.success && trial.invalidPosArr.Count == 0)
        {
            var text = trial.errorStr ?? string.Empty;
            // The text is read before the result goes back to its pool, where it may be reused.
            LayoutOperateResult.Despawn(trial);
            return Fail(text);
        }

        // Reached for a valid trial and for one with invalid cells; the build moves in both cases
        // and the grid shows which it is.
        entity.SetPlacement(target, rotate);
        StoreResult(trial);
        return trial.success ? ResultInfo.successResult : Fail(trial.errorStr ?? string.Empty);
    }

    public ResultInfo RotateFocusBuildEntity()
    {
        var entity = focusEntity;
        if (entity == null)
        {
            GameLog.LogError("[MarketLayoutControl] RotateFocusBuildEntity: not focus build Entiy.");
            return NotFocusEntityResultInfo;
        }

        var info = entity.buildEntiyInfo;
        var rotate = entity.Rotate();
        var newRotate = rotate + 90;
        // Keeps the rotation below 360: 180 becomes 270, and 270 becomes 360 and then 0.
        if (newRotate >= 360)
        {
            newRotate -= 360;
        }

        // The cell is adjusted for the turn first and then fitted to the put area using the new
        // rotation, so the trial tests the very placement that is set below.
        var target = MarketLayoutUtil.FitBuildEntityRotateLayoutPos(entity.LayoutPos(), rotate, newRotate, info.center, info.size);
        target = MarketLayoutUtil.FitPutAreaRect(marketMgr.GetPlatformMapInfo().putAreaRect, target, newRotate, info.center, info.size);
        var trial = Trial(entity, target, newRotate);
        if (!trial.success)
        {
            // The turn is refused outright, with its own reason; the build stays as it was.
            var text = trial.errorStr ?? string.Empty;
            LayoutOperateResult.Despawn(trial);
            return Fail(text);
        }

        entity.SetPlacement(target, newRotate);
        StoreResult(trial);
        return ResultInfo.successResult;
    }

    /// <summary>
    /// Judges by the last trial if there is one. Without a trial, only a build standing exactly on
    /// its saved placement passes.
    /// </summary>
    public ResultInfo CanSaveFocusBuildEntityStateus()
    {
        var entity = focusEntity;
        if (entity == null)
        {
            return NotFocusEntityResultInfo;
        }

        if (lastOperateFocusResult != null)
        {
            return lastOperateFocusResult.success ? ResultInfo.successResult : Fail(lastOperateFocusResult.errorStr ?? string.Empty);
        }

        // A placed build that was neither moved nor turned may be confirmed: nothing changes.
        if (marketMgr.GetBuildLayoutData(entity.entityId) is { } saved && saved.pos == entity.LayoutPos() && saved.rotate == entity.Rotate())
        {
            return ResultInfo.successResult;
        }

        GameLog.LogWarning("[MarketLayoutControl] CanSaveFocusBuildEntityStateus: not last operate focus result.");
        return Fail(MSG_NO_CHANGE);
    }

    /// <summary>
    /// A failed confirm keeps the focus, so the player can go on editing; a cancel ends it. Without
    /// a focus it returns a failure, which callers that only want the focus gone ignore.
    /// </summary>
    public ResultInfo UnfocusBuildEntity(bool applyStatus)
    {
        var entity = focusEntity;
        if (entity == null)
        {
            return NotFocusEntityResultInfo;
        }

        if (applyStatus)
        {
            var can = CanSaveFocusBuildEntityStateus();
            if (!can.success)
            {
                return can;
            }

            var pos = entity.LayoutPos();
            var rotate = entity.Rotate();
            var saved = marketMgr.GetBuildLayoutData(entity.entityId);
            // A build dragged away and back to its saved cell and rotation ends here: nothing is
            // written and no undo step is made.
            if (saved != null && saved.pos == pos && saved.rotate == rotate)
            {
                UnfocusBuildEntityHandler(false);
                return ResultInfo.successResult;
            }

            // Built before the write, while saved still gives the placement an undo must return
            // to. For a new build saved is null, so hadBefore is false and undo puts it into
            // storage.
            var change = new PlacementChange(entity.entityId, saved != null, saved?.pos ?? default, saved?.rotate ?? 0, true, pos, rotate);
            var applied = saved == null ? marketMgr.AddBuild(entity.entityId, pos, rotate) : marketMgr.MoveBuild(entity.entityId, pos, rotate);
            if (!applied.success)
            {
                var text = applied.errorStr ?? string.Empty;
                GameLog.LogError("[MarketLayoutControl] UnfocusBuildEntity: apply fail. " + text);
                LayoutOperateResult.Despawn(applied);
                return Fail(text);
            }

            LayoutOperateResult.Despawn(applied);
            UnfocusBuildEntityHandler(true);
            QXAudioManager.PostEvent(AudioEventConstant.PlayPutDownStall, entity.sceneObject);
            // Recorded after the focus has ended, so listeners to the history event find no build
            // in focus.
            Record([change]);
            return ResultInfo.successResult;
        }

        // A cancelled new build has no saved placement to return to, so its entity is removed.
        // RemoveBuildEntity ends the focus on the way and records no step, as nothing was saved.
        if (focusBuildIsTemplate)
        {
            RemoveBuildEntity(entity.entityId);
        }
        else
        {
            UnfocusBuildEntityHandler(false);
        }

        return ResultInfo.successResult;
    }

    /// <summary>The common end of a focus: taps back on, the grid put away, the build lowered and, unless applied, back on its saved placement.</summary>
    public void UnfocusBuildEntityHandler(bool hasApply)
    {
        var entity = focusEntity;
        if (entity == null)
        {
            return;
        }

        foreach (var pair in buildEntities)
        {
            pair.Value.dragable.SetTapAbility(true);
        }

        if (selectArea != null)
        {
            // The grid is taken off the build before TakeOff can despawn that build, so that it
            // does not go with it.
            selectArea.gameObject.SetParent(gameObject);
            selectArea.gameObject.SetActive(false);
        }

        entity.dragable.EndDrag();
        var saved = marketMgr.GetBuildLayoutData(entity.entityId);
        // With no saved placement there is nothing to go back to, so the id only counts as
        // changed. A cancelled edit of a placed build takes the other branch and is not listed.
        if (hasApply || saved == null)
        {
            changeList.Add(entity.entityId);
        }
        else
        {
            entity.SetPlacement(saved.pos, saved.rotate);
        }

        StoreResult(null);
        focusEntity = null;
        // Drops what the trial had shown and marks the builds by the layout's own list again.
        UpdateReachMarks(null);
        onFocusEntityEvent?.Invoke(null);
    }

    public ResultInfo RemoveBuildEntity(uint entityid)
    {
        if (!buildEntities.ContainsKey(entityid))
        {
            GameLog.LogWarning("[MarketLayoutControl] RemoveBuildEntity: not found build Entiy. entityId-(" + entityid + ")");
            return Fail(MSG_NOT_FOUND);
        }

        // Read before TakeOff, which removes the placement from the layout; without it the undo
        // step would not know where the build stood.
        var saved = marketMgr.GetBuildLayoutData(entityid);
        var result = TakeOff(entityid);
        if (result.success && saved != null)
        {
            Record([new PlacementChange(entityid, true, saved.pos, saved.rotate, false, default, 0)]);
        }

        return result;
    }

    /// <summary>Takes a build off the layout (saved) and removes its entity.</summary>
    private ResultInfo TakeOff(uint entityid)
    {
        // The layout goes first: if it refuses, the method returns with entity and focus as they
        // were. An unsaved new build skips this and only loses its entity.
        if (marketMgr.GetBuildLayoutData(entityid) != null)
        {
            var removed = marketMgr.RemoveBuild(entityid);
            var ok = removed.success;
            var text = removed.errorStr ?? string.Empty;
            LayoutOperateResult.Despawn(removed);
            if (!ok)
            {
                return Fail(text);
            }
        }

        // Runs after the layout removal, so the handler finds no saved placement and does not move
        // the build back. It also adds the id to the change list, so a focused build is listed
        // twice.
        if (focusEntity?.entityId == entityid)
        {
            UnfocusBuildEntityHandler(false);
        }

        changeList.Add(entityid);
        if (buildEntities.Remove(entityid, out var entity))
        {
            buildEntityFactory.Despawn(entity);
        }

        // Taking a build away can change which others are reachable, so the remaining ones are
        // marked again.
        UpdateReachMarks(null);
        return ResultInfo.successResult;
    }

    public ResultInfo ClearAll(EntityType entityType)
    {
        // Cancelling first removes an unsaved new build and puts a moved one back, so the loop
        // meets only settled builds.
        if (focusEntity != null)
        {
            UnfocusBuildEntity(false);
        }

        var step = new List<PlacementChange>();
        // ToList copies the ids first, since TakeOff removes entries from the dictionary being
        // read.
        foreach (var id in buildEntities.Where(p => p.Value.entityType == entityType).Select(p => p.Key).ToList())
        {
            var saved = marketMgr.GetBuildLayoutData(id);
            var result = TakeOff(id);
            // A build that cannot be stored is logged and stays on the map while the others go on;
            // the step holds only those really removed.
            if (result.success && saved != null)
            {
                step.Add(new PlacementChange(id, true, saved.pos, saved.rotate, false, default, 0));
            }
            else if (!result.success)
            {
                GameLog.LogError("[MarketLayoutControl] ClearAll: the build could not be stored. entityId-(" + id + ") " + result.errorMsg);
            }
        }

        Record(step);
        return ResultInfo.successResult;
    }

    /// <summary>Not used by any screen: applies a new build's current placement without ending the focus.</summary>
    public ResultInfo SaveFocusBuildEntityStatus()
    {
        if (focusEntity == null)
        {
            GameLog.LogWarning("[MarketLayoutControl] SaveFocusBuildEntityStatus: not focus entity.");
            return ResultInfo.successResult;
        }

        if (focusBuildIsTemplate)
        {
            // Once this succeeds the build counts as placed, so a later cancel returns it to this
            // placement instead of removing it. No undo step is recorded.
            LayoutOperateResult.Despawn(marketMgr.AddBuild(focusEntity.entityId, focusEntity.LayoutPos(), focusEntity.Rotate()));
        }

        return ResultInfo.successResult;
    }

    public ResultInfo Undo()
    {
        if (!canUndo)
        {
            return Fail(MSG_NOTHING_TO_UNDO);
        }

        // Drops an open trial so that the step is applied to saved placements. This adds no
        // history step, so the index below still holds.
        UnfocusBuildEntity(false);
        var step = history[historyAt - 1];
        // Runs backwards, so the change made last is reversed first.
        for (var i = step.Count - 1; i >= 0; i--)
        {
            var c = step[i];
            var r = ApplyPlacement(c.entityId, c.hadBefore, c.beforePos, c.beforeRotate);
            // Leaves historyAt where it was, so the step still counts as applied.
            if (!r.success)
            {
                return r;
            }
        }

        historyAt--;
        onLayoutHistoryEvent?.Invoke();
        return ResultInfo.successResult;
    }

    public ResultInfo Redo()
    {
        if (!canRedo)
        {
            return Fail(MSG_NOTHING_TO_REDO);
        }

        UnfocusBuildEntity(false);
        // The first step not applied: after undoing the last of 3 steps historyAt is 2, and
        // history[2] is applied again.
        var step = history[historyAt];
        foreach (var c in step)
        {
            var r = ApplyPlacement(c.entityId, c.hasAfter, c.afterPos, c.afterRotate);
            if (!r.success)
            {
                return r;
            }
        }

        historyAt++;
        onLayoutHistoryEvent?.Invoke();
        return ResultInfo.successResult;
    }

    /// <summary>
    /// Called only for new changes; Undo and Redo go through ApplyPlacement, which records nothing.
    /// An empty step is ignored, so clearing a kind with no builds leaves the redo steps in place.
    /// </summary>
    private void Record(List<PlacementChange> step)
    {
        if (step.Count == 0)
        {
            return;
        }

        // A new change discards the undone steps. With 3 steps and historyAt 1, two are removed
        // and the new one is added, leaving 2 steps and historyAt 2.
        history.RemoveRange(historyAt, history.Count - historyAt);
        history.Add(step);
        historyAt = history.Count;
        onLayoutHistoryEvent?.Invoke();
    }

    /// <summary>Puts a build on a placement (or into storage) through the layout manager, which saves it; its entity follows.</summary>
    private ResultInfo ApplyPlacement(uint entityId, bool placed, Vector2Int pos, int rotate)
    {
        if (!placed)
        {
            // A build already off the map needs nothing and counts as success.
            return buildEntities.ContainsKey(entityId) ? TakeOff(entityId) : ResultInfo.successResult;
        }

        var saved = marketMgr.GetBuildLayoutData(entityId);
        // Whether to add or move depends on the layout as it is now, not on the recorded change.
        var applied = saved == null ? marketMgr.AddBuild(entityId, pos, rotate) : marketMgr.MoveBuild(entityId, pos, rotate);
        var ok = applied.success;
        var text = applied.errorStr ?? string.Empty;
        LayoutOperateResult.Despawn(applied);
        if (!ok)
        {
            GameLog.LogError("[MarketLayoutControl] ApplyPlacement: apply fail. entityId-(" + entityId + ") " + text);
            return Fail(text);
        }

        changeList.Add(entityId);
        if (buildEntities.TryGetValue(entityId, out var entity))
        {
            entity.SetPlacement(pos, rotate);
        }
        else
        {
            // The entity was despawned when the build was stored, so undoing a store or redoing an
            // addition makes a new one. References to the earlier entity must not be kept.
            CreateBuildEntity(entityId, pos, rotate);
        }

        UpdateReachMarks(null);
        return ResultInfo.successResult;
    }

    /// <summary>
    /// Marks the builds customers cannot reach: those of the layout's list, and while a trial is
    /// shown, as that trial would leave them.
    /// </summary>
    private void UpdateReachMarks(LayoutOperateResult? trial)
    {
        // The layout's list is the starting point and the trial's two lists override it: a build
        // listed as unreachable but found in newForbindBuildList's counterpart,
        // newPassableBuildList, ends unmarked. If an id were in both, unreachable wins.
        var forbind = marketMgr.GetAllForbindBuildList();
        foreach (var pair in buildEntities)
        {
            var id = pair.Key;
            var marked = Contains(forbind, id);
            if (trial != null)
            {
                if (trial.newForbindBuildList.Contains(id))
                {
                    marked = true;
                }
                else if (trial.newPassableBuildList.Contains(id))
                {
                    marked = false;
                }
            }

            // Set on every entity, marked or not, so marks left by an earlier trial are cleared
            // too.
            pair.Value.SetUnreachable(marked);
        }
    }

    private static bool Contains(IReadOnlyList<uint> list, uint id)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == id)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A failure with a layout text, made once per text so that a drag frame allocates nothing.</summary>
    private ResultInfo Fail(string text)
    {
        // The same text gives the same object for as long as this component lives, so callers
        // share it and must not alter it.
        if (!failures.TryGetValue(text, out var result))
        {
            result = ResultInfo.CreateErrorResult(text);
            failures[text] = result;
        }

        return result;
    }
}
