/*
 * Runs whole content updates against a local HTTP server and checks what ends up on disk and in
 * the store's pointer. An update takes three calls in a fixed order: CheckAsync reads the remote
 * manifest, UpdateAsync works out the changed paths, and DownloadAndActivateAsync fetches them and
 * makes the new pack active. Cases work in their own temporary data directory, and a fresh
 * ContentPackStore or updater on that directory plays the part of a later start. The second class
 * needs no server: it fills a store by hand, damages it and checks which pack is chosen.
 */
using Microsoft.AspNetCore.Http;
using Varkel.Engine.Content;
using Varkel.Engine.Storage;
using Varkel.Game.Launch;
using Varkel.Game.Services.Resources;

namespace Varkel.Game.Tests.Services;

/// <summary>The remote content update against a pack served on 127.0.0.1: what is fetched, what becomes active, and what stays when anything fails.</summary>
public class RemoteContentTests
{
    /// <summary>Long enough for a loaded machine; the stalling server's case uses a short one.</summary>
    private static readonly TimeSpan Stall = TimeSpan.FromSeconds(10);

    private readonly ContentPackKit kit = new();

    /// <summary>
    /// The last argument is 64 MiB, 67,108,864 bytes; the HugeFileListed case lists a file far
    /// larger than that.
    /// </summary>
    private static RemoteContentUpdater Updater(ContentPackServer server, string dataDir, TimeSpan? stall = null) =>
        new(new Uri(server.manifestUrl), new ContentPackStore(dataDir), ContentPackKit.Shipped, stall ?? Stall, 64L * 1024 * 1024);

    /// <summary>Runs a whole update: check, work out the change, download and activate.</summary>
    private static async Task<ContentPackLocation?> UpdateAsync(RemoteContentUpdater updater, ContentDownloadProgress? progress = null)
    {
        var remote = await updater.CheckAsync();
        // Null can come from either call: the check found nothing new, or no change was worked
        // out. A test that must tell the two apart makes the calls itself.
        if (remote == null || await updater.UpdateAsync(remote) == null)
        {
            return null;
        }

        return await updater.DownloadAndActivateAsync(progress ?? new ContentDownloadProgress());
    }

    [Fact]
    public async Task A_pack_of_the_shipped_content_changes_nothing_and_fetches_only_the_manifest()
    {
        await using var server = await ContentPackServer.Start(kit.MakePack("same"));
        var dataDir = DataPaths.NewTemporaryDirectory("varkel-remote");
        using var updater = Updater(server, dataDir);
        Assert.Null(await UpdateAsync(updater));
        // Asked holds the requested paths in order, so this single entry proves that no content
        // file was requested.
        Assert.Equal([ContentPackManifest.FileName], server.Asked);
        Assert.Null(new ContentPackStore(dataDir).ResolveActive());
    }

    [Fact]
    public async Task A_changed_file_is_the_only_one_downloaded_and_the_new_pack_becomes_active_whole()
    {
        var pack = kit.MakePack("v2", ContentPackKit.ShopPrice(45));
        await using var server = await ContentPackServer.Start(pack);
        var dataDir = DataPaths.NewTemporaryDirectory("varkel-remote");
        using var updater = Updater(server, dataDir);
        var remote = await updater.CheckAsync();
        Assert.Equal(["configure/shop.json"], await updater.UpdateAsync(remote!));
        var progress = new ContentDownloadProgress();
        var active = await updater.DownloadAndActivateAsync(progress);

        // The expected size is read from the served pack itself. Totals equal to it mean that the
        // unchanged files are left out of the progress count.
        var shop = new FileInfo(Path.Combine(pack, "configure", "shop.json")).Length;
        Assert.Equal(shop, progress.totalBytes);
        Assert.Equal(shop, progress.downloadedBytes);
        Assert.Equal([ContentPackManifest.FileName, "configure/shop.json"], server.Asked);
        Assert.Contains("\"diamondPrice\": 45,", File.ReadAllText(Path.Combine(active!.folder, "configure", "shop.json")));
        Assert.Equal(active.folder, updater.contentFolder);

        // A later start finds the same pack whole; a second check against it fetches nothing more.
        Assert.Equal(active.name, new ContentPackStore(dataDir).ResolveActive()?.name);
        // This updater starts on the pack just activated, so the server's manifest brings nothing
        // new and CheckAsync itself returns null.
        using var again = Updater(server, dataDir);
        Assert.Null(await again.CheckAsync());
        Assert.Single(Directory.GetDirectories(Path.Combine(dataDir, ContentPackStore.FolderName)));
    }

    [Fact]
    public async Task An_update_made_while_running_on_the_previous_pack_keeps_that_pack_to_go_back_to()
    {
        var dataDir = DataPaths.NewTemporaryDirectory("varkel-remote");
        // Two full updates in a row leave v2 active and v1 previous, which is the state the rest
        // of the test builds on.
        foreach (var (name, price) in new[] { ("v1", 50), ("v2", 55) })
        {
            await using var s = await ContentPackServer.Start(kit.MakePack(name, ContentPackKit.ShopPrice(price)));
            using var u = Updater(s, dataDir);
            Assert.NotNull(await UpdateAsync(u));
        }

        var store = new ContentPackStore(dataDir);
        var (v2, v1) = store.ReadPointer();
        // The extra space keeps the JSON valid but breaks the match with the manifest, so v2 is no
        // longer whole and the updater below starts on v1.
        File.AppendAllText(Path.Combine(store.root, v2!, "configure", "shop.json"), " ");
        await using var server = await ContentPackServer.Start(kit.MakePack("v3", ContentPackKit.ShopPrice(45)));
        using var updater = Updater(server, dataDir);
        Assert.Equal(v1, updater.current?.name);
        var v3 = await UpdateAsync(updater);
        // The pointer reads (active, previous). It was (v2, v1) before the update; v1 stays as
        // previous because it is the pack that was running. Carrying over the old active entry
        // would give (v3, v2) and leave only a damaged pack to go back to.
        Assert.Equal((v3!.name, v1), store.ReadPointer());
        Assert.True(Directory.Exists(Path.Combine(store.root, v1!)));
    }

    public enum Fault
    {
        ManifestMissing,
        ManifestServerError,
        ManifestNotJson,
        TraversalPath,
        AbsolutePath,
        HugeFileListed,
        FileMissing,
        FileServerError,
        HashMismatch,
        TruncatedBody,
        LongerBody,
        StallingServer,
        FailsContentCheck,
    }

    /// <summary>Where a fault is caught: reading the manifest, working out the change, or the download.</summary>
    public enum Stage
    {
        Check,
        Update,
        Download,
    }

    /// <summary>
    /// Each row pairs a fault with the last stage entered before the failure. A new Fault needs a
    /// row here and something below that brings it about, or the update goes through and the case
    /// fails.
    /// </summary>
    public static TheoryData<Fault, Stage> Faults => new()
    {
        { Fault.ManifestMissing, Stage.Check },
        { Fault.ManifestServerError, Stage.Check },
        { Fault.ManifestNotJson, Stage.Check },
        { Fault.TraversalPath, Stage.Check },
        { Fault.AbsolutePath, Stage.Check },
        { Fault.HugeFileListed, Stage.Update },
        { Fault.FileMissing, Stage.Download },
        { Fault.FileServerError, Stage.Download },
        { Fault.HashMismatch, Stage.Download },
        { Fault.TruncatedBody, Stage.Download },
        { Fault.LongerBody, Stage.Download },
        { Fault.StallingServer, Stage.Download },
        { Fault.FailsContentCheck, Stage.Download },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_faulty_server_or_pack_fails_where_it_is_found_and_the_active_pack_stays(Fault fault, Stage stage)
    {
        // The game already runs on a downloaded pack (price 50); the server offers one with price 45.
        var dataDir = DataPaths.NewTemporaryDirectory("varkel-remote");
        var first = kit.MakePack("v1", ContentPackKit.ShopPrice(50));
        await using (var good = await ContentPackServer.Start(first))
        {
            using var updater = Updater(good, dataDir);
            Assert.NotNull(await UpdateAsync(updater));
        }

        var before = new ContentPackStore(dataDir).ResolveActive()!;
        // The broken stalls.json is written while the pack is being made, so its size and hash
        // agree with the manifest and only a look at the content itself can reject it.
        var pack = kit.MakePack("v2", fault == Fault.FailsContentCheck
            ? f => File.WriteAllText(Path.Combine(f, "configure", "stalls.json"), "{ \"stallInfoList\": 3 }")
            : ContentPackKit.ShopPrice(45));
        const string shop = "configure/shop.json";
        // These cases damage the finished pack on disk, after its manifest was written. The server
        // handler below acts out the remaining faults, except FailsContentCheck, which is already
        // built in.
        switch (fault)
        {
            case Fault.ManifestNotJson:
                File.WriteAllText(Path.Combine(pack, ContentPackManifest.FileName), "<html>");
                break;
            case Fault.TraversalPath:
                // Copying a real entry keeps its size and hash plausible, so the path is the only
                // thing wrong with the added row.
                ContentPackKit.EditManifest(pack, files => [.. files, files[0] with { path = "configure/../../escaped.json" }]);
                break;
            case Fault.AbsolutePath:
                ContentPackKit.EditManifest(pack, files => [.. files, files[0] with { path = "/tmp/escaped.json" }]);
                break;
            case Fault.HugeFileListed:
                // 1L << 40 is 1,099,511,627,776 bytes. Only the listed size changes, so the
                // manifest's numbers alone must stop the update before the download begins.
                ContentPackKit.EditManifest(pack, files => [.. files.Select(f => f.path == shop ? f with { size = 1L << 40 } : f)]);
                break;
            case Fault.FileMissing:
                File.Delete(Path.Combine(pack, shop));
                break;
            case Fault.HashMismatch:
                var bytes = File.ReadAllBytes(Path.Combine(pack, shop));
                // Flipping the lowest bit of one byte leaves the length as listed, so a size check
                // passes and the hash has to catch it.
                bytes[10] ^= 1;
                File.WriteAllBytes(Path.Combine(pack, shop), bytes);
                break;
        }

        // Returning true means the handler has answered; false leaves the request to the server.
        // The file faults also test the path, because the manifest must arrive intact for the
        // update to get as far as the download.
        await using var server = await ContentPackServer.Start(pack, async (context, path, _) =>
        {
            // An empty body is used for a file that does not exist, so this read cannot throw in
            // the FileMissing case.
            var body = File.Exists(Path.Combine(pack, path)) ? await File.ReadAllBytesAsync(Path.Combine(pack, path)) : [];
            switch (fault)
            {
                case Fault.ManifestMissing when path == ContentPackManifest.FileName:
                    context.Response.StatusCode = 404;
                    return true;
                case Fault.ManifestServerError when path == ContentPackManifest.FileName:
                case Fault.FileServerError when path == shop:
                    context.Response.StatusCode = 500;
                    return true;
                case Fault.TruncatedBody when path == shop:
                    // The response ends normally after half the bytes and no length is set here,
                    // so the shortfall has to be noticed against the manifest.
                    await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                    return true;
                case Fault.LongerBody when path == shop:
                    await context.Response.Body.WriteAsync(body);
                    // The correct file comes first and 100,000 zero bytes follow, so a reader that
                    // stopped looking at the listed size would accept it.
                    await context.Response.Body.WriteAsync(new byte[100_000]);
                    return true;
                case Fault.StallingServer when path == shop:
                    // The flush gets ten bytes out, so the client stalls in the middle of a body.
                    // RequestAborted ends the endless delay once the client gives up.
                    await context.Response.Body.WriteAsync(body.AsMemory(0, 10));
                    await context.Response.Body.FlushAsync();
                    await Task.Delay(Timeout.Infinite, context.RequestAborted);
                    return true;
                default:
                    return false;
            }
        });

        using var updater2 = Updater(server, dataDir, fault == Fault.StallingServer ? TimeSpan.FromSeconds(0.5) : null);
        // Moves on only after a call has returned, so it names the call that threw: a 404 on the
        // manifest throws inside CheckAsync and leaves it at Check.
        var reached = Stage.Check;
        Exception? failure = null;
        try
        {
            var remote = await updater2.CheckAsync();
            reached = Stage.Update;
            Assert.NotNull(await updater2.UpdateAsync(remote!));
            reached = Stage.Download;
            await updater2.DownloadAndActivateAsync(new ContentDownloadProgress());
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            // Only these two exception types count as an expected failure. Another one, such as a
            // bare cancellation from the stall limit or a failed assertion inside the try, escapes
            // and fails the test.
            failure = ex;
        }

        Assert.True(failure != null, $"{fault}: the update went through");
        Assert.Equal(stage, reached);
        Assert.Equal(before.folder, updater2.contentFolder);
        // A new store reads its state from disk, so this shows what a restart would find, while
        // the line above covers the updater still running.
        var after = new ContentPackStore(dataDir).ResolveActive();
        Assert.Equal(before.name, after?.name);
        Assert.Contains("\"diamondPrice\": 50,", File.ReadAllText(Path.Combine(after!.folder, shop)));
        Assert.False(File.Exists(Path.Combine(dataDir, "escaped.json")));
        // Only the folder of v1 may remain, so a failed download must not leave a partial pack
        // beside it.
        Assert.Single(Directory.GetDirectories(Path.Combine(dataDir, ContentPackStore.FolderName)));
    }
}

/// <summary>Which downloaded pack a start runs on.</summary>
public class ContentPackStoreTests
{
    private readonly ContentPackKit kit = new();

    /// <summary>
    /// Puts a pack into the store without an updater. The manifest is removed from the staged copy
    /// and handed over as a parsed object instead. Call order matters: the last pack activated is
    /// the active one, and the one before it becomes previous.
    /// </summary>
    private static ContentPackLocation Activate(ContentPackStore store, string pack)
    {
        var staging = store.BeginStaging();
        ContentPackKit.CopyFolder(pack, staging);
        File.Delete(Path.Combine(staging, ContentPackManifest.FileName));
        return store.Activate(staging, ContentPackManifest.Read(Path.Combine(pack, ContentPackManifest.FileName)));
    }

    [Theory]
    [InlineData("whole", "v2")]
    [InlineData("active-changed", "v1")]
    [InlineData("active-file-gone", "v1")]
    [InlineData("active-file-linked", "v1")]
    [InlineData("both-changed", null)]
    [InlineData("pointer-leaves", null)]
    [InlineData("pointer-broken", null)]
    public void A_start_runs_on_the_active_pack_when_whole_else_the_one_before_else_the_shipped_content(string damage, string? expected)
    {
        var store = new ContentPackStore(DataPaths.NewTemporaryDirectory("varkel-store"));
        var v1 = Activate(store, kit.MakePack("v1", ContentPackKit.ShopPrice(50)));
        var v2 = Activate(store, kit.MakePack("v2", ContentPackKit.ShopPrice(45)));
        var shop = Path.Combine("configure", "shop.json");
        var pointer = Path.Combine(store.root, ContentPackStore.PointerFileName);
        switch (damage)
        {
            case "active-changed":
                File.AppendAllText(Path.Combine(v2.folder, shop), " ");
                break;
            case "active-file-gone":
                File.Delete(Path.Combine(v2.folder, shop));
                break;
            case "active-file-linked":
                // Reading through the link gives the same bytes, so size and hash would still
                // match. The expected v1 shows that a linked file does not count as part of a
                // whole pack.
                File.Move(Path.Combine(v2.folder, shop), Path.Combine(store.root, "moved.json"));
                File.CreateSymbolicLink(Path.Combine(v2.folder, shop), Path.Combine(store.root, "moved.json"));
                break;
            case "both-changed":
                File.AppendAllText(Path.Combine(v2.folder, shop), " ");
                File.AppendAllText(Path.Combine(v1.folder, shop), " ");
                break;
            case "pointer-leaves":
                // Both names step out of the store's root, the second one ending in a real pack's
                // name. Neither may be followed, so the result is null although both packs are
                // whole.
                File.WriteAllText(pointer, "{\"active\": \"pack-../../elsewhere\", \"previous\": \"../" + v1.name + "\"}");
                break;
            case "pointer-broken":
                // Both pack folders are intact here, yet null is expected: without a readable
                // pointer the store does not pick a pack from the folders it finds.
                File.WriteAllText(pointer, "{ broken");
                break;
        }

        Assert.Equal(expected, store.ResolveActive()?.manifest.packVersion);
    }
}
