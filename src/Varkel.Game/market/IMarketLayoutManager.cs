using Varkel.Engine.Mathematics;
using Varkel.Game.Configure;

namespace Varkel.Game.Market;

/// <summary>
/// The owner of the market's layout: loads it from the save at start-up, and is the single entry
/// point for changing it. Every accepted add, move or remove is written through to the saved
/// layer, the save is marked dirty and <see cref="onUpdateBuildEvent"/> is raised with the entity
/// id. Trial operations change nothing. Results are pooled (<see cref="LayoutOperateResult.Despawn"/>).
/// </summary>
public interface IMarketLayoutManager
{
    /// <summary>Raised with the entity id after each accepted add, move or remove.</summary>
    event Action<uint>? onUpdateBuildEvent;

    /// <summary>Loads, validates and (after telling the player) resets a layout that cannot be laid out.</summary>
    Task Init();

    /// <summary>All placed builds (live view of the grid).</summary>
    IReadOnlyCollection<BuildEntityLayoutData> GetAllBuildLayoutData();

    /// <summary>The build of an entity, or null when it is not placed.</summary>
    BuildEntityLayoutData? GetBuildLayoutData(uint entityId);

    LayoutOperateResult RemoveBuild(uint entityId);

    /// <summary>Tests a placement; nothing changes.</summary>
    LayoutOperateResult TryAddBuild(uint entityId, Vector2Int pos, int rotate);

    LayoutOperateResult AddBuild(uint entityId, Vector2Int pos, int rotate);

    /// <summary>Tests a move or rotation; nothing changes.</summary>
    LayoutOperateResult TryMoveBuild(uint entityId, Vector2Int newPos, int rotate);

    LayoutOperateResult MoveBuild(uint entityId, Vector2Int newPos, int rotate);

    /// <summary>The live list of entity ids that customers cannot reach (read only).</summary>
    IReadOnlyList<uint> GetAllForbindBuildList();

    /// <summary>The market map.</summary>
    MarketMapInfo GetPlatformMapInfo();
}
