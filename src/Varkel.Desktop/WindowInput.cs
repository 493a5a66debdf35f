using Raylib_cs;
using Varkel.Engine.Input;

namespace Varkel.Desktop;

/// <summary>
/// One poll a frame of the window's mouse and keys into the game's input model; a script's frame
/// stands in for the mouse while it runs.
/// </summary>
internal static class WindowInput
{
    /// <summary>Keys of the game's input model and the window's keys that press them.</summary>
    private static readonly (KeyCode key, KeyboardKey raylib)[] keyMap =
    [
        (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.Space, KeyboardKey.Space),
        (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
        (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
        (KeyCode.Alpha0, KeyboardKey.Zero), (KeyCode.Alpha1, KeyboardKey.One), (KeyCode.Alpha2, KeyboardKey.Two),
        (KeyCode.Alpha3, KeyboardKey.Three), (KeyCode.Alpha4, KeyboardKey.Four),
        (KeyCode.A, KeyboardKey.A), (KeyCode.C, KeyboardKey.C), (KeyCode.D, KeyboardKey.D), (KeyCode.R, KeyboardKey.R),
        (KeyCode.S, KeyboardKey.S), (KeyCode.W, KeyboardKey.W), (KeyCode.Y, KeyboardKey.Y), (KeyCode.Z, KeyboardKey.Z),
        (KeyCode.Up, KeyboardKey.Up), (KeyCode.Down, KeyboardKey.Down), (KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right),
        (KeyCode.F11, KeyboardKey.F11), (KeyCode.F1, KeyboardKey.F1),
        (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
    ];

    private static readonly bool[] tapped = new bool[Enum.GetValues<KeyCode>().Length];

    /// <summary>The game's key of a window key, or null for a key the game does not listen to.</summary>
    internal static KeyCode? KeyOf(KeyboardKey raylib)
    {
        foreach (var (key, k) in keyMap)
        {
            if (k == raylib)
            {
                return key;
            }
        }

        return null;
    }

    /// <summary>Every key of the game's input model has a window key (checked by the tests).</summary>
    internal static IReadOnlyList<KeyCode> mappedKeys => keyMap.Select(k => k.key).ToArray();

    /// <summary>Polls this frame's input into <paramref name="input"/>; answers whether the left button is held.</summary>
    /// <param name="scripted">The script's frame, when <paramref name="scriptActive"/>; default otherwise.</param>
    public static bool Poll(InputState input, in ScriptedFrame scripted, bool scriptActive)
    {
        bool leftHeld;
        if (scriptActive)
        {
            input.SetMouse(scripted.mouse, scripted.left, scripted.right);
            leftHeld = scripted.left;
            if (scripted.wheel != 0)
            {
                input.AddWheel(scripted.wheel);
            }

            if (scripted.press != KeyCode.None)
            {
                input.PressKey(scripted.press);
            }

            if (scripted.holdKey != KeyCode.None)
            {
                input.SetKey(scripted.holdKey, scripted.holdDown);
            }
        }
        else
        {
            leftHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
            input.SetMouse(Raylib.GetMousePosition(), leftHeld, Raylib.IsMouseButtonDown(MouseButton.Right));
            var wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0)
            {
                input.AddWheel(wheel);
            }
        }

        // A key tapped and let go between two polls is in the window's queue of presses, not held:
        // it still counts as pressed in this frame.
        Array.Clear(tapped);
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            if (KeyOf((KeyboardKey)pressed) is { } key && key != scripted.press && key != scripted.holdKey && !Raylib.IsKeyDown((KeyboardKey)pressed))
            {
                input.PressKey(key);
                tapped[(int)key] = true;
            }
        }

        foreach (var (key, raylib) in keyMap)
        {
            // A key the script pressed this frame, or one tapped, is not released by the idle keyboard.
            if (key != scripted.press && key != scripted.holdKey && !tapped[(int)key] && (Raylib.IsKeyDown(raylib) || Raylib.IsKeyReleased(raylib)))
            {
                input.SetKey(key, Raylib.IsKeyDown(raylib));
            }
        }

        return leftHeld;
    }
}
