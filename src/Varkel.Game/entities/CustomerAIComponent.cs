using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Varkel.Engine.Logging;
using Varkel.Engine.Navigation;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.MarketScene;
using Varkel.Game.Services.Util;

namespace Varkel.Game.Entities;

/// <summary>
/// The state machine of one customer: choose a shop, walk to its door, take a service position,
/// wait for its turn, buy, leave the shop, choose again; after the last visit walk to an exit.
/// A customer that cannot get on (its path broke, it stands still, its shop never serves it, its
/// buy animation never reports back) gives up that step, so no customer stands for ever.
/// </summary>
public sealed class CustomerAIComponent : Component
{
    /// <summary>The arrival distance (world units).</summary>
    public const float CUSTOMER_DES_OFFSET = 1.0f;

    /// <summary>How near a door or an exit a customer counts as having entered it (world units).</summary>
    public const float DOOR_REACH = 1.5f;

    /// <summary>
    /// How near its target a customer whose route ends short of it (the target stands on a wall
    /// cell, such as a door inside a stall's footprint) counts as there: the route then ends on a
    /// neighbouring cell; a target a whole cell further away is out of reach (world units).
    /// </summary>
    public const float PARTIAL_REACH = VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR * 0.75f;

    /// <summary>Running seconds a walking customer may make no progress before it gives up its target.</summary>
    public const float STUCK_SECONDS = 8f;

    /// <summary>Running seconds a customer waits inside a shop (queueing and being served) before it gives up.</summary>
    public const float SHOP_WAIT_LIMIT_SECONDS = 90f;

    /// <summary>Running seconds after the service a customer waits for its buy animation to end.</summary>
    public const float BUY_ANIMATION_SECONDS = 1.2f;

    private const float ProgressEpsilon = 0.05f;

    private readonly HashSet<Transform> triedExits = new();
    private IRandomSource random = null!;
    private float stuckSeconds;
    private float lastDistance = float.MaxValue;
    private float shopSeconds;
    private float buySeconds;
    private int failedChoices;
    private bool destroyed;

    /// <summary>The idle handler as subscribed, kept so that the same one is taken off again.</summary>
    private Action? onIdle;

    public ICustomerAICenterControl aiCenterCtl { get; private set; } = null!;

    public NavAgent navAgent { get; private set; } = null!;

    public CustomerInfo info { get; private set; } = null!;

    public ICustomerEntity customerEntity { get; private set; } = null!;

    public CustomerBehaviourStatue statue { get; private set; }

    public bool isStopBehaviour { get; private set; }

    public int remainderBehaviourCount { get; private set; }

    public IStallEntity? stallEntity { get; private set; }

    public IMarketFixedBuildEntity? fixedBuildEntity { get; private set; }

    public Transform? marketExit { get; private set; }

    public IShopEntity? shop { get; private set; }

    public Transform? behaviourTarget { get; private set; }

    public bool shopIsStall { get; private set; }

    public bool waitShoppingComplete { get; private set; }

    /// <summary>The customer's object is being destroyed (it must not be destroyed again).</summary>
    public bool objectDestroyed { get; private set; }

    /// <summary>Called when the customer has left by an exit, or could reach none: removes it from the market.</summary>
    public Action<ICustomerEntity>? onLeaveMarket { get; set; }

    private ManAnimation? animation => customerEntity?.entityView?.manAnimation;

    public void Init(ICustomerAICenterControl aiCenterCtl, CustomerInfo info, ICustomerEntity customerEntity, IRandomSource random)
    {
        this.aiCenterCtl = aiCenterCtl;
        this.info = info;
        this.customerEntity = customerEntity;
        this.random = random;
        navAgent = GetComponent<NavAgent>() ?? gameObject.AddComponent<NavAgent>();
        navAgent.isStopped = true;
        remainderBehaviourCount = info.actionCount;
        if (animation != null)
        {
            animation.onEnterIdleStateEvent += onIdle ??= OnEnterIdleState;
        }
    }

    /// <summary>Uses up one visit and chooses what to do next; always true.</summary>
    public bool NextBehaviour()
    {
        remainderBehaviourCount--;
        NextBehaviourHandler();
        return true;
    }

    public void StopBehaviour()
    {
        isStopBehaviour = true;
        switch (statue)
        {
            case CustomerBehaviourStatue.GoToShop:
            case CustomerBehaviourStatue.GoToServicePos:
            case CustomerBehaviourStatue.ExitMarket:
                animation?.SetTimeScale(0);
                navAgent.isStopped = true;
                break;
            case CustomerBehaviourStatue.Queue:
            case CustomerBehaviourStatue.Shopping:
                animation?.SetTimeScale(0);
                break;
        }
    }

    public void ContinueBehaviour()
    {
        isStopBehaviour = false;
        switch (statue)
        {
            case CustomerBehaviourStatue.GoToShop:
            case CustomerBehaviourStatue.GoToServicePos:
            case CustomerBehaviourStatue.ExitMarket:
                animation?.SetTimeScale(1);
                navAgent.isStopped = false;
                break;
            case CustomerBehaviourStatue.Queue:
            case CustomerBehaviourStatue.Shopping:
                animation?.SetTimeScale(1);
                break;
        }
    }

    /// <summary>Resumes and chooses a new shop without using up a visit; its place and its registration are given up first.</summary>
    public void ResetBehaviour()
    {
        isStopBehaviour = false;
        animation?.SetTimeScale(1);
        if (statue is CustomerBehaviourStatue.GoToShop or CustomerBehaviourStatue.GoToServicePos or CustomerBehaviourStatue.ExitMarket)
        {
            navAgent.isStopped = false;
        }

        // A shop the customer leaves (its stall was removed or reset) must not keep its place, and
        // the customer is listed only under its next choice (a reception that gave it up resets it
        // without the centre having dropped it).
        shop?.reception.ExitShop(customerEntity);
        WithdrawRegistration();

        // The layout changed: an exit that could not be reached before may be reachable now.
        triedExits.Clear();

        NextBehaviourHandler();
    }

    /// <summary>The reception sends the customer to its service position.</summary>
    public void GoShopServicePos(IShopEntity shopEntity, Transform position)
    {
        if (statue is not (CustomerBehaviourStatue.GoToServicePos or CustomerBehaviourStatue.Queue) || position == null)
        {
            return;
        }

        statue = CustomerBehaviourStatue.GoToServicePos;
        behaviourTarget = position;
        WalkTo(position.position);
    }

    /// <summary>Leaves the shop after its service: frees the place, withdraws, uses up a visit and chooses again.</summary>
    public void ExitShop()
    {
        if (statue != CustomerBehaviourStatue.Shopping)
        {
            return;
        }

        LeaveShop();
        failedChoices = 0;
        remainderBehaviourCount--;
        NextBehaviourHandler();
    }

    public void StartService(IShopEntity shopEntity)
    {
        if (shopEntity != shop || statue != CustomerBehaviourStatue.Queue)
        {
            return;
        }

        statue = CustomerBehaviourStatue.Shopping;
        waitShoppingComplete = false;
        animation?.StartBuy();
    }

    public void ServierComplete(IShopEntity shopEntity)
    {
        if (shopEntity != shop || statue != CustomerBehaviourStatue.Shopping)
        {
            return;
        }

        waitShoppingComplete = true;
        buySeconds = 0;
        animation?.BuyComplete();
    }

    /// <summary>Withdraws from the shop and the shared lists; the customer does nothing more.</summary>
    public void DestoryCustomer()
    {
        if (destroyed)
        {
            return;
        }

        destroyed = true;
        LeaveShop();
        if (statue == CustomerBehaviourStatue.ExitMarket)
        {
            aiCenterCtl.CancelListenNoStallState(customerEntity);
        }

        navAgent.isStopped = true;
        statue = CustomerBehaviourStatue.None;
        if (animation != null)
        {
            animation.onEnterIdleStateEvent -= onIdle;
        }
    }

    /// <summary>The customer's collider reached a shop's door: admitted to a place, or sent to choose again.</summary>
    public void OnEnterDoor(Transform door)
    {
        if (statue != CustomerBehaviourStatue.GoToShop || door != behaviourTarget || shop == null)
        {
            return;
        }

        if (shop.reception.CheckStatus() == ShopServiceStatus.NoService)
        {
            WithdrawRegistration();
            ChooseAgain();
            return;
        }

        statue = CustomerBehaviourStatue.GoToServicePos;
        behaviourTarget = null;
        navAgent.isStopped = true;
        if (!shop.reception.EnterShop(customerEntity))
        {
            WithdrawRegistration();
            GameLog.LogWarning("[CustomerAIComponent] OnTriggerEnter: enter shop fail.");
            statue = CustomerBehaviourStatue.GoToShop;
            ChooseAgain();
            return;
        }

        failedChoices = 0;
    }

    /// <summary>The customer reached an exit: only a customer on its way out leaves, and only once.</summary>
    public void OnEnterExit(Transform exit)
    {
        if (statue != CustomerBehaviourStatue.ExitMarket || destroyed)
        {
            return;
        }

        RemoveFromMarket();
    }

    protected override void Update()
    {
        if (destroyed || statue == CustomerBehaviourStatue.None)
        {
            return;
        }

        var dt = host.Time.deltaTime;
        var position = transform.position;
        var destination = navAgent.destination;
        var distance = Flat(destination - position).Length();
        var standing = navAgent.velocity.LengthSquared() < 0.1f && !navAgent.pathPending;
        var arrived = standing && (distance < CUSTOMER_DES_OFFSET || (navAgent.pathStatus == NavPathStatus.Partial && distance < PARTIAL_REACH));
        switch (statue)
        {
            case CustomerBehaviourStatue.GoToShop:
                // A door on a wall cell is reached from the cell beside it, where the route ends.
                if (behaviourTarget != null && (Flat(behaviourTarget.position - position).LengthSquared() < DOOR_REACH * DOOR_REACH || (arrived && navAgent.pathStatus == NavPathStatus.Partial)))
                {
                    OnEnterDoor(behaviourTarget);
                }
                else if (arrived)
                {
                    GameLog.LogError(string.Format(
                        CultureInfo.InvariantCulture,
                        "[CustomerAIComponent] Update: Go To Shop Door, not enter shop. ShopIsStall({0}), templateId-({1}), targetPos-({2}), curPos-({3})",
                        shopIsStall,
                        ShopTemplateId(),
                        LogVector(destination),
                        LogVector(position)));
                    WithdrawRegistration();
                    ChooseAgain();
                }
                else
                {
                    WatchWalk(distance, dt);
                }

                break;
            case CustomerBehaviourStatue.GoToServicePos:
                if (arrived && behaviourTarget != null)
                {
                    statue = CustomerBehaviourStatue.Queue;
                    transform.position = behaviourTarget.position;
                    transform.rotation = behaviourTarget.rotation;
                    navAgent.isStopped = true;
                    animation?.Idle();
                    shopSeconds = 0;
                    shop?.reception.EnterPos(customerEntity);
                }
                else
                {
                    WatchWalk(distance, dt);
                }

                break;
            case CustomerBehaviourStatue.Queue:
            case CustomerBehaviourStatue.Shopping:
                WatchShop(dt);
                break;
            case CustomerBehaviourStatue.ExitMarket:
                if (marketExit != null && (Flat(marketExit.position - position).LengthSquared() < DOOR_REACH * DOOR_REACH || arrived))
                {
                    OnEnterExit(marketExit);
                }
                else
                {
                    WatchWalk(distance, dt);
                }

                break;
        }

        SyncView(dt);
    }

    /// <summary>A customer whose object goes for any other reason leaves the market too, so its place and its count are freed.</summary>
    protected override void OnDestroy()
    {
        objectDestroyed = true;
        if (!destroyed && aiCenterCtl != null)
        {
            RemoveFromMarket();
        }
    }

    /// <summary>
    /// Chooses the next shop (a random open fixed building or reachable stall, never the previous
    /// one), or an exit when no visit is left or no shop is there.
    /// </summary>
    private void NextBehaviourHandler()
    {
        var previousStall = stallEntity;
        var previousFixed = fixedBuildEntity;
        stallEntity = null;
        fixedBuildEntity = null;
        marketExit = null;
        shop = null;
        behaviourTarget = null;
        waitShoppingComplete = false;
        stuckSeconds = 0;
        lastDistance = float.MaxValue;
        if (remainderBehaviourCount >= 0)
        {
            statue = CustomerBehaviourStatue.GoToShop;
            var fixedBuilds = aiCenterCtl.GetAllFixedBuildEntities();
            var stalls = aiCenterCtl.GetAllPassStallEntities();
            var fixedCount = CountWithout(fixedBuilds, previousFixed);
            var stallCount = CountWithout(stalls, previousStall);
            var i = random.Next(fixedCount + stallCount);
            Transform? target = null;
            if (i < fixedCount)
            {
                var build = NthWithout(fixedBuilds, previousFixed, i)!;
                fixedBuildEntity = build;
                shop = build;
                shopIsStall = false;
                target = build.reception.GetEnterDoor(customerEntity);
                aiCenterCtl.ListenNoStallState(customerEntity);
            }
            else if (i - fixedCount < stallCount)
            {
                var stall = NthWithout(stalls, previousStall, i - fixedCount)!;
                if (stall.shopComponent is { } stallShop)
                {
                    stallEntity = stall;
                    shop = stallShop;
                    shopIsStall = true;
                    target = stallShop.reception.GetEnterDoor(customerEntity);
                    aiCenterCtl.ListenStallState(customerEntity, stall.entityId);
                }
            }

            if (target != null)
            {
                behaviourTarget = target;
                animation?.Walk();
                WalkTo(target.position);
                return;
            }

            if (shop != null)
            {
                WithdrawRegistration();
                shop = null;
                stallEntity = null;
                fixedBuildEntity = null;
            }
        }

        HeadForExit(null);
    }

    /// <summary>Choose again without using up a visit; after too many failed choices in a row the customer leaves.</summary>
    private void ChooseAgain()
    {
        failedChoices++;
        var shops = aiCenterCtl.GetAllFixedBuildEntities().Count + aiCenterCtl.GetAllPassStallEntities().Count;
        if (failedChoices > shops + 1)
        {
            WithdrawRegistration();
            statue = CustomerBehaviourStatue.None;
            shop = null;
            stallEntity = null;
            fixedBuildEntity = null;
            HeadForExit(null);
            return;
        }

        NextBehaviourHandler();
    }

    private void HeadForExit(Transform? failedExit)
    {
        if (failedExit != null)
        {
            triedExits.Add(failedExit);
        }

        var exit = aiCenterCtl is CustomerAICenterControl center ? center.GetMarketExitPos(triedExits) : aiCenterCtl.GetMarketExitPos();
        if (statue == CustomerBehaviourStatue.ExitMarket)
        {
            // Still registered as leaving from the previous exit.
            aiCenterCtl.CancelListenNoStallState(customerEntity);
        }

        if (exit == null || triedExits.Contains(exit))
        {
            statue = CustomerBehaviourStatue.ExitMarket;
            aiCenterCtl.ListenNoStallState(customerEntity);
            RemoveFromMarket();
            return;
        }

        statue = CustomerBehaviourStatue.ExitMarket;
        marketExit = exit;
        behaviourTarget = exit;
        stuckSeconds = 0;
        lastDistance = float.MaxValue;
        aiCenterCtl.ListenNoStallState(customerEntity);
        WalkTo(exit.position);

        // Waves goodbye as it sets off, then walks on to the exit.
        animation?.SetIdleState(ManAnimation.IdleTypeEnum.Walk);
        animation?.Bye();
    }

    private void RemoveFromMarket()
    {
        var leave = onLeaveMarket;
        DestoryCustomer();
        leave?.Invoke(customerEntity);
    }

    /// <summary>A walking customer whose path broke or who makes no progress gives up its target.</summary>
    private void WatchWalk(float distance, float dt)
    {
        if (isStopBehaviour)
        {
            return;
        }

        // A route that ends a cell or more short of the target, or no route at all: the target is out of reach.
        var broken = !navAgent.pathPending
            && (navAgent.pathStatus == NavPathStatus.Invalid || (navAgent.pathStatus == NavPathStatus.Partial && !PartialEndsNear()));
        if (!broken)
        {
            if (distance < lastDistance - ProgressEpsilon)
            {
                lastDistance = distance;
                stuckSeconds = 0;
            }
            else
            {
                stuckSeconds += dt;
            }

            if (stuckSeconds < STUCK_SECONDS)
            {
                return;
            }
        }

        GiveUpWalk();
    }

    /// <summary>
    /// A route that ends short of its target ends beside it when the target's cell (a wall, such as
    /// a door inside a stall's footprint) touches a cell of the walkable region the customer stands
    /// in; otherwise the target is out of reach. Off the surface, it is judged where the route ends.
    /// </summary>
    private bool PartialEndsNear()
    {
        var grid = NavigationWorld.Of(host).grid;
        if (!grid.TryWorldToCell(transform.position, out var ax, out var ay) || grid.RegionOf(ax, ay) is var region && region == 0)
        {
            return navAgent.remainingDistance > 0 || Flat(navAgent.destination - transform.position).Length() < PARTIAL_REACH;
        }

        grid.ClampWorldToCell(navAgent.destination, out var tx, out var ty);
        for (var y = ty - 1; y <= ty + 1; y++)
        {
            for (var x = tx - 1; x <= tx + 1; x++)
            {
                if (grid.RegionOf(x, y) == region)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void GiveUpWalk()
    {
        stuckSeconds = 0;
        lastDistance = float.MaxValue;
        switch (statue)
        {
            case CustomerBehaviourStatue.GoToShop:
                WithdrawRegistration();
                ChooseAgain();
                break;
            case CustomerBehaviourStatue.GoToServicePos:
                LeaveShop();
                ChooseAgain();
                break;
            case CustomerBehaviourStatue.ExitMarket:
                HeadForExit(marketExit);
                break;
        }
    }

    /// <summary>Inside a shop: leaves when the buy animation never reports back, or the shop never serves.</summary>
    private void WatchShop(float dt)
    {
        if (isStopBehaviour)
        {
            return;
        }

        if (statue == CustomerBehaviourStatue.Shopping && waitShoppingComplete)
        {
            buySeconds += dt;
            if (buySeconds >= BUY_ANIMATION_SECONDS)
            {
                waitShoppingComplete = false;
                animation?.Idle();
                ExitShop();
            }

            return;
        }

        shopSeconds += dt;
        if (shopSeconds >= SHOP_WAIT_LIMIT_SECONDS)
        {
            GameLog.LogWarning(GaveUpLine(ShopTemplateId()));
            LeaveShop();
            remainderBehaviourCount--;
            NextBehaviourHandler();
        }
    }

    private void OnEnterIdleState()
    {
        if (statue == CustomerBehaviourStatue.Shopping && waitShoppingComplete)
        {
            waitShoppingComplete = false;
            ExitShop();
        }
    }

    /// <summary>Frees the customer's place at its shop (if it has one) and withdraws its registration.</summary>
    private void LeaveShop()
    {
        if (shop == null)
        {
            return;
        }

        if (statue is CustomerBehaviourStatue.GoToServicePos or CustomerBehaviourStatue.Queue or CustomerBehaviourStatue.Shopping)
        {
            shop.reception.ExitShop(customerEntity);
        }

        WithdrawRegistration();
    }

    private void WithdrawRegistration()
    {
        if (shopIsStall && stallEntity != null)
        {
            aiCenterCtl.CancelListenStallState(customerEntity, stallEntity.entityId);
        }
        else
        {
            aiCenterCtl.CancelListenNoStallState(customerEntity);
        }
    }

    private void WalkTo(Vector3 target)
    {
        navAgent.SetDestination(target);
        navAgent.isStopped = isStopBehaviour;
    }

    /// <summary>The line of a customer who gave up waiting at a shop of this kind: made once per kind, as long queues send many away.</summary>
    private static string GaveUpLine(string templateId) =>
        GaveUpLines.GetOrAdd(templateId, static id => "[CustomerAIComponent] Update: waited too long in the shop, leaving. templateId-(" + id + ")");

    private static readonly ConcurrentDictionary<string, string> GaveUpLines = new(StringComparer.Ordinal);

    private string ShopTemplateId() => shopIsStall ? stallEntity?.templateId ?? string.Empty : fixedBuildEntity?.templateId ?? string.Empty;

    /// <summary>Tells the window where the customer stands, where it faces and whether it walks.</summary>
    private void SyncView(float dt)
    {
        if (customerEntity is not CustomerEntity { personView: { } view })
        {
            return;
        }

        var velocity = navAgent.velocity;
        var speed2 = (velocity.X * velocity.X) + (velocity.Z * velocity.Z);
        if (speed2 > 0.05f * 0.05f)
        {
            view.heading = MathF.Atan2(velocity.X, velocity.Z);
            var phase = view.walkPhase + (MathF.Sqrt(speed2) * dt * 2.4f);
            view.walkPhase = phase >= MathF.Tau ? phase % MathF.Tau : phase;
            view.walking = 1f;
        }
        else
        {
            view.walking = 0f;
            if (statue == CustomerBehaviourStatue.Queue || statue == CustomerBehaviourStatue.Shopping)
            {
                var forward = transform.forward;
                view.heading = MathF.Atan2(forward.X, forward.Z);
            }
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>A position as a log line writes it inside its parentheses: "x, y, z", two decimals.</summary>
    private static string LogVector(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:F2}, {v.Y:F2}, {v.Z:F2}");

    private static int CountWithout<T>(IReadOnlyList<T> list, T? except)
        where T : class
    {
        var n = list.Count;
        if (except != null)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (ReferenceEquals(list[i], except))
                {
                    n--;
                }
            }
        }

        return n;
    }

    private static T? NthWithout<T>(IReadOnlyList<T> list, T? except, int index)
        where T : class
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (except != null && ReferenceEquals(list[i], except))
            {
                continue;
            }

            if (index-- == 0)
            {
                return list[i];
            }
        }

        return null;
    }
}
