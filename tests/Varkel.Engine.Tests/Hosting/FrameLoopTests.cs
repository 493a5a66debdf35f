/*
 * Checks how the host's frames move game time and real time, how awaits resume inside those
 * frames, and how failures in async code reach the log. Tests push the loop forward themselves
 * with RunFrames, Step or RunUntil, and a default frame lasts 1/30 s.
 */
using Varkel.Engine.Async;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;

namespace Varkel.Engine.Tests.Hosting;

public class FrameLoopTests
{
    [Fact]
    public void Game_time_follows_the_scale_and_stops_while_paused_but_real_time_runs()
    {
        using var host = new GameHost();
        host.RunFrames(30);
        Assert.Equal(1.0, host.Time.time, 3);
        host.Time.timeScale = 2f;
        // 15 frames are 0.5 s of real time; at scale 2 they add 1 s of game time.
        host.RunFrames(15);
        Assert.Equal(2.0, host.Time.time, 3);
        host.Time.paused = true;
        host.RunFrames(30);
        Assert.Equal(2.0, host.Time.time, 3);
        Assert.Equal(0f, host.Time.deltaTime);
        Assert.Equal(75.0 / 30.0, host.Time.realtimeSinceStartup, 3);
        Assert.Equal(75, host.Time.frameCount);
    }

    [Fact]
    public void A_long_stall_is_cut_to_the_longest_frame()
    {
        var clock = new ManualClock();
        using var host = new GameHost(new GameHostOptions { clock = clock });
        // The clock jumps 10 s, but the single step that follows passes on no more than the
        // maximum.
        clock.Advance(10);
        host.Step();
        Assert.Equal(GameTime.MaximumDeltaTime, host.Time.deltaTime, 5);
    }

    [Fact]
    public async Task Awaits_resume_inside_the_frame_loop_in_order()
    {
        using var host = new GameHost();
        var log = new List<string>();
        var loopThread = Environment.CurrentManagedThreadId;

        async Task Script()
        {
            log.Add($"start {host.Time.frameCount}");
            await host.NextFrame();
            log.Add($"next {host.Time.frameCount}");
            // The delay completes in frame 16; its continuation sets the flag after that frame's
            // waits were looked at, so the condition is seen one frame later.
            var flag = false;
            // FromCurrentSynchronizationContext throws when no context is current, so this relies
            // on Script running inside the loop. It also makes the flag change on the loop's
            // thread.
            host.Delay(0.5).AsTask().ContinueWith(_ => flag = true, TaskScheduler.FromCurrentSynchronizationContext()).Forget();
            await host.WaitUntil(() => flag);
            log.Add($"until {host.Time.frameCount}");
            await host.DelayRealtime(1.0);
            log.Add($"real {host.Time.frameCount}");
            Assert.Equal(loopThread, Environment.CurrentManagedThreadId);
        }

        // Script runs at once up to its first await, hence "start 0". The limit of 200 frames
        // turns a wait that never ends into a failed test.
        var task = host.RunInFrame(Script);
        Assert.True(host.RunUntil(() => task.IsCompleted, 200));
        await task;
        // From frame 17, a real second is 30 frames, which gives 47.
        Assert.Equal(["start 0", "next 1", "until 17", "real 47"], log);
    }

    [Fact]
    public void Cancelled_waits_end_and_failures_in_async_code_are_logged()
    {
        using var host = new GameHost();
        using var capture = LogCapture.Start();
        using var cts = new CancellationTokenSource();
        var wait = host.RunInFrame(() => host.Delay(100, cts.Token));
        cts.Cancel();
        // One frame is enough to end the wait, long before its 100 s are over.
        host.RunFrames(1);
        Assert.True(wait.IsCanceled);

        // An async void method has no task to hold its exception; the runtime posts it to the
        // synchronisation context the method started in. RunInFrame makes that the loop's, where
        // it is logged.
        async void Explode()
        {
            await host.NextFrame();
            throw new InvalidOperationException("boom in a continuation");
        }

        host.RunInFrame(Explode);
        host.RunFrames(2);
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains("boom in a continuation"));
    }

    [Fact]
    public void A_task_left_running_logs_its_failure()
    {
        using var capture = LogCapture.Start();
        // The task has already failed, so the line is there without running any frame; the
        // argument becomes its prefix.
        Task.FromException(new IOException("disk gone")).Forget("[Saver]");
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.StartsWith("[Saver]") && m.Contains("disk gone"));
    }
}
