using Varkel.Engine.Scenes;
using Varkel.Game.MarketScene;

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
