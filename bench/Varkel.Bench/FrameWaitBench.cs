using BenchmarkDotNet.Attributes;
using Varkel.Engine.Hosting;

namespace Varkel.Bench;

/// <summary>
/// One headless frame in which 1,000 running async loops each end a frame wait and start the next
/// one (half next-frame waits, half game-time delays): the waits are pooled value-task sources, so a
/// steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameWaitBench
{
    private GameHost host = null!;
    private CancellationTokenSource stop = null!;

    [Params(1000)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        stop = new CancellationTokenSource();
        host.RunInFrame(() =>
        {
            for (var i = 0; i < Count; i++)
            {
                _ = Loop(i % 2 == 0, stop.Token);
            }
        });
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stop.Cancel();
        host.RunFrames(2);
        host.Dispose();
    }

    [Benchmark]
    public void OneFrame() => host.RunFrames(1);

    private async Task Loop(bool nextFrame, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (nextFrame)
                {
                    await host.NextFrame(token);
                }
                else
                {
                    await host.Delay(0, token);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
