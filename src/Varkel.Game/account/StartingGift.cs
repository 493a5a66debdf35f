using Varkel.Engine.Logging;

namespace Varkel.Game.Account;

/// <summary>
/// What a new player starts with: two stalls and some diamonds, granted at start-up to a player
/// who owns no stall. The diamonds come only with a stall actually granted: a player whose
/// starting stalls cannot be granted would otherwise own no stall at the next start either and be
/// paid again.
/// </summary>
public static class StartingGift
{
    public const string STALL_1 = "JianBingTanAndZhaotiezhuStall";
    public const string STALL_2 = "XiZangNvHaiAndTeMaiStall";
    public const uint DIAMONDS = 600;
    public const string REASON = "AcquireReward";

    /// <summary>Grants the gift when the player owns no stall; true when it was granted.</summary>
    public static bool GrantIfNew(IRepository repository)
    {
        ArgumentNullException.ThrowIfNull(repository);
        if (repository.GetAllStallData().Count > 0)
        {
            return false;
        }

        repository.AddStall(STALL_1);
        repository.AddStall(STALL_2);
        if (repository.GetAllStallData().Count == 0)
        {
            GameLog.LogError("[StartingGift] GrantIfNew: no starting stall could be granted, the diamonds are held back. templateId-(" + STALL_1 + ", " + STALL_2 + ")");
            return false;
        }

        repository.AddDiamond(DIAMONDS, REASON);
        return true;
    }
}
