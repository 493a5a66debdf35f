using Varkel.Engine.Input;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>The kinds of builds the construct screen lists, one tab each.</summary>
public enum ConstructPlaceType
{
    /// <summary>
    /// The value of curPlaceType until the first SwitchTab; no tab is bound to it.
    /// </summary>
    None = 0,
    Stall = 1,
    Adornment = 2,
    Max = 3,
}

/// <summary>One build of the player's inventory as the construct screen lists it.</summary>
public sealed class ConstructPlaceInfo
{
    /// <summary>
    /// Identifies the build in the save data, the layout data and the layout mode alike, so it is
    /// what a tap passes on.
    /// </summary>
    public uint entityId { get; init; }

    /// <summary>
    /// Set for stalls only. ConstructPlaceItem takes its stall branch when this is not null and
    /// reads adornmentInfo otherwise, so an entry should fill just one of the two.
    /// </summary>
    public StallInfo? stallInfo { get; init; }

    public AdornmentInfo? adornmentInfo { get; init; }

    public RarityInfo? rarityInfo { get; init; }

    /// <summary>
    /// Left null for adornments, which makes the list item hide its class border.
    /// </summary>
    public StallClassInfo? stallClassInfo { get; init; }

    /// <summary>The stall's star from its save record; 0 for adornments.</summary>
    public uint star { get; init; }
}

/// <summary>
/// The construct screen: while it is shown the market is in layout mode. It lists the stalls or
/// adornments still in storage, two to a group in a paged list; tapping one puts it on the map,
/// focused, and the detail view over it confirms, cancels, turns or stores it. Clear all (after a
/// question) takes every build of the current tab off the map; undo and redo step through the
/// confirmed changes of this layout session. Keys while it is the topmost screen: R turns, Delete
/// stores, Enter confirms, Ctrl+Z / Ctrl+Y undo and redo; Esc cancels the focus, and with nothing
/// focused closes the screen.
/// </summary>
public sealed class ConstructUI : BasePanelUI, IEscapeHandler
{
    /// <summary>
    /// Counted in groups, not builds: 2 groups of 2 items make up to 4 builds on a page.
    /// </summary>
    public const int PageGroupCount = 2;
    public const int GroupItemCount = 2;
    public const string ClearAllTitle = "全部清除";
    public const string ClearAllMessage = "是否清除全部建筑物";
    public const string NoLayoutMessage = "[ConstructUI] OnShow: no layout control in this scene.";

    private readonly List<CommonPagePoint> pagePointsField = new();
    private readonly Dictionary<ConstructPlaceType, CommonTab> commonTabDict = new();
    private readonly List<ConstructPlaceInfo> placeInfosField = new();
    private readonly List<ConstructPlaceItemInfo> placeItemInfosField = new();
    private readonly List<ConstructPlaceItemInfo> provideInfos = new();
    private IUIControl? uiCtl;
    private IActionRunner? actions;
    private IStallConfigure? stallConfigure;
    private IAdornmentConfigure? adornmentConfigure;
    private IRepository? repository;
    private IMarketLayoutControl? marketLayoutCtl;
    private IRarityConfigure? rarityConfigure;
    private IMarketLayoutManager? marketLayoutMgr;
    private IStallClassConfigure? stallClassConfigure;
    private bool bound;

    public TemplateBuilder? pagePointTemplate { get; set; }

    public ConstructLayoutDetailUI? layoutDetailUI { get; set; }

    public RecycleScrollList? scrollPage { get; set; }

    public SceneObject? pagePointNode { get; set; }

    public UIButton? closeBtn { get; set; }

    public UIButton? deleteBtn { get; set; }

    public I18TextProxy? buildDescText { get; set; }

    public I18TextProxy? clerkDescText { get; set; }

    public CommonTab? stallTab { get; set; }

    public CommonTab? adornmentTab { get; set; }

    public UIButton? moreBtn { get; set; }

    public UIButton? undoBtn { get; set; }

    public UIButton? redoBtn { get; set; }

    /// <summary>Shown instead of the list while nothing of the current tab is in storage.</summary>
    public I18TextProxy? emptyText { get; set; }

    /// <summary>Makes the group shown in one cell of the list.</summary>
    public TemplateBuilder? groupTemplate { get; set; }

    public IReadOnlyList<ConstructPlaceInfo> placeInfos => placeInfosField;

    public IReadOnlyList<ConstructPlaceItemInfo> placeItemInfos => placeItemInfosField;

    public IReadOnlyList<CommonPagePoint> pagePoints => pagePointsField;

    public ConstructPlaceType curPlaceType { get; private set; } = ConstructPlaceType.None;

    /// <summary>The layout mode while the screen is shown, else null.</summary>
    public IMarketLayoutModeControl? layoutModeCtl { get; private set; }

    public void InitDP(IUIControl uiCtl, IStallConfigure stallConfigure, IAdornmentConfigure adornmentConfigure, IRepository repository, IMarketLayoutControl? marketLayoutCtl, IRarityConfigure rarityConfigure, IMarketLayoutManager marketLayoutMgr, IStallClassConfigure stallClassConfigure, IActionRunner actions)
    {
        this.actions = actions;
        this.uiCtl = uiCtl;
        this.stallConfigure = stallConfigure;
        this.adornmentConfigure = adornmentConfigure;
        this.repository = repository;
        this.marketLayoutCtl = marketLayoutCtl;
        this.rarityConfigure = rarityConfigure;
        this.marketLayoutMgr = marketLayoutMgr;
        this.stallClassConfigure = stallClassConfigure;
    }

    protected override void OnCreated()
    {
        if (bound)
        {
            return;
        }

        bound = true;
        BindTab(stallTab, ConstructPlaceType.Stall);
        BindTab(adornmentTab, ConstructPlaceType.Adornment);
        if (closeBtn != null)
        {
            closeBtn.onClick += OnClickClose;
        }

        if (deleteBtn != null)
        {
            deleteBtn.onClick += OnClickDelete;
        }

        if (moreBtn != null)
        {
            // The shop is a screen of its own; while the game has none the button says so.
            var available = MainPageUI.IsScreenRegistered(uiCtl, VKUIConstant.Shop);
            moreBtn.interactable = available;
            moreBtn.GetComponent<ButtonHint>()?.SetNote(available ? null : VarkelScreens.ComingSoonTerm);

            moreBtn.onClick += OnClickMore;
        }

        if (undoBtn != null)
        {
            undoBtn.onClick += OnClickUndo;
        }

        if (redoBtn != null)
        {
            redoBtn.onClick += OnClickRedo;
        }

        if (scrollPage != null)
        {
            scrollPage.pageSize = PageGroupCount;
            scrollPage.createCell = MakeGroup;
            scrollPage.bindCell = ProvideData;
            scrollPage.onPageChanged += OnPageChanged;
        }
    }

    protected override void OnShow(bool shutAnim)
    {
        if (marketLayoutCtl == null)
        {
            GameLog.LogError(NoLayoutMessage);
        }
        else
        {
            actions?.Run(new OpenLayout());
            layoutModeCtl = marketLayoutCtl.GetLayoutModeControl();
            if (layoutModeCtl != null)
            {
                layoutModeCtl.onFocusEntityEvent += OnFocusEntity;
            }
        }

        SwitchTab(ConstructPlaceType.Stall);
        RefreshFocusView();
        RefreshUndoButtons();
    }

    protected override void OnHide(bool shutAnim)
    {
        layoutDetailUI?.Hide(false);
        if (layoutModeCtl != null)
        {
            layoutModeCtl.onFocusEntityEvent -= OnFocusEntity;
            actions?.Run(new CloseLayout());
            layoutModeCtl = null;
        }
    }

    protected override void OnDestroy()
    {
        if (scrollPage != null)
        {
            scrollPage.onPageChanged -= OnPageChanged;
        }

        // Still set only if the screen is destroyed without OnHide having run after the last
        // OnShow. Without this the layout mode would keep a handler into a destroyed screen.
        if (layoutModeCtl != null)
        {
            layoutModeCtl.onFocusEntityEvent -= OnFocusEntity;
            layoutModeCtl = null;
        }

        base.OnDestroy();
    }

    protected override void Update()
    {
        RefreshUndoButtons();
        if (layoutModeCtl == null || !IsTopScreen())
        {
            return;
        }

        var input = InputSystem.Of(host).state;
        if (input.control)
        {
            if (input.GetKeyDown(KeyCode.Z))
            {
                OnClickUndo();
            }
            else if (input.GetKeyDown(KeyCode.Y))
            {
                OnClickRedo();
            }

            return;
        }

        if (input.GetKeyDown(KeyCode.R))
        {
            layoutDetailUI?.OnClickRevoke();
        }
        else if (input.GetKeyDown(KeyCode.Delete))
        {
            layoutDetailUI?.OnClickRecovery();
        }
        else if (input.GetKeyDown(KeyCode.Enter) && !input.alt)
        {
            layoutDetailUI?.OnClickTick();
        }
    }

    /// <summary>Esc: a focused build is cancelled (put back, or back into storage); with none the screen closes.</summary>
    public void OnEscape()
    {
        // Returns after cancelling, so closing the screen with a build focused takes a second Esc.
        if (layoutModeCtl?.focusEntity != null)
        {
            layoutDetailUI?.OnClickCross();
            return;
        }

        OnClickClose();
    }

    /// <summary>
    /// Reloads the owned builds of the given type even when it is already the current one; the
    /// check that ignores a tap on the current tab is in BindTab.
    /// </summary>
    public void SwitchTab(ConstructPlaceType type)
    {
        curPlaceType = type;
        foreach (var (tabType, tab) in commonTabDict)
        {
            // Unforced, so only the tabs whose state really changes are redrawn.
            tab.SetChoose(tabType == type, false);
        }

        placeInfosField.Clear();
        if (type == ConstructPlaceType.Stall)
        {
            AddStallInfos();
        }
        else
        {
            AddAdornmentInfos();
        }

        // Has to come before RefreshPagePoints, which reads the page count that SetItemCount has
        // just changed.
        RefreshList(true);
        RefreshPagePoints(true);
    }

    /// <summary>The items of the current tab that are not on the map, and the list's cells for them.</summary>
    public void RefreshList(bool isInit)
    {
        // 0 stands for no focused build.
        var focusId = layoutModeCtl?.focusEntity?.entityId ?? 0;
        placeItemInfosField.Clear();
        foreach (var info in placeInfosField)
        {
            // No layout data means the build is not on the map, which is what puts it in storage
            // for this list.
            if (marketLayoutMgr?.GetBuildLayoutData(info.entityId) == null)
            {
                placeItemInfosField.Add(new ConstructPlaceItemInfo(info, OnClickPlaceItemCB, info.entityId == focusId));
            }
        }

        // Rounds up so that a last single item still gets a cell: 5 items give (5 + 2 - 1) / 2 = 3
        // cells, 4 give 2, and 0 give 0.
        scrollPage?.SetItemCount((placeItemInfosField.Count + GroupItemCount - 1) / GroupItemCount, isInit);
        emptyText?.gameObject.SetActive(placeItemInfosField.Count == 0);
    }

    /// <summary>The list's data source: cell <paramref name="idx"/> shows items 2·idx and 2·idx + 1.</summary>
    public void ProvideData(SceneObject cell, int idx)
    {
        provideInfos.Clear();
        // The second bound cuts the last cell short: with 5 items, cell 2 starts at 4 and stops
        // before 5, so it gets one item.
        for (var i = idx * GroupItemCount; i < (idx + 1) * GroupItemCount && i < placeItemInfosField.Count; i++)
        {
            provideInfos.Add(placeItemInfosField[i]);
        }

        // A cell whose template added no ConstructPlaceGroup is left empty.
        cell.GetComponent<ConstructPlaceGroup>()?.SetGroupData(provideInfos);
    }

    public void RefreshPagePoints(bool isInit)
    {
        // Without a list there are 0 pages, so the existing dots are all hidden below.
        var pages = scrollPage?.pageCount ?? 0;
        var current = scrollPage?.currentPage ?? 0;
        // Dots are only added, never removed; when the page count drops, the loop below hides the
        // surplus and a later rise shows them again.
        while (pagePointsField.Count < pages && pagePointNode != null && pagePointTemplate != null)
        {
            var obj = pagePointNode.CreateChild("PagePoint" + pagePointsField.Count);
            pagePointTemplate(obj);
            // A template that adds no CommonPagePoint must end the loop, since the dot count would
            // not grow and the condition would stay true forever.
            if (obj.GetComponent<CommonPagePoint>() is not { } point)
            {
                break;
            }

            pagePointsField.Add(point);
        }

        for (var i = 0; i < pagePointsField.Count; i++)
        {
            pagePointsField[i].gameObject.SetActive(i < pages);
            // On init the colour is set at once; otherwise a dot whose state changed fades to its
            // new colour.
            pagePointsField[i].SetPointEnable(i == current, isInit);
        }
    }

    /// <summary>The detail view follows the focused build; the list marks it.</summary>
    public void RefreshFocusView()
    {
        if (layoutDetailUI != null)
        {
            if (layoutModeCtl?.focusEntity is { } focus)
            {
                // Skips Show when the panel is already open, so moving the focus from one build to
                // another only swaps its contents.
                if (!layoutDetailUI.gameObject.activeSelf)
                {
                    layoutDetailUI.Show(false);
                }

                layoutDetailUI.SetDetailInfo(layoutModeCtl, focus);
            }
            else
            {
                layoutDetailUI.Hide(false);
            }
        }

        // The choose marks sit in placeItemInfosField, which only RefreshList rebuilds. That is
        // why OnFocusEntity calls RefreshList after this method.
        scrollPage?.RefreshVisibleCells();
    }

    /// <summary>A stored build was tapped: it goes onto the map at the spawn cell, focused.</summary>
    public void OnClickPlaceItemCB(uint entityID)
    {
        if (layoutModeCtl == null || layoutModeCtl.buildEntityDict.ContainsKey(entityID))
        {
            return;
        }

        var result = actions?.Run(new PlaceBuild(entityID));
        if (result is { success: true, value.success: false })
        {
            GameLog.LogWarning("[ConstructUI] OnClickPlaceItemCB: " + result.Value.value!.errorMsg);
        }
    }

    public void OnClickClose() => uiCtl?.CloseUI(uiName, SwitchUIStyleEnum.Synchro);

    /// <summary>Asks first, then takes every build of the current tab off the map.</summary>
    public void OnClickDelete()
    {
        if (uiCtl == null)
        {
            return;
        }

        // The dialog answers through the callback later, so this method returns before anything is
        // cleared. A refusal changes nothing.
        UIExtendByConfirmStyle.OpenConfirmUI(uiCtl, ClearAllTitle, ClearAllMessage, confirmed =>
        {
            if (confirmed)
            {
                ClearAll();
            }
        });
    }

    /// <summary>Takes every build of the current tab that is on the map back into storage, as one undo step.</summary>
    public void ClearAll()
    {
        if (layoutModeCtl == null)
        {
            return;
        }

        actions?.Run(new ClearAllBuilds(curPlaceType == ConstructPlaceType.Stall ? EntityType.Stall : EntityType.Adnornment));

        RefreshList(false);
        RefreshPagePoints(false);
    }

    public void OnClickMore()
    {
        // Checked again here rather than relying on the button state set in OnCreated, so this
        // screen does not close with no shop to open.
        if (uiCtl == null || !MainPageUI.IsScreenRegistered(uiCtl, VKUIConstant.Shop))
        {
            return;
        }

        uiCtl.CloseUI(uiName, SwitchUIStyleEnum.Synchro);
        uiCtl.OpenUI(VKUIConstant.Shop, null, SwitchUIStyleEnum.Synchro);
    }

    public void OnClickUndo() => StepHistory(true);

    public void OnClickRedo() => StepHistory(false);

    private void StepHistory(bool undo)
    {
        if (layoutModeCtl == null || !(undo ? layoutModeCtl.canUndo : layoutModeCtl.canRedo))
        {
            return;
        }

        var result = actions?.Run(undo ? new UndoLayout() : (LayoutAction)new RedoLayout());
        if (result is { success: true, value: { success: false } failed })
        {
            layoutDetailUI?.ShowReason(failed.errorMsg);
            GameLog.LogWarning("[ConstructUI] " + (undo ? "Undo" : "Redo") + ": " + failed.errorMsg);
        }

        RefreshList(false);
        RefreshPagePoints(false);
        RefreshUndoButtons();
    }

    private void RefreshUndoButtons()
    {
        // Comparing with true turns a missing layout mode into false, so both buttons are disabled
        // without one.
        SetInteractable(undoBtn, layoutModeCtl?.canUndo == true);
        SetInteractable(redoBtn, layoutModeCtl?.canRedo == true);
    }

    private static void SetInteractable(UIButton? button, bool on)
    {
        // Called every frame through Update, so it writes only when the value differs.
        if (button != null && button.interactable != on)
        {
            button.interactable = on;
        }
    }

    /// <summary>Keys act only while no dialog or other screen is above this one and nothing is switching.</summary>
    private bool IsTopScreen() =>
        uiCtl is UIControl control && control.flowCore is { isBusy: false, pendingCount: 0 } && ReferenceEquals(EscapeKeyControl.FindTopPanel(control), this);

    /// <summary>
    /// Runs on every focus change, with null when the focus is dropped. The argument is not used:
    /// the refreshes read layoutModeCtl.focusEntity, so the layout mode must have updated that
    /// property before it raises the event.
    /// </summary>
    private void OnFocusEntity(IMarketBuildEntity? entity)
    {
        RefreshFocusView();
        RefreshList(false);
        RefreshPagePoints(false);
    }

    private void OnPageChanged(int page) => RefreshPagePoints(false);

    private void BindTab(CommonTab? tab, ConstructPlaceType type)
    {
        if (tab == null)
        {
            return;
        }

        commonTabDict[type] = tab;
        tab.InitTab(() =>
        {
            // A tap on the tab already open is ignored, so the list is neither reloaded nor reset
            // to its start.
            if (type != curPlaceType)
            {
                SwitchTab(type);
            }
        });
    }

    /// <summary>
    /// Creates one cell for the list. Without a group template it is a bare node, which ProvideData
    /// then leaves empty.
    /// </summary>
    private SceneObject MakeGroup(SceneObject parent)
    {
        var obj = parent.CreateChild("Group");
        groupTemplate?.Invoke(obj);
        return obj;
    }

    private void AddStallInfos()
    {
        if (repository == null || stallConfigure == null)
        {
            return;
        }

        foreach (var stall in repository.GetAllStallData())
        {
            // A save record without a template id, or with one the configuration does not know, is
            // left out, since there would be nothing to show for it.
            if (stall.templateId is null || stallConfigure.GetStallInfo(stall.templateId, 0, 1) is not { } info)
            {
                continue;
            }

            placeInfosField.Add(new ConstructPlaceInfo
            {
                entityId = stall.entityId,
                stallInfo = info,
                star = stall.star,
                rarityInfo = rarityConfigure?.GetRarityInfo(info.rarity),
                stallClassInfo = stallClassConfigure?.GetStallClassInfo(info.classType, true),
            });
        }
    }

    /// <summary>
    /// Works like AddStallInfos but leaves star at 0 and stallInfo and stallClassInfo null, which
    /// is how the list item tells an adornment from a stall.
    /// </summary>
    private void AddAdornmentInfos()
    {
        if (repository == null || adornmentConfigure == null)
        {
            return;
        }

        foreach (var adornment in repository.GetAllAdnornment())
        {
            if (adornment.templateId is null || adornmentConfigure.GetAdornmentInfo(adornment.templateId) is not { } info)
            {
                continue;
            }

            placeInfosField.Add(new ConstructPlaceInfo
            {
                entityId = adornment.entityId,
                adornmentInfo = info,
                rarityInfo = rarityConfigure?.GetRarityInfo(info.rarity),
            });
        }
    }
}
