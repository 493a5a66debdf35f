/*
 * Collects the choices for one binding through chained calls, then turns them into an Autofac
 * registration. The chained methods record settings, with To also checking the type at once, and
 * Register comes after them. When several sources are set, an instance wins over a factory and a
 * factory over a component host; with none of them, the context constructs the type. Unless
 * AsTransient is called, the object is shared.
 */
using Autofac;
using Autofac.Builder;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Composition;

/// <summary>How one binding of a context is made: what it is bound to, its lifetime and when it is created.</summary>
public sealed class BindingBuilder
{
    internal BindingBuilder(Type[] contracts)
    {
        this.contracts = contracts;
    }

    internal Type[] contracts { get; }

    internal Type? implementation { get; private set; }

    internal object? instance { get; private set; }

    internal Func<DiContext, object>? factory { get; private set; }

    internal SceneObject? componentHost { get; private set; }

    internal bool transient { get; private set; }

    internal bool nonLazy { get; private set; }

    public BindingBuilder To<TImpl>()
        where TImpl : class => To(typeof(TImpl));

    public BindingBuilder To(Type impl)
    {
        // Checking here makes a mismatch fail at the binding call, not later when the object is
        // resolved.
        foreach (var contract in contracts)
        {
            if (!contract.IsAssignableFrom(impl))
            {
                throw new ArgumentException($"[DiContext] Bind: the type does not implement the contract. type-({impl.Name}) contract-({contract.Name})");
            }
        }

        implementation = impl;
        return this;
    }

    public BindingBuilder FromInstance(object value)
    {
        // Going through To holds the object's runtime type to the contracts; the value must not be
        // null.
        To(value.GetType());
        instance = value;
        return this;
    }

    public BindingBuilder FromMethod(Func<DiContext, object> create)
    {
        factory = create;
        return this;
    }

    /// <summary>The binding is a new component of the given type, added to this object when first asked for.</summary>
    public BindingBuilder FromNewComponentOn(SceneObject host)
    {
        componentHost = host;
        return this;
    }

    public BindingBuilder AsSingle()
    {
        transient = false;
        return this;
    }

    public BindingBuilder AsTransient()
    {
        transient = true;
        return this;
    }

    /// <summary>Created when the context starts instead of on first use.</summary>
    public BindingBuilder NonLazy()
    {
        nonLazy = true;
        return this;
    }

    internal void Register(ContainerBuilder builder, DiContext context)
    {
        if (instance != null)
        {
            // The builder serves as a key, so this very binding can be resolved even when others
            // share its contracts. ExternallyOwned keeps the container from disposing an object it
            // did not make.
            builder.RegisterInstance(instance).As(contracts).Keyed<object>(this).ExternallyOwned();
            return;
        }

        // A single contract can stand for its own type. With several, say two interfaces made by
        // FromMethod, To must name one type that fits them all.
        var limit = implementation ?? (contracts.Length == 1 ? contracts[0] : throw new InvalidOperationException(
            $"[DiContext] Bind: a binding of several contracts needs a type. contract-({string.Join(",", contracts.Select(c => c.Name))})"));

        IRegistrationBuilder<object, SimpleActivatorData, SingleRegistrationStyle> registration;
        // Component subclasses come this way even without a host, and CreateFunc then throws when
        // the binding is resolved.
        if (factory != null || componentHost != null || limit.IsSubclassOf(typeof(Component)))
        {
            var create = CreateFunc(context, limit);
            registration = RegistrationBuilder.ForDelegate(limit, (c, _) => create(c));
        }
        else
        {
            if (limit.IsAbstract || limit.IsInterface)
            {
                throw new InvalidOperationException($"[DiContext] Bind: nothing to create. contract-({limit.Name}) — use To<T>(), FromInstance or FromMethod.");
            }

            registration = RegistrationBuilder.ForDelegate(limit, (c, _) => context.InstantiateIn(limit, c));
        }

        registration = registration.As(contracts).Keyed<object>(this);
        // One registration carries all the contracts, so a shared binding yields the same object
        // whichever contract it is asked for by.
        registration = transient ? registration.InstancePerDependency() : registration.SingleInstance();
        // ForDelegate does not attach its registration to the builder; without this call the
        // container would not know the binding.
        RegistrationBuilder.RegisterSingleComponent(builder.ComponentRegistryBuilder, registration);
    }

    private Func<IComponentContext, object> CreateFunc(DiContext context, Type limit)
    {
        if (factory != null)
        {
            return _ => factory(context);
        }

        return c =>
        {
            var hostObject = componentHost ?? throw new InvalidOperationException($"[DiContext] Bind: a component binding needs FromNewComponentOn. type-({limit.Name})");
            // The component type needs a public parameterless constructor, as its dependencies are
            // injected afterwards. That happens before attaching, so whatever AttachComponent runs
            // on it already finds them.
            var component = (Component)Activator.CreateInstance(limit)!;
            context.InjectWith(component, c);
            hostObject.AttachComponent(component);
            return component;
        };
    }
}
