using ProtoBuf;

namespace Varkel.Game.Account;

/// <summary>
/// The Protocol Buffers form of the save tree: only members with a field number are stored,
/// in ascending number order; members at their zero default and null strings or records are
/// left out, and reading starts from constructed records so absent members keep their defaults.
/// </summary>
public sealed class ProtoBufSaveFormatter : ISaveFormatter
{
    public bool isBinary => true;

    public bool SerializeByBinary(PlayerSaveV1 saveData, MemoryStream memoryStream)
    {
        ArgumentNullException.ThrowIfNull(memoryStream);
        Serializer.Serialize(memoryStream, saveData);
        return true;
    }

    public string SerializeByString(PlayerSaveV1 saveData) =>
        throw new NotImplementedException("ProtoBufSaveFormatter writes binary only; use SerializeByBinary.");

    public PlayerSaveV1? Deserialize(MemoryStream memoryStream)
    {
        ArgumentNullException.ThrowIfNull(memoryStream);
        if (memoryStream.Length == 0)
        {
            // A valid save always holds at least its player record; an empty file is a lost write.
            throw new SaveFormatException("Binary save is empty (0 bytes).");
        }

        memoryStream.Position = 0;
        try
        {
            return Serializer.Deserialize<PlayerSaveV1>(memoryStream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new SaveFormatException(
                $"Binary save cannot be decoded at byte {memoryStream.Position} of {memoryStream.Length}: {e.Message}", e);
        }
    }

    public PlayerSaveV1? Deserialize(string strData) =>
        throw new NotImplementedException("ProtoBufSaveFormatter reads binary only; use Deserialize(MemoryStream).");
}
