using Microsoft.AspNetCore.Http;
using Varkel.Engine.Content;
using Varkel.Engine.Storage;
using Varkel.Game.Tests.Channel;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Services.Resources;

namespace Varkel.Game.Tests.Services;

/// <summary>Content packs made from the shipped content, with changes, in a temporary folder.</summary>
internal sealed class ContentPackKit
{
    public readonly string root = DataPaths.NewTemporaryDirectory("varkel-packs");

    public static string Shipped => ContentPaths.RequireContentFolder(AppContext.BaseDirectory);

    /// <summary>A pack of the shipped content with a change made to a copy first.</summary>
    public string MakePack(string name, Action<string>? change = null, string? version = null)
    {
        var source = Path.Combine(root, name + "-src");
        CopyFolder(Shipped, source);
        change?.Invoke(source);
        var pack = Path.Combine(root, name);
        ContentPackWriter.Write(source, pack, version ?? name);
        return pack;
    }

    /// <summary>A copy of the shipped content with a change, as a content folder to start the game on.</summary>
    public string MakeContent(string name, Action<string>? change = null)
    {
        var folder = Path.Combine(root, name);
        CopyFolder(Shipped, folder);
        change?.Invoke(folder);
        return folder;
    }

    /// <summary>Sets the diamond price of the first shop offer (60 in the shipped content).</summary>
    public static Action<string> ShopPrice(int price) => folder =>
    {
        var file = Path.Combine(folder, "configure", "shop.json");
        var text = File.ReadAllText(file);
        File.WriteAllText(file, text.Replace("\"diamondPrice\": 60,", $"\"diamondPrice\": {price},", StringComparison.Ordinal));
    };

    /// <summary>Rewrites a pack's manifest with a change to its entries (the files stay as they are).</summary>
    public static void EditManifest(string pack, Func<List<ContentPackFile>, List<ContentPackFile>> edit)
    {
        var path = Path.Combine(pack, ContentPackManifest.FileName);
        var manifest = ContentPackManifest.Read(path);
        File.WriteAllBytes(path, new ContentPackManifest(manifest.packVersion, edit(manifest.files.ToList())).ToUtf8());
    }

    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

/// <summary>
/// A static server of one content pack folder on 127.0.0.1 under "/pack/"; a test can step in
/// before a file is served (answering itself) and swap the folder served.
/// </summary>
internal sealed class ContentPackServer : IAsyncDisposable
{
    private readonly LoopbackServer server;
    private volatile string folder;

    private ContentPackServer(LoopbackServer server, string folder)
    {
        this.server = server;
        this.folder = folder;
    }

    public string manifestUrl => server.baseUrl + "/pack/" + ContentPackManifest.FileName;

    /// <summary>The paths asked for (relative to the pack), in order.</summary>
    public IReadOnlyList<string> Asked => server.Requests.Select(r => r.path["/pack/".Length..]).ToList();

    public string Folder
    {
        get => folder;
        set => folder = value;
    }

    /// <summary>
    /// Serves the folder; <paramref name="intercept"/> (relative path, request number of that path)
    /// may answer a request itself and return true.
    /// </summary>
    public static async Task<ContentPackServer> Start(string folder, Func<HttpContext, string, int, Task<bool>>? intercept = null)
    {
        ContentPackServer? self = null;
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var server = await LoopbackServer.Start(async context =>
        {
            var path = Uri.UnescapeDataString(context.Request.Path.Value!)["/pack/".Length..];
            int n;
            lock (counts)
            {
                n = counts[path] = counts.GetValueOrDefault(path) + 1;
            }

            if (intercept != null && await intercept(context, path, n))
            {
                return;
            }

            var file = ContentCatalog.ResolveInside(self!.folder, path);
            if (file == null || !File.Exists(file))
            {
                context.Response.StatusCode = 404;
                return;
            }

            var bytes = await File.ReadAllBytesAsync(file);
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes);
        });
        self = new ContentPackServer(server, folder);
        return self;
    }

    public ValueTask DisposeAsync() => server.DisposeAsync();
}
