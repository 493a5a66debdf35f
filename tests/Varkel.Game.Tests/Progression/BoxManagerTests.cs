/*
 * These tests pin how BoxManager turns weighted box entries into rewards and how it announces an
 * opening. The Box helper builds a table row, a random source picks values below the weight sum,
 * and OpenBox returns one reward per draw and raises onUnpackEvent. Scripted values check the
 * exact boundaries between entries, while seeded sources check distribution and repeatability. The
 * last test gets the manager through the container, with and without a bound random source.
 */
using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Game.Configure;
using Varkel.Game.Progression;
using Varkel.Game.Services.Util;

namespace Varkel.Game.Tests.Progression;

[Collection(Account.AccountHostCollection.Name)]
public class BoxManagerTests
{
    /// <summary>
    /// rateSum is computed from the entries, so the running sums and the draw range agree; a box
    /// with no entries gets 0.
    /// </summary>
    private static BoxInfo Box(string id, params (string Id, int Rate)[] entries)
    {
        var rewards = entries.Select(e => new BoxRewardInfo { rewardType = RewardType.Stall, count = 1, id = e.Id, rate = e.Rate }).ToList();
        return new BoxInfo { boxID = id, boxRewards = rewards, rateSum = rewards.Sum(r => r.rate) };
    }

    /// <summary>Answers a fixed sequence of values.</summary>
    private sealed class ScriptedRandom(params int[] values) : IRandomSource
    {
        /// <summary>
        /// Position in the script; both Next overloads advance it, and reading past the last value
        /// throws, so a test fails if it draws more often than scripted.
        /// </summary>
        private int next;

        /// <summary>
        /// The bound is ignored, so the script must itself stay below the box's rateSum.
        /// </summary>
        public int Next(int maxExclusive) => values[next++];

        public int Next(int minInclusive, int maxExclusive) => values[next++];

        public double NextDouble() => 0;
    }

    [Fact]
    public void Drawn_value_falls_on_the_first_entry_whose_running_sum_passes_it()
    {
        var box = Box("b", ("first", 70), ("second", 20), ("third", 10));
        for (var r = 0; r < 100; r++)
        {
            // With weights 70, 20 and 10 the running sums are 70, 90 and 100. A draw of 69 is
            // below 70 and gives the first entry, 70 gives the second, and 90 gives the third.
            var expected = r < 70 ? "first" : r < 90 ? "second" : "third";
            Assert.Equal(expected, BoxManager.PickEntry(box, r)?.id);
        }

        var manager = new BoxManager(new BoxTable(box), new ScriptedRandom(0, 69, 70, 89, 90, 99));
        Assert.Equal(["first", "first", "second", "second", "third", "third"], manager.OpenBox("b", 6).Select(x => x.id));
    }

    [Fact]
    public void Ten_thousand_draws_follow_the_weights_within_three_standard_deviations()
    {
        var box = Box("b", ("a", 50), ("b", 30), ("never", 0), ("c", 15), ("d", 5));
        // The fixed seed makes the statistical check repeatable: a run cannot fail by chance on
        // one day and pass on another.
        var manager = new BoxManager(new BoxTable(box), new RandomSource(20261222));
        const int n = 10_000;
        var counts = manager.OpenBox("b", n).GroupBy(r => r.id!).ToDictionary(g => g.Key, g => g.Count());

        Assert.False(counts.ContainsKey("never"));
        foreach (var entry in box.boxRewards.Where(e => e.rate > 0))
        {
            var p = entry.rate / (double)box.rateSum;
            // Binomial standard deviation. For "a", p is 0.5, so sd is 50 and 4850 to 5150 draws
            // are accepted.
            var sd = Math.Sqrt(n * p * (1 - p));
            // An entry that was never drawn counts as 0 and fails the range check instead of
            // throwing on a missing key.
            var seen = counts.GetValueOrDefault(entry.id);
            Assert.InRange(seen, (n * p) - (3 * sd), (n * p) + (3 * sd));
        }
    }

    [Fact]
    public void Opening_returns_one_fresh_reward_per_draw_and_raises_the_event_once_with_the_count()
    {
        var box = new BoxInfo
        {
            boxID = "b",
            boxRewards = [new BoxRewardInfo { rewardType = RewardType.Coin, count = 500, id = string.Empty, rate = 1 }],
            rateSum = 1,
        };
        var manager = new BoxManager(new BoxTable(box), new RandomSource(1));
        var events = new List<int>();
        manager.onUnpackEvent += events.Add;

        var result = manager.OpenBox("b", 10);

        Assert.Equal(10, result.Count);
        Assert.All(result, r => Assert.Equal((RewardType.Coin, 500u), (r.rewardType, r.count)));
        // A single shared reward instance would collapse to 1 under Distinct, so callers can rely
        // on separate objects.
        Assert.Equal(10, result.Distinct().Count());
        Assert.Equal([10], events);
        Assert.Empty(manager.OpenBox("b", 0));
        Assert.Empty(manager.OpenBox("b", -3));
        // The event carries the requested count unchanged, even for 0 and -3, where nothing is
        // drawn.
        Assert.Equal([10, 0, -3], events);
    }

    [Fact]
    public void Unknown_box_gives_nothing_with_a_warning_and_still_raises_the_event()
    {
        using var log = LogCapture.Start();
        var manager = new BoxManager(new BoxTable(), new RandomSource(1));
        var events = new List<int>();
        manager.onUnpackEvent += events.Add;

        Assert.Empty(manager.OpenBox("missing", 5));
        Assert.Equal([5], events);
        Assert.Contains("[BoxManager] OpenBox: not find box info(missing)", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_box_without_weight_draws_the_empty_reward()
    {
        // Both ways to reach a weight sum of 0 are covered: entries that all weigh 0, and no
        // entries.
        var manager = new BoxManager(new BoxTable(Box("zero", ("a", 0), ("b", 0)), Box("empty")), new RandomSource(1));
        foreach (var id in new[] { "zero", "empty" })
        {
            var result = manager.OpenBox(id, 3);
            Assert.Equal(3, result.Count);
            Assert.All(result, r => Assert.Equal((RewardType.None, 0u, (string?)null), (r.rewardType, r.count, r.id)));
        }
    }

    [Fact]
    public void The_same_seed_draws_the_same_rewards()
    {
        var box = Box("b", ("a", 1), ("b", 1), ("c", 1));
        List<string?> Draw(int seed) => new BoxManager(new BoxTable(box), new RandomSource(seed)).OpenBox("b", 50).Select(r => r.id).ToList();
        Assert.Equal(Draw(7), Draw(7));
    }

    [Fact]
    public void The_container_hands_the_bound_random_source_to_the_box_manager_and_works_without_one()
    {
        var box = Box("b", ("a", 1), ("b", 1), ("c", 1));
        List<string?> Draw(bool bindRandom)
        {
            using var host = new GameHost(new GameHostOptions());
            host.ProjectContext.Start(new ActionInstaller(c =>
            {
                c.Bind<IBoxConfigure>().FromInstance(new BoxTable(box));
                if (bindRandom)
                {
                    c.Bind<IRandomSource>().FromInstance(new RandomSource(11));
                }

                c.Bind<IBoxManager>().To<BoxManager>().AsSingle();
            }));
            // ToList finishes the draws before the host is disposed on return.
            return host.ProjectContext.Resolve<IBoxManager>().OpenBox("b", 40).Select(r => r.id).ToList();
        }

        var expected = new BoxManager(new BoxTable(box), new RandomSource(11)).OpenBox("b", 40).Select(r => r.id).ToList();
        Assert.Equal(expected, Draw(true));
        // Without a bound source the sequence is not predictable here, so only the number of
        // rewards is checked.
        Assert.Equal(40, Draw(false).Count);
    }
}
