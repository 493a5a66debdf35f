namespace Varkel.Game.Configure.Rules;

/// <summary>Every column of a box table's header is a field of a box row (a missing one the load reports).</summary>
public sealed class CsvHeadersRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        foreach (var (csvFile, b) in BoxTablesRule.Entries(check))
        {
            if (b.configText is null)
            {
                continue;
            }

            IReadOnlyList<string> header;
            try
            {
                header = BoxRewardCsv.ReadHeader(b.configText);
            }
            catch (CsvHelper.CsvFormatException)
            {
                // The table's load has already named the header's fault.
                header = [];
            }

            foreach (var extra in header.Where(h => !BoxRewardCsv.columns.Contains(h, StringComparer.Ordinal)))
            {
                check.Add(csvFile, "header", $"column \"{extra}\" is not a field ({string.Join(", ", BoxRewardCsv.columns)})");
            }
        }
    }
}
