/*
 * Keeps two records of the placed builds in step: the grid in layoutCore, which decides whether an
 * operation succeeds, and the build list inside the player save. Init must finish first, because
 * it ties the manager to the save's own layout object and publishes the grid. After that an add,
 * move or remove goes to the grid first, and only a success is copied to the saved list, stamped,
 * marked dirty and announced through onUpdateBuildEvent. Queries read the grid alone. Until a grid
 * exists, operations answer with a failed result, while queries answer empty or null.
 */
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Services.Clock;

namespace Varkel.Game.Market;

/// <summary>
/// Owns the market's layout for the game-service scene: loads the saved layer into a
/// <see cref="MapLayoutCore"/> at start-up (resetting it, after telling the player, when it cannot be
/// laid out on the map) and writes every accepted change back into the saved layer.
/// </summary>
public sealed class MarketLayoutManager : IMarketLayoutManager
{
    public const string POPUP_TITLE = "启动错误";
    public const string MSG_MAP_INVALID = "地图数据错误.";
    public const string MSG_RESET_LAYOUT = "初始化地图失败,需要重置地图.";
    public const string DEFAULT_LAYER_NAME = "Default";

    /// <summary>Answer of an operation asked before <see cref="Init"/> has built the grid.</summary>
    public const string MSG_NOT_READY = "布局尚未加载.";

    private readonly IPlayerSaveService playerSaveService;
    private readonly IRepository repository;
    private readonly IStallConfigure stallConfigour;
    private readonly IAdornmentConfigure adornmentConfigure;
    private readonly IMarketConfigure mapConfigure;
    private readonly IStartupErrorPopup uiCtl;
    /// <summary>
    /// The same object as the player save's marketLayout, not a copy, so edits made through it
    /// reach the save once it is marked dirty.
    /// </summary>
    private MarketLayoutData? marketLayoutData;
    /// <summary>
    /// Doubles as the ready flag. Init assigns it only after a layout attempt, so a null here makes
    /// the operations refuse.
    /// </summary>
    private MapLayoutCore? layoutCore;
    /// <summary>
    /// Set by Init before the map is validated, so it can hold an invalid map while layoutCore
    /// stays null.
    /// </summary>
    private MarketMapInfo? platformMapInfo;

    public MarketLayoutManager(IPlayerSaveService playerSaveService, IRepository repository, IStallConfigure stallConfigour, IAdornmentConfigure adornmentConfigure, IMarketConfigure mapConfigure, IStartupErrorPopup uiCtl)
    {
        this.playerSaveService = playerSaveService;
        this.repository = repository;
        this.stallConfigour = stallConfigour;
        this.adornmentConfigure = adornmentConfigure;
        this.mapConfigure = mapConfigure;
        this.uiCtl = uiCtl;
    }

    /// <summary>
    /// Raised only from Changed, after both the grid and the saved record are updated. Loading,
    /// pruning and resetting in Init do not raise it.
    /// </summary>
    public event Action<uint>? onUpdateBuildEvent;

    /// <summary>The current timestamp (Unix seconds); the game clock unless a test fixes it.</summary>
    internal Func<long> timestampSource { get; set; } = DateUtil.GetTimetamp;

    /// <summary>The grid model; null before <see cref="Init"/>.</summary>
    internal MapLayoutCore? core => layoutCore;

    public async Task Init()
    {
        var save = playerSaveService.playerSave ?? throw new InvalidOperationException("[MarketLayoutManager] Init: no player save loaded.");
        // A missing layout and a missing layer are filled in separately, so a save that has the
        // first but not the second is also completed. Each creation marks the save dirty.
        if (save.marketLayout is null)
        {
            save.marketLayout = new MarketLayoutData();
            playerSaveService.Dirty();
        }

        marketLayoutData = save.marketLayout;
        if (marketLayoutData.buildLayer is null)
        {
            marketLayoutData.buildLayer = CreateEmptyLayer();
            playerSaveService.Dirty();
        }

        // Held in a local until the layout attempt is over, so calls arriving while a popup is
        // awaited still get the not-ready answer instead of a half-built grid.
        var core = new MapLayoutCore(repository, stallConfigour, adornmentConfigure);
        platformMapInfo = mapConfigure.mainMarket?.mapInfo;
        if (platformMapInfo is null || !platformMapInfo.Valid())
        {
            GameLog.LogError("[MarketLayoutManager] Init: market map invalid. mapName-(" + platformMapInfo?.platformName + ")");
            await uiCtl.OpenConfirmPopupWindowsAsync(StartupPopupStyle.HideAll, POPUP_TITLE, MSG_MAP_INVALID);

            // The popup has no buttons and is never answered; should it ever return, the market
            // stays without a layout rather than building one on a broken map.
            return;
        }

        if (core.InitLayout(marketLayoutData.buildLayer, platformMapInfo))
        {
            // Must be assigned before the pruning call, which looks up each saved build through
            // this field.
            layoutCore = core;
            DropSavedBuildsNotOnGrid();
            return;
        }

        GameLog.LogError("[MarketLayoutManager] Init: saved layout cannot be laid out, reset it. mapName-(" + platformMapInfo.platformName + ")");
        await uiCtl.OpenConfirmPopupWindowsAsync(StartupPopupStyle.OnlyConfirm, POPUP_TITLE, MSG_RESET_LAYOUT);
        // Runs only after the popup has been answered, so the old layer stays in the save until
        // then. The whole layer object is replaced, and every operation fetches it afresh from
        // marketLayoutData instead of caching it.
        marketLayoutData.buildLayer = CreateEmptyLayer();
        playerSaveService.Dirty();
        core.InitLayout(marketLayoutData.buildLayer, platformMapInfo);
        layoutCore = core;
    }

    public IReadOnlyCollection<BuildEntityLayoutData> GetAllBuildLayoutData() =>
        layoutCore?.GetAllBuildEntityData() ?? Array.Empty<BuildEntityLayoutData>();

    public BuildEntityLayoutData? GetBuildLayoutData(uint entityId) => layoutCore?.GetBuildEntityData(entityId);

    public LayoutOperateResult RemoveBuild(uint entityId)
    {
        // The pattern also binds layer to the non-null saved layer, so the code below needs no
        // further null checks.
        if (layoutCore is null || marketLayoutData?.buildLayer is not { } layer)
        {
            return NotReady(entityId);
        }

        var result = layoutCore.RemoveBuild(entityId);
        if (!result.success)
        {
            return result;
        }

        // Takes out every record with this id, duplicates included. If none matched, the grid's
        // success is still returned, but nothing is stamped, marked or announced.
        if (layer.buildEntityList.RemoveAll(b => b is not null && b.entityId == entityId) > 0)
        {
            Changed(layer, entityId);
        }

        return result;
    }

    /// <summary>
    /// Passes the grid's answer straight on; unlike AddBuild, it writes no saved record and raises
    /// no event.
    /// </summary>
    public LayoutOperateResult TryAddBuild(uint entityId, Vector2Int pos, int rotate) =>
        layoutCore is null ? NotReady(entityId) : layoutCore.TryAddBuild(entityId, pos, rotate);

    public LayoutOperateResult AddBuild(uint entityId, Vector2Int pos, int rotate)
    {
        if (layoutCore is null || marketLayoutData?.buildLayer is not { } layer)
        {
            return NotReady(entityId);
        }

        var result = layoutCore.AddBuild(entityId, pos, rotate);
        if (!result.success)
        {
            return result;
        }

        // The caller supplies only an id, so the template and type for the saved record are read
        // back from the grid. This works only after the add succeeded, which is why it follows the
        // check above.
        var info = layoutCore.GetBuildEntityData(entityId)!.info;
        layer.buildEntityList.Add(new BuildEntityPositionData
        {
            entityId = entityId,
            templateId = info.templateId,
            entityType = info.entityType,
            pos = new PBVector2Int(pos.x, pos.y),
            rotate = rotate,
        });
        Changed(layer, entityId);
        return result;
    }

    public LayoutOperateResult TryMoveBuild(uint entityId, Vector2Int newPos, int rotate) =>
        layoutCore is null ? NotReady(entityId) : layoutCore.TryMoveBuild(entityId, newPos, rotate);

    public LayoutOperateResult MoveBuild(uint entityId, Vector2Int newPos, int rotate)
    {
        if (layoutCore is null || marketLayoutData?.buildLayer is not { } layer)
        {
            return NotReady(entityId);
        }

        var result = layoutCore.MoveBuild(entityId, newPos, rotate);
        if (!result.success)
        {
            return result;
        }

        foreach (var saved in layer.buildEntityList)
        {
            if (saved is not null && saved.entityId == entityId)
            {
                saved.pos = new PBVector2Int(newPos.x, newPos.y);
                saved.rotate = rotate;
                Changed(layer, entityId);
                // Only the first matching record is updated. Leaving at once also means the loop
                // never resumes after event subscribers have run, so a handler that edits the list
                // cannot disturb the enumeration.
                return result;
            }
        }

        // The grid has already moved the build at this point, so the result is still a success,
        // but the save is not marked and no event is raised.
        GameLog.LogWarning("[MarketLayoutManager] MoveBuild: no saved record of the build. entityId-(" + entityId + ")");
        return result;
    }

    public IReadOnlyList<uint> GetAllForbindBuildList() => layoutCore?.GetAllForbindBuildList() ?? Array.Empty<uint>();

    /// <summary>
    /// Never null: before Init it falls back to the configured map, and with none configured each
    /// call returns a new blank one.
    /// </summary>
    public MarketMapInfo GetPlatformMapInfo() => platformMapInfo ?? mapConfigure.mainMarket?.mapInfo ?? new MarketMapInfo();

    private BuildLayoutData CreateEmptyLayer() => new()
    {
        name = DEFAULT_LAYER_NAME,
        modifyTimestamp = timestampSource(),
    };

    private void Changed(BuildLayoutData layer, uint entityId)
    {
        // Stamp and dirty mark come before the event, so subscribers see the finished state and an
        // exception from one of them cannot leave the change unmarked.
        layer.modifyTimestamp = timestampSource();
        playerSaveService.Dirty();
        onUpdateBuildEvent?.Invoke(entityId);
    }

    /// <summary>
    /// Saved builds the grid left out (their template is no longer configured) are dropped from the
    /// saved layer, so that the saved layer and the grid hold the same builds.
    /// </summary>
    private void DropSavedBuildsNotOnGrid()
    {
        var layer = marketLayoutData!.buildLayer!;
        // Null entries are dropped too. With saved ids 1, 2 and a null, and only 1 on the grid,
        // removed is 2 and the record of 1 stays.
        var removed = layer.buildEntityList.RemoveAll(b => b is null || layoutCore!.GetBuildEntityData(b.entityId) is null);
        if (removed > 0)
        {
            GameLog.LogWarning("[MarketLayoutManager] Init: saved builds left out of the layout. count-(" + removed + ")");
            playerSaveService.Dirty();
        }
    }

    /// <summary>
    /// Reports through the result instead of throwing, so callers must check success. The Try
    /// methods use it as well, so even a trial placement before Init logs an error.
    /// </summary>
    private static LayoutOperateResult NotReady(uint entityId)
    {
        GameLog.LogError("[MarketLayoutManager] layout used before Init. entityId-(" + entityId + ")");
        return LayoutOperateResult.Spawn().SetResult(false, MSG_NOT_READY);
    }
}
