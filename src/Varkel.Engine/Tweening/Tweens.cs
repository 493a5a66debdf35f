/*
 * Builds value tweens, delayed calls and sequences, and hands each to the runner of the host that
 * HostOf picks from its target. The runner is stored in the host's services and hooks PreUpdate,
 * where Update advances its list and then drops what has ended. Tweens made during that pass wait
 * in a second list until it is over. A tween put into a Sequence is detached from the runner,
 * because the sequence then drives it.
 */
using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;

namespace Varkel.Engine.Tweening;

/// <summary>
/// Makes tweens and runs them: each game host has one runner that advances its playing tweens
/// once a frame before the updates (game-time tweens by the frame's scaled time, real-time
/// tweens by its real time). Tweens made outside a running host run on the current host.
/// </summary>
public static class Tweens
{
    // ---- making tweens --------------------------------------------------------------------

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null) =>
        Add(new ValueTween<float>(HostOf(target), getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t), target);

    /// <summary>
    /// The blend is not clamped, so eases can overshoot: (0, 0) to (10, 0) at progress 1.1 gives
    /// (11, 0).
    /// </summary>
    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, object? target = null) =>
        Add(new ValueTween<Vector2>(HostOf(target), getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t), target);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, object? target = null) =>
        Add(new ValueTween<Vector3>(HostOf(target), getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t), target);

    /// <summary>
    /// Unclamped for the same reason as the vector blends.
    /// </summary>
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration, object? target = null) =>
        Add(new ValueTween<Color>(HostOf(target), getter, setter, endValue, duration, Color.LerpUnclamped), target);

    /// <summary>A tween of a float from one value to another, handed to a callback.</summary>
    public static ValueTween<float> Float(float from, float to, float duration, Action<float> onValue, object? target = null)
    {
        var value = from;
        var tween = To(() => value, v =>
        {
            value = v;
            onValue(v);
        }, to, duration, target);
        // With a start value set, Startup does not call the getter; onValue is first called when
        // the tween first runs, not here.
        tween.From(from);
        return tween;
    }

    /// <summary>Calls an action after the given seconds (game time unless set to real time).</summary>
    public static Tween DelayedCall(float seconds, Action callback, object? target = null)
    {
        // The value is a dummy; only the duration matters. Zero or negative seconds complete on
        // the next advance. A plain kill, or a destroyed target, ends it without the callback,
        // while Kill(true) runs the callback at once.
        var tween = Add(new ValueTween<float>(HostOf(target), static () => 0f, static _ => { }, 0f, seconds, static (a, _, _) => a), target);
        tween.SetEase(Ease.Linear).OnComplete(callback);
        return tween;
    }

    /// <summary>An empty sequence, playing; fill it in the same frame.</summary>
    public static Sequence Sequence(object? target = null)
    {
        // An empty sequence has duration 0, so the next advance would complete it; hence it must
        // be filled before then.
        var s = new Sequence(HostOf(target));
        Add(s, target);
        return s;
    }

    // ---- managing -------------------------------------------------------------------------

    /// <summary>Kills every active tween of a target (optionally completing them first); answers how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var host = HostOf(target);
        // Without a host no runner can hold such a tween, so the count is 0.
        return host == null ? 0 : RunnerOf(host).Kill(target, complete);
    }

    /// <summary>Number of active tweens the host runs (those inside sequences not counted).</summary>
    public static int ActiveCount(GameHost host) => RunnerOf(host).count;

    /// <summary>Whether the target has an active tween.</summary>
    public static bool IsTweening(object target)
    {
        var host = HostOf(target);
        return host != null && RunnerOf(host).Has(target);
    }

    /// <summary>
    /// Called by Sequence.Insert, so that the runner and the sequence do not both advance the
    /// tween.
    /// </summary>
    internal static void Detach(Tween tween)
    {
        if (tween.host != null)
        {
            RunnerOf(tween.host).Remove(tween);
        }
    }

    private static T Add<T>(T tween, object? target)
        where T : Tween
    {
        // The host was fixed when the tween was constructed; changing the target later does not
        // move it to another runner.
        tween.SetTarget(target);
        if (tween.host != null)
        {
            RunnerOf(tween.host).Add(tween);
        }
        else
        {
            // The tween is still returned, so chained calls work, and it can still be driven by a
            // sequence or completed by hand.
            Varkel.Engine.Logging.GameLog.LogWarning($"[Tweens] no game host to run the tween; it will not play. target-({target})");
        }

        return tween;
    }

    /// <summary>
    /// A component without a game object falls through to the current host, as do null and targets
    /// of other types.
    /// </summary>
    private static GameHost? HostOf(object? target) => target switch
    {
        Component c when c.gameObject != null => c.host,
        Transform t => t.gameObject.scene.host,
        SceneObject o => o.scene.host,
#pragma warning disable RS0030 // a tween without a scene target runs on the current host, as the façade promises
        _ => GameHost.CurrentOrNull,
#pragma warning restore RS0030
    };

    /// <summary>
    /// The first call for a host creates its runner and so subscribes it to PreUpdate, even when
    /// the call is just a query.
    /// </summary>
    private static TweenRunner RunnerOf(GameHost host) => host.Services.GetOrAdd(host, static h => new TweenRunner(h));

    private sealed class TweenRunner
    {
        private readonly GameHost host;
        private readonly List<Tween> tweens = new();
        /// <summary>
        /// Tweens added while Update walks the main list; queries and kills must look in both
        /// lists.
        /// </summary>
        private readonly List<Tween> adding = new();
        private bool updating;

        public TweenRunner(GameHost host)
        {
            this.host = host;
            host.PreUpdate += Update;
        }

        public int count
        {
            get
            {
                // Ended tweens stay listed until the next Update, so they are filtered out here
                // rather than taking the list's size.
                var n = 0;
                foreach (var t in tweens)
                {
                    if (t.isActive && t.sequence == null)
                    {
                        n++;
                    }
                }

                foreach (var t in adding)
                {
                    if (t.isActive && t.sequence == null)
                    {
                        n++;
                    }
                }

                return n;
            }
        }

        public void Add(Tween tween)
        {
            if (updating)
            {
                adding.Add(tween);
            }
            else
            {
                tweens.Add(tween);
            }
        }

        public void Remove(Tween tween)
        {
            tweens.Remove(tween);
            adding.Remove(tween);
        }

        public bool Has(object target)
        {
            foreach (var t in tweens)
            {
                if (t.isActive && t.sequence == null && Equals(t.target, target))
                {
                    return true;
                }
            }

            foreach (var t in adding)
            {
                if (t.isActive && t.sequence == null && Equals(t.target, target))
                {
                    return true;
                }
            }

            return false;
        }

        public int Kill(object target, bool complete)
        {
            // Collected first, because killing raises callbacks that may add or remove tweens,
            // which would break a foreach over the live lists.
            var found = new List<Tween>();
            foreach (var t in tweens)
            {
                if (t.isActive && t.sequence == null && Equals(t.target, target))
                {
                    found.Add(t);
                }
            }

            foreach (var t in adding)
            {
                if (t.isActive && t.sequence == null && Equals(t.target, target))
                {
                    found.Add(t);
                }
            }

            foreach (var t in found)
            {
                t.Kill(complete);
            }

            return found.Count;
        }

        private void Update()
        {
            var time = host.Time;
            updating = true;
            try
            {
                // Indexed rather than foreach, since callbacks run by Advance can detach tweens
                // and change the list.
                for (var i = 0; i < tweens.Count; i++)
                {
                    var t = tweens[i];
                    if (t.sequence == null)
                    {
                        t.Advance(t.isRealTime ? time.unscaledDeltaTime : time.deltaTime);
                    }
                }
            }
            finally
            {
                // Reset even when a step throws, so tweens added between frames go straight to the
                // main list again.
                updating = false;
            }

            // Paused tweens are still active and stay listed, so Play can resume them.
            tweens.RemoveAll(static t => !t.isActive || t.sequence != null);
            if (adding.Count > 0)
            {
                // Merged after the pass, so a tween made in a callback gets its first advance on
                // the next frame.
                tweens.AddRange(adding);
                adding.Clear();
            }
        }
    }
}
