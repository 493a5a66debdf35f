using Varkel.Engine.Content;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Services.Resources;

/// <summary>The exchangeable resource manager behind <see cref="ResourceUtil"/>.</summary>
public interface IResourceMgr
{
    bool hasInit { get; }

    string? initErrorStr { get; }

    void Init();

    IQXResourceRequest LoadAsync(string path);

    IQXResourceRequestNoAsset UpdateRemoteResCatalog();

    IQXResourceDownloadRequest DownloadResource(string key);

    IQXResourceDownloadRequest DownloadResource(List<string> keyList);

    IQXResourceDownloadRequest DownloadAllResource();

    IQXSceneResourceRequest LoadSceneAsync(string sceneName, LoadSceneMode loadMode, bool activateOnLoad);

    IQXResourceRequestNoAsset UnloadSceneAsync(string sceneName);
}

/// <summary>The manager of builds without remote resources: it provides none of the operations.</summary>
public sealed class ResourceMgr : IResourceMgr
{
    public bool hasInit => throw NotImplemented();

    public string? initErrorStr => throw NotImplemented();

    public void Init() => throw NotImplemented();

    public IQXResourceRequest LoadAsync(string path) => throw NotImplemented();

    public IQXResourceRequestNoAsset UpdateRemoteResCatalog() => throw NotImplemented();

    public IQXResourceDownloadRequest DownloadResource(string key) => throw NotImplemented();

    public IQXResourceDownloadRequest DownloadResource(List<string> keyList) => throw NotImplemented();

    public IQXResourceDownloadRequest DownloadAllResource() => throw NotImplemented();

    public IQXSceneResourceRequest LoadSceneAsync(string sceneName, LoadSceneMode loadMode, bool activateOnLoad) => throw NotImplemented();

    public IQXResourceRequestNoAsset UnloadSceneAsync(string sceneName) => throw NotImplemented();

    private static NotImplementedException NotImplemented() => new("[ResourceMgr] this build has no resource manager.");
}

/// <summary>
/// The working manager over the game's content catalogue: assets by key (registered objects or
/// catalogue files, read as text) and scenes by name through the host's scene manager. Without a
/// remote catalogue configured, catalogue updates and downloads finish at once with nothing to do.
/// </summary>
public sealed class CatalogResourceMgr : IResourceMgr
{
    public const string InitError = "初始化资源服务失败";

    private readonly GameHost host;
    private readonly Func<ContentCatalog> openCatalog;
    private readonly Dictionary<string, Scene> sceneName2InstanceDict = new(StringComparer.Ordinal);
    private readonly List<string> downloadKeys = new();
    private ContentCatalog? catalog;

    public CatalogResourceMgr(GameHost host, Func<ContentCatalog> openCatalog)
    {
        this.host = host;
        this.openCatalog = openCatalog;
    }

    public bool hasInit { get; private set; }

    public string? initErrorStr { get; private set; }

    /// <summary>Catalogues changed by the last successful catalogue update; null until then.</summary>
    public List<string>? needUpdateList { get; private set; }

    public void Init()
    {
        try
        {
            catalog = openCatalog();
            hasInit = true;
        }
        catch (Exception ex)
        {
            GameLog.LogError("[CatalogResMgr]: init fail. (" + ex.Message + ")");
            initErrorStr = InitError;
        }
    }

    public IQXResourceRequest LoadAsync(string path) => new QXCatalogRequest<object>(LoadAssetAsync(path));

    public IQXResourceRequestNoAsset UpdateRemoteResCatalog()
    {
        needUpdateList = new List<string>();
        return new QXResourceRequestNoAsset(Status.Success);
    }

    public IQXResourceDownloadRequest DownloadResource(string key)
    {
        downloadKeys.Clear();
        downloadKeys.Add(key);
        return DownloadResource(downloadKeys);
    }

    public IQXResourceDownloadRequest DownloadResource(List<string> keyList) =>
        new QXCatalogDownloadRequest { isDone = true, status = Status.Success };

    public IQXResourceDownloadRequest DownloadAllResource() =>
        new QXCatalogDownloadRequest { isDone = true, status = Status.Success };

    public IQXSceneResourceRequest LoadSceneAsync(string sceneName, LoadSceneMode loadMode, bool activateOnLoad) =>
        new QXCatalogRequestByScene(LoadSceneCore(sceneName));

    public IQXResourceRequestNoAsset UnloadSceneAsync(string sceneName)
    {
        if (!sceneName2InstanceDict.Remove(sceneName, out var scene))
        {
            return new QXResourceRequestNoAsset(Status.Fail);
        }

        host.Scenes.UnloadScene(scene);
        return new QXResourceRequestNoAsset(Status.Success);
    }

    private async Task<object?> LoadAssetAsync(string path)
    {
        await host.NextFrame();
        if (catalog == null)
        {
            return null;
        }

        if (catalog.TryGetAsset(path, out var asset))
        {
            return asset;
        }

        return await catalog.LoadTextAsync(path);
    }

    private async Task<Scene?> LoadSceneCore(string sceneName)
    {
        // Scenes are catalogue assets like any other: a scene definition under its name.
        if (!host.Scenes.HasScene(sceneName) && catalog != null && catalog.TryGetAsset(sceneName, out var asset) && asset is ISceneDefinition definition)
        {
            host.Scenes.Register(definition);
        }

        var scene = await host.Scenes.LoadSceneAsync(sceneName);
        if (!sceneName2InstanceDict.TryAdd(scene.name, scene))
        {
            GameLog.LogError("[CatalogResMgr]: scene repeat load. (" + sceneName + ")");
        }

        return scene;
    }
}
