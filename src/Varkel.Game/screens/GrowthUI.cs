/*
 * Runs the growth screen: browsing the owned stalls, showing the chosen one's details and
 * switching between the service and star tabs. SetData stores which stall to open on; OnShow then
 * takes a list of the owned stalls, selects one through ShowStall and forces the service tab.
 * Everything drawn comes from currentStall, which combines that list with curStallIndex, so the
 * index is set before RefreshStallInfo and RefreshTabContent run. A tap in the service tab comes
 * back through OnClickGrowthServiceItemCB and opens the study view, and the repository's upgrade
 * events redraw the header and the current tab. InitDP has to come before creation, when those
 * events are subscribed.
 */
using System.Numerics;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Market;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>The tabs of the growth screen.</summary>
public enum GrowthType
{
    /// <summary>
    /// The value of curGrowthType until the first show; it has no tab and no view, so both views
    /// are hidden under it.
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
        // GrowthUI.SetData accepts this record type and no other; a bare entity id would be logged
        // and ignored.
        uiCtl.OpenUI(VKUIConstant.Growth, new GrowthUI.OpenParam(entityId), SwitchUIStyleEnum.Synchro);
    }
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

    public const string CoinFormat = "{0}金币";

    private readonly Dictionary<GrowthType, CommonTab> commonTabDict = new();
    private readonly List<CommonPagePoint> pagePointsField = new();
    /// <summary>
    /// Filled at each show, not on upgrades. The arrows, the page dots and curStallIndex all rely
    /// on its order staying the same while the screen is open.
    /// </summary>
    private readonly List<StallRoleData> stallDatasField = new();
    private IUIControl? uiCtl;
    private IRepository? repository;
    private IStallBuffControl? buffs;
    private IStallConfigure? stallConfigure;
    private IStallClassConfigure? stallClassConfigure;
    private IRarityConfigure? rarityConfigure;
    /// <summary>
    /// Keeps the repository events subscribed at most once and tells OnDestroy whether there is
    /// anything to remove.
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

    public int curStallIndex { get; private set; }

    /// <summary>The stall to show at the next show; 0 for none.</summary>
    public uint openEntityId { get; private set; }

    /// <summary>The size of <see cref="starTran"/> for one star, read at creation.</summary>
    public Vector2 starSize { get; private set; }

    /// <summary>The stall shown, or null (no stalls).</summary>
    public StallRoleData? currentStall => curStallIndex >= 0 && curStallIndex < stallDatasField.Count ? stallDatasField[curStallIndex] : null;

    public void InitDP(IUIControl uiCtl, IRepository repository, IStallConfigure stallConfigure, IStallClassConfigure stallClassConfigure, IRarityConfigure rarityConfigure, IStallBuffControl buffs)
    {
        this.buffs = buffs;
        this.uiCtl = uiCtl;
        this.repository = repository;
        this.stallConfigure = stallConfigure;
        this.stallClassConfigure = stallClassConfigure;
        this.rarityConfigure = rarityConfigure;
    }

    /// <summary>Takes the stall to open on. The main page opens the screen without one: it then shows the first stall.</summary>
    public override void SetData(object? data)
    {
        // Null is the normal call without a stall and passes silently; only an object of another
        // type is logged. Neither changes openEntityId.
        if (data is OpenParam param)
        {
            openEntityId = param.entityId;
        }
        else if (data != null)
        {
            GameLog.LogWarning("[GrowthUI] SetData: param is not an open param, the first stall is shown. type-(" + data.GetType().Name + ")");
        }
    }

    public void OnEscape()
    {
        // Escape closes one layer at a time: the open study view first, the whole screen at the
        // next press.
        if (studyDetailUI is { gameObject.activeSelf: true })
        {
            studyDetailUI.Hide(false);
            return;
        }

        OnClickClose();
    }

    public void OnClickClose() => uiCtl?.CloseUI(uiName, SwitchUIStyleEnum.Synchro);

    /// <summary>
    /// The index may become -1 here, or the stall count on the right arrow; ShowStall wraps it.
    /// </summary>
    public void OnClickLeftArrow() => ShowStall(curStallIndex - 1, false);

    public void OnClickRightArrow() => ShowStall(curStallIndex + 1, false);

    /// <summary>Switches to a tab (nothing when it is the current one, unless forced).</summary>
    public void ChooseGrowthType(GrowthType type, bool isForce = false)
    {
        // OnShow needs the forced call: after reopening, Service may already be the current type,
        // yet the stall list and the selected stall are new and the content has to be filled
        // again.
        if (type == curGrowthType && !isForce)
        {
            return;
        }

        curGrowthType = type;
        // Every bound tab is told its state, so the one left is switched off in the same pass that
        // switches the new one on.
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
            // Read before SetStarStrip first changes the width. Read later, it would be the width
            // of several stars, and each refresh would multiply it again.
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

        if (repository != null && !listening)
        {
            listening = true;
            repository.onUpgradeServiceItemEvent += OnUpgradeServiceItem;
            repository.onUpgradeStallStarEvent += OnUpgradeStallStar;
        }
    }

    protected override void OnShow(bool shutAnim)
    {
        stallDatasField.Clear();
        if (repository != null)
        {
            // The entries are copied into this screen's own list, so the index stays valid even if
            // the repository's collection changes.
            stallDatasField.AddRange(repository.GetAllStallData());
        }

        var index = 0;
        if (openEntityId != VKC.INVALID_ENTITY_ID)
        {
            // FindIndex gives -1 for a stall that is not in the list, and Max turns that into 0,
            // the first stall.
            index = Math.Max(0, stallDatasField.FindIndex(s => s.entityId == openEntityId));
            // Used once: the next show without a new open param starts at the first stall again.
            openEntityId = VKC.INVALID_ENTITY_ID;
        }

        // A study view left open at the last close would still show that visit's item.
        studyDetailUI?.Hide(true);
        // The stall comes before the tab: with isInit true ShowStall leaves the tab content alone,
        // and the forced ChooseGrowthType fills it from the index just set.
        ShowStall(index, true);
        ChooseGrowthType(GrowthType.Service, true);
    }

    protected override void OnDestroy()
    {
        // The repository would otherwise keep calling a destroyed screen.
        if (listening && repository != null)
        {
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
        // The lambda captures this call's type, so each tab switches to its own; a tap on the
        // current tab ends at the check in ChooseGrowthType.
        tab.InitTab(() => ChooseGrowthType(type));
    }

    /// <summary>Shows the stall at an index, wrapping once around either end.</summary>
    private void ShowStall(int index, bool isInit)
    {
        // With 5 stalls, -1 becomes 4 and 5 becomes 0. One correction is enough because the arrows
        // move by one. With no stalls the index can end at 0 or -1, and currentStall gives null
        // for both.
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
            // The study view still shows an item of the stall just left, so browsing closes it
            // before the tab is filled for the new one.
            studyDetailUI?.Hide(false);
            RefreshTabContent();
        }

        RefreshPagePoints(isInit);
    }

    private void OnUpgradeServiceItem(uint entityId, string serviceTid) => RefreshShown();

    private void OnUpgradeStallStar(uint entityId, uint star) => RefreshShown();

    private void RefreshShown()
    {
        // A hidden screen does no work here; OnShow reloads and redraws everything anyway.
        if (!gameObject.activeSelf)
        {
            return;
        }

        RefreshStallInfo();
        RefreshTabContent();
    }

    private void RefreshStallInfo()
    {
        // With no stall to show, the whole info block is hidden rather than each field cleared.
        if (currentStall is not { } stall)
        {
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
        // The stall before may have left the description scrolled down.
        descScroll?.ScrollToStart();
        // The star count is capped at the maximum level before the strip is sized; the lookup of
        // the upgrade row below uses the uncapped value.
        SetStarStrip((int)Math.Min(stall.star, VKC.STALL_MAX_STAR_LEVEL));
        SetText(scoreText, Number(repository?.GetStallTotalPoints(stall.entityId) ?? 0));
        incomeText?.SetFormatText(CoinFormat, AveragePrice(stall, info, buffs));

        // Class and rarity details are each optional: if one is not configured, its block is
        // skipped and the rest is still filled.
        if (stallClassConfigure?.GetStallClassInfo(info.classType, false) is { } classInfo)
        {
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

        // The border's color comes from the rarity value itself, so it is set even when the rarity
        // has no configured entry.
        SetColor(stallBorder, CommonRewardItem.RarityColor(info.rarity));
        if (info.GetStarUpgradeInfo(stall.star) is not { } star)
        {
            return;
        }

        var held = repository?.GetFragment(templateId) ?? 0;
        SetText(buildPointText, Number(star.buildPoint));
        SetText(piecesText, Number(held) + "/" + Number(star.upgradePieces));
        // The bar shows the share of the fragments needed, capped at full: 15 of 20 gives 0.75, 30
        // of 20 gives 1. A need of 0 is handled first, because 0 divided by 0 would give NaN. The
        // value is set without notifying, as this is not user input.
        piecesSlider?.SetValueWithoutNotify(star.upgradePieces == 0 ? 0f : Math.Min(1f, (float)held / star.upgradePieces));
    }

    /// <summary>The average price, in whole coins, of the stall's learned service items at their levels, raised by the buffs in effect.</summary>
    public static uint AveragePrice(StallRoleData stall, StallInfo info, IStallBuffControl? buffs = null)
    {
        ArgumentNullException.ThrowIfNull(stall);
        ArgumentNullException.ThrowIfNull(info);
        // A 64-bit sum, so adding many 32-bit prices does not overflow before the division.
        ulong sum = 0;
        uint count = 0;
        foreach (var data in stall.serviceItemDataList)
        {
            // Entries that are not learned, have no id or are unknown to this stall's
            // configuration count in neither the sum nor the number of items, so they don't pull
            // the average down.
            if (data.level == 0 || data.templateID is null || info.GetServiceItemInfo(data.templateID) is not { } item)
            {
                continue;
            }

            // Without a buff control the configured price of the level is used as it is.
            sum += buffs?.GetServicePrice(stall.entityId, item, data.level) ?? item.GetServiceItemUpgradeInfo(data.level).price;
            count++;
        }

        // Integer division drops the fraction: prices of 100 and 105 give 102. With nothing
        // learned the result is 0 and no division takes place.
        return count == 0 ? 0 : (uint)(sum / count);
    }

    private void SetStarStrip(int stars)
    {
        if (starTran == null)
        {
            return;
        }

        // The width is worked out from the stored single-star size, not from the current width, so
        // repeated calls don't add up. With a star 30 wide, 3 stars give 90; the height is kept.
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
        var showService = stall != null && curGrowthType == GrowthType.Service;
        var showUpStar = stall != null && curGrowthType == GrowthType.UpStar;
        // Both views are set on every call, so switching tabs hides the old one and a missing
        // stall hides both. Showing comes before SetDetailInfo, so a view is open when it is
        // filled.
        ShowView(serviceDetailUI, showService);
        ShowView(upStarDetailUI, showUpStar);
        if (showService)
        {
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

        // Shown before it is filled, because the study view makes its two item views in OnShow and
        // SetDetailInfo writes into them. If it is already open, it is just filled with the new
        // item.
        if (!studyDetailUI.gameObject.activeSelf)
        {
            studyDetailUI.Show(false);
        }

        studyDetailUI.SetDetailInfo(stall, serviceId);
    }

    private void RefreshPagePoints(bool isInit)
    {
        var n = stallDatasField.Count;
        // Dots are only ever added: those from earlier shows are reused, and new ones are made
        // until there is one for each stall.
        while (pagePointsField.Count < n && pagePointNode != null && pagePointTemplate != null)
        {
            var obj = pagePointNode.CreateChild("PagePoint" + pagePointsField.Count);
            pagePointTemplate(obj);
            if (obj.GetComponent<CommonPagePoint>() is not { } made)
            {
                // Without this exit the loop would never end, since an object with no
                // CommonPagePoint does not raise the count.
                break;
            }

            made.SetPointEnable(false, true);
            pagePointsField.Add(made);
        }

        for (var i = 0; i < pagePointsField.Count; i++)
        {
            var point = pagePointsField[i];
            // Surplus dots are hidden, not destroyed: after 5 stalls and now 3, the dots at index
            // 3 and 4 are switched off and wait for reuse.
            point.gameObject.SetActive(i < n);
            point.SetPointEnable(i == curStallIndex, isInit);
        }
    }

    /// <summary>
    /// The invariant culture keeps digits the same whatever the device's regional settings.
    /// </summary>
    internal static string Number(ulong value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Scales channels from 0–255 to the 0–1 range of Color: 255 becomes 1 and 51 becomes 0.2. The
    /// float divisor keeps whole-number channels from being cut to 0.
    /// </summary>
    internal static Color ToColor(ColorRgba c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    internal static void SetText(I18TextProxy? proxy, string? text)
    {
        if (proxy != null)
        {
            // A null text clears the field, so a missing name does not leave the previous one
            // standing.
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
