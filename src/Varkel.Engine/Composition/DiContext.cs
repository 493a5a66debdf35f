using System.Reflection;
using Autofac;
using Autofac.Core;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Composition;

/// <summary>
/// One composition context: the project's or a scene's. Bindings are added by installers
/// before the context starts; a started context is an Autofac lifetime scope that sees the
/// bindings of its parent contexts. Scene components receive their collaborators through
/// their <c>InitDP</c> method; services bound with <see cref="IInitializable"/> are
/// initialised after every injection of the context; bound <see cref="ITickable"/>s tick
/// every frame while the context lives.
/// </summary>
public sealed class DiContext : IDisposable
{
    public const string InjectMethodName = "InitDP";

    private readonly List<BindingBuilder> bindings = new();
    private readonly List<object> pendingInjection = new();
    private ILifetimeScope? scope;

    internal DiContext(string name, GameHost host, DiContext? parent)
    {
        this.name = name;
        this.host = host;
        this.parent = parent;
    }

    public string name { get; }

    public GameHost host { get; }

    public DiContext? parent { get; }

    public bool isStarted => scope != null;

    public bool isDisposed { get; private set; }

    // ---- binding -------------------------------------------------------------------------

    public BindingBuilder Bind<TContract>() => Bind(typeof(TContract));

    public BindingBuilder Bind<TContract1, TContract2>() => Bind(typeof(TContract1), typeof(TContract2));

    public BindingBuilder Bind(params Type[] contracts)
    {
        if (isStarted)
        {
            throw new InvalidOperationException($"[DiContext] Bind: the context has already started. context-({name}) contract-({string.Join(",", contracts.Select(c => c.Name))})");
        }

        if (contracts.Length == 0)
        {
            throw new ArgumentException("[DiContext] Bind: at least one contract is needed.", nameof(contracts));
        }

        var binding = new BindingBuilder(contracts);
        bindings.Add(binding);
        return binding;
    }

    /// <summary>Binds an instance as its own type.</summary>
    public BindingBuilder BindInstance<T>(T instance)
        where T : class => Bind(typeof(T)).FromInstance(instance);

    /// <summary>Binds an instance under every interface it implements.</summary>
    public BindingBuilder BindInterfacesTo(object instance) => Bind(Interfaces(instance.GetType())).FromInstance(instance);

    /// <summary>Whether this context or a parent already binds the contract.</summary>
    public bool HasBinding<TContract>() => HasBinding(typeof(TContract));

    public bool HasBinding(Type contract)
    {
        if (bindings.Any(b => b.contracts.Contains(contract)))
        {
            return true;
        }

        if (scope != null)
        {
            return scope.IsRegistered(contract);
        }

        return parent?.HasBinding(contract) ?? false;
    }

    // ---- resolving -----------------------------------------------------------------------

    public T Resolve<T>()
        where T : notnull => (T)Resolve(typeof(T));

    public object Resolve(Type contract)
    {
        var s = RequireScope("Resolve");
        try
        {
            return s.Resolve(contract);
        }
        catch (DependencyResolutionException ex)
        {
            throw new InvalidOperationException($"[DiContext] Resolve: cannot resolve. contract-({contract.Name}) context-({name}): {Innermost(ex).Message}", ex);
        }
    }

    public T? TryResolve<T>()
        where T : class => RequireScope("TryResolve").ResolveOptional<T>();

    /// <summary>Every binding of the contract, the parents' first, each in binding order.</summary>
    public IReadOnlyList<T> ResolveAll<T>() => RequireScope("ResolveAll").Resolve<IEnumerable<T>>().ToList();

    /// <summary>Calls the object's <c>InitDP</c> with collaborators from this context.</summary>
    public void Inject(object target)
    {
        if (scope == null)
        {
            pendingInjection.Add(target);
            return;
        }

        InjectWith(target, scope);
    }

    internal void QueueInjection(object target) => pendingInjection.Add(target);

    /// <summary>Injects every component of an object and its children.</summary>
    public void InjectGameObject(SceneObject obj)
    {
        foreach (var component in obj.GetComponentsInChildren<Component>(true))
        {
            Inject(component);
        }
    }

    internal object InstantiateIn(Type type, IComponentContext s)
    {
        var ctor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
            ?? throw new InvalidOperationException($"[DiContext] Instantiate: no public constructor. type-({type.Name})");
        var args = ctor.GetParameters().Select(p => ResolveParameter(s, p, type)).ToArray();
        var instance = ctor.Invoke(args);
        InjectWith(instance, s);
        return instance;
    }

    /// <summary>
    /// Instantiates a registered template under a parent; its components are injected before
    /// any of them awakes.
    /// </summary>
    public SceneObject InstantiateTemplate(string key, SceneObject parent)
    {
        RequireScope("InstantiateTemplate");
        var obj = host.Templates.Build(key, parent.scene);
        InjectGameObject(obj);
        TemplateRegistry.Place(obj, parent);
        return obj;
    }

    // ---- lifecycle (driven by the host and the scene manager) ----------------------------

    internal void Build(IEnumerable<IInstaller> installers)
    {
        if (isStarted)
        {
            throw new InvalidOperationException($"[DiContext] Start: the context has already started. context-({name})");
        }

        foreach (var installer in installers)
        {
            installer.InstallBindings(this);
        }

        void Register(ContainerBuilder builder)
        {
            builder.RegisterInstance(this).AsSelf().ExternallyOwned();
            foreach (var binding in bindings)
            {
                binding.Register(builder, this);
            }
        }

        if (parent == null)
        {
            var builder = new ContainerBuilder();

            // The host is composed like any service, so a plain service asks for it by its constructor.
            builder.RegisterInstance(host).AsSelf().ExternallyOwned();
            Register(builder);
            scope = builder.Build();
        }
        else
        {
            var parentScope = parent.scope ?? throw new InvalidOperationException($"[DiContext] Start: the parent context has not started. context-({name}) parent-({parent.name})");
            scope = parentScope.BeginLifetimeScope(name, Register);
        }

        foreach (var binding in bindings.Where(b => b.instance != null))
        {
            pendingInjection.Add(binding.instance!);
        }
    }

    /// <summary>Injects what was queued before the start, then creates the eager singletons.</summary>
    internal void InjectAndCreateEager()
    {
        var s = RequireScope("Start");
        foreach (var target in pendingInjection.Distinct(ReferenceEqualityComparer.Instance).ToArray())
        {
            InjectWith(target, s);
        }

        pendingInjection.Clear();
        foreach (var binding in bindings.Where(b => b.nonLazy))
        {
            ResolveBinding(s, binding);
        }
    }

    internal void InitializeAndRegisterTicks()
    {
        var s = RequireScope("Start");
        foreach (var binding in bindings.Where(b => b.contracts.Contains(typeof(IInitializable))))
        {
            var target = (IInitializable)ResolveBinding(s, binding);
            try
            {
                target.Initialize();
            }
            catch (Exception ex)
            {
                GameLog.LogException($"[{target.GetType().Name}] Initialize failed.", ex);
            }
        }

        foreach (var binding in bindings.Where(b => b.contracts.Contains(typeof(ITickable))))
        {
            SceneRuntime.Of(host).AddTickable(this, (ITickable)ResolveBinding(s, binding));
        }

        foreach (var binding in bindings.Where(b => b.contracts.Contains(typeof(ILateTickable))))
        {
            SceneRuntime.Of(host).AddLateTickable(this, (ILateTickable)ResolveBinding(s, binding));
        }
    }

    /// <summary>
    /// Starts the project context (or a tool's context). The objects of the host's project scene,
    /// if it has any, are injected by it and activated before the initialisation calls.
    /// </summary>
    public void Start(params IInstaller[] installers) =>
        StartFor(parent == null ? host.Scenes.ProjectSceneOrNull : null, installers);

    /// <summary>
    /// Installs, builds the scope, injects the scene's components and the bound instances, creates
    /// the eager bindings, activates the scene (awake, enable), then initialises and registers ticks.
    /// </summary>
    internal void StartFor(Scene? scene, IEnumerable<IInstaller> installers)
    {
        var all = installers.ToList();
        if (scene != null)
        {
            all.AddRange(scene.installers);
            all.AddRange(scene.FindComponents<IInstaller>());
        }

        Build(all.Distinct());
        if (scene != null)
        {
            foreach (var component in scene.FindComponents<Component>())
            {
                QueueInjection(component);
            }
        }

        InjectAndCreateEager();
        scene?.Activate();
        InitializeAndRegisterTicks();
    }

    public void Dispose()
    {
        if (isDisposed)
        {
            return;
        }

        isDisposed = true;
        SceneRuntime.Of(host).RemoveTicksOf(this);
        scope?.Dispose();
    }

    internal void InjectWith(object target, IComponentContext context)
    {
        var method = FindInjectMethod(target.GetType());
        if (method == null)
        {
            return;
        }

        var args = method.GetParameters().Select(p => ResolveParameter(context, p, target.GetType())).ToArray();
        try
        {
            method.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            throw new InvalidOperationException($"[DiContext] InitDP failed. type-({target.GetType().Name}): {ex.InnerException.Message}", ex.InnerException);
        }
    }

    private object ResolveBinding(ILifetimeScope s, BindingBuilder binding)
    {
        try
        {
            return s.ResolveKeyed<object>(binding);
        }
        catch (DependencyResolutionException ex)
        {
            throw new InvalidOperationException($"[DiContext] cannot create binding. contract-({string.Join(",", binding.contracts.Select(c => c.Name))}) context-({name}): {Innermost(ex).Message}", ex);
        }
    }

    private object? ResolveParameter(IComponentContext context, ParameterInfo p, Type owner)
    {
        if (context.TryResolve(p.ParameterType, out var value))
        {
            return value;
        }

        if (p.HasDefaultValue)
        {
            return p.DefaultValue;
        }

        if (Nullable(p))
        {
            return null;
        }

        throw new InvalidOperationException($"[DiContext] Inject: nothing bound for a parameter. type-({owner.Name}) parameter-({p.Name}: {p.ParameterType.Name}) context-({name})");
    }

    private static bool Nullable(ParameterInfo p) =>
        new NullabilityInfoContext().Create(p).WriteState == NullabilityState.Nullable;

    private static MethodInfo? FindInjectMethod(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(InjectMethodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null)
            {
                return m;
            }
        }

        return null;
    }

    private ILifetimeScope RequireScope(string operation) =>
        isDisposed ? throw new ObjectDisposedException(name, $"[DiContext] {operation}: the context is disposed. context-({name})")
        : scope ?? throw new InvalidOperationException($"[DiContext] {operation}: the context has not started. context-({name})");

    private static Type[] Interfaces(Type type) => type.GetInterfaces();

    private static Exception Innermost(Exception ex)
    {
        while (ex.InnerException != null)
        {
            ex = ex.InnerException;
        }

        return ex;
    }
}
