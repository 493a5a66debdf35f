using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Services.Timers;

/// <summary>
/// The game's way to the timer manager of the running host. The manager is handed over once
/// by the project context; use before that logs a warning and answers null.
/// </summary>
public static class TimerUtil
{
    /// <summary>The current host's manager, or null before <see cref="Init"/>.</summary>
    public static ITimerMgr? timerMgr => GameHost.RegisteredService<TimerSlot>()?.manager;

    /// <summary>Hands the manager to the given host (the current one when null).</summary>
    public static void Init(ITimerMgr manager, GameHost? host = null)
    {
        if (host != null)
        {
            host.Services.Set(new TimerSlot(manager));
        }
        else
        {
            GameHost.RegisterService(_ => new TimerSlot(manager));
        }
    }

    public static ITimer? Register(float duration, Action? onComplete, Action<float>? onUpdate = null, bool isLooped = false, bool useRealTime = false, Component? owner = null)
    {
        var manager = timerMgr;
        if (manager == null)
        {
            GameLog.LogWarning("[TimerUtil].[Register]: Not Init");
            return null;
        }

        return manager.Register(duration, onComplete, onUpdate, isLooped, useRealTime, owner);
    }

    public static ITimer? AttachTimer(Component? owner, float duration, Action? onComplete, Action<float>? onUpdate = null, bool isLooped = false, bool useRealTime = false)
    {
        var manager = timerMgr;
        if (manager == null)
        {
            GameLog.LogWarning("[TimerUtil].[AttachTimer]: Not Init");
            return null;
        }

        return manager.AttachTimer(owner, duration, onComplete, onUpdate, isLooped, useRealTime);
    }

    public static void CancelAllRegisteredTimers()
    {
        var manager = timerMgr;
        if (manager == null)
        {
            GameLog.LogWarning("[TimerUtil].[CancelAllRegisteredTimers]: Not Init");
            return;
        }

        manager.CancelAllRegisteredTimers();
    }

    private sealed record TimerSlot(ITimerMgr manager);
}
