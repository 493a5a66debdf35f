// Stand-in contracts of the layout mode, removed when the layout branch lands.
#pragma warning disable SA1402, SA1649, CS1591
using System.Numerics;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Entities
{
    public interface IMarketBuildEntity
    {
        uint entityId { get; }

        EntityType entityType { get; }

        Transform transform { get; }
    }
}

namespace Varkel.Game.Market
{
    using Varkel.Game.Entities;

    public interface IMarketLayoutModeControl
    {
        /// <summary>
        /// The argument may be null, so a handler has to cope with that as well as with an entity.
        /// </summary>
        event Action<IMarketBuildEntity?>? onFocusEntityEvent;

        IReadOnlyDictionary<uint, IMarketBuildEntity> buildEntityDict { get; }

        IMarketBuildEntity? focusEntity { get; }

        bool canUndo { get; }

        bool canRedo { get; }

        ResultInfo AddBuildEntityAndFocus(uint entityId);

        ResultInfo RemoveBuildEntity(uint entityid);

        /// <summary>
        /// Takes no entity id, unlike RemoveBuildEntity, so a caller can't pick the target in this
        /// call.
        /// </summary>
        ResultInfo MoveFocusBuildEntity(Vector3 newPos);

        ResultInfo RotateFocusBuildEntity();

        ResultInfo CanSaveFocusBuildEntityStateus();

        /// <summary>
        /// Returns a ResultInfo like the other operations here, so callers learn the outcome from
        /// the result and not from a bool.
        /// </summary>
        ResultInfo UnfocusBuildEntity(bool applyStatus);

        ResultInfo Undo();

        ResultInfo Redo();
    }

    public interface IMarketLayoutControl
    {
        bool layoutModeSwitch { get; }

        IMarketLayoutModeControl EnterLayoutMode();

        ResultInfo ExitLayoutMode(bool hasSaveLayout);

        /// <summary>
        /// May return null, whereas EnterLayoutMode is declared to give a control, so check the
        /// result before using it.
        /// </summary>
        IMarketLayoutModeControl? GetLayoutModeControl();
    }
}
