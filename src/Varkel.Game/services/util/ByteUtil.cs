/*
 * Converts strings to and from UTF-8 and packs byte arrays with gzip, in memory and without shared
 * state. Text goes through StringToByte then Compress, and comes back through Decompress then
 * ByteToString. Only the gzip pair turns a failure into null, so check its result before passing
 * it on.
 */
using System.IO.Compression;
using System.Text;
using Varkel.Engine.Logging;

namespace Varkel.Game.Services.Util;

/// <summary>Text to bytes and gzip; a failure is logged and answers null.</summary>
public static class ByteUtil
{
    public static byte[] StringToByte(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Bytes that are not valid UTF-8 become U+FFFD instead of raising, so gzip output does not
    /// survive a trip through a string.
    /// </summary>
    public static string ByteToString(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public static byte[]? Compress(byte[]? data)
    {
        if (data == null)
        {
            GameLog.LogError("[ByteUtil] Compress: no data.");
            return null;
        }

        try
        {
            using var output = new MemoryStream();
            // Disposing the gzip stream writes the final block and trailer, so this scope must end
            // before ToArray; copied earlier, the array would be cut short.
            using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            {
                gzip.Write(data);
            }

            return output.ToArray();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            GameLog.LogError($"[ByteUtil] Compress: failed. {ex.Message}");
            return null;
        }
    }

    public static byte[]? Decompress(byte[]? data)
    {
        if (data == null)
        {
            GameLog.LogError("[ByteUtil] Decompress: no data.");
            return null;
        }

        try
        {
            using var input = new MemoryStream(data);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            // The gzip header is checked only once data is read, so wrong input raises
            // InvalidDataException here; an empty array gives an empty array.
            gzip.CopyTo(output);
            return output.ToArray();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            GameLog.LogError($"[ByteUtil] Decompress: not gzip data. {ex.Message}");
            return null;
        }
    }
}
