/*
 * Checks how game content and a player's save become the map that the window draws. BuildFootprint
 * is tested alone on a small made-up stall, giving the cells and door side for each rotation.
 * ContentMarket.Build is then run on the content folder beside the test binaries with a save made
 * in memory, and its result is compared with the same catalog and with BuildFootprint.Area.
 * ReadLatestSave is tested on a temporary folder for input it cannot use.
 */
using Varkel.Desktop.Market;
using Varkel.Engine.Mathematics;
using Varkel.Game;
using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Desktop.Tests;

public class ContentMarketTests
{
    private sealed class Footprint : IBuildEntityInfo
    {
        public string templateId => "t";

        public EntityType entityType => EntityType.Stall;

        public Vector2Int size { get; init; }

        public Vector2Int center { get; init; }

        /// <summary>
        /// One flag per cell, row by row from y = 0: for the 4 × 5 stall the first 16 flags are
        /// rows 0 to 3 and the last 4 are row 4, the door.
        /// </summary>
        public MapLayoutFlag[] buildLayoutData { get; init; } = [];
    }

    // A 4 × 5 stall with its centre cell at (2, 3) and its door along the top row.
    private static readonly Footprint stall = new()
    {
        size = new Vector2Int(4, 5),
        center = new Vector2Int(2, 3),
        buildLayoutData = [.. Enumerable.Repeat(MapLayoutFlag.Wall, 16), .. Enumerable.Repeat(MapLayoutFlag.Door, 4)],
    };

    /// <summary>
    /// Unrotated, the corner is the position less the centre cell: (10 - 2, 10 - 3) = (8, 7). A
    /// turn of 90 maps an offset (dx, dy) from the centre to (dy, -dx), so dx -2..1 and dy -3..1
    /// become -3..1 and -1..2, giving corner (7, 9) and size 5 × 4. -90 must equal 270.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 7, 4, 5, 2)]
    [InlineData(90, 7, 9, 5, 4, 1)]
    [InlineData(180, 9, 9, 4, 5, 0)]
    [InlineData(270, 9, 8, 5, 4, 3)]
    [InlineData(-90, 9, 8, 5, 4, 3)]
    public void TheFootprintTurnsAboutItsCentreCell(int rotate, int x, int y, int w, int h, int door)
    {
        var area = BuildFootprint.Area(stall, new Vector2Int(10, 10), rotate);
        Assert.Equal(new RectInt(x, y, w, h), area);
        Assert.True(area.Contains(new Vector2Int(10, 10)), "the layout position is always one of the cells");
        Assert.Equal((DoorSide)door, BuildFootprint.DoorSide(stall, rotate));
    }

    [Fact]
    public void TheShippedContentGivesTheMapTheFixedBuildingsAndTheSavedBuilds()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var catalog = ConfigureCatalog.Load(content);
        var market = catalog.marketConfigure!.mainMarket;
        var stallInfo = catalog.stallConfigure!.stallInfoList[0];
        var adornmentInfo = catalog.adornmentConfigure!.adornmentList[0];
        var save = PlayerSaveV1.CreatePlayerSave("p1", 1);
        save.marketLayout = new MarketLayoutData
        {
            buildLayer = new BuildLayoutData
            {
                buildEntityList =
                [
                    new() { entityId = 5, templateId = stallInfo.templateId, entityType = EntityType.Stall, pos = new PBVector2Int(20, 20), rotate = 90 },
                    new() { entityId = 6, templateId = adornmentInfo.templateId, entityType = EntityType.Adnornment, pos = new PBVector2Int(10, 12) },
                    new() { entityId = 7, templateId = "NoSuchStall", entityType = EntityType.Stall, pos = new PBVector2Int(3, 3) },
                ],
            },
        };

        var map = ContentMarket.Build(catalog, market, save);
        Assert.Equal(market.mapInfo.size.x, map.width);
        // The save holds no fixed building, so these can only come from the market's
        // configuration.
        Assert.Equal(market.fixedShopArr.Length, map.builds.Count(b => b.type == EntityType.MarketFixedBuild));
        Assert.Contains(map.cells, c => c == CellKind.Platform);

        var placed = Assert.Single(map.builds, b => b.entityId == 5);
        Assert.Equal(stallInfo.name, placed.name);
        Assert.Equal(stallInfo.rarity, placed.rarity);
        // Saved positions count from the map's leftBottomCoord, while the cells of the map count
        // from 0. With a corner at (-5, -5), for example, a saved (20, 20) would be cell (25, 25).
        Assert.Equal(BuildFootprint.Area(stallInfo, new Vector2Int(20 - market.mapInfo.leftBottomCoord.x, 20 - market.mapInfo.leftBottomCoord.y), 90), placed.area);
        Assert.NotNull(placed.colour);
        Assert.Single(map.builds, b => b.entityId == 6 && b.type == EntityType.Adnornment);
        // A build whose template is not in the catalog is left out, and the rest of the save still
        // loads.
        Assert.DoesNotContain(map.builds, b => b.entityId == 7);
    }

    [Fact]
    public void ABrokenSaveShowsTheMarketWithoutBuilds()
    {
        var dir = Path.Combine(Path.GetTempPath(), "varkel-desktop-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Saves"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "Saves", "p1.json"), "{ not json");
            // Text that is not JSON and a folder that does not exist both give null rather than an
            // exception.
            Assert.Null(ContentMarket.ReadLatestSave(dir));
            Assert.Null(ContentMarket.ReadLatestSave(Path.Combine(dir, "missing")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
