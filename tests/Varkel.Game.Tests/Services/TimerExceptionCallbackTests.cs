/*
 * Checks that an error thrown by a timer's action goes to TimerMgr.ExceptionCallback, stays out of
 * the log and leaves no timer running.
 */
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Game.Services.Timers;

namespace Varkel.Game.Tests.Services;

[CollectionDefinition(nameof(TimerExceptionCallbackTests), DisableParallelization = true)]
public sealed class TimerExceptionCallbackCollection
{
}

// The callback is process-wide, so this runs alone.
[Collection(nameof(TimerExceptionCallbackTests))]
public sealed class TimerExceptionCallbackTests
{
    [Fact]
    public void A_set_exception_callback_receives_the_error_instead_of_the_log()
    {
        using var host = new GameHost();
        var timers = new TimerMgr(host.Time);
        var caught = new List<Exception>();
        TimerMgr.ExceptionCallback = caught.Add;
        try
        {
            using var log = LogCapture.Start();
            timers.Register(0.1f, () => throw new InvalidOperationException("boom (callback-test)"));
            // The host moves the clock and Tick lets the timers see it, so both are needed in each
            // pass.
            for (var i = 0; i < 10; i++)
            {
                host.RunFrames(1);
                timers.Tick();
            }

            Assert.Equal("boom (callback-test)", Assert.Single(caught).Message);
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("boom (callback-test)"));
            Assert.Equal(0, timers.RunningCount);
        }
        finally
        {
            // The callback is static. Left set, it would keep collecting timer errors from later
            // tests into this list, so it is cleared even when an assertion fails.
            TimerMgr.ExceptionCallback = null;
        }
    }
}
