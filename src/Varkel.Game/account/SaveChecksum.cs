using System.Security.Cryptography;
using System.Text;

namespace Varkel.Game.Account;

/// <summary>
/// The checksum a save file carries: the SHA-256 of the save's JSON text, written as the first
/// member of its root object (<c>"checksum": "sha256-…"</c>). A reader that does not know the
/// member skips it like any unknown key, so a sealed file is still an ordinary save; this reader
/// takes the member out again and compares the digest with the rest of the file, byte for byte.
/// </summary>
public static class SaveChecksum
{
    public const string KEY = "checksum";

    private static readonly byte[] head = Encoding.ASCII.GetBytes("{\n    \"" + KEY + "\": \"sha256-");
    private static readonly byte[] tail = Encoding.ASCII.GetBytes("\",");
    private const int HEX_LENGTH = 64;

    /// <summary>What <see cref="Open"/> found in a file.</summary>
    public enum State
    {
        /// <summary>No checksum: a save written before saves carried one, or a file whose checksum line was damaged.</summary>
        None = 0,
        Valid = 1,

        /// <summary>The checksum does not match the content: the file was changed or damaged after it was written.</summary>
        Mismatch = 2,
    }

    /// <summary>The file's bytes for the save's JSON text <paramref name="json"/> (which must begin with "{").</summary>
    public static byte[] Seal(ReadOnlySpan<byte> json)
    {
        var sealedBytes = new byte[SealedLength(json.Length)];
        Seal(json, sealedBytes);
        return sealedBytes;
    }

    /// <summary>The length of the file <see cref="Seal(ReadOnlySpan{byte})"/> makes of a JSON text of <paramref name="jsonLength"/> bytes.</summary>
    public static int SealedLength(int jsonLength) => head.Length + HEX_LENGTH + tail.Length + jsonLength - 1;

    /// <summary>Writes the file's bytes for <paramref name="json"/> into <paramref name="into"/>, which is <see cref="SealedLength"/> long.</summary>
    public static void Seal(ReadOnlySpan<byte> json, Span<byte> into)
    {
        if (json.IsEmpty || json[0] != (byte)'{')
        {
            throw new ArgumentException("a save's JSON text begins with '{'", nameof(json));
        }

        if (into.Length != SealedLength(json.Length))
        {
            throw new ArgumentException("the sealed file's room does not match the text", nameof(into));
        }

        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(json, digest);
        Span<char> hex = stackalloc char[HEX_LENGTH];
        Convert.TryToHexStringLower(digest, hex, out _);
        head.CopyTo(into);
        Encoding.ASCII.GetBytes(hex, into[head.Length..]);
        tail.CopyTo(into[(head.Length + HEX_LENGTH)..]);
        json[1..].CopyTo(into[(head.Length + HEX_LENGTH + tail.Length)..]);
    }

    /// <summary>
    /// Checks a file's checksum. Returns the state and, for a sealed file, the JSON text without
    /// its checksum member (what was sealed); an unsealed file is returned as it is.
    /// </summary>
    public static (State State, byte[] Json) Open(byte[] file)
    {
        var span = file.AsSpan();
        if (!span.StartsWith(head) || span.Length < head.Length + HEX_LENGTH + tail.Length
            || !span[(head.Length + HEX_LENGTH)..].StartsWith(tail))
        {
            return (State.None, file);
        }

        var hex = span.Slice(head.Length, HEX_LENGTH);
        var rest = span[(head.Length + HEX_LENGTH + tail.Length)..];
        var json = new byte[rest.Length + 1];
        json[0] = (byte)'{';
        rest.CopyTo(json.AsSpan(1));

        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(json, digest);
        Span<byte> expected = stackalloc byte[HEX_LENGTH];
        Encoding.ASCII.GetBytes(Convert.ToHexStringLower(digest), expected);
        return (hex.SequenceEqual(expected) ? State.Valid : State.Mismatch, json);
    }
}
