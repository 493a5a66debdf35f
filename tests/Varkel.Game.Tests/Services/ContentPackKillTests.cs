/*
 * Kills a process during content updates and checks that the pack store on disk still resolves to
 * a whole pack. The test serves two packs in turn and starts its own assembly again as a child,
 * which runs PackUpdaterChild.Run. It waits for one activation line, lets the child go on for a
 * random time and kills it. Parent and child are joined by the data folder, the server and the
 * child's output lines. The data folder is kept for all rounds, so each start meets what the last
 * kill left behind.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Varkel.Engine.Content;
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;
using Varkel.Game.Launch;
using Varkel.Game.Services.Resources;

namespace Varkel.Game.Tests.Services;

/// <summary>A process that only updates its content: checks, downloads and activates the served pack over and over, saying each activation.</summary>
internal static class PackUpdaterChild
{
    public const string COMMAND = "pack-updater";

    public static int Run(string dataDir, string url)
    {
        // The parent reads this process's standard output, so log lines are kept off the console.
        GameLog.SetConsoleEnabled(false);
        var store = new ContentPackStore(dataDir);
        Console.WriteLine("started " + (store.ResolveActive()?.manifest.packVersion ?? "shipped"));
        // The loop has no way out of its own; the parent ends it with a kill.
        while (true)
        {
            using var updater = new RemoteContentUpdater(new Uri(url), store, ContentPackKit.Shipped, TimeSpan.FromSeconds(10), 64L * 1024 * 1024);
            var remote = updater.CheckAsync().GetAwaiter().GetResult();
            // When either call answers null there is nothing to activate, so the round starts
            // again with a new updater. The next manifest request is served from the other pack.
            if (remote == null || updater.UpdateAsync(remote).GetAwaiter().GetResult() == null)
            {
                continue;
            }

            var pack = updater.DownloadAndActivateAsync(new ContentDownloadProgress()).GetAwaiter().GetResult();
            Console.WriteLine("active " + pack!.manifest.packVersion);
        }
    }
}

/// <summary>The content update is killed at random moments; every start after a kill finds a whole pack active.</summary>
public class ContentPackKillTests
{
    /// <summary>
    /// The loop below runs 13 times for 12 kills: round 0 has no kill to check yet, and the last
    /// round only checks.
    /// </summary>
    private const int KILLS = 12;

    [Fact]
    public async Task Every_start_after_a_kill_during_an_update_finds_a_whole_pack_active()
    {
        var kit = new ContentPackKit();
        var random = new Random(Environment.TickCount);
        // One MiB of random bytes makes the packs differ and gives a kill some writing to
        // interrupt.
        byte[] Blob()
        {
            var bytes = new byte[1 << 20];
            random.NextBytes(bytes);
            return bytes;
        }

        // Two packs that differ in a large file, served in turn, so every round downloads and activates.
        string[] packs =
        [
            kit.MakePack("a", f => File.WriteAllBytes(Path.Combine(f, "blob.bin"), Blob()), "a"),
            kit.MakePack("b", f => File.WriteAllBytes(Path.Combine(f, "blob.bin"), Blob()), "b"),
        ];
        var served = 0;
        // The handler must change the folder of the very server that is being created with it, so
        // it reaches the server through this variable. It is set before the first child sends a
        // request.
        ContentPackServer? self = null;
        await using var server = self = await ContentPackServer.Start(packs[0], async (context, path, _) =>
        {
            if (path != ContentPackManifest.FileName)
            {
                // False leaves the request to the server, which reads the file from its current
                // Folder.
                return false;
            }

            // The files asked for next are the ones of the manifest just served.
            var next = packs[Interlocked.Increment(ref served) % 2];
            self!.Folder = next;
            var bytes = await File.ReadAllBytesAsync(Path.Combine(next, path));
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes);
            return true;
        });

        var dataDir = DataPaths.NewTemporaryDirectory("varkel-pack-kill");
        for (var kill = 0; kill <= KILLS; kill++)
        {
            // A new store object has only the disk to go by, as after a real restart.
            var store = new ContentPackStore(dataDir);
            var active = store.ResolveActive();
            if (kill > 0)
            {
                // Each child was killed only after it had reported an activation, so finding no
                // pack here means that a kill cost an active one.
                Assert.True(active != null, $"start {kill}: no whole pack active after a kill");
                Assert.Contains(active!.manifest.packVersion, new[] { "a", "b" });
                // Interrupted updates may leave folders behind, but their number must stay bounded
                // however many kills came before.
                Assert.True(Directory.GetDirectories(store.root).Length <= 3, $"start {kill}: left-overs pile up");
            }

            if (kill == KILLS)
            {
                break;
            }

            using var child = new Child(dataDir, server.manifestUrl);
            child.Next("active");
            // The upper bound is exclusive, so the wait is 0 to 399 ms.
            Thread.Sleep(random.Next(0, 400));
            child.Kill();
        }
    }

    private sealed class Child : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// Filled by the process's output callbacks on other threads and emptied by the test in
        /// Next.
        /// </summary>
        private readonly BlockingCollection<string> lines = new();

        public Child(string dataDir, string url)
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(typeof(PackUpdaterChild).Assembly.Location);
            start.ArgumentList.Add(PackUpdaterChild.COMMAND);
            start.ArgumentList.Add(dataDir);
            start.ArgumentList.Add(url);
            process = new Process { StartInfo = start };
            // A null Data marks the end of the stream and is not a line.
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    lines.Add(line);
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    // The prefix keeps an error line from matching the word awaited, while it
                    // still shows up in the failure text.
                    lines.Add("stderr " + line);
                }
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public void Next(string word)
        {
            var seen = new List<string>();
            // The 60 seconds apply to each line, not to the whole wait.
            while (lines.TryTake(out var line, TimeSpan.FromSeconds(60)))
            {
                seen.Add(line);
                if (line.StartsWith(word + " ", StringComparison.Ordinal))
                {
                    return;
                }
            }

            Assert.Fail($"the child wrote no \"{word}\" line: " + string.Join(" | ", seen));
        }

        public void Kill()
        {
            process.Kill();
            // Wait until the child is really gone, so that it no longer writes to the folder when
            // the next round opens it.
            process.WaitForExit();
        }

        public void Dispose()
        {
            // Reached with a live child when an assertion fails before Kill; without this the
            // child would go on updating forever.
            if (!process.HasExited)
            {
                Kill();
            }

            process.Dispose();
            lines.Dispose();
        }
    }
}
