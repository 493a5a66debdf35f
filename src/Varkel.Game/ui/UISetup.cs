using System.Numerics;
using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;

namespace Varkel.Game.UI;

/// <summary>The framework's standard layers and the making of a UI control on a scene object.</summary>
public static class UISetup
{
    /// <summary>The name of the factory object that makes the framework's own popup windows.</summary>
    public const string FrameworkFactoryName = "FrameworkUIFactory";

    /// <summary>
    /// The standard layers: a main-screen back stack in <c>FullScreen</c>, one window at a time in
    /// <c>FixedWindow</c>, stacked popups, and HUD, tutorial, transition and message layers that
    /// stand apart. The HUD (the coin badges over the market) lies under every screen and must
    /// neither close the main page when it opens nor be closed by the screens above it.
    /// </summary>
    public static UILayerInfo[] DefaultLayers() =>
    [
        new(UILayerEnum.HUD, 50, alone: true),
        new(UILayerEnum.FullScreen, 100, singleton: true, recordPath: true),
        new(UILayerEnum.FixedWindow, 300, singleton: true),
        new(UILayerEnum.PopUpWindow, 350),
        new(UILayerEnum.Tutorial, 375, alone: true),
        new(UILayerEnum.Transit, 390, alone: true),
        new(UILayerEnum.Message, 400, alone: true),
    ];

    /// <summary>The framework's popup windows; the start-up error popups stand alone above every screen.</summary>
    public static UIInfo[] FrameworkScreens() =>
    [
        new(UIExtendByConfirmPopupWindow.ConfirmAndCancelUI, UILayerEnum.Message),
        new(UIExtendByConfirmPopupWindow.OnlyConfirmUI, UILayerEnum.Message),
        new(UIExtendByConfirmPopupWindow.HideAllUI, UILayerEnum.Message),
    ];

    /// <summary>The base configuration: the standard layers, the framework's popup windows and the given screens.</summary>
    public static UIConfig CreateBaseConfig(params UIInfo[] screens) => new("BaseUIConfig")
    {
        uiLayerConfigArr = DefaultLayers(),
        uiConfigArr = [.. FrameworkScreens(), .. screens],
    };

    /// <summary>
    /// Puts a UI control with its three modules on the object, as a full-screen canvas with one
    /// node per layer and a click mask above them, and initialises it. The transition screens
    /// are made from the given template keys ("Loading" when none are given).
    /// </summary>
    public static UIControl CreateControl(SceneObject root, UIConfig config, IEnumerable<string>? transitTemplates = null, bool withClickMask = true, TemplateBuilder? layerNode = null)
    {
        UITemplates.Register(root.scene.host.Templates);
        if (root.GetComponent<Canvas>() == null)
        {
            root.AddComponent<RectTransform>().Stretch();
            var canvas = root.AddComponent<Canvas>();
            canvas.referenceResolution = new Vector2(1920f, 1080f);
            canvas.scaleMode = CanvasScaleMode.Expand;
            canvas.sortingOrder = 100;
        }

        var factoryModule = root.AddComponent<UIFactoryModule>();
        var transitModule = root.AddComponent<UITransitModule>();
        var flowCore = root.AddComponent<UIFlowCore>();
        var control = root.AddComponent<UIControl>();
        control.uiConfig = config;
        control.factoryModule = factoryModule;
        control.transitModule = transitModule;
        control.flowCore = flowCore;
        control.uiLayerNode = layerNode ?? UITemplates.BuildLayerNode;
        transitModule.transitTemplates.AddRange(transitTemplates ?? [UITemplates.LoadingTransit]);
        if (withClickMask)
        {
            var mask = root.CreateChild("ClickMask");
            mask.AddComponent<RectTransform>().Stretch();
            mask.AddComponent<UIClickMask>();
            mask.SetActive(false);
            control.clickMask = mask;
        }

        if (root.scene.context.isStarted && !root.scene.context.isDisposed)
        {
            root.scene.context.Inject(transitModule);
        }

        control.Initialize();
        return control;
    }

    /// <summary>
    /// Makes a scene that holds the UI control and binds it as <see cref="IUIControl"/> for this
    /// scene and every scene loaded after it, with a factory for the framework's popup windows.
    /// </summary>
    public static UIControl CreateUIScene(GameHost host, UIConfig config, string sceneName = "UIRoot", IEnumerable<string>? transitTemplates = null)
    {
        UIControl? control = null;
        var scene = host.Scenes.CreateScene(sceneName, new ActionInstaller(c =>
            c.Bind<IUIControl>().FromMethod(_ => control ?? throw new InvalidOperationException("[UISetup] the UI control is not made yet."))));
        var root = scene.CreateObject("UIControl");
        control = CreateControl(root, config, transitTemplates);
        AddFrameworkFactory(control, scene.context);
        return control;
    }

    /// <summary>
    /// For the project context's installer: makes the UI control under the project's persistent
    /// object, binds it (as <see cref="IUIControl"/> and as an initialisable service) and adds
    /// the factory of the framework's popup windows, injected when the context starts.
    /// </summary>
    public static UIControl InstallProjectUI(DiContext context, SceneObject projectObject, UIConfig? baseConfig = null)
    {
        var root = projectObject.CreateChild("UIControl");
        var control = CreateControl(root, baseConfig ?? CreateBaseConfig());
        context.BindInterfacesTo(control);
        AddFrameworkFactory(control, context);
        return control;
    }

    /// <summary>Adds the factory that makes the framework's popup windows, injected from the given context.</summary>
    public static UIFactory AddFrameworkFactory(UIControl control, DiContext context)
    {
        var obj = control.gameObject.CreateChild(FrameworkFactoryName);
        var factory = obj.AddComponent<UIFactory>();
        factory.uiNames = FrameworkScreens().Select(s => s.uiName).ToArray();
        context.Inject(factory);
        return factory;
    }
}
