using Varkel.Engine.Mathematics;
using Varkel.Game.Market;

namespace Varkel.Desktop.Rendering;

/// <summary>What a cell of the small grid under the selected build shows.</summary>
internal enum LayoutCellState
{
    /// <summary>Not drawn.</summary>
    None = 0,

    /// <summary>The build may stand there.</summary>
    Free = 1,

    /// <summary>The build may not stand there (off the platform, on a road, over another build).</summary>
    Offending = 2,
}

/// <summary>What the layout mode shows over the market in a frame, as the renderer reads it.</summary>
internal sealed class LayoutDisplay
{
    /// <summary>The platform grid over the whole map.</summary>
    public bool showGrid;

    /// <summary>The map cells of the small grid under the selected build.</summary>
    public RectInt area;

    /// <summary>One state per cell of <see cref="area"/>, row by row from its lower left corner.</summary>
    public LayoutCellState[] cells = [];

    /// <summary>The build held (raised) by the layout mode, or null.</summary>
    public MarketBuildView? held;
}
