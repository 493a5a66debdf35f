using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.Market;

namespace Varkel.Game.MarketScene;

/// <summary>
/// The small grid under the focused build: one tile per footprint cell, all normal, or after a
/// refused trial the offending cells marked. It fills a <see cref="BuildGridView"/> on its object
/// (the cells in map cells, turned with the build) for the window.
/// </summary>
public sealed class BuildEntityGroundGrid : Component
{
    private BuildGridCellState[] footprint = [];
    private IBuildEntityInfo? info;
    private Vector2Int pos;
    private int rotate;
    private Vector2Int origin;

    /// <summary>Footprint size in cells.</summary>
    public Vector2Int size { get; private set; }

    private BuildGridView? viewField;

    /// <summary>What the window draws; made on first use (the object may be built inactive).</summary>
    public BuildGridView view => viewField ??= gameObject.GetComponent<BuildGridView>() ?? gameObject.AddComponent<BuildGridView>();

    /// <summary>Sizes the grid to a footprint (in cells), all tiles normal.</summary>
    public void SetSize(int layoutWidth, int layoutHeight)
    {
        size = new Vector2Int(Math.Max(0, layoutWidth), Math.Max(0, layoutHeight));
        var n = size.x * size.y;
        if (footprint.Length < n)
        {
            footprint = new BuildGridCellState[n];
        }

        EnableNormalState();
    }

    /// <summary>Lines in the warning look; the listed footprint cells offending, the others free.</summary>
    public void EnableWarnState(IReadOnlyList<Vector2Int> warnPosList)
    {
        var n = size.x * size.y;
        footprint.AsSpan(0, n).Fill(BuildGridCellState.WarnValid);
        for (var i = 0; i < warnPosList.Count; i++)
        {
            var c = warnPosList[i];
            var index = (c.y * size.x) + c.x;
            if (c.x < 0 || c.x >= size.x || index < 0 || index >= n)
            {
                GameLog.LogError("[BuildEntityGroundGrid] SetGridState: invalid coord.");
                break;
            }

            footprint[index] = BuildGridCellState.Offending;
        }

        view.warning = true;
        WriteView();
    }

    public void EnableNormalState()
    {
        footprint.AsSpan(0, size.x * size.y).Fill(BuildGridCellState.Normal);
        view.warning = false;
        WriteView();
    }

    /// <summary>Where the build stands now: the grid's cells follow it on the map.</summary>
    public void SetPlacement(IBuildEntityInfo buildInfo, Vector2Int layoutPos, int turn, Vector2Int mapOrigin)
    {
        info = buildInfo;
        pos = layoutPos;
        rotate = turn;
        origin = mapOrigin;
        WriteView();
    }

    private void WriteView()
    {
        if (info == null)
        {
            view.version++;
            return;
        }

        var area = MarketLayoutUtil.CalculateRect(pos, info.center, size, rotate);
        view.cells = new RectInt(area.x - origin.x, area.y - origin.y, area.width, area.height);
        var n = area.width * area.height;
        if (view.states.Length < n)
        {
            view.states = new BuildGridCellState[n];
        }

        for (var fy = 0; fy < size.y; fy++)
        {
            for (var fx = 0; fx < size.x; fx++)
            {
                var cell = MarketLayoutUtil.GetPlatformCoordByEntityLayout(pos, rotate, info.center, new Vector2Int(fx, fy));
                var i = (cell.x - area.x) + ((cell.y - area.y) * area.width);
                if (i >= 0 && i < n)
                {
                    view.states[i] = footprint[(fy * size.x) + fx];
                }
            }
        }

        view.version++;
    }
}

/// <summary>The grid over the whole market platform, shown while the layout mode is on; it fills a <see cref="PlatformGridView"/>.</summary>
public sealed class PlatformBuildGrids : Component
{
    private PlatformGridView? viewField;

    /// <summary>What the window draws; made on first use (the object may be built inactive).</summary>
    public PlatformGridView view => viewField ??= gameObject.GetComponent<PlatformGridView>() ?? gameObject.AddComponent<PlatformGridView>();

    /// <summary>Spans the grid over the map's put area (in layout cells).</summary>
    public void SetArea(RectInt putAreaRect, Vector2Int mapOrigin)
    {
        view.cells = new RectInt(putAreaRect.x - mapOrigin.x, putAreaRect.y - mapOrigin.y, putAreaRect.width, putAreaRect.height);
        view.version++;
    }
}
