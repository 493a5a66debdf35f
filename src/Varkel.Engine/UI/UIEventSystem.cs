using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Input;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.UI;

/// <summary>
/// The UI of one game host: its canvases in drawing order, the layout passes, the hit test and
/// the routing of pointers to widgets. Each frame, before the updates, the input model hands it
/// the fingers (<see cref="ProcessInput"/>); at the end of every frame it lays the canvases out
/// again so the host draws what the frame left.
/// </summary>
public sealed class UIEventSystem : IPointerRouter
{
    /// <summary>The pointer id <see cref="Click"/> uses.</summary>
    public const int ScriptedPointerId = -100;

    private readonly List<Canvas> canvasesField = new();
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly PointerEventData scrollEvent = new();
    private readonly PointerEventData hoverEvent = new();
    private SceneObject? hovered;
    private bool orderDirty;
    private int enableSerial;

    private UIEventSystem(GameHost host)
    {
        this.host = host;
        host.FrameEnded += LayoutAll;
    }

    public GameHost host { get; }

    /// <summary>The UI of a host (made on first use).</summary>
    public static UIEventSystem Of(GameHost host)
    {
        var system = host.Services.GetOrAdd(host, static h => new UIEventSystem(h));
        InputSystem.Of(host).pointerRouter = system;
        return system;
    }

    /// <summary>The window's drawing area in pixels; the desktop host sets it every frame.</summary>
    public Vector2 screenSize { get; set; } = new(1920f, 1080f);

    /// <summary>How text is measured; the desktop host plugs in its font.</summary>
    public ITextMeasurer textMeasurer { get; set; } = EstimateTextMeasurer.Instance;

    /// <summary>Every text's size is multiplied by this (the player's text size: 1, 1.25, 1.5).</summary>
    public float textScale { get; set; } = 1f;

    /// <summary>Screen pixels a pointer must move before a press turns into a drag.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>While set, every pointer is swallowed: nothing is pressed, clicked, dragged or scrolled.</summary>
    public bool blockAllPointers { get; set; }

    /// <summary>Root canvases in drawing order (lowest sorting order first).</summary>
    public IReadOnlyList<Canvas> canvases
    {
        get
        {
            SortIfNeeded();
            return canvasesField;
        }
    }

    /// <summary>Lays out every canvas now.</summary>
    public void LayoutAll()
    {
        SortIfNeeded();
        for (var i = 0; i < canvasesField.Count; i++)
        {
            canvasesField[i].Layout();
        }
    }

    /// <summary>
    /// The topmost graphic under a screen point that takes pointers, as laid out by the last pass:
    /// canvases from the highest sorting order down, each from its last-drawn graphic back.
    /// </summary>
    public UIGraphic? Raycast(Vector2 screenPoint)
    {
        SortIfNeeded();
        for (var c = canvasesField.Count - 1; c >= 0; c--)
        {
            var list = canvasesField[c].drawList;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (!g.IsDestroyed && g.IsRaycastHit(screenPoint))
                {
                    return g;
                }
            }
        }

        return null;
    }

    SceneObject? IPointerRouter.HitTest(Vector2 screenPoint) => Raycast(screenPoint)?.gameObject;

    /// <summary>True when a pointer at this point would be taken by the UI (a widget or the blocking flag).</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => blockAllPointers || Raycast(screenPoint) != null;

    /// <summary>
    /// Routes this frame's fingers and wheel: lays out, then presses, drags, releases and scrolls.
    /// A finger that begins keeps what the hit test found under it (<see cref="Finger.uiHit"/>).
    /// </summary>
    public void ProcessInput(InputState input)
    {
        LayoutAll();
        var fingers = input.fingers;
        for (var i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            switch (f.phase)
            {
                case FingerPhase.Began:
                    f.uiHit = Down(f.id, f.position);
                    break;
                case FingerPhase.Moved:
                case FingerPhase.Stationary:
                    PointerMove(f.id, f.position);
                    break;
                case FingerPhase.Ended:
                    Up(f.id, f.position);
                    break;
                case FingerPhase.Cancelled:
                    PointerCancel(f.id);
                    break;
            }
        }

        if (input.mouseWheel != 0f)
        {
            ScrollAt(input.mousePosition, input.mouseWheel);
        }

        if (input.hasMouse)
        {
            Hover(input.mousePosition);
        }
    }

    /// <summary>The object under the mouse that takes hover events, or null.</summary>
    public SceneObject? hoveredObject => hovered is { IsDestroyed: false } ? hovered : null;

    /// <summary>Moves the mouse's hover to a point: exit on the object it leaves, enter on the one it reaches.</summary>
    public void Hover(Vector2 position)
    {
        var hit = blockAllPointers ? null : Raycast(position)?.gameObject;
        var target = hit == null ? null : FindHandler<IPointerEnterHandler>(hit);
        if (hovered is { IsDestroyed: true })
        {
            hovered = null;
        }

        if (ReferenceEquals(target, hovered))
        {
            return;
        }

        hoverEvent.Reset(InputState.MouseFingerId, position);
        hoverEvent.pointerCurrentRaycast = hit;
        if (hovered != null)
        {
            Execute<IPointerExitHandler>(hovered, hoverEvent, static (h, e) => h.OnPointerExit(e));
        }

        hovered = target;
        if (target != null)
        {
            Execute<IPointerEnterHandler>(target, hoverEvent, static (h, e) => h.OnPointerEnter(e));
        }

        hoverEvent.active = false;
    }

    /// <summary>
    /// Presses and releases at a point now; answers the object whose click handlers received the
    /// click (a button that is not interactable receives it and ignores it), or null.
    /// </summary>
    public SceneObject? Click(Vector2 screenPoint)
    {
        LayoutAll();
        Down(ScriptedPointerId, screenPoint);
        var press = pointers[ScriptedPointerId].pointerPress;
        return Up(ScriptedPointerId, screenPoint) ? press : null;
    }

    /// <summary>Presses a pointer at a point now (after a layout pass).</summary>
    public void PointerDown(int pointerId, Vector2 position)
    {
        LayoutAll();
        Down(pointerId, position);
    }

    /// <summary>Releases a pointer now (after a layout pass); true when the release clicked something.</summary>
    public bool PointerUp(int pointerId, Vector2 position)
    {
        LayoutAll();
        return Up(pointerId, position);
    }

    /// <summary>Sends a wheel movement to the scroll handler under the point (after a layout pass).</summary>
    public void Scroll(Vector2 position, float delta)
    {
        LayoutAll();
        ScrollAt(position, delta);
    }

    // Answers the object under the point, found even while every pointer is swallowed.
    private SceneObject? Down(int pointerId, Vector2 position)
    {
        var ev = GetPointer(pointerId);
        if (ev.active)
        {
            PointerCancel(pointerId);
        }

        ev.Reset(pointerId, position);
        var hit = Raycast(position)?.gameObject;
        if (blockAllPointers)
        {
            ev.swallowed = true;
            return hit;
        }

        ev.pointerCurrentRaycast = hit;
        if (hit == null)
        {
            return null;
        }

        ev.eligibleForClick = true;
        var down = FindHandler<IPointerDownHandler>(hit);
        ev.pointerPress = down ?? FindHandler<IPointerClickHandler>(hit);
        ev.pointerDrag = FindHandler<IDragHandler>(hit);
        if (ev.pointerDrag != null)
        {
            Execute<IInitializePotentialDragHandler>(ev.pointerDrag, ev, static (h, e) => h.OnInitializePotentialDrag(e));
        }

        if (down != null)
        {
            Execute<IPointerDownHandler>(down, ev, static (h, e) => h.OnPointerDown(e));
        }

        return hit;
    }

    public void PointerMove(int pointerId, Vector2 position)
    {
        if (!pointers.TryGetValue(pointerId, out var ev) || !ev.active || ev.swallowed)
        {
            return;
        }

        ev.delta = position - ev.position;
        ev.position = position;
        if (ev.pointerDrag == null)
        {
            return;
        }

        if (!ev.dragging)
        {
            if (Vector2.Distance(position, ev.pressPosition) < dragThreshold)
            {
                return;
            }

            ev.dragging = true;
            Execute<IBeginDragHandler>(ev.pointerDrag, ev, static (h, e) => h.OnBeginDrag(e));
            if (ev.pointerPress != null && !ReferenceEquals(ev.pointerPress, ev.pointerDrag))
            {
                Execute<IPointerUpHandler>(ev.pointerPress, ev, static (h, e) => h.OnPointerUp(e));
                ev.pointerPress = null;
                ev.eligibleForClick = false;
            }
        }

        if (ev.delta != Vector2.Zero && ev.pointerDrag != null)
        {
            Execute<IDragHandler>(ev.pointerDrag, ev, static (h, e) => h.OnDrag(e));
        }
    }

    private bool Up(int pointerId, Vector2 position)
    {
        if (!pointers.TryGetValue(pointerId, out var ev) || !ev.active)
        {
            return false;
        }

        ev.active = false;
        if (ev.swallowed)
        {
            return false;
        }

        if (position != ev.position)
        {
            PointerMoveInternal(ev, position);
        }

        var clicked = false;
        var current = blockAllPointers ? null : Raycast(position)?.gameObject;
        ev.pointerCurrentRaycast = current;
        var press = ev.pointerPress;
        if (press != null)
        {
            Execute<IPointerUpHandler>(press, ev, static (h, e) => h.OnPointerUp(e));
            var clickHandler = current == null ? null : FindHandler<IPointerClickHandler>(current);
            if (ev.eligibleForClick && ReferenceEquals(press, clickHandler))
            {
                Execute<IPointerClickHandler>(press, ev, static (h, e) => h.OnPointerClick(e));
                clicked = true;
            }
        }

        if (ev.dragging && ev.pointerDrag != null)
        {
            Execute<IEndDragHandler>(ev.pointerDrag, ev, static (h, e) => h.OnEndDrag(e));
        }

        ev.pointerPress = null;
        ev.pointerDrag = null;
        ev.dragging = false;
        return clicked;
    }

    /// <summary>Ends a pointer without a click (the touch was taken away).</summary>
    public void PointerCancel(int pointerId)
    {
        if (!pointers.TryGetValue(pointerId, out var ev) || !ev.active)
        {
            return;
        }

        ev.active = false;
        if (ev.swallowed)
        {
            return;
        }

        ev.eligibleForClick = false;
        if (ev.pointerPress != null)
        {
            Execute<IPointerUpHandler>(ev.pointerPress, ev, static (h, e) => h.OnPointerUp(e));
        }

        if (ev.dragging && ev.pointerDrag != null)
        {
            Execute<IEndDragHandler>(ev.pointerDrag, ev, static (h, e) => h.OnEndDrag(e));
        }

        ev.pointerPress = null;
        ev.pointerDrag = null;
        ev.dragging = false;
    }

    private void ScrollAt(Vector2 position, float delta)
    {
        if (blockAllPointers)
        {
            return;
        }

        var hit = Raycast(position)?.gameObject;
        if (hit == null)
        {
            return;
        }

        var target = FindHandler<IScrollHandler>(hit);
        if (target == null)
        {
            return;
        }

        scrollEvent.Reset(-1, position);
        scrollEvent.scrollDelta = delta;
        scrollEvent.pointerCurrentRaycast = hit;
        Execute<IScrollHandler>(target, scrollEvent, static (h, e) => h.OnScroll(e));
        scrollEvent.active = false;
    }

    /// <summary>The nearest object from <paramref name="obj"/> up its parents with an enabled component of the kind.</summary>
    public static SceneObject? FindHandler<T>(SceneObject obj)
        where T : class
    {
        for (var p = obj; p != null; p = p.parent)
        {
            var components = p.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T && c.enabled && !c.IsDestroyed)
                {
                    return p;
                }
            }
        }

        return null;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvasesField.Contains(canvas))
        {
            canvas.enableSerial = ++enableSerial;
            canvasesField.Add(canvas);
            orderDirty = true;
        }
    }

    internal void RemoveCanvas(Canvas canvas) => canvasesField.Remove(canvas);

    internal void CanvasOrderChanged() => orderDirty = true;

    private void PointerMoveInternal(PointerEventData ev, Vector2 position)
    {
        ev.active = true;
        PointerMove(ev.pointerId, position);
        ev.active = false;
    }

    private PointerEventData GetPointer(int pointerId)
    {
        if (!pointers.TryGetValue(pointerId, out var ev))
        {
            ev = new PointerEventData();
            pointers[pointerId] = ev;
        }

        return ev;
    }

    private void SortIfNeeded()
    {
        if (!orderDirty)
        {
            return;
        }

        orderDirty = false;
        canvasesField.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.enableSerial.CompareTo(b.enableSerial));
    }

    private static void Execute<T>(SceneObject target, PointerEventData ev, Action<T, PointerEventData> call)
        where T : class
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T handler && c.isActiveAndEnabled)
            {
                try
                {
                    call(handler, ev);
                }
                catch (Exception ex)
                {
                    GameLog.LogException($"[UIEventSystem] {typeof(T).Name} handler failed. object-({target.name})", ex);
                }
            }
        }
    }
}
