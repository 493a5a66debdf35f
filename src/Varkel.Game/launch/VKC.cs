namespace Varkel.Game.Launch;

/// <summary>Constants shared by the whole game.</summary>
public static class VKC
{
    /// <summary>No build entity; entity ids start at 1.</summary>
    public const uint INVALID_ENTITY_ID = 0;

    /// <summary>Length units of the market's local space per layout cell (a cell is 3 × 3 units).</summary>
    public const int WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR = 3;

    /// <summary>Highest level of a stall's service item.</summary>
    public const uint STALL_SERVICE_TEM_MAX_LEVEL = 10;

    /// <summary>Highest star level of a stall.</summary>
    public const uint STALL_MAX_STAR_LEVEL = 10;

    /// <summary>Seconds of game time between automatic saves.</summary>
    public const float AUTO_SAVE_INTERVAL = 5.0f;
}
