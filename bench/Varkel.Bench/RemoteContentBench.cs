/*
 * Builds a content pack in a temporary folder, serves it from a web server in the same process and
 * runs the content updater against it. Setup activates the pack once in activeData, which the
 * launch check then reuses, while the download benchmark gets a new data folder for each
 * iteration. The server has to be started before the manifest address can be read, and the address
 * before an updater can be made.
 */
using System.Net;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Varkel.Engine.Content;
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;
using Varkel.Game.Configure;
using Varkel.Game.Services.Resources;

namespace Varkel.Bench;

/// <summary>
/// A 5 MB content pack (the shipped content and a 2.8 MB file) served by Kestrel on 127.0.0.1: a
/// first download of the whole pack with its check and activation, and the check of a launch that
/// finds the pack unchanged.
/// </summary>
[MemoryDiagnoser]
public class RemoteContentBench
{
    private WebApplication? server;
    private string manifestUrl = string.Empty;
    private string emptyShipped = string.Empty;
    private string activeData = string.Empty;
    private string dataDir = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        GameLog.SetConsoleEnabled(false);
        var root = DataPaths.NewTemporaryDirectory("varkel-bench-pack");
        var source = Path.Combine(root, "content");
        var shipped = ContentPaths.RequireContentFolder();
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // The size is taken after the copy and before the blob exists, so the two add up to
        // exactly 5,242,880 bytes. Copied content of 2,400,000 bytes gives a blob of 2,842,880.
        // The copied content must stay below the total, as a negative array length throws.
        var blob = new byte[(5 * 1024 * 1024) - Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length)];
        // The fixed seed yields the same bytes each time, and random bytes hardly compress.
        new Random(1).NextBytes(blob);
        File.WriteAllBytes(Path.Combine(source, "blob.bin"), blob);
        var pack = Path.Combine(root, "pack");
        ContentPackWriter.Write(source, pack, "bench");

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, which is why the address is read back from the
        // server after it has started.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        server = builder.Build();
        server.Run(async context =>
        {
            // The request path is unescaped and loses its leading slash before it is resolved
            // against the pack folder. A null result is answered with 404, like a missing file.
            var file = ContentCatalog.ResolveInside(pack, Uri.UnescapeDataString(context.Request.Path.Value!).TrimStart('/'));
            if (file == null || !File.Exists(file))
            {
                context.Response.StatusCode = 404;
                return;
            }

            var bytes = await File.ReadAllBytesAsync(file);
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes);
        });
        server.StartAsync().GetAwaiter().GetResult();
        manifestUrl = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/" + ContentPackManifest.FileName;

        // Nothing shipped to reuse: every byte of the pack comes over the loopback.
        emptyShipped = Path.Combine(root, "empty");
        Directory.CreateDirectory(emptyShipped);
        activeData = DataPaths.NewTemporaryDirectory("varkel-bench-active");
        using var first = Updater(activeData);
        Run(first).GetAwaiter().GetResult();
    }

    /// <summary>
    /// BenchmarkDotNet runs this before each iteration of the download and, by default, then calls
    /// the benchmark once per iteration. Creating the folder stays outside the measured time.
    /// </summary>
    [IterationSetup(Target = nameof(DownloadCheckAndActivate5MB))]
    public void FreshDataFolder() => dataDir = DataPaths.NewTemporaryDirectory("varkel-bench-data");

    [Benchmark]
    public async Task<string?> DownloadCheckAndActivate5MB()
    {
        using var updater = Updater(dataDir);
        return (await Run(updater))?.name;
    }

    /// <summary>
    /// Gives true when the check returns null, which is the updater's answer for nothing new.
    /// </summary>
    [Benchmark]
    public async Task<bool> LaunchCheckFindsNoChange()
    {
        using var updater = Updater(activeData);
        return await updater.CheckAsync() == null;
    }

    [GlobalCleanup]
    public void Cleanup() => server?.StopAsync().GetAwaiter().GetResult();

    private RemoteContentUpdater Updater(string data) =>
        new(new Uri(manifestUrl), new ContentPackStore(data), emptyShipped, TimeSpan.FromSeconds(30), 64L * 1024 * 1024);

    /// <summary>
    /// Goes through check, update and download in that order, and stops with null as soon as one of
    /// the first two returns null.
    /// </summary>
    private static async Task<ContentPackLocation?> Run(RemoteContentUpdater updater)
    {
        var remote = await updater.CheckAsync();
        return remote == null || await updater.UpdateAsync(remote) == null ? null : await updater.DownloadAndActivateAsync(new ContentDownloadProgress());
    }
}
