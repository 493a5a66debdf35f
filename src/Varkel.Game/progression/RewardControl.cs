using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Game.Progression;

/// <summary>A granted or offered reward as the screens show it.</summary>
public sealed class RewardDetailInfo
{
    public RewardDetailInfo(RewardInfo info)
    {
        this.info = info;
    }

    /// <summary>The reward as granted (after a stall already owned has been turned into diamonds).</summary>
    public RewardInfo info { get; }

    /// <summary>Look key of the picture to show.</summary>
    public string? icon { get; set; }

    /// <summary>Display record of the reward's rarity grade; null when the rarity table has no row for it.</summary>
    public RarityInfo? rarityInfo { get; set; }

    /// <summary>The text key of what the reward is ("金币", a stall's name, ...), shown under its picture.</summary>
    public string? name { get; set; }

    /// <summary>The reward is fragments of the stall it names (drawn with the fragment mark).</summary>
    public bool isFragment => info.rewardType == RewardType.Fragment;
}

/// <summary>Grants rewards to the player and describes them for the screens.</summary>
public interface IRewardControl
{
    /// <summary>Checks, grants and describes one reward. A stall already owned is changed in place into diamonds.</summary>
    RewardDetailInfo ReceiveReward(RewardInfo reward);

    /// <summary>The same for each reward in list order; one entry per reward, in the same order.</summary>
    List<RewardDetailInfo> ReceiveReward(IReadOnlyList<RewardInfo> rewards);

    /// <summary>Describes a reward without granting it.</summary>
    RewardDetailInfo GetRewardDetailInfo(RewardInfo reward);
}

/// <summary>
/// Every gain handed to the player goes through here: a stall the player already owns becomes
/// diamonds by its rarity, the reward goes into the inventory, and a display record is returned.
/// </summary>
public sealed class RewardControl : Component, IRewardControl
{
    public const string REASON_ACQUIRE_REWARD = "AcquireReward";
    public const string REASON_STALL_DIAMOND_REWARD = "StallDiamondReward";

    /// <summary>Diamonds for a stall of a template missing from the stall table.</summary>
    public const uint MISSING_STALL_DIAMONDS = 20;

    /// <summary>Look key of the coin picture (set on the scene object).</summary>
    public string? coinIcon;

    /// <summary>Look key of the diamond picture (set on the scene object).</summary>
    public string? diamondIcon;

    private IRepository? repository;
    private IRarityConfigure? rarityConfigure;
    private IStallConfigure? stallConfigure;
    private IAdornmentConfigure? adornmentConfigure;

    private IRepository Repository => repository ?? throw new InvalidOperationException("[RewardControl] not injected.");

    public void InitDP(IRepository repository, IRarityConfigure rarityConfigure, IStallConfigure stallConfigure, IAdornmentConfigure adornmentConfigure)
    {
        this.repository = repository;
        this.rarityConfigure = rarityConfigure;
        this.stallConfigure = stallConfigure;
        this.adornmentConfigure = adornmentConfigure;
    }

    /// <summary>Diamonds granted in place of a stall already owned, by the stall's rarity value.</summary>
    public static uint GetStallDiamonds(Rarity rarity) => (int)rarity switch
    {
        0 => 20,
        3 => 60,
        4 => 120,
        5 => 300,
        _ => 0,
    };

    public RewardDetailInfo ReceiveReward(RewardInfo reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        var repo = Repository;
        if (reward.rewardType == RewardType.Stall && reward.id is not null && repo.GetStallDataByTemplayeID(reward.id) is not null)
        {
            var stall = stallConfigure?.GetStallInfo(reward.id, 0, 1);
            reward.rewardType = RewardType.StallDiamond;
            reward.count = stall is null ? MISSING_STALL_DIAMONDS : GetStallDiamonds(stall.rarity);
        }

        switch (reward.rewardType)
        {
            case RewardType.Coin:
                repo.AddCoin(reward.count, REASON_ACQUIRE_REWARD);
                break;
            case RewardType.Diamond:
                repo.AddDiamond(reward.count, REASON_ACQUIRE_REWARD);
                break;
            case RewardType.Stall:
                repo.AddStall(reward.id ?? string.Empty);
                break;
            case RewardType.Adornment:
                repo.AddAdnornment(reward.id ?? string.Empty);
                break;
            case RewardType.Fragment:
                repo.AddFragment(reward.id ?? string.Empty, reward.count);
                break;
            case RewardType.Item:
                repo.AddItem(reward.id ?? string.Empty, reward.count);
                break;
            case RewardType.StallDiamond:
                repo.AddDiamond(reward.count, REASON_STALL_DIAMOND_REWARD);
                break;
            default:
                break;
        }

        return GetRewardDetailInfo(reward);
    }

    public List<RewardDetailInfo> ReceiveReward(IReadOnlyList<RewardInfo> rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        var result = new List<RewardDetailInfo>(rewards.Count);
        foreach (var reward in rewards)
        {
            result.Add(ReceiveReward(reward));
        }

        return result;
    }

    public RewardDetailInfo GetRewardDetailInfo(RewardInfo reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        var detail = new RewardDetailInfo(reward);
        if (!TryGetRewardDetailInfo(reward, out var icon, out var grade, out var name))
        {
            GameLog.LogWarning("[RewardControl] TryGetRewardDetailInfo: not find reward detail info(" + reward.id + ")");
            icon = coinIcon;
            grade = Rarity.Normal;
        }

        detail.icon = icon;
        detail.name = name;
        detail.rarityInfo = rarityConfigure?.GetRarityInfo(grade);
        return detail;
    }

    /// <summary>The name of coins, and of diamonds (also those a stall already owned turned into).</summary>
    public const string CoinName = "金币";

    public const string DiamondName = "钻石";

    private bool TryGetRewardDetailInfo(RewardInfo reward, out string? icon, out Rarity grade, out string? name)
    {
        icon = null;
        grade = Rarity.Normal;
        name = null;
        switch (reward.rewardType)
        {
            case RewardType.Coin:
                icon = coinIcon;
                name = CoinName;
                return true;
            case RewardType.Diamond:
                icon = diamondIcon;
                grade = Rarity.Rare;
                name = DiamondName;
                return true;
            case RewardType.Stall:
            case RewardType.Fragment:
            case RewardType.StallDiamond:
                if (reward.id is not null && stallConfigure?.GetStallInfo(reward.id, 0, 1) is { } stall)
                {
                    icon = stall.icon;
                    grade = stall.rarity;
                    name = reward.rewardType == RewardType.StallDiamond ? DiamondName : stall.name;
                    return true;
                }

                return false;
            case RewardType.Adornment:
                if (reward.id is not null && adornmentConfigure?.GetAdornmentInfo(reward.id) is { } adornment)
                {
                    icon = adornment.icon;
                    grade = adornment.rarity;
                    name = adornment.name;
                    return true;
                }

                return false;
            default:
                return false;
        }
    }
}
