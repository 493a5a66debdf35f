using System.Numerics;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.UI;

/// <summary>The state of one pointer (a finger or the mouse) as the UI routes it.</summary>
public sealed class PointerEventData
{
    public int pointerId { get; internal set; }

    /// <summary>Current screen position in pixels.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Screen position at touch-down.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Movement since the previous report.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Wheel movement (positive away from the user) for scroll events.</summary>
    public float scrollDelta { get; internal set; }

    /// <summary>The object whose graphic is under the pointer.</summary>
    public SceneObject? pointerCurrentRaycast { get; internal set; }

    /// <summary>The object that received the press (and may receive the click).</summary>
    public SceneObject? pointerPress { get; internal set; }

    /// <summary>The object that handles dragging of this pointer.</summary>
    public SceneObject? pointerDrag { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>Cleared when a drag takes the pointer over: the release then clicks nothing.</summary>
    public bool eligibleForClick { get; internal set; }

    /// <summary>Taken by the click mask at touch-down: nothing receives this pointer.</summary>
    public bool swallowed { get; internal set; }

    internal bool active;

    internal void Reset(int id, Vector2 at)
    {
        pointerId = id;
        position = at;
        pressPosition = at;
        delta = Vector2.Zero;
        scrollDelta = 0f;
        pointerCurrentRaycast = null;
        pointerPress = null;
        pointerDrag = null;
        dragging = false;
        eligibleForClick = false;
        swallowed = false;
        active = true;
    }
}

/// <summary>The mouse came over the object (desktop hover).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>The mouse left the object.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Press and release on the same object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Told at touch-down when the pointer may become a drag of this object.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
