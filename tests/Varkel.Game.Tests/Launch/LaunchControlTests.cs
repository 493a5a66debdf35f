/*
 * Runs the launch controller in a headless host and checks step order, frame timing, tips, the
 * time limit, failure and late registration. Each test passes LaunchFixture.Start a callback that
 * puts TestStep components on the controller's object, then advances frames until the controller
 * is destroyed or for a set count. Results come from the frames the steps record, from the tips
 * and signals the fixture collects, and from the captured log. Where the log is checked, capture
 * begins before the fixture is made.
 */
using Varkel.Engine.Logging;
using Varkel.Game.Launch;

namespace Varkel.Game.Tests.Launch;

public class LaunchControlTests
{
    /// <summary>
    /// Picks the controller's own lines by their prefix and keeps them in the order they were
    /// logged.
    /// </summary>
    private static List<string> LaunchLines(LogCapture log) =>
        log.Messages(LogLevel.Log).Where(m => m.StartsWith("[Launch]")).ToList();

    [Fact]
    public void Without_steps_the_game_scene_is_entered_at_once_and_the_controller_removes_itself()
    {
        using var log = LogCapture.Start();
        using var f = new LaunchFixture();
        f.Start(_ => { });
        Assert.True(f.RunToEnd());
        Assert.Equal(1, f.enterGameSignals);
        Assert.True(f.controlObject.IsDestroyed);
        Assert.Equal(30, f.host.targetFrameRate);
        // A single line proves that no step was started or completed. The time varies from run to
        // run, so it is matched by pattern, which also admits exponent forms such as 1E-05.
        var line = Assert.Single(LaunchLines(log));
        Assert.Matches(@"^\[Launch\] launch module: complete\. time-\([0-9.E-]+\)$", line);
    }

    [Fact]
    public void Steps_run_by_priority_with_exactly_one_frame_between_them()
    {
        using var log = LogCapture.Start();
        using var f = new LaunchFixture();
        // Filled in by the callback while the scene is built, so they can be used once Start has
        // returned.
        TestStep a = null!, b = null!, c = null!;
        f.Start(obj =>
        {
            // Added in the order c, a, b, so that sorting by priority, lowest first, shows in the
            // result.
            c = TestStep.On(obj, "c", 30);
            a = TestStep.On(obj, "a", 10);
            b = TestStep.On(obj, "b", 20, framesToRun: 3);
        });
        Assert.True(f.RunToEnd());
        Assert.Equal(
            [
                "[Launch] launch module: start launch. name-(a)",
                "[Launch] launch module: launch complete. name-(a)",
                "[Launch] launch module: start launch. name-(b)",
                "[Launch] launch module: launch complete. name-(b)",
                "[Launch] launch module: start launch. name-(c)",
                "[Launch] launch module: launch complete. name-(c)",
            ],
            LaunchLines(log).Take(6));
        // Step a completes in its starting frame, so b follows one frame later. If a starts in
        // frame 10, b starts in 11, is done in 14, and c starts in 15.
        Assert.Equal(a.startFrame + 1, b.startFrame);
        // b is done in the third frame after its start; its completion is seen in the frame after that.
        Assert.Equal(b.startFrame + 3 + 1, c.startFrame);
        Assert.All([a, b, c], s => Assert.True(s.IsDestroyed));
        Assert.Equal(1, f.enterGameSignals);
    }

    [Fact]
    public void Steps_registered_while_running_go_after_the_running_step_and_keep_their_order()
    {
        using var f = new LaunchFixture();
        f.Start(obj =>
        {
            // Two frames of work keep the loader running while it registers the others. Although
            // early has the lower priority value, -20 against 10, it cannot overtake a step that
            // has started.
            var loader = TestStep.On(obj, "loader", 10, framesToRun: 2);
            loader.onStart = s =>
            {
                foreach (var (name, priority) in new[] { ("late", 50), ("early", -20), ("tie1", 0), ("tie2", 0) })
                {
                    var step = TestStep.On(s.gameObject, name, priority);
                    f.control.RegisterLaunchUnitModule(step);
                }
            };
            TestStep.On(obj, "last", 40);
        });
        Assert.True(f.RunToEnd());
        // After the loader the order is -20, 0, 0, 40, 50, and the two equal priorities stay as
        // registered.
        Assert.Equal(["loader", "early", "tie1", "tie2", "last", "late"], f.control.LaunchOrder.Select(s => s.launchName));
    }

    [Fact]
    public void Tips_are_shown_at_most_once_a_frame_and_only_when_they_change()
    {
        using var f = new LaunchFixture();
        TestStep step = null!;
        // 100 frames keep the step running for the whole test; Finish ends it ahead of time.
        f.Start(obj => step = TestStep.On(obj, "检查", 0, framesToRun: 100));
        Assert.True(f.host.RunUntil(() => step.startFrame >= 0, 100));
        f.host.RunFrames(2);
        step.tips = "one";
        // Replaces "one" within the same frame, so "one" must not reach the screen. Setting "two"
        // again later must not show it twice. The first recorded tip is the step's name, shown
        // before a tip is set.
        step.tips = "two";
        f.host.RunFrames(2);
        step.tips = "two";
        f.host.RunFrames(2);
        step.Finish();
        Assert.True(f.RunToEnd());
        Assert.Equal(["检查", "two"], f.tips);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_step_past_the_time_limit_is_reported_unless_its_tip_keeps_moving(bool tipMoves, bool reported)
    {
        using var log = LogCapture.Start();
        using var f = new LaunchFixture();
        TestStep step = null!;
        f.Start(obj => step = TestStep.On(obj, "下载", 0, framesToRun: 200));
        f.control.stepTimeLimitSeconds = 2;
        Assert.True(f.host.RunUntil(() => step.startFrame >= 0, 100));
        // At 30 frames a second, 150 frames last 5 seconds, well over the limit of 2, while the
        // step needs 200 and so is still unfinished. A tip that changes each frame counts as a
        // sign of life and holds the report back.
        for (var i = 0; i < 150 && !step.isDone; i++)
        {
            if (tipMoves)
            {
                step.tips = "bytes " + i;
            }

            f.host.RunFrames(1);
        }

        Assert.Equal(reported, log.Messages(LogLevel.Error).Contains("[Launch] launch module: no answer in time. name-(下载)"));
    }

    [Fact]
    public void An_exception_in_a_step_ends_the_run_and_no_later_step_starts()
    {
        using var log = LogCapture.Start();
        using var f = new LaunchFixture();
        TestStep later = null!;
        f.Start(obj =>
        {
            // Throwing from onStart leaves OnStartLaunch before the step can complete itself.
            TestStep.On(obj, "broken", 0).onStart = _ => throw new InvalidOperationException("step blew up");
            later = TestStep.On(obj, "later", 1);
        });
        f.host.RunFrames(60);
        // -1 is the value a step holds until it starts. The 60 frames before this give the later
        // step ample time to start wrongly.
        Assert.Equal(-1, later.startFrame);
        Assert.Equal(0, f.enterGameSignals);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("step blew up"));
    }

    [Fact]
    public void Registering_after_the_launch_is_over_has_no_effect()
    {
        using var f = new LaunchFixture();
        f.Start(obj => TestStep.On(obj, "only", 0));
        Assert.True(f.RunToEnd());
        var extra = new TestStepStub();
        f.control.RegisterLaunchUnitModule(extra);
        f.host.RunFrames(5);
        Assert.False(extra.started);
        Assert.Equal(1, f.enterGameSignals);
    }

    /// <summary>
    /// A plain object instead of a component, since the controller's scene object is already
    /// destroyed when it is registered. The flag is set by StartLaunch and nothing else.
    /// </summary>
    private sealed class TestStepStub : ILaunchUnitModule
    {
        public bool started;

        public string launchName => "stub";

        public int priority => 0;

        public float progress => 0;

        public string tips => "stub";

        public bool isDone => false;

        public void StartLaunch() => started = true;
    }
}
