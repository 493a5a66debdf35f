/*
 * Sets up a game host with one scene and one canvas, so that UI tests can place widgets by
 * position and then drive the pointer through the host's event system. The constructor gives the
 * screen the same 800 x 600 size that NewCanvas gives each canvas, which keeps widget and pointer
 * coordinates equal. Button builds on Node, and disposing the kit disposes the host.
 */
using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;

namespace Varkel.Engine.Tests.UI;

/// <summary>A host with one canvas at a 1:1 scale on an 800 x 600 screen.</summary>
internal sealed class UITestKit : IDisposable
{
    public UITestKit()
    {
        host = new GameHost();
        ui = UIEventSystem.Of(host);
        ui.screenSize = new Vector2(800, 600);
        scene = host.Scenes.CreateScene("ui");
        canvas = NewCanvas("Canvas", 0);
    }

    public GameHost host { get; }

    public UIEventSystem ui { get; }

    public Scene scene { get; }

    public Canvas canvas { get; }

    public Canvas NewCanvas(string name, int order)
    {
        var obj = scene.CreateObject(name);
        var c = obj.AddComponent<Canvas>();
        c.referenceResolution = new Vector2(800, 600);
        c.sortingOrder = order;
        return c;
    }

    /// <summary>A child widget at (x, y) from the parent's top-left with the given size.</summary>
    public static RectTransform Node(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var obj = parent.CreateChild(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    public static UIButton Button(SceneObject parent, string name, float x, float y, float w, float h, List<string>? log = null)
    {
        var rt = Node(parent, name, x, y, w, h);
        rt.gameObject.AddComponent<UIImage>();
        var button = rt.gameObject.AddComponent<UIButton>();
        // Each click appends the button's name, so a test can check which buttons fired and in
        // what order. Without a log nothing is subscribed.
        if (log != null)
        {
            button.onClick += () => log.Add(name);
        }

        return button;
    }

    public void Dispose() => host.Dispose();
}
