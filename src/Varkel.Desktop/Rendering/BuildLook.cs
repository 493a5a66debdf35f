using Varkel.Engine.Mathematics;
using Varkel.Game.Configure;
using Varkel.Game.MarketScene;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// Everything of a build's view description its meshes, glow, keeper and label are made from. The
/// renderer keeps the look each build was last drawn with and makes a build's pieces again only
/// when its look differs, so a build that moves is redrawn alone.
/// </summary>
internal readonly record struct BuildLook
{
    public EntityType entityType { get; init; }

    public RectInt cells { get; init; }

    public MarketDoorSide doorSide { get; init; }

    public StallClassType stallClass { get; init; }

    public Rarity rarity { get; init; }

    public ColorRgba? colour { get; init; }

    public ColorRgba? accent { get; init; }

    public ViewLookShape? shape { get; init; }

    public float viewHeight { get; init; }

    public ColorRgba? keeperClothes { get; init; }

    public ColorRgba? keeperTrousers { get; init; }

    public int style { get; init; }

    public string displayName { get; init; }

    /// <summary>The icon key of the build's look: shown on a stall's or building's sign, and what an adornment is.</summary>
    public string icon { get; init; }

    /// <summary>Height it floats above the ground while the layout mode holds it.</summary>
    public float lift { get; init; }

    /// <summary>The view's own count of its changes.</summary>
    public int version { get; init; }

    /// <summary>Customers can no longer reach it: a mark floats over it.</summary>
    public bool unreachable { get; init; }

    /// <summary>A fixed building open for business: its windows shine and it glows.</summary>
    public bool lit { get; init; }

    /// <summary>No keeper stands at it (a stall whose keeper could not be made, a fixed building before it first opened).</summary>
    public bool noKeeper { get; init; }

    /// <summary>Whether it carries a sign label (adornments do not).</summary>
    public bool hasLabel => entityType != EntityType.Adnornment && !string.IsNullOrWhiteSpace(displayName);

    public static BuildLook Of(MarketBuildView view) => new()
    {
        entityType = view.entityType,
        cells = view.cells,
        doorSide = view.doorSide,
        stallClass = view.stallClass,
        rarity = view.rarity,
        colour = view.colour,
        accent = view.accent,
        shape = view.shape,
        viewHeight = view.viewHeight,
        keeperClothes = view.keeperClothes,
        keeperTrousers = view.keeperTrousers,
        style = view.style,
        displayName = view.displayName ?? string.Empty,
        icon = view.icon ?? string.Empty,
        lift = view.lift,
        unreachable = view.unreachable,
        lit = view.lit,
        noKeeper = !view.hasKeeper,
        version = view.version,
    };
}
