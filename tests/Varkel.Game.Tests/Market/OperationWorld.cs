/*
 * Builds a complete market for tests without a scene or a stored file. The constructor chains the
 * parts in dependency order: save, tables, repository, layout manager, operation manager, with the
 * same save and tables shared throughout. Tests then act through the Place, Move and Remove
 * helpers, which call the layout manager and assert success, so a refused layout step fails at its
 * cause and not in a later assertion.
 */
using Varkel.Engine.Mathematics;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.Tests.Progression;

namespace Varkel.Game.Tests.Market;

/// <summary>
/// Answers the confirmation with an already completed true, so nothing that asks through this popup
/// waits for a user.
/// </summary>
internal sealed class NoPopup : IStartupErrorPopup
{
    public Task<bool> OpenConfirmPopupWindowsAsync(StartupPopupStyle style, string title, string content) => Task.FromResult(true);
}

internal sealed class MarketTable(MarketInfo market) : IMarketConfigure
{
    public MarketInfo mainMarket => market;
}

/// <summary>
/// A small market on an in-memory save: a 10 × 10 open map, the real inventory, layout manager and
/// operation manager. Stalls take two cells (a wall with a door above it), adornments one.
/// </summary>
internal sealed class OperationWorld
{
    public readonly MemorySaveService save = new();
    public readonly StallTable stalls;
    public readonly AdornmentTable adornments;
    public readonly MarketInfo market;
    public readonly Repository repository;
    public readonly MarketLayoutManager layout;
    public readonly MarketOperationManager operation;

    /// <summary>
    /// A given playerSave lets a second world continue from the state of another. Pass init as
    /// false to get the operation manager before its Init has run.
    /// </summary>
    public OperationWorld(PlayerSaveV1? playerSave = null, MarketInfo? market = null, bool init = true)
    {
        // The save is replaced before the repository and managers are built on it; swapping it
        // later could leave them holding state from the old one.
        if (playerSave is not null)
        {
            save.playerSave = playerSave;
        }

        stalls = new StallTable(
            SmallStall("noodle", StallClassType.Food),
            SmallStall("tea", StallClassType.Food),
            SmallStall("wheel", StallClassType.Entertainment),
            SmallStall("darts", StallClassType.Entertainment));
        adornments = new AdornmentTable(Content.Adornment("lamp", 5), Content.Adornment("tree", 7));
        // The default map has 10 × 10 = 100 road cells, and the put area covers the whole of it.
        this.market = market ?? new MarketInfo
        {
            mapInfo = new MarketMapInfo
            {
                platformName = "test",
                size = new Vector2Int(10, 10),
                mapDataArr = Enumerable.Repeat(MapLayoutFlag.Road, 100).ToArray(),
                putAreaRect = new RectInt(0, 0, 10, 10),
            },
        };
        var marketTable = new MarketTable(this.market);
        repository = Content.Repository(save, stalls, adornments);
        // The fixed timestamp keeps results independent of the clock.
        layout = new MarketLayoutManager(save, repository, stalls, adornments, marketTable, new NoPopup()) { timestampSource = () => 1_700_000_000 };
        // A constructor can't await, so this blocks until the layout is ready; the operation
        // manager is built on it next.
        layout.Init().GetAwaiter().GetResult();
        operation = new MarketOperationManager(save, marketTable, layout, stalls, repository, adornments, marketTable);
        if (init)
        {
            operation.Init();
        }
    }

    public static StallInfo SmallStall(string id, StallClassType classType)
    {
        var stall = Content.Stall(id, Rarity.Rare, classType);
        stall.size = new Vector2Int(1, 2);
        stall.center = Vector2Int.zero;
        // With size (1, 2) and the center at zero, the first entry is the cell at y and the second
        // the cell at y + 1.
        stall.buildLayoutData = [MapLayoutFlag.Wall, MapLayoutFlag.Door];
        return stall;
    }

    /// <summary>Gets a stall of the template (adding it to the inventory) and places it with its door at (x, y + 1).</summary>
    public uint PlaceStall(string templateId, int x, int y)
    {
        // Reuses a stall that is already owned, such as one received as a reward.
        var stall = repository.GetStallDataByTemplayeID(templateId) ?? repository.AddStall(templateId)!;
        Place(stall.entityId, x, y);
        return stall.entityId;
    }

    public uint PlaceAdornment(string templateId, int x, int y)
    {
        // Adds a new adornment on every call, so placing "lamp" twice gives two entities.
        var adornment = repository.AddAdnornment(templateId)!;
        Place(adornment.entityId, x, y);
        return adornment.entityId;
    }

    public void Place(uint entityId, int x, int y)
    {
        var result = layout.AddBuild(entityId, new Vector2Int(x, y), 0);
        Assert.True(result.success, result.errorStr);
        LayoutOperateResult.Despawn(result);
    }

    public void Move(uint entityId, int x, int y)
    {
        var result = layout.MoveBuild(entityId, new Vector2Int(x, y), 0);
        Assert.True(result.success, result.errorStr);
        LayoutOperateResult.Despawn(result);
    }

    public void Remove(uint entityId)
    {
        var result = layout.RemoveBuild(entityId);
        Assert.True(result.success, result.errorStr);
        LayoutOperateResult.Despawn(result);
    }
}
