using System.Globalization;

namespace Varkel.Sim;

/// <summary>
/// What stops a player from going on, found in the minutes of a run: a level the owned stalls and
/// adornments can never reach, no level for 90 game minutes while one remains, a mission chain that
/// has stood still for 90 minutes, coins that pile up for 60 minutes with nothing to turn them into.
/// </summary>
public static class SimulationChecks
{
    public const int LEVEL_WAIT_MINUTES = 90;
    public const int MISSION_WAIT_MINUTES = 90;
    public const int COIN_PILE_MINUTES = 60;

    /// <summary>One line per cause found (empty when the run can go on); <paramref name="missionCount"/> missions lead to the empty one.</summary>
    public static List<string> Find(IReadOnlyList<SimulationRow> rows, int levelCount, int missionCount)
    {
        var causes = new List<string>();
        if (rows.Count == 0)
        {
            return causes;
        }

        var last = rows[^1];
        if (last.marketLevel < levelCount && (last.nextBuild > last.maxBuild || (last.nextFood > last.maxFood && last.nextEntertainment > last.maxEntertainment)))
        {
            causes.Add(Line(
                "level {0} cannot be reached with the owned stalls and adornments: it asks for {1} build points and {2} food or {3} fun points, they give at most {4}, {5} and {6}",
                last.marketLevel + 1, last.nextBuild, last.nextFood, last.nextEntertainment, last.maxBuild, last.maxFood, last.maxEntertainment));
        }

        if (Stands(rows, r => r.marketLevel, r => r.marketLevel < levelCount, LEVEL_WAIT_MINUTES) is { } level)
        {
            causes.Add(Line("no level was claimed for {0} game minutes (minutes {1} to {2}) while level {3} remains", LEVEL_WAIT_MINUTES, level.from, level.to, rows[level.to].marketLevel + 1));
        }

        if (Stands(rows, r => r.missionsDone, r => r.missionsDone < missionCount, MISSION_WAIT_MINUTES) is { } mission)
        {
            causes.Add(Line("the mission chain has not moved for {0} game minutes (minutes {1} to {2}) at mission {3}", MISSION_WAIT_MINUTES, mission.from, mission.to, rows[mission.to].missionsDone + 1));
        }

        for (var i = 0; i + COIN_PILE_MINUTES < rows.Count; i++)
        {
            var end = i + COIN_PILE_MINUTES;
            if (rows[end].coins > rows[i].coins && rows.Skip(i).Take(COIN_PILE_MINUTES + 1).All(r => !r.coinSink))
            {
                causes.Add(Line("coins grew for {0} game minutes (minutes {1} to {2}, {3} to {4}) with nothing to spend them on", COIN_PILE_MINUTES, i, end, rows[i].coins, rows[end].coins));
                break;
            }
        }

        return causes;
    }

    /// <summary>The first stretch of more than <paramref name="minutes"/> minutes in which the value stayed the same while it mattered.</summary>
    private static (int from, int to)? Stands(IReadOnlyList<SimulationRow> rows, Func<SimulationRow, long> value, Func<SimulationRow, bool> matters, int minutes)
    {
        var since = 0;
        for (var i = 1; i < rows.Count; i++)
        {
            if (value(rows[i]) != value(rows[since]) || !matters(rows[i]))
            {
                since = i;
                continue;
            }

            if (rows[i].minute - rows[since].minute >= minutes)
            {
                return (rows[since].minute, rows[i].minute);
            }
        }

        return null;
    }

    private static string Line(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
