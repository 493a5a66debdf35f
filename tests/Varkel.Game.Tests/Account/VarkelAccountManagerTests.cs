/*
 * Drives the account manager's login against a temporary data directory and pins which player id
 * and save each start ends with. SignIn is the usual path: it hands a channel, the popup and the
 * save service to a new manager through InitDP, then turns the Login callback into a result the
 * test can wait for. The nested channels play sign-ins that fail, hang, throw or name a chosen
 * user. Restart tests open one AccountTestHost after another on the same directory, so the players
 * pass between them through the files on disk: the local store, its backup and the save folder.
 * The damage tests spoil the store between two such hosts and expect the player of the surviving
 * save.
 */
using System.Text;
using System.Text.Json;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;
using Varkel.Game.Account;
using Varkel.Game.Services.Store;

namespace Varkel.Game.Tests.Account;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// LocalStore is reached through static calls and not through a host instance.
/// </summary>
[Collection(AccountHostCollection.Name)]
public class VarkelAccountManagerTests
{
    /// <summary>
    /// Completes normally with an error result and no user id, which takes the manager's refusal
    /// path; BrokenChannel covers the exception path.
    /// </summary>
    private sealed class FailingChannel : IChannelAccountHandler
    {
        public Task<ChannelLoginResult> LoginHandler() => Task.FromResult(new ChannelLoginResult(ResultInfo.CreateErrorResult("网络错误"), null));

        public Task<ResultInfo> Logout() => Task.FromResult(ResultInfo.successResult);
    }

    /// <summary>
    /// Makes a new manager on each call, so a test that needs a second login on the same manager
    /// must call Login itself. Without a channel it uses QXAccountHandler, whose user id lives in
    /// the local store and so survives a restart on the same directory. The result is returned even
    /// when the login failed; callers check it.
    /// </summary>
    private static (VarkelAccountManager Manager, ResultInfo Result) SignIn(AccountTestHost t, IChannelAccountHandler? channel = null)
    {
        var manager = new VarkelAccountManager();
        manager.InitDP(channel ?? new QXAccountHandler(t.host), t.popup, t.saveService);
        var result = t.Await(async () =>
        {
            // Login answers through a callback, so the completion source turns that answer into a
            // task. SetResult throws when called twice, so the callback is expected once per
            // login.
            var done = new TaskCompletionSource<ResultInfo>();
            manager.Login(done.SetResult);
            return await done.Task;
        });
        return (manager, result);
    }

    [Fact]
    public void FirstStartMakesAUserAPlayerAndASave()
    {
        using var t = new AccountTestHost();

        var (manager, result) = SignIn(t);

        Assert.True(result.success);
        Assert.Equal(AccountState.Login, manager.state);
        // The stored value is itself a JSON text, so it is parsed to get at the user id; the
        // pattern below expects lower-case hex groups of 8-4-4-4-12.
        var userId = t.host.RunInFrame(() => JsonDocument.Parse(LocalStore.GetString(QXAccountHandler.QX_ACCOUNT_KEY)).RootElement.GetProperty("userID").GetString()!);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", userId);
        // The host's clock starts at 1700000000 and the first key is 0, padded to 0000. The stored
        // list below then holds idKey 1, one past the key just used.
        Assert.Equal(VarkelAccountManager.Base64Encode("Varkel-PlayerSave-1700000000-0000"), manager.playerId);
        // Compared as exact text, so renaming or reordering a stored field fails here, before it
        // can make existing account lists unreadable.
        Assert.Equal(
            "{\"idKey\":1,\"playerList\":[{\"playerId\":\"" + manager.playerId + "\",\"userId\":\"" + userId + "\"}]}",
            t.host.RunInFrame(() => LocalStore.GetString(VarkelAccountManager.ACCOUNT_DATA_KEY)));
        Assert.True(File.Exists(t.SavePath(manager.playerId!)));
        Assert.Contains("[QXAccountHandler] Login: userId-(" + userId + ")", t.log.Messages(LogLevel.Log));
    }

    [Fact]
    public void SecondStartLoadsTheSamePlayersSaveWithoutRewritingTheAccounts()
    {
        var dataDir = DataPaths.NewTemporaryDirectory("varkel-account-test");
        string playerId;
        using (var first = new AccountTestHost(dataDir))
        {
            playerId = SignIn(first).Manager.playerId!;
            // The amount marks this save: the second start has to read 42 back, which tells a
            // loaded save from a newly made one.
            first.saveService.playerSave!.repository!.coin = 42;
            first.saveService.SavePlayerSave();
        }

        var prefs = Path.Combine(dataDir, LocalStoreFile.FileName);
        // The write time is kept beside the text because a rewrite with identical content would
        // leave the text equal.
        var stored = (File.ReadAllText(prefs), File.GetLastWriteTimeUtc(prefs));
        using var second = new AccountTestHost(dataDir);
        // An hour later a newly made id would carry 1700003600. Without the shift, a wrongly
        // created player could get the same time and key, hence the same id, and pass unnoticed.
        second.clock.now += 3600;
        var (manager, result) = SignIn(second);
        // Asks for a store write explicitly, so a change the login left pending would reach the
        // file before it is compared.
        second.host.RunInFrame(LocalStore.Save);

        Assert.True(result.success);
        Assert.Equal(playerId, manager.playerId);
        Assert.Equal(42ul, second.saveService.playerSave!.repository!.coin);
        Assert.Equal(stored, (File.ReadAllText(prefs), File.GetLastWriteTimeUtc(prefs)));
        Assert.Empty(second.popup.shown);
    }

    [Fact]
    public void SecondLoginIsRefusedAndAFailedChannelLeavesTheManagerWaiting()
    {
        using var t = new AccountTestHost();
        var (manager, _) = SignIn(t, new FailingChannel());
        Assert.Equal(AccountState.WaitLogin, manager.state);
        Assert.Contains("[VKAccountManager] login: channel login fail. result-(网络错误)", t.log.Messages(LogLevel.Error));

        // The same manager gets a working channel. The failed login left it in WaitLogin, the
        // state a login must start from, so no new manager is needed.
        manager.InitDP(new QXAccountHandler(t.host), t.popup, t.saveService);
        var done = new List<ResultInfo>();
        t.host.RunInFrame(() => manager.Login(done.Add));
        // Runs frames until the callback has answered, for at most 30 seconds, so a login that
        // hangs fails the test instead of blocking it.
        Assert.True(t.host.RunUntil(() => done.Count == 1, TimeSpan.FromSeconds(30)));
        Assert.True(done[0].success);

        t.host.RunInFrame(() => manager.Login(done.Add));
        // Read straight after the frame, without RunUntil: a refused login has to answer its
        // callback at once.
        Assert.Equal(VarkelAccountManager.MSG_STATE_MISMATCH, done[1].errorMsg);
        Assert.Contains("[VKAccountManager] Login: state no match WaitLogin. state-(Login)", t.log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Keeps the login pending until the test completes answer, which opens a window for a second
    /// Login call while the first still runs.
    /// </summary>
    private sealed class SlowChannel : IChannelAccountHandler
    {
        public readonly TaskCompletionSource<ChannelLoginResult> answer = new();

        public Task<ChannelLoginResult> LoginHandler() => answer.Task;

        public Task<ResultInfo> Logout() => Task.FromResult(ResultInfo.successResult);
    }

    private sealed class BrokenChannel : IChannelAccountHandler
    {
        /// <summary>
        /// Throws from the call itself and returns no faulted task, so the manager has to guard the
        /// call as well as the wait for its result.
        /// </summary>
        public Task<ChannelLoginResult> LoginHandler() => throw new InvalidOperationException("channel SDK missing");

        public Task<ResultInfo> Logout() => Task.FromResult(ResultInfo.successResult);
    }

    [Fact]
    public void ALoginStartedWhileAnotherRunsIsRefusedAndTheFirstStillSignsIn()
    {
        using var t = new AccountTestHost();
        var channel = new SlowChannel();
        var manager = new VarkelAccountManager();
        manager.InitDP(channel, t.popup, t.saveService);
        var first = new List<ResultInfo>();
        var second = new List<ResultInfo>();

        t.host.RunInFrame(() => manager.Login(first.Add));
        // The first login is still waiting for its channel and the state is still WaitLogin, as
        // the expected log text shows. The state check alone would therefore let this call
        // through; a separate check for a running login has to refuse it.
        t.host.RunInFrame(() => manager.Login(second.Add));
        Assert.Equal(VarkelAccountManager.MSG_STATE_MISMATCH, Assert.Single(second).errorMsg);
        Assert.Contains("[VKAccountManager] Login: login already running. state-(WaitLogin)", t.log.Messages(LogLevel.Error));

        // The refused second call must not have disturbed the first: once the channel answers, the
        // first login still goes on to a player id and a save file.
        t.host.RunInFrame(() => channel.answer.SetResult(new ChannelLoginResult(ResultInfo.successResult, "user-1")));
        Assert.True(t.host.RunUntil(() => first.Count == 1, TimeSpan.FromSeconds(30)));
        Assert.True(first[0].success);
        Assert.Equal(AccountState.Login, manager.state);
        Assert.True(File.Exists(t.SavePath(manager.playerId!)));
    }

    [Fact]
    public void AChannelThatThrowsStillAnswersTheCallbackAndLeavesTheManagerWaiting()
    {
        using var t = new AccountTestHost();

        var (manager, result) = SignIn(t, new BrokenChannel());

        Assert.Equal(VarkelAccountManager.MSG_LOGIN_EXCEPTION, result.errorMsg);
        Assert.Equal(AccountState.WaitLogin, manager.state);
        Assert.Contains("[VKAccountManager] login: exception-(InvalidOperationException: channel SDK missing)", t.log.Messages(LogLevel.Error));
        // Signs in again on the same host with the default channel, to show that the exception
        // left the store and the save service usable.
        Assert.True(SignIn(t).Result.success);
    }

    [Fact]
    public void ListenersAreCalledByDescendingPriorityThenRegistrationOrder()
    {
        using var t = new AccountTestHost();
        var manager = new VarkelAccountManager();
        manager.InitDP(new QXAccountHandler(t.host), t.popup, t.saveService);
        var calls = new List<string>();
        // Held in a variable because unregistering needs the same delegate again; the other
        // listeners are never removed and can stay inline.
        Action first = () => calls.Add("5a");
        manager.RegisterAccountEvent(AccountState.Login, first, 5);
        manager.RegisterAccountEvent(AccountState.Login, () => calls.Add("10"), 10);
        manager.RegisterAccountEvent(AccountState.Login, () => calls.Add("5b"), 5);
        manager.RegisterAccountEvent(AccountState.Logout, () => calls.Add("logout"), 99);
        manager.RegisterAccountEvent(AccountState.Login, () => calls.Add("gone"), 1);
        // Removing and adding the listener again moves it behind "5b", since equal priorities run
        // in registration order and the earlier place is lost.
        manager.UnregisterAccountEvent(AccountState.Login, first);
        manager.RegisterAccountEvent(AccountState.Login, first, 5);

        t.Await(async () =>
        {
            var done = new TaskCompletionSource<ResultInfo>();
            manager.Login(done.SetResult);
            return await done.Task;
        });

        // Priority 10 comes first, then the two listeners of priority 5 in their present order, 5b
        // before 5a, then priority 1. The Logout listener has the highest number, 99, but belongs
        // to another state and stays silent.
        Assert.Equal(["10", "5b", "5a", "gone"], calls);
    }

    [Fact]
    public void AStoredEntryWhosePlayerIdIsNotASaveNameIsSkipped()
    {
        using var t = new AccountTestHost();
        t.host.RunInFrame(() =>
        {
            // The stored user is u1, the owner of the entry below, so the login does find that
            // entry and has to reject it for its player id and not for its user.
            LocalStore.SetString(QXAccountHandler.QX_ACCOUNT_KEY, "{\"userID\":\"u1\"}");
            LocalStore.SetString(VarkelAccountManager.ACCOUNT_DATA_KEY, "{\"idKey\":1,\"playerList\":[{\"playerId\":\"../../escape\",\"userId\":\"u1\"}]}");
        });

        var (manager, result) = SignIn(t);

        Assert.True(result.success);
        Assert.True(SaveFileStore.IsValidPlayerId(manager.playerId));
        Assert.Contains(t.log.Messages(LogLevel.Error), m => m.Contains("invalid account entry skipped", StringComparison.Ordinal));
        // The save folder lies directly under the data directory, so "../../escape" read from
        // there would end up one level above the data directory. That is the place checked here.
        Assert.False(File.Exists(Path.Combine(t.host.DataDirectory, "..", "escape")));
    }

    /// <summary>
    /// Returns a fixed user id without touching the local store, so the device user kept there by
    /// QXAccountHandler is still in place for a later start with the default channel.
    /// </summary>
    private sealed class NamedChannel(string userId) : IChannelAccountHandler
    {
        public Task<ChannelLoginResult> LoginHandler() => Task.FromResult(new ChannelLoginResult(ResultInfo.successResult, userId));

        public Task<ResultInfo> Logout() => Task.FromResult(ResultInfo.successResult);
    }

    /// <summary>
    /// Each name selects a branch in the test below. The last one matches no case of the switch and
    /// is handled after the first host is disposed, because it deletes the files themselves.
    /// </summary>
    public static TheoryData<string> StoreDamages => ["device user removed", "device user changed", "account list removed", "entry names another id", "store and backup gone"];

    /// <summary>Whatever happened to the store's account entry, the installation's save is signed in again with a warning, never a new player beside it.</summary>
    [Theory]
    [MemberData(nameof(StoreDamages))]
    public void A_lost_or_changed_account_entry_signs_in_the_installation_s_save(string damage)
    {
        var dataDir = DataPaths.NewTemporaryDirectory("varkel-account-test");
        string mine;
        using (var first = new AccountTestHost(dataDir))
        {
            mine = SignIn(first).Manager.playerId!;
            first.saveService.playerSave!.repository!.coin = 42;
            first.saveService.SavePlayerSave();
            first.host.RunInFrame(() =>
            {
                switch (damage)
                {
                    case "device user removed":
                        LocalStore.DeleteKey(QXAccountHandler.QX_ACCOUNT_KEY);
                        break;
                    case "device user changed":
                        LocalStore.SetString(QXAccountHandler.QX_ACCOUNT_KEY, "{\"userID\":\"someone-else\"}");
                        break;
                    case "account list removed":
                        LocalStore.DeleteKey(VarkelAccountManager.ACCOUNT_DATA_KEY);
                        break;
                    case "entry names another id":
                        // Swaps the id inside the list while the save file keeps its name, so the
                        // entry still belongs to the right user but points to a save that is not
                        // there.
                        LocalStore.SetString(VarkelAccountManager.ACCOUNT_DATA_KEY, LocalStore.GetString(VarkelAccountManager.ACCOUNT_DATA_KEY, "").Replace(mine, "QW5vdGhlcklk", StringComparison.Ordinal));
                        break;
                }

                // Writes the damage to disk while the first host is alive, so the second host
                // starts from it.
                LocalStore.Save();
            });
        }

        if (damage == "store and backup gone")
        {
            // Both files go, which leaves nothing of the account list; the save folder alone can
            // still name the player.
            File.Delete(Path.Combine(dataDir, LocalStoreFile.FileName));
            File.Delete(Path.Combine(dataDir, LocalStoreFile.FileName + LocalStoreFile.BackupSuffix));
        }

        using var second = new AccountTestHost(dataDir);
        var (manager, result) = SignIn(second);

        Assert.True(result.success);
        Assert.Equal(mine, manager.playerId);
        Assert.Equal(42ul, second.saveService.playerSave!.repository!.coin);
        // The words between the prefix and the ending differ with the kind of damage, so the two
        // ends are checked separately.
        Assert.Contains(second.log.Messages(LogLevel.Warning), m => m.StartsWith("[VKAccountManager] login: ", StringComparison.Ordinal) && m.EndsWith("signed in the most recently written save of this installation. playerId-(" + mine + ")", StringComparison.Ordinal));
        // Player saves are named by Base64 ids, whose alphabet has no dot, so names with a dot are
        // left out as not being player saves. One remaining file means no second player was
        // created.
        Assert.Single(Directory.GetFiles(second.SaveFolder), f => !Path.GetFileName(f).Contains('.', StringComparison.Ordinal));
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// Seeded damage of the local store (bytes changed or cut, keys lost or changed, invalid text, a
    /// link to an endless device, a pipe, the store and its backup gone or both damaged): the
    /// installation's player is signed in again every time. VARKEL_STORE_DAMAGES sets how many.
    /// </summary>
    [Fact]
    public void Seeded_damage_of_the_store_never_starts_a_new_player_beside_the_save()
    {
        // Falls back to 40 rounds when the variable is missing or is not a number. The seeds are 0
        // to count - 1, so seed 57 from a longer run needs a count of at least 58 to come up
        // again.
        var count = int.TryParse(Environment.GetEnvironmentVariable("VARKEL_STORE_DAMAGES"), out var n) ? n : 40;
        var source = DataPaths.NewTemporaryDirectory("varkel-store-attack");
        string mine;
        using (var first = new AccountTestHost(source))
        {
            mine = SignIn(first).Manager.playerId!;
            first.saveService.playerSave!.repository!.coin = 42;
            first.saveService.SavePlayerSave();
        }

        var prefs = Path.Combine(source, LocalStoreFile.FileName);
        // Taken after the first host is disposed; every round starts from these same bytes.
        var good = File.ReadAllBytes(prefs);
        var losses = new List<string>();
        // Placed inside source, so deleting source at the end also removes the last round's files.
        var data = Path.Combine(source, "run");
        for (var seed = 0; seed < count; seed++)
        {
            // What an earlier round left behind, such as a repaired store or an extra save, would
            // falsify the next one, so each round rebuilds the folder with a fresh copy of the
            // saves.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }

            Directory.CreateDirectory(Path.Combine(data, AccountConstant.SAVE_FOLDER_NAME));
            foreach (var save in Directory.GetFiles(Path.Combine(source, AccountConstant.SAVE_FOLDER_NAME)))
            {
                File.Copy(save, Path.Combine(data, AccountConstant.SAVE_FOLDER_NAME, Path.GetFileName(save)));
            }

            // The seed repeats the kind and place of the damage. The ids drawn with Guid.NewGuid
            // in two of the cases still differ from run to run.
            var random = new Random(seed);
            var how = DamageStore(Path.Combine(data, LocalStoreFile.FileName), good, mine, random);
            // Declared inside the loop body, so the host is disposed at the end of each round,
            // before the next round deletes its directory.
            using var t = new AccountTestHost(data);
            var (manager, result) = SignIn(t);
            var saves = Directory.GetFiles(t.SaveFolder).Count(f => !Path.GetFileName(f).Contains('.', StringComparison.Ordinal));
            // Losses are collected, not asserted one by one, so a failure reports several seeds at
            // once. A missing save gives a null coin, which differs from 42 and counts as a loss,
            // as does any logged exception even when the right player was signed in.
            if (!result.success || manager.playerId != mine || t.saveService.playerSave?.repository?.coin != 42 || saves != 1 || t.log.Exceptions.Count > 0)
            {
                losses.Add(seed + " " + how + ": player " + manager.playerId + ", " + saves + " saves");
            }
        }

        Directory.Delete(source, recursive: true);
        Assert.True(losses.Count == 0, losses.Count + " of " + count + " lost the player: " + string.Join("; ", losses.Take(10)));
    }

    /// <summary>
    /// Writes the good bytes to both the store and its backup, then spoils them in a way picked by
    /// the seeded random numbers. Except in the last two cases the backup stays intact. The
    /// returned text names the damage for the loss report.
    /// </summary>
    private static string DamageStore(string prefs, byte[] good, string playerId, Random random)
    {
        var backup = prefs + LocalStoreFile.BackupSuffix;
        File.WriteAllBytes(prefs, good);
        File.WriteAllBytes(backup, good);
        var text = System.Text.Encoding.UTF8.GetString(good);
        var node = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
        // Next(10) gives 0 to 9: the cases 0 to 8 are spelled out and 9 falls to the default.
        switch (random.Next(10))
        {
            case 0:
                var flipped = (byte[])good.Clone();
                // Flips between one and five single bits. The same bit can be drawn twice and flip
                // back, so a round may leave the file unchanged, which the login must survive just
                // as well.
                for (var i = 1 + random.Next(5); i > 0; i--)
                {
                    flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                }

                File.WriteAllBytes(prefs, flipped);
                return "bytes flipped";
            case 1:
                // The kept length runs from 0 to one byte less than the whole, so the file always
                // gets shorter and can end up empty.
                File.WriteAllBytes(prefs, good[..random.Next(good.Length)]);
                return "cut";
            case 2:
                var key = random.Next(2) == 0 ? QXAccountHandler.QX_ACCOUNT_KEY : VarkelAccountManager.ACCOUNT_DATA_KEY;
                node.Remove(key);
                File.WriteAllText(prefs, node.ToJsonString());
                return key + " removed";
            case 3:
                // Keeps the form of a store value, an object with the text under "string", so the
                // file still parses and just names a user without an entry.
                node[QXAccountHandler.QX_ACCOUNT_KEY] = new System.Text.Json.Nodes.JsonObject { ["string"] = "{\"userID\":\"" + Guid.NewGuid() + "\"}" };
                File.WriteAllText(prefs, node.ToJsonString());
                return "device user changed";
            case 4:
                // Sixteen bytes make 24 Base64 characters, 22 once the padding is trimmed. The
                // file remains valid text, but its entry now points to a player without a save.
                File.WriteAllText(prefs, text.Replace(playerId, Convert.ToBase64String(Guid.NewGuid().ToByteArray()).TrimEnd('='), StringComparison.Ordinal));
                return "player id changed";
            case 5:
                var at = random.Next(good.Length);
                // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue one, so the pair
                // is invalid wherever it is inserted.
                File.WriteAllBytes(prefs, [.. good[..at], 0xC3, 0x28, .. good[at..]]);
                return "invalid UTF-8";
            case 6:
                File.Delete(prefs);
                // Reading this device never reaches an end, so a store that reads the whole file
                // unchecked would hang or run out of memory. The path exists on Unix-like systems.
                File.CreateSymbolicLink(prefs, "/dev/zero");
                return "link to /dev/zero";
            case 7:
                File.Delete(prefs);
                // Opening a pipe for reading blocks until something opens it for writing, which
                // nobody does here. A plain open would therefore hang the start. It needs the
                // mkfifo command on the machine.
                System.Diagnostics.Process.Start("mkfifo", prefs).WaitForExit();
                return "pipe";
            case 8:
                File.Delete(prefs);
                File.Delete(backup);
                return "store and backup gone";
            default:
                File.WriteAllBytes(prefs, good[..random.Next(good.Length)]);
                // The two lengths are drawn separately, so store and backup are usually cut at
                // different places and neither is whole.
                File.WriteAllBytes(backup, good[..random.Next(good.Length)]);
                return "store and backup cut";
        }
    }

    [Fact]
    public void AUserWithoutAnEntryTakesUpTheNewestReadableSaveThatNoOtherUserOwns()
    {
        var dataDir = DataPaths.NewTemporaryDirectory("varkel-account-test");
        var saves = Path.Combine(dataDir, AccountConstant.SAVE_FOLDER_NAME);
        string mine;
        using (var first = new AccountTestHost(dataDir))
        {
            mine = SignIn(first).Manager.playerId!;
            first.saveService.playerSave!.repository!.coin = 42;
            first.saveService.SavePlayerSave();
        }

        // An older readable save under another id, and a newer one that does not read.
        var older = VarkelAccountManager.MakePlayerId(1_600_000_000, 3);
        // Written with the real formatter so that it reads back as a save. Its time is set three
        // days back, which makes it lose to the first host's save when the newest is chosen.
        File.WriteAllText(Path.Combine(saves, older), new JsonSaveFormatter().SerializeByString(PlayerSaveV1.CreatePlayerSave(older, 1_600_000_000)));
        File.SetLastWriteTimeUtc(Path.Combine(saves, older), DateTime.UtcNow.AddDays(-3));
        var broken = VarkelAccountManager.MakePlayerId(1_600_000_000, 4);
        File.WriteAllText(Path.Combine(saves, broken), "not a save");
        // Dated one day ahead, this is the newest file in the folder. A choice by time alone would
        // take it, so the login has to read a candidate before accepting it.
        File.SetLastWriteTimeUtc(Path.Combine(saves, broken), DateTime.UtcNow.AddDays(1));

        // The store is lost: the device's user id is new and has no entry.
        File.Delete(Path.Combine(dataDir, LocalStoreFile.FileName));
        File.Delete(Path.Combine(dataDir, LocalStoreFile.FileName + LocalStoreFile.BackupSuffix));
        using (var second = new AccountTestHost(dataDir))
        {
            var (manager, result) = SignIn(second);
            Assert.True(result.success);
            Assert.Equal(mine, manager.playerId);
            Assert.Equal(42ul, second.saveService.playerSave!.repository!.coin);
            Assert.Contains("[VKAccountManager] login: no account entry for the user, signed in the most recently written save of this installation. playerId-(" + mine + ")", second.log.Messages(LogLevel.Warning));
            Assert.Empty(second.popup.shown);
        }

        // Another user of the device does not take a save that a known user owns.
        using (var third = new AccountTestHost(dataDir))
        {
            // The second host recorded the device user as owner of mine, and broken does not read,
            // so older is the save left to take. This start also gives older an owner, which the
            // next step relies on.
            Assert.Equal(older, SignIn(third, new NamedChannel("second-user")).Manager.playerId);
        }

        using (var fourth = new AccountTestHost(dataDir))
        {
            // Every save is owned: a user without an entry still takes up a save of this installation, never starts a new player beside it.
            fourth.clock.now += 60;
            var (manager, _) = SignIn(fourth, new NamedChannel("third-user"));
            // Either owned save is accepted; the rule tested is that the player comes from an
            // existing save.
            Assert.Contains(manager.playerId, new[] { mine, older });
            // This is the name a new player would get at the moved clock, 1700000000 + 60, with
            // key 0. The shift keeps it apart from ids made at the starting time.
            Assert.False(File.Exists(Path.Combine(saves, VarkelAccountManager.MakePlayerId(1_700_000_060, 0))));
            Assert.Equal("not a save", File.ReadAllText(Path.Combine(saves, broken)));
        }

        using var last = new AccountTestHost(dataDir);
        // The named channels did not replace the stored device user, so the default channel still
        // leads to the entry for mine, whatever the other users took up in between.
        Assert.Equal(mine, SignIn(last).Manager.playerId);
    }

    /// <summary>
    /// The key is padded to four digits, 12 becoming 0012, while the timestamp is written as it is,
    /// so 5 stays a single digit.
    /// </summary>
    [Theory]
    [InlineData(1700000000L, 0, "Varkel-PlayerSave-1700000000-0000")]
    [InlineData(1700000000L, 12, "Varkel-PlayerSave-1700000000-0012")]
    [InlineData(5L, 9999, "Varkel-PlayerSave-5-9999")]
    public void PlayerIdIsTheBase64OfItsText(long timestamp, int key, string text)
    {
        var id = VarkelAccountManager.MakePlayerId(timestamp, key);
        Assert.Equal(text, Encoding.UTF8.GetString(Convert.FromBase64String(id)));
    }

    /// <summary>
    /// Base64 can contain a slash, which no file name may hold, so validity is checked over a wide
    /// range of ids. Keys cover 0 to 9999. The cast to long comes before the multiplication by 7,
    /// so timestamps reach 15032385529, past the 32-bit range, without overflowing.
    /// </summary>
    [Property]
    public Property EveryPlayerIdIsAValidSaveFileName() => Prop.ForAll(
        Arb.From(from ts in Gen.Choose(0, int.MaxValue).Select(i => (long)i * 7) from key in Gen.Choose(0, 9999) select (ts, key)),
        p => SaveFileStore.IsValidPlayerId(VarkelAccountManager.MakePlayerId(p.ts, p.key)));
}
