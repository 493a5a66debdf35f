using System.Globalization;

namespace Varkel.Desktop.Bench;

/// <summary>
/// The processor time this process's threads have used, from /proc (Linux only): the main thread,
/// the software renderer's drawing threads (named "llvmpipe-N") and the rest. Frame times swing
/// with the machine's load; the processor time a frame takes does much less.
/// </summary>
internal readonly record struct ThreadCpu(double mainMs, double rendererMs, double otherMs, int rendererThreads)
{
    /// <summary>Now; all zero where /proc cannot be read.</summary>
    public static ThreadCpu Read()
    {
        var tasks = $"/proc/{Environment.ProcessId}/task";
        if (!Directory.Exists(tasks))
        {
            return default;
        }

        var tick = 1000.0 / 100; // USER_HZ: 100 on every Linux this runs on
        double main = 0, renderer = 0, other = 0;
        var threads = 0;
        foreach (var dir in Directory.EnumerateDirectories(tasks))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));

                // "tid (name) state ...": the name may hold spaces, the fields after it are counted from its closing bracket.
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                var name = stat[(open + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                var ms = (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) * tick;
                if (Path.GetFileName(dir) == Environment.ProcessId.ToString(CultureInfo.InvariantCulture))
                {
                    main += ms;
                }
                else if (name.StartsWith("llvmpipe", StringComparison.Ordinal))
                {
                    renderer += ms;
                    threads++;
                }
                else
                {
                    other += ms;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                // A thread that ended while it was read.
            }
        }

        return new ThreadCpu(main, renderer, other, threads);
    }

    /// <summary>The line of the benchmark: milliseconds of processor time a frame since <paramref name="from"/>.</summary>
    public static string Report(ThreadCpu from, ThreadCpu to, int frames) => frames <= 0 || (to.mainMs == 0 && to.rendererMs == 0)
        ? "processor time: not known here"
        : string.Format(
            CultureInfo.InvariantCulture,
            "processor time a frame: main thread {0:F1} ms, software renderer {1:F1} ms ({2} threads), other threads {3:F1} ms",
            (to.mainMs - from.mainMs) / frames,
            (to.rendererMs - from.rendererMs) / frames,
            to.rendererThreads,
            (to.otherMs - from.otherMs) / frames);
}
