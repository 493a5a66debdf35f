/*
 * Reports each null slot in the condition, ability, filter and service parameter arrays of the
 * non-null buffs, one problem per slot, with NoNulls doing the scan for every array.
 */
namespace Varkel.Game.Configure.Rules;

/// <summary>No buff holds a null condition, ability, filter or service item parameter.</summary>
public sealed class BuffRecordsRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        foreach (var b in check.buffs.records)
        {
            NoNulls(check, b, "enableConditionArr", b.value.enableConditionArr);
            NoNulls(check, b, "abilityArr", b.value.abilityArr);
            var abilities = b.value.abilityArr ?? [];
            for (var j = 0; j < abilities.Length; j++)
            {
                // A null ability is already reported by the call above. Here it yields a null
                // array, which NoNulls treats as length 0, so it is not reported again.
                NoNulls(check, b, $"abilityArr[{j}].filterArr", abilities[j]?.filterArr);
                NoNulls(check, b, $"abilityArr[{j}].serviceItenParams", abilities[j]?.serviceItenParams);
            }
        }
    }

    private static void NoNulls<T>(ContentCheck check, in ContentRecord<BuffInfo> b, string field, T?[]? entries)
        where T : class
    {
        for (var k = 0; k < (entries?.Length ?? 0); k++)
        {
            if (entries![k] is null)
            {
                check.Add(b, $"{field}[{k}] is null");
            }
        }
    }
}
