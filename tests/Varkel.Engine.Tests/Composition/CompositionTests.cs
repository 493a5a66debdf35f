/*
 * Checks how dependency contexts, scenes and components work together, and how a signal bus
 * delivers its calls. Installers add bindings while a context starts; a scene's context can also
 * resolve what the project context holds. Shop and Greeter are probes: Shop records the order of
 * injection, awake and initialisation, while Greeter counts ticks and notes whether it was
 * initialised. Bindings must be in place by the time a context has started, because Bind throws
 * afterwards.
 */
using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Tests.Composition;

public class CompositionTests
{
    public interface IClockService
    {
    }

    public interface IGreeter
    {
        string Greet();
    }

    private sealed class ClockService : IClockService
    {
    }

    /// <summary>
    /// Implementing IInitializable or ITickable has no effect by itself; the context calls only the
    /// contracts a binding names.
    /// </summary>
    private sealed class Greeter(IClockService clock) : IGreeter, IInitializable, ITickable
    {
        /// <summary>
        /// A field, so that a test can compare the injected instance with the one the project
        /// context resolves.
        /// </summary>
        public readonly IClockService clock = clock;
        public int ticks;
        public bool initialized;

        public string Greet() => "hi";

        public void Initialize() => initialized = true;

        public void Tick() => ticks++;
    }

    private sealed class Shop : Component, IInitializable
    {
        public IGreeter? greeter;
        public readonly List<string> order = new();

        /// <summary>
        /// The context calls this with resolved arguments. The DiContext it passes is the one doing
        /// the injecting, so its name in the log tells the scene's context from the project's.
        /// </summary>
        public void InitDP(IGreeter greeter, DiContext context)
        {
            this.greeter = greeter;
            order.Add($"inject:{context.name}");
        }

        protected override void Awake() => order.Add("awake");

        public void Initialize() => order.Add("initialize");
    }

    [Fact]
    public void A_scene_context_sees_its_parents_injects_components_then_initialises_and_ticks()
    {
        using var host = new GameHost();
        host.ProjectContext.Start(new ActionInstaller(c => c.Bind<IClockService>().To<ClockService>().AsSingle()));
        Shop? shop = null;
        // The callback runs on LoadScene, not here, so shop stays null until then.
        host.Scenes.Register("market", scene =>
        {
            var obj = scene.CreateObject("shop");
            // The component exists before any installer has run, yet its Awake is held back until
            // it has been injected.
            shop = obj.AddComponent<Shop>();
            scene.installers.Add(new ActionInstaller(c =>
            {
                // Both contracts share one single instance, so the Greeter resolved below is the
                // same object that gets the ticks.
                c.Bind<IGreeter, ITickable>().To<Greeter>().AsSingle();
                // Binds the existing component under its interfaces, which is what gets its
                // Initialize called.
                c.BindInterfacesTo(shop);
            }));
        });
        var scene = host.Scenes.LoadScene("market");
        Assert.Equal(["inject:market", "awake", "initialize"], shop!.order);
        var greeter = (Greeter)scene.context.Resolve<IGreeter>();
        Assert.Same(host.ProjectContext.Resolve<IClockService>(), greeter.clock);
        Assert.False(greeter.initialized); // bound without the initialisation contract
        host.RunFrames(3);
        Assert.Equal(3, greeter.ticks);
        // Unloading ends the ticking of what the scene's context bound, so the count stays at 3
        // over three more frames.
        host.Scenes.UnloadScene(scene);
        host.RunFrames(3);
        Assert.Equal(3, greeter.ticks);
    }

    [Fact]
    public void Project_scene_components_are_injected_by_the_project_context_and_seen_by_scenes()
    {
        using var host = new GameHost();
        // Added before the project context starts, so this component too waits for Start to be
        // injected and awakened.
        var shop = host.Scenes.ProjectScene.CreateObject("ui").AddComponent<Shop>();
        host.ProjectContext.Start(new ActionInstaller(c =>
        {
            c.Bind<IClockService>().To<ClockService>().AsSingle();
            c.Bind<IGreeter>().To<Greeter>().AsSingle();
            c.BindInterfacesTo(shop);
        }));
        Assert.Equal(["inject:ProjectContext", "awake", "initialize"], shop.order);
        var scene = host.Scenes.CreateScene("later");
        // This scene has no installer, so the greeter can only come from the project context, as
        // the same instance the shop received.
        Assert.Same(shop.greeter, scene.context.Resolve<IGreeter>());
    }

    [Fact]
    public void Lifetimes_eager_lazy_and_transient()
    {
        using var host = new GameHost();
        var made = new List<string>();
        host.ProjectContext.Start(new ActionInstaller(c =>
        {
            c.Bind<IClockService>().FromMethod(_ =>
            {
                made.Add("eager");
                return new ClockService();
            }).AsSingle().NonLazy();
            c.Bind<IGreeter>().FromMethod(ctx =>
            {
                made.Add("lazy");
                return new Greeter(ctx.Resolve<IClockService>());
            }).AsSingle();
            c.Bind<object>().FromMethod(_ => new object()).AsTransient();
        }));
        // Start has built only the NonLazy binding; the other single waits for its first Resolve.
        Assert.Equal(["eager"], made);
        Assert.Same(host.ProjectContext.Resolve<IGreeter>(), host.ProjectContext.Resolve<IGreeter>());
        // Two resolves added one "lazy" entry, so the factory of a single runs once and its result
        // is kept.
        Assert.Equal(["eager", "lazy"], made);
        Assert.NotSame(host.ProjectContext.Resolve<object>(), host.ProjectContext.Resolve<object>());
    }

    [Fact]
    public void Missing_bindings_and_late_bindings_fail_clearly()
    {
        using var host = new GameHost();
        // Starting without an installer leaves nothing bound and also closes the context to
        // further bindings.
        host.ProjectContext.Start();
        var ex = Assert.Throws<InvalidOperationException>(() => host.ProjectContext.Resolve<IGreeter>());
        Assert.Contains("IGreeter", ex.Message);
        Assert.Throws<InvalidOperationException>(() => host.ProjectContext.Bind<IGreeter>());
        Assert.False(host.ProjectContext.HasBinding<IGreeter>());
    }

    [Fact]
    public void Several_bindings_of_one_contract_resolve_in_order_and_HasBinding_sees_parents()
    {
        using var host = new GameHost();
        host.ProjectContext.Start(new ActionInstaller(c => c.BindInstance(new ClockService()).AsSingle()));
        var scene = host.Scenes.CreateScene("s", new ActionInstaller(c =>
        {
            // The parent is already linked while the installer runs, so an installer can ask what
            // the project context provides.
            Assert.True(c.HasBinding<ClockService>());
            c.Bind<IGreeter>().FromMethod(ctx => new Greeter(new ClockService())).AsTransient();
            c.Bind<IGreeter>().FromMethod(ctx => new Greeter(new ClockService())).AsTransient();
        }));
        // A second binding of a contract is added beside the first instead of replacing it.
        Assert.Equal(2, scene.context.ResolveAll<IGreeter>().Count);
    }

    public sealed class SignalA
    {
    }

    public sealed class SignalB
    {
    }

    [Fact]
    public void The_signal_bus_calls_in_order_and_refuses_undeclared_signals()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<SignalA>();
        var calls = new List<int>();
        // Kept in a variable because Unsubscribe needs the same delegate that was subscribed.
        Action first = () => calls.Add(1);
        bus.Subscribe<SignalA>(first);
        bus.Subscribe<SignalA>(_ => calls.Add(2));
        bus.Subscribe<SignalA>(first);
        bus.Fire<SignalA>();
        Assert.Equal([1, 2, 1], calls);
        // Removes one subscription, the latest: from 1, 2, 1 the last entry goes and 1, 2 is left.
        // Removing the earliest would leave 2, 1.
        bus.Unsubscribe<SignalA>(first);
        calls.Clear();
        bus.Fire<SignalA>();
        Assert.Equal([1, 2], calls);
        var ex = Assert.Throws<InvalidOperationException>(() => bus.Fire<SignalB>());
        Assert.Contains("SignalB", ex.Message);
        // Subscribing needs the declaration as much as firing does, so a forgotten DeclareSignal
        // shows up at setup.
        Assert.Throws<InvalidOperationException>(() => bus.Subscribe<SignalB>(() => { }));
    }
}
