/*
 * Turns the rows of a simulated run into a console table, CSV text and PNG charts. BuildTable and
 * ToCsv only build their result and hand it back, while Write touches the disk: it makes the
 * folder, saves the text of ToCsv, then draws the charts through SavePointsChart and SaveChart.
 * The charts take their x values from one array of minutes, matched by index with the values drawn
 * against it. An empty list of rows still gives a table with headings and a CSV with its header
 * line.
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
    public const string POINTS_CHART = "points.png";
    /// <summary>
    /// The 22 names stand in the order in which ToCsv appends its values (6, 6, 5 and 5 in its four
    /// calls). Nothing checks one against the other, so a column added, moved or dropped here needs
    /// the same change there.
    /// </summary>
    public const string CSV_HEADER = "minute,market_level,coins,customers,services,diamonds,build_points,food_points,entertainment_points,"
        + "next_build,next_food,next_entertainment,stalls_owned,stalls_placed,adornments_placed,missions_done,boxes_opened,"
        + "income_stalls,income_fixed,income_rewards,income_other,coins_spent";

    public const int CHART_WIDTH = 800;
    public const int CHART_HEIGHT = 450;

    /// <summary>The files a report writes, by name.</summary>
    public static readonly string[] Files = [CSV_FILE, COINS_CHART, LEVEL_CHART, POINTS_CHART, CUSTOMERS_CHART, SERVICES_CHART];

    /// <summary>
    /// Shows a choice of the row's values; stalls, missions, boxes and income are found in the CSV
    /// only.
    /// </summary>
    public static Table BuildTable(IReadOnlyList<SimulationRow> rows)
    {
        var table = new Table().Border(TableBorder.Rounded);
        table.AddColumn(new TableColumn("game minute").RightAligned());
        table.AddColumn(new TableColumn("market level").RightAligned());
        table.AddColumn(new TableColumn("coins").RightAligned());
        table.AddColumn(new TableColumn("diamonds").RightAligned());
        table.AddColumn(new TableColumn("build").RightAligned());
        table.AddColumn(new TableColumn("food").RightAligned());
        table.AddColumn(new TableColumn("fun").RightAligned());
        table.AddColumn(new TableColumn("customers").RightAligned());
        table.AddColumn(new TableColumn("services").RightAligned());
        foreach (var row in rows)
        {
            // The nine cells match the nine columns above by position. Points and target share a
            // cell, so 30 build points of the 50 asked for read "30/50". Spectre.Console reads
            // cell strings as markup, which digits and slashes do not set off; a text with square
            // brackets would have to be escaped.
            table.AddRow(
                row.minute.ToString(CultureInfo.InvariantCulture),
                row.marketLevel.ToString(CultureInfo.InvariantCulture),
                row.coins.ToString(CultureInfo.InvariantCulture),
                row.diamonds.ToString(CultureInfo.InvariantCulture),
                $"{row.buildPoints}/{row.nextBuild}",
                $"{row.foodPoints}/{row.nextFood}",
                $"{row.entertainmentPoints}/{row.nextEntertainment}",
                row.customers.ToString(CultureInfo.InvariantCulture),
                row.services.ToString(CultureInfo.InvariantCulture));
        }

        return table;
    }

    /// <summary>The rows as CSV text: a header line, then one line a minute (invariant numbers, "\n" line ends).</summary>
    public static string ToCsv(IReadOnlyList<SimulationRow> rows)
    {
        // A plain '\n' and not AppendLine, whose line end depends on the system: the same rows
        // give the same text everywhere.
        var text = new StringBuilder(CSV_HEADER).Append('\n');
        foreach (var row in rows)
        {
            // The culture is passed to each Append because an interpolated string would otherwise
            // be formatted by the current culture. Values are not quoted, so a text column that
            // may hold a comma would need quoting first.
            text.Append(CultureInfo.InvariantCulture, $"{row.minute},{row.marketLevel},{row.coins},{row.customers},{row.services},{row.diamonds},")
                .Append(CultureInfo.InvariantCulture, $"{row.buildPoints},{row.foodPoints},{row.entertainmentPoints},{row.nextBuild},{row.nextFood},{row.nextEntertainment},")
                .Append(CultureInfo.InvariantCulture, $"{row.stallsOwned},{row.stallsPlaced},{row.adornmentsPlaced},{row.missionsDone},{row.boxesOpened},")
                .Append(CultureInfo.InvariantCulture, $"{row.incomeStalls},{row.incomeFixed},{row.incomeRewards},{row.incomeOther},{row.coinsSpent}\n");
        }

        return text.ToString();
    }

    /// <summary>Writes the CSV and the charts into the folder (made if missing); answers the paths written.</summary>
    public static IReadOnlyList<string> Write(IReadOnlyList<SimulationRow> rows, string folder)
    {
        // Comes first, since neither the CSV nor a chart can be saved into a missing folder; a
        // folder that exists is left as it is. Files of the same names from an earlier run are
        // overwritten.
        Directory.CreateDirectory(folder);
        var csv = Path.Combine(folder, CSV_FILE);
        // UTF8Encoding(false) leaves out the byte order mark, so the file starts with the header's
        // first name itself.
        File.WriteAllText(csv, ToCsv(rows), new UTF8Encoding(false));
        var minutes = rows.Select(r => (double)r.minute).ToArray();
        (string file, string title, string yLabel, double[] values)[] charts =
        [
            (COINS_CHART, "Coins", "coins", rows.Select(r => (double)r.coins).ToArray()),
            (LEVEL_CHART, "Market level", "level", rows.Select(r => (double)r.marketLevel).ToArray()),
            (CUSTOMERS_CHART, "Customers in the market", "customers", rows.Select(r => (double)r.customers).ToArray()),
            (SERVICES_CHART, "Services done since the start", "services", rows.Select(r => (double)r.services).ToArray()),
        ];
        // Paths are answered in the order of writing: the CSV, the points chart, then the entries
        // of charts. Files lists the same six names in another order, so the two must not be
        // matched by index.
        var written = new List<string> { csv };
        var pointsPath = Path.Combine(folder, POINTS_CHART);
        SavePointsChart(pointsPath, rows, minutes);
        written.Add(pointsPath);
        foreach (var (file, title, yLabel, values) in charts)
        {
            var path = Path.Combine(folder, file);
            SaveChart(path, title, yLabel, minutes, values);
            written.Add(path);
        }

        return written;
    }

    /// <summary>Build and food or entertainment points against the next level's targets, with the level on a second axis.</summary>
    private static void SavePointsChart(string path, IReadOnlyList<SimulationRow> rows, double[] minutes)
    {
        var plot = new ScottPlot.Plot();
        // Adds one curve to the plot on its default left axis; dashed marks a target, solid what
        // the market has.
        void Line(string label, Func<SimulationRow, double> value, bool dashed)
        {
            var line = plot.Add.Scatter(minutes, rows.Select(value).ToArray());
            line.LegendText = label;
            line.MarkerSize = 0;
            if (dashed)
            {
                line.LinePattern = ScottPlot.LinePattern.Dashed;
            }
        }

        Line("build points", r => r.buildPoints, false);
        Line("next level's build points", r => r.nextBuild, true);
        // Takes the higher of the two points minute by minute, so food 30 and fun 45 are drawn as
        // 45 and the curve may pass from one kind to the other.
        Line("food or fun points (the higher)", r => Math.Max(r.foodPoints, r.entertainmentPoints), false);
        // Takes the lower of the two targets in the same way: 50 for food and 60 for fun are drawn
        // as 50.
        Line("next level's food or fun points", r => Math.Min(r.nextFood, r.nextEntertainment), true);
        var level = plot.Add.Scatter(minutes, rows.Select(r => (double)r.marketLevel).ToArray());
        level.LegendText = "market level (right axis)";
        level.MarkerSize = 0;
        // On an axis of its own the level is scaled apart from the points, so its steps stay
        // visible however large the points grow.
        level.Axes.YAxis = plot.Axes.Right;
        plot.Axes.Right.Label.Text = "market level";
        plot.Title("Points against the next level's targets");
        plot.XLabel("game minute");
        plot.YLabel("points");
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        plot.SavePng(path, CHART_WIDTH, CHART_HEIGHT);
    }

    /// <summary>
    /// Draws one series against the minutes; Write calls it once for each entry of charts.
    /// </summary>
    private static void SaveChart(string path, string title, string yLabel, double[] minutes, double[] values)
    {
        var plot = new ScottPlot.Plot();
        plot.Add.Scatter(minutes, values).MarkerSize = 3;
        plot.Title(title);
        plot.XLabel("game minute");
        plot.YLabel(yLabel);
        // The axis starts at 0 and ends 5% above the highest value, so a peak of 200 gives a top
        // of 210. The floor of 1 keeps a height when the values are all zero (top 1.05), and the
        // length check is needed because Max throws on an empty array.
        plot.Axes.SetLimitsY(0, Math.Max(1, values.Length == 0 ? 0 : values.Max()) * 1.05);
        plot.SavePng(path, CHART_WIDTH, CHART_HEIGHT);
    }
}
