using Varkel.Engine.Animation;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Entities;

/// <summary>A player of an object's named animations.</summary>
public interface IAnimationDispose
{
    /// <summary>Plays an animation or a sequence; <paramref name="onCompleteCB"/> is called when the last of it completes.</summary>
    void Play(string actionName, Action? onCompleteCB);

    /// <summary>Stops the animation when it is the one playing.</summary>
    void Stop(string actionName);

    void Pause();

    void Resume();

    /// <summary>An animation ended (its name).</summary>
    event Action<string>? OnPlayCompleteEvent;

    /// <summary>An animation fired a named event (the event's name).</summary>
    event Action<string>? OnAnimationEvent;

    /// <summary>An animation began (its name).</summary>
    event Action<string>? OnAnimationStartEvent;

    /// <summary>An animation set by <see cref="IAnimationDispose.Play"/> completed (its name).</summary>
    event Action<string>? OnAnimationEndEvent;
}

/// <summary>One animation of a skeleton as its configuration lists it: the name and whether it loops.</summary>
public readonly record struct BoneAnimationInfo(string AnimationName, bool IsLoop);

/// <summary>
/// The configuration of a skeleton's animations: which loop, and named sequences of animations
/// (a sequence may name other sequences), indexed when the configuration is loaded.
/// </summary>
public sealed class BoneAnimationConfig
{
    /// <summary>The name the editing tool counts among the built-in animations: nothing playing.</summary>
    public const string EmptyAnimation = "<empty>";

    /// <summary>A named list of animations or sequences, played in order.</summary>
    public readonly record struct AnimationSequenceInfo(string sequenceName, string[] animationArr);

    public SkeletonData? skeletonData;

    public List<BoneAnimationInfo> animationInfoArr = new();

    public List<AnimationSequenceInfo> animationSequenceArr = new();

    private readonly Dictionary<string, BoneAnimationInfo> configDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationSequenceInfo> seqDict = new(StringComparer.Ordinal);
    private readonly HashSet<string> builtinAnimationSet = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, AnimationSequenceInfo> sequenceDict => seqDict;

    public BoneAnimationInfo this[string name] => configDict[name];

    public bool ContainsKey(string name) => configDict.ContainsKey(name);

    public bool HasBuiltinAnimation(string name) => builtinAnimationSet.Contains(name);

    /// <summary>Indexes the configuration; a repeated animation keeps its first entry, a bad sequence name ends the sequences.</summary>
    public void Load()
    {
        configDict.Clear();
        seqDict.Clear();
        builtinAnimationSet.Clear();
        foreach (var info in animationInfoArr)
        {
            if (!configDict.TryAdd(info.AnimationName, info))
            {
                GameLog.LogError("[BoneAnimationConfig] repeat animation name: " + info.AnimationName);
            }
        }

        foreach (var clip in skeletonData?.animations ?? [])
        {
            builtinAnimationSet.Add(clip.name);
        }

        foreach (var sequence in animationSequenceArr)
        {
            if (seqDict.ContainsKey(sequence.sequenceName) || builtinAnimationSet.Contains(sequence.sequenceName))
            {
                GameLog.LogError("[BoneAnimationConfig] repeat animation sequence name: " + sequence.sequenceName);
                break;
            }

            seqDict[sequence.sequenceName] = sequence;
        }
    }

    /// <summary>
    /// The editing tool's refresh: keeps the entries of built-in animations, adds a non-looping
    /// entry for every built-in animation without one, drops the rest.
    /// </summary>
    public void RefreshAnimation()
    {
        var builtins = new HashSet<string>(StringComparer.Ordinal) { EmptyAnimation };
        foreach (var clip in skeletonData?.animations ?? [])
        {
            builtins.Add(clip.name);
        }

        var kept = animationInfoArr.Where(i => builtins.Contains(i.AnimationName)).ToList();
        foreach (var name in builtins)
        {
            if (!kept.Any(i => i.AnimationName == name))
            {
                kept.Add(new BoneAnimationInfo(name, false));
            }
        }

        animationInfoArr = kept;
    }
}

/// <summary>
/// Plays an object's skeletal animations by name: a built-in animation at once, a sequence as its
/// animations one after another (sequences inside sequences are expanded in place), with an
/// optional callback when the last one completes. Plays the skeleton's authored animation when enabled.
/// </summary>
public sealed class BoneAnimationDispose : Component, IAnimationDispose
{
    public SkeletonAnimation? armature;

    public BoneAnimationConfig? animationConfig;

    public string? defaultAnimationName;

    private readonly Stack<string> expand = new();

    public event Action<string>? OnPlayCompleteEvent;

    public event Action<string>? OnAnimationEvent;

    public event Action<string>? OnAnimationStartEvent;

    public event Action<string>? OnAnimationEndEvent;

    protected override void Awake()
    {
        armature ??= GetComponent<SkeletonAnimation>();
        if (armature?.state is { } state)
        {
            state.Event += OnRuntimeEvent;
            state.Start += OnRuntimeStart;
            state.Complete += OnRuntimeComplete;
        }

        defaultAnimationName = armature?.initialAnimationName;
    }

    protected override void OnEnable()
    {
        if (!string.IsNullOrEmpty(defaultAnimationName) && armature is { valid: true })
        {
            Play(defaultAnimationName, null);
        }
    }

    protected override void OnDestroy()
    {
        if (armature?.state is { } state)
        {
            state.Event -= OnRuntimeEvent;
            state.Start -= OnRuntimeStart;
            state.Complete -= OnRuntimeComplete;
            state.ClearTracks();
        }
    }

    public SkeletonAnimation? GetAnimation() => armature;

    public void SetLoop(bool isLoop)
    {
        if (armature != null)
        {
            armature.loop = isLoop;
        }
    }

    public void Play(string actionName, Action? onCompleteCB)
    {
        if (armature?.state is not { } state)
        {
            return;
        }

        if (animationConfig == null || animationConfig.HasBuiltinAnimation(actionName))
        {
            var entry = state.SetAnimation(0, actionName, animationConfig != null && animationConfig.ContainsKey(actionName) && animationConfig[actionName].IsLoop);
            if (entry != null)
            {
                entry.Complete += e => OnAnimationEndEvent?.Invoke(e.animationName);
                Then(entry, onCompleteCB);
            }

            return;
        }

        if (!animationConfig.sequenceDict.ContainsKey(actionName))
        {
            GameLog.LogWarning("BoneAnimationDispose.Play: Not find animation " + actionName);
            return;
        }

        TrackEntry? last = null;
        expand.Clear();
        expand.Push(actionName);
        while (expand.TryPop(out var name))
        {
            if (animationConfig.sequenceDict.TryGetValue(name, out var sequence))
            {
                for (var i = sequence.animationArr.Length - 1; i >= 0; i--)
                {
                    expand.Push(sequence.animationArr[i]);
                }

                continue;
            }

            if (!animationConfig.HasBuiltinAnimation(name))
            {
                continue;
            }

            var loop = animationConfig.ContainsKey(name) && animationConfig[name].IsLoop;
            last = (last == null ? state.SetAnimation(0, name, loop) : state.AddAnimation(0, name, loop, 0f)) ?? last;
        }

        if (last != null)
        {
            Then(last, onCompleteCB);
        }
    }

    /// <summary>Queues an animation after the one playing.</summary>
    public void AddPlay(string actionName)
    {
        var loop = animationConfig != null && animationConfig.ContainsKey(actionName) && animationConfig[actionName].IsLoop;
        armature?.state?.AddAnimation(0, actionName, loop, 0f);
    }

    public void Stop(string actionName)
    {
        if (armature?.state is { } state && state.GetCurrent(0)?.animationName == actionName)
        {
            state.ClearTrack(0);
        }
    }

    public void Pause() => SetTimeScale(0f);

    public void Resume() => SetTimeScale(1f);

    private void SetTimeScale(float scale)
    {
        if (armature != null)
        {
            armature.timeScale = scale;
        }
    }

    private static void Then(TrackEntry entry, Action? onCompleteCB)
    {
        if (onCompleteCB == null)
        {
            return;
        }

        var called = false;
        entry.Complete += _ =>
        {
            if (!called)
            {
                called = true;
                onCompleteCB();
            }
        };
    }

    private void OnRuntimeEvent(TrackEntry entry, string eventName) => OnAnimationEvent?.Invoke(eventName);

    private void OnRuntimeStart(TrackEntry entry) => OnAnimationStartEvent?.Invoke(entry.animationName);

    private void OnRuntimeComplete(TrackEntry entry) => OnPlayCompleteEvent?.Invoke(entry.animationName);
}
