using System.Text;
using Microsoft.Extensions.Logging;
using Serilog;
using Serilog.Extensions.Logging;
using Serilog.Sinks.File;
using Varkel.Engine.Storage;

namespace Varkel.Engine.Logging;

/// <summary>
/// Writes the game's log lines to a rolling file in the data folder
/// (<c>logs/varkel-YYYYMMDD.log</c>, a new file each day or at 10 MB, the last 7 kept).
/// The log is never written through a link: a link planted in the log folder is removed, and a
/// log folder that is itself a link is not used. When a write fails (a full disk), the file log
/// stops with one warning on the console and the game goes on.
/// <para>
/// A line given to the sink is handed to its writer thread through a ring of lines kept from the
/// start, so the frame loop that logs makes nothing on the heap (the logger's events, its
/// formatting and the file's writing are the writer's). Every line is written, in the order given:
/// when the writer is a whole ring behind, the caller waits for room. The lines given before are
/// in the file when <see cref="Flush"/> or <see cref="Dispose"/> return, and when the process exits.
/// </para>
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string MSG_STOPPED = "[GameLog] the log file is no longer written: ";

    /// <summary>Lines the ring holds for the writer.</summary>
    public const int RingLines = 1024;

    /// <summary>How long the process's exit (or a crash) waits for the lines still to be written.</summary>
    public const int ExitFlushMilliseconds = 5000;

    private readonly Serilog.Core.Logger? serilog;
    private readonly ILoggerFactory? factory;
    private readonly Microsoft.Extensions.Logging.ILogger? logger;
    private readonly Line[] ring = new Line[RingLines];
    private readonly Thread? writer;
    private readonly EventHandler? onExit;
    private readonly UnhandledExceptionEventHandler? onCrash;
    private int head;
    private int queued;
    private int writing;
    private bool closing;
    private int stopped;

    public FileLogSink(string dataDirectory, Func<Stream, Stream>? wrapStream = null)
    {
        var folder = Path.Combine(dataDirectory, "logs");
        path = Path.Combine(folder, "varkel-.log");
        if (SafeFile.IsLink(folder))
        {
            Stop("the log folder is a link, not written through. path-(" + folder + ")");
            return;
        }

        try
        {
            Directory.CreateDirectory(folder);
            RemoveLinks(folder);
        }
        catch (IOException e)
        {
            Stop(e.Message + " path-(" + folder + ")");
            return;
        }

        serilog = new LoggerConfiguration()
            .MinimumLevel.Verbose()
            .WriteTo.File(
                path,
                rollingInterval: RollingInterval.Day,
                fileSizeLimitBytes: 10 * 1024 * 1024,
                rollOnFileSizeLimit: true,
                retainedFileCountLimit: 7,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u3} {Message:l}{NewLine}",
                flushToDiskInterval: TimeSpan.FromSeconds(1),
                hooks: new GuardHooks(this, wrapStream))
            .CreateLogger();
        factory = new LoggerFactory([new SerilogLoggerProvider(serilog)]);
        logger = factory.CreateLogger("Varkel");
        writer = new Thread(WriteLines) { IsBackground = true, Name = "Varkel log writer" };
        writer.Start();
        onExit = (_, _) => Flush(ExitFlushMilliseconds);
        onCrash = (_, _) => Flush(ExitFlushMilliseconds);
        AppDomain.CurrentDomain.ProcessExit += onExit;
        AppDomain.CurrentDomain.UnhandledException += onCrash;
    }

    /// <summary>The file pattern (the date is inserted before the extension).</summary>
    public string path { get; }

    /// <summary>True once the file log has stopped (a failed write, a link in the way), the lines given before written first.</summary>
    public bool isStopped
    {
        get
        {
            Flush();
            return Stopped;
        }
    }

    private bool Stopped => Volatile.Read(ref stopped) != 0;

    /// <summary>Hands the line to the writer; waits only when the writer is a whole ring of lines behind.</summary>
    public void Write(LogLevel level, string message)
    {
        if (Stopped || writer is null)
        {
            return;
        }

        lock (ring)
        {
            while (queued == ring.Length && !closing)
            {
                Monitor.Wait(ring);
            }

            if (closing)
            {
                return; // after Dispose, as the logger disposed before it: nothing more is written
            }

            ring[(head + queued) % ring.Length] = new Line(level, message);
            queued++;
            Monitor.PulseAll(ring);
        }
    }

    /// <summary>Returns once every line given before is written to the file (or the log has stopped).</summary>
    public void Flush() => Flush(Timeout.Infinite);

    /// <summary>Waits for the lines given before, at most the time given (the process's exit does not hang on a stuck disk).</summary>
    private void Flush(int milliseconds)
    {
        if (writer is null || Thread.CurrentThread == writer)
        {
            return;
        }

        var until = milliseconds == Timeout.Infinite ? long.MaxValue : Environment.TickCount64 + milliseconds;
        lock (ring)
        {
            while ((queued > 0 || writing > 0) && writer.IsAlive && Environment.TickCount64 < until)
            {
                Monitor.Wait(ring, 100);
            }
        }
    }

    public void Dispose()
    {
        if (writer != null)
        {
            AppDomain.CurrentDomain.ProcessExit -= onExit;
            AppDomain.CurrentDomain.UnhandledException -= onCrash;
            lock (ring)
            {
                closing = true;
                Monitor.PulseAll(ring);
            }

            writer.Join();
        }

        factory?.Dispose();
        serilog?.Dispose();
    }

    /// <summary>The writer thread: takes the lines off the ring in order and writes them, until the sink is disposed and the ring is empty.</summary>
    private void WriteLines()
    {
        var batch = new Line[64];
        while (true)
        {
            int count;
            lock (ring)
            {
                while (queued == 0 && !closing)
                {
                    Monitor.Wait(ring);
                }

                if (queued == 0)
                {
                    return;
                }

                count = Math.Min(queued, batch.Length);
                for (var i = 0; i < count; i++)
                {
                    var at = (head + i) % ring.Length;
                    batch[i] = ring[at];
                    ring[at] = default;
                }

                head = (head + count) % ring.Length;
                queued -= count;
                writing = count;
                Monitor.PulseAll(ring);
            }

            for (var i = 0; i < count; i++)
            {
                try
                {
                    Emit(batch[i]);
                }
                catch
                {
                    // As on the caller's thread, a broken sink must not take the game down (the stop's own warning failing, say).
                }

                batch[i] = default;
            }

            lock (ring)
            {
                writing = 0;
                Monitor.PulseAll(ring);
            }
        }
    }

    private void Emit(Line line)
    {
        if (Stopped || logger is null)
        {
            return;
        }

        var msLevel = line.level switch
        {
            LogLevel.Error => Microsoft.Extensions.Logging.LogLevel.Error,
            LogLevel.Warning => Microsoft.Extensions.Logging.LogLevel.Warning,
            _ => Microsoft.Extensions.Logging.LogLevel.Information,
        };
        try
        {
#pragma warning disable CA2254 // the line is already formatted; it is passed as a value, not a template
            logger.Log(msLevel, "{Line}", line.message);
#pragma warning restore CA2254
        }
        catch (Exception e)
        {
            // The writer must not die with lines still to come: the log stops with its one warning.
            Stop("a write failed (" + e.Message + "). path-(" + path + ")");
        }
    }

    /// <summary>Stops the file log for the rest of the run; the first stop says why, once, on the console.</summary>
    private void Stop(string why)
    {
        if (Interlocked.Exchange(ref stopped, 1) == 0)
        {
            ConsoleLogSink.Instance.Write(LogLevel.Warning, MSG_STOPPED + why);
            LogCapture.Record(LogLevel.Warning, MSG_STOPPED + why);
        }
    }

    /// <summary>Removes links planted in the log folder, so the rolling file never opens one.</summary>
    private static void RemoveLinks(string folder)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
        {
            if (SafeFile.IsLink(entry))
            {
                File.Delete(entry);
            }
        }
    }

    /// <summary>One line waiting in the ring for the writer.</summary>
    private readonly record struct Line(LogLevel level, string message);

    private sealed class GuardHooks(FileLogSink owner, Func<Stream, Stream>? wrapStream) : FileLifecycleHooks
    {
        public override Stream OnFileOpened(string path, Stream underlyingStream, Encoding encoding)
        {
            if (SafeFile.IsLink(path))
            {
                // Made between the folder's clean-up and the open: nothing is written to it.
                owner.Stop("the log file is a link, not written through. path-(" + path + ")");
                return Stream.Null;
            }

            return new GuardStream(wrapStream?.Invoke(underlyingStream) ?? underlyingStream, owner, path);
        }
    }

    /// <summary>The log file's stream: the first failed write stops the log instead of raising.</summary>
    private sealed class GuardStream(Stream inner, FileLogSink owner, string path) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Guard(() => inner.Write(buffer, offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (owner.Stopped)
            {
                return;
            }

            try
            {
                inner.Write(buffer);
            }
            catch (IOException e)
            {
                owner.Stop((SafeFile.IsDiskFull(e) ? "the disk is full (" : "a write failed (") + e.Message + "). path-(" + path + ")");
            }
        }

        public override void Flush() => Guard(inner.Flush);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                try
                {
                    inner.Dispose();
                }
                catch (IOException e)
                {
                    owner.Stop("a write failed (" + e.Message + "). path-(" + path + ")");
                }
            }

            base.Dispose(disposing);
        }

        private void Guard(Action write)
        {
            if (owner.Stopped)
            {
                return;
            }

            try
            {
                write();
            }
            catch (IOException e)
            {
                owner.Stop((SafeFile.IsDiskFull(e) ? "the disk is full (" : "a write failed (") + e.Message + "). path-(" + path + ")");
            }
        }
    }
}
