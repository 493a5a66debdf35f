using Varkel.Engine.Async;
using Varkel.Engine.Content;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Services.Resources;

/// <summary>State of a resource request.</summary>
public enum Status
{
    None = 0,
    Success = 1,
    Fail = 2,
}

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

public interface IQXResourceRequestNoAsset
{
    bool isDone { get; }

    Status status { get; }
}

public interface IQXResourceRequest : IQXResourceRequestNoAsset
{
    object? Asset { get; }

    float Progress { get; }
}

public interface IQXSceneResourceRequest : IQXResourceRequest
{
    /// <summary>Starts the activation of a scene loaded without activation.</summary>
    Task ActiveByAsync();
}

public interface IQXResourceDownloadRequest : IQXResourceRequestNoAsset
{
    float Progress { get; }

    long TotalBytes { get; }

    long DownloadedBytes { get; }
}

/// <summary>A request wrapping one asynchronous operation of the content catalogue.</summary>
public class QXCatalogRequest<T> : IQXResourceRequest
{
    private readonly Task<T?> operation;

    public QXCatalogRequest(Task<T?> operation)
    {
        this.operation = operation;
    }

    public bool isDone => operation.IsCompleted;

    public Status status => !operation.IsCompleted ? Status.None
        : operation.IsCompletedSuccessfully && operation.Result != null ? Status.Success
        : Status.Fail;

    public object? Asset => operation.IsCompletedSuccessfully ? operation.Result : null;

    public float Progress => operation.IsCompleted ? 1f : 0f;
}

/// <summary>A scene load; the scene is activated as part of the load.</summary>
public sealed class QXCatalogRequestByScene : QXCatalogRequest<Scene>, IQXSceneResourceRequest
{
    public QXCatalogRequestByScene(Task<Scene?> operation)
        : base(operation)
    {
    }

    public Task ActiveByAsync() => Task.CompletedTask;
}

/// <summary>A download with byte counts: done when its operation ends, failed when the operation answers false or throws.</summary>
public sealed class QXCatalogDownloadRequest : IQXResourceDownloadRequest
{
    private readonly Task<bool> operation;
    private readonly ContentDownloadProgress progress;

    public QXCatalogDownloadRequest(Task<bool> operation, ContentDownloadProgress progress)
    {
        this.operation = operation;
        this.progress = progress;
    }

    public bool isDone => operation.IsCompleted;

    public Status status => !operation.IsCompleted ? Status.None
        : operation.IsCompletedSuccessfully && operation.Result ? Status.Success
        : Status.Fail;

    public float Progress => isDone ? 1f : TotalBytes <= 0 ? 0f : Math.Clamp((float)DownloadedBytes / TotalBytes, 0f, 1f);

    public long TotalBytes => progress.totalBytes;

    public long DownloadedBytes => progress.downloadedBytes;
}

/// <summary>
/// Checks the remote content for a change and works out what changed: starts at once, ends no
/// earlier than the next frame, raises <see cref="onCompleteEvent"/> once when it ends.
/// </summary>
public sealed class UpdateRemoteResCatalogRequest : IQXResourceRequestNoAsset
{
    private readonly GameHost host;
    private readonly RemoteContentUpdater updater;

    public UpdateRemoteResCatalogRequest(GameHost host, RemoteContentUpdater updater)
    {
        this.host = host;
        this.updater = updater;
        RunAsync().Forget("[CatalogResMgr]");
    }

    public bool isDone { get; private set; }

    public Status status { get; private set; }

    /// <summary>The paths of the content that changed; null when none did.</summary>
    public List<string>? needUpdateList { get; private set; }

    public event Action<UpdateRemoteResCatalogRequest>? onCompleteEvent;

    private async Task RunAsync()
    {
        await host.NextFrame();
        var success = false;
        ContentPackManifest? changed = null;
        var checkOk = false;
        try
        {
            changed = await updater.CheckAsync();
            checkOk = true;
        }
        catch (Exception ex)
        {
            GameLog.LogError("[CatalogResMgr] catalog update: check fail.");
            GameLog.LogWarning("[CatalogResMgr] " + ex.Message);
        }

        if (checkOk && changed == null)
        {
            success = true;
        }
        else if (changed != null)
        {
            try
            {
                var list = await updater.UpdateAsync(changed);
                needUpdateList = list?.ToList();
                success = true;
            }
            catch (Exception ex)
            {
                GameLog.LogError("[CatalogResMgr] catalog update: download catalogs fail.");
                GameLog.LogWarning("[CatalogResMgr] " + ex.Message);
            }
        }

        isDone = true;
        status = success ? Status.Success : Status.Fail;
        onCompleteEvent?.Invoke(this);
    }
}

/// <summary>Already done with the given status.</summary>
public sealed class QXResourceRequestNoAsset(Status status) : IQXResourceRequestNoAsset
{
    public bool isDone => true;

    public Status status { get; } = status;
}

/// <summary>Already done with the given status; nothing to download.</summary>
public sealed class QXResourceDownloadRequest(Status status) : IQXResourceDownloadRequest
{
    public bool isDone => true;

    public Status status { get; } = status;

    public float Progress => 1f;

    public long TotalBytes => 0;

    public long DownloadedBytes => 0;
}
