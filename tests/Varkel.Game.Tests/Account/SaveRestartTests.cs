using Varkel.Engine.Hosting;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Storage;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.Tests.Scenes;

namespace Varkel.Game.Tests.Account;

/// <summary>
/// The player's state through a quit and a restart, with the game's own installers on a
/// temporary data folder, started as every host starts the game: sign-in, save file, inventory changes, exit time, the same player back.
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
            game.RunUntil(() =>
            {
                if (game.Shown<PrivacyUI>() is { playerHasConfirm: false } privacy)
                {
                    game.Click(privacy, "ConfirmBtn");
                }

                return game.run.isInGame;
            }, "the market to run");
            account = Require<IAccountManager>();
            player = Require<IPlayer>();
            repository = Require<IRepository>();
            stalls = Require<IStallConfigure>();
            layout = Require<IMarketLayoutManager>();
            operation = Require<IMarketOperationManager>();
        }

        public void Dispose() => game.Dispose();

        private T Require<T>()
            where T : class => game.run.Resolve<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is not bound");
    }

    [Fact]
    public void A_second_run_on_the_same_folder_signs_the_same_player_in_with_the_same_state()
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-restart");
        string playerId;
        ulong coins;
        var templateId = "";
        uint stallEntity = 0;
        using (var first = new Run(folder))
        {
            playerId = first.account.playerId!;
            Assert.True(File.Exists(Path.Combine(folder, "Saves", playerId)));
            Assert.Equal(0, first.player.lastExitGameTimestamp);
            templateId = first.stalls.stallInfoList.First(s => first.repository.GetStallDataByTemplayeID(s.templateId) == null).templateId;
            first.host.RunInFrame(() =>
            {
                first.repository.AddCoin(1234, "test");
                var stall = first.repository.AddStall(templateId);
                Assert.NotNull(stall);
                var placed = first.layout.AddBuild(stall!.entityId, new Vector2Int(12, 12), 0);
                Assert.True(placed.success, placed.errorStr);
                stallEntity = stall.entityId;
            });
            coins = first.repository.GetSumCoin();
            first.host.RunFrames(5);
        }

        using var second = new Run(folder);
        Assert.Equal(playerId, second.account.playerId);
        Assert.Equal(coins, second.repository.GetSumCoin());
        Assert.NotNull(second.repository.GetStallDataByTemplayeID(templateId));
        var build = second.layout.GetBuildLayoutData(stallEntity);
        Assert.NotNull(build);
        Assert.Equal(new Vector2Int(12, 12), build!.pos);
        Assert.True(second.player.lastExitGameTimestamp > 0, "the exit time of the first run was not saved");
        Assert.Single(Directory.GetFiles(Path.Combine(folder, "Saves")), f => !f.EndsWith(".bak"));
    }
}
