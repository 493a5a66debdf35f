using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Services.Timers;
using Varkel.Game.Services.Util;
using ITimer = Varkel.Game.Services.Timers.ITimer;

namespace Varkel.Game.Entities;

/// <summary>
/// Keeps the market populated: spawns one customer every spawn interval of game time up to a cap
/// of five per placed build and open fixed building (at least three), pauses spawning in layout
/// mode, and removes customers that leave.
/// </summary>
public sealed class CustomerControl : Component, ICustomerControl
{
    /// <summary>Customers allowed per placed build or open fixed building.</summary>
    public const int CUSTOMERS_PER_BUILD = 5;

    /// <summary>Customers allowed in an empty market.</summary>
    public const int MIN_CUSTOMER_COUNT_MAX = 3;

    private readonly HashSet<ICustomerEntity> liveCustomers = new();
    private ICustomerConfigure configure = null!;
    private ICustomerFactory customerFactory = null!;

    /// <summary>The one handler every customer calls when it leaves (made once, not per customer).</summary>
    private Action<ICustomerEntity>? exitMarket;
    private IMarketLayoutControl layoutCtl = null!;
    private IMarketOperationManager operationMgr = null!;
    private IRandomSource random = null!;
    private bool subscribed;

    public MarketInfo marketInfo { get; private set; } = null!;

    /// <summary>Where customers appear; set in the scene.</summary>
    public Transform[] spawnPosArr { get; set; } = [];

    public bool isStop { get; private set; }

    public ITimer? spawnTimer { get; private set; }

    public int customerCount { get; private set; }

    public int customerCountMax { get; private set; }

    /// <summary>When set, the market holds this many customers in place of five a build (the window's game benchmark).</summary>
    public int? crowdTarget { get; set; }

    /// <summary>Raised with each customer that has left the market (once per customer), after it is removed.</summary>
    public event Action<ICustomerEntity>? onCustomerExitEvent;

    /// <summary>The customers in the market now.</summary>
    public IReadOnlyCollection<ICustomerEntity> customers => liveCustomers;

    public void InitDP(ICustomerConfigure configure, ICustomerFactory customerFactory, IMarketLayoutControl layoutCtl, IMarketConfigure marketConfigure, IMarketOperationManager operationMgr, IRandomSource random)
    {
        this.configure = configure;
        this.customerFactory = customerFactory;
        this.layoutCtl = layoutCtl;
        this.operationMgr = operationMgr;
        this.random = random;
        marketInfo = marketConfigure.mainMarket;
    }

    public void Init()
    {
        if (!subscribed)
        {
            subscribed = true;
            layoutCtl.onEnterLayoutModeEvent += OnEnterLayoutMode;
            layoutCtl.onExitLayoutModeEvent += OnExitLayoutMode;
        }

        if (spawnPosArr.Length == 0)
        {
            spawnPosArr = CreateGateSpawnPoints(gameObject, marketInfo.mapInfo);
        }

        if (spawnPosArr.Length == 0)
        {
            GameLog.LogError("[CustomerControl] Init: the scene has no spawn point.");
        }

        isStop = layoutCtl.layoutModeSwitch;
        UpdateCustomerCountMax();
        SpawnCustomer();
        spawnTimer?.Cancel();
        var interval = marketInfo.spawnInterval > 0 ? marketInfo.spawnInterval : 3f;
        spawnTimer = TimerUtil.AttachTimer(this, interval, SpawnCustomer, isLooped: true);
    }

    public void ExitMarket(ICustomerEntity customer)
    {
        if (customer == null || !liveCustomers.Remove(customer))
        {
            return; // already removed: the count drops once per customer
        }

        customerCount--;
        if (customer is not CustomerEntity { aiCompoent.objectDestroyed: true })
        {
            customerFactory.Despawn(customer);
        }

        onCustomerExitEvent?.Invoke(customer);
    }

    /// <summary>Spawns one customer unless spawning is paused or the market is full.</summary>
    public void SpawnCustomer()
    {
        if (isStop || customerCount >= customerCountMax || configure.customerList.Count == 0 || spawnPosArr.Length == 0)
        {
            return;
        }

        var kind = configure.customerList[random.Next(configure.customerList.Count)];
        var customer = customerFactory.Spawn(kind.templateId);
        if (customer == null)
        {
            return;
        }

        customerCount++;
        liveCustomers.Add(customer);
        if (customer is CustomerEntity entity)
        {
            entity.aiCompoent.onLeaveMarket = exitMarket ??= ExitMarket;
        }

        var spawnPos = spawnPosArr[random.Next(spawnPosArr.Length)];
        customer.sceneObject.transform.position = spawnPos.position;
        customer.sceneObject.transform.rotation = spawnPos.rotation;
        customer.LaunchCustomer();
    }

    /// <summary>Five customers per placed build and open fixed building, at least three (or the crowd target when set).</summary>
    public void UpdateCustomerCountMax()
    {
        if (crowdTarget is { } target)
        {
            customerCountMax = target;
            return;
        }

        var n = (layoutCtl.buildEntityDict.Count + operationMgr.GetAllEnableFixedBuildTemplateIds().Count) * CUSTOMERS_PER_BUILD;
        customerCountMax = Math.Max(n, MIN_CUSTOMER_COUNT_MAX);
    }

    /// <summary>
    /// Spawn points on the market's gates: a node under <paramref name="parent"/> (a node in the
    /// space of the market's view) on every door cell of the map's outer edge.
    /// </summary>
    public static Transform[] CreateGateSpawnPoints(SceneObject parent, MarketMapInfo map)
    {
        if (!map.Valid())
        {
            return [];
        }

        var points = new List<Transform>();
        for (var dy = 0; dy < map.size.y; dy++)
        {
            for (var dx = 0; dx < map.size.x; dx++)
            {
                var edge = dx == 0 || dy == 0 || dx == map.size.x - 1 || dy == map.size.y - 1;
                if (!edge || map.mapDataArr[dx + (map.size.x * dy)] != MapLayoutFlag.Door)
                {
                    continue;
                }

                // The market's view lays map cell (0, 0) at the origin of its space.
                var point = parent.CreateChild("SpawnPos" + points.Count).transform;
                point.localPosition = MarketLayoutUtil.LayoutPos2LocalPosition(new Vector2Int(dx, dy));
                points.Add(point);
            }
        }

        return points.ToArray();
    }

    private void OnEnterLayoutMode() => isStop = true;

    private void OnExitLayoutMode(IReadOnlyList<uint> changeBuildIdList)
    {
        isStop = false;
        UpdateCustomerCountMax();
    }

    protected override void OnDestroy()
    {
        spawnTimer?.Cancel();
        if (subscribed)
        {
            layoutCtl.onEnterLayoutModeEvent -= OnEnterLayoutMode;
            layoutCtl.onExitLayoutModeEvent -= OnExitLayoutMode;
        }
    }
}
