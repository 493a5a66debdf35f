using System.Numerics;
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Services.Util;

namespace Varkel.Game.Entities;

/// <summary>
/// What every shop does with its reception: serves the customer whose turn it is, one at a time,
/// for a duration of running game time (a routine stepped by the frame, paused while the market is
/// frozen), then pays and tells the customer. A service whose customer left or vanished is
/// cancelled: nothing is paid and the shop is free for the next customer.
/// </summary>
public abstract class ShopComponentBase : Component, IShopEntity
{
    private NotQueueShopReception? receptionField;
    private float remaining;
    private long serviceFrame = -1;
    private ICustomerEntity? servedCustomer;
    private float servedWait;
    private string? letOutLine;
    private string? letOutName;

    public IShopReception reception => receptionField ??= NewReception([], []);

    /// <summary>The reception with its places (the same object as <see cref="reception"/>).</summary>
    public NotQueueShopReception shopReception => (NotQueueShopReception)reception;

    public abstract bool hasEnable { get; }

    public SceneObject sceneObject => gameObject;

    public event Action<IShopEntity>? onChangeShopStatusEvent;

    /// <summary>The customer being served, or null.</summary>
    public ICustomerEntity? customer { get; private set; }

    /// <summary>The service is paused.</summary>
    public bool isStop { get; private set; }

    /// <summary>Seconds of running time left of the service in progress.</summary>
    public float remainingServiceTime => remaining;

    private float serviceLength;

    /// <summary>How far the service in progress has come, 0 to 1; -1 while none runs (the window draws it as a ring over the counter).</summary>
    public float serviceProgress => customer != null && serviceLength > 0f ? Math.Clamp(1f - (remaining / serviceLength), 0f, 1f) : -1f;

    /// <summary>The keeper whose animation follows the service, or null.</summary>
    protected abstract RoleEntityView? keeper { get; }

    public void StopSerivce()
    {
        isStop = true;
        keeper?.manAnimation?.SetTimeScale(0f);
    }

    public void ContinueService()
    {
        keeper?.manAnimation?.SetTimeScale(1f);
        isStop = false;
    }

    public void ResetService()
    {
        isStop = false;
        keeper?.manAnimation?.SetTimeScale(1f);
        receptionField?.Reset();
        CancelService();
    }

    /// <summary>Drops the service in progress: nothing is paid, the customer is not told, the keeper goes idle.</summary>
    public void CancelService()
    {
        if (customer != null)
        {
            customer = null;
            remaining = 0f;
            keeper?.manAnimation?.Idle();
        }
    }

    /// <summary>
    /// Gives the shop a new reception with these places and doors; the old one stops listening, and
    /// the customers it held are told to choose again (they would otherwise wait at a reception that
    /// no longer serves).
    /// </summary>
    protected void SetReception(Transform[] servicePos, Transform[] doors)
    {
        CancelService();
        servedCustomer = null;
        if (receptionField != null)
        {
            receptionField.onCustomerReadyServiceEvent -= OnCustomerReadyService;
            var held = receptionField.customerDict.Values.Select(r => r.customer).ToList();
            receptionField.Dispose();
            foreach (var c in held)
            {
                if (!c.sceneObject.IsDestroyed)
                {
                    c.ResetShopping();
                }
            }
        }

        receptionField = NewReception(servicePos, doors);
    }

    protected void RaiseShopStatus() => onChangeShopStatusEvent?.Invoke(this);

    /// <summary>Chooses what is served and answers its duration in seconds (0 or less: done at once).</summary>
    protected abstract float BeginService(ICustomerEntity served);

    /// <summary>Pays for the finished service.</summary>
    protected abstract void PayService();

    private NotQueueShopReception NewReception(Transform[] servicePos, Transform[] doors)
    {
        var created = new NotQueueShopReception(this, servicePos, doors);
        created.onCustomerReadyServiceEvent += OnCustomerReadyService;
        return created;
    }

    /// <summary>The customer whose turn it is stands at its place: serve it, unless a service runs.</summary>
    private void OnCustomerReadyService()
    {
        if (!hasEnable || customer != null || receptionField?.focusCustomer is not { } focus)
        {
            return;
        }

        customer = focus;
        keeper?.manAnimation?.StartService();
        focus.ShopServiceStart(this);
        if (!ReferenceEquals(customer, focus))
        {
            return;
        }

        remaining = BeginService(focus);
        serviceLength = remaining;
        serviceFrame = host.Time.frameCount;
        if (remaining <= 0f)
        {
            CompleteService();
        }
    }

    private void CompleteService()
    {
        var served = customer!;
        PayService();
        customer = null;
        remaining = 0f;

        // The keeper hands the item over, then stands idle.
        keeper?.manAnimation?.ServiceComplete();
        servedCustomer = served;
        servedWait = 0f;
        served.ShopSerivceComplete(this);
    }

    /// <summary>
    /// A served customer leaves the reception itself; one that is still inside after the reception's
    /// wait limit is let out, so that the next customer's turn comes.
    /// </summary>
    private void ReleaseServedCustomer(float dt)
    {
        if (servedCustomer == null || receptionField == null)
        {
            return;
        }

        if (!receptionField.Contains(servedCustomer) || ReferenceEquals(servedCustomer, customer))
        {
            servedCustomer = null;
            return;
        }

        servedWait += dt;
        if (servedWait >= receptionField.focusWaitLimit)
        {
            GameLog.LogWarning(LetOutLine());
            var stuck = servedCustomer;
            servedCustomer = null;
            receptionField.ExitShop(stuck);
        }
    }

    /// <summary>The line of a served customer let out, made once for the shop's name (a busy shop says it often).</summary>
    private string LetOutLine()
    {
        var name = gameObject.name;
        if (letOutLine == null || !string.Equals(letOutName, name, StringComparison.Ordinal))
        {
            letOutName = name;
            letOutLine = "[" + GetType().Name + "] Update: a served customer did not leave, it is let out. shop-(" + name + ")";
        }

        return letOutLine;
    }

    protected override void Update()
    {
        if (isStop || receptionField == null)
        {
            return;
        }

        var dt = host.Time.deltaTime;
        receptionField.Tick(dt);
        ReleaseServedCustomer(dt);
        if (customer == null)
        {
            return;
        }

        if (!receptionField.Contains(customer))
        {
            // The customer left (reset, removed, given up) while it was being served.
            CancelService();
            return;
        }

        // The service counts time from the frame after the one it began in, wherever in its frame it began.
        if (host.Time.frameCount == serviceFrame)
        {
            return;
        }

        remaining -= dt;
        if (remaining <= 0f)
        {
            CompleteService();
        }
    }

    protected override void OnDestroy()
    {
        CancelService();
        if (receptionField != null)
        {
            receptionField.onCustomerReadyServiceEvent -= OnCustomerReadyService;
            receptionField.Dispose();
        }
    }
}

/// <summary>
/// The serving side of a stall: a random learned service item for its duration, its level's price
/// credited to the stall's takings (raised by the buffs in effect), the keeper working meanwhile. A stall that has learned nothing
/// (or whose learned item is not in its table) completes the service at once for nothing, so that
/// its customer is never held.
/// </summary>
public sealed class StallShopComponent : ShopComponentBase
{
    /// <summary>Places of a stall with a single door cell.</summary>
    public const int MIN_SERVICE_POSITIONS = 2;

    private uint price;
    private bool removed;

    public IMarketLayoutControl? layoutCtl { get; private set; }

    public IMarketOperationManager? operationMgr { get; private set; }

    public IRandomSource? random { get; private set; }

    /// <summary>The buffs that raise the price of a service; the plain level price without it.</summary>
    public IStallBuffControl? buffs { get; private set; }

    public StallEntity? stallEntity { get; private set; }

    /// <summary>The shop has been attached to the economy.</summary>
    public bool hasInit { get; private set; }

    /// <summary>A stall is open for as long as it stands.</summary>
    public override bool hasEnable => !removed && stallEntity != null;

    /// <summary>The item of the service in progress, or null.</summary>
    public ServiceItemInfo? serviceItem { get; private set; }

    /// <summary>Raised after a finished service has credited its price (the stall, the price).</summary>
    public event Action<IStallEntity, uint>? onServiceCompleteEvent;

    protected override RoleEntityView? keeper => stallEntity?.masterView;

    /// <summary>Gives the stall its places and door (called by the stall when its view is built).</summary>
    public void Attach(StallEntity stall, Transform[] servicePos, Transform door)
    {
        stallEntity = stall;
        SetReception(servicePos, [door]);
    }

    /// <summary>Attaches the shop to the economy; it starts paused when the market is in layout mode.</summary>
    public void Init(IMarketLayoutControl layoutCtl, IMarketOperationManager operationMgr, IRandomSource random, IStallBuffControl? buffs = null)
    {
        this.buffs = buffs;
        this.layoutCtl = layoutCtl;
        this.operationMgr = operationMgr;
        this.random = random;
        hasInit = true;
        ContinueService();
        if (layoutCtl.GetLayoutModeControl() != null)
        {
            StopSerivce();
        }
    }

    protected override float BeginService(ICustomerEntity served)
    {
        var data = stallEntity?.data;
        var items = data?.serviceItemDataList;
        serviceItem = null;
        price = 0;
        if (items is { Count: > 0 } && stallEntity?.stallInfo is { } info)
        {
            var chosen = items[random?.Next(items.Count) ?? 0];
            if (chosen?.templateID != null && info.GetServiceItemInfo(chosen.templateID) is { } item)
            {
                serviceItem = item;
                price = buffs?.GetServicePrice(stallEntity.entityId, item, chosen.level) ?? item.GetServiceItemUpgradeInfo(chosen.level).price;
                return item.serveDurationTick * 0.1f;
            }
        }

        GameLog.Log("[StallShopComponent] GetServiceItemData: not service item data. stall-(" + stallEntity?.templateId + ")");
        return 0f;
    }

    protected override void PayService()
    {
        if (stallEntity == null)
        {
            return;
        }

        operationMgr?.AddStallCoins(stallEntity.entityId, price);
        serviceItem = null;
        onServiceCompleteEvent?.Invoke(stallEntity, price);
    }

    protected override void OnDestroy()
    {
        removed = true;
        base.OnDestroy();
    }

    /// <summary>
    /// Builds the door and the places of a stall under its view: a place on every door cell of the
    /// footprint (two side by side on a single door cell), and the door on the middle of the door cells.
    /// </summary>
    public static (Transform[] servicePos, Transform door) BuildServiceNodes(SceneObject viewObject, IBuildEntityInfo info, Vector2Int viewSize)
    {
        var cells = info.buildLayoutData ?? [];
        var doors = new List<Vector3>();
        var alongX = true;
        for (var fy = 0; fy < info.size.y; fy++)
        {
            for (var fx = 0; fx < info.size.x; fx++)
            {
                var i = fx + (info.size.x * fy);
                if (i < cells.Length && cells[i] == MapLayoutFlag.Door)
                {
                    doors.Add(CellCentre(fx, fy, viewSize));
                    alongX = fy == 0 || fy == info.size.y - 1;
                }
            }
        }

        if (doors.Count == 0)
        {
            GameLog.LogWarning("[StallShopComponent] BuildServiceNodes: the stall has no door cell, customers stand at its front. templateId-(" + info.templateId + ")");
            doors.Add(CellCentre(info.size.x / 2, 0, viewSize));
        }

        var middle = Vector3.Zero;
        foreach (var d in doors)
        {
            middle += d;
        }

        middle /= doors.Count;
        var doorObject = viewObject.CreateChild("QueueArea");
        doorObject.transform.localPosition = middle;
        var places = new List<Vector3>(doors);
        if (places.Count < MIN_SERVICE_POSITIONS)
        {
            var side = alongX ? new Vector3(VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR * 0.25f, 0f, 0f) : new Vector3(0f, 0f, VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR * 0.25f);
            places = [doors[0] - side, doors[0] + side];
        }

        var servicePos = new Transform[places.Count];
        for (var i = 0; i < places.Count; i++)
        {
            var placeObject = viewObject.CreateChild("ServerPos" + i);
            placeObject.transform.localPosition = places[i];
            servicePos[i] = placeObject.transform;
        }

        return (servicePos, doorObject.transform);
    }

    /// <summary>The centre of footprint cell (fx, fy) in the view's space (the view's origin is the footprint's middle).</summary>
    private static Vector3 CellCentre(int fx, int fy, Vector2Int viewSize)
    {
        const float cell = VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR;
        return new Vector3(((fx + 0.5f) * cell) - (viewSize.x * 0.5f), 0f, ((fy + 0.5f) * cell) - (viewSize.y * 0.5f));
    }
}
