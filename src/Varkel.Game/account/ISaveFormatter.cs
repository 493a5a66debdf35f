namespace Varkel.Game.Account;

/// <summary>
/// One encoding of the save tree. A binary formatter writes bytes into a stream, a text
/// formatter produces a string; callers pick the pair of operations by <see cref="isBinary"/>
/// and never call the other pair, which raises <see cref="NotImplementedException"/>.
/// Decoding failures raise <see cref="SaveFormatException"/>.
/// </summary>
public interface ISaveFormatter
{
    bool isBinary { get; }

    /// <summary>Appends the binary form of the tree to the stream; true on success.</summary>
    bool SerializeByBinary(PlayerSaveV1 saveData, MemoryStream memoryStream);

    /// <summary>The text form of the tree.</summary>
    string SerializeByString(PlayerSaveV1 saveData);

    /// <summary>Reads the binary form from the stream's start.</summary>
    PlayerSaveV1? Deserialize(MemoryStream memoryStream);

    /// <summary>Reads the text form.</summary>
    PlayerSaveV1? Deserialize(string strData);
}

/// <summary>A save that cannot be decoded: malformed, truncated, or a value that does not fit its member.</summary>
public sealed class SaveFormatException : Exception
{
    public SaveFormatException(string message)
        : base(message)
    {
    }

    public SaveFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
