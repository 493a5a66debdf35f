using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Game.Market;

/// <summary>
/// Judges a copy of the save by its layout: whether every saved build can be laid out on the
/// market's map, as the layout manager will lay it out at start. A copy that cannot gives way to a
/// backup that can; the layout is reset only when no copy can.
/// </summary>
public sealed class SaveLayoutCheck(ConfigureCatalog configure) : ISaveTreeCheck
{
    public string? Check(PlayerSaveV1 tree)
    {
        var layer = tree.marketLayout?.buildLayer;
        var map = configure.marketConfigure?.mainMarket?.mapInfo;
        if (layer is null || map is null || !map.Valid() || configure.stallConfigure is not { } stalls || configure.adornmentConfigure is not { } adornments)
        {
            // A new save has no layer yet; a broken map is the content's problem, reported at start.
            return null;
        }

        return MapLayoutCore.CanLayOut(layer, map, stalls, adornments) ? null : "its layout cannot be laid out on the market map";
    }
}
