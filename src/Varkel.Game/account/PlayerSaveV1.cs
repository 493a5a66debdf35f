using ProtoBuf;

namespace Varkel.Game.Account;

/// <summary>
/// Root of a player's save tree: identity and counters, inventory, market layout, the
/// market's running state, timed-reward timestamps and the current mission. Services keep
/// references into this tree and change it in place; the save service writes it whole.
/// </summary>
[ProtoContract]
public class PlayerSaveV1
{
    /// <summary>Format version of the tree. One format exists; nothing reads this.</summary>
    public const int CURRENT_VERSION = 1;

    /// <summary>Format version of this tree; not part of the binary form.</summary>
    public uint version = CURRENT_VERSION;

    /// <summary>
    /// The game that last wrote this save ("0.9.0+commit"), set at every write; not part of the
    /// binary form. Nothing reads it: it tells which build wrote a save that comes with a report.
    /// </summary>
    public string? gameVersion;

    [ProtoMember(2)]
    public PlayerInfo? playerInfo;

    [ProtoMember(3)]
    public RepositoryData? repository;

    [ProtoMember(4)]
    public MarketLayoutData? marketLayout;

    [ProtoMember(5)]
    public RewardTimestampData? rewardTimestampData;

    /// <summary>Running state of the market; created by the market operation on its first start.</summary>
    [ProtoMember(6)]
    public MapOperationData? mapOperationData;

    [ProtoMember(7)]
    public MissionData? missionData;

    /// <summary>The tree of a new player: empty inventory, empty layout, no market state yet.</summary>
    public static PlayerSaveV1 CreatePlayerSave(string playerId, long createTimestamp) => new()
    {
        version = CURRENT_VERSION,
        playerInfo = PlayerInfo.CreatePlayerInfo(playerId, createTimestamp),
        repository = new RepositoryData(),
        marketLayout = new MarketLayoutData(),
        rewardTimestampData = new RewardTimestampData(),
        missionData = new MissionData(),
        mapOperationData = null,
    };
}

/// <summary>The player's identity and counters.</summary>
[ProtoContract]
public class PlayerInfo
{
    /// <summary>Player id; also the save file's name.</summary>
    [ProtoMember(1)]
    public string? id { get; set; }

    /// <summary>When the save was created (Unix seconds).</summary>
    [ProtoMember(3)]
    public long createTimestamp { get; set; }

    /// <summary>Nickname; null until the player sets one.</summary>
    [ProtoMember(2)]
    public string? name;

    /// <summary>Written when the application quits; 0 until then.</summary>
    [ProtoMember(4)]
    public long lastExitGameTimestamp;

    /// <summary>Highest market level whose level-up reward has been collected.</summary>
    [ProtoMember(5)]
    public uint rewardedLevel;

    /// <summary>Income earned while the game was closed and not yet collected.</summary>
    [ProtoMember(6)]
    public uint offlineCoins;

    public static PlayerInfo CreatePlayerInfo(string playerId, long createTimestamp) => new()
    {
        id = playerId,
        createTimestamp = createTimestamp,
    };
}

/// <summary>Timestamps of timed rewards (Unix seconds).</summary>
[ProtoContract]
public class RewardTimestampData
{
    /// <summary>Reserved; stays 0.</summary>
    [ProtoMember(1)]
    public long offlineRewardTimestamp;

    /// <summary>When the free diamonds of the shop's currency page were last taken.</summary>
    [ProtoMember(2)]
    public long shopCurrencyFreeDiamondTimestamp;

    /// <summary>When the free coins of the shop's currency page were last taken.</summary>
    [ProtoMember(3)]
    public long shopCurrencyFreeCoinTimestamp;
}

/// <summary>The current mission.</summary>
[ProtoContract]
public class MissionData
{
    /// <summary>Sequence number of the current mission.</summary>
    [ProtoMember(1)]
    public int missionNo;

    /// <summary>Mission template id; null or empty means there is no current mission.</summary>
    [ProtoMember(2)]
    public string? missionID;

    /// <summary>Progress towards the mission's target.</summary>
    [ProtoMember(3)]
    public double progress;

    /// <summary>Whether the target has been reached; not part of the binary form.</summary>
    public bool complete;

    public bool Valid() => !string.IsNullOrEmpty(missionID);
}
