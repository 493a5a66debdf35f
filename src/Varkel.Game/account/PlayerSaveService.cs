using System.Text;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Launch;
using Varkel.Game.Services.Clock;
using Varkel.Game.Services.Timers;
using ITimer = Varkel.Game.Services.Timers.ITimer;

namespace Varkel.Game.Account;

/// <summary>The signed-in player's save tree and its file.</summary>
public interface IPlayerSaveService
{
    /// <summary>The save tree; null before <see cref="Init"/> has produced one.</summary>
    PlayerSaveV1? playerSave { get; }

    /// <summary>Loads the player's save (or creates it when <paramref name="needCreated"/>) and starts the automatic write.</summary>
    Task<ResultInfo> Init(string playerId, bool needCreated);

    /// <summary>Marks the tree as changed.</summary>
    void Dirty();

    /// <summary>Whether the tree is marked as changed and not written yet (a service that cannot tell says yes).</summary>
    bool isDirty => true;

    /// <summary>Writes the tree if it is marked as changed.</summary>
    void Save();

    /// <summary>Writes the tree now, whatever the mark.</summary>
    ResultInfo SavePlayerSave();

    /// <summary>
    /// Holds back the writes that <see cref="Save"/> asks for until the returned scope ends, then
    /// writes once if anything changed: a player action of several changes reaches the device
    /// whole, in one write. Scopes may nest; the outermost one writes.
    /// </summary>
    IDisposable HoldWrites() => SaveWriteHold.None;
}

/// <summary>The end of a <see cref="IPlayerSaveService.HoldWrites"/> scope.</summary>
public sealed class SaveWriteHold : IDisposable
{
    /// <summary>A scope that holds nothing back.</summary>
    public static readonly SaveWriteHold None = new(null);

    private Action? release;

    public SaveWriteHold(Action? release)
    {
        this.release = release;
    }

    public void Dispose()
    {
        var r = release;
        release = null;
        r?.Invoke();
    }
}

/// <summary>
/// Owns the loaded save tree of the signed-in player, reads it at sign-in (or creates it for a
/// new player) and writes it on request and every <see cref="VKC.AUTO_SAVE_INTERVAL"/> seconds
/// of game time. A save that is missing or cannot be decoded is replaced by its backup when
/// the backup reads; only when neither does is the player told and a fresh save started, the
/// damaged files having been moved aside first.
/// </summary>
public sealed class PlayerSaveService : Component, IPlayerSaveService
{
    public const string MSG_ALREADY_INIT = "账号已加载.";
    public const string MSG_INVALID_PLAYER_ID = "账号无效.";
    public const string MSG_SAVE_MISSING = "存档丢失";
    public const string MSG_SAVE_DAMAGED = "存档错误,是否清除!";
    public const string MSG_SAVE_FAILED = "保存存档失败";
    public const string MSG_SAVING = "正在保存";
    public const string POPUP_TITLE = "启动错误";

    /// <summary>Largest save file read (a real save is a few kilobytes); a larger one is refused as damaged.</summary>
    public const long MAX_SAVE_FILE_BYTES = 64L * 1024 * 1024;

    private IStartupErrorPopup? uiCtl;
    private string? playerId;
    private bool hasSaving;
    private bool playerSaveDirty;
    private int writeHolds;
    private ISaveFormatter saveFormatter = new JsonSaveFormatter();

    private SaveFileStore? saveFileStore;
    private Func<string, Stream>? openWrite;
    private readonly MemoryStream binaryBuffer = new();
    private ITimer? autoSaveTimer;
    private bool autoSaveByFrames;
    private double autoSaveElapsed;

    public PlayerSaveV1? playerSave { get; private set; }

    public void InitDP(IStartupErrorPopup uiCtl)
    {
        this.uiCtl = uiCtl;
        saveFormatter = new JsonSaveFormatter();
    }

    /// <summary>The save file of a player: the save folder joined with the id. Refuses an id that is not a plain file name.</summary>
    public static string GetPlayerSaveFilePath(string playerId) => new SaveFileStore(AccountConstant.playerSaveDirectoryPath).GetPath(playerId);

    public static PlayerSaveV1 CreatePlayerSave(string playerId) => PlayerSaveV1.CreatePlayerSave(playerId, DateUtil.GetTimetamp());

    /// <summary>Tests: another save folder, another encoding, or a file stream that fails part-way.</summary>
    internal void UseStorage(string? directory = null, Func<string, Stream>? openWrite = null, ISaveFormatter? formatter = null)
    {
        this.openWrite = openWrite;
        saveFileStore = directory is null ? null : new SaveFileStore(directory, openWrite);
        if (formatter != null)
        {
            saveFormatter = formatter;
        }
    }

    private SaveFileStore Store => saveFileStore ??= new SaveFileStore(AccountConstant.playerSaveDirectoryPath, openWrite);

    public async Task<ResultInfo> Init(string playerId, bool needCreated)
    {
        if (this.playerId != null)
        {
            GameLog.LogError("[PlayerSaveService] Init: already init.");
            return ResultInfo.CreateErrorResult(MSG_ALREADY_INIT);
        }

        if (!SaveFileStore.IsValidPlayerId(playerId))
        {
            // The id becomes a file name; anything but the account manager's Base64 ids could name another path.
            GameLog.LogError("[PlayerSaveService] Init: invalid player id. playerId-(" + playerId + ")");
            return ResultInfo.CreateErrorResult(MSG_INVALID_PLAYER_ID);
        }

        this.playerId = playerId;
        Store.RemoveStaleTemps();
        var fresh = needCreated;
        if (!needCreated)
        {
            var loaded = await LoadPlayerSave();
            if (loaded.success)
            {
                playerSave = loaded.asset;
            }
            else
            {
                await ShowPopup(loaded.errorMsg ?? MSG_SAVE_DAMAGED);
                MoveFilesAside(SaveFileStore.CORRUPT_SUFFIX, "damaged save");
                fresh = true;
            }
        }
        else
        {
            // A new player's id names no file yet; should one be there all the same, it is kept, not overwritten.
            MoveFilesAside(SaveFileStore.EARLIER_SUFFIX, "earlier save under the new player id");
        }

        while (fresh)
        {
            playerSave = CreatePlayerSave(playerId);
            var r = SavePlayerSave();
            if (r.success)
            {
                break;
            }

            await ShowPopup(r.errorMsg ?? MSG_SAVE_FAILED);
            await host.DelayRealtime(0.5);
        }

        StartAutoSave();
        return ResultInfo.successResult;
    }

    public void Dirty() => playerSaveDirty = true;

    public bool isDirty => playerSaveDirty;

    public void Save()
    {
        GameLog.Log("[PlayerSaveService] Save.");
        if (playerSaveDirty && writeHolds == 0)
        {
            playerSaveDirty = false;
            SavePlayerSave();
        }
    }

    public IDisposable HoldWrites()
    {
        writeHolds++;
        return new SaveWriteHold(() =>
        {
            writeHolds--;
            if (writeHolds == 0 && playerSaveDirty)
            {
                Save();
            }
        });
    }

    public ResultInfo SavePlayerSave()
    {
        if (hasSaving)
        {
            return ResultInfo.CreateErrorResult(MSG_SAVING);
        }

        hasSaving = true;
        try
        {
            if (playerId is null || playerSave is null)
            {
                GameLog.LogError("[PlayerSaveService] SavePlayerSave: no save loaded.");
                return ResultInfo.CreateErrorResult(MSG_SAVE_FAILED);
            }

            var path = Store.GetPath(playerId);
            Store.Write(path, Encode(playerSave).Span);
        }
        catch (Exception e)
        {
            GameLog.LogError("[PlayerSaveService] SavePlayerSave: write failed. playerId-(" + playerId + ") " + e.GetType().Name + ": " + e.Message);
            return ResultInfo.CreateErrorResult(MSG_SAVE_FAILED);
        }
        finally
        {
            binaryBuffer.SetLength(0);
            hasSaving = false;
        }

        GameLog.Log("[PlayerSaveService] Complete.");
        return ResultInfo.successResult;
    }

    private ReadOnlyMemory<byte> Encode(PlayerSaveV1 save)
    {
        save.gameVersion = Varkel.Engine.Hosting.AppVersion.Full;
        if (saveFormatter.isBinary)
        {
            binaryBuffer.SetLength(0);
            saveFormatter.SerializeByBinary(save, binaryBuffer);
            return binaryBuffer.GetBuffer().AsMemory(0, (int)binaryBuffer.Length);
        }

        // The JSON formatter hands out the UTF-8 of its text directly: the same bytes, without the string.
        if (saveFormatter is JsonSaveFormatter json)
        {
            return json.SerializeToUtf8(save);
        }

        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(saveFormatter.SerializeByString(save));
    }

    private void AutoSaveHandler()
    {
        var r = SavePlayerSave();
        if (!r.success)
        {
            GameLog.Log("[PlayerSaveService] auto save fail. " + r.errorMsg);
        }
    }

    /// <summary>
    /// A looping timer of game time (it stands still while the game is paused) that ends with
    /// this component. Without a timer manager the component counts the frames' game time itself.
    /// </summary>
    private void StartAutoSave()
    {
        autoSaveElapsed = 0;
        autoSaveTimer = TimerUtil.timerMgr?.AttachTimer(this, VKC.AUTO_SAVE_INTERVAL, AutoSaveHandler, isLooped: true, useRealTime: false);
        autoSaveByFrames = autoSaveTimer is null;
    }

    protected override void Update()
    {
        if (!autoSaveByFrames)
        {
            return;
        }

        autoSaveElapsed += host.Time.deltaTime;
        if (autoSaveElapsed >= VKC.AUTO_SAVE_INTERVAL)
        {
            autoSaveElapsed -= VKC.AUTO_SAVE_INTERVAL;
            AutoSaveHandler();
        }
    }

    protected override void OnDestroy()
    {
        autoSaveByFrames = false;
        autoSaveTimer?.Cancel();
    }

    // ---------------------------------------------------------------- loading

    private async Task<ResultInfo<PlayerSaveV1>> LoadPlayerSave()
    {
        var path = Store.GetPath(playerId!);
        var backup = SaveFileStore.BackupPath(path);
        var mainExists = File.Exists(path);
        if (mainExists)
        {
            var (tree, error) = await TryRead(path);
            if (tree != null)
            {
                return ResultInfo<PlayerSaveV1>.CreateSuccessResult(tree);
            }

            GameLog.LogError(string.Format("[VKAccountManager] LoadPlayerSave: exception-({0})", error));
        }
        else
        {
            GameLog.LogError("[VKAccountManager] LoadPlayerSave: miss save file. path-(" + path + ")");
        }

        if (File.Exists(backup))
        {
            var (tree, error) = await TryRead(backup);
            if (tree != null)
            {
                GameLog.LogWarning("[PlayerSaveService] LoadPlayerSave: save " + (mainExists ? "damaged" : "missing") +
                                   ", loaded the previous save instead. path-(" + backup + ")");
                if (mainExists)
                {
                    // Keep the damaged file, but out of the way: the next write must not make it the backup.
                    SaveFileStore.MoveAside(path, DateUtil.UtcNow);
                }

                return ResultInfo<PlayerSaveV1>.CreateSuccessResult(tree);
            }

            GameLog.LogError("[PlayerSaveService] LoadPlayerSave: previous save unreadable too. exception-(" + error + ") path-(" + backup + ")");
        }

        return ResultInfo<PlayerSaveV1>.CreateErrorResult(mainExists ? MSG_SAVE_DAMAGED : MSG_SAVE_MISSING);
    }

    private Task<(PlayerSaveV1? Tree, string? Error)> TryRead(string path) => ReadSaveFile(saveFormatter, path);

    /// <summary>
    /// Reads and decodes one save file with the given encoding. Returns the tree, or null with the
    /// reason it is unusable: an exception's text, or a description of what the decoded tree lacks.
    /// </summary>
    internal static async Task<(PlayerSaveV1? Tree, string? Error)> ReadSaveFile(ISaveFormatter saveFormatter, string path)
    {
        MemoryStream? stream = null;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MAX_SAVE_FILE_BYTES)
            {
                return (null, "save file of " + length + " bytes, over the limit of " + MAX_SAVE_FILE_BYTES + " bytes");
            }

            PlayerSaveV1? tree;
            if (saveFormatter.isBinary)
            {
                stream = new MemoryStream(await File.ReadAllBytesAsync(path));
                tree = saveFormatter.Deserialize(stream);
            }
            else
            {
                tree = saveFormatter.Deserialize(await File.ReadAllTextAsync(path, Encoding.UTF8));
            }

            return Complete(tree, path);
        }
        catch (Exception e)
        {
            return (null, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            stream?.Dispose();
        }
    }

    /// <summary>
    /// A tree without its player record or inventory is not a save the game can run on; the
    /// other parts, when absent, start empty as in a new save.
    /// </summary>
    private static (PlayerSaveV1? Tree, string? Error) Complete(PlayerSaveV1? tree, string path)
    {
        if (tree is null)
        {
            return (null, "empty save");
        }

        if (tree.playerInfo is null || tree.repository is null)
        {
            return (null, "save without " + (tree.playerInfo is null ? "playerInfo" : "repository"));
        }

        if (tree.marketLayout is null || tree.rewardTimestampData is null || tree.missionData is null)
        {
            GameLog.LogWarning("[PlayerSaveService] LoadPlayerSave: save lacks a part, started it empty. path-(" + path + ")");
            tree.marketLayout ??= new MarketLayoutData();
            tree.rewardTimestampData ??= new RewardTimestampData();
            tree.missionData ??= new MissionData();
        }

        return (tree, null);
    }

    /// <summary>Moves the player's save and its backup out of the way before a fresh save is written over the path.</summary>
    private void MoveFilesAside(string suffix, string what)
    {
        var path = Store.GetPath(playerId!);
        var now = DateUtil.UtcNow;
        foreach (var file in new[] { path, SaveFileStore.BackupPath(path) })
        {
            if (SaveFileStore.MoveAside(file, now, suffix) is { } moved)
            {
                GameLog.LogWarning("[PlayerSaveService] Init: " + what + " kept aside. path-(" + moved + ")");
            }
        }
    }

    private Task<bool> ShowPopup(string message)
    {
        if (uiCtl is null)
        {
            GameLog.LogError("[PlayerSaveService] " + POPUP_TITLE + ": " + message + " (no popup bound)");
            return Task.FromResult(true);
        }

        return uiCtl.OpenConfirmPopupWindowsAsync(StartupPopupStyle.OnlyConfirm, POPUP_TITLE, message);
    }
}
