/*
 * Checks the shipped missions and boxes against the code that has to run them, by loading the real
 * content folder into a catalog. Each mission is registered with the kind for its type, and each
 * box is opened through a BoxManager, so a content row the code can't handle fails here.
 */
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Progression;
using Varkel.Game.Services.Util;

namespace Varkel.Game.Tests.Progression;

[Collection(Account.AccountHostCollection.Name)]
public class ShippedMissionTests
{
    [Fact]
    public void Every_shipped_mission_has_a_kind_that_reads_its_arguments_and_describes_it()
    {
        var folder = ContentPaths.FindContentFolder() ?? throw new InvalidOperationException("no content folder above the test binaries");
        var catalog = ConfigureCatalog.Load(folder);
        var missions = catalog.missionConfigure!.missionInfoList;
        Assert.NotEmpty(missions);

        var w = new MissionWorld([]);
        // ToDictionary throws if two kinds claim the same mission type, so this also proves the
        // types unique.
        var kinds = w.Kinds().ToDictionary(k => k.missionType);
        foreach (var mission in missions)
        {
            Assert.True(kinds.TryGetValue(mission.missionType, out var kind), $"{mission.missionID}: no kind for {mission.missionType}");
            // The target and the description are read after Register, which hands the kind this
            // mission's row; Unregister frees the kind for the next mission of its type.
            kind!.Register(new MissionData { missionID = mission.missionID }, mission);
            Assert.True(kind.target > 0, $"{mission.missionID}: target {kind.target}");
            Assert.False(string.IsNullOrEmpty(kind.GetDescribeContent()), mission.missionID);
            kind.Unregister();
        }
    }

    [Fact]
    public void Every_shipped_box_draws_real_rewards()
    {
        var folder = ContentPaths.FindContentFolder() ?? throw new InvalidOperationException("no content folder above the test binaries");
        var boxes = ConfigureCatalog.Load(folder).boxConfigure!;
        var manager = new BoxManager(boxes, new RandomSource(5));
        foreach (var box in boxes.boxConfigList)
        {
            // Many draws per box give rarer rewards a chance to come up.
            var drawn = manager.OpenBox(box.boxID, 200);
            Assert.Equal(200, drawn.Count);
            Assert.DoesNotContain(drawn, r => r.rewardType == RewardType.None);
        }
    }
}
