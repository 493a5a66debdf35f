using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Input;
using Varkel.Game.Market;
using Varkel.Game.Screens;
using Varkel.Game.UI;

namespace Varkel.Game.MarketScene;

/// <summary>
/// The main scene's façade of the market's layout: creates the build entities of the saved layout
/// at start-up, switches the layout mode on and off (the platform grid and dragging with it), and
/// raises the build click for taps outside the layout mode.
/// </summary>
public sealed class MarketLayoutControl : Component, IMarketLayoutControl
{
    public const string MSG_NOT_LAYOUT_MODE = "未开启编辑模式.";

    private IMarketLayoutManager marketMgr = null!;
    private IRepository repository = null!;
    private IUIControl uiCtl = null!;
    private bool subscribed;

    public bool layoutModeSwitch { get; private set; }

    public event Action? onEnterLayoutModeEvent;

    public event Action<IReadOnlyList<uint>>? onExitLayoutModeEvent;

    public event Action<IMarketBuildEntity>? onClickMarketBuildEntityEvent;

    /// <summary>Set in the scene.</summary>
    public MarketLayoutModeControl? layoutModeCtl { get; set; }

    /// <summary>Set in the scene; enabled only in layout mode.</summary>
    public DragController? dragCtl { get; set; }

    /// <summary>Set in the scene.</summary>
    public TapMarketEntityControl? tapCtl { get; set; }

    /// <summary>The factory of the build entities, placed on the map at start-up; set in the scene.</summary>
    public BuildEntityFactory? buildEntityFactory { get; set; }

    /// <summary>The grid over the whole platform; shown only in layout mode. Set in the scene.</summary>
    public SceneObject? platformGrids { get; set; }

    public IReadOnlyDictionary<uint, IMarketBuildEntity> buildEntityDict => layoutModeCtl?.buildEntityDict ?? EmptyDict;

    private static readonly IReadOnlyDictionary<uint, IMarketBuildEntity> EmptyDict = new Dictionary<uint, IMarketBuildEntity>();

    public void InitDP(IMarketLayoutManager marketMgr, IRepository repository, IUIControl uiCtl)
    {
        this.marketMgr = marketMgr;
        this.repository = repository;
        this.uiCtl = uiCtl;
    }

    public async Task<ResultInfo> Init()
    {
        if (tapCtl != null && !subscribed)
        {
            subscribed = true;
            tapCtl.onClickMarketBuildEvent += OnClickBuild;
        }

        try
        {
            buildEntityFactory?.Prepare();
            var map = marketMgr.GetPlatformMapInfo();
            if (layoutModeCtl != null)
            {
                layoutModeCtl.mapOrigin = map.leftBottomCoord;
                layoutModeCtl.InitLayout();
            }

            platformGrids?.GetComponent<PlatformBuildGrids>()?.SetArea(map.putAreaRect, map.leftBottomCoord);
        }
        catch (Exception ex)
        {
            GameLog.LogException("[MarketLayoutControl] Init: the layout's builds could not all be made.", ex);
        }

        await host.NextFrame();
        return ResultInfo.successResult;
    }

    public IMarketLayoutModeControl EnterLayoutMode()
    {
        if (!layoutModeSwitch)
        {
            layoutModeSwitch = true;
            platformGrids?.SetActive(true);
            if (dragCtl != null)
            {
                dragCtl.enabled = true;
            }

            layoutModeCtl!.EnableLayoutMode();
            onEnterLayoutModeEvent?.Invoke();
        }

        return layoutModeCtl!;
    }

    public ResultInfo ExitLayoutMode(bool hasSaveLayout)
    {
        if (!layoutModeSwitch)
        {
            GameLog.LogWarning("[MarketLayoutControl] ExitLayoutMode: not enable layout mode.");
            return ResultInfo.CreateErrorResult(MSG_NOT_LAYOUT_MODE);
        }

        platformGrids?.SetActive(false);
        layoutModeSwitch = false;
        if (dragCtl != null)
        {
            dragCtl.enabled = false;
        }

        layoutModeCtl!.DisableLayoutMode();
        onExitLayoutModeEvent?.Invoke(layoutModeCtl.changeBuildEntityList);
        return ResultInfo.successResult;
    }

    public IMarketLayoutModeControl? GetLayoutModeControl() => layoutModeSwitch ? layoutModeCtl : null;

    /// <summary>A build tapped outside the layout mode: the click event, and a stall opens its growth screen.</summary>
    private void OnClickBuild(IMarketBuildEntity entity)
    {
        if (entity == null || layoutModeSwitch)
        {
            return;
        }

        onClickMarketBuildEntityEvent?.Invoke(entity);
        if (entity.entityType == EntityType.Stall && uiCtl != null)
        {
            UIExtendByGrowth.OpenGrowthUI(uiCtl, entity.entityId);
        }
    }

    protected override void OnDestroy()
    {
        if (tapCtl != null && subscribed)
        {
            tapCtl.onClickMarketBuildEvent -= OnClickBuild;
        }
    }
}
