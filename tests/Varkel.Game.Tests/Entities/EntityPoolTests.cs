/*
 * Checks how pooled scene objects are handed out, parked and reused. Spwan takes an object from
 * its template's stack or makes one, RecycleUtl parks it at once or after a delay, and Free parks
 * what is still out. An object with a ReusePendant goes back to the pool, while one without it is
 * destroyed. The constructor must set up the timers and register the coin template before a test
 * spawns, and Listener records the callbacks in order.
 */
using System.Numerics;
using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Entities;
using Varkel.Game.Services.Timers;

namespace Varkel.Game.Tests.Entities;

public sealed class EntityPoolTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly EntityPool pool;

    public EntityPoolTests()
    {
        var timers = new TimerMgr(host.Time);
        // TimerMgr is built on host.Time and shared between TimerUtil and the container, so
        // RunSeconds is what brings a delayed recycle due.
        host.ProjectContext.Start(new ActionInstaller(c =>
        {
            TimerUtil.Init(timers);
            c.BindInterfacesTo(timers);
        }));
        host.Templates.Register("coin", root =>
        {
            // A position other than zero lets a test tell a return to the template's placement
            // from a plain reset.
            root.transform.localPosition = new Vector3(1, 2, 3);
            root.AddComponent<Listener>();
            root.CreateChild("shine").AddComponent<Listener>();
        });
        pool = host.Scenes.CreateScene("test").CreateObject("pool").AddComponent<EntityPool>();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Recycled_objects_are_reused_last_parked_first_and_come_back_at_their_first_placement()
    {
        var a = pool.Spwan("coin")!;
        var b = pool.Spwan("coin")!;
        Assert.NotSame(a, b);
        // This is the listener's own list, not a copy, so the later checks on calls see entries
        // added in between.
        var calls = a.GetComponent<Listener>()!.calls;
        Assert.Equal(["spawned"], calls);

        a.transform.localPosition = new Vector3(9, 9, 9);
        a.transform.localScale = new Vector3(4, 4, 4);
        a.transform.localEulerAngles = new Vector3(0, 90, 0);
        RecycleUtl.Recycle(a);
        RecycleUtl.Recycle(b);
        RecycleUtl.Recycle(b); // twice is harmless
        Assert.False(a.activeSelf);
        Assert.Equal(["spawned", "despawned"], calls);
        // Three recycles leave two entries: the repeated one for b must not stack it twice, or two
        // callers could receive the same object.
        Assert.Equal(2, pool.templatePool[pool.TemplateId("coin")].Count);

        Assert.Same(b, pool.Spwan("coin"));
        Assert.Same(a, pool.Spwan("coin"));
        Assert.True(a.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.localPosition);
        Assert.Equal(Vector3.One, a.transform.localScale);
        Assert.Equal(Quaternion.Identity, a.transform.localRotation);
        Assert.Equal(["spawned", "despawned", "spawned"], calls);
        Assert.Equal(["spawned", "despawned", "spawned"], a.Find("shine")!.GetComponent<Listener>()!.calls);
        // Four spawns have produced only two objects.
        Assert.Equal(2, pool.objectDict.Count);

        // Without a marker an object is simply destroyed.
        var plain = host.Scenes.CreateScene("other").CreateObject("plain");
        RecycleUtl.Recycle(plain);
        Assert.True(plain.IsDestroyed);
    }

    [Fact]
    public void A_parked_object_destroyed_outside_the_pool_is_never_handed_out_and_free_reports_it()
    {
        using var log = LogCapture.Start();
        var a = pool.Spwan("coin")!;
        var b = pool.Spwan("coin")!;
        RecycleUtl.Recycle(a);
        // The object is destroyed while it lies on the stack, so the pool has to notice this
        // itself when it next reaches that entry.
        SceneObject.Destroy(a);
        pool.Free();
        Assert.False(b.activeSelf); // out objects are parked by Free
        Assert.Contains(log.Messages(LogLevel.Warning), m => m == "[EntityPool] Free: the object was destroyed outside the pool. entityId-(" + a.instanceId + ")");

        // b is not on a stack (Free leaves the stacks), a is destroyed: a new object is made.
        var c = pool.Spwan("coin")!;
        Assert.NotSame(a, c);
        Assert.False(c.IsDestroyed);
        Assert.True(c.activeInHierarchy);

        Assert.Null(pool.Spwan("no-such-template"));
        Assert.Contains("[EntityPool] Spwan: not found template. template-(no-such-template)", log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_delayed_recycle_is_replaced_by_a_later_one_cancelled_by_an_immediate_one_and_dropped_on_reuse()
    {
        var a = pool.Spwan("coin")!;
        RecycleUtl.Recycle(a, 1f);
        host.RunSeconds(0.5);
        RecycleUtl.Recycle(a, 1f); // replaces: now due at 1.5 s
        host.RunSeconds(0.7);
        // At 1.2 s the first timer, due at 1.0 s, would already have fired. At 1.7 s the
        // replacement due at 1.5 s has.
        Assert.True(a.activeSelf);
        host.RunSeconds(0.5);
        Assert.False(a.activeSelf);

        // Delay, then at once: parked once, the timer never fires.
        Assert.Same(a, pool.Spwan("coin"));
        RecycleUtl.Recycle(a, 1f);
        RecycleUtl.Recycle(a);
        Assert.Equal(["spawned", "despawned", "spawned", "despawned"], a.GetComponent<Listener>()!.calls);

        // Parked straight through the pool while a delayed recycle was pending, then reused:
        // the old timer must not park the object in its new use.
        Assert.Same(a, pool.Spwan("coin"));
        RecycleUtl.Recycle(a, 1f);
        // Goes round RecycleUtl, so the pending timer has to be dropped by the pool's own path.
        pool.Despwan(a.GetComponent<ReusePendant>()!);
        Assert.Same(a, pool.Spwan("coin"));
        // Two seconds pass the old due time of one second, so a surviving timer would have parked
        // the object by now.
        host.RunSeconds(2);
        Assert.True(a.activeSelf);
        Assert.Null(a.GetComponent<ReusePendant>()!.recycleTimer);

        // Without a marker a delayed recycle destroys the object after the delay.
        var plain = host.Scenes.CreateScene("other").CreateObject("plain");
        RecycleUtl.Recycle(plain, 1f);
        host.RunSeconds(0.9);
        Assert.False(plain.IsDestroyed);
        host.RunSeconds(0.2);
        Assert.True(plain.IsDestroyed);
    }

    /// <summary>
    /// Placed on the coin and on its child, which shows that callbacks also reach components
    /// further down the object.
    /// </summary>
    private sealed class Listener : Component, IReusePoolable
    {
        public List<string> calls { get; } = new();

        public void OnDespawned() => calls.Add("despawned");

        public void OnSpawned() => calls.Add("spawned");

        /// <summary>
        /// Recorded under its own word, so an unexpected call during spawning or parking would
        /// break the exact lists compared in the tests.
        /// </summary>
        public void UnInject() => calls.Add("unhooked");
    }
}
