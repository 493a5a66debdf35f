using Varkel.Engine.Async;
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;

namespace Varkel.Engine.Hosting;

public sealed class GameHostOptions
{
    /// <summary>The persistent data folder; a new temporary folder, removed when the host is disposed, when null.</summary>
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
/// context and the services of the run. Everything of the game runs on the thread that steps the
/// host. The scenes, the templates and the project context stand on the host: the scene layer
/// plugs into its frame through <see cref="IFrameStages"/>. The desktop host calls
/// <see cref="Step"/> once a frame; the headless host steps frames on demand with
/// <see cref="RunFrames"/> and <see cref="RunUntil"/> on a manual clock.
/// </summary>
public sealed class GameHost : IDisposable
{
    [ThreadStatic]
    private static GameHost? threadCurrent;

    private static readonly AsyncLocal<GameHost?> asyncCurrent = new();

    private readonly FrameWaiters waiters;
    private readonly FileLogSink? fileLog;

    /// <summary>The data folder is a temporary one this host made: it goes with the host.</summary>
    private readonly bool ownsDataDirectory;
    private int targetFrameRateField = 30;
    private bool quitRaised;

    public GameHost(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        ownsDataDirectory = options.dataDirectory is null;
        DataDirectory = options.dataDirectory ?? DataPaths.NewTemporaryDirectory("varkel-host");
        Directory.CreateDirectory(DataDirectory);
        Clock = options.clock ?? new ManualClock();
        headlessFrameSeconds = options.headlessFrameSeconds;
        Time = new GameTime();
        waiters = new FrameWaiters(Time, SyncContext);
        if (options.logToFile)
        {
            fileLog = new FileLogSink(DataDirectory);

            // Every run's lines begin with the build that wrote them.
            fileLog.Write(LogLevel.Log, StartLine());
            GameLog.AddSink(fileLog);
        }

        MakeCurrent();
    }

    /// <summary>"[GameHost] Varkel Market 0.9.0 (commit …) starts on Linux … (X64), .NET 10.0.…, data folder …": the first line of a run's log.</summary>
    internal string StartLine() =>
        $"[GameHost] {AppVersion.Line} starts on {System.Runtime.InteropServices.RuntimeInformation.OSDescription} ({System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}), .NET {Environment.Version}, data folder {DataDirectory}.";

    /// <summary>
    /// The host of the running frame, else the host created last on this flow of work. Read only
    /// here (the build bans it elsewhere): the game's static façades reach their instances through
    /// <see cref="CurrentService{T}"/> and <see cref="RegisteredService{T}"/>.
    /// </summary>
#pragma warning disable RS0030 // the host's own ambient accessors, the only readers of the running host
    public static GameHost Current => CurrentOrNull ?? throw new InvalidOperationException("[GameHost] no game host is running on this thread.");

    public static GameHost? CurrentOrNull => threadCurrent ?? asyncCurrent.Value;

    /// <summary>
    /// For the game's static façades: the instance of <typeparamref name="T"/> the running host
    /// keeps (the composition root registers there what it binds in the container), made with
    /// <paramref name="create"/> on first use when nothing registered one. Reading the running
    /// host stays inside this class; the façades see only their instance.
    /// </summary>
    public static T CurrentService<T>(Func<GameHost, T> create)
        where T : class
    {
        var host = Current;
        return host.Services.GetOrAdd(host, create);
    }

    /// <summary>As <see cref="CurrentService{T}"/>, or null when no host is running.</summary>
    public static T? CurrentServiceOrNull<T>(Func<GameHost, T> create)
        where T : class => CurrentOrNull is { } host ? host.Services.GetOrAdd(host, create) : null;

    /// <summary>The instance of <typeparamref name="T"/> the running host keeps, or null (no host, or none registered).</summary>
    public static T? RegisteredService<T>()
        where T : class => CurrentOrNull?.Services.Get<T>();

    /// <summary>Registers the instance of <typeparamref name="T"/>, made from the running host, in its place.</summary>
    public static T RegisterService<T>(Func<GameHost, T> create)
        where T : class
    {
        var host = Current;
        var service = create(host);
        host.Services.Set(service);
        return service;
    }

    /// <summary>The data folder of the running host.</summary>
    public static string CurrentDataDirectory => Current.DataDirectory;
#pragma warning restore RS0030

    public string DataDirectory { get; }

    public IRealClock Clock { get; }

    public GameTime Time { get; }

    public FrameSynchronizationContext SyncContext { get; } = new();

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// The host's service slots: its per-host systems (scenes, input, UI, tweens, physics,
    /// navigation, audio) and what the game's static façades (timers, local store, resources,
    /// clock) keep, so each test or tool run has its own. Each system's <c>Of(host)</c> is a view of them.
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

    private IFrameStages? stages;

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
        stages?.RunStarts();
        RaisePreUpdate();
        SyncContext.Pump();
        stages?.RunUpdates();
        SyncContext.Pump();
        stages?.RunLateUpdates();
        SyncContext.Pump();
        stages?.EndFrame();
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
        RunInFrame(() => stages?.Shutdown());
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

        if (ownsDataDirectory)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameLog.LogWarning("[GameHost] Dispose: the temporary data folder could not be removed. path-(" + DataDirectory + ") " + e.Message);
            }
        }
    }

    /// <summary>Makes this host the current one for the calling thread and flow of work.</summary>
    public void MakeCurrent()
    {
        threadCurrent = this;
        asyncCurrent.Value = this;
    }

    /// <summary>Plugs the scene layer into this host's frame; a host takes one.</summary>
    internal void Attach(IFrameStages frameStages)
    {
        if (stages != null)
        {
            throw new InvalidOperationException("[GameHost] Attach: the host already has its frame stages.");
        }

        stages = frameStages;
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
