using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Game.Market;

/// <summary>
/// The buffs in effect in the market and what they do to the price of a service. A buff comes from
/// the current star row of a placed stall (the star row of the stall in question counts even while it
/// is stored, so the growth screen can show what it will earn).
/// </summary>
public interface IStallBuffControl
{
    /// <summary>The extra price ratio (0.1 = 10 % more) of a service item of an owned stall; 0 when no buff applies.</summary>
    float GetPriceRatio(uint entityId, string serviceTid);

    /// <summary>What a customer pays for one service of the item at the level on the stall, buffs applied.</summary>
    uint GetServicePrice(uint entityId, ServiceItemInfo item, uint level);
}

/// <summary>
/// Buffs mean what their names say:
/// <list type="bullet">
/// <item>Enable conditions (all must hold): <c>AutoEnable</c> and <c>None</c> always hold; <c>InTeam</c>
/// holds while every stall it names stands in the market; <c>PassCheckTeamStallTeamplateId</c> holds
/// when the stall carrying the buff is one of the stalls it names.</item>
/// <item>Filters (a service is affected when any filter takes it): <c>Self</c> the carrying stall,
/// <c>StallClass</c> every stall of that class, <c>SpecificStallTemplateId</c> the stalls it names,
/// <c>SpecificServiceItem</c> the service items it names (its id list holds item ids).</item>
/// <item>Abilities: <c>AddStallPrice</c> raises every service of an affected stall by its ratio;
/// <c>AddServiceItemPrice</c> raises the items its per-item entries name by their ratios, or, without
/// entries, the stall's signature item (the first of its service items) by its own ratio.</item>
/// </list>
/// Several stalls carrying the same buff do not stack: the strongest for the service counts. Different buffs add
/// their ratios, and the price is the base price times one plus the sum, rounded to whole coins.
/// </summary>
public sealed class StallBuffControl : IStallBuffControl
{
    private readonly IRepository repository;
    private readonly IStallConfigure stallConfigure;
    private readonly IBuffConfigure buffConfigure;
    private readonly IMarketLayoutManager layoutMgr;

    // Scratch, reused by every query (main thread only).
    private readonly List<(BuffInfo buff, StallInfo source, uint level)> granted = new();
    private readonly Dictionary<string, float> strongest = new(StringComparer.Ordinal);
    private readonly HashSet<string> placedTemplates = new(StringComparer.Ordinal);
    private readonly List<BuildEntityLayoutData> placed = new();

    public StallBuffControl(IRepository repository, IStallConfigure stallConfigure, IBuffConfigure buffConfigure, IMarketLayoutManager layoutMgr)
    {
        this.repository = repository;
        this.stallConfigure = stallConfigure;
        this.buffConfigure = buffConfigure;
        this.layoutMgr = layoutMgr;
    }

    public uint GetServicePrice(uint entityId, ServiceItemInfo item, uint level)
    {
        ArgumentNullException.ThrowIfNull(item);
        var price = item.GetServiceItemUpgradeInfo(level).price;
        return price == 0 ? 0 : ApplyRatio(price, GetPriceRatio(entityId, item.templateId));
    }

    /// <summary>The price raised by the ratio, rounded half up to whole coins, never below 0 nor past the largest price.</summary>
    public static uint ApplyRatio(uint price, float ratio)
    {
        var raised = Math.Round(price * (1.0 + ratio), MidpointRounding.AwayFromZero);
        return raised <= 0 ? 0 : raised >= uint.MaxValue ? uint.MaxValue : (uint)raised;
    }

    public float GetPriceRatio(uint entityId, string serviceTid)
    {
        if (repository.GetStallData(entityId) is not { } target
            || target.templateId is null
            || stallConfigure.GetStallInfo(target.templateId, 0, 1) is not { } targetInfo)
        {
            return 0f;
        }

        CollectBuffs(target);

        // The same buff from several stalls counts once: the strongest it is for this service.
        foreach (var (buff, source, level) in granted)
        {
            var ratio = 0f;
            foreach (var ability in buff.abilityArr ?? [])
            {
                if (ability != null && Affects(ability, source, targetInfo, serviceTid))
                {
                    ratio += AbilityRatio(ability, targetInfo, serviceTid, level);
                }
            }

            if (!strongest.TryGetValue(buff.templateId, out var best) || ratio > best)
            {
                strongest[buff.templateId] = ratio;
            }
        }

        var sum = 0f;
        foreach (var ratio in strongest.Values)
        {
            sum += ratio;
        }

        strongest.Clear();
        granted.Clear();
        return sum;
    }

    /// <summary>Fills <see cref="granted"/> with the enabled buffs of the placed stalls' star rows (and of the target's).</summary>
    private void CollectBuffs(StallRoleData target)
    {
        granted.Clear();
        placedTemplates.Clear();

        // Copied into a kept list and walked by index: every service asks, and the layout's builds
        // seen through their interface would box an enumerator at each walk.
        placed.Clear();
        placed.AddRange(layoutMgr.GetAllBuildLayoutData());
        var targetPlaced = false;
        for (var i = 0; i < placed.Count; i++)
        {
            var build = placed[i];
            if (repository.GetStallData(build.entityId) is { templateId: { } placedTid })
            {
                placedTemplates.Add(placedTid);
                targetPlaced |= build.entityId == target.entityId;
            }
        }

        for (var i = 0; i < placed.Count; i++)
        {
            if (repository.GetStallData(placed[i].entityId) is { } stall)
            {
                AddBuffsOf(stall);
            }
        }

        placed.Clear();

        if (!targetPlaced)
        {
            AddBuffsOf(target);
        }
    }

    private void AddBuffsOf(StallRoleData stall)
    {
        if (stall.templateId is null
            || stallConfigure.GetStallInfo(stall.templateId, 0, 1) is not { } info
            || stall.star == 0
            || info.GetStarUpgradeInfo(stall.star) is not { } row)
        {
            return;
        }

        foreach (var entry in row.buffs ?? [])
        {
            if (entry?.buffId is not null && buffConfigure.GetBuffInfo(entry.buffId) is { } buff && Enabled(buff, info))
            {
                granted.Add((buff, info, entry.level));
            }
        }
    }

    private bool Enabled(BuffInfo buff, StallInfo source)
    {
        foreach (var condition in buff.enableConditionArr ?? [])
        {
            var names = condition?.stallTemplateIdArr ?? [];
            var holds = condition?.enableType switch
            {
                BuffEnableType.InTeam => AllPlaced(names),
                BuffEnableType.PassCheckTeamStallTeamplateId => Names(names, source.templateId),
                _ => true,
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private bool AllPlaced(string[] names)
    {
        foreach (var name in names)
        {
            if (!placedTemplates.Contains(name))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether the list names the id (ordinal); loops rather than LINQ, as every service asks.</summary>
    private static bool Names(string[]? names, string? id)
    {
        foreach (var name in names ?? [])
        {
            if (string.Equals(name, id, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Affects(BuffAbility ability, StallInfo source, StallInfo target, string serviceTid)
    {
        foreach (var filter in ability.filterArr ?? [])
        {
            var takes = filter?.filterType switch
            {
                BuffFilterType.Self => ReferenceEquals(source, target) || source.templateId == target.templateId,
                BuffFilterType.StallClass => filter.stallClass == target.classType,
                BuffFilterType.SpecificStallTemplateId => Names(filter.stallTemplateIdArr, target.templateId),
                BuffFilterType.SpecificServiceItem => Names(filter.stallTemplateIdArr, serviceTid),
                _ => false,
            };
            if (takes)
            {
                return true;
            }
        }

        return false;
    }

    private static float AbilityRatio(BuffAbility ability, StallInfo target, string serviceTid, uint level)
    {
        switch (ability.abilityType)
        {
            case BuffAbilityType.AddStallPrice:
                return ability.addtionPriceRatio?.Calculate(level) ?? 0f;
            case BuffAbilityType.AddServiceItemPrice:
                var entries = ability.serviceItenParams ?? [];
                if (entries.Length == 0)
                {
                    var signature = target.serviceItemArr is { Length: > 0 } items ? items[0]?.templateId : null;
                    return signature == serviceTid ? ability.addtionPriceRatio?.Calculate(level) ?? 0f : 0f;
                }

                var sum = 0f;
                foreach (var entry in entries)
                {
                    if (entry?.serviceTempalteid == serviceTid)
                    {
                        sum += entry.addtionPriceRatio?.Calculate(level) ?? 0f;
                    }
                }

                return sum;
            default:
                return 0f;
        }
    }
}
