/*
 * Turns waits for a frame, a condition or a deadline into awaitable value tasks. Add hands out a
 * waiter, Check or CancelAll settles it, and the awaiter's GetResult puts it back in the pool.
 * Settling and awaiting may come in either order, and whichever comes second posts the
 * continuation. The lists and the pool have no lock, so adding, checking and taking results belong
 * on the thread that pumps the context. A version number ties each value task to one use of its
 * waiter.
 */
using System.Runtime.ExceptionServices;
using System.Threading.Tasks.Sources;

namespace Varkel.Engine.Async;

/// <summary>What a pending wait waits for.</summary>
internal enum WaitKind
{
    NextFrame,
    Condition,
    GameTime,
    RealTime,
}

/// <summary>The two clocks a deadline is measured on, in seconds.</summary>
internal interface IWaitClock
{
    /// <summary>Game time: scaled, stands still while paused.</summary>
    double time { get; }

    /// <summary>Real time since the start.</summary>
    double realtimeSinceStartup { get; }
}

/// <summary>
/// The host's pending waits: next frame, a condition checked once a frame, and deadlines in
/// game or real time. Each frame the host calls <see cref="Check"/>; a wait registered during
/// a frame is first looked at in the following frame. A wait is a pooled value-task source: once
/// its awaiter has taken the result it is used again, so waiting allocates nothing once the pool
/// has grown. Continuations are posted to the frame loop's context, never run inside the check.
/// </summary>
internal sealed class FrameWaiters
{
    private readonly IWaitClock time;
    private readonly FrameSynchronizationContext context;
    private readonly Stack<Waiter> pool = new();
    private List<Waiter> waiting = new();
    /// <summary>
    /// Empty between checks. Check swaps it with the waiting list, so both keep their capacity from
    /// frame to frame.
    /// </summary>
    private List<Waiter> spare = new();

    public FrameWaiters(IWaitClock time, FrameSynchronizationContext context)
    {
        this.time = time;
        this.context = context;
    }

    public int Count => waiting.Count;

    /// <summary>
    /// The end is a moment on the kind's clock, not a duration, and matters only for the two timed
    /// kinds; a Condition wait must come with a condition. A token that is already cancelled gives
    /// a cancelled task without using a waiter.
    /// </summary>
    public ValueTask Add(WaitKind kind, Func<bool>? condition, double end, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return ValueTask.FromCanceled(cancellationToken);
        }

        var waiter = pool.Count > 0 ? pool.Pop() : new Waiter(this);
        waiter.Begin(kind, condition, end, cancellationToken);
        waiting.Add(waiter);
        return new ValueTask(waiter, waiter.version);
    }

    public void Check()
    {
        // New waits, including those a condition adds while it runs, go into the other list. The
        // loop therefore does not enumerate a list that Add is changing, and those waits are left
        // for the next check.
        var current = waiting;
        waiting = spare;
        foreach (var waiter in current)
        {
            // Cancellation is looked at first, so a cancelled wait does not call its condition and
            // ends as cancelled even if its deadline has passed too.
            if (waiter.token.IsCancellationRequested)
            {
                waiter.Complete(WaitResult.Canceled, null);
                continue;
            }

            bool done;
            try
            {
                // The slack of 1e-9 seconds absorbs rounding in summed frame times: ten steps of
                // 0.1 add up to 0.9999999999999999, which still meets an end of 1.0.
                done = waiter.kind switch
                {
                    WaitKind.NextFrame => true,
                    WaitKind.Condition => waiter.condition!(),
                    WaitKind.GameTime => time.time >= waiter.end - 1e-9,
                    _ => time.realtimeSinceStartup >= waiter.end - 1e-9,
                };
            }
            catch (Exception ex)
            {
                // A throwing condition faults its own wait only, and the rest are still checked.
                // Capturing the exception keeps its stack trace for the rethrow at the await.
                waiter.Complete(WaitResult.Faulted, ExceptionDispatchInfo.Capture(ex));
                continue;
            }

            if (done)
            {
                waiter.Complete(WaitResult.Succeeded, null);
            }
            else
            {
                waiting.Add(waiter);
            }
        }

        current.Clear();
        spare = current;
    }

    /// <summary>
    /// Complete only posts, so no continuation can change the list during this loop; awaiters see
    /// the cancellation when the context is next pumped.
    /// </summary>
    public void CancelAll()
    {
        foreach (var waiter in waiting)
        {
            waiter.Complete(WaitResult.Canceled, null);
        }

        waiting.Clear();
    }

    private enum WaitResult
    {
        Pending,
        Succeeded,
        Canceled,
        Faulted,
    }

    private sealed class Waiter(FrameWaiters owner) : IValueTaskSource
    {
        /// <summary>
        /// Static callbacks that receive the waiter as their state, so neither posting nor running
        /// needs a closure per wait.
        /// </summary>
        private static readonly SendOrPostCallback RunPosted = static s => ((Waiter)s!).RunContinuation();
        private static readonly ContextCallback RunInContext = static s => ((Waiter)s!).InvokeStored();

        public WaitKind kind;
        public Func<bool>? condition;
        public double end;
        public CancellationToken token;
        public short version;

        private WaitResult result;
        private ExceptionDispatchInfo? error;
        private Action<object?>? continuation;
        private object? continuationState;
        private ExecutionContext? executionContext;

        // The continuation being run, taken out of the fields before it runs (it may reuse this waiter).
        private Action<object?>? running;
        private object? runningState;

        /// <summary>
        /// The version is left alone here, because GetResult already raised it when the waiter was
        /// given back; an old value task thus fails even while the waiter lies in the pool.
        /// </summary>
        public void Begin(WaitKind kind, Func<bool>? condition, double end, CancellationToken token)
        {
            this.kind = kind;
            this.condition = condition;
            this.end = end;
            this.token = token;
            result = WaitResult.Pending;
            error = null;
        }

        /// <summary>
        /// The first outcome stands and later ones are ignored. If nobody has awaited yet, nothing
        /// is posted here and OnCompleted posts once the continuation arrives.
        /// </summary>
        public void Complete(WaitResult outcome, ExceptionDispatchInfo? failure)
        {
            if (result != WaitResult.Pending)
            {
                return;
            }

            result = outcome;
            error = failure;
            // Lets go of the delegate and whatever it captured, which a pooled waiter would
            // otherwise keep alive.
            condition = null;
            if (continuation != null)
            {
                owner.context.Post(RunPosted, this);
            }
        }

        public ValueTaskSourceStatus GetStatus(short token)
        {
            Validate(token);
            return result switch
            {
                WaitResult.Pending => ValueTaskSourceStatus.Pending,
                WaitResult.Succeeded => ValueTaskSourceStatus.Succeeded,
                WaitResult.Canceled => ValueTaskSourceStatus.Canceled,
                _ => ValueTaskSourceStatus.Faulted,
            };
        }

        /// <summary>
        /// Of the flags only the execution context one is read, since the continuation goes to the
        /// frame loop's context in any case.
        /// </summary>
        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
        {
            Validate(token);
            if (this.continuation != null)
            {
                throw new InvalidOperationException("[GameHost] a wait is awaited only once.");
            }

            this.continuation = continuation;
            continuationState = state;
            executionContext = (flags & ValueTaskSourceOnCompletedFlags.FlowExecutionContext) != 0 ? ExecutionContext.Capture() : null;
            if (result != WaitResult.Pending)
            {
                owner.context.Post(RunPosted, this);
            }
        }

        public void GetResult(short token)
        {
            Validate(token);
            // Copied first, because the fields are reset below and the waiter is free for another
            // wait once it is pushed.
            var outcome = result;
            var failure = error;
            var cancelledBy = this.token;
            if (outcome == WaitResult.Pending)
            {
                throw new InvalidOperationException("[GameHost] a wait's result was taken before it ended.");
            }

            // The awaiter is done with this wait: it goes back to the pool under a new version.
            version++;
            error = null;
            this.token = default;
            continuation = null;
            continuationState = null;
            executionContext = null;
            owner.pool.Push(this);

            // Thrown only after the waiter is back in the pool, so cancelled and faulted waits are
            // reused as well.
            if (outcome == WaitResult.Canceled)
            {
                throw new TaskCanceledException(null, null, cancelledBy);
            }

            failure?.Throw();
        }

        private void Validate(short token)
        {
            if (token != version)
            {
                throw new InvalidOperationException("[GameHost] a wait was used after its result was taken.");
            }
        }

        private void RunContinuation()
        {
            running = continuation;
            runningState = continuationState;
            var flow = executionContext;
            continuation = null;
            continuationState = null;
            executionContext = null;
            if (running == null)
            {
                return;
            }

            // Running under the captured context gives the continuation the async-local values its
            // awaiter had.
            if (flow != null)
            {
                ExecutionContext.Run(flow, RunInContext, this);
            }
            else
            {
                InvokeStored();
            }
        }

        private void InvokeStored()
        {
            var next = running!;
            var state = runningState;
            running = null;
            runningState = null;
            next(state);
        }
    }
}
