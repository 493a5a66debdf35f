namespace Varkel.Engine.Composition;

/// <summary>Called once by its context after every injection of that context.</summary>
public interface IInitializable
{
    void Initialize();
}

/// <summary>Ticked once a frame by the host while its context lives.</summary>
public interface ITickable
{
    void Tick();
}

/// <summary>Ticked once a frame after every update of the frame.</summary>
public interface ILateTickable
{
    void LateTick();
}

/// <summary>Adds bindings to a context before it starts.</summary>
public interface IInstaller
{
    void InstallBindings(DiContext context);
}

/// <summary>An installer written as a lambda.</summary>
public sealed class ActionInstaller(Action<DiContext> install) : IInstaller
{
    public void InstallBindings(DiContext context) => install(context);
}

/// <summary>An object kept by a pool: told when the pool hands it out and when it takes it back.</summary>
public interface IPoolable
{
    /// <summary>The object went back into its pool.</summary>
    void OnDespawned();

    /// <summary>The pool handed the object out.</summary>
    void OnSpawned();
}
