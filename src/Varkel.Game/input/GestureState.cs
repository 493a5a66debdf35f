namespace Varkel.Game.Input;

/// <summary>States a gesture recogniser passes through; the state-updated handler sees every one.</summary>
public enum GestureState
{
    Possible = 0,
    Began = 1,
    Executing = 2,
    Ended = 3,
    Failed = 4,
}
