/*
 * Checks the content checker and the game's own loader against the shipped content and against
 * copies broken on purpose. A test creates a BrokenContent, which copies the shipped folder to a
 * temporary place, changes it through WriteText, EditJson or Set, and then runs
 * ContentChecker.Check or ConfigureCatalog.Load on the copy. The checker returns its findings as a
 * list of problem lines, while the loader throws with the list and the partly loaded catalog. Many
 * expected lines quote positions and values of the shipped tables, so editing that content can
 * require new expectations here.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Varkel.Game.Configure;

namespace Varkel.Game.Tests.Configure;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because a
/// test here captures the log and fails on a line of a level other than Log.
/// </summary>
[Collection(LogCollection.Name)]
public class ContentCheckerTests
{
    /// <summary>
    /// Throws when no folder is found, so a wrong setup shows as a clear message rather than as a
    /// null path further on.
    /// </summary>
    private static string ShippedContent() =>
        ContentPaths.FindContentFolder() ?? throw new InvalidOperationException("no content folder above the test binaries");

    [Fact]
    public void The_shipped_content_has_no_problem()
    {
        var report = ContentChecker.Check(ShippedContent());

        Assert.True(report.ok, string.Join(Environment.NewLine, report.problems));
        var c = report.catalog;
        // As many tables must be loaded as there are table keys. The numbers that follow are lower
        // limits, so content may grow but not shrink below them.
        Assert.Equal(ConfigureCatalog.tableKeys.Count, c.AllConfigures.Count);
        Assert.True(c.stallConfigure!.stallInfoList.Count >= 16);
        Assert.True(c.adornmentConfigure!.adornmentList.Count >= 12);
        Assert.True(c.marketConfigure!.mainMarket.levelInfoArr.Length >= 12);
        Assert.True(c.missionConfigure!.missionInfoList.Count >= 20);
        // Comparing the sorted distinct kinds with the whole enumeration, less None, fails when a
        // kind has no mission, including one newly added to MissionType.
        Assert.Equal(
            Enum.GetValues<MissionType>().Where(t => t != MissionType.None).Order(),
            c.missionConfigure.missionInfoList.Select(m => m.missionType).Distinct().Order());
        // Stalls come in every rarity that earns (a Normal stall would charge nothing); Normal is the adornments' common grade.
        Assert.Equal(Enum.GetValues<Rarity>().Where(r => r != Rarity.Normal).Order(), c.stallConfigure.stallInfoList.Select(s => s.rarity).Distinct().Order());
        Assert.Contains(c.adornmentConfigure.adornmentList, a => a.rarity == Rarity.Normal);
        Assert.Contains(c.stallConfigure.stallInfoList, s => s.size != new Engine.Mathematics.Vector2Int(4, 5));
    }

    [Fact]
    public void The_shipped_content_loads_for_the_game_without_a_warning()
    {
        // Capture starts before the load, otherwise warnings written while loading would be
        // missed.
        using var log = Engine.Logging.LogCapture.Start();
        var catalog = ConfigureCatalog.Load(ShippedContent());

        Assert.DoesNotContain(log.Lines, l => l.Level != Engine.Logging.LogLevel.Log);
        // These lookups follow the references of one stall, from the price of its first service
        // item to the look named by its stallTemplate.
        var tea = catalog.stallConfigure!.GetStallInfo("JianBingTanAndZhaotiezhuStall", 0, 1)!;
        Assert.True(tea.serviceItemArr[0].GetServiceItemUpgradeInfo(1).price > 0);
        Assert.NotNull(catalog.boxConfigure!.GetBoxInfo("DecorBox"));
        Assert.NotNull(catalog.viewLookConfigure!.GetLook(tea.stallTemplate!));
    }

    [Fact]
    public void The_game_load_raises_with_every_problem_and_keeps_what_it_could_load()
    {
        using var fixture = new BrokenContent(ShippedContent());
        // Adds a second Zhaotiezhu at the end. The expected index 16 means the shipped list holds
        // 16 people, at 0 to 15, so adding a person to it moves the number.
        fixture.EditJson("configure/people.json", j => j["manList"]!.AsArray().Add(JsonNode.Parse("""{ "roleTemplateId": "Zhaotiezhu" }""")));
        // Cut off after the opening bracket, the text is not valid JSON and this table cannot be
        // read at all.
        fixture.WriteText("configure/shop.json", "{ \"shopBoxList\": [ ");

        var error = Assert.Throws<ConfigureLoadException>(() => ConfigureCatalog.Load(fixture.folder));

        Assert.Equal(2, error.problems.Count);
        Assert.Contains(error.problems, p => p.StartsWith("configure/people.json: manList[16] \"Zhaotiezhu\": duplicate roleTemplateId", StringComparison.Ordinal));
        Assert.Contains(error.problems, p => p.StartsWith("configure/shop.json: ", StringComparison.Ordinal));
        // A table with a faulty entry is still present in the catalog, whereas one that cannot be
        // parsed is null; undamaged tables keep working.
        Assert.NotNull(error.catalog.manConfigure);
        Assert.Null(error.catalog.shopConfigure);
        Assert.NotNull(error.catalog.stallConfigure!.GetStallInfo("TangHuLuStall", 0, 1));
    }

    /// <summary>
    /// Each row has a name for the failure message, an edit and a part of the expected problem
    /// line. The edit is split at bars into a file relative to configure, a path and the new JSON
    /// value, so a value must not contain a bar itself. The blank after a quoted value keeps its
    /// closing quote apart from the raw string's end and is trimmed later. Numbers follow from the
    /// shipped data: a map of 44 by 44 has 1936 cells, so a size of 44 by 43, which needs 1892, no
    /// longer fits.
    /// </summary>
    public static TheoryData<string, string, string> Breakages => new()
    {
        { "stall footprint length", """stalls.json|$.stallInfoList[2].buildLayoutData|"########" """, "configure/stalls.json: stallInfoList[2] \"TangHuLuStall\": buildLayoutData has 8 cells, size (3,3) needs 9" },
        { "stall without door", """stalls.json|$.stallInfoList[2].buildLayoutData|"#########" """, "stallInfoList[2] \"TangHuLuStall\": buildLayoutData has no Door cell" },
        { "stall keeper", """stalls.json|$.stallInfoList[3].masterRoleTemplateId|"Nobody" """, "stallInfoList[3] \"BingFenStall\": masterRoleTemplateId \"Nobody\" is not a person of configure/people.json" },
        { "duplicate stall", """stalls.json|$.stallInfoList[5].templateId|"TaoQuanStall" """, "configure/stalls.json: stallInfoList[5] \"TaoQuanStall\": templateId \"TaoQuanStall\" is already used by stallInfoList[4]" },
        { "unlock stars", """stalls.json|$.formulaInfo.serviceItemUnlockLevelNeedStarArr|[0, 1, 2]""", "configure/stalls.json: formulaInfo: serviceItemUnlockLevelNeedStarArr has 3 entries, levels 1 to 10 need at least 11" },
        { "slow rare item", """stalls.json|$.stallInfoList[7].serviceItemArr[1].serveDurationTick|60""", "stallInfoList[7] \"MaLaTangStall\": serviceItemArr[1] \"HunCaiMaLaTang\" (rarityValue 3, serveDurationTick 60) pays 69 a service at level 10, less than serviceItemArr[0] \"SuCaiMaLaTang\" (rarityValue 1, serveDurationTick 34) with 105" },
        { "buff text", """stalls.json|$.stallInfoList[0].starDynamicInfoArr[7].buffs[0].desc|"本摊位服务价格提升20%" """, "stallInfoList[0] \"JianBingTanAndZhaotiezhuStall\": starDynamicInfoArr[7].buffs[0].desc \"本摊位服务价格提升20%\" says 20%, buff \"SelfPriceUp\" gives 15% at level 2" },
        { "null buff ability", """buffs.json|$.buffList[0].abilityArr[0]|null""", "configure/buffs.json: buffList[0] \"SelfPriceUp\": abilityArr[0] is null" },
        { "star rows", """stalls.json|$.stallInfoList[7].starDynamicInfoArr|[]""", "stallInfoList[7] \"MaLaTangStall\": starDynamicInfoArr has 0 rows" },
        { "star buff", """stalls.json|$.stallInfoList[9].starDynamicInfoArr[2].buffs[0].buffId|"NoBuff" """, "starDynamicInfoArr[2].buffs[0].buffId \"NoBuff\" is not a buff" },
        { "stall look", """stalls.json|$.stallInfoList[0].stallTemplate|"stall.TangHuLuStall.icon" """, "stallTemplate \"stall.TangHuLuStall.icon\" is a look of kind Image, Stall is needed" },
        { "missing look", """adornments.json|$.adornmentList[0].icon|"nothing.here" """, "adornmentList[0] \"RedLantern\": icon \"nothing.here\" is not a look" },
        { "adornment footprint", """adornments.json|$.adornmentList[12].size|[3, 2]""", "adornmentList[12] \"Fountain\": buildLayoutData has 9 cells, size (3,2) needs 6" },
        { "customer look", """customers.json|$.customerList[0].roleViewArr[1]|"Ghost" """, "customerList[0] \"Kids\": roleViewArr[1] \"Ghost\" is not a person" },
        { "map size", """market.json|$.mainMarket.mapInfo.size|[44, 43]""", "configure/market.json: mainMarket.mapInfo: mapDataArr has 1936 cells, size (44,43) needs 1892" },
        { "fixed building unlock", """market.json|$.mainMarket.levelInfoArr[2].unlockFixedBuildArr|["Nope"]""", "levelInfoArr[2] (level 3): unlockFixedBuildArr[0] \"Nope\" is not a fixed building" },
        { "fixed building keeper", """market.json|$.mainMarket.fixedShopArr[0].masterRoleTemplateId|"Nobody" """, "fixedShopArr[0] \"ConvenienceStore\": masterRoleTemplateId \"Nobody\" is not a person" },
        { "fixed building on platform", """market.json|$.mainMarket.fixedShopArr[0].layoutRect|[10, 10, 2, 2]""", "fixedShopArr[0] \"ConvenienceStore\": layoutRect (10,10,2x2) has 4 platform cells" },
        { "unreachable level", """market.json|$.mainMarket.levelInfoArr[14].buildPoints|99999""", "levelInfoArr[14] (level 15): buildPoints 99999 cannot be reached" },
        { "unreachable points", """market.json|$.mainMarket.levelInfoArr[14]|{"buildPoints": 3500, "foodPoints": 5000, "entertainmentPoints": 5000}""", "levelInfoArr[14] (level 15): cannot be reached: foodPoints 5000 is above the most the food stalls give (2259)" },
        { "level reward", """market.json|$.mainMarket.levelInfoArr[4].upgradeRewardArr[0]|{"rewardType": "Adornment", "count": 1, "id": "Ghost"}""", "levelInfoArr[4] (level 5): upgradeRewardArr[0].id \"Ghost\" is not an adornment" },
        { "put area", """market.json|$.mainMarket.mapInfo.putAreaRect|[20, 20, 10, 10]""", "cell (12,12), where new builds appear, is outside putAreaRect" },
        { "stall cut at the spawn", """market.json|$.mainMarket.mapInfo.mapDataArr[13]|"...........#................................" """, "stallInfoList[0] \"JianBingTanAndZhaotiezhuStall\": appearing at the new-build cell (12,12) it would cover cell (11,13), which is not free platform" },
        { "stall place args", """missions.json|$.missionInfoList[0].args|"NoStall" """, "missionInfoList[0] \"Mission001\": args \"NoStall\": is not a stall" },
        { "upgrade args", """missions.json|$.missionInfoList[2].args|"JianBingTanAndZhaotiezhuStall:Nope" """, "args \"JianBingTanAndZhaotiezhuStall:Nope\": \"Nope\" is not a service item of stall \"JianBingTanAndZhaotiezhuStall\"" },
        { "upgrade level", """missions.json|$.missionInfoList[2].args|"JianBingTanAndZhaotiezhuStall:JiDanGuanBing:11" """, "level \"11\" must be a number from 1 to 10" },
        { "income args", """missions.json|$.missionInfoList[3].args|"-5" """, "missionInfoList[3] \"Mission004\": args \"-5\": must be a whole number of coins above 0" },
        { "total args", """missions.json|$.missionInfoList[5].args|"three" """, "missionInfoList[5] \"Mission006\": args \"three\": must be a number above 0" },
        { "point args", """missions.json|$.missionInfoList[7].args|"1.5" """, "missionInfoList[7] \"Mission008\": args \"1.5\": must be a whole number of points above 0" },
        { "mission reward", """missions.json|$.missionInfoList[6].rewards[0].id|"Ghost" """, "missionInfoList[6] \"Mission007\": rewards[0].id \"Ghost\" is not an adornment" },
        { "mission kind", """missions.json|$.missionInfoList[1].missionType|"None" """, "missionInfoList[1] \"Mission002\": missionType None has no mission kind" },
        { "empty mission not last", """missions.json|$.missionInfoList[1].missionType|"Empty" """, "missionInfoList[1] \"Mission002\": an Empty mission never completes" },
        { "shop box", """shop.json|$.shopBoxList[1].openBoxID|"NoBox" """, "shopBoxList[1] \"ShopPremiumBox\": openBoxID \"NoBox\" is not a box" },
        { "box file key", """boxes.json|$.boxConfigList[0].configFile|"box/Nothing" """, "boxConfigList[0] \"NormalBox\": configFile \"box/Nothing\" is not an entry of catalog.json" },
        { "buff stall", """buffs.json|$.buffList[4].enableConditionArr[0].stallTemplateIdArr[0]|"Ghost" """, "buffList[4] \"BreakfastCombo\": enableConditionArr[0].stallTemplateIdArr[0] \"Ghost\" is not a stall" },
        { "unknown icon", """looks.json|$.looks[2].icon|"nope" """, "configure/looks.json: looks[2] \"rarity.Normal.icon\": icon \"nope\" is not an icon of icons/icons.json" },
        { "view without icon", """looks.json|$.looks[25].icon|"" """, "looks[25] \"man.Zhaotiezhu.view\": icon is missing" },
        { "screen look gone", """looks.json|$.looks[173].key|"icon.gold" """, "no look \"icon.coin\" with an icon (the screens show it)" },
        { "atlas size", """../icons/icons.json|$.atlases[0].width|100""", "icons/icons.json: atlases[0] \"icons_48.png\": the atlas is 768x432, the table says 100x432" },
        { "atlas file", """../icons/icons.json|$.atlases[1].file|"icons_999.png" """, "atlases[1] \"icons_999.png\": the atlas file is missing" },
        { "cell outside the atlas", """../icons/icons.json|$.icons.coin|400""", "cell 400 lies below its height" },
        { "english term", """stalls.json|$.stallInfoList[0].serviceItemArr[1].name|"无名小吃" """, "configure/stalls.json: $.stallInfoList[0].serviceItemArr[1].name: \"无名小吃\" has no English term in i18n/en.json" },
        { "english buff text", """stalls.json|$.stallInfoList[0].starDynamicInfoArr[2].buffs[0].desc|"本摊位服务价格提升10%。" """, "$.stallInfoList[0].starDynamicInfoArr[2].buffs[0].desc: \"本摊位服务价格提升10%。\" has no English term" },
        { "catalog entry", """../catalog.json|$.stallConfigure|"configure/missing.json" """, "catalog.json: entry \"stallConfigure\": file \"configure/missing.json\" does not exist" },
        { "catalog escape", """../catalog.json|$.gameConfigure|"../../etc/passwd" """, "catalog.json: entry \"gameConfigure\": path \"../../etc/passwd\" is not a relative path inside the content folder" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Each_kind_of_broken_content_is_reported(string what, string edit, string expected)
    {
        using var fixture = new BrokenContent(ShippedContent());
        var parts = edit.Split('|');
        // A file such as ../icons/icons.json becomes configure/../icons/icons.json here, and Set
        // removes that prefix again, so one edit format also reaches files outside configure.
        fixture.Set("configure/" + parts[0], parts[1], parts[2].Trim());

        var report = ContentChecker.Check(fixture.folder);

        // One change may cause several problems, so it is enough that some line contains the
        // expected part; a failure lists the lines that were found.
        Assert.True(report.problems.Any(p => p.Contains(expected, StringComparison.Ordinal)), $"{what}: expected \"{expected}\" among:{Environment.NewLine}{string.Join(Environment.NewLine, report.problems)}");
    }

    [Fact]
    public void A_text_file_without_its_english_file_is_reported()
    {
        using var fixture = new BrokenContent(ShippedContent());
        // Removes only the catalog entry; the English file stays in the folder, so it is the
        // missing key that is reported, and as the single problem.
        fixture.EditJson("catalog.json", j => j.AsObject().Remove("Texts/Privacy.en"));

        var report = ContentChecker.Check(fixture.folder);

        Assert.Equal(["catalog.json: entry \"Texts/Privacy\" (texts/privacy.txt) has no English text \"Texts/Privacy.en\""], report.problems);
    }

    /// <summary>
    /// Rows are counted with the header as row 1, so the first data line is row 2. Columns are
    /// found by name: DecorBox.csv has them in another order, and the problem expected there is
    /// still the rate in row 2. The first PremiumBox.csv case has a second bad row, which does no
    /// harm, as the test looks for one line that starts as expected.
    /// </summary>
    [Theory]
    [InlineData("NormalBox.csv", "rewardType,count,id,rat,baodiRate\nCoin,1,,1,0\n", "boxes/NormalBox.csv: header \"rewardType,count,id,rat,baodiRate\" has no column rate")]
    [InlineData("NormalBox.csv", "rewardType,count,id,rate,baodiRate,note\nCoin,1,,1,0,x\n", "boxes/NormalBox.csv: header: column \"note\" is not a field")]
    [InlineData("PremiumBox.csv", "rewardType,count,id,rate,baodiRate\nStall,1,Ghost,5,0\nCoin,0,,5,0\n", "boxes/PremiumBox.csv: row 2: reward.id \"Ghost\" is not a stall")]
    [InlineData("PremiumBox.csv", "rewardType,count,id,rate,baodiRate\nCoin,0,,5,0\n", "boxes/PremiumBox.csv: row 2: reward: count 0 of Coin grants nothing")]
    [InlineData("DeluxeBox.csv", "rewardType,count,id,rate,baodiRate\nCoin,5,,0,0\n", "boxes/DeluxeBox.csv: the rates add up to 0")]
    [InlineData("DecorBox.csv", "id,rewardType,rate,count,baodiRate\nLamp,Adornment,x,1,0\n", "boxes/DecorBox.csv: row 2: rate \"x\" is not a whole number")]
    public void Broken_box_tables_are_reported(string file, string csv, string expected)
    {
        using var fixture = new BrokenContent(ShippedContent());
        fixture.WriteText("boxes/" + file, csv);

        var report = ContentChecker.Check(fixture.folder);

        Assert.True(report.problems.Any(p => p.StartsWith(expected, StringComparison.Ordinal)), $"expected \"{expected}\" among:{Environment.NewLine}{string.Join(Environment.NewLine, report.problems)}");
    }

    /// <summary>
    /// The bare 5 is valid JSON of the wrong type, the second case names a clip that the catalog
    /// lacks, and the third puts plain text in place of a WAV file.
    /// </summary>
    [Theory]
    [InlineData("sounds/global_events.json", "5", "sounds/global_events.json: must be an object with an \"Events\" list, found 5")]
    [InlineData("sounds/varkel_events.json", "{\"Events\": [{\"EventName\": \"A\", \"playParam\": {\"EventTargets\": [\"Sounds/None\"]}}]}", "sounds/varkel_events.json: Events[0] (A): clip \"Sounds/None\" is not a key of catalog.json")]
    [InlineData("sounds/click.wav", "not a sound", "sounds/click.wav: not a WAV sound file")]
    public void Broken_sound_files_are_reported(string file, string text, string expected)
    {
        using var fixture = new BrokenContent(ShippedContent());
        fixture.WriteText(file, text);

        // The whole line must match here, not just a part of it as in the tests above.
        Assert.Contains(expected, ContentChecker.Check(fixture.folder).problems);
    }

    [Fact]
    public void Every_problem_is_reported_at_once()
    {
        // Four unrelated mistakes go into four files, so a count of 4 means that checking goes on
        // after the first problem and adds no follow-up lines for the others.
        using var fixture = new BrokenContent(ShippedContent());
        fixture.Set("configure/missions.json", "$.missionInfoList[3].args", "\"abc\"");
        fixture.Set("configure/stalls.json", "$.stallInfoList[3].masterRoleTemplateId", "\"Nobody\"");
        fixture.Set("configure/market.json", "$.mainMarket.spawnInterval", "0");
        fixture.WriteText("boxes/NormalBox.csv", "rewardType,count,id,rate,baodiRate\nStall,1,Ghost,5,0\n");

        var report = ContentChecker.Check(fixture.folder);

        Assert.Equal(4, report.problems.Count);
    }

    [Fact]
    public void A_folder_without_a_catalog_is_one_clear_problem()
    {
        var empty = Directory.CreateTempSubdirectory("varkel-content-");
        try
        {
            var report = ContentChecker.Check(empty.FullName);
            Assert.Equal([$"catalog.json: not found in {empty.FullName}"], report.problems);
        }
        finally
        {
            empty.Delete(true);
        }
    }

    [Fact]
    public void The_content_folder_is_found_by_walking_up()
    {
        var root = Directory.CreateTempSubdirectory("varkel-paths-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "content"));
            File.WriteAllText(Path.Combine(root.FullName, "content", "catalog.json"), "{}");
            // The search starts in c, three levels below the folder that holds content, and has to
            // climb through b and a to reach it.
            var deep = Directory.CreateDirectory(Path.Combine(root.FullName, "a", "b", "c"));

            Assert.Equal(Path.Combine(root.FullName, "content"), ContentPaths.FindContentFolder(deep.FullName));
            // ResolveInside answers null for a path that climbs out or is absolute, and a full
            // path for one that stays inside; boxes/a.csv need not exist for that.
            Assert.Null(ContentPaths.ResolveInside(Path.Combine(root.FullName, "content"), "../secret.txt"));
            Assert.Null(ContentPaths.ResolveInside(Path.Combine(root.FullName, "content"), "/etc/passwd"));
            Assert.Equal(Path.Combine(root.FullName, "content", "boxes", "a.csv"), ContentPaths.ResolveInside(Path.Combine(root.FullName, "content"), "boxes/a.csv"));
        }
        finally
        {
            root.Delete(true);
        }
    }

    /// <summary>A copy of the shipped content in a temporary folder, to break on purpose.</summary>
    private sealed class BrokenContent : IDisposable
    {
        private readonly DirectoryInfo root;

        public BrokenContent(string source)
        {
            root = Directory.CreateTempSubdirectory("varkel-content-");
            folder = Path.Combine(root.FullName, "content");
            Copy(new DirectoryInfo(source), Directory.CreateDirectory(folder));
        }

        public string folder { get; }

        /// <summary>
        /// Replaces the whole file, or makes a new one, without checking the text, which is how a
        /// test writes JSON or CSV that cannot be parsed.
        /// </summary>
        public void WriteText(string relative, string text) => File.WriteAllText(Path.Combine(folder, relative), text);

        /// <summary>
        /// Parses the file, lets the caller change the tree in place and writes that same tree
        /// back. The caller cannot swap the root, since only the node parsed here is written. Text
        /// outside ASCII comes out as escapes, which read back as the same characters.
        /// </summary>
        public void EditJson(string relative, Action<JsonNode> edit)
        {
            var path = Path.Combine(folder, relative);
            // Comments, where a file has them, are skipped because the parser would otherwise
            // throw on them; they are gone from the rewritten copy.
            var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
            edit(node);
            File.WriteAllText(path, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }

        /// <summary>Replaces the value at a path like <c>$.a.b[2].c</c> with the given JSON.</summary>
        public void Set(string relative, string path, string json) => EditJson(relative.Replace("configure/../", string.Empty, StringComparison.Ordinal), node =>
        {
            // Turns the path into a list of steps, a string for a key and an int for an index; the
            // leading $ matches neither form and drops out. For example, $.stallInfoList[2].size
            // becomes "stallInfoList", 2, "size".
            var steps = System.Text.RegularExpressions.Regex.Matches(path, @"\.([A-Za-z_]\w*)|\[(\d+)\]").Select(m => m.Groups[1].Success ? (object)m.Groups[1].Value : int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var parent = node;
            // Stops one step short, since a value is replaced through the object or array that
            // holds it: for $.stallInfoList[2].size the walk ends at entry 2, and size is set on
            // that.
            for (var i = 0; i < steps.Length - 1; i++)
            {
                // A step on the way that does not exist in the file ends in an exception, so an
                // outdated path fails the test rather than changing nothing.
                parent = steps[i] is string name ? parent[name]! : parent[(int)steps[i]]!;
            }

            // The text null parses to a null reference, which puts a JSON null at the path; the
            // null buff ability case relies on it.
            var value = JsonNode.Parse(json);
            if (steps[^1] is string last)
            {
                // Assigning to a key replaces its value or adds the key when absent, unlike an
                // array index, which must already exist.
                parent[last] = value;
            }
            else
            {
                parent[(int)steps[^1]] = value;
            }
        });

        public void Dispose() => root.Delete(true);

        /// <summary>
        /// Copies the files of one folder, then calls itself for each subfolder after creating its
        /// target, so the destination exists at each level. An existing file of the same name would
        /// make CopyTo throw, which a fresh folder rules out.
        /// </summary>
        private static void Copy(DirectoryInfo from, DirectoryInfo to)
        {
            foreach (var file in from.GetFiles())
            {
                file.CopyTo(Path.Combine(to.FullName, file.Name));
            }

            foreach (var dir in from.GetDirectories())
            {
                Copy(dir, to.CreateSubdirectory(dir.Name));
            }
        }
    }
}
