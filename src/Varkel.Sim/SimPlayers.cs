using Varkel.Game.Scenes;

namespace Varkel.Sim;

/// <summary>A simulated player: a turn every few game seconds.</summary>
public interface ISimPlayer
{
    int stallsPlaced { get; }

    int levelsClaimed { get; }

    int itemUpgrades { get; }

    ulong coinsCollected { get; }

    void Act();
}

/// <summary>The players the simulator knows, by the name given to <c>--strategy</c>.</summary>
public static class SimPlayers
{
    public const string GREEDY = "greedy";
    public const string ENGAGED = "engaged";
    public const string COINS_ONLY = "coins-only";
    public const string IDLE = "idle";

    public static readonly string[] Names = [GREEDY, ENGAGED, COINS_ONLY, IDLE];

    /// <summary>The player of that name for the running game; null for an unknown name.</summary>
    public static ISimPlayer? Create(string name, GameRun game) => name switch
    {
        GREEDY => new GreedyAdapter(new GreedyPlayer(game)),
        ENGAGED => new EngagedPlayer(new PlayerActs(game), game, spendDiamonds: true),
        COINS_ONLY => new EngagedPlayer(new PlayerActs(game), game, spendDiamonds: false),
        IDLE => new IdlePlayer(),
        _ => null,
    };

    private sealed class GreedyAdapter(GreedyPlayer player) : ISimPlayer
    {
        public int stallsPlaced => player.placedStalls.Count;

        public int levelsClaimed => player.levelsClaimed;

        public int itemUpgrades => player.itemUpgrades;

        public ulong coinsCollected => player.coinsCollected;

        public void Act() => player.Act();
    }
}

/// <summary>Does nothing at all: what the market gives a player who never touches it.</summary>
public sealed class IdlePlayer : ISimPlayer
{
    public int stallsPlaced => 0;

    public int levelsClaimed => 0;

    public int itemUpgrades => 0;

    public ulong coinsCollected => 0;

    public void Act()
    {
    }
}
