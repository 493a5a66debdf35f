using System.Text;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.Storage;
using Varkel.Game.Launch;
using Varkel.Game.Services.Clock;
using Varkel.Game.Services.I18n;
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

    /// <summary>The popup of a start from a backup: the title, and the message with the backup's file name and write time.</summary>
    public const string MSG_RESTORED_TITLE = "存档已恢复";
    public const string MSG_RESTORED_BACKUP = "存档无法读取,已恢复备份 {0} ({1} 写入)";

    private IStartupErrorPopup? uiCtl;
    private ISaveTreeCheck? treeCheck;

    /// <summary>The bytes of the save file as this service last wrote or loaded them.</summary>
    private byte[]? lastGoodFile;

    /// <summary>Bytes of <see cref="lastGoodFile"/> that are the file (the buffer may be longer).</summary>
    private int lastGoodLength;

    /// <summary>The buffer the next file is made in.</summary>
    private byte[] fileBuffer = [];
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

    public void InitDP(IStartupErrorPopup uiCtl, ISaveTreeCheck? treeCheck = null)
    {
        this.uiCtl = uiCtl;
        this.treeCheck = treeCheck;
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
        // Scopes nest, so the end of each depth is kept and handed out again: a player's act every
        // frame (a dragged build) holds the writes without making anything.
        while (holdEnds.Count <= writeHolds)
        {
            holdEnds.Add(new HoldEnd(this));
        }

        var end = holdEnds[writeHolds];
        writeHolds++;
        end.open = true;
        return end;
    }

    private void ReleaseHold()
    {
        writeHolds--;
        if (writeHolds == 0 && playerSaveDirty)
        {
            Save();
        }
    }

    /// <summary>The end of one depth of <see cref="HoldWrites"/>: releases once per scope.</summary>
    private sealed class HoldEnd(PlayerSaveService owner) : IDisposable
    {
        public bool open;

        public void Dispose()
        {
            if (open)
            {
                open = false;
                owner.ReleaseHold();
            }
        }
    }

    private readonly List<HoldEnd> holdEnds = new();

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
            var encoded = Encode(playerSave).Span;
            var length = saveFormatter.isBinary ? encoded.Length : SaveChecksum.SealedLength(encoded.Length);

            // The file is made in a buffer kept from write to write; once written it is the last good
            // file and the buffer that held the one before takes the next (an automatic write every
            // few seconds makes no copy of the save).
            if (fileBuffer.Length < length)
            {
                fileBuffer = new byte[length + (length / 4)];
            }

            var file = fileBuffer.AsSpan(0, length);
            if (saveFormatter.isBinary)
            {
                encoded.CopyTo(file);
            }
            else
            {
                SaveChecksum.Seal(encoded, file);
            }

            // An unchanged save (the automatic write runs changed or not) replaces itself without
            // pushing a backup out, so the backups stay the last three different saves.
            var unchanged = lastGoodFile != null && file.SequenceEqual(lastGood);
            Store.Write(path, file, keepPrevious: OnDiskIsGood(path) && !unchanged);
            (fileBuffer, lastGoodFile) = (lastGoodFile ?? [], fileBuffer);
            lastGoodLength = length;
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

    /// <summary>
    /// Whether the file now at the save's path may become the newest backup: it is the save this
    /// service last wrote or loaded, or it reads as a whole save. A file damaged or replaced on disk
    /// since is moved aside instead, so it never pushes a good backup out.
    /// </summary>
    private bool OnDiskIsGood(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        if (lastGoodFile != null && OnDiskIs(path, lastGood))
        {
            return true;
        }

        if (ReadCopy(saveFormatter, path, playerId, treeCheck).state is CopyState.Valid or CopyState.Unsealed)
        {
            return true;
        }

        if (SaveFileStore.MoveAside(path, DateUtil.UtcNow) is { } moved)
        {
            GameLog.LogWarning("[PlayerSaveService] SavePlayerSave: the save on disk was damaged since it was written, kept aside; the backups stay. path-(" + moved + ")");
        }

        return false;
    }

    /// <summary>Whether the regular file at the path holds exactly these bytes (read a piece at a time; false when it cannot be read).</summary>
    private static bool OnDiskIs(string path, ReadOnlySpan<byte> expected)
    {
        try
        {
            using var stream = SafeFile.OpenRead(path, MAX_SAVE_FILE_BYTES, out var length);
            if (length != expected.Length)
            {
                return false;
            }

            Span<byte> piece = stackalloc byte[4096];
            var at = 0;
            while (at < expected.Length)
            {
                var n = stream.Read(piece[..Math.Min(piece.Length, expected.Length - at)]);
                if (n == 0 || !piece[..n].SequenceEqual(expected.Slice(at, n)))
                {
                    return false;
                }

                at += n;
            }

            // A regular file ends where its length says.
            return stream.Read(piece[..1]) == 0;
        }
        catch (IOException)
        {
            // Judged by the caller as a copy that cannot be read.
            return false;
        }
    }

    private ReadOnlySpan<byte> lastGood => lastGoodFile.AsSpan(0, lastGoodLength);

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

    /// <summary>How a copy of the save (the save or one of its backups) reads.</summary>
    internal enum CopyState
    {
        /// <summary>No file at the name.</summary>
        Missing = 0,

        /// <summary>Cannot be used: unreadable, not decodable, its checksum fails, or without its player record or inventory.</summary>
        Broken = 1,

        /// <summary>Decodes, but a part is missing or its layout cannot be laid out: usable only when no copy is valid.</summary>
        Incomplete = 2,

        /// <summary>A whole save, but without a checksum (written before saves carried one).</summary>
        Unsealed = 3,

        /// <summary>A whole save whose checksum matches.</summary>
        Valid = 4,
    }

    /// <summary>One copy as read: its state, its tree (for the usable states), the reason it is not valid, and its bytes.</summary>
    internal readonly record struct SaveCopy(string path, CopyState state, PlayerSaveV1? tree, string? problem, byte[]? bytes);

    private async Task<ResultInfo<PlayerSaveV1>> LoadPlayerSave()
    {
        var path = Store.GetPath(playerId!);
        var names = new List<string> { path };
        names.AddRange(SaveFileStore.BackupPaths(path));
        var copies = new List<SaveCopy>();
        foreach (var name in names)
        {
            // Saves are a few kilobytes: read on the frame loop, where the later parts' check may run.
            copies.Add(ReadCopy(saveFormatter, name, playerId, treeCheck));
        }

        var main = copies[0];
        switch (main.state)
        {
            case CopyState.Missing:
                GameLog.LogError("[VKAccountManager] LoadPlayerSave: miss save file. path-(" + path + ")");
                break;
            case CopyState.Broken:
                GameLog.LogError(string.Format("[VKAccountManager] LoadPlayerSave: exception-({0})", main.problem));
                break;
            case CopyState.Incomplete:
                GameLog.LogError("[PlayerSaveService] LoadPlayerSave: " + main.problem + ". path-(" + path + ")");
                break;
        }

        // The newest whole copy wins. A copy without a checksum counts as whole only while no copy
        // carries a good one: once saves are sealed, a save that lost its checksum is not trusted.
        var anySealed = copies.Any(c => c.state == CopyState.Valid);
        var chosen = copies.FindIndex(c => c.state == CopyState.Valid || (c.state == CopyState.Unsealed && !anySealed));
        if (chosen < 0)
        {
            // No whole copy: the newest that decodes is taken with its missing parts started empty
            // (and its layout reset by the layout manager), which keeps more than a fresh save.
            chosen = copies.FindIndex(c => c.state == CopyState.Incomplete);
            if (chosen >= 0)
            {
                GameLog.LogWarning("[PlayerSaveService] LoadPlayerSave: no whole copy of the save, took the newest that reads and started its missing parts empty. path-(" +
                                   copies[chosen].path + ")");
                Repair(copies[chosen].tree!);
            }
        }

        if (chosen < 0)
        {
            foreach (var backup in copies.Skip(1).Where(c => c.state != CopyState.Missing))
            {
                GameLog.LogError("[PlayerSaveService] LoadPlayerSave: previous save unreadable too. exception-(" + backup.problem + ") path-(" + backup.path + ")");
            }

            return ResultInfo<PlayerSaveV1>.CreateErrorResult(main.state == CopyState.Missing ? MSG_SAVE_MISSING : MSG_SAVE_DAMAGED);
        }

        var loaded = copies[chosen];
        if (chosen > 0)
        {
            // The newer copies that failed are kept, but out of the way, so that no later write turns one into a backup.
            var now = DateUtil.UtcNow;
            for (var i = 0; i < chosen; i++)
            {
                if (copies[i].state != CopyState.Missing && SaveFileStore.MoveAside(copies[i].path, now) is { } moved)
                {
                    GameLog.LogWarning("[PlayerSaveService] LoadPlayerSave: damaged copy kept aside (" + copies[i].problem + "). path-(" + moved + ")");
                }
            }

            GameLog.LogWarning("[PlayerSaveService] LoadPlayerSave: save " + (main.state == CopyState.Missing ? "missing" : "damaged") +
                               ", loaded the previous save instead. path-(" + loaded.path + ")");
            var written = File.GetLastWriteTimeUtc(loaded.path).ToString("yyyy-MM-dd HH:mm:ss 'UTC'", System.Globalization.CultureInfo.InvariantCulture);
            await ShowPopup(i18nUtil.Format(MSG_RESTORED_BACKUP, Path.GetFileName(loaded.path), written), MSG_RESTORED_TITLE);
        }
        else
        {
            // The save on disk is the one in memory: the first write may turn it into the backup.
            lastGoodFile = loaded.bytes;
            lastGoodLength = loaded.bytes?.Length ?? 0;
        }

        return ResultInfo<PlayerSaveV1>.CreateSuccessResult(loaded.tree!);
    }

    /// <summary>
    /// Reads and judges one copy of a save: bounded and regular-file-only reading, the checksum,
    /// decoding with the given encoding, the parts a running game needs, and the later parts' check.
    /// </summary>
    internal static SaveCopy ReadCopy(ISaveFormatter saveFormatter, string path, string? playerId, ISaveTreeCheck? treeCheck = null)
    {
        if (!File.Exists(path) && !SafeFile.IsLink(path))
        {
            return new SaveCopy(path, CopyState.Missing, null, "no file", null);
        }

        byte[] bytes;
        PlayerSaveV1? tree;
        SaveChecksum.State seal;
        try
        {
            bytes = SafeFile.ReadAllBytes(path, MAX_SAVE_FILE_BYTES);
            if (saveFormatter.isBinary)
            {
                seal = SaveChecksum.State.None;
                using var stream = new MemoryStream(bytes);
                tree = saveFormatter.Deserialize(stream);
            }
            else
            {
                (seal, var json) = SaveChecksum.Open(bytes);
                if (seal == SaveChecksum.State.Mismatch)
                {
                    return new SaveCopy(path, CopyState.Broken, null, "checksum does not match the content", bytes);
                }

                tree = saveFormatter.Deserialize(SafeFile.DecodeUtf8(path, json));
            }
        }
        catch (Exception e)
        {
            return new SaveCopy(path, CopyState.Broken, null, e.GetType().Name + ": " + e.Message, null);
        }

        if (tree is null)
        {
            return new SaveCopy(path, CopyState.Broken, null, "empty save", bytes);
        }

        if (tree.playerInfo is null || tree.repository is null)
        {
            return new SaveCopy(path, CopyState.Broken, null, "save without " + (tree.playerInfo is null ? "playerInfo" : "repository"), bytes);
        }

        var missing = new List<string>();
        if (string.IsNullOrEmpty(tree.playerInfo.id) || (playerId != null && tree.playerInfo.id != playerId))
        {
            missing.Add("the player's id");
        }

        if (tree.marketLayout is null)
        {
            missing.Add("marketLayout");
        }

        if (tree.rewardTimestampData is null)
        {
            missing.Add("rewardTimestampData");
        }

        if (tree.missionData is null)
        {
            missing.Add("missionData");
        }

        if (missing.Count > 0)
        {
            return new SaveCopy(path, CopyState.Incomplete, tree, "save lacks " + string.Join(", ", missing), bytes);
        }

        if (treeCheck?.Check(tree) is { } problem)
        {
            return new SaveCopy(path, CopyState.Incomplete, tree, problem, bytes);
        }

        return new SaveCopy(path, seal == SaveChecksum.State.Valid ? CopyState.Valid : CopyState.Unsealed, tree, null, bytes);
    }

    /// <summary>Reads one save file for another service: its tree when it is whole (or at least decodes with its player record and inventory).</summary>
    internal static (PlayerSaveV1? Tree, string? Error) ReadSaveFile(ISaveFormatter saveFormatter, string path)
    {
        var copy = ReadCopy(saveFormatter, path, null);
        return copy.state is CopyState.Valid or CopyState.Unsealed ? (copy.tree, null) : (null, copy.problem);
    }

    /// <summary>Starts the parts a save lacks empty, as in a new save (the player's id is the file's).</summary>
    private void Repair(PlayerSaveV1 tree)
    {
        if (string.IsNullOrEmpty(tree.playerInfo!.id) || tree.playerInfo.id != playerId)
        {
            tree.playerInfo.id = playerId;
        }

        tree.marketLayout ??= new MarketLayoutData();
        tree.rewardTimestampData ??= new RewardTimestampData();
        tree.missionData ??= new MissionData();
    }

    /// <summary>Moves the player's save and its backup out of the way before a fresh save is written over the path.</summary>
    private void MoveFilesAside(string suffix, string what)
    {
        var path = Store.GetPath(playerId!);
        var now = DateUtil.UtcNow;
        foreach (var file in SaveFileStore.BackupPaths(path).Prepend(path))
        {
            if (SaveFileStore.MoveAside(file, now, suffix) is { } moved)
            {
                GameLog.LogWarning("[PlayerSaveService] Init: " + what + " kept aside. path-(" + moved + ")");
            }
        }
    }

    private Task<bool> ShowPopup(string message, string title = POPUP_TITLE)
    {
        if (uiCtl is null)
        {
            GameLog.LogError("[PlayerSaveService] " + title + ": " + message + " (no popup bound)");
            return Task.FromResult(true);
        }

        return uiCtl.OpenConfirmPopupWindowsAsync(StartupPopupStyle.OnlyConfirm, title, message);
    }
}
