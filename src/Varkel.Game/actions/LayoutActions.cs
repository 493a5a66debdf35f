using System.Numerics;
using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Game.Actions;

/// <summary>The acts of the layout mode: each needs the mode on; their changes to the saved layout are written at the act's end.</summary>
public abstract record LayoutAction : PlayerAction<ResultInfo>
{
    public sealed override string? Query(ActionContext game) =>
        game.Find<ILayoutEditor>() is { editing: true } editor ? Check(game, editor) : ActionTexts.NOT_LAYOUT_MODE;

    public sealed override ResultInfo Execute(ActionContext game) => Apply(game.Need<ILayoutEditor>());

    /// <summary>Why the act cannot be done in the running layout mode, or null.</summary>
    protected virtual string? Check(ActionContext game, ILayoutEditor editor) => null;

    protected abstract ResultInfo Apply(ILayoutEditor editor);

    protected static string? NeedHeld(ILayoutEditor editor) => editor.heldBuild is null ? ActionTexts.NOT_FOCUS : null;
}

/// <summary>Turns the layout mode on (the construct screen opens).</summary>
public sealed record OpenLayout : PlayerAction<Done>
{
    public override string? Query(ActionContext game) => game.Find<ILayoutEditor>() switch
    {
        null => ActionTexts.GAME_NOT_READY,
        { editing: true } => ActionTexts.LAYOUT_MODE_ON,
        _ => null,
    };

    public override Done Execute(ActionContext game)
    {
        game.Need<ILayoutEditor>().Begin();
        return default;
    }
}

/// <summary>Turns the layout mode off (the construct screen closes); a held build not confirmed is dropped.</summary>
public sealed record CloseLayout : LayoutAction
{
    protected override ResultInfo Apply(ILayoutEditor editor)
    {
        editor.End();
        return ResultInfo.successResult;
    }
}

/// <summary>Takes an owned build out of storage onto the map, held at the spawn cell.</summary>
public sealed record PlaceBuild(uint entityId) : LayoutAction
{
    protected override string? Check(ActionContext game, ILayoutEditor editor)
    {
        var repository = game.Need<IRepository>();
        if (repository.GetStallData(entityId) is null && repository.GetAdnornment(entityId) is null)
        {
            return ActionTexts.BUILD_NOT_OWNED;
        }

        return editor.IsOnMap(entityId) ? ActionTexts.BUILD_ON_MAP : null;
    }

    protected override ResultInfo Apply(ILayoutEditor editor) => editor.Place(entityId);
}

/// <summary>Holds a build on the map (a tap on it in the layout mode).</summary>
public sealed record SelectBuild(uint entityId) : LayoutAction
{
    protected override string? Check(ActionContext game, ILayoutEditor editor)
    {
        if (!editor.IsOnMap(entityId))
        {
            return ActionTexts.BUILD_NOT_FOUND;
        }

        return editor.heldBuild is null ? null : ActionTexts.BUILD_HELD;
    }

    protected override ResultInfo Apply(ILayoutEditor editor) => editor.Select(entityId) ? ResultInfo.successResult : ResultInfo.CreateErrorResult(ActionTexts.BUILD_NOT_FOUND);
}

/// <summary>Drags the held build to the cell under a point of the market's local space (a trial, shown until confirmed).</summary>
public sealed record MoveBuild(Vector3 localPos) : LayoutAction
{
    protected override string? Check(ActionContext game, ILayoutEditor editor) => NeedHeld(editor);

    protected override ResultInfo Apply(ILayoutEditor editor) => editor.Move(localPos);
}

/// <summary>Turns the held build by 90 degrees clockwise (a trial); a turn into a bad placement leaves it as it was.</summary>
public sealed record TurnBuild : LayoutAction
{
    protected override string? Check(ActionContext game, ILayoutEditor editor) => NeedHeld(editor);

    protected override ResultInfo Apply(ILayoutEditor editor) => editor.Turn();
}

/// <summary>Takes a build off the map into storage.</summary>
public sealed record StoreBuild(uint entityId) : LayoutAction
{
    protected override string? Check(ActionContext game, ILayoutEditor editor) => editor.IsOnMap(entityId) ? null : ActionTexts.BUILD_NOT_FOUND;

    protected override ResultInfo Apply(ILayoutEditor editor) => editor.Store(entityId);
}

/// <summary>Applies the held build's placement to the market's layout.</summary>
public sealed record ConfirmLayout : LayoutAction
{
    protected override string? Check(ActionContext game, ILayoutEditor editor)
    {
        if (NeedHeld(editor) is { } reason)
        {
            return reason;
        }

        var can = editor.CanConfirm();
        return can.success ? null : can.errorMsg ?? ActionTexts.NOT_FOCUS;
    }

    protected override ResultInfo Apply(ILayoutEditor editor) => editor.Confirm();
}

/// <summary>Drops the held build's trial: it goes back where it stood, or into storage when it was new.</summary>
public sealed record CancelLayout : LayoutAction
{
    protected override string? Check(ActionContext game, ILayoutEditor editor) => NeedHeld(editor);

    protected override ResultInfo Apply(ILayoutEditor editor) => editor.Cancel();
}

/// <summary>Takes every placed build of a kind (stalls or decorations) into storage, as one change.</summary>
public sealed record ClearAllBuilds(EntityType entityType) : LayoutAction
{
    protected override ResultInfo Apply(ILayoutEditor editor) => editor.ClearAll(entityType);
}

/// <summary>Reverses the last confirmed change of the layout session.</summary>
public sealed record UndoLayout : LayoutAction
{
    protected override string? Check(ActionContext game, ILayoutEditor editor) => editor.canUndo ? null : ActionTexts.NOTHING_TO_UNDO;

    protected override ResultInfo Apply(ILayoutEditor editor) => editor.Undo();
}

/// <summary>Applies again the last undone change of the layout session.</summary>
public sealed record RedoLayout : LayoutAction
{
    protected override string? Check(ActionContext game, ILayoutEditor editor) => editor.canRedo ? null : ActionTexts.NOTHING_TO_REDO;

    protected override ResultInfo Apply(ILayoutEditor editor) => editor.Redo();
}
