/*
 * Turns loaded content tables and the newest save file into the MarketViewModel the window draws.
 * TryLoad loads the catalogue, checks the market map, reads the save through ReadLatestSave and
 * hands all three to Build. Build fills the cells first, then adds fixed buildings, saved builds
 * and crowd looks, and raises the layout version last. Content and save share one layout
 * coordinate system, so positions have the map's left-bottom corner subtracted to become cell
 * indices from (0, 0). BuildFootprint supplies the covered cells and the door side for saved
 * builds, which can be rotated.
 */
using System.Text;
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Game;
using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Desktop.Market;

/// <summary>
/// The market as the content and the player's save describe it: the map's cells by kind, the
/// fixed buildings and the builds placed in the saved layout, with the looks of their view
/// templates. The save is read, never written.
/// </summary>
internal static class ContentMarket
{
    /// <summary>Builds the view, or answers null with the reason when the content cannot give one.</summary>
    public static MarketViewModel? TryLoad(string contentDir, string dataDir, out string? problem, out PlayerSaveV1? save, out ConfigureCatalog? tables)
    {
        // Both out values are set up front so that the early returns leave them null. The tables
        // are handed out before the map check, so a caller can receive them even when the view
        // comes back null.
        save = null;
        tables = null;
        if (!File.Exists(Path.Combine(contentDir, "catalog.json")))
        {
            problem = $"no content catalogue in {contentDir}";
            return null;
        }

        var problems = new List<string>();
        ConfigureCatalog configure;
        try
        {
            configure = ConfigureCatalog.Load(contentDir, problems);
        }
        catch (ConfigureLoadException e)
        {
            // This exception carries a catalogue of its own, so loading goes on with it and its
            // problems end up as warnings in the log. A ConfigureException, by contrast, ends the
            // load with its message.
            configure = e.catalog;
            problems.AddRange(e.problems);
        }
        catch (ConfigureException e)
        {
            problem = e.Message;
            return null;
        }

        foreach (var p in problems)
        {
            GameLog.LogWarning($"[ContentMarket] content: {p}");
        }

        tables = configure;
        var market = configure.marketConfigure?.mainMarket;
        // Build indexes mapDataArr by the map's size without checking it, so the map has to pass
        // Valid() before it gets there.
        if (market == null || !market.mapInfo.Valid())
        {
            problem = "the market map is missing or broken in the content";
            return null;
        }

        // A null save is no failure: Build then shows the map with its fixed buildings only.
        save = ReadLatestSave(dataDir);
        problem = null;
        return Build(configure, market, save);
    }

    /// <summary>
    /// Expects a map that has passed Valid(), as TryLoad ensures. The save may be null, and missing
    /// look tables only leave colours, heights and crowd looks at their defaults.
    /// </summary>
    public static MarketViewModel Build(ConfigureCatalog configure, MarketInfo market, PlayerSaveV1? save)
    {
        var mapInfo = market.mapInfo;
        var map = new MarketViewModel(mapInfo.size.x, mapInfo.size.y);
        if (!string.IsNullOrWhiteSpace(mapInfo.platformName))
        {
            map.title = mapInfo.platformName;
        }

        for (var y = 0; y < map.height; y++)
        {
            for (var x = 0; x < map.width; x++)
            {
                // The names shift by one meaning here: the content's Road cells become open
                // platform, its Door cells become street, and the rest is closed. The data lies
                // row by row, so on a map 40 wide cell (3, 2) is read from index 3 + 40 * 2 = 83.
                map[x, y] = mapInfo.mapDataArr[x + (mapInfo.size.x * y)] switch
                {
                    MapLayoutFlag.Road => CellKind.Platform,
                    MapLayoutFlag.Door => CellKind.Road,
                    _ => CellKind.Blocked,
                };
            }
        }

        var looks = configure.viewLookConfigure;
        var origin = mapInfo.leftBottomCoord;
        // Fixed shops take their ids from this counter in array order; a null entry is skipped
        // before the increment and uses up no id.
        uint fixedId = 1_000_000;
        foreach (var shop in market.fixedShopArr)
        {
            if (shop == null)
            {
                continue;
            }

            // With the origin at (-20, -20), a shop at (-5, 3) lands on cell (15, 23); width and
            // height stay as they are.
            var area = new RectInt(shop.layoutRect.x - origin.x, shop.layoutRect.y - origin.y, shop.layoutRect.width, shop.layoutRect.height);
            var look = shop.viewTemplate != null ? looks?.GetLook(shop.viewTemplate) : null;
            // Arguments are evaluated left to right, so the style is one above the id: the first
            // shop gets id 1000000 and style 1000001. The door side comes from FacingMiddle, not
            // from the shop's data. A height of 0 tells the view to use its default.
            map.builds.Add(new BuildView(fixedId++, EntityType.MarketFixedBuild, shop.name ?? shop.tempalteId, area, FacingMiddle(area, map), StallClass.Food, Rarity.Normal, (int)fixedId)
            {
                colour = Pack(look?.colour),
                accent = Pack(look?.accent),
                viewHeight = look?.size is { Length: >= 2 } size ? Math.Clamp(size[1], 0f, 30f) : 0f,
            });
        }

        var layout = save?.marketLayout?.buildLayer?.buildEntityList;
        if (layout != null)
        {
            foreach (var placed in layout)
            {
                var build = PlacedBuild(configure, placed, origin);
                if (build != null)
                {
                    map.builds.Add(build);
                }
            }
        }

        // The customers' looks dress the crowd.
        if (looks != null)
        {
            foreach (var look in looks.looks)
            {
                // Stall masters' looks are looked up under the same "man." prefix, so a master's
                // look of kind Person joins the crowd's choices too.
                if (look.kind == ViewLookKind.Person && look.key.StartsWith("man.", StringComparison.Ordinal))
                {
                    // Sizes are divided by a standard height of 1.8, which is also the fallback:
                    // 0.9 gives scale 0.5, while 3.6 gives 2 and is cut to 1.6. A missing accent
                    // borrows the main colour, and 0 leaves the choice to the palette.
                    var height = look.size is { Length: >= 2 } sz && sz[1] > 0 ? sz[1] : 1.8f;
                    map.personLooks.Add((Pack(look.colour) ?? 0, Pack(look.accent ?? look.colour) ?? 0, Math.Clamp(height / 1.8f, 0.4f, 1.6f)));
                }
            }
        }

        // Raised after the last build is added, because the static meshes are rebuilt when this
        // number differs.
        map.layoutVersion++;
        return map;
    }

    /// <summary>
    /// Turns one saved entry into a build, or answers null when it lacks a position or template id
    /// or the content no longer knows its template. Build leaves such entries out, so one bad entry
    /// does not cost the whole market.
    /// </summary>
    private static BuildView? PlacedBuild(ConfigureCatalog configure, BuildEntityPositionData placed, Vector2Int origin)
    {
        if (placed.pos == null || placed.templateId == null)
        {
            return null;
        }

        IBuildEntityInfo? info;
        string? name;
        string? viewKey;
        string? masterKey = null;
        var cls = StallClass.Food;
        var rarity = Rarity.Normal;
        if (placed.entityType == EntityType.Stall)
        {
            var stall = configure.stallConfigure?.GetStallInfo(placed.templateId, 0, 1);
            info = stall;
            name = stall?.name ?? stall?.stallTypeName;
            viewKey = stall?.stallTemplate;
            // The keeper's look key is made from the master's role id; without one the key stays
            // null and the build gets no keeper colours.
            masterKey = stall?.masterRoleTemplateId is { Length: > 0 } master ? "man." + master + ".view" : null;
            if (stall != null)
            {
                cls = stall.classType == StallClassType.Entertainment ? StallClass.Entertainment : StallClass.Food;
                rarity = stall.rarity;
            }
        }
        else
        {
            // Whatever is not a stall is looked up as an adornment, and keeps the class Food set
            // above.
            var adornment = configure.adornmentConfigure?.GetAdornmentInfo(placed.templateId);
            info = adornment;
            name = adornment?.name;
            viewKey = adornment?.viewTemplate;
            if (adornment != null)
            {
                rarity = adornment.rarity;
            }
        }

        if (info == null)
        {
            GameLog.LogWarning($"[ContentMarket] PlacedBuild: no configuration for a saved build. templateId-({placed.templateId})");
            return null;
        }

        var pos = new Vector2Int(placed.pos.x - origin.x, placed.pos.y - origin.y);
        // Area and door side must be given the same rotation, or the door would be drawn on a side
        // that does not match the turned footprint.
        var area = BuildFootprint.Area(info, pos, placed.rotate);
        var door = BuildFootprint.DoorSide(info, placed.rotate);
        var look = viewKey != null ? configure.viewLookConfigure?.GetLook(viewKey) : null;
        var keeperLook = masterKey != null ? configure.viewLookConfigure?.GetLook(masterKey) : null;
        // The template id stands in for a missing name and also seeds the style, so builds of one
        // template share a style. An unlisted or missing shape leaves tentRoof null, which means
        // the roof of the stall's class.
        return new BuildView(placed.entityId, placed.entityType, name ?? placed.templateId, area, door, cls, rarity, StableStyle(placed.templateId))
        {
            keeper = keeperLook != null ? (Pack(keeperLook.colour) ?? 0, Pack(keeperLook.accent ?? keeperLook.colour) ?? 0) : null,
            colour = Pack(look?.colour),
            accent = Pack(look?.accent),
            viewHeight = look?.size is { Length: >= 2 } size ? Math.Clamp(size[1], 0f, 30f) : 0f,
            tentRoof = look?.shape switch
            {
                ViewLookShape.Hexagon or ViewLookShape.Circle or ViewLookShape.Triangle or ViewLookShape.Star => true,
                ViewLookShape.Rect or ViewLookShape.RoundRect => false,
                _ => null,
            },
        };
    }

    /// <summary>
    /// A hash of its own, because string.GetHashCode differs between runs of the program and would
    /// change a build's style at each start. "a" gives 17 * 31 + 97 = 624. Overflow wraps on
    /// purpose, and the final mask clears the sign bit so the result is never negative.
    /// </summary>
    private static int StableStyle(string key)
    {
        var h = 17;
        foreach (var c in key)
        {
            h = unchecked((h * 31) + c);
        }

        return h & 0x7fffffff;
    }

    /// <summary>
    /// Red goes into the top byte and alpha into the lowest: (255, 128, 0, 255) becomes 0xFF8000FF.
    /// Null stays null, which keeps "no colour given" apart from black.
    /// </summary>
    private static uint? Pack(ColorRgba? c) => c is { } v ? ((uint)v.r << 24) | ((uint)v.g << 16) | ((uint)v.b << 8) | v.a : null;

    /// <summary>
    /// Picks the side along the axis on which the map's middle lies farther away. On a 40 × 40 map,
    /// an area at (23, 1) sized 4 × 3 has dx = -5 and dy = 17.5, so it faces North. Equal distances
    /// go to the vertical axis.
    /// </summary>
    private static DoorSide FacingMiddle(RectInt area, MarketViewModel map)
    {
        var dx = (map.width * 0.5f) - (area.x + (area.width * 0.5f));
        var dy = (map.height * 0.5f) - (area.y + (area.height * 0.5f));
        if (MathF.Abs(dx) > MathF.Abs(dy))
        {
            return dx > 0 ? DoorSide.East : DoorSide.West;
        }

        return dy > 0 ? DoorSide.North : DoorSide.South;
    }

    /// <summary>The save written last in the data folder's Saves, read only; null when there is none or it cannot be read.</summary>
    public static PlayerSaveV1? ReadLatestSave(string dataDir)
    {
        var folder = Path.Combine(dataDir, "Saves");
        if (!Directory.Exists(folder))
        {
            return null;
        }

        // One file per player, named by the player id; backups, half-written and set-aside copies are skipped.
        var latest = new DirectoryInfo(folder).EnumerateFiles()
            .Where(f => !f.Name.EndsWith(SaveFileStore.BACKUP_SUFFIX, StringComparison.Ordinal)
                && !f.Name.EndsWith(SaveFileStore.TEMP_SUFFIX, StringComparison.Ordinal)
                && !f.Name.Contains(SaveFileStore.CORRUPT_SUFFIX, StringComparison.Ordinal))
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .FirstOrDefault();
        if (latest == null)
        {
            return null;
        }

        try
        {
            // Only the failures listed in the filter below turn into a warning and a null save;
            // other exceptions pass on to the caller.
            return new JsonSaveFormatter().Deserialize(File.ReadAllText(latest.FullName, Encoding.UTF8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveFormatException or FormatException or System.Text.Json.JsonException)
        {
            GameLog.LogWarning($"[ContentMarket] ReadLatestSave: the save cannot be read, showing the market without its builds. ({latest.Name}: {e.Message})");
            return null;
        }
    }
}

/// <summary>
/// Where a build's footprint lies for a layout position and a rotation: the footprint cell
/// <c>center</c> sits on the position, and the footprint turns clockwise (seen from above) by
/// the rotation in steps of 90 degrees.
/// </summary>
internal static class BuildFootprint
{
    /// <summary>
    /// Gives quarter turns from 0 to 3 for any angle: 450 gives 1 and -90 gives 3, since adding 4
    /// lifts the negative remainder. Angles between steps are cut towards zero, so 45 counts as 0.
    /// </summary>
    public static int Steps(int rotate) => (((rotate / 90) % 4) + 4) % 4;

    /// <summary>The cells a build covers, as the layout core counts them.</summary>
    public static RectInt Area(IBuildEntityInfo info, Vector2Int pos, int rotate) =>
        Varkel.Game.Market.MarketLayoutUtil.CalculateRect(pos, info.center, info.size, Steps(rotate) * 90);

    /// <summary>The side of the unturned footprint whose edge holds the door cells, turned with the build.</summary>
    public static DoorSide DoorSide(IBuildEntityInfo info, int rotate)
    {
        var side = Market.DoorSide.North;
        var cells = info.buildLayoutData;
        // Starting below zero lets North win even with no door cells at all. Later sides need a
        // strictly higher count, so ties go to the earlier one in the order North, South, East,
        // West.
        var best = -1;
        foreach (var candidate in new[] { Market.DoorSide.North, Market.DoorSide.South, Market.DoorSide.East, Market.DoorSide.West })
        {
            var count = 0;
            for (var fy = 0; fy < info.size.y; fy++)
            {
                for (var fx = 0; fx < info.size.x; fx++)
                {
                    var onEdge = candidate switch
                    {
                        Market.DoorSide.North => fy == info.size.y - 1,
                        Market.DoorSide.South => fy == 0,
                        Market.DoorSide.East => fx == info.size.x - 1,
                        _ => fx == 0,
                    };
                    var i = fx + (info.size.x * fy);
                    // A corner door cell counts for both sides it touches. The length check lets
                    // layout data shorter than the footprint pass as having no doors there.
                    if (onEdge && i < cells.Length && cells[i] == MapLayoutFlag.Door)
                    {
                        count++;
                    }
                }
            }

            if (count > best)
            {
                best = count;
                side = candidate;
            }
        }

        // North → East → South → West for each clockwise quarter turn.
        var order = new[] { Market.DoorSide.North, Market.DoorSide.East, Market.DoorSide.South, Market.DoorSide.West };
        // The array is needed because the enum's own values run the other way round. West turned
        // by 90 degrees is (3 + 1) % 4 = 0, North.
        return order[(Array.IndexOf(order, side) + Steps(rotate)) % 4];
    }
}
