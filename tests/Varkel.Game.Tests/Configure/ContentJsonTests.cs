/*
 * Tests how authored JSON text becomes configuration objects through ConfigureJson.Read, which
 * takes the text and the name to use in error messages. The good cases check short forms for
 * sizes, cell layouts, enums, colours and rectangles. The failing cases check that a
 * ConfigureException points to the exact record and field. One test goes on to OnEnable, where a
 * fault that reading lets through is caught.
 */
using Varkel.Engine.Mathematics;
using Varkel.Game.Configure;

namespace Varkel.Game.Tests.Configure;

public class ContentJsonTests
{
    [Fact]
    public void Footprints_pairs_and_enums_read_from_their_short_forms()
    {
        // The text holds a comment and trailing commas on purpose, as the reader must accept both.
        // "Tea" leaves out size and layout to show the defaults, "Cart" uses a numeric enum, an
        // x/y object and a layout given as rows, and "Flat" gives its layout as one string.
        var table = ConfigureJson.Read<StallConfigure>(
            """
            {
              // comments are allowed
              "stallInfoList": [
                { "templateId": "Tea", "classType": "Food", "rarity": "SuperRare" },
                { "templateId": "Cart", "classType": 2, "rarity": "Rare", "size": [3, 2], "center": { "x": 1, "y": 0 },
                  "buildLayoutData": ["###", ".DD"] },
                { "templateId": "Flat", "size": [2, 2], "buildLayoutData": "##DD" },
              ],
            }
            """,
            "stalls.json");

        var tea = table.stallInfoList[0];
        Assert.Equal(new Vector2Int(4, 5), tea.size);
        // The default layout has one cell for each place of the default size: 4 * 5 = 20.
        Assert.Equal(20, tea.buildLayoutData.Length);
        Assert.Equal(Rarity.SuperRare, tea.rarity);
        var cart = table.stallInfoList[1];
        Assert.Equal(StallClassType.Entertainment, cart.classType);
        Assert.Equal(new Vector2Int(1, 0), cart.center);
        // '#' reads as Wall, '.' as Road and 'D' as Door. The rows are joined in order, so "###"
        // and ".DD" give six cells for size (3,2).
        Assert.Equal([MapLayoutFlag.Wall, MapLayoutFlag.Wall, MapLayoutFlag.Wall, MapLayoutFlag.Road, MapLayoutFlag.Door, MapLayoutFlag.Door], cart.buildLayoutData);
        Assert.Equal([MapLayoutFlag.Wall, MapLayoutFlag.Wall, MapLayoutFlag.Door, MapLayoutFlag.Door], table.stallInfoList[2].buildLayoutData);
    }

    [Fact]
    public void Authored_private_values_are_read()
    {
        var table = ConfigureJson.Read<StallConfigure>(
            """{ "stallInfoList": [ { "templateId": "T", "serviceItemArr": [ { "templateId": "I", "rarityValue": 3, "foodPointRarityValue": 2, "entertainmentPointRarityValue": -1 } ] } ] }""",
            "stalls.json");

        var item = table.stallInfoList[0].serviceItemArr[0];
        // The -1 must arrive unchanged, neither refused nor raised to 0.
        Assert.Equal((3, 2, -1), (item.rarityValue, item.foodPointRarityValue, item.entertainmentPointRarityValue));
    }

    /// <summary>
    /// The expected text narrows down step by step: file, record with index and templateId, nested
    /// record, field and the value as written. Positions count from zero, so the 'X' in "##X#" is
    /// at cell 2 and the short second row is row 1. For the text that breaks off, only the file
    /// name is pinned.
    /// </summary>
    [Theory]
    [InlineData("""{ "stallInfoList": [ { "templateId": "A" }, { "templateId": "Tea", "size": [4] } ] }""", "stalls.json: stallInfoList[1] \"Tea\": field size = [4]: expected a pair [x, y], found 1 numbers")]
    [InlineData("""{ "stallInfoList": [ { "templateId": "Tea", "rarity": "Epic" } ] }""", "stalls.json: stallInfoList[0] \"Tea\": field rarity = \"Epic\": is not a Rarity (Normal, Rare, SuperRare, SuperiorSuperRare)")]
    [InlineData("""{ "stallInfoList": [ { "templateId": "Tea", "buildLayoutData": "##X#" } ] }""", "stalls.json: stallInfoList[0] \"Tea\": field buildLayoutData = \"##X#\": 'X' at cell 2 is not a cell kind")]
    [InlineData("""{ "stallInfoList": [ { "templateId": "Tea", "buildLayoutData": ["###", "##"] } ] }""", "stalls.json: stallInfoList[0] \"Tea\": field buildLayoutData = [\"###\",\"##\"]: row 1 has 2 cells, row 0 has 3")]
    [InlineData("""{ "stallInfoList": [ { "templateId": "Tea", "serviceItemArr": [ { "templateId": "Pot", "serveDurationTick": "long" } ] } ] }""", "stalls.json: stallInfoList[0] \"Tea\": serviceItemArr[0] \"Pot\": field serveDurationTick = \"long\": is not a whole number")]
    [InlineData("""{ "stallInfoList": [ { "templateId": "Tea", "sise": [4, 5] } ] }""", "stalls.json: stallInfoList[0] \"Tea\": field sise = [4,5]: is not a field of StallInfo")]
    [InlineData("""{ "stallInfoList": [ { "templateId": "Tea", "serviceItemArr": null } ] }""", "stalls.json: stallInfoList[0] \"Tea\": field serviceItemArr = null: must not be null")]
    [InlineData("""{ "stallInfoList": null }""", "stalls.json: field stallInfoList = null: must not be null")]
    [InlineData("""{ "stallInfoList": [ """, "stalls.json: ")]
    public void A_broken_record_names_the_file_the_record_the_field_and_the_value(string json, string expected)
    {
        var error = Assert.Throws<ConfigureException>(() => ConfigureJson.Read<StallConfigure>(json, "stalls.json"));
        Assert.StartsWith(expected, error.Message);
        // System.Text.Json adds "Path:" to its own messages, so this shows that the parser's raw
        // text is not passed on.
        Assert.DoesNotContain("Path:", error.Message);
    }

    [Fact]
    public void A_null_service_item_stops_the_load_naming_the_stall_and_the_slot()
    {
        // A null inside the array gets through reading, unlike a null given for the whole
        // serviceItemArr field, so it is left to OnEnable to report it.
        var table = ConfigureJson.Read<StallConfigure>(
            """{ "formulaInfo": { "serviceItemUnlockLevelNeedStarArr": [0,1,1,2,2,3,4,5,6,8,10] }, "stallInfoList": [ { "templateId": "Tea", "serviceItemArr": [ { "templateId": "Pot", "serveDurationTick": 40 }, null ] } ] }""",
            "stalls.json");
        // Set by hand because the message from OnEnable is expected to begin with this name.
        table.sourceName = "stalls.json";

        var error = Assert.Throws<ConfigureException>(table.OnEnable);

        Assert.Equal("stalls.json: stallInfoList[0] \"Tea\": serviceItemArr[1] is null", error.Message);
        // The stall can still be looked up after the exception, despite its null slot.
        Assert.NotNull(table.GetStallInfo("Tea", 0, 1));
    }

    [Fact]
    public void A_unknown_field_is_named()
    {
        var error = Assert.Throws<ConfigureException>(() => ConfigureJson.Read<StallConfigure>("""{ "stallInfoList": [ { "templateId": "Tea", "sise": [4, 5] } ] }""", "stalls.json"));
        // Pins only that the unknown field name is mentioned, so it holds even if the rest of the
        // message is reworded.
        Assert.Contains("sise", error.Message);
    }

    [Fact]
    public void Colours_and_rectangles_read_from_text_and_arrays()
    {
        var looks = ConfigureJson.Read<ViewLookConfigure>("""{ "looks": [ { "key": "k", "kind": "Stall", "colour": "#FF8000", "accent": "#01020304" } ] }""", "looks.json");
        // Six digits leave out the alpha, which then becomes 255; FF, 80 and 00 are 255, 128 and
        // 0.
        Assert.Equal(new ColorRgba(255, 128, 0, 255), looks.looks[0].colour);
        // With eight digits the last pair is the alpha, here 04.
        Assert.Equal(new ColorRgba(1, 2, 3, 4), looks.looks[0].accent);

        var market = ConfigureJson.Read<MarketConfigure>("""{ "mainMarket": { "mapInfo": { "putAreaRect": [1, 2, 30, 40] } } }""", "market.json");
        // The four numbers are taken in the order of the RectInt constructor.
        Assert.Equal(new RectInt(1, 2, 30, 40), market.mainMarket.mapInfo.putAreaRect);
    }
}
