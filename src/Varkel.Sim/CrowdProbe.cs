using System.Numerics;
using Varkel.Game.Account;
using Varkel.Game.Entities;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Scenes;

namespace Varkel.Sim;

/// <summary>A customer that has made no progress for too long, as the simulator reports it.</summary>
public sealed record StuckCustomer(string customer, string state, double sinceGameSeconds, double stuckSeconds);

/// <summary>What the simulator reads of the market's crowd and of its shops' services.</summary>
public interface ICrowdProbe
{
    /// <summary>False while the game has no customer or stall service to read: the counts are then 0.</summary>
    bool isBound { get; }

    /// <summary>What is read, or why nothing is, for the report.</summary>
    string description { get; }

    /// <summary>Customers in the market now.</summary>
    int customers { get; }

    /// <summary>Services finished since the probe started.</summary>
    long services { get; }

    /// <summary>Called after every frame (inside a frame), to follow what the frame changed.</summary>
    void OnFrame();

    /// <summary>
    /// Called once a game second (inside a frame) with the game seconds of the run: answers the
    /// customers that have now been stuck for longer than <paramref name="limitSeconds"/> of game
    /// time, each once.
    /// </summary>
    IReadOnlyList<StuckCustomer> CheckStuck(double gameTime, double limitSeconds);
}

/// <summary>The probe of a game that has no customers yet: every count is 0 and nobody is stuck.</summary>
public sealed class UnboundCrowdProbe : ICrowdProbe
{
    public const string DESCRIPTION = "customers and services: 0 (the game has no customer or stall service bound yet)";

    public bool isBound => false;

    public string description => DESCRIPTION;

    public int customers => 0;

    public long services => 0;

    public void OnFrame()
    {
    }

    public IReadOnlyList<StuckCustomer> CheckStuck(double gameTime, double limitSeconds) => [];
}

/// <summary>
/// Tells stuck customers from busy ones. A customer is stuck when it has made no progress for
/// longer than the limit: progress is a change of what it does or of where it is bound, or a new
/// least distance to where it walks. Time frozen (the layout mode) does not count. Each stuck
/// spell is reported once; the watch forgets customers that are no longer seen.
/// </summary>
public sealed class StuckWatch
{
    /// <summary>A walker that comes this much nearer its target than ever before has made progress.</summary>
    public const float PROGRESS_DISTANCE = 0.25f;

    private readonly Dictionary<object, Track> tracks = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> gone = new();

    public int watched => tracks.Count;

    /// <summary>Starts a look at the whole crowd.</summary>
    public void Begin() => seen.Clear();

    /// <summary>
    /// One customer as it is now; <paramref name="distance"/> is to its target (infinite when it has
    /// none). Answers the stuck report when the customer has just passed the limit, else null.
    /// </summary>
    public StuckCustomer? Observe(object customer, string name, string state, object? target, float distance, bool frozen, double now, double limitSeconds)
    {
        seen.Add(customer);
        if (!tracks.TryGetValue(customer, out var track) || track.state != state || !ReferenceEquals(track.target, target))
        {
            tracks[customer] = new Track(state, target, distance, now, false);
            return null;
        }

        StuckCustomer? stuck = null;
        if (frozen)
        {
            track.since = now;
        }
        else if (distance < track.bestDistance - PROGRESS_DISTANCE)
        {
            track.bestDistance = distance;
            track.since = now;
        }
        else if (!track.reported && now - track.since > limitSeconds)
        {
            track.reported = true;
            stuck = new StuckCustomer(name, state, track.since, now - track.since);
        }

        tracks[customer] = track;
        return stuck;
    }

    /// <summary>Ends the look: customers not seen in it have left and are forgotten.</summary>
    public void End()
    {
        foreach (var customer in tracks.Keys)
        {
            if (!seen.Contains(customer))
            {
                gone.Add(customer);
            }
        }

        foreach (var customer in gone)
        {
            tracks.Remove(customer);
        }

        gone.Clear();
    }

    private record struct Track(string state, object? target, float bestDistance, double since, bool reported);
}

/// <summary>
/// The probe of the running market: the customers are those of the customer control; a service
/// is a stall's finished service or a fixed building's paid one; stuck customers are told by a
/// <see cref="StuckWatch"/> from what each customer does, where it is bound and how far it has yet to go.
/// </summary>
public sealed class GameCrowdProbe : ICrowdProbe, IDisposable
{
    public const string DESCRIPTION = "customers: in the market at the minute; services: stalls' and fixed buildings' services done since the start";

    private readonly CustomerControl customerCtl;
    private readonly IMarketOperationControl operationCtl;
    private readonly IRepository repository;
    private readonly HashSet<StallShopComponent> watchedShops = new();
    private readonly StuckWatch watch = new();

    public GameCrowdProbe(CustomerControl customerCtl, IMarketOperationControl operationCtl, IRepository repository)
    {
        this.customerCtl = customerCtl;
        this.operationCtl = operationCtl;
        this.repository = repository;
        repository.onChangeCoinEvent += OnChangeCoin;
        WatchShops();
    }

    public bool isBound => true;

    public string description => DESCRIPTION;

    public int customers => customerCtl.customers.Count;

    public long services { get; private set; }

    /// <summary>Follows the stall shops as they come (the list is rebuilt when the layout changes).</summary>
    public void OnFrame() => WatchShops();

    public IReadOnlyList<StuckCustomer> CheckStuck(double gameTime, double limitSeconds)
    {
        List<StuckCustomer>? stuck = null;
        watch.Begin();
        foreach (var customer in customerCtl.customers)
        {
            if (customer is not CustomerEntity entity || entity.aiCompoent is not { } ai || ai.statue == CustomerBehaviourStatue.None)
            {
                continue;
            }

            var target = ai.behaviourTarget;
            var distance = target == null ? float.PositiveInfinity : Flat(target.position - entity.transform.position).Length();
            var name = $"{entity.gameObject.name} ({entity.info.templateId})";
            if (watch.Observe(entity, name, ai.statue.ToString(), target, distance, ai.isStopBehaviour, gameTime, limitSeconds) is { } report)
            {
                (stuck ??= new()).Add(report);
            }
        }

        watch.End();
        return stuck ?? (IReadOnlyList<StuckCustomer>)[];
    }

    public void Dispose()
    {
        repository.onChangeCoinEvent -= OnChangeCoin;
        foreach (var shop in watchedShops)
        {
            shop.onServiceCompleteEvent -= OnStallService;
        }

        watchedShops.Clear();
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private void WatchShops()
    {
        var shops = operationCtl.GetAllStallShopList();
        for (var i = 0; i < shops.Count; i++)
        {
            if (shops[i].sceneObject.GetComponent<StallShopComponent>() is { } shop && watchedShops.Add(shop))
            {
                shop.onServiceCompleteEvent += OnStallService;
            }
        }
    }

    private void OnStallService(IStallEntity stall, uint price) => services++;

    private void OnChangeCoin(ulong num, bool isAdd, string reason)
    {
        if (isAdd && reason == MarketOperationManager.REASON_HARVEST_FIXED_BUILD)
        {
            services++;
        }
    }
}

/// <summary>Finds what the running game has to read customers and services from.</summary>
public static class CrowdProbes
{
    /// <summary>The market's probe, or the unbound one while the game has no customer control or operation control.</summary>
    public static ICrowdProbe For(GameRun game) =>
        game.Resolve<ICustomerControl>() is CustomerControl customers
            && game.Resolve<IMarketOperationControl>() is { } operation
            && game.Resolve<IRepository>() is { } repository
            ? new GameCrowdProbe(customers, operation, repository)
            : new UnboundCrowdProbe();
}
