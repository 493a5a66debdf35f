using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Varkel.Engine.Content;

/// <summary>One file of a content pack: its path relative to the pack, its size and its SHA-256 (lower-case hex).</summary>
public sealed record ContentPackFile(string path, long size, string sha256);

/// <summary>
/// The manifest of a content pack (<c>manifest.json</c> at the pack's top): the pack's version and,
/// for every content file, its relative path, size and SHA-256. A manifest read from outside is
/// refused whole when any entry could name a place outside the pack (absolute paths, <c>..</c>,
/// back slashes, drive letters, empty segments), repeats a path, or has a size or hash that cannot be.
/// </summary>
public sealed class ContentPackManifest
{
    public const string FileName = "manifest.json";

    /// <summary>A manifest larger than this is not read (a pack lists files, not their content).</summary>
    public const int MaxManifestBytes = 4 * 1024 * 1024;

    private const int MaxPathLength = 400;

    private static readonly JsonWriterOptions writerOptions = new() { Indented = true };

    public ContentPackManifest(string packVersion, IReadOnlyList<ContentPackFile> files)
    {
        this.packVersion = packVersion;
        this.files = files;
    }

    public string packVersion { get; }

    public IReadOnlyList<ContentPackFile> files { get; }

    /// <summary>The sum of the files' sizes.</summary>
    public long totalBytes => files.Sum(f => f.size);

    /// <summary>True when both list the same version and the same files with the same sizes and hashes.</summary>
    public bool SameAs(ContentPackManifest? other) =>
        other != null && other.packVersion == packVersion && other.files.Count == files.Count
        && other.files.OrderBy(f => f.path, StringComparer.Ordinal).SequenceEqual(files.OrderBy(f => f.path, StringComparer.Ordinal));

    /// <summary>Null when a relative path may name a file of a pack; otherwise why not.</summary>
    public static string? CheckPath(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "empty path";
        }

        if (path.Length > MaxPathLength)
        {
            return "path too long";
        }

        if (path.StartsWith('/') || Path.IsPathRooted(path) || path.Contains(':', StringComparison.Ordinal))
        {
            return "absolute path";
        }

        if (path.Contains('\\', StringComparison.Ordinal) || path.Any(char.IsControl))
        {
            return "path with a back slash or a control character";
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return "path with an empty, '.' or '..' segment";
            }
        }

        return string.Equals(path, FileName, StringComparison.OrdinalIgnoreCase) ? "the manifest's own name" : null;
    }

    /// <summary>Reads a manifest; <see cref="InvalidDataException"/> names the first thing wrong with it.</summary>
    public static ContentPackManifest Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxManifestBytes)
        {
            throw new InvalidDataException($"{FileName}: larger than {MaxManifestBytes} bytes");
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8.ToArray());
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{FileName}: not JSON ({ex.Message})", ex);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("packVersion", out var version) || version.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(version.GetString())
                || !root.TryGetProperty("files", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"{FileName}: needs a \"packVersion\" text and a \"files\" list");
            }

            var files = new List<ContentPackFile>();
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                var where = $"{FileName}: files[{index++}]";
                if (entry.ValueKind != JsonValueKind.Object
                    || !entry.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String
                    || !entry.TryGetProperty("size", out var s) || !s.TryGetInt64(out var size)
                    || !entry.TryGetProperty("sha256", out var h) || h.ValueKind != JsonValueKind.String)
                {
                    throw new InvalidDataException($"{where}: needs \"path\", \"size\" and \"sha256\"");
                }

                var path = p.GetString()!;
                if (CheckPath(path) is { } bad)
                {
                    throw new InvalidDataException($"{where}: {bad} ({path})");
                }

                if (!seen.Add(path))
                {
                    throw new InvalidDataException($"{where}: listed twice ({path})");
                }

                var hash = h.GetString()!;
                if (size < 0 || !IsSha256(hash))
                {
                    throw new InvalidDataException($"{where}: bad size or SHA-256 ({path})");
                }

                files.Add(new ContentPackFile(path, size, hash));
            }

            return new ContentPackManifest(version.GetString()!, files);
        }
    }

    public static ContentPackManifest Read(string file)
    {
        var info = new FileInfo(file);
        if (info.Length > MaxManifestBytes)
        {
            throw new InvalidDataException($"{file}: larger than {MaxManifestBytes} bytes");
        }

        return Parse(File.ReadAllBytes(file));
    }

    public byte[] ToUtf8()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("packVersion", packVersion);
            writer.WriteStartArray("files");
            foreach (var f in files)
            {
                writer.WriteStartObject();
                writer.WriteString("path", f.path);
                writer.WriteNumber("size", f.size);
                writer.WriteString("sha256", f.sha256);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The lower-case hex SHA-256 of a file's bytes.</summary>
    public static string HashFile(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>True when a file's bytes are exactly the listed ones (size first, then hash); a link never is.</summary>
    public static bool FileMatches(string file, ContentPackFile entry)
    {
        var info = new FileInfo(file);
        return info.Exists && info.LinkTarget == null && info.Length == entry.size && HashFile(file) == entry.sha256;
    }

    private static bool IsSha256(string hash) =>
        hash.Length == 64 && hash.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>A short text of a manifest for log lines.</summary>
    public override string ToString() => new StringBuilder().Append(packVersion).Append(" (").Append(files.Count).Append(" files, ").Append(totalBytes).Append(" bytes)").ToString();
}
