/*
 * Checks how built-in resources are found, both by a direct BuiltInResources.Load and by a
 * QXResourceRequest that completes over frames. Both tests get a host from StartProject, whose
 * project context is started with the content catalogue. The replacement and its handlers are
 * reached through static members, so the order inside the first test matters: it loads from the
 * catalogue, then installs the replacement, then registers handlers.
 */
using Varkel.Engine.Composition;
using Varkel.Engine.Content;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Services.Resources;

namespace Varkel.Game.Tests.Services;

public class BuiltInResourcesTests
{
    private static GameHost StartProject()
    {
        var host = new GameHost();
        var content = ContentPaths.RequireContentFolder(AppContext.BaseDirectory);
        // The catalogue is handed over as a delegate, so the installer decides when it is loaded.
        // The caller owns the returned host and must dispose it.
        host.ProjectContext.Start(new ProjectContextInstaller(host, new ClientBuildSetting(), host.Scenes.ProjectScene.CreateObject("Project"), () => ContentCatalog.Load(content)));
        return host;
    }

    [Fact]
    public void The_replacement_serves_its_registered_paths_keeps_the_first_handler_and_leaves_other_paths_to_the_catalogue()
    {
        using var log = LogCapture.Start();
        using var host = StartProject();
        host.RunInFrame(() =>
        {
            // A replacement left over from an earlier host would fail here, before it could spoil
            // the later checks.
            Assert.Null(BuiltInResources.replacement);
            // Loaded before Init, so this is the catalogue's own answer, compared with privacy.txt
            // below.
            var privacy = BuiltInResources.Load("Texts/Privacy", typeof(string));
            QXResourcesAPI.Init();
            var installed = BuiltInResources.replacement;
            QXResourcesAPI.Init();
            Assert.Same(installed, BuiltInResources.replacement);
            QXResourcesAPI.RegisterResourceLoadHandler("Texts/Privacy", t => t == typeof(string) ? "from code" : null);
            // The path is taken, so this handler is refused with a logged error and "from code"
            // stays the answer.
            QXResourcesAPI.RegisterResourceLoadHandler("Texts/Privacy", _ => "second");

            Assert.Equal("from code", BuiltInResources.Load("Texts/Privacy", typeof(string)));
            Assert.Null(BuiltInResources.Load("Texts/Privacy", typeof(int)));
            Assert.Equal(File.ReadAllText(Path.Combine(ContentPaths.RequireContentFolder(AppContext.BaseDirectory), "texts", "privacy.txt")), privacy);
            Assert.NotNull(BuiltInResources.Load("Sounds/GlobalEvents", typeof(string)));
            Assert.Null(BuiltInResources.Load("no/such/key", typeof(string)));
        });

        // Init ran twice, yet only the first call may announce the change.
        Assert.Single(log.Messages(LogLevel.Log), m => m == "[ResourcesAPI]: 修改资源管理");
        Assert.Contains("[QXResourceAPI] RegisterResourceLoadHandler: register key. (Texts/Privacy)", log.Messages(LogLevel.Log));
        Assert.Contains("[QXResourceAPI] RegisterResourceLoadHandler: already register key. (Texts/Privacy)", log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("Texts/Privacy", Status.Success)]
    [InlineData("no/such/key", Status.Fail)]
    public void A_built_in_request_is_pending_until_a_frame_has_passed_then_found_or_failed(string path, Status expected)
    {
        using var host = StartProject();
        var request = host.RunInFrame(() => new QXResourceRequest(path));
        // Creating the request does not complete it, even though the frame it was made in has
        // ended.
        Assert.Equal(Status.None, request.status);
        host.RunUntil(() => request.isDone, 10);
        Assert.Equal(expected, request.status);
        Assert.Equal(expected == Status.Success, request.Asset is string);
    }
}
