using Varkel.Engine.Composition;
using Varkel.Engine.Input;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Services.Store;

namespace Varkel.Game.Screens;

/// <summary>
/// Sets the host's game time scale from the chosen speed, reads the keys (Space pauses and resumes,
/// 1, 2 and 3 choose 1×, 2× and 4×) and keeps the running speed in the local store, applied when
/// the scene starts. A pause is not kept: a new start always runs. Timers, the automatic save and
/// everything else on game time follow; screens and their animations run in real time.
/// </summary>
public sealed class GameSpeedControl : Component, IGameSpeedControl
{
    public const string SpeedKey = "VarkelGameSpeed";

    private bool applied;
    private IActionRunner? actions;

    public GameSpeed speed { get; private set; } = GameSpeed.Normal;

    public GameSpeed runningSpeed { get; private set; } = GameSpeed.Normal;

    public event Action<GameSpeed>? onSpeedChangeEvent;

    public void InitDP(IActionRunner actions) => this.actions = actions;

    /// <summary>Puts the speed control into a scene, bound for the scene's services.</summary>
    public static GameSpeedControl Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var control = scene.CreateObject("GameSpeedControl").AddComponent<GameSpeedControl>();
        scene.installers.Add(new ActionInstaller(c => c.BindInterfacesTo(control)));
        return control;
    }

    /// <summary>The running speed a stored value stands for; anything unknown is 1×.</summary>
    public static GameSpeed FromStored(int value) => value switch
    {
        2 => GameSpeed.Double,
        4 => GameSpeed.Quadruple,
        _ => GameSpeed.Normal,
    };

    public void SetSpeed(GameSpeed value)
    {
        if (!Enum.IsDefined(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "not a game speed");
        }

        if (value != GameSpeed.Pause && value != runningSpeed)
        {
            runningSpeed = value;
            LocalStore.SetInt(SpeedKey, (int)value);
            LocalStore.Save();
        }

        Apply(value);
    }

    public void TogglePause() => SetSpeed(speed == GameSpeed.Pause ? runningSpeed : GameSpeed.Pause);

    protected override void Awake() => ApplyStored();

    protected override void Update()
    {
        var input = InputSystem.Of(host).state;
        if (input.GetKeyDown(KeyCode.Space))
        {
            actions?.Run(SetGameSpeed.PauseOrResume(this));
        }
        else if (input.GetKeyDown(KeyCode.Alpha1))
        {
            actions?.Run(new SetGameSpeed(GameSpeed.Normal));
        }
        else if (input.GetKeyDown(KeyCode.Alpha2))
        {
            actions?.Run(new SetGameSpeed(GameSpeed.Double));
        }
        else if (input.GetKeyDown(KeyCode.Alpha3))
        {
            actions?.Run(new SetGameSpeed(GameSpeed.Quadruple));
        }
    }

    private void ApplyStored()
    {
        if (applied)
        {
            return;
        }

        applied = true;
        runningSpeed = FromStored(LocalStore.GetInt(SpeedKey, 1));
        Apply(runningSpeed);
    }

    private void Apply(GameSpeed value)
    {
        var changed = value != speed;
        speed = value;
        host.Time.paused = value == GameSpeed.Pause;
        if (value != GameSpeed.Pause)
        {
            host.Time.timeScale = (int)value;
        }

        if (changed)
        {
            onSpeedChangeEvent?.Invoke(value);
        }
    }
}
