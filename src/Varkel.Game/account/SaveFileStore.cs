using Varkel.Engine.Logging;

namespace Varkel.Game.Account;

/// <summary>
/// The save files of one folder. A save is written to a temporary file beside it, flushed to
/// the disk and then put in place by a rename, so the file under the player's name is always
/// either the previous save or the new one, never a part of either. The last three saves it
/// replaced are kept as "&lt;id&gt;.bak", "&lt;id&gt;.bak2" and "&lt;id&gt;.bak3"; a save that cannot be read is moved aside as "&lt;id&gt;.corrupt-&lt;time&gt;"
/// rather than overwritten. Beyond each backup giving way to the next, nothing here deletes a save.
/// The temporary file is always made new (whatever stands at its name is removed first, so a link
/// there is never written through), and temporary files left by a killed process are removed
/// when the folder is next used.
/// </summary>
public sealed class SaveFileStore
{
    /// <summary>Longest accepted player id; file names are limited to 255 bytes on common file systems.</summary>
    public const int MAX_PLAYER_ID_LENGTH = 200;

    public const string BACKUP_SUFFIX = ".bak";
    public const string TEMP_SUFFIX = ".tmp";
    public const string CORRUPT_SUFFIX = ".corrupt-";

    /// <summary>Marks a readable save that had to make way for a new one under the same name.</summary>
    public const string EARLIER_SUFFIX = ".earlier-";

    private readonly Func<string, Stream> openWrite;

    /// <param name="directory">The save folder.</param>
    /// <param name="openWrite">
    /// Opens a file for writing, replacing its content; tests pass a stream that fails part-way.
    /// </param>
    public SaveFileStore(string directory, Func<string, Stream>? openWrite = null)
    {
        this.directory = directory;
        this.openWrite = openWrite ?? OpenFile;
    }

    public string directory { get; }

    /// <summary>
    /// True for the ids the account manager makes: Base64 letters, digits and "=" only, so that
    /// an id names a file in the save folder and nothing else ("+" and "/" never occur in them).
    /// </summary>
    public static bool IsValidPlayerId(string? playerId)
    {
        if (string.IsNullOrEmpty(playerId) || playerId.Length > MAX_PLAYER_ID_LENGTH)
        {
            return false;
        }

        foreach (var c in playerId)
        {
            if (c is not ((>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '='))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The save folder joined with the id; refuses any id that is not a plain file name.</summary>
    public string GetPath(string playerId)
    {
        if (!IsValidPlayerId(playerId))
        {
            throw new ArgumentException(
                "Player id may hold only letters, digits and '=' (at most " + MAX_PLAYER_ID_LENGTH + "). id-(" + playerId + ")",
                nameof(playerId));
        }

        // The last id's path is kept: the automatic write asks for it every few seconds.
        if (lastPath is { } known && string.Equals(known.id, playerId, StringComparison.Ordinal))
        {
            return known.path;
        }

        var path = directory.EndsWith('/') || directory.EndsWith(Path.DirectorySeparatorChar)
            ? directory + playerId
            : directory + "/" + playerId;
        lastPath = new IdPath(playerId, path);
        return path;
    }

    /// <summary>A player id and its save's path.</summary>
    private sealed record IdPath(string id, string path);

    /// <summary>A save's path with the names written beside it: its temporary file and its backups.</summary>
    private sealed record FileNames(string path, string temp, string[] backups);

    private IdPath? lastPath;
    private FileNames? lastNames;

    /// <summary>The names beside the save, kept for the last path written (made anew for another).</summary>
    private FileNames NamesBeside(string path)
    {
        if (lastNames is { } known && string.Equals(known.path, path, StringComparison.Ordinal))
        {
            return known;
        }

        var names = new FileNames(path, path + TEMP_SUFFIX, BackupPaths(path));
        lastNames = names;
        return names;
    }

    public static string BackupPath(string path) => path + BACKUP_SUFFIX;

    /// <summary>How many earlier saves are kept: "&lt;id&gt;.bak" (the newest), "&lt;id&gt;.bak2", "&lt;id&gt;.bak3".</summary>
    public const int BACKUP_COUNT = 3;

    /// <summary>The backups of a save, newest first.</summary>
    public static string[] BackupPaths(string path) => [BackupPath(path), path + BACKUP_SUFFIX + "2", path + BACKUP_SUFFIX + "3"];

    /// <summary>The player id a save or backup file name belongs to, or null for any other file.</summary>
    public static string? PlayerIdOf(string fileName)
    {
        foreach (var suffix in new[] { BACKUP_SUFFIX + "2", BACKUP_SUFFIX + "3", BACKUP_SUFFIX, string.Empty })
        {
            if (fileName.EndsWith(suffix, StringComparison.Ordinal) && IsValidPlayerId(fileName[..^suffix.Length]))
            {
                return fileName[..^suffix.Length];
            }
        }

        return null;
    }

    /// <summary>
    /// Writes the bytes as the new save at <paramref name="path"/>. With <paramref name="keepPrevious"/>
    /// the save it replaces becomes the newest backup and the older backups move one place down
    /// (the oldest giving way); without it the file at the path is replaced and the backups stay
    /// as they are (for a file at the path that must not become a backup). On any failure the
    /// previous save is untouched and the exception is raised to the caller.
    /// </summary>
    public void Write(string path, ReadOnlySpan<byte> bytes, bool keepPrevious = true)
    {
        var names = NamesBeside(path);
        var temp = names.temp;

        // Whatever is at the temporary name (a file left by a killed process, a planted link) is
        // removed, not written through; the file is then made new, so no link is ever followed.
        File.Delete(temp);
        try
        {
            using (var stream = openWrite(temp))
            {
                stream.Write(bytes);
                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
                else
                {
                    stream.Flush();
                }
            }

            if (keepPrevious && File.Exists(path))
            {
                var backups = names.backups;
                for (var i = backups.Length - 1; i > 0; i--)
                {
                    if (File.Exists(backups[i - 1]))
                    {
                        File.Move(backups[i - 1], backups[i], overwrite: true);
                    }
                }

                // Renames the temporary file over the save and keeps the previous save as the newest backup.
                File.Replace(temp, path, backups[0], ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temp, path, overwrite: true);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Moves a save that cannot be read (or, with another suffix, one that must make way) out of
    /// the way, keeping its bytes. Returns the new path, or null when there was nothing to move or
    /// the move failed.
    /// </summary>
    public static string? MoveAside(string path, DateTimeOffset now, string suffix = CORRUPT_SUFFIX)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var stamped = path + suffix + now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var unique = stamped;
        for (var n = 2; File.Exists(unique); n++)
        {
            unique = stamped + "-" + n;
        }

        try
        {
            File.Move(path, unique);
            return unique;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError("[SaveFileStore] MoveAside: cannot move damaged save. path-(" + path + ") " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Removes the temporary files that writes killed part-way left in the folder (the saves
    /// themselves are whole: a write only replaces a save by a rename). Returns how many went.
    /// </summary>
    public int RemoveStaleTemps()
    {
        if (!Directory.Exists(directory))
        {
            return 0;
        }

        var removed = 0;
        foreach (var temp in Directory.EnumerateFiles(directory, "*" + TEMP_SUFFIX))
        {
            var name = Path.GetFileName(temp);
            if (PlayerIdOf(name[..^TEMP_SUFFIX.Length]) != null)
            {
                if (TryDelete(temp))
                {
                    removed++;
                }
            }
        }

        if (removed > 0)
        {
            GameLog.LogWarning("[SaveFileStore] RemoveStaleTemps: removed temporary files left by an interrupted write. count-(" + removed + ")");
        }

        return removed;
    }

    /// <summary>Creates the file new: an existing file or link at the name fails the open instead of being written through.</summary>
    private static Stream OpenFile(string path) =>
        new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None);

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is removed by the next write or start.
            return false;
        }
    }
}
