/*
 * Checks two small UI pieces on a bare `GameHost`: the star row, and the scale and sink effects of
 * a pressed button. The star test builds the row by hand and calls `SetStar` directly. The press
 * test puts its button under a canvas through `InputFor`, then sets a mouse state and runs a frame
 * for each step, so the effects are reached by way of the UI's input and not by calling them.
 */
using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Screens;

namespace Varkel.Game.Tests.Screens;

public class CommonWidgetTests
{
    [Theory]
    [InlineData(0, "0", false, 0)]
    [InlineData(3, "0", false, 3)]
    [InlineData(5, "0", false, 5)]
    [InlineData(6, "5", true, 1)]
    [InlineData(10, "5", true, 5)]
    [InlineData(11, "10", true, 1)]
    public void A_star_row_shows_the_stars_past_the_full_rows_of_five(int count, string super, bool badge, int stars)
    {
        // A full row of five stays as stars until one more comes: 10 gives "5" in the badge and
        // five stars, 11 gives "10" and one star.
        using var host = new GameHost();
        var root = host.Scenes.CreateScene("s").CreateObject("Stars");
        var row = root.AddComponent<CommonStars>();
        var badgeObj = root.CreateChild("Badge");
        row.superStarText = badgeObj.CreateChild("Text").AddComponent<UIText>();
        row.starObjects = Enumerable.Range(0, CommonStars.MaxStarCount).Select(i => root.CreateChild("Star" + i)).ToArray();

        row.SetStar(count);

        Assert.Equal((super, badge, stars), (row.superStarText.text, badgeObj.activeSelf, row.starObjects.Count(s => s.activeSelf)));
    }

    [Fact]
    public void A_press_effect_follows_an_interactable_press_and_always_comes_back_on_release()
    {
        using var host = new GameHost();
        var obj = host.Scenes.CreateScene("s").CreateObject("Button");
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        obj.AddComponent<UIImage>();
        var button = obj.AddComponent<UIButton>();
        var scale = obj.AddComponent<ButtonPressScale>();
        scale.pressNode = obj;
        scale.pressScale = 0.9f;
        var sinkNode = obj.CreateChild("Body").AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(0, 10), new Vector2(100, 100));
        var shadow = obj.CreateChild("Shadow");
        var sink = obj.AddComponent<ButtonPressSink>();
        sink.pressNode = sinkNode;
        sink.pressShadow = shadow;
        sink.pressSinkY = 6f;
        // Called after `pressNode` is set and placed at Y 10, since that is the position to return
        // to. The press adds `pressSinkY`, 10 + 6 = 16, and the release goes back to 10.
        sink.RememberRestPosition();
        var input = InputFor(host);

        // Pressed while interactable; the button is turned off before the release: back to rest anyway.
        input.state.SetMouse(new Vector2(50, 50), true, false);
        host.RunFrames(1);
        Assert.Equal((0.9f, 16f, false), (obj.transform.localScale.X, sinkNode.anchoredPosition.Y, shadow.activeSelf));
        button.interactable = false;
        input.state.SetMouse(new Vector2(50, 50), false, false);
        host.RunFrames(1);
        Assert.Equal((1f, 10f, true), (obj.transform.localScale.X, sinkNode.anchoredPosition.Y, shadow.activeSelf));

        // A press on a disabled button does nothing.
        input.state.SetMouse(new Vector2(50, 50), true, false);
        host.RunFrames(1);
        Assert.Equal((1f, 10f, true), (obj.transform.localScale.X, sinkNode.anchoredPosition.Y, shadow.activeSelf));
    }

    /// <summary>
    /// Scene "s" must already exist with the button as its first root. `canvasObj` holds that
    /// button, read before the canvas is added, and is then moved under the new canvas.
    /// </summary>
    private static Varkel.Engine.Input.InputSystem InputFor(GameHost host)
    {
        var canvasObj = host.Scenes.GetScene("s")!.Roots[0];
        var canvas = host.Scenes.GetScene("s")!.CreateObject("Canvas").AddComponent<Canvas>();
        // With constant pixel size the mouse position needs no scaling to the screen, so (50, 50)
        // falls within the 100 by 100 button.
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        canvasObj.SetParent(canvas.gameObject);
        UIEventSystem.Of(host);
        return Varkel.Engine.Input.InputSystem.Of(host);
    }
}
