using System.Runtime.InteropServices;
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Game.Market;

/// <summary>
/// The grid model of one market map: which platform cells are free, which build occupies which
/// cells, and which builds customers can reach. Every successful change recomputes the
/// passability map by a breadth-first flood from the map's edge; a build is reachable when one
/// of its door cells touches a road cell connected to the edge.
/// Operations do not allocate: results are pooled and the maps are flat arrays, one value per
/// cell at index (x − leftBottomCoord.x) + size.x × (y − leftBottomCoord.y). Main thread only.
/// </summary>
public sealed partial class MapLayoutCore
{
    /// <summary>Passability of one cell after the last computation.</summary>
    public enum PassableMapEnum : byte
    {
        None = 0,

        /// <summary>Free cell not connected to the map's edge.</summary>
        Road = 1,

        /// <summary>Not platform, or occupied by a build.</summary>
        Wall = 2,

        /// <summary>Free cell connected to the map's edge.</summary>
        RoadLink = 3,

        /// <summary>Door cell of a build that touches a <see cref="RoadLink"/> cell.</summary>
        DoorLink = 4,
    }

    public const uint WALL_FLAG = 1;
    public const uint ROAD_FLAG = 0;

    /// <summary>The first build index given out.</summary>
    public const uint FIRST_BUILD_INDEX = 10;

    public const string MSG_BUILD_EXIST = "该建筑已存在.";
    public const string MSG_ADD_INVALID_POS = "不合理的坐标.";
    public const string MSG_MOVE_INVALID_POS = "不合理的坐标";
    public const string MSG_BUILD_NOT_FOUND = "找不到该建筑对象.";
    public const string MSG_REMOVE_NOT_FOUND = "未找到该建筑.";

    /// <summary>The grid does not match the build's record; only an internal fault leads here.</summary>
    public const string MSG_LAYOUT_BROKEN = "布局数据错误.";

    private uint buildEntitySn = FIRST_BUILD_INDEX;
    private readonly IRepository repository;
    private readonly IStallConfigure stallConfigure;
    private readonly IAdornmentConfigure adornmentConfigure;
    private BuildLayoutData? layoutData;
    private MarketMapInfo? mapPlatformInfo;
    private uint[] platformMapData = [];
    private PassableMapEnum[] passableMapData = [];

    /// <summary>Per cell: Road when the platform cell is free, else Wall; kept in step with the platform map.</summary>
    private PassableMapEnum[] freeMapData = [];
    private readonly Dictionary<uint, BuildEntityLayoutData> buildDict = new();
    private readonly Dictionary<uint, uint> entityId2BuildIndex = new();
    private readonly HashSet<uint> buildEntitySet = new();
    private readonly List<uint> forbindBuildList = new();
    private RectInt platformRect;

    /// <summary>Work list of the flood: seed cell indices (the edge, then one per free run next to a filled span).</summary>
    private int[] linkPosQueue = [];

    // Scratch storage of the current operation.
    private readonly List<int> placeIndexList = new();
    private readonly List<Vector2Int> placeDoorList = new();
    private readonly List<BuildEntityLayoutData> oldForbindBuilds = new();

    /// <summary>The builds of <see cref="forbindBuildList"/>, in the same order.</summary>
    private readonly List<BuildEntityLayoutData> forbindBuilds = new();

    /// <summary>Number of the passability computation under way (see <see cref="CalculatePassableAndReport"/>).</summary>
    private uint passableStamp;

    private const byte ROAD = (byte)PassableMapEnum.Road;
    private const byte ROAD_LINK = (byte)PassableMapEnum.RoadLink;

    /// <summary>The column of every cell index, so the flood needs no division.</summary>
    private int[] cellColumn = [];

    // What a trial saves of the passability so that it can put it back without a second flood.
    private PassableMapEnum[] trialPassableMapData = [];
    private readonly List<uint> trialForbindList = new();
    private readonly List<BuildEntityLayoutData> trialForbindBuilds = new();

    /// <summary>Set during a trial: the passability is saved before the trial's change recomputes it.</summary>
    private bool saveBeforeCalculate;

    /// <summary>The record the last trial of a new build used.</summary>
    private BuildEntityLayoutData? trialBuild;

    /// <summary>Whether the saved layer can be laid out on the map (laying out reads only the configuration, not the inventory).</summary>
    public static bool CanLayOut(BuildLayoutData layoutData, MarketMapInfo mapPlatformInfo, IStallConfigure stallConfigure, IAdornmentConfigure adornmentConfigure) =>
        new MapLayoutCore(null!, stallConfigure, adornmentConfigure).InitLayout(layoutData, mapPlatformInfo);

    public MapLayoutCore(IRepository repository, IStallConfigure stallConfigure, IAdornmentConfigure adornmentConfigure)
    {
        this.repository = repository;
        this.stallConfigure = stallConfigure;
        this.adornmentConfigure = adornmentConfigure;
    }

    public MarketMapInfo? mapInfo => mapPlatformInfo;

    /// <summary>(leftBottomCoord, size) of the map.</summary>
    public RectInt GetPlatformRect() => platformRect;

    /// <summary>Platform map values: <see cref="ROAD_FLAG"/>, <see cref="WALL_FLAG"/> or the index of the build on the cell.</summary>
    public ReadOnlySpan<uint> GetPlatformMapData() => platformMapData;

    public ReadOnlySpan<PassableMapEnum> GetPassableMapData() => passableMapData;

    /// <summary>Passability of a layout cell; <see cref="PassableMapEnum.Wall"/> off the map.</summary>
    public PassableMapEnum GetPassable(Vector2Int pos) =>
        TryCellIndex(pos, out var index) ? passableMapData[index] : PassableMapEnum.Wall;

    /// <summary>
    /// Builds the grid from the map and places every saved build. False when the map is unusable or
    /// a saved build cannot be placed (the layout then stays partly built and the caller resets it).
    /// A saved build whose template the configuration no longer has is left out with an error line.
    /// </summary>
    public bool InitLayout(BuildLayoutData layoutData, MarketMapInfo mapPlatformInfo)
    {
        ArgumentNullException.ThrowIfNull(layoutData);
        ArgumentNullException.ThrowIfNull(mapPlatformInfo);
        this.layoutData = layoutData;
        this.mapPlatformInfo = mapPlatformInfo;
        var size = mapPlatformInfo.size;
        if (size.x <= 0 || size.y <= 0)
        {
            GameLog.LogError(string.Format("[MapLayerCore] InitLayout: map platform info size invalid. mapName-({0}), size-({1})", mapPlatformInfo.platformName, size));
            return false;
        }

        var count = size.x * size.y;
        if (mapPlatformInfo.mapDataArr is null || mapPlatformInfo.mapDataArr.Length != count)
        {
            GameLog.LogError(string.Format("[MapLayerCore] InitLayout: map cell count does not match its size. mapName-({0}), size-({1}), cells-({2})", mapPlatformInfo.platformName, size, mapPlatformInfo.mapDataArr?.Length ?? 0));
            return false;
        }

        platformRect = new RectInt(mapPlatformInfo.leftBottomCoord, size);
        platformMapData = new uint[count];
        passableMapData = new PassableMapEnum[count];
        freeMapData = new PassableMapEnum[count];
        trialPassableMapData = new PassableMapEnum[count];
        // Seeds: the edge cells, and at most one per cell from the row above and one from the row below.
        linkPosQueue = new int[(3 * count) + 8];
        cellColumn = new int[count];
        for (var i = 0; i < count; i++)
        {
            cellColumn[i] = i % size.x;
            platformMapData[i] = mapPlatformInfo.mapDataArr[i] == MapLayoutFlag.Wall ? WALL_FLAG : ROAD_FLAG;
            freeMapData[i] = platformMapData[i] == ROAD_FLAG ? PassableMapEnum.Road : PassableMapEnum.Wall;
        }

        buildDict.Clear();
        entityId2BuildIndex.Clear();
        buildEntitySet.Clear();
        forbindBuildList.Clear();
        forbindBuilds.Clear();

        foreach (var saved in layoutData.buildEntityList)
        {
            if (saved is null)
            {
                continue;
            }

            var index = buildEntitySn++;
            var info = FindBuildInfo(saved.entityType, saved.templateId);
            if (info is null)
            {
                GameLog.LogError("[MapLayerCore] InitLayout: not found build info, build left out. templateId-(" + saved.templateId + ")");
                continue;
            }

            if (saved.pos is null || buildEntitySet.Contains(saved.entityId))
            {
                GameLog.LogError("[MapLayerCore] InitLayout: build data invalid. entityId-(" + saved.entityId + ")");
                return false;
            }

            var build = new BuildEntityLayoutData(index, saved.entityId, (Vector2Int)saved.pos, saved.rotate, info);
            AddToCollections(build);
            if (!PlaceBuild(build, null))
            {
                GameLog.LogError("[MapLayerCore] InitLayout: add build data in map fail. mapName-(" + mapPlatformInfo.platformName + ")");
                return false;
            }
        }

        CalculatePassable();
        return true;
    }

    /// <summary>Places an entity of the repository.</summary>
    public LayoutOperateResult AddBuild(uint entityId, Vector2Int pos, int rotate)
    {
        var result = LayoutOperateResult.Spawn();
        if (buildEntitySet.Contains(entityId))
        {
            GameLog.LogWarning("[MapLayoutCore] AddBuild: build entityid already add.");
            return result.SetResult(false, MSG_BUILD_EXIST);
        }

        if (!IsReady())
        {
            GameLog.LogError("[MapLayoutCore] AddBuild: layout not initialised. entityId-(" + entityId + ")");
            return result.SetResult(false, MSG_BUILD_NOT_FOUND);
        }

        IBuildEntityInfo? info = null;
        if (repository.GetStallData(entityId) is { } stall)
        {
            info = stall.templateId is null ? null : stallConfigure.GetStallInfo(stall.templateId, 0, 1);
        }

        if (repository.GetAdnornment(entityId) is { } adornment)
        {
            info = adornment.templateId is null ? null : adornmentConfigure.GetAdornmentInfo(adornment.templateId);
        }

        if (info is null)
        {
            GameLog.LogWarning("[MapLayoutCore] AddBuild: not found build entity or its info. entityId-(" + entityId + ")");
            return result.SetResult(false, MSG_BUILD_NOT_FOUND);
        }

        // A trial's build is taken off again before it returns: the next trial of the same entity
        // (a build dragged from storage, a trial every cell) takes the same record.
        BuildEntityLayoutData build;
        if (saveBeforeCalculate && trialBuild is { } kept && kept.entityId == entityId)
        {
            kept.Renew(buildEntitySn++, pos, rotate, info);
            build = kept;
        }
        else
        {
            build = new BuildEntityLayoutData(buildEntitySn++, entityId, pos, rotate, info);
        }

        if (saveBeforeCalculate)
        {
            trialBuild = build;
        }

        AddToCollections(build);
        if (!PlaceBuild(build, result.invalidPosArr, result))
        {
            RemoveFromCollections(build);
            return result.SetResult(false, MSG_ADD_INVALID_POS);
        }

        result.SetResult(true, null);
        CalculatePassableAndReport(result);
        return result;
    }

    /// <summary>Tests a placement and leaves the layout as it was. Each call consumes a build index.</summary>
    public LayoutOperateResult TryAddBuild(uint entityId, Vector2Int pos, int rotate)
    {
        saveBeforeCalculate = true;
        var result = AddBuild(entityId, pos, rotate);
        saveBeforeCalculate = false;
        if (result.success && buildDict.TryGetValue(entityId2BuildIndex[entityId], out var build))
        {
            // Taking the build off again restores the grid; the passability from before the
            // trial is put back as it was instead of being computed a second time.
            TakeOffBuild(build);
            RemoveFromCollections(build);
            RestoreTrialPassable();
        }

        return result;
    }

    /// <summary>Moves and/or turns a placed entity.</summary>
    public LayoutOperateResult MoveBuild(uint entityId, Vector2Int newPos, int rotate)
    {
        var result = LayoutOperateResult.Spawn();
        if (!TryGetBuild(entityId, out var build))
        {
            return result.SetResult(false, MSG_BUILD_NOT_FOUND);
        }

        var oldPos = build.pos;
        var oldRotate = build.rotate;
        if (!TakeOffBuild(build))
        {
            return result.SetResult(false, MSG_LAYOUT_BROKEN);
        }

        build.pos = newPos;
        build.rotate = rotate;
        if (PlaceBuild(build, result.invalidPosArr, result))
        {
            result.SetResult(true, null);
            CalculatePassableAndReport(result);
            return result;
        }

        build.pos = oldPos;
        build.rotate = oldRotate;
        PlaceBuild(build, null);
        return result.SetResult(false, MSG_MOVE_INVALID_POS);
    }

    /// <summary>Tests a move and leaves the layout as it was; the answer is that of the move.</summary>
    public LayoutOperateResult TryMoveBuild(uint entityId, Vector2Int newPos, int rotate)
    {
        if (!TryGetBuild(entityId, out var build))
        {
            return LayoutOperateResult.Spawn().SetResult(false, MSG_BUILD_NOT_FOUND);
        }

        var oldPos = build.pos;
        var oldRotate = build.rotate;
        saveBeforeCalculate = true;
        var result = MoveBuild(entityId, newPos, rotate);
        saveBeforeCalculate = false;
        if (result.success)
        {
            TakeOffBuild(build);
            build.pos = oldPos;
            build.rotate = oldRotate;
            PlaceBuild(build, null);
            RestoreTrialPassable();
        }

        return result;
    }

    /// <summary>Takes an entity off the map.</summary>
    public LayoutOperateResult RemoveBuild(uint entityId)
    {
        var result = LayoutOperateResult.Spawn();
        if (!TryGetBuild(entityId, out var build))
        {
            return result.SetResult(false, MSG_REMOVE_NOT_FOUND);
        }

        if (!TakeOffBuild(build))
        {
            return result.SetResult(false, MSG_LAYOUT_BROKEN);
        }

        RemoveFromCollections(build);
        result.SetResult(true, null);
        CalculatePassableAndReport(result);
        return result;
    }

    /// <summary>The live list of builds customers cannot reach (read only).</summary>
    public IReadOnlyList<uint> GetAllForbindBuildList() => forbindBuildList;

    /// <summary>A fresh saved-layer record of all placed builds; name and timestamp left empty.</summary>
    public BuildLayoutData GetBuildLayoutData()
    {
        var data = new BuildLayoutData();
        foreach (var build in buildDict.Values)
        {
            data.buildEntityList.Add(new BuildEntityPositionData
            {
                entityId = build.entityId,
                entityType = build.info.entityType,
                templateId = build.info.templateId,
                pos = new PBVector2Int(build.pos.x, build.pos.y),
                rotate = build.rotate,
            });
        }

        return data;
    }

    public IReadOnlyCollection<BuildEntityLayoutData> GetAllBuildEntityData() => buildDict.Values;

    public BuildEntityLayoutData? GetBuildEntityData(uint entityId) => TryGetBuild(entityId, out var build) ? build : null;

    private bool IsReady() => platformMapData.Length > 0;

    private IBuildEntityInfo? FindBuildInfo(EntityType entityType, string? templateId)
    {
        if (templateId is null)
        {
            return null;
        }

        return entityType switch
        {
            EntityType.Stall => stallConfigure.GetStallInfo(templateId, 0, 1),
            EntityType.Adnornment => adornmentConfigure.GetAdornmentInfo(templateId),
            _ => null,
        };
    }

    private bool TryGetBuild(uint entityId, out BuildEntityLayoutData build)
    {
        if (entityId2BuildIndex.TryGetValue(entityId, out var index) && buildDict.TryGetValue(index, out build!))
        {
            return true;
        }

        build = null!;
        return false;
    }

    private void AddToCollections(BuildEntityLayoutData build)
    {
        buildDict.Add(build.index, build);
        entityId2BuildIndex.Add(build.entityId, build.index);
        buildEntitySet.Add(build.entityId);
    }

    private void RemoveFromCollections(BuildEntityLayoutData build)
    {
        buildDict.Remove(build.index);
        entityId2BuildIndex.Remove(build.entityId);
        buildEntitySet.Remove(build.entityId);
    }

    private bool TryCellIndex(Vector2Int pos, out int index)
    {
        var dx = pos.x - platformRect.x;
        var dy = pos.y - platformRect.y;
        if ((uint)dx < (uint)platformRect.width && (uint)dy < (uint)platformRect.height)
        {
            index = dx + (platformRect.width * dy);
            return true;
        }

        index = -1;
        return false;
    }

    private static MapLayoutFlag FootprintFlag(IBuildEntityInfo info, int fx, int fy)
    {
        var cells = info.buildLayoutData;
        var i = fx + (info.size.x * fy);
        return cells is not null && i < cells.Length ? cells[i] : MapLayoutFlag.Wall;
    }

    /// <summary>
    /// Where footprint cell (0, 0) lands and the layout steps of one cell along fx and along fy,
    /// for a quarter-turn rotation.
    /// </summary>
    private static void FootprintAxes(BuildEntityLayoutData build, out Vector2Int origin, out Vector2Int stepX, out Vector2Int stepY)
    {
        origin = MarketLayoutUtil.GetPlatformCoordByEntityLayout(build.pos, build.rotate, build.info.center, Vector2Int.zero);
        (stepX, stepY) = build.rotate switch
        {
            90 => (new Vector2Int(0, -1), new Vector2Int(1, 0)),
            180 => (new Vector2Int(-1, 0), new Vector2Int(0, -1)),
            270 => (new Vector2Int(0, 1), new Vector2Int(-1, 0)),
            _ => (new Vector2Int(1, 0), new Vector2Int(0, 1)),
        };
    }

    /// <summary>
    /// Writes the build's index into every cell of its footprint. Every cell is examined, so a
    /// rejected placement names all its offending cells; nothing stays written when it fails.
    /// </summary>
    private bool PlaceBuild(BuildEntityLayoutData build, List<Vector2Int>? invalidPosList, LayoutOperateResult? why = null)
    {
        if (build.rotate is not (0 or 90 or 180 or 270))
        {
            GameLog.LogError("[MapPlatformLayoutUnit]: invalid rotate.");
            return false;
        }

        placeIndexList.Clear();
        placeDoorList.Clear();
        var info = build.info;
        var size = info.size;
        var cells = info.buildLayoutData ?? [];
        FootprintAxes(build, out var origin, out var stepX, out var stepY);
        var ok = true;
        for (var fy = 0; fy < size.y; fy++)
        {
            var coord = origin + (stepY * fy);
            for (var fx = 0; fx < size.x; fx++, coord += stepX)
            {
                var onMap = TryCellIndex(coord, out var index);
                if (!onMap || platformMapData[index] != ROAD_FLAG)
                {
                    invalidPosList?.Add(new Vector2Int(fx, fy));
                    ok = false;
                    if (why != null)
                    {
                        // Why the cell is refused: another build stands on it, or it is no platform.
                        if (onMap && buildDict.TryGetValue(platformMapData[index], out var other) && other.index != build.index)
                        {
                            if (!why.overlapEntityList.Contains(other.entityId))
                            {
                                why.overlapEntityList.Add(other.entityId);
                            }
                        }
                        else
                        {
                            why.outsideMarket = true;
                        }
                    }

                    continue;
                }

                platformMapData[index] = build.index;
                freeMapData[index] = PassableMapEnum.Wall;
                placeIndexList.Add(index);
                var flagIndex = fx + (size.x * fy);
                if (flagIndex < cells.Length && cells[flagIndex] == MapLayoutFlag.Door)
                {
                    placeDoorList.Add(coord);
                }
            }
        }

        if (!ok)
        {
            foreach (var index in placeIndexList)
            {
                platformMapData[index] = ROAD_FLAG;
                freeMapData[index] = PassableMapEnum.Road;
            }

            return false;
        }

        build.doorArr.Clear();
        build.doorIndexArr.Clear();
        foreach (var door in placeDoorList)
        {
            build.doorArr.Add(door);
            TryCellIndex(door, out var doorIndex);
            build.doorIndexArr.Add(doorIndex);
        }

        return true;
    }

    /// <summary>Frees the build's cells. False (nothing changed) if a cell does not hold the build.</summary>
    private bool TakeOffBuild(BuildEntityLayoutData build)
    {
        var size = build.info.size;
        FootprintAxes(build, out var origin, out var stepX, out var stepY);
        for (var pass = 0; pass < 2; pass++)
        {
            for (var fy = 0; fy < size.y; fy++)
            {
                var coord = origin + (stepY * fy);
                for (var fx = 0; fx < size.x; fx++, coord += stepX)
                {
                    var inside = TryCellIndex(coord, out var index);
                    if (pass == 1)
                    {
                        platformMapData[index] = ROAD_FLAG;
                        freeMapData[index] = PassableMapEnum.Road;
                    }
                    else if (!inside || platformMapData[index] != build.index)
                    {
                        GameLog.LogError("[MapLayoutCore] TakeOffBuild: cell does not hold the build. entityId-(" + build.entityId + ")");
                        return false;
                    }
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Recomputes passability and reports the builds whose reachability changed. Each build carries
    /// the number of the computation that last found it unreachable, so the two lists are compared
    /// without a look-up per build.
    /// </summary>
    private void CalculatePassableAndReport(LayoutOperateResult result)
    {
        if (saveBeforeCalculate)
        {
            SaveTrialPassable();
        }

        oldForbindBuilds.Clear();
        var stamp = ++passableStamp;
        foreach (var build in forbindBuilds)
        {
            build.wasForbindStamp = stamp;
            oldForbindBuilds.Add(build);
        }

        CalculatePassable();
        foreach (var build in forbindBuilds)
        {
            if (build.wasForbindStamp != stamp)
            {
                result.newForbindBuildList.Add(build.entityId);
            }
        }

        // A build of the old list that is not unreachable now is reachable again, or was removed.
        foreach (var build in oldForbindBuilds)
        {
            if (build.forbindStamp != stamp)
            {
                result.newPassableBuildList.Add(build.entityId);
            }
        }
    }

    /// <summary>
    /// Recomputes the passability map and the list of unreachable builds. Free cells connected to
    /// the map's edge are found by a span flood: a seed fills its whole free run in the row, and the
    /// rows above and below get one seed per free run next to the filled span.
    /// </summary>
    internal void CalculatePassable()
    {
        forbindBuildList.Clear();
        forbindBuilds.Clear();
        var stamp = passableStamp;
        var width = platformRect.width;
        var count = platformMapData.Length;
        var passable = passableMapData;
        var cells = MemoryMarshal.Cast<PassableMapEnum, byte>(passable.AsSpan());
        var stack = linkPosQueue;
        var column = cellColumn;
        var top = 0;
        freeMapData.AsSpan().CopyTo(passable);

        // Seeds: one cell of every free run along the four edges; the flood reaches the rest of each run.
        var lastRow = count - width;
        top = SeedRuns(cells, stack, top, 0, width);
        if (lastRow > 0)
        {
            top = SeedRuns(cells, stack, top, lastRow, count);
        }

        for (var edge = 0; edge < 2 && edge < width; edge++)
        {
            var inRun = false;
            for (var k = edge == 0 ? 0 : width - 1; k < count; k += width)
            {
                var free = passable[k] == PassableMapEnum.Road;
                if (free && !inRun)
                {
                    stack[top++] = k;
                }

                inRun = free;
            }
        }

        while (top > 0)
        {
            var i = stack[--top];
            if (passable[i] != PassableMapEnum.Road)
            {
                continue;
            }

            var rowStart = i - column[i];
            var rowEnd = rowStart + width;
            var left = ExtendLeft(cells, rowStart, i);
            var right = ExtendRight(cells, i + 1, rowEnd);
            if (right - left <= SHORT_RUN)
            {
                for (var k = left; k < right; k++)
                {
                    cells[k] = ROAD_LINK;
                }
            }
            else
            {
                cells.Slice(left, right - left).Fill(ROAD_LINK);
            }

            if (rowEnd < count)
            {
                top = SeedRuns(cells, stack, top, left + width, right + width);
            }

            if (rowStart > 0)
            {
                top = SeedRuns(cells, stack, top, left - width, right - width);
            }
        }

        foreach (var build in buildDict.Values)
        {
            var reachable = false;
            foreach (var door in build.doorIndexArr)
            {
                var x = column[door];
                if ((door + width < count && passable[door + width] == PassableMapEnum.RoadLink)
                    | (door >= width && passable[door - width] == PassableMapEnum.RoadLink)
                    | (x > 0 && passable[door - 1] == PassableMapEnum.RoadLink)
                    | (x < width - 1 && passable[door + 1] == PassableMapEnum.RoadLink))
                {
                    passable[door] = PassableMapEnum.DoorLink;
                    reachable = true;
                }
            }

            if (!reachable)
            {
                build.forbindStamp = stamp;
                forbindBuilds.Add(build);
                forbindBuildList.Add(build.entityId);
            }
        }
    }

    /// <summary>Runs up to this length are walked cell by cell; longer ones use the vectorised searches.</summary>
    private const int SHORT_RUN = 12;

    /// <summary>The first cell of the free run that ends at <paramref name="end"/> (exclusive), not before <paramref name="rowStart"/>.</summary>
    private static int ExtendLeft(Span<byte> cells, int rowStart, int end)
    {
        var k = end;
        for (var n = 0; n < SHORT_RUN; n++)
        {
            if (k == rowStart || cells[k - 1] != ROAD)
            {
                return k;
            }

            k--;
        }

        var l = cells.Slice(rowStart, k - rowStart).LastIndexOfAnyExcept(ROAD);
        return l < 0 ? rowStart : rowStart + l + 1;
    }

    /// <summary>The end (exclusive) of the free run that starts at <paramref name="start"/>, not after <paramref name="rowEnd"/>.</summary>
    private static int ExtendRight(Span<byte> cells, int start, int rowEnd)
    {
        var k = start;
        for (var n = 0; n < SHORT_RUN; n++)
        {
            if (k == rowEnd || cells[k] != ROAD)
            {
                return k;
            }

            k++;
        }

        var r = cells.Slice(k, rowEnd - k).IndexOfAnyExcept(ROAD);
        return r < 0 ? rowEnd : k + r;
    }

    /// <summary>Pushes the first cell of every free run in [from, to) of one row.</summary>
    private static int SeedRuns(Span<byte> cells, int[] stack, int top, int from, int to)
    {
        if (to - from <= SHORT_RUN)
        {
            var inRun = false;
            for (var j = from; j < to; j++)
            {
                var free = cells[j] == ROAD;
                if (free && !inRun)
                {
                    stack[top++] = j;
                }

                inRun = free;
            }

            return top;
        }

        var k = from;
        while (k < to)
        {
            var start = cells.Slice(k, to - k).IndexOf(ROAD);
            if (start < 0)
            {
                break;
            }

            k += start;
            stack[top++] = k;
            var end = cells.Slice(k, to - k).IndexOfAnyExcept(ROAD);
            if (end < 0)
            {
                break;
            }

            k += end;
        }

        return top;
    }

    private void SaveTrialPassable()
    {
        Array.Copy(passableMapData, trialPassableMapData, passableMapData.Length);
        trialForbindList.Clear();
        trialForbindBuilds.Clear();
        foreach (var id in forbindBuildList)
        {
            trialForbindList.Add(id);
        }

        foreach (var build in forbindBuilds)
        {
            trialForbindBuilds.Add(build);
        }
    }

    private void RestoreTrialPassable()
    {
        Array.Copy(trialPassableMapData, passableMapData, passableMapData.Length);
        forbindBuildList.Clear();
        forbindBuilds.Clear();
        foreach (var id in trialForbindList)
        {
            forbindBuildList.Add(id);
        }

        foreach (var build in trialForbindBuilds)
        {
            forbindBuilds.Add(build);
        }
    }
}
