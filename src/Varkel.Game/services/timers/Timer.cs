using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Services.Timers;

/// <summary>
/// Fires a completion callback after <see cref="Duration"/> seconds of game time (which stops
/// while the game is paused or its time scale is 0) or of real time, optionally repeating and
/// reporting progress every update. Updated by <see cref="TimerMgr"/> once a frame.
/// </summary>
public sealed class Timer : ITimer
{
    // A sum of frame lengths rarely lands exactly on the fire time; a microsecond of slack
    // keeps a 5 s timer from slipping one frame late.
    private const double FireTolerance = 1e-6;

    private readonly GameTime clock;
#pragma warning disable IDE1006 // the fields keep the names the game gives them
    private readonly Action? _onComplete;
    private readonly Action<float>? _onUpdate;

    // Kept in double: after hours of play a float world time would round away whole frames.
    private double _startTime;
    private double _lastUpdateTime;
    private float? _timeElapsedBeforeCancel;
    private float? _timeElapsedBeforePause;
    private readonly Component? _autoDestroyOwner;
    private readonly bool _hasAutoDestroyOwner;
#pragma warning restore IDE1006

    public Timer(float duration, Action? onComplete, Action<float>? onUpdate, bool isLooped, bool usesRealTime, Component? autoDestroyOwner, GameTime clock)
    {
        Duration = duration;
        IsLooped = isLooped;
        UsesRealTime = usesRealTime;
        _onComplete = onComplete;
        _onUpdate = onUpdate;
        _autoDestroyOwner = autoDestroyOwner;
        _hasAutoDestroyOwner = autoDestroyOwner != null;
        this.clock = clock;
        _startTime = _lastUpdateTime = GetWorldTime();
    }

    public float Duration { get; }

    public bool IsLooped { get; set; }

    public bool IsCompleted { get; private set; }

    public bool UsesRealTime { get; }

    public bool IsPaused => _timeElapsedBeforePause.HasValue;

    public bool IsCancelled => _timeElapsedBeforeCancel.HasValue;

    public bool IsDone => IsCompleted || IsCancelled || IsOwnerDestroyed;

    private bool IsOwnerDestroyed => _hasAutoDestroyOwner && (_autoDestroyOwner == null || _autoDestroyOwner.IsDestroyed);

    public void Cancel()
    {
        if (IsDone)
        {
            return;
        }

        _timeElapsedBeforeCancel = GetTimeElapsed();
        _timeElapsedBeforePause = null;
    }

    public void Pause()
    {
        if (IsPaused || IsDone)
        {
            return;
        }

        _timeElapsedBeforePause = GetTimeElapsed();
    }

    public void Resume()
    {
        if (!IsPaused || IsDone)
        {
            return;
        }

        _timeElapsedBeforePause = null;
    }

    /// <summary>
    /// Seconds run so far. A cancelled or paused timer keeps the value it had at that moment,
    /// even once the world time passes its old fire time.
    /// </summary>
    public float GetTimeElapsed()
    {
        if (IsCompleted)
        {
            return Duration;
        }

        if (_timeElapsedBeforeCancel.HasValue)
        {
            return _timeElapsedBeforeCancel.Value;
        }

        if (_timeElapsedBeforePause.HasValue)
        {
            return _timeElapsedBeforePause.Value;
        }

        if (HasReachedFireTime())
        {
            return Duration;
        }

        return (float)(GetWorldTime() - _startTime);
    }

    public float GetTimeRemaining() => Duration - GetTimeElapsed();

    public float GetRatioComplete() => GetTimeElapsed() / Duration;

    public float GetRatioRemaining() => GetTimeRemaining() / Duration;

    /// <summary>One frame's update; callbacks may raise, the manager catches.</summary>
    internal void Update()
    {
        if (IsDone)
        {
            return;
        }

        var now = GetWorldTime();
        if (IsPaused)
        {
            // A paused timer does not age: its start moves with the world time.
            _startTime += now - _lastUpdateTime;
            _lastUpdateTime = now;
            return;
        }

        _lastUpdateTime = now;
        _onUpdate?.Invoke(GetTimeElapsed());

        if (HasReachedFireTime())
        {
            _onComplete?.Invoke();
            if (IsLooped)
            {
                // The next period counts from this update, so late frames do not pile up.
                _startTime = GetWorldTime();
            }
            else
            {
                IsCompleted = true;
            }
        }
    }

    private bool HasReachedFireTime() => GetWorldTime() >= _startTime + Duration - FireTolerance;

    private double GetWorldTime() => UsesRealTime ? clock.realtimeSinceStartup : clock.time;
}
