using System.Numerics;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Launch;
using Varkel.Game.Market;

namespace Varkel.Game.MarketScene;

/// <summary>
/// A shop of the map itself. Closed (unlit, shutter down, no keeper) until the market opens it;
/// open, it is lit, its keeper stands at its counter and each service pays the player directly.
/// Its places and door lie on the cells in front of its door side.
/// </summary>
public sealed class MarketFixedBuildEntity : ShopComponentBase, IMarketFixedBuildEntity
{
    /// <summary>Places in front of a fixed building.</summary>
    public const int SERVICE_POSITIONS = 2;

    private bool enabled_;

    public IRoleEntityViewFactory? roleFactory { get; private set; }

    public IMarketOperationManager? operationMgr { get; private set; }

    /// <summary>Key of its row in the market table (set in the scene).</summary>
    public string templateId { get; set; } = string.Empty;

    /// <summary>Where served customers stand (set in the scene).</summary>
    public Transform[] servicePos = [];

    /// <summary>Extra lights, shown only while open (set in the scene).</summary>
    public SceneObject[] addtionLightArr = [];

    /// <summary>Entrance points for customers (set in the scene).</summary>
    public Transform[] doorArr = [];

    /// <summary>Where the keeper stands (set in the scene).</summary>
    public Transform? masterNode;

    /// <summary>The closed shutter, hidden when the building opens (optional).</summary>
    public SceneObject? shopDoorMesh;

    /// <summary>What the window draws; lit while open (set in the scene, may be null).</summary>
    public MarketBuildView? buildView;

    public MapFixedBuildInfo? info { get; private set; }

    public MapFixedShopData? data { get; private set; }

    public override bool hasEnable => enabled_;

    /// <summary>The keeper, made on the first opening.</summary>
    public RoleEntityView? roleEntity { get; private set; }

    protected override RoleEntityView? keeper => roleEntity;

    public void InitDP(IRoleEntityViewFactory roleFactory, IMarketOperationManager operationMgr)
    {
        this.roleFactory = roleFactory;
        this.operationMgr = operationMgr;
    }

    /// <summary>Takes its row and record, with a fresh reception; the previous reception stops listening.</summary>
    public void Init(MapFixedBuildInfo info, MapFixedShopData? data)
    {
        this.info = info;
        this.data = data;
        SetReception(servicePos, doorArr);
    }

    /// <summary>Opens the building for business: lit, shutter up, keeper out. Nothing when already open.</summary>
    public void EnableShop()
    {
        if (enabled_)
        {
            return;
        }

        enabled_ = true;
        if (roleEntity == null && info?.masterRoleTemplateId is { Length: > 0 } master && roleFactory != null)
        {
            roleEntity = roleFactory.Spawn(master);
            if (roleEntity != null)
            {
                roleEntity.gameObject.SetParent((masterNode ?? transform).gameObject);
                roleEntity.transform.localPosition = Vector3.Zero;
                roleEntity.transform.localRotation = BuildEntityPlacement.Turn(90);
                roleEntity.manAnimation?.Idle();
            }
            else
            {
                GameLog.LogWarning("[MarketFixedBuildEntity] EnableShop: the keeper could not be made, the building opens without one. templateId-(" + templateId + ")");
            }
        }

        SetLights(true);
        shopDoorMesh?.SetActive(false);
        RaiseShopStatus();
    }

    /// <summary>Closes the building: unlit, every customer forgotten, the running service cancelled.</summary>
    public void DisableShop()
    {
        if (!enabled_)
        {
            return;
        }

        enabled_ = false;
        SetLights(false);
        shopDoorMesh?.SetActive(true);
        RaiseShopStatus();
        CancelService();
    }

    protected override float BeginService(ICustomerEntity served) => (info?.serviceDuction ?? 0) * 0.1f;

    protected override void PayService() => operationMgr?.AddFixedBuildCoins(templateId);

    private void SetLights(bool lit)
    {
        foreach (var light in addtionLightArr)
        {
            light?.SetActive(lit);
        }

        if (buildView != null)
        {
            buildView.lit = lit;
            buildView.hasKeeper = lit && roleEntity != null;
            buildView.version++;
        }
    }

    /// <summary>
    /// Adds a fixed building to a fixed building's view object, with its places and door on the
    /// cells in front of the view's door side and its keeper's node behind the counter.
    /// </summary>
    public static MarketFixedBuildEntity AttachTo(MarketBuildView view)
    {
        var entity = view.gameObject.GetComponent<MarketFixedBuildEntity>() ?? view.gameObject.AddComponent<MarketFixedBuildEntity>();
        entity.templateId = view.templateId;
        entity.buildView = view;
        view.lit = entity.hasEnable;
        view.hasKeeper = entity.roleEntity != null;
        const float cell = VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR;
        var halfW = view.cells.width * cell * 0.5f;
        var halfD = view.cells.height * cell * 0.5f;
        var (outward, along, depth) = view.doorSide switch
        {
            MarketDoorSide.South => (-Vector3.UnitZ, Vector3.UnitX, halfD),
            MarketDoorSide.East => (Vector3.UnitX, Vector3.UnitZ, halfW),
            MarketDoorSide.West => (-Vector3.UnitX, Vector3.UnitZ, halfW),
            _ => (Vector3.UnitZ, Vector3.UnitX, halfD),
        };
        var front = outward * (depth + (cell * 0.5f));
        var door = entity.gameObject.CreateChild("Door");
        door.transform.localPosition = front;
        entity.doorArr = [door.transform];
        entity.servicePos = new Transform[SERVICE_POSITIONS];
        for (var i = 0; i < SERVICE_POSITIONS; i++)
        {
            var place = entity.gameObject.CreateChild("ServicePos" + i);
            place.transform.localPosition = front + (along * cell * (i - ((SERVICE_POSITIONS - 1) * 0.5f)));
            entity.servicePos[i] = place.transform;
        }

        var master = entity.gameObject.CreateChild("Master");
        master.transform.localPosition = outward * Math.Max(depth - (cell * 0.5f), 0f);
        entity.masterNode = master.transform;
        return entity;
    }
}
