using System.Diagnostics;
using Raylib_cs;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;

namespace Varkel.Desktop;

/// <summary>
/// Brings the window's frame rate and vertical sync in line with the player's setting once a
/// frame, and finds out whether the machine holds 60 frames a second: over the first frames of the
/// main page it times the work of a frame (input, the game's step, the drawing), and a machine whose
/// usual frame takes longer than 60 a second leaves room for runs at the automatic 30.
/// </summary>
internal sealed class FrameRatePacer(GameHost host, bool uncapped)
{
    /// <summary>Frames timed before the machine is judged.</summary>
    public const int MeasuredFrames = 60;

    /// <summary>The work a frame may take at 60 a second, leaving room for the buffer swap.</summary>
    public const double BudgetMilliseconds = 14.0;

    private readonly FrameRateSetting setting = FrameRateSetting.Of(host);
    private readonly double[] busy = new double[MeasuredFrames];
    private readonly Stopwatch watch = new();
    private int measured;
    private int applied = -1;

    /// <summary>Before the frame's work: applies the setting and starts timing.</summary>
    public void FrameStarts()
    {
        var fps = uncapped ? 0 : setting.framesPerSecond;
        if (fps != applied)
        {
            Raylib.SetTargetFPS(fps);
            applied = fps;
            GameLog.Log(uncapped ? "[FrameRatePacer] The window draws as fast as it can." : $"[FrameRatePacer] The window runs at {fps} frames a second.");
        }

        if (!uncapped && host.targetFrameRate != fps)
        {
            host.targetFrameRate = fps;
        }

        if (setting.vsync != Raylib.IsWindowState(ConfigFlags.VSyncHint))
        {
            if (setting.vsync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        watch.Restart();
    }

    /// <summary>After the frame is drawn and before it is shown: counts the frame's work while the machine is being judged.</summary>
    public void FrameDrawn(bool onMainPage)
    {
        watch.Stop();
        if (uncapped || setting.holds60 != null || !onMainPage)
        {
            return;
        }

        busy[measured++] = watch.Elapsed.TotalMilliseconds;
        if (measured < MeasuredFrames)
        {
            return;
        }

        setting.holds60 = Judge(busy);
        GameLog.Log($"[FrameRatePacer] A main-page frame takes {Median(busy):F1} ms of work, so this machine {(setting.holds60 == true ? "holds" : "does not hold")} 60 frames a second.");
    }

    /// <summary>True when the usual frame's work fits 60 a second.</summary>
    internal static bool Judge(IReadOnlyList<double> milliseconds) => Median(milliseconds) <= BudgetMilliseconds;

    private static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
