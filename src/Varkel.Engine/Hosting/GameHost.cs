using Varkel.Engine.Async;
using Varkel.Engine.Composition;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.Storage;

namespace Varkel.Engine.Hosting;

public sealed class GameHostOptions
{
    /// <summary>The persistent data folder; a new temporary folder when null.</summary>
    public string? dataDirectory { get; init; }

    /// <summary>The real clock; a <see cref="ManualClock"/> when null (headless stepping).</summary>
    public IRealClock? clock { get; init; }

    /// <summary>Real seconds the headless host advances its manual clock before each frame.</summary>
    public double headlessFrameSeconds { get; init; } = 1.0 / 30.0;

    /// <summary>Also write the log to a rolling file in the data folder.</summary>
    public bool logToFile { get; init; }
}

/// <summary>
/// Owns one run of the game: the frame loop with its times, the frame loop's synchronization
/// context, the scenes, the templates and the project context. Everything of the game runs on
/// the thread that steps the host. The desktop host calls <see cref="Step"/> once a frame; the
/// headless host steps frames on demand with <see cref="RunFrames"/> and <see cref="RunUntil"/>
/// on a manual clock.
/// </summary>
public sealed class GameHost : IDisposable
{
    [ThreadStatic]
    private static GameHost? threadCurrent;

    private static readonly AsyncLocal<GameHost?> asyncCurrent = new();

    private readonly FrameWaiters waiters;
    private readonly List<(DiContext owner, ITickable tickable)> tickables = new();
    private readonly List<(DiContext owner, ILateTickable tickable)> lateTickables = new();
    private readonly FileLogSink? fileLog;
    private int targetFrameRateField = 30;
    private bool quitRaised;

    public GameHost(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        DataDirectory = options.dataDirectory ?? DataPaths.NewTemporaryDirectory("varkel-host");
        Directory.CreateDirectory(DataDirectory);
        Clock = options.clock ?? new ManualClock();
        headlessFrameSeconds = options.headlessFrameSeconds;
        Time = new GameTime();
        waiters = new FrameWaiters(Time, SyncContext);
        Components = new ComponentRunner();
        Templates = new TemplateRegistry();
        Scenes = new SceneManager(this);
        ProjectContext = new DiContext("ProjectContext", this, null);
        if (options.logToFile)
        {
            fileLog = new FileLogSink(DataDirectory);
            GameLog.AddSink(fileLog);
        }

        MakeCurrent();
    }

    /// <summary>The host of the running frame, else the host created last on this flow of work.</summary>
    public static GameHost Current => CurrentOrNull ?? throw new InvalidOperationException("[GameHost] no game host is running on this thread.");

    public static GameHost? CurrentOrNull => threadCurrent ?? asyncCurrent.Value;

    public string DataDirectory { get; }

    public IRealClock Clock { get; }

    public GameTime Time { get; }

    public FrameSynchronizationContext SyncContext { get; } = new();

    public ComponentRunner Components { get; }

    public TemplateRegistry Templates { get; }

    public SceneManager Scenes { get; }

    public DiContext ProjectContext { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Services that the game's static façades (timers, local store, resources, clock) keep
    /// per host, so each test or tool run has its own.
    /// </summary>
    public HostServices Services { get; } = new();

    public bool IsQuitRequested { get; private set; }

    /// <summary>Frames per second the window should aim for.</summary>
    public int targetFrameRate
    {
        get => targetFrameRateField;
        set
        {
            if (value == targetFrameRateField)
            {
                return;
            }

            targetFrameRateField = value;
            TargetFrameRateChanged?.Invoke(value);
        }
    }

    public event Action<int>? TargetFrameRateChanged;

    /// <summary>Raised once when the application is about to end (the window closes, a tool stops).</summary>
    public event Action? Quitting;

    /// <summary>Raised at the end of every frame, after every update.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised every frame after the starts and before the updates: input, UI events and tweens run here.</summary>
    public event Action? PreUpdate;

    private readonly double headlessFrameSeconds;

    /// <summary>Runs one frame at the clock's current time.</summary>
    public void Step()
    {
        if (IsDisposed)
        {
            throw new ObjectDisposedException(nameof(GameHost));
        }

        using var scope = new LoopScope(this);
        Time.Advance(Clock.GetSeconds());
        SyncContext.Pump();
        waiters.Check();
        SyncContext.Pump();
        Components.RunStarts();
        RaisePreUpdate();
        SyncContext.Pump();
        Components.RunUpdates();
        Tick();
        SyncContext.Pump();
        Components.RunLateUpdates();
        LateTick();
        SyncContext.Pump();
        Components.Compact();
        FrameEnded?.Invoke();
    }

    /// <summary>Headless: advances the manual clock by one frame and steps, n times.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            AdvanceHeadless();
            Step();
        }
    }

    /// <summary>Headless: steps frames until the condition holds (checked after each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (RunInFrame(condition))
            {
                return true;
            }

            AdvanceHeadless();
            Step();
        }

        return RunInFrame(condition);
    }

    /// <summary>
    /// Headless: steps frames until the condition holds or the wall-clock time is up. For work that
    /// completes off the loop (file reads and writes), which a count of instant frames cannot wait for.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan wallClockTimeout)
    {
        var deadline = DateTime.UtcNow + wallClockTimeout;
        while (!RunInFrame(condition))
        {
            if (DateTime.UtcNow >= deadline)
            {
                return false;
            }

            AdvanceHeadless();
            Step();
            if (SyncContext.PendingCount == 0)
            {
                Thread.Sleep(1);
            }
        }

        return true;
    }

    /// <summary>Headless: steps frames until the given game seconds have passed.</summary>
    public void RunSeconds(double gameSeconds, int maxFrames = 1_000_000)
    {
        var end = Time.time + gameSeconds;
        RunUntil(() => Time.time >= end - 1e-9, maxFrames);
    }

    /// <summary>Runs code as if inside a frame (the loop's context and current host set), then pumps.</summary>
    public T RunInFrame<T>(Func<T> action)
    {
        using var scope = new LoopScope(this);
        var result = action();
        SyncContext.Pump();
        return result;
    }

    public void RunInFrame(Action action) => RunInFrame(() =>
    {
        action();
        return true;
    });

    // ---- waits ---------------------------------------------------------------------------
    // Each wait is a pooled value task: await it once (or call AsTask() to keep it); waiting
    // allocates nothing once the pool has grown. Its continuation runs in the frame loop.

    /// <summary>Completes in the next frame.</summary>
    public ValueTask NextFrame(CancellationToken cancellationToken = default) => waiters.Add(WaitKind.NextFrame, null, 0, cancellationToken);

    /// <summary>Completes at once if the condition holds, else in the first frame in which it does.</summary>
    public ValueTask WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        if (!cancellationToken.IsCancellationRequested && condition())
        {
            return default;
        }

        return waiters.Add(WaitKind.Condition, condition, 0, cancellationToken);
    }

    /// <summary>Completes in the first frame at which the given seconds of game time have passed.</summary>
    public ValueTask Delay(double gameSeconds, CancellationToken cancellationToken = default) =>
        waiters.Add(WaitKind.GameTime, null, Time.time + gameSeconds, cancellationToken);

    /// <summary>Completes in the first frame at which the given seconds of real time have passed.</summary>
    public ValueTask DelayRealtime(double realSeconds, CancellationToken cancellationToken = default) =>
        waiters.Add(WaitKind.RealTime, null, Time.realtimeSinceStartup + realSeconds, cancellationToken);

    /// <summary>Queues an action to run on the frame loop (safe from any thread).</summary>
    public void Post(Action action) => SyncContext.Post(_ => action(), null);

    // ---- lifetime ------------------------------------------------------------------------

    /// <summary>Asks the application to end; raises <see cref="Quitting"/> once.</summary>
    public void Quit()
    {
        IsQuitRequested = true;
        RaiseQuitting();
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        RunInFrame(RaiseQuitting);
        RunInFrame(() =>
        {
            Scenes.UnloadAll();
            ProjectContext.Dispose();
        });
        waiters.CancelAll();
        IsDisposed = true;
        if (fileLog != null)
        {
            GameLog.RemoveSink(fileLog);
            fileLog.Dispose();
        }

        if (ReferenceEquals(threadCurrent, this))
        {
            threadCurrent = null;
        }

        if (ReferenceEquals(asyncCurrent.Value, this))
        {
            asyncCurrent.Value = null;
        }
    }

    /// <summary>Makes this host the current one for the calling thread and flow of work.</summary>
    public void MakeCurrent()
    {
        threadCurrent = this;
        asyncCurrent.Value = this;
    }

    internal void AddTickable(DiContext owner, ITickable tickable) => tickables.Add((owner, tickable));

    internal void AddLateTickable(DiContext owner, ILateTickable tickable) => lateTickables.Add((owner, tickable));

    internal void RemoveTicksOf(DiContext owner)
    {
        tickables.RemoveAll(t => ReferenceEquals(t.owner, owner));
        lateTickables.RemoveAll(t => ReferenceEquals(t.owner, owner));
    }

    private void RaiseQuitting()
    {
        if (quitRaised)
        {
            return;
        }

        quitRaised = true;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception ex)
        {
            GameLog.LogException("[GameHost] Quitting handler failed.", ex);
        }
    }

    private void RaisePreUpdate()
    {
        try
        {
            PreUpdate?.Invoke();
        }
        catch (Exception ex)
        {
            GameLog.LogException("[GameHost] PreUpdate handler failed.", ex);
        }
    }

    private void Tick()
    {
        for (var i = 0; i < tickables.Count; i++)
        {
            try
            {
                tickables[i].tickable.Tick();
            }
            catch (Exception ex)
            {
                GameLog.LogException($"[{tickables[i].tickable.GetType().Name}] Tick failed.", ex);
            }
        }
    }

    private void LateTick()
    {
        for (var i = 0; i < lateTickables.Count; i++)
        {
            try
            {
                lateTickables[i].tickable.LateTick();
            }
            catch (Exception ex)
            {
                GameLog.LogException($"[{lateTickables[i].tickable.GetType().Name}] LateTick failed.", ex);
            }
        }
    }

    /// <summary>While alive: this host is the thread's current one and its loop context is the synchronization context.</summary>
    private readonly struct LoopScope : IDisposable
    {
        private readonly GameHost? previousHost;
        private readonly SynchronizationContext? previousContext;

        public LoopScope(GameHost host)
        {
            previousHost = threadCurrent;
            previousContext = SynchronizationContext.Current;
            threadCurrent = host;
            SynchronizationContext.SetSynchronizationContext(host.SyncContext);
        }

        public void Dispose()
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            threadCurrent = previousHost;
        }
    }

    private void AdvanceHeadless()
    {
        if (Clock is ManualClock manual)
        {
            manual.Advance(headlessFrameSeconds);
        }
    }
}
