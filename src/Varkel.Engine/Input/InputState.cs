using System.Numerics;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Input;

public enum FingerPhase
{
    /// <summary>Touched down this frame.</summary>
    Began,

    /// <summary>Still down and moved since the previous frame.</summary>
    Moved,

    /// <summary>Still down and did not move.</summary>
    Stationary,

    /// <summary>Lifted this frame; gone next frame.</summary>
    Ended,

    /// <summary>Taken away by the system this frame (focus lost); gone next frame.</summary>
    Cancelled,
}

/// <summary>
/// One touch, or the mouse's left button, for one frame: the same object flows from the input
/// state through the UI's routing to the gesture recognisers and the game's touch effects.
/// </summary>
public sealed class Finger
{
    internal Finger(int id)
    {
        this.id = id;
    }

    public int id { get; internal set; }

    public FingerPhase phase { get; internal set; }

    /// <summary>Screen position in pixels (top-left origin, y down).</summary>
    public Vector2 position { get; internal set; }

    public Vector2 previousPosition { get; internal set; }

    public Vector2 startPosition { get; internal set; }

    /// <summary>Real time (seconds since the host started) of the touch-down.</summary>
    public double startTime { get; internal set; }

    /// <summary>
    /// The UI object under the touch when it began (the topmost graphic that takes pointers), or
    /// null off the UI: found once, by the UI's routing at touch-down, and reused by the gestures.
    /// </summary>
    public SceneObject? uiHit { get; internal set; }

    /// <summary>Set by the gesture system at touch-down when the UI captures the touch: no gesture sees it.</summary>
    internal bool capturedByUI;

    public bool isMouse => id == InputState.MouseFingerId;

    public Vector2 delta => position - previousPosition;

    public override string ToString() => $"finger {id} {phase} {position}";
}

/// <summary>
/// The pointer input of the current frame. The host reports contacts between frames (touch
/// down, move, up; the mouse's position, buttons and wheel) and the frame loop turns them into
/// fingers with phases once a frame (<see cref="BeginFrame"/>). The mouse's left button is the
/// finger <see cref="MouseFingerId"/>; a touch that goes down and up between two frames still
/// appears, as Began in one frame and Ended in the next.
/// </summary>
public sealed class InputState
{
    public const int MouseFingerId = -1;

    private readonly Dictionary<int, Contact> contacts = new();
    private readonly List<int> scratchIds = new();
    private readonly List<Finger> fingersField = new();
    private readonly Stack<Finger> pool = new();
    private float pendingWheel;
    private bool leftDown;

    /// <summary>The fingers of this frame, ended and cancelled ones included, in touch-down order.</summary>
    public IReadOnlyList<Finger> fingers => fingersField;

    public Vector2 mousePosition { get; private set; }

    /// <summary>The host reports a mouse (set by <see cref="SetMouse"/>); hover effects follow it.</summary>
    public bool hasMouse { get; private set; }

    /// <summary>The mouse's right button is held.</summary>
    public bool rightButton { get; private set; }

    /// <summary>The right button went down this frame.</summary>
    public bool rightButtonDown { get; private set; }

    /// <summary>The right button went up this frame.</summary>
    public bool rightButtonUp { get; private set; }

    /// <summary>Where the right button went down.</summary>
    public Vector2 rightButtonPressPosition { get; private set; }

    /// <summary>Wheel movement of this frame (positive away from the user).</summary>
    public float mouseWheel { get; private set; }

    private bool pendingRight;

    private readonly bool[] pendingKeys = new bool[KeyCount];
    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] keysDown = new bool[KeyCount];
    private readonly bool[] keysUp = new bool[KeyCount];
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    /// <summary>The key is held this frame.</summary>
    public bool GetKey(KeyCode key) => keys[(int)key];

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(KeyCode key) => keysDown[(int)key];

    /// <summary>The key went up this frame.</summary>
    public bool GetKeyUp(KeyCode key) => keysUp[(int)key];

    /// <summary>Either control key is held.</summary>
    public bool control => keys[(int)KeyCode.LeftControl] || keys[(int)KeyCode.RightControl];

    /// <summary>Either Alt key is held.</summary>
    public bool alt => keys[(int)KeyCode.LeftAlt] || keys[(int)KeyCode.RightAlt];

    /// <summary>
    /// The host reports a key's state between frames. A key that goes down and up again before
    /// the next frame (<see cref="PressKey"/>) still counts as pressed in that frame.
    /// </summary>
    public void SetKey(KeyCode key, bool down)
    {
        if (key != KeyCode.None)
        {
            pendingKeys[(int)key] = down;
        }
    }

    /// <summary>A key pressed and released between two frames: down in the next frame, up in the one after.</summary>
    public void PressKey(KeyCode key)
    {
        if (key != KeyCode.None)
        {
            pendingKeys[(int)key] = true;
            pressedOnce.Add(key);
        }
    }

    private readonly List<KeyCode> pressedOnce = new();

    /// <summary>Real time of the last frame.</summary>
    public double time { get; private set; }

    /// <summary>The finger with this id in this frame, or null.</summary>
    public Finger? GetFinger(int id)
    {
        for (var i = 0; i < fingersField.Count; i++)
        {
            if (fingersField[i].id == id)
            {
                return fingersField[i];
            }
        }

        return null;
    }

    // ---- fed by the host (or a test) between frames ------------------------------------

    public void TouchDown(int id, Vector2 position)
    {
        if (contacts.TryGetValue(id, out var c) && c.down && !c.up && !c.cancel)
        {
            c.position = position;
            return;
        }

        contacts[id] = new Contact { position = position, down = true, isNew = true };
    }

    public void TouchMove(int id, Vector2 position)
    {
        if (contacts.TryGetValue(id, out var c) && !c.up && !c.cancel)
        {
            c.position = position;
        }
    }

    public void TouchUp(int id, Vector2 position)
    {
        if (contacts.TryGetValue(id, out var c) && !c.cancel)
        {
            c.position = position;
            c.up = true;
        }
    }

    public void TouchUp(int id)
    {
        if (contacts.TryGetValue(id, out var c))
        {
            TouchUp(id, c.position);
        }
    }

    /// <summary>Cancels every contact (the window lost focus).</summary>
    public void CancelAll()
    {
        foreach (var c in contacts.Values)
        {
            c.cancel = true;
        }

        pendingRight = false;
    }

    /// <summary>The mouse this frame: position and buttons. The left button becomes a finger.</summary>
    public void SetMouse(Vector2 position, bool left, bool right)
    {
        mousePosition = position;
        hasMouse = true;
        if (left && !leftDown)
        {
            TouchDown(MouseFingerId, position);
        }
        else if (!left && leftDown)
        {
            TouchUp(MouseFingerId, position);
        }
        else if (left)
        {
            TouchMove(MouseFingerId, position);
        }

        leftDown = left;
        pendingRight = right;
    }

    /// <summary>Adds wheel movement (positive away from the user) to the next frame.</summary>
    public void AddWheel(float delta) => pendingWheel += delta;

    // ---- once a frame ----------------------------------------------------------------

    /// <summary>Turns the reported contacts into this frame's fingers.</summary>
    public void BeginFrame(double realTime)
    {
        time = realTime;
        for (var i = fingersField.Count - 1; i >= 0; i--)
        {
            var f = fingersField[i];
            if (f.phase is FingerPhase.Ended or FingerPhase.Cancelled)
            {
                fingersField.RemoveAt(i);
                pool.Push(f);
            }
        }

        scratchIds.Clear();
        foreach (var (id, c) in contacts)
        {
            var finger = GetFinger(id);
            if (c.isNew && finger != null)
            {
                // Lifted and touched again between frames: end the old touch first.
                finger.phase = FingerPhase.Ended;
                c.isNew = true;
                continue;
            }

            if (c.isNew)
            {
                c.isNew = false;
                finger = pool.Count > 0 ? pool.Pop() : new Finger(id);
                finger.id = id;

                finger.phase = c.cancel ? FingerPhase.Cancelled : FingerPhase.Began;
                finger.position = finger.previousPosition = finger.startPosition = c.position;
                finger.startTime = realTime;
                finger.uiHit = null;
                finger.capturedByUI = false;
                fingersField.Add(finger);
                if (c.cancel)
                {
                    scratchIds.Add(id);
                }

                continue;
            }

            if (finger == null)
            {
                scratchIds.Add(id);
                continue;
            }

            finger.previousPosition = finger.position;
            finger.position = c.position;
            if (c.cancel)
            {
                finger.phase = FingerPhase.Cancelled;
                scratchIds.Add(id);
            }
            else if (c.up)
            {
                finger.phase = FingerPhase.Ended;
                scratchIds.Add(id);
            }
            else
            {
                finger.phase = finger.position != finger.previousPosition ? FingerPhase.Moved : FingerPhase.Stationary;
            }
        }

        foreach (var id in scratchIds)
        {
            contacts.Remove(id);
        }

        mouseWheel = pendingWheel;
        pendingWheel = 0f;
        rightButtonDown = pendingRight && !rightButton;
        rightButtonUp = !pendingRight && rightButton;
        if (rightButtonDown)
        {
            rightButtonPressPosition = mousePosition;
        }

        rightButton = pendingRight;

        for (var k = 0; k < KeyCount; k++)
        {
            var now = pendingKeys[k];
            keysDown[k] = now && !keys[k];
            keysUp[k] = !now && keys[k];
            keys[k] = now;
        }

        // A key pressed between frames is held for this frame and lifted for the next.
        foreach (var key in pressedOnce)
        {
            pendingKeys[(int)key] = false;
        }

        pressedOnce.Clear();
    }

    private sealed class Contact
    {
        public Vector2 position;
        public bool down;
        public bool up;
        public bool cancel;
        public bool isNew;
    }
}
