/*
 * Routes each fired signal object to the callbacks listed under its type. Declaring a type creates
 * its empty list; subscribing, unsubscribing and firing all fetch that list through one lookup
 * that throws when it is missing, so declaration must come first.
 */
namespace Varkel.Engine.Composition;

/// <summary>
/// Publish/subscribe of declared signal classes. Subscribers are called synchronously in
/// subscription order. Firing or subscribing a signal that was never declared is an error,
/// so a misspelt or forgotten signal fails loudly instead of going nowhere.
/// </summary>
public sealed class SignalBus
{
    private readonly Dictionary<Type, List<Subscription>> declared = new();

    public void DeclareSignal<TSignal>() => DeclareSignal(typeof(TSignal));

    public void DeclareSignal(Type signalType)
    {
        if (!declared.TryAdd(signalType, new List<Subscription>()))
        {
            throw new InvalidOperationException($"[SignalBus] DeclareSignal: signal declared twice. signal-({signalType.Name})");
        }
    }

    public bool IsDeclared<TSignal>() => declared.ContainsKey(typeof(TSignal));

    public void Subscribe<TSignal>(Action<TSignal> callback) => Add(typeof(TSignal), callback, s => callback((TSignal)s));

    public void Subscribe<TSignal>(Action callback) => Add(typeof(TSignal), callback, _ => callback());

    public void Unsubscribe<TSignal>(Action callback) => Remove(typeof(TSignal), callback);

    public void Fire<TSignal>()
        where TSignal : notnull, new() => Fire(new TSignal());

    public void Fire<TSignal>(TSignal signal)
        where TSignal : notnull
    {
        // The lookup uses the runtime type, not TSignal, so a derived signal passed as its base
        // reaches the derived type's subscribers.
        var list = Get(signal.GetType(), "Fire");
        // Loops over a copy, because a callback that changes this list would otherwise break the
        // enumeration; one removed mid-fire still runs this round.
        foreach (var subscription in list.ToArray())
        {
            subscription.invoke(signal);
        }
    }

    private void Add(Type type, Delegate key, Action<object> invoke) => Get(type, "Subscribe").Add(new Subscription(key, invoke));

    private void Remove(Type type, Delegate key)
    {
        var list = Get(type, "Unsubscribe");
        // Compares the caller's own delegate, not its wrapper. With A, B, A stored, removing A
        // drops index 2 and leaves A, B; no match changes nothing.
        var index = list.FindLastIndex(s => s.key.Equals(key));
        if (index >= 0)
        {
            list.RemoveAt(index);
        }
    }

    private List<Subscription> Get(Type type, string operation)
    {
        if (!declared.TryGetValue(type, out var list))
        {
            throw new InvalidOperationException($"[SignalBus] {operation}: signal not declared. signal-({type.Name})");
        }

        return list;
    }

    private readonly record struct Subscription(Delegate key, Action<object> invoke);
}
