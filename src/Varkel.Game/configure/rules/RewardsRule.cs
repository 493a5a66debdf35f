/*
 * Gathers rewards from level upgrades, missions and the loaded box tables, and passes each to
 * Reward with the file, record and field to name in a problem. Reward first turns away null
 * rewards and kinds that grant nothing, then tests the count and last the id, so the later tests
 * can rely on a real kind.
 */
namespace Varkel.Game.Configure.Rules;

/// <summary>Every reward of a level, a mission or a box grants something, and names a stall or adornment that exists.</summary>
public sealed class RewardsRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        foreach (var l in check.levels.records)
        {
            var rewards = l.value.upgradeRewardArr ?? [];
            for (var j = 0; j < rewards.Length; j++)
            {
                Reward(check, l.file, l.name, $"upgradeRewardArr[{j}]", rewards[j]);
            }
        }

        foreach (var m in check.missions.records)
        {
            // A mission of no kind is reported once, for its kind.
            if (!MissionArgumentsRule.HasKind(m.value))
            {
                continue;
            }

            var rewards = m.value.rewards ?? [];
            for (var j = 0; j < rewards.Length; j++)
            {
                Reward(check, m.file, m.name, $"rewards[{j}]", rewards[j]);
            }
        }

        foreach (var (csvFile, box) in BoxTablesRule.LoadedTables(check))
        {
            for (var j = 0; j < box.boxRewards.Count; j++)
            {
                var row = box.boxRewards[j];
                // The table row is rebuilt as a RewardInfo so that box rows go through the same
                // tests as the other rewards.
                Reward(check, csvFile, BoxTablesRule.RowName(j), "reward", new RewardInfo(row.rewardType, row.count, row.id));
            }
        }
    }

    private static void Reward(ContentCheck check, string file, string record, string field, RewardInfo? r)
    {
        if (r is null)
        {
            check.Add(file, record, $"{field} is null");
            return;
        }

        // An enum can hold a number that has no member, which IsDefined catches; None is a member
        // and needs its own test.
        if (!Enum.IsDefined(r.rewardType) || r.rewardType == RewardType.None)
        {
            check.Add(file, record, $"{field}.rewardType {r.rewardType} grants nothing");
            return;
        }

        // The whole list of kinds is one pattern, so count 0 matters for each of them. There is no
        // return here: a Fragment with count 0 and an unknown stall id gives two problems.
        if (r.rewardType is RewardType.Coin or RewardType.Diamond or RewardType.Fragment or RewardType.Item or RewardType.StallDiamond && r.count == 0)
        {
            check.Add(file, record, $"{field}: count 0 of {r.rewardType} grants nothing");
        }

        var c = check.catalog;
        switch (r.rewardType)
        {
            // The id is looked up only when the stall table was loaded; otherwise one absent table
            // would make every such reward a problem.
            case RewardType.Stall or RewardType.Fragment or RewardType.StallDiamond when c.stallConfigure is not null && !check.stallIds.Contains(r.id ?? string.Empty):
                check.Add(file, record, $"{field}.id \"{r.id}\" is not a stall of {check.stalls.file}");
                break;
            case RewardType.Adornment when c.adornmentConfigure is not null && !check.adornmentIds.Contains(r.id ?? string.Empty):
                check.Add(file, record, $"{field}.id \"{r.id}\" is not an adornment of {check.adornments.file}");
                break;
            case RewardType.Item when string.IsNullOrEmpty(r.id):
                check.Add(file, record, $"{field}.id is missing for an Item reward");
                break;
        }
    }
}
