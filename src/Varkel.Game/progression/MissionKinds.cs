/*
 * Turns changes in owned stalls, opened boxes, coins and market scores into progress for six kinds
 * of mission. Analysis reads the target from the args string and has to run before Execute, which
 * subscribes to events and reports once straight away; the event handlers then report again
 * through SetMissionProgress until Cancel unsubscribes. Two ways of measuring are used: box and
 * coin missions add to the stored progress and pass true, while service levels and market points
 * are read afresh from the current state and pass false. A watching flag pairs each subscription
 * with its removal, so repeated Execute or Cancel calls leave the subscriptions as they are.
 */
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Market;

namespace Varkel.Game.Progression;

/// <summary>Learn or upgrade one service item of one stall: args "stallTemplateId:serviceItemId[:level]".</summary>
public sealed class StallServiceUpgradeDispose : MissionDispose
{
    private readonly IStallConfigure stallConfigure;
    private readonly IRepository repository;
    /// <summary>
    /// Both ids stay empty until Analysis has run; Check and GetDescribeContent look the stall and
    /// item up by them.
    /// </summary>
    private string templateId = string.Empty;
    private string serviceId = string.Empty;
    private bool watching;

    public StallServiceUpgradeDispose(IStallConfigure stallConfigure, IRepository repository)
    {
        this.stallConfigure = stallConfigure;
        this.repository = repository;
    }

    public override MissionType missionType => MissionType.StallServiceUpgrade;

    /// <summary>
    /// Accepts two or three parts and throws for any other number, or when an id is blank after
    /// trimming. For example "s1:a2:3" gives templateId "s1", serviceId "a2" and target 3; "s1:a2"
    /// leaves target at the value it already has; "s1: :3" throws.
    /// </summary>
    protected override void Analysis(string args)
    {
        var parts = args.Split(':');
        if (parts.Length < 2 || parts.Length > 3 || parts[0].Trim().Length == 0 || parts[1].Trim().Length == 0)
        {
            throw ArgsError(args, "a stall template id and a service item id, optionally followed by a level, separated by ':'");
        }

        templateId = parts[0].Trim();
        serviceId = parts[1].Trim();
        if (parts.Length == 3)
        {
            target = ParseDecimal(parts[2]);
        }
    }

    protected override void Execute()
    {
        // A second subscription would run Check twice for one event, and Cancel, which removes
        // each handler once, would leave one attached.
        if (!watching)
        {
            repository.onUpgradeServiceItemEvent += OnUpgradeServiceItem;
            repository.onAddStallEvent += OnAddStall;
            watching = true;
        }

        // The events tell only of later changes, so a level reached before this point has to be
        // picked up here.
        Check();
    }

    protected override void Cancel()
    {
        if (watching)
        {
            repository.onUpgradeServiceItemEvent -= OnUpgradeServiceItem;
            repository.onAddStallEvent -= OnAddStall;
            watching = false;
        }
    }

    /// <summary>
    /// The event's arguments are ignored because Check looks the stall up itself; an upgrade
    /// elsewhere just reports the same level again.
    /// </summary>
    private void OnUpgradeServiceItem(uint entityId, string serviceTid) => Check();

    /// <summary>A stall obtained later comes with its automatic items learned; they count at once.</summary>
    private void OnAddStall(uint entityId) => Check();

    /// <summary>
    /// Takes the level from the stall's own data instead of counting upgrade events, so upgrades
    /// made while not watching still count. Without the stall nothing is reported at all; with the
    /// stall but without the item, level 0 is reported.
    /// </summary>
    private void Check()
    {
        var stall = repository.GetStallDataByTemplayeID(templateId);
        if (stall is null)
        {
            return;
        }

        uint level = 0;
        foreach (var item in stall.serviceItemDataList)
        {
            // Entries of the list can be null and are skipped; ids must match exactly, including
            // case, and the first match decides.
            if (item is not null && string.Equals(item.templateID, serviceId, StringComparison.Ordinal))
            {
                level = item.level;
                break;
            }
        }

        SetMissionProgress(level, false);
    }

    /// <summary>
    /// A target of 1 or less is worded as learning the item, a higher one as upgrading it: target 3
    /// gives the second text with 3 as the level. A stall or item missing from the table leaves its
    /// name empty in the text instead of failing.
    /// </summary>
    public override string GetDescribeContent()
    {
        var stall = stallConfigure.GetStallInfo(templateId, 0, 1);
        var stallName = stall?.name ?? string.Empty;
        var itemName = stall?.GetServiceItemInfo(serviceId)?.name ?? string.Empty;
        return target <= 1
            ? Format("让{0}学习{1}", stallName, itemName)
            : Format("升级{0}的{1}到{2}级", stallName, itemName, FormatNumber(target));
    }

    /// <summary>
    /// Splits at the same point as the description: a count is shown only when there is a level
    /// above 1 to work towards.
    /// </summary>
    public override string GetProgressContent() => target <= 1 ? base.GetProgressContent() : NumericProgressContent();
}

/// <summary>Open a number of blind boxes in the shop; the count is kept in the save.</summary>
public sealed class UnpackAmountDispose : MissionDispose
{
    private readonly IBoxManager boxMgr;
    private bool watching;

    public UnpackAmountDispose(IBoxManager boxMgr)
    {
        this.boxMgr = boxMgr;
    }

    public override MissionType missionType => MissionType.UnpackAmount;

    protected override void Analysis(string args) => target = ParseDecimal(args);

    protected override void Execute()
    {
        if (!watching)
        {
            boxMgr.onUnpackEvent += OnUnpack;
            watching = true;
        }

        // Adding 0 leaves the sum alone but still reports it, so progress that already meets the
        // target need not wait for another box.
        OnUnpack(0);
    }

    protected override void Cancel()
    {
        if (watching)
        {
            boxMgr.onUnpackEvent -= OnUnpack;
            watching = false;
        }
    }

    /// <summary>
    /// Treats a negative count as 0, so the handler cannot lower the sum: from progress 3, a count
    /// of 2 gives 5 and a count of -4 leaves 3.
    /// </summary>
    private void OnUnpack(int count) => SetMissionProgress(progress + Math.Max(count, 0), true);

    public override string GetDescribeContent() => Format("在商店开启{0}次盲盒", FormatNumber(target));

    public override string GetProgressContent() => NumericProgressContent();
}

/// <summary>Earn a number of coins; only gains count, and the sum is kept in the save.</summary>
public sealed class IncomeAmountDispose : MissionDispose
{
    private readonly IRepository repository;
    private bool watching;

    public IncomeAmountDispose(IRepository repository)
    {
        this.repository = repository;
    }

    public override MissionType missionType => MissionType.IncomeAmount;

    protected override void Analysis(string args) => target = ParseUInt64(args);

    protected override void Execute()
    {
        if (!watching)
        {
            repository.onChangeCoinEvent += OnChangeCoin;
            watching = true;
        }

        // Reports the stored sum unchanged; coins already held are not added, since only gains
        // seen by OnChangeCoin count.
        SetMissionProgress(progress, true);
    }

    protected override void Cancel()
    {
        if (watching)
        {
            repository.onChangeCoinEvent -= OnChangeCoin;
            watching = false;
        }
    }

    private void OnChangeCoin(ulong num, bool isAdd, string reason)
    {
        // Spending is ignored, not subtracted: from progress 100, a gain of 50 followed by a spend
        // of 30 leaves 150.
        if (isAdd)
        {
            SetMissionProgress(progress + num, true);
        }
    }

    public override string GetDescribeContent() => Format("赚取{0}金币", FormatNumber(target));

    public override string GetProgressContent() => NumericProgressContent();
}

/// <summary>
/// Base of the kinds that compare a market score with a target. They recount on every stall change
/// and, since learning and upgrading service items raises the food and entertainment points of a
/// placed stall, on every service-item upgrade as well.
/// </summary>
public abstract class MarketPointStatDispose : MissionDispose
{
    /// <summary>
    /// When null, the score is reread on stall changes alone. The field is readonly, so the null
    /// tests in Execute and Cancel agree and exactly the handlers that were added are removed.
    /// </summary>
    private readonly IRepository? repository;
    private bool watching;

    protected MarketPointStatDispose(IMarketOperationManager marketOperationMgr, IRepository? repository)
    {
        this.marketOperationMgr = marketOperationMgr;
        this.repository = repository;
    }

    protected IMarketOperationManager marketOperationMgr { get; }

    /// <summary>The score being measured, read afresh.</summary>
    protected abstract uint ReadPoints();

    /// <summary>
    /// Needs a {0} where the formatted target goes; a derived kind supplies this text, its mission
    /// type and the score to read, and inherits the rest.
    /// </summary>
    protected abstract string DescribeFormat { get; }

    protected override void Analysis(string args) => target = ParseUInt32(args);

    protected override void Execute()
    {
        if (!watching)
        {
            marketOperationMgr.onStallChangeEvent += OnStallChange;
            if (repository is not null)
            {
                repository.onUpgradeServiceItemEvent += OnUpgradeServiceItem;
                repository.onUpgradeStallStarEvent += OnUpgradeStallStar;
            }

            watching = true;
        }

        // Takes a first reading, since points the market already has would otherwise go unreported
        // until the next event.
        OnStallChange();
    }

    protected override void Cancel()
    {
        if (watching)
        {
            marketOperationMgr.onStallChangeEvent -= OnStallChange;
            if (repository is not null)
            {
                repository.onUpgradeServiceItemEvent -= OnUpgradeServiceItem;
                repository.onUpgradeStallStarEvent -= OnUpgradeStallStar;
            }

            watching = false;
        }
    }

    /// <summary>
    /// Replaces the progress with the current score, so the reported value can fall as well as
    /// rise: readings of 40 and then 35 report 35, not 75.
    /// </summary>
    private void OnStallChange() => SetMissionProgress(ReadPoints(), false);

    private void OnUpgradeServiceItem(uint entityId, string serviceTid) => OnStallChange();

    /// <summary>A star adds build points and star points to a placed stall.</summary>
    private void OnUpgradeStallStar(uint entityId, uint star) => OnStallChange();

    public override string GetDescribeContent() => Format(DescribeFormat, FormatNumber(target));

    public override string GetProgressContent() => NumericProgressContent();
}

/// <summary>Reach a prosperity (build points) value.</summary>
public sealed class BuildPointStatDispose(IMarketOperationManager marketOperationMgr, IRepository? repository = null)
    : MarketPointStatDispose(marketOperationMgr, repository)
{
    public override MissionType missionType => MissionType.BuildPointStat;

    protected override string DescribeFormat => "繁荣度到达{0}";

    protected override uint ReadPoints() => marketOperationMgr.buildPoints;
}

/// <summary>Reach a food rating (food points of the placed food stalls).</summary>
public sealed class FoodPointStatDispose(IMarketOperationManager marketOperationMgr, IRepository? repository = null)
    : MarketPointStatDispose(marketOperationMgr, repository)
{
    public override MissionType missionType => MissionType.FoodPointStat;

    protected override string DescribeFormat => "美食评分到达{0}";

    protected override uint ReadPoints() => marketOperationMgr.foodPoints;
}

/// <summary>Reach an entertainment rating (entertainment points of the placed entertainment stalls).</summary>
public sealed class EntertainmentPointStatDispose(IMarketOperationManager marketOperationMgr, IRepository? repository = null)
    : MarketPointStatDispose(marketOperationMgr, repository)
{
    public override MissionType missionType => MissionType.EntertainmentPointStat;

    protected override string DescribeFormat => "娱乐评分达到{0}";

    protected override uint ReadPoints() => marketOperationMgr.entertainmentPoints;
}
