/*
 * These tests run the mission chain against a real market, repository and save. MissionWorld wires
 * them together, and MissionControl then starts the mission named in the save and picks the
 * IMissionDispose of its type to measure it. Tests act on the market, repository or boxes, whose
 * events move the progress, and read the outcome through the control and the saved record.
 * Collecting a complete mission grants its rewards and moves the record to the next one. A restart
 * is simulated by building a second MissionWorld on the save of the first, usually on what
 * ReadBack returns from the last write.
 */
using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Progression;
using Varkel.Game.Services.Util;
using Varkel.Game.Tests.Market;

namespace Varkel.Game.Tests.Progression;

/// <summary>The market of <see cref="OperationWorld"/> with boxes, rewards and the mission chain on top.</summary>
internal sealed class MissionWorld
{
    public readonly OperationWorld market;
    public readonly BoxManager boxes;
    public readonly RewardControl rewards = new() { coinIcon = "coin", diamondIcon = "diamond" };
    public readonly MissionManager missionMgr;
    public readonly MissionControl control = new();
    public readonly MissionTable table;

    /// <summary>
    /// Pass a save to continue from its state, as after a restart. The construction order matters:
    /// the control needs the rewards, the manager and the measuring objects before
    /// UpdateCurrentMission can start a mission.
    /// </summary>
    public MissionWorld(MissionInfo[] missions, PlayerSaveV1? playerSave = null)
    {
        market = new OperationWorld(playerSave);
        table = new MissionTable(missions);
        // One entry with weight 1 makes every draw the same, so only the number of openings
        // matters. OpenBox merely returns the coin rewards and does not credit them, which lets
        // tests check coin totals after opening boxes.
        boxes = new BoxManager(
            new BoxTable(new BoxInfo { boxID = "box", boxRewards = [new BoxRewardInfo { rewardType = RewardType.Coin, count = 1, rate = 1 }], rateSum = 1 }),
            new RandomSource(3));
        rewards.InitDP(market.repository, new RarityTable(), market.stalls, market.adornments);
        missionMgr = new MissionManager(market.save, table);
        control.InitDP(table, missionMgr, rewards, Kinds());
        // InitDP only hands over the dependencies; this call starts the saved mission, and a goal
        // that is already met completes here.
        control.UpdateCurrentMission();
    }

    /// <summary>
    /// Read from the save on each access, so it shows the current record after the chain has moved
    /// on. It is the state in memory, which can be ahead of the last write; use ReadBack to see
    /// what was written.
    /// </summary>
    public MissionData savedRecord => market.save.playerSave!.missionData!;

    /// <summary>
    /// Each call builds new measuring objects, so two controls never share progress or
    /// subscriptions. The order matches the one the installer test expects, and a new mission type
    /// needs an entry in both places.
    /// </summary>
    public IMissionDispose[] Kinds() =>
    [
        new EmptyDispose(),
        new StallPlaceDispose(market.layout, market.stalls),
        new StallTotalDispose(market.layout),
        new StallServiceUpgradeDispose(market.stalls, market.repository),
        new AdornmentTotalDispose(market.layout),
        new UnpackAmountDispose(boxes),
        new IncomeAmountDispose(market.repository),
        new BuildPointStatDispose(market.operation, market.repository),
        new FoodPointStatDispose(market.operation, market.repository),
        new EntertainmentPointStatDispose(market.operation, market.repository),
    ];

    public static MissionInfo Mission(string id, MissionType type, string args, params RewardInfo[] rewards) =>
        new() { missionID = id, missionType = type, args = args, rewards = rewards };
}

[Collection(Account.AccountHostCollection.Name)]
public class MissionTests
{
    /// <summary>
    /// Each row holds the type, its arguments and a step script for Play. The script must stay
    /// incomplete until its last step. Income shows why: 100 earned, 50 spent and 30 earned reach
    /// 130, because spending does not reduce the sum. The service arguments are stall:item, or
    /// stall:item:level when a level is the goal.
    /// </summary>
    public static TheoryData<MissionType, string, string> Kinds => new()
    {
        { MissionType.StallTotal, "2", "place noodle, place tea" },
        { MissionType.StallPlace, "wheel", "place tea, place wheel" },
        { MissionType.StallServiceUpgrade, "noodle:noodle-b", "learn noodle-b" },
        { MissionType.StallServiceUpgrade, "noodle:noodle-a:3", "upgrade noodle-a twice" },
        { MissionType.AdornmentTotal, "2", "place lamp, place lamp" },
        { MissionType.UnpackAmount, "3", "open 2, open 1" },
        { MissionType.IncomeAmount, "130", "earn 100, spend 50, earn 30" },
        { MissionType.BuildPointStat, "25", "place noodle, place lamp, place tea" },
        { MissionType.FoodPointStat, "2", "place noodle, place wheel, place tea" },
        { MissionType.EntertainmentPointStat, "4", "place wheel, place noodle, place darts" },
    };

    /// <summary>Plays a step list; the last step is the one that completes the mission.</summary>
    private static void Play(MissionWorld w, string steps, Action beforeLast)
    {
        // The separator is a comma with a space; without the space two steps would be read as one.
        var list = steps.Split(", ");
        var x = 0;
        foreach (var (step, i) in list.Select((s, i) => (s, i)))
        {
            if (i == list.Length - 1)
            {
                // Runs before the final step so the caller can check that the mission is still
                // open and note the write count.
                beforeLast();
            }

            var parts = step.Split(' ');
            var repo = w.market.repository;
            switch (parts[0])
            {
                case "place" when parts[1] == "lamp":
                    w.market.PlaceAdornment("lamp", x, 0);
                    break;
                case "place":
                    w.market.PlaceStall(parts[1], x, 0);
                    break;
                case "learn":
                    // Credited after the beforeLast snapshot, which does not disturb the expected
                    // write count because adding coins does not write the save.
                    repo.AddCoin(1000, "test");
                    repo.UpgradeServiceItem(repo.GetStallDataByTemplayeID("noodle")!.entityId, parts[1]);
                    break;
                case "upgrade":
                    repo.AddCoin(1000, "test");
                    repo.UpgradeServiceItem(repo.GetStallDataByTemplayeID("noodle")!.entityId, parts[1]);
                    // One script step performs two upgrades, so the callback runs again between
                    // them. For noodle-a, starting at level 1, the mission must still be open at
                    // level 2, and the write count is taken again just before the upgrade to level
                    // 3.
                    beforeLast();
                    repo.UpgradeServiceItem(repo.GetStallDataByTemplayeID("noodle")!.entityId, parts[1]);
                    break;
                case "open":
                    w.boxes.OpenBox("box", int.Parse(parts[1]));
                    break;
                case "earn":
                    repo.AddCoin(ulong.Parse(parts[1]), "test");
                    break;
                case "spend":
                    // A script that spends more than it has earned fails here instead of silently
                    // skipping the spending.
                    Assert.True(repo.DeductCoin(ulong.Parse(parts[1]), "test"));
                    break;
                default:
                    throw new ArgumentException("unknown step " + step);
            }

            // Advances on every step, whether it places something or not, so placements never
            // share a position: three in a row go to x 0, 2 and 4.
            x += 2;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_completes_from_the_event_it_watches_and_the_completion_is_written_at_once(MissionType type, string args, string steps)
    {
        var reward = new RewardInfo(RewardType.Diamond, 9, null);
        // The second mission gives the chain somewhere to go after collecting; its target of 99
        // keeps it from completing during the test.
        var w = new MissionWorld([MissionWorld.Mission("m1", type, args, reward), MissionWorld.Mission("m2", MissionType.StallTotal, "99")]);
        if (type == MissionType.StallServiceUpgrade)
        {
            // The learn and upgrade steps look up the noodle stall without a null check, so it has
            // to be owned before they run. Owning it does not complete either service mission.
            w.market.repository.AddStall("noodle");
        }

        Assert.Equal(type, w.control.currentMissionDispose!.missionType);
        // If the callback never ran, the expected count below would be 0, which cannot match once
        // completion has written the save.
        var writes = -1;
        Play(w, steps, () =>
        {
            Assert.False(w.control.GetCurrentMissionComplete());
            writes = w.market.save.saveCount;
        });

        Assert.True(w.control.GetCurrentMissionComplete());
        Assert.Equal(1f, w.control.GetCurrentMissionProgressValue());
        Assert.True(w.savedRecord.complete);
        // Exactly one write separates the snapshot from completion, so the completing step
        // triggers a single save, with no explicit SavePlayerSave in the test.
        Assert.Equal(writes + 1, w.market.save.saveCount);
        Assert.True(w.market.save.ReadBack().missionData!.complete);

        Assert.True(w.control.ReceiveMissionReward());
        Assert.Equal(9ul, w.market.repository.GetSumDiamond());
        Assert.Equal("m2", w.savedRecord.missionID);
    }

    [Fact]
    public void A_goal_already_met_completes_at_start_and_reads_target_over_target()
    {
        var w = new MissionWorld([]);
        for (var i = 0; i < 4; i++)
        {
            w.market.PlaceStall(new[] { "noodle", "tea", "wheel", "darts" }[i], 2 * i, 0);
        }

        // The second world takes over the first one's save object directly, so four placed stalls
        // exist before the mission starts. No event arrives afterwards: completion has to come
        // from the check at start.
        var started = new MissionWorld([MissionWorld.Mission("m1", MissionType.StallTotal, "3")], w.market.save.playerSave);
        Assert.True(started.control.GetCurrentMissionComplete());
        // Four stalls stand against a target of 3, yet the text reads 3/3, not 4/3.
        Assert.Equal("3/3", started.control.GetCurrentMissionProgressDesc());
        Assert.Equal("场上摆放3个摊位", started.control.GetCurrentMissionDescribe());
    }

    /// <summary>
    /// The two gains add up to 130 and raise one progress event each, while the deduction of 50
    /// changes neither. The sum goes into the record in memory, and the unchanged save count shows
    /// that progress alone does not cause a write.
    /// </summary>
    [Fact]
    public void Income_counts_gains_only_and_keeps_its_sum_in_the_save_without_writing()
    {
        var w = new MissionWorld([MissionWorld.Mission("m1", MissionType.IncomeAmount, "1000")]);
        var progressEvents = 0;
        w.control.onUpdateMissionProgress += () => progressEvents++;
        var writes = w.market.save.saveCount;
        var repo = w.market.repository;

        repo.AddCoin(100, "a");
        repo.DeductCoin(50, "b");
        repo.AddCoin(30, "c");

        Assert.Equal(130, w.savedRecord.progress);
        Assert.Equal(2, progressEvents);
        Assert.Equal("130/1000", w.control.GetCurrentMissionProgressDesc());
        Assert.Equal(0.13f, w.control.GetCurrentMissionProgressValue(), 5);
        Assert.Equal(writes, w.market.save.saveCount);
        Assert.False(w.control.GetCurrentMissionComplete());
    }

    [Fact]
    public void Counting_kinds_do_not_put_their_progress_in_the_save()
    {
        var w = new MissionWorld([MissionWorld.Mission("m1", MissionType.StallTotal, "5")]);
        var progressEvents = 0;
        w.control.onUpdateMissionProgress += () => progressEvents++;

        w.market.PlaceStall("noodle", 0, 0);
        w.market.PlaceStall("tea", 2, 0);

        // The progress events still fire for both placements although the record stays at 0; the
        // count comes from the layout, so storing it would only duplicate the market's state.
        Assert.Equal(2, progressEvents);
        Assert.Equal("2/5", w.control.GetCurrentMissionProgressDesc());
        Assert.Equal(0, w.savedRecord.progress);
    }

    /// <summary>
    /// One chain is carried through three restarts. Opened boxes and earned coins leave no trace in
    /// the market to recount, so their progress has to come from the record; the stall count is
    /// taken again from the restored layout.
    /// </summary>
    [Fact]
    public void Box_and_income_progress_survive_a_restart_and_counting_kinds_recount_from_the_market()
    {
        MissionInfo[] missions =
        [
            MissionWorld.Mission("boxes", MissionType.UnpackAmount, "5"),
            MissionWorld.Mission("income", MissionType.IncomeAmount, "500"),
            MissionWorld.Mission("stalls", MissionType.StallTotal, "3"),
        ];
        var w = new MissionWorld(missions);
        w.boxes.OpenBox("box", 2);
        // Progress alone is not written, so without this call ReadBack would not hold the two
        // openings.
        w.market.save.SavePlayerSave();

        var restarted = new MissionWorld(missions, w.market.save.ReadBack());
        Assert.Equal("2/5", restarted.control.GetCurrentMissionProgressDesc());
        // Two restored openings plus three new ones reach the target of 5.
        restarted.boxes.OpenBox("box", 3);
        Assert.True(restarted.control.ReceiveMissionReward());

        // The income mission became current with the collection above, so these coins count
        // towards it; 120 here and 380 after the next restart make 500.
        restarted.market.repository.AddCoin(120, "x");
        restarted.market.save.SavePlayerSave();
        var again = new MissionWorld(missions, restarted.market.save.ReadBack());
        Assert.Equal("income", again.savedRecord.missionID);
        Assert.Equal("120/500", again.control.GetCurrentMissionProgressDesc());
        again.market.repository.AddCoin(380, "x");
        Assert.True(again.control.ReceiveMissionReward());

        again.market.PlaceStall("noodle", 0, 0);
        again.market.PlaceStall("tea", 2, 0);
        again.market.save.SavePlayerSave();
        var third = new MissionWorld(missions, again.market.save.ReadBack());
        Assert.Equal("2/3", third.control.GetCurrentMissionProgressDesc());
    }

    [Fact]
    public void A_complete_uncollected_mission_survives_a_restart_and_watches_nothing()
    {
        MissionInfo[] missions = [MissionWorld.Mission("m1", MissionType.UnpackAmount, "1", new RewardInfo(RewardType.Coin, 5, null))];
        var w = new MissionWorld(missions);
        w.boxes.OpenBox("box", 1);
        Assert.True(w.control.GetCurrentMissionComplete());

        // No explicit save is needed before reading back, because completion writes at once.
        var restarted = new MissionWorld(missions, w.market.save.ReadBack());
        Assert.True(restarted.control.GetCurrentMissionComplete());
        Assert.Equal("1/1", restarted.control.GetCurrentMissionProgressDesc());
        var progressEvents = 0;
        restarted.control.onUpdateMissionProgress += () => progressEvents++;
        // A completed mission no longer listens: four more openings raise no progress event and
        // leave the text at the target.
        restarted.boxes.OpenBox("box", 4);
        Assert.Equal(0, progressEvents);
        Assert.True(restarted.control.ReceiveMissionReward());
        // Exactly the reward of 5, which also shows that the openings themselves credit no coins.
        Assert.Equal(5ul, restarted.market.repository.GetSumCoin());
    }

    [Fact]
    public void Collecting_grants_the_rewards_once_and_the_empty_mission_follows_the_last()
    {
        var rewards = new[] { new RewardInfo(RewardType.Coin, 100, null), new RewardInfo(RewardType.Stall, 1, "wheel") };
        var w = new MissionWorld(
        [
            MissionWorld.Mission("m1", MissionType.UnpackAmount, "1", rewards),
            MissionWorld.Mission("m2", MissionType.StallTotal, "1", new RewardInfo(RewardType.Diamond, 3, null)),
        ]);
        // Collecting is refused while the mission is open, but its rewards can already be listed
        // for display.
        Assert.False(w.control.ReceiveMissionReward());
        Assert.Equal(2, w.control.GetCurrentMissionRewards().Count);

        w.boxes.OpenBox("box", 1);
        var writes = w.market.save.saveCount;
        Assert.True(w.control.ReceiveMissionReward());
        // The second call meets m2, which is not complete, so the rewards of m1 cannot be granted
        // twice.
        Assert.False(w.control.ReceiveMissionReward());
        Assert.Equal(100ul, w.market.repository.GetSumCoin());
        Assert.NotNull(w.market.repository.GetStallDataByTemplayeID("wheel"));
        // missionNo is the zero-based position in the table, so the second mission has number 1,
        // and its record starts out incomplete.
        Assert.Equal(("m2", 1, false), (w.savedRecord.missionID, w.savedRecord.missionNo, w.savedRecord.complete));
        // Only growth is required, since granting the rewards and moving the chain may write more
        // than once.
        Assert.True(w.market.save.saveCount > writes);

        // The write that moves the chain on already holds the rewards: a stop right after
        // collecting loses neither.
        var written = w.market.save.ReadBack();
        Assert.Equal(("m2", 100ul), (written.missionData!.missionID, written.repository!.coin));
        Assert.Contains(written.repository.stallList, s => s.templateId == "wheel");

        w.market.PlaceStall("wheel", 0, 0); // the reward stall completes the next mission
        Assert.True(w.control.ReceiveMissionReward());
        Assert.Equal(3ul, w.market.repository.GetSumDiamond());

        // After the last mission the control keeps a measuring object of type Empty instead of
        // null, so the texts, progress and rewards can still be read.
        Assert.Equal(MissionType.Empty, w.control.currentMissionDispose!.missionType);
        Assert.Equal("当前没有任务", w.control.GetCurrentMissionDescribe());
        Assert.Equal(string.Empty, w.control.GetCurrentMissionProgressDesc());
        Assert.Equal(0f, w.control.GetCurrentMissionProgressValue());
        Assert.Empty(w.control.GetCurrentMissionRewards());
        Assert.False(w.control.ReceiveMissionReward());
        // The number has moved one past the last index: two missions occupy 0 and 1.
        Assert.Equal((2, ""), (w.savedRecord.missionNo, w.savedRecord.missionID));
    }

    /// <summary>
    /// Two argument parts mean learning an item, with a target of 1; a third part is the level to
    /// reach, and noodle-a already stands at 1 of 3. For a stall the tables don't know, both names
    /// drop out of the text, but the mission still runs.
    /// </summary>
    [Theory]
    [InlineData("noodle:noodle-b", "让noodle-name学习noodle-b-name", "0/1")]
    [InlineData("noodle:noodle-a:3", "升级noodle-name的noodle-a-name到3级", "1/3")]
    [InlineData("ghost:item", "让学习", "0/1")]
    public void Service_upgrade_texts_name_the_stall_and_the_item(string args, string describe, string progress)
    {
        var w = new MissionWorld([]);
        w.market.repository.AddStall("noodle");
        var started = new MissionWorld([MissionWorld.Mission("m1", MissionType.StallServiceUpgrade, args)], w.market.save.playerSave);
        Assert.Equal(describe, started.control.GetCurrentMissionDescribe());
        Assert.Equal(progress, started.control.GetCurrentMissionProgressDesc());
    }

    [Fact]
    public void The_descriptions_of_the_other_kinds_use_their_formats()
    {
        // Each call builds its own world with a single mission, so no description depends on the
        // state left by another.
        string Describe(MissionType type, string args) =>
            new MissionWorld([MissionWorld.Mission("m", type, args)]).control.GetCurrentMissionDescribe();

        Assert.Equal("摆放wheel-name", Describe(MissionType.StallPlace, "wheel"));
        Assert.Equal("场上摆放2个装饰物", Describe(MissionType.AdornmentTotal, "2"));
        Assert.Equal("在商店开启10次盲盒", Describe(MissionType.UnpackAmount, "10"));
        Assert.Equal("赚取5000金币", Describe(MissionType.IncomeAmount, "5000"));
        Assert.Equal("繁荣度到达80", Describe(MissionType.BuildPointStat, "80"));
        Assert.Equal("美食评分到达7", Describe(MissionType.FoodPointStat, "7"));
        Assert.Equal("娱乐评分达到9", Describe(MissionType.EntertainmentPointStat, "9"));
    }

    /// <summary>
    /// The rows cover a word, a negative number, a value one above the uint maximum of 4294967295,
    /// a missing item, a level that is not a number and a blank stall id.
    /// </summary>
    [Theory]
    [InlineData(MissionType.StallTotal, "three")]
    [InlineData(MissionType.IncomeAmount, "-5")]
    [InlineData(MissionType.BuildPointStat, "4294967296")]
    [InlineData(MissionType.StallServiceUpgrade, "noodle")]
    [InlineData(MissionType.StallServiceUpgrade, "noodle:noodle-a:x")]
    [InlineData(MissionType.StallPlace, " ")]
    public void Arguments_that_do_not_parse_are_reported_and_the_mission_does_not_run(MissionType type, string args)
    {
        using var log = LogCapture.Start();
        var w = new MissionWorld([MissionWorld.Mission("bad", type, args)]);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[MissionControl] ExecuteMission:", StringComparison.Ordinal) && m.Contains("(bad)", StringComparison.Ordinal));
        // The control falls back to the Empty kind, so nothing is measured and nothing can be
        // collected, and no exception reaches the caller.
        Assert.Equal(MissionType.Empty, w.control.currentMissionDispose!.missionType);
        Assert.False(w.control.ReceiveMissionReward());
    }

    [Fact]
    public void A_saved_id_the_table_no_longer_has_falls_back_to_the_saved_number()
    {
        var save = PlayerSaveV1.CreatePlayerSave("P1", 1);
        // The id is looked up first and the number is used only when the id is missing. Here
        // number 1 leads to "b", and the saved progress of 2 is kept, giving 2/9.
        save.missionData = new MissionData { missionNo = 1, missionID = "removed", progress = 2 };
        MissionInfo[] missions = [MissionWorld.Mission("a", MissionType.UnpackAmount, "9"), MissionWorld.Mission("b", MissionType.UnpackAmount, "9")];
        var w = new MissionWorld(missions, save);
        Assert.Equal(("b", 1), (w.missionMgr.GetCurrentMissionData().missionID, w.missionMgr.GetCurrentMissionData().missionNo));
        Assert.Equal("2/9", w.control.GetCurrentMissionProgressDesc());

        var past = PlayerSaveV1.CreatePlayerSave("P1", 1);
        // Number 7 lies outside the two-row table, so neither lookup finds a mission; the record
        // becomes invalid and both chain steps return false.
        past.missionData = new MissionData { missionNo = 7, missionID = "removed" };
        var empty = new MissionWorld(missions, past);
        Assert.False(empty.missionMgr.GetCurrentMissionData().Valid());
        Assert.Equal(MissionType.Empty, empty.control.currentMissionDispose!.missionType);
        Assert.False(empty.missionMgr.CompleteMission());
        Assert.False(empty.missionMgr.FinishMission());
    }

    [Fact]
    public void A_mission_of_a_kind_without_a_measuring_object_is_reported()
    {
        using var log = LogCapture.Start();
        var w = new MissionWorld([]);
        var control = new MissionControl();
        var missions = new MissionTable(MissionWorld.Mission("m", MissionType.UnpackAmount, "1"));
        // Only the Empty kind is handed over, so the control has no match for UnpackAmount.
        control.InitDP(missions, new MissionManager(w.market.save, missions), w.rewards, [new EmptyDispose()]);
        control.UpdateCurrentMission();
        Assert.Contains("[MissionControl] ExecuteMission: not find mission type(UnpackAmount) dispose", log.Messages(LogLevel.Warning));
        // Unlike arguments that fail to parse, a missing kind leaves no measuring object at all,
        // and the description must cope with null.
        Assert.Null(control.currentMissionDispose);
        Assert.Equal(string.Empty, control.GetCurrentMissionDescribe());
    }

    [Fact]
    public void The_installer_binds_the_ten_kinds_in_order_as_fresh_objects()
    {
        using var host = new GameHost(new GameHostOptions());
        var w = new MissionWorld([]);
        // The installer supplies only the mission kinds; the services their constructors take are
        // bound next to it, and they are needed once the kinds are resolved.
        host.ProjectContext.Start(
            new MissionInstaller(),
            new ActionInstaller(c =>
            {
                c.Bind<Varkel.Game.Market.IMarketLayoutManager>().FromInstance(w.market.layout);
                c.Bind<Varkel.Game.Market.IMarketOperationManager>().FromInstance(w.market.operation);
                c.Bind<IStallConfigure>().FromInstance(w.market.stalls);
                c.Bind<IRepository>().FromInstance(w.market.repository);
                c.Bind<IBoxManager>().FromInstance(w.boxes);
            }));

        var kinds = host.ProjectContext.ResolveAll<IMissionDispose>();
        Assert.Equal(
            [
                MissionType.Empty, MissionType.StallPlace, MissionType.StallTotal, MissionType.StallServiceUpgrade, MissionType.AdornmentTotal,
                MissionType.UnpackAmount, MissionType.IncomeAmount, MissionType.BuildPointStat, MissionType.FoodPointStat, MissionType.EntertainmentPointStat,
            ],
            kinds.Select(k => k.missionType));
        // Resolving again gives new objects, so two controls in different contexts would not share
        // a running mission's state.
        Assert.NotSame(kinds[0], host.ProjectContext.ResolveAll<IMissionDispose>()[0]);
        Assert.Equal(10, host.ProjectContext.Resolve<IMissionDispose[]>().Length);
    }

    [Fact]
    public void A_mission_reward_of_a_stall_already_owned_leaves_the_mission_table_as_it_is()
    {
        // The test keeps a reference to the very row in the mission table, so a change made to it
        // while granting would show up below.
        var row = new RewardInfo(RewardType.Stall, 1, "noodle");
        var w = new MissionWorld([MissionWorld.Mission("m1", MissionType.UnpackAmount, "1", row)]);
        w.market.repository.AddStall("noodle");
        w.boxes.OpenBox("box", 1);

        Assert.True(w.control.ReceiveMissionReward());
        // The stall is already owned, so the reward is paid as 60 diamonds instead. That
        // conversion must work on separate data: a changed row would hand out the wrong reward to
        // later readers of the table.
        Assert.Equal(60ul, w.market.repository.GetSumDiamond());
        Assert.Equal((RewardType.Stall, 1u), (row.rewardType, row.count));
    }

    [Fact]
    public void Learning_an_item_counts_when_the_stall_arrives_with_it_learned()
    {
        var w = new MissionWorld([MissionWorld.Mission("m1", MissionType.StallServiceUpgrade, "tea:tea-a")]);
        Assert.False(w.control.GetCurrentMissionComplete());
        // No upgrade is made here; the tea stall arrives with tea-a learned, so the mission has to
        // check when a stall is added as well as when an item is upgraded.
        w.rewards.ReceiveReward(new RewardInfo(RewardType.Stall, 1, "tea"));
        Assert.True(w.control.GetCurrentMissionComplete());
    }

    /// <summary>
    /// Here the control is a scene component: injection supplies its dependencies instead of
    /// InitDP, and the frame loop starts the mission instead of a direct UpdateCurrentMission call.
    /// </summary>
    [Fact]
    public void In_a_scene_the_control_gets_every_kind_and_starts_the_saved_mission_on_its_start()
    {
        using var host = new GameHost(new GameHostOptions());
        var w = new MissionWorld([]);
        var table = new MissionTable(MissionWorld.Mission("m1", MissionType.StallTotal, "1"));
        var scene = host.Scenes.CreateScene(
            "main",
            new MissionInstaller(),
            new ActionInstaller(c =>
            {
                c.Bind<Varkel.Game.Market.IMarketLayoutManager>().FromInstance(w.market.layout);
                c.Bind<Varkel.Game.Market.IMarketOperationManager>().FromInstance(w.market.operation);
                c.Bind<IStallConfigure>().FromInstance(w.market.stalls);
                c.Bind<IRepository>().FromInstance(w.market.repository);
                c.Bind<IBoxManager>().FromInstance(w.boxes);
                c.Bind<IMissionConfigure>().FromInstance(table);
                c.Bind<IMissionManager>().FromInstance(new MissionManager(w.market.save, table));
                c.Bind<IRewardControl>().FromInstance(w.rewards);
                c.Bind<IRarityConfigure>().FromInstance(new RarityTable());
                c.Bind<IAdornmentConfigure>().FromInstance(w.market.adornments);
            }));
        var control = scene.CreateObject("missions").AddComponent<MissionControl>();
        scene.context.Inject(control);
        var changes = 0;
        // Subscribed before the first frame, since the change is raised when the component starts.
        control.onUpdateMissionDispose += () => changes++;

        host.RunFrames(2);

        Assert.Equal(MissionType.StallTotal, control.currentMissionDispose!.missionType);
        // Two frames raise one change, so the mission is started once and not again on each frame.
        Assert.Equal(1, changes);
        w.market.PlaceStall("tea", 0, 0);
        Assert.True(control.GetCurrentMissionComplete());
    }

    [Fact]
    public void A_rating_mission_re_checks_when_a_placed_stall_learns_an_item()
    {
        var w = new MissionWorld([MissionWorld.Mission("m1", MissionType.FoodPointStat, "2")]);
        // PlaceStall returns the entity id that UpgradeServiceItem takes.
        var noodle = w.market.PlaceStall("noodle", 0, 0);
        Assert.Equal("1/2", w.control.GetCurrentMissionProgressDesc());

        w.market.repository.AddCoin(100, "test");
        // The placed noodle stall gives 1 of 2, and learning noodle-b brings the rating to 2 with
        // no further placement. A check tied to layout changes alone would miss this.
        w.market.repository.UpgradeServiceItem(noodle, "noodle-b");
        Assert.True(w.control.GetCurrentMissionComplete());
    }
}
