using System.Text;
using Varkel.Engine.Async;
using Varkel.Engine.Logging;
using Varkel.Game.Services.Clock;
using Varkel.Game.Services.Store;

namespace Varkel.Game.Account;

public enum AccountState
{
    WaitLogin = 0,

    /// <summary>Declared, never entered.</summary>
    Logging = 1,
    Login = 2,
    Logout = 3,
}

/// <summary>The channel's verdict on a sign-in and, on success, the channel user id.</summary>
public readonly record struct ChannelLoginResult(ResultInfo resultInfo, string? userID);

/// <summary>Identifies the device's user with a channel user id.</summary>
public interface IChannelAccountHandler
{
    Task<ChannelLoginResult> LoginHandler();

    Task<ResultInfo> Logout();
}

/// <summary>Maps the channel user to a player and has the save service load or create the player's save.</summary>
public interface IAccountManager
{
    string? playerId { get; }

    AccountState state { get; }

    void RegisterAccountEvent(AccountState state, Action callback, int priority);

    void UnregisterAccountEvent(AccountState state, Action callback);

    /// <summary>Signs in; returns at once and hands the outcome to the callback.</summary>
    void Login(Action<ResultInfo> callback);

    void Logout();
}

/// <summary>
/// The account manager: maps each channel user id seen on this device to a player id, kept in
/// the local store under "VarkelAccountData", makes new player ids (Base64 of
/// "Varkel-PlayerSave-{timestamp}-{counter:D4}") and starts the player's save.
/// </summary>
public sealed class VarkelAccountManager : IAccountManager
{
    public const string ACCOUNT_DATA_KEY = "VarkelAccountData";
    public const string MSG_STATE_MISMATCH = "登录失败: ERROR-2001";
    public const string MSG_ID_EXHAUSTED = "客户端异常:Error-1004";
    public const int MAX_ID_KEY = 10000;

    /// <summary>The channel reported success without a user id.</summary>
    public const string MSG_NO_USER_ID = "登录失败: ERROR-2002";

    /// <summary>A sign-in step raised an error (the save folder cannot be made, a broken channel).</summary>
    public const string MSG_LOGIN_EXCEPTION = "登录失败: ERROR-2003";

    private IChannelAccountHandler? accountHandler;
    private IStartupErrorPopup? uiCtl;
    private IPlayerSaveService? saveService;
    private readonly List<EventListener> listenerList = new();
    private readonly Dictionary<string, AccountInfo> accountDict = new();
    private readonly List<string> accountOrder = new();
    private int idKey;
    private bool loginRunning;

    public string? playerId { get; private set; }

    public AccountState state { get; private set; } = AccountState.WaitLogin;

    public void InitDP(IChannelAccountHandler channelHandler, IStartupErrorPopup uiCtl, IPlayerSaveService saveService)
    {
        accountHandler = channelHandler;
        this.uiCtl = uiCtl;
        this.saveService = saveService;
    }

    /// <summary>Base64 of the UTF-8 bytes of the text.</summary>
    public static string Base64Encode(string plainText) => Convert.ToBase64String(Encoding.UTF8.GetBytes(plainText));

    /// <summary>A new player id from a timestamp and the counter's value.</summary>
    public static string MakePlayerId(long timestamp, int key) =>
        Base64Encode(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Varkel-PlayerSave-{0}-{1:D4}", timestamp, key));

    public void RegisterAccountEvent(AccountState state, Action callback, int priority)
    {
        var listener = new EventListener(priority, state, callback);
        var index = listenerList.FindIndex(l => l.priority < priority);
        if (index < 0)
        {
            listenerList.Add(listener);
        }
        else
        {
            listenerList.Insert(index, listener);
        }
    }

    public void UnregisterAccountEvent(AccountState state, Action callback)
    {
        var index = listenerList.FindIndex(l => l.state == state && l.callback == callback);
        if (index >= 0)
        {
            listenerList.RemoveAt(index);
        }
    }

    public void Login(Action<ResultInfo> callback) => LoginAsync(callback).Forget("[VKAccountManager] Login:");

    public void Logout() => LogoutAsync().Forget("[VKAccountManager] Logout:");

    internal async Task LoginAsync(Action<ResultInfo> callback)
    {
        if (state != AccountState.WaitLogin)
        {
            callback(ResultInfo.CreateErrorResult(MSG_STATE_MISMATCH));
            GameLog.LogError("[VKAccountManager] Login: state no match WaitLogin. state-(" + state + ")");
            return;
        }

        if (loginRunning)
        {
            // A second sign-in started before the first has finished would race it for the save.
            callback(ResultInfo.CreateErrorResult(MSG_STATE_MISMATCH));
            GameLog.LogError("[VKAccountManager] Login: login already running. state-(" + state + ")");
            return;
        }

        ResultInfo result;
        loginRunning = true;
        try
        {
            result = await SignIn();
        }
        catch (Exception e)
        {
            // The caller waits for its callback: a failure it is not told about would hold the launch for good.
            GameLog.LogError("[VKAccountManager] login: exception-(" + e.GetType().Name + ": " + e.Message + ")");
            result = ResultInfo.CreateErrorResult(MSG_LOGIN_EXCEPTION);
        }
        finally
        {
            loginRunning = false;
        }

        callback(result);
        if (state == AccountState.Login)
        {
            foreach (var listener in listenerList.ToArray())
            {
                if (listener.state == AccountState.Login)
                {
                    listener.callback();
                }
            }
        }
    }

    /// <summary>Steps 2 to 9 of a sign-in: the channel's user, its player id and the player's save.</summary>
    private async Task<ResultInfo> SignIn()
    {
        var handler = accountHandler ?? throw new InvalidOperationException("[VKAccountManager] Login: not injected.");
        var saves = saveService ?? throw new InvalidOperationException("[VKAccountManager] Login: not injected.");

        var folder = AccountConstant.playerSaveDirectoryPath;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }

        LoadAccounts();

        var channel = await handler.LoginHandler();
        if (!channel.resultInfo.success || string.IsNullOrEmpty(channel.userID))
        {
            var result = channel.resultInfo.success ? ResultInfo.CreateErrorResult(MSG_NO_USER_ID) : channel.resultInfo;
            GameLog.LogError("[VKAccountManager] login: channel login fail. result-(" + result.errorMsg + ")");
            return result;
        }

        var userId = channel.userID;
        bool needCreated;
        string newPlayerId;
        if (accountDict.TryGetValue(userId, out var known))
        {
            newPlayerId = known.playerId!;
            needCreated = false;
            if (!HasUsableSave(folder, newPlayerId) && FindSaveOfInstallation(folder, except: newPlayerId) is { } other)
            {
                // The entry names a player whose save is gone while another save of this
                // installation reads: that one is the player's progress, not a new player's start.
                GameLog.LogWarning("[VKAccountManager] login: the account entry names no save, signed in the most recently written save of this installation. playerId-(" + other + ")");
                newPlayerId = other;
                known.playerId = other;
                StoreAccounts();
            }
        }
        else if (FindSaveOfInstallation(folder, except: null) is { } found)
        {
            // The map from the user to the player was lost (a damaged or deleted store, a new
            // channel user id): the player's progress is still in the folder and is taken up again
            // rather than left behind a new player.
            GameLog.LogWarning("[VKAccountManager] login: no account entry for the user, signed in the most recently written save of this installation. playerId-(" + found + ")");
            newPlayerId = found;
            AddAccount(new AccountInfo { playerId = found, userId = userId });
            StoreAccounts();
            needCreated = false;
        }
        else
        {
            if (idKey + 1 >= MAX_ID_KEY)
            {
                GameLog.LogError("[VKAccountManager] login: new player id to big.");
                if (uiCtl != null)
                {
                    await uiCtl.OpenConfirmPopupWindowsAsync(StartupPopupStyle.HideAll, PlayerSaveService.POPUP_TITLE, MSG_ID_EXHAUSTED);
                }
            }

            newPlayerId = MakePlayerId(DateUtil.GetTimetamp(), idKey);
            idKey += 1;
            AddAccount(new AccountInfo { playerId = newPlayerId, userId = userId });
            StoreAccounts();
            needCreated = true;
        }

        playerId = newPlayerId;
        var init = await saves.Init(newPlayerId, needCreated);
        if (!init.success)
        {
            // The save service refuses only ids it cannot use as a file name (or a second sign-in);
            // the player stays signed out rather than playing without a save.
            GameLog.LogError("[VKAccountManager] login: the save could not be set up. result-(" + init.errorMsg + ")");
            playerId = null;
            return init;
        }

        state = AccountState.Login;
        return channel.resultInfo;
    }

    private void StoreAccounts()
    {
        var data = new AccountData { idKey = idKey, playerList = accountOrder.Select(u => accountDict[u]).ToList() };
        LocalStore.SetData(ACCOUNT_DATA_KEY, data, AccountStoreJson.Default.AccountData);
        LocalStore.Save();
    }

    /// <summary>
    /// The id of the most recently written save in the folder (a save or one of its backups) that
    /// reads as a whole save, those no known user owns first; null when there is none.
    /// </summary>
    private string? FindSaveOfInstallation(string folder, string? except)
    {
        var claimed = accountDict.Values.Select(a => a.playerId).ToHashSet(StringComparer.Ordinal);
        var written = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
        {
            var id = SaveFileStore.PlayerIdOf(file.Name);
            if (id is null || id == except)
            {
                continue;
            }

            var time = file.LastWriteTimeUtc;
            written[id] = written.TryGetValue(id, out var seen) && seen > time ? seen : time;
        }

        foreach (var (id, _) in written.OrderBy(w => claimed.Contains(w.Key)).ThenByDescending(w => w.Value).ThenBy(w => w.Key, StringComparer.Ordinal))
        {
            if (HasUsableSave(folder, id))
            {
                return id;
            }
        }

        return null;
    }

    /// <summary>True when the player's save or one of its backups reads as a whole save.</summary>
    private static bool HasUsableSave(string folder, string playerId)
    {
        var formatter = new JsonSaveFormatter();
        var path = Path.Combine(folder, playerId);
        return SaveFileStore.BackupPaths(path).Prepend(path).Any(candidate => PlayerSaveService.ReadSaveFile(formatter, candidate).Tree != null);
    }

    private async Task LogoutAsync()
    {
        var result = await accountHandler!.Logout();
        if (result.success)
        {
            state = AccountState.Logout;
        }
    }

    /// <summary>Reads the known users; an unreadable list or an entry whose player id is not a valid save name is left out with an error.</summary>
    private void LoadAccounts()
    {
        // An unreadable stored list is logged by the store and read as empty.
        var data = LocalStore.GetData(ACCOUNT_DATA_KEY, AccountStoreJson.Default.AccountData);
        foreach (var info in data?.playerList ?? [])
        {
            if (info is null || string.IsNullOrEmpty(info.userId) || !SaveFileStore.IsValidPlayerId(info.playerId))
            {
                GameLog.LogError("[VKAccountManager] login: invalid account entry skipped. playerId-(" + info?.playerId + ")");
                continue;
            }

            AddAccount(info);
        }
    }

    private void AddAccount(AccountInfo info)
    {
        if (!accountDict.ContainsKey(info.userId!))
        {
            accountOrder.Add(info.userId!);
        }

        accountDict[info.userId!] = info;
    }

    public sealed class AccountInfo
    {
        public string? playerId;
        public string? userId;
    }

    /// <summary>The stored account list: the counter after the last new id and the known users.</summary>
    public sealed class AccountData
    {
        public int idKey;
        public List<AccountInfo> playerList = new();
    }

    public readonly record struct EventListener(int priority, AccountState state, Action callback);
}

/// <summary>
/// The default channel: one random user id per installation, kept in the local store under
/// "QXAccount", so that one device has one user and one player.
/// </summary>
public sealed class QXAccountHandler(Varkel.Engine.Hosting.GameHost host) : IChannelAccountHandler
{
    public const string QX_ACCOUNT_KEY = "QXAccount";

    public async Task<ChannelLoginResult> LoginHandler()
    {
        await host.NextFrame();
        var userId = LocalStore.HasKey(QX_ACCOUNT_KEY) ? LocalStore.GetData(QX_ACCOUNT_KEY, AccountStoreJson.Default.QXAccount)?.userID : null;
        if (string.IsNullOrEmpty(userId))
        {
            userId = Guid.NewGuid().ToString("D");
            LocalStore.SetData(QX_ACCOUNT_KEY, new QXAccount { userID = userId }, AccountStoreJson.Default.QXAccount);
            LocalStore.Save();
        }

        GameLog.Log("[QXAccountHandler] Login: userId-(" + userId + ")");
        return new ChannelLoginResult(ResultInfo.successResult, userId);
    }

    public async Task<ResultInfo> Logout()
    {
        await host.NextFrame();
        return ResultInfo.successResult;
    }

    public sealed class QXAccount
    {
        public string? userID;
    }
}
