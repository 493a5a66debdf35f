using Varkel.Engine.Mathematics;
using Varkel.Game;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Progression;
using Varkel.Game.Scenes;

namespace Varkel.Sim;

/// <summary>
/// A simple player that does what pays at once, through the same acts the screens send: it
/// collects every stall's takings, places each owned stall that is still in
/// storage at the first free spot (nearest the spawn cell) where every stall stays reachable,
/// claims each level as soon as its targets are met, and spends coins on the cheapest service
/// item it can learn or upgrade.
/// </summary>
public sealed class GreedyPlayer
{
    /// <summary>Upgrades bought in one turn at most, so a turn stays short whatever the purse.</summary>
    public const int MAX_UPGRADES_PER_TURN = 20;

    private readonly IActionRunner actions;
    private readonly IRepository repository;
    private readonly IPlayer player;
    private readonly IMarketOperationManager operationMgr;
    private readonly IMarketLayoutManager layoutMgr;
    private readonly IStallConfigure stallConfigure;
    private readonly List<Vector2Int> candidates = new();

    /// <summary>Stalls that fitted nowhere; tried again once the layout has changed.</summary>
    private readonly HashSet<uint> noFit = new();

    public GreedyPlayer(GameRun game)
    {
        actions = Need<IActionRunner>(game);
        repository = Need<IRepository>(game);
        player = Need<IPlayer>(game);
        operationMgr = Need<IMarketOperationManager>(game);
        layoutMgr = Need<IMarketLayoutManager>(game);
        stallConfigure = Need<IStallConfigure>(game);
        var area = layoutMgr.GetPlatformMapInfo().putAreaRect;
        candidates.AddRange(LayoutSpots.NearSpawn(area));
    }

    /// <summary>Template ids of the stalls this player has placed, in order.</summary>
    public List<string> placedStalls { get; } = new();

    public int levelsClaimed { get; private set; }

    public int itemUpgrades { get; private set; }

    public ulong coinsCollected { get; private set; }

    /// <summary>One turn of the player: collect, place, claim, upgrade, claim.</summary>
    public void Act()
    {
        Collect();
        PlaceStoredStalls();
        ClaimLevels();
        if (Upgrade())
        {
            ClaimLevels();
        }
    }

    /// <summary>A service of the running game; a game without it cannot be played headless.</summary>
    internal static T Need<T>(GameRun game)
        where T : class => game.Resolve<T>() ?? throw new InvalidOperationException($"the running game has no {typeof(T).Name}");

    private static bool Done(ActionResult<ResultInfo> result) => result is { success: true, value.success: true };


    /// <summary>Collects the takings of every stall that holds some, as a tap on its coin badge does.</summary>
    private void Collect()
    {
        var stalls = operationMgr.GetAllStalLEntityIds();
        for (var i = 0; i < stalls.Count; i++)
        {
            if (operationMgr.GetStallCoins(stalls[i]) > 0)
            {
                coinsCollected += actions.Run(new CollectTakings(stalls[i])).value;
            }
        }
    }

    private void PlaceStoredStalls()
    {
        List<StallRoleData>? stored = null;
        foreach (var stall in repository.GetAllStallData())
        {
            if (layoutMgr.GetBuildLayoutData(stall.entityId) == null && !noFit.Contains(stall.entityId) && repository.GetStallData(stall.entityId) != null)
            {
                (stored ??= new()).Add(stall);
            }
        }

        if (stored == null)
        {
            return;
        }

        actions.Run(new OpenLayout());
        var placedAny = false;
        try
        {
            foreach (var stall in stored)
            {
                if (FindSpot(stall.entityId) is not { } spot)
                {
                    noFit.Add(stall.entityId);
                    continue;
                }

                if (!Done(actions.Run(new PlaceBuild(stall.entityId))))
                {
                    noFit.Add(stall.entityId);
                    continue;
                }

                if (Done(actions.Run(new MoveBuild(MarketLayoutUtil.LayoutPos2LocalPosition(spot)))) && Done(actions.Run(new ConfirmLayout())))
                {
                    placedStalls.Add(stall.templateId ?? string.Empty);
                    placedAny = true;
                }
                else
                {
                    actions.Run(new CancelLayout());
                    noFit.Add(stall.entityId);
                }
            }
        }
        finally
        {
            actions.Run(new CloseLayout());
        }

        if (placedAny)
        {
            // A stall that fitted nowhere before may fit beside the new one.
            noFit.Clear();
        }
    }

    /// <summary>The first cell (unturned) where the stall may stand and no placed stall, itself included, becomes unreachable.</summary>
    private Vector2Int? FindSpot(uint entityId)
    {
        foreach (var pos in candidates)
        {
            var trial = layoutMgr.TryAddBuild(entityId, pos, 0);
            var good = trial.success && trial.newForbindBuildList.Count == 0;
            LayoutOperateResult.Despawn(trial);
            if (good)
            {
                return pos;
            }
        }

        return null;
    }

    /// <summary>Claims the next level while its targets are met (the badge's red dot shows it, so nothing is asked in vain).</summary>
    private void ClaimLevels()
    {
        while (true)
        {
            var claim = new ClaimMarketLevel(player.GetRewardedLevel() + 1);
            if (actions.Query(claim) != null || !actions.Run(claim).success)
            {
                break;
            }

            levelsClaimed++;
        }
    }

    /// <summary>Buys the cheapest affordable learn or upgrade, again and again; true when it bought any.</summary>
    private bool Upgrade()
    {
        var bought = false;
        for (var n = 0; n < MAX_UPGRADES_PER_TURN; n++)
        {
            (uint entityId, string item, ulong cost)? best = null;
            foreach (var stall in repository.GetAllStallData())
            {
                if (stallConfigure.GetStallInfo(stall.templateId ?? string.Empty, 0, 1) is not { } info)
                {
                    continue;
                }

                foreach (var item in info.serviceItemArr)
                {
                    if (item is null
                        || !repository.CanUpgradeServiceItem(stall.entityId, item.templateId)
                        || repository.GetServiceItemUpgradeCost(stall.entityId, item.templateId) is not { } cost)
                    {
                        continue;
                    }

                    if (best is null || cost < best.Value.cost)
                    {
                        best = (stall.entityId, item.templateId, cost);
                    }
                }
            }

            if (best is not { } pick)
            {
                break;
            }

            if (!actions.Run(new UpgradeServiceItem(pick.entityId, pick.item)).success)
            {
                break;
            }

            itemUpgrades++;
            bought = true;
        }

        return bought;
    }
}
