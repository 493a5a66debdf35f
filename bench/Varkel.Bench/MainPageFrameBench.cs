using BenchmarkDotNet.Attributes;
using Varkel.Engine.Hosting;
using Varkel.Engine.Storage;
using Varkel.Game.Scenes;

namespace Varkel.Bench;

/// <summary>
/// One headless frame of the running game on its main page, started through the composition
/// root as any host starts it. A steady-state frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class MainPageFrameBench
{
    private GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { dataDirectory = DataPaths.NewTemporaryDirectory("varkel-bench") });
        var game = GameBootstrap.Start(host, new GameStartOptions { seed = 1 });
        var entered = host.RunUntil(game.AgreeToNoticeUntilInGame, TimeSpan.FromSeconds(60));
        if (!entered)
        {
            throw new InvalidOperationException("the game did not reach the main page");
        }

        // Past the start-up's own animations and first automatic saves.
        host.RunFrames(600);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OneFrame() => host.RunFrames(1);
}
