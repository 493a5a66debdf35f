using Varkel.Engine.Scenes;

namespace Varkel.Game.UI;

/// <summary>The framework's standard layers and the making of a UI control on a scene object.</summary>
public static class UISetup
{
    /// <summary>
    /// The standard layers: a main-screen back stack in <c>FullScreen</c>, one window at a time in
    /// <c>FixedWindow</c>, stacked popups, and tutorial, transition and message layers that stand apart.
    /// </summary>
    public static UILayerInfo[] DefaultLayers() =>
    [
        new(UILayerEnum.HUD, 50),
        new(UILayerEnum.FullScreen, 100, singleton: true, recordPath: true),
        new(UILayerEnum.FixedWindow, 300, singleton: true),
        new(UILayerEnum.PopUpWindow, 350),
        new(UILayerEnum.Tutorial, 375, alone: true),
        new(UILayerEnum.Transit, 390, alone: true),
        new(UILayerEnum.Message, 400, alone: true),
    ];

    /// <summary>The base configuration: the standard layers and the framework's own popup windows.</summary>
    public static UIConfig CreateBaseConfig(params UIInfo[] screens) => new("BaseUIConfig")
    {
        uiLayerConfigArr = DefaultLayers(),
        uiConfigArr =
        [
            new(UIExtendByConfirmPopupWindow.ConfirmAndCancelUI, UILayerEnum.PopUpWindow),
            new(UIExtendByConfirmPopupWindow.OnlyConfirmUI, UILayerEnum.PopUpWindow),
            new(UIExtendByConfirmPopupWindow.HideAllUI, UILayerEnum.PopUpWindow),
            .. screens,
        ],
    };

    /// <summary>
    /// Puts a UI control with its three modules on the object (the transition screens made from
    /// the given template keys) and initialises it. Call it on an object of a running scene.
    /// </summary>
    public static UIControl CreateControl(SceneObject root, UIConfig config, IEnumerable<string>? transitTemplates = null, bool withClickMask = true, TemplateBuilder? layerNode = null)
    {
        var factoryModule = root.AddComponent<UIFactoryModule>();
        var transitModule = root.AddComponent<UITransitModule>();
        var flowCore = root.AddComponent<UIFlowCore>();
        var control = root.AddComponent<UIControl>();
        control.uiConfig = config;
        control.factoryModule = factoryModule;
        control.transitModule = transitModule;
        control.flowCore = flowCore;
        control.uiLayerNode = layerNode;
        transitModule.transitTemplates.AddRange(transitTemplates ?? []);
        if (withClickMask)
        {
            var mask = root.CreateChild("ClickMask");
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
}
