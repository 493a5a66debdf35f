using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Varkel.Engine.Storage;

/// <summary>A file the game reads or writes was refused or could not be decoded; the message names the file and the problem.</summary>
public sealed class SafeFileException(string path, string problem) : IOException(problem + ": " + path)
{
    public string path { get; } = path;

    public string problem { get; } = problem;
}

/// <summary>
/// Reads and appends the files the game keeps or loads without trusting what stands at their
/// names. A file is read only when it is a regular file (not a pipe, a device or a folder, also
/// when reached through a link) no larger than the cap of its kind, and never more than that cap
/// is read, so a planted link to an endless device or a pipe with no writer neither fills the
/// memory nor holds the game. Text must be valid UTF-8. Files the game appends to are opened only
/// when the name is not a link. Every refusal is a <see cref="SafeFileException"/> that names the file.
/// </summary>
public static class SafeFile
{
    /// <summary>Saves, the local store, tables, texts, sound lists, scripts and shaders: a few kilobytes to a megabyte in practice.</summary>
    public const long DataCap = 16L * 1024 * 1024;

    /// <summary>Fonts, pictures and sound clips.</summary>
    public const long AssetCap = 128L * 1024 * 1024;

    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's bytes, refused unless it is a regular file of at most <paramref name="cap"/> bytes.</summary>
    public static byte[] ReadAllBytes(string path, long cap = DataCap)
    {
        using var stream = OpenRead(path, cap, out var length);
        var bytes = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = stream.Read(bytes, read, (int)(length - read));
            if (n == 0)
            {
                throw new SafeFileException(path, "the file became shorter while it was read");
            }

            read += n;
        }

        // A regular file ends where its length says; a device behind the name would go on.
        Span<byte> probe = stackalloc byte[1];
        if (stream.Read(probe) != 0)
        {
            throw new SafeFileException(path, "not a regular file (it reads past its length)");
        }

        return bytes;
    }

    /// <summary>The file as text: UTF-8, a byte-order mark at its start dropped; invalid UTF-8 is refused.</summary>
    public static string ReadAllText(string path, long cap = DataCap) => DecodeUtf8(path, ReadAllBytes(path, cap));

    /// <summary>Bytes as UTF-8 text without a leading byte-order mark; invalid UTF-8 raises an error naming the file.</summary>
    public static string DecodeUtf8(string path, ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        try
        {
            return strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new SafeFileException(path, "not valid UTF-8 text (at byte " + e.Index + ")");
        }
    }

    /// <summary>
    /// Opens the file for reading when it is a regular file of at most <paramref name="cap"/> bytes.
    /// The file is opened without waiting, so a pipe with no writer is refused at once.
    /// </summary>
    public static FileStream OpenRead(string path, long cap, out long length)
    {
        if (Directory.Exists(path))
        {
            throw new SafeFileException(path, "a folder, not a file");
        }

        if (!File.Exists(path))
        {
            throw new SafeFileException(path, "no such file");
        }

        FileStream stream;
        try
        {
            stream = OpenNonBlocking(path);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException and not SafeFileException)
        {
            throw new SafeFileException(path, "cannot be opened (" + e.Message + ")");
        }

        try
        {
            if (!stream.CanSeek)
            {
                throw new SafeFileException(path, "not a regular file (a pipe, a socket or a terminal)");
            }

            length = stream.Length;
            if (length > cap)
            {
                throw new SafeFileException(path, "too large: " + length + " bytes, more than the " + cap + " allowed");
            }

            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Null when the file may be handed to a loader that opens it by name (a picture, a font, a
    /// sound clip): a regular file of at most <paramref name="cap"/> bytes; else the problem, naming the file.
    /// </summary>
    public static string? Check(string path, long cap = AssetCap)
    {
        try
        {
            using var stream = OpenRead(path, cap, out var length);
            Span<byte> probe = stackalloc byte[1];
            stream.Seek(length, SeekOrigin.Begin);
            return stream.Read(probe) == 0 ? null : new SafeFileException(path, "not a regular file (it reads past its length)").Message;
        }
        catch (SafeFileException e)
        {
            return e.Message;
        }
    }

    /// <summary>True when the name itself is a symbolic link (whatever it points at).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Opens the file for appending, creating it when absent; refused (with nothing written or
    /// made) when the name is a link, so a planted link never leads a write outside its folder.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (IsLink(path))
        {
            throw new SafeFileException(path, "a link: not written through");
        }

        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        if (IsLink(path))
        {
            // A link made between the look and the open: drop the handle before anything is written.
            stream.Dispose();
            throw new SafeFileException(path, "a link: not written through");
        }

        return stream;
    }

    /// <summary>True for the error a full disk (or a full quota) raises.</summary>
    public static bool IsDiskFull(Exception e) =>
        e is IOException io && ((io.HResult & 0xFFFF) is 28 or 122 or 0x70 or 0x27 || io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase));

    private static FileStream OpenNonBlocking(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // O_RDONLY | O_NONBLOCK | O_CLOEXEC: opening a pipe must not wait for a writer.
            var flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 : 0x4 | 0x1000000;
            var fd = open(path, flags);
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                throw new SafeFileException(path, "cannot be opened (error " + errno + ")");
            }

            return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
        }

        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

#pragma warning disable SYSLIB1054, CA2101 // a plain libc call with an ASCII-safe UTF-8 path; no source generator needed
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
#pragma warning restore SYSLIB1054, CA2101
}
