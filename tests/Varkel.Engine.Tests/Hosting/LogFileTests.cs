/*
 * Exercises the log from both ends: through a GameHost that routes GameLog lines to a file, and
 * through FileLogSink and ConsoleLogSink driven directly. The file tests create a temporary data
 * folder, write inside a scope that disposes the host or sink, and only then read the files under
 * its logs folder, since lines may still be on their way before that. Two theories cover how
 * DataPaths picks the data folder. The guard tests at the end put a failing stream or a symbolic
 * link where the log file should be.
 */
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;

namespace Varkel.Engine.Tests.Hosting;

public class LogFileTests
{
    [Fact]
    public void Lines_reach_the_rolling_file_in_the_data_folder_verbatim()
    {
        var dir = DataPaths.NewTemporaryDirectory("varkel-log");
        using (var host = new GameHost(new GameHostOptions { dataDirectory = dir, logToFile = true }))
        {
            // The braces and the unbalanced wording matter: a sink that treated the message as a
            // format template would alter or reject "{odd}", and the exact match below would fail.
            GameLog.LogWarning("[Repository] AddStall: not found stall info. templateId-({odd} id)");
        }

        var file = Assert.Single(Directory.GetFiles(Path.Combine(dir, "logs"), "varkel-*.log"));
        var text = File.ReadAllText(file);
        Assert.Contains("WRN [Repository] AddStall: not found stall info. templateId-({odd} id)", text);
    }

    [Fact]
    public void Lines_given_faster_than_the_writer_writes_all_reach_the_file_in_order_and_giving_one_makes_nothing_on_the_heap()
    {
        var dir = DataPaths.NewTemporaryDirectory("varkel-log");
        // Three rings' worth of strings are built up front, so that their concatenation is not
        // counted in the allocation measurement below.
        var lines = Enumerable.Range(0, 3 * FileLogSink.RingLines).Select(i => "[LogFileTests] line " + i).ToArray();
        long bytes;
        using (var sink = new FileLogSink(dir))
        {
            // The first ring's worth is a warm-up: one-time allocations on this thread, such as
            // those of first calls, happen before the baseline is taken.
            foreach (var line in lines.Take(FileLogSink.RingLines))
            {
                sink.Write(LogLevel.Warning, line);
            }

            sink.Flush();
            // The counter covers the calling thread only, so what a writer thread allocates does
            // not show here; the promise tested is about the caller of Write.
            var from = GC.GetAllocatedBytesForCurrentThread();
            for (var i = FileLogSink.RingLines; i < lines.Length; i++)
            {
                sink.Write(LogLevel.Warning, lines[i]); // two rings' worth: the caller waits for room, nothing is dropped
            }

            bytes = GC.GetAllocatedBytesForCurrentThread() - from;
            Assert.False(sink.isStopped);
        }

        Assert.Equal(0, bytes);
        var written = File.ReadAllLines(Assert.Single(Directory.GetFiles(Path.Combine(dir, "logs"), "varkel-*.log")));
        // Cuts the prefix before the level: IndexOf finds the space ahead of "WRN", and adding 1
        // starts the slice at the W. A line without the marker gives -1 + 1 = 0, stays whole and
        // fails the comparison. Comparing sequences checks order as well as completeness.
        Assert.Equal(lines.Select(l => "WRN " + l), written.Select(l => l[(l.IndexOf(" WRN ", StringComparison.Ordinal) + 1)..]));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Lines_given_without_a_pause_across_the_file_s_timed_flushes_are_all_written()
    {
        // The file is flushed to disk once a second from a timer while the writer takes lines off
        // the ring; neither may wait for the other.
        var dir = DataPaths.NewTemporaryDirectory("varkel-log");
        // Shared with the thread below, which alone changes it; the count is compared only after
        // Join has returned true, when it is final.
        var given = 0;
        var run = new Thread(() =>
        {
            using var sink = new FileLogSink(dir);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // 3.5 seconds is long enough to span three of the one-second flushes while lines keep
            // coming.
            while (clock.Elapsed.TotalSeconds < 3.5)
            {
                // A line every 10 µs or so: a few files' worth, kept as the file rolls.
                if (clock.Elapsed.TotalMilliseconds * 100 > given)
                {
                    // The target is 100 lines per elapsed millisecond: at 2 ms it is 200, so a
                    // loop that has given only 150 writes without pausing until it catches up.
                    sink.Write(LogLevel.Log, "[LogFileTests] line " + given);
                    given++;
                }
            }

            sink.Flush();
        })
        { IsBackground = true };
        run.Start();
        // The bounded wait turns a deadlock in the sink into a failed test with the count reached,
        // and the background thread cannot keep the process alive afterwards.
        Assert.True(run.Join(TimeSpan.FromSeconds(60)), $"the log stopped taking lines after {given}");
        // Sums over the files because the log may have rolled; a lost line or a deleted file would
        // make the total fall short.
        var written = Directory.GetFiles(Path.Combine(dir, "logs"), "varkel-*.log").Sum(f => File.ReadAllLines(f).Length);
        Assert.Equal(given, written);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Each_run_of_the_log_begins_with_the_version_and_its_commit()
    {
        var dir = DataPaths.NewTemporaryDirectory("varkel-log");
        // Both runs use the same folder, and the Assert.Single below requires the second to append
        // to the first one's file.
        for (var run = 0; run < 2; run++)
        {
            using var host = new GameHost(new GameHostOptions { dataDirectory = dir, logToFile = true });
            GameLog.Log($"[LogFileTests] run {run}.");
        }

        var lines = File.ReadAllLines(Assert.Single(Directory.GetFiles(Path.Combine(dir, DataPaths.LogFolderName), "varkel-*.log")));
        Assert.Contains($"[GameHost] {AppVersion.Line} starts on ", lines[0]);
        Assert.Equal(2, lines.Count(l => l.Contains("[GameHost] " + AppVersion.Line, StringComparison.Ordinal)));
        // The last GameHost line of the whole file must precede the second run's own line, so the
        // header comes first and the host logs nothing under that tag when it closes. A missing
        // "run 1." line gives -1 and fails too.
        Assert.True(Array.FindIndex(lines, l => l.EndsWith("[LogFileTests] run 1.", StringComparison.Ordinal)) > Array.FindLastIndex(lines, l => l.Contains("[GameHost] ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_console_shows_warnings_and_errors_and_leaves_the_plain_lines_to_the_file()
    {
        var (stdout, stderr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        // Console streams belong to the whole process, so other output may land in these writers;
        // the unique id lets the assertions look at this test's lines only.
        var id = Guid.NewGuid().ToString("N");
        try
        {
            Console.SetOut(o);
            Console.SetError(e);
            ConsoleLogSink.Instance.Write(LogLevel.Log, "[LogFileTests] plain " + id);
            ConsoleLogSink.Instance.Write(LogLevel.Warning, "[LogFileTests] warning " + id);
            ConsoleLogSink.Instance.Write(LogLevel.Error, "[LogFileTests] error " + id);
        }
        finally
        {
            // Restored even when a write throws, or later tests would print into these abandoned
            // writers.
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }

        Assert.DoesNotContain(id, o.ToString());
        Assert.DoesNotContain("plain " + id, e.ToString());
        Assert.Contains("warning " + id, e.ToString());
        Assert.Contains("error " + id, e.ToString());
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/x" }, "/tmp/x")]
    [InlineData(new[] { "--frames", "3", "--data-dir=/srv/v" }, "/srv/v")]
    [InlineData(new[] { "--frames", "3" }, null)]
    public void The_data_folder_can_be_given_on_the_command_line(string[] args, string? expected) =>
        Assert.Equal(expected, DataPaths.FromArgs(args));

    /// <summary>
    /// A relative XDG path is ignored in favour of the home folder, and macOS does not consult the
    /// variable at all, even when it is absolute.
    /// </summary>
    [Theory]
    [InlineData(DataPlatform.Unix, "/x/data", "/x/data/varkel-market")]
    [InlineData(DataPlatform.Unix, null, "/home/p/.local/share/varkel-market")]
    [InlineData(DataPlatform.Unix, "relative/data", "/home/p/.local/share/varkel-market")]
    [InlineData(DataPlatform.MacOS, "/x/data", "/home/p/Library/Application Support/varkel-market")]
    [InlineData(DataPlatform.Windows, null, "/appdata/local/varkel-market")]
    public void The_data_folder_follows_the_platform(DataPlatform platform, string? xdgDataHome, string expected) =>
        Assert.Equal(expected, DataPaths.DefaultDataDirectory(platform, xdgDataHome, "/home/p", "/appdata/local"));
}

/// <summary>
/// Covers a log file that cannot be written as usual: the sink has to give up quietly or replace
/// what is in its place, without throwing at the caller.
/// </summary>
public class LogFileGuardTests
{
    /// <summary>A file that takes a few bytes and then fails as a full disk does.</summary>
    private sealed class FullDisk(Stream inner) : Stream
    {
        private long written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // The count grows before the check, so a refused write is counted too and later ones
            // keep failing. With 150 bytes taken, a 60-byte write makes 210 and throws with none
            // of it passed on.
            if ((written += count) > 200)
            {
                throw new IOException("No space left on device", 28);
            }

            inner.Write(buffer, offset, count);
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // Closes the real file along with the wrapper, so that its handle does not outlive the
            // sink when the folder is deleted.
            inner.Dispose();
            base.Dispose(disposing);
        }
    }

    [Fact]
    public void A_full_disk_stops_the_file_log_with_one_warning_and_logging_goes_on()
    {
        var dir = DataPaths.NewTemporaryDirectory("varkel-log");
        using var log = LogCapture.Start();
        using (var sink = new FileLogSink(dir, s => new FullDisk(s)))
        {
            // The messages alone come to 690 characters (10 of 13 and 40 of 14), well past the
            // 200-byte limit, so the failure is reached whatever prefix the sink adds.
            for (var i = 0; i < 50; i++)
            {
                sink.Write(LogLevel.Log, "[Test] line " + i);
            }

            Assert.True(sink.isStopped);
        }

        // The capture started before the sink and outlives it, so a repeated warning per failed
        // line, or another on disposal, would break Assert.Single.
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith(FileLogSink.MSG_STOPPED + "the disk is full (No space left on device)", warning, StringComparison.Ordinal);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_link_planted_as_the_log_file_is_removed_and_nothing_is_written_through_it()
    {
        var dir = DataPaths.NewTemporaryDirectory("varkel-log");
        // The target is never created, so the link dangles; if the sink opened its file through
        // the link, victim.txt would come into being and the File.Exists check would catch it.
        var outside = Path.Combine(DataPaths.NewTemporaryDirectory("varkel-outside"), "victim.txt");
        Directory.CreateDirectory(Path.Combine(dir, "logs"));
        // The name has to equal the one the sink picks for today, otherwise the link would simply
        // lie beside the log and Assert.Single would find two files.
        File.CreateSymbolicLink(Path.Combine(dir, "logs", "varkel-" + DateTime.Now.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture) + ".log"), outside);
        using (var sink = new FileLogSink(dir))
        {
            sink.Write(LogLevel.Warning, "[Test] a line");
        }

        Assert.False(File.Exists(outside));
        var file = Assert.Single(Directory.GetFiles(Path.Combine(dir, "logs")));
        // LinkTarget is null only for an entry that is not a link, which shows that a regular file
        // took its place.
        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.Contains("[Test] a line", File.ReadAllText(file), StringComparison.Ordinal);
        Directory.Delete(dir, recursive: true);
        Directory.Delete(Path.GetDirectoryName(outside)!, recursive: true);
    }
}
