using Varkel.Engine.Logging;
using Varkel.Game.Configure;
using Varkel.Game.Launch;

namespace Varkel.Game.Account;

/// <summary>The player's inventory: currencies, stalls, adornments, fragments and items.</summary>
public interface IRepository
{
    /// <summary>Raised after a coin change with the amount of the change (not the new total).</summary>
    event Action<ulong, bool, string>? onChangeCoinEvent;

    event Action<ulong, bool, string>? onChangeDiamondEvent;

    event Action<uint>? onAddStallEvent;

    event Action<uint, string>? onUpgradeServiceItemEvent;

    /// <summary>Raised after a stall's star rose, with the stall's entity id and its new star.</summary>
    event Action<uint, uint>? onUpgradeStallStarEvent;

    void Init();

    void AddCoin(ulong num, string reason);

    bool DeductCoin(ulong num, string reason);

    ulong GetSumCoin();

    void AddDiamond(ulong num, string reason);

    bool DeductDiamond(ulong num, string reason);

    ulong GetSumDiamond();

    /// <summary>The save's stall list itself, in order of acquisition.</summary>
    IReadOnlyCollection<StallRoleData> GetAllStallData();

    StallRoleData? GetStallData(uint entityId);

    StallRoleData? AddStall(string templateId);

    StallRoleData? GetStallDataByTemplayeID(string templateID);

    uint GetStallTotalPoints(uint entityId);

    bool UpdateStallData(StallRoleData stallData);

    IReadOnlyCollection<AdornmentData> GetAllAdnornment();

    AdornmentData? GetAdnornment(uint entityId);

    AdornmentData? AddAdnornment(string templateId);

    uint GetFragment(string stallTemplateId);

    void AddFragment(string stallTemplateId, uint count);

    bool RemoveFragment(string stallTemplateId, uint count);

    uint GetItem(string templateId);

    void AddItem(string templateId, uint count);

    bool DeductItem(string templateId, uint count);

    void UpgradeServiceItem(uint entityId, string serviceTid);

    bool CanUpgradeServiceItem(uint entityId, string serviceTid);

    /// <summary>The price in coins of the item's next level (learning it is level 1); null for an item the stall lacks or one at its top level.</summary>
    ulong? GetServiceItemUpgradeCost(uint entityId, string serviceTid);

    /// <summary>
    /// Raises an owned stall's star by one: the fragments of its current star row are spent and
    /// the star rises (the save is marked; the player's act writes it). Refused, with nothing
    /// changed, at the highest star (or the last star row the stall has) and with too few fragments.
    /// </summary>
    ResultInfo UpgradeStallStar(uint entityId);

    /// <summary>Whether <see cref="UpgradeStallStar"/> would raise the star now.</summary>
    bool CanUpgradeStallStar(uint entityId);

    /// <summary>Why <see cref="UpgradeStallStar"/> would refuse now (its message), or null when it would raise the star.</summary>
    string? GetUpgradeStallStarRefusal(uint entityId);
}

/// <summary>
/// The inventory service. It works in place on the loaded save's <see cref="RepositoryData"/>,
/// keeps indexes of the owned stalls and adornments by entity id and of the owned stall
/// templates, marks the save dirty after each change and tells subscribers about currency
/// changes, new stalls and service-item upgrades.
/// </summary>
public sealed class Repository : IRepository
{
    public const string REASON_UPGRADE_SERVICE_ITEM = "Upgrade Service Item";
    public const string MSG_STALL_NOT_FOUND = "未找到该摊位.";
    public const string MSG_STAR_MAX = "已达到最高星级.";
    public const string MSG_FRAGMENT_NOT_ENOUGH = "碎片不足.";

    private readonly IStallConfigure stallConfigure;
    private readonly IAdornmentConfigure adnornmentConfigure;
    private readonly IPlayerSaveService playerSaveService;
    private RepositoryData? repositoryData;
    private readonly Dictionary<uint, StallRoleData> stallRoleDict = new();
    private readonly Dictionary<uint, AdornmentData> adornmentDict = new();
    private readonly List<AdornmentData> adornmentOrder = new();
    private readonly HashSet<string> stallTemplateSet = new(StringComparer.Ordinal);

    /// <summary>Every entity id in the save's lists, indexed or not.</summary>
    private readonly HashSet<uint> usedEntityIds = new();

    public Repository(IPlayerSaveService playerSaveService, IStallConfigure stallConfigure, IAdornmentConfigure adnornmentConfigure)
    {
        this.playerSaveService = playerSaveService;
        this.stallConfigure = stallConfigure;
        this.adnornmentConfigure = adnornmentConfigure;
    }

    public event Action<ulong, bool, string>? onChangeCoinEvent;

    public event Action<ulong, bool, string>? onChangeDiamondEvent;

    public event Action<uint>? onAddStallEvent;

    public event Action<uint, string>? onUpgradeServiceItemEvent;

    public event Action<uint, uint>? onUpgradeStallStarEvent;

    private RepositoryData Data => repositoryData ?? throw new InvalidOperationException("[Repository] used before Init.");

    /// <summary>
    /// Builds the indexes from the loaded save. A stall of an already indexed template, and a
    /// stall or adornment whose entity id is already taken, is logged and left out of the
    /// indexes (it stays in the save's list), so one damaged entry does not stop the game.
    /// </summary>
    public void Init()
    {
        repositoryData = playerSaveService.playerSave?.repository ?? throw new InvalidOperationException("[Repository] Init: no save loaded.");
        stallRoleDict.Clear();
        adornmentDict.Clear();
        adornmentOrder.Clear();
        stallTemplateSet.Clear();
        usedEntityIds.Clear();

        foreach (var stall in repositoryData.stallList)
        {
            usedEntityIds.Add(stall.entityId);
            var templateId = stall.templateId ?? string.Empty;
            if (stallTemplateSet.Contains(templateId))
            {
                GameLog.LogError("[Repository] Init: stall template id repeat. templateId-(" + templateId + ")");
                continue;
            }

            if (!stallRoleDict.TryAdd(stall.entityId, stall))
            {
                GameLog.LogError("[Repository] Init: stall entity id repeat. entityId-(" + stall.entityId + ")");
                continue;
            }

            stallTemplateSet.Add(templateId);
        }

        foreach (var adornment in repositoryData.adornmentList)
        {
            usedEntityIds.Add(adornment.entityId);
            if (stallRoleDict.ContainsKey(adornment.entityId) || !adornmentDict.TryAdd(adornment.entityId, adornment))
            {
                GameLog.LogError("[Repository] Init: adornment entity id repeat. entityId-(" + adornment.entityId + ")");
                continue;
            }

            adornmentOrder.Add(adornment);
        }
    }

    // ---------------------------------------------------------------- currencies

    public void AddCoin(ulong num, string reason)
    {
        // Sums that would pass the top of the counter stop there rather than wrap to nothing.
        Data.coin = SaturatingAdd(Data.coin, num);
        Dirty();
        onChangeCoinEvent?.Invoke(num, true, reason);
    }

    public bool DeductCoin(ulong num, string reason)
    {
        if (Data.coin < num)
        {
            return false;
        }

        Data.coin -= num;
        Dirty();
        onChangeCoinEvent?.Invoke(num, false, reason);
        return true;
    }

    public ulong GetSumCoin() => Data.coin;

    public void AddDiamond(ulong num, string reason)
    {
        Data.diamond = SaturatingAdd(Data.diamond, num);
        Dirty();
        onChangeDiamondEvent?.Invoke(num, true, reason);
    }

    public bool DeductDiamond(ulong num, string reason)
    {
        if (Data.diamond < num)
        {
            return false;
        }

        Data.diamond -= num;
        Dirty();
        onChangeDiamondEvent?.Invoke(num, false, reason);
        return true;
    }

    public ulong GetSumDiamond() => Data.diamond;

    // ---------------------------------------------------------------- stalls

    public IReadOnlyCollection<StallRoleData> GetAllStallData() => Data.stallList;

    public StallRoleData? GetStallData(uint entityId) => stallRoleDict.GetValueOrDefault(entityId);

    public StallRoleData? AddStall(string templateId)
    {
        var info = stallConfigure.GetStallInfo(templateId, 0, 1);
        if (info is null)
        {
            GameLog.LogError("[Repository] AddStall: not found stall info. templateId-(" + templateId + ")");
            return null;
        }

        if (stallTemplateSet.Contains(templateId))
        {
            GameLog.LogError("[Repository] AddStall: stall template id already add. templateId-(" + templateId + ")");
            return null;
        }

        var stall = new StallRoleData
        {
            entityId = NextEntityId(),
            templateId = templateId,
            skinTempalte = null,
            star = 1,
        };
        foreach (var item in info.serviceItemArr)
        {
            if (item is { isAutoAble: true })
            {
                stall.serviceItemDataList.Add(new StallServiceItemData { templateID = item.templateId, level = 1 });
            }
        }

        stallRoleDict[stall.entityId] = stall;
        Data.stallList.Add(stall);
        stallTemplateSet.Add(templateId);
        Dirty();
        onAddStallEvent?.Invoke(stall.entityId);
        return stall;
    }

    public StallRoleData? GetStallDataByTemplayeID(string templateID)
    {
        foreach (var stall in stallRoleDict.Values)
        {
            if (string.Equals(stall.templateId, templateID, StringComparison.Ordinal))
            {
                return stall;
            }
        }

        return null;
    }

    public uint GetStallTotalPoints(uint entityId)
    {
        if (GetStallData(entityId) is not { } stall || stallConfigure.GetStallInfo(stall.templateId ?? string.Empty, 0, 1) is not { } info)
        {
            return 0;
        }

        uint points = 0;
        if (info.GetStarUpgradeInfo(stall.star) is { } star)
        {
            points = ClassPoints(info.classType, star.foodPoints, star.entertainmentPoints);
        }

        foreach (var data in stall.serviceItemDataList)
        {
            if (data.level == 0 || data.templateID is null || info.GetServiceItemInfo(data.templateID) is not { } item)
            {
                continue;
            }

            var row = item.GetServiceItemUpgradeInfo(data.level);
            points += ClassPoints(info.classType, row.foodPoints, row.entertainmentPoints);
        }

        return points;
    }

    public bool UpdateStallData(StallRoleData stallData)
    {
        if (!stallRoleDict.TryGetValue(stallData.entityId, out var indexed))
        {
            GameLog.LogError("[Repository] UpdateStallDat: not found stall.");
            return false;
        }

        if (!ReferenceEquals(indexed, stallData))
        {
            stallRoleDict[stallData.entityId] = stallData;
            var index = Data.stallList.FindIndex(s => s.entityId == stallData.entityId);
            if (index >= 0)
            {
                Data.stallList[index] = stallData;
            }
        }

        Dirty();
        return true;
    }

    public void UpgradeServiceItem(uint entityId, string serviceTid)
    {
        if (!TryPlanUpgrade(entityId, serviceTid, out var stall, out var data, out var level, out var cost))
        {
            return;
        }

        DeductCoin(cost, REASON_UPGRADE_SERVICE_ITEM);
        if (data != null)
        {
            data.level = level;
        }
        else
        {
            stall.serviceItemDataList.Add(new StallServiceItemData { templateID = serviceTid, level = level });
        }

        Dirty();
        onUpgradeServiceItemEvent?.Invoke(entityId, serviceTid);
    }

    public bool CanUpgradeServiceItem(uint entityId, string serviceTid) => TryPlanUpgrade(entityId, serviceTid, out _, out _, out _, out _);

    public ulong? GetServiceItemUpgradeCost(uint entityId, string serviceTid) =>
        TryPlanLevel(entityId, serviceTid, out _, out _, out _, out var cost) ? cost : null;

    /// <summary>The upgrade that would take place now (the purse holds its price): the stall, its item data (if any), the target level and its price.</summary>
    private bool TryPlanUpgrade(uint entityId, string serviceTid, out StallRoleData stall, out StallServiceItemData? data, out uint level, out ulong cost) =>
        TryPlanLevel(entityId, serviceTid, out stall, out data, out level, out cost) && Data.coin >= cost;

    /// <summary>The next level of an owned stall's item, whatever the purse holds; false for an unknown item or one at its top level.</summary>
    private bool TryPlanLevel(uint entityId, string serviceTid, out StallRoleData stall, out StallServiceItemData? data, out uint level, out ulong cost)
    {
        stall = null!;
        data = null;
        level = 0;
        cost = 0;
        if (GetStallData(entityId) is not { } owned || stallConfigure.GetStallInfo(owned.templateId ?? string.Empty, 0, 1) is not { } info)
        {
            return false;
        }

        stall = owned;
        data = owned.serviceItemDataList.Find(d => string.Equals(d.templateID, serviceTid, StringComparison.Ordinal));
        if (info.GetServiceItemInfo(serviceTid) is not { } item)
        {
            return false;
        }

        level = data is null ? 1 : data.level + 1;
        if (level > VKC.STALL_SERVICE_TEM_MAX_LEVEL || level == 0)
        {
            return false;
        }

        cost = item.GetServiceItemUpgradeInfo(level).upgradeCoins;
        return true;
    }

    public ResultInfo UpgradeStallStar(uint entityId)
    {
        var refusal = PlanStarUpgrade(entityId, out var stall, out var pieces);
        if (refusal != null)
        {
            GameLog.LogWarning("[Repository] UpgradeStallStar: " + refusal + " entityId-(" + entityId + ")");
            return ResultInfo.CreateErrorResult(refusal);
        }

        // The fragments and the star change together, in the one write of the player's act.
        if (pieces > 0)
        {
            RemoveFragment(stall.templateId ?? string.Empty, pieces);
        }

        stall.star++;
        Dirty();
        onUpgradeStallStarEvent?.Invoke(entityId, stall.star);
        return ResultInfo.successResult;
    }

    public bool CanUpgradeStallStar(uint entityId) => PlanStarUpgrade(entityId, out _, out _) == null;

    public string? GetUpgradeStallStarRefusal(uint entityId) => PlanStarUpgrade(entityId, out _, out _);

    /// <summary>Why the stall's star cannot rise now (null when it can), and the fragments the rise costs.</summary>
    private string? PlanStarUpgrade(uint entityId, out StallRoleData stall, out uint pieces)
    {
        stall = null!;
        pieces = 0;
        if (GetStallData(entityId) is not { } owned || stallConfigure.GetStallInfo(owned.templateId ?? string.Empty, 0, 1) is not { } info)
        {
            return MSG_STALL_NOT_FOUND;
        }

        stall = owned;

        // A star without its own row would count no build points: the stall's rows bound the star too.
        if (owned.star >= VKC.STALL_MAX_STAR_LEVEL || info.GetStarUpgradeInfo(owned.star) is not { } row || info.GetStarUpgradeInfo(owned.star + 1) is null)
        {
            return MSG_STAR_MAX;
        }

        pieces = row.upgradePieces;
        return GetFragment(owned.templateId ?? string.Empty) < pieces ? MSG_FRAGMENT_NOT_ENOUGH : null;
    }

    // ---------------------------------------------------------------- adornments

    public IReadOnlyCollection<AdornmentData> GetAllAdnornment() => adornmentOrder;

    public AdornmentData? GetAdnornment(uint entityId) => adornmentDict.GetValueOrDefault(entityId);

    public AdornmentData? AddAdnornment(string templateId)
    {
        if (adnornmentConfigure.GetAdornmentInfo(templateId) is null)
        {
            GameLog.LogError("[Repository] AddAdnornment: not found adnornment info. templateid-(" + templateId + ")");
            return null;
        }

        var adornment = new AdornmentData { entityId = NextEntityId(), templateId = templateId, level = 1 };
        adornmentDict[adornment.entityId] = adornment;
        adornmentOrder.Add(adornment);
        Data.adornmentList.Add(adornment);
        Dirty();
        return adornment;
    }

    // ---------------------------------------------------------------- fragments and items

    public uint GetFragment(string stallTemplateId) => FindFragment(stallTemplateId)?.count ?? 0;

    public void AddFragment(string stallTemplateId, uint count)
    {
        if (FindFragment(stallTemplateId) is { } fragment)
        {
            fragment.count = SaturatingAdd(fragment.count, count);
        }
        else
        {
            Data.fragmentList.Add(new FragmentData { stallRoleTempalteId = stallTemplateId, count = count });
        }

        Dirty();
    }

    public bool RemoveFragment(string stallTemplateId, uint count)
    {
        if (FindFragment(stallTemplateId) is not { } fragment || fragment.count < count)
        {
            return false;
        }

        fragment.count -= count;
        Dirty();
        return true;
    }

    public uint GetItem(string templateId) => FindItem(templateId)?.count ?? 0;

    /// <summary>Adds to the item's entry, appending one for an item not held yet (rewards hand items in this way).</summary>
    public void AddItem(string templateId, uint count)
    {
        if (FindItem(templateId) is { } item)
        {
            item.count = SaturatingAdd(item.count, count);
        }
        else
        {
            Data.itemList.Add(new ItemData { itemTemplateId = templateId, count = count });
        }
    }

    public bool DeductItem(string templateId, uint count)
    {
        if (FindItem(templateId) is not { } item || item.count < count)
        {
            return false;
        }

        item.count -= count;
        Dirty();
        return true;
    }

    // ---------------------------------------------------------------- helpers

    private FragmentData? FindFragment(string stallTemplateId) =>
        Data.fragmentList.Find(f => string.Equals(f.stallRoleTempalteId, stallTemplateId, StringComparison.Ordinal));

    private ItemData? FindItem(string templateId) =>
        Data.itemList.Find(i => string.Equals(i.itemTemplateId, templateId, StringComparison.Ordinal));

    /// <summary>The next entity id; skips the invalid id 0 and ids already in the save, so a damaged counter cannot hand one out twice.</summary>
    private uint NextEntityId()
    {
        var data = Data;
        while (data.entityKey == VKC.INVALID_ENTITY_ID || usedEntityIds.Contains(data.entityKey))
        {
            data.entityKey++;
        }

        usedEntityIds.Add(data.entityKey);
        return data.entityKey++;
    }

    private static uint ClassPoints(StallClassType classType, uint food, uint entertainment) => classType switch
    {
        StallClassType.Food => food,
        StallClassType.Entertainment => entertainment,
        _ => 0,
    };

    private static ulong SaturatingAdd(ulong a, ulong b) => a > ulong.MaxValue - b ? ulong.MaxValue : a + b;

    private static uint SaturatingAdd(uint a, uint b) => a > uint.MaxValue - b ? uint.MaxValue : a + b;

    private void Dirty() => playerSaveService.Dirty();
}
