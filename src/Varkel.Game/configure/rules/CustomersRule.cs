/*
 * Reports customers whose roleViewArr is null or empty or whose actionCount is zero or negative;
 * the two tests are independent, so one record can give two problems.
 */
namespace Varkel.Game.Configure.Rules;

/// <summary>Every customer kind has a look and does something.</summary>
public sealed class CustomersRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        foreach (var x in check.customers.records)
        {
            if (x.value.roleViewArr is not { Length: > 0 })
            {
                check.Add(x, "roleViewArr is empty: the customer has no look");
            }

            if (x.value.actionCount <= 0)
            {
                check.Add(x, $"actionCount {x.value.actionCount} must be above 0");
            }
        }
    }
}
