using Varkel.Engine.Content;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Services.Resources;

/// <summary>The exchangeable resource manager behind <see cref="ResourceUtil"/>.</summary>
public interface IResourceMgr
{
    /// <summary>
    /// ResourceUtil reads this before it forwards a call, so it must stay false until Init has
    /// succeeded.
    /// </summary>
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
    /// <summary>
    /// Even this check throws, so ResourceUtil.hasInit passes the exception on when this manager is
    /// the one installed.
    /// </summary>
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
/// catalogue files, read as text) and scenes by name through the host's scene manager. With a
/// remote content updater the catalogue update reads the remote pack's manifest and the download
/// fetches, checks and activates the pack; the catalogue then opens on the new content. Without
/// one, catalogue updates and downloads finish at once with nothing to do.
/// </summary>
public sealed class CatalogResourceMgr : IResourceMgr
{
    public const string InitError = "初始化资源服务失败";

    private readonly GameHost host;
    private readonly Func<ContentCatalog> openCatalog;
    private readonly RemoteContentUpdater? remote;
    private readonly Dictionary<string, Scene> sceneName2InstanceDict = new(StringComparer.Ordinal);
    private readonly List<string> downloadKeys = new();
    public CatalogResourceMgr(GameHost host, Func<ContentCatalog> openCatalog, RemoteContentUpdater? remote = null)
    {
        this.host = host;
        this.openCatalog = openCatalog;
        this.remote = remote;
    }

    public bool hasInit { get; private set; }

    public string? initErrorStr { get; private set; }

    /// <summary>Catalogues changed by the last successful catalogue update; null until then.</summary>
    public List<string>? needUpdateList { get; private set; }

    /// <summary>The catalogue of the content in use; null until initialised.</summary>
    public ContentCatalog? catalog { get; private set; }

    /// <summary>Raised on the frame loop when a downloaded pack has become the active content, before the catalogue opens on it.</summary>
    public event Action<ContentPackLocation>? ContentActivated;

    /// <summary>
    /// An exception from opening the catalogue is caught and logged, not passed on. hasInit then
    /// stays false, so ResourceUtil.Init accepts another attempt.
    /// </summary>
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

    /// <summary>
    /// The task's outcome becomes the request's status: a null result or an exception reads as Fail
    /// with a null Asset, so callers check status and need no catch.
    /// </summary>
    public IQXResourceRequest LoadAsync(string path) => new QXCatalogRequest<object>(LoadAssetAsync(path));

    public IQXResourceRequestNoAsset UpdateRemoteResCatalog()
    {
        if (remote == null)
        {
            return new QXResourceRequestNoAsset(Status.Success);
        }

        var request = new UpdateRemoteResCatalogRequest(host, remote);
        request.onCompleteEvent += OnCatalogUpdated;
        return request;
    }

    public IQXResourceDownloadRequest DownloadResource(string key)
    {
        downloadKeys.Clear();
        downloadKeys.Add(key);
        return DownloadResource(downloadKeys);
    }

    /// <summary>Every file of the content is on disk once the pack is active: nothing is fetched per key.</summary>
    public IQXResourceDownloadRequest DownloadResource(List<string> keyList) => new QXResourceDownloadRequest(Status.Success);

    public IQXResourceDownloadRequest DownloadAllResource()
    {
        if (remote == null || needUpdateList is not { Count: > 0 } || remote.pendingChanges == null)
        {
            return new QXResourceDownloadRequest(Status.Success);
        }

        var progress = new ContentDownloadProgress();
        return new QXCatalogDownloadRequest(DownloadAndActivateAsync(remote, progress), progress);
    }

    public IQXSceneResourceRequest LoadSceneAsync(string sceneName, LoadSceneMode loadMode, bool activateOnLoad) =>
        new QXCatalogRequestByScene(LoadSceneCore(sceneName));

    public IQXResourceRequestNoAsset UnloadSceneAsync(string sceneName)
    {
        // Removing the entry first makes a second unload of the same name return Fail instead of
        // unloading the scene again. A scene still loading is not recorded yet and also gives
        // Fail.
        if (!sceneName2InstanceDict.Remove(sceneName, out var scene))
        {
            return new QXResourceRequestNoAsset(Status.Fail);
        }

        host.Scenes.UnloadScene(scene);
        return new QXResourceRequestNoAsset(Status.Success);
    }

    private void OnCatalogUpdated(UpdateRemoteResCatalogRequest request)
    {
        if (request.status == Status.Success && request.needUpdateList != null)
        {
            needUpdateList = request.needUpdateList;
        }
    }

    private async Task<bool> DownloadAndActivateAsync(RemoteContentUpdater updater, ContentDownloadProgress progress)
    {
        try
        {
            var pack = await updater.DownloadAndActivateAsync(progress);
            if (pack != null)
            {
                ContentActivated?.Invoke(pack);
                catalog = openCatalog();
            }

            return true;
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the content in use stays; the launch shows the failure and tries again.
            GameLog.LogError("[CatalogResMgr] the download failed: " + ex.Message);
            return false;
        }
    }

    private async Task<object?> LoadAssetAsync(string path)
    {
        // The catalogue is checked only after this wait, so an Init that completes in the meantime
        // still counts.
        await host.NextFrame();
        if (catalog == null)
        {
            return null;
        }

        // A registered object wins over a catalogue file with the same key; only a miss goes on to
        // read text.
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
            // Reached only when the host does not know the scene and the catalogue holds a
            // definition under that name; it must happen before the load below, which goes by
            // name.
            host.Scenes.Register(definition);
        }

        var scene = await host.Scenes.LoadSceneAsync(sceneName);
        // The first instance keeps the name. If "A" is loaded twice, the second load logs an error
        // but still returns its scene, and unloading "A" unloads the first.
        if (!sceneName2InstanceDict.TryAdd(scene.name, scene))
        {
            GameLog.LogError("[CatalogResMgr]: scene repeat load. (" + sceneName + ")");
        }

        return scene;
    }
}
