using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Game.Account;

namespace Varkel.Game.Actions;

/// <summary>
/// What an act works on: the save and the services of the running game, found in the scene's
/// container (a test hands in its own). An act asks for a service only when it needs it, so a
/// test of one act builds only what that act touches.
/// </summary>
public sealed class ActionContext
{
    private readonly Func<Type, object?> find;
    private readonly Dictionary<Type, object> found = new();

    public ActionContext(IPlayerSaveService saves, Func<Type, object?> find)
    {
        this.saves = saves;
        this.find = find;
    }

    /// <summary>A context over the given services (for tests and tools): each is found by the interfaces it implements.</summary>
    public static ActionContext Of(IPlayerSaveService saves, params object[] services) =>
        new(saves, type => services.FirstOrDefault(type.IsInstanceOfType));

    /// <summary>A context over a scene's container: its services and its parents', and the host it runs on.</summary>
    public static ActionContext In(DiContext container) =>
        new(container.Resolve<IPlayerSaveService>(), type =>
            type == typeof(GameHost) ? container.host : container.HasBinding(type) ? container.Resolve(type) : null);

    public IPlayerSaveService saves { get; }

    /// <summary>This context with one service set (found before the container's).</summary>
    public ActionContext With<T>(T service)
        where T : class
    {
        found[typeof(T)] = service;
        return this;
    }

    /// <summary>The service, or null when the running game has none.</summary>
    public T? Find<T>()
        where T : class
    {
        if (found.TryGetValue(typeof(T), out var known))
        {
            return (T)known;
        }

        if (find(typeof(T)) is T service)
        {
            found[typeof(T)] = service;
            return service;
        }

        return null;
    }

    /// <summary>The service; a game without it cannot do the act.</summary>
    public T Need<T>()
        where T : class => Find<T>() ?? throw new InvalidOperationException("[ActionContext] the running game has no " + typeof(T).Name + ".");
}
