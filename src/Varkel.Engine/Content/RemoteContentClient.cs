using System.Net;
using System.Security.Cryptography;

namespace Varkel.Engine.Content;

/// <summary>What a content download has done so far; written by the download, read by the frame loop.</summary>
public sealed class ContentDownloadProgress
{
    private long downloaded;
    private long total;

    public long totalBytes => Interlocked.Read(ref total);

    public long downloadedBytes => Interlocked.Read(ref downloaded);

    internal void SetTotal(long bytes) => Interlocked.Exchange(ref total, bytes);

    internal void Add(long bytes) => Interlocked.Add(ref downloaded, bytes);
}

/// <summary>
/// What must change to go from the content in use to a remote pack: <see cref="changed"/> lists the
/// paths that differ (added, changed or gone); <see cref="download"/> the files that no local file
/// already holds, <see cref="reuse"/> the local files whose bytes the new pack lists unchanged.
/// </summary>
public sealed class ContentUpdatePlan
{
    internal ContentUpdatePlan(ContentPackManifest remote, List<string> changed, List<ContentPackFile> download, List<(ContentPackFile file, string source)> reuse)
    {
        this.remote = remote;
        this.changed = changed;
        this.download = download;
        this.reuse = reuse;
    }

    public ContentPackManifest remote { get; }

    public IReadOnlyList<string> changed { get; }

    public IReadOnlyList<ContentPackFile> download { get; }

    public IReadOnlyList<(ContentPackFile file, string source)> reuse { get; }

    public long downloadBytes => download.Sum(f => f.size);
}

/// <summary>
/// Fetches content packs over HTTP: the manifest, then each file into a staging folder, checking
/// every file's size and SHA-256 as it arrives. A server that sends nothing for
/// <see cref="stallTimeout"/> fails the fetch; so does a status other than 2xx, a body longer or
/// shorter than listed, a hash that differs, or a pack larger than <see cref="maxPackBytes"/>.
/// </summary>
public sealed class RemoteContentClient : IDisposable
{
    private readonly HttpClient http;

    public RemoteContentClient(TimeSpan stallTimeout, long maxPackBytes)
    {
        this.stallTimeout = stallTimeout;
        this.maxPackBytes = maxPackBytes;
        http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = stallTimeout, AutomaticDecompression = DecompressionMethods.None })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public TimeSpan stallTimeout { get; }

    public long maxPackBytes { get; }

    /// <summary>Null when the address can serve packs (absolute http or https), else why not.</summary>
    public static string? CheckUrl(string? url) =>
        string.IsNullOrWhiteSpace(url) ? "no manifest address"
        : !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) ? "the manifest address is not an http or https address"
        : null;

    /// <summary>Reads the remote manifest; an <see cref="IOException"/> or <see cref="InvalidDataException"/> says what failed.</summary>
    public async Task<ContentPackManifest> FetchManifestAsync(Uri manifestUrl, CancellationToken cancellationToken = default)
    {
        using var buffer = new MemoryStream();
        await FetchAsync(manifestUrl, buffer, ContentPackManifest.MaxManifestBytes, null, cancellationToken).ConfigureAwait(false);
        return ContentPackManifest.Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    /// <summary>
    /// Compares a remote manifest with the content in use (a folder, with its manifest when it is a
    /// pack) and answers what must be fetched; refuses a pack over the size cap.
    /// </summary>
    public ContentUpdatePlan Plan(ContentPackManifest remote, string localFolder, ContentPackManifest? localManifest)
    {
        if (remote.totalBytes > maxPackBytes || remote.totalBytes < 0)
        {
            throw new InvalidDataException($"{ContentPackManifest.FileName}: the pack is {remote.totalBytes} bytes, more than the {maxPackBytes} allowed");
        }

        var localHashes = localManifest?.files.ToDictionary(f => f.path, f => f, StringComparer.Ordinal);
        var changed = new List<string>();
        var download = new List<ContentPackFile>();
        var reuse = new List<(ContentPackFile, string)>();
        var remotePaths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in remote.files)
        {
            remotePaths.Add(file.path);
            var local = ContentCatalog.ResolveInside(localFolder, file.path);
            var same = local != null && (localHashes != null
                ? localHashes.TryGetValue(file.path, out var known) && known == file && File.Exists(local)
                : ContentPackManifest.FileMatches(local, file));
            if (same)
            {
                reuse.Add((file, local!));
                continue;
            }

            changed.Add(file.path);
            download.Add(file);
        }

        var gone = localHashes != null
            ? localHashes.Keys.Where(p => !remotePaths.Contains(p))
            : EnumerateFiles(localFolder).Where(p => !remotePaths.Contains(p));
        changed.AddRange(gone.Order(StringComparer.Ordinal));
        return new ContentUpdatePlan(remote, changed, download, reuse);
    }

    /// <summary>
    /// Writes every file of the plan's pack into the staging folder: reused files are copied from
    /// their local source, the others fetched relative to the manifest's address; each is checked
    /// against its size and hash and flushed to the device before the next begins.
    /// </summary>
    public async Task DownloadAsync(Uri manifestUrl, ContentUpdatePlan plan, string stagingFolder, ContentDownloadProgress progress, CancellationToken cancellationToken = default)
    {
        progress.SetTotal(plan.downloadBytes);
        foreach (var (file, source) in plan.reuse)
        {
            var target = StagedPath(stagingFolder, file);
            await using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.Asynchronous | FileOptions.SequentialScan);
            await WriteCheckedAsync(input, target, file, null, cancellationToken).ConfigureAwait(false);
        }

        foreach (var file in plan.download)
        {
            var target = StagedPath(stagingFolder, file);
            var url = new Uri(manifestUrl, string.Join('/', file.path.Split('/').Select(Uri.EscapeDataString)));
            await using var output = NewFile(target);
            var hash = await FetchAsync(url, output, file.size, progress, cancellationToken).ConfigureAwait(false);
            Check(file, output.Length, hash);
            output.Flush(true);
        }
    }

    public void Dispose() => http.Dispose();

    private static string StagedPath(string stagingFolder, ContentPackFile file)
    {
        var target = ContentCatalog.ResolveInside(stagingFolder, file.path)
            ?? throw new InvalidDataException($"{ContentPackManifest.FileName}: the path leaves the pack ({file.path})");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        return target;
    }

    private static FileStream NewFile(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, FileOptions.Asynchronous);

    private async Task WriteCheckedAsync(Stream input, string target, ContentPackFile file, ContentDownloadProgress? progress, CancellationToken cancellationToken)
    {
        await using var output = NewFile(target);
        var hash = await CopyAsync(input, output, file.size, progress, false, cancellationToken).ConfigureAwait(false);
        Check(file, output.Length, hash);
        output.Flush(true);
    }

    private static void Check(ContentPackFile file, long length, string hash)
    {
        if (length != file.size)
        {
            throw new InvalidDataException($"{file.path}: {length} bytes where the manifest lists {file.size}");
        }

        if (hash != file.sha256)
        {
            throw new InvalidDataException($"{file.path}: the SHA-256 is not the one the manifest lists");
        }
    }

    /// <summary>Fetches one address into a stream, at most <paramref name="limit"/> bytes; answers the body's SHA-256.</summary>
    private async Task<string> FetchAsync(Uri url, Stream output, long limit, ContentDownloadProgress? progress, CancellationToken cancellationToken)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        stall.CancelAfter(stallTimeout);
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new IOException($"{url}: the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            }

            if (response.Content.Headers.ContentLength is { } length && length > limit)
            {
                throw new InvalidDataException($"{url}: {length} bytes where at most {limit} are expected");
            }

            await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            return await CopyAsync(body, output, limit, progress, true, cancellationToken, stall).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new IOException($"{url}: the server sent nothing for {stallTimeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException ex)
        {
            throw new IOException($"{url}: {ex.Message}", ex);
        }
    }

    /// <summary>Copies at most <paramref name="limit"/> bytes, hashing them; every read must come within the stall time.</summary>
    private async Task<string> CopyAsync(Stream input, Stream output, long limit, ContentDownloadProgress? progress, bool remote, CancellationToken cancellationToken, CancellationTokenSource? stall = null)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[1 << 16];
        long copied = 0;
        while (true)
        {
            stall?.CancelAfter(stallTimeout);
            var read = await input.ReadAsync(buffer, stall?.Token ?? cancellationToken).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            copied += read;
            if (copied > limit)
            {
                throw new InvalidDataException(remote ? "the server sent more bytes than the manifest lists" : "a local file is longer than listed");
            }

            hash.AppendData(buffer, 0, read);
            await output.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
            progress?.Add(read);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static IEnumerable<string> EnumerateFiles(string folder)
    {
        var root = Path.GetFullPath(folder);
        return Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            : [];
    }
}
