/*
 * Checks that `StuckWatch` reports a customer who makes no progress for longer than a limit, once
 * per spell, and forgets customers it no longer sees. The theory plays a small script as one look
 * per 10 s, each between `Begin` and `End`, and collects the times at which `Observe` answers with
 * a report. The fact checks the bookkeeping alone, through `watched`.
 */
using System.Globalization;
using Varkel.Sim;

namespace Varkel.Game.Tests.Scenes;

public class StuckWatchTests
{
    /// <summary>
    /// Exactly 60 s without progress is not yet reported: a customer standing still from 0 on is
    /// expected at 70, the first look past the limit.
    /// </summary>
    private const double LIMIT = 60;

    /// <summary>
    /// A customer seen once every 10 s for 200 s. Each step of a script is
    /// "state target distance [frozen]" from that second on ("-" keeps the last step, "gone" hides it).
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "walks nearer all along", "0:GoToShop a 100~", "" },
        { "stands before a door", "0:GoToShop a 40", "70" },
        { "comes a little nearer, too little to count", "0:GoToShop a 40|30:GoToShop a 39.9", "70" },
        { "waits in a queue that never moves", "0:Queue b inf", "70" },
        { "is served after 50 s, then waits again", "0:Queue b inf|50:Shopping b inf", "120" },
        { "frozen by the layout mode for 100 s", "0:GoToShop a 40 frozen|100:GoToShop a 40", "160" },
        { "sent to another place of the shop", "0:GoToServicePos a 5|40:GoToServicePos c 5", "110" },
        { "left the market and came back as new", "0:ExitMarket a 40|50:gone|60:ExitMarket a 40", "130" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_customer_is_reported_once_per_spell_without_progress(string what, string script, string reportedAt)
    {
        var steps = script.Split('|').Select(s => s.Split(':')).Select(p => (from: double.Parse(p[0], CultureInfo.InvariantCulture), parts: p[1].Split(' '))).ToList();
        var watch = new StuckWatch();
        var customer = new object();
        var targets = new Dictionary<string, object>();
        var reports = new List<double>();
        for (var t = 0.0; t <= 200; t += 10)
        {
            // The latest step already begun applies, so the steps must be in time order and the
            // first must start at 0, or `Last` throws.
            var parts = steps.Last(s => s.from <= t).parts;
            watch.Begin();
            if (parts[0] != "gone")
            {
                // A letter stands for one object during the whole run, so the target changes only
                // when the letter does.
                var target = parts[1] == "none" ? null : targets.TryGetValue(parts[1], out var known) ? known : targets[parts[1]] = new object();
                var distance = parts[2] switch
                {
                    "inf" => float.PositiveInfinity,
                    var d when d.EndsWith('~') => float.Parse(d.TrimEnd('~'), CultureInfo.InvariantCulture) - (float)t / 4,
                    var d => float.Parse(d, CultureInfo.InvariantCulture),
                };
                // A fourth word marks the look as frozen. Frozen from 0 to 90, the customer is
                // reported at 160, which fits a spell counted from the last frozen look.
                if (watch.Observe(customer, "Customer_1", parts[0], target, distance, parts.Length > 3, t, LIMIT) is { } stuck)
                {
                    Assert.Equal(parts[0], stuck.state);
                    Assert.Equal(t - stuck.sinceGameSeconds, stuck.stuckSeconds);
                    reports.Add(t);
                }
            }

            watch.End();
        }

        Assert.True(string.Join(",", reports) == reportedAt, $"{what}: reported at [{string.Join(",", reports)}], expected [{reportedAt}]");
    }

    [Fact]
    public void Customers_no_longer_seen_are_forgotten()
    {
        var watch = new StuckWatch();
        watch.Begin();
        watch.Observe(new object(), "a", "GoToShop", null, 1, false, 0, LIMIT);
        watch.Observe(new object(), "b", "GoToShop", null, 1, false, 0, LIMIT);
        watch.End();
        Assert.Equal(2, watch.watched);
        // A round without any `Observe` drops both customers.
        watch.Begin();
        watch.End();
        Assert.Equal(0, watch.watched);
    }
}
