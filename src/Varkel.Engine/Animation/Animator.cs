using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Animation;

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode
{
    Normal = 0,
    UnscaledTime = 1,
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on a scene object: the current state and its time,
/// trigger and integer parameters, transitions and the state behaviours. It advances by the
/// game's scaled delta time times <see cref="speed"/> (speed 0 pauses it). A state change is
/// immediate: behaviours of the old state hear the exit, then those of the new one the enter,
/// then <see cref="stateEntered"/> is raised. At most one transition is taken per update.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, int> values = new();
    private readonly Dictionary<AnimatorState, StateMachineBehaviour[]> behaviours = new();
    private AnimatorController? controllerField;
    private AnimatorState? current;

    // The behaviours of the current state, kept with it so a frame does not look them up.
    private StateMachineBehaviour[] currentBehaviours = [];
    private float elapsed;
    private int changeCount;

    /// <summary>The graph to run; setting it resets the parameters and enters its default state.</summary>
    public AnimatorController? controller
    {
        get => controllerField;
        set
        {
            controllerField = value;
            values.Clear();
            behaviours.Clear();
            current = null;
            currentBehaviours = [];
            if (value == null)
            {
                return;
            }

            foreach (var p in value.Parameters)
            {
                values[StringToHash(p.name)] = p.type == AnimatorParameterType.Int ? p.defaultValue : 0;
            }

            foreach (var state in value.States)
            {
                var made = new StateMachineBehaviour[state.Behaviours.Count];
                for (var i = 0; i < made.Length; i++)
                {
                    made[i] = state.Behaviours[i]();
                }

                behaviours[state] = made;
            }

            if (value.defaultState != null)
            {
                ChangeState(value.defaultState, 0f);
            }
        }
    }

    /// <summary>Playback speed; 0 stands still.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Raised after a state was entered (by a transition, <see cref="Play(string, int, float)"/> or the default state).</summary>
    public event Action<AnimatorStateInfo>? stateEntered;

    /// <summary>Raised when a state is left, before the next is entered.</summary>
    public event Action<AnimatorStateInfo>? stateExited;

    /// <summary>The id of a state or parameter name (stable across runs).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var ch in name)
            {
                hash = (hash ^ ch) * 16777619;
            }

            return hash;
        }
    }

    public int GetLayerIndex(string layerName) => layerName == AnimatorController.BaseLayerName ? 0 : -1;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (current == null)
        {
            return default;
        }

        return Info(current);
    }

    /// <summary>The current state's name, or null without a controller.</summary>
    public string? currentStateName => current?.name;

    /// <summary>Goes to a state at once (again from the start when it is the current one), at a normalised time.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f) => Play(stateNameHash, layer, normalizedTime, null);

    public void SetTrigger(string name) => SetValue(StringToHash(name), 1, AnimatorParameterType.Trigger, name, nameof(SetTrigger));

    public void SetTrigger(int id) => SetValue(id, 1, AnimatorParameterType.Trigger, null, nameof(SetTrigger));

    public void ResetTrigger(string name) => SetValue(StringToHash(name), 0, AnimatorParameterType.Trigger, name, nameof(ResetTrigger));

    public void ResetTrigger(int id) => SetValue(id, 0, AnimatorParameterType.Trigger, null, nameof(ResetTrigger));

    public void SetInteger(string name, int value) => SetValue(StringToHash(name), value, AnimatorParameterType.Int, name, nameof(SetInteger));

    public void SetInteger(int id, int value) => SetValue(id, value, AnimatorParameterType.Int, null, nameof(SetInteger));

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public int GetInteger(int id) => values.GetValueOrDefault(id);

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) => values.GetValueOrDefault(StringToHash(name)) != 0;

    /// <summary>Advances the current state by <paramref name="deltaTime"/> seconds (times the speeds), then takes the first transition that holds.</summary>
    public void Tick(float deltaTime)
    {
        if (current == null || controllerField == null)
        {
            return;
        }

        elapsed += deltaTime * speed * current.speed;
        var state = current;
        var version = changeCount;
        var own = currentBehaviours;
        if (own.Length > 0)
        {
            var info = Info(state);
            foreach (var b in own)
            {
                b.OnStateUpdate(this, info, 0);
                if (version != changeCount)
                {
                    return;
                }
            }
        }

        var transitions = state.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (!Holds(t))
            {
                continue;
            }

            var target = controllerField.FindState(t.destinationHash);
            if (target == null)
            {
                GameLog.LogWarning("[Animator] Tick: not found transition target. state-(" + state.name + "), target-(" + t.destination + ")");
                continue;
            }

            var fired = t.Conditions;
            for (var k = 0; k < fired.Count; k++)
            {
                var c = fired[k];
                if (c.mode == AnimatorConditionMode.If)
                {
                    values[c.parameterHash] = 0;
                }
            }

            ChangeState(target, 0f);
            return;
        }
    }

    /// <summary>Game time (stands still while the game is paused) or real time (screens' animations).</summary>
    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    protected override void Update() => Tick(updateMode == AnimatorUpdateMode.UnscaledTime ? host.Time.unscaledDeltaTime : host.Time.deltaTime);

    private bool Holds(AnimatorTransition t)
    {
        if (t.hasExitTime)
        {
            if (NormalizedTime(current!) < 1f)
            {
                return false;
            }
        }
        else if (t.Conditions.Count == 0)
        {
            return false;
        }

        // Indexed, not foreach: a list seen through its interface would box its enumerator every frame.
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var v = values.GetValueOrDefault(c.parameterHash);
            var ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.Equals => v == c.threshold,
                _ => v != c.threshold,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        var state = controllerField?.FindState(hash);
        if (state == null || layer > 0)
        {
            GameLog.LogWarning("[Animator] Play: not found state. state-(" + (name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)) + "), object-(" + gameObject.name + ")");
            return;
        }

        ChangeState(state, normalizedTime);
    }

    private void SetValue(int hash, int value, AnimatorParameterType type, string? name, string operation)
    {
        if (controllerField == null || !controllerField.TryGetParameter(hash, out var p) || p.type != type)
        {
            GameLog.LogWarning("[Animator] " + operation + ": not found parameter. parameter-(" + (name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)) + "), object-(" + gameObject.name + ")");
            return;
        }

        values[hash] = value;
    }

    private void ChangeState(AnimatorState next, float normalizedTime)
    {
        var version = ++changeCount;
        if (current != null)
        {
            var old = Info(current);
            foreach (var b in behaviours[current])
            {
                b.OnStateExit(this, old, 0);
            }

            stateExited?.Invoke(old);
            if (version != changeCount)
            {
                return; // a listener moved on already
            }
        }

        current = next;
        currentBehaviours = behaviours[next];
        elapsed = normalizedTime * next.length;
        var info = Info(next);
        foreach (var b in currentBehaviours)
        {
            b.OnStateEnter(this, info, 0);
            if (version != changeCount)
            {
                return;
            }
        }

        stateEntered?.Invoke(info);
    }

    private float NormalizedTime(AnimatorState state) => state.length > 0 ? elapsed / state.length : 1f;

    private AnimatorStateInfo Info(AnimatorState state) =>
        new(state.nameHash, state.fullPathHash, NormalizedTime(state), state.length, state.loop, speed * state.speed);
}
