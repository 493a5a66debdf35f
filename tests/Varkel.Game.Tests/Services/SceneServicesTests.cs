/*
 * Tests scene object references, collection pools and frame-driven routines on a GameHost that the
 * test steps by hand. Frames pass only when a test calls RunFrames or RunSeconds, so log entries
 * and step counts can be stated exactly. A new host and scene are built for each test and disposed
 * after it, while the pools are reached through static members and are not tied to a host. The
 * routine tests add a share-routine component to a scene object, start enumerators or async
 * delegates on it and follow them through the returned handles.
 */
using System.Collections;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Services.Pools;
using Varkel.Game.Services.Routine;
using Varkel.Game.Services.SceneRef;

namespace Varkel.Game.Tests.Services;

public sealed class SceneServicesTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly Scene scene;

    public SceneServicesTests()
    {
        scene = host.Scenes.CreateScene("system");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a declared object in the order a loaded scene would need: the object is inactive
    /// while the component is added and named, so it becomes active with its index already set.
    /// </summary>
    private SceneObjectRefDeclare Declare(string objectName, string index)
    {
        var obj = scene.CreateObject(objectName);
        obj.SetActive(false);
        var declare = obj.AddComponent<SceneObjectRefDeclare>();
        declare.index = index;
        obj.SetActive(true);
        return declare;
    }

    [Fact]
    public void A_reference_finds_its_declared_object_each_time_it_is_read()
    {
        using var log = LogCapture.Start();
        var reference = new SceneObjectRef("MarketCamera");
        // The miss must not be remembered, since the same reference has to find the object once it
        // is declared below.
        Assert.Null(reference.sceneObject);
        Assert.Contains("[SceneObjectRefmanager] GetSceneObject: not found index. index-(MarketCamera)", log.Messages(LogLevel.Warning));

        var declare = Declare("camera", "MarketCamera");
        Assert.Same(declare.gameObject, reference.sceneObject);

        SceneObject.Destroy(declare.gameObject);
        // A reference that had kept the object from its last read would still return it here.
        Assert.Null(reference.sceneObject);
        Assert.Equal(0, SceneObjectRefManager.Instance.Count);
    }

    [Fact]
    public void A_repeated_name_keeps_the_first_declare_even_when_the_repeat_is_destroyed()
    {
        using var log = LogCapture.Start();
        var first = Declare("first", "Spawn");
        var second = Declare("second", "Spawn");
        Assert.Contains("[SceneObjectRefmanager] RegisterRef: index repeat register. index-(Spawn)", log.Messages(LogLevel.Warning));
        Assert.Same(first.gameObject, SceneObjectRefManager.Instance.GetSceneObject("Spawn"));

        // Removal has to check who owns the name. Unregistering by index alone would drop the
        // first declare's entry along with the second.
        SceneObject.Destroy(second.gameObject);
        Assert.Same(first.gameObject, SceneObjectRefManager.Instance.GetSceneObject("Spawn"));
    }

    [Fact]
    public void Renaming_a_live_declare_moves_its_registration()
    {
        var obj = scene.CreateObject("door");
        var declare = obj.AddComponent<SceneObjectRefDeclare>();
        // The component was added to an active object, so the name arrives after it went live and
        // the setter has to register it.
        declare.index = "Door";
        Assert.Same(obj, SceneObjectRefManager.Instance.GetSceneObject("Door"));
        declare.index = "ExitDoor";
        Assert.Same(obj, SceneObjectRefManager.Instance.GetSceneObject("ExitDoor"));
        // One entry after two names means that "Door" was removed when "ExitDoor" was added.
        Assert.Equal(1, SceneObjectRefManager.Instance.Count);
    }

    [Fact]
    public void Pooled_collections_come_back_empty_and_a_double_return_is_refused()
    {
        using var log = LogCapture.Start();
        // Static state is separate for each type argument, so using this test class as the element
        // type keeps FreeCount apart from lists pooled for other types.
        var list = ListPool<SceneServicesTests>.Get();
        list.Add(this);
        ListPool<SceneServicesTests>.Release(list);
        // Were the second return accepted, the pool would hold the same list twice and hand it to
        // two callers at once; the NotSame check below guards against that.
        ListPool<SceneServicesTests>.Release(list);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("[ListPool] Release: the collection was returned twice"));
        Assert.Equal(1, ListPool<SceneServicesTests>.FreeCount);

        var again = ListPool<SceneServicesTests>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        Assert.NotSame(again, ListPool<SceneServicesTests>.Get());

        // Leaving the using block returns the map to the pool while it still holds an entry, so
        // the next Get shows whether it was cleared.
        using (DictionaryPool<SceneServicesTests, int>.Get(out var map))
        {
            map[this] = 1;
        }

        Assert.Empty(DictionaryPool<SceneServicesTests, int>.Get());
        var set = HashSetPool<SceneServicesTests>.Get();
        set.Add(this);
        HashSetPool<SceneServicesTests>.Release(set);
        Assert.Empty(HashSetPool<SceneServicesTests>.Get());
        var stack = StackPool<SceneServicesTests>.Get();
        stack.Push(this);
        StackPool<SceneServicesTests>.Release(stack);
        Assert.Empty(StackPool<SceneServicesTests>.Get());
    }

    /// <summary>
    /// Covers the three kinds of yield: null waits for the next frame, a nested enumerator runs to
    /// its end before this one goes on, and a RoutineWait holds it for a time.
    /// </summary>
    private IEnumerator Steps(List<string> log)
    {
        log.Add("start");
        yield return null;
        log.Add("frame1");
        yield return Inner(log);
        log.Add("after-inner");
        yield return RoutineWait.Seconds(1);
        log.Add("after-wait");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return null;
        log.Add("inner-end");
    }

    [Fact]
    public void An_enumerator_routine_steps_once_a_frame_through_nested_routines_and_waits()
    {
        var routines = scene.CreateObject("routines").AddComponent<SystemShareRoutine>();
        var log = new List<string>();
        var handle = routines.StartRoutine(Steps(log));
        // StartRoutine runs the first step at once, up to the first yield, before a frame has
        // passed.
        Assert.Equal(["start"], log);

        host.RunFrames(1);
        // The nested routine starts in the same frame that yields it, so "frame1" and "inner"
        // arrive together.
        Assert.Equal(["start", "frame1", "inner"], log);
        host.RunFrames(1);
        // The outer routine also resumes in the frame in which the inner one ends, so nesting
        // costs no extra frame. The one-second wait starts here.
        Assert.Equal(["start", "frame1", "inner", "inner-end", "after-inner"], log);
        host.RunSeconds(0.9);
        Assert.Equal(5, log.Count);
        Assert.True(handle.IsRunning);
        // 0.9 and 0.2 seconds add up to 1.1, just past the wait.
        host.RunSeconds(0.2);
        Assert.Equal("after-wait", log[^1]);
        Assert.False(handle.IsRunning);
        // Running to the end is not the same as being stopped: both flags are false and Completion
        // is done.
        Assert.False(handle.IsStopped);
        Assert.True(handle.Completion.IsCompleted);
        Assert.Equal(0, routines.RunningCount);
    }

    private static IEnumerator WaitThen(RoutineWait wait, List<string> log, string name)
    {
        yield return wait;
        log.Add(name);
    }

    [Fact]
    public void Waits_of_seconds_count_on_the_clocks_of_the_routine_s_own_host()
    {
        // A host made later is the current one outside a frame; the routine's waits ignore it.
        using var other = new GameHost();
        var routines = scene.CreateObject("routines").AddComponent<SystemShareRoutine>();
        var log = new List<string>();
        routines.StartRoutine(WaitThen(RoutineWait.Seconds(1), log, "game"));
        routines.StartRoutine(WaitThen(RoutineWait.RealSeconds(1), log, "real"));

        // With a time scale of 0 the game clock stands still while real seconds go on, so the 40
        // frames finish only the real wait.
        host.Time.timeScale = 0f;
        host.RunFrames(40);
        Assert.Equal(["real"], log);

        host.Time.timeScale = 1f;
        // The frozen frames must not count towards the game wait: 0.9 seconds is still too short,
        // and 1.1 is enough.
        host.RunSeconds(0.9);
        Assert.Equal(["real"], log);
        host.RunSeconds(0.2);
        Assert.Equal(["real", "game"], log);
    }

    private static IEnumerator Forever(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    [Fact]
    public void Routines_end_when_stopped_or_when_their_object_is_destroyed()
    {
        var obj = scene.CreateObject("level");
        var routines = obj.AddComponent<LevelShareRoutine>();
        var a = 0;
        var b = 0;
        var asyncSteps = 0;
        var first = routines.StartRoutine(Forever(() => a++));
        routines.StartRoutine(Forever(() => b++));
        // The loop has no exit of its own. It ends only when the await throws, so the token has to
        // be passed to NextFrame.
        var async = routines.StartRoutine(async token =>
        {
            while (true)
            {
                await host.NextFrame(token);
                asyncSteps++;
            }
        });

        host.RunFrames(3);
        routines.StopRoutine(first);
        Assert.True(first.IsStopped);
        host.RunFrames(3);
        // One step at the start plus three frames makes 4, and the stop holds it there. The other
        // counter goes on for three more frames: 1 + 3 + 3 = 7.
        Assert.Equal(4, a);
        Assert.Equal(7, b);
        // Six frames have run. The range leaves a step of room either way, as the exact frame in
        // which an async routine resumes is not pinned down.
        Assert.InRange(asyncSteps, 5, 7);

        SceneObject.Destroy(obj);
        var stepsAtDestroy = asyncSteps;
        host.RunFrames(3);
        Assert.Equal(7, b);
        Assert.Equal(stepsAtDestroy, asyncSteps);
        Assert.True(async.IsStopped);
        Assert.Equal(0, routines.RunningCount);

        using var log = LogCapture.Start();
        // Starting on a destroyed object does not throw; the caller gets a handle that is already
        // stopped, and a warning is logged.
        Assert.True(routines.StartRoutine(Forever(() => a++)).IsStopped);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("[LevelShareRoutine] StartRoutine: the routine's object is destroyed"));
    }

    /// <summary>
    /// Throws on its second step, so the error arises inside the frame loop and not in the
    /// StartRoutine call.
    /// </summary>
    private static IEnumerator Breaks()
    {
        yield return null;
        throw new InvalidOperationException("service step broke (routine-test)");
    }

    [Fact]
    public void A_failing_routine_ends_alone_and_an_async_routine_runs_on_the_frame_loop()
    {
        var routines = scene.CreateObject("routines").AddComponent<SystemShareRoutine>();
        using var log = LogCapture.Start();
        var broken = routines.StartRoutine(Breaks());
        var ticks = 0;
        var healthy = routines.StartRoutine(Forever(() => ticks++));
        var loopThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var waited = routines.StartRoutine(async token =>
        {
            await host.Delay(0.5, token);
            threads.Add(Environment.CurrentManagedThreadId);
            await host.NextFrame(token);
            threads.Add(Environment.CurrentManagedThreadId);
        });
        var waitsForAsync = new List<string>();
        // A handle can itself be yielded, which lets an enumerator wait for an async routine.
        routines.StartRoutine(WaitFor(waited, waitsForAsync));

        host.RunSeconds(1);
        Assert.True(broken.IsFailed);
        Assert.True(healthy.IsRunning);
        Assert.True(ticks > 20);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("service step broke (routine-test)"));
        Assert.False(waited.IsRunning);
        Assert.False(waited.IsStopped);
        // RunSeconds is called on this thread, so equal ids show that both awaits resumed inside
        // the loop and not on a pool thread.
        Assert.Equal([loopThread, loopThread], threads);
        Assert.Equal(["done"], waitsForAsync);
    }

    private static IEnumerator WaitFor(RoutineHandle other, List<string> log)
    {
        yield return other;
        log.Add("done");
    }
}
