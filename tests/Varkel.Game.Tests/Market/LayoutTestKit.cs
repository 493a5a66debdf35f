using Varkel.Engine.Mathematics;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;

namespace Varkel.Game.Tests.Market;

/// <summary>Layout tests read log lines and share the result pool, so they run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LayoutCollection
{
    public const string Name = "Layout";
}

internal sealed class LayoutSaveService : IPlayerSaveService
{
    public int dirtyCount;

    public PlayerSaveV1? playerSave { get; set; } = PlayerSaveV1.CreatePlayerSave("TGF5b3V0", 1_700_000_000);

    public Task<ResultInfo> Init(string playerId, bool needCreated) => Task.FromResult(ResultInfo.successResult);

    public void Dirty() => dirtyCount++;

    public void Save()
    {
    }

    public ResultInfo SavePlayerSave() => ResultInfo.successResult;
}

internal sealed class LayoutStalls(List<StallInfo> stalls) : IStallConfigure
{
    public IReadOnlyList<StallInfo> stallInfoList => stalls;

    public StallInfo? GetStallInfo(string templateId, int star, int level) => stalls.FirstOrDefault(s => s.templateId == templateId);
}

internal sealed class LayoutAdornments(List<AdornmentInfo> adornments) : IAdornmentConfigure
{
    public IReadOnlyList<AdornmentInfo> adornmentList => adornments;

    public AdornmentInfo? GetAdornmentInfo(string templateId) => adornments.FirstOrDefault(a => a.templateId == templateId);
}

/// <summary>
/// A repository over a fresh save, configuration tables made of the given footprints and
/// helpers to draw maps and footprints as text.
/// </summary>
internal sealed class LayoutKit
{
    public readonly LayoutSaveService saveService = new();
    public readonly LayoutStalls stalls;
    public readonly LayoutAdornments adornments;
    public readonly Repository repository;

    public LayoutKit(params IBuildEntityInfo[] infos)
    {
        stalls = new LayoutStalls(infos.OfType<StallInfo>().ToList());
        adornments = new LayoutAdornments(infos.OfType<AdornmentInfo>().ToList());
        repository = new Repository(saveService, stalls, adornments);
        repository.Init();
    }

    public MapLayoutCore NewCore() => new(repository, stalls, adornments);

    /// <summary>A new owned entity of the template (a stall template can be owned once).</summary>
    public uint Own(string templateId)
    {
        if (adornments.GetAdornmentInfo(templateId) is not null)
        {
            return repository.AddAdnornment(templateId)!.entityId;
        }

        return repository.AddStall(templateId)!.entityId;
    }

    /// <summary>A map from rows written top row first: '#' is not platform, '.' and 'D' are.</summary>
    public static MarketMapInfo Map(Vector2Int leftBottom, params string[] rowsTopDown)
    {
        var height = rowsTopDown.Length;
        var width = rowsTopDown[0].Length;
        var cells = new MapLayoutFlag[width * height];
        for (var row = 0; row < height; row++)
        {
            var y = height - 1 - row;
            for (var x = 0; x < width; x++)
            {
                cells[x + (width * y)] = Flag(rowsTopDown[row][x]);
            }
        }

        return new MarketMapInfo
        {
            platformName = "test map",
            size = new Vector2Int(width, height),
            leftBottomCoord = leftBottom,
            mapDataArr = cells,
            putAreaRect = new RectInt(leftBottom, new Vector2Int(width, height)),
        };
    }

    /// <summary>An open map of the given size with its bottom-left cell at (0, 0).</summary>
    public static MarketMapInfo OpenMap(int width, int height) =>
        Map(Vector2Int.zero, Enumerable.Repeat(new string('.', width), height).ToArray());

    /// <summary>An adornment footprint; <paramref name="cells"/> lists the kinds in index order fx + size.x × fy.</summary>
    public static AdornmentInfo Adornment(string templateId, int sizeX, int sizeY, int centerX, int centerY, string cells) => new()
    {
        templateId = templateId,
        size = new Vector2Int(sizeX, sizeY),
        center = new Vector2Int(centerX, centerY),
        buildLayoutData = cells.Select(Flag).ToArray(),
    };

    public static StallInfo Stall(string templateId, int sizeX, int sizeY, int centerX, int centerY, string cells) => new()
    {
        templateId = templateId,
        size = new Vector2Int(sizeX, sizeY),
        center = new Vector2Int(centerX, centerY),
        buildLayoutData = cells.Select(Flag).ToArray(),
    };

    public static BuildEntityPositionData Saved(uint entityId, IBuildEntityInfo info, int x, int y, int rotate) => new()
    {
        entityId = entityId,
        templateId = info.templateId,
        entityType = info.entityType,
        pos = new PBVector2Int(x, y),
        rotate = rotate,
    };

    private static MapLayoutFlag Flag(char c) => c switch
    {
        '#' => MapLayoutFlag.Wall,
        'D' => MapLayoutFlag.Door,
        _ => MapLayoutFlag.Road,
    };
}

/// <summary>
/// Occupancy and reachability worked out from scratch, cell by cell, from the map and the list
/// of placements: a footprint is turned clockwise a quarter at a time, free cells connected to
/// the map's border are found by a depth-first search.
/// </summary>
internal static class LayoutBruteForce
{
    public readonly record struct Placement(uint entityId, IBuildEntityInfo info, Vector2Int pos, int rotate);

    public sealed class Answer
    {
        /// <summary>Per cell: -1 not platform, 0 free, else the entity id (+1 offset avoided: entity ids start at 1).</summary>
        public long[] owner = [];
        public int[] passable = [];
        public List<uint> unreachable = new();
    }

    /// <summary>Footprint cell (fx, fy) of a placement, turned clockwise a quarter at a time.</summary>
    public static Vector2Int Cell(Placement p, int fx, int fy)
    {
        var dx = fx - p.info.center.x;
        var dy = fy - p.info.center.y;
        for (var turn = 0; turn < p.rotate / 90; turn++)
        {
            (dx, dy) = (dy, -dx);
        }

        return new Vector2Int(p.pos.x + dx, p.pos.y + dy);
    }

    public static IEnumerable<(int fx, int fy, Vector2Int cell, MapLayoutFlag kind)> Cells(Placement p)
    {
        for (var fy = 0; fy < p.info.size.y; fy++)
        {
            for (var fx = 0; fx < p.info.size.x; fx++)
            {
                yield return (fx, fy, Cell(p, fx, fy), p.info.buildLayoutData[fx + (p.info.size.x * fy)]);
            }
        }
    }

    public static Answer Compute(MarketMapInfo map, IReadOnlyList<Placement> placements)
    {
        var w = map.size.x;
        var h = map.size.y;
        bool Inside(Vector2Int c) => c.x >= map.leftBottomCoord.x && c.x < map.leftBottomCoord.x + w && c.y >= map.leftBottomCoord.y && c.y < map.leftBottomCoord.y + h;
        int Index(Vector2Int c) => (c.x - map.leftBottomCoord.x) + (w * (c.y - map.leftBottomCoord.y));

        var answer = new Answer { owner = new long[w * h], passable = new int[w * h] };
        for (var i = 0; i < w * h; i++)
        {
            answer.owner[i] = map.mapDataArr[i] == MapLayoutFlag.Wall ? -1 : 0;
        }

        foreach (var p in placements)
        {
            foreach (var (_, _, cell, _) in Cells(p))
            {
                answer.owner[Index(cell)] = p.entityId;
            }
        }

        var linked = new bool[w * h];
        var stack = new Stack<int>();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if ((x == 0 || y == 0 || x == w - 1 || y == h - 1) && answer.owner[x + (w * y)] == 0)
                {
                    stack.Push(x + (w * y));
                }
            }
        }

        while (stack.Count > 0)
        {
            var i = stack.Pop();
            if (linked[i])
            {
                continue;
            }

            linked[i] = true;
            var x = i % w;
            var y = i / w;
            foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
            {
                if (nx >= 0 && ny >= 0 && nx < w && ny < h && answer.owner[nx + (w * ny)] == 0 && !linked[nx + (w * ny)])
                {
                    stack.Push(nx + (w * ny));
                }
            }
        }

        for (var i = 0; i < w * h; i++)
        {
            answer.passable[i] = answer.owner[i] != 0 ? 2 : linked[i] ? 3 : 1;
        }

        foreach (var p in placements)
        {
            var reachable = false;
            foreach (var (_, _, cell, kind) in Cells(p))
            {
                if (kind != MapLayoutFlag.Door)
                {
                    continue;
                }

                foreach (var n in new[] { cell + Vector2Int.up, cell + Vector2Int.down, cell + Vector2Int.left, cell + Vector2Int.right })
                {
                    if (Inside(n) && linked[Index(n)])
                    {
                        reachable = true;
                        answer.passable[Index(cell)] = 4;
                    }
                }
            }

            if (!reachable)
            {
                answer.unreachable.Add(p.entityId);
            }
        }

        return answer;
    }
}
