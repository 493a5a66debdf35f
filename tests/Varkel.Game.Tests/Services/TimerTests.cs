/*
 * Runs the timer service against a simulated host whose clock moves only when a test runs frames
 * or seconds on it. Timers are made through the static TimerUtil, which hands the calls to the
 * TimerMgr that the constructor installs, and the host's ticks then update them. The tests share
 * no timers, because xUnit builds a new instance of the class for each test and disposes it
 * afterwards. Expected counts and times follow from frames of 1/30 s, so comparisons against the
 * clock carry a small tolerance.
 */
using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Services.Timers;
using ITimer = Varkel.Game.Services.Timers.ITimer;

namespace Varkel.Game.Tests.Services;

public sealed class TimerTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly TimerMgr timers;

    public TimerTests()
    {
        // The manager reads its time from this host, so timeScale and paused on host.Time act on
        // the timers under test.
        timers = new TimerMgr(host.Time);
        host.ProjectContext.Start(new ActionInstaller(c =>
        {
            // TimerUtil needs its manager before the first Register, and the binding by interfaces
            // lets the host find and tick it. Without the binding no timer would advance.
            TimerUtil.Init(timers);
            c.BindInterfacesTo(timers);
        }));
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_looped_game_time_timer_fires_every_five_seconds_and_stands_still_at_time_scale_zero()
    {
        var fired = 0;
        var timer = TimerUtil.Register(5f, () => fired++, isLooped: true)!;

        host.RunSeconds(4.9);
        Assert.Equal(0, fired);
        // 4.9 s and 0.1 s add up to the 5 s interval, so the first firing falls at the end of this
        // step.
        host.RunSeconds(0.1);
        Assert.Equal(1, fired);

        host.Time.timeScale = 0f;
        host.RunFrames(600);
        Assert.Equal(1, fired);
        // Pausing comes before the scale goes back to 1, so game time has no chance to run between
        // the two ways of stopping it.
        host.Time.paused = true;
        host.Time.timeScale = 1f;
        host.RunFrames(600);
        Assert.Equal(1, fired);
        host.Time.paused = false;

        // Ten more seconds hold two intervals of five, which takes the count from 1 to 3. A looped
        // timer is never done or completed by firing.
        host.RunSeconds(10);
        Assert.Equal(3, fired);
        Assert.False(timer.IsDone);
        Assert.False(timer.IsCompleted);
    }

    [Fact]
    public void A_real_time_timer_keeps_running_while_game_time_stands_still()
    {
        var fired = false;
        host.Time.timeScale = 0f;
        TimerUtil.Register(1f, () => fired = true, useRealTime: true);
        // 31 frames of 1/30 s are about 1.03 s, just past the one second of real time.
        host.RunFrames(31);
        Assert.True(fired);
    }

    [Fact]
    public void A_timer_whose_owner_is_destroyed_never_completes_and_is_removed_at_the_next_tick()
    {
        var scene = host.Scenes.CreateScene("level");
        var obj = scene.CreateObject("stall");
        var owner = obj.AddComponent<Marker>();
        var fired = false;
        var timer = TimerUtil.AttachTimer(owner, 1f, () => fired = true)!;
        host.RunSeconds(0.5);
        Assert.Equal(1, timers.RunningCount);

        SceneObject.Destroy(obj);
        // The timer counts as done as soon as its owner is gone, but the manager still holds it
        // until a tick sweeps it out, hence the frame before the count is read.
        Assert.True(timer.IsDone);
        host.RunFrames(1);
        Assert.Equal(0, timers.RunningCount);
        host.RunSeconds(2);
        Assert.False(fired);
    }

    [Fact]
    public void A_timer_paused_at_two_of_five_seconds_for_ten_seconds_fires_three_seconds_after_resume()
    {
        var fired = false;
        var timer = TimerUtil.Register(5f, () => fired = true)!;
        host.RunSeconds(2);
        timer.Pause();
        Assert.True(timer.IsPaused);
        var atPause = timer.GetTimeElapsed();
        Assert.Equal(2f, atPause, 0.05f);

        host.RunSeconds(10);
        Assert.False(fired);
        // Compared without a tolerance: the elapsed time must not move at all during the pause.
        Assert.Equal(atPause, timer.GetTimeElapsed());

        timer.Resume();
        Assert.False(timer.IsPaused);
        // 2 s before the pause and 2.9 s after it make 4.9 s, still short of five. The next 0.15 s
        // brings it to 5.05 s.
        host.RunSeconds(2.9);
        Assert.False(fired);
        host.RunSeconds(0.15);
        Assert.True(fired);
        Assert.True(timer.IsCompleted);
        // A completed timer reports exactly its duration, not the overshoot of the last frame.
        Assert.Equal(5f, timer.GetTimeElapsed());
    }

    [Fact]
    public void A_cancelled_timer_keeps_its_elapsed_time_and_never_fires()
    {
        var fired = false;
        var timer = TimerUtil.Register(5f, () => fired = true)!;
        host.RunSeconds(2);
        timer.Cancel();
        var atCancel = timer.GetTimeElapsed();
        Assert.Equal(2f, atCancel, 0.05f);

        host.RunSeconds(10);
        Assert.False(fired);
        Assert.True(timer.IsCancelled);
        Assert.True(timer.IsDone);
        Assert.Equal(atCancel, timer.GetTimeElapsed());
        // Elapsed and remaining time still add up to the duration after a cancel, 2 s and 3 s
        // here.
        Assert.Equal(5f - atCancel, timer.GetTimeRemaining());
        Assert.Equal(0, timers.RunningCount);
    }

    [Fact]
    public void A_timer_registered_in_a_completion_callback_starts_at_registration_and_is_updated_from_the_next_tick()
    {
        ITimer? second = null;
        var secondUpdates = new List<float>();
        var secondFiredAt = -1.0;
        // The inner timer is registered while the manager is in the middle of a tick. Its third
        // argument is the progress callback, which records each update it gets.
        TimerUtil.Register(1f, () => second = TimerUtil.Register(1f, () => secondFiredAt = host.Time.time, elapsed => secondUpdates.Add(elapsed)));

        host.RunSeconds(1);
        Assert.NotNull(second);
        // No update yet: a timer registered during a tick waits for the next one.
        Assert.Empty(secondUpdates);
        var registeredAt = host.Time.time;

        host.RunFrames(1);
        Assert.Single(secondUpdates);
        Assert.Equal(1f / 30f, secondUpdates[0], 0.001f);

        host.RunSeconds(1);
        // The second runs from its registration, not from its first update. The tolerance of 0.04
        // s is a little more than one frame.
        Assert.Equal(registeredAt + 1, secondFiredAt, 0.04);
    }

    [Fact]
    public void Timers_firing_in_the_same_tick_run_newest_first_and_report_progress_before_firing()
    {
        var order = new List<string>();
        TimerUtil.Register(1f, () => order.Add("a"));
        TimerUtil.Register(1f, () => order.Add("b"), elapsed => order.Add(elapsed >= 1f ? "b-update-at-end" : "b-update"));
        TimerUtil.Register(1f, () => order.Add("c"));
        host.RunSeconds(1);
        // The progress reports before the end are filtered out, since their number depends on the
        // frame rate. What stays shows the newest timer first, and b reporting its full time
        // before it fires.
        Assert.Equal(["c", "b-update-at-end", "b", "a"], order.Where(o => o != "b-update"));
    }

    [Fact]
    public void Timers_ending_between_running_ones_leave_the_others_running_in_their_order()
    {
        // Every other timer ends at 1 s (one cancelled before), the rest fire together at 2 s: newest first, none lost.
        var order = new List<int>();
        var made = new List<ITimer>();
        for (var i = 0; i < 10; i++)
        {
            // Each callback needs its own copy, because a for loop shares one i between its
            // closures and they would all add 10.
            var k = i;
            made.Add(TimerUtil.Register(i % 2 == 0 ? 1f : 2f, () => order.Add(k))!);
        }

        // Number 4 is one of the timers due at 1 s, so 8, 6, 2 and 0 are left to fire there and
        // the five odd ones stay running.
        made[4].Cancel();
        host.RunSeconds(1.01);
        Assert.Equal([8, 6, 2, 0], order);
        Assert.Equal(5, made.Count(t => !t.IsDone));
        Assert.Equal(5, timers.RunningCount);

        order.Clear();
        host.RunSeconds(1);
        Assert.Equal([9, 7, 5, 3, 1], order);
        Assert.All(made, t => Assert.True(t.IsDone));
    }

    [Fact]
    public void An_error_in_one_timers_callback_removes_that_timer_only()
    {
        using var log = LogCapture.Start();
        var good = 0;
        var bad = 0;
        TimerUtil.Register(1f, () => good++, isLooped: true);
        TimerUtil.Register(1f, () =>
        {
            bad++;
            // Thrown after the count, so bad shows how often the callback was entered: once,
            // though the timer is looped.
            throw new InvalidOperationException("stall callback broke (timer-test)");
        }, isLooped: true);
        TimerUtil.Register(1f, () => good++, isLooped: true);

        host.RunSeconds(3.05);
        // In 3.05 s each of the two good timers fires three times. They stand on both sides of the
        // failing one, so neither the earlier nor the later neighbour may lose a tick.
        Assert.Equal(6, good);
        Assert.Equal(1, bad);
        Assert.Equal(2, timers.RunningCount);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("stall callback broke (timer-test)"));
    }

    [Fact]
    public void Cancel_all_cancels_the_running_timers_and_drops_the_waiting_ones()
    {
        var fired = 0;
        var running = TimerUtil.Register(1f, () => fired++)!;
        // One frame takes the first timer into the running list. The second is registered with no
        // frame after it and so is still waiting when everything is cancelled.
        host.RunFrames(1);
        var waiting = TimerUtil.Register(1f, () => fired++)!;
        TimerUtil.CancelAllRegisteredTimers();
        host.RunSeconds(2);
        Assert.Equal(0, fired);
        Assert.True(running.IsCancelled);
        // A waiting timer is dropped without being marked as cancelled, so IsCancelled can't tell
        // its holder that it will never fire.
        Assert.False(waiting.IsCancelled);
        Assert.Equal(0, timers.RunningCount);
    }

    [Fact]
    public void Ratios_follow_the_elapsed_time()
    {
        var timer = TimerUtil.Register(4f, null)!;
        host.RunSeconds(1);
        Assert.Equal(0.25f, timer.GetRatioComplete(), 0.02f);
        Assert.Equal(0.75f, timer.GetRatioRemaining(), 0.02f);
        Assert.Equal(3f, timer.GetTimeRemaining(), 0.05f);
    }

    [Fact]
    public void The_facade_before_init_warns_and_answers_null()
    {
        // A new host becomes the current one, and TimerUtil looks up its manager by the current
        // host. Here that host has none, although the constructor called Init for the other.
        using var bare = new GameHost();
        using var log = LogCapture.Start();
        Assert.Null(TimerUtil.Register(1f, null));
        Assert.Null(TimerUtil.AttachTimer(null, 1f, null));
        TimerUtil.CancelAllRegisteredTimers();
        var warnings = log.Messages(LogLevel.Warning).ToList();
        Assert.Contains("[TimerUtil].[Register]: Not Init", warnings);
        Assert.Contains("[TimerUtil].[AttachTimer]: Not Init", warnings);
        Assert.Contains("[TimerUtil].[CancelAllRegisteredTimers]: Not Init", warnings);

        // Going back to the first host brings its manager back without another Init.
        host.MakeCurrent();
        Assert.Same(timers, TimerUtil.timerMgr);
    }

    private sealed class Marker : Component
    {
    }
}
