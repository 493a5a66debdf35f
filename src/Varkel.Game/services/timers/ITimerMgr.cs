using Varkel.Engine.Scenes;

namespace Varkel.Game.Services.Timers;

/// <summary>Runs every timer of the game from the per-frame tick.</summary>
public interface ITimerMgr
{
    ITimer Register(float duration, Action? onComplete, Action<float>? onUpdate = null, bool isLooped = false, bool useRealTime = false, Component? owner = null);

    /// <summary>As <see cref="Register"/>, ending by itself when <paramref name="owner"/> is destroyed.</summary>
    ITimer AttachTimer(Component? owner, float duration, Action? onComplete, Action<float>? onUpdate = null, bool isLooped = false, bool useRealTime = false);

    void CancelAllRegisteredTimers();
}
