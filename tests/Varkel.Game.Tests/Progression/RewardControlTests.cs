/*
 * Checks how RewardControl grants rewards through a real inventory and how it describes them for
 * display. ReceiveReward changes the inventory and returns the description, while
 * GetRewardDetailInfo only describes. A stall the player already owns becomes diamonds, and the
 * caller's RewardInfo is rewritten to say so. The constructor wires the control, tables and
 * inventory together, and xUnit runs it anew for each test case, so no grants carry over.
 */
using Varkel.Engine.Logging;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Progression;

namespace Varkel.Game.Tests.Progression;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap with
/// the others in it.
/// </summary>
[Collection(Account.AccountHostCollection.Name)]
public class RewardControlTests
{
    private readonly MemorySaveService save = new();
    private readonly Repository repository;
    private readonly RewardControl rewards = new() { coinIcon = "coin", diamondIcon = "diamond" };
    /// <summary>
    /// Filled by the handler added in the constructor. Comparing the whole list checks the number
    /// and order of diamond changes as well as their values.
    /// </summary>
    private readonly List<(ulong Num, bool Add, string Reason)> diamondEvents = new();

    public RewardControlTests()
    {
        var stalls = new StallTable(
            Content.Stall("normal", Rarity.Normal),
            Content.Stall("rare", Rarity.Rare),
            Content.Stall("super", Rarity.SuperRare),
            Content.Stall("ssr", Rarity.SuperiorSuperRare));
        var adornments = new AdornmentTable(Content.Adornment("lamp"));
        repository = Content.Repository(save, stalls, adornments);
        // Added after the repository's Init, so the list holds only changes made from here on.
        repository.onChangeDiamondEvent += (n, add, reason) => diamondEvents.Add((n, add, reason));
        // The control gets the same tables as the inventory, so a stall that can be owned can also
        // be looked up for its rarity and icon.
        rewards.InitDP(repository, new RarityTable(), stalls, adornments);
    }

    [Theory]
    [InlineData("normal", 20)]
    [InlineData("rare", 60)]
    [InlineData("super", 120)]
    [InlineData("ssr", 300)]
    public void A_stall_already_owned_turns_into_diamonds_by_its_rarity(string templateId, uint diamonds)
    {
        // Owning the stall first is what makes the reward a duplicate.
        repository.AddStall(templateId);
        var reward = new RewardInfo(RewardType.Stall, 1, templateId);

        var detail = rewards.ReceiveReward(reward);

        // The conversion rewrites the object passed in: for "rare", type Stall with count 1
        // becomes StallDiamond with count 60. A caller that needs the first values must keep them
        // itself.
        Assert.Same(reward, detail.info);
        Assert.Equal((RewardType.StallDiamond, diamonds), (reward.rewardType, reward.count));
        Assert.Equal([(diamonds, true, "StallDiamondReward")], diamondEvents);
        Assert.Equal(diamonds, repository.GetSumDiamond());
        Assert.Equal(templateId + "-icon", detail.icon);
        Assert.Single(repository.GetAllStallData());
    }

    [Fact]
    public void A_rare_duplicate_is_shown_with_the_stall_icon_the_rare_grade_and_sixty()
    {
        repository.AddStall("rare");
        // Icon and grade still come from the stall, not from diamondIcon, so the player sees which
        // duplicate was converted.
        var detail = rewards.ReceiveReward(new RewardInfo(RewardType.Stall, 1, "rare"));
        Assert.Equal(("rare-icon", Rarity.Rare, 60u), (detail.icon, detail.rarityInfo!.rarity, detail.info.count));
    }

    [Fact]
    public void The_same_unowned_stall_twice_in_a_list_grants_the_stall_then_diamonds()
    {
        // Entries are handled in order: the first grants the stall, so the second finds it owned
        // and pays 120. They are two objects because a conversion rewrites the one it is given.
        var details = rewards.ReceiveReward([new RewardInfo(RewardType.Stall, 1, "super"), new RewardInfo(RewardType.Stall, 1, "super")]);

        Assert.Equal([RewardType.Stall, RewardType.StallDiamond], details.Select(d => d.info.rewardType));
        Assert.Single(repository.GetAllStallData());
        Assert.Equal(120u, repository.GetSumDiamond());
        Assert.All(details, d => Assert.Equal(Rarity.SuperRare, d.rarityInfo!.rarity));
    }

    [Fact]
    public void Each_kind_is_granted_through_the_inventory()
    {
        var coinReasons = new List<string>();
        repository.onChangeCoinEvent += (_, _, reason) => coinReasons.Add(reason);

        // One entry of each kind, with different counts so that a mix-up would show. The None
        // entry of 9 must leave the totals and the event lists checked below unchanged.
        rewards.ReceiveReward(
        [
            new RewardInfo(RewardType.Coin, 300, null),
            new RewardInfo(RewardType.Diamond, 7, null),
            new RewardInfo(RewardType.Adornment, 1, "lamp"),
            new RewardInfo(RewardType.Fragment, 4, "rare"),
            new RewardInfo(RewardType.Item, 2, "ticket"),
            new RewardInfo(RewardType.None, 9, null),
        ]);

        Assert.Equal(300u, repository.GetSumCoin());
        Assert.Equal(["AcquireReward"], coinReasons);
        // A plain diamond reward carries the reason "AcquireReward"; only a converted stall uses
        // "StallDiamondReward".
        Assert.Equal([(7ul, true, "AcquireReward")], diamondEvents);
        Assert.Equal("lamp", Assert.Single(repository.GetAllAdnornment()).templateId);
        Assert.Equal(4u, repository.GetFragment("rare"));
        Assert.Equal(2u, repository.GetItem("ticket"));
    }

    [Fact]
    public void Currencies_are_described_without_a_warning_and_other_kinds_fall_back_to_the_coin_with_one()
    {
        // Started before the first description, so the empty check covers the three known kinds
        // and the final list holds just the warnings of the three fallbacks.
        using var log = LogCapture.Start();
        var coin = rewards.GetRewardDetailInfo(new RewardInfo(RewardType.Coin, 5, null));
        var diamond = rewards.GetRewardDetailInfo(new RewardInfo(RewardType.Diamond, 5, null));
        var adornment = rewards.GetRewardDetailInfo(new RewardInfo(RewardType.Adornment, 1, "lamp"));
        // A fallback has this same icon and grade, so only the missing warning tells a properly
        // described coin from an unknown reward.
        Assert.Equal(("coin", Rarity.Normal), (coin.icon, coin.rarityInfo!.rarity));
        Assert.Equal(("diamond", Rarity.Rare), (diamond.icon, diamond.rarityInfo!.rarity));
        Assert.Equal(("lamp-icon", Rarity.Rare), (adornment.icon, adornment.rarityInfo!.rarity));
        Assert.Empty(log.Messages(LogLevel.Warning));

        // Goes through ReceiveReward to show that a granted item gets the same coin fallback and
        // warning as one that is only described.
        var item = rewards.ReceiveReward(new RewardInfo(RewardType.Item, 1, "ticket"));
        var unknownStall = rewards.GetRewardDetailInfo(new RewardInfo(RewardType.Fragment, 1, "gone"));
        // This reward is built without a template id, which is why the last expected warning ends
        // in empty brackets.
        var none = rewards.GetRewardDetailInfo(new RewardInfo());
        Assert.All([item, unknownStall, none], d => Assert.Equal(("coin", Rarity.Normal), (d.icon, d.rarityInfo!.rarity)));
        Assert.Equal(
            [
                "[RewardControl] TryGetRewardDetailInfo: not find reward detail info(ticket)",
                "[RewardControl] TryGetRewardDetailInfo: not find reward detail info(gone)",
                "[RewardControl] TryGetRewardDetailInfo: not find reward detail info()",
            ],
            log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Describing_grants_nothing()
    {
        rewards.GetRewardDetailInfo(new RewardInfo(RewardType.Stall, 1, "rare"));
        rewards.GetRewardDetailInfo(new RewardInfo(RewardType.Coin, 100, null));
        Assert.Empty(repository.GetAllStallData());
        Assert.Equal(0u, repository.GetSumCoin());
    }

    [Fact]
    public void An_owned_stall_missing_from_the_table_converts_to_twenty()
    {
        // The inventory knows "old" but the control below gets an empty stall table. Ownership is
        // still seen while the rarity cannot be found, and the payout is 20, the same as for a
        // Normal stall.
        var stalls = new StallTable(Content.Stall("old"));
        var repo = Content.Repository(save, stalls);
        repo.AddStall("old");
        var control = new RewardControl();
        control.InitDP(repo, new RarityTable(), new StallTable(), new AdornmentTable());

        var reward = new RewardInfo(RewardType.Stall, 1, "old");
        control.ReceiveReward(reward);

        Assert.Equal((RewardType.StallDiamond, 20u), (reward.rewardType, reward.count));
        Assert.Equal(20u, repo.GetSumDiamond());
    }
}
