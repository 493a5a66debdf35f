using Varkel.Engine.Mathematics;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Scenes;

namespace Varkel.Desktop.Bench;

/// <summary>
/// The game benchmark's market: a new player spends the starting diamonds on the shop's blind
/// boxes (<see cref="BoxGoods"/>, while they last), then the stalls held in storage (the two
/// starting stalls and those the boxes gave) are put on the shipped map through the player's acts,
/// as the shop and the construct screen do, so the customers queue at their doors and are served
/// while the frames are timed. Each stall goes to the first cell nearest the spawn cell where the
/// layout mode lets it be confirmed.
/// </summary>
internal static class BenchGameMarket
{
    /// <summary>The blind box the benchmark's player buys, one at a time.</summary>
    public const string BoxGoods = "ShopNormalBox";

    /// <summary>Buys boxes with the diamonds held, then puts every stored stall on the map; answers how many now stand there.</summary>
    public static int PlaceStoredStalls(GameRun game)
    {
        if (game.Resolve<IActionRunner>() is not { } actions || game.Resolve<IRepository>() is not { } repository
            || game.Resolve<IMarketLayoutManager>() is not { } layout)
        {
            return 0;
        }

        while (actions.Query(new BuyBoxes(BoxGoods, 1)) == null && actions.Run(new BuyBoxes(BoxGoods, 1)).success)
        {
        }

        var stored = new List<uint>();
        foreach (var stall in repository.GetAllStallData())
        {
            if (layout.GetBuildLayoutData(stall.entityId) == null)
            {
                stored.Add(stall.entityId);
            }
        }

        if (stored.Count > 0 && actions.Run(new OpenLayout()).success)
        {
            var spots = LayoutSpots.NearSpawn(layout.GetPlatformMapInfo().putAreaRect);
            foreach (var id in stored)
            {
                Place(actions, id, spots);
            }

            actions.Run(new CloseLayout());
        }

        var placed = 0;
        foreach (var stall in repository.GetAllStallData())
        {
            if (layout.GetBuildLayoutData(stall.entityId) != null)
            {
                placed++;
            }
        }

        return placed;
    }

    /// <summary>Takes the stall out of storage and confirms it at the first spot the layout mode accepts; put back when none does.</summary>
    private static void Place(IActionRunner actions, uint entityId, List<Vector2Int> spots)
    {
        if (!Done(actions.Run(new PlaceBuild(entityId))))
        {
            return;
        }

        foreach (var spot in spots)
        {
            if (Done(actions.Run(new MoveBuild(MarketLayoutUtil.LayoutPos2LocalPosition(spot)))) && actions.Query(new ConfirmLayout()) == null
                && Done(actions.Run(new ConfirmLayout())))
            {
                return;
            }
        }

        actions.Run(new CancelLayout());
    }

    private static bool Done(ActionResult<ResultInfo> result) => result.success && result.value?.success == true;

}
