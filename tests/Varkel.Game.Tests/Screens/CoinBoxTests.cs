/*
 * Checks the coin price formula alone, then buys boxes for coins in the running game. The long
 * test goes from the main page to the shop, buys one box by its button and balances the wallet,
 * then buys more through the action runner until an adornment turns up and places it in layout
 * mode to see the build points rise.
 */
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.Progression;
using Varkel.Game.Screens;
using Varkel.Game.Tests.Market;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.Screens;

/// <summary>The box sold for coins, bought through the shop screen in the real game.</summary>
[Collection(LayoutCollection.Name)]
public sealed class CoinBoxTests
{
    /// <summary>
    /// Level 2 gives 1500 × 1.18 × 1.18 = 2088.6, rounded to 2089. A factor below 1 does not lower
    /// the price, so 0.5 at level 3 leaves 1500.
    /// </summary>
    [Theory]
    [InlineData(1500ul, 1.18f, 0u, 1500ul)]
    [InlineData(1500ul, 1.18f, 2u, 2089ul)]
    [InlineData(1500ul, 0.5f, 3u, 1500ul)]
    [InlineData(0ul, 1.18f, 5u, 0ul)]
    public void The_coin_price_rises_by_its_factor_for_every_market_level(ulong basePrice, float rise, uint level, ulong price) =>
        Assert.Equal(price, new ShopBoxInfo { coinPrice = basePrice, coinPriceRise = rise }.CoinPriceAt(level));

    [Fact]
    public void A_box_bought_with_coins_costs_its_coin_price_leaves_the_diamonds_and_what_it_gives_adds_its_build_points()
    {
        using var g = new LayoutModeGame();
        var economy = g.game.run.Resolve<IMarketOperationManager>()!;
        var actions = g.game.run.Resolve<IActionRunner>()!;
        var adornments = g.game.run.Resolve<IAdornmentConfigure>()!;
        g.game.Click(g.game.WaitShown<MainPageUI>(), "ShopBtn");
        var shop = g.game.WaitShown<ShopUI>();
        g.game.SettleScreens();
        var item = shop.shopBoxItems.First(i => i.info?.coinPrice > 0);
        var price = item.info!.CoinPriceAt(economy.buildLevel);
        Assert.Equal(price, item.coinPrice);
        Assert.Equal("每次" + price + "金币", item.coinPriceText!.text);
        Assert.False(item.coinBtn!.interactable);
        Assert.All(shop.shopBoxItems.Where(i => i.info?.coinPrice == 0), i => Assert.False(i.coinBtn!.gameObject.activeSelf));

        // With the coins for it the button buys one box: the coins pay, the diamonds stay, the rewards are shown.
        g.game.host.RunInFrame(() => g.repository.AddCoin(price * 60, "Test"));
        Assert.True(item.coinBtn.interactable);
        // Read after the coins are added and before the click, so the difference is the purchase
        // alone.
        var diamonds = g.repository.GetSumDiamond();
        var coins = g.repository.GetSumCoin();
        g.game.host.RunInFrame(() => item.coinBtn.Click());
        var unpack = g.game.WaitShown<UnpackUI>();
        Assert.Single(unpack.rewards);
        var drawn = unpack.rewards[0].info;
        // The box may itself pay out coins, which then have to be added back to the expected sum.
        var coinsBack = drawn.rewardType == RewardType.Coin ? drawn.count : 0;
        Assert.Equal(coins - price + coinsBack, g.repository.GetSumCoin());
        Assert.True(g.repository.GetSumDiamond() >= diamonds);

        // Boxes bought with coins until one gives an adornment: placed, it adds its build points.
        var owned = g.repository.GetAllAdnornment().Count;
        // What a box gives is drawn, so the loop is bounded; the coins added above cover sixty
        // boxes at this price, more than the 51 bought at most.
        for (var n = 0; n < 50 && g.repository.GetAllAdnornment().Count == owned; n++)
        {
            Assert.True(g.game.host.RunInFrame(() => actions.Run(new BuyBoxesWithCoins(item.info.goodsID))).success);
        }

        var got = g.repository.GetAllAdnornment().Last();
        Assert.True(g.repository.GetAllAdnornment().Count > owned, "fifty boxes gave no adornment");
        // Read with the adornment already owned, so the rise measured below comes from placing it.
        var before = economy.buildPoints;
        var mode = g.control.EnterLayoutMode();
        Assert.True(mode.AddBuildEntityAndFocus(got.entityId).success);
        mode.MoveFocusBuildEntity(MarketLayoutUtil.LayoutPos2LocalPosition(g.FreeCell(got.entityId)));
        Assert.True(mode.UnfocusBuildEntity(true).success);
        Assert.True(g.control.ExitLayoutMode(true).success);
        Assert.Equal(before + (uint)adornments.GetAdornmentInfo(got.templateId!)!.buildPoint, economy.buildPoints);
    }
}
