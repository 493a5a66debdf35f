using System.Text.Json.Serialization;
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Game.Launch;

namespace Varkel.Game.Configure;

/// <summary>The look of a stall class on the growth screen.</summary>
public class StallClassInfo
{
    public StallClassType stallClass;

    public string? name;

    public string? icon;

    /// <summary>Look key of the card background on the growth screen.</summary>
    public string? growthCard;

    /// <summary>Colour of the class name on the growth screen.</summary>
    public ColorRgba growthColor = ColorRgba.white;
}

public interface IStallClassConfigure
{
    StallClassInfo? GetStallClassInfo(StallClassType stallClass, bool excludeNone);
}

public sealed class StallClassConfigure : ConfigureAsset, IStallClassConfigure
{
    public List<StallClassInfo> stallClassInfoList = new();

    private readonly Dictionary<StallClassType, StallClassInfo> stallClassInfoDict = new();

    public override void OnEnable()
    {
        stallClassInfoDict.Clear();
        for (var i = 0; i < stallClassInfoList.Count; i++)
        {
            AddToIndex(stallClassInfoDict, stallClassInfoList, i, nameof(stallClassInfoList), "stallClass", c => c.stallClass);
        }
    }

    public StallClassInfo? GetStallClassInfo(StallClassType stallClass, bool excludeNone)
    {
        if (stallClass == StallClassType.None && excludeNone)
        {
            return null;
        }

        return stallClassInfoDict.GetValueOrDefault(stallClass);
    }
}

/// <summary>A buff granted by a star row.</summary>
public class BuffAndLevel
{
    /// <summary><c>templateId</c> of a buff.</summary>
    public string buffId = string.Empty;

    /// <summary>The buff level used in its value formula.</summary>
    public uint level;

    /// <summary>Text key of the buff's description.</summary>
    public string? desc;
}

/// <summary>One star of a stall; the row of star s is at index s − 1.</summary>
public class StallStarUpgradeInfo
{
    /// <summary>Fragments of this stall needed to rise from this star to the next.</summary>
    public uint upgradePieces;

    public string? unlockSkin;

    /// <summary>Build points of this star; a stall at star s counts rows 1..s.</summary>
    public uint buildPoint;

    public uint foodPoints;

    public uint entertainmentPoints;

    public BuffAndLevel[] buffs = [];

    public string[] upgradeTextArr = [];
}

/// <summary>The economy of one service-item level. All zeros stands for a level that does not exist.</summary>
public struct ServiceItemUpgradeInfo
{
    /// <summary>The stall star that this level requires.</summary>
    public uint unlockStar;

    /// <summary>Coins to reach this level from the one below; for level 1, the price of learning the item.</summary>
    public uint upgradeCoins;

    /// <summary>Coins a customer pays for one service at this level.</summary>
    public uint price;

    public uint foodPoints;

    public uint entertainmentPoints;

    public override readonly string ToString() =>
        $"star {unlockStar}, cost {upgradeCoins}, price {price}, food {foodPoints}, entertainment {entertainmentPoints}";
}

/// <summary>A dish or attraction a stall offers.</summary>
public class ServiceItemInfo
{
    public string templateId = string.Empty;

    public string? name;

    public string? icon;

    /// <summary>Duration of one service in ticks of 0.1 s; must be greater than 0.</summary>
    public int serveDurationTick;

    /// <summary>Learned at level 1 when the stall is first obtained.</summary>
    public bool isAutoAble;

    /// <summary>Rarity value used by the price and upgrade-cost formulas.</summary>
    [JsonInclude]
    internal int rarityValue;

    /// <summary>Rarity value for food points; 0 or less gives no food points.</summary>
    [JsonInclude]
    internal int foodPointRarityValue;

    /// <summary>Rarity value for entertainment points; 0 or less gives no entertainment points.</summary>
    [JsonInclude]
    internal int entertainmentPointRarityValue;

    /// <summary>Index L is level L; index 0 stays all zero.</summary>
    [JsonIgnore]
    internal ServiceItemUpgradeInfo[] levelInfoArr = [];

    public ServiceItemUpgradeInfo GetServiceItemUpgradeInfo(uint level) =>
        level < levelInfoArr.Length ? levelInfoArr[level] : default;

    /// <summary>Computes the rows of levels 1..maxLevel from the shared coefficients and the stall's rarity.</summary>
    public void Init(StallFormulaInfo formula, Rarity stallRarity, uint maxLevel)
    {
        levelInfoArr = new ServiceItemUpgradeInfo[maxLevel + 1];
        var priceRow = formula.GetPriceFormulaInfoByStallRarity(stallRarity);
        var pointRow = formula.GetServiceItemPointFormulaInfoByRarity(stallRarity);
        var unlockStars = formula.serviceItemUnlockLevelNeedStarArr ?? [];
        for (uint level = 1; level <= maxLevel; level++)
        {
            if (level >= unlockStars.Length)
            {
                throw new ConfigureException(
                    $"serviceItemUnlockLevelNeedStarArr has {unlockStars.Length} entries, service item \"{templateId}\" needs an entry for level {level} (at least {maxLevel + 1} entries)");
            }

            ref var row = ref levelInfoArr[level];
            row.unlockStar = unlockStars[level];
            row.upgradeCoins = formula.serviceItemUpgradeCostCoinFormula.Caluclate(rarityValue, level);
            row.price = priceRow.Caluclate(rarityValue, level, serveDurationTick);
            row.foodPoints = pointRow.Caluclate(foodPointRarityValue, level);
            row.entertainmentPoints = pointRow.Caluclate(entertainmentPointRarityValue, level);
        }
    }
}

/// <summary>Declared for stall skins; no table holds it yet.</summary>
public class StallSkinInfo
{
    public string templateId = string.Empty;

    public string? stallTemplateId;

    public string? stallTemplate;

    public string? masterRoleTemplateId;
}

/// <summary>A kind of stall the player can own.</summary>
public class StallInfo : IBuildEntityInfo
{
    [JsonInclude]
    public string templateId { get; set; } = string.Empty;

    public StallClassType classType;

    public string? stallTypeName;

    public string? name;

    public string? desc;

    public string? icon;

    /// <summary>Selects the price and point formula rows.</summary>
    public Rarity rarity;

    /// <summary>Look key of the stall's view.</summary>
    public string? stallTemplate;

    /// <summary>The keeper who serves.</summary>
    public string? masterRoleTemplateId;

    [JsonInclude]
    public Vector2Int size { get; set; } = new(4, 5);

    [JsonInclude]
    public Vector2Int center { get; set; } = new(2, 3);

    /// <summary>Cell kinds row by row (x fastest); by default the row y = 4 is the door row.</summary>
    [JsonInclude]
    public MapLayoutFlag[] buildLayoutData { get; set; } = DefaultLayout();

    public ServiceItemInfo[] serviceItemArr = [];

    /// <summary>Star rows, index s − 1 for star s.</summary>
    public StallStarUpgradeInfo[] starDynamicInfoArr = [];

    public EntityType entityType => EntityType.Stall;

    public ServiceItemInfo? GetServiceItemInfo(string templateId)
    {
        foreach (var item in serviceItemArr)
        {
            if (item is not null && string.Equals(item.templateId, templateId, StringComparison.Ordinal))
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>The row of a star (star 0 reads the first row); nothing past the last row.</summary>
    public StallStarUpgradeInfo? GetStarUpgradeInfo(uint star)
    {
        var index = star == 0 ? 0 : star - 1;
        return index < starDynamicInfoArr.Length ? starDynamicInfoArr[index] : null;
    }

    private static MapLayoutFlag[] DefaultLayout()
    {
        var cells = new MapLayoutFlag[20];
        for (var i = 16; i < 20; i++)
        {
            cells[i] = MapLayoutFlag.Door;
        }

        return cells;
    }
}

/// <summary>Upgrade-cost coefficients: cost = LC1·L·LC2^L + RC1·(r − 1)·RC2^r − CC, at least 0.</summary>
public struct ServiceItemUpgradeCostCoinFormulaInfo
{
    public float LC1;
    public float LC2;
    public float RC1;
    public float RC2;
    public float CC;

    public readonly uint Caluclate(int rarityValue, uint level)
    {
        float l = level;
        float rMinusOne = rarityValue - 1;
        float r = rarityValue;
        var x = ((LC1 * l) * MathF.Pow(LC2, l)) + ((RC1 * rMinusOne) * MathF.Pow(RC2, r)) - CC;
        x = MathF.Max(x, 0f);
        return float.IsNaN(x) ? 0u : (uint)x;
    }
}

/// <summary>Point coefficients of one stall rarity: BP + (L − 1)·(v + LC) + RC·(v − 1).</summary>
public struct ServiceItemPointFormulaInfo
{
    public Rarity rarity;
    public int BP;
    public int LC;
    public int RC;

    public readonly uint Caluclate(int rarityValue, uint level)
    {
        if (rarity == Rarity.Normal || rarityValue <= 0)
        {
            return 0;
        }

        unchecked
        {
            var l = (int)level;
            return (uint)(BP + ((l - 1) * (rarityValue + LC)) + (RC * (rarityValue - 1)));
        }
    }
}

/// <summary>Price coefficients of one stall rarity: (200 ÷ duration)·(BP + LC·(L − 1) + RC·(r − 1)).</summary>
public struct ServiceItemPriceFormulaInfo
{
    public Rarity rarity;
    public int BP;
    public int LC;
    public int RC;

    public readonly uint Caluclate(int rarityValue, uint level, int duration)
    {
        if (rarity == Rarity.Normal || duration <= 0)
        {
            return 0;
        }

        unchecked
        {
            var l = (int)level;
            return (uint)((200 / duration) * (BP + (LC * (l - 1)) + (RC * (rarityValue - 1))));
        }
    }
}

/// <summary>Coefficients shared by every stall.</summary>
public class StallFormulaInfo
{
    /// <summary>Entry L = star needed for service level L; entry 0 is not read.</summary>
    public uint[] serviceItemUnlockLevelNeedStarArr = [];

    public ServiceItemUpgradeCostCoinFormulaInfo serviceItemUpgradeCostCoinFormula;

    public ServiceItemPointFormulaInfo[] serviceItemPointFormula = [];

    public ServiceItemPriceFormulaInfo[] serviceItemPriceFormula = [];

    public ServiceItemPriceFormulaInfo GetPriceFormulaInfoByStallRarity(Rarity rarity)
    {
        foreach (var row in serviceItemPriceFormula)
        {
            if (row.rarity == rarity)
            {
                return row;
            }
        }

        GameLog.LogWarning($"[StallConfig.StallFormulaInfo] GetPriceFormulaInfoByStallRarity: not found formula info. rarity-({rarity})");
        return default;
    }

    public ServiceItemPointFormulaInfo GetServiceItemPointFormulaInfoByRarity(Rarity rarity)
    {
        foreach (var row in serviceItemPointFormula)
        {
            if (row.rarity == rarity)
            {
                return row;
            }
        }

        GameLog.LogWarning($"[StallConfig.StallFormulaInfo] GetServiceItemPointFormulaInfoByRarity: not found formula info. rarity-({rarity})");
        return default;
    }
}

public interface IStallConfigure
{
    IReadOnlyList<StallInfo> stallInfoList { get; }

    /// <summary>The stall of a template; <paramref name="star"/> and <paramref name="level"/> do not change the answer.</summary>
    StallInfo? GetStallInfo(string templateId, int star, int level);
}

/// <summary>Description records declared for stalls; nothing reads them.</summary>
public class StallInfoDescConfigure
{
    public string? name;

    public string? desc;
}

public class StallRoleDescInfo
{
    public string? templateId;
}

public sealed class StallConfigure : ConfigureAsset, IStallConfigure
{
    public StallFormulaInfo formulaInfo = new();

    public List<StallInfo> stallInfoList = new();

    /// <summary>Created with the table and not cleared at load.</summary>
    private readonly Dictionary<string, StallInfo> stallInfoDict = new(StringComparer.Ordinal);

    IReadOnlyList<StallInfo> IStallConfigure.stallInfoList => stallInfoList;

    /// <summary>
    /// Indexes every stall and computes its service items' level rows. A duplicate id or an unlock-star
    /// array that is too short stops the load there: the stalls before stay indexed.
    /// </summary>
    public override void OnEnable()
    {
        for (var i = 0; i < stallInfoList.Count; i++)
        {
            AddToIndex(stallInfoDict, stallInfoList, i, nameof(stallInfoList), "templateId", s => s.templateId);
            var stall = stallInfoList[i];
            for (var j = 0; j < stall.serviceItemArr.Length; j++)
            {
                var item = stall.serviceItemArr[j]
                    ?? throw new ConfigureException($"{sourceName}: {nameof(stallInfoList)}[{i}] \"{stall.templateId}\": serviceItemArr[{j}] is null");
                if (item.serveDurationTick <= 0)
                {
                    GameLog.LogError($"[StallConfig] OnEnable: Check Service duration fail. stall-templateId-({stall.templateId}), service-templateid-({item.templateId})");
                }

                try
                {
                    item.Init(formulaInfo, stall.rarity, VKC.STALL_SERVICE_TEM_MAX_LEVEL);
                }
                catch (ConfigureException e)
                {
                    throw new ConfigureException($"{sourceName}: {nameof(stallInfoList)}[{i}] \"{stall.templateId}\": formulaInfo.{e.Message}", e);
                }
            }
        }
    }

    public StallInfo? GetStallInfo(string templateId, int star, int level) =>
        templateId is null ? null : stallInfoDict.GetValueOrDefault(templateId);
}
