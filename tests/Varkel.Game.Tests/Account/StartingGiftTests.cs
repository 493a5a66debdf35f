/*
 * Pins the one-time starting grant: on a repository without stalls GrantIfNew hands out both
 * stalls and the diamonds and returns true, while a repeated call, or a stall table without those
 * stalls, returns false and pays nothing.
 */
using Varkel.Game.Account;
using Varkel.Game.Tests.Progression;

namespace Varkel.Game.Tests.Account;

public class StartingGiftTests
{
    [Fact]
    public void A_player_without_stalls_gets_both_stalls_and_the_diamonds_once()
    {
        var save = new MemorySaveService();
        var repository = Content.Repository(save, new StallTable(Content.Stall(StartingGift.STALL_1), Content.Stall(StartingGift.STALL_2)));

        Assert.True(StartingGift.GrantIfNew(repository));
        Assert.False(StartingGift.GrantIfNew(repository));
        // Read after both calls, so a second grant that returned false yet still added something
        // would show up here.
        Assert.Equal([StartingGift.STALL_1, StartingGift.STALL_2], repository.GetAllStallData().Select(s => s.templateId));
        Assert.Equal(StartingGift.DIAMONDS, repository.GetSumDiamond());
    }

    [Fact]
    public void Without_a_grantable_stall_the_diamonds_are_held_back_so_the_next_start_does_not_pay_again()
    {
        var repository = Content.Repository(new MemorySaveService(), new StallTable());

        Assert.False(StartingGift.GrantIfNew(repository));
        Assert.Empty(repository.GetAllStallData());
        Assert.Equal(0ul, repository.GetSumDiamond());
    }
}
