/*
 * Drives a started game with key presses and a tap, and checks after each step whether the
 * controls screen is open or the window mode has changed. Press writes to the input state of the
 * host and settles the screens before it returns. The steps build on each other: the full screen
 * that F11 turns on is what alt and enter turn off.
 */
using Varkel.Engine.Hosting;
using Varkel.Engine.Input;
using Varkel.Engine.UI;
using Varkel.Game.Screens;
using Varkel.Game.Tests.Scenes;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.Screens;

/// <summary>The controls screen and the desktop keys, in the real game.</summary>
[Collection(ScreenCollection.Name)]
public class HelpAndKeysTests
{
    private static void Press(GameTestRun test, KeyCode key, KeyCode? held = null)
    {
        var input = InputSystem.Of(test.host).state;
        if (held is { } h)
        {
            input.SetKey(h, true);
        }

        // The held key is already down and stays down for both frames, so the game reads the two
        // together. It is released afterwards, or it would join the next press.
        input.PressKey(key);
        test.host.RunFrames(2);
        if (held is { } up)
        {
            input.SetKey(up, false);
        }

        test.SettleScreens();
    }

    [Fact]
    public void F1_and_the_question_button_open_the_controls_and_F11_or_alt_enter_switch_full_screen()
    {
        using var test = new GameTestRun();
        test.ConfirmPrivacyAndEnter();
        test.SettleScreens();
        var flow = ((UIControl)test.run.uiCtl).flowCore;

        Press(test, KeyCode.F1);
        Assert.True(flow.IsOpen(HelpUI.UIName));
        var help = (HelpUI)flow.GetPanel(HelpUI.UIName)!;
        // The false leaves out inactive objects, so a text that exists but is hidden does not
        // count as shown.
        var shown = help.gameObject.GetComponentsInChildren<UIText>(false).Select(t => t.text).ToList();
        Assert.Contains("Ctrl+Z / Ctrl+Y", shown);
        Assert.Contains("右键拖动", shown);
        Press(test, KeyCode.F1);
        Assert.False(flow.IsOpen(HelpUI.UIName));

        var main = (MainPageUI)flow.GetPanel(VKUIConstant.MainPage)!;
        test.Tap(main.helpBtn!);
        Assert.True(flow.IsOpen(HelpUI.UIName));
        Press(test, KeyCode.Escape);
        Assert.False(flow.IsOpen(HelpUI.UIName));

        var mode = WindowModeSetting.Of(test.host);
        Assert.False(mode.fullScreen);
        Press(test, KeyCode.F11);
        Assert.True(mode.fullScreen);
        Press(test, KeyCode.Enter, held: KeyCode.LeftAlt);
        Assert.False(mode.fullScreen);
        // Enter alone must not switch the mode, which also shows that alt was let go.
        Press(test, KeyCode.Enter);
        Assert.False(mode.fullScreen);
    }
}
