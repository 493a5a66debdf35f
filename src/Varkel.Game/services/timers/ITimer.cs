namespace Varkel.Game.Services.Timers;

/// <summary>A running timer as its users see it.</summary>
public interface ITimer
{
    float Duration { get; }

    bool IsLooped { get; set; }

    bool IsCompleted { get; }

    bool UsesRealTime { get; }

    bool IsPaused { get; }

    bool IsCancelled { get; }

    /// <summary>Completed, cancelled or its owner gone; a done timer never fires again.</summary>
    bool IsDone { get; }

    void Cancel();

    void Pause();

    void Resume();

    float GetTimeElapsed();

    float GetTimeRemaining();

    float GetRatioComplete();

    float GetRatioRemaining();
}
