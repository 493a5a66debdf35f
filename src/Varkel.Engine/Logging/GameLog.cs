namespace Varkel.Engine.Logging;

/// <summary>Severity of one log line.</summary>
public enum LogLevel
{
    Log = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>One written log line, as kept by <see cref="LogCapture"/>.</summary>
public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>One exception logged through <see cref="GameLog.LogException"/>, as kept by <see cref="LogCapture"/>.</summary>
public readonly record struct LoggedException(string Context, Exception Exception);

/// <summary>Receives every line written through <see cref="GameLog"/>.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The one logging facade of the game. Lines are written by the caller in the form
/// "[ClassName] message (id)"; the facade only routes them to the sinks (console,
/// rolling file, test captures). Sinks are per process; tests add a capture and
/// remove it when done.
/// </summary>
public static class GameLog
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = [ConsoleLogSink.Instance];

    public static void Log(string message) => Write(LogLevel.Log, message);

    public static void LogWarning(string message) => Write(LogLevel.Warning, message);

    public static void LogError(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception caught at an asynchronous boundary, never losing it.</summary>
    public static void LogException(string context, Exception exception)
    {
        LogCapture.RecordException(context, exception);
        Write(LogLevel.Error, $"{context} {exception.GetType().Name}: {exception.Message}{Environment.NewLine}{exception.StackTrace}");
    }

    public static void Write(LogLevel level, string message)
    {
        LogCapture.Record(level, message);
        var current = sinks;
        foreach (var sink in current)
        {
            try
            {
                sink.Write(level, message);
            }
            catch
            {
                // A broken sink must not take the game down with it.
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Turns the console sink on or off (tools that print their own output turn it off).</summary>
    public static void SetConsoleEnabled(bool enabled)
    {
        RemoveSink(ConsoleLogSink.Instance);
        if (enabled)
        {
            AddSink(ConsoleLogSink.Instance);
        }
    }
}

/// <summary>
/// Writes the warnings and errors to standard error; the plain log lines go only to the log file
/// in the data folder, so a player's terminal shows what went wrong and nothing else.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Instance = new();

    private ConsoleLogSink()
    {
    }

    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Log)
        {
            Console.Error.WriteLine(message);
        }
    }
}

/// <summary>
/// Collects the log lines written by the code it surrounds while it is alive:
/// <c>using var log = LogCapture.Start();</c>. A capture belongs to the flow of work that
/// started it (the thread and the awaits that follow from it, the frame loop it steps), so
/// captures of tests that run side by side never see each other's lines.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture[]?> active = new();
    private readonly List<LogLine> lines = new();
    private readonly List<LoggedException> exceptions = new();

    private LogCapture()
    {
    }

    public static LogCapture Start()
    {
        var capture = new LogCapture();
        active.Value = [.. active.Value ?? [], capture];
        return capture;
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    /// <summary>The exceptions logged through <see cref="GameLog.LogException"/>, with their context, in order.</summary>
    public IReadOnlyList<LoggedException> Exceptions
    {
        get
        {
            lock (exceptions)
            {
                return exceptions.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Dispose()
    {
        var current = active.Value;
        if (current != null)
        {
            active.Value = current.Where(c => !ReferenceEquals(c, this)).ToArray();
        }
    }

    internal static void Record(LogLevel level, string message)
    {
        var current = active.Value;
        if (current == null)
        {
            return;
        }

        foreach (var capture in current)
        {
            lock (capture.lines)
            {
                capture.lines.Add(new LogLine(level, message));
            }
        }
    }

    internal static void RecordException(string context, Exception exception)
    {
        var current = active.Value;
        if (current == null)
        {
            return;
        }

        foreach (var capture in current)
        {
            lock (capture.exceptions)
            {
                capture.exceptions.Add(new LoggedException(context, exception));
            }
        }
    }
}
