using Varkel.Game.Account;
using Varkel.Game.Services.Clock;

namespace Varkel.Game.Actions;

/// <summary>
/// The shop's free coins and diamonds, each claimable once every <see cref="COOLDOWN"/> seconds of
/// the game clock. A last claim stamped in the future (the clock was put back) is taken as a claim
/// made now: the player waits one full cooldown, not the hours in between.
/// </summary>
public static class FreeCurrency
{
    public const long COOLDOWN = 1800;
    public const uint DIAMONDS = 200;
    public const uint COINS = 5000;

    /// <summary>
    /// Seconds until the free coins (or diamonds) can be taken again; 0 or less: now. With
    /// <paramref name="repair"/>, a claim time in the future is set to now in the save (the shown
    /// countdown starts from there); without, nothing changes.
    /// </summary>
    public static long GetWait(IPlayerSaveService saves, bool isCoin, bool repair = false)
    {
        if (Data(saves) is not { } data)
        {
            return COOLDOWN;
        }

        var last = isCoin ? data.shopCurrencyFreeCoinTimestamp : data.shopCurrencyFreeDiamondTimestamp;
        if (last == 0)
        {
            return 0;
        }

        var now = DateUtil.GetTimetamp();
        if (last > now && !repair)
        {
            return COOLDOWN;
        }

        if (last > now)
        {
            if (isCoin)
            {
                data.shopCurrencyFreeCoinTimestamp = now;
            }
            else
            {
                data.shopCurrencyFreeDiamondTimestamp = now;
            }

            saves.Dirty();
            last = now;
        }

        return last - now + COOLDOWN;
    }

    /// <summary>The save's claim times (made when a save lacks them), or null without a save.</summary>
    public static RewardTimestampData? Data(IPlayerSaveService saves) =>
        saves.playerSave is not { } save ? null : save.rewardTimestampData ??= new RewardTimestampData();
}
