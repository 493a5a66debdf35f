namespace Varkel.Sim;

/// <summary>A customer that has made no progress for too long, as the simulator reports it.</summary>
public sealed record StuckCustomer(string customer, string state, double sinceGameSeconds, double stuckSeconds);

/// <summary>What the simulator reads of the market's crowd and of its shops' services.</summary>
public interface ICrowdProbe
{
    /// <summary>False while the game has no customer or stall service to read: the counts are then 0.</summary>
    bool isBound { get; }

    /// <summary>What is read, or why nothing is, for the report.</summary>
    string description { get; }

    /// <summary>Customers in the market now.</summary>
    int customers { get; }

    /// <summary>Services finished since the probe started.</summary>
    long services { get; }

    /// <summary>
    /// Called after each simulated step (inside a frame): answers the customers that have now been
    /// stuck for longer than <paramref name="limitSeconds"/> of game time, each once.
    /// </summary>
    IReadOnlyList<StuckCustomer> CheckStuck(double gameTime, double limitSeconds);
}

/// <summary>The probe of a game that has no customers yet: every count is 0 and nobody is stuck.</summary>
public sealed class UnboundCrowdProbe : ICrowdProbe
{
    public const string DESCRIPTION = "customers and services: 0 (the game has no customer or stall service bound yet)";

    public bool isBound => false;

    public string description => DESCRIPTION;

    public int customers => 0;

    public long services => 0;

    public IReadOnlyList<StuckCustomer> CheckStuck(double gameTime, double limitSeconds) => [];
}

/// <summary>Finds what the running game has to read customers and services from.</summary>
public static class CrowdProbes
{
    public static ICrowdProbe For(Varkel.Game.Scenes.GameRun game) => new UnboundCrowdProbe();
}
