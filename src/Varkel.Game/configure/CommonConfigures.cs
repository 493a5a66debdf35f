namespace Varkel.Game.Configure;

/// <summary>Global settings of the game (none yet).</summary>
public interface IGameConfigure
{
}

public sealed class GameConfigure : ConfigureAsset, IGameConfigure
{
    public override void OnEnable()
    {
    }
}

/// <summary>The art of one rarity grade.</summary>
public class RarityInfo
{
    public Rarity rarity;

    /// <summary>Look key of the grade's badge.</summary>
    public string? icon;

    /// <summary>Look key of the frame drawn around an item of that rarity.</summary>
    public string? border;
}

public interface IRarityConfigure
{
    RarityInfo? GetRarityInfo(Rarity rarity);
}

public sealed class RarityConfigure : ConfigureAsset, IRarityConfigure
{
    public List<RarityInfo> rarityInfoList = new();

    private readonly Dictionary<Rarity, RarityInfo> rarityInfoDict = new();

    public override void OnEnable()
    {
        rarityInfoDict.Clear();
        for (var i = 0; i < rarityInfoList.Count; i++)
        {
            AddToIndex(rarityInfoDict, rarityInfoList, i, nameof(rarityInfoList), "rarity", r => r.rarity);
        }
    }

    public RarityInfo? GetRarityInfo(Rarity rarity) => rarityInfoDict.GetValueOrDefault(rarity);
}

/// <summary>The player card of one rarity (the market-level panel shows one rarity per level band).</summary>
public class PlayerInfoCardConfig
{
    public Rarity rarity;

    public string? icon;

    /// <summary>Look key of the card background.</summary>
    public string? carBottom;
}

public interface IPlayerInfoCardRarityConfigure
{
    PlayerInfoCardConfig? GetPlayerInfoRarityInfo(Rarity rarity);
}

public sealed class PlayerInfoCardRarityConfigure : ConfigureAsset, IPlayerInfoCardRarityConfigure
{
    public List<PlayerInfoCardConfig> rarityInfoList = new();

    private readonly Dictionary<Rarity, PlayerInfoCardConfig> rarityInfoDict = new();

    public override void OnEnable()
    {
        rarityInfoDict.Clear();
        for (var i = 0; i < rarityInfoList.Count; i++)
        {
            AddToIndex(rarityInfoDict, rarityInfoList, i, nameof(rarityInfoList), "rarity", r => r.rarity);
        }
    }

    public PlayerInfoCardConfig? GetPlayerInfoRarityInfo(Rarity rarity) => rarityInfoDict.GetValueOrDefault(rarity);
}

/// <summary>A person who can appear as a stall keeper or a customer.</summary>
public class ManInfo
{
    public string roleTemplateId = string.Empty;

    public string? manName;

    public SexType sex;

    public ushort age;

    public string? desc;

    /// <summary>Look key of the head portrait.</summary>
    public string? headIcon;

    /// <summary>Look key of the person's role view.</summary>
    public string? manTemplate;
}

public interface IManConfigure
{
    IReadOnlyDictionary<string, ManInfo> manDict { get; }
}

public sealed class ManConfigure : ConfigureAsset, IManConfigure
{
    public List<ManInfo> manList = new();

    private readonly Dictionary<string, ManInfo> manIndex = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, ManInfo> manDict => manIndex;

    public override void OnEnable()
    {
        manIndex.Clear();
        for (var i = 0; i < manList.Count; i++)
        {
            AddToIndex(manIndex, manList, i, nameof(manList), "roleTemplateId", m => m.roleTemplateId);
        }
    }
}

public class CustomerEnableConditionInfo
{
    public CustomerEnableType enableType;
}

/// <summary>A kind of customer.</summary>
public class CustomerInfo
{
    public string templateId = string.Empty;

    /// <summary><c>roleTemplateId</c>s of the looks this customer can take; one is picked at spawn.</summary>
    public string[] roleViewArr = [];

    public CustomerEnableConditionInfo enableCondition = new();

    /// <summary>How many shops the customer visits before leaving.</summary>
    public int actionCount = 5;
}

public interface ICustomerConfigure
{
    IReadOnlyList<CustomerInfo> customerList { get; }

    IReadOnlyDictionary<string, CustomerInfo> customerDict { get; }
}

public sealed class CustomerConfigure : ConfigureAsset, ICustomerConfigure
{
    public List<CustomerInfo> customerList = new();

    private Dictionary<string, CustomerInfo> customerIndex = new(StringComparer.Ordinal);

    IReadOnlyList<CustomerInfo> ICustomerConfigure.customerList => customerList;

    public IReadOnlyDictionary<string, CustomerInfo> customerDict => customerIndex;

    public override void OnEnable()
    {
        customerIndex = new Dictionary<string, CustomerInfo>(StringComparer.Ordinal);
        for (var i = 0; i < customerList.Count; i++)
        {
            AddToIndex(customerIndex, customerList, i, nameof(customerList), "templateId", c => c.templateId);
        }
    }
}

/// <summary>A blind-box offer of the shop.</summary>
public class ShopBoxInfo
{
    public string goodsID = string.Empty;

    public string? title;

    /// <summary>Shown by the shop screen when greater than 0.</summary>
    public float discount;

    /// <summary>Diamonds for one opening.</summary>
    public ulong diamondPrice;

    /// <summary><c>boxID</c> of the box that is opened.</summary>
    public string? openBoxID;

    /// <summary>Coins for one opening before the first market level; 0 when the box is sold for diamonds only.</summary>
    public ulong coinPrice;

    /// <summary>The coin price is multiplied by this for every market level reached (1 keeps it flat).</summary>
    public float coinPriceRise = 1f;

    /// <summary>Coins for one opening at the market level; 0 when the box is not sold for coins.</summary>
    public ulong CoinPriceAt(uint marketLevel)
    {
        if (coinPrice == 0)
        {
            return 0;
        }

        var price = Math.Round(coinPrice * Math.Pow(Math.Max(1.0, coinPriceRise), marketLevel));
        return price >= ulong.MaxValue ? ulong.MaxValue : (ulong)price;
    }
}

public interface IShopConfigure
{
    IReadOnlyList<ShopBoxInfo> GetAllShopBoxInfos();

    ShopBoxInfo? GetShopBoxInfos(string goodsID);
}

public sealed class ShopConfigure : ConfigureAsset, IShopConfigure
{
    public List<ShopBoxInfo> shopBoxList = new();

    [System.Text.Json.Serialization.JsonIgnore]
    public readonly Dictionary<string, ShopBoxInfo> shopBoxDict = new(StringComparer.Ordinal);

    public override void OnEnable()
    {
        shopBoxDict.Clear();
        for (var i = 0; i < shopBoxList.Count; i++)
        {
            AddToIndex(shopBoxDict, shopBoxList, i, nameof(shopBoxList), "goodsID", s => s.goodsID);
        }
    }

    public IReadOnlyList<ShopBoxInfo> GetAllShopBoxInfos() => shopBoxList;

    public ShopBoxInfo? GetShopBoxInfos(string goodsID) => goodsID is null ? null : shopBoxDict.GetValueOrDefault(goodsID);
}

/// <summary>One mission of the chain; its number is its index in the table.</summary>
public class MissionInfo
{
    public string missionID = string.Empty;

    public MissionType missionType;

    /// <summary>The kind's parameters, read by the kind.</summary>
    public string args = string.Empty;

    public RewardInfo[] rewards = [];
}

public interface IMissionConfigure
{
    MissionInfo? GetMissionInfo(int missionNo);

    MissionInfo? GetMissionInfo(string missionID);

    int GetMissionNo(string missionID);
}

public sealed class MissionConfigure : ConfigureAsset, IMissionConfigure
{
    /// <summary>The missions in play order.</summary>
    public List<MissionInfo> missionInfoList = new();

    public override void OnEnable()
    {
    }

    public MissionInfo? GetMissionInfo(int missionNo) =>
        missionNo < 0 || missionNo >= missionInfoList.Count ? null : missionInfoList[missionNo];

    public MissionInfo? GetMissionInfo(string missionID)
    {
        var no = GetMissionNo(missionID);
        return no < 0 ? null : missionInfoList[no];
    }

    public int GetMissionNo(string missionID)
    {
        for (var i = 0; i < missionInfoList.Count; i++)
        {
            if (string.Equals(missionInfoList[i]?.missionID, missionID, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
