using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;

namespace Varkel.Game.Services.Resources;

/// <summary>A replacement of the synchronous built-in resource loading.</summary>
public interface IBuiltInResourceLoader
{
    object? Load(string path, Type type);
}

/// <summary>
/// Synchronous loading of built-in resources (per host): the assets and text files of the content
/// catalogue in use, unless a replacement has been installed, which then answers every load.
/// </summary>
public static class BuiltInResources
{
    private sealed class Slot
    {
        public IBuiltInResourceLoader? replacement;
    }

    /// <summary>The installed replacement, or null while loads go to the catalogue.</summary>
    public static IBuiltInResourceLoader? replacement
    {
        get => SlotOf().replacement;
        set => SlotOf().replacement = value;
    }

    /// <summary>The resource under a path as the given type, or null when there is none.</summary>
    public static object? Load(string path, Type type) => replacement is { } r ? r.Load(path, type) : LoadFromCatalog(path, type);

    /// <summary>What the engine loads without a replacement: a registered asset of the type, or a catalogue file read as text.</summary>
    public static object? LoadFromCatalog(string path, Type type)
    {
        if (ResourceUtil.resMgr is not CatalogResourceMgr { hasInit: true, catalog: { } catalog })
        {
            return null;
        }

        if (catalog.TryGetAsset(path, out var asset))
        {
            return asset != null && type.IsInstanceOfType(asset) ? asset : null;
        }

        if (type != typeof(string) && type != typeof(object))
        {
            return null;
        }

        var file = catalog.ResolvePath(path);
        return file != null && File.Exists(file) ? File.ReadAllText(file) : null;
    }

#pragma warning disable RS0030 // a static façade: a view of the current host
    /// <summary>The next frame of the current host (built-in loads finish there).</summary>
    internal static ValueTask NextFrame() => GameHost.Current.NextFrame();

    private static Slot SlotOf() => GameHost.Current.Services.GetOrAdd(() => new Slot());
#pragma warning restore RS0030
}

/// <summary>
/// A replacement of the built-in resource loading that serves chosen paths from code: a handler
/// registered for exactly a path answers its loads; every other path loads as before. Nothing in
/// the game installs it; it is there for builds that need it.
/// </summary>
public sealed class QXResourcesAPI : IBuiltInResourceLoader
{
    private sealed class Handlers
    {
        public readonly Dictionary<string, Func<Type, object?>> dict = new(StringComparer.Ordinal);
    }

    /// <summary>The registered handlers by path (per host).</summary>
    public static Dictionary<string, Func<Type, object?>> loadResHandlerDict => HandlersOf().dict;

    /// <summary>Installs the replacement unless one is installed already.</summary>
    public static void Init()
    {
        if (BuiltInResources.replacement != null)
        {
            return;
        }

        GameLog.Log("[ResourcesAPI]: 修改资源管理");
        BuiltInResources.replacement = new QXResourcesAPI();
    }

    /// <summary>Registers a handler for a path; a path already registered keeps its first handler.</summary>
    public static void RegisterResourceLoadHandler(string path, Func<Type, object?> handler)
    {
        if (loadResHandlerDict.ContainsKey(path))
        {
            GameLog.LogError("[QXResourceAPI] RegisterResourceLoadHandler: already register key. (" + path + ")");
            return;
        }

        GameLog.Log("[QXResourceAPI] RegisterResourceLoadHandler: register key. (" + path + ")");
        loadResHandlerDict[path] = handler;
    }

    public object? Load(string path, Type type) =>
        loadResHandlerDict.TryGetValue(path, out var handler) ? handler(type) : BuiltInResources.LoadFromCatalog(path, type);

#pragma warning disable RS0030 // a static façade: a view of the current host
    private static Handlers HandlersOf() => GameHost.Current.Services.GetOrAdd(() => new Handlers());
#pragma warning restore RS0030
}

/// <summary>A load from the built-in resources, done on the next frame: <see cref="Status.Success"/> when an asset was found, else <see cref="Status.Fail"/>.</summary>
public sealed class QXResourceRequest : IQXResourceRequest
{
    private readonly Task<object?> operation;

    public QXResourceRequest(string path)
    {
        operation = LoadAsync(path);
    }

    public object? Asset => operation.IsCompletedSuccessfully ? operation.Result : null;

    public bool isDone => operation.IsCompleted;

    public float Progress => isDone ? 1f : 0f;

    public Status status => !operation.IsCompleted ? Status.None : Asset != null ? Status.Success : Status.Fail;

    private static async Task<object?> LoadAsync(string path)
    {
        await BuiltInResources.NextFrame();
        return BuiltInResources.Load(path, typeof(object));
    }
}
