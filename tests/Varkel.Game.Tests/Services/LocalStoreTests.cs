/*
 * Tests LocalStore, a static key-value store kept in prefs.json, from plain round trips to
 * recovery from damaged files. A GameHost on the test's folder gives the store its file, and
 * disposing the host writes unsaved changes, so a restart is one host disposed and another made on
 * the same folder. Beside prefs.json stand the last good store (.bak), damaged files set aside
 * (.corrupt, or a longer name when that is taken) and temporary files (.tmp). Most damage is
 * planted while no host is open, then read back through a new host, often by ReadWith.
 */
using System.Text.Json.Serialization;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;
using Varkel.Game.Configure;
using Varkel.Game.Services.Store;

namespace Varkel.Game.Tests.Services;

public sealed class LocalStoreTests : IDisposable
{
    /// <summary>
    /// A new folder for each test case, since xUnit makes a new instance for each, so no test reads
    /// another's store.
    /// </summary>
    private readonly string folder = DataPaths.NewTemporaryDirectory("varkel-store-test");

    private string PrefsPath => Path.Combine(folder, "prefs.json");

    public void Dispose()
    {
        // Clean-up is best effort: an IOException leaves the folder behind but does not fail the
        // test.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Its data are public fields, which System.Text.Json skips unless IncludeFields is set, as
    /// StoreTestJson does. Field order and initial values show in the stored text that the tests
    /// compare.
    /// </summary>
    public sealed class AccountRecord
    {
        public string userId = "";
        public long playerId;
        public Rarity rarity;
        public List<int> stalls = new();
    }

    /// <summary>
    /// Hosts made here share the folder, so a later one reads what an earlier one wrote. Dispose
    /// the earlier one first.
    /// </summary>
    private GameHost NewHost() => new(new GameHostOptions { dataDirectory = folder });

    [Fact]
    public void Every_kind_of_entry_survives_a_restart()
    {
        using (NewHost())
        {
            LocalStore.SetInt("PrivacyFlag", 1);
            LocalStore.SetFloat("volume", 0.35f);
            // JSON has no number for NaN, so the store file needs another form for this entry.
            LocalStore.SetFloat("odd", float.NaN);
            LocalStore.SetString("QXAccount", "玩家-7");
            // This is -(2^53 + 1), which a double cannot hold. Passing through one would change
            // the last digit from 3 to 2.
            LocalStore.SetLong("big", -9_007_199_254_740_993L);
            LocalStore.SetData("VarkelAccountData", new AccountRecord { userId = "tap-1", playerId = 42, rarity = Rarity.SuperRare, stalls = [3, 5] }, StoreTestJson.Default.AccountRecord);
            LocalStore.SetList("ids", new List<string> { "a", "b" }, StoreTestJson.Default.ListItemString);
            LocalStore.Save();
        }

        // The first host is gone, so these values can come only from the file.
        using var host = NewHost();
        Assert.Equal(1, LocalStore.GetInt("PrivacyFlag", 0));
        Assert.Equal(0.35f, LocalStore.GetFloat("volume", 0f));
        Assert.True(float.IsNaN(LocalStore.GetFloat("odd", 0f)));
        Assert.Equal("玩家-7", LocalStore.GetString("QXAccount", ""));
        Assert.Equal(-9_007_199_254_740_993L, LocalStore.GetLong("big", 0));
        var account = LocalStore.GetData("VarkelAccountData", StoreTestJson.Default.AccountRecord)!;
        Assert.Equal(("tap-1", 42L, Rarity.SuperRare), (account.userId, account.playerId, account.rarity));
        Assert.Equal([3, 5], account.stalls);
        Assert.Equal(["a", "b"], LocalStore.GetList("ids", StoreTestJson.Default.ListItemString));
    }

    [Fact]
    public void Longs_records_and_lists_are_stored_in_their_text_forms()
    {
        using var host = NewHost();
        LocalStore.SetLong("ts", 1_767_000_000_123L);
        // GetString can read what the other setters wrote: a long is kept as its decimal digits, a
        // record as JSON with its enum as a number, and a list inside an object under "data".
        // Changing these forms would make entries already stored unreadable.
        Assert.Equal("1767000000123", LocalStore.GetString("ts", ""));
        LocalStore.SetData("rec", new AccountRecord { userId = "u", playerId = 7 }, StoreTestJson.Default.AccountRecord);
        Assert.Equal("{\"userId\":\"u\",\"playerId\":7,\"rarity\":0,\"stalls\":[]}", LocalStore.GetString("rec", ""));
        LocalStore.SetList("l", new List<int> { 1, 2 }, StoreTestJson.Default.ListItemInt32);
        Assert.Equal("{\"data\":[1,2]}", LocalStore.GetString("l", ""));
    }

    [Fact]
    public void Absent_mismatched_and_unreadable_entries_answer_the_default()
    {
        using var host = NewHost();
        using var log = LogCapture.Start();
        Assert.Equal(0, LocalStore.GetInt("PrivacyFlag", 0));
        Assert.Equal(77L, LocalStore.GetLong("missing", 77));
        Assert.Null(LocalStore.GetData("missing", StoreTestJson.Default.AccountRecord));
        Assert.Equal(["x"], LocalStore.GetList("missing", StoreTestJson.Default.ListItemString, new List<string> { "x" }));

        LocalStore.SetString("name", "text");
        // The entry exists but holds text. GetInt finds no int in it, and GetLong cannot read
        // "text" as a whole number, so both answer the default given.
        Assert.Equal(5, LocalStore.GetInt("name", 5));
        Assert.Equal(5L, LocalStore.GetLong("name", 5));
        Assert.Contains("[LocalStore] GetLong: the entry is not a whole number, the default is used. key-(name)", log.Messages(LogLevel.Warning));

        LocalStore.SetString("rec", "{broken");
        var fallback = new AccountRecord { userId = "fallback" };
        // The caller's own fallback object comes back, not a copy of it.
        Assert.Same(fallback, LocalStore.GetData("rec", StoreTestJson.Default.AccountRecord, fallback));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[LocalStore] GetData:") && m.EndsWith("key-(rec)"));
    }

    [Fact]
    public void Keys_can_be_checked_deleted_and_cleared()
    {
        using (NewHost())
        {
            LocalStore.SetInt("a", 1);
            LocalStore.SetInt("b", 2);
            Assert.True(LocalStore.HasKey("a"));
            LocalStore.DeleteKey("a");
            Assert.False(LocalStore.HasKey("a"));
            Assert.True(LocalStore.HasKey("b"));
            LocalStore.Save();
            // Comes after Save, so the file still holds "b" at this point. The next host can miss
            // it only if disposing this one wrote the deletion.
            LocalStore.DeleteAll();
            Assert.False(LocalStore.HasKey("b"));
        }

        // Unsaved changes are written when the game quits.
        using var host = NewHost();
        Assert.False(LocalStore.HasKey("b"));
    }

    [Fact]
    public void A_damaged_store_file_is_moved_aside_and_the_last_good_store_read_in_its_place()
    {
        // The JSON breaks off before its closing braces, as after a write cut short.
        File.WriteAllText(PrefsPath, "{\"PrivacyFlag\": {\"int\": 1");
        using (var log = LogCapture.Start())
        using (NewHost())
        {
            // No last good store yet: the store starts empty.
            Assert.Equal(0, LocalStore.GetInt("PrivacyFlag", 0));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[LocalStore] Load: the store file is damaged") && m.Contains(folder));
            Assert.Equal("{\"PrivacyFlag\": {\"int\": 1", File.ReadAllText(PrefsPath + ".corrupt"));
            // Not saved by hand: disposing the host writes it, to both prefs.json and its .bak
            // copy, which are compared next.
            LocalStore.SetInt("PrivacyFlag", 1);
        }

        Assert.Equal(File.ReadAllBytes(PrefsPath), File.ReadAllBytes(PrefsPath + ".bak"));
        Assert.Equal(1, ReadWith(() => LocalStore.GetInt("PrivacyFlag", 0)));

        // A second damaged file does not overwrite the first one set aside, and the backup answers.
        File.WriteAllText(PrefsPath, "[1, 2]");
        // "[1, 2]" is valid JSON but not an object of entries, so the whole file counts as
        // damaged.
        using (var log = LogCapture.Start())
        {
            Assert.Equal(1, ReadWith(() => LocalStore.GetInt("PrivacyFlag", 0)));
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("[LocalStore] Load: the store was read from the last good store."));
        }

        Assert.Equal("{\"PrivacyFlag\": {\"int\": 1", File.ReadAllText(PrefsPath + ".corrupt"));
        // The plain .corrupt name is taken, so the second file gets a longer name; exactly one
        // such file may exist.
        var stamped = Directory.GetFiles(folder, "prefs.json.corrupt-*");
        Assert.Equal("[1, 2]", File.ReadAllText(Assert.Single(stamped)));

        // Read from the backup, the store is written back in place when the game quits.
        Assert.Equal(1, ReadWith(() => LocalStore.GetInt("PrivacyFlag", 0)));
        Assert.Empty(Directory.GetFiles(folder, "prefs.json.corrupt-*-2"));
    }

    [Theory]
    [InlineData("invalid UTF-8")]
    [InlineData("link to /dev/zero")]
    [InlineData("pipe")]
    [InlineData("huge")]
    public void Store_damage_of_any_kind_falls_back_to_the_last_good_store_at_once(string damage)
    {
        // A normal save first, so that a last good store exists to fall back on.
        using (NewHost())
        {
            LocalStore.SetString("QXAccount", "{\"userID\":\"u1\"}");
            LocalStore.Save();
        }

        // The name must be free, because neither a symbolic link nor a pipe can be created over an
        // existing file.
        File.Delete(PrefsPath);
        switch (damage)
        {
            case "invalid UTF-8":
                // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one. The JSON
                // around it is well formed, so only the encoding is wrong.
                File.WriteAllBytes(PrefsPath, [.. "{\"QXAccount\": {\"string\": \""u8, 0xC3, 0x28, .. "\"}}"u8]);
                break;
            case "link to /dev/zero":
                // Reading /dev/zero never reaches an end, so a plain read of the whole file would
                // not finish.
                File.CreateSymbolicLink(PrefsPath, "/dev/zero");
                break;
            case "pipe":
                // Opening a pipe for reading normally blocks until someone writes to it, and here
                // nobody does.
                System.Diagnostics.Process.Start("mkfifo", PrefsPath).WaitForExit();
                break;
            case "huge":
                using (var f = File.Create(PrefsPath))
                {
                    // One byte over the limit, set as a length without writing any content.
                    f.SetLength(LocalStoreFile.MaxFileBytes + 1);
                }

                break;
        }

        using var log = LogCapture.Start();
        // Coming back at all is part of the check, since the link and the pipe could hold up a
        // careless read forever.
        Assert.Equal("{\"userID\":\"u1\"}", ReadWith(() => LocalStore.GetString("QXAccount", "")));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("[LocalStore] Load: the store was read from the last good store.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_store_file_that_starts_with_a_byte_order_mark_is_read()
    {
        // The three bytes are the UTF-8 byte order mark, which is not part of the JSON and has to
        // be skipped before parsing.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. "{\"PrivacyFlag\": {\"int\": 1}}"u8]);
        using var log = LogCapture.Start();
        using var host = NewHost();
        Assert.Equal(1, LocalStore.GetInt("PrivacyFlag", 0));
        // The mark must not count as damage, so nothing above a plain log line may appear.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Log);
        Assert.False(File.Exists(PrefsPath + ".corrupt"));
    }

    [Fact]
    public void A_damaged_entry_is_taken_from_the_last_good_store()
    {
        using (NewHost())
        {
            LocalStore.SetInt("coins", 10);
            LocalStore.SetString("name", "摊主");
            LocalStore.Save();
        }

        // The file stays valid JSON with one value of the wrong kind. The search text relies on
        // the store's own spacing; if that changed, nothing would be replaced and the warning
        // check below would fail.
        File.WriteAllText(PrefsPath, File.ReadAllText(PrefsPath).Replace("\"int\": 10", "\"int\": \"ten\""));
        using var log = LogCapture.Start();
        using var host = NewHost();
        // The two values come from different files: "name" from prefs.json, "coins" from the last
        // good store.
        Assert.Equal((10, "摊主"), (LocalStore.GetInt("coins", 0), LocalStore.GetString("name", "")));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("[LocalStore] Load: a damaged entry was taken from the last good store") && m.EndsWith("key-(coins)"));
    }

    [Fact]
    public void A_record_field_of_the_wrong_kind_loses_that_field_not_its_neighbours()
    {
        using var log = LogCapture.Start();
        using var host = NewHost();
        // Records are kept as string entries, so a damaged one can be planted with SetString.
        // "playerId" and the second stall have the wrong kind.
        LocalStore.SetString("rec", "{\"userId\":\"tap-1\",\"playerId\":\"forty-two\",\"rarity\":4,\"stalls\":[3,\"x\",5]}");

        var record = LocalStore.GetData("rec", StoreTestJson.Default.AccountRecord)!;

        // The bad number leaves playerId at 0, and the bad list element is dropped, so [3, "x", 5]
        // becomes [3, 5].
        Assert.Equal(("tap-1", 0L, Rarity.SuperRare), (record.userId, record.playerId, record.rarity));
        Assert.Equal([3, 5], record.stalls);
        var warnings = log.Messages(LogLevel.Warning);
        Assert.Contains(warnings, m => m.Contains("(AccountRecord.playerId)") && m.EndsWith("key-(rec)"));
        Assert.Contains(warnings, m => m.Contains("(AccountRecord.stalls[1])") && m.EndsWith("key-(rec)"));
    }

    [Fact]
    public void A_damaged_entry_is_skipped_and_the_others_kept()
    {
        // "bad" has a value of the wrong kind and "worse" is no object at all. There is no last
        // good store to take them from, so they are skipped.
        File.WriteAllText(PrefsPath, "{\"good\": {\"int\": 4}, \"bad\": {\"int\": \"four\"}, \"worse\": 3}");
        using var log = LogCapture.Start();
        using var host = NewHost();
        Assert.Equal(4, LocalStore.GetInt("good", 0));
        Assert.False(LocalStore.HasKey("bad"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("[LocalStore] Load: skipped a damaged entry") && m.EndsWith("key-(worse)"));
        // A copy of the file is set aside even though "good" could be read, so the skipped entries
        // are not lost for good.
        Assert.True(File.Exists(PrefsPath + ".corrupt"));
    }

    [Fact]
    public void An_interrupted_write_leaves_the_previous_file_whole()
    {
        using (NewHost())
        {
            LocalStore.SetInt("coins", 10);
            LocalStore.Save();
        }

        // A write that died half-way leaves only its temporary file behind.
        File.WriteAllText(PrefsPath + ".tmp", "{\"coins\": {\"int\": 99");
        using (NewHost())
        {
            // The half-written 99 is ignored, because values are read from prefs.json and not from
            // the temporary file.
            Assert.Equal(10, LocalStore.GetInt("coins", 0));
            LocalStore.SetInt("coins", 11);
            LocalStore.Save();
            Assert.False(File.Exists(PrefsPath + ".tmp"));
        }

        Assert.Equal(11, ReadWith(() => LocalStore.GetInt("coins", 0)));
    }

    /// <summary>
    /// The two names cover the temporary files of both writes, the store itself and its last good
    /// copy.
    /// </summary>
    [Theory]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json.bak.tmp")]
    public void A_planted_temp_link_is_never_followed_and_a_stale_one_goes_when_the_store_opens(string tempName)
    {
        var outside = Path.Combine(DataPaths.NewTemporaryDirectory("varkel-outside"), "victim.txt");
        File.WriteAllText(outside, "not the game's");
        var temp = Path.Combine(folder, tempName);
        using (NewHost())
        {
            LocalStore.SetInt("coins", 10);
            // Planted while the store is open, so Save meets the link at the very name it uses for
            // its temporary file.
            File.CreateSymbolicLink(temp, outside);
            LocalStore.Save();
            Assert.Equal("not the game's", File.ReadAllText(outside));
            // A null LinkTarget shows a regular file. Had the link been moved into place,
            // prefs.json itself would now point outside the folder.
            Assert.Null(new FileInfo(PrefsPath).LinkTarget);
            Assert.Null(new FileInfo(PrefsPath + ".bak").LinkTarget);
            // Planted again after the save, so that the next opening of the store finds a stale
            // link.
            File.CreateSymbolicLink(temp, outside);
        }

        Assert.Equal(10, ReadWith(() => LocalStore.GetInt("coins", 0)));
        // The link itself must be gone, while the file it pointed to keeps its text.
        Assert.False(new FileInfo(temp).Exists || new FileInfo(temp).LinkTarget != null);
        Assert.Equal("not the game's", File.ReadAllText(outside));
    }

    [Fact]
    public void A_failed_write_is_logged_and_keeps_the_changes()
    {
        using var log = LogCapture.Start();
        using var host = NewHost();
        LocalStore.SetInt("coins", 3);
        Directory.CreateDirectory(PrefsPath); // a folder where the file should go
        LocalStore.Save();
        // The store stays dirty after a failed write, so a later Save tries again. Once the folder
        // is removed, the same call succeeds without the value being set again.
        Assert.True(LocalStore.Store.IsDirty);
        Assert.Equal(3, LocalStore.GetInt("coins", 0));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[LocalStore] Save: could not write the store file"));
        Directory.Delete(PrefsPath);
        LocalStore.Save();
        Assert.False(LocalStore.Store.IsDirty);
    }

    /// <summary>
    /// Plays one whole start and quit around a single read. Disposing the host may also write to
    /// the folder, so this can change the files as well as read them.
    /// </summary>
    private T ReadWith<T>(Func<T> read)
    {
        using var host = NewHost();
        return read();
    }
}

/// <summary>The store's contracts of the records these tests keep, in the form every store contract takes.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(LocalStoreTests.AccountRecord))]
[JsonSerializable(typeof(LocalStore.ListItem<string>))]
[JsonSerializable(typeof(LocalStore.ListItem<int>))]
internal sealed partial class StoreTestJson : JsonSerializerContext;
