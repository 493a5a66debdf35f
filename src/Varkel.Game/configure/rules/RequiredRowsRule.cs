namespace Varkel.Game.Configure.Rules;

/// <summary>
/// Every part and row the game asks for by name is there: a row for each rarity and stall class, the
/// cards the market-level panel shows, the stalls a new player is given, a customer and a level at
/// least, and the formula, market and map parts of their tables.
/// </summary>
public sealed class RequiredRowsRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        var c = check.catalog;
        if (c.rarityConfigure is { } rarity)
        {
            foreach (var r in Enum.GetValues<Rarity>())
            {
                if (rarity.rarityInfoList.All(x => x?.rarity != r))
                {
                    check.Add(check.rarities.file, string.Empty, $"rarityInfoList has no row for rarity {r}");
                }
            }
        }

        // The market-level panel shows Rare cards up to level 5, SuperRare to 10 and SuperiorSuperRare above.
        if (c.playerInfoCardRarityConfigure is { } cards)
        {
            foreach (var r in new[] { Rarity.Rare, Rarity.SuperRare, Rarity.SuperiorSuperRare })
            {
                if (cards.rarityInfoList.All(x => x?.rarity != r))
                {
                    check.Add(check.playerCards.file, string.Empty, $"rarityInfoList has no card for rarity {r}, which the market-level panel shows");
                }
            }
        }

        if (c.stallClassConfigure is { } classes)
        {
            foreach (var cls in new[] { StallClassType.Food, StallClassType.Entertainment })
            {
                if (classes.GetStallClassInfo(cls, true) is null)
                {
                    check.Add(check.stallClasses.file, string.Empty, $"stallClassInfoList has no row for class {cls}");
                }
            }
        }

        if (c.costuomerConfigure?.customerList.Count == 0)
        {
            check.Add(check.customers.file, string.Empty, "customerList is empty: no customer would ever come");
        }

        Stalls(check);
        Market(check);
    }

    private static void Stalls(ContentCheck check)
    {
        if (check.catalog.stallConfigure is not { } t)
        {
            return;
        }

        if (t.formulaInfo is null)
        {
            check.Add(check.stalls.file, string.Empty, "formulaInfo is missing");
            return;
        }

        foreach (var id in ContentChecker.startingStalls)
        {
            if (!check.stallIds.Contains(id))
            {
                check.Add(check.stalls.file, string.Empty, $"stallInfoList has no stall \"{id}\", which a new player is given");
            }
        }
    }

    private static void Market(ContentCheck check)
    {
        if (check.catalog.marketConfigure is not { } t)
        {
            return;
        }

        var file = check.levels.file;
        if (t.mainMarket is not { } m)
        {
            check.Add(file, string.Empty, "mainMarket is missing");
            return;
        }

        if (m.mapInfo is null)
        {
            check.Add(file, "mainMarket", "mapInfo is missing");
        }

        if ((m.levelInfoArr ?? []).Length == 0)
        {
            check.Add(file, "mainMarket", "levelInfoArr is empty: the market has no level to reach");
        }
    }
}
