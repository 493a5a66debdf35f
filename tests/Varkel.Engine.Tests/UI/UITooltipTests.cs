using System.Numerics;
using Varkel.Engine.UI;

namespace Varkel.Engine.Tests.UI;

public class UITooltipTests
{
    [Fact]
    public void A_tooltip_on_a_disabled_button_shows_its_text_on_hover_and_for_a_while_after_a_press()
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        var button = UITestKit.Button(kit.canvas.gameObject, "shop", 100, 100, 200, 80, log);
        button.interactable = false;
        var tip = UITestKit.Node(button.gameObject, "Tip", 0, 90, 200, 40).gameObject;
        tip.AddComponent<UIText>().text = "即将开放";
        tip.SetActive(false);
        var tooltip = button.gameObject.AddComponent<UITooltip>();
        tooltip.tip = tip;
        tooltip.holdSeconds = 1f;
        kit.host.RunFrames(1);
        Assert.False(tooltip.isShowing);

        var over = new Vector2(200, 140);
        var away = new Vector2(600, 500);

        // The mouse over the button shows the hint with its text; leaving hides it.
        kit.ui.Hover(over);
        Assert.True(tooltip.isShowing);
        Assert.Equal("即将开放", tip.GetComponentInChildren<UIText>()!.text);
        kit.ui.Hover(away);
        Assert.False(tooltip.isShowing);

        // A press (a tap on a touch screen) shows it without clicking the button, and it goes after its time.
        kit.ui.Click(over);
        Assert.Empty(log);
        Assert.True(tooltip.isShowing);
        kit.host.RunFrames(10);
        Assert.True(tooltip.isShowing);
        kit.host.RunFrames(60);
        Assert.False(tooltip.isShowing);

        // Switched off (the button's screen came), it hides at once and a hover no longer shows it.
        kit.ui.Hover(over);
        Assert.True(tooltip.isShowing);
        tooltip.enabled = false;
        Assert.False(tooltip.isShowing);
    }
}
