/*
 * Checks what the two launch installers bind. ProjectContextInstallerTests starts a whole project
 * context through StartProject and compares the container's instances with the static façades,
 * including the case where the content catalogue cannot be read. DecoratorInstallerTests builds a
 * scene from two installers and checks which account handler wins. The façades are static and
 * follow the host started last, so what a test reads through them depends on the order in which
 * hosts are started.
 */
using Varkel.Engine.Composition;
using Varkel.Engine.Content;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Services.I18n;
using Varkel.Game.Services.Resources;
using Varkel.Game.Services.SceneRef;
using Varkel.Game.Services.Store;
using Varkel.Game.Services.Timers;

namespace Varkel.Game.Tests.Launch;

public class ProjectContextInstallerTests
{
    /// <summary>
    /// Builds and starts a host that the caller must dispose. The catalogue is passed as a factory,
    /// so a failure in reading it occurs inside the installer's start-up and not here. Without one,
    /// an empty-path catalogue is used.
    /// </summary>
    private static GameHost StartProject(bool enableRemoteRes, Func<ContentCatalog>? catalog = null)
    {
        var host = new GameHost();
        var installer = new ProjectContextInstaller(
            host,
            new ClientBuildSetting { enableRemoteRes = enableRemoteRes },
            host.Scenes.ProjectScene.CreateObject("Project"),
            catalog ?? (() => new ContentCatalog(null)));
        host.ProjectContext.Start(installer);
        return host;
    }

    [Fact]
    public void The_project_context_binds_settings_timers_and_the_declared_signals()
    {
        using var host = StartProject(enableRemoteRes: true);
        var context = host.ProjectContext;
        Assert.NotNull(context.Resolve<ClientBuildSetting>());
        var timerMgr = context.Resolve<ITimerMgr>();
        Assert.Same(timerMgr, TimerUtil.timerMgr);
        var fired = false;
        // Registered through the static façade, not the resolved manager. Half a second is due
        // well within the one second that is run, so the callback fires if the container drives
        // the timers.
        TimerUtil.Register(0.5f, () => fired = true);
        host.RunSeconds(1);
        Assert.True(fired); // ticked by the container every frame
        var bus = context.Resolve<SignalBus>();
        Assert.True(bus.IsDeclared<LoadGameSceneCompleteSignal>());
        Assert.True(bus.IsDeclared<EnterGameSceneSignal>());
        Assert.True(bus.IsDeclared<LaunchVarkelDecoratorLaunchSignal>());
    }

    [Fact]
    public void Each_static_facade_forwards_to_the_instance_the_project_context_binds()
    {
        using var host = StartProject(enableRemoteRes: false);
        var context = host.ProjectContext;
        Assert.Same(context.Resolve<ITimerMgr>(), TimerUtil.timerMgr);
        Assert.Same(context.Resolve<IResourceMgr>(), ResourceUtil.resMgr);
        Assert.Same(context.Resolve<LocalStoreFile>(), LocalStore.Store);
        Assert.Same(context.Resolve<LocalizationManager>(), LocalizationManager.Current);
        Assert.Same(context.Resolve<SceneObjectRefManager>(), SceneObjectRefManager.Instance);

        // A second host has instances of its own, and the façades follow the running host.
        using var other = StartProject(enableRemoteRes: false);
        // The first host is still alive here, so the difference shows that instances are held per
        // container, while the façade has moved on to the newer one.
        Assert.NotSame(context.Resolve<LocalStoreFile>(), other.ProjectContext.Resolve<LocalStoreFile>());
        Assert.Same(other.ProjectContext.Resolve<LocalStoreFile>(), LocalStore.Store);
    }

    [Fact]
    public void The_catalogue_manager_serves_the_local_content_and_without_remote_content_its_update_and_download_have_nothing_to_do()
    {
        using var host = StartProject(enableRemoteRes: false);
        Assert.IsType<CatalogResourceMgr>(ResourceUtil.resMgr);
        Assert.True(ResourceUtil.hasInit);
        // Both operations are requested inside a frame and must already be finished when they are
        // returned, with no further frames run. The download also reports zero bytes.
        var (update, download) = host.RunInFrame(() => (ResourceUtil.UpdateRemoteResCatalog(), ResourceUtil.DownloadAllResource()));
        Assert.Equal((true, Status.Success), (update!.isDone, update.status));
        Assert.Equal((true, Status.Success, 0L), (download!.isDone, download.status, download.TotalBytes));
    }

    [Fact]
    public void A_broken_catalogue_leaves_the_resource_system_failed_with_its_error_text()
    {
        // Capture must come before StartProject, as the failure is logged while the context
        // starts.
        using var log = LogCapture.Start();
        // The factory's exception must not escape from the start-up: it ends as an error line and
        // as the text in initErrorStr, and the host goes on running.
        using var host = StartProject(enableRemoteRes: true, () => throw new InvalidDataException("catalog.json: bad"));
        Assert.False(ResourceUtil.hasInit);
        Assert.Equal("初始化资源服务失败", ResourceUtil.initErrorStr);
        Assert.Contains("[CatalogResMgr]: init fail. (catalog.json: bad)", log.Messages(LogLevel.Error));
        // After a failed start, loading returns null with a warning instead of throwing.
        Assert.Null(host.RunInFrame(() => ResourceUtil.LoadAsync("anything")));
        Assert.Contains("[ResourceUtil].LoadAsync: not init.", log.Messages(LogLevel.Warning));
    }
}

public class DecoratorInstallerTests
{
    /// <summary>
    /// Stands for a handler that a channel brings along. The test looks at its type and does not
    /// call its methods.
    /// </summary>
    private sealed class ChannelHandler : IChannelAccountHandler
    {
        public Task<ChannelLoginResult> LoginHandler() => Task.FromResult(new ChannelLoginResult(ResultInfo.successResult, "channel-user"));

        public Task<ResultInfo> Logout() => Task.FromResult(ResultInfo.successResult);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_channel_login_handler_bound_first_stays_and_the_default_one_is_the_fallback(bool channelBindsOne)
    {
        using var host = new GameHost();
        host.ProjectContext.Start();
        // Installers run in the order given, so the channel's binding is in place before the
        // launch installer decides whether to add its default. Swapping the two would let the
        // default in first.
        var scene = host.Scenes.CreateScene("decorator", new ActionInstaller(c =>
        {
            if (channelBindsOne)
            {
                c.Bind<IChannelAccountHandler>().To<ChannelHandler>().AsSingle();
            }

            // Bound in both cases, so the two runs differ in the channel's handler alone.
            c.Bind<IStartupErrorPopup>().FromMethod(_ => new NoPopup()).AsSingle();
        }), new LaunchVarkelDecoratorInstaller(host.Scenes.ProjectScene.CreateObject("decorator")));
        var handler = scene.context.Resolve<IChannelAccountHandler>();
        // IsType demands the exact class, so a handler derived from the expected one would fail.
        Assert.IsType(channelBindsOne ? typeof(ChannelHandler) : typeof(QXAccountHandler), handler);
        // Resolving all bindings shows that the default was left out, not merely hidden behind the
        // channel's handler.
        Assert.Single(scene.context.ResolveAll<IChannelAccountHandler>());
    }

    /// <summary>
    /// Answers true at once, so nothing waits for a player to confirm a window.
    /// </summary>
    private sealed class NoPopup : IStartupErrorPopup
    {
        public Task<bool> OpenConfirmPopupWindowsAsync(StartupPopupStyle style, string title, string content) => Task.FromResult(true);
    }
}
