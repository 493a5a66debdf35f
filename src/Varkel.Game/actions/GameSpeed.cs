namespace Varkel.Game.Actions;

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
