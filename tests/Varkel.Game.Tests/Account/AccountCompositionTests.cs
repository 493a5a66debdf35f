/*
 * Checks that the account services can be bound by a scene installer, resolved from the scene's
 * context and used to log a player in. The bindings are only registered at first; loading the
 * scene creates the context that the test resolves from.
 */
using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;

namespace Varkel.Game.Tests.Account;

[Collection(AccountHostCollection.Name)]
public class AccountCompositionTests
{
    [Fact]
    public void DecoratorBindingsComposeAndSignTheDevicesPlayerIn()
    {
        using var host = new GameHost();
        var popup = new FakePopup();
        host.Scenes.Register("decorator", scene =>
        {
            var root = scene.CreateObject("LaunchVarkelDecorator");
            scene.installers.Add(new ActionInstaller(c =>
            {
                c.BindInterfacesTo(popup);
                c.Bind<IAccountManager>().To<VarkelAccountManager>().AsSingle().NonLazy();
                c.Bind<IPlayerSaveService>().To<PlayerSaveService>().FromNewComponentOn(root).AsSingle().NonLazy();
                c.Bind<IPlayer>().To<VKPlayer>().FromNewComponentOn(root).AsSingle();
                // A default for when no handler is bound yet, so an earlier binding is kept.
                if (!c.HasBinding<IChannelAccountHandler>())
                {
                    c.Bind<IChannelAccountHandler>().To<QXAccountHandler>().AsSingle();
                }
            }));
        });
        var context = host.Scenes.LoadScene("decorator").context;
        var account = context.Resolve<IAccountManager>();
        ResultInfo? result = null;

        host.RunInFrame(() => account.Login(r => result = r));
        // Login answers through a callback, so frames are stepped until it arrives. After 20
        // seconds the loop gives up and the null result fails the assertion.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (result is null && DateTime.UtcNow < deadline)
        {
            host.RunFrames(1);
        }

        Assert.True(result?.success);
        Assert.Equal(AccountState.Login, account.state);
        var player = context.Resolve<IPlayer>();
        player.Init();
        Assert.Equal(account.playerId, player.playerId);
        Assert.True(File.Exists(Path.Combine(host.DataDirectory, "Saves", account.playerId!)));
        Assert.Empty(popup.shown);
    }
}
