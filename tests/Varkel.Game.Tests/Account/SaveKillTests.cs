using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Varkel.Engine.Storage;
using Varkel.Game.Account;
using Varkel.Game.Services.Store;

namespace Varkel.Game.Tests.Account;

/// <summary>The test assembly run as a program: the child processes of the process tests.</summary>
public static class TestProgram
{
    public static int Main(string[] args) => args switch
    {
        [SaveWriterChild.COMMAND, var dataDir] => SaveWriterChild.Run(dataDir),
        [Varkel.Game.Tests.Services.PackUpdaterChild.COMMAND, var dataDir, var url] => Varkel.Game.Tests.Services.PackUpdaterChild.Run(dataDir, url),
        _ => 2,
    };
}

/// <summary>
/// A game process reduced to its saving: signs in on a data folder, reports what it loaded and
/// then writes the save (and the local store) in a loop, reporting each write once it is done.
/// </summary>
internal static class SaveWriterChild
{
    public const string COMMAND = "save-writer";

    public static int Run(string dataDir)
    {
        using var t = new AccountTestHost(dataDir);
        var manager = new VarkelAccountManager();
        manager.InitDP(new QXAccountHandler(t.host), t.popup, t.saveService);
        var login = t.Await(async () =>
        {
            var done = new TaskCompletionSource<ResultInfo>();
            manager.Login(done.SetResult);
            return await done.Task;
        });
        if (!login.success)
        {
            Console.WriteLine("login-failed " + login.errorMsg);
            return 1;
        }

        var repository = t.saveService.playerSave!.repository!;
        var temps = Directory.GetFiles(dataDir, "*.tmp", SearchOption.AllDirectories).Length;
        Console.WriteLine(string.Join(' ', "loaded", repository.coin, manager.playerId, t.popup.shown.Count, temps));
        for (var n = repository.coin + 1; ; n++)
        {
            repository.coin = n;
            if (!t.saveService.SavePlayerSave().success)
            {
                Console.WriteLine("save-failed");
                return 1;
            }

            t.host.RunInFrame(() =>
            {
                LocalStore.SetString("lastWrite", n.ToString(CultureInfo.InvariantCulture));
                LocalStore.Save();
            });
            Console.WriteLine("saved " + n);
        }
    }
}

/// <summary>A process that writes saves is killed at random moments; every start after a kill loads the last save or the one before it.</summary>
public class SaveKillTests
{
    private const int KILLS = 50;

    private sealed class Child : IDisposable
    {
        private readonly Process process;

        public readonly BlockingCollection<string> lines = new();

        public Child(string dataDir)
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            var start = new ProcessStartInfo(dotnet)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(typeof(SaveWriterChild).Assembly.Location);
            start.ArgumentList.Add(SaveWriterChild.COMMAND);
            start.ArgumentList.Add(dataDir);
            process = new Process { StartInfo = start };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    lines.Add(line);
                }
            };
            process.ErrorDataReceived += (_, _) => { };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>The next line that starts with the word, skipping others; fails after a generous wait.</summary>
        public string[] Next(string word)
        {
            while (lines.TryTake(out var line, TimeSpan.FromSeconds(60)))
            {
                var parts = line.Split(' ');
                Assert.DoesNotContain("failed", parts[0]);
                if (parts[0] == word)
                {
                    return parts;
                }
            }

            Assert.Fail($"the child wrote no \"{word}\" line");
            return [];
        }

        /// <summary>Kills the child and answers the last write it reported, or null when it reported none.</summary>
        public ulong? KillAndDrain()
        {
            process.Kill();
            process.WaitForExit();
            ulong? last = null;
            while (lines.TryTake(out var line))
            {
                if (line.StartsWith("saved ", StringComparison.Ordinal) && ulong.TryParse(line.AsSpan(6), out var n))
                {
                    last = n;
                }
            }

            return last;
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }

            process.Dispose();
            lines.Dispose();
        }
    }

    [Fact]
    public void Every_start_after_a_kill_loads_the_last_or_the_previous_save_and_leaves_no_temporary_file()
    {
        var dataDir = DataPaths.NewTemporaryDirectory("varkel-kill");
        var seed = Environment.TickCount;
        var random = new Random(seed);
        string? playerId = null;
        ulong reported = 0;
        for (var kill = 0; kill <= KILLS; kill++)
        {
            using var child = new Child(dataDir);
            var loaded = child.Next("loaded");
            var coin = ulong.Parse(loaded[1], CultureInfo.InvariantCulture);
            var context = $"seed {seed}, start {kill}: loaded {coin} after {reported} was reported";
            if (playerId is null)
            {
                playerId = loaded[2];
            }
            else
            {
                Assert.True(playerId == loaded[2], context + ": another player " + loaded[2]);
                Assert.True(coin == reported || coin == reported + 1, context);
                Assert.True(loaded[3] == "0", context + ": a popup was shown");
            }

            Assert.True(loaded[4] == "0", context + ": temporary files were left after the start");
            if (kill == KILLS)
            {
                break;
            }

            // At a random moment while writing: after a few writes, then somewhere within the next ones.
            var first = ulong.Parse(child.Next("saved")[1], CultureInfo.InvariantCulture);
            Thread.Sleep(random.Next(0, 15));
            Thread.SpinWait(random.Next(0, 200_000));
            reported = child.KillAndDrain() ?? first;
        }

        // The last kill may interrupt a write and leave its temporary file; the start after a kill
        // is what must clear it, and every start above counted the temporary files it found before
        // it wrote anything.
    }
}
