/*
 * Renders the layout core's current state as text and only reads the shared fields, so a dump
 * leaves the builds and maps as they were. GetDebugInfoLines collects the whole text in one list,
 * and ShowDebugInfo then logs it line by line. Passability is not recomputed here, so its section
 * shows the result of the last computation.
 */
using System.Globalization;
using System.Text;
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;

namespace Varkel.Game.Market;

public sealed partial class MapLayoutCore
{
    /// <summary>Writes the builds, the unreachable list and both per-cell maps to the log.</summary>
    public void ShowDebugInfo()
    {
        foreach (var line in GetDebugInfoLines())
        {
            GameLog.Log(line);
        }
    }

    /// <summary>The lines <see cref="ShowDebugInfo"/> writes.</summary>
    public List<string> GetDebugInfoLines()
    {
        var inv = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            "===== [LayoutCore] ShowDebugInfo =====",
            "BuildInfo:",
        };
        var sb = new StringBuilder();
        foreach (var build in buildDict.Values)
        {
            var info = build.info;
            var rect = MarketLayoutUtil.CalculateRect(build.pos, info.center, info.size, build.rotate);
            lines.Add(string.Format(inv, "EntityID: {0}", build.entityId));
            lines.Add(string.Format(inv, "EntityType: {0}", info.entityType));
            lines.Add("TemplateID: " + info.templateId);
            lines.Add(string.Format(inv, "Index: {0}", build.index));
            lines.Add(string.Format(inv, "Position: {0}, Rect: ({1})-({2})", Pair(build.pos), Pair(rect.min), Pair(new Vector2Int(rect.xMax, rect.yMax))));
            sb.Clear().Append("Door: ");
            foreach (var door in build.doorArr)
            {
                sb.AppendFormat(inv, "({0}),", Pair(door));
            }

            lines.Add(sb.ToString());
            lines.Add("BuildLayout:");
            // Rows are in the footprint's own unturned frame, whereas Rect and Door above are
            // layout coordinates at the current rotation.
            for (var fy = 0; fy < info.size.y; fy++)
            {
                sb.Clear();
                for (var fx = 0; fx < info.size.x; fx++)
                {
                    // FootprintFlag answers Wall for cells beyond the template's cell data, so
                    // short or missing data still prints a full row.
                    sb.Append(FootprintFlag(info, fx, fy)).Append(',');
                }

                lines.Add(string.Format(inv, "[{0:D2}]: {1}", fy, sb));
            }
        }

        sb.Clear().Append("ForbindList:");
        foreach (var id in forbindBuildList)
        {
            sb.AppendFormat(inv, "{0}, ", id);
        }

        lines.Add(sb.ToString());
        lines.Add("PlatformMapData:");
        lines.Add(string.Format(inv, "MapSize: {0}, LeftButtonPos: {1}", Pair(platformRect.size), Pair(platformRect.min)));
        var width = platformRect.width;
        // Row 0, the lowest y, comes first, so y grows down the log. The length test skips the map
        // before InitLayout has filled it.
        for (var y = 0; y < platformRect.height && platformMapData.Length > 0; y++)
        {
            sb.Clear();
            for (var x = 0; x < width; x++)
            {
                // 0 is free, 1 is wall, and 10 or more matches a build's Index line above; such
                // values vary in width, hence the commas.
                sb.Append(platformMapData[x + (width * y)].ToString(inv)).Append(',');
            }

            lines.Add(string.Format(inv, "[{0:D2}]: {1}", y, sb));
        }

        lines.Add("PassableMapData:");
        for (var y = 0; y < platformRect.height && passableMapData.Length > 0; y++)
        {
            sb.Clear();
            for (var x = 0; x < width; x++)
            {
                // The cast prints the number instead of the enum name. Values are single digits,
                // so no separator is needed: 3324 is two edge-connected road cells, a wall and a
                // reached door. All zeros mean nothing was computed since InitLayout created the
                // map.
                sb.Append(((int)passableMapData[x + (width * y)]).ToString(inv));
            }

            lines.Add(string.Format(inv, "[{0:D2}]: {1}", y, sb));
        }

        lines.Add("===== [LayoutCore] ShowDebugInfo End =====");
        return lines;
    }

    /// <summary>An integer pair as "(x, y)".</summary>
    private static string Pair(Vector2Int p) => string.Format(CultureInfo.InvariantCulture, "({0}, {1})", p.x, p.y);
}
