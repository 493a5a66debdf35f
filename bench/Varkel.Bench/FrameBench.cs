/*
 * Measures the fixed work of a headless frame in two ways. FrameBench loads a host with
 * components, timers and waits that never end, so each frame does the same work however many have
 * run before. ComponentUpdateBench runs a single kind of trivial component and divides the frame
 * time by their number. Both build the host in Setup, run a few frames first, and then time
 * RunFrames(1).
 */
using BenchmarkDotNet.Attributes;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Game.Services.Timers;

namespace Varkel.Bench;

/// <summary>
/// One headless frame of a busy game: 1,000 updating components, 1,000 running timers and
/// 1,000 pending frame awaits. Steady-state frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private GameHost host = null!;

    [Params(1000)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        var scene = host.Scenes.CreateScene("bench");
        var root = scene.CreateObject("root");
        for (var i = 0; i < Count; i++)
        {
            root.CreateChild("c" + i).AddComponent<Spinner>();
        }

        var timers = new TimerMgr(host.Time);
        host.Services.Set(timers);
        for (var i = 0; i < Count; i++)
        {
            // The time is far beyond any run, so no timer fires or drops out. Even indexes use
            // real time and odd ones game time, which covers both clocks equally.
            timers.Register(1e9f, null, null, isLooped: false, useRealTime: i % 2 == 0);
        }

        // The condition is never true, so every wait stays pending and is checked again in later
        // frames. The tasks are discarded because none completes.
        host.RunInFrame(() =>
        {
            for (var i = 0; i < Count; i++)
            {
                _ = host.WaitUntil(() => false);
            }
        });
        // Set before the component can update; while it is null, Tick is skipped and the timers
        // would cost nothing.
        BenchTicker.timers = timers;
        root.AddComponent<BenchTicker>();
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OneFrame() => host.RunFrames(1);

    private sealed class Spinner : Component
    {
        private float angle;

        protected override void Update() => angle += host.Time.deltaTime;
    }

    private sealed class BenchTicker : Component
    {
        public static TimerMgr? timers;

        protected override void Update() => timers?.Tick();
    }
}

/// <summary>The cost of one component update in a frame of many.</summary>
[MemoryDiagnoser]
public class ComponentUpdateBench
{
    private GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        var root = host.Scenes.CreateScene("bench").CreateObject("root");
        // This count must equal OperationsPerInvoke below, or the time per update is wrong: a
        // frame of 50 µs is reported as 5 ns.
        for (var i = 0; i < 10_000; i++)
        {
            root.CreateChild("c").AddComponent<Counter>();
        }

        host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Divide by 10,000 for the cost of one update.</summary>
    [Benchmark(OperationsPerInvoke = 10_000)]
    public void UpdateTenThousand() => host.RunFrames(1);

    private sealed class Counter : Component
    {
        public int n;

        protected override void Update() => n++;
    }
}
