/*
 * Lends out empty lists, sets, stacks and dictionaries and takes them back for reuse. Each static
 * pool class holds one SharedPool per choice of type arguments, so lists of int and lists of
 * string share nothing. Release records an item as free and then hands it to the inner pool, whose
 * policy clears it; Get undoes both. A caller must stop using a collection once it is released, as
 * the same instance can go to another caller.
 */
using Microsoft.Extensions.ObjectPool;
using Varkel.Engine.Logging;

namespace Varkel.Game.Services.Pools;

/// <summary>
/// Reusable instances of one collection type, shared by the process: the platform's
/// <see cref="DefaultObjectPool{T}"/>, with a policy that clears a returned collection. The pool
/// also refuses a collection returned twice (it would be handed out to two users) and keeps at
/// most <see cref="MaxKept"/>.
/// </summary>
internal sealed class SharedPool<T>
    where T : class, new()
{
    public const int MaxKept = 128;

    private readonly DefaultObjectPool<T> pool;
    /// <summary>
    /// Mirrors what the inner pool holds, compared by identity and touched only under its own lock.
    /// </summary>
    private readonly HashSet<T> free = new(ReferenceEqualityComparer.Instance);

    public SharedPool(Action<T> clear)
    {
        pool = new DefaultObjectPool<T>(new ClearingPolicy(clear), MaxKept);
    }

    public int FreeCount
    {
        get
        {
            lock (free)
            {
                return free.Count;
            }
        }
    }

    public T Get()
    {
        var item = pool.Get();
        lock (free)
        {
            // Does nothing for an item the pool has just created.
            free.Remove(item);
        }

        return item;
    }

    public void Release(T? item, string poolName)
    {
        if (item == null)
        {
            return;
        }

        lock (free)
        {
            if (free.Contains(item))
            {
                GameLog.LogWarning($"[{poolName}] Release: the collection was returned twice, the second return is ignored. type-({typeof(T).Name})");
                return;
            }

            // With 128 already free, the next one is neither cleared nor kept, just left to the
            // garbage collector.
            if (free.Count >= MaxKept)
            {
                return;
            }

            // Must come before pool.Return: otherwise another thread could take the item first,
            // and this would then mark it free while in use, so its real return would be ignored.
            free.Add(item);
        }

        pool.Return(item);
    }

    private sealed class ClearingPolicy(Action<T> clear) : PooledObjectPolicy<T>
    {
        public override T Create() => new();

        public override bool Return(T obj)
        {
            // Runs inside pool.Return, before the item can be handed out again; true tells the
            // pool to keep it.
            clear(obj);
            return true;
        }
    }
}

/// <summary>Returns a pooled collection when disposed: <c>using var _ = ListPool&lt;int&gt;.Get(out var list);</c>.</summary>
public readonly struct PooledCollection<T>(T item, Action<T> release) : IDisposable
    where T : class
{
    public void Dispose() => release(item);
}

public static class ListPool<T>
{
    private static readonly SharedPool<List<T>> pool = new(l => l.Clear());

    public static int FreeCount => pool.FreeCount;

    public static List<T> Get() => pool.Get();

    public static void Release(List<T>? list) => pool.Release(list, nameof(ListPool<T>));
}

public static class HashSetPool<T>
{
    private static readonly SharedPool<HashSet<T>> pool = new(s => s.Clear());

    public static HashSet<T> Get() => pool.Get();

    public static void Release(HashSet<T>? set) => pool.Release(set, nameof(HashSetPool<T>));
}

public static class StackPool<T>
{
    private static readonly SharedPool<Stack<T>> pool = new(s => s.Clear());

    public static Stack<T> Get() => pool.Get();

    public static void Release(Stack<T>? stack) => pool.Release(stack, nameof(StackPool<T>));
}

public static class DictionaryPool<TKey, TValue>
    where TKey : notnull
{
    private static readonly SharedPool<Dictionary<TKey, TValue>> pool = new(d => d.Clear());

    public static Dictionary<TKey, TValue> Get() => pool.Get();

    public static PooledCollection<Dictionary<TKey, TValue>> Get(out Dictionary<TKey, TValue> dictionary)
    {
        dictionary = pool.Get();
        // Disposing the result releases the dictionary, so it must not be used past that scope.
        return new PooledCollection<Dictionary<TKey, TValue>>(dictionary, Release);
    }

    public static void Release(Dictionary<TKey, TValue>? dictionary) => pool.Release(dictionary, nameof(DictionaryPool<TKey, TValue>));
}
