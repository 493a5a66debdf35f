using System.Numerics;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Entities;

namespace Varkel.Game.MarketScene;

/// <summary>
/// The editing of the market's layout while the layout mode is on. One build at a time is in
/// focus (being placed, dragged or turned); its changes are trials until confirmed. Confirmed
/// changes go into the save at once and can be undone and redone for the rest of the session.
/// </summary>
public interface IMarketLayoutModeControl
{
    /// <summary>Raised with the new focus, or with null when the focus ends.</summary>
    event Action<IMarketBuildEntity?>? onFocusEntityEvent;

    /// <summary>Raised after every confirmed change, undo or redo (the history or the placed builds changed).</summary>
    event Action? onLayoutHistoryEvent;

    /// <summary>Puts a build from storage on the map at the spawn cell, focused and lifted.</summary>
    ResultInfo AddBuildEntityAndFocus(uint entityId);

    /// <summary>Takes a build off the map and back into storage (saved at once).</summary>
    ResultInfo RemoveBuildEntity(uint entityid);

    /// <summary>Moves the focused build to the cell under <paramref name="newPos"/> (the market's local space).</summary>
    ResultInfo MoveFocusBuildEntity(Vector3 newPos);

    /// <summary>Turns the focused build by 90 degrees clockwise; a turn into a bad placement is refused.</summary>
    ResultInfo RotateFocusBuildEntity();

    /// <summary>Whether the focused build's placement may be confirmed, with the reason when not.</summary>
    ResultInfo CanSaveFocusBuildEntityStateus();

    /// <summary>Focuses a build if nothing is focused.</summary>
    bool TryFocusBuildEntity(uint entityId);

    /// <summary>Ends the focus: confirms (true) or cancels (false).</summary>
    ResultInfo UnfocusBuildEntity(bool applyStatus);

    /// <summary>Takes every placed build of the kind back into storage, as one change (one undo step).</summary>
    ResultInfo ClearAll(EntityType entityType);

    /// <summary>Reverses the last confirmed change of this session (written to the save).</summary>
    ResultInfo Undo();

    /// <summary>Applies again the last undone change (written to the save).</summary>
    ResultInfo Redo();

    bool canUndo { get; }

    bool canRedo { get; }

    /// <summary>All build entities of the scene by entity id.</summary>
    IReadOnlyDictionary<uint, IMarketBuildEntity> buildEntityDict { get; }

    /// <summary>The focused build, or null.</summary>
    IMarketBuildEntity? focusEntity { get; }

    /// <summary>Ids of the builds changed since the layout mode began (an id may repeat).</summary>
    IReadOnlyList<uint> changeBuildEntityList { get; }
}

/// <summary>
/// The main scene's façade of the market's layout: creates the build entities of the saved layout
/// and switches the layout mode on and off.
/// </summary>
public interface IMarketLayoutControl
{
    bool layoutModeSwitch { get; }

    /// <summary>The scene's build entities by entity id (live).</summary>
    IReadOnlyDictionary<uint, IMarketBuildEntity> buildEntityDict { get; }

    event Action? onEnterLayoutModeEvent;

    /// <summary>Raised when the mode ends, with the ids of the builds changed during it.</summary>
    event Action<IReadOnlyList<uint>>? onExitLayoutModeEvent;

    /// <summary>Creates the build entities of the saved layout; always succeeds.</summary>
    Task<ResultInfo> Init();

    /// <summary>Switches the layout mode on (if it is off) and answers the layout-mode control.</summary>
    IMarketLayoutModeControl EnterLayoutMode();

    /// <summary>Switches the layout mode off, dropping an unconfirmed edit.</summary>
    ResultInfo ExitLayoutMode(bool hasSaveLayout);

    /// <summary>The layout-mode control while the mode is on, else null.</summary>
    IMarketLayoutModeControl? GetLayoutModeControl();
}
