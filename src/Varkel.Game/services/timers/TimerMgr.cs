using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Services.Timers;

/// <summary>
/// Runs every timer from the per-frame tick. Timers registered since the last tick join at
/// the start of the next one; the running ones are updated newest first; a timer that is done
/// (or whose callback raised) is removed.
/// </summary>
public sealed class TimerMgr : ITimerMgr, ITickable
{
    private readonly GameTime clock;
    private List<Timer> timers = new();
    private List<Timer> timersToAdd = new();

    public TimerMgr(GameTime clock)
    {
        this.clock = clock;
    }

    /// <summary>Receives an error raised by a timer's callback; when null the error is logged.</summary>
    public static Action<Exception>? ExceptionCallback { get; set; }

    /// <summary>Timers updated by the ticks (not those still waiting for the next tick).</summary>
    public int RunningCount => timers.Count;

    public ITimer Register(float duration, Action? onComplete, Action<float>? onUpdate = null, bool isLooped = false, bool useRealTime = false, Component? owner = null)
    {
        var timer = new Timer(duration, onComplete, onUpdate, isLooped, useRealTime, owner, clock);
        timersToAdd.Add(timer);
        return timer;
    }

    public ITimer AttachTimer(Component? owner, float duration, Action? onComplete, Action<float>? onUpdate = null, bool isLooped = false, bool useRealTime = false) =>
        Register(duration, onComplete, onUpdate, isLooped, useRealTime, owner);

    public void CancelAllRegisteredTimers()
    {
        foreach (var timer in timers)
        {
            timer.Cancel();
        }

        timers = new List<Timer>();
        timersToAdd = new List<Timer>();
    }

    public void Tick()
    {
        if (timersToAdd.Count > 0)
        {
            timers.AddRange(timersToAdd);
            timersToAdd.Clear();
        }

        // A callback may replace the list (cancel all); the walk finishes the list it began.
        // Survivors are packed towards the end as the walk goes (newest first), and the done ones are
        // cut off the front in one move at the end, so a tick is linear however many timers end in it.
        var running = timers;
        var count = running.Count;
        var keep = count;
        for (var i = count - 1; i >= 0; i--)
        {
            var timer = running[i];
            var done = Advance(timer);
            if (!done && --keep != i)
            {
                running[keep] = timer;
            }
        }

        if (keep > 0)
        {
            running.RemoveRange(0, keep);
        }
    }

    /// <summary>One timer's update; true when it is to be removed (done, or its callback raised).</summary>
    private static bool Advance(Timer timer)
    {
        try
        {
            timer.Update();
            return timer.IsDone;
        }
        catch (Exception ex)
        {
            var callback = ExceptionCallback;
            if (callback != null)
            {
                callback(ex);
            }
            else
            {
                GameLog.LogError(ex.ToString());
            }

            return true;
        }
    }
}
