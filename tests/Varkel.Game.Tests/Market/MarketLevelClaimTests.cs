using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.Progression;

namespace Varkel.Game.Tests.Market;

/// <summary>The level claim in the real game, as the level screen and headless players make it.</summary>
[Collection(LayoutCollection.Name)]
public sealed class MarketLevelClaimTests
{
    [Fact]
    public void Only_the_next_level_with_its_target_met_is_claimed_and_a_refused_claim_changes_nothing()
    {
        using var g = new LayoutModeGame();
        var run = g.game.run;
        var operation = run.Resolve<IMarketOperationManager>()!;
        var player = run.Resolve<IPlayer>()!;
        var claim = new MarketLevelClaim(run.Resolve<IPlayerSaveService>()!, run.Resolve<IRewardControl>()!, run.Resolve<IMarketConfigure>()!, operation, player);
        Assert.True(claim.levels.Count >= 2);
        Assert.Equal(1u, claim.nextLevel);
        Assert.Null(claim.GetLevelInfo(0));
        Assert.Null(claim.GetLevelInfo((uint)claim.levels.Count + 1));

        // An empty market meets no target; level 0 and levels past the next are never claimable.
        var coins = g.repository.GetSumCoin();
        foreach (var level in new uint[] { 0, 1, 2, (uint)claim.levels.Count + 1 })
        {
            Assert.False(claim.Claim(level), $"level {level}");
        }

        Assert.Equal((0u, 0u, coins), (operation.buildLevel, player.GetRewardedLevel(), g.repository.GetSumCoin()));

        // Both stalls placed: the first target is met, the claim pays once and moves on to level 2.
        foreach (var stall in g.StoredStalls())
        {
            var mode = g.control.EnterLayoutMode();
            Assert.True(mode.AddBuildEntityAndFocus(stall.entityId).success);
            mode.MoveFocusBuildEntity(MarketLayoutUtil.LayoutPos2LocalPosition(g.FreeCell(stall.entityId)));
            Assert.True(mode.UnfocusBuildEntity(true).success);
            Assert.True(g.control.ExitLayoutMode(true).success);
        }

        Assert.True(claim.IsTargetReached(1), $"points {operation.buildPoints}/{operation.foodPoints}/{operation.entertainmentPoints}");
        Assert.False(claim.Claim(2));
        Assert.True(claim.Claim(1));
        Assert.Equal((1u, 1u, 2u), (operation.buildLevel, player.GetRewardedLevel(), claim.nextLevel));
        Assert.True(g.repository.GetSumCoin() > coins);
        Assert.True(claim.IsClaimed(1));
        Assert.False(claim.Claim(1));
        Assert.Equal(1u, operation.buildLevel);
    }
}
