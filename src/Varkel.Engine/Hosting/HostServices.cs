namespace Varkel.Engine.Hosting;

/// <summary>One instance per type, kept by a host: its per-host systems and what the game's static façades keep.</summary>
public sealed class HostServices
{
    private readonly Dictionary<Type, object> services = new();

    public T? Get<T>()
        where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void Set<T>(T? service)
        where T : class
    {
        if (service == null)
        {
            services.Remove(typeof(T));
        }
        else
        {
            services[typeof(T)] = service;
        }
    }

    /// <summary>The stored instance, made with <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create)
        where T : class
    {
        if (!services.TryGetValue(typeof(T), out var s))
        {
            s = create();
            services[typeof(T)] = s;
        }

        return (T)s;
    }

    /// <summary>
    /// The stored instance, made with <paramref name="create"/> from <paramref name="arg"/> on first
    /// use. With a static lambda this allocates nothing once the instance exists, where a lambda
    /// that captures its argument would allocate a closure on every call.
    /// </summary>
    public T GetOrAdd<T, TArg>(TArg arg, Func<TArg, T> create)
        where T : class
    {
        if (!services.TryGetValue(typeof(T), out var s))
        {
            s = create(arg);
            services[typeof(T)] = s;
        }

        return (T)s;
    }
}
