using BenchmarkDotNet.Attributes;
using Varkel.Engine.Hosting;
using Varkel.Game.Services.Timers;

namespace Varkel.Bench;

/// <summary>
/// One frame of the timer manager with 16,000 live timers. <c>Steady</c>: every timer is looped and
/// none ends. <c>Churn</c>: one-shot timers of 0.5 to 5 s, each re-registered from its completion
/// callback, so about 190 end (and as many start) each frame; the allocation is the new timers'
/// own objects. Each operation is one frame (the host's frame and the manager's tick).
/// </summary>
[MemoryDiagnoser]
public class TimerBench
{
    private const int Live = 16_000;

    private GameHost host = null!;
    private TimerMgr steady = null!;
    private TimerMgr churn = null!;
    private Action[] restart = [];
    private float[] durations = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        steady = new TimerMgr(host.Time);
        for (var i = 0; i < Live; i++)
        {
            steady.Register(1f + (i % 100), null, null, isLooped: true, useRealTime: i % 2 == 0);
        }

        churn = new TimerMgr(host.Time);
        var random = new Random(3);
        restart = new Action[Live];
        durations = new float[Live];
        for (var i = 0; i < Live; i++)
        {
            var k = i;
            durations[k] = 0.5f + (float)(random.NextDouble() * 4.5);
            restart[k] = () => churn.Register(durations[k], restart[k]);
            churn.Register(durations[k], restart[k]);
        }

        for (var i = 0; i < 200; i++)
        {
            Frame(steady);
            Frame(churn);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Steady() => Frame(steady);

    [Benchmark]
    public void Churn() => Frame(churn);

    private void Frame(TimerMgr timers)
    {
        host.RunFrames(1);
        timers.Tick();
    }
}

/// <summary>
/// One frame with 1,000 async loops that each await a wait again as soon as it ends: seconds of game
/// time, seconds of real time, a condition, the next frame. In steady state a frame should allocate
/// nothing.
/// </summary>
[MemoryDiagnoser]
public class WaitBench
{
    private const int Loops = 1000;

    private GameHost host = null!;
    private bool running = true;
    private int ticks;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        host.RunInFrame(() =>
        {
            for (var i = 0; i < Loops; i++)
            {
                switch (i % 4)
                {
                    case 0:
                        _ = GameSeconds(0.1 + (i % 7 * 0.05));
                        break;
                    case 1:
                        _ = RealSeconds(0.1 + (i % 5 * 0.05));
                        break;
                    case 2:
                        _ = Until(i % 3);
                        break;
                    default:
                        _ = Frames();
                        break;
                }
            }
        });
        host.RunFrames(100);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        running = false;
        host.Dispose();
    }

    [Benchmark]
    public void Frame() => host.RunFrames(1);

    private async Task GameSeconds(double seconds)
    {
        while (running)
        {
            await host.Delay(seconds);
            ticks++;
        }
    }

    private async Task RealSeconds(double seconds)
    {
        while (running)
        {
            await host.DelayRealtime(seconds);
            ticks++;
        }
    }

    private async Task Until(int phase)
    {
        Func<bool> condition = () => host.Time.frameCount % 3 == phase;
        while (running)
        {
            await host.WaitUntil(condition);
            await host.NextFrame();
            ticks++;
        }
    }

    private async Task Frames()
    {
        while (running)
        {
            await host.NextFrame();
            ticks++;
        }
    }
}
