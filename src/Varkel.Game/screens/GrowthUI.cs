/*
 * Builds the growth screen, which shows one owned stall at a time and lets the player study its
 * service items or raise its star. GrowthUI is the hub: OnShow copies the stalls from the
 * repository, picks one, and draws the info panel, page dots and current tab from it. It hands
 * that stall to the service list or the star view, and a tap on a list cell comes back through
 * callbacks to open the study view. Upgrades go from the views to the repository, whose events
 * trigger the redraw. InitDP must run before OnCreated, which subscribes only if a repository is
 * set.
 */
using System.Numerics;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Progression;
using Varkel.Game.Services;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>The tabs of the growth screen.</summary>
public enum GrowthType
{
    /// <summary>
    /// The value curGrowthType has until a tab is first chosen; RefreshTabContent shows neither
    /// tab's view for it.
    /// </summary>
    None = 0,
    Service = 1,
    UpStar = 2,
    Max = 3,
}

/// <summary>Opens the growth screen on a stall.</summary>
public static class UIExtendByGrowth
{
    /// <summary>Opens "GrowthUI" on the stall with the given entity id (the first stall when none has it).</summary>
    public static void OpenGrowthUI(IUIControl uiCtl, uint entityId)
    {
        ArgumentNullException.ThrowIfNull(uiCtl);
        // The id is wrapped in an OpenParam because SetData recognises that type alone; a bare
        // uint would be logged as a wrong parameter and ignored.
        uiCtl.OpenUI(VKUIConstant.Growth, new GrowthUI.OpenParam(entityId), SwitchUIStyleEnum.Synchro);
    }
}

/// <summary>What one service item view shows.</summary>
public sealed class GrowthServiceItemInfo
{
    public ServiceItemInfo? serviceInfo { get; set; }

    /// <summary>
    /// Decides which points column of an upgrade row the cell reads, see GrowthServiceItem.Points.
    /// </summary>
    public StallClassType classType { get; set; }

    /// <summary>The item's level; 0 when it has not been learned yet.</summary>
    public uint level { get; set; }

    /// <summary>Show the change from the previous level.</summary>
    public bool showUpgrade { get; set; }

    /// <summary>Called with the item's template id when tapped; null makes the item not tappable.</summary>
    public Action<string>? onClickCB { get; set; }
}

/// <summary>
/// The growth screen: one owned stall at a time (browsed with the arrows and page dots) with its
/// picture, class, rarity, stars, score, average service price, prosperity and fragments, and two
/// tabs: the stall's service items (a tap opens the study view) and the star upgrade.
/// </summary>
public sealed class GrowthUI : BasePanelUI, IEscapeHandler
{
    /// <summary>The stall to show first.</summary>
    public sealed record OpenParam(uint entityId);

    /// <summary>
    /// Shared by the average price here, the prices in the item cells and the study cost, so a
    /// change of wording shows up in all three places.
    /// </summary>
    public const string CoinFormat = "{0}金币";

    /// <summary>
    /// Filled by BindTab with the tabs that are present; ChooseGrowthType walks it to mark one tab
    /// as chosen and the others as not.
    /// </summary>
    private readonly Dictionary<GrowthType, CommonTab> commonTabDict = new();
    /// <summary>
    /// Grows to the largest number of stalls seen and is not shrunk: spare dots are deactivated and
    /// reused on a later show.
    /// </summary>
    private readonly List<CommonPagePoint> pagePointsField = new();
    /// <summary>
    /// A copy of the list taken in OnShow. The arrows, the dots and currentStall all index into it,
    /// so a change in its length needs curStallIndex and the dots to be brought up to date as well.
    /// </summary>
    private readonly List<StallRoleData> stallDatasField = new();
    private IUIControl? uiCtl;
    private IRepository? repository;
    private IStallConfigure? stallConfigure;
    private IStallClassConfigure? stallClassConfigure;
    private IRarityConfigure? rarityConfigure;
    /// <summary>
    /// True while the repository handlers are attached. It keeps a repeated OnCreated from
    /// subscribing twice, and tells OnDestroy whether there is anything to detach.
    /// </summary>
    private bool listening;

    public TemplateBuilder? pagePointTemplate { get; set; }

    public GrowthServiceDetailUI? serviceDetailUI { get; set; }

    public GrowthUpStarDetailUI? upStarDetailUI { get; set; }

    public GrowthStudyDetailUI? studyDetailUI { get; set; }

    public SceneObject? infoNode { get; set; }

    public UIImage? stallIcon { get; set; }

    public UIImage? stallBorder { get; set; }

    public UIImage? stallClassCard { get; set; }

    public UIImage? stallClassIcon { get; set; }

    public UIImage? stallClassIconBG { get; set; }

    public UIImage? cardLine { get; set; }

    public I18TextProxy? stallClassName { get; set; }

    /// <summary>The strip of star pictures: its width is one star's width times the star count.</summary>
    public RectTransform? starTran { get; set; }

    public UIImage? rarityIcon { get; set; }

    public I18TextProxy? nameText { get; set; }

    public I18TextProxy? descText { get; set; }

    public I18TextProxy? incomeText { get; set; }

    public I18TextProxy? scoreText { get; set; }

    public I18TextProxy? buildPointText { get; set; }

    public I18TextProxy? piecesText { get; set; }

    public UISlider? piecesSlider { get; set; }

    public SceneObject? pagePointNode { get; set; }

    public ScrollArea? descScroll { get; set; }

    public UIButton? leftArrowBtn { get; set; }

    public UIButton? rightArrowBtn { get; set; }

    public UIButton? closeBtn { get; set; }

    public CommonTab? serviceTab { get; set; }

    public CommonTab? upStarTab { get; set; }

    public IReadOnlyList<CommonPagePoint> pagePoints => pagePointsField;

    /// <summary>The owned stalls as they were when the screen was last shown.</summary>
    public IReadOnlyList<StallRoleData> stallDatas => stallDatasField;

    public GrowthType curGrowthType { get; private set; }

    /// <summary>
    /// Index into stallDatasField. It can lie outside the list when there are no stalls, so read
    /// the stall through currentStall, which checks both ends and gives null.
    /// </summary>
    public int curStallIndex { get; private set; }

    /// <summary>The stall to show at the next show; 0 for none.</summary>
    public uint openEntityId { get; private set; }

    /// <summary>The size of <see cref="starTran"/> for one star, read at creation.</summary>
    public Vector2 starSize { get; private set; }

    /// <summary>The stall shown, or null (no stalls).</summary>
    public StallRoleData? currentStall => curStallIndex >= 0 && curStallIndex < stallDatasField.Count ? stallDatasField[curStallIndex] : null;

    public void InitDP(IUIControl uiCtl, IRepository repository, IStallConfigure stallConfigure, IStallClassConfigure stallClassConfigure, IRarityConfigure rarityConfigure)
    {
        // Stores the services without using them yet. The repository has to be in place before
        // OnCreated, or the screen will not hear about upgrades.
        this.uiCtl = uiCtl;
        this.repository = repository;
        this.stallConfigure = stallConfigure;
        this.stallClassConfigure = stallClassConfigure;
        this.rarityConfigure = rarityConfigure;
    }

    /// <summary>Takes the stall to open on. The main page opens the screen without one: it then shows the first stall.</summary>
    public override void SetData(object? data)
    {
        if (data is OpenParam param)
        {
            // The id is kept here and not resolved at once, because the stall list is read only in
            // OnShow, which looks the id up and then clears it.
            openEntityId = param.entityId;
        }
        else if (data != null)
        {
            GameLog.LogWarning("[GrowthUI] SetData: param is not an open param, the first stall is shown. type-(" + data.GetType().Name + ")");
        }
    }

    public void OnEscape()
    {
        // Escape closes one layer at a time: an open study view goes first and the screen stays;
        // the next press closes the screen.
        if (studyDetailUI is { gameObject.activeSelf: true })
        {
            studyDetailUI.Hide(false);
            return;
        }

        OnClickClose();
    }

    public void OnClickClose() => uiCtl?.CloseUI(uiName, SwitchUIStyleEnum.Synchro);

    /// <summary>
    /// Passes the raw neighbour index, which may be -1 or the stall count; ShowStall does the
    /// wrapping.
    /// </summary>
    public void OnClickLeftArrow() => ShowStall(curStallIndex - 1, false);

    public void OnClickRightArrow() => ShowStall(curStallIndex + 1, false);

    /// <summary>Switches to a tab (nothing when it is the current one, unless forced).</summary>
    public void ChooseGrowthType(GrowthType type, bool isForce = false)
    {
        // Tapping the current tab must not refill its view. OnShow passes isForce because the
        // screen may reopen with Service still current while the stall behind it has changed.
        if (type == curGrowthType && !isForce)
        {
            return;
        }

        // Has to be set before RefreshTabContent, which chooses the view to show from this
        // property.
        curGrowthType = type;
        foreach (var (key, tab) in commonTabDict)
        {
            tab.SetChoose(key == type, isForce);
        }

        RefreshTabContent();
    }

    protected override void OnCreated()
    {
        if (starTran != null)
        {
            // Must be read before the first SetStarStrip, which overwrites the width. Read any
            // later, it would be the width of several stars, and the strip would come out too
            // wide.
            starSize = starTran.sizeDelta;
        }

        BindTab(GrowthType.Service, serviceTab);
        BindTab(GrowthType.UpStar, upStarTab);
        if (leftArrowBtn != null)
        {
            leftArrowBtn.onClick += OnClickLeftArrow;
        }

        if (rightArrowBtn != null)
        {
            rightArrowBtn.onClick += OnClickRightArrow;
        }

        if (closeBtn != null)
        {
            closeBtn.onClick += OnClickClose;
        }

        // The subscriptions last from creation to destruction, not from show to hide, so the
        // handlers can run while the screen is hidden; RefreshShown checks for that.
        if (repository != null && !listening)
        {
            listening = true;
            repository.onUpgradeServiceItemEvent += OnUpgradeServiceItem;
            repository.onUpgradeStallStarEvent += OnUpgradeStallStar;
        }
    }

    protected override void OnShow(bool shutAnim)
    {
        // Cleared and read again at each show, so stalls gained or lost while the screen was
        // closed are taken into account.
        stallDatasField.Clear();
        if (repository != null)
        {
            stallDatasField.AddRange(repository.GetAllStallData());
        }

        var index = 0;
        if (openEntityId != VKC.INVALID_ENTITY_ID)
        {
            // FindIndex gives -1 when no stall has the id, and Math.Max turns that into 0, the
            // first stall. With an empty list the index is 0 too, and currentStall is then null.
            index = Math.Max(0, stallDatasField.FindIndex(s => s.entityId == openEntityId));
            // Used up by this show, so that a later opening without a parameter starts at the
            // first stall instead of the one asked for earlier.
            openEntityId = VKC.INVALID_ENTITY_ID;
        }

        // A study view left open would still hold the stall and item of the previous visit, so it
        // is closed before the new stall is drawn.
        studyDetailUI?.Hide(true);
        // With isInit set, ShowStall leaves the tab content alone; the forced ChooseGrowthType
        // that follows fills it. The stall must be picked first, because the tab views are filled
        // from currentStall.
        ShowStall(index, true);
        ChooseGrowthType(GrowthType.Service, true);
    }

    protected override void OnDestroy()
    {
        if (listening && repository != null)
        {
            // Detached so that the repository no longer holds or calls a destroyed screen. The
            // same method groups as in OnCreated are needed for the removal to match.
            repository.onUpgradeServiceItemEvent -= OnUpgradeServiceItem;
            repository.onUpgradeStallStarEvent -= OnUpgradeStallStar;
            listening = false;
        }

        base.OnDestroy();
    }

    private void BindTab(GrowthType type, CommonTab? tab)
    {
        if (tab == null)
        {
            return;
        }

        commonTabDict[type] = tab;
        // The callback captures this call's type, so each tab selects its own kind. It is not
        // forced, hence a tap on the tab already chosen does nothing.
        tab.InitTab(() => ChooseGrowthType(type));
    }

    /// <summary>Shows the stall at an index, wrapping once around either end.</summary>
    private void ShowStall(int index, bool isInit)
    {
        // With 5 stalls, left from index 0 gives -1 + 5 = 4, and right from index 4 gives 5 - 5 =
        // 0. One correction is enough because the callers step by one or pass an index found in
        // the list. With no stalls nothing is corrected into range, and currentStall stays null.
        var n = stallDatasField.Count;
        if (index < 0)
        {
            index += n;
        }
        else if (index >= n)
        {
            index -= n;
        }

        curStallIndex = index;
        RefreshStallInfo();
        if (!isInit)
        {
            // The study view shows an item of the stall being left, so browsing closes it before
            // the tab is filled for the new stall.
            studyDetailUI?.Hide(false);
            RefreshTabContent();
        }

        RefreshPagePoints(isInit);
    }

    /// <summary>
    /// The arguments are ignored: whichever stall was upgraded, the one on screen is redrawn.
    /// </summary>
    private void OnUpgradeServiceItem(uint entityId, string serviceTid) => RefreshShown();

    private void OnUpgradeStallStar(uint entityId, uint star) => RefreshShown();

    private void RefreshShown()
    {
        // Events also arrive while the screen is hidden. Nothing is drawn then, since OnShow reads
        // the stalls again and redraws everything.
        if (!gameObject.activeSelf)
        {
            return;
        }

        // Redraws from the entries already in stallDatasField; the list is not fetched again here,
        // so the index and the dots stay as they are.
        RefreshStallInfo();
        RefreshTabContent();
    }

    private void RefreshStallInfo()
    {
        if (currentStall is not { } stall)
        {
            // With no stall the whole info block is hidden, which spares clearing its texts and
            // pictures one by one.
            infoNode?.SetActive(false);
            return;
        }

        infoNode?.SetActive(true);
        var templateId = stall.templateId ?? string.Empty;
        if (stallConfigure?.GetStallInfo(templateId, 0, 1) is not { } info)
        {
            return;
        }

        SetSprite(stallIcon, info.icon);
        SetText(nameText, info.name);
        SetText(descText, info.desc);
        // Returns the description to its start, since the scroll position may belong to another
        // stall's text. This also happens on the redraw after an upgrade.
        descScroll?.ScrollToStart();
        // Limited to the highest star before the cast to int, so a larger saved value cannot widen
        // the strip beyond the maximum.
        SetStarStrip((int)Math.Min(stall.star, VKC.STALL_MAX_STAR_LEVEL));
        SetText(scoreText, Number(repository?.GetStallTotalPoints(stall.entityId) ?? 0));
        incomeText?.SetFormatText(CoinFormat, AveragePrice(stall, info));

        if (stallClassConfigure?.GetStallClassInfo(info.classType, false) is { } classInfo)
        {
            // One colour from the class configuration is used for the class name, the icon
            // background and the card line, so the three stay in step.
            var color = ToColor(classInfo.growthColor);
            SetSprite(stallClassCard, classInfo.growthCard);
            SetText(stallClassName, classInfo.name);
            if (stallClassName?.GetComponent<UIText>() is { } label)
            {
                label.color = color;
            }

            SetSprite(stallClassIcon, classInfo.icon);
            SetColor(stallClassIconBG, color);
            SetColor(cardLine, color);
        }

        if (rarityConfigure?.GetRarityInfo(info.rarity) is { } rarityInfo)
        {
            SetSprite(rarityIcon, rarityInfo.icon);
            SetSprite(stallBorder, rarityInfo.border);
        }

        // The tint comes from the rarity value itself, not from the rarity configuration, so it is
        // applied even when no configuration row was found above.
        SetColor(stallBorder, CommonRewardItem.RarityColor(info.rarity));
        // The row of the present star carries the price of the step to the next one; the star tab
        // reads its cost from the same row.
        if (info.GetStarUpgradeInfo(stall.star) is not { } star)
        {
            return;
        }

        var held = repository?.GetFragment(templateId) ?? 0;
        SetText(buildPointText, Number(star.buildPoint));
        SetText(piecesText, Number(held) + "/" + Number(star.upgradePieces));
        // The share of the needed fragments, capped at a full bar: 5 held of 20 gives 0.25, 30 of
        // 20 gives 1. A price of 0 would mean dividing by zero, so the bar is left empty. Setting
        // it without notifying keeps the slider's change listeners quiet, as this is not player
        // input.
        piecesSlider?.SetValueWithoutNotify(star.upgradePieces == 0 ? 0f : Math.Min(1f, (float)held / star.upgradePieces));
    }

    /// <summary>The average price, in whole coins, of the stall's learned service items at their levels.</summary>
    public static uint AveragePrice(StallRoleData stall, StallInfo info)
    {
        ArgumentNullException.ThrowIfNull(stall);
        ArgumentNullException.ThrowIfNull(info);
        // A 64-bit sum, so adding many 32-bit prices does not overflow before the division.
        ulong sum = 0;
        uint count = 0;
        foreach (var data in stall.serviceItemDataList)
        {
            // Skipped entries count in neither the sum nor the divisor: items not learned yet
            // (level 0), entries without an id, and ids this stall's configuration does not know.
            // They therefore do not pull the average down.
            if (data.level == 0 || data.templateID is null || info.GetServiceItemInfo(data.templateID) is not { } item)
            {
                continue;
            }

            sum += item.GetServiceItemUpgradeInfo(data.level).price;
            count++;
        }

        // Integer division drops the fraction: prices 10 and 15 give 25 / 2 = 12. With no learned
        // item the result is 0, which also avoids dividing by zero. The cast back loses nothing,
        // as an average cannot exceed the largest price.
        return count == 0 ? 0 : (uint)(sum / count);
    }

    private void SetStarStrip(int stars)
    {
        if (starTran == null)
        {
            return;
        }

        // Computed from the one-star width saved at creation, not from the present width, so
        // repeated calls do not build on each other: a 40 wide star and 3 stars give 120. The
        // height is kept.
        starTran.sizeDelta = new Vector2(starSize.X * stars, starTran.sizeDelta.Y);

        // Each star picture sits one star's width after the last: those past the width are not shown.
        var children = starTran.gameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SetActive(i < stars);
        }
    }

    private void RefreshTabContent()
    {
        var stall = currentStall;
        // Without a stall both flags are false, so both views are hidden and neither is filled.
        var showService = stall != null && curGrowthType == GrowthType.Service;
        var showUpStar = stall != null && curGrowthType == GrowthType.UpStar;
        // The view is shown before it is filled. When switching tabs, the old view is hidden and
        // the new one appears in the same pass.
        ShowView(serviceDetailUI, showService);
        ShowView(upStarDetailUI, showUpStar);
        if (showService)
        {
            // The callback passed here is how a tap in the list returns to this screen: cell, then
            // list view, then OnClickGrowthServiceItemCB.
            serviceDetailUI!.SetDetailInfo(stall!, OnClickGrowthServiceItemCB);
        }
        else if (showUpStar)
        {
            upStarDetailUI!.SetDetailInfo(stall!);
        }
    }

    /// <summary>Shows or hides a tab's view with its animation; a view already shown is only filled again.</summary>
    private static void ShowView(BaseUI? view, bool show)
    {
        if (view == null)
        {
            return;
        }

        if (!show)
        {
            view.Hide(false);
        }
        else if (!view.gameObject.activeSelf)
        {
            view.Show(false);
        }
    }

    /// <summary>A service item was tapped: the study view opens on it.</summary>
    public void OnClickGrowthServiceItemCB(string serviceId)
    {
        if (currentStall is not { } stall || studyDetailUI == null)
        {
            return;
        }

        // Show comes before SetDetailInfo because the study view creates its two item cells in
        // OnShow. Filled first, a view that had never been shown would have no cells to put the
        // item into.
        if (!studyDetailUI.gameObject.activeSelf)
        {
            studyDetailUI.Show(false);
        }

        studyDetailUI.SetDetailInfo(stall, serviceId);
    }

    private void RefreshPagePoints(bool isInit)
    {
        var n = stallDatasField.Count;
        // Makes just the dots that are missing: with 3 present and 5 stalls, two more are created.
        // Without a parent node or template the loop does not start.
        while (pagePointsField.Count < n && pagePointNode != null && pagePointTemplate != null)
        {
            var obj = pagePointNode.CreateChild("PagePoint" + pagePointsField.Count);
            pagePointTemplate(obj);
            if (obj.GetComponent<CommonPagePoint>() is not { } made)
            {
                // Without this exit the loop would not end, because the count does not grow when
                // the template yields no CommonPagePoint.
                break;
            }

            made.SetPointEnable(false, true);
            pagePointsField.Add(made);
        }

        for (var i = 0; i < pagePointsField.Count; i++)
        {
            var point = pagePointsField[i];
            // Dots beyond the stall count are switched off, not destroyed, so they are ready when
            // more stalls are owned.
            point.gameObject.SetActive(i < n);
            point.SetPointEnable(i == curStallIndex, isInit);
        }
    }

    /// <summary>
    /// The invariant culture keeps the digits the same whatever the device's language settings are.
    /// </summary>
    internal static string Number(ulong value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Turns channels of 0 to 255 into the 0 to 1 range that Color is given here: 255 becomes 1 and
    /// 51 becomes 0.2. The float divisor matters, as whole-number division would leave just 0 or 1.
    /// </summary>
    internal static Color ToColor(ColorRgba c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    internal static void SetText(I18TextProxy? proxy, string? text)
    {
        if (proxy != null)
        {
            // A missing text is written as an empty one, so the text of the stall or item shown
            // before does not remain.
            proxy.text = text ?? string.Empty;
        }
    }

    internal static void SetSprite(UIImage? image, string? sprite)
    {
        if (image != null)
        {
            image.spriteKey = sprite;
        }
    }

    private static void SetColor(UIImage? image, Color color)
    {
        if (image != null)
        {
            image.color = color;
        }
    }
}

/// <summary>The service tab: the stall's service items with their levels, in a recycling list.</summary>
public sealed class GrowthServiceDetailUI : BaseUI
{
    /// <summary>
    /// Backs the recycled cells: the bind callback reads it by index whenever a cell is filled.
    /// SetDetailInfo changes its contents but keeps the same list, so the callbacks need not be
    /// attached again.
    /// </summary>
    private readonly List<GrowthServiceItemInfo> serviceItemInfosField = new();
    private IStallConfigure? stallConfigure;
    private bool bound;

    public RecycleScrollList? serviceScroll { get; set; }

    /// <summary>Makes one service item cell.</summary>
    public TemplateBuilder? serviceItemTemplate { get; set; }

    public StallRoleData? stallData { get; private set; }

    public Action<string>? onChooseCB { get; private set; }

    public IReadOnlyList<GrowthServiceItemInfo> serviceItemInfos => serviceItemInfosField;

    public void InitDP(IStallConfigure stallConfigure) => this.stallConfigure = stallConfigure;

    public void SetDetailInfo(StallRoleData stallData, Action<string>? onChooseCB)
    {
        ArgumentNullException.ThrowIfNull(stallData);
        this.stallData = stallData;
        this.onChooseCB = onChooseCB;
        // Cleared before the configuration lookup, so an unknown stall ends in an empty list and
        // not in the previous stall's items.
        serviceItemInfosField.Clear();
        var templateId = stallData.templateId ?? string.Empty;
        if (stallConfigure?.GetStallInfo(templateId, 0, 1) is not { } info)
        {
            GameLog.LogError("[GrowthServiceDetailUI] SetDetailInfo: not found stall info. templateId-(" + templateId + ")");
        }
        else
        {
            foreach (var item in info.serviceItemArr)
            {
                if (item is null)
                {
                    continue;
                }

                serviceItemInfosField.Add(new GrowthServiceItemInfo
                {
                    serviceInfo = item,
                    classType = info.classType,
                    level = GrowthStudyDetailUI.SavedLevel(stallData, item.templateId),
                    onClickCB = OnClickItem,
                });
            }
        }

        // The callbacks have to be attached before the count is set, since the list needs them to
        // make and fill its cells. The count is set even after a failed lookup, which brings it to
        // 0.
        BindList();
        serviceScroll?.SetItemCount(serviceItemInfosField.Count);
    }

    private void BindList()
    {
        // Attaches the callbacks once. If the scroll list is not there yet, bound stays false and
        // the next SetDetailInfo tries again.
        if (bound || serviceScroll == null)
        {
            return;
        }

        bound = true;
        serviceScroll.createCell = parent =>
        {
            var obj = parent.CreateChild("ServiceItem");
            serviceItemTemplate?.Invoke(obj);
            return obj;
        };
        serviceScroll.bindCell = (cell, index) =>
        {
            // The index is checked against the present list, so a cell bound for a position that
            // no longer exists is left alone instead of causing an out of range error.
            if (index < serviceItemInfosField.Count && cell.GetComponent<GrowthServiceItem>() is { } view)
            {
                view.SetItemData(serviceItemInfosField[index]);
            }
        };
    }

    /// <summary>
    /// Looks up onChooseCB at the moment of the tap, so cells filled earlier still reach the latest
    /// callback.
    /// </summary>
    private void OnClickItem(string serviceId) => onChooseCB?.Invoke(serviceId);
}

/// <summary>One service item: level, name, price and points, learned or locked.</summary>
public sealed class GrowthServiceItem : Component
{
    public const string UnchangedText = "--";
    public const string UpgradeFormat = "+{0}";
    public const string CoinUpgradeFormat = "+{0}金币";

    public static readonly Color UpColor = new(0f, 1f, 0f, 1f);
    public static readonly Color SameColor = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Cells are reused and SetItemData runs on them many times; this flag keeps the click handler
    /// attached once, so one tap gives one call.
    /// </summary>
    private bool clickBound;

    public UIButton? itemBtn { get; set; }

    public I18TextProxy? levelText { get; set; }

    public I18TextProxy? nameText { get; set; }

    public I18TextProxy? priceText { get; set; }

    public I18TextProxy? priceUpgrade { get; set; }

    public I18TextProxy? pointsText { get; set; }

    public I18TextProxy? pointsUpgrade { get; set; }

    public UIImage? serviceIcon { get; set; }

    public UIImage? itemBack { get; set; }

    public UIImage? levelBack { get; set; }

    public UIImage? nameBack { get; set; }

    public UIImage? priceBack { get; set; }

    public UIImage? priceValueBack { get; set; }

    public UIImage? pointsBack { get; set; }

    public UIImage? pointsValueBack { get; set; }

    public SceneObject? lockNode { get; set; }

    public string? enableBackSprite { get; set; }

    public Color enableBackColor { get; set; } = Color.white;

    public Color enableLevelColor { get; set; } = Color.white;

    public Color enableNameColor { get; set; } = Color.white;

    public Color enableAttributeColor { get; set; } = Color.white;

    public Color enableValueColor { get; set; } = Color.white;

    public string? disableBackSprite { get; set; }

    public Color disableBackColor { get; set; } = Color.gray;

    public Color disableLevelColor { get; set; } = Color.gray;

    public Color disableNameColor { get; set; } = Color.gray;

    public Color disableAttributeColor { get; set; } = Color.gray;

    public Color disableValueColor { get; set; } = Color.gray;

    public ServiceItemInfo? serviceInfo { get; private set; }

    public Action<string>? onClickCB { get; private set; }

    /// <summary>The level shown: the item's, or 1 for an item not learned yet.</summary>
    public uint shownLevel { get; private set; }

    /// <summary>The learned look is shown (the locked one otherwise).</summary>
    public bool isEnabledLook { get; private set; }

    protected override void Awake()
    {
        if (itemBtn != null)
        {
            // Not tappable until SetItemData supplies a callback.
            itemBtn.interactable = false;
        }
    }

    public void SetItemData(GrowthServiceItemInfo itemInfo)
    {
        ArgumentNullException.ThrowIfNull(itemInfo);
        serviceInfo = itemInfo.serviceInfo;
        onClickCB = itemInfo.onClickCB;
        if (itemBtn != null)
        {
            // The cells in the study view pass no callback and so cannot be tapped, while those in
            // the list can.
            itemBtn.interactable = onClickCB != null;
            if (!clickBound)
            {
                clickBound = true;
                itemBtn.onClick += OnClickItem;
            }
        }

        // An item at level 0 is displayed with the values of level 1, which tells the player what
        // learning it would bring. The real level still decides the locked look at the end of this
        // method.
        var level = itemInfo.level == 0 ? 1u : itemInfo.level;
        shownLevel = level;
        levelText?.SetFormatText("Lv.{0}", level);
        GrowthUI.SetText(nameText, serviceInfo?.name);
        if (serviceIcon != null)
        {
            serviceIcon.spriteKey = serviceInfo?.icon;
            serviceIcon.gameObject.SetActive(!string.IsNullOrEmpty(serviceInfo?.icon));
        }

        var now = serviceInfo?.GetServiceItemUpgradeInfo(level) ?? default;
        // The row to compare with: level 5 is compared with level 4. Level 1 has no lower row and
        // is compared with itself, which shows up as unchanged.
        var before = serviceInfo?.GetServiceItemUpgradeInfo(level == 1 ? 1 : level - 1) ?? default;
        ShowValue(priceText, priceUpgrade, before.price, now.price, itemInfo.showUpgrade, GrowthUI.CoinFormat, CoinUpgradeFormat);
        ShowValue(pointsText, pointsUpgrade, Points(before, itemInfo.classType), Points(now, itemInfo.classType), itemInfo.showUpgrade, "{0}", UpgradeFormat);
        // Uses the saved level and not the shown one, since the shown level is at least 1 and
        // would make an unlearned item look learned.
        SetLook(itemInfo.level > 0);
    }

    public void OnClickItem()
    {
        if (serviceInfo != null)
        {
            onClickCB?.Invoke(serviceInfo.templateId);
        }
    }

    /// <summary>The points a level gives a stall of the class.</summary>
    public static uint Points(ServiceItemUpgradeInfo row, StallClassType classType) => classType switch
    {
        StallClassType.Food => row.foodPoints,
        StallClassType.Entertainment => row.entertainmentPoints,
        _ => 0,
    };

    private static void ShowValue(I18TextProxy? valueText, I18TextProxy? upgradeText, uint before, uint now, bool showUpgrade, string format, string upgradeFormat)
    {
        // With showUpgrade the main text holds the old value and the second text the rise, so
        // together they give the new value: 100 before and 120 now read as 100 and +20. Otherwise
        // the present value stands alone.
        valueText?.SetFormatText(format, showUpgrade ? before : now);
        if (upgradeText == null)
        {
            return;
        }

        if (!showUpgrade)
        {
            // Cleared because a cell may be reused after showing a rise.
            upgradeText.text = string.Empty;
            return;
        }

        var label = upgradeText.GetComponent<UIText>();
        // Subtracting only when the new value is larger keeps the unsigned difference from
        // wrapping around. An equal or lower value shows the dashes instead, in SameColor.
        if (now > before)
        {
            upgradeText.SetFormatText(upgradeFormat, now - before);
        }
        else
        {
            upgradeText.text = UnchangedText;
        }

        if (label != null)
        {
            label.color = now > before ? UpColor : SameColor;
        }
    }

    private void SetLook(bool enabled)
    {
        // Applies the learned or the locked set of sprite and colours as a whole, so a reused cell
        // keeps nothing from its former look. Price and points share one colour for their captions
        // and one for their values.
        isEnabledLook = enabled;
        if (itemBack != null)
        {
            itemBack.spriteKey = enabled ? enableBackSprite : disableBackSprite;
            itemBack.color = enabled ? enableBackColor : disableBackColor;
        }

        var attribute = enabled ? enableAttributeColor : disableAttributeColor;
        var value = enabled ? enableValueColor : disableValueColor;
        Tint(levelBack, enabled ? enableLevelColor : disableLevelColor);
        Tint(nameBack, enabled ? enableNameColor : disableNameColor);
        Tint(priceBack, attribute);
        Tint(pointsBack, attribute);
        Tint(priceValueBack, value);
        Tint(pointsValueBack, value);
        lockNode?.SetActive(!enabled);
    }

    private static void Tint(UIImage? image, Color color)
    {
        if (image != null)
        {
            image.color = color;
        }
    }
}

/// <summary>The study view: a service item now and at the next level, and the coins the next level costs.</summary>
public sealed class GrowthStudyDetailUI : BaseUI
{
    public const string NoCostText = "--";

    private readonly List<CommonMaterialItem> materialItemsField = new();
    private IStallConfigure? stallConfigure;
    private IRepository? repository;
    /// <summary>
    /// True while both repository handlers are attached; they are added and removed together.
    /// </summary>
    private bool listening;

    public TemplateBuilder? serviceItemTemplate { get; set; }

    public TemplateBuilder? materialItemTemplate { get; set; }

    public SceneObject? currentServiceNode { get; set; }

    public SceneObject? materialListNode { get; set; }

    public SceneObject? nextServiceNode { get; set; }

    public I18TextProxy? costText { get; set; }

    public UIButton? confirmBtn { get; set; }

    public UIButton? cancelBtn { get; set; }

    public StallRoleData? stallData { get; private set; }

    public string? serviceId { get; private set; }

    public GrowthServiceItem? currentServiceItem { get; private set; }

    public GrowthServiceItem? nextServiceItem { get; private set; }

    public IReadOnlyList<CommonMaterialItem> materialItems => materialItemsField;

    public void InitDP(IStallConfigure stallConfigure, IRepository repository)
    {
        this.stallConfigure = stallConfigure;
        this.repository = repository;
    }

    /// <summary>The saved level of a stall's service item; 0 when it has not been learned.</summary>
    public static uint SavedLevel(StallRoleData stall, string serviceId)
    {
        ArgumentNullException.ThrowIfNull(stall);
        // Searches the saved list in order and returns the first entry with exactly this id, upper
        // and lower case being distinct. An item without an entry counts as level 0, the same as
        // one saved at level 0.
        foreach (var data in stall.serviceItemDataList)
        {
            if (string.Equals(data.templateID, serviceId, StringComparison.Ordinal))
            {
                return data.level;
            }
        }

        return 0;
    }

    public void SetDetailInfo(StallRoleData stallData, string serviceId)
    {
        // Remembers the pair so that the event handlers can fill the view again later without
        // being given the stall or item.
        this.stallData = stallData;
        this.serviceId = serviceId;
        Fill();
    }

    public void OnClickConfirm()
    {
        if (stallData != null && serviceId != null)
        {
            // The sound accompanies the press and does not wait for the outcome. The view is not
            // refilled here either: that happens when the repository raises its upgrade event.
            QXAudioManager.PostEvent(AudioEventConstant.PlayStudyServiceItem, gameObject);
            repository?.UpgradeServiceItem(stallData.entityId, serviceId);
        }
    }

    public void OnClickCancel()
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
        Hide(false);
    }

    protected override void OnCreated()
    {
        if (confirmBtn != null)
        {
            confirmBtn.onClick += OnClickConfirm;
        }

        if (cancelBtn != null)
        {
            cancelBtn.onClick += OnClickCancel;
        }

        if (repository != null && !listening)
        {
            listening = true;
            repository.onUpgradeServiceItemEvent += OnUpgradeServiceItem;

            // Coins that arrive or go while the view is open decide whether the study can be paid.
            repository.onChangeCoinEvent += OnChangeCoin;
        }
    }

    protected override void OnShow(bool shutAnim)
    {
        // Made on the first show and kept for later ones. A cell that could not be made stays null
        // and is tried again at the next show.
        currentServiceItem ??= MakeItem(currentServiceNode);
        nextServiceItem ??= MakeItem(nextServiceNode);
    }

    protected override void OnDestroy()
    {
        if (listening && repository != null)
        {
            repository.onUpgradeServiceItemEvent -= OnUpgradeServiceItem;
            repository.onChangeCoinEvent -= OnChangeCoin;
            listening = false;
        }

        base.OnDestroy();
    }

    private void OnUpgradeServiceItem(uint entityId, string serviceTid)
    {
        // Any service item upgrade refills the open view, so after a study the next level and its
        // cost appear without reopening it.
        if (gameObject.activeSelf)
        {
            Fill();
        }
    }

    private void OnChangeCoin(ulong num, bool isAdd, string reason)
    {
        if (gameObject.activeSelf && stallData != null && serviceId != null && confirmBtn != null)
        {
            // Coins affect only whether the study can be confirmed, so the button alone is updated
            // and the cells are not filled again. Without a repository the comparison with true
            // gives false.
            confirmBtn.interactable = repository?.CanUpgradeServiceItem(stallData.entityId, serviceId) == true;
        }
    }

    private GrowthServiceItem? MakeItem(SceneObject? node)
    {
        if (node == null || serviceItemTemplate == null)
        {
            return null;
        }

        var obj = node.CreateChild("ServiceItem");
        serviceItemTemplate(obj);
        return obj.GetComponent<GrowthServiceItem>();
    }

    private void Fill()
    {
        if (stallData is not { } stall || serviceId is not { } id)
        {
            return;
        }

        var templateId = stall.templateId ?? string.Empty;
        if (stallConfigure?.GetStallInfo(templateId, 0, 1) is not { } info)
        {
            GameLog.LogError("[GrowthStudyDetailUI] SetDetailInfo: not found stall info. templateId-(" + templateId + ")");
            return;
        }

        var item = info.GetServiceItemInfo(id);
        var level = SavedLevel(stall, id);
        if (confirmBtn != null)
        {
            // The repository decides whether the study is allowed. Its answer is asked for at each
            // fill, because the step just made may have used up the coins or reached the top
            // level.
            confirmBtn.interactable = repository?.CanUpgradeServiceItem(stall.entityId, id) == true;
        }

        // No callback and no showUpgrade: the left side is a plain display of the present level.
        // For an unlearned item this is level 1 in the locked look.
        currentServiceItem?.SetItemData(new GrowthServiceItemInfo { serviceInfo = item, classType = info.classType, level = level });
        // At the top level there is no next row to show, so the second cell is hidden and dashes
        // replace the cost.
        if (level + 1 > VKC.STALL_SERVICE_TEM_MAX_LEVEL)
        {
            nextServiceItem?.gameObject.SetActive(false);
            GrowthUI.SetText(costText, NoCostText);
        }
        else
        {
            costText?.SetFormatText(GrowthUI.CoinFormat, repository?.GetServiceItemUpgradeCost(stall.entityId, id) ?? 0);
            if (nextServiceItem != null)
            {
                nextServiceItem.gameObject.SetActive(true);
                // The cell shows the present price and points with the rise beside them. For an
                // unlearned item the next level is 1, which is compared with itself, so dashes
                // appear in place of a rise.
                nextServiceItem.SetItemData(new GrowthServiceItemInfo { serviceInfo = item, classType = info.classType, level = level + 1, showUpgrade = true });
            }
        }

        // A study costs coins only.
        foreach (var material in materialItemsField)
        {
            material.gameObject.SetActive(false);
        }
    }
}

/// <summary>The star tab: the stars now and next, their buffs, and the fragments the next star costs.</summary>
public sealed class GrowthUpStarDetailUI : BaseUI
{
    public const string NoCostText = "--";

    /// <summary>
    /// Item views made so far; FillMaterials reuses them by position and hides those it does not
    /// need.
    /// </summary>
    private readonly List<CommonMaterialItem> materialItemsField = new();
    /// <summary>
    /// What the next star costs, rebuilt by each successful SetDetailInfo: one fragment entry, or
    /// none when there is no next star.
    /// </summary>
    private readonly List<MaterialDetailInfo> materials = new();
    private IStallConfigure? stallConfigure;
    private IRepository? repository;

    public TemplateBuilder? materialItemTemplate { get; set; }

    public SceneObject? materialListNode { get; set; }

    public I18TextProxy? curBuffDesc { get; set; }

    public I18TextProxy? nextBuffDesc { get; set; }

    public I18TextProxy? costText { get; set; }

    public CommonStars? curStars { get; set; }

    public CommonStars? nextStars { get; set; }

    /// <summary>The next star's block (its stars and buffs), hidden at the highest star.</summary>
    public SceneObject? nextStarNode { get; set; }

    public UIButton? upStarBtn { get; set; }

    public StallRoleData? stallData { get; private set; }

    public IReadOnlyList<CommonMaterialItem> materialItems => materialItemsField;

    public void InitDP(IStallConfigure stallConfigure, IRepository repository)
    {
        this.stallConfigure = stallConfigure;
        this.repository = repository;
    }

    /// <summary>
    /// Raises the shown stall's star; the repository checks and spends the fragments, and its report
    /// refreshes the screen. The reward sound plays only when the star rose.
    /// </summary>
    public void OnClickUpStar()
    {
        // A null stall, a missing repository and a refused upgrade all fail this pattern, so no
        // sound is played in those cases.
        if (stallData != null && repository?.UpgradeStallStar(stallData.entityId) is { success: true })
        {
            QXAudioManager.PostEvent(AudioEventConstant.PlayCommonReward, gameObject);
        }
    }

    protected override void OnCreated()
    {
        if (upStarBtn != null)
        {
            upStarBtn.onClick += OnClickUpStar;
        }
    }

    public void SetDetailInfo(StallRoleData stallData)
    {
        ArgumentNullException.ThrowIfNull(stallData);
        this.stallData = stallData;
        var templateId = stallData.templateId ?? string.Empty;
        if (stallConfigure?.GetStallInfo(templateId, 0, 1) is not { } info)
        {
            GameLog.LogError("[GrowthUpStarDetailUI] SetDetailInfo: not found stall info. templateId-(" + templateId + ")");
            return;
        }

        var star = stallData.star;
        var row = info.GetStarUpgradeInfo(star);
        curStars?.SetStar((int)Math.Min(star, VKC.STALL_MAX_STAR_LEVEL));
        GrowthUI.SetText(curBuffDesc, BuffText(row));
        // Cleared on both paths, so that FillMaterials hides the old entry when the stall has no
        // next star.
        materials.Clear();
        // At the highest star the lookup is skipped and next is null. The same branch below also
        // covers a star for which the configuration has no row.
        var next = star + 1 > VKC.STALL_MAX_STAR_LEVEL ? null : info.GetStarUpgradeInfo(star + 1);
        if (next == null || row == null)
        {
            nextStarNode?.SetActive(false);
            GrowthUI.SetText(costText, NoCostText);
            SetInteractable(false);
        }
        else
        {
            var held = repository?.GetFragment(templateId) ?? 0;
            nextStarNode?.SetActive(true);
            nextStars?.SetStar((int)(star + 1));
            GrowthUI.SetText(nextBuffDesc, BuffText(next));
            // The cost is taken from the present star's row, while the buffs above come from the
            // next one: going from star 2 to 3 is paid by row 2 and brings the buffs of row 3.
            GrowthUI.SetText(costText, GrowthUI.Number(row.upgradePieces));
            SetInteractable(repository?.CanUpgradeStallStar(stallData.entityId) == true);
            // Gives the item both the amount needed and the amount held, under the stall's own
            // icon, as the fragments are counted by the stall's template id.
            materials.Add(new MaterialDetailInfo { rewardType = RewardType.Fragment, icon = info.icon, count = row.upgradePieces, total = held });
        }

        FillMaterials();
    }

    private void SetInteractable(bool on)
    {
        if (upStarBtn != null)
        {
            upStarBtn.interactable = on;
        }
    }

    /// <summary>The localised descriptions of a star row's buffs, one a line.</summary>
    private static string BuffText(StallStarUpgradeInfo? row)
    {
        if (row == null || row.buffs.Length == 0)
        {
            return string.Empty;
        }

        var text = new System.Text.StringBuilder();
        foreach (var buff in row.buffs)
        {
            // Buffs that are null or have no description are left out, so they do not produce
            // blank lines. Every line written ends in a line break, the last one too.
            if (buff?.desc is { } desc)
            {
                text.Append(i18nUtil.GetText(desc)).Append('\n');
            }
        }

        return text.ToString();
    }

    private void FillMaterials()
    {
        for (var i = 0; i < materials.Count; i++)
        {
            // True when no view exists yet for this position. Since i rises by one and each pass
            // either adds a view or leaves the loop, i never gets past the count and the access
            // below stays in range.
            if (i == materialItemsField.Count)
            {
                if (materialListNode == null || materialItemTemplate == null)
                {
                    break;
                }

                var obj = materialListNode.CreateChild("MaterialItem" + i);
                materialItemTemplate(obj);
                if (obj.GetComponent<CommonMaterialItem>() is not { } made)
                {
                    break;
                }

                materialItemsField.Add(made);
            }

            materialItemsField[i].gameObject.SetActive(true);
            materialItemsField[i].SetItemData(materials[i]);
        }

        // Hides the views left over from a longer list, which includes the fragment entry once the
        // highest star is reached.
        for (var i = materials.Count; i < materialItemsField.Count; i++)
        {
            materialItemsField[i].gameObject.SetActive(false);
        }
    }
}
