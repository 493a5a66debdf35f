/*
 * Checks which UI object takes a pointer and whether a click follows, driving a real UI built by
 * UITestKit. Tests place buttons at known pixel rectangles, send pointers, then compare a shared
 * log list to which a button adds its name when it clicks. Pointers go in by two routes: directly
 * through kit.ui, which acts at once, or through the InputSystem state, which takes effect only
 * when kit.host runs a frame. Click returns the object that took the pointer, so a hit and an
 * executed click can be asserted separately. Each test builds and disposes its own kit, so no
 * state carries over.
 */
using System.Numerics;
using Varkel.Engine.Input;
using Varkel.Engine.UI;

namespace Varkel.Engine.Tests.UI;

public class UIHitTestTests
{
    [Fact]
    public void The_topmost_graphic_takes_the_pointer_later_siblings_and_higher_canvases_first()
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        // The squares overlap step by step: back covers 0 to 200, front 50 to 150 and top 120 to
        // 220 on both axes. So (10, 10) lies in back alone, (60, 60) in back and front, and (130,
        // 130) in all three.
        var back = UITestKit.Button(kit.canvas.gameObject, "back", 0, 0, 200, 200, log);
        var front = UITestKit.Button(kit.canvas.gameObject, "front", 50, 50, 100, 100, log);
        var overlay = kit.NewCanvas("Overlay", 10);
        var top = UITestKit.Button(overlay.gameObject, "top", 120, 120, 100, 100, log);

        kit.ui.Click(new Vector2(10, 10));
        kit.ui.Click(new Vector2(60, 60));
        kit.ui.Click(new Vector2(130, 130));
        Assert.Equal(["back", "front", "top"], log);

        // Lower the overlay below the main canvas: the front button is now on top there.
        overlay.sortingOrder = -1;
        kit.ui.Click(new Vector2(130, 130));
        Assert.Equal("front", log[^1]);

        // Inactive objects, disabled graphics and non-target graphics are skipped.
        front.gameObject.SetActive(false);
        kit.ui.Click(new Vector2(60, 60));
        Assert.Equal("back", log[^1]);
        back.GetComponent<UIImage>()!.raycastTarget = false;
        // With front inactive and back no longer a target, nothing is left at (10, 10). The log
        // stays at five entries: back, front, top, front, back.
        Assert.Null(kit.ui.Click(new Vector2(10, 10)));
        Assert.Equal(5, log.Count);
        _ = top;
    }

    [Fact]
    public void Canvas_groups_pass_pointers_through_or_lock_their_subtree()
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        // This button is created before the panel, so it lies beneath it and gets a pointer only
        // when the panel's subtree lets it through.
        UITestKit.Button(kit.canvas.gameObject, "under", 0, 0, 300, 300, log);
        var panel = UITestKit.Node(kit.canvas.gameObject, "panel", 0, 0, 300, 300);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var inner = UITestKit.Node(panel.gameObject, "inner", 0, 0, 300, 300);
        var button = UITestKit.Button(inner.gameObject, "over", 0, 0, 100, 100, log);

        kit.ui.Click(new Vector2(50, 50));
        Assert.Equal(["over"], log);

        // Not interactable: the button still blocks, but does not click and looks disabled.
        group.interactable = false;
        // The returned name shows that the button still took the pointer, while the unchanged log
        // shows that it did not click and that "under" was not reached either.
        Assert.Equal("over", kit.ui.Click(new Vector2(50, 50))?.name);
        Assert.Equal(["over"], log);
        Assert.False(button.IsInteractable());
        Assert.Equal(SelectionState.Disabled, button.currentState);
        Assert.Equal(button.disabledColor, button.targetGraphic!.tintColor);

        // Not blocking: the pointer goes through to what is below.
        group.blocksRaycasts = false;
        kit.ui.Click(new Vector2(50, 50));
        Assert.Equal(["over", "under"], log);

        // A group that ignores its parents gives its subtree its own flags back.
        var own = inner.gameObject.AddComponent<CanvasGroup>();
        // The parent group still has interactable and blocksRaycasts set to false here, so a click
        // on "over" proves that the inner group's own flags are the ones in force.
        own.ignoreParentGroups = true;
        kit.ui.Click(new Vector2(50, 50));
        Assert.Equal("over", log[^1]);

        // Alpha multiplies down.
        group.alpha = 0.5f;
        group.interactable = true;
        // Parent groups must count again before alpha is checked, otherwise only the inner 0.5
        // would apply. With both groups the button is drawn at 0.5 * 0.5 = 0.25.
        own.ignoreParentGroups = false;
        own.alpha = 0.5f;
        kit.ui.LayoutAll();
        Assert.Equal(0.25f, button.targetGraphic.drawColor.a, 4);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_interactable_button()
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        var a = UITestKit.Button(kit.canvas.gameObject, "a", 0, 0, 100, 100, log);
        UITestKit.Button(kit.canvas.gameObject, "b", 200, 0, 100, 100, log);

        kit.ui.PointerDown(1, new Vector2(10, 10));
        Assert.Equal(SelectionState.Pressed, a.currentState);
        // The release lands on b, which spans x 200 to 300. Neither button may click: a was
        // pressed but not released on, and b was released on but never pressed.
        kit.ui.PointerUp(1, new Vector2(210, 10));
        Assert.Empty(log);
        Assert.Equal(SelectionState.Normal, a.currentState);

        kit.ui.PointerDown(1, new Vector2(10, 10));
        kit.ui.PointerUp(1, new Vector2(20, 20));
        Assert.Equal(["a"], log);

        // Both ways to click are closed: the pointer route logs nothing, and the direct Click call
        // returns false.
        a.interactable = false;
        kit.ui.Click(new Vector2(10, 10));
        Assert.False(a.Click());
        Assert.Single(log);

        // A cancelled touch never clicks.
        a.interactable = true;
        kit.ui.PointerDown(2, new Vector2(10, 10));
        kit.ui.PointerCancel(2);
        // The release comes after the cancel, so it finds no press to complete even though it is
        // over the same button.
        kit.ui.PointerUp(2, new Vector2(10, 10));
        Assert.Single(log);
    }

    /// <summary>
    /// Records the order of press and release calls. It sits beside the button on the same object,
    /// to show that one handler does not hide the other.
    /// </summary>
    private sealed class PressProbe : Varkel.Engine.Scenes.Component, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> calls = new();

        public void OnPointerDown(PointerEventData eventData) => calls.Add("down");

        public void OnPointerUp(PointerEventData eventData) => calls.Add("up");
    }

    [Fact]
    public void Every_handler_on_the_pressed_object_hears_the_press_also_from_a_child_graphic()
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        var button = UITestKit.Button(kit.canvas.gameObject, "btn", 0, 0, 100, 100, log);
        var probe = button.gameObject.AddComponent<PressProbe>();
        var icon = UITestKit.Node(button.gameObject, "icon", 10, 10, 20, 20);
        icon.gameObject.AddComponent<UIImage>();

        // (15, 15) hits the icon, which spans 10 to 30 and has no handler of its own, so the press
        // has to travel up to the parent. There both the button and the probe receive it.
        kit.ui.Click(new Vector2(15, 15));
        Assert.Equal(["down", "up"], probe.calls);
        Assert.Equal(["btn"], log);
        // A disabled component is left out of the dispatch: the probe stays at two calls while the
        // button clicks a second time.
        probe.enabled = false;
        kit.ui.Click(new Vector2(50, 50));
        Assert.Equal(2, probe.calls.Count);
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// The three windows share the 16:9 shape of the reference, so width and height give the same
    /// scale. At 1280 by 720 it is 2/3, and the button at (600, 300) sized 300 by 150 is drawn at
    /// (400, 200) sized 200 by 100.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 1f)]
    [InlineData(1280f, 720f, 2f / 3f)]
    [InlineData(2560f, 1440f, 4f / 3f)]
    public void A_canvas_laid_out_for_1920_by_1080_scales_with_the_window_and_hits_where_it_draws(float width, float height, float scale)
    {
        using var kit = new UITestKit();
        kit.canvas.referenceResolution = new Vector2(1920, 1080);
        kit.ui.screenSize = new Vector2(width, height);
        var log = new List<string>();
        var button = UITestKit.Button(kit.canvas.gameObject, "ok", 600, 300, 300, 150, log);
        kit.ui.LayoutAll();

        var drawn = button.GetComponent<UIImage>()!.drawRect;
        Assert.Equal(new UIRect(600 * scale, 300 * scale, 300 * scale, 150 * scale), drawn);
        // Probing two pixels inside one corner and two pixels beyond the opposite one ties the hit
        // area to the drawn rectangle, without depending on how the exact edge is treated.
        Assert.Same(button.gameObject, kit.ui.Raycast(new Vector2(drawn.x + 2, drawn.y + 2))?.gameObject);
        Assert.Null(kit.ui.Raycast(new Vector2(drawn.xMax + 2, drawn.yMax + 2)));
        kit.ui.Click(new Vector2(drawn.x + (drawn.width / 2), drawn.y + (drawn.height / 2)));
        Assert.Equal(["ok"], log);
    }

    [Fact]
    public void A_widget_can_be_placed_with_its_pivot_on_a_screen_point()
    {
        using var kit = new UITestKit();
        kit.ui.screenSize = new Vector2(1600, 1200);
        var panel = UITestKit.Node(kit.canvas.gameObject, "panel", 100, 100, 200, 200);
        var marker = UITestKit.Node(panel.gameObject, "marker", 0, 0, 20, 20);
        marker.pivot = new Vector2(0.5f, 1f);
        marker.SetPivotScreenPosition(new Vector2(700, 500));
        Assert.Equal(new Vector2(700, 500), marker.pivotScreenPosition);
        // The canvas scale is 2 here, so the 20 unit marker is 40 pixels wide and high. Its pivot
        // is the middle of the bottom edge, which gives x = 700 - 20 = 680 and y = 500 - 40 = 460.
        Assert.Equal(new UIRect(680, 460, 40, 40), marker.screenRect);
    }

    [Fact]
    public void Fingers_fed_through_the_input_model_click_in_the_frame_loop()
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        UITestKit.Button(kit.canvas.gameObject, "ok", 100, 100, 100, 50, log);
        var input = InputSystem.Of(kit.host).state;

        input.SetMouse(new Vector2(150, 120), true, false);
        kit.host.RunFrames(1);
        // The mouse is only pressed so far. The click comes in the frame that sees the release,
        // and a move of a few pixels in between does not prevent it.
        Assert.Empty(log);
        input.SetMouse(new Vector2(155, 122), false, false);
        kit.host.RunFrames(1);
        Assert.Equal(["ok"], log);

        // A touch down and up between two frames still clicks.
        input.TouchDown(3, new Vector2(150, 120));
        input.TouchUp(3);
        kit.host.RunFrames(2);
        Assert.Equal(["ok", "ok"], log);
    }

    [Fact]
    public void The_mouse_highlights_the_button_it_is_over()
    {
        using var kit = new UITestKit();
        var a = UITestKit.Button(kit.canvas.gameObject, "a", 0, 0, 100, 100);
        var b = UITestKit.Button(kit.canvas.gameObject, "b", 200, 0, 100, 100);
        var input = InputSystem.Of(kit.host).state;

        input.SetMouse(new Vector2(50, 50), false, false);
        kit.host.RunFrames(1);
        Assert.Equal(SelectionState.Highlighted, a.currentState);
        Assert.Equal(a.highlightedColor, a.targetGraphic!.tintColor);

        input.SetMouse(new Vector2(250, 50), false, false);
        kit.host.RunFrames(1);
        Assert.Equal(SelectionState.Normal, a.currentState);
        Assert.Equal(SelectionState.Highlighted, b.currentState);

        // Pressed takes precedence over Highlighted while the pointer is held over b. Letting go
        // at (500, 500), away from both buttons, clears the press and the hover together.
        input.SetMouse(new Vector2(250, 50), true, false);
        kit.host.RunFrames(1);
        Assert.Equal(SelectionState.Pressed, b.currentState);
        input.SetMouse(new Vector2(500, 500), false, false);
        kit.host.RunFrames(1);
        Assert.Equal(SelectionState.Normal, b.currentState);
        Assert.Null(kit.ui.hoveredObject);
    }

    [Fact]
    public void The_click_mask_swallows_every_tap_while_it_is_up()
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        UITestKit.Button(kit.canvas.gameObject, "ok", 0, 0, 100, 100, log);
        var maskObj = kit.canvas.gameObject.CreateChild("ClickMask");
        // The mask is a later sibling of the button and fills the canvas, so it lies on top
        // everywhere. That is why (700, 500), where there is no button, also counts as over the
        // UI.
        maskObj.AddComponent<RectTransform>().Stretch();
        maskObj.AddComponent<UIClickMask>();

        Assert.Null(kit.ui.Click(new Vector2(10, 10)));
        Assert.True(kit.ui.IsPointerOverUI(new Vector2(700, 500)));

        // Raised between press and release: the release clicks nothing.
        maskObj.SetActive(false);
        kit.ui.PointerDown(1, new Vector2(10, 10));
        // The press already belongs to the button when the mask comes up, so this checks that the
        // release is tested against what is on top at that moment.
        maskObj.SetActive(true);
        kit.ui.LayoutAll();
        kit.ui.PointerUp(1, new Vector2(10, 10));
        Assert.Empty(log);

        maskObj.SetActive(false);
        kit.ui.Click(new Vector2(10, 10));
        Assert.Equal(["ok"], log);

        // The flag on the event system does the same without a mask object.
        kit.ui.blockAllPointers = true;
        Assert.Null(kit.ui.Click(new Vector2(10, 10)));
        Assert.True(kit.ui.IsPointerOverUI(new Vector2(700, 500)));
        kit.ui.blockAllPointers = false;
        Assert.False(kit.ui.IsPointerOverUI(new Vector2(700, 500)));
    }
}
