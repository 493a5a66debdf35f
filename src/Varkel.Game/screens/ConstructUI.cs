/*
 * Lets the player lay out owned stalls and adornments on the market map. ConstructUI enters layout
 * mode when shown, loads the builds of one tab from the repository, keeps those with no layout
 * data, and feeds them to a paged list whose cells are filled through ConstructPlaceGroup and
 * ConstructPlaceItem. A tap travels back through a callback to the layout mode, which owns the
 * focus and the undo history; its focus event then makes the screen refresh the detail panel, the
 * list and the page dots. ConstructLayoutDetailUI sends its button presses to the same layout mode
 * and hands nothing back to the screen itself. The services have to be injected through InitDP
 * before the screen is created and shown.
 */
using Varkel.Engine.Input;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Input;
using Varkel.Game.Market;
using Varkel.Game.Services;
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

/// <summary>What one list item shows: the build, the choose callback and whether it is the focused build.</summary>
public sealed class ConstructPlaceItemInfo
{
    public ConstructPlaceItemInfo(ConstructPlaceInfo info, Action<uint>? onChooseCB, bool choose)
    {
        this.info = info;
        this.onChooseCB = onChooseCB;
        this.choose = choose;
    }

    public ConstructPlaceInfo info { get; }

    public Action<uint>? onChooseCB { get; }

    /// <summary>
    /// A snapshot taken when RefreshList builds the entry. It does not follow later focus changes;
    /// a new entry has to be built for that.
    /// </summary>
    public bool choose { get; }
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
    /// <summary>
    /// Holds only the tabs that were assigned when OnCreated ran, so SwitchTab needs no null
    /// checks.
    /// </summary>
    private readonly Dictionary<ConstructPlaceType, CommonTab> commonTabDict = new();
    /// <summary>
    /// Every owned build of the current tab with a known configuration, on the map or not. Only
    /// SwitchTab reloads it; RefreshList filters it again without going back to the repository.
    /// </summary>
    private readonly List<ConstructPlaceInfo> placeInfosField = new();
    /// <summary>
    /// The part of placeInfosField that is in storage, in the same order. Cell indexes refer to
    /// this list.
    /// </summary>
    private readonly List<ConstructPlaceItemInfo> placeItemInfosField = new();
    /// <summary>
    /// A scratch list refilled for each cell, so whoever receives it must read it during the call
    /// and not keep it.
    /// </summary>
    private readonly List<ConstructPlaceItemInfo> provideInfos = new();
    private IUIControl? uiCtl;
    private IStallConfigure? stallConfigure;
    private IAdornmentConfigure? adornmentConfigure;
    private IRepository? repository;
    private IMarketLayoutControl? marketLayoutCtl;
    private IRarityConfigure? rarityConfigure;
    private IMarketLayoutManager? marketLayoutMgr;
    private IStallClassConfigure? stallClassConfigure;
    /// <summary>
    /// Set on the first OnCreated, so a repeated call does not attach the click handlers twice.
    /// </summary>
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

    /// <summary>
    /// Only stores the services. OnCreated reads uiCtl once to set the state of the shop button, so
    /// injecting it later would leave that button with an outdated state. A null marketLayoutCtl is
    /// accepted: the screen then shows its list without a layout mode.
    /// </summary>
    public void InitDP(IUIControl uiCtl, IStallConfigure stallConfigure, IAdornmentConfigure adornmentConfigure, IRepository repository, IMarketLayoutControl? marketLayoutCtl, IRarityConfigure rarityConfigure, IMarketLayoutManager marketLayoutMgr, IStallClassConfigure stallClassConfigure)
    {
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
        // Binding also forces each tab into its unselected look, so the unforced SetChoose calls
        // in SwitchTab start from a known state.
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
            // Worked out once, here; OnClickMore asks again at the moment of the click.
            moreBtn.interactable = available;
            if (moreBtn.GetComponent<UITooltip>() is { } tooltip)
            {
                tooltip.enabled = !available;
            }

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
            // The list counts cells, and one cell is a whole group, so the page size is given in
            // groups.
            scrollPage.pageSize = PageGroupCount;
            scrollPage.createCell = MakeGroup;
            scrollPage.bindCell = ProvideData;
            scrollPage.onPageChanged += OnPageChanged;
        }
    }

    protected override void OnShow(bool shutAnim)
    {
        // Without a layout control layoutModeCtl stays null. The list is still filled, but taps,
        // undo, redo and the keys do nothing, as each of them checks for null first.
        if (marketLayoutCtl == null)
        {
            GameLog.LogError(NoLayoutMessage);
        }
        else
        {
            // Entered before SwitchTab, because RefreshList reads the focused build from the
            // layout mode to mark it in the list.
            layoutModeCtl = marketLayoutCtl.EnterLayoutMode();
            layoutModeCtl.onFocusEntityEvent += OnFocusEntity;
        }

        // Each showing starts on the stall tab and reads the owned builds afresh, so changes made
        // while the screen was hidden are picked up.
        SwitchTab(ConstructPlaceType.Stall);
        RefreshFocusView();
        RefreshUndoButtons();
    }

    protected override void OnHide(bool shutAnim)
    {
        layoutDetailUI?.Hide(false);
        if (layoutModeCtl != null)
        {
            // Unsubscribed before leaving, so a focus change raised during the exit does not
            // refresh a screen that is being hidden.
            layoutModeCtl.onFocusEntityEvent -= OnFocusEntity;
            marketLayoutCtl?.ExitLayoutMode(true);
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
        // Polled each frame because the detail panel changes the history by calling the layout
        // mode directly. It stands before the top-screen check so the buttons stay right under a
        // dialog too.
        RefreshUndoButtons();
        if (layoutModeCtl == null || !IsTopScreen())
        {
            return;
        }

        var input = InputSystem.Of(host).state;
        // With Ctrl held only undo and redo are considered, and the method returns either way, so
        // Ctrl+R does not turn the build.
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

        // At most one of these acts per frame, with R before Delete before Enter. The handlers
        // check the focus themselves, so the keys do nothing while no build is focused.
        if (input.GetKeyDown(KeyCode.R))
        {
            layoutDetailUI?.OnClickRevoke();
        }
        else if (input.GetKeyDown(KeyCode.Delete))
        {
            layoutDetailUI?.OnClickRecovery();
        }
        else if (input.GetKeyDown(KeyCode.Enter))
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
        // A build already in the layout is ignored, so a second tap before the list has refreshed
        // does not add it twice.
        if (layoutModeCtl == null || layoutModeCtl.buildEntityDict.ContainsKey(entityID))
        {
            return;
        }

        // Nothing is refreshed here on success: the layout mode's focus event leads to
        // OnFocusEntity, which updates the detail panel, the list and the dots.
        var result = layoutModeCtl.AddBuildEntityAndFocus(entityID);
        if (!result.success)
        {
            GameLog.LogWarning("[ConstructUI] OnClickPlaceItemCB: " + result.errorMsg);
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

        // The tab is read when the answer arrives, not when the question was asked. Every type but
        // Stall is treated as adornments, the same split as in SwitchTab.
        var result = layoutModeCtl.ClearAll(curPlaceType == ConstructPlaceType.Stall ? EntityType.Stall : EntityType.Adnornment);
        if (!result.success)
        {
            GameLog.LogWarning("[ConstructUI] ClearAll: " + result.errorMsg);
        }

        // Runs after a failure as well, so the list shows whatever the layout holds now. The tab's
        // builds stay loaded in placeInfosField, and those taken off the map pass the filter
        // again.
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

    /// <summary>
    /// Shared by the buttons and the keys. The canUndo or canRedo check matters for the keys, which
    /// reach this even while the matching button is greyed out.
    /// </summary>
    private void StepHistory(bool undo)
    {
        if (layoutModeCtl == null || !(undo ? layoutModeCtl.canUndo : layoutModeCtl.canRedo))
        {
            return;
        }

        var result = undo ? layoutModeCtl.Undo() : layoutModeCtl.Redo();
        if (!result.success)
        {
            // The reason goes to the detail panel for the player and to the log, as the panel may
            // be hidden when no build is focused.
            layoutDetailUI?.ShowReason(result.errorMsg);
            GameLog.LogWarning("[ConstructUI] " + (undo ? "Undo" : "Redo") + ": " + result.errorMsg);
        }

        // An undone or redone step can move builds between map and storage, so the list comes
        // first and then the dots that depend on its page count.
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

/// <summary>One cell of the construct list: up to two items, each in its own slot.</summary>
public sealed class ConstructPlaceGroup : Component
{
    /// <summary>
    /// Item i lives in slot i. The items are created on demand and kept, so a cell that gets new
    /// data reuses them.
    /// </summary>
    private readonly List<ConstructPlaceItem> placeItemsField = new();

    public TemplateBuilder? itemTemplate { get; set; }

    /// <summary>
    /// The slots of the cell; their number caps how many items can be shown, whatever SetGroupData
    /// is given.
    /// </summary>
    public SceneObject[] itemNodes { get; set; } = [];

    public IReadOnlyList<ConstructPlaceItem> placeItems => placeItemsField;

    public void SetGroupData(IReadOnlyList<ConstructPlaceItemInfo> itemInfos)
    {
        ArgumentNullException.ThrowIfNull(itemInfos);
        // Creates only the missing items and stops at the number of infos, at the number of slots,
        // or at once without a template.
        while (placeItemsField.Count < itemInfos.Count && placeItemsField.Count < itemNodes.Length && itemTemplate != null)
        {
            var obj = itemNodes[placeItemsField.Count].CreateChild("Item");
            itemTemplate(obj);
            // Ends the loop when the template adds no ConstructPlaceItem; the count would
            // otherwise never grow.
            if (obj.GetComponent<ConstructPlaceItem>() is not { } item)
            {
                break;
            }

            placeItemsField.Add(item);
        }

        for (var i = 0; i < placeItemsField.Count; i++)
        {
            // Goes over the items, not the infos: a cell that held two builds and now gets one
            // fills item 0 and hides item 1.
            var shown = i < itemInfos.Count;
            placeItemsField[i].gameObject.SetActive(shown);
            if (shown)
            {
                placeItemsField[i].SetItemData(itemInfos[i]);
            }
        }
    }
}

/// <summary>One stored build in the construct list: picture, name, rarity, class, stars and build points; a tap picks it.</summary>
public sealed class ConstructPlaceItem : Component
{
    public const string IncomeFormat = "每秒收入：{0}";
    public const string BuildPointFormat = "繁荣度：{0}";

    private bool bound;

    public UIImage? itemBack { get; set; }

    public UIImage? itemIcon { get; set; }

    public UIImage? rarityBorder { get; set; }

    public UIImage? rarityIcon { get; set; }

    public UIButton? itemBtn { get; set; }

    public UIButton? buildBtn { get; set; }

    public I18TextProxy? nameText { get; set; }

    public I18TextProxy? incomeText { get; set; }

    public I18TextProxy? buildPointText { get; set; }

    public UIImage? nameBorder { get; set; }

    public UIImage? classBorder { get; set; }

    public UIImage? classIcon { get; set; }

    public CommonStars? commonStars { get; set; }

    public SceneObject? chooseNode { get; set; }

    /// <summary>
    /// Tints the class icon, not the back, despite its name; the back takes selectedBackTint. The
    /// disabled pair is split the same way.
    /// </summary>
    public Color selectedBackColor { get; set; } = Color.white;

    public Color disabledBackColor { get; set; } = Color.white;

    public string? selectedBackSprite { get; set; }

    public string? selectedClassSprite { get; set; }

    public string? selectedBtnSprite { get; set; }

    public string? disabledBackSprite { get; set; }

    public string? disabledClassSprite { get; set; }

    public string? disabledBtnSprite { get; set; }

    /// <summary>Back colours when there are no pictures (the look of the template).</summary>
    public Color selectedBackTint { get; set; } = Color.white;

    public Color disabledBackTint { get; set; } = Color.white;

    /// <summary>
    /// The build shown now. It changes when the cell is reused, and OnClickItem reads it at the
    /// moment of the click.
    /// </summary>
    public ConstructPlaceInfo? info { get; private set; }

    public Action<uint>? onChooseCB { get; private set; }

    public bool isChoose { get; private set; }

    /// <summary>The stars shown (the stall's stored star; 0 for an adornment).</summary>
    public int shownStar { get; private set; }

    public void SetItemData(ConstructPlaceItemInfo itemInfo)
    {
        ArgumentNullException.ThrowIfNull(itemInfo);
        // Attaches the click handler on the first data only. The handler looks up info and
        // onChooseCB when clicked, so one subscription serves every build this item later shows.
        Bind();
        info = itemInfo.info;
        onChooseCB = itemInfo.onChooseCB;
        string? icon;
        string? name;
        uint buildPoint;
        if (info.stallInfo is { } stall)
        {
            icon = stall.icon;
            name = stall.name;
            // The build points depend on the star, so they are looked up for the stored star and
            // fall back to 0 if there is no entry for it.
            buildPoint = stall.GetStarUpgradeInfo(info.star)?.buildPoint ?? 0;
            shownStar = (int)info.star;
        }
        else
        {
            icon = info.adornmentInfo?.icon;
            name = info.adornmentInfo?.name;
            // Raised to at least 0 before the cast, since a negative number cast to uint would
            // turn into a huge one.
            buildPoint = (uint)Math.Max(0, info.adornmentInfo?.buildPoint ?? 0);
            shownStar = 0;
        }

        SetSprite(itemIcon, icon);
        if (nameText != null)
        {
            nameText.text = name ?? string.Empty;
        }

        incomeText?.SetFormatText(IncomeFormat, 0);
        buildPointText?.SetFormatText(BuildPointFormat, buildPoint);
        // Full rows of five move into the badge: 7 stars give a badge of 5 and two lit stars,
        // while exactly 5 give five lit stars and no badge.
        commonStars?.SetStar(shownStar);
        if (rarityBorder != null)
        {
            // Assigned directly, so a missing frame picture clears the old one and the rarity
            // colour below is what shows.
            rarityBorder.spriteKey = info.rarityInfo?.border;
            rarityBorder.color = CommonRewardItem.RarityColor(info.stallInfo?.rarity ?? info.adornmentInfo?.rarity ?? Rarity.Normal);
        }

        SetSprite(rarityIcon, info.rarityInfo?.icon);
        // Forced, because isChoose starts as false and an unforced call for an unchosen item would
        // leave the unselected look unapplied.
        SetChoose(itemInfo.choose, true);
        var classInfo = info.stallClassInfo;
        SetSprite(classIcon, classInfo?.icon);
        // Set on every call in both directions, since a reused item may change from an adornment,
        // which has no class, to a stall.
        classBorder?.gameObject.SetActive(classInfo != null);
    }

    public void SetChoose(bool choose, bool isForce)
    {
        if (choose == isChoose && !isForce)
        {
            return;
        }

        isChoose = choose;
        if (itemBack != null)
        {
            // Both are set together: the sprite key may be null, and then the tint alone tells
            // chosen from unchosen.
            itemBack.spriteKey = choose ? selectedBackSprite : disabledBackSprite;
            itemBack.color = choose ? selectedBackTint : disabledBackTint;
        }

        var classSprite = choose ? selectedClassSprite : disabledClassSprite;
        SetSprite(nameBorder, classSprite);
        SetSprite(classBorder, classSprite);
        if (classIcon != null)
        {
            classIcon.color = choose ? selectedBackColor : disabledBackColor;
        }

        if (buildBtn?.GetComponent<UIImage>() is { } btnImage)
        {
            btnImage.spriteKey = choose ? selectedBtnSprite : disabledBtnSprite;
        }

        chooseNode?.SetActive(choose);
    }

    public void OnClickItem()
    {
        // No build is set before the first SetItemData, so an early click does nothing.
        if (info != null)
        {
            onChooseCB?.Invoke(info.entityId);
        }
    }

    private void Bind()
    {
        if (bound)
        {
            return;
        }

        bound = true;
        if (itemBtn != null)
        {
            itemBtn.onClick += OnClickItem;
        }
    }

    /// <summary>
    /// A null key leaves the image as it is, so a look set by the template is not wiped out.
    /// </summary>
    private static void SetSprite(UIImage? image, string? key)
    {
        if (image != null && key != null)
        {
            image.spriteKey = key;
        }
    }
}

/// <summary>
/// The panel that follows the focused build on screen: confirm, cancel, turn and store, the
/// stall's stars, and the reason when a confirm was refused.
/// </summary>
public sealed class ConstructLayoutDetailUI : BaseUI
{
    private IRepository? repository;
    private ICameraControl? cameraCtl;
    private bool bound;
    /// <summary>
    /// The build and camera state of the last placement, compared in PlaceIndicator to skip
    /// needless work. These three values mean something only while placed is true.
    /// </summary>
    private System.Numerics.Vector3 lastEntityPos;
    private System.Numerics.Vector3 lastCameraPos;
    private System.Numerics.Quaternion lastCameraRot;
    private bool placed;

    public RectTransform? indicateNode { get; set; }

    public UIButton? tickBtn { get; set; }

    public UIButton? crossBtn { get; set; }

    public UIButton? revokeBtn { get; set; }

    public UIButton? recoveryBtn { get; set; }

    public CommonStars? commonStars { get; set; }

    /// <summary>Why the last confirm (or undo) was refused; hidden while there is nothing to say.</summary>
    public I18TextProxy? reasonText { get; set; }

    /// <summary>The line holding <see cref="reasonText"/>, shown only with a reason.</summary>
    public SceneObject? reasonLine { get; set; }

    public IMarketLayoutModeControl? layoutModeCtl { get; private set; }

    public IMarketBuildEntity? focusEntity { get; private set; }

    /// <summary>The stars shown: the stall's stored star, as the list shows it; 0 for an adornment.</summary>
    public int shownStar { get; private set; }

    /// <summary>
    /// Without a camera control the panel still works, but PlaceIndicator returns early and the
    /// panel stays where it is.
    /// </summary>
    public void InitDP(IRepository repository, ICameraControl? cameraCtl = null)
    {
        this.repository = repository;
        this.cameraCtl = cameraCtl;
    }

    public void SetDetailInfo(IMarketLayoutModeControl layoutModeCtl, IMarketBuildEntity focusEntity)
    {
        ArgumentNullException.ThrowIfNull(focusEntity);
        this.layoutModeCtl = layoutModeCtl;
        this.focusEntity = focusEntity;
        // Read from the save data at each focus, with 0 for a stall that has no record. Adornments
        // are not looked up at all.
        shownStar = focusEntity.entityType == EntityType.Stall ? (int)(repository?.GetStallData(focusEntity.entityId)?.star ?? 0) : 0;
        commonStars?.SetStar(shownStar);
        // Clears a refusal that belonged to the build focused before.
        ShowReason(null);
        // Forces a fresh placement right away, even if the new build stands where the last one
        // did, so the panel is not left at an old position until the next LateUpdate.
        placed = false;
        PlaceIndicator();
    }

    /// <summary>Shows a refusal's text under the buttons, or hides the line.</summary>
    public void ShowReason(string? reason)
    {
        if (reasonText != null)
        {
            reasonText.text = reason ?? string.Empty;
        }

        (reasonLine ?? reasonText?.gameObject)?.SetActive(!string.IsNullOrEmpty(reason));
    }

    public void OnClickTick()
    {
        if (layoutModeCtl == null || focusEntity == null)
        {
            return;
        }

        // Passing true confirms the placement. On success the focus event makes the screen hide
        // this panel, and OnHide clears layoutModeCtl and focusEntity, so neither should be read
        // after this call.
        var result = layoutModeCtl.UnfocusBuildEntity(true);
        if (!result.success)
        {
            ShowReason(result.errorMsg);
        }
    }

    public void OnClickCross()
    {
        if (layoutModeCtl != null && focusEntity != null)
        {
            // Passing false drops the focus without confirming. Hiding the panel is again left to
            // the focus event.
            layoutModeCtl.UnfocusBuildEntity(false);
        }
    }

    public void OnClickRevoke()
    {
        if (layoutModeCtl == null || focusEntity == null)
        {
            return;
        }

        var result = layoutModeCtl.RotateFocusBuildEntity();
        // A successful turn also clears an earlier refusal, because the reason may no longer hold
        // at the new angle.
        ShowReason(result.success ? null : result.errorMsg);
    }

    public void OnClickRecovery()
    {
        if (layoutModeCtl != null && focusEntity != null)
        {
            // The id is passed rather than the entity; the panel's own fields may already be
            // cleared when this call returns.
            layoutModeCtl.RemoveBuildEntity(focusEntity.entityId);
        }
    }

    protected override void OnCreated()
    {
        // Keeps a repeated OnCreated from attaching the handlers again, which would make one click
        // turn a build twice.
        if (bound)
        {
            return;
        }

        bound = true;
        Listen(tickBtn, OnClickTick);
        Listen(crossBtn, OnClickCross);
        Listen(revokeBtn, OnClickRevoke);
        Listen(recoveryBtn, OnClickRecovery);
    }

    protected override void OnHide(bool shutAnim)
    {
        // With both cleared, the button handlers and PlaceIndicator return at once while the panel
        // is hidden.
        layoutModeCtl = null;
        focusEntity = null;
    }

    protected override void LateUpdate() => PlaceIndicator();

    /// <summary>Puts the panel over the focused build unless neither the build nor the camera moved.</summary>
    private void PlaceIndicator()
    {
        // Needs a focused build, a node to move and a camera; if one is missing the position is
        // left alone.
        if (focusEntity == null || indicateNode == null || cameraCtl?.gameCamera is not { } camera)
        {
            return;
        }

        var entityPos = focusEntity.center.position;
        // An exact comparison is enough, since the stored values are copies of the same readings
        // and any movement, however small, should move the panel.
        if (placed && entityPos == lastEntityPos && camera.position == lastCameraPos && camera.rotation == lastCameraRot)
        {
            return;
        }

        var screen = camera.WorldToScreenPoint(entityPos);
        // Turns pixels into a fraction of the camera's picture. The minimum of 1 avoids a division
        // by zero while the picture has no size.
        var vx = screen.X / Math.Max(1, camera.pixelWidth);
        var vy = screen.Y / Math.Max(1, camera.pixelHeight);
        // Without a RectTransform the size is zero, which puts the node at offset (0, 0).
        var size = gameObject.GetComponent<RectTransform>()?.rect.size ?? System.Numerics.Vector2.Zero;
        // Offsets are measured from the middle and scaled to the panel's own size, which may
        // differ from the pixel size: x = 1440 of 1920 pixels gives 0.75, and on a panel 1600 wide
        // that is 0.25 * 1600 = 400.
        indicateNode.anchoredPosition = new System.Numerics.Vector2((vx - 0.5f) * size.X, (vy - 0.5f) * size.Y);
        lastEntityPos = entityPos;
        lastCameraPos = camera.position;
        lastCameraRot = camera.rotation;
        placed = true;
    }

    /// <summary>
    /// Buttons the template did not assign are skipped, so the panel works with only some of them.
    /// </summary>
    private static void Listen(UIButton? button, Action action)
    {
        if (button != null)
        {
            button.onClick += action;
        }
    }
}
