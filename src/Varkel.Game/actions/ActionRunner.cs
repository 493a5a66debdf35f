using Varkel.Engine.Logging;
using Varkel.Game.Account;

namespace Varkel.Game.Actions;

/// <summary>The one door of the player's acts: screens, input, the simulator's players and tests send every act here.</summary>
public interface IActionRunner
{
    /// <summary>Raised after every act, done or refused, once its changes are written.</summary>
    event Action<ActionRecord>? onActionEvent;

    /// <summary>The last acts (at most <see cref="ActionRunner.KEPT_RECORDS"/>), oldest first, for bug reports.</summary>
    IReadOnlyCollection<ActionRecord> recent { get; }

    /// <summary>Whether the act can be done now (null) or why not, without changing anything.</summary>
    string? Query(PlayerAction action);

    /// <summary>Does the act if it can be done now, writing the save once at its end; otherwise refuses it with the reason.</summary>
    ActionResult<TResult> Run<TResult>(PlayerAction<TResult> action);

    /// <summary>The same for an act of any kind (scripts, tools): its record, with the act's value when done.</summary>
    ActionRecord Send(PlayerAction action);
}

/// <summary>
/// Runs the player's acts: asks the act first, holds the save's writes while the act applies its
/// changes (the services it calls mark the save and may ask for a write), writes once at the end
/// when anything changed, then raises <see cref="onActionEvent"/>. Keeps the last acts with
/// their results in memory and logs one line for every refused act.
/// </summary>
public sealed class ActionRunner : IActionRunner
{
    public const int KEPT_RECORDS = 200;

    private readonly ActionContext game;
    private readonly Queue<ActionRecord> records = new(KEPT_RECORDS);
    private long sequence;

    public ActionRunner(ActionContext game)
    {
        this.game = game;
    }

    public event Action<ActionRecord>? onActionEvent;

    public IReadOnlyCollection<ActionRecord> recent => records;

    public string? Query(PlayerAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return action.Query(game);
    }

    public ActionResult<TResult> Run<TResult>(PlayerAction<TResult> action)
    {
        var record = Send(action);
        return record.success ? ActionResult<TResult>.Done((TResult)record.value!) : ActionResult<TResult>.Refused(record.reason!);
    }

    public ActionRecord Send(PlayerAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var reason = action.Query(game);
        if (reason != null)
        {
            GameLog.Log("[ActionRunner] refused " + action + ": " + reason);
            return Keep(new ActionRecord(++sequence, action, false, reason, null));
        }

        object? value;
        using (game.saves.HoldWrites())
        {
            value = action.ApplyUntyped(game);
        }

        // The end of the hold wrote what changed; a service that holds nothing back is asked here.
        if (game.saves.isDirty)
        {
            game.saves.Save();
        }

        return Keep(new ActionRecord(++sequence, action, true, null, value));
    }

    private ActionRecord Keep(ActionRecord record)
    {
        if (records.Count == KEPT_RECORDS)
        {
            records.Dequeue();
        }

        records.Enqueue(record);
        onActionEvent?.Invoke(record);
        return record;
    }
}
