using Varkel.Engine.Scenes;
using Varkel.Game.Configure;

namespace Varkel.Game.Entities;

// Temporary: the shops' side lands with the economy branch; these shapes are removed on merge.

/// <summary>Whether a shop takes a newcomer.</summary>
public enum ShopServiceStatus
{
    Idle = 0,
    NeedQueue = 1,
    NoService = 2,
}

/// <summary>A shop's reception.</summary>
public interface IShopReception
{
    event Action? onCustomerReadyServiceEvent;

    ICustomerEntity? focusCustomer { get; }

    Transform GetEnterDoor(ICustomerEntity customer);

    Transform? GetExitDoor(ICustomerEntity customer);

    ShopServiceStatus CheckStatus();

    bool EnterShop(ICustomerEntity customer);

    bool EnterPos(ICustomerEntity customer);

    void ExitShop(ICustomerEntity customer);

    void Reset();
}

/// <summary>Anything that serves customers.</summary>
public interface IShopEntity
{
    IShopReception reception { get; }

    bool hasEnable { get; }

    SceneObject sceneObject { get; }

    event Action<IShopEntity>? onChangeShopStatusEvent;

    void StopSerivce();

    void ResetService();

    void ContinueService();
}

/// <summary>A fixed building of the map.</summary>
public interface IMarketFixedBuildEntity : IShopEntity
{
    MapFixedBuildInfo info { get; }

    Transform transform { get; }
}

/// <summary>The scene side of the market's operation.</summary>
public interface IMarketOperationControl
{
    void Init();

    IMarketFixedBuildEntity? GetFixedBuildEntity(string templateId);

    IStallEntity? GetStallShop(uint stallId);

    IReadOnlyList<IStallEntity> GetAllStallShopList();

    IReadOnlyList<Transform> GetMarketExitList();
}
