namespace Varkel.Game.Configure.Rules;

/// <summary>Every box names a table of the catalog, and its rates give something on a draw.</summary>
public sealed class BoxTablesRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        foreach (var b in check.boxes.records)
        {
            if (string.IsNullOrEmpty(b.value.configFile))
            {
                check.Add(b, "configFile is missing");
            }
            else if (!check.content.entries.ContainsKey(b.value.configFile))
            {
                check.Add(b, $"configFile \"{b.value.configFile}\" is not an entry of {ContentPaths.CATALOG_FILE}");
            }
        }

        foreach (var (csvFile, box) in LoadedTables(check))
        {
            if (box.rateSum <= 0)
            {
                check.Add(csvFile, string.Empty, $"the rates add up to {box.rateSum}: every draw would give nothing");
            }

            for (var j = 0; j < box.boxRewards.Count; j++)
            {
                if (box.boxRewards[j].rate < 0)
                {
                    check.Add(csvFile, RowName(j), $"rate {box.boxRewards[j].rate} must not be below 0");
                }
            }
        }
    }

    /// <summary>The boxes whose table is an entry of the catalog, with the name of that table's file.</summary>
    internal static IEnumerable<(string csvFile, BoxConfig box)> Entries(ContentCheck check)
    {
        foreach (var b in check.boxes.records)
        {
            if (!string.IsNullOrEmpty(b.value.configFile) && check.content.entries.ContainsKey(b.value.configFile))
            {
                yield return (check.content.SourceName(b.value.configFile), b.value);
            }
        }
    }

    /// <summary>The boxes whose table is an entry of the catalog and loaded, with the name of that table's file.</summary>
    internal static IEnumerable<(string csvFile, BoxInfo box)> LoadedTables(ContentCheck check)
    {
        foreach (var (csvFile, b) in Entries(check))
        {
            if (check.catalog.boxConfigure!.GetBoxInfo(b.boxID) is { } box)
            {
                yield return (csvFile, box);
            }
        }
    }

    /// <summary>A box table's row as problems name it: the header is row 1.</summary>
    internal static string RowName(int index) => $"row {index + 2}";
}
