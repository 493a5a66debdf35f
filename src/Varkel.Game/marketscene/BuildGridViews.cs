using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Game.Launch;

namespace Varkel.Game.MarketScene;

/// <summary>How one cell of the grid under the selected build looks.</summary>
public enum BuildGridCellState : byte
{
    /// <summary>Normal look: the placement is fine.</summary>
    Normal = 0,

    /// <summary>The placement is refused, but this cell itself is free.</summary>
    WarnValid = 1,

    /// <summary>The cell is off the platform or on another build.</summary>
    Offending = 2,
}

/// <summary>
/// What the window draws of the grid under the selected build: the map cells it covers and each
/// cell's state. Shown only while its object is active; <see cref="version"/> grows on every change.
/// </summary>
public sealed class BuildGridView : Component
{
    /// <summary>The covered area in map cells (layout coordinate minus the ground's origin), turned with the build.</summary>
    public RectInt cells;

    /// <summary>One state per covered cell, index (x − cells.x) + cells.width × (y − cells.y); at least cells.width × cells.height long.</summary>
    public BuildGridCellState[] states = [];

    /// <summary>True when the last trial was refused (lines in the warning look).</summary>
    public bool warning;

    public int version;
}

/// <summary>
/// What the window draws of the grid over the whole platform while the layout mode is on: the map
/// cells it spans and the line look. Shown only while its object is active.
/// </summary>
public sealed class PlatformGridView : Component
{
    /// <summary>The area in map cells.</summary>
    public RectInt cells;

    /// <summary>Spacing of the lines, world units.</summary>
    public int gridSize = VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR;

    /// <summary>Thickness of a line, world units.</summary>
    public float lineWidth = 0.12f;

    public int version;
}
