/*
 * Checks how configuration tables answer lookups by id, number, rarity or map coordinate, and how
 * ConfigureCatalog hands its tables over. Most tests fill a table's list, call OnEnable to load it
 * and then query it, while the map and fixed building tests query a plain object directly. A
 * failed lookup gives null, −1 for a mission number or Wall for a map cell. Repeated keys are
 * treated differently by table: missions and fixed buildings answer with the first match, while
 * the rarity table raises ConfigureException.
 */
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Game.Configure;

namespace Varkel.Game.Tests.Configure;

[Collection(LogCollection.Name)]
public class TableLookupTests
{
    /// <summary>
    /// Rows keep the order of the ids, repeats included, so a row's position is the mission number
    /// the test expects. OnEnable accepts a repeated id here.
    /// </summary>
    private static MissionConfigure Missions(params string[] ids)
    {
        var table = new MissionConfigure();
        foreach (var id in ids)
        {
            table.missionInfoList.Add(new MissionInfo { missionID = id, missionType = MissionType.StallTotal, args = "1" });
        }

        table.OnEnable();
        return table;
    }

    [Fact]
    public void Missions_are_found_by_number_and_by_first_matching_id()
    {
        var table = Missions("M1", "M2", "M2");

        Assert.Equal(0, table.GetMissionNo("M1"));
        Assert.Equal(1, table.GetMissionNo("M2"));
        Assert.Equal(-1, table.GetMissionNo("m1"));
        Assert.Same(table.missionInfoList[1], table.GetMissionInfo("M2"));
        Assert.Null(table.GetMissionInfo("Nope"));
        // The id lookup stops at the first M2, so the third row is reached by its number. The −1
        // given for an unknown id yields null when used as a number, so the two lookups can be
        // chained.
        Assert.Same(table.missionInfoList[2], table.GetMissionInfo(2));
        Assert.Null(table.GetMissionInfo(3));
        Assert.Null(table.GetMissionInfo(-1));
    }

    /// <summary>
    /// The cell count is independent of the size, so a test can build a map with too few or too
    /// many cells. The corner lies away from the origin, so a lookup has to subtract it to find the
    /// right cell.
    /// </summary>
    private static MarketMapInfo Map(int w, int h, int cells) => new()
    {
        platformName = "test",
        size = new Vector2Int(w, h),
        leftBottomCoord = new Vector2Int(-2, 5),
        mapDataArr = Enumerable.Range(0, cells).Select(i => (MapLayoutFlag)(i % 3)).ToArray(),
    };

    [Fact]
    public void Map_cells_are_read_from_the_bottom_left_corner_and_walls_outside()
    {
        var map = Map(4, 3, 12);
        using var log = LogCapture.Start();

        Assert.Equal(map.mapDataArr[0], map.GetMapData(-2, 5));
        // x −1 is column 1 and y 7 is row 2, so the index is 1 + 4·2 = 9. Rows follow one another,
        // starting with the bottom one.
        Assert.Equal(map.mapDataArr[1 + (4 * 2)], map.GetMapData(-1, 7));
        Assert.Empty(log.Lines);

        // The map spans x −2 to 1 and y 5 to 7. These probes step one cell past the left, right
        // and top edges, and each logs one error.
        Assert.Equal(MapLayoutFlag.Wall, map.GetMapData(-3, 5));
        Assert.Equal(MapLayoutFlag.Wall, map.GetMapData(2, 5));
        Assert.Equal(MapLayoutFlag.Wall, map.GetMapData(0, 8));
        Assert.Equal("[MapPlatformInfo] GetMapData: Invalid param. x,y-(-3,5), size-((4,3))", log.Messages(LogLevel.Error).First());
        Assert.Equal(3, log.Messages(LogLevel.Error).Count());
    }

    /// <summary>
    /// A matching product is not enough: 0·3 = 0 cells and −4·−3 = 12 cells both agree with their
    /// count and are still invalid, so both sides must be positive. The cases with 11 and 13 cells
    /// show that the count must be exact.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 12, true)]
    [InlineData(0, 3, 0, false)]
    [InlineData(4, 0, 0, false)]
    [InlineData(4, 3, 11, false)]
    [InlineData(4, 3, 13, false)]
    [InlineData(-4, -3, 12, false)]
    public void A_map_is_valid_when_its_cells_fill_its_size(int w, int h, int cells, bool valid) =>
        Assert.Equal(valid, Map(w, h, cells).Valid());

    [Fact]
    public void A_short_cell_array_reads_as_wall_rather_than_failing()
    {
        var map = Map(4, 3, 11);
        using var log = LogCapture.Start();
        // This cell is inside the size, at column 3 and row 2, but its index 3 + 4·2 = 11 is past
        // the array's last index, 10. A check of the coordinates alone would let it through to an
        // exception.
        Assert.Equal(MapLayoutFlag.Wall, map.GetMapData(1, 7));
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Fixed_buildings_are_found_by_template_id()
    {
        var market = new MarketInfo { fixedShopArr = [new MapFixedBuildInfo { tempalteId = "A" }, new MapFixedBuildInfo { tempalteId = "A", name = "second" }] };
        Assert.Same(market.fixedShopArr[0], market.GetFixedShopInfo("A"));
        Assert.Null(market.GetFixedShopInfo("B"));
        // The row sets no serviceDuction, so 10 is its default.
        Assert.Equal(10, market.fixedShopArr[0].serviceDuction);
    }

    [Fact]
    public void Rarity_rows_are_indexed_by_rarity_and_a_duplicate_keeps_the_rows_before()
    {
        var table = new RarityConfigure();
        table.rarityInfoList.Add(new RarityInfo { rarity = Rarity.Normal, icon = "n" });
        table.rarityInfoList.Add(new RarityInfo { rarity = Rarity.Rare, icon = "r" });
        table.OnEnable();
        Assert.Equal("r", table.GetRarityInfo(Rarity.Rare)?.icon);
        Assert.Null(table.GetRarityInfo(Rarity.SuperRare));

        // The list is now Normal, Normal, Rare, and the table is about to be loaded a second time.
        table.rarityInfoList.Insert(1, new RarityInfo { rarity = Rarity.Normal, icon = "again" });
        table.sourceName = "rarity.json";
        var error = Assert.Throws<ConfigureException>(table.OnEnable);
        Assert.Equal("rarity.json: rarityInfoList[1] \"Normal\": duplicate rarity \"Normal\", already used by rarityInfoList[0]", error.Message);
        Assert.Equal("n", table.GetRarityInfo(Rarity.Normal)?.icon);
        // Rare was found after the first load. It is gone now because the reload starts from an
        // empty index and stops at the clash, before the Rare row.
        Assert.Null(table.GetRarityInfo(Rarity.Rare));
    }

    [Fact]
    public void Keyed_tables_answer_nothing_for_unknown_keys()
    {
        var cards = new PlayerInfoCardRarityConfigure();
        cards.rarityInfoList.Add(new PlayerInfoCardConfig { rarity = Rarity.SuperRare, carBottom = "sr" });
        var men = new ManConfigure();
        men.manList.Add(new ManInfo { roleTemplateId = "Bob" });
        var customers = new CustomerConfigure();
        customers.customerList.Add(new CustomerInfo { templateId = "Kid" });
        var shop = new ShopConfigure();
        shop.shopBoxList.Add(new ShopBoxInfo { goodsID = "G1" });
        shop.shopBoxList.Add(new ShopBoxInfo { goodsID = "G2" });
        // The queries below expect loaded tables, so each one is loaded through the shared base
        // type first.
        foreach (var t in new ConfigureAsset[] { cards, men, customers, shop })
        {
            t.OnEnable();
        }

        Assert.Equal("sr", cards.GetPlayerInfoRarityInfo(Rarity.SuperRare)?.carBottom);
        Assert.Null(cards.GetPlayerInfoRarityInfo(Rarity.Rare));
        Assert.True(men.manDict.ContainsKey("Bob"));
        Assert.False(men.manDict.ContainsKey("bob"));
        // Only templateId was set on the row, so 5 is the default action count.
        Assert.Equal(5, customers.customerDict["Kid"].actionCount);
        Assert.Equal(["G1", "G2"], shop.GetAllShopBoxInfos().Select(s => s.goodsID));
        Assert.Same(shop.shopBoxList[1], shop.GetShopBoxInfos("G2"));
        Assert.Null(shop.GetShopBoxInfos("G3"));
    }

    [Fact]
    public void The_adornment_index_is_not_cleared_so_a_second_load_raises()
    {
        var table = new AdornmentConfigure();
        table.adornmentList.Add(new AdornmentInfo { templateId = "Lamp" });
        table.OnEnable();
        var lamp = table.GetAdornmentInfo("Lamp");

        Assert.NotNull(lamp);
        Assert.Null(table.GetAdornmentInfo("Tree"));
        Assert.Equal(EntityType.Adnornment, lamp.entityType);
        // Lamp was given nothing but an id, so these values are defaults: a footprint of one cell
        // and a layout with one entry to match.
        Assert.Equal(Vector2Int.one, lamp.size);
        Assert.Equal([MapLayoutFlag.Wall], lamp.buildLayoutData);
        Assert.Equal(-1, lamp.maxStart);
        Assert.NotNull(lamp.GetDynamicInfo(7));
        // Unlike the rarity table, this index keeps its entries, so Lamp collides with itself. An
        // instance that holds rows can be loaded only once.
        Assert.Throws<ConfigureException>(table.OnEnable);
    }

    [Fact]
    public void Every_table_is_handed_over_once_with_its_table_interfaces()
    {
        var catalog = new ConfigureCatalog
        {
            gameConfigure = new GameConfigure(),
            stallConfigure = new StallConfigure(),
            buffConfigure = new BuffConfigure(),
            viewLookConfigure = new ViewLookConfigure(),
        };
        var bound = new List<(object table, Type[] interfaces)>();

        // Each call is appended to a list, so a table handed over twice would show up as an extra
        // entry, and the order can be compared as well.
        catalog.BindAllConfigure((table, interfaces) => bound.Add((table, interfaces)));

        Assert.Equal(catalog.AllConfigures, bound.Select(b => b.table));
        Assert.Equal([catalog.gameConfigure, catalog.stallConfigure, catalog.buffConfigure, catalog.viewLookConfigure], bound.Select(b => b.table));
        // These indexes rely on the order confirmed just above. Each array must hold exactly the
        // one interface, so an added base interface would fail.
        Assert.Equal([typeof(IGameConfigure)], bound[0].interfaces);
        Assert.Equal([typeof(IStallConfigure)], bound[1].interfaces);
        Assert.Equal([typeof(IBuffConfigure)], bound[2].interfaces);
        Assert.Equal([typeof(IViewLookConfigure)], bound[3].interfaces);
    }
}
