using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Game.Tests.Progression;

/// <summary>A save service over an in-memory tree that counts marks and writes.</summary>
internal sealed class MemorySaveService : IPlayerSaveService
{
    /// <summary>
    /// Rises on each Dirty call, even when the tree is already marked, while saveCount rises only
    /// on a real write: Dirty, Dirty, Save, Save leaves 2 and 1.
    /// </summary>
    public int dirtyCount;
    public int saveCount;

    /// <summary>The JSON text of the last write.</summary>
    public string? written;

    /// <summary>
    /// Set by Dirty and cleared only in Save; a direct SavePlayerSave writes without looking at it
    /// or resetting it.
    /// </summary>
    private bool dirty;

    public PlayerSaveV1? playerSave { get; set; } = PlayerSaveV1.CreatePlayerSave("P1", 1);

    public Task<ResultInfo> Init(string playerId, bool needCreated) => Task.FromResult(ResultInfo.successResult);

    public void Dirty()
    {
        dirty = true;
        dirtyCount++;
    }

    public void Save()
    {
        if (dirty)
        {
            dirty = false;
            SavePlayerSave();
        }
    }

    public ResultInfo SavePlayerSave()
    {
        saveCount++;
        // Keeping text rather than the tree freezes this moment: later changes to playerSave don't
        // show in ReadBack until the next write.
        written = new JsonSaveFormatter().SerializeByString(playerSave!);
        return ResultInfo.successResult;
    }

    /// <summary>The tree as the last write would read back.</summary>
    public PlayerSaveV1 ReadBack()
    {
        return new JsonSaveFormatter().Deserialize(written ?? throw new InvalidOperationException("nothing written"))!;
    }
}

internal sealed class StallTable(params StallInfo[] stalls) : IStallConfigure
{
    public IReadOnlyList<StallInfo> stallInfoList => stalls;

    /// <summary>Found by a loop, as the game's table finds it without making anything (the pricing tests count the bytes).</summary>
    public StallInfo? GetStallInfo(string templateId, int star, int level)
    {
        // Star and level play no part in the match, and the first row wins if an id is given
        // twice.
        foreach (var s in stalls)
        {
            if (s.templateId == templateId)
            {
                return s;
            }
        }

        return null;
    }
}

internal sealed class AdornmentTable(params AdornmentInfo[] adornments) : IAdornmentConfigure
{
    public IReadOnlyList<AdornmentInfo> adornmentList => adornments;

    public AdornmentInfo? GetAdornmentInfo(string templateId) => adornments.FirstOrDefault(a => a.templateId == templateId);
}

internal sealed class RarityTable : IRarityConfigure
{
    /// <summary>
    /// One row for each defined rarity, so a lookup gives null only for a value outside the enum.
    /// </summary>
    private readonly Dictionary<Rarity, RarityInfo> rows = Enum.GetValues<Rarity>().ToDictionary(r => r, r => new RarityInfo { rarity = r, icon = "rarity-" + r });

    public RarityInfo? GetRarityInfo(Rarity rarity) => rows.GetValueOrDefault(rarity);
}

internal sealed class BoxTable(params BoxInfo[] boxes) : IBoxConfigure
{
    public BoxInfo? GetBoxInfo(string boxID) => boxes.FirstOrDefault(b => b.boxID == boxID);
}

internal sealed class MissionTable(params MissionInfo[] missions) : IMissionConfigure
{
    /// <summary>
    /// A mission's number is its index in the array; GetMissionNo answers -1 for an unknown id,
    /// which this bounds check turns into null.
    /// </summary>
    public MissionInfo? GetMissionInfo(int missionNo) => missionNo >= 0 && missionNo < missions.Length ? missions[missionNo] : null;

    public MissionInfo? GetMissionInfo(string missionID) => missions.FirstOrDefault(m => m.missionID == missionID);

    public int GetMissionNo(string missionID) => Array.FindIndex(missions, m => m.missionID == missionID);
}

/// <summary>Small configuration rows and a real inventory on an in-memory save.</summary>
internal static class Content
{
    /// <summary>Level L of an item gives L food and 2·L entertainment points; stars 1..5 give 10·s build points.</summary>
    public static StallInfo Stall(string id, Rarity rarity = Rarity.Normal, StallClassType classType = StallClassType.Food) => new()
    {
        templateId = id,
        name = id + "-name",
        icon = id + "-icon",
        rarity = rarity,
        classType = classType,
        serviceItemArr =
        [
            Item(id + "-a", true),
            Item(id + "-b", false),
        ],
        starDynamicInfoArr = Enumerable.Range(1, 5).Select(s => new StallStarUpgradeInfo { buildPoint = (uint)(10 * s) }).ToArray(),
    };

    /// <summary>
    /// The index in levelInfoArr is the level, from 0 to 10: entry 3 costs 30 coins and gives 3
    /// food and 6 entertainment points.
    /// </summary>
    public static ServiceItemInfo Item(string id, bool auto) => new()
    {
        templateId = id,
        name = id + "-name",
        isAutoAble = auto,
        serveDurationTick = 10,
        levelInfoArr = Enumerable.Range(0, 11).Select(l => new ServiceItemUpgradeInfo
        {
            upgradeCoins = (uint)(10 * l),
            foodPoints = (uint)l,
            entertainmentPoints = (uint)(2 * l),
        }).ToArray(),
    };

    public static AdornmentInfo Adornment(string id, int buildPoint = 5) => new()
    {
        templateId = id,
        icon = id + "-icon",
        rarity = Rarity.Rare,
        buildPoint = buildPoint,
    };

    public static Repository Repository(MemorySaveService save, IStallConfigure stalls, IAdornmentConfigure? adornments = null)
    {
        var repository = new Repository(save, stalls, adornments ?? new AdornmentTable());
        // Init runs here so that callers get an inventory that is ready to use.
        repository.Init();
        return repository;
    }
}
