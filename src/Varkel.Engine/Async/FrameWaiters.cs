namespace Varkel.Engine.Async;

/// <summary>
/// The host's pending waits: next frame, a condition checked once a frame, and deadlines in
/// game or real time. Each frame the host calls <see cref="Check"/>; a wait registered during
/// a frame is first looked at in the following frame.
/// </summary>
internal sealed class FrameWaiters
{
    private List<Waiter> waiting = new();
    private List<Waiter> spare = new();

    public int Count => waiting.Count;

    public Task Add(Func<bool>? condition, CancellationToken cancellationToken)
    {
        var waiter = new Waiter(condition);
        if (cancellationToken.CanBeCanceled)
        {
            if (cancellationToken.IsCancellationRequested)
            {
                return Task.FromCanceled(cancellationToken);
            }

            waiter.token = cancellationToken;
        }

        waiting.Add(waiter);
        return waiter.source.Task;
    }

    public void Check()
    {
        var current = waiting;
        waiting = spare;
        foreach (var waiter in current)
        {
            if (waiter.token.IsCancellationRequested)
            {
                waiter.source.TrySetCanceled(waiter.token);
                continue;
            }

            bool done;
            try
            {
                done = waiter.condition == null || waiter.condition();
            }
            catch (Exception ex)
            {
                waiter.source.TrySetException(ex);
                continue;
            }

            if (done)
            {
                waiter.source.TrySetResult();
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
            waiter.source.TrySetCanceled();
        }

        waiting.Clear();
    }

    private sealed class Waiter(Func<bool>? condition)
    {
        public readonly Func<bool>? condition = condition;

        // Continuations are posted to the frame loop's context by the awaiting code, so
        // completing the source here never runs game code re-entrantly.
        public readonly TaskCompletionSource source = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public CancellationToken token;
    }
}
