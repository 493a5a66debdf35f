using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Services.Clock;
using Varkel.Game.Services.Timers;

namespace Varkel.Game.Tests.Account;

/// <summary>Answers every popup at once and remembers what was shown.</summary>
internal sealed class FakePopup : IStartupErrorPopup
{
    public readonly List<(StartupPopupStyle Style, string Title, string Content)> shown = new();

    public Task<bool> OpenConfirmPopupWindowsAsync(StartupPopupStyle style, string title, string content)
    {
        shown.Add((style, title, content));
        return Task.FromResult(true);
    }
}

/// <summary>The game clock of a test host, fixed at a given timestamp (it still runs with the host's real time).</summary>
internal sealed class FixedClock(GameHost host, long timestamp)
{
    private long value = timestamp;

    public long now
    {
        get => value;
        set
        {
            this.value = value;
            Apply();
        }
    }

    public void Apply() => host.RunInFrame(() =>
        DateUtil.UseDeviceClock(new ManualDeviceClock(DateTimeOffset.FromUnixTimeSeconds(value), TimeZoneInfo.Utc)));
}

/// <summary>Tests that read log lines run alone: the log sinks are shared by the whole process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AccountHostCollection
{
    public const string Name = "Account host";
}

/// <summary>
/// A headless host with a save service (and player) on a scene object, a temporary data folder,
/// a fixed clock and captured log lines.
/// </summary>
internal sealed class AccountTestHost : IDisposable
{
    public readonly GameHost host;
    public readonly FakePopup popup = new();
    public readonly FixedClock clock;
    public readonly LogCapture log = LogCapture.Start();
    public readonly PlayerSaveService saveService;
    public readonly VKPlayer player;
    public readonly SceneObject root;

    /// <summary>Save files opened for writing so far.</summary>
    public int fileWrites;

    public AccountTestHost(string? dataDirectory = null, Func<string, Stream>? openWrite = null, bool withTimers = true)
    {
        openWrite ??= p => new FileStream(p, FileMode.CreateNew, FileAccess.Write);
        host = new GameHost(new GameHostOptions { dataDirectory = dataDirectory });
        clock = new FixedClock(host, 1_700_000_000);
        clock.Apply();
        if (withTimers)
        {
            var timers = new TimerMgr(host.Time);
            host.ProjectContext.Start(new ActionInstaller(c =>
            {
                TimerUtil.Init(timers);
                c.BindInterfacesTo(timers);
            }));
        }

        var scene = host.Scenes.CreateScene("decorator");
        root = scene.CreateObject("root");
        saveService = root.AddComponent<PlayerSaveService>();
        saveService.InitDP(popup);
        saveService.UseStorage(openWrite: p =>
        {
            fileWrites++;
            return openWrite(p);
        });
        player = root.AddComponent<VKPlayer>();
        player.InitDP(saveService);
        Directory.CreateDirectory(SaveFolder);
        host.RunFrames(1);
    }

    public string SaveFolder => Path.Combine(host.DataDirectory, AccountConstant.SAVE_FOLDER_NAME);

    public string SavePath(string id) => Path.Combine(SaveFolder, id);

    /// <summary>
    /// Runs an awaitable of the game on the frame loop until it completes. File reads finish on
    /// other threads in real time, so frames are stepped with a short sleep between them.
    /// </summary>
    public T Await<T>(Func<Task<T>> start)
    {
        var task = host.RunInFrame(start);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            host.RunFrames(1);
            if (!task.IsCompleted)
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(task.IsCompleted, "the operation did not complete");
        return task.GetAwaiter().GetResult();
    }

    public ResultInfo Init(string id, bool needCreated) => Await(() => saveService.Init(id, needCreated));

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }
}

/// <summary>A file stream that fails after a given number of bytes, as a full disk would.</summary>
internal sealed class FailingStream(Stream inner, long failAfter) : Stream
{
    private long written;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => inner.Length;

    public override long Position { get => written; set => throw new NotSupportedException(); }

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var room = (int)Math.Max(0, Math.Min(buffer.Length, failAfter - written));
        inner.Write(buffer[..room]);
        written += room;
        if (room < buffer.Length)
        {
            inner.Flush();
            throw new IOException("No space left on device");
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
