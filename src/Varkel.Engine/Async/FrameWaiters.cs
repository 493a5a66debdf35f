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
/// a frame is first looked at in the following frame. A wait is a pooled value-task source (the
/// platform's <see cref="ManualResetValueTaskSourceCore{TResult}"/>): once its awaiter has taken
/// the result it is used again, so waiting allocates nothing once the pool has grown.
/// Continuations run in the frame loop's context, never inside the check.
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
        var current = waiting;
        waiting = spare;
        foreach (var waiter in current)
        {
            if (waiter.token.IsCancellationRequested)
            {
                waiter.Complete(new TaskCanceledException(null, null, waiter.token));
                continue;
            }

            bool done;
            try
            {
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
                waiter.Complete(ex);
                continue;
            }

            if (done)
            {
                waiter.Complete(null);
            }
            else
            {
                waiting.Add(waiter);
            }
        }

        current.Clear();
        spare = current;
    }

    public void CancelAll()
    {
        foreach (var waiter in waiting)
        {
            waiter.Complete(new TaskCanceledException(null, null, waiter.token));
        }

        waiting.Clear();
    }

    /// <summary>
    /// One pending wait: a <see cref="ManualResetValueTaskSourceCore{TResult}"/> that is used again
    /// after its awaiter has taken the result. The wait ends in the frame loop's context, never
    /// inside <see cref="Check"/>: the check posts the ending, and the continuation then runs in
    /// that same pump, right after the check.
    /// </summary>
    private sealed class Waiter(FrameWaiters owner) : IValueTaskSource
    {
        private static readonly SendOrPostCallback EndPosted = static s => ((Waiter)s!).End();
        private static readonly SendOrPostCallback RunLatePosted = static s => ((Waiter)s!).RunLate();

        public WaitKind kind;
        public Func<bool>? condition;
        public double end;
        public CancellationToken token;

        // Continuations are never run on a captured context by the core: the frame loop's
        // context runs the ending, and the continuation runs inline in it.
        private ManualResetValueTaskSourceCore<bool> core;
        private bool ending;
        private Exception? failure;

        // A continuation registered after the wait ended (not possible on the frame loop, where
        // an awaiter sees the ended wait first); it is posted to the loop like any other.
        private Action<object?>? late;
        private object? lateState;

        public short version => core.Version;

        public void Begin(WaitKind kind, Func<bool>? condition, double end, CancellationToken token)
        {
            this.kind = kind;
            this.condition = condition;
            this.end = end;
            this.token = token;
            ending = false;
            failure = null;
        }

        /// <summary>Ends the wait with success, or with <paramref name="error"/> (a cancellation ends it cancelled).</summary>
        public void Complete(Exception? error)
        {
            if (ending)
            {
                return;
            }

            ending = true;
            failure = error;
            condition = null;
            owner.context.Post(EndPosted, this);
        }

        public ValueTaskSourceStatus GetStatus(short token) => core.GetStatus(token);

        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
        {
            if (core.GetStatus(token) != ValueTaskSourceStatus.Pending)
            {
                late = continuation;
                lateState = state;
                owner.context.Post(RunLatePosted, this);
                return;
            }

            core.OnCompleted(continuation, state, token, flags & ~ValueTaskSourceOnCompletedFlags.UseSchedulingContext);
        }

        public void GetResult(short token)
        {
            if (token != core.Version)
            {
                throw new InvalidOperationException("[GameHost] a wait was used after its result was taken.");
            }

            if (core.GetStatus(token) == ValueTaskSourceStatus.Pending)
            {
                throw new InvalidOperationException("[GameHost] a wait's result was taken before it ended.");
            }

            // The awaiter is done with this wait: it goes back to the pool under a new version.
            try
            {
                core.GetResult(token);
            }
            finally
            {
                core.Reset();
                failure = null;
                this.token = default;
                owner.pool.Push(this);
            }
        }

        private void End()
        {
            if (failure == null)
            {
                core.SetResult(true);
            }
            else
            {
                core.SetException(failure);
            }
        }

        private void RunLate()
        {
            var next = late!;
            var state = lateState;
            late = null;
            lateState = null;
            next(state);
        }
    }
}
