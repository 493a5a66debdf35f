/*
 * Runs the save service on real files in a temporary folder, damages those files, and checks which
 * copy the player gets back. WriteTwo builds the usual starting point of a save with 9,000 coins,
 * a ".bak" with 5,000 and a ".bak2" from the new player. Start then loads the folder in a new
 * host, as a restart of the game would. The coin amount therefore tells which file was loaded.
 * Damaged files are expected to be kept under a ".corrupt-" name, and the good backups must
 * survive later saves.
 */
using System.Text;
using System.Text.RegularExpressions;
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;
using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Game.Tests.Account;

/// <summary>A save that decodes but is damaged, or whose copy fails a later check, never wins over a whole backup.</summary>
[Collection(AccountHostCollection.Name)]
public partial class SaveIntegrityTests : IDisposable
{
    private const string Id = "VmFya2VsLVBsYXllclNhdmUtMTcwMDAwMDAwMC0wMDAw";

    /// <summary>
    /// The folder belongs to one test case, since xUnit builds a new instance for each, and Dispose
    /// removes it with whatever the test left in it.
    /// </summary>
    private readonly string dataDir = DataPaths.NewTemporaryDirectory("varkel-integrity");

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private string SaveFolder => Path.Combine(dataDir, AccountConstant.SAVE_FOLDER_NAME);

    private string SavePath => Path.Combine(SaveFolder, Id);

    /// <summary>A played player's tree: stalls with service items, adornments, a laid-out market, a level, a mission.</summary>
    internal static PlayerSaveV1 PlayedSave(ulong coins, uint level)
    {
        var save = PlayerSaveV1.CreatePlayerSave(Id, 1_700_000_000);
        var repository = save.repository!;
        repository.coin = coins;
        repository.diamond = 480 + level;
        repository.entityKey = 6;
        // Ids 1 to 3 are stalls and 4 is the adornment, and the layout below places those same
        // ids. entityKey 6 lies above them, so the tree is consistent and should be refused only
        // after it has been damaged.
        for (uint i = 1; i <= 3; i++)
        {
            repository.stallList.Add(new StallRoleData
            {
                entityId = i,
                templateId = "stall_" + i,
                star = 1 + (i % 2),
                serviceItemDataList = { new StallServiceItemData { templateID = "item_" + i, level = 2 } },
            });
        }

        repository.adornmentList.Add(new AdornmentData { entityId = 4, templateId = "tree", level = 1 });
        repository.fragmentList.Add(new FragmentData { stallRoleTempalteId = "stall_2", count = 7 });
        save.playerInfo!.name = "摊主";
        save.playerInfo.rewardedLevel = level;
        save.marketLayout!.buildLayer = new BuildLayoutData { name = "Default", modifyTimestamp = 1_700_000_100 };
        for (uint i = 1; i <= 4; i++)
        {
            save.marketLayout.buildLayer.buildEntityList.Add(new BuildEntityPositionData
            {
                entityId = i,
                templateId = i == 4 ? "tree" : "stall_" + i,
                entityType = i == 4 ? EntityType.Adnornment : EntityType.Stall,
                pos = new PBVector2Int((int)i * 3, 2),
                rotate = 90,
            });
        }

        save.mapOperationData = new MapOperationData { mapId = "main", marketLevel = level, stllOperationDataList = { new StallOperationData { entityId = 1, coins = 30 } } };
        save.missionData = new MissionData { missionNo = 4, missionID = "m4", progress = 2.5 };
        return save;
    }

    /// <summary>Writes the player's save through the service as a new player's, then with progress, then with more: the save, ".bak" and ".bak2".</summary>
    private (string BackupText, string SaveText) WriteTwo(ISaveTreeCheck? check = null)
    {
        // The host is disposed when the method returns, so a test can damage the files with no
        // running service behind them. The first file comes from Init itself, and the two saves
        // push it down to ".bak2".
        using var t = new AccountTestHost(dataDir);
        t.saveService.InitDP(t.popup, check);
        t.Init(Id, needCreated: true);
        CopyInto(t.saveService.playerSave!, PlayedSave(coins: 5_000, level: 3));
        Assert.True(t.saveService.SavePlayerSave().success);
        CopyInto(t.saveService.playerSave!, PlayedSave(coins: 9_000, level: 4));
        Assert.True(t.saveService.SavePlayerSave().success);
        return (File.ReadAllText(SaveFileStore.BackupPath(SavePath)), File.ReadAllText(SavePath));
    }

    /// <summary>
    /// Swaps the parts inside the service's own tree, so the service goes on saving the object it
    /// already holds. The parts are shared with the source, not copied.
    /// </summary>
    private static void CopyInto(PlayerSaveV1 target, PlayerSaveV1 source)
    {
        target.playerInfo = source.playerInfo;
        target.repository = source.repository;
        target.marketLayout = source.marketLayout;
        target.mapOperationData = source.mapOperationData;
        target.missionData = source.missionData;
    }

    /// <summary>
    /// The check has to be handed over through InitDP before Init, because Init is what loads and
    /// judges the files. The caller owns the host and must dispose it.
    /// </summary>
    private AccountTestHost Start(ISaveTreeCheck? check = null)
    {
        var t = new AccountTestHost(dataDir);
        t.saveService.InitDP(t.popup, check);
        Assert.True(t.Init(Id, needCreated: false).success);
        return t;
    }

    /// <summary>
    /// The checksum is an extra first member of the JSON, so the formatter reads the sealed text
    /// directly and gets the same tree as from the opened one. ChecksumLine depends on this layout.
    /// </summary>
    [Fact]
    public void A_sealed_save_reads_with_a_reader_that_knows_nothing_of_the_checksum()
    {
        var (_, text) = WriteTwo();

        Assert.StartsWith("{\n    \"checksum\": \"sha256-", text, StringComparison.Ordinal);
        var formatter = new JsonSaveFormatter();
        var unsealed = formatter.Deserialize(Encoding.UTF8.GetString(SaveChecksum.Open(Encoding.UTF8.GetBytes(text)).Json));
        Assert.Equal(9_000ul, unsealed!.repository!.coin);
        Assert.Null(SaveTrees.Diff(unsealed, formatter.Deserialize(text)));
    }

    /// <summary>
    /// The second value is either a key that the test's switch turns into an edit of the written
    /// text, or, as in the first row, the complete new content of the file.
    /// </summary>
    public static TheoryData<string, string> DamagedButDecodable => new()
    {
        { "parts only", "{\"version\":1,\"playerInfo\":{},\"repository\":{}}" },
        { "coins edited", "\"coin\": 9000," },
        { "stall list emptied", "stalls" },
        { "layout dropped", "\"marketLayout\": {" },
        { "checksum line lost and coins edited", "unsealed" },
    };

    [Theory]
    [MemberData(nameof(DamagedButDecodable))]
    public void A_damaged_save_that_still_decodes_gives_way_to_the_backup_which_stays_the_backup(string what, string damage)
    {
        var (backup, text) = WriteTwo();
        var damaged = damage switch
        {
            "stalls" => EmptyStallList(text),
            "\"marketLayout\": {" => text.Replace("\"marketLayout\": {", "\"marketLayoutX\": {", StringComparison.Ordinal),
            "unsealed" => ChecksumLine().Replace(text, "{\n", 1).Replace("\"coin\": 9000,", "\"coin\": 0,", StringComparison.Ordinal),
            "\"coin\": 9000," => text.Replace(damage, "\"coin\": 0,", StringComparison.Ordinal),
            _ => damage,
        };
        // Replace returns the text unchanged when it finds nothing, so this catches an edit that
        // no longer matches the JSON layout and would leave the file undamaged.
        Assert.NotEqual(text, damaged);
        File.WriteAllText(SavePath, damaged);

        using var t = Start();

        var loaded = t.saveService.playerSave!;
        Assert.True(loaded.repository!.coin == 5_000, what + ": coins " + loaded.repository.coin);
        Assert.Equal(3, loaded.repository.stallList.Count);
        Assert.Equal(3u, loaded.mapOperationData!.marketLevel);
        Assert.Equal(Id, loaded.playerInfo!.id);
        var (_, title, content) = Assert.Single(t.popup.shown);
        Assert.Equal(PlayerSaveService.MSG_RESTORED_TITLE, title);
        // The trailing space matters: without it, a message that named ".bak2" would match as
        // well.
        Assert.Contains(Id + ".bak ", content, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(Directory.GetFiles(SaveFolder, Id + ".corrupt-*"))));

        // These two saves move the good backup one place down the chain, to ".bak2". Its text must
        // still be the one WriteTwo returned, which shows that the damaged file was not rotated
        // in.
        Assert.True(t.saveService.SavePlayerSave().success);
        loaded.repository.coin += 1;
        Assert.True(t.saveService.SavePlayerSave().success);
        Assert.Equal(backup, File.ReadAllText(SaveFileStore.BackupPaths(SavePath)[1]));
    }

    /// <summary>
    /// The save is cut off in the middle of a name, while the backup is valid JSON with its parts
    /// empty, so the service has to refuse two different kinds of damage in one load.
    /// </summary>
    [Fact]
    public void When_the_save_and_the_newest_backup_are_damaged_the_next_backup_is_used_and_named()
    {
        WriteTwo();
        var oldest = File.ReadAllText(SaveFileStore.BackupPaths(SavePath)[1]);
        File.WriteAllText(SavePath, "{ \"version\": 1, \"repo");
        File.WriteAllText(SaveFileStore.BackupPath(SavePath), "{\"version\":1,\"playerInfo\":{},\"repository\":{}}");

        using var t = Start();

        // Zero coins identify the new player's file, the oldest of the three.
        Assert.Equal(0ul, t.saveService.playerSave!.repository!.coin);
        Assert.Contains(Id + ".bak2 ", Assert.Single(t.popup.shown).Content, StringComparison.Ordinal);
        // The wildcard after the id matches the set-aside copies of both the save and its ".bak".
        Assert.Equal(2, Directory.GetFiles(SaveFolder, Id + "*.corrupt-*").Length);
        Assert.Equal(oldest, File.ReadAllText(SaveFileStore.BackupPaths(SavePath)[1]));
    }

    /// <summary>
    /// Refuses a tree by its coin amount, which serves as a mark for one particular file. A null
    /// result accepts the tree, and a text is the reason for refusing it.
    /// </summary>
    private sealed class RefuseCoins(ulong coins) : ISaveTreeCheck
    {
        public string? Check(PlayerSaveV1 tree) => tree.repository!.coin == coins ? "its layout cannot be laid out" : null;
    }

    /// <summary>
    /// Nothing on disk is damaged here. The check alone turns down the 9,000-coin save, and its
    /// reason must reach the log as a warning.
    /// </summary>
    [Fact]
    public void A_save_whose_layout_cannot_be_laid_out_gives_way_to_a_backup_whose_layout_can()
    {
        WriteTwo();

        using var t = Start(new RefuseCoins(9_000));

        Assert.Equal(5_000ul, t.saveService.playerSave!.repository!.coin);
        Assert.Contains(t.log.Messages(LogLevel.Warning), m => m.Contains("its layout cannot be laid out", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each amount is saved twice, and the second write has the same content. If it rotated the
    /// files, the backups would fill up with copies of one state and older progress would be lost.
    /// </summary>
    [Fact]
    public void The_last_three_different_saves_are_kept_and_an_unchanged_save_does_not_push_one_out()
    {
        using var t = new AccountTestHost(dataDir);
        t.Init(Id, needCreated: true);
        var texts = new List<string>();
        for (ulong c = 1; c <= 5; c++)
        {
            t.saveService.playerSave!.repository!.coin = c;
            t.saveService.SavePlayerSave();
            t.saveService.SavePlayerSave();
            texts.Add(File.ReadAllText(SavePath));
        }

        // texts[4] is the save itself with 5 coins, so the backups hold 4, 3 and 2, newest first.
        // The files for 1 coin and for the new player have dropped off the end, leaving four
        // files.
        Assert.Equal([texts[3], texts[2], texts[1]], SaveFileStore.BackupPaths(SavePath).Select(File.ReadAllText));
        Assert.Equal(4, Directory.GetFiles(SaveFolder).Length);
    }

    /// <summary>
    /// The service still holds the good tree in memory. A write that simply renamed the current
    /// file to ".bak" would replace a whole backup with the damaged text.
    /// </summary>
    [Fact]
    public void A_save_damaged_on_disk_while_the_game_runs_is_moved_aside_at_the_next_write_not_made_the_backup()
    {
        using var t = new AccountTestHost(dataDir);
        t.Init(Id, needCreated: true);
        t.saveService.playerSave!.repository!.coin = 7;
        t.saveService.SavePlayerSave();
        var good = File.ReadAllText(SaveFileStore.BackupPath(SavePath));
        File.WriteAllText(SavePath, "{\"version\":1,\"playerInfo\":{},\"repository\":{}}");

        t.saveService.playerSave.repository.coin = 8;
        Assert.True(t.saveService.SavePlayerSave().success);

        Assert.Equal(good, File.ReadAllText(SaveFileStore.BackupPath(SavePath)));
        Assert.Single(Directory.GetFiles(SaveFolder, Id + ".corrupt-*"));
    }

    /// <summary>
    /// Hundreds of seeded damages to a played save with a whole backup beside it (bytes flipped,
    /// cut, doubled, keys and lists lost, numbers changed): none comes back with less progress than
    /// the backup holds, and the backup is never replaced by the damaged file. VARKEL_SAVE_MUTATIONS
    /// sets how many (for re-running the attack at scale).
    /// </summary>
    [Fact]
    public void No_seeded_damage_of_the_save_loses_progress_against_its_backup()
    {
        var (backup, text) = WriteTwo();
        var bak2 = File.ReadAllText(SaveFileStore.BackupPaths(SavePath)[1]);
        var bytes = Encoding.UTF8.GetBytes(text);
        var losses = new List<string>();
        var count = int.TryParse(Environment.GetEnvironmentVariable("VARKEL_SAVE_MUTATIONS"), out var n) ? n : 400;
        for (var seed = 0; seed < count; seed++)
        {
            // The seed fixes the damage, and it is part of the loss message, so one failing case
            // can be repeated.
            var random = new Random(seed);
            var mutated = Mutate(bytes, text, random, out var how);
            // Each round starts from the same three files. Without the clean-up, copies set aside
            // or rotated by the previous seed would affect the next one.
            foreach (var f in Directory.GetFiles(SaveFolder))
            {
                File.Delete(f);
            }

            File.WriteAllBytes(SavePath, mutated);
            File.WriteAllText(SaveFileStore.BackupPath(SavePath), backup);
            File.WriteAllText(SaveFileStore.BackupPaths(SavePath)[1], bak2);

            using var t = new AccountTestHost(dataDir, withTimers: false);
            t.Init(Id, needCreated: false);
            var s = t.saveService.playerSave!;
            // The limits are what PlayedSave(5_000, 3) holds, such as 480 + 3 = 483 diamonds. The
            // damaged file came from the richer level 4 save, so the check passes when either that
            // file or the backup is used. A part that is missing counts as 0.
            if (s.repository!.coin < 5_000 || s.repository.diamond < 483 || s.repository.stallList.Count < 3 ||
                (s.mapOperationData?.marketLevel ?? 0) < 3 || s.playerInfo!.rewardedLevel < 3 || s.playerInfo.id != Id ||
                (s.marketLayout?.buildLayer?.buildEntityList.Count ?? 0) < 4)
            {
                losses.Add(seed + " " + how);
            }

            t.saveService.SavePlayerSave();
            // The good backup may sit anywhere in the chain after this save, but it must still be
            // there with the same text.
            var kept = SaveFileStore.BackupPaths(SavePath).Where(File.Exists).Select(File.ReadAllText).ToList();
            if (!kept.Contains(backup))
            {
                losses.Add(seed + " " + how + ": the backup was pushed out");
            }
        }

        Assert.True(losses.Count == 0, losses.Count + " losses: " + string.Join("; ", losses.Take(10)));
    }

    /// <summary>
    /// Picks one of nine kinds of damage and describes it in how. The position and length are drawn
    /// first, even for the kinds that ignore them, so changing the order of the draws or the cases
    /// gives each seed a different damage.
    /// </summary>
    private static byte[] Mutate(byte[] bytes, string text, Random random, out string how)
    {
        var at = random.Next(bytes.Length);
        // The length is 1 to 64 and at most the bytes left from at on, so at + length cannot pass
        // the end of the array.
        var length = 1 + random.Next(Math.Min(64, bytes.Length - at));
        switch (random.Next(9))
        {
            case 0:
                how = "byte " + at + " flipped";
                var flipped = (byte[])bytes.Clone();
                flipped[at] ^= (byte)(1 << random.Next(8));
                return flipped;
            case 1:
                how = "cut at " + at;
                return bytes[..at];
            case 2:
                how = length + " bytes deleted at " + at;
                return [.. bytes[..at], .. bytes[(at + length)..]];
            case 3:
                how = length + " bytes doubled at " + at;
                return [.. bytes[..(at + length)], .. bytes[at..]];
            case 4:
                how = "random bytes at " + at;
                var noise = new byte[length];
                random.NextBytes(noise);
                return [.. bytes[..at], .. noise, .. bytes[(at + length)..]];
            case 5:
                var lines = text.Split('\n').ToList();
                var line = 1 + random.Next(lines.Count - 2);
                how = "line " + line + " deleted";
                lines.RemoveAt(line);
                return Encoding.UTF8.GetBytes(string.Join('\n', lines));
            case 6:
                // The pattern looks at digits alone, so the run may also lie within an id, a
                // timestamp or the checksum text.
                var digits = Digit().Matches(text);
                var digit = digits[random.Next(digits.Count)];
                how = "number at " + digit.Index + " zeroed";
                return Encoding.UTF8.GetBytes(text[..digit.Index] + "0" + text[(digit.Index + digit.Length)..]);
            case 7:
                var lists = ListStart().Matches(text);
                var list = lists[random.Next(lists.Count)];
                // Looks for a closing bracket indented by exactly four spaces; the newline, the
                // spaces and the bracket are the 6 characters skipped below. The bracket of a more
                // deeply nested list does not match, so the cut then runs on to a later one or, if
                // there is none, drops the rest of the text.
                var end = text.IndexOf("\n    ]", list.Index, StringComparison.Ordinal);
                how = "list at " + list.Index + " emptied";
                return Encoding.UTF8.GetBytes(end < 0 ? text[..list.Index] : text[..(list.Index + list.Length)] + "]" + text[(end + 6)..]);
            default:
                how = "checksum line dropped, a number zeroed";
                // With the checksum line gone there is nothing left to compare the text with, so
                // the zeroed number has to be noticed in another way or do no harm.
                var unsealed = ChecksumLine().Replace(text, "{\n", 1);
                var n = Digit().Matches(unsealed);
                var d = n[random.Next(n.Count)];
                return Encoding.UTF8.GetBytes(unsealed[..d.Index] + "0" + unsealed[(d.Index + d.Length)..]);
        }
    }

    /// <summary>
    /// Turns the list into "stallList": [], and leaves the rest as it was, so the text still
    /// decodes.
    /// </summary>
    private static string EmptyStallList(string text)
    {
        var start = text.IndexOf("\"stallList\": [", StringComparison.Ordinal) + "\"stallList\": [".Length;
        // The eight spaces pick the bracket of stallList itself, because the lists inside each
        // stall close further to the right. The comma is searched for but not skipped, so it still
        // separates the next member.
        var end = text.IndexOf("\n        ],", start, StringComparison.Ordinal) + "\n        ]".Length;
        return text[..start] + "]" + text[end..];
    }

    /// <summary>
    /// Without the multiline option, ^ matches only at the start of the text. The match includes
    /// the opening brace, which is why callers put "{\n" back to keep the JSON well formed.
    /// </summary>
    [GeneratedRegex("^\\{\\n    \"checksum\": \"[^\"]*\",\\n")]
    private static partial Regex ChecksumLine();

    /// <summary>
    /// A run starts with a digit other than 0, so replacing it with "0" changes the text every
    /// time.
    /// </summary>
    [GeneratedRegex("[1-9][0-9]*")]
    private static partial Regex Digit();

    [GeneratedRegex("\": \\[")]
    private static partial Regex ListStart();
}
