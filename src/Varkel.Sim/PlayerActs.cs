using Varkel.Engine.Mathematics;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Market;
using Varkel.Game.Scenes;

namespace Varkel.Sim;

/// <summary>
/// What a simulated player can do, one act a call, sent through the game's action runner as the
/// screens send them: collect, place, claim levels, missions and the shop's free currency, learn
/// and upgrade items, raise stars and buy boxes. Each answers whether it took place.
/// </summary>
public sealed class PlayerActs
{
    private readonly IActionRunner actions;
    private readonly IPlayer player;
    private bool layoutOpen;

    public PlayerActs(GameRun game)
    {
        actions = Need<IActionRunner>(game);
        player = Need<IPlayer>(game);
    }

    /// <summary>A service of the running game; a game without it cannot be played headless.</summary>
    public static T Need<T>(GameRun game)
        where T : class => game.Resolve<T>() ?? throw new InvalidOperationException($"the running game has no {typeof(T).Name}");

    /// <summary>Collects a stall's takings, as a tap on its coin badge does; the coins collected.</summary>
    public uint Collect(uint entityId) => actions.Run(new CollectTakings(entityId)).value;

    /// <summary>Claims the next market level when its targets are met.</summary>
    public bool ClaimLevel() => Try(new ClaimMarketLevel(player.GetRewardedLevel() + 1));

    /// <summary>Takes the rewards of the current mission when it is complete.</summary>
    public bool ClaimMission() => Try(new ClaimMissionReward());

    public bool UpgradeItem(uint entityId, string serviceTid) => Try(new UpgradeServiceItem(entityId, serviceTid));

    public bool RaiseStar(uint entityId) => Try(new RaiseStar(entityId));

    /// <summary>Buys one box of the offer with coins or diamonds.</summary>
    public bool BuyBox(string goodsID, bool withCoins) => withCoins ? Try(new BuyBoxesWithCoins(goodsID)) : Try(new BuyBoxes(goodsID, 1));

    /// <summary>Takes the shop's free coins or diamonds when their wait is over.</summary>
    public bool ClaimFreeCurrency(bool coins) => Try(new ClaimFreeCurrency(coins));

    /// <summary>Enters the layout mode (if not in it) for the placements that follow.</summary>
    public void BeginLayout()
    {
        if (!layoutOpen)
        {
            layoutOpen = actions.Run(new OpenLayout()).success;
        }
    }

    /// <summary>Puts a stored stall or adornment at the cell and confirms it; the layout mode must be on.</summary>
    public bool Place(uint entityId, Vector2Int pos)
    {
        if (!layoutOpen || !Done(actions.Run(new PlaceBuild(entityId))))
        {
            return false;
        }

        if (Done(actions.Run(new MoveBuild(MarketLayoutUtil.LayoutPos2LocalPosition(pos)))) && Done(actions.Run(new ConfirmLayout())))
        {
            return true;
        }

        actions.Run(new CancelLayout());
        return false;
    }

    /// <summary>Leaves the layout mode, keeping what was confirmed.</summary>
    public void EndLayout()
    {
        if (layoutOpen)
        {
            layoutOpen = false;
            actions.Run(new CloseLayout());
        }
    }

    private static bool Done(ActionResult<ResultInfo> result) => result.success && result.value?.success == true;

    private bool Try<T>(PlayerAction<T> action) => actions.Query(action) == null && actions.Run(action).success;
}
