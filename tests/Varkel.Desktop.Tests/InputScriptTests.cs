/*
 * Checks how input scripts are parsed and which frames they play out to. Two tests go from text
 * straight to steps, or to an exception that names the bad line; the other two use Play, which
 * drives an InputScriptPlayer to its end and returns one ScriptedFrame per frame. Those two index
 * frames from the start of the script, so an event that takes more or fewer frames shifts every
 * index after it.
 */
using System.Numerics;
using Varkel.Engine.Input;

namespace Varkel.Desktop.Tests;

public sealed class InputScriptTests
{
    private static List<ScriptedFrame> Play(string text)
    {
        // The mouse starts away from the origin, so a frame that reads (5, 5) shows a kept
        // position and not a zero default.
        var player = new InputScriptPlayer(InputScript.Parse(text), new Vector2(5, 5));
        var frames = new List<ScriptedFrame>();
        while (player.Next(out var f))
        {
            frames.Add(f);
        }

        Assert.True(player.finished);
        return frames;
    }

    [Fact]
    public void EveryEventIsReadWithCommentsAndBlankLinesSkipped()
    {
        var script = InputScript.Parse("""
            # reach the main page
            wait 30

            move 10 20.5
            down 1 2   # press
            up 3 4
            click 100 200
            drag 0 0 100 50 4
            rdrag 10 10 20 20
            wheel -1.5
            KEY escape
            keydown LeftControl
            keyup leftcontrol
            screenshot out/my shot.png
            quit
            """);
        Assert.Equal(
            [InputScriptVerb.Wait, InputScriptVerb.Move, InputScriptVerb.Down, InputScriptVerb.Up, InputScriptVerb.Click, InputScriptVerb.Drag,
             InputScriptVerb.RightDrag, InputScriptVerb.Wheel, InputScriptVerb.Key, InputScriptVerb.KeyDown, InputScriptVerb.KeyUp,
             InputScriptVerb.Screenshot, InputScriptVerb.Quit],
            script.steps.Select(s => s.verb));
        // The comment before the wait yields no step but still counts as a line, hence 2.
        Assert.Equal(2, script.steps[0].line);
        Assert.Equal(30, script.steps[0].frames);
        Assert.Equal(new Vector2(10, 20.5f), script.steps[1].to);
        // The drag gives its 4 frames as a fifth number; the rdrag after it leaves the number out
        // and gets the default.
        Assert.Equal(4, script.steps[5].frames);
        Assert.Equal(InputScript.DefaultDragFrames, script.steps[6].frames);
        Assert.Equal(-1.5f, script.steps[7].wheel);
        // Names match in any case: the text has "KEY escape" and "keyup leftcontrol".
        Assert.Equal(KeyCode.Escape, script.steps[8].key);
        Assert.Equal(KeyCode.LeftControl, script.steps[10].key);
        Assert.Equal("out/my shot.png", script.steps[11].file);
    }

    [Theory]
    [InlineData("wait", 1, "'wait' takes")]
    [InlineData("wait -1", 1, "not a number of frames")]
    [InlineData("wait 2000000", 1, "not a number of frames")]
    [InlineData("move 1", 1, "'move' takes X Y")]
    [InlineData("click 1 x", 1, "'x' is not a number")]
    [InlineData("click 1 NaN", 1, "'NaN' is not a number")]
    [InlineData("drag 0 0 1 1 0", 1, "not a number of frames from 1")]
    [InlineData("key F12", 1, "unknown key 'F12'")]
    [InlineData("key 1", 1, "unknown key '1'")]
    [InlineData("key None", 1, "unknown key")]
    [InlineData("screenshot shot.bmp", 1, "ending in .png")]
    [InlineData("quit now", 1, "'quit' takes nothing")]
    [InlineData("wait 1\n\n# fine\njump 3 4", 4, "unknown event 'jump'")]
    public void ABadLineIsNamedWithItsNumber(string text, int line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(line, e.line);
        Assert.StartsWith($"line {line}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void EventsTakeTheirFramesAndButtonsStayHeldUntilReleased()
    {
        // The nine frames: wait 0 and 1, click 2 and 3, down 4, wait 5, up 6, key 7, quit 8.
        var frames = Play("wait 2\nclick 10 20\ndown 30 40\nwait 1\nup 50 60\nkey Space\nquit");

        // wait 2: nothing pressed, the mouse where it was.
        Assert.Equal(new Vector2(5, 5), frames[0].mouse);
        Assert.False(frames[1].left);

        // click: down in one frame, up in the next, at the same place.
        Assert.True(frames[2].left);
        Assert.False(frames[3].left);
        Assert.Equal(new Vector2(10, 20), frames[3].mouse);

        // down, a wait with the button held, up.
        Assert.True(frames[4].left);
        Assert.True(frames[5].left);
        Assert.Equal(new Vector2(30, 40), frames[5].mouse);
        Assert.False(frames[6].left);
        Assert.Equal(new Vector2(50, 60), frames[6].mouse);

        Assert.Equal(KeyCode.Space, frames[7].press);
        Assert.True(frames[8].quit);
        Assert.Equal(9, frames.Count);
    }

    [Fact]
    public void ADragGoesDownMovesInEvenStepsAndGoesUpAtTheEnd()
    {
        var frames = Play("drag 0 0 100 40 4");
        // One frame for the press, four moves of 100 / 4 = 25 and one for the release make six.
        Assert.Equal(6, frames.Count);
        Assert.All(frames.Take(5), f => Assert.True(f.left));
        Assert.False(frames[5].left);
        Assert.Equal(
            [0f, 25f, 50f, 75f, 100f, 100f],
            frames.Select(f => f.mouse.X));
        Assert.Equal(new Vector2(100, 40), frames[5].mouse);

        var right = Play("rdrag 0 0 10 0 2");
        Assert.Equal([true, true, true, false], right.Select(f => f.right));
        Assert.All(right, f => Assert.False(f.left));
    }
}
