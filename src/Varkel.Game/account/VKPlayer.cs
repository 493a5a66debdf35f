using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Services.Clock;

namespace Varkel.Game.Account;

/// <summary>The signed-in player's own record: identity, nickname, timestamps, level reward and offline income.</summary>
public interface IPlayer
{
    string? playerId { get; }

    long createTimestamp { get; }

    string? nikeName { get; }

    /// <summary>When the player last quit the game; 0 for a player who never did.</summary>
    long lastExitGameTimestamp { get; }

    long loginTimestamp { get; }

    /// <summary>Raised after a level reward has been recorded and written.</summary>
    event Action? onUpgradeLevelEvent;

    void ChangeNickName(string newName);

    void Init();

    uint GetRewardedLevel();

    void SetRewardedLevel(uint level);

    void AddOfflineIncome(uint amount);

    uint GetOfflineIncome();

    void ClearOfflineIncome();
}

/// <summary>
/// The player facade over the save's <see cref="PlayerInfo"/>. Every change is written to the
/// device at once; quitting the application records the exit time and writes the save.
/// </summary>
public sealed class VKPlayer : Component, IPlayer
{
    private IPlayerSaveService? saveService;
    private PlayerInfo? playerData;
    private Varkel.Engine.Hosting.GameHost? quitHost;

    public long loginTimestamp { get; private set; }

    public string? playerId => Data.id;

    public long createTimestamp => Data.createTimestamp;

    public string? nikeName => Data.name;

    public long lastExitGameTimestamp => Data.lastExitGameTimestamp;

    private PlayerInfo Data => playerData ?? throw new InvalidOperationException("[Player] used before Init.");

    private IPlayerSaveService Saves => saveService ?? throw new InvalidOperationException("[Player] not injected.");

    public void InitDP(IPlayerSaveService saveService) => this.saveService = saveService;

    public event Action? onUpgradeLevelEvent;

    public void Init()
    {
        playerData = Saves.playerSave?.playerInfo ?? throw new InvalidOperationException("[Player] Init: no save loaded.");
        loginTimestamp = DateUtil.GetTimetamp();
    }

    public void ChangeNickName(string newName)
    {
        if (string.Equals(Data.name, newName, StringComparison.Ordinal))
        {
            return;
        }

        Data.name = newName;
        DirtyAndSave();
    }

    public uint GetRewardedLevel()
    {
        playerData = Saves.playerSave?.playerInfo ?? playerData;
        return Data.rewardedLevel;
    }

    public void SetRewardedLevel(uint level)
    {
        Data.rewardedLevel = level;
        DirtyAndSave();
        onUpgradeLevelEvent?.Invoke();
    }

    public void AddOfflineIncome(uint amount)
    {
        unchecked
        {
            Data.offlineCoins += amount;
        }

        DirtyAndSave();
    }

    public uint GetOfflineIncome() => Data.offlineCoins;

    public void ClearOfflineIncome()
    {
        Data.offlineCoins = 0;
        DirtyAndSave();
    }

    /// <summary>When the application quits: records the exit time and writes the save.</summary>
    public void OnApplicationQuit()
    {
        if (playerData is null)
        {
            return;
        }

        playerData.lastExitGameTimestamp = DateUtil.GetTimetamp();
        DirtyAndSave();
        GameLog.Log("[Player] OnApplicationQuit");
    }

    protected override void Awake()
    {
        quitHost = host;
        quitHost.Quitting += OnApplicationQuit;
    }

    protected override void OnDestroy()
    {
        if (quitHost != null)
        {
            quitHost.Quitting -= OnApplicationQuit;
        }
    }

    private void DirtyAndSave()
    {
        Saves.Dirty();
        Saves.Save();
    }
}
