using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Entities;

namespace Varkel.Game.MarketScene;

/// <summary>A shop that belongs to the map: closed until the market opens it, then lit, with its keeper, paying straight into the purse.</summary>
public interface IMarketFixedBuildEntity : IShopEntity
{
    /// <summary>Key of its row in the market table.</summary>
    string templateId { get; }

    /// <summary>Its row, null until initialised.</summary>
    MapFixedBuildInfo? info { get; }

    /// <summary>Its operation record, null while closed.</summary>
    MapFixedShopData? data { get; }

    /// <summary>Where it stands in the market.</summary>
    Transform transform { get; }

    /// <summary>Opens it for business (lit, keeper out); nothing when already open.</summary>
    void EnableShop();

    /// <summary>Closes it: unlit, every customer forgotten, the running service cancelled unpaid; nothing when closed.</summary>
    void DisableShop();
}

/// <summary>
/// The scene half of the market's economy: starts the map's fixed buildings, keeps the stall
/// entities that are open for business and gives leaving customers the market's exits.
/// </summary>
public interface IMarketOperationControl
{
    /// <summary>Attaches the fixed buildings and the stall shops of the scene to the economy; called once the build entities exist.</summary>
    void Init();

    /// <summary>The first fixed building with this template id, or null.</summary>
    IMarketFixedBuildEntity? GetFixedBuildEntity(string templateId);

    /// <summary>The stall entity with this id among the shops, or null.</summary>
    IStallEntity? GetStallShop(uint stallId);

    /// <summary>The stall entities of the scene (live; rebuilt when the layout mode ends).</summary>
    IReadOnlyList<IStallEntity> GetAllStallShopList();

    /// <summary>The market's exits for leaving customers.</summary>
    IReadOnlyList<Transform> GetMarketExitList();
}
