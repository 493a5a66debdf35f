/*
 * Pins how ActionRunner carries out an act: Query decides, Execute runs inside a write hold, and
 * the outcome is logged, recorded and raised as an event. Count is the act used throughout; it
 * finds its Counter through the context and asks for as many writes as a test wants. HoldingSave
 * counts the writes that really happen, which shows whether the runner bundled them.
 */
using Varkel.Engine.Logging;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Tests.Progression;

namespace Varkel.Game.Tests.Actions;

public class ActionRunnerTests
{
    /// <summary>An act over a counter: refused when told to, otherwise it counts and marks the save.</summary>
    private sealed record Count(bool refuse, int marks = 1) : PlayerAction<int>
    {
        /// <summary>
        /// A text refuses the act and is the reason shown; null lets it run.
        /// </summary>
        public override string? Query(ActionContext game) => refuse ? "不行." : null;

        public override int Execute(ActionContext game)
        {
            var counter = game.Need<Counter>();
            for (var i = 0; i < marks; i++)
            {
                game.saves.Dirty();

                // A service that asks for a write in the middle of the act is held back till its end.
                game.saves.Save();
            }

            // Returns the count after this act, so the value tells how many acts have succeeded so
            // far.
            return ++counter.value;
        }
    }

    private sealed class Counter
    {
        public int value;
    }

    [Fact]
    public void An_act_is_asked_first_applied_whole_and_written_once_and_a_refused_one_changes_and_writes_nothing()
    {
        var save = new HoldingSave();
        var counter = new Counter();
        var runner = new ActionRunner(ActionContext.Of(save, counter));
        using var log = LogCapture.Start();
        var seen = new List<ActionRecord>();
        runner.onActionEvent += seen.Add;

        // Asking alone leaves no trace: the log below holds one refusal, and the event list has
        // records just for the three Run calls.
        Assert.Equal("不行.", runner.Query(new Count(true)));
        var refused = runner.Run(new Count(true));
        Assert.Equal((false, "不行.", 0, 0, 0), (refused.success, refused.reason, counter.value, save.dirtyCount, save.saveCount));
        Assert.Equal(["[ActionRunner] refused Count { refuse = True, marks = 1 }: 不行."], log.Lines.Where(l => l.Message.StartsWith("[ActionRunner]", StringComparison.Ordinal)).Select(l => l.Message));

        // Three marks and three write requests inside the act still give one write, made when the
        // hold ends.
        var done = runner.Run(new Count(false, marks: 3));
        Assert.Equal((true, null, 1, 1), (done.success, done.reason, done.value, save.saveCount));

        // Nothing changed: nothing written.
        runner.Run(new Count(false, marks: 0));
        Assert.Equal(1, save.saveCount);
        Assert.Equal([false, true, true], seen.Select(r => r.success));
        Assert.Single(log.Lines, l => l.Message.StartsWith("[ActionRunner]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_runner_keeps_the_last_200_acts_with_their_results()
    {
        var runner = new ActionRunner(ActionContext.Of(new MemorySaveService(), new Counter()));
        for (var i = 0; i < 250; i++)
        {
            // Refuses every fiftieth act: i = 49, 99, 149, 199 and 249.
            runner.Run(new Count(i % 50 == 49, marks: 0));
        }

        Assert.Equal(ActionRunner.KEPT_RECORDS, runner.recent.Count);
        // Sequences start at 1, so 250 acts leave 51 to 250 once the oldest 50 are dropped.
        Assert.Equal(Enumerable.Range(51, 200).Select(i => (long)i), runner.recent.Select(r => r.sequence));
        var last = runner.recent.Last();
        Assert.Equal((false, "不行.", null), (last.success, last.reason, last.value));
        // Sequence 249 is i = 248. Four acts were refused before it, so the counter stands at 249
        // - 4 = 245.
        Assert.Equal(245, runner.recent.First(r => r.sequence == 249).value);
    }

    [Fact]
    public void An_act_that_needs_a_service_the_game_lacks_says_which()
    {
        // The context has no Counter, so the act passes Query and fails inside Execute; the
        // exception must reach the caller and name the missing type.
        var runner = new ActionRunner(ActionContext.Of(new MemorySaveService()));
        var e = Assert.Throws<InvalidOperationException>(() => runner.Run(new Count(false)));
        Assert.Contains(nameof(Counter), e.Message);
    }

    /// <summary>A save that holds writes as the game's does: marks and write requests inside a hold become one write at its end.</summary>
    private sealed class HoldingSave : Varkel.Game.Account.IPlayerSaveService
    {
        public int dirtyCount;
        public int saveCount;
        private bool dirty;
        /// <summary>
        /// A count and not a flag, so that nested holds keep writes back until the outermost one
        /// ends.
        /// </summary>
        private int holds;

        public Varkel.Game.Account.PlayerSaveV1? playerSave { get; } = Varkel.Game.Account.PlayerSaveV1.CreatePlayerSave("P1", 1);

        public bool isDirty => dirty;

        public Task<ResultInfo> Init(string playerId, bool needCreated) => Task.FromResult(ResultInfo.successResult);

        public void Dirty()
        {
            dirty = true;
            dirtyCount++;
        }

        public void Save()
        {
            // During a hold the mark stays set, which is how the request survives until the
            // release. Without a mark nothing is written.
            if (dirty && holds == 0)
            {
                dirty = false;
                saveCount++;
            }
        }

        public ResultInfo SavePlayerSave() => ResultInfo.successResult;

        public IDisposable HoldWrites()
        {
            holds++;
            return new Varkel.Game.Account.SaveWriteHold(() =>
            {
                // The count must drop before Save is called, otherwise Save would still see the
                // hold and skip the write.
                holds--;
                Save();
            });
        }
    }
}
