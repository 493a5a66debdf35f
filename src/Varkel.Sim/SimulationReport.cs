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
    public const string CROWD_CHART = "customers-services.png";
    public const string CSV_HEADER = "minute,coins,market_level,customers,services";

    public const int CHART_WIDTH = 800;
    public const int CHART_HEIGHT = 450;

    /// <summary>The files a report writes, by name.</summary>
    public static readonly string[] Files = [CSV_FILE, COINS_CHART, LEVEL_CHART, CROWD_CHART];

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
            text.Append(CultureInfo.InvariantCulture, $"{row.minute},{row.coins},{row.marketLevel},{row.customers},{row.services}\n");
        }

        return text.ToString();
    }

    /// <summary>Writes the CSV and the charts into the folder (made if missing); answers the paths written.</summary>
    public static IReadOnlyList<string> Write(IReadOnlyList<SimulationRow> rows, string folder)
    {
        Directory.CreateDirectory(folder);
        var csv = Path.Combine(folder, CSV_FILE);
        File.WriteAllText(csv, ToCsv(rows), new UTF8Encoding(false));
        double[] minutes = rows.Select(r => (double)r.minute).ToArray();
        var coins = Path.Combine(folder, COINS_CHART);
        SaveChart(coins, "Coins", "coins", minutes, ("coins", rows.Select(r => (double)r.coins).ToArray()));
        var level = Path.Combine(folder, LEVEL_CHART);
        SaveChart(level, "Market level", "level", minutes, ("market level", rows.Select(r => (double)r.marketLevel).ToArray()));
        var crowd = Path.Combine(folder, CROWD_CHART);
        SaveChart(
            crowd,
            "Customers and services",
            "count",
            minutes,
            ("customers in the market", rows.Select(r => (double)r.customers).ToArray()),
            ("services done", rows.Select(r => (double)r.services).ToArray()));
        return [csv, coins, level, crowd];
    }

    private static void SaveChart(string path, string title, string yLabel, double[] minutes, params (string label, double[] values)[] series)
    {
        var plot = new ScottPlot.Plot();
        foreach (var (label, values) in series)
        {
            var line = plot.Add.Scatter(minutes, values);
            line.MarkerSize = 3;
            if (series.Length > 1)
            {
                line.LegendText = label;
            }

        }

        plot.Title(title);
        plot.XLabel("game minute");
        plot.YLabel(yLabel);
        plot.Axes.SetLimitsY(0, Math.Max(1, series.Max(s => s.values.Length == 0 ? 0 : s.values.Max())) * 1.05);
        plot.SavePng(path, CHART_WIDTH, CHART_HEIGHT);
    }
}
