/*
 * Puts game log lines on disk by passing each one through a Microsoft logger into Serilog, which
 * owns the file. The constructor builds that chain once, Write maps the level and forwards the
 * text, and Dispose takes the chain down, so it belongs after the last Write.
 */
using Microsoft.Extensions.Logging;
using Serilog;
using Serilog.Extensions.Logging;

namespace Varkel.Engine.Logging;

/// <summary>
/// Writes the game's log lines to a rolling file in the data folder
/// (<c>logs/varkel-YYYYMMDD.log</c>, a new file each day or at 10 MB, the last 7 kept).
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Serilog.Core.Logger serilog;
    private readonly ILoggerFactory factory;
    private readonly Microsoft.Extensions.Logging.ILogger logger;

    public FileLogSink(string dataDirectory)
    {
        var folder = Path.Combine(dataDirectory, "logs");
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, "varkel-.log");
        serilog = new LoggerConfiguration()
            .MinimumLevel.Verbose()
            .WriteTo.File(
                path,
                rollingInterval: RollingInterval.Day,
                fileSizeLimitBytes: 10 * 1024 * 1024,
                rollOnFileSizeLimit: true,
                retainedFileCountLimit: 7,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u3} {Message:l}{NewLine}",
                flushToDiskInterval: TimeSpan.FromSeconds(1))
            .CreateLogger();
        factory = new LoggerFactory([new SerilogLoggerProvider(serilog)]);
        logger = factory.CreateLogger("Varkel");
    }

    /// <summary>The file pattern (the date is inserted before the extension).</summary>
    public string path { get; }

    public void Write(LogLevel level, string message)
    {
        // Unqualified LogLevel is the game's own enum, since the enclosing namespace wins over the
        // using directive; Log and unlisted values become Information.
        var msLevel = level switch
        {
            LogLevel.Error => Microsoft.Extensions.Logging.LogLevel.Error,
            LogLevel.Warning => Microsoft.Extensions.Logging.LogLevel.Warning,
            _ => Microsoft.Extensions.Logging.LogLevel.Information,
        };
#pragma warning disable CA2254 // the line is already formatted; it is passed as a value, not a template
        // Braces in a message, as in "slot {0}", stay literal because the text is a property
        // value, and {Message:l} prints it without quotes.
        logger.Log(msLevel, "{Line}", message);
#pragma warning restore CA2254
    }

    public void Dispose()
    {
        factory.Dispose();
        // The provider was not given ownership of this logger, so only this call flushes and
        // closes the file.
        serilog.Dispose();
    }
}
