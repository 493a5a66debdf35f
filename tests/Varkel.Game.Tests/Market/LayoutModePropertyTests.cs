/*
 * Plays random action sequences against one running game and checks that cancelling and undoing
 * bring the layout back. The fixture's game and mode are shared by the cases, so state carries
 * over and a case compares with the layout it found, not with a fixed one. Generated integers go
 * through Mix, then Play decodes the result into an action, a build and a cell. At the end the
 * layout core, the save text and the entities must agree with the start.
 */
using FsCheck.Xunit;
using Varkel.Engine.Mathematics;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Tests.Screens;

namespace Varkel.Game.Tests.Market;

/// <summary>One running game in layout mode with one stall placed and the rest in storage, shared by the cases.</summary>
public sealed class LayoutModeFixture : IDisposable
{
    public readonly LayoutModeGame game = new();
    public readonly IMarketLayoutModeControl mode;

    /// <summary>
    /// Confirms one placement, so the history starts with one change. The first case that undoes
    /// everything takes this stall back to storage as well.
    /// </summary>
    public LayoutModeFixture()
    {
        mode = game.control.EnterLayoutMode();
        var stall = game.StoredStalls().First();
        Assert.True(mode.AddBuildEntityAndFocus(stall.entityId).success);
        mode.MoveFocusBuildEntity(MarketLayoutUtil.LayoutPos2LocalPosition(game.FreeCell(stall.entityId)));
        Assert.True(mode.UnfocusBuildEntity(true).success);
    }

    public void Dispose() => game.Dispose();
}

/// <summary>Whatever the player does in the layout mode, cancelling (and undoing every confirmed change) leaves the layout and the save as they were.</summary>
[Collection(ScreenCollection.Name)]
public class LayoutModePropertyTests(LayoutModeFixture fixture) : IClassFixture<LayoutModeFixture>
{
    private LayoutModeGame g => fixture.game;

    private IMarketLayoutModeControl mode => fixture.mode;

    /// <summary>
    /// Spreads small generated numbers over all 32 bits, since Play reads the build and cell from
    /// higher bits. The step makes equal codes differ: code 0 gives 0 at step 0 (add) and 40503 at
    /// step 1 (rotate). Unchecked lets the product wrap.
    /// </summary>
    private static uint Mix(int code, int step) => unchecked((uint)((code * 2654435761u) ^ (uint)(step * 40503)));

    /// <summary>Plays one action of a code; confirming ones only when <paramref name="confirming"/>.</summary>
    private void Play(uint c, bool confirming)
    {
        // Placed and stored builds are both listed, so an action may name a build it cannot apply
        // to. Play ignores the results, as refusals are part of the test.
        var ids = g.repository.GetAllStallData().Select(s => s.entityId).Concat(g.repository.GetAllAdnornment().Select(a => a.entityId)).ToList();
        var id = ids[(int)((c >> 4) % (uint)ids.Count)];
        var area = g.layout.GetPlatformMapInfo().putAreaRect;
        // The range reaches two cells past the area on each side: with xMin 0 and width 10, x runs
        // from -2 to 11. Positions outside the area are thus tried too.
        var cell = new Vector2Int(area.xMin - 2 + (int)((c >> 8) % (uint)(area.width + 4)), area.yMin - 2 + (int)((c >> 16) % (uint)(area.height + 4)));
        // Modulo 5 reaches only the trial actions, cases 0 to 4; modulo 10 adds confirm, remove,
        // clear, undo and redo. Moving has two cases and so comes up twice as often.
        switch (c % (confirming ? 10u : 5u))
        {
            case 0:
                mode.AddBuildEntityAndFocus(id);
                break;
            case 1:
            case 2:
                mode.MoveFocusBuildEntity(MarketLayoutUtil.LayoutPos2LocalPosition(cell));
                break;
            case 3:
                mode.RotateFocusBuildEntity();
                break;
            case 4:
                mode.TryFocusBuildEntity(id);
                break;
            case 5:
                mode.UnfocusBuildEntity(true);
                break;
            case 6:
                mode.RemoveBuildEntity(id);
                break;
            case 7:
                mode.ClearAll((c & 0x100) == 0 ? EntityType.Stall : EntityType.Adnornment);
                break;
            case 8:
                mode.Undo();
                break;
            default:
                mode.Redo();
                break;
        }
    }

    /// <summary>
    /// Needs the focus to be released first, since a focused build is lifted. The core and the mode
    /// must hold the same ids, with equal cells and turns.
    /// </summary>
    private void AssertEntitiesMatchLayout()
    {
        var placed = g.layout.GetAllBuildLayoutData().ToDictionary(b => b.entityId);
        Assert.Equal(placed.Keys.OrderBy(x => x), mode.buildEntityDict.Keys.OrderBy(x => x));
        foreach (var (id, entity) in mode.buildEntityDict)
        {
            Assert.Equal((placed[id].pos, placed[id].rotate), (entity.LayoutPos(), entity.Rotate()));
            Assert.Equal(0f, entity.buildView.lift);
        }
    }

    [Property(MaxTest = 60, EndSize = 40)]
    public void Trials_followed_by_cancel_change_nothing(int[] codes) => g.game.host.RunInFrame(() => TrialsThenCancel(codes));

    [Property(MaxTest = 60, EndSize = 40)]
    public void Any_actions_followed_by_cancel_and_undo_of_everything_change_nothing(int[] codes) => g.game.host.RunInFrame(() => ActionsThenUndoAll(codes));

    private void TrialsThenCancel(int[] codes)
    {
        var core = g.CoreLayout();
        var saved = g.SavedLayout();
        var step = 0;
        foreach (var code in codes ?? [])
        {
            Play(Mix(code, step++), confirming: false);
        }

        // Cancels the build still in hand; compared before this, it could be lifted or away from
        // its saved cell.
        mode.UnfocusBuildEntity(false);
        Assert.Equal(core, g.CoreLayout());
        Assert.Equal(saved, g.SavedLayout());
        AssertEntitiesMatchLayout();
    }

    private void ActionsThenUndoAll(int[] codes)
    {
        // Undo all that is left from earlier cases, so that this case starts a history of its own.
        mode.UnfocusBuildEntity(false);
        while (mode.canUndo)
        {
            // The assertion also ends the loop: an undo that failed and left canUndo true would
            // otherwise repeat forever.
            Assert.True(mode.Undo().success);
        }

        var core = g.CoreLayout();
        var saved = g.SavedLayout();
        var step = 0;
        foreach (var code in codes ?? [])
        {
            Play(Mix(code, step++), confirming: true);
        }

        mode.UnfocusBuildEntity(false);
        // Runs after the open trial is cancelled, so only confirmed changes remain. A redo played
        // in the case puts its change back into the history, and this loop takes that back too.
        while (mode.canUndo)
        {
            var undone = mode.Undo();
            Assert.True(undone.success, undone.errorMsg);
        }

        Assert.Equal(core, g.CoreLayout());
        Assert.Equal(saved, g.SavedLayout());
        AssertEntitiesMatchLayout();
    }
}
