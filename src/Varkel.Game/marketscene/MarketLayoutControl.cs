using System.Numerics;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Market;

namespace Varkel.Game.MarketScene;

/// <summary>
/// The main scene's façade of the market's layout: creates the build entities of the saved layout
/// at start-up, and switches the layout mode on and off (the platform grid and dragging with it).
/// A tap on a build outside the layout mode is the screens' business (<c>MarketTapRouting</c>).
/// </summary>
public sealed class MarketLayoutControl : Component, IMarketLayoutControl, ILayoutEditor
{
    public const string MSG_NOT_LAYOUT_MODE = "未开启编辑模式.";

    private IMarketLayoutManager marketMgr = null!;
    private IRepository repository = null!;

    public bool layoutModeSwitch { get; private set; }

    public event Action? onEnterLayoutModeEvent;

    public event Action<IReadOnlyList<uint>>? onExitLayoutModeEvent;

    /// <summary>Set in the scene.</summary>
    public MarketLayoutModeControl? layoutModeCtl { get; set; }

    /// <summary>The drag of the focused build; set in the scene, enabled only in layout mode.</summary>
    public Component? dragCtl { get; set; }

    /// <summary>The factory of the build entities, placed on the map at start-up; set in the scene.</summary>
    public BuildEntityFactory? buildEntityFactory { get; set; }

    /// <summary>The grid over the whole platform; shown only in layout mode. Set in the scene.</summary>
    public SceneObject? platformGrids { get; set; }

    public IReadOnlyDictionary<uint, IMarketBuildEntity> buildEntityDict => layoutModeCtl?.buildEntityDict ?? EmptyDict;

    private static readonly IReadOnlyDictionary<uint, IMarketBuildEntity> EmptyDict = new Dictionary<uint, IMarketBuildEntity>();

    public void InitDP(IMarketLayoutManager marketMgr, IRepository repository)
    {
        this.marketMgr = marketMgr;
        this.repository = repository;
    }

    public async Task<ResultInfo> Init()
    {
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

    // ---------------------------------------------------------------- the layout acts' editor

    public bool editing => layoutModeSwitch && layoutModeCtl != null;

    public uint? heldBuild => editing ? layoutModeCtl!.focusEntity?.entityId : null;

    public bool canUndo => editing && layoutModeCtl!.canUndo;

    public bool canRedo => editing && layoutModeCtl!.canRedo;

    public void Begin() => EnterLayoutMode();

    public void End() => ExitLayoutMode(true);

    public bool IsOnMap(uint entityId) => buildEntityDict.ContainsKey(entityId);

    public ResultInfo CanConfirm() => Mode.CanSaveFocusBuildEntityStateus();

    public ResultInfo Place(uint entityId) => Mode.AddBuildEntityAndFocus(entityId);

    public bool Select(uint entityId) => Mode.TryFocusBuildEntity(entityId);

    public ResultInfo Move(Vector3 localPos) => Mode.MoveFocusBuildEntity(localPos);

    public ResultInfo Turn() => Mode.RotateFocusBuildEntity();

    public ResultInfo Store(uint entityId) => Mode.RemoveBuildEntity(entityId);

    public ResultInfo Confirm() => Mode.UnfocusBuildEntity(true);

    public ResultInfo Cancel() => Mode.UnfocusBuildEntity(false);

    public ResultInfo ClearAll(EntityType entityType) => Mode.ClearAll(entityType);

    public ResultInfo Undo() => Mode.Undo();

    public ResultInfo Redo() => Mode.Redo();

    private MarketLayoutModeControl Mode => editing ? layoutModeCtl! : throw new InvalidOperationException("[MarketLayoutControl] a layout act outside the layout mode.");
}
