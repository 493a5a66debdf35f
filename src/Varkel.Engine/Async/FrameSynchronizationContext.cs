using System.Collections.Concurrent;
using Varkel.Engine.Logging;

namespace Varkel.Engine.Async;

/// <summary>
/// Runs every continuation of game code inside the frame loop. Work posted from other
/// threads (a finished file read) is queued and run at the next pump, on the loop's thread.
/// An exception that escapes a continuation is logged, never lost.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> queue = new();

    public int PendingCount => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this)
        {
            d(state);
            return;
        }

        throw new NotSupportedException("Synchronous sends to the frame loop would block it; post instead.");
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the work queued before the call. Work queued while it runs waits for the next
    /// pump, so a loop that keeps posting cannot hold the frame.
    /// </summary>
    public void Pump()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.callback(item.state);
            }
            catch (Exception ex)
            {
                GameLog.LogException("[GameHost] unhandled exception in async code:", ex);
            }
        }
    }
}
