/*
 * Pins down the JSON text form of a player save by driving one JsonSaveFormatter in both
 * directions. The fixture text and the tree from SaveTrees.Fixture describe the same save, so
 * exact output, field coverage, truncation and bit flips are checked against that pair. Smaller
 * trees and hand-written snippets cover number text, lenient reading and error messages, and
 * random trees check the round trip. SaveTrees.Diff does the tree comparisons and yields null when
 * two trees match. Malformed text has to surface as SaveFormatException and no other exception
 * type.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Varkel.Game.Account;

namespace Varkel.Game.Tests.Account;

public class JsonSaveFormatterTests
{
    /// <summary>
    /// Must stay in step with SaveTrees.Fixture, character for character, including the four-space
    /// indent and the member order. The values sit on edges on purpose: offlineCoins is the largest
    /// uint, diamond the largest ulong, and name mixes quotes, control characters, a lone surrogate
    /// and a surrogate pair, which are expected as escapes. Misspelt keys such as skinTempalte are
    /// part of the saved format, so correcting one here would break the comparison.
    /// </summary>
    private const string FixtureText = """
        {
            "version": 1,
            "gameVersion": "0.9.0+1a2b3c",
            "playerInfo": {
                "id": "VmFya2VsLVBsYXllclNhdmUtMTcwMDAwMDAwMC0wMDAw",
                "createTimestamp": 1700000000,
                "name": "\u5C0F\u660E\"\\\t\u0001\u007F\uD800x\uD83D\uDE00",
                "lastExitGameTimestamp": 1700003600,
                "rewardedLevel": 3,
                "offlineCoins": 4294967295
            },
            "repository": {
                "coin": 123456789012345,
                "diamond": 18446744073709551615,
                "entityKey": 4,
                "stallList": [
                    {
                        "entityId": 1,
                        "templateId": "s1",
                        "star": 2,
                        "serviceItemDataList": [
                            {
                                "templateID": "i1",
                                "level": 10
                            }
                        ],
                        "skinTempalte": "skin-a",
                        "unlockSkinList": [
                            "skin-a",
                            "skin-b"
                        ]
                    }
                ],
                "adornmentList": [
                    {
                        "entityId": 2,
                        "templateId": "a1",
                        "level": 1
                    }
                ],
                "fragmentList": [
                    {
                        "stallRoleTempalteId": "s2",
                        "count": 7
                    }
                ],
                "itemList": [
                    {
                        "itemTemplateId": "it1",
                        "count": 2
                    }
                ]
            },
            "marketLayout": {
                "buildLayer": {
                    "name": "main",
                    "modifyTimestamp": 1700000100,
                    "buildEntityList": [
                        {
                            "entityId": 1,
                            "templateId": "s1",
                            "entityType": 1,
                            "pos": {
                                "x": 3,
                                "y": -4
                            },
                            "rotate": 90
                        }
                    ]
                },
                "buildLayerTemplateList": []
            },
            "rewardTimestampData": {
                "offlineRewardTimestamp": 0,
                "shopCurrencyFreeDiamondTimestamp": 0,
                "shopCurrencyFreeCoinTimestamp": -1
            },
            "mapOperationData": {
                "mapId": "map1",
                "fixedShopDataList": [
                    {
                        "fixedShopId": "f1",
                        "coins": 5
                    }
                ],
                "marketLevel": 2,
                "stllOperationDataList": [
                    {
                        "entityId": 1,
                        "coins": 9
                    }
                ]
            },
            "missionData": {
                "missionNo": -2,
                "missionID": "m1",
                "progress": 2.0,
                "complete": true
            }
        }
        """;

    /// <summary>
    /// xUnit builds a new test class instance per test case, so this formatter is shared only by
    /// the calls inside one test.
    /// </summary>
    private readonly JsonSaveFormatter formatter = new();

    [Fact]
    public void FilledTreeIsWrittenInTheExactTextForm()
    {
        // Both directions are compared with the fixture separately, so a mistake made the same way
        // in writer and reader cannot cancel out as it could in a round trip.
        Assert.Equal(FixtureText, formatter.SerializeByString(SaveTrees.Fixture()));
        Assert.Null(SaveTrees.Diff(SaveTrees.Fixture(), formatter.Deserialize(FixtureText)));
    }

    [Fact]
    public void EveryMemberOfEveryRecordIsWrittenUnderItsName()
    {
        // A member added to a save record but not to the formatter's field list would be lost on the next save.
        var save = SaveTrees.Fixture();
        // Collects the record types the walk reaches, so the count below can prove that no kind of
        // record was skipped.
        var records = new HashSet<Type>();
        AssertWrittenWholly(save, JsonNode.Parse(formatter.SerializeByString(save))!.AsObject(), records);

        // One for each object shape in the fixture: the save, playerInfo, repository, its four
        // list records plus the service item, marketLayout, buildLayer, its entity and pos,
        // rewardTimestampData, mapOperationData, its two list records, and missionData. A new
        // record type needs an entry in the fixture and a higher number here; an emptied list in
        // the fixture would lower the count and fail.
        Assert.Equal(17, records.Count);
    }

    /// <summary>
    /// Walks a record and its JSON object side by side, comparing member names at each level and
    /// recursing into nested records. Only names are compared here; values are left to the exact
    /// text test.
    /// </summary>
    private static void AssertWrittenWholly(object record, JsonObject json, HashSet<Type> records)
    {
        var type = record.GetType();
        records.Add(type);
        // Reflection supplies the expected names, so a new member is noticed without editing this
        // test. Properties without a setter are left out, as they hold nothing a reader could
        // restore.
        var members = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => (f.Name, value: f.GetValue(record)))
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite).Select(p => (p.Name, value: p.GetValue(record))))
            .ToList();
        // Both sides are sorted, so order does not matter here. A key missing from the JSON fails,
        // and so does a key with no member behind it.
        Assert.Equal(members.Select(m => m.Name).Order(StringComparer.Ordinal), json.Select(p => p.Key).Order(StringComparer.Ordinal));
        foreach (var (name, value) in members)
        {
            // Lists are tested before plain classes, because a list is a class too and would
            // otherwise be walked as if it were a record.
            if (value is System.Collections.IList list)
            {
                for (var i = 0; i < list.Count; i++)
                {
                    // Null entries and strings, such as those in unlockSkinList, have no members
                    // to compare.
                    if (list[i] is { } item && item is not string)
                    {
                        AssertWrittenWholly(item, json[name]![i]!.AsObject(), records);
                    }
                }
            }
            else if (value is not null and not string && value.GetType().IsClass)
            {
                AssertWrittenWholly(value, json[name]!.AsObject(), records);
            }
        }
    }

    [Fact]
    public void NewTreeHasNoMarketStateAndNoLayerAndReadsBackTheSame()
    {
        // A fresh player has no map or build layer yet. These must be written as explicit nulls,
        // while the layer template list is written as an empty array.
        var save = PlayerSaveV1.CreatePlayerSave("abc=", 42);
        var text = formatter.SerializeByString(save);

        Assert.Contains("\"mapOperationData\": null", text);
        Assert.Contains("\"marketLayout\": {\n        \"buildLayer\": null,\n        \"buildLayerTemplateList\": []\n    }", text);
        var back = formatter.Deserialize(text)!;
        Assert.Null(SaveTrees.Diff(save, back));
        Assert.Equal(1u, back.repository!.entityKey);
        // The range runs from line feed (10) to tilde (126), so the text has to be plain ASCII
        // without tabs.
        Assert.All(text, c => Assert.InRange(c, '\n', '~'));
    }

    [Theory]
    [InlineData(2.0, "2.0")]
    [InlineData(0.1, "0.1")]
    [InlineData(-0.0, "-0.0")]
    [InlineData(1e20, "1E+20")]
    [InlineData(1.5e-7, "1.5E-07")]
    [InlineData(123456.789, "123456.789")]
    [InlineData(double.MaxValue, "1.7976931348623157E+308")]
    public void DoublesUseTheShortestRoundTripText(double value, string expected)
    {
        // Expected texts keep a decimal point or an exponent, so 2.0 does not shrink to 2. The
        // comma in the assertion closes the number: without it, 0.1 would also match a longer text
        // such as 0.10000001.
        var save = new PlayerSaveV1 { missionData = new MissionData { progress = value } };
        var text = formatter.SerializeByString(save);

        Assert.Contains("\"progress\": " + expected + ",", text);
        // Bits are compared because -0.0 equals 0.0 as a double, so a lost sign would pass an
        // ordinary comparison.
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(formatter.Deserialize(text)!.missionData!.progress));
    }

    [Fact]
    public void NonFiniteProgressIsWrittenAsANumberSoTheSaveStillLoads()
    {
        // JSON has no literal for NaN. Writing one would leave a file the reader rejects, so the
        // value becomes 0.0 and only the progress is lost.
        var save = new PlayerSaveV1 { missionData = new MissionData { progress = double.NaN } };
        var text = formatter.SerializeByString(save);

        Assert.Contains("\"progress\": 0.0,", text);
        Assert.Equal(0.0, formatter.Deserialize(text)!.missionData!.progress);
    }

    [Fact]
    public void ReadingIsLenientAboutWhatTheFormatLeavesOpen()
    {
        // Stray bytes after the closing brace, a missing version, an unknown key with a nested value,
        // escaped key names, a byte-order mark and null lists.
        var text = "\uFEFF{ \"playerInfo\": { \"n\\u0061me\": \"\\u00e9\\/x\" }, \"extra\": { \"a\": [1, {\"b\": null}] },"
                   + " \"repository\": { \"stallList\": null, \"adornmentList\": [null, {\"level\": 2}] } } trailing }}} garbage";
        var save = formatter.Deserialize(text)!;

        // Absent members keep the defaults of a new record: version is 1 here, and entityKey below
        // is 1 as well.
        Assert.Equal(1u, save.version);
        Assert.Equal("\u00e9/x", save.playerInfo!.name);
        Assert.Empty(save.repository!.stallList);
        // The null entry is dropped rather than kept as a hole, so only the record with level 2
        // remains.
        Assert.Equal(2u, Assert.Single(save.repository.adornmentList).level);
        Assert.Equal(1u, save.repository.entityKey);
        Assert.Null(save.marketLayout);
        // The JSON word null is valid text and gives a null tree instead of an exception, so
        // callers must check the result.
        Assert.Null(formatter.Deserialize("null"));
    }

    [Fact]
    public void WriterIsReusedWithoutLeftovers()
    {
        // The long text is written first, so remains of it in a reused buffer would show up in the
        // short one, which is compared with the output of an unused formatter.
        var big = formatter.SerializeByString(SaveTrees.Fixture());
        var small = formatter.SerializeByString(new PlayerSaveV1());

        Assert.Equal(big, formatter.SerializeByString(SaveTrees.Fixture()));
        Assert.Equal(small, new JsonSaveFormatter().SerializeByString(new PlayerSaveV1()));
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("   \n ", "empty")]
    [InlineData("this is not a save", "not valid JSON")]
    [InlineData("{\"version\": 1,", "not valid JSON")]
    [InlineData("[1, 2]", "save: expected an object")]
    [InlineData("\"text\"", "expected an object")]
    [InlineData("{\"version\": -1}", "version")]
    [InlineData("{\"repository\": {\"coin\": 18446744073709551616}}", "repository.coin")]
    [InlineData("{\"repository\": {\"coin\": 1.5}}", "repository.coin")]
    [InlineData("{\"repository\": {\"entityKey\": 4294967296}}", "repository.entityKey")]
    [InlineData("{\"playerInfo\": {\"createTimestamp\": 9223372036854775808}}", "playerInfo.createTimestamp")]
    [InlineData("{\"playerInfo\": {\"id\": 12}}", "playerInfo.id: expected a string")]
    [InlineData("{\"playerInfo\": [1]}", "playerInfo")]
    [InlineData("{\"missionData\": {\"progress\": 1e400}}", "missionData.progress")]
    [InlineData("{\"missionData\": {\"complete\": 1}}", "missionData.complete")]
    [InlineData("{\"missionData\": {\"missionNo\": 2147483648}}", "missionData.missionNo")]
    [InlineData("{\"repository\": {\"stallList\": [{\"star\": \"1\"}]}}", "stall.star")]
    [InlineData("{\"repository\": {\"stallList\": {}}}", "repository.stallList: expected an array")]
    [InlineData("{\"repository\": {\"adornmentList\": [1]}}", "repository.adornmentList[0]")]
    [InlineData("{\"marketLayout\": {\"buildLayer\": {\"buildEntityList\": [{\"pos\": {\"x\": 2147483648}}]}}}", "pos.x")]
    public void BadTextFailsWithAMessageNamingTheProblem(string text, string expectedInMessage)
    {
        // The number cases sit one past a type's limit: 18446744073709551616 for ulong, 4294967296
        // for uint, 9223372036854775808 for long and 2147483648 for int. They must be refused
        // rather than wrapped round, and the message must name the member so a damaged save can be
        // traced from the log.
        var error = Assert.Throws<SaveFormatException>(() => formatter.Deserialize(text));
        Assert.Contains(expectedInMessage, error.Message);
    }

    [Fact]
    public void EveryTruncationOfASaveFailsCleanly()
    {
        // Starts with the empty text; the longest prefix tried has Length - 2 characters.
        for (var length = 0; length < FixtureText.Length - 1; length++)
        {
            Assert.Throws<SaveFormatException>(() => formatter.Deserialize(FixtureText[..length]));
        }
    }

    [Fact]
    public void FlippedBitsEitherDecodeOrFailCleanly()
    {
        var chars = FixtureText.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            for (var bit = 0; bit < 8; bit++)
            {
                // XOR with one bit flips it, and the same XOR after the attempt restores the
                // character, so each try differs from the fixture by a single bit. Bits 0 to 7 are
                // covered.
                chars[i] ^= (char)(1 << bit);
                // A flip inside a string or a digit may still decode, so success is accepted too.
                // Any exception other than SaveFormatException escapes and fails the test.
                try
                {
                    formatter.Deserialize(new string(chars));
                }
                catch (SaveFormatException)
                {
                }

                chars[i] ^= (char)(1 << bit);
            }
        }
    }

    [Fact]
    public void BinaryOperationsAreNotImplemented()
    {
        // Callers can consult isBinary to choose the string methods; the stream methods throw even
        // for a valid tree.
        Assert.False(formatter.isBinary);
        Assert.Throws<NotImplementedException>(() => formatter.SerializeByBinary(new PlayerSaveV1(), new MemoryStream()));
        Assert.Throws<NotImplementedException>(() => formatter.Deserialize(new MemoryStream()));
    }

    [Property(MaxTest = 200)]
    public Property RandomTreesRoundTripUnchanged() => Prop.ForAll(Arb.From(SaveTrees.Save), save =>
    {
        var text = formatter.SerializeByString(save);
        var diff = SaveTrees.Diff(save, formatter.Deserialize(text));
        // The difference becomes the property's label, so a failing random tree is reported with
        // the member that changed.
        return (diff is null).Label(diff ?? string.Empty);
    });
}
