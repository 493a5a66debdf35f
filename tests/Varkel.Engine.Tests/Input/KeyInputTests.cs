/*
 * Checks key queries on an input state driven by hand, without a host. Key changes are given
 * first, and BeginFrame with the next frame number makes them visible, so the queries are read
 * only after it.
 */
using Varkel.Engine.Input;

namespace Varkel.Engine.Tests.Input;

public class KeyInputTests
{
    [Fact]
    public void A_held_key_is_down_once_held_while_reported_and_up_once_after()
    {
        var input = new InputState();
        input.SetKey(KeyCode.Escape, true);
        input.BeginFrame(0);
        Assert.True(input.GetKeyDown(KeyCode.Escape));
        Assert.True(input.GetKey(KeyCode.Escape));
        input.BeginFrame(1);
        Assert.False(input.GetKeyDown(KeyCode.Escape));
        Assert.True(input.GetKey(KeyCode.Escape));
        input.SetKey(KeyCode.Escape, false);
        input.BeginFrame(2);
        Assert.True(input.GetKeyUp(KeyCode.Escape));
        Assert.False(input.GetKey(KeyCode.Escape));
    }

    [Fact]
    public void A_key_pressed_between_frames_counts_in_the_next_frame_and_is_released_in_the_one_after()
    {
        var input = new InputState();
        // PressKey needs no matching release: the first frame reports the key down, and the second
        // reports it up by itself.
        input.PressKey(KeyCode.R);
        input.BeginFrame(0);
        Assert.True(input.GetKeyDown(KeyCode.R));
        input.BeginFrame(1);
        Assert.True(input.GetKeyUp(KeyCode.R));
        Assert.False(input.GetKey(KeyCode.R));
    }
}
