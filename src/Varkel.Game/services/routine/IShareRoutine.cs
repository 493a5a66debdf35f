using System.Collections;
using Varkel.Engine.Hosting;

namespace Varkel.Game.Services.Routine;

/// <summary>
/// Lets plain services run frame-stepped routines on a scene object. An enumerator routine
/// runs its first step at once and then one step per frame while its object is active; it
/// may yield null (next frame), another enumerator (run it to its end first), a
/// <see cref="RoutineWait"/>, a <see cref="Task"/> or a <see cref="RoutineHandle"/> (wait for
/// it). An async routine runs on the frame loop and is handed a token that is cancelled when
/// it is stopped. Both end when stopped or when the object is destroyed.
/// </summary>
public interface IShareRoutine
{
    RoutineHandle StartRoutine(IEnumerator routine);

    RoutineHandle StartRoutine(Func<CancellationToken, Task> routine);

    void StopRoutine(RoutineHandle? handle);

    void StopAllRoutines();
}

/// <summary>One started routine.</summary>
public sealed class RoutineHandle
{
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal RoutineHandle()
    {
    }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Ended by a stop (or by its object's destruction) before it finished.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>Ended by an error of its own.</summary>
    public bool IsFailed { get; private set; }

    /// <summary>Completes when the routine ends, however it ends; it never faults.</summary>
    public Task Completion => ended.Task;

    internal CancellationTokenSource? cancellation;

    internal void End(bool stopped, bool failed)
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        IsStopped = stopped;
        IsFailed = failed;
        if (stopped)
        {
            // The async routine sees the cancelled token and unwinds; it disposes the source.
            cancellation?.Cancel();
        }

        ended.TrySetResult();
    }
}

/// <summary>
/// A wait an enumerator routine yields: it resumes in the first frame the wait is over. A wait of
/// seconds counts on the clocks of the host that runs the routine, from the step that yields it.
/// </summary>
public sealed class RoutineWait
{
    private readonly Func<bool>? isOver;
    private readonly double seconds;
    private readonly bool realTime;
    private GameTime? clock;
    private double end;

    private RoutineWait(Func<bool>? isOver, double seconds = 0, bool realTime = false)
    {
        this.isOver = isOver;
        this.seconds = seconds;
        this.realTime = realTime;
    }

    /// <summary>Starts a wait of seconds on the running host's clocks (once: a wait yielded again keeps its end).</summary>
    internal void Begin(GameTime time)
    {
        if (isOver == null && clock == null)
        {
            clock = time;
            end = Now(time) + seconds;
        }
    }

    internal bool IsOver() => isOver != null ? isOver() : clock != null && Now(clock) >= end - 1e-9;

    /// <summary>Seconds of game time (stops while the game is paused).</summary>
    public static RoutineWait Seconds(double seconds) => new(null, seconds, realTime: false);

    /// <summary>Seconds of real time.</summary>
    public static RoutineWait RealSeconds(double seconds) => new(null, seconds, realTime: true);

    private double Now(GameTime time) => realTime ? time.realtimeSinceStartup : time.time;
}
