/*
 * Measures missions by what stands on the market layout: how many stalls or adornments are placed,
 * or whether one given stall is. The base class subscribes to layout updates in Execute, runs
 * Check at once and again on each update, and lets go in Cancel; derived classes parse their args
 * and decide in Check what to report. Nothing is tallied between checks, because each one walks
 * the whole layout again.
 */
using Varkel.Game.Configure;
using Varkel.Game.Market;

namespace Varkel.Game.Progression;

/// <summary>Base of the kinds that look at the placed builds; they recount on every accepted layout change.</summary>
public abstract class LayoutMissionDispose : MissionDispose
{
    /// <summary>
    /// True while OnUpdateBuild is attached; it keeps a repeated Execute from attaching it twice,
    /// which would double the work of each update.
    /// </summary>
    private bool watching;

    protected LayoutMissionDispose(IMarketLayoutManager marketLayoutMgr)
    {
        this.marketLayoutMgr = marketLayoutMgr;
    }

    protected IMarketLayoutManager marketLayoutMgr { get; }

    protected override void Execute()
    {
        if (!watching)
        {
            marketLayoutMgr.onUpdateBuildEvent += OnUpdateBuild;
            watching = true;
        }

        // Builds placed before the mission started raise no new event, so they are counted here.
        Check();
    }

    protected override void Cancel()
    {
        if (watching)
        {
            marketLayoutMgr.onUpdateBuildEvent -= OnUpdateBuild;
            watching = false;
        }
    }

    /// <summary>
    /// The entity id is not used, as the answer depends on the whole layout and not on the one
    /// build that changed.
    /// </summary>
    private void OnUpdateBuild(uint entityId) => Check();

    /// <summary>Looks at the layout and reports.</summary>
    protected abstract void Check();

    protected int CountBuilds(EntityType entityType)
    {
        var count = 0;
        foreach (var build in marketLayoutMgr.GetAllBuildLayoutData())
        {
            // A build whose info is null matches no type and is left out: two stalls, one
            // adornment and one build without info give 2 for Stall.
            if (build.info?.entityType == entityType)
            {
                count++;
            }
        }

        return count;
    }
}

/// <summary>Have a number of stalls placed at once.</summary>
public sealed class StallTotalDispose(IMarketLayoutManager marketLayoutMgr) : LayoutMissionDispose(marketLayoutMgr)
{
    public override MissionType missionType => MissionType.StallTotal;

    protected override void Analysis(string args) => target = ParseDecimal(args);

    /// <summary>
    /// The fresh count replaces the old progress, so a later check that finds fewer stalls reports
    /// the lower number.
    /// </summary>
    protected override void Check() => SetMissionProgress(CountBuilds(EntityType.Stall), false);

    public override string GetDescribeContent() => Format("场上摆放{0}个摊位", FormatNumber(target));

    public override string GetProgressContent() => NumericProgressContent();
}

/// <summary>Have a number of adornments placed at once.</summary>
public sealed class AdornmentTotalDispose(IMarketLayoutManager marketLayoutMgr) : LayoutMissionDispose(marketLayoutMgr)
{
    public override MissionType missionType => MissionType.AdornmentTotal;

    protected override void Analysis(string args) => target = ParseDecimal(args);

    protected override void Check() => SetMissionProgress(CountBuilds(EntityType.Adnornment), false);

    public override string GetDescribeContent() => Format("场上摆放{0}个装饰物", FormatNumber(target));

    public override string GetProgressContent() => NumericProgressContent();
}

/// <summary>Place one given stall: args is the stall's template id.</summary>
public sealed class StallPlaceDispose : LayoutMissionDispose
{
    private readonly IStallConfigure stallConfigure;
    private string templateId = string.Empty;

    public StallPlaceDispose(IMarketLayoutManager marketLayoutMgr, IStallConfigure stallConfigure)
        : base(marketLayoutMgr)
    {
        this.stallConfigure = stallConfigure;
    }

    public override MissionType missionType => MissionType.StallPlace;

    protected override void Analysis(string args)
    {
        // Trimmed because Check compares ids exactly, and a stray space around the id would keep
        // it from ever matching.
        templateId = args.Trim();
        if (templateId.Length == 0)
        {
            throw ArgsError(args, "a stall template id");
        }
    }

    /// <summary>
    /// Completes the mission outright instead of reporting a number; when the stall is not found,
    /// nothing is reported and the next layout update tries again.
    /// </summary>
    protected override void Check()
    {
        foreach (var build in marketLayoutMgr.GetAllBuildLayoutData())
        {
            if (string.Equals(build.info?.templateId, templateId, StringComparison.Ordinal))
            {
                CompleteMission();
                // Stops at the first match, so two placed copies of the stall do not call
                // CompleteMission twice in one check.
                return;
            }
        }
    }

    public override string GetDescribeContent() => Format("摆放{0}", stallConfigure.GetStallInfo(templateId, 0, 1)?.name ?? string.Empty);
}
