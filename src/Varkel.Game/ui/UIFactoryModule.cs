using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Game.UI;

/// <summary>Makes the screens whose names it lists.</summary>
public interface IUIFactory
{
    /// <summary>The factory's name for messages (its scene object's name).</summary>
    string name { get; }

    /// <summary>Makes the screen as a child of the layer's node; null when it cannot.</summary>
    Task<IBasePanelUI?> LoadPanelUI(string uiName, SceneObject uiNode);

    void UnloadPanelUI(IBasePanelUI panelUI);

    IReadOnlyList<string> GetLoadPanelUIList();
}

/// <summary>Where factories register.</summary>
public interface IUIFacotryModule
{
    void RegisterUIFactory(IUIFactory uiFactory);

    void UnregisterUIFactory(IUIFactory uiFactory);
}

/// <summary>Keeps the registered factories and routes loads and unloads to the one that owns a name.</summary>
public sealed class UIFactoryModule : Component, IUIFacotryModule
{
    private readonly Dictionary<uint, IUIFactory> uiFactoryDict = new();
    private readonly Dictionary<string, uint> validUIDict = new(StringComparer.Ordinal);

    /// <summary>The key the next registered factory receives.</summary>
    public uint sn { get; private set; }

    /// <summary>Raised while a factory is unregistered, before its names are forgotten.</summary>
    public event Action<IUIFactory>? unloadFactoryEvent;

    public void Init()
    {
    }

    public void RegisterUIFactory(IUIFactory uiFactory)
    {
        if (uiFactoryDict.Values.Any(f => ReferenceEquals(f, uiFactory)))
        {
            GameLog.LogError("[UIFactoryModule] RegisterUIFactory: already register factory. (" + uiFactory.name + ")");
            return;
        }

        var key = sn;
        sn++;
        foreach (var uiName in uiFactory.GetLoadPanelUIList())
        {
            if (validUIDict.TryGetValue(uiName, out var ownerKey))
            {
                var owner = uiFactoryDict.TryGetValue(ownerKey, out var f) ? f.name : string.Empty;
                GameLog.LogWarning("[UIControl].CreateUI: ui register is repeat. ui-(" + uiName + "), old-factory(" + owner + "), new-factory(" + uiFactory.name + ")");
                continue;
            }

            validUIDict[uiName] = key;
        }

        uiFactoryDict[key] = uiFactory;
    }

    public void UnregisterUIFactory(IUIFactory uiFactory)
    {
        uint? found = null;
        foreach (var (key, factory) in uiFactoryDict)
        {
            if (ReferenceEquals(factory, uiFactory))
            {
                found = key;
                break;
            }
        }

        if (found == null)
        {
            return;
        }

        unloadFactoryEvent?.Invoke(uiFactory);
        foreach (var uiName in uiFactory.GetLoadPanelUIList())
        {
            validUIDict.Remove(uiName);
        }

        uiFactoryDict.Remove(found.Value);
    }

    /// <summary>Asks the owning factory for the screen; null (with a warning) when there is none or it fails.</summary>
    public async Task<IBasePanelUI?> LoadUIFromFactory(string uiName, UIInfo uiInfo, SceneObject layerNode)
    {
        if (!validUIDict.TryGetValue(uiName, out var key))
        {
            GameLog.LogWarning("[UIControl].CreateUI: ui:" + uiName + " factory is not find.");
            return null;
        }

        if (!uiFactoryDict.TryGetValue(key, out var factory))
        {
            return null;
        }

        IBasePanelUI? panel;
        try
        {
            panel = await factory.LoadPanelUI(uiName, layerNode);
        }
        catch (Exception ex)
        {
            GameLog.LogException("[UIControl].CreateUI: ui:" + uiName + " factory failed. factory-(" + factory.name + ")", ex);
            panel = null;
        }

        if (panel == null)
        {
            GameLog.LogWarning("[UIControl].CreateUI: ui:" + uiName + " load fail");
            return null;
        }

        if (panel.uiName != uiInfo.uiName)
        {
            GameLog.LogError("[UIControl].CreateUI: ui name not match open-(" + uiInfo.uiName + ") result-(" + panel.uiName + ")");
        }

        panel.SetUIInfo(uiInfo);
        panel.gameObject.SetActive(false);
        return panel;
    }

    public void UnloadUIFromFactory(IBasePanelUI panelUI)
    {
        if (validUIDict.TryGetValue(panelUI.uiName, out var key) && uiFactoryDict.TryGetValue(key, out var factory))
        {
            factory.UnloadPanelUI(panelUI);
        }
    }
}
