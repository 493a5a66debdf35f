using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Storage;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using EngineCatalog = Varkel.Engine.Content.ContentCatalog;

namespace Varkel.Game.Tests.Account;

/// <summary>
/// The player's state through a quit and a restart, with the game's own installers on a
/// temporary data folder: sign-in, save file, inventory changes, exit time, the same player back.
/// </summary>
[Collection(AccountHostCollection.Name)]
public class SaveRestartTests
{
    private sealed class Run : IDisposable
    {
        public readonly GameHost host;
        public readonly IAccountManager account;
        public readonly IPlayer player;
        public readonly IRepository repository;
        public readonly IStallConfigure stalls;
        public readonly IMarketLayoutManager layout;
        public readonly IMarketOperationManager operation;

        public Run(string dataDirectory)
        {
            var content = ContentPaths.RequireContentFolder(AppContext.BaseDirectory);
            host = new GameHost(new GameHostOptions { dataDirectory = dataDirectory });
            host.ProjectContext.Start(new ProjectContextInstaller(
                host, new ClientBuildSetting(), host.Scenes.ProjectScene.CreateObject("Project"), () => EngineCatalog.Load(content)));
            host.Scenes.Register("VarkelDecorator", scene =>
            {
                var obj = scene.CreateObject("LaunchVarkelDecorator");
                scene.installers.Add(new ActionInstaller(c => c.BindInterfacesTo(new FakePopup())));
                scene.installers.Add(new LaunchVarkelDecoratorInstaller(obj));
            });
            host.Scenes.Register("GameService", scene =>
                scene.installers.Add(new GameServiceInstaller(scene.CreateObject("GameService"), ConfigureCatalog.Load(content))));

            var decorator = host.RunInFrame(() => host.Scenes.LoadScene("VarkelDecorator"));
            account = decorator.context.Resolve<IAccountManager>();
            ResultInfo? login = null;
            host.RunInFrame(() => account.Login(r => login = r));
            Assert.True(host.RunUntil(() => login != null, TimeSpan.FromSeconds(30)), "the sign-in did not finish");
            Assert.True(login!.success, login.errorMsg);
            player = decorator.context.Resolve<IPlayer>();
            host.RunInFrame(player.Init);

            var gameService = host.RunInFrame(() => host.Scenes.LoadScene("GameService"));
            repository = gameService.context.Resolve<IRepository>();
            stalls = gameService.context.Resolve<IStallConfigure>();
            host.RunInFrame(repository.Init);
            layout = gameService.context.Resolve<IMarketLayoutManager>();
            var layoutReady = host.RunInFrame(layout.Init);
            Assert.True(host.RunUntil(() => layoutReady.IsCompleted, TimeSpan.FromSeconds(30)), "the layout did not load");
            operation = gameService.context.Resolve<IMarketOperationManager>();
            host.RunInFrame(operation.Init);
        }

        public void Dispose() => host.Dispose();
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
            templateId = first.stalls.stallInfoList[0].templateId;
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
