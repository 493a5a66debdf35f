using Varkel.Engine.Scenes;

namespace Varkel.Game.Entities;

/// <summary>Whether a shop can take a newcomer, and whether the newcomer must wait for its turn.</summary>
public enum ShopServiceStatus
{
    /// <summary>Open, a free place and nobody being served.</summary>
    Idle = 0,

    /// <summary>Open and a free place, but somebody is being served: a newcomer waits at its place.</summary>
    NeedQueue = 1,

    /// <summary>Closed, or every place taken.</summary>
    NoService = 2,
}

/// <summary>A walking customer, as the shops see it: told where to stand, when it is served and when it is done.</summary>
public interface ICustomerEntity
{
    SceneObject sceneObject { get; }

    /// <summary>The customer's person view (its animation).</summary>
    RoleEntityView? entityView { get; }

    /// <summary>Starts the customer on its first visit.</summary>
    void LaunchCustomer();

    /// <summary>Withdraws the customer from wherever it is registered, before its object goes.</summary>
    void DestoryCustomer();

    /// <summary>Freezes the customer where it is (the layout mode).</summary>
    void StopShopping();

    /// <summary>Lets a frozen customer go on.</summary>
    void ContinueShopping();

    /// <summary>Forgets the current shop and chooses again (also sent by a shop that gave the customer up).</summary>
    void ResetShopping();

    /// <summary>Go to this place of the shop.</summary>
    void UpdateShopServicePos(IShopEntity shopEntity, Transform queuePos);

    /// <summary>The shop serves the customer now.</summary>
    void ShopServiceStart(IShopEntity shopEntity);

    /// <summary>The shop has served the customer: it pays nothing more and leaves.</summary>
    void ShopSerivceComplete(IShopEntity shopEntity);
}

/// <summary>Anything that serves customers: a player's stall or a fixed building of the map.</summary>
public interface IShopEntity
{
    /// <summary>Who may come in, where each one stands and whose turn it is.</summary>
    IShopReception reception { get; }

    /// <summary>The shop is open for customers.</summary>
    bool hasEnable { get; }

    SceneObject sceneObject { get; }

    /// <summary>Raised when the shop opens or closes.</summary>
    event Action<IShopEntity>? onChangeShopStatusEvent;

    /// <summary>Pauses the service (the keeper freezes, the service clock stops).</summary>
    void StopSerivce();

    /// <summary>Abandons everything: the running service, and every customer at the reception.</summary>
    void ResetService();

    /// <summary>Resumes a paused service.</summary>
    void ContinueService();
}

/// <summary>
/// A shop's reception: the places where customers stand, the order they are served in, and the
/// customer whose turn it is.
/// </summary>
public interface IShopReception
{
    /// <summary>Raised when the customer whose turn it is stands at its place.</summary>
    event Action? onCustomerReadyServiceEvent;

    /// <summary>The customer whose turn it is, or null.</summary>
    ICustomerEntity? focusCustomer { get; }

    /// <summary>Where a customer comes in.</summary>
    Transform GetEnterDoor(ICustomerEntity customer);

    /// <summary>Where a customer leaves; null: the way it likes.</summary>
    Transform? GetExitDoor(ICustomerEntity customer);

    ShopServiceStatus CheckStatus();

    /// <summary>Gives the customer a free place and tells it to go there; false when the shop cannot take it.</summary>
    bool EnterShop(ICustomerEntity customer);

    /// <summary>The customer reports that it stands at its place; false for a customer that is not inside.</summary>
    bool EnterPos(ICustomerEntity customer);

    /// <summary>The customer leaves (served, or for any other reason): its place is freed.</summary>
    void ExitShop(ICustomerEntity customer);

    /// <summary>Forgets every customer (they are not told).</summary>
    void Reset();
}
