using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Game.Account;
using Varkel.Game.Market;
using Varkel.Game.Scenes;
using Varkel.Game.Services.Clock;

namespace Varkel.Sim;

/// <summary>What a simulated run is asked to do.</summary>
public sealed class SimulationOptions
{
    /// <summary>Game minutes to play once the market runs.</summary>
    public int minutes { get; init; } = 30;

    /// <summary>Seed of the game's random source.</summary>
    public int seed { get; init; } = 1;

    /// <summary>The player's data folder; a new temporary folder when null.</summary>
    public string? dataDirectory { get; init; }

    public string contentDirectory { get; init; } = string.Empty;

    /// <summary>Called after each game second with the game seconds played so far.</summary>
    public Action<double>? progress { get; init; }

    /// <summary>The player's strategy, one of <see cref="SimPlayers.Names"/>.</summary>
    public string strategy { get; init; } = SimPlayers.GREEDY;

    /// <summary>The same options with a progress callback.</summary>
    public SimulationOptions With(Action<double> progress) => new()
    {
        minutes = minutes,
        seed = seed,
        dataDirectory = dataDirectory,
        contentDirectory = contentDirectory,
        strategy = strategy,
        progress = progress,
    };
}

/// <summary>The market at one whole game minute of the run.</summary>
public readonly record struct SimulationRow(int minute, ulong coins, uint marketLevel, int customers, long services)
{
    public ulong diamonds { get; init; }

    public uint buildPoints { get; init; }

    public uint foodPoints { get; init; }

    public uint entertainmentPoints { get; init; }

    /// <summary>The next level's targets; 0 once the last level is claimed.</summary>
    public long nextBuild { get; init; }

    public long nextFood { get; init; }

    public long nextEntertainment { get; init; }

    public int stallsOwned { get; init; }

    public int stallsPlaced { get; init; }

    public int adornmentsPlaced { get; init; }

    public int missionsDone { get; init; }

    public long boxesOpened { get; init; }

    /// <summary>Coins gained in the minute before the row, by where they came from.</summary>
    public ulong incomeStalls { get; init; }

    public ulong incomeFixed { get; init; }

    public ulong incomeRewards { get; init; }

    public ulong incomeOther { get; init; }

    /// <summary>Coins spent in the minute before the row.</summary>
    public ulong coinsSpent { get; init; }

    /// <summary>Coins can still turn into progress: a coin box is sold, or an item can rise at its stall's star.</summary>
    public bool coinSink { get; init; }

    /// <summary>The most build and food-or-entertainment points the owned stalls and adornments could ever give.</summary>
    public long maxBuild { get; init; }

    public long maxFood { get; init; }

    public long maxEntertainment { get; init; }
}

/// <summary>An exception the game logged or the player's turn threw, at a game time of the run.</summary>
public readonly record struct SimulationException(double gameSeconds, string context, string type, string message);

/// <summary>Everything a simulated run found.</summary>
public sealed class SimulationResult
{
    public List<SimulationRow> rows { get; } = new();

    public List<StuckCustomer> stuckCustomers { get; } = new();

    public List<SimulationException> exceptions { get; } = new();

    /// <summary>What the customers and services columns read.</summary>
    public string crowdDescription { get; set; } = string.Empty;

    public string dataDirectory { get; set; } = string.Empty;

    public string strategy { get; set; } = SimPlayers.GREEDY;

    /// <summary>The last market level (the number of level rows).</summary>
    public int levelCount { get; set; }

    /// <summary>The missions of the chain before the empty one.</summary>
    public int missionCount { get; set; }

    public int stallsPlaced { get; set; }

    public int levelsClaimed { get; set; }

    public int itemUpgrades { get; set; }

    public ulong coinsCollected { get; set; }

    /// <summary>True when the run found nothing wrong.</summary>
    public bool clean => stuckCustomers.Count == 0 && exceptions.Count == 0;
}

/// <summary>
/// One simulated run: the real game started headless through the composition root on a manual
/// clock, with a fixed seed and a fixed device clock (so a seed always plays the same), the
/// privacy notice confirmed as a player would, then frames stepped as fast as they compute while
/// the chosen player (<see cref="SimPlayers"/>) takes a turn every few game seconds. The market is read at every
/// whole game minute; stuck customers and exceptions are collected as they happen.
/// </summary>
public static class Simulation
{
    /// <summary>Game seconds a customer may make no progress before it is reported.</summary>
    public const double STUCK_LIMIT_SECONDS = 60;

    /// <summary>Game seconds between two turns of the player.</summary>
    public const double TURN_SECONDS = 5;

    /// <summary>Length of one headless frame in seconds: the pace the game runs at on a device.</summary>
    public const double FRAME_SECONDS = 1.0 / 30.0;

    /// <summary>The device clock's fixed start (2025-06-15 15:06:40 UTC).</summary>
    public const long START_TIMESTAMP = 1_750_000_000;

    /// <summary>The game's own time may stand still this long (host seconds past the planned end) before the run gives up.</summary>
    public const double STANDSTILL_ALLOWANCE_SECONDS = 600;

    public const string MSG_NO_MARKET = "the game did not reach the running market in 60 s";

    public static SimulationResult Run(SimulationOptions options, Func<GameRun, ICrowdProbe>? probeFactory = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var result = new SimulationResult();
        using var log = LogCapture.Start();
        using var host = new GameHost(new GameHostOptions { dataDirectory = options.dataDirectory, logToFile = true, headlessFrameSeconds = FRAME_SECONDS });
        result.dataDirectory = host.DataDirectory;
        var deviceClock = new ManualDeviceClock(DateTimeOffset.FromUnixTimeSeconds(START_TIMESTAMP), TimeZoneInfo.Utc);
        var game = GameBootstrap.Start(host, new GameStartOptions { contentDirectory = options.contentDirectory, seed = options.seed, deviceClock = deviceClock });
        if (game.startError != null)
        {
            throw new InvalidOperationException("the game cannot start: " + game.startError);
        }

        if (!host.RunUntil(game.AgreeToNoticeUntilInGame, TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException(MSG_NO_MARKET + "; see the log in " + host.DataDirectory);
        }

        var player = host.RunInFrame(() => SimPlayers.Create(options.strategy, game))
            ?? throw new InvalidOperationException($"unknown strategy '{options.strategy}' (one of {string.Join(", ", SimPlayers.Names)})");
        result.strategy = options.strategy;
        var market = host.RunInFrame(() => new MarketReader(game));
        result.levelCount = market.levelCount;
        result.missionCount = market.missionCount;
        var probe = host.RunInFrame(() => (probeFactory ?? CrowdProbes.For)(game));
        result.crowdDescription = probe.description;

        var start = host.Time.time;
        var end = start + (options.minutes * 60.0);
        var hostLimit = host.Time.realtimeSinceStartup + (options.minutes * 60.0) + STANDSTILL_ALLOWANCE_SECONDS;
        var nextTurn = start;
        var nextMinute = 0;
        var nextSecond = start + 1;
        var seenExceptions = 0;

        void CollectExceptions()
        {
            var logged = log.Exceptions;
            for (; seenExceptions < logged.Count; seenExceptions++)
            {
                var e = logged[seenExceptions];
                result.exceptions.Add(new SimulationException(host.Time.time - start, e.Context, e.Exception.GetType().Name, e.Exception.Message));
            }
        }

        void Sample() => result.rows.Add(market.Read(nextMinute++, probe.customers, probe.services));

        host.RunInFrame(Sample);
        while (nextMinute <= options.minutes)
        {
            if (host.Time.realtimeSinceStartup > hostLimit)
            {
                result.exceptions.Add(new SimulationException(host.Time.time - start, "[Simulation]", nameof(TimeoutException), "the game's time stood still: game time did not reach the end of the run"));
                break;
            }

            host.RunFrames(1);
            var now = host.Time.time;

            // The device clock goes with game time, so the shop's free currency comes every half hour of play.
            deviceClock.UtcNow = DateTimeOffset.FromUnixTimeSeconds(START_TIMESTAMP).AddSeconds(now);
            host.RunInFrame(() =>
            {
                probe.OnFrame();
                if (now >= nextTurn)
                {
                    nextTurn += TURN_SECONDS;
                    try
                    {
                        player.Act();
                    }
                    catch (Exception e)
                    {
                        GameLog.LogException("[" + options.strategy + " player] the turn failed.", e);
                    }
                }

                if (now >= nextSecond - 1e-9)
                {
                    nextSecond += 1;
                    result.stuckCustomers.AddRange(probe.CheckStuck(now - start, STUCK_LIMIT_SECONDS));
                    options.progress?.Invoke(Math.Min(now, end) - start);
                    CollectExceptions();
                }

                while (nextMinute <= options.minutes && now >= start + (nextMinute * 60.0) - 1e-9)
                {
                    Sample();
                }
            });
        }

        result.stallsPlaced = player.stallsPlaced;
        result.levelsClaimed = player.levelsClaimed;
        result.itemUpgrades = player.itemUpgrades;
        result.coinsCollected = player.coinsCollected;

        // The quit writes the save, as on any quit; what fails there is part of the run.
        host.Quit();
        market.Dispose();
        (probe as IDisposable)?.Dispose();
        host.Dispose();
        CollectExceptions();
        return result;
    }
}
