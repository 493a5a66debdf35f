using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;

namespace Varkel.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
}

/// <summary>
/// A timed change driven by the frame loop: after <see cref="delay"/> it runs for
/// <see cref="duration"/> seconds per loop, in game time by default (it stops while the game is
/// paused) or in real time (<see cref="SetUpdate"/>). It starts playing when made; the start
/// value is read when it first runs. <see cref="Kill"/> stops it (optionally jumping to the
/// end first); <see cref="AwaitCompletion"/> waits for its end.
/// </summary>
public abstract class Tween
{
    /// <summary>A tween this close to its end (seconds) is at its end, so float steps land on the end value.</summary>
    internal const float EndTolerance = 1e-5f;

    private TaskCompletionSource<bool>? completion;
    private bool started;

    protected Tween(GameHost? host)
    {
        this.host = host;
    }

    public GameHost? host { get; }

    public float duration { get; protected set; }

    public float delay { get; private set; }

    public Ease ease { get; private set; } = Ease.OutQuad;

    public float overshootOrAmplitude { get; private set; } = Easing.DefaultOvershoot;

    public float period { get; private set; } = Easing.DefaultPeriod;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int loops { get; private set; } = 1;

    public LoopType loopType { get; private set; }

    /// <summary>Runs in real time, not stopped by the game's pause or time scale.</summary>
    public bool isRealTime { get; private set; }

    /// <summary>Speed multiplier of this tween.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>What the tween works on (a transform, a widget), for <see cref="Tweens.Kill(object, bool)"/>.</summary>
    public object? target { get; private set; }

    /// <summary>Seconds run so far, delay included.</summary>
    public float elapsed { get; private set; }

    public bool isPlaying { get; private set; } = true;

    public bool isComplete { get; private set; }

    public bool isKilled { get; private set; }

    /// <summary>Still playing or paused: neither complete nor killed.</summary>
    public bool isActive => !isComplete && !isKilled;

    /// <summary>The sequence this tween belongs to, if any: then only the sequence drives it.</summary>
    public Sequence? sequence { get; internal set; }

    /// <summary>Delay plus every loop; infinity when looping for ever.</summary>
    public float fullDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    public event Action? onStart;

    public event Action? onUpdate;

    public event Action? onComplete;

    public event Action? onKill;

    public Tween SetEase(Ease value, float overshoot = Easing.DefaultOvershoot, float elasticPeriod = Easing.DefaultPeriod)
    {
        ease = value;
        overshootOrAmplitude = overshoot;
        period = elasticPeriod;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    /// <summary>True: run in real time; false: in game time.</summary>
    public Tween SetUpdate(bool realTime)
    {
        isRealTime = realTime;
        return this;
    }

    public Tween SetTarget(object? value)
    {
        target = value;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    public Tween OnKill(Action action)
    {
        onKill += action;
        return this;
    }

    public void Pause() => isPlaying = false;

    public void Play() => isPlaying = isActive;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value and raises
    /// its completion; without, it stays where it is. Either way <see cref="onKill"/> is raised and
    /// <see cref="AwaitCompletion"/> ends (with false when it did not complete). Killing a tween
    /// that ended already does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!isActive)
        {
            return;
        }

        if (complete && !float.IsPositiveInfinity(fullDuration))
        {
            Goto(fullDuration);
            Finish();
        }

        if (isComplete)
        {
            return;
        }

        isKilled = true;
        isPlaying = false;
        Raise(onKill, "onKill");
        completion?.TrySetResult(false);
    }

    /// <summary>Jumps to the end and completes (a tween that loops for ever is killed instead).</summary>
    public void Complete() => Kill(true);

    /// <summary>Ends when the tween ends: true when it completed, false when it was killed first.</summary>
    public Task<bool> AwaitCompletion()
    {
        if (isComplete)
        {
            return Task.FromResult(true);
        }

        if (isKilled)
        {
            return Task.FromResult(false);
        }

        completion ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        return completion.Task;
    }

    /// <summary>Advances by frame seconds; called by the manager or the owning sequence.</summary>
    internal void Advance(float seconds)
    {
        if (!isPlaying || !isActive)
        {
            return;
        }

        if (!IsTargetAlive())
        {
            Kill();
            return;
        }

        Goto(elapsed + seconds * timeScale);
        if (elapsed >= fullDuration)
        {
            Finish();
        }
    }

    /// <summary>Places the tween at a time since its start (delay included) and applies its value.</summary>
    internal void Goto(float time)
    {
        var full = fullDuration;
        if (loops < 0 && duration > 0f && time > delay + 2f * duration)
        {
            // Looping for ever: keep the clock small (two loops keep the yoyo's direction).
            time = delay + (time - delay) % (2f * duration);
        }

        elapsed = Math.Clamp(time, 0f, full);
        if (elapsed >= full - EndTolerance)
        {
            elapsed = full;
        }

        if (delay > 0f && elapsed < delay)
        {
            return;
        }

        if (!started)
        {
            started = true;
            try
            {
                Startup();
            }
            catch (Exception ex)
            {
                GameLog.LogException($"[Tween] start failed. target-({target})", ex);
            }

            Raise(onStart, "onStart");
        }

        var local = elapsed - delay;
        float fraction;
        var reversed = false;
        if (duration <= 0f)
        {
            fraction = 1f;
            if (loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0)
            {
                reversed = true;
            }
        }
        else
        {
            var loopIndex = (int)MathF.Floor(local / duration);
            var within = local - loopIndex * duration;
            if (loops > 0 && (loopIndex >= loops || elapsed >= full))
            {
                loopIndex = loops - 1;
                within = duration;
            }

            fraction = within / duration;
            reversed = loopType == LoopType.Yoyo && loopIndex % 2 == 1;
        }

        if (reversed)
        {
            fraction = 1f - fraction;
        }

        try
        {
            Apply(fraction);
        }
        catch (Exception ex)
        {
            GameLog.LogException($"[Tween] update failed. target-({target})", ex);
            Kill();
            return;
        }

        Raise(onUpdate, "onUpdate");
    }

    internal void Finish()
    {
        if (!isActive)
        {
            return;
        }

        isComplete = true;
        isPlaying = false;
        Raise(onComplete, "onComplete");
        completion?.TrySetResult(true);
    }

    /// <summary>Reads the start value (first run).</summary>
    protected virtual void Startup()
    {
    }

    /// <summary>Applies the value at an elapsed fraction of one loop (not eased yet).</summary>
    protected abstract void Apply(float fraction);

    protected float Eased(float fraction) => Easing.Evaluate(ease, fraction, overshootOrAmplitude, period);

    private bool IsTargetAlive() => target switch
    {
        Component c => !c.IsDestroyed,
        Transform t => !t.gameObject.IsDestroyed,
        SceneObject o => !o.IsDestroyed,
        _ => true,
    };

    private void Raise(Action? action, string what)
    {
        if (action == null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception ex)
        {
            GameLog.LogException($"[Tween] {what} failed. target-({target})", ex);
        }
    }
}

/// <summary>A tween of one value between a start (read when it first runs) and an end.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private T startValue = default!;
    private bool fromSet;

    internal ValueTween(GameHost? host, Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
        : base(host)
    {
        this.getter = getter;
        this.setter = setter;
        this.endValue = endValue;
        this.duration = Math.Max(0f, duration);
        this.lerp = lerp;
    }

    public T endValue { get; }

    /// <summary>Starts from this value instead of the current one.</summary>
    public ValueTween<T> From(T value)
    {
        startValue = value;
        fromSet = true;
        return this;
    }

    protected override void Startup()
    {
        if (!fromSet)
        {
            startValue = getter();
        }
    }

    protected override void Apply(float fraction) => setter(lerp(startValue, endValue, Eased(fraction)));
}

/// <summary>A timeline of tweens, intervals and callbacks that plays as one tween.</summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> entries = new();
    private float lastInsertStart;
    private float cursor;

    internal Sequence(GameHost? host)
        : base(host)
    {
        SetEase(Ease.Linear);
        onKill += KillChildren;
    }

    private void KillChildren()
    {
        foreach (var e in entries)
        {
            e.tween?.Kill();
        }
    }

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween tween) => Insert(cursor, tween);

    /// <summary>Adds a tween that starts with the last appended or inserted one.</summary>
    public Sequence Join(Tween tween)
    {
        var start = lastInsertStart;
        Insert(start, tween);
        lastInsertStart = start;
        return this;
    }

    /// <summary>Adds a tween at a time from the sequence's start.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        if (tween.sequence != null || !tween.isActive || float.IsPositiveInfinity(tween.fullDuration))
        {
            throw new InvalidOperationException("[Sequence] a tween can join one sequence, while active, and must not loop for ever.");
        }

        Tweens.Detach(tween);
        tween.sequence = this;
        atTime = Math.Max(0f, atTime);
        entries.Add(new Entry(atTime, tween, null));
        lastInsertStart = atTime;
        cursor = Math.Max(cursor, atTime + tween.fullDuration);
        duration = Math.Max(duration, atTime + tween.fullDuration);
        return this;
    }

    /// <summary>Adds a pause after everything so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        cursor += Math.Max(0f, seconds);
        duration = Math.Max(duration, cursor);
        return this;
    }

    /// <summary>Adds a call after everything so far.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(cursor, callback);

    /// <summary>Adds a call at a time from the sequence's start.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        entries.Add(new Entry(Math.Max(0f, atTime), null, callback));
        duration = Math.Max(duration, atTime);
        return this;
    }

    protected override void Apply(float fraction)
    {
        // Sequences run linearly; their children carry their own eases.
        var t = fraction * duration;
        foreach (var e in entries)
        {
            if (e.tween != null)
            {
                if (e.tween.isKilled)
                {
                    continue;
                }

                if (t >= e.start)
                {
                    e.tween.Goto(t - e.start);
                    if (t - e.start >= e.tween.fullDuration - EndTolerance)
                    {
                        e.tween.Finish();
                    }
                }
            }
            else if (!e.called && t >= e.start)
            {
                e.called = true;
                try
                {
                    e.callback!();
                }
                catch (Exception ex)
                {
                    GameLog.LogException("[Sequence] callback failed.", ex);
                }
            }
        }
    }

    private sealed class Entry
    {
        public Entry(float start, Tween? tween, Action? callback)
        {
            this.start = start;
            this.tween = tween;
            this.callback = callback;
        }

        public readonly float start;
        public readonly Tween? tween;
        public readonly Action? callback;
        public bool called;
    }
}
