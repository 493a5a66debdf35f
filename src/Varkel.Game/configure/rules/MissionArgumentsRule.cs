/*
 * Tests each mission's type first, then its place in the list, then its argument string. ArgsError
 * holds one format per kind and returns the first fault as the end of a sentence, which Check
 * prefixes with the arguments. Arguments that name stalls are looked up only when the stall table
 * loaded, so a missing table does not turn into a problem for each mission. A new kind that reads
 * arguments needs its own case, since the default accepts anything.
 */
using System.Globalization;
using Varkel.Game.Launch;

namespace Varkel.Game.Configure.Rules;

/// <summary>Every mission is of a kind, an Empty mission comes last, and its arguments are what its kind reads.</summary>
public sealed class MissionArgumentsRule : IContentRule
{
    /// <summary>A mission whose type is a kind of mission; one that is not is reported once, here.</summary>
    public static bool HasKind(MissionInfo mission) => Enum.IsDefined(mission.missionType) && mission.missionType != MissionType.None;

    public void Check(ContentCheck check)
    {
        // Counted over all entries, null ones included, to match the record's index in the full
        // list.
        var last = check.missions.items.Count - 1;
        foreach (var m in check.missions.records)
        {
            var mi = m.value;
            if (!HasKind(mi))
            {
                check.Add(m, $"missionType {mi.missionType} has no mission kind");
                // Without a kind there is no format to hold the arguments against.
                continue;
            }

            if (mi.missionType == MissionType.Empty && m.index != last)
            {
                check.Add(m, "an Empty mission never completes, so the missions after it could never be reached; keep it last");
            }

            var error = ArgsError(check, mi.missionType, mi.args);
            if (error is not null)
            {
                check.Add(m, $"args \"{mi.args}\": {error}");
            }
        }
    }

    /// <summary>What is wrong with a mission's arguments for its kind, or null when they are right.</summary>
    private static string? ArgsError(ContentCheck check, MissionType type, string? args)
    {
        // Missing arguments are treated as empty text, which is right for an Empty mission and
        // fails the number formats below.
        args ??= string.Empty;
        var stalls = check.catalog.stallConfigure;
        switch (type)
        {
            case MissionType.StallTotal or MissionType.AdornmentTotal or MissionType.UnpackAmount:
                // Fractions and exponents pass, such as 2.5 or 1e3. NaN fails n > 0, but Infinity
                // parses and is above 0, so it takes IsFinite to reject it.
                return double.TryParse(args, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0 && double.IsFinite(n)
                    ? null
                    : "must be a number above 0, the target";
            case MissionType.IncomeAmount:
                // NumberStyles.None takes digits only: a sign, a space, a decimal point or a
                // thousands separator fails, as does a value too large for ulong.
                return ulong.TryParse(args, NumberStyles.None, CultureInfo.InvariantCulture, out var coins) && coins > 0
                    ? null
                    : "must be a whole number of coins above 0";
            case MissionType.BuildPointStat or MissionType.FoodPointStat or MissionType.EntertainmentPointStat:
                return uint.TryParse(args, NumberStyles.None, CultureInfo.InvariantCulture, out var points) && points > 0
                    ? null
                    : "must be a whole number of points above 0";
            case MissionType.StallPlace:
                // The id set is empty when the table did not load, hence the null test first.
                // Empty arguments are reported, because the set holds no empty ids.
                return stalls is null || check.stallIds.Contains(args) ? null : $"is not a stall of {check.stalls.file}";
            case MissionType.StallServiceUpgrade:
                var parts = args.Split(':');
                if (parts.Length is < 2 or > 3)
                {
                    return "must be stallTemplateId:serviceItemId or stallTemplateId:serviceItemId:level";
                }

                // Only the two lookups depend on the stall table; the number of parts and the
                // level are checked without it.
                if (stalls is not null)
                {
                    var stall = stalls.GetStallInfo(parts[0], 0, 1);
                    if (stall is null)
                    {
                        return $"\"{parts[0]}\" is not a stall of {check.stalls.file}";
                    }

                    if (stall.GetServiceItemInfo(parts[1]) is null)
                    {
                        return $"\"{parts[1]}\" is not a service item of stall \"{parts[0]}\"";
                    }
                }

                // The level is optional: two parts pass without one. It is parsed as a double, so
                // 1.5 is accepted if it is within the range, while NaN fails the comparisons.
                if (parts.Length == 3
                    && !(double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var level) && level >= 1 && level <= VKC.STALL_SERVICE_TEM_MAX_LEVEL))
                {
                    return $"level \"{parts[2]}\" must be a number from 1 to {VKC.STALL_SERVICE_TEM_MAX_LEVEL}";
                }

                return null;
            case MissionType.Empty:
                return args.Length == 0 ? null : "an Empty mission takes no arguments";
            default:
                return null;
        }
    }
}
