/*
 * Checks that a player's state survives closing the game and starting it again on the same data
 * folder. PlayFirstRun starts a Run, changes coins and stalls, closes the game and hands back what
 * it left as a Progress. A second Run then loads the folder, and AssertSamePlayer compares it with
 * that Progress. One test restarts on the folder as it was left; the other damages the local store
 * file first, which has to happen between the two runs.
 */
using Varkel.Engine.Hosting;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Storage;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.Services.Store;
using Varkel.Game.Tests.Scenes;

namespace Varkel.Game.Tests.Account;

/// <summary>
/// The player's state through a quit and a restart, with the game's own installers on a
/// temporary data folder: sign-in, save file, inventory changes, exit time, the same player back.
/// </summary>
[Collection(AccountHostCollection.Name)]
public class SaveRestartTests
{
    /// <summary>One run of the real game on the folder, through the composition root, up to the running market.</summary>
    private sealed class Run : IDisposable
    {
        public readonly GameTestRun game;
        public readonly GameHost host;
        public readonly IAccountManager account;
        public readonly IPlayer player;
        public readonly IRepository repository;
        public readonly IStallConfigure stalls;
        public readonly IMarketLayoutManager layout;
        public readonly IMarketOperationManager operation;

        public Run(string dataDirectory)
        {
            game = new GameTestRun(dataDirectory);
            host = game.host;
            // The services below are resolved only once the market runs, so the tests see them
            // after sign-in and loading.
            game.RunUntil(game.run.AgreeToNoticeUntilInGame, "the market to run");
            account = Require<IAccountManager>();
            player = Require<IPlayer>();
            repository = Require<IRepository>();
            stalls = Require<IStallConfigure>();
            layout = Require<IMarketLayoutManager>();
            operation = Require<IMarketOperationManager>();
        }

        public void Dispose() => game.Dispose();

        /// <summary>
        /// Turns a missing binding into an exception that names the type, instead of a null that
        /// would surface later in a test.
        /// </summary>
        private T Require<T>()
            where T : class => game.run.Resolve<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is not bound");
    }

    /// <summary>What the first run left: the player, its coins and the stall it placed.</summary>
    private sealed record Progress(string playerId, ulong coins, string templateId, uint stallEntity);

    private static Progress PlayFirstRun(string folder)
    {
        // Disposed when the method returns, so the first game is closed before the caller touches
        // its files or starts the second run.
        using var first = new Run(folder);
        var playerId = first.account.playerId!;
        Assert.True(File.Exists(Path.Combine(folder, "Saves", playerId)));
        // A new player starts at 0, which gives the later check for a value above 0 its meaning.
        Assert.Equal(0, first.player.lastExitGameTimestamp);
        // Takes a stall the player does not own yet; otherwise finding it in the second run would
        // prove nothing. First throws if every configured stall is owned.
        var templateId = first.stalls.stallInfoList.First(s => first.repository.GetStallDataByTemplayeID(s.templateId) == null).templateId;
        uint stallEntity = 0;
        first.host.RunInFrame(() =>
        {
            first.repository.AddCoin(1234, "test");
            var stall = first.repository.AddStall(templateId);
            Assert.NotNull(stall);
            // AssertSamePlayer expects this same position, so the two must change together.
            var placed = first.layout.AddBuild(stall!.entityId, new Vector2Int(12, 12), 0);
            Assert.True(placed.success, placed.errorStr);
            stallEntity = stall.entityId;
        });
        // The total is read rather than computed as a start amount plus 1234, so the test does not
        // depend on what a new player owns. The frames that follow must leave it unchanged.
        var coins = first.repository.GetSumCoin();
        first.host.RunFrames(5);
        return new Progress(playerId, coins, templateId, stallEntity);
    }

    private static void AssertSamePlayer(Run second, Progress progress, string folder)
    {
        Assert.Equal(progress.playerId, second.account.playerId);
        Assert.Equal(progress.coins, second.repository.GetSumCoin());
        Assert.NotNull(second.repository.GetStallDataByTemplayeID(progress.templateId));
        // Looked up by the entity id of the first run, so the id has to survive as well as the
        // position.
        var build = second.layout.GetBuildLayoutData(progress.stallEntity);
        Assert.NotNull(build);
        Assert.Equal(new Vector2Int(12, 12), build!.pos);
        Assert.True(second.player.lastExitGameTimestamp > 0, "the exit time of the first run was not saved");
        // A sign-in that created another player would leave a second save here. Backups are left
        // out by their ".bak" part.
        Assert.Single(Directory.GetFiles(Path.Combine(folder, "Saves")), f => !f.Contains(".bak", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_run_on_the_same_folder_signs_the_same_player_in_with_the_same_state()
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-restart");
        var progress = PlayFirstRun(folder);
        using var second = new Run(folder);
        AssertSamePlayer(second, progress, folder);
    }

    /// <summary>Ways the local store (the map from the device's user to its player) gets damaged between two runs.</summary>
    public static TheoryData<string> StoreDamage => new() { "byte-order mark", "idKey as a string", "cut in half", "store deleted", "account entry deleted" };

    [Theory]
    [MemberData(nameof(StoreDamage))]
    public void A_damaged_local_store_still_signs_the_same_player_in_with_the_same_state(string damage)
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-restart");
        var progress = PlayFirstRun(folder);
        var prefs = Path.Combine(folder, LocalStoreFile.FileName);
        var bytes = File.ReadAllBytes(prefs);
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        switch (damage)
        {
            case "byte-order mark":
                // Puts the three bytes of the UTF-8 mark in front and leaves the content as it
                // was.
                File.WriteAllBytes(prefs, [0xEF, 0xBB, 0xBF, .. bytes]);
                break;
            case "idKey as a string":
                // The record is kept as escaped JSON text inside the store's string entry.
                Assert.Contains(@"\u0022idKey\u0022:1,", text);
                // The store stays valid JSON and only the type of the value changes, from 1 to
                // "1". The assertion before it ensures that the replacement finds something.
                File.WriteAllText(prefs, text.Replace(@"\u0022idKey\u0022:1,", @"\u0022idKey\u0022:\u00221\u0022,"));
                break;
            case "cut in half":
                File.WriteAllBytes(prefs, bytes[..(bytes.Length / 2)]);
                break;
            case "store deleted":
                // The trailing wildcard also removes files whose names merely begin with the
                // store's name, so no sibling copy remains.
                foreach (var file in Directory.GetFiles(folder, LocalStoreFile.FileName + "*"))
                {
                    File.Delete(file);
                }

                break;
            // Handles "account entry deleted", and would also catch any label added to StoreDamage
            // without a case of its own.
            default:
                // A bare host on the folder gives access to the local store without running the
                // game. It is disposed before the second run starts.
                using (var host = new GameHost(new GameHostOptions { dataDirectory = folder }))
                {
                    LocalStore.DeleteKey(VarkelAccountManager.ACCOUNT_DATA_KEY);
                    LocalStore.Save();
                }

                break;
        }

        using var second = new Run(folder);
        AssertSamePlayer(second, progress, folder);
    }
}
