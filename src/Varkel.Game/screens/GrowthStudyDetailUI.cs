/*
 * Compares a stall's service item at its saved level with the next one, shows the coin cost and
 * starts the upgrade. SetDetailInfo stores the stall and item id, and Fill redraws everything from
 * those two, reading the saved level each time. Confirming only runs the action; the redraw comes
 * from the repository's upgrade event, while coin events refresh just the confirm button. InitDP
 * has to come before OnCreated, which subscribes to the repository, and OnShow has to come before
 * the first Fill, because it makes the two item views.
 */
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Market;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>The study view: a service item now and at the next level, and the coins the next level costs.</summary>
public sealed class GrowthStudyDetailUI : BaseUI
{
    public const string NoCostText = "--";

    private readonly List<CommonMaterialItem> materialItemsField = new();
    private IStallConfigure? stallConfigure;
    private IRepository? repository;
    private IActionRunner? actions;
    /// <summary>
    /// True only while the repository events are subscribed, so they are added once and OnDestroy
    /// removes only what was added.
    /// </summary>
    private bool listening;

    public TemplateBuilder? serviceItemTemplate { get; set; }

    public TemplateBuilder? materialItemTemplate { get; set; }

    public SceneObject? currentServiceNode { get; set; }

    public SceneObject? materialListNode { get; set; }

    public SceneObject? nextServiceNode { get; set; }

    public I18TextProxy? costText { get; set; }

    public UIButton? confirmBtn { get; set; }

    /// <summary>The view's title and the confirm button's label: learn before the first level, upgrade after.</summary>
    public I18TextProxy? titleText { get; set; }

    public I18TextProxy? confirmText { get; set; }

    public UIButton? cancelBtn { get; set; }

    public StallRoleData? stallData { get; private set; }

    public string? serviceId { get; private set; }

    public GrowthServiceItem? currentServiceItem { get; private set; }

    public GrowthServiceItem? nextServiceItem { get; private set; }

    public IReadOnlyList<CommonMaterialItem> materialItems => materialItemsField;

    public void InitDP(IStallConfigure stallConfigure, IRepository repository, IActionRunner actions, IStallBuffControl buffs)
    {
        this.actions = actions;
        this.buffs = buffs;
        this.stallConfigure = stallConfigure;
        this.repository = repository;
    }

    private IStallBuffControl? buffs;

    /// <summary>The saved level of a stall's service item; 0 when it has not been learned.</summary>
    public static uint SavedLevel(StallRoleData stall, string serviceId)
    {
        // A linear search with an ordinal, case-sensitive match; if an id occurs twice, the first
        // entry's level counts. The service list and this view both use this method, so they agree
        // on the level.
        ArgumentNullException.ThrowIfNull(stall);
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
        this.stallData = stallData;
        this.serviceId = serviceId;
        Fill();
    }

    public void OnClickConfirm()
    {
        // Nothing is redrawn here: the level changes on screen when onUpgradeServiceItemEvent
        // arrives. Before SetDetailInfo has set both values, a click does nothing.
        if (stallData != null && serviceId != null)
        {
            QXAudioManager.PostEvent(AudioEventConstant.PlayStudyServiceItem, gameObject);
            actions?.Run(new UpgradeServiceItem(stallData.entityId, serviceId));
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
        // Made at the first show and kept afterwards; a view that could not be made is tried again
        // at the next show.
        currentServiceItem ??= MakeItem(currentServiceNode);
        nextServiceItem ??= MakeItem(nextServiceNode);
    }

    protected override void OnDestroy()
    {
        // Without this the repository's events would keep the destroyed view reachable and go on
        // calling it.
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
        // The arguments are not compared with the stall and item shown: any service upgrade
        // refills an open view. A hidden one is skipped, since it is filled by SetDetailInfo when
        // it is opened on an item.
        if (gameObject.activeSelf)
        {
            Fill();
        }
    }

    private void OnChangeCoin(ulong num, bool isAdd, string reason)
    {
        // A coin change can't alter the level or the cost, so only the button is checked again and
        // the rest of the view stays as it is.
        if (gameObject.activeSelf && stallData != null && serviceId != null && confirmBtn != null)
        {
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
        // Fill also runs from the upgrade event, possibly before an item was ever chosen.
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
        // Level 0 reads as a first study, any saved level above it as an upgrade.
        var verb = level == 0 ? GrowthScreens.StudyTerm : GrowthScreens.UpgradeTerm;
        if (titleText != null)
        {
            titleText.text = verb;
        }

        if (confirmText != null)
        {
            confirmText.text = verb;
        }

        if (confirmBtn != null)
        {
            // A missing repository gives null, which the comparison turns into a disabled button.
            confirmBtn.interactable = repository?.CanUpgradeServiceItem(stall.entityId, id) == true;
        }

        var ratio = buffs?.GetPriceRatio(stall.entityId, id) ?? 0f;
        // No callback is passed, so neither item view in this screen can be tapped. At level 0
        // this one shows the level 1 values in the locked look.
        currentServiceItem?.SetItemData(new GrowthServiceItemInfo { serviceInfo = item, classType = info.classType, level = level, priceRatio = ratio });
        // At the top level there is no next row to show: the right-hand view is hidden and the
        // cost becomes NoCostText.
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
                // Switched back on explicitly, because an earlier item at its top level may have
                // hidden it.
                nextServiceItem.gameObject.SetActive(true);
                // For an item at level 3 this shows level 4 as the level 3 values plus the gains.
                // For one not learned yet it shows level 1, which is compared with itself and so
                // reads "--" for both gains.
                nextServiceItem.SetItemData(new GrowthServiceItemInfo { serviceInfo = item, classType = info.classType, level = level + 1, showUpgrade = true, priceRatio = ratio });
            }
        }

        // A study costs coins only.
        foreach (var material in materialItemsField)
        {
            material.gameObject.SetActive(false);
        }
    }
}
