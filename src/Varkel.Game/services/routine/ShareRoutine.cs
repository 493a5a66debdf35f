/*
 * Runs enumerator routines step by step and async routines on the host's synchronization context,
 * reporting both through a RoutineHandle. The running list holds the handles of live routines of
 * either kind, while stepped holds only enumerators, which Update polls and Advance moves on. A
 * routine that ends by itself goes through Finish; a stop takes the handle out of running and ends
 * it as stopped. StopRoutine leaves the entry in stepped until the sweep in Update, so IsRunning
 * must be tested before an entry is stepped.
 */
using System.Collections;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Services.Routine;

/// <summary>The scene component that runs the routines of <see cref="IShareRoutine"/>.</summary>
public abstract class ShareRoutineBase : Component, IShareRoutine
{
    private readonly List<EnumeratorRoutine> stepped = new();
    private readonly List<RoutineHandle> running = new();

    /// <summary>Routines started and not yet ended.</summary>
    public int RunningCount => running.Count;

    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle();
        if (RefuseWhenDestroyed(handle))
        {
            return handle;
        }

        var entry = new EnumeratorRoutine(handle, routine);
        running.Add(handle);
        stepped.Add(entry);
        // The entry is in both lists before its first step, so it can be stopped or finish inside
        // that step. A routine that never waits comes back with IsRunning already false.
        Advance(entry);
        return handle;
    }

    public RoutineHandle StartRoutine(Func<CancellationToken, Task> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle();
        if (RefuseWhenDestroyed(handle))
        {
            return handle;
        }

        var cancellation = new CancellationTokenSource();
        handle.cancellation = cancellation;
        running.Add(handle);

        // The routine's awaits come back on the frame loop, whoever starts it.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(host.SyncContext);
        try
        {
            // This returns at the routine's first pending await, which has captured the host's
            // context by then, so the caller's context can be put back while the routine is still
            // waiting.
            _ = RunAsync(handle, routine, cancellation);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        return handle;
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        // Remove also fails for a handle started on another component, which is then left running.
        if (handle == null || !handle.IsRunning || !running.Remove(handle))
        {
            return;
        }

        handle.End(stopped: true, failed: false);
    }

    public void StopAllRoutines()
    {
        // Copied and cleared first because End cancels tokens, and cancellation callbacks can run
        // inside that call and start or stop routines here.
        var all = running.ToArray();
        running.Clear();
        stepped.Clear();
        foreach (var handle in all)
        {
            handle.End(stopped: true, failed: false);
        }
    }

    protected override void Update()
    {
        // Routines started during this pass had their first step already.
        var count = stepped.Count;
        // The second test covers a step that calls StopAllRoutines: with 3 entries, if entry 0
        // does so, i becomes 1 while stepped.Count is 0, and the loop ends.
        for (var i = 0; i < count && i < stepped.Count; i++)
        {
            var entry = stepped[i];
            if (!entry.handle.IsRunning)
            {
                continue;
            }

            bool ready;
            try
            {
                ready = entry.IsReady();
            }
            catch (Exception ex)
            {
                GameLog.LogException($"[{GetType().Name}] routine wait failed. object-({gameObject.name})", ex);
                Finish(entry.handle, failed: true);
                continue;
            }

            if (ready)
            {
                Advance(entry);
            }
        }

        // Ended entries go only after the loop, so the indexes used above do not shift.
        stepped.RemoveAll(e => !e.handle.IsRunning);
    }

    protected override void OnDestroy() => StopAllRoutines();

    private bool RefuseWhenDestroyed(RoutineHandle handle)
    {
        if (!IsDestroyed)
        {
            return false;
        }

        GameLog.LogWarning($"[{GetType().Name}] StartRoutine: the routine's object is destroyed, the routine does not run. object-({gameObject.name})");
        handle.End(stopped: true, failed: false);
        return true;
    }

    /// <summary>
    /// Steps the innermost enumerator until the routine waits, ends or is stopped. If A yields B, B
    /// is pushed and stepped in the same frame; once B's MoveNext returns false it is popped and A
    /// resumes, still in that frame.
    /// </summary>
    private void Advance(EnumeratorRoutine entry)
    {
        entry.waitingFor = null;
        while (entry.handle.IsRunning)
        {
            var top = entry.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                GameLog.LogException($"[{GetType().Name}] routine failed. object-({gameObject.name})", ex);
                Finish(entry.handle, failed: true);
                return;
            }

            if (!entry.handle.IsRunning)
            {
                return; // stopped from inside its own step
            }

            if (!moved)
            {
                entry.stack.Pop();
                if (entry.stack.Count == 0)
                {
                    Finish(entry.handle, failed: false);
                    return;
                }

                continue; // the outer routine goes on in the same frame
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    entry.stack.Push(nested);
                    continue;
                case null:
                    return;
                case RoutineWait wait:
                    wait.Begin(host.Time);
                    entry.waitingFor = wait;
                    return;
                default:
                    entry.waitingFor = top.Current;
                    return;
            }
        }
    }

    private void Finish(RoutineHandle handle, bool failed)
    {
        running.Remove(handle);
        handle.End(stopped: false, failed: failed);
    }

    /// <summary>
    /// Cancellation is quiet only when this routine's own token was cancelled; any other
    /// OperationCanceledException counts as a failure. After a stop the handle has already ended,
    /// so Finish is skipped.
    /// </summary>
    private async Task RunAsync(RoutineHandle handle, Func<CancellationToken, Task> routine, CancellationTokenSource cancellation)
    {
        var token = cancellation.Token;
        var failed = false;
        try
        {
            await routine(token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Stopped: quiet.
        }
        catch (Exception ex)
        {
            failed = true;
            GameLog.LogException($"[{GetType().Name}] routine failed. object-({gameObject.name})", ex);
        }

        if (handle.IsRunning)
        {
            Finish(handle, failed);
        }

        handle.cancellation = null;
        cancellation.Dispose();
    }

    private sealed class EnumeratorRoutine(RoutineHandle handle, IEnumerator routine)
    {
        public readonly RoutineHandle handle = handle;
        public readonly Stack<IEnumerator> stack = new([routine]);
        public object? waitingFor;

        /// <summary>
        /// A faulted or cancelled task also counts as over, and its exception is not passed to the
        /// routine. A yielded value of an unlisted type waits just until the next Update.
        /// </summary>
        public bool IsReady() => waitingFor switch
        {
            null => true,
            RoutineWait wait => wait.IsOver(),
            Task task => task.IsCompleted,
            RoutineHandle other => !other.IsRunning,
            _ => true,
        };
    }
}

/// <summary>Routine host on a scene object of the current level: its routines end with the level.</summary>
public sealed class LevelShareRoutine : ShareRoutineBase
{
}

/// <summary>Routine host on a scene object of the system scene, which lives for the whole run.</summary>
public sealed class SystemShareRoutine : ShareRoutineBase
{
}
