using Varkel.Engine.Composition;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Game.UI;

/// <summary>The game's one UI service: open and close screens by name, listen to their events.</summary>
public interface IUIControl
{
    /// <summary>A screen has been shown (after its show animation, if any).</summary>
    event Action<string>? OnShowUIEvent;

    /// <summary>A screen has been hidden (after its hide animation, if any).</summary>
    event Action<string>? OnHideUIEvent;

    /// <summary>Another screen has taken the focus.</summary>
    event Action<string>? OnChangeForceEvent;

    string? currentForceUI { get; }

    SceneObject sceneObject { get; }

    bool operationLockTap { get; set; }

    void OpenUI(string uiName, object? param = null, SwitchUIStyleEnum openUIStyle = SwitchUIStyleEnum.Synchro);

    void CloseUI(string uiName, SwitchUIStyleEnum openUIStyle = SwitchUIStyleEnum.Synchro);

    IUIFacotryModule factoryModule { get; }

    IUITransitModule transitModule { get; }

    void AddConfig(UIConfig newConfig);
}

/// <summary>
/// The registry of screens and layers, the click mask and the entry of every open and close
/// request; the flow core carries the requests out one after another.
/// </summary>
public sealed class UIControl : Component, IUIControl, IInitializable
{
    private readonly Dictionary<string, UIInfo> uiInfoDict = new(StringComparer.Ordinal);
    private readonly Dictionary<UILayerEnum, UILayerInfo> layerConfigDict = new();
    private readonly List<UILayerInfo> uiLayerConfigList = new();
    private readonly Dictionary<UILayerEnum, SceneObject> layerNodeDict = new();
    private UIFactoryModule? factoryModuleField;
    private UITransitModule? transitModuleField;
    private UIFlowCore? flowCoreField;

    /// <summary>The base configuration, set in the scene.</summary>
    public UIConfig uiConfig { get; set; } = new();

    /// <summary>Fills each layer's node; plain nodes when not set.</summary>
    public TemplateBuilder? uiLayerNode { get; set; }

    /// <summary>A full-screen overlay that swallows taps while a switch runs; may be absent.</summary>
    public SceneObject? clickMask { get; set; }

    /// <summary>Development builds log every request and switch; on in a debug build of the game.</summary>
    public bool developmentBuild { get; set; } = IsDevelopmentBuild;

    public event Action<string>? OnShowUIEvent;

    public event Action<string>? OnHideUIEvent;

    public event Action<string>? OnChangeForceEvent;

    public string? currentForceUI { get; private set; }

    public SceneObject sceneObject => gameObject;

    /// <summary>Whether the click mask may be raised.</summary>
    public bool operationLockTap { get; set; } = true;

    public bool hasInit { get; private set; }

#if DEBUG
    private static bool IsDevelopmentBuild => true;
#else
    private static bool IsDevelopmentBuild => false;
#endif

    public UIFactoryModule factoryModule
    {
        get => factoryModuleField ??= GetComponent<UIFactoryModule>() ?? gameObject.AddComponent<UIFactoryModule>();
        set => factoryModuleField = value;
    }

    public UITransitModule transitModule
    {
        get => transitModuleField ??= GetComponent<UITransitModule>() ?? gameObject.AddComponent<UITransitModule>();
        set => transitModuleField = value;
    }

    public UIFlowCore flowCore
    {
        get => flowCoreField ??= GetComponent<UIFlowCore>() ?? gameObject.AddComponent<UIFlowCore>();
        set => flowCoreField = value;
    }

    IUIFacotryModule IUIControl.factoryModule => factoryModule;

    IUITransitModule IUIControl.transitModule => transitModule;

    public IReadOnlyDictionary<string, UIInfo> uiInfos => uiInfoDict;

    public IReadOnlyDictionary<UILayerEnum, UILayerInfo> layerConfigs => layerConfigDict;

    /// <summary>The layers ascending by order.</summary>
    public IReadOnlyList<UILayerInfo> uiLayerConfigs => uiLayerConfigList;

    public void Initialize()
    {
        if (hasInit)
        {
            return;
        }

        hasInit = true;
        layerConfigDict.Clear();
        uiInfoDict.Clear();
        foreach (var info in uiConfig.uiConfigArr)
        {
            if (!info.Valid())
            {
                GameLog.LogError("[UIControl] Initialize: ui without a name, skipped. config-(" + uiConfig.name + ")");
                continue;
            }

            if (!uiInfoDict.TryAdd(info.uiName, info))
            {
                GameLog.LogError("[UIControl] Initialize: ui already register. ui-(" + info.uiName + "), config-(" + uiConfig.name + ")");
            }
        }

        foreach (var layer in uiConfig.uiLayerConfigArr)
        {
            if (!layerConfigDict.TryAdd(layer.layerName, layer))
            {
                // One node and one path per layer: a second entry would make a second node for it.
                GameLog.LogError("[UIControl] Initialize: ui layer configured twice, the first is kept. layer-(" + layer.layerName + "), config-(" + uiConfig.name + ")");
                continue;
            }

            uiLayerConfigList.Add(layer);
        }

        uiLayerConfigList.Sort((a, b) => a.order - b.order);
        for (var i = uiLayerConfigList.Count - 1; i >= 0; i--)
        {
            var layer = uiLayerConfigList[i];
            var node = gameObject.CreateChild(layer.layerName.ToString());
            uiLayerNode?.Invoke(node);
            UINodeOrder.SetAsFirstSibling(node);
            layerNodeDict[layer.layerName] = node;
        }

        if (layerNodeDict.TryGetValue(UILayerEnum.Transit, out var transitNode))
        {
            transitModule.Init(transitNode);
        }
        else
        {
            GameLog.LogError("[UIControl] Initialize: the base config has no Transit layer, transition screens are not available. config-(" + uiConfig.name + ")");
        }

        factoryModule.Init();
        flowCore.Initialize(this, factoryModule, transitModule);
    }

    public void AddConfig(UIConfig newConfig)
    {
        foreach (var info in newConfig.uiConfigArr)
        {
            if (!info.Valid())
            {
                GameLog.LogError("[UIControl] AddConfig: ui without a name, skipped. config-(" + newConfig.name + ")");
                continue;
            }

            if (!uiInfoDict.TryAdd(info.uiName, info))
            {
                GameLog.LogError("[UIControl] AddConfig: ui already register. ui-(" + info.uiName + "), config-(" + newConfig.name + ")");
            }
        }

        if (newConfig.uiLayerConfigArr.Length > 0)
        {
            GameLog.LogWarning("[UIControl AddConfig: not support add new ui layer info. config-(" + newConfig.name + ")");
        }
    }

    public void OpenUI(string uiName, object? param = null, SwitchUIStyleEnum openUIStyle = SwitchUIStyleEnum.Synchro)
    {
        if (developmentBuild)
        {
            GameLog.Log("[UIControl] [OpenUI] [Pre]: " + uiName);
        }

        if (!gameObject.activeInHierarchy)
        {
            return;
        }

        flowCore.Enqueue(new UIOptionCommand(uiName, param, openUIStyle, true));
    }

    public void CloseUI(string uiName, SwitchUIStyleEnum openUIStyle = SwitchUIStyleEnum.Synchro) =>
        flowCore.Enqueue(new UIOptionCommand(uiName, null, openUIStyle, false));

    public void ChangeClickMaskState(bool enable)
    {
        if (clickMask == null || clickMask.IsDestroyed)
        {
            return;
        }

        var shown = clickMask.activeSelf;
        var wanted = enable && (operationLockTap || shown);
        if (wanted != shown)
        {
            clickMask.SetActive(wanted);
        }
    }

    public void TriggerOnChangeForceEvent(string forceUI)
    {
        currentForceUI = forceUI;
        OnChangeForceEvent?.Invoke(forceUI);
    }

    public void TriggerOnShowUIEvent(string uiName) => OnShowUIEvent?.Invoke(uiName);

    public void TriggerOnHideUIEvent(string uiName) => OnHideUIEvent?.Invoke(uiName);

    internal bool TryGetUIInfo(string uiName, out UIInfo info) => uiInfoDict.TryGetValue(uiName, out info);

    internal bool TryGetLayer(UILayerEnum layer, out UILayerInfo info) => layerConfigDict.TryGetValue(layer, out info!);

    internal bool TryGetLayerNode(UILayerEnum layer, out SceneObject node) => layerNodeDict.TryGetValue(layer, out node!);
}

public static class UIControlExtend
{
    /// <summary>Completes when the control next reports the screen as shown (a screen already up does not count).</summary>
    public static async Task WaitOpenUI(this IUIControl uiCtl, string uiName, CancellationToken cancellationToken = default)
    {
        var shown = false;
        void Handler(string name)
        {
            if (name == uiName)
            {
                shown = true;
            }
        }

        uiCtl.OnShowUIEvent += Handler;
        try
        {
            await uiCtl.sceneObject.scene.host.WaitUntil(() => shown, cancellationToken);
        }
        finally
        {
            uiCtl.OnShowUIEvent -= Handler;
        }
    }
}
