using Varkel.Engine.Composition;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Input;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Screens;
using Varkel.Game.UI;

namespace Varkel.Game.Scenes;

/// <summary>
/// The layout objects of the main scene, all under the market's view object so that the window
/// finds them: the build entities' factory (the market's local space), the people's factory, the
/// layout control with its layout mode, the drag and tap controls (a tapped stall opens its growth
/// screen), the grid under the focused
/// build and the platform grid. Binds <see cref="IMarketLayoutControl"/>,
/// <see cref="IBuildEntityFactory"/> and <see cref="IRoleEntityViewFactory"/> in the scene's context.
/// </summary>
public static class MarketLayoutScene
{
    public const string OBJECT_NAME = "MarketLayout";
    public const string SelectAreaName = "SelectArea";
    public const string PlatformGridsName = "PlatformGrids";
    public const string RoleFactoryName = "RoleFactory";

    /// <summary>Adds the objects under the market's view and an installer binding them; answers the layout control.</summary>
    public static MarketLayoutControl Build(Scene scene, MarketSceneView sceneView)
    {
        var pieces = CreateObjects(scene, sceneView);
        scene.installers.Add(new ActionInstaller(c =>
        {
            c.Bind<IMarketLayoutControl, ILayoutEditor>().FromInstance(pieces.control);
            c.Bind<IBuildEntityFactory>().FromInstance(pieces.factory);
            c.Bind<IRoleEntityViewFactory>().FromInstance(pieces.roleFactory);
        }));
        return pieces.control;
    }

    /// <summary>Adds the objects under the market's view, set up with each other; their services are injected by the scene's context.</summary>
    public static MarketLayoutPieces CreateObjects(Scene scene, MarketSceneView sceneView)
    {
        var root = sceneView.gameObject;
        var factory = root.CreateChild(BuildEntityFactory.OBJECT_NAME).AddComponent<BuildEntityFactory>();
        factory.sceneView = sceneView;
        var roleFactory = root.CreateChild(RoleFactoryName).AddComponent<RoleEntityViewFactory>();
        var layoutObject = root.CreateChild(OBJECT_NAME);
        var control = layoutObject.AddComponent<MarketLayoutControl>();
        var mode = layoutObject.AddComponent<MarketLayoutModeControl>();
        var rig = scene.FindRoot(MainSceneInput.CameraObjectName)?.GetComponent<MarketCameraRig>();
        var drag = layoutObject.AddComponent<DragController>();
        drag.cameraRig = rig;
        drag.marketSpace = factory.transform;
        drag.enabled = false;
        var tap = layoutObject.AddComponent<TapMarketEntityControl>();
        tap.gameCamera = rig?.gameCamera;
        var routing = layoutObject.AddComponent<MarketTapRouting>();
        routing.tapCtl = tap;
        routing.cameraRig = rig;
        var selectObject = layoutObject.CreateChild(SelectAreaName);
        mode.selectArea = BuildEntityGroundGrid.Create(selectObject);
        selectObject.SetActive(false);
        var platformObject = factory.gameObject.CreateChild(PlatformGridsName);
        platformObject.AddComponent<PlatformBuildGrids>();
        platformObject.AddComponent<GridRenderer>();
        platformObject.SetActive(false);
        control.layoutModeCtl = mode;
        control.dragCtl = drag;
        control.platformGrids = platformObject;
        control.buildEntityFactory = factory;
        return new MarketLayoutPieces(control, mode, factory, roleFactory, drag, tap, routing);
    }
}

/// <summary>The layout objects of a scene.</summary>
public readonly record struct MarketLayoutPieces(
    MarketLayoutControl control,
    MarketLayoutModeControl mode,
    BuildEntityFactory factory,
    RoleEntityViewFactory roleFactory,
    DragController drag,
    TapMarketEntityControl tap,
    MarketTapRouting routing)
{
    /// <summary>
    /// Hands the pieces their services from a context, for pieces added to a scene that is already
    /// running (tools and tests; a scene built with <see cref="MarketLayoutScene.Build"/> is injected by its own context).
    /// </summary>
    public void InjectFrom(DiContext context)
    {
        var layout = context.Resolve<IMarketLayoutManager>();
        var repository = context.Resolve<IRepository>();
        roleFactory.InitDP(context.Resolve<IManConfigure>());
        factory.InitDP(context.Resolve<IStallConfigure>(), context.Resolve<IAdornmentConfigure>(), roleFactory, context.Resolve<IViewLookConfigure>(), layout);
        mode.InitDP(layout, repository, factory);
        control.InitDP(layout, repository);
        routing.InitDP(context.Resolve<IUIControl>());
        var actions = context.TryResolve<IActionRunner>() ?? new ActionRunner(ActionContext.In(context).With<ILayoutEditor>(control));
        drag.InitDP(control, actions);
        tap.InitDP(control, actions);
    }
}
