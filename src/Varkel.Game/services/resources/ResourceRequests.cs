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

/// <summary>A download with byte counts.</summary>
public sealed class QXCatalogDownloadRequest : IQXResourceDownloadRequest
{
    public bool isDone { get; internal set; }

    public Status status { get; internal set; }

    public float Progress => TotalBytes <= 0 ? (isDone ? 1f : 0f) : (float)DownloadedBytes / TotalBytes;

    public long TotalBytes { get; internal set; }

    public long DownloadedBytes { get; internal set; }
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
