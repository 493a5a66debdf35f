using System.Runtime.CompilerServices;
using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Game.Market;

/// <summary>
/// The offline income of a sign-in is reckoned once, the first time it is asked for, and added
/// to the player's held income (which the player then collects); a second ask in the same
/// sign-in adds nothing.
/// </summary>
public static class OfflineIncomeReckoning
{
    private static readonly ConditionalWeakTable<IPlayer, StrongBox<long>> reckonedLogins = new();

    /// <summary>Adds this sign-in's income once; the coins added now (0 after the first time).</summary>
    public static uint AddThisLogin(IMarketOperationManager operationMgr, IPlayer player, IMarketConfigure marketConfigure)
    {
        var login = reckonedLogins.GetValue(player, _ => new StrongBox<long>(long.MinValue));
        if (login.Value == player.loginTimestamp)
        {
            return 0;
        }

        login.Value = player.loginTimestamp;
        var amount = MarketOperationRules.OfflineIncome(operationMgr, player, marketConfigure);
        if (amount > 0)
        {
            player.AddOfflineIncome(amount);
        }

        return amount;
    }
}
