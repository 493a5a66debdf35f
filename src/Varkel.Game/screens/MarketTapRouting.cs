using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Input;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// Where a tap on the market leads: a stall tapped outside the layout mode opens its growth
/// screen. (In the layout mode the tap focuses the build instead; the tap control never reports it.)
/// </summary>
public sealed class MarketTapRouting : Component
{
    private IUIControl? uiCtl;
    private TapMarketEntityControl? subscribedTo;

    /// <summary>The market's tap picking; set in the scene.</summary>
    public TapMarketEntityControl? tapCtl { get; set; }

    public void InitDP(IUIControl uiCtl) => this.uiCtl = uiCtl;

    protected override void Start()
    {
        if (tapCtl != null && subscribedTo == null)
        {
            subscribedTo = tapCtl;
            tapCtl.onClickMarketBuildEvent += OnClickBuild;
        }
    }

    private void OnClickBuild(IMarketBuildEntity entity)
    {
        if (entity?.entityType == EntityType.Stall && uiCtl != null)
        {
            UIExtendByGrowth.OpenGrowthUI(uiCtl, entity.entityId);
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedTo != null)
        {
            subscribedTo.onClickMarketBuildEvent -= OnClickBuild;
            subscribedTo = null;
        }
    }
}
