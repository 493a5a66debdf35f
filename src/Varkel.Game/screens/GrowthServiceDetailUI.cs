/*
 * Turns one stall's configured service items into rows for a recycling list and hands taps on them
 * to the caller. InitDP supplies the configuration and the buffs and has to come before
 * SetDetailInfo, which rebuilds the rows, binds the scroll list and then gives it the new count.
 * The list's callbacks look rows up by index when a cell is drawn, so the row list is the state
 * shared between filling and drawing.
 */
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>The service tab: the stall's service items with their levels, in a recycling list.</summary>
public sealed class GrowthServiceDetailUI : BaseUI
{
    private readonly List<GrowthServiceItemInfo> serviceItemInfosField = new();
    private IStallConfigure? stallConfigure;
    private bool bound;

    public RecycleScrollList? serviceScroll { get; set; }

    /// <summary>Makes one service item cell.</summary>
    public TemplateBuilder? serviceItemTemplate { get; set; }

    public StallRoleData? stallData { get; private set; }

    public Action<string>? onChooseCB { get; private set; }

    public IReadOnlyList<GrowthServiceItemInfo> serviceItemInfos => serviceItemInfosField;

    public void InitDP(IStallConfigure stallConfigure, IStallBuffControl buffs)
    {
        this.stallConfigure = stallConfigure;
        this.buffs = buffs;
    }

    private IStallBuffControl? buffs;

    public void SetDetailInfo(StallRoleData stallData, Action<string>? onChooseCB)
    {
        ArgumentNullException.ThrowIfNull(stallData);
        this.stallData = stallData;
        this.onChooseCB = onChooseCB;
        serviceItemInfosField.Clear();
        var templateId = stallData.templateId ?? string.Empty;
        // A configuration that was not supplied counts as a stall not found: the error is logged,
        // the rows stay empty and the list gets a count of 0.
        if (stallConfigure?.GetStallInfo(templateId, 0, 1) is not { } info)
        {
            GameLog.LogError("[GrowthServiceDetailUI] SetDetailInfo: not found stall info. templateId-(" + templateId + ")");
        }
        else
        {
            foreach (var item in info.serviceItemArr)
            {
                // Null entries are dropped, so a row's index can be lower than the item's place in
                // serviceItemArr.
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
                    priceRatio = buffs?.GetPriceRatio(stallData.entityId, item.templateId) ?? 0f,
                });
            }
        }

        BindList();
        serviceScroll?.SetItemCount(serviceItemInfosField.Count);
    }

    private void BindList()
    {
        // The callbacks read the row field when they run, so one binding serves later stalls too.
        // Without a scroll list the flag stays false, and a later call can still bind.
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
            if (index < serviceItemInfosField.Count && cell.GetComponent<GrowthServiceItem>() is { } view)
            {
                view.SetItemData(serviceItemInfosField[index]);
            }
        };
    }

    private void OnClickItem(string serviceId) => onChooseCB?.Invoke(serviceId);
}
