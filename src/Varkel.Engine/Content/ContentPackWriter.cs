namespace Varkel.Engine.Content;

/// <summary>Makes a content pack from a content folder: a copy of every file and the manifest listing them.</summary>
public static class ContentPackWriter
{
    /// <summary>
    /// Copies every file of <paramref name="contentFolder"/> into <paramref name="outFolder"/> (which
    /// must be empty or not exist, and lie outside the content folder) and writes the manifest.
    /// A link anywhere in the content, or a file name a pack cannot hold, is an
    /// <see cref="InvalidDataException"/> naming it, and nothing is written.
    /// </summary>
    public static ContentPackManifest Write(string contentFolder, string outFolder, string packVersion)
    {
        var source = Path.GetFullPath(contentFolder);
        var target = Path.GetFullPath(outFolder);
        if (string.IsNullOrWhiteSpace(packVersion))
        {
            throw new ArgumentException("the pack version is empty", nameof(packVersion));
        }

        if (IsInside(target, source) || IsInside(source, target))
        {
            throw new ArgumentException($"the pack folder {outFolder} and the content folder {contentFolder} must not contain each other");
        }

        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any())
        {
            throw new ArgumentException($"the pack folder {outFolder} is not empty");
        }

        var relatives = new List<string>();
        Collect(new DirectoryInfo(source), source, relatives);
        relatives.Sort(StringComparer.Ordinal);
        var files = new List<ContentPackFile>(relatives.Count);
        foreach (var relative in relatives)
        {
            if (ContentPackManifest.CheckPath(relative) is { } bad)
            {
                throw new InvalidDataException($"{relative}: a pack cannot hold this file ({bad})");
            }

            var from = Path.Combine(source, relative);
            files.Add(new ContentPackFile(relative, new FileInfo(from).Length, ContentPackManifest.HashFile(from)));
        }

        foreach (var relative in relatives)
        {
            var to = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(source, relative), to);
        }

        var manifest = new ContentPackManifest(packVersion, files);
        Directory.CreateDirectory(target);
        File.WriteAllBytes(Path.Combine(target, ContentPackManifest.FileName), manifest.ToUtf8());
        return manifest;
    }

    private static void Collect(DirectoryInfo dir, string root, List<string> into)
    {
        foreach (var entry in dir.EnumerateFileSystemInfos())
        {
            var relative = Path.GetRelativePath(root, entry.FullName).Replace('\\', '/');
            if (entry.LinkTarget != null)
            {
                throw new InvalidDataException($"{relative}: a link; a pack holds only plain files");
            }

            if (entry is DirectoryInfo sub)
            {
                Collect(sub, root, into);
            }
            else
            {
                into.Add(relative);
            }
        }
    }

    private static bool IsInside(string path, string folder)
    {
        var withSeparator = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path == folder || path.StartsWith(withSeparator, StringComparison.Ordinal);
    }
}
