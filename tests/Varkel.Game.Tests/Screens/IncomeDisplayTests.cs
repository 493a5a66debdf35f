/*
 * Checks the coin badges from the earning of coins to the purse. PlaceStall puts a stall on the
 * market through the layout mode, AddTakings credits coins to it, and Click moves the mouse onto a
 * badge, so collecting runs through the input routing. The badges are read from the manager's
 * huds, keyed by the entity id of the stall; a newly placed stall has no entry until it earns. Two
 * tests reopen their save folder to see what was kept, one lets a customer bring the coins, and
 * the last starts a second manager with a layer name that does not open.
 */
using System.Numerics;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Engine.Storage;
using Varkel.Engine.UI;
using Varkel.Game.Actions;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Screens;
using Varkel.Game.Tests.Entities;
using Varkel.Game.Tests.Market;

namespace Varkel.Game.Tests.Screens;

/// <summary>The coin badges over the stalls in the real game: shown with takings, collected by a click, kept in the save.</summary>
[Collection(ScreenCollection.Name)]
public class IncomeDisplayTests
{
    private static StallCoinIncomeHUDManager Manager(LayoutModeGame g) => (StallCoinIncomeHUDManager)g.game.run.Resolve<IStallCoinIncomeHUDManager>()!;

    private static IMarketOperationManager Operation(LayoutModeGame g) => g.game.run.Resolve<IMarketOperationManager>()!;

    /// <summary>Places a stored stall (the first, or the one given) on a free cell through the layout mode; answers its id.</summary>
    internal static uint PlaceStall(LayoutModeGame g, Vector2Int? near = null, uint? stall = null)
    {
        // The move acts on the stall in focus, so it has to come between focusing and unfocusing,
        // with the mode left last. The results are asserted so that a refused place fails here and
        // not in a later badge check.
        var mode = g.control.EnterLayoutMode();
        // Without an id the first stored stall is taken. A placed stall is no longer stored, so a
        // second call gets another one.
        var id = stall ?? g.StoredStalls().First().entityId;
        Assert.True(mode.AddBuildEntityAndFocus(id).success);
        mode.MoveFocusBuildEntity(MarketLayoutUtil.LayoutPos2LocalPosition(g.FreeCell(id, near)));
        Assert.True(mode.UnfocusBuildEntity(true).success);
        Assert.True(g.control.ExitLayoutMode(true).success);
        g.game.host.RunFrames(2);
        return id;
    }

    private static void AddTakings(LayoutModeGame g, uint id, uint coins) => g.game.host.RunInFrame(() => Operation(g).AddStallCoins(id, coins));

    /// <summary>A left click of the mouse on the middle of a widget, through the input model and the UI routing.</summary>
    private static void Click(LayoutModeGame g, Component widget)
    {
        // The screen rectangle comes from the layout, which is brought up to date before the
        // middle is worked out: x 100 with width 40 gives 120.
        UIEventSystem.Of(g.game.host).LayoutAll();
        var rect = widget.gameObject.GetComponent<RectTransform>()!.screenRect;
        var point = new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2);
        // The pointer arrives with the button up, so the next call counts as a new press and the
        // last as its release on the same point.
        g.Mouse(point, false);
        g.Mouse(point, true);
        g.Mouse(point, false, 2);
    }

    [Fact]
    public void A_badge_shows_over_a_stall_with_takings_and_a_click_puts_them_in_the_purse_for_good()
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-income");
        ulong purse;
        using (var g = new LayoutModeGame(folder))
        {
            var hud = Manager(g);
            Assert.NotNull(hud.hudLayer);
            var id = PlaceStall(g);
            Assert.False(hud.huds.ContainsKey(id));

            // Takings credited by the economy show a badge with the amount over the stall.
            AddTakings(g, id, 120);
            g.game.host.RunFrames(10);
            var badge = hud.huds[id];
            Assert.False(badge.isHide);
            Assert.Equal(120u, badge.coins);
            Assert.Equal("120", badge.coinsText!.text);
            Assert.True(badge.gameObject.activeInHierarchy);
            // The expected place is projected from the position of the stall by the manager
            // itself; the margin of 0.01 allows for rounding.
            Assert.True(hud.TryGetLayerPoint(g.control.buildEntityDict[id].transform.position, out var over));
            Assert.True(Vector2.Distance(over, badge.GetComponent<RectTransform>()!.anchoredPosition) < 0.01f);

            // More takings update the same badge.
            AddTakings(g, id, 30);
            g.game.host.RunFrames(10);
            Assert.Same(badge, hud.huds[id]);
            Assert.Equal(150u, badge.coins);

            // The badge follows the camera.
            var before = badge.GetComponent<RectTransform>()!.anchoredPosition;
            g.rig.virtualCamera.position += new Vector3(6f, 0f, 0f);
            g.game.host.RunFrames(3);
            Assert.NotEqual(before, badge.GetComponent<RectTransform>()!.anchoredPosition);

            // A click collects: the purse rises by the takings, which are gone; coins fly to the counter.
            var repository = g.repository;
            // Read just before the click, so the check needs no fixed starting sum: the 120 and 30
            // credited above must add 150 to whatever is there.
            purse = repository.GetSumCoin();
            var emitter = badge.coinEmitter!;
            Click(g, badge.clickImg!);
            // The coins are in the purse right after the click, while those on the screen are
            // still flying; the payment does not wait for the animation.
            Assert.Equal(purse + 150, repository.GetSumCoin());
            // Read again as the base for the click on the hidden badge, which must not change it.
            purse = repository.GetSumCoin();
            Assert.Equal(0u, Operation(g).GetStallCoins(id));
            Assert.True(badge.isHide);
            var effect = Assert.Single(emitter.createdParmoves);
            Assert.True(effect.liveCoins > 0);
            // The badge has to use up the click; it must not open the growth screen as well.
            Assert.Null(g.game.Shown<GrowthUI>());
            // After 60 frames the flight is over: the effect is gone, its arrival was counted once
            // and the badge has faded out.
            g.game.host.RunFrames(60);
            Assert.Empty(emitter.createdParmoves);
            Assert.Equal(1, emitter.arrivals);
            Assert.Equal(0f, badge.group!.alpha);

            // A hidden badge takes no click; new takings show it again with the show animation.
            Click(g, badge.clickImg!);
            Assert.Equal(purse, repository.GetSumCoin());
            AddTakings(g, id, 5);
            Assert.False(badge.isHide);
            Assert.Equal(StallCoinIncomeHUD.ShowState, badge.playing);
            g.game.host.RunFrames(20);
            Click(g, badge.clickImg!);
            // Read after the last click, as the sum the second game has to agree with.
            purse = repository.GetSumCoin();
        }

        // The block above has closed the first game, so this sum comes from the save.
        using var again = new LayoutModeGame(folder);
        Assert.Equal(purse, again.repository.GetSumCoin());
    }

    [Fact]
    public void Saved_takings_show_at_start_and_the_layout_mode_hides_the_badges_and_drops_those_of_stored_stalls()
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-income");
        uint first;
        uint second;
        using (var g = new LayoutModeGame(folder))
        {
            first = PlaceStall(g);
            // A cell is asked for near a given place; the same place is used again below when this
            // stall returns to the market.
            second = PlaceStall(g, new Vector2Int(4, 4));
            AddTakings(g, first, 40);
            AddTakings(g, second, 7);
        }

        using var again = new LayoutModeGame(folder);
        var hud = Manager(again);
        again.game.host.RunFrames(2);
        Assert.False(hud.huds[first].isHide);
        Assert.False(hud.huds[second].isHide);
        Assert.Equal(40u, hud.huds[first].coins);
        // The checks read the group over the whole layer, its alpha for sight and blocksRaycasts
        // for clicks, and not the state of the single badges.
        var layerGroup = hud.hudLayer!.GetComponent<CanvasGroup>()!;

        // While the layout mode is on no badge is seen or clicked; a stall taken back into storage loses its badge.
        var mode = again.control.EnterLayoutMode();
        Assert.Equal(0f, layerGroup.alpha);
        Assert.False(layerGroup.blocksRaycasts);
        Assert.True(mode.RemoveBuildEntity(second).success);
        again.control.ExitLayoutMode(true);
        again.game.host.RunFrames(2);
        Assert.Equal(1f, layerGroup.alpha);
        Assert.False(hud.huds.ContainsKey(second));
        Assert.False(hud.huds[first].isHide);

        // The unpacking scenery covers the market, and the badges with it.
        var unpack = again.game.run.Resolve<IUnpackControl>()!;
        again.game.host.RunInFrame(unpack.EnterUnpackScenery);
        Assert.Equal(0f, layerGroup.alpha);
        Assert.False(layerGroup.blocksRaycasts);
        again.game.host.RunInFrame(unpack.ExitUnpackScenery);
        Assert.Equal(1f, layerGroup.alpha);

        // Its badge is reused for the next stall that earns.
        var freed = hud.hudLayer.gameObject.GetComponentsInChildren<StallCoinIncomeHUD>(true).Single(b => !b.gameObject.activeSelf);
        // The id is passed so that the same stall returns. No coins are added here, so the badge
        // has to come back with the placing alone.
        PlaceStall(again, new Vector2Int(4, 4), second);
        Assert.Same(freed, hud.huds[second]);
        Assert.True(freed.gameObject.activeSelf);
    }

    [Fact]
    public void A_customer_served_at_a_stall_shows_its_price_on_the_badge_and_the_service_waits_while_the_game_is_paused()
    {
        using var g = new LayoutModeGame();
        var hud = Manager(g);
        // Stalls with an empty item list are passed over, because the customer has to be served at
        // this one.
        var id = PlaceStall(g, stall: g.StoredStalls().First(s => s.serviceItemDataList.Count > 0).entityId);
        var shop = g.game.run.Resolve<IMarketOperationControl>()!.GetStallShop(id)!.shopComponent!;
        var speed = g.game.run.Resolve<IGameSpeedControl>()!;

        var customer = new FakeCustomer(g.game.run.mainScene!.CreateObject("customer"), "customer") { walksToPlace = true };
        g.game.host.RunInFrame(() =>
        {
            // The pause is set in the same frame and before the customer enters, so no service
            // time can run ahead of it.
            speed.SetSpeed(GameSpeed.Pause);
            Assert.True(shop.reception.EnterShop(customer));
        });
        g.game.host.RunFrames(300);
        Assert.Equal(0, customer.served);
        Assert.False(hud.huds.ContainsKey(id));

        // The customer who waited through the pause is served now, without entering again; the
        // faster speed shortens the wait.
        g.game.host.RunInFrame(() => speed.SetSpeed(GameSpeed.Quadruple));
        Assert.True(g.game.host.RunUntil(() => customer.served == 1, 600), "the customer was not served");
        // The amount is not fixed by the test: it has to be above 0 and the same in the books and
        // on the badge.
        var takings = Operation(g).GetStallCoins(id);
        Assert.True(takings > 0);
        Assert.False(hud.huds[id].isHide);
        Assert.Equal(takings, hud.huds[id].coins);
    }

    [Fact]
    public void A_badge_layer_that_never_opens_ends_the_start_up_step_with_a_failure()
    {
        using var g = new LayoutModeGame();
        var scene = g.game.run.mainScene!;
        StallCoinIncomeHUDManager? manager = null;
        Varkel.Game.Account.ResultInfo? result = null;
        async Task InitBroken()
        {
            // A manager of its own is built, so the one the game uses is left alone. It has to be
            // injected and given the layer name before Init runs.
            manager = scene.CreateObject("BrokenIncome").AddComponent<StallCoinIncomeHUDManager>();
            scene.context.Inject(manager);
            manager.uiName = "NoSuchLayer";
            result = await manager.Init();
        }

        // The task is started but not awaited, because Init needs further frames and those are run
        // by the wait below. If Init threw, result would stay null and the wait would fail.
        g.game.host.RunInFrame(() => _ = InitBroken());
        g.game.RunUntil(() => result != null, "the start-up step to end");
        Assert.False(result!.success);
        Assert.Equal(StallCoinIncomeHUDManager.InitFailMessage, result.errorMsg);
        Assert.Null(manager!.hudLayer);
    }
}
