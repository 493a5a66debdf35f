/*
 * Holds the buff table: the conditions that enable a buff, the targets its abilities cover and the
 * size of the bonus at a given level. OnEnable indexes buffList by templateId and GetBuffInfo
 * answers from that index, so a lookup finds nothing until OnEnable has run. Conditions and
 * filters are plain data here; the one calculation is BuffValueFormula.Calculate, which turns a
 * buff level into a number.
 */
using Varkel.Engine.Logging;

namespace Varkel.Game.Configure;

public enum BuffEnableType
{
    None = 0,
    InTeam = 1,
    AutoEnable = 2,
    PassCheckTeamStallTeamplateId = 3,
}

public class BuffEnableCondition
{
    public BuffEnableType enableType;

    public string[] stallTemplateIdArr = [];
}

public enum BuffFilterType
{
    Self = 0,
    StallClass = 1,
    SpecificStallTemplateId = 2,
    SpecificServiceItem = 3,
}

public class BuffFilterInfo
{
    public BuffFilterType filterType;

    public StallClassType stallClass;

    public string[] stallTemplateIdArr = [];
}

public enum BuffAbilityType
{
    None = 0,
    AddStallPrice = 1,
    AddServiceItemPrice = 2,
}

/// <summary>The size of a buff's bonus as a function of the buff level.</summary>
public class BuffValueFormula
{
    public enum FormulaType
    {
        None = 0,
        Line1 = 1,
        Line2 = 2,
        Assign = 3,
    }

    public FormulaType formula;

    /// <summary>
    /// The whole result under None, the step per level under Line1 and Line2; Assign ignores it.
    /// </summary>
    public float V1;

    /// <summary>
    /// Read by Line2 alone, as its value at level 0.
    /// </summary>
    public float C1;

    /// <summary>
    /// Read by Assign alone; index 0 holds the value of level 1.
    /// </summary>
    public float[] valueArr = [];

    /// <summary>
    /// With V1 = 0.1 and C1 = 0.5, level 3 gives 0.1 under None, about 0.3 under Line1 and about
    /// 0.8 under Line2.
    /// </summary>
    public float Calculate(uint level)
    {
        float x = level;
        switch (formula)
        {
            case FormulaType.None:
                return V1;
            case FormulaType.Line1:
                return V1 * x;
            case FormulaType.Line2:
                return C1 + (V1 * x);
            case FormulaType.Assign:
                // A null array takes the same path as an empty one: a warning and 0.
                var values = valueArr ?? [];
                if (values.Length == 0)
                {
                    GameLog.LogWarning($"[BuffValueFormula] Calculate: value array is empty. level-({level})");
                    return 0f;
                }

                // Levels past the end keep the last value: with three values, level 5 returns the
                // third. This also keeps the index below in range.
                if (level > values.Length)
                {
                    GameLog.LogWarning($"[BuffValueFormula] Calculate: level to big. value-length-({values.Length}), level-({level})");
                    return values[^1];
                }

                // Levels count from 1; level 0 has no value of its own and reads the first one.
                return values[level == 0 ? 0 : level - 1];
            default:
                GameLog.LogWarning($"[BuffValueFormula] Calculate: not implement formula type. formula-({formula})");
                return 0f;
        }
    }
}

public class BuffServiceInfoParam
{
    /// <summary>A service item's <c>templateId</c>.</summary>
    public string? serviceTempalteid;

    public BuffValueFormula addtionPriceRatio = new();
}

public class BuffAbility
{
    public BuffFilterInfo[] filterArr = [new BuffFilterInfo { filterType = BuffFilterType.Self }];

    public BuffAbilityType abilityType;

    /// <summary>The extra price ratio.</summary>
    public BuffValueFormula addtionPriceRatio = new();

    /// <summary>Per-service-item ratios.</summary>
    public BuffServiceInfoParam[] serviceItenParams = [];
}

public class BuffInfo
{
    public string templateId = string.Empty;

    public BuffEnableCondition[] enableConditionArr = [];

    public BuffAbility[] abilityArr = [];
}

public interface IBuffConfigure
{
    IReadOnlyList<BuffInfo> buffList { get; }

    BuffInfo? GetBuffInfo(string templateId);
}

public sealed class BuffConfigure : ConfigureAsset, IBuffConfigure
{
    public BuffInfo[] buffList = [];

    private readonly Dictionary<string, BuffInfo> buffDict = new(StringComparer.Ordinal);

    IReadOnlyList<BuffInfo> IBuffConfigure.buffList => buffList;

    public override void OnEnable()
    {
        // Without clearing, a second run would meet its own earlier entries as duplicate keys.
        buffDict.Clear();
        for (var i = 0; i < buffList.Length; i++)
        {
            AddToIndex(buffDict, buffList, i, nameof(buffList), "templateId", b => b.templateId);
        }
    }

    /// <summary>
    /// The null check comes first because a dictionary lookup throws on a null key; an unknown id
    /// gives null.
    /// </summary>
    public BuffInfo? GetBuffInfo(string templateId) => templateId is null ? null : buffDict.GetValueOrDefault(templateId);
}
