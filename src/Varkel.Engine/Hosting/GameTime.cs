using Varkel.Engine.Async;

namespace Varkel.Engine.Hosting;

/// <summary>
/// The times of the current frame. Game time is scaled by <see cref="timeScale"/> and stands
/// still while <see cref="paused"/> or while the scale is 0; real time always runs.
/// </summary>
public sealed class GameTime : IWaitClock
{
    /// <summary>The longest frame the game is told about; a longer stall (a debugger, a slow disk) is cut to this.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the host started.</summary>
    public double time { get; private set; }

    /// <summary>Real seconds since the host started.</summary>
    public double realtimeSinceStartup { get; private set; }

    public float timeScale { get; set; } = 1f;

    public bool paused { get; set; }

    public long frameCount { get; private set; }

    internal void Advance(double realNow)
    {
        var realDelta = Math.Max(0, realNow - realtimeSinceStartup);
        realtimeSinceStartup = realNow;
        unscaledDeltaTime = (float)Math.Min(realDelta, MaximumDeltaTime);
        deltaTime = paused ? 0f : unscaledDeltaTime * Math.Max(0f, timeScale);
        time += deltaTime;
        frameCount++;
    }
}
