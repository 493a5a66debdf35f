/*
 * Turns the sampled rows of a simulated run into a console table, a CSV text and PNG line charts.
 * BuildTable only builds the table and leaves printing to the caller, while Write creates the
 * folder, saves the text from ToCsv and passes one series per chart to SaveChart. Nothing here
 * sorts or checks the rows: they are expected in minute order, and the chart lines join them in
 * the order given.
 */
using System.Globalization;
using System.Text;
using Spectre.Console;

namespace Varkel.Sim;

/// <summary>The report of a simulated run: the table on the console, the same rows as CSV, and charts as PNG.</summary>
public static class SimulationReport
{
    public const string CSV_FILE = "simulation.csv";
    public const string COINS_CHART = "coins.png";
    public const string LEVEL_CHART = "market-level.png";
    public const string CUSTOMERS_CHART = "customers.png";
    public const string SERVICES_CHART = "services.png";
    /// <summary>
    /// The column order must match the fields appended in ToCsv; change both together.
    /// </summary>
    public const string CSV_HEADER = "minute,coins,market_level,customers,services";

    public const int CHART_WIDTH = 800;
    public const int CHART_HEIGHT = 450;

    /// <summary>The files a report writes, by name.</summary>
    public static readonly string[] Files = [CSV_FILE, COINS_CHART, LEVEL_CHART, CUSTOMERS_CHART, SERVICES_CHART];

    public static Table BuildTable(IReadOnlyList<SimulationRow> rows)
    {
        var table = new Table().Border(TableBorder.Rounded);
        table.AddColumn(new TableColumn("game minute").RightAligned());
        table.AddColumn(new TableColumn("coins").RightAligned());
        table.AddColumn(new TableColumn("market level").RightAligned());
        table.AddColumn(new TableColumn("customers").RightAligned());
        table.AddColumn(new TableColumn("services").RightAligned());
        foreach (var row in rows)
        {
            // Spectre reads these strings as markup, where square brackets are special. Plain
            // numbers hold none, so they need no escaping; a text column would.
            table.AddRow(
                row.minute.ToString(CultureInfo.InvariantCulture),
                row.coins.ToString(CultureInfo.InvariantCulture),
                row.marketLevel.ToString(CultureInfo.InvariantCulture),
                row.customers.ToString(CultureInfo.InvariantCulture),
                row.services.ToString(CultureInfo.InvariantCulture));
        }

        return table;
    }

    /// <summary>The rows as CSV text: a header line, then one line a minute (invariant numbers, "\n" line ends).</summary>
    public static string ToCsv(IReadOnlyList<SimulationRow> rows)
    {
        var text = new StringBuilder(CSV_HEADER).Append('\n');
        foreach (var row in rows)
        {
            // Each field is a whole number, so nothing needs quoting. Minute 1 with 250 coins,
            // level 2, 8 customers and 14 services becomes "1,250,2,8,14".
            text.Append(CultureInfo.InvariantCulture, $"{row.minute},{row.coins},{row.marketLevel},{row.customers},{row.services}\n");
        }

        return text.ToString();
    }

    /// <summary>Writes the CSV and the charts into the folder (made if missing); answers the paths written.</summary>
    public static IReadOnlyList<string> Write(IReadOnlyList<SimulationRow> rows, string folder)
    {
        Directory.CreateDirectory(folder);
        var csv = Path.Combine(folder, CSV_FILE);
        // Passing false leaves out the byte order mark, so the file starts directly with the
        // header. A CSV from an earlier run in the same folder is replaced.
        File.WriteAllText(csv, ToCsv(rows), new UTF8Encoding(false));
        // All the charts share these x values, and each series comes from the same rows, so the
        // lengths match. Coins above 2^53 may be rounded as a double in the chart; the CSV keeps
        // them exact.
        double[] minutes = rows.Select(r => (double)r.minute).ToArray();
        (string file, string title, string yLabel, double[] values)[] charts =
        [
            (COINS_CHART, "Coins", "coins", rows.Select(r => (double)r.coins).ToArray()),
            (LEVEL_CHART, "Market level", "level", rows.Select(r => (double)r.marketLevel).ToArray()),
            (CUSTOMERS_CHART, "Customers in the market", "customers", rows.Select(r => (double)r.customers).ToArray()),
            (SERVICES_CHART, "Services done since the start", "services", rows.Select(r => (double)r.services).ToArray()),
        ];
        var written = new List<string> { csv };
        foreach (var (file, title, yLabel, values) in charts)
        {
            var path = Path.Combine(folder, file);
            // A chart that cannot be saved throws to the caller, and the files written before it
            // stay in the folder.
            SaveChart(path, title, yLabel, minutes, values);
            written.Add(path);
        }

        return written;
    }

    private static void SaveChart(string path, string title, string yLabel, double[] minutes, double[] values)
    {
        var plot = new ScottPlot.Plot();
        plot.Add.Scatter(minutes, values).MarkerSize = 3;
        plot.Title(title);
        plot.XLabel("game minute");
        plot.YLabel(yLabel);
        // The axis runs from 0 to 5% above the highest value: a maximum of 200 gives 210. The
        // floor of 1 keeps an all-zero series from having an axis of no height (it gets 1.05), and
        // the length test is needed because Max throws on an empty array.
        plot.Axes.SetLimitsY(0, Math.Max(1, values.Length == 0 ? 0 : values.Max()) * 1.05);
        plot.SavePng(path, CHART_WIDTH, CHART_HEIGHT);
    }
}
