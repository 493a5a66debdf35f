using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Services.Resources;

namespace Varkel.Game.UI;

/// <summary>
/// Where <see cref="UIFactory"/> finds a screen's asset by key: the key of a template that
/// can be instantiated, or null when there is no such asset.
/// </summary>
public interface IUIAssetLoader
{
    Task<string?> LoadAsync(string key);
}

/// <summary>Screen assets are the templates registered in the host's template catalogue under the key.</summary>
public sealed class TemplateUIAssetLoader(TemplateRegistry templates) : IUIAssetLoader
{
    public Task<string?> LoadAsync(string key) => Task.FromResult(templates.Has(key) ? key : null);
}

/// <summary>
/// Screen assets through the resource façade: an asset that is a template builder (or the key
/// of a registered template) is the screen's template. Until the façade is ready, or when it
/// knows no such asset, the template registered under the key is used.
/// </summary>
public sealed class ResourceUIAssetLoader(GameHost host) : IUIAssetLoader
{
    /// <summary>Templates that came from the resource façade are registered under this prefix and their key.</summary>
    public const string ResourceKeyPrefix = "resource:";

    public async Task<string?> LoadAsync(string key)
    {
        var templates = host.Templates;
        var request = ResourceUtil.hasInit ? ResourceUtil.LoadAsync(key) : null;
        if (request != null)
        {
            while (!request.isDone)
            {
                await host.NextFrame();
            }

            switch (request.Asset)
            {
                case TemplateBuilder builder:
                    // Kept beside the registered templates, so the catalogue's version wins.
                    var resourceKey = ResourceKeyPrefix + key;
                    templates.RegisterOrReplace(resourceKey, builder);
                    return resourceKey;
                case string templateKey when templates.Has(templateKey):
                    return templateKey;
            }
        }

        return templates.Has(key) ? key : null;
    }
}

/// <summary>Makes screens from assets loaded by key (the key is the screen's name).</summary>
public class UIFactory : Component, IUIFactory
{
    private static int count;
    private readonly List<string> loadList = new();
    private DiContext? container;
    private IUIControl? uiCtl;
    private bool registered;

    public UIFactory()
    {
        id = Interlocked.Increment(ref count) - 1;
    }

    /// <summary>Number of factories of this kind made so far.</summary>
    public static int Count => Volatile.Read(ref count);

    public int id { get; }

    /// <summary>The screen names it makes, set in the scene.</summary>
    public string[] uiNames { get; set; } = [];

    /// <summary>Where assets come from; the resource façade (else the host's templates) when not set.</summary>
    public IUIAssetLoader? assetLoader { get; set; }

    string IUIFactory.name => gameObject.name;

    public void InitDP(DiContext container, IUIControl uiCtl)
    {
        this.container = container;
        this.uiCtl = uiCtl;
        loadList.Clear();
        loadList.AddRange(uiNames);
        uiCtl.factoryModule.RegisterUIFactory(this);
        registered = true;
    }

    public async Task<IBasePanelUI?> LoadPanelUI(string uiName, SceneObject uiNode)
    {
        if (!loadList.Contains(uiName) || container == null)
        {
            GameLog.LogWarning("[UIFactory].LoadPanelUI: ui " + uiName + " is not valid");
            return null;
        }

        var key = uiName;
        var loader = assetLoader ?? new ResourceUIAssetLoader(host);
        var request = loader.LoadAsync(key);
        if (request == null)
        {
            return null;
        }

        var asset = await request;
        if (asset == null)
        {
            GameLog.LogWarning("[UIFactory].LoadPanelUI: ui " + uiName + " is not found in resources path " + key + ".");
            return null;
        }

        var obj = container.InstantiateTemplate(asset, uiNode);
        var panel = obj.GetComponent<IBasePanelUI>();
        if (panel == null)
        {
            SceneObject.Destroy(obj);
        }

        return panel;
    }

    public void UnloadPanelUI(IBasePanelUI panelUI)
    {
        if (panelUI is Component { IsDestroyed: false } component)
        {
            SceneObject.Destroy(component.gameObject);
        }
    }

    public IReadOnlyList<string> GetLoadPanelUIList() => loadList;

    protected override void OnDestroy()
    {
        if (registered)
        {
            registered = false;
            uiCtl?.factoryModule.UnregisterUIFactory(this);
        }
    }
}

/// <summary>Makes screens from the built-in templates under a base path; each template is looked up once.</summary>
public class UIFactoryByResource : Component, IUIFactory
{
    private readonly Dictionary<string, string> uiTemplateDict = new(StringComparer.Ordinal);
    private DiContext? diContainer;
    private IUIControl? uiCtl;
    private bool registered;

    /// <summary>The folder of the screen templates in the built-in resources.</summary>
    public string basePath { get; set; } = string.Empty;

    /// <summary>The screen names it makes, set in the scene.</summary>
    public List<string> createUIList { get; set; } = new();

    string IUIFactory.name => gameObject.name;

    public void InitDP(DiContext diContainer, IUIControl uiCtl)
    {
        this.diContainer = diContainer;
        this.uiCtl = uiCtl;
        uiCtl.factoryModule.RegisterUIFactory(this);
        registered = true;
    }

    public Task<IBasePanelUI?> LoadPanelUI(string uiName, SceneObject uiNode)
    {
        if (!uiTemplateDict.TryGetValue(uiName, out var template))
        {
            var path = basePath + "/" + uiName;
            if (!host.Templates.Has(path))
            {
                GameLog.LogError("[UIFactoryByResource] LoadPanelUI: load ui fail. (" + path + ")");
                return Task.FromResult<IBasePanelUI?>(null);
            }

            template = path;
            uiTemplateDict[uiName] = template;
        }

        var obj = diContainer != null ? diContainer.InstantiateTemplate(template, uiNode) : host.Templates.Instantiate(template, uiNode);
        var panel = obj.GetComponent<IBasePanelUI>();
        if (panel == null)
        {
            SceneObject.Destroy(obj);
        }

        return Task.FromResult(panel);
    }

    public void UnloadPanelUI(IBasePanelUI panelUI)
    {
        if (panelUI is Component { IsDestroyed: false } component)
        {
            SceneObject.Destroy(component.gameObject);
        }
    }

    public IReadOnlyList<string> GetLoadPanelUIList() => createUIList;

    protected override void OnDestroy()
    {
        if (registered)
        {
            registered = false;
            uiCtl?.factoryModule.UnregisterUIFactory(this);
        }
    }
}
