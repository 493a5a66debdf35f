using Varkel.Engine.Content;
using Varkel.Engine.Logging;
using Varkel.Game.Configure;

namespace Varkel.Game.Services.Resources;

/// <summary>
/// Keeps the game's content current with a pack served over HTTP: reads the remote manifest,
/// works out what differs from the content in use, downloads into a staging folder in the data
/// folder, checks every file and the whole content, and only then makes the new pack active.
/// The content in use is the active downloaded pack, or the shipped content when there is none.
/// </summary>
public sealed class RemoteContentUpdater : IDisposable
{
    private readonly RemoteContentClient client;
    private readonly Func<string, IReadOnlyList<string>> checkContent;
    private ContentUpdatePlan? plan;

    /// <param name="manifestUrl">The address of the remote pack's manifest (http or https); null when the settings give no usable one.</param>
    /// <param name="store">The downloaded packs of the data folder.</param>
    /// <param name="shippedContent">The content folder that came with the game.</param>
    /// <param name="stallTimeout">How long the server may send nothing before a fetch fails.</param>
    /// <param name="maxPackBytes">The largest pack accepted.</param>
    /// <param name="checkContent">The problems of a content folder (empty when it can be played); the content checker when null.</param>
    public RemoteContentUpdater(Uri? manifestUrl, ContentPackStore store, string shippedContent, TimeSpan stallTimeout, long maxPackBytes, Func<string, IReadOnlyList<string>>? checkContent = null)
    {
        this.manifestUrl = manifestUrl;
        this.store = store;
        this.shippedContent = Path.GetFullPath(shippedContent);
        client = new RemoteContentClient(stallTimeout, maxPackBytes);
        this.checkContent = checkContent ?? (folder => ContentChecker.Check(folder).problems);
        current = store.ResolveActive();
    }

    /// <summary>The updater a build's settings ask for, or null when remote content is off. An unusable address is said in the log and fails every check.</summary>
    public static RemoteContentUpdater? FromSettings(ClientBuildSetting setting, string dataDirectory, string shippedContent)
    {
        if (!setting.enableRemoteRes)
        {
            return null;
        }

        Uri? url = null;
        if (RemoteContentClient.CheckUrl(setting.remoteResManifestUrl) is { } bad)
        {
            GameLog.LogError("[RemoteContent] remote content is on but " + bad + ". url-(" + setting.remoteResManifestUrl + ")");
        }
        else
        {
            url = new Uri(setting.remoteResManifestUrl!);
        }

        return new RemoteContentUpdater(url, new ContentPackStore(dataDirectory), shippedContent, TimeSpan.FromSeconds(setting.remoteResStallSeconds), setting.remoteResMaxBytes);
    }

    public Uri? manifestUrl { get; }

    public ContentPackStore store { get; }

    public string shippedContent { get; }

    /// <summary>The active downloaded pack, or null while the game runs on the shipped content.</summary>
    public ContentPackLocation? current { get; private set; }

    /// <summary>The content folder in use.</summary>
    public string contentFolder => current?.folder ?? shippedContent;

    /// <summary>The paths the last check found changed (null when nothing changed).</summary>
    public IReadOnlyList<string>? pendingChanges => plan?.changed;

    /// <summary>The bytes the pending download fetches over the network.</summary>
    public long pendingBytes => plan?.downloadBytes ?? 0;

    /// <summary>
    /// Reads the remote manifest; answers it when it differs from the manifest of the content in
    /// use, null when it is the same. Throws what went wrong (network, server, manifest).
    /// </summary>
    public async Task<ContentPackManifest?> CheckAsync(CancellationToken cancellationToken = default)
    {
        plan = null;
        if (manifestUrl == null)
        {
            throw new InvalidDataException("the build settings give no http or https address of the content manifest");
        }

        var remote = await client.FetchManifestAsync(manifestUrl, cancellationToken);
        return remote.SameAs(current?.manifest) ? null : remote;
    }

    /// <summary>
    /// Works out what a differing remote pack changes against the content in use and keeps it for
    /// the download; answers the changed paths, or null when its files are the ones in use. Throws
    /// when the pack is refused (larger than allowed).
    /// </summary>
    public async Task<IReadOnlyList<string>?> UpdateAsync(ContentPackManifest remote, CancellationToken cancellationToken = default)
    {
        var folder = contentFolder;
        var manifest = current?.manifest;
        var next = await Task.Run(() => client.Plan(remote, folder, manifest), cancellationToken);
        plan = next.changed.Count > 0 ? next : null;
        return plan?.changed;
    }

    /// <summary>
    /// Downloads the pack of the last check and makes it active when every file and the whole
    /// content check out; answers the new pack, or null when there was nothing to download. On any
    /// failure the staging folder goes and the content in use stays. Throws what went wrong.
    /// </summary>
    public async Task<ContentPackLocation?> DownloadAndActivateAsync(ContentDownloadProgress progress, CancellationToken cancellationToken = default)
    {
        if (plan is not { } work || manifestUrl == null)
        {
            return null;
        }

        var staging = store.BeginStaging();
        try
        {
            await client.DownloadAsync(manifestUrl, work, staging, progress, cancellationToken);
            var problems = await Task.Run(() => checkContent(staging), cancellationToken);
            if (problems.Count > 0)
            {
                foreach (var problem in problems.Take(20))
                {
                    GameLog.LogError("[RemoteContent] downloaded content: " + problem);
                }

                throw new InvalidDataException($"the downloaded pack {work.remote.packVersion} fails the content check ({problems.Count} problem(s))");
            }

            // The pack in use stays as the one to go back to (it may be the previous one, when the active one was damaged).
            current = store.Activate(staging, work.remote, current?.name);
            plan = null;
            GameLog.Log("[RemoteContent] pack active: " + current.manifest + ". pack-(" + current.name + ")");
            return current;
        }
        catch
        {
            ContentPackStore.Discard(staging);
            throw;
        }
    }

    public void Dispose() => client.Dispose();
}
