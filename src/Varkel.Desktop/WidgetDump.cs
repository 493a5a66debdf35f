/*
 * Turns the laid-out UI into a flat list of widgets for a JSON file, and finds a click point for a
 * widget by name. Both the listing and the search lay out the canvases first, then walk their draw
 * lists, so the rectangles they read are current. They share one slash-joined object path, so a
 * path seen in the dump can be used as a name to locate.
 */
using System.Numerics;
using System.Text.Json;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.UI;

namespace Varkel.Desktop;

/// <summary>
/// Writes the widgets of a frame as they were laid out: every graphic drawn, with its screen
/// rectangle (cut to its clip), whether it takes clicks and the screen it belongs to. The window
/// tests read it to find widgets that leave the window or overlap.
/// </summary>
internal static class WidgetDump
{
    /// <summary>
    /// The rectangle is what remains after clipping; canvas is the position in the UI's canvas
    /// list, counted from 0.
    /// </summary>
    public sealed record Widget(string path, string screen, float x, float y, float width, float height, bool interactive, int canvas);

    public sealed record Tree(float width, float height, List<Widget> widgets);

    public static bool Write(UIEventSystem ui, string file, Vector2 screen)
    {
        try
        {
            var full = Path.GetFullPath(file);
            // Makes missing folders first, since writing the text would fail without them.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, JsonSerializer.Serialize(Read(ui, screen), new JsonSerializerOptions { WriteIndented = true }));
            Console.WriteLine($"widgets: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Varkel Market: could not write the widgets '{file}': {e.Message}");
            return false;
        }
    }

    public static Tree Read(UIEventSystem ui, Vector2 screen)
    {
        ui.LayoutAll();
        var list = new List<Widget>();
        var canvasIndex = 0;
        foreach (var canvas in ui.canvases)
        {
            foreach (var g in canvas.drawList)
            {
                // The && binds first: a destroyed graphic is left out regardless, a nearly
                // transparent one only when it takes no raycasts, so invisible click areas stay
                // listed.
                if (g.IsDestroyed || g.drawColor.a <= 0.01f && !g.raycastTarget)
                {
                    continue;
                }

                var r = g.drawRect;
                if (g.hasClip)
                {
                    var c = g.clipRect;
                    var x0 = MathF.Max(r.x, c.x);
                    var y0 = MathF.Max(r.y, c.y);
                    var x1 = MathF.Min(r.xMax, c.xMax);
                    var y1 = MathF.Min(r.yMax, c.yMax);
                    // Edges that merely touch count as no overlap. A graphic from x 90 to 130
                    // under a clip from 0 to 100 keeps x 90 and width 10; one starting at 100 is
                    // dropped.
                    if (x1 <= x0 || y1 <= y0)
                    {
                        continue;
                    }

                    r = new UIRect(x0, y0, x1 - x0, y1 - y0);
                }

                // The selectable must sit on the graphic's own object; a child of a button counts
                // as not interactive.
                var interactive = g.raycastTarget && g.gameObject.GetComponent<UISelectable>() is { } s && s.IsInteractable() && g is not UIText;
                list.Add(new Widget(PathOf(g.gameObject), ScreenOf(g.gameObject), r.x, r.y, r.width, r.height, interactive, canvasIndex));
            }

            canvasIndex++;
        }

        return new Tree(screen.X, screen.Y, list);
    }

    /// <summary>The middle of the topmost clickable widget whose object path ends with <paramref name="name"/>.</summary>
    public static Vector2? Locate(UIEventSystem ui, string name)
    {
        ui.LayoutAll();
        // Canvases and graphics are walked from last to first, so the first match is the one drawn
        // latest.
        for (var c = ui.canvases.Count - 1; c >= 0; c--)
        {
            var list = ui.canvases[c].drawList;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (g.IsDestroyed || !g.raycastTarget || g.gameObject.GetComponent<UISelectable>() == null)
                {
                    continue;
                }

                var path = PathOf(g.gameObject);
                // The added slash makes whole names match: "Buy" finds "Shop/Buy" but not
                // "Shop/QuickBuy".
                if (path == name || path.EndsWith("/" + name, StringComparison.Ordinal))
                {
                    var r = g.drawRect;
                    return new Vector2(r.x + (r.width * 0.5f), r.y + (r.height * 0.5f));
                }
            }
        }

        return null;
    }

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var p = o; p != null; p = p.parent)
        {
            names.Add(p.name);
        }

        // Names were gathered from the object up to its root; reversing puts the root first.
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The name of the screen (panel) a widget belongs to, or empty outside any.</summary>
    private static string ScreenOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.parent)
        {
            // The nearest named panel wins; one without a name is passed over for its ancestors.
            if (p.GetComponent<BasePanelUI>() is { } ui && !string.IsNullOrEmpty(ui.uiName))
            {
                return ui.uiName;
            }
        }

        return string.Empty;
    }
}
