using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Input;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// Where a tap on the market leads: a stall tapped outside the layout mode opens its growth
/// screen once the time for a second tap has passed; a double click on a stall brings the camera
/// to it instead. (In the layout mode the tap focuses the build instead; the tap control never
/// reports it.)
/// </summary>
public sealed class MarketTapRouting : Component
{
    private IUIControl? uiCtl;
    private TapMarketEntityControl? subscribedTo;

    /// <summary>The market's tap picking; set in the scene.</summary>
    public TapMarketEntityControl? tapCtl { get; set; }

    /// <summary>The camera a double click brings to the stall; set in the scene.</summary>
    public MarketCameraRig? cameraRig { get; set; }

    /// <summary>The stall whose growth screen opens when no second tap comes, and when.</summary>
    private (uint entityId, double at)? pendingGrowth;

    public void InitDP(IUIControl uiCtl) => this.uiCtl = uiCtl;

    protected override void Start()
    {
        if (tapCtl != null && subscribedTo == null)
        {
            subscribedTo = tapCtl;
            tapCtl.onClickMarketBuildEvent += OnClickBuild;
            tapCtl.onDoubleClickMarketBuildEvent += OnDoubleClickBuild;
        }
    }

    private void OnClickBuild(IMarketBuildEntity entity)
    {
        if (entity?.entityType == EntityType.Stall && uiCtl != null)
        {
            pendingGrowth = (entity.entityId, host.Time.realtimeSinceStartup + TapMarketEntityControl.DoubleClickSeconds);
        }
    }

    private void OnDoubleClickBuild(IMarketBuildEntity entity)
    {
        if (entity?.entityType != EntityType.Stall)
        {
            return;
        }

        pendingGrowth = null;
        if (cameraRig != null && entity is Component c)
        {
            cameraRig.FocusOn(c.transform.position);
        }
    }

    protected override void Update()
    {
        if (pendingGrowth is { } pending && host.Time.realtimeSinceStartup >= pending.at)
        {
            pendingGrowth = null;
            if (uiCtl != null)
            {
                UIExtendByGrowth.OpenGrowthUI(uiCtl, pending.entityId);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedTo != null)
        {
            subscribedTo.onClickMarketBuildEvent -= OnClickBuild;
            subscribedTo.onDoubleClickMarketBuildEvent -= OnDoubleClickBuild;
            subscribedTo = null;
        }
    }
}
