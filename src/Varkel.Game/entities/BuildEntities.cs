using System.Numerics;
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Physics;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;

namespace Varkel.Game.Entities;

/// <summary>The layers of the market's pickable things.</summary>
public static class MarketLayers
{
    /// <summary>The layer of the build entities' pick volumes.</summary>
    public const int Build = 8;

    public static int BuildMask => Physics.LayerBit(Build);
}

/// <summary>Lifts a selected build's view and grows its pick volume while the player moves it.</summary>
public sealed class CommonDragable : IDragable
{
    public bool canDrag { get; private set; }

    /// <summary>Declared by the entity kinds; not used.</summary>
    public Vector3 dragSize;

    public readonly Transform transform;

    public readonly BoxCollider boxCollider;

    public float selectHeightOffset = 5f;

    /// <summary>The pick volume's size at construction.</summary>
    public readonly Vector3 size;

    public Vector3 focusSizeOffset = new(3f, 5f, 3f);

    /// <summary>The build's view description, told about the lift (may be null).</summary>
    public MarketBuildView? buildView;

    public CommonDragable(Transform target, BoxCollider boxCollider)
    {
        transform = target;
        this.boxCollider = boxCollider;
        size = boxCollider.size;
    }

    public void Drag()
    {
        Lift(selectHeightOffset);
        canDrag = true;
        boxCollider.size = size + focusSizeOffset;
        boxCollider.center += new Vector3(0f, focusSizeOffset.Y, 0f);
    }

    public void EndDrag()
    {
        Lift(-selectHeightOffset);
        canDrag = false;
        boxCollider.size = size;
        boxCollider.center -= new Vector3(0f, focusSizeOffset.Y, 0f);
    }

    public void SetTapAbility(bool canTap) => boxCollider.enabled = canTap;

    private void Lift(float dy)
    {
        transform.localPosition += new Vector3(0f, dy, 0f);
        if (buildView != null)
        {
            buildView.lift = MathF.Max(0f, transform.localPosition.Y);
            buildView.version++;
        }
    }
}

/// <summary>What a stall's view holds: its size in world units and the node where its keeper stands.</summary>
public sealed class StallEntityView : Component
{
    public Vector2Int size;

    /// <summary>Height of the stall's body in world units.</summary>
    public float bodyHeight = 4f;

    public Transform? masterNode;

    /// <summary>The stall's door for customers.</summary>
    public Transform? queueArea;

    /// <summary>The places where served customers stand, in order.</summary>
    public Transform[] serverPosArr = [];
}

/// <summary>What an adornment's view holds: its size in world units.</summary>
public sealed class AdornmentView : Component
{
    public Vector2Int size;

    public float bodyHeight = 2f;
}

/// <summary>
/// What stalls and adornments share: the node placed on its layout cell and turned, the view child
/// with its offset, the centre marker, the pick volume and the lift, and the view description the
/// window draws.
/// </summary>
public abstract class MarketBuildEntity : Component, IMarketBuildEntity
{
    public const float DefaultStallHeight = 4f;
    public const float DefaultAdornmentHeight = 2f;

    private IBuildEntityInfo? info;
    private CommonDragable? dragableField;
    private Transform? centerField;
    private MarketBuildView? buildViewField;

    public float selectHeightOffset = 5f;

    public abstract uint entityId { get; }

    public abstract string templateId { get; }

    public abstract EntityType entityType { get; }

    public Vector2Int size { get; protected set; }

    public IBuildEntityInfo buildEntiyInfo => info!;

    public SceneObject sceneObject => gameObject;

    public Transform center => centerField!;

    public IDragable dragable => dragableField!;

    public MarketBuildView buildView => buildViewField!;

    public BoxCollider? boxCollider { get; private set; }

    /// <summary>Layout coordinate of the map cell (0, 0), to turn layout cells into the view's map cells.</summary>
    public Vector2Int mapOrigin { get; set; }

    /// <summary>The view's size in world units for a configuration row (3 units a cell).</summary>
    protected static Vector2Int ViewSizeOf(IBuildEntityInfo info) =>
        new(info.size.x * VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR, info.size.y * VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR);

    /// <summary>Builds the common parts; answers the view node.</summary>
    protected SceneObject BuildCommon(IBuildEntityInfo info, Vector2Int viewSize, float bodyHeight, IViewLookConfigure? looks)
    {
        this.info = info;
        size = viewSize;
        gameObject.layer = MarketLayers.Build;
        var viewObject = gameObject.CreateChild("View");
        var offset = MarketLayoutUtil.CalculateBuildEntiyViewPos(viewSize, info.center);
        viewObject.transform.localPosition = offset;
        var centerObject = (viewSize.x == viewSize.y ? viewObject : gameObject).CreateChild("Center");
        centerObject.transform.localPosition = Vector3.Zero;
        centerField = centerObject.transform;
        buildViewField = gameObject.AddComponent<MarketBuildView>();
        MarketSceneView.DescribeBuild(buildViewField, entityId, info, looks);
        if (buildViewField.viewHeight > 0)
        {
            bodyHeight = buildViewField.viewHeight;
        }

        boxCollider = gameObject.AddComponent<BoxCollider>();
        boxCollider.size = new Vector3(viewSize.x, bodyHeight, viewSize.y);
        boxCollider.center = new Vector3(offset.X, bodyHeight * 0.5f, offset.Z);
        dragableField = new CommonDragable(viewObject.transform, boxCollider)
        {
            selectHeightOffset = selectHeightOffset,
            focusSizeOffset = new Vector3(3f, 5f, 3f),
            buildView = buildViewField,
        };
        return viewObject;
    }

    /// <summary>The layout cell the entity stands on.</summary>
    public Vector2Int layoutPos => MarketLayoutUtil.LocalPosition2LayoutPos(transform.localPosition);

    /// <summary>The entity's turn about the vertical axis: 0, 90, 180 or 270 degrees.</summary>
    public int rotate => BuildEntityPlacement.ReadRotate(transform);

    /// <summary>Puts the entity on the centre of a layout cell with a turn, and updates what the window draws.</summary>
    public void SetPlacement(Vector2Int pos, int turn)
    {
        transform.localPosition = MarketLayoutUtil.LayoutPos2LocalPosition(pos);
        transform.localRotation = BuildEntityPlacement.Turn(turn);
        if (buildViewField != null && info != null)
        {
            MarketSceneView.PlaceBuild(buildViewField, info, pos, turn, mapOrigin);
            buildViewField.version++;
        }
    }

    /// <summary>Marks the build as unreachable for customers (or clears the mark).</summary>
    public void SetUnreachable(bool unreachable)
    {
        if (buildViewField != null && buildViewField.unreachable != unreachable)
        {
            buildViewField.unreachable = unreachable;
            buildViewField.version++;
        }
    }
}

/// <summary>Reads and writes a build's placement on its node.</summary>
public static class BuildEntityPlacement
{
    /// <summary>The rotation of a clockwise turn (seen from above) by whole degrees.</summary>
    public static Quaternion Turn(int degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>The node's turn, rounded to a quarter: 0, 90, 180 or 270.</summary>
    public static int ReadRotate(Transform node)
    {
        var f = Vector3.Transform(Vector3.UnitZ, node.localRotation);
        var deg = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        var quarter = (int)MathF.Round(deg / 90f);
        return ((quarter % 4) + 4) % 4 * 90;
    }

    public static Vector2Int LayoutPos(this IMarketBuildEntity entity) => MarketLayoutUtil.LocalPosition2LayoutPos(entity.transform.localPosition);

    public static int Rotate(this IMarketBuildEntity entity) => ReadRotate(entity.transform);
}

/// <summary>A stall on the map, with its keeper.</summary>
public sealed class StallEntity : MarketBuildEntity, IStallEntity
{
    public IRoleEntityViewFactory? roleFactory { get; private set; }

    public StallEntityView? view { get; private set; }

    public RoleEntityView? masterView { get; private set; }

    /// <summary>The stall's serving component (on the same object), made with the view.</summary>
    public StallShopComponent? shopComponent { get; private set; }

    IShopEntity IStallEntity.shopComponent => shopComponent ??= gameObject.AddComponent<StallShopComponent>();

    public StallInfo? stallInfo { get; private set; }

    public StallStarUpgradeInfo? stallDynamicInfo { get; private set; }

    public StallRoleData? data { get; private set; }

    public override uint entityId => data?.entityId ?? 0;

    public override string templateId => data?.templateId ?? string.Empty;

    public override EntityType entityType => EntityType.Stall;

    /// <summary>Builds the stall's view, pick volume and keeper. A keeper that cannot be made leaves the stall without one.</summary>
    public void Init(StallInfo info, StallRoleData data, IRoleEntityViewFactory? roleFactory, IViewLookConfigure? looks)
    {
        this.roleFactory = roleFactory;
        this.data = data;
        stallInfo = info;
        stallDynamicInfo = info.GetStarUpgradeInfo(data.star);
        var viewSize = ViewSizeOf(info);
        var viewObject = BuildCommon(info, viewSize, DefaultStallHeight, looks);
        view = viewObject.AddComponent<StallEntityView>();
        view.size = viewSize;
        view.bodyHeight = boxCollider!.size.Y;
        view.masterNode = viewObject.CreateChild("Master").transform;
        (view.serverPosArr, var door) = StallShopComponent.BuildServiceNodes(viewObject, info, viewSize);
        view.queueArea = door;
        SpawnKeeper();
        shopComponent ??= gameObject.AddComponent<StallShopComponent>();
        shopComponent.Attach(this, view.serverPosArr, door);
        buildView.hasKeeper = masterView != null;
    }

    private void SpawnKeeper()
    {
        var master = stallInfo?.masterRoleTemplateId;
        if (string.IsNullOrEmpty(master) || roleFactory == null || view?.masterNode == null)
        {
            GameLog.LogWarning("[StallEntity] Init: the stall has no keeper. templateId-(" + templateId + ")");
            return;
        }

        try
        {
            masterView = roleFactory.Spawn(master);
        }
        catch (Exception ex)
        {
            GameLog.LogException("[StallEntity] Init: the keeper could not be made. templateId-(" + templateId + ")", ex);
            masterView = null;
        }

        if (masterView == null)
        {
            return;
        }

        masterView.gameObject.SetParent(view.masterNode.gameObject);
        masterView.transform.localPosition = Vector3.Zero;
        masterView.transform.localRotation = BuildEntityPlacement.Turn(90);
        masterView.manAnimation?.Idle();
    }

    protected override void OnDestroy()
    {
        if (masterView != null && !masterView.IsDestroyed)
        {
            roleFactory?.Despawn(masterView);
        }
    }
}

/// <summary>An adornment (decoration) on the map.</summary>
public sealed class AdornmentEntity : MarketBuildEntity, IAdornmentEntity
{
    public AdornmentView? view { get; private set; }

    public AdornmentInfo? info { get; private set; }

    public AdornmentData? data { get; private set; }

    public override uint entityId => data?.entityId ?? 0;

    public override string templateId => data?.templateId ?? string.Empty;

    public override EntityType entityType => EntityType.Adnornment;

    public void Init(AdornmentInfo info, AdornmentData data, IViewLookConfigure? looks)
    {
        this.info = info;
        this.data = data;
        var viewSize = ViewSizeOf(info);
        var viewObject = BuildCommon(info, viewSize, DefaultAdornmentHeight, looks);
        view = viewObject.AddComponent<AdornmentView>();
        view.size = viewSize;
        view.bodyHeight = boxCollider!.size.Y;
    }
}

/// <summary>
/// Creates the build entities as children of its own node and removes them. Its node is the
/// market's local space: it sits under the market's view object, shifted so that layout cells land
/// on the ground's map cells.
/// </summary>
public sealed class BuildEntityFactory : Component, IBuildEntityFactory
{
    public const string OBJECT_NAME = "BuildEntities";

    private IStallConfigure? stallConfigure;
    private IAdornmentConfigure? adornmentConfigure;
    private IRoleEntityViewFactory? roleFactory;
    private IViewLookConfigure? lookConfigure;
    private IMarketLayoutManager? layoutManager;

    /// <summary>The market's view, told when builds come and go (set in the scene; may be null).</summary>
    public MarketSceneView? sceneView { get; set; }

    public void InitDP(IStallConfigure stallConfigure, IAdornmentConfigure adornmentConfigure, IRoleEntityViewFactory roleFactory, IViewLookConfigure lookConfigure, IMarketLayoutManager layoutManager)
    {
        this.stallConfigure = stallConfigure;
        this.adornmentConfigure = adornmentConfigure;
        this.roleFactory = roleFactory;
        this.lookConfigure = lookConfigure;
        this.layoutManager = layoutManager;
    }

    /// <summary>Layout coordinate of the ground's map cell (0, 0).</summary>
    public Vector2Int mapOrigin { get; private set; }

    /// <summary>Places the node so that layout cells land on the ground's map cells, and lets the build entities carry the builds' views.</summary>
    public void Prepare()
    {
        var map = layoutManager?.GetPlatformMapInfo();
        mapOrigin = map?.leftBottomCoord ?? Vector2Int.zero;
        transform.localPosition = new Vector3(-mapOrigin.x * MarketSceneView.CellSize, 0f, -mapOrigin.y * MarketSceneView.CellSize);
        sceneView?.UseBuildEntities();
    }

    public IStallEntity? SpawnStall(StallRoleData stallData)
    {
        var info = stallConfigure?.GetStallInfo(stallData.templateId!, 0, 1);
        if (info == null)
        {
            GameLog.LogError("[BuildEntityFactory] Spawn: not found stall info. templateId-(" + stallData.templateId + ")");
            return null;
        }

        var entity = gameObject.CreateChild(stallData.templateId!).AddComponent<StallEntity>();
        entity.mapOrigin = mapOrigin;
        entity.Init(info, stallData, roleFactory, lookConfigure);
        sceneView?.MarkBuildsChanged();
        return entity;
    }

    public IAdornmentEntity? SpawnAdornment(AdornmentData adornmentData)
    {
        var info = adornmentConfigure?.GetAdornmentInfo(adornmentData.templateId!);
        if (info == null)
        {
            GameLog.LogError("[BuildEntityFactory] Spawn: not found Adornment info. templateId-(" + adornmentData.templateId + ")");
            return null;
        }

        var entity = gameObject.CreateChild(adornmentData.templateId!).AddComponent<AdornmentEntity>();
        entity.mapOrigin = mapOrigin;
        entity.Init(info, adornmentData, lookConfigure);
        sceneView?.MarkBuildsChanged();
        return entity;
    }

    public void Despawn(IMarketBuildEntity stall)
    {
        if (stall?.sceneObject is { IsDestroyed: false } obj)
        {
            SceneObject.Destroy(obj);
            sceneView?.MarkBuildsChanged();
        }
    }
}
