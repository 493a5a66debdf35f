using Varkel.Engine.Scenes;

namespace Varkel.Game.Entities;

/// <summary>What a customer is doing.</summary>
public enum CustomerBehaviourStatue
{
    /// <summary>Not launched yet.</summary>
    None = 0,

    /// <summary>Walking to the chosen shop's door.</summary>
    GoToShop = 1,

    /// <summary>Admitted; walking to its service position.</summary>
    GoToServicePos = 2,

    /// <summary>Standing at its position, waiting for its turn.</summary>
    Queue = 3,

    /// <summary>Being served, then finishing the buy animation.</summary>
    Shopping = 4,

    /// <summary>Walking to an exit.</summary>
    ExitMarket = 5,
}

/// <summary>A customer of the market: a walking person who visits shops and then leaves.</summary>
public interface ICustomerEntity
{
    SceneObject sceneObject { get; }

    /// <summary>The person's view (look and animation).</summary>
    RoleEntityView entityView { get; }

    /// <summary>Starts the customer's first choice of shop (uses up one visit).</summary>
    void LaunchCustomer();

    /// <summary>Withdraws the customer from its shop and the shared lists; called before it is removed.</summary>
    void DestoryCustomer();

    /// <summary>Freezes the customer where it is (layout mode).</summary>
    void StopShopping();

    /// <summary>Resumes a frozen customer where it was.</summary>
    void ContinueShopping();

    /// <summary>Resumes and chooses a new shop at once without using up a visit.</summary>
    void ResetShopping();

    /// <summary>The shop's reception sends the customer to a service position.</summary>
    void UpdateShopServicePos(IShopEntity shopEntity, Transform queuePos);

    /// <summary>The shop starts serving the customer.</summary>
    void ShopServiceStart(IShopEntity shopEntity);

    /// <summary>The shop has served the customer; it leaves once its buy animation ends.</summary>
    void ShopSerivceComplete(IShopEntity shopEntity);
}

/// <summary>Makes and removes customers.</summary>
public interface ICustomerFactory
{
    /// <summary>A new customer of the kind, or null for an unknown kind or look.</summary>
    ICustomerEntity? Spawn(string templateId);

    /// <summary>Destroys the customer's object at once.</summary>
    void Despawn(ICustomerEntity entity);
}

/// <summary>Keeps the market populated: spawns customers up to the cap and removes those that leave.</summary>
public interface ICustomerControl
{
    /// <summary>Starts spawning: one customer at once, then one every spawn interval of game time.</summary>
    void Init();

    /// <summary>Removes a customer that has left the market; a customer already removed is ignored.</summary>
    void ExitMarket(ICustomerEntity customer);
}

/// <summary>
/// The customers' shared view of the market: the shops they may visit, who is bound for which
/// stall, the exits; it freezes the crowd and the shops in layout mode and re-routes customers
/// whose stall changed when the mode ends.
/// </summary>
public interface ICustomerAICenterControl
{
    void Init();

    IStallEntity? GetStallEntity(uint entityId);

    IReadOnlyList<IStallEntity> GetAllStallEntities();

    /// <summary>The stalls customers can reach.</summary>
    IReadOnlyList<IStallEntity> GetAllPassStallEntities();

    IMarketFixedBuildEntity? GetFixedBuildEntity(string buildTemplateId);

    /// <summary>The open fixed buildings.</summary>
    IReadOnlyList<IMarketFixedBuildEntity> GetAllFixedBuildEntities();

    void ListenStallState(ICustomerEntity customer, uint stallEntityId);

    void CancelListenStallState(ICustomerEntity customer, uint stallEntityId);

    void ListenNoStallState(ICustomerEntity customer);

    void CancelListenNoStallState(ICustomerEntity customer);

    /// <summary>A random exit of the market, or null when the market has none.</summary>
    Transform? GetMarketExitPos();
}
