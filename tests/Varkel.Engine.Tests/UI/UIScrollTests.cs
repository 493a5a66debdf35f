/*
 * Checks the controls that turn pointer movement into a value: the scroll area, the recycling and
 * paged list built on it, and the slider. Wheel, press and drag go straight to kit.ui where the
 * result is immediate. Where springs, coasting or page snapping need time, touches are fed to the
 * input state and kit.host runs frames. Offsets grow as the content moves up or left, so a
 * positive offset means further into the content.
 */
using System.Numerics;
using Varkel.Engine.Input;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;

namespace Varkel.Engine.Tests.UI;

public class UIScrollTests
{
    /// <summary>
    /// Builds a 200 by 300 view at (100, 100) whose content is as wide as the view and hangs from
    /// its top edge. The furthest offset is the content height less 300, so 1000 gives 700.
    /// </summary>
    private static (ScrollArea area, RectTransform content) MakeScroll(UITestKit kit, float contentHeight)
    {
        var view = UITestKit.Node(kit.canvas.gameObject, "view", 100, 100, 200, 300);
        var area = view.gameObject.AddComponent<ScrollArea>();
        var content = view.gameObject.CreateChild("content").AddComponent<RectTransform>();
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(1, 0);
        content.sizeDelta = new Vector2(0, contentHeight);
        area.content = content;
        return (area, content);
    }

    [Fact]
    public void Wheel_and_drag_scroll_the_content_within_its_edges()
    {
        using var kit = new UITestKit();
        var (area, content) = MakeScroll(kit, 1000);
        area.movementType = ScrollMovement.Clamped;
        area.inertia = false;
        Assert.Equal(new Vector2(0, 700), area.maxOffset);

        kit.ui.Scroll(new Vector2(150, 150), -2f); // towards the user: further down the content
        // Two wheel steps move 80 units, 40 for each. The content is placed at the negated offset,
        // so its top edge goes from y = 100 to y = 20.
        Assert.Equal(80f, area.scrollOffset.Y);
        Assert.Equal(-80f, content.anchoredPosition.Y);
        Assert.Equal(new UIRect(100, 20, 200, 1000), content.screenRect);
        // Ten steps back would pass the start by far, and clamping stops the offset at 0.
        kit.ui.Scroll(new Vector2(150, 150), 10f);
        Assert.Equal(0f, area.scrollOffset.Y);

        // Drag up by 150 pixels: the content follows the finger.
        kit.ui.PointerDown(1, new Vector2(150, 350));
        kit.ui.PointerMove(1, new Vector2(150, 300));
        // The finger goes from 350 to 200 in two moves. The offset ends at the full 150, so the
        // distance spent on passing the drag threshold is not lost.
        kit.ui.PointerMove(1, new Vector2(150, 200));
        kit.ui.PointerUp(1, new Vector2(150, 200));
        Assert.Equal(150f, area.scrollOffset.Y, 3);

        area.scrollOffset = new Vector2(0, 5000);
        Assert.Equal(700f, area.scrollOffset.Y);
        Assert.Equal(1f, area.normalizedPosition.Y);
        _ = content;
    }

    [Fact]
    public void An_elastic_area_springs_back_after_being_pulled_past_its_edge_and_coasts_after_a_flick()
    {
        using var kit = new UITestKit();
        var (area, _) = MakeScroll(kit, 1000);
        var input = InputSystem.Of(kit.host).state;

        input.TouchDown(1, new Vector2(150, 150));
        kit.host.RunFrames(1);
        input.TouchMove(1, new Vector2(150, 350));
        kit.host.RunFrames(1);
        Assert.True(area.scrollOffset.Y < 0f);
        // The finger pulls 200 pixels past the top edge, but the content gives way by less than 55
        // percent of that, which is under 110 units.
        Assert.True(area.scrollOffset.Y > -200f * 0.55f);
        input.TouchUp(1);
        kit.host.RunFrames(30);
        Assert.Equal(0f, area.scrollOffset.Y, 1);

        // A quick flick upwards keeps the content moving after release, slowing down.
        input.TouchDown(2, new Vector2(150, 350));
        kit.host.RunFrames(1);
        // Spreading the flick over three frames, 30 pixels in each, gives the area a speed to
        // carry on with. A single jump within one frame would not show a steady movement.
        for (var i = 1; i <= 3; i++)
        {
            input.TouchMove(2, new Vector2(150, 350 - 30 * i));
            kit.host.RunFrames(1);
        }

        input.TouchUp(2);
        kit.host.RunFrames(1);
        // The offset is read one frame after the release was queued, so any growth from here on
        // comes from coasting and not from the finger.
        var atRelease = area.scrollOffset.Y;
        kit.host.RunFrames(5);
        Assert.True(area.scrollOffset.Y > atRelease);
        var v = area.scrollVelocity.Y;
        kit.host.RunFrames(30);
        Assert.True(area.scrollVelocity.Y < v);
    }

    [Fact]
    public void A_button_in_a_scrolled_list_clicks_on_a_tap_but_not_when_the_press_becomes_a_drag()
    {
        using var kit = new UITestKit();
        var (area, content) = MakeScroll(kit, 1000);
        area.inertia = false;
        var log = new List<string>();
        UITestKit.Button(content.gameObject, "item", 0, 0, 200, 50, log);

        kit.ui.Click(new Vector2(150, 120));
        Assert.Equal(["item"], log);

        kit.ui.PointerDown(1, new Vector2(150, 120));
        kit.ui.PointerMove(1, new Vector2(150, 125)); // under the drag threshold
        kit.ui.PointerUp(1, new Vector2(150, 125));
        Assert.Equal(2, log.Count);

        kit.ui.PointerDown(1, new Vector2(150, 140));
        kit.ui.PointerMove(1, new Vector2(150, 100));
        // The content followed the finger by 40, so the item now spans y 60 to 110 and the release
        // at y = 100 is still on it. The click is dropped because the press became a drag, not
        // because the pointer left the button.
        kit.ui.PointerUp(1, new Vector2(150, 100));
        Assert.Equal(2, log.Count);
        Assert.Equal(40f, area.scrollOffset.Y, 3);

        // Items scrolled out of the viewport are clipped: a tap there hits nothing of the list.
        area.scrollOffset = new Vector2(0, 500);
        Assert.Null(kit.ui.Click(new Vector2(150, 50)));
    }

    /// <summary>
    /// The view holds exactly three rows when vertical and two columns when horizontal. With a page
    /// size of 2, a page is therefore 400 wide and fills the view. The callbacks are set before the
    /// caller gives an item count, because cells are made and bound from then on.
    /// </summary>
    private static RecycleScrollList MakeList(UITestKit kit, int pageSize, ListDirection direction, List<(string cell, int index)> binds)
    {
        var view = UITestKit.Node(kit.canvas.gameObject, "list", 0, 0, direction == ListDirection.Vertical ? 200 : 400, direction == ListDirection.Vertical ? 300 : 100);
        var list = view.gameObject.AddComponent<RecycleScrollList>();
        list.direction = direction;
        list.cellSize = direction == ListDirection.Vertical ? new Vector2(200, 100) : new Vector2(200, 100);
        list.pageSize = pageSize;
        list.createCell = parent =>
        {
            var cell = parent.CreateChild("cell");
            cell.AddComponent<RectTransform>();
            cell.AddComponent<UIImage>();
            return cell;
        };
        // The cells share one name, so it is the index that tells the bindings apart.
        list.bindCell = (cell, index) => binds.Add((cell.name, index));
        return list;
    }

    [Fact]
    public void A_recycling_list_makes_cells_only_for_rows_in_view_and_reuses_them()
    {
        using var kit = new UITestKit();
        var binds = new List<(string cell, int index)>();
        var list = MakeList(kit, 0, ListDirection.Vertical, binds);
        list.SetItemCount(1000);
        Assert.Equal(3, list.createdCellCount);
        Assert.Equal([0, 1, 2], list.visibleCells.Select(c => c.index));

        // Scroll by one and a half rows: rows 1..4 show, row 0's cell is reused for row 3 or 4.
        list.scrollArea.scrollOffset = new Vector2(0, 150);
        // Offset 150 shows the content from 150 to 450, which cuts through rows 1 and 4. Four rows
        // are then partly or fully in view, one more than at rest, so a fourth cell is made.
        Assert.Equal([1, 2, 3, 4], list.visibleCells.Select(c => c.index));
        Assert.Equal(4, list.createdCellCount);
        var row4 = list.GetCell(4)!;
        Assert.Equal(new UIRect(0, 250, 200, 100), row4.GetComponent<RectTransform>()!.screenRect);

        // Far down the list no new cells are made.
        list.scrollArea.scrollOffset = new Vector2(0, 50_000);
        // 50000 / 100 = 500 falls on a row boundary, so three rows fill the view and the fourth
        // cell stays unused. The rows skipped on the way are not shown, and the three new ones are
        // bound once each.
        Assert.Equal([500, 501, 502], list.visibleCells.Select(c => c.index));
        Assert.Equal(4, list.createdCellCount);
        Assert.Equal(3, binds.Count(b => b.index >= 500));

        binds.Clear();
        list.RefreshVisibleCells();
        // The indices are sorted first, since the order in which cells are bound again does not
        // matter.
        Assert.Equal([500, 501, 502], binds.Select(b => b.index).Order());

        // Fewer items: cells beyond the end are parked, the position is kept within the new end.
        list.SetItemCount(2, resetPosition: false);
        Assert.Equal([0, 1], list.visibleCells.Select(c => c.index));
        list.SetItemCount(0);
        Assert.Empty(list.visibleCells);
        Assert.Equal(0, list.pageCount);
    }

    [Fact]
    public void A_paged_list_jumps_snaps_and_reports_its_page()
    {
        using var kit = new UITestKit();
        var binds = new List<(string cell, int index)>();
        var list = MakeList(kit, 2, ListDirection.Horizontal, binds);
        var pages = new List<int>();
        list.onPageChanged += pages.Add;
        list.SetItemCount(5);
        // Five items at two to a page round up to three pages.
        Assert.Equal(3, list.pageCount);
        Assert.Equal(0, list.currentPage);

        list.JumpToPage(2);
        Assert.Equal(2, list.currentPage);
        Assert.Equal([2], pages);
        // The last page holds item 4 alone. The list still scrolls to the full page boundary at
        // 800 and does not stop where the cells end, or item 3 would be in view too.
        Assert.Equal([4], list.visibleCells.Select(c => c.index));
        list.JumpToPage(9);
        Assert.Equal(2, list.currentPage);

        list.JumpToPage(0, animated: true);
        kit.host.RunFrames(30);
        Assert.Equal(0f, list.scrollArea.scrollOffset.X, 2);
        // The animated jump passes over page 1 and reports it on the way. The clamped jump to page
        // 9 stayed on page 2 and added no report.
        Assert.Equal([2, 1, 0], pages);

        // A swipe of a fifth of a page to the left turns to the next page and settles on its boundary.
        var input = InputSystem.Of(kit.host).state;
        input.TouchDown(1, new Vector2(300, 50));
        kit.host.RunFrames(1);
        // 80 pixels out of a 400 wide page is enough to turn it, while the 15 pixel nudge further
        // down is not.
        input.TouchMove(1, new Vector2(220, 50));
        kit.host.RunFrames(1);
        input.TouchUp(1);
        kit.host.RunFrames(30);
        Assert.Equal(1, list.currentPage);
        Assert.Equal(400f, list.scrollArea.scrollOffset.X, 2);

        // A small nudge settles back on the same page.
        input.TouchDown(1, new Vector2(300, 50));
        kit.host.RunFrames(1);
        input.TouchMove(1, new Vector2(285, 50));
        kit.host.RunFrames(1);
        input.TouchUp(1);
        kit.host.RunFrames(30);
        Assert.Equal(1, list.currentPage);
        Assert.Equal(400f, list.scrollArea.scrollOffset.X, 2);

        // Refilling without reset keeps the page; with reset it goes back to the start.
        list.SetItemCount(6, resetPosition: false);
        Assert.Equal(1, list.currentPage);
        list.SetItemCount(6, resetPosition: true);
        Assert.Equal(0, list.currentPage);
    }

    [Fact]
    public void A_slider_follows_presses_and_drags_and_reports_changes()
    {
        using var kit = new UITestKit();
        var rt = UITestKit.Node(kit.canvas.gameObject, "slider", 100, 0, 200, 20);
        rt.gameObject.AddComponent<UIImage>();
        var slider = rt.gameObject.AddComponent<UISlider>();
        var fill = rt.gameObject.CreateChild("fill").AddComponent<RectTransform>().Stretch();
        slider.fillRect = fill;
        slider.minValue = 0;
        slider.maxValue = 10;
        var values = new List<float>();
        slider.onValueChanged += values.Add;

        kit.ui.PointerDown(1, new Vector2(150, 10));
        // The track runs from x = 100 to 300, so (150 - 100) / 200 * 10 = 2.5.
        Assert.Equal(2.5f, slider.value, 3);
        kit.ui.PointerMove(1, new Vector2(250, 10));
        // The pointer is now past the right end and outside the slider, yet the drag goes on and
        // the value is held at 10.
        kit.ui.PointerMove(1, new Vector2(400, 10));
        kit.ui.PointerUp(1, new Vector2(400, 10));
        Assert.Equal(10f, slider.value);
        Assert.Equal(new UIRect(100, 0, 200, 20), fill.screenRect);
        // One report for each change: the release at the same place adds none.
        Assert.Equal([2.5f, 7.5f, 10f], values);

        slider.wholeNumbers = true;
        slider.value = 3.4f;
        Assert.Equal(3f, slider.value);
        // 3.4 is rounded to 3, and the fill takes 3 / 10 of the 200 wide track.
        Assert.Equal(60f, fill.screenRect.width, 3);
        slider.SetValueWithoutNotify(5f);
        // The value is 5 now, but the last one reported is still 3.
        Assert.Equal(3f, values[^1]);

        slider.interactable = false;
        // On an active slider this press near the left end would pull the value close to 0, so an
        // unchanged 5 shows that it was ignored.
        kit.ui.PointerDown(2, new Vector2(110, 10));
        kit.ui.PointerUp(2, new Vector2(110, 10));
        Assert.Equal(5f, slider.value);
    }
}
