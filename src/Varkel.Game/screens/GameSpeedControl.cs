using Varkel.Engine.Composition;
using Varkel.Engine.Input;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Services.Store;

namespace Varkel.Game.Screens;

/// <summary>How fast the market's game time runs.</summary>
public enum GameSpeed
{
    Pause = 0,
    Normal = 1,
    Double = 2,
    Quadruple = 4,
}

/// <summary>The game's speed: paused, or game time at 1, 2 or 4 times real time.</summary>
public interface IGameSpeedControl
{
    /// <summary>The speed now (<see cref="GameSpeed.Pause"/> while paused).</summary>
    GameSpeed speed { get; }

    /// <summary>The speed the game runs at when it is not paused.</summary>
    GameSpeed runningSpeed { get; }

    /// <summary>Raised after the speed changed, with the new speed.</summary>
    event Action<GameSpeed>? onSpeedChangeEvent;

    /// <summary>Sets the speed; a running speed is kept in the local store for the next start.</summary>
    void SetSpeed(GameSpeed value);

    /// <summary>Pauses, or resumes at the running speed.</summary>
    void TogglePause();
}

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
    private IPlayerSaveService? saveService;

    public GameSpeed speed { get; private set; } = GameSpeed.Normal;

    public GameSpeed runningSpeed { get; private set; } = GameSpeed.Normal;

    public event Action<GameSpeed>? onSpeedChangeEvent;

    public void InitDP(IPlayerSaveService saveService) => this.saveService = saveService;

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
            TogglePause();
        }
        else if (input.GetKeyDown(KeyCode.Alpha1))
        {
            SetSpeed(GameSpeed.Normal);
        }
        else if (input.GetKeyDown(KeyCode.Alpha2))
        {
            SetSpeed(GameSpeed.Double);
        }
        else if (input.GetKeyDown(KeyCode.Alpha3))
        {
            SetSpeed(GameSpeed.Quadruple);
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

        if (changed && value == GameSpeed.Pause)
        {
            // The automatic save stands still with the game: what is not written yet is written now.
            saveService?.Save();
        }

        if (changed)
        {
            onSpeedChangeEvent?.Invoke(value);
        }
    }
}
