using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Entities;

/// <summary>
/// The reception of a shop without a waiting line outside: customers take free places (lowest
/// first) and are served in the order they came in. A customer that leaves for any reason frees its
/// place; a customer whose object is gone is dropped; the customer whose turn it is and that does
/// not reach its place within <see cref="focusWaitLimit"/> seconds of running time is given up
/// (sent to choose again) so that the next one is served.
/// </summary>
public sealed class NotQueueShopReception : IShopReception, IDisposable
{
    /// <summary>Default seconds of running game time the customer whose turn it is may take to reach its place.</summary>
    public const float DEFAULT_FOCUS_WAIT_LIMIT = 20f;

    /// <summary>A customer inside the shop.</summary>
    public sealed class CustomerStatus
    {
        /// <summary>The place it took.</summary>
        public int idx;

        public ICustomerEntity customer = null!;

        /// <summary>It stands at its place.</summary>
        public bool hasEnterPos;

        public bool hasExitShop;
    }

    public readonly IShopEntity shopEntity;

    public readonly Transform[] servicePosArr;

    /// <summary>Doors; customers come in by the first.</summary>
    public readonly Transform[] doorArr;

    /// <summary>The id of the customer at each place, 0 when free.</summary>
    public readonly int[] servicePos2CustomerIdArr;

    public readonly Dictionary<int, CustomerStatus> customerDict = new();

    /// <summary>Places in the order their customers came in; the head is served next.</summary>
    public readonly List<int> serviceOrderQueue = new();

    private readonly Stack<CustomerStatus> freeStatus = new();
    private bool disposed;

    public event Action? onCustomerReadyServiceEvent;

    public ICustomerEntity? focusCustomer { get; private set; }

    public int customerCount { get; private set; }

    /// <summary>Seconds of running time the customer whose turn it is may take to reach its place before it is given up.</summary>
    public float focusWaitLimit = DEFAULT_FOCUS_WAIT_LIMIT;

    /// <summary>Seconds the customer whose turn it is has been on its way to its place.</summary>
    public float focusWaitTime { get; private set; }

    public NotQueueShopReception(IShopEntity shopEntity, Transform[] servicePosArr, Transform[] doorArr)
    {
        this.shopEntity = shopEntity;
        this.servicePosArr = servicePosArr;
        this.doorArr = doorArr;
        servicePos2CustomerIdArr = new int[servicePosArr.Length];
        shopEntity.onChangeShopStatusEvent += OnChangeShopStatus;
    }

    /// <summary>The id of a customer: its object's identity (never 0).</summary>
    public static int CustomerId(ICustomerEntity customer) => customer.sceneObject.instanceId;

    /// <summary>Whether the customer is inside (has a place).</summary>
    public bool Contains(ICustomerEntity customer) => customer != null && customerDict.ContainsKey(CustomerId(customer));

    public Transform GetEnterDoor(ICustomerEntity customer) => doorArr.Length > 0 ? doorArr[0] : shopEntity.sceneObject.transform;

    public Transform? GetExitDoor(ICustomerEntity customer) => null;

    public ShopServiceStatus CheckStatus()
    {
        if (disposed || !shopEntity.hasEnable || customerCount >= servicePosArr.Length)
        {
            return ShopServiceStatus.NoService;
        }

        return focusCustomer != null ? ShopServiceStatus.NeedQueue : ShopServiceStatus.Idle;
    }

    public bool EnterShop(ICustomerEntity customer)
    {
        if (customer == null || Contains(customer))
        {
            return customer != null && !disposed && shopEntity.hasEnable;
        }

        var status = CheckStatus();
        if (status == ShopServiceStatus.NoService)
        {
            return false;
        }

        var id = CustomerId(customer);
        var idx = Array.IndexOf(servicePos2CustomerIdArr, 0);
        var record = freeStatus.Count > 0 ? freeStatus.Pop() : new CustomerStatus();
        record.idx = idx;
        record.customer = customer;
        record.hasEnterPos = false;
        record.hasExitShop = false;
        customerDict[id] = record;
        servicePos2CustomerIdArr[idx] = id;
        customerCount++;
        serviceOrderQueue.Add(idx);
        customer.UpdateShopServicePos(shopEntity, servicePosArr[idx]);
        if (status == ShopServiceStatus.Idle)
        {
            NextCustomer();
        }

        return true;
    }

    public bool EnterPos(ICustomerEntity customer)
    {
        if (customer == null || !customerDict.TryGetValue(CustomerId(customer), out var record))
        {
            return false;
        }

        if (record.hasEnterPos)
        {
            return true;
        }

        record.hasEnterPos = true;
        if (ReferenceEquals(customer, focusCustomer))
        {
            onCustomerReadyServiceEvent?.Invoke();
        }

        return true;
    }

    /// <summary>
    /// The customer leaves: its place is freed whether or not it was its turn (a customer that
    /// walks off while waiting must not hold a place for good). When it was its turn, the next
    /// customer's turn comes.
    /// </summary>
    public void ExitShop(ICustomerEntity customer)
    {
        if (customer == null || !customerDict.TryGetValue(CustomerId(customer), out var record))
        {
            return;
        }

        Remove(record);
        if (ReferenceEquals(customer, focusCustomer))
        {
            focusCustomer = null;
            NextCustomer();
        }
    }

    public void Reset()
    {
        Array.Clear(servicePos2CustomerIdArr);
        foreach (var record in customerDict.Values)
        {
            Recycle(record);
        }

        customerDict.Clear();
        serviceOrderQueue.Clear();
        customerCount = 0;
        focusCustomer = null;
        focusWaitTime = 0f;
    }

    /// <summary>
    /// Advances the reception by the running time of a frame: customers whose object is gone are
    /// dropped, and the customer whose turn it is and that has not reached its place within
    /// <see cref="focusWaitLimit"/> is given up and told to choose again.
    /// </summary>
    public void Tick(float deltaTime)
    {
        if (customerCount == 0)
        {
            return;
        }

        DropGoneCustomers();
        if (focusCustomer == null || !customerDict.TryGetValue(CustomerId(focusCustomer), out var focus) || focus.hasEnterPos)
        {
            return;
        }

        focusWaitTime += deltaTime;
        if (focusWaitTime < focusWaitLimit)
        {
            return;
        }

        var customer = focusCustomer;
        GameLog.LogWarning("[NotQueueShopReception] Tick: the customer never reached its place, given up. shop-(" + shopEntity.sceneObject.name + ")");
        ExitShop(customer);
        customer.ResetShopping();
    }

    /// <summary>Stops listening to the shop; the reception takes nobody afterwards.</summary>
    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            shopEntity.onChangeShopStatusEvent -= OnChangeShopStatus;
            Reset();
        }
    }

    private void NextCustomer()
    {
        if (focusCustomer != null || serviceOrderQueue.Count == 0)
        {
            return;
        }

        var idx = serviceOrderQueue[0];
        serviceOrderQueue.RemoveAt(0);
        var record = customerDict[servicePos2CustomerIdArr[idx]];
        focusCustomer = record.customer;
        focusWaitTime = 0f;
        if (record.hasEnterPos)
        {
            onCustomerReadyServiceEvent?.Invoke();
        }
    }

    private void Remove(CustomerStatus record)
    {
        record.hasExitShop = true;
        servicePos2CustomerIdArr[record.idx] = 0;
        serviceOrderQueue.Remove(record.idx);
        customerDict.Remove(CustomerId(record.customer));
        customerCount--;
        Recycle(record);
    }

    private void Recycle(CustomerStatus record)
    {
        record.customer = null!;
        freeStatus.Push(record);
    }

    private void DropGoneCustomers()
    {
        for (var i = 0; i < servicePos2CustomerIdArr.Length; i++)
        {
            var id = servicePos2CustomerIdArr[i];
            if (id != 0 && customerDict.TryGetValue(id, out var record) && record.customer.sceneObject.IsDestroyed)
            {
                ExitShop(record.customer);
            }
        }
    }

    private void OnChangeShopStatus(IShopEntity shop)
    {
        if (!shop.hasEnable)
        {
            Reset();
        }
    }
}
