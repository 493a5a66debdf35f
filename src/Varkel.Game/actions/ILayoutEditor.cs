using System.Numerics;
using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Game.Actions;

/// <summary>
/// The market's layout while the player edits it: one build at a time is held (placed from
/// storage, dragged or turned: trials only), a confirm applies it to the saved layout, and the
/// confirmed changes of the session can be undone and redone. The layout acts work through it.
/// </summary>
public interface ILayoutEditor
{
    /// <summary>True while the layout mode is on.</summary>
    bool editing { get; }

    /// <summary>The entity id of the held build, or null.</summary>
    uint? heldBuild { get; }

    bool canUndo { get; }

    bool canRedo { get; }

    /// <summary>Turns the layout mode on: the market stands still and the grid shows.</summary>
    void Begin();

    /// <summary>Turns the layout mode off: an unconfirmed held build is dropped, the market runs on with the new layout.</summary>
    void End();

    /// <summary>Whether the build has an entity on the map (placed or held).</summary>
    bool IsOnMap(uint entityId);

    /// <summary>Whether the held build's placement may be confirmed, with the reason when not.</summary>
    ResultInfo CanConfirm();

    /// <summary>Puts a build from storage on the map at the spawn cell, held.</summary>
    ResultInfo Place(uint entityId);

    /// <summary>Holds a build already on the map.</summary>
    bool Select(uint entityId);

    /// <summary>Drags the held build to the cell under the point (the market's local space).</summary>
    ResultInfo Move(Vector3 localPos);

    /// <summary>Turns the held build by 90 degrees clockwise; a turn into a bad placement is refused.</summary>
    ResultInfo Turn();

    /// <summary>Takes a build off the map into storage (saved).</summary>
    ResultInfo Store(uint entityId);

    /// <summary>Applies the held build's placement to the saved layout and lets it go.</summary>
    ResultInfo Confirm();

    /// <summary>Lets the held build go without applying it: it goes back where it was, or to storage.</summary>
    ResultInfo Cancel();

    /// <summary>Takes every placed build of the kind into storage, as one change.</summary>
    ResultInfo ClearAll(EntityType entityType);

    ResultInfo Undo();

    ResultInfo Redo();
}
