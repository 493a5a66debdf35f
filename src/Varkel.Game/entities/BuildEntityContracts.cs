using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.MarketScene;

namespace Varkel.Game.Entities;

/// <summary>The lift of a selected build: raised while the player moves it, its pick volume grown.</summary>
public interface IDragable
{
    /// <summary>True between <see cref="Drag"/> and <see cref="EndDrag"/>.</summary>
    bool canDrag { get; }

    /// <summary>Lifts the view and grows the pick volume.</summary>
    void Drag();

    /// <summary>Lowers the view and gives the pick volume its size back.</summary>
    void EndDrag();

    /// <summary>Switches the pick volume on or off, so ray casts hit only builds that can be tapped.</summary>
    void SetTapAbility(bool canTap);
}

/// <summary>A thing placed on the market grid: a stall or an adornment.</summary>
public interface IMarketBuildEntity
{
    /// <summary>The player's stall or adornment id (from its save record).</summary>
    uint entityId { get; }

    string templateId { get; }

    EntityType entityType { get; }

    /// <summary>The view's size in world units (3 per cell).</summary>
    Vector2Int size { get; }

    /// <summary>The configuration row: footprint size and centre cell.</summary>
    IBuildEntityInfo buildEntiyInfo { get; }

    /// <summary>The entity's node: its local position and turn within the market.</summary>
    Transform transform { get; }

    SceneObject sceneObject { get; }

    /// <summary>A child node that marks the anchor point.</summary>
    Transform center { get; }

    IDragable dragable { get; }

    /// <summary>What the window draws for this build; its <see cref="MarketBuildView.version"/> grows when it moves, turns, lifts or its reachability mark changes.</summary>
    MarketBuildView buildView { get; }

    /// <summary>Puts the entity on the centre of a layout cell with a turn (0, 90, 180, 270) and updates its view.</summary>
    void SetPlacement(Vector2Int pos, int turn);

    /// <summary>Marks the build as unreachable for customers, or clears the mark.</summary>
    void SetUnreachable(bool unreachable);
}

/// <summary>A stall on the map.</summary>
public interface IStallEntity : IMarketBuildEntity
{
    /// <summary>The stall's keeper, or null when the keeper could not be made.</summary>
    RoleEntityView? masterView { get; }

    /// <summary>The stall's serving side: its reception and its service.</summary>
    IShopEntity shopComponent { get; }
}

/// <summary>An adornment (decoration) on the map.</summary>
public interface IAdornmentEntity : IMarketBuildEntity
{
}

/// <summary>Creates and removes build entities under its own node.</summary>
public interface IBuildEntityFactory
{
    /// <summary>The stall's entity, or null (with an error line) when its configuration is unknown.</summary>
    IStallEntity? SpawnStall(StallRoleData stallData);

    /// <summary>The adornment's entity, or null (with an error line) when its configuration is unknown.</summary>
    IAdornmentEntity? SpawnAdornment(AdornmentData adornmentData);

    /// <summary>Destroys the entity's scene object (any kind).</summary>
    void Despawn(IMarketBuildEntity stall);
}
