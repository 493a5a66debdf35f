using Varkel.Engine.Scenes;

namespace Varkel.Engine.Animation;

/// <summary>One animation of a skeleton: its name, its length in seconds and the named events it fires at given times.</summary>
public sealed record SkeletonAnimationClip(string name, float duration, IReadOnlyList<(float time, string name)> events)
{
    public SkeletonAnimationClip(string name, float duration)
        : this(name, duration, [])
    {
    }
}

/// <summary>The animations a skeleton was authored with.</summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletonAnimationClip> byName = new(StringComparer.Ordinal);

    public SkeletonData(IEnumerable<SkeletonAnimationClip> animations)
    {
        foreach (var clip in animations)
        {
            byName.TryAdd(clip.name, clip);
            animationList.Add(clip);
        }
    }

    private readonly List<SkeletonAnimationClip> animationList = new();

    public IReadOnlyList<SkeletonAnimationClip> animations => animationList;

    public SkeletonAnimationClip? FindAnimation(string name) => byName.GetValueOrDefault(name);
}

/// <summary>An animation set on or queued on a track: where it is, whether it loops, and its own completion.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(SkeletonAnimationClip clip, bool loop)
    {
        animation = clip;
        this.loop = loop;
    }

    public SkeletonAnimationClip animation { get; }

    public string animationName => animation.name;

    public bool loop { get; set; }

    /// <summary>Seconds played of the current pass.</summary>
    public float trackTime { get; internal set; }

    /// <summary>Raised at the end of every pass (once for an animation that does not loop).</summary>
    public event Action<TrackEntry>? Complete;

    internal bool completed;

    internal void RaiseComplete() => Complete?.Invoke(this);
}

/// <summary>
/// What plays on a skeleton's tracks: each track holds a current animation and a queue of
/// animations that follow it; <see cref="Update"/> moves time on and raises the start, event and
/// completion notifications.
/// </summary>
public sealed class AnimationState
{
    private readonly SkeletonData data;
    private readonly Dictionary<int, (TrackEntry? current, Queue<TrackEntry> queue)> tracks = new();

    public AnimationState(SkeletonData data)
    {
        this.data = data;
    }

    public float timeScale { get; set; } = 1f;

    /// <summary>An animation began to play on a track.</summary>
    public event Action<TrackEntry>? Start;

    /// <summary>An animation ended a pass.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>An animation fired a named event.</summary>
    public event Action<TrackEntry, string>? Event;

    /// <summary>Replaces what plays on the track (and what was queued) with the animation; null for an animation the skeleton has not.</summary>
    public TrackEntry? SetAnimation(int track, string animationName, bool loop)
    {
        if (data.FindAnimation(animationName) is not { } clip)
        {
            return null;
        }

        var entry = new TrackEntry(clip, loop);
        tracks[track] = (entry, new Queue<TrackEntry>());
        Start?.Invoke(entry);
        return entry;
    }

    /// <summary>Queues the animation after the last one of the track (plays it at once on an empty track).</summary>
    public TrackEntry? AddAnimation(int track, string animationName, bool loop, float delay)
    {
        if (data.FindAnimation(animationName) is not { } clip)
        {
            return null;
        }

        if (!tracks.TryGetValue(track, out var t) || t.current == null)
        {
            return SetAnimation(track, animationName, loop);
        }

        var entry = new TrackEntry(clip, loop);
        t.queue.Enqueue(entry);
        return entry;
    }

    public TrackEntry? GetCurrent(int track) => tracks.TryGetValue(track, out var t) ? t.current : null;

    public void ClearTrack(int track) => tracks.Remove(track);

    public void ClearTracks() => tracks.Clear();

    public void Update(float deltaTime)
    {
        if (tracks.Count == 0)
        {
            return;
        }

        foreach (var track in tracks.Keys.ToArray())
        {
            Advance(track, deltaTime * timeScale);
        }
    }

    private void Advance(int track, float dt)
    {
        if (!tracks.TryGetValue(track, out var t) || t.current is not { } entry)
        {
            return;
        }

        if (entry.completed && !entry.loop && t.queue.Count == 0)
        {
            return;
        }

        var before = entry.trackTime;
        var after = before + dt;
        var length = Math.Max(entry.animation.duration, 0f);
        foreach (var (time, name) in entry.animation.events)
        {
            if (time >= before && time < Math.Min(after, length + 1e-6f))
            {
                Event?.Invoke(entry, name);
            }
        }

        entry.trackTime = after;
        if (after < length)
        {
            return;
        }

        entry.completed = true;
        entry.RaiseComplete();
        Complete?.Invoke(entry);
        if (!tracks.TryGetValue(track, out t) || !ReferenceEquals(t.current, entry))
        {
            // A completion handler set or cleared the track.
            return;
        }

        if (t.queue.Count > 0)
        {
            var next = t.queue.Dequeue();
            tracks[track] = (next, t.queue);
            Start?.Invoke(next);
            Advance(track, after - length);
        }
        else if (entry.loop && length > 0f)
        {
            entry.trackTime = after - length;
            entry.completed = false;
        }
        else
        {
            entry.trackTime = length;
        }
    }
}

/// <summary>
/// A skeleton's animation player on an object: the skeleton's data, the animation it was authored
/// to play, its loop flag and the state of its tracks, moved on every frame.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    private SkeletonData? data;

    public SkeletonData? skeletonData
    {
        get => data;
        set
        {
            data = value;
            state = value == null ? null : new AnimationState(value);
        }
    }

    /// <summary>The animation the skeleton was authored to play.</summary>
    public string? initialAnimationName { get; set; }

    /// <summary>Whether set animations loop.</summary>
    public bool loop { get; set; }

    public AnimationState? state { get; private set; }

    /// <summary>True once the skeleton has its data.</summary>
    public bool valid => state != null;

    public float timeScale
    {
        get => state?.timeScale ?? 1f;
        set
        {
            if (state != null)
            {
                state.timeScale = value;
            }
        }
    }

    protected override void Update() => state?.Update(host.Time.deltaTime);
}
