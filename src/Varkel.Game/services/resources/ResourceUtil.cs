/*
 * Forwards asset, scene and download calls to the resource manager held in a slot that comes from
 * GameHost.CurrentService. Init has to succeed first: until the manager reports hasInit, an
 * operation logs a warning and returns null instead of a request, so callers must handle null.
 */
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;

namespace Varkel.Game.Services.Resources;

/// <summary>The one façade through which assets and scenes are loaded (per host).</summary>
public static class ResourceUtil
{
    private sealed class Slot
    {
        public IResourceMgr? resMgr;
    }

    public static IResourceMgr? resMgr => SlotOf().resMgr;

    public static bool hasInit => resMgr?.hasInit ?? false;

    public static string? initErrorStr => resMgr?.initErrorStr;

    public static void Init(IResourceMgr targetResMgr)
    {
        if (hasInit)
        {
            return;
        }

        // The manager is stored before its Init runs, so initErrorStr can be read after a failed
        // start. While hasInit stays false, a later Init call may put in another manager and try
        // again.
        SlotOf().resMgr = targetResMgr;
        targetResMgr.Init();
    }

    public static IQXResourceRequest? LoadAsync(string path) =>
        Ready("LoadAsync") ? resMgr!.LoadAsync(path) : null;

    public static IQXResourceRequestNoAsset? UpdateRemoteResCatalog() =>
        Ready("UpdateRemoteResCatalog") ? resMgr!.UpdateRemoteResCatalog() : null;

    public static IQXResourceDownloadRequest? DownloadResource(string key) =>
        Ready("DownloadResource") ? resMgr!.DownloadResource(key) : null;

    public static IQXResourceDownloadRequest? DownloadResource(List<string> keyList) =>
        Ready("DownloadResource") ? resMgr!.DownloadResource(keyList) : null;

    public static IQXResourceDownloadRequest? DownloadAllResource() =>
        Ready("DownloadAllResource") ? resMgr!.DownloadAllResource() : null;

    public static IQXSceneResourceRequest? LoadSceneAsync(string sceneName, LoadSceneMode loadMode, bool activateOnLoad) =>
        Ready("LoadSceneAsync") ? resMgr!.LoadSceneAsync(sceneName, loadMode, activateOnLoad) : null;

    public static IQXResourceRequestNoAsset? UnloadSceneAsync(string sceneName) =>
        Ready("UnloadSceneAsync") ? resMgr!.UnloadSceneAsync(sceneName) : null;

    /// <summary>
    /// The name serves only the warning. A true result also means resMgr is not null, which the
    /// callers' resMgr! relies on.
    /// </summary>
    private static bool Ready(string operation)
    {
        if (hasInit)
        {
            return true;
        }

        GameLog.LogWarning($"[ResourceUtil].{operation}: not init.");
        return false;
    }

    private static Slot SlotOf() => GameHost.CurrentService(static _ => new Slot());
}
