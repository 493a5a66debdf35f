namespace Varkel.Engine.Animation;

/// <summary>
/// The graph an <see cref="Animator"/> runs: parameters (triggers and integers) and named
/// states on one layer ("Base Layer"), each with a clip length, a loop flag and its outgoing
/// transitions. The first state added is the default state. One controller may be shared by
/// many animators; each animator keeps its own parameters, time and state behaviours.
/// </summary>
public sealed class AnimatorController
{
    public const string BaseLayerName = "Base Layer";

    private readonly List<AnimatorState> states = new();
    private readonly Dictionary<int, AnimatorState> statesByHash = new();
    private readonly Dictionary<int, AnimatorParameter> parameters = new();

    public IReadOnlyList<AnimatorState> States => states;

    public AnimatorState? defaultState { get; set; }

    public AnimatorState AddState(string name, float length = 1f, bool loop = false)
    {
        var state = new AnimatorState(name, length, loop);
        if (!statesByHash.TryAdd(state.nameHash, state))
        {
            throw new ArgumentException($"[AnimatorController] AddState: the state exists already. state-({name})", nameof(name));
        }

        states.Add(state);
        defaultState ??= state;
        return state;
    }

    public void AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0);

    public void AddInteger(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);

    public AnimatorState? FindState(int nameHash) => statesByHash.GetValueOrDefault(nameHash);

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));

    internal IEnumerable<AnimatorParameter> Parameters => parameters.Values;

    internal bool TryGetParameter(int hash, out AnimatorParameter parameter) => parameters.TryGetValue(hash, out parameter!);

    private void AddParameter(string name, AnimatorParameterType type, int defaultValue)
    {
        if (!parameters.TryAdd(Animator.StringToHash(name), new AnimatorParameter(name, type, defaultValue)))
        {
            throw new ArgumentException($"[AnimatorController] AddParameter: the parameter exists already. parameter-({name})", nameof(name));
        }
    }
}

public enum AnimatorParameterType
{
    Trigger,
    Int,
}

internal sealed record AnimatorParameter(string name, AnimatorParameterType type, int defaultValue);

/// <summary>A state of a controller: a clip of <see cref="length"/> seconds, looping or not, and its transitions in priority order.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = new();
    private readonly List<Func<StateMachineBehaviour>> behaviours = new();

    internal AnimatorState(string name, float length, bool loop)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
        nameHash = Animator.StringToHash(name);
        fullPathHash = Animator.StringToHash(AnimatorController.BaseLayerName + "." + name);
    }

    public string name { get; }

    public int nameHash { get; }

    /// <summary>The id of "Base Layer." + name.</summary>
    public int fullPathHash { get; }

    /// <summary>Seconds of one play of the clip.</summary>
    public float length { get; set; }

    public bool loop { get; set; }

    /// <summary>A multiplier of the animator's speed in this state.</summary>
    public float speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    internal IReadOnlyList<Func<StateMachineBehaviour>> Behaviours => behaviours;

    /// <summary>A transition to the named state; give its conditions with the builder's methods (all must hold).</summary>
    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }

    /// <summary>A behaviour told when this state is entered, updated and left; each animator makes its own instance.</summary>
    public AnimatorState AddBehaviour(Func<StateMachineBehaviour> create)
    {
        behaviours.Add(create);
        return this;
    }

    public override string ToString() => name;
}

public enum AnimatorConditionMode
{
    /// <summary>The trigger is set; taking the transition consumes it.</summary>
    If,

    /// <summary>The integer equals the threshold.</summary>
    Equals,

    /// <summary>The integer differs from the threshold.</summary>
    NotEqual,
}

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, int parameterHash, string parameter, int threshold);

/// <summary>
/// A transition from a state to <see cref="destination"/>: taken on the first update where all
/// its conditions hold and, with <see cref="hasExitTime"/>, once the clip has played to its end.
/// A transition without conditions and without exit time never fires.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(string destination)
    {
        this.destination = destination;
        destinationHash = Animator.StringToHash(destination);
    }

    public string destination { get; }

    public int destinationHash { get; }

    /// <summary>Waits for normalised time 1 (the end of the clip's first play).</summary>
    public bool hasExitTime { get; private set; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public AnimatorTransition WhenTrigger(string trigger)
    {
        conditions.Add(new AnimatorCondition(AnimatorConditionMode.If, Animator.StringToHash(trigger), trigger, 0));
        return this;
    }

    public AnimatorTransition WhenInteger(string parameter, int value)
    {
        conditions.Add(new AnimatorCondition(AnimatorConditionMode.Equals, Animator.StringToHash(parameter), parameter, value));
        return this;
    }

    public AnimatorTransition OnClipEnd()
    {
        hasExitTime = true;
        return this;
    }
}

/// <summary>Code attached to a state of a controller, per animator: told on entering, every update and leaving.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}

/// <summary>Where an animator is: its state's ids, its normalised time (1 = one play of the clip; loops count on) and clip facts.</summary>
public readonly record struct AnimatorStateInfo(int shortNameHash, int fullPathHash, float normalizedTime, float length, bool loop, float speed)
{
    public bool IsName(string name) => Animator.StringToHash(name) == shortNameHash || Animator.StringToHash(name) == fullPathHash;
}
