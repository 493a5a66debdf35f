using System.Globalization;
using Raylib_cs;
using Varkel.Desktop.Bench;
using Varkel.Desktop.Rendering;
using Varkel.Game.Configure;

namespace Varkel.Desktop;

/// <summary>
/// The frame benchmark (<c>--bench-frames N</c>): after a warm-up, times N frames from the end of
/// one drawn frame to the end of the next, with the memory allocated and the CPU used by each
/// thread over them, and prints the figures with what was drawn.
/// </summary>
internal sealed class FrameBenchmark
{
    /// <summary>Frames drawn before the timing starts.</summary>
    public const int WarmUpFrames = 10;

    private readonly List<double> frameTimes;
    private long allocatedFrom;
    private ThreadCpu cpuFrom;

    public FrameBenchmark(int frames)
    {
        this.frames = frames;
        frameTimes = new List<double>(Math.Max(16, frames));
    }

    /// <summary>Frames timed.</summary>
    public int frames { get; }

    /// <summary>Frames to draw in all, the warm-up included.</summary>
    public int wantedFrames => frames + WarmUpFrames;

    /// <summary>Counts the frame that just ended (<paramref name="frame"/> from 1) and its time.</summary>
    public void FrameEnded(int frame, double milliseconds, MarketRenderer renderer)
    {
        if (frame > WarmUpFrames)
        {
            frameTimes.Add(milliseconds);
        }

        if (frame == WarmUpFrames)
        {
            // The counts of the report cover the timed frames only.
            renderer.ResetCounts();
            cpuFrom = ThreadCpu.Read();
            allocatedFrom = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    /// <summary>Prints the figures of the timed frames.</summary>
    public void Report(TextWriter output, SceneMarket? market, MarketRenderer renderer)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedFrom;
        var cpu = ThreadCpu.Read();
        output.WriteLine(FrameTimeReport(frameTimes, market, renderer));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "allocated: {0} bytes in the timed frames ({1:F0} a frame)", allocated, frameTimes.Count > 0 ? (double)allocated / frameTimes.Count : 0));
        output.WriteLine(ThreadCpu.Report(cpuFrom, cpu, frameTimes.Count));
    }

    /// <summary>The benchmark's line: frames timed, mean and 99th percentile, and what was drawn.</summary>
    internal static string FrameTimeReport(IReadOnlyList<double> times, SceneMarket? market, MarketRenderer? renderer)
    {
        if (times.Count == 0)
        {
            return "frames: 0";
        }

        var sorted = times.OrderBy(t => t).ToArray();
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        var builds = market?.builds ?? [];
        var line = string.Format(
            CultureInfo.InvariantCulture,
            "frames: {0}  mean: {1:F2} ms  p99: {2:F2} ms  ({3}x{4}, {5} stalls, {6} adornments, {7} people",
            sorted.Length,
            times.Average(),
            p99,
            renderer != null ? Raylib.GetScreenWidth() : 0,
            renderer != null ? Raylib.GetScreenHeight() : 0,
            builds.Count(b => b.entityType == EntityType.Stall),
            builds.Count(b => b.entityType == EntityType.Adnornment),
            market?.peopleCount ?? 0);
        if (renderer == null)
        {
            return line + ")";
        }

        return line + string.Format(
            CultureInfo.InvariantCulture,
            " and {0} keepers, {1} static vertices in {2} meshes ({3} of {4} meshes drawn), crowd: {5} drawn ({6} far, as {7}), {8} outside the view, {9} draws of {10} faces, {11:F1} KB sent ({12:F2} ms to write, {13:F2} ms of it figures), light map {14})",
            renderer.staffCount,
            renderer.staticVertexCount,
            renderer.staticMeshCount,
            renderer.staticMeshesDrawn,
            renderer.staticMeshCount,
            renderer.crowdDrawn,
            renderer.crowdFar,
            renderer.farAsOneBox ? "one quad" : "three boxes",
            renderer.crowdCulled,
            renderer.crowdDrawCalls,
            renderer.crowdQuads,
            renderer.crowdBytes / 1024.0,
            renderer.crowdWriteMs,
            renderer.crowdFigureMs,
            renderer.lastFrameFogged ? "on" : "off") + Environment.NewLine + ChangeReport(renderer);
    }

    /// <summary>The benchmark's second line: what the renderer had to make again while the frames ran.</summary>
    internal static string ChangeReport(MarketRenderer renderer) => string.Format(
        CultureInfo.InvariantCulture,
        "changes: {0} frames made something again, {1:F2} ms mean, {2:F2} ms at most; {3} builds, {4} grounds, {5} fog pictures ({6} pixels), {7} labels drawn, {8} quads uploaded",
        renderer.changes,
        renderer.changes > 0 ? renderer.changeMs / renderer.changes : 0,
        renderer.maxChangeMs,
        renderer.buildsRebuilt,
        renderer.groundBuilds,
        renderer.fogRenders,
        renderer.fogPixels,
        renderer.labelsDrawn,
        renderer.uploadedQuads);
}
