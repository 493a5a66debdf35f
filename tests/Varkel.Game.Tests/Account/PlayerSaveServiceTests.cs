/*
 * Runs PlayerSaveService inside an AccountTestHost against real files in a data folder, and judges
 * it by the files left on disk, the popups shown, the log lines and the returned errorMsg. A test
 * usually prepares files, calls Init to create or load a player, changes the tree in memory and
 * saves, then reads the files back. Failures are injected through the stream opener handed to the
 * host, and a restart is imitated by a second host on the same data folder. Files beside the save
 * tell its story: the .bak and .bak2 backups, and copies set aside as .corrupt- or .earlier-.
 */
using Varkel.Engine.Logging;
using Varkel.Game.Account;

namespace Varkel.Game.Tests.Account;

[Collection(AccountHostCollection.Name)]
public class PlayerSaveServiceTests
{
    /// <summary>
    /// Doubles as the file name of the save; backup, temporary and set-aside names are formed by
    /// appending to it.
    /// </summary>
    private const string Id = "VmFya2VsLVBsYXllclNhdmUtMTcwMDAwMDAwMC0wMDAw";

    /// <summary>
    /// Puts a loadable save on disk without going through the service. The text carries no
    /// checksum, so tests using it also require that an unsealed file still loads. The returned
    /// text lets a test check later that the file was kept unchanged.
    /// </summary>
    private static string WriteGoodSave(string path, ulong coins)
    {
        var save = PlayerSaveV1.CreatePlayerSave(Id, 1);
        save.repository!.coin = coins;
        var text = new JsonSaveFormatter().SerializeByString(save);
        File.WriteAllText(path, text);
        return text;
    }

    /// <summary>The file the service writes for a tree: its JSON text with the checksum in front.</summary>
    internal static string Sealed(PlayerSaveV1 save) =>
        System.Text.Encoding.UTF8.GetString(SaveChecksum.Seal(new JsonSaveFormatter().SerializeToUtf8(save).Span));

    [Fact]
    public void NewPlayerIsWrittenAtOnce()
    {
        using var t = new AccountTestHost();

        Assert.True(t.Init(Id, needCreated: true).success);

        // Read straight after Init, with no explicit save, so the file must already be there when
        // Init reports success.
        Assert.Equal(Sealed(t.saveService.playerSave!), File.ReadAllText(t.SavePath(Id)));
        Assert.Equal(t.clock.now, t.saveService.playerSave!.playerInfo!.createTimestamp);
        Assert.Contains($"\"gameVersion\": \"{Varkel.Engine.Hosting.AppVersion.Full}\"", File.ReadAllText(t.SavePath(Id)));
        Assert.Empty(t.popup.shown);
        // One service holds one player: a second Init is refused even for the same id.
        Assert.Equal(PlayerSaveService.MSG_ALREADY_INIT, t.Init(Id, needCreated: false).errorMsg);
        Assert.Contains("[PlayerSaveService] Init: already init.", t.log.Messages(LogLevel.Error));
    }

    [Fact]
    public void KnownPlayerLoadsTheSavedTree()
    {
        using var t = new AccountTestHost();
        // Five thousand million does not fit in 32 bits, so a coin count narrowed to uint on the
        // way would show.
        WriteGoodSave(t.SavePath(Id), coins: 5_000_000_000);

        Assert.True(t.Init(Id, needCreated: false).success);

        Assert.Equal(5_000_000_000ul, t.saveService.playerSave!.repository!.coin);
        Assert.Empty(t.popup.shown);
    }

    /// <summary>
    /// A null content means that no file is written at all. The other rows cover an empty file,
    /// text that is not JSON, a cut-off save, valid JSON with no player in it, and the word null,
    /// which the formatter reads without an error.
    /// </summary>
    [Theory]
    [InlineData(null, PlayerSaveService.MSG_SAVE_MISSING)]
    [InlineData("", PlayerSaveService.MSG_SAVE_DAMAGED)]
    [InlineData("this is not json", PlayerSaveService.MSG_SAVE_DAMAGED)]
    [InlineData("{\"version\": 1, \"playerInfo\": {\"id\": \"x\"", PlayerSaveService.MSG_SAVE_DAMAGED)]
    [InlineData("{\"version\": 1}", PlayerSaveService.MSG_SAVE_DAMAGED)]
    [InlineData("null", PlayerSaveService.MSG_SAVE_DAMAGED)]
    public void WithoutAReadableBackupThePlayerIsToldAndStartsFreshKeepingTheDamagedFile(string? content, string message)
    {
        using var t = new AccountTestHost();
        var path = t.SavePath(Id);
        if (content != null)
        {
            File.WriteAllText(path, content);
            // The backup is broken too; a readable one would be restored and the player would not
            // start fresh.
            File.WriteAllText(SaveFileStore.BackupPath(path), "also broken");
        }

        Assert.True(t.Init(Id, needCreated: false).success);

        Assert.Equal([(StartupPopupStyle.OnlyConfirm, "启动错误", message)], t.popup.shown);
        Assert.Equal(0ul, t.saveService.playerSave!.repository!.coin);
        // Init has already replaced the damaged file with a fresh, readable save.
        Assert.NotNull(new JsonSaveFormatter().Deserialize(File.ReadAllText(path)));
        // The pattern needs .corrupt- directly after the id, so the set-aside backup, named
        // .bak.corrupt-, is not counted here and gets its own check.
        var aside = Directory.GetFiles(t.SaveFolder, Id + ".corrupt-*");
        if (content is null)
        {
            Assert.Empty(aside);
            Assert.Contains(t.log.Messages(LogLevel.Error), m => m.StartsWith("[VKAccountManager] LoadPlayerSave: miss save file. path-(", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
            Assert.Equal("also broken", File.ReadAllText(Assert.Single(Directory.GetFiles(t.SaveFolder, Id + ".bak.corrupt-*"))));
            // Separates the two log forms: a missing file is reported with its path, a damaged one
            // with the exception and no path.
            Assert.Contains(t.log.Messages(LogLevel.Error), m => m.StartsWith("[VKAccountManager] LoadPlayerSave: exception-(", StringComparison.Ordinal)
                                                                 && m.EndsWith(')') && !m.Contains("path-(", StringComparison.Ordinal));
            Assert.Contains(t.log.Messages(LogLevel.Error), m => m.StartsWith("[PlayerSaveService] LoadPlayerSave: previous save unreadable too.", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MissingOrDamagedSaveFallsBackToTheBackup(bool damaged)
    {
        using var t = new AccountTestHost();
        var path = t.SavePath(Id);
        // Only the backup is good. In the undamaged case there is no main file at all, which must
        // lead to the same restore.
        WriteGoodSave(SaveFileStore.BackupPath(path), coins: 77);
        if (damaged)
        {
            File.WriteAllText(path, "{ \"version\": 1, \"repo");
        }

        Assert.True(t.Init(Id, needCreated: false).success);

        Assert.Equal(77ul, t.saveService.playerSave!.repository!.coin);
        var (style, title, content) = Assert.Single(t.popup.shown);
        Assert.Equal((StartupPopupStyle.OnlyConfirm, PlayerSaveService.MSG_RESTORED_TITLE), (style, title));
        // The space after .bak makes sure the message names the first backup and not .bak2.
        Assert.Contains(Id + ".bak ", content, StringComparison.Ordinal);
        Assert.Contains(t.log.Messages(LogLevel.Warning), m => m.Contains("loaded the previous save instead", StringComparison.Ordinal));
        // A missing file leaves nothing to set aside, so a copy is expected only in the damaged
        // case.
        Assert.Equal(damaged ? 1 : 0, Directory.GetFiles(t.SaveFolder, Id + ".corrupt-*").Length);

        // The next write keeps the good backup rather than turning the damaged file into it.
        Assert.True(t.saveService.SavePlayerSave().success);
        Assert.Equal(77ul, new JsonSaveFormatter().Deserialize(File.ReadAllText(SaveFileStore.BackupPath(path)))!.repository!.coin);
    }

    [Fact]
    public void ANewPlayerKeepsAnEarlierSaveUnderTheSameIdAside()
    {
        using var t = new AccountTestHost();
        var path = t.SavePath(Id);
        var earlier = WriteGoodSave(path, coins: 900);
        File.WriteAllText(SaveFileStore.BackupPath(path), "older");

        Assert.True(t.Init(Id, needCreated: true).success);
        // Long enough for two automatic writes at five seconds each. Each write moves older files
        // along the backup chain, so this shows that the set-aside copies are outside it.
        t.host.RunSeconds(11);

        Assert.Equal(0ul, t.saveService.playerSave!.repository!.coin);
        // Both earlier files are kept with their content, the backup included, even though its
        // text is not a valid save.
        Assert.Equal(earlier, File.ReadAllText(Assert.Single(Directory.GetFiles(t.SaveFolder, Id + ".earlier-*"))));
        Assert.Equal("older", File.ReadAllText(Assert.Single(Directory.GetFiles(t.SaveFolder, Id + ".bak.earlier-*"))));
        Assert.Empty(t.popup.shown);
    }

    [Fact]
    public void EachWriteReplacesTheSaveWholeAndKeepsThePreviousOneAsBackup()
    {
        using var t = new AccountTestHost();
        t.Init(Id, needCreated: true);
        var path = t.SavePath(Id);
        var save = t.saveService.playerSave!;
        // Fifty entries make this save clearly longer than the next one. If the shorter save were
        // written over the longer one in place, the old tail would remain and the exact comparison
        // would fail.
        for (var i = 0; i < 50; i++)
        {
            save.repository!.adornmentList.Add(new AdornmentData { entityId = (uint)i, templateId = "a", level = 1 });
        }

        t.saveService.SavePlayerSave();
        var longer = File.ReadAllText(path);
        save.repository!.adornmentList.Clear();
        save.repository.coin = 3;

        Assert.True(t.saveService.SavePlayerSave().success);

        Assert.Equal(Sealed(save), File.ReadAllText(path));
        Assert.Equal(longer, File.ReadAllText(SaveFileStore.BackupPath(path)));
        // Three writes have happened: Init's, the long one and the short one. They now sit in
        // .bak2, .bak and the main file in that order, and no temporary file is left.
        Assert.Equal([Id, Id + ".bak", Id + ".bak2"], Directory.GetFiles(t.SaveFolder).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(300)]
    public void AWriteThatFailsPartWayLeavesThePreviousSaveLoadable(int failAfter)
    {
        // Read by the opener on each call, so the test can let the first writes through and then
        // make the disk look full.
        var failing = false;
        Stream Open(string p)
        {
            var file = new FileStream(p, FileMode.Create, FileAccess.Write);
            // The limits 0, 1 and 300 break the write before the first byte, after one byte and
            // further in. Each must be smaller than the sealed save, or the stream would never
            // fail.
            return failing ? new FailingStream(file, failAfter) : file;
        }

        // Shared by both hosts, so the second one loads exactly what the failed write left behind.
        var dataDir = Varkel.Engine.Storage.DataPaths.NewTemporaryDirectory("varkel-save-test");
        string before;
        using (var t = new AccountTestHost(dataDir, Open))
        {
            t.Init(Id, needCreated: true);
            t.saveService.playerSave!.repository!.coin = 10;
            t.saveService.SavePlayerSave();
            before = File.ReadAllText(t.SavePath(Id));

            failing = true;
            t.saveService.playerSave.repository.coin = 20;
            var r = t.saveService.SavePlayerSave();

            Assert.Equal(PlayerSaveService.MSG_SAVE_FAILED, r.errorMsg);
            Assert.Contains(t.log.Messages(LogLevel.Error), m => m.Contains("No space left on device", StringComparison.Ordinal));
            Assert.Equal(before, File.ReadAllText(t.SavePath(Id)));
            // The partial data went to a temporary file beside the save, and that file is removed
            // after the failure.
            Assert.False(File.Exists(t.SavePath(Id) + SaveFileStore.TEMP_SUFFIX));
            // A failed save does not roll back memory: the tree still holds 20 while the disk
            // holds 10, so a later save can still store the newer value.
            Assert.Equal(20ul, t.saveService.playerSave.repository.coin);
        }

        using var again = new AccountTestHost(dataDir);
        Assert.True(again.Init(Id, needCreated: false).success);
        Assert.Equal(10ul, again.saveService.playerSave!.repository!.coin);
    }

    [Fact]
    public void APlantedTempLinkIsNeverFollowedAndStaleTempFilesGoAtTheNextStart()
    {
        var dataDir = Varkel.Engine.Storage.DataPaths.NewTemporaryDirectory("varkel-save-test");
        var outside = Path.Combine(Varkel.Engine.Storage.DataPaths.NewTemporaryDirectory("varkel-outside"), "victim.txt");
        File.WriteAllText(outside, "not the game's");
        string temp;
        using (var t = new AccountTestHost(dataDir))
        {
            Assert.True(t.Init(Id, needCreated: true).success);
            temp = t.SavePath(Id) + SaveFileStore.TEMP_SUFFIX;
            // The link occupies the very name the next write uses for its temporary file. Opening
            // it in the ordinary way would write through to the outside file. On Windows, creating
            // symbolic links may need extra rights.
            File.CreateSymbolicLink(temp, outside);

            Assert.True(t.saveService.SavePlayerSave().success);

            Assert.Equal("not the game's", File.ReadAllText(outside));
            // Renaming the link into place would turn the save itself into a link, so the result
            // must be a regular file.
            Assert.Null(new FileInfo(t.SavePath(Id)).LinkTarget);
            Assert.Equal(Sealed(t.saveService.playerSave!), File.ReadAllText(t.SavePath(Id)));
            // File.Exists alone could miss a link whose target is gone, so the link itself is
            // looked for as well.
            Assert.False(File.Exists(temp) || new FileInfo(temp).LinkTarget != null);

            // Left by a process killed part-way: a temporary file, and a link planted beside another save.
            File.WriteAllText(temp, "{\"version\": 1, \"playerIn");
            File.CreateSymbolicLink(Path.Combine(t.SaveFolder, "T3RoZXI=" + SaveFileStore.TEMP_SUFFIX), outside);
        }

        using var next = new AccountTestHost(dataDir);
        Assert.True(next.Init(Id, needCreated: false).success);
        // The pattern is not tied to Id: leftovers beside another player's save have to go too,
        // although only Id was loaded.
        Assert.Empty(Directory.GetFiles(next.SaveFolder, "*" + SaveFileStore.TEMP_SUFFIX));
        // Cleaning up must delete the link and leave the file it points to alone.
        Assert.Equal("not the game's", File.ReadAllText(outside));
    }

    [Fact]
    public void FreshSaveIsRetriedUntilItIsWritten()
    {
        var failures = 2;
        Stream Open(string p)
        {
            var file = new FileStream(p, FileMode.Create, FileAccess.Write);
            // The counter drops on each open: 2 and 1 give a stream that fails after 10 bytes, and
            // 0 gives a working file, so the third attempt succeeds.
            return failures-- > 0 ? new FailingStream(file, 10) : file;
        }

        using var t = new AccountTestHost(openWrite: Open);

        Assert.True(t.Init(Id, needCreated: true).success);

        // One popup per failed attempt. FakePopup confirms at once, so the retry goes on without a
        // player.
        Assert.Equal(2, t.popup.shown.Count(p => p.Content == PlayerSaveService.MSG_SAVE_FAILED));
        Assert.True(File.Exists(t.SavePath(Id)));
        // The retries are spaced out: two failures must take at least one second of host time in
        // total.
        Assert.True(t.host.Time.realtimeSinceStartup >= 1.0);
    }

    /// <summary>
    /// Ids become file names, so anything that could leave the folder or clash with a suffix is
    /// refused. Slash and plus belong to the standard base64 alphabet, yet a/b and a+b are refused
    /// as well.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("a+b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("id.bak")]
    [InlineData("x\0y")]
    [InlineData("/etc/passwd")]
    public void IdsThatAreNotPlainBase64FileNamesAreRefused(string id)
    {
        using var t = new AccountTestHost();

        var r = t.Init(id, needCreated: true);

        Assert.Equal(PlayerSaveService.MSG_INVALID_PLAYER_ID, r.errorMsg);
        Assert.Null(t.saveService.playerSave);
        // Searches the whole data folder, so a file written outside the save folder but inside the
        // data folder would be noticed too.
        Assert.Empty(Directory.GetFiles(t.host.DataDirectory, "*", SearchOption.AllDirectories));
        // The path builder checks the id itself, so code that calls it without Init meets the same
        // rule, here as an exception.
        Assert.Throws<ArgumentException>(() => t.host.RunInFrame(() => PlayerSaveService.GetPlayerSaveFilePath(id)));
        // A refused id leaves the service uninitialised, so a valid one can still be used
        // afterwards.
        Assert.True(t.Init(Id, needCreated: true).success);
    }

    [Fact]
    public void SaveWritesOnlyWhenMarkedDirty()
    {
        using var t = new AccountTestHost();
        t.Init(Id, needCreated: true);
        // Init has written already, so later writes are counted from here.
        var writes = t.fileWrites;

        t.saveService.Dirty();
        t.saveService.Save();
        // The first Save clears the mark, so the second one logs its line but opens no file.
        t.saveService.Save();

        Assert.Equal(2, t.log.Messages(LogLevel.Log).Count(m => m == "[PlayerSaveService] Save."));
        Assert.Equal(writes + 1, t.fileWrites);
        Assert.Contains("[PlayerSaveService] Complete.", t.log.Messages(LogLevel.Log));
    }

    [Theory]
    [InlineData("list entries")]
    [InlineData("file size")]
    public void ASaveBeyondAnyRealOneIsRefusedAsDamagedAndKept(string beyond)
    {
        using var t = new AccountTestHost();
        var path = t.SavePath(Id);
        var good = WriteGoodSave(path, coins: 7);
        if (beyond == "list entries")
        {
            // Empty stall records, far more than the content has stalls: cheap on disk, costly in memory.
            var records = string.Join(",", Enumerable.Repeat("{}", JsonSaveFormatter.MAX_LIST_ENTRIES + 1));
            // Adds one record more than the limit at the front of the list. The assertion after it
            // guards the setup: Replace returns the text unchanged when the pattern is not found,
            // and the test would then load a good save.
            File.WriteAllText(path, good.Replace("\"stallList\": [", "\"stallList\": [" + records + ","));
            Assert.NotEqual(good, File.ReadAllText(path));
        }
        else
        {
            using var file = new FileStream(path, FileMode.Open);
            // Extends the file to one byte past the limit without building a huge text. The stream
            // closes at the end of this block, before Init opens the file.
            file.SetLength(PlayerSaveService.MAX_SAVE_FILE_BYTES + 1);
        }

        // Measured before Init, which moves the file aside; the same length afterwards shows that
        // it was not cut.
        var length = new FileInfo(path).Length;
        Assert.True(t.Init(Id, needCreated: false).success);

        Assert.Equal([(StartupPopupStyle.OnlyConfirm, "启动错误", PlayerSaveService.MSG_SAVE_DAMAGED)], t.popup.shown);
        Assert.Equal(length, new FileInfo(Assert.Single(Directory.GetFiles(t.SaveFolder, Id + ".corrupt-*"))).Length);
        // Both cases give the player the same message, so the log has to tell which limit was
        // passed.
        Assert.Contains(t.log.Messages(LogLevel.Error), m => m.StartsWith("[VKAccountManager] LoadPlayerSave: exception-(", StringComparison.Ordinal)
                                                             && m.Contains(beyond == "list entries" ? "entries" : "bytes", StringComparison.Ordinal));
        Assert.Equal(0ul, t.saveService.playerSave!.repository!.coin);
    }

    /// <summary>
    /// The write counts must be the same whether or not the host has a timer manager.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AutomaticWriteFollowsGameTimeAndPausesWithIt(bool withTimerManager)
    {
        using var t = new AccountTestHost(withTimers: withTimerManager);
        t.Init(Id, needCreated: true);
        int Writes() => t.fileWrites;
        var start = Writes();

        // Writes fall due at 5 and 10 seconds; the extra 0.05 leaves room for frame steps that do
        // not land exactly on the period.
        t.host.RunSeconds(10.05);
        Assert.Equal(start + 2, Writes());

        t.host.Time.paused = true;
        // 600 frames pass, yet the count stays the same because paused game time does not bring
        // the next period closer.
        t.host.RunFrames(30 * 20);
        Assert.Equal(start + 2, Writes());
        // Pausing holds back only the automatic write; a direct save still goes through.
        Assert.True(t.saveService.SavePlayerSave().success);
        Assert.Equal(start + 3, Writes());

        t.host.Time.paused = false;
        t.host.RunSeconds(5.05);
        // The pause added nothing to the period, so 5.05 more seconds bring exactly one automatic
        // write on top of the manual one.
        Assert.Equal(start + 4, Writes());
    }

    [Fact]
    public void AFailedAutomaticWriteIsLoggedAndTheNextPeriodTriesAgainWhileAWriteInsideAWriteIsRefused()
    {
        var failing = false;
        PlayerSaveService? service = null;
        ResultInfo? inner = null;
        Stream Open(string p)
        {
            // Runs on the first open, in the middle of Init's write, and keeps that first result.
            // The inner save must be refused before it opens a file: inner is still null at that
            // point, so a nested open would come back here again.
            inner ??= service!.SavePlayerSave();
            var file = new FileStream(p, FileMode.Create, FileAccess.Write);
            return failing ? new FailingStream(file, 5) : file;
        }

        using var t = new AccountTestHost(openWrite: Open);
        // Has to be set before Init, because the opener uses it during the first write. Creating
        // the host alone writes no save.
        service = t.saveService;
        t.Init(Id, needCreated: true);
        Assert.Equal(PlayerSaveService.MSG_SAVING, inner!.errorMsg);

        failing = true;
        t.saveService.playerSave!.repository!.coin = 8;
        // Covers one period, so a single automatic write is tried and fails. The file keeps the 0
        // coins from Init while memory holds 8.
        t.host.RunSeconds(5.05);
        Assert.Contains("[PlayerSaveService] auto save fail. " + PlayerSaveService.MSG_SAVE_FAILED, t.log.Messages(LogLevel.Log));
        Assert.Equal(0ul, new JsonSaveFormatter().Deserialize(File.ReadAllText(t.SavePath(Id)))!.repository!.coin);

        failing = false;
        // Nothing is changed or saved by hand in between; the next period alone must bring the 8
        // coins to disk.
        t.host.RunSeconds(5.05);
        Assert.Equal(8ul, new JsonSaveFormatter().Deserialize(File.ReadAllText(t.SavePath(Id)))!.repository!.coin);
    }

    [Fact]
    public void BinaryEncodingIsWrittenAndReadBackToo()
    {
        var dataDir = Varkel.Engine.Storage.DataPaths.NewTemporaryDirectory("varkel-save-test");
        using (var t = new AccountTestHost(dataDir))
        {
            // Chosen before Init, since Init already writes the new player's file.
            t.saveService.UseStorage(formatter: new ProtoBufSaveFormatter());
            t.Init(Id, needCreated: true);
            t.saveService.playerSave!.repository!.diamond = 9;
            t.saveService.SavePlayerSave();
        }

        using var again = new AccountTestHost(dataDir);
        // The reading host starts with its own service, so it needs the same formatter before it
        // loads the file.
        again.saveService.UseStorage(formatter: new ProtoBufSaveFormatter());
        Assert.True(again.Init(Id, needCreated: false).success);
        Assert.Equal(9ul, again.saveService.playerSave!.repository!.diamond);
    }
}
