using Varkel.Game.Entities;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Tests.Market;
using Varkel.Game.Tests.Scenes;

namespace Varkel.Game.Tests.Entities;

/// <summary>
/// The real game run to the market (its layout, navigation, operation and crowd as the main scene
/// carries them) with the first stored stall of a new player placed through the layout mode.
/// </summary>
public sealed class CustomerGame : IDisposable
{
    public readonly LayoutModeGame layoutGame;
    public readonly CustomerAICenterControl aiCenter;
    public readonly CustomerControl customers;
    public readonly IMarketOperationControl operation;
    public readonly IMarketOperationManager operationMgr;
    public readonly StallEntity stall;

    public CustomerGame()
    {
        layoutGame = new LayoutModeGame();
        var context = layoutGame.game.run.mainScene!.context;
        operationMgr = context.Resolve<IMarketOperationManager>();
        operation = context.Resolve<IMarketOperationControl>();
        aiCenter = (CustomerAICenterControl)context.Resolve<ICustomerAICenterControl>();
        customers = (CustomerControl)context.Resolve<ICustomerControl>();
        var id = PlaceStoredStall();
        stall = (StallEntity)layoutGame.control.buildEntityDict[id];
    }

    public GameTestRun game => layoutGame.game;

    public IEnumerable<CustomerAIComponent> crowd => customers.customers.OfType<CustomerEntity>().Select(c => c.aiCompoent);

    /// <summary>Steps frames of game time (30 a second).</summary>
    public void RunSeconds(double seconds) => game.host.RunFrames((int)Math.Round(seconds * 30));

    /// <summary>Steps until the condition holds, at most the given game time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds) => game.host.RunUntil(condition, (int)Math.Round(seconds * 30));

    /// <summary>Puts the player's first stored stall on the map through the layout mode and confirms it.</summary>
    private uint PlaceStoredStall()
    {
        var control = layoutGame.control;
        var mode = control.EnterLayoutMode();
        var id = layoutGame.StoredStalls().First().entityId;
        Assert.True(mode.AddBuildEntityAndFocus(id).success);
        if (!mode.CanSaveFocusBuildEntityStateus().success)
        {
            var cell = layoutGame.FreeCell(id);
            Assert.True(mode.MoveFocusBuildEntity(MarketLayoutUtil.LayoutPos2LocalPosition(cell)).success);
        }

        Assert.True(mode.UnfocusBuildEntity(true).success);
        Assert.True(control.ExitLayoutMode(true).success);
        return id;
    }

    public void Dispose() => layoutGame.Dispose();
}
