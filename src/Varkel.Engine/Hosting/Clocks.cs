using System.Diagnostics;

namespace Varkel.Engine.Hosting;

/// <summary>A monotonic source of real seconds since the host started.</summary>
public interface IRealClock
{
    double GetSeconds();
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IRealClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double GetSeconds() => stopwatch.Elapsed.TotalSeconds;
}

/// <summary>
/// A clock that moves only when told to: the headless host advances it by one frame's
/// length before each frame, and tests may move it further (a long pause, a slow frame).
/// </summary>
public sealed class ManualClock : IRealClock
{
    private double seconds;

    public double GetSeconds() => seconds;

    public void Advance(double deltaSeconds)
    {
        if (deltaSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "a clock cannot run backwards");
        }

        seconds += deltaSeconds;
    }
}
