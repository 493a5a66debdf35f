using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;

namespace Varkel.Game.Configure;

/// <summary>The buildable grid of the market map.</summary>
public class MarketMapInfo
{
    /// <summary>Name of the map, used in log lines of the layout core.</summary>
    public string platformName = string.Empty;

    /// <summary>Cell kinds row by row from the bottom: cell (dx, dy) at index dx + size.x × dy.</summary>
    public MapLayoutFlag[] mapDataArr = [];

    /// <summary>Width and height of the grid in cells.</summary>
    public Vector2Int size;

    /// <summary>World grid coordinate of cell (0, 0).</summary>
    public Vector2Int leftBottomCoord;

    /// <summary>Area inside which a build's rectangle is kept while the player moves it.</summary>
    public RectInt putAreaRect;

    public bool Valid() => size.x > 0 && size.y > 0 && mapDataArr is not null && mapDataArr.Length == size.x * size.y;

    /// <summary>The cell kind at a world grid coordinate; <c>Wall</c> (with an error line) outside the grid.</summary>
    public MapLayoutFlag GetMapData(int posX, int posY)
    {
        var dx = posX - leftBottomCoord.x;
        var dy = posY - leftBottomCoord.y;
        if (dx >= 0 && dx < size.x && dy >= 0 && dy < size.y)
        {
            var index = dx + (size.x * dy);
            if (mapDataArr is not null && index < mapDataArr.Length)
            {
                return mapDataArr[index];
            }
        }

        GameLog.LogError($"[MapPlatformInfo] GetMapData: Invalid param. x,y-({posX},{posY}), size-({size})");
        return MapLayoutFlag.Wall;
    }
}

/// <summary>A shop that belongs to the map itself and is never placed by the player.</summary>
public class MapFixedBuildInfo
{
    public class EnableConditionInfo
    {
        public enum EnableType
        {
            None = 0,
            AutoEnable = 1,
        }

        /// <summary>The building is opened automatically when the market starts.</summary>
        public bool autoEnable;
    }

    public string tempalteId = string.Empty;

    /// <summary>The person who runs it.</summary>
    public string? masterRoleTemplateId;

    public string? name;

    /// <summary>Coins per service = truncation of levelPriceCoefficient × market level.</summary>
    public float levelPriceCoefficient;

    /// <summary>Service duration in tenths of a second.</summary>
    public int serviceDuction = 10;

    public EnableConditionInfo enableCondition = new();

    /// <summary>Look key of the building's view.</summary>
    public string? viewTemplate;

    /// <summary>
    /// Where the main scene stands the building, in world grid cells. Its cells are not platform in the
    /// map, so no stall can be put over it.
    /// </summary>
    public RectInt layoutRect;
}

/// <summary>One market level: row i describes level i + 1.</summary>
public class MarketLevelInfo
{
    public int buildPoints;

    public int foodPoints;

    public int entertainmentPoints;

    /// <summary>Seconds of offline income at this level on top of the base of 3600 s.</summary>
    public int additionOfflineDuration;

    /// <summary><c>tempalteId</c>s of the fixed buildings unlocked at this level.</summary>
    public string[] unlockFixedBuildArr = [];

    public RewardInfo[] upgradeRewardArr = [];
}

public class MarketInfo
{
    public MarketMapInfo mapInfo = new();

    public MapFixedBuildInfo[] fixedShopArr = [];

    public MarketLevelInfo[] levelInfoArr = [];

    /// <summary>Seconds between two customer spawns.</summary>
    public float spawnInterval = 3f;

    public MapFixedBuildInfo? GetFixedShopInfo(string templateId)
    {
        foreach (var info in fixedShopArr)
        {
            if (info is not null && string.Equals(info.tempalteId, templateId, StringComparison.Ordinal))
            {
                return info;
            }
        }

        return null;
    }
}

public interface IMarketConfigure
{
    MarketInfo mainMarket { get; }
}

public sealed class MarketConfigure : ConfigureAsset, IMarketConfigure
{
    [System.Text.Json.Serialization.JsonInclude]
    public MarketInfo mainMarket { get; set; } = new();

    public override void OnEnable()
    {
    }
}
