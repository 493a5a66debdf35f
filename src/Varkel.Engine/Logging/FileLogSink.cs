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
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string MSG_STOPPED = "[GameLog] the log file is no longer written: ";

    private readonly Serilog.Core.Logger? serilog;
    private readonly ILoggerFactory? factory;
    private readonly Microsoft.Extensions.Logging.ILogger? logger;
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
    }

    /// <summary>The file pattern (the date is inserted before the extension).</summary>
    public string path { get; }

    /// <summary>True once the file log has stopped (a failed write, a link in the way).</summary>
    public bool isStopped => Volatile.Read(ref stopped) != 0;

    public void Write(LogLevel level, string message)
    {
        if (isStopped || logger is null)
        {
            return;
        }

        var msLevel = level switch
        {
            LogLevel.Error => Microsoft.Extensions.Logging.LogLevel.Error,
            LogLevel.Warning => Microsoft.Extensions.Logging.LogLevel.Warning,
            _ => Microsoft.Extensions.Logging.LogLevel.Information,
        };
#pragma warning disable CA2254 // the line is already formatted; it is passed as a value, not a template
        logger.Log(msLevel, "{Line}", message);
#pragma warning restore CA2254
    }

    public void Dispose()
    {
        factory?.Dispose();
        serilog?.Dispose();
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
            if (owner.isStopped)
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
            if (owner.isStopped)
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
