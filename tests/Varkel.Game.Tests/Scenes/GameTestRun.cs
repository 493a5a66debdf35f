using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Engine.Storage;
using Varkel.Engine.UI;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Scenes;
using Varkel.Game.Services.Clock;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.Scenes;

/// <summary>
/// The real game on a headless host, started through the composition root with a temporary (or
/// given) data folder, a fixed seed and a fixed device clock: what a player would do is done
/// through the screens' buttons.
/// </summary>
public sealed class GameTestRun : IDisposable
{
    public const long DefaultNow = 1_750_000_000;

    public readonly GameHost host;
    public readonly GameRun run;
    public readonly ManualDeviceClock deviceClock;

    public GameTestRun(string? dataDirectory = null, long now = DefaultNow, int seed = 7, string? contentDirectory = null, string? systemLocale = null, ClientBuildSetting? buildSetting = null)
    {
        dataDirectory ??= DataPaths.NewTemporaryDirectory("varkel-game");
        deviceClock = new ManualDeviceClock(DateTimeOffset.FromUnixTimeSeconds(now), TimeZoneInfo.Utc);
        host = new GameHost(new GameHostOptions { dataDirectory = dataDirectory });
        run = GameBootstrap.Start(host, new GameStartOptions { seed = seed, deviceClock = deviceClock, contentDirectory = contentDirectory ?? ContentPaths.RequireContentFolder(AppContext.BaseDirectory), systemLocale = systemLocale, buildSetting = buildSetting });
    }

    public string dataDirectory => host.DataDirectory;

    public string SaveFolder => Path.Combine(dataDirectory, "Saves");

    /// <summary>Steps frames until the condition holds; file work finishes off the loop, so real time is allowed for it.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 30)
    {
        Assert.True(host.RunUntil(condition, TimeSpan.FromSeconds(seconds)), "timed out waiting for " + what);
    }

    public T? Shown<T>()
        where T : Component => run.Shown<T>();

    public T WaitShown<T>(double seconds = 30)
        where T : Component
    {
        T? found = null;
        RunUntil(() => (found = Shown<T>()) != null, typeof(T).Name + " on screen", seconds);
        return found!;
    }

    /// <summary>Clicks the button on the named object under a screen, as a player would.</summary>
    public void Click(Component screen, string buttonObject) =>
        Assert.True(run.Click(screen, buttonObject), $"{buttonObject} on {screen.gameObject.name} is missing or not interactable");

    /// <summary>Steps until no screen is switching, giving the views' animations (a fraction of a second) time to end.</summary>
    public void SettleScreens()
    {
        var flow = ((UIControl)run.uiCtl).flowCore;
        for (var i = 0; i < 3; i++)
        {
            Assert.True(host.RunUntil(() => !flow.isBusy && flow.pendingCount == 0, 600), "the screens did not settle");
            host.RunFrames(10);
        }
    }

    /// <summary>Taps the middle of a widget through the UI's hit test, then lets the screens settle.</summary>
    public void Tap(Component widget)
    {
        var input = UIEventSystem.Of(host);
        input.LayoutAll();
        var rect = widget.gameObject.GetComponent<RectTransform>()!.screenRect;
        host.RunInFrame(() => input.Click(new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2)));
        SettleScreens();
    }

    /// <summary>Runs to the privacy notice and confirms it.</summary>
    public void ConfirmPrivacy() => Click(WaitShown<PrivacyUI>(), "ConfirmBtn");

    /// <summary>Runs to the privacy notice, confirms it and runs until the market runs.</summary>
    public void ConfirmPrivacyAndEnter()
    {
        ConfirmPrivacy();
        RunUntil(() => run.isInGame, "the market to run");
    }

    public void Dispose() => host.Dispose();
}
