/*
 * Pins the binary form of a player save: its exact bytes, the members it leaves out, and how bad
 * bytes are refused. Encode and Decode put the formatter behind fresh memory streams, so a test
 * can work on plain byte arrays. Since a round trip loses some members, its result is compared
 * with SaveTrees.AsStoredInBinary(save), not with the save itself. SaveTrees.Diff gives null when
 * two trees agree.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Varkel.Game.Account;

namespace Varkel.Game.Tests.Account;

public class ProtoBufSaveFormatterTests
{
    private readonly ProtoBufSaveFormatter formatter = new();

    private byte[] Encode(PlayerSaveV1 save)
    {
        var stream = new MemoryStream();
        Assert.True(formatter.SerializeByBinary(save, stream));
        return stream.ToArray();
    }

    private PlayerSaveV1? Decode(byte[] bytes) => formatter.Deserialize(new MemoryStream(bytes));

    /// <summary>
    /// 12 is field 2 with a length, and 0E counts its 14 bytes: 3 for the id and 11 for the
    /// timestamp. 1A is field 3, holding just the entityKey of 1 that the constructor set, and 3A
    /// is field 7. A changed field number or wire type shows up here before it can break stored
    /// saves.
    /// </summary>
    [Fact]
    public void FieldNumbersAndWireTypesAreFixed()
    {
        var save = new PlayerSaveV1
        {
            version = 7,
            playerInfo = new PlayerInfo { id = "a", createTimestamp = -1 },
            repository = new RepositoryData { fragmentList = { new FragmentData { stallRoleTempalteId = "s", count = 1 } } },
            missionData = new MissionData { missionNo = 1, progress = 2.0, complete = true },
        };

        // version and fragments are not stored; entityKey (field 3) is; createTimestamp -1 is a ten-byte varint;
        // progress is a fixed 64-bit field.
        Assert.Equal(
            "120E" + "0A0161" + "18FFFFFFFFFFFFFFFFFF01"
            + "1A02" + "1801"
            + "3A0B" + "0801" + "190000000000000040",
            Convert.ToHexString(Encode(save)));
    }

    [Fact]
    public void UnnumberedMembersAreDroppedAndDefaultsComeFromTheConstructors()
    {
        var save = SaveTrees.Fixture();
        var back = Decode(Encode(save))!;

        Assert.Empty(back.repository!.fragmentList);
        Assert.Empty(back.repository.itemList);
        Assert.False(back.missionData!.complete);
        Assert.Null(SaveTrees.Diff(SaveTrees.AsStoredInBinary(save), back));
    }

    /// <summary>
    /// The constructor sets entityKey to 1, so a zero has to be written out. If it were skipped as
    /// a default it would read back as 1, as the empty record 1A 00 does.
    /// </summary>
    [Fact]
    public void ZeroEntityKeySurvives()
    {
        var save = new PlayerSaveV1 { repository = new RepositoryData { entityKey = 0 } };
        Assert.Equal(0u, Decode(Encode(save))!.repository!.entityKey);
        Assert.Equal(1u, Decode([0x1A, 0x00])!.repository!.entityKey);
    }

    /// <summary>
    /// 12 00 is an empty field 2, so playerInfo must come from the bytes already in the stream and
    /// missionNo from those appended. The position is at the end when Deserialize is called, so the
    /// formatter has to rewind by itself.
    /// </summary>
    [Fact]
    public void StreamIsReadFromItsStartAndWrittenByAppending()
    {
        var stream = new MemoryStream();
        stream.WriteByte(0x12);
        stream.WriteByte(0x00);
        formatter.SerializeByBinary(new PlayerSaveV1 { missionData = new MissionData { missionNo = 5 } }, stream);

        var back = formatter.Deserialize(stream)!;
        Assert.NotNull(back.playerInfo);
        Assert.Equal(5, back.missionData!.missionNo);
    }

    /// <summary>
    /// In the entityKey row the fifth varint byte, 0x10, adds 16 &lt;&lt; 28 = 2^32, one more than
    /// a uint can hold.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("1202", "cannot be decoded")] // record cut short
    [InlineData("FF", "cannot be decoded")] // no such wire type
    [InlineData("1A0418808080", "cannot be decoded")] // varint cut off by its record's end
    [InlineData("1A061880808080100A", "cannot be decoded")] // entityKey beyond 32 bits
    [InlineData("12FFFFFFFF0F", "cannot be decoded")] // length far past the end
    public void BadBytesFailWithAClearError(string hex, string expectedInMessage)
    {
        var error = Assert.Throws<SaveFormatException>(() => Decode(Convert.FromHexString(hex)));
        Assert.Contains(expectedInMessage, error.Message);
    }

    [Fact]
    public void TruncationsAndFlippedBitsNeverEscapeAsAnythingButAFormatError()
    {
        var bytes = Encode(SaveTrees.Fixture());

        // Cutting off the last byte ends inside the mission record.
        Assert.Throws<SaveFormatException>(() => Decode(bytes[..^1]));
        for (var length = 0; length < bytes.Length; length++)
        {
            TryDecode(bytes[..length]);
        }

        for (var i = 0; i < bytes.Length; i++)
        {
            for (var bit = 0; bit < 8; bit++)
            {
                var flipped = (byte[])bytes.Clone();
                flipped[i] ^= (byte)(1 << bit);
                TryDecode(flipped);
            }
        }
    }

    /// <summary>
    /// Success is accepted too, since a cut between records or a flip inside a value can still
    /// decode. Another exception type passes through and fails the test.
    /// </summary>
    private void TryDecode(byte[] bytes)
    {
        try
        {
            Decode(bytes);
        }
        catch (SaveFormatException)
        {
        }
    }

    [Fact]
    public void TextOperationsAreNotImplemented()
    {
        Assert.True(formatter.isBinary);
        Assert.Throws<NotImplementedException>(() => formatter.SerializeByString(new PlayerSaveV1()));
        Assert.Throws<NotImplementedException>(() => formatter.Deserialize("{}"));
    }

    [Property(MaxTest = 200)]
    public Property RandomTreesLoseExactlyTheUnnumberedMembers() => Prop.ForAll(Arb.From(SaveTrees.Save), save =>
    {
        var bytes = Encode(save);
        if (bytes.Length == 0)
        {
            // A tree whose every member is left out encodes to nothing, which reads back as a lost write.
            return (Record.Exception(() => Decode(bytes)) is SaveFormatException).Label("an empty encoding is refused");
        }

        // The diff text becomes the label, so a failing random tree reports what differed.
        var diff = SaveTrees.Diff(SaveTrees.AsStoredInBinary(save), Decode(bytes));
        return (diff is null).Label(diff ?? string.Empty);
    });
}
