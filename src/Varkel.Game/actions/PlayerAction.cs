using Varkel.Game.Account;

namespace Varkel.Game.Actions;

/// <summary>
/// One act of the player. <see cref="Query"/> says whether it can be done now without changing
/// anything; the runner executes it only when it can, so an act is either done whole or refused
/// with its reason. Acts are records: two acts with the same fields are the same act.
/// </summary>
public abstract record PlayerAction
{
    /// <summary>Null when the act can be done now; otherwise why not, as the text key the screen shows.</summary>
    public abstract string? Query(ActionContext game);

    /// <summary>Applies every change of the act and returns what it produced (run by the runner only, after <see cref="Query"/>).</summary>
    internal abstract object? ApplyUntyped(ActionContext game);
}

/// <summary>An act that produces a value for the screen that asked for it (the coins collected, the rewards drawn, ...).</summary>
public abstract record PlayerAction<TResult> : PlayerAction
{
    /// <summary>Applies every change of the act; called by the runner after <see cref="PlayerAction.Query"/> said yes.</summary>
    public abstract TResult Execute(ActionContext game);

    internal sealed override object? ApplyUntyped(ActionContext game) => Execute(game);
}

/// <summary>What an act produces when it produces nothing but its changes.</summary>
public readonly record struct Done;

/// <summary>The answer of the runner: done (with the act's value) or refused (with the reason's text key).</summary>
public readonly record struct ActionResult<TResult>(bool success, string? reason, TResult? value)
{
    public static ActionResult<TResult> Refused(string reason) => new(false, reason, default);

    public static ActionResult<TResult> Done(TResult value) => new(true, null, value);
}

/// <summary>
/// An executed (or refused) act as the runner keeps it for bug reports: a value, kept in the
/// runner's history in place, so an act costs the history nothing on the heap.
/// </summary>
public readonly record struct ActionRecord(long sequence, PlayerAction action, bool success, string? reason, object? value);
