/*
 * Tests the parts around the UI flow: the control's registry of screens and layers, the factories
 * that load screens, the transit module, and the show and hide steps of a single view. Tests of
 * the registry, transits and views build a bare GameHost and only the objects they need, while
 * those that open screens by name use UIHarness. Where another factory is to serve the screens,
 * the harness's own is destroyed first so that it no longer holds the names. Log texts are
 * compared exactly, so they are part of what is tested.
 */
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Services.Resources;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.UI;

[Collection(UITestCollection.Name)]
public class UIModuleTests
{
    /// <summary>
    /// A factory that needs no templates: it lists fixed names and builds a ProbePanel for
    /// whichever name it is asked to load.
    /// </summary>
    private sealed class ListFactory(string name, params string[] names) : IUIFactory
    {
        /// <summary>
        /// Keeps the requested names in order, so a test can tell which of two factories was asked.
        /// </summary>
        public readonly List<string> loads = new();

        public string name { get; } = name;

        /// <summary>
        /// The panel is built under the given node and returned in a completed task, so loading
        /// takes no extra frames.
        /// </summary>
        public Task<IBasePanelUI?> LoadPanelUI(string uiName, SceneObject uiNode)
        {
            loads.Add(uiName);
            var obj = uiNode.CreateChild(uiName);
            var panel = obj.AddComponent<ProbePanel>();
            panel._uiName = uiName;
            return Task.FromResult<IBasePanelUI?>(panel);
        }

        /// <summary>
        /// Destroys the whole object, which lets a test see an unload through IsDestroyed on the
        /// panel.
        /// </summary>
        public void UnloadPanelUI(IBasePanelUI panelUI) => SceneObject.Destroy(panelUI.gameObject);

        public IReadOnlyList<string> GetLoadPanelUIList() => names;
    }

    [Fact]
    public void The_registry_keeps_the_first_of_duplicates_and_refuses_new_layers_later()
    {
        using var log = LogCapture.Start();
        using var host = new GameHost();
        var root = host.Scenes.CreateScene("ui").CreateObject("UIControl");
        // Placed under the root before the control exists, to show where the layer nodes go
        // relative to children already there.
        var existing = root.CreateChild("Existing");
        var config = new UIConfig("Base")
        {
            uiLayerConfigArr =
            [
                new(UILayerEnum.Message, 400),
                new(UILayerEnum.FullScreen, 100, singleton: true),
                new(UILayerEnum.Transit, 390, alone: true),
                new(UILayerEnum.FullScreen, 150),
            ],
            uiConfigArr = [new("A", UILayerEnum.FullScreen), new("A", UILayerEnum.Message), default],
        };
        // The configuration holds one layer twice, one screen name twice and an entry without a
        // name; each must be skipped without stopping the rest.
        var ctl = UISetup.CreateControl(root, config);
        Assert.Contains("[UIControl] Initialize: ui already register. ui-(A), config-(Base)", log.Messages(LogLevel.Error));
        Assert.Contains("[UIControl] Initialize: ui without a name, skipped. config-(Base)", log.Messages(LogLevel.Error));
        // The first entry wins: "A" stays in FullScreen although Message came later, and the layer
        // keeps order 100, not 150.
        Assert.Equal(UILayerEnum.FullScreen, ctl.uiInfos["A"].layer);
        Assert.Equal(100, ctl.layerConfigs[UILayerEnum.FullScreen].order);

        // Layer nodes come first, ascending by order; what the control already had stays above them.
        Assert.Equal(["FullScreen", "Transit", "Message", "Existing", "ClickMask"], root.Children.Select(c => c.name));

        // Screens can still be added after initialisation, but layers cannot: "B" is taken, the
        // second "A" and the empty name are refused, and the HUD layer is ignored with a warning.
        ctl.AddConfig(new UIConfig("Game") { uiConfigArr = [new("A", UILayerEnum.HUD), new(string.Empty, UILayerEnum.HUD), new("B", UILayerEnum.Message)], uiLayerConfigArr = [new(UILayerEnum.HUD, 50)] });
        Assert.Contains("[UIControl] AddConfig: ui without a name, skipped. config-(Game)", log.Messages(LogLevel.Error));
        Assert.Contains("[UIControl] AddConfig: ui already register. ui-(A), config-(Game)", log.Messages(LogLevel.Error));
        Assert.Contains("[UIControl AddConfig: not support add new ui layer info. config-(Game)", log.Messages(LogLevel.Warning));
        Assert.True(ctl.uiInfos.ContainsKey("B"));
        Assert.False(ctl.layerConfigs.ContainsKey(UILayerEnum.HUD));

        // A second initialisation does nothing.
        ctl.Initialize();
        // Five children are the three layer nodes, "Existing" and "ClickMask"; a repeated setup
        // would have added more.
        Assert.Equal(5, root.Children.Count);
    }

    [Fact]
    public void A_configuration_sorts_its_layers_by_order()
    {
        var config = new UIConfig { uiLayerConfigArr = [new(UILayerEnum.Message, 400), new(UILayerEnum.HUD, 50), new(UILayerEnum.PopUpWindow, 350)] };
        // The layers were given as 400, 50, 350 and read back as 50, 350, 400, so callers need not
        // list them in order.
        Assert.Equal([50, 350, 400], config.uiLayerConfigArr.Select(l => l.order));
        Assert.False(new UIInfo("", UILayerEnum.HUD).Valid());
        Assert.True(new UIInfo("X", UILayerEnum.HUD).Valid());
    }

    [Fact]
    public void A_name_lost_to_an_earlier_factory_is_unrouted_when_the_later_one_leaves()
    {
        using var log = LogCapture.Start();
        using var ui = new UIHarness([new("Shared", UILayerEnum.PopUpWindow), new("Own", UILayerEnum.PopUpWindow)]);
        var module = ui.ctl.factoryModule;
        var first = new ListFactory("First", "Shared");
        var second = new ListFactory("Second", "Shared", "Own");
        // The harness's factory goes first, which frees both names for the two factories
        // registered next.
        SceneObject.Destroy(ui.factory.gameObject);
        // The first factory gets "Shared". The second loses that name to it with a warning, and
        // registering the second again is refused with an error.
        module.RegisterUIFactory(first);
        module.RegisterUIFactory(second);
        module.RegisterUIFactory(second);
        Assert.Contains("[UIControl].CreateUI: ui register is repeat. ui-(Shared), old-factory(First), new-factory(Second)", log.Messages(LogLevel.Warning));
        Assert.Contains("[UIFactoryModule] RegisterUIFactory: already register factory. (Second)", log.Messages(LogLevel.Error));

        ui.Open("Shared");
        ui.Settle();
        // The screen came from the first factory, so the earlier registration keeps the route.
        Assert.Equal(["Shared"], first.loads);
        var shared = ui.Panel("Shared");

        // Leaving removes every name the factory lists, even one it never won. "Shared" is
        // therefore unloaded and loses its route although the first factory built it and is still
        // registered.
        module.UnregisterUIFactory(second);
        Assert.True(shared.IsDestroyed);
        Assert.False(ui.flow.IsLoaded("Shared"));
        ui.Open("Shared");
        ui.Settle();
        Assert.Contains("[UIControl].CreateUI: ui:Shared factory is not find.", log.Messages(LogLevel.Warning));
        Assert.Equal(3u, module.sn);
    }

    [Fact]
    public void A_screen_reporting_another_name_is_kept_under_its_own_name()
    {
        using var log = LogCapture.Start();
        using var ui = new UIHarness([new("Asked", UILayerEnum.PopUpWindow)], templates: host => host.Templates.Register("Asked", o => o.AddComponent<ProbePanel>()._uiName = "Other"));
        ui.Open("Asked");
        ui.Settle();
        // The mismatch is logged as an error but does not stop the opening; from then on the name
        // the panel reports is the one to look it up by.
        Assert.Contains("[UIControl].CreateUI: ui name not match open-(Asked) result-(Other)", log.Messages(LogLevel.Error));
        Assert.True(ui.flow.IsLoaded("Other"));
        Assert.True(ui.Shown("Other"));
    }

    [Fact]
    public void The_resource_factory_looks_a_template_up_once_under_its_base_path()
    {
        using var log = LogCapture.Start();
        using var ui = new UIHarness([new("FromRes", UILayerEnum.PopUpWindow), new("Lost", UILayerEnum.PopUpWindow)]);
        SceneObject.Destroy(ui.factory.gameObject);
        var built = 0;
        // Registered under the base path, a slash and the screen name, which is the path the
        // factory has to put together from "UI/Popups" and "FromRes".
        ui.host.Templates.Register("UI/Popups/FromRes", o =>
        {
            built++;
            o.AddComponent<ProbePanel>()._uiName = "FromRes";
        });
        var obj = ui.gameScene.CreateObject("ResFactory");
        var factory = obj.AddComponent<UIFactoryByResource>();
        factory.basePath = "UI/Popups";
        // "Lost" is listed but has no template, so the factory accepts the request and then fails
        // on the full path.
        factory.createUIList = ["FromRes", "Lost"];
        ui.gameScene.context.Inject(factory);
        ui.Open("FromRes");
        ui.Open("Lost");
        ui.Settle();
        Assert.True(ui.Shown("FromRes"));
        Assert.Contains("[UIFactoryByResource] LoadPanelUI: load ui fail. (UI/Popups/Lost)", log.Messages(LogLevel.Error));

        SceneObject.Destroy(obj);
        Assert.False(ui.flow.IsLoaded("FromRes"));
        // Checked after the factory is gone, so neither loading nor unloading built the template a
        // second time.
        Assert.Equal(1, built);
    }

    [Fact]
    public void Closing_a_transition_while_it_fades_in_hides_it_and_frees_the_module()
    {
        using var host = new GameHost();
        host.Templates.Register("Fade", o =>
        {
            o.AddComponent<BaseTransitUI>();
            o.AddComponent<FrameAction>().frames = 5;
        });
        var root = host.Scenes.CreateScene("ui").CreateObject("UIControl");
        var ctl = UISetup.CreateControl(root, new UIConfig { uiLayerConfigArr = UISetup.DefaultLayers() }, ["Fade"]);
        var transit = ctl.transitModule;
        // A template that names nothing is known as "None".
        Assert.True(transit.transits.ContainsKey(UIConstant.None));

        var open = host.RunInFrame(() => transit.OpenTransit(UIConstant.None, null));
        // Two frames into a five-frame fade, the transit is still fading in when it is closed.
        host.RunFrames(2);
        Assert.Equal(TransitState.FadeIn, transit.currentState);
        transit.CloseTransit();
        // The state changes within the call, without waiting for the fade in to end.
        Assert.Equal(TransitState.FadeOut, transit.currentState);
        // The opening task must complete too, although the transit never reached its waiting
        // state; otherwise its caller would hang.
        Assert.True(host.RunUntil(() => transit.canTransit && open.IsCompleted, 30));
        Assert.False(transit.transits[UIConstant.None].gameObject.activeSelf);

        // A second opening waits for the first to end.
        var a = host.RunInFrame(() => transit.OpenTransit(UIConstant.None, null));
        var b = host.RunInFrame(() => transit.OpenTransit(UIConstant.None, null));
        // The first opening completes once the transit is fully up, and the module then stays
        // taken until CloseTransit is called.
        Assert.True(host.RunUntil(() => a.IsCompleted, 30));
        // Ten frames would be enough for a five-frame fade, so the second opening is held back by
        // the first and not merely slow.
        host.RunFrames(10);
        Assert.False(b.IsCompleted);
        transit.CloseTransit();
        Assert.True(host.RunUntil(() => b.IsCompleted, 60));
        // The second opening now holds the transit, which waits for its own close.
        Assert.True(transit.isWaiting);
    }

    [Fact]
    public void A_view_without_animation_completes_within_the_call_and_a_hidden_view_reports_nothing()
    {
        using var host = new GameHost();
        var scene = host.Scenes.CreateScene("ui");
        var plain = scene.CreateObject("Plain").AddComponent<ProbePanel>();
        var animated = scene.CreateObject("Animated");
        var view = animated.AddComponent<ProbePanel>();
        animated.AddComponent<FrameAction>().frames = 2;
        var reports = new List<string>();
        foreach (var v in new[] { plain, view })
        {
            v.onShowCompleteEvent += u => reports.Add("shown:" + u.gameObject.name);
            v.onHideCompleteEvent += u => reports.Add("hidden:" + u.gameObject.name);
        }

        // With no animation component on the object, the view reports completion before Show
        // returns, even though animation was not switched off.
        plain.Show(false);
        Assert.Equal(["shown:Plain"], reports);
        plain.Hide(false);
        Assert.Equal(["shown:Plain", "hidden:Plain"], reports);
        Assert.False(plain.gameObject.activeSelf);
        plain.Hide(false);
        // The second Hide finds the view already hidden and must not report again, so the count
        // stays at two.
        Assert.Equal(2, reports.Count);

        reports.Clear();
        // Passing true skips the animation, so even the animated view reports within the call.
        view.Show(true);
        Assert.Equal(["shown:Animated"], reports);
        view.Hide(false);
        Assert.Single(reports);
        // The object stays active while the hide animation plays and is switched off only at its
        // end; otherwise the animation could not be seen.
        Assert.True(view.gameObject.activeSelf);
        Assert.True(host.RunUntil(() => reports.Count == 2, 10));
        Assert.False(view.gameObject.activeSelf);
        Assert.Equal(1, view.createdCount);
    }

    [Fact]
    public void A_view_active_from_the_start_runs_its_creation_step_once_when_it_starts()
    {
        using var host = new GameHost();
        var view = host.Scenes.CreateScene("ui").CreateObject("View").AddComponent<ProbePanel>();
        // The object is active without Show having been called, so the first frame runs its
        // creation step; the later Hide and Show must not repeat it.
        host.RunFrames(1);
        Assert.Equal(1, view.createdCount);
        view.Hide(true);
        view.Show(true);
        Assert.Equal(1, view.createdCount);
        // Each instance gets its own id.
        Assert.NotEqual(new ProbePanel().id, new ProbePanel().id);
    }

    [Fact]
    public void The_key_factory_takes_screen_templates_from_the_resource_facade()
    {
        using var ui = new UIHarness([new("FromCatalog", UILayerEnum.PopUpWindow), new("PopA", UILayerEnum.PopUpWindow)]);
        var catalog = new Varkel.Engine.Content.ContentCatalog(null);
        catalog.RegisterAsset("FromCatalog", new TemplateBuilder(o => o.AddComponent<ProbePanel>()._uiName = "FromCatalog"));
        // The facade must be initialised before the first opening, since the factory asks it for
        // the template at load time.
        ui.host.RunInFrame(() => ResourceUtil.Init(new CatalogResourceMgr(ui.host, () => catalog)));
        Assert.True(ui.host.RunInFrame(() => ResourceUtil.hasInit));
        // The plain template of the same name now throws, so the screen can appear only if the
        // catalogue's template was used.
        ui.host.Templates.RegisterOrReplace("FromCatalog", _ => throw new InvalidOperationException("the catalogue's template is to be used"));
        ui.Open("FromCatalog");
        ui.Open("PopA");
        ui.Settle();
        Assert.True(ui.Shown("FromCatalog"));
        // A screen the catalogue does not know still comes from the registered templates.
        Assert.True(ui.Shown("PopA"));
    }
}
