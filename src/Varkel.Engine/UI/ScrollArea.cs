using System.Numerics;

namespace Varkel.Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content can move anywhere.</summary>
    Unrestricted,

    /// <summary>The content stops at its edges.</summary>
    Clamped,

    /// <summary>The content can be pulled past its edges and springs back when let go.</summary>
    Elastic,
}

/// <summary>
/// A viewport (its own rectangle, clipping its children) over a larger content rectangle, moved by
/// dragging and by the wheel. <see cref="scrollOffset"/> is how far the content is scrolled from
/// its start (top-left), in layout units; the content is kept at its start corner on each
/// scrolled axis (anchor and pivot 0 there) and moved by its anchored position. After a drag the
/// content coasts (inertia) and, when pulled past an edge, springs back.
/// </summary>
public sealed class ScrollArea : UIComponentBase, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 offset;
    private Vector2 velocity;
    private Vector2 dragStartOffset;
    private Vector2 dragStartLocal;
    private Vector2 prevOffset;
    private bool dragging;

    private RectTransform? contentField;

    /// <summary>The moving rectangle, a child of the viewport; it is pinned to its start corner on the scrolled axes.</summary>
    public RectTransform? content
    {
        get => contentField;
        set
        {
            contentField = value;
            PinContent();
        }
    }

    /// <summary>The visible window; the scroll area's own rectangle when null.</summary>
    public RectTransform? viewport;

    public bool horizontal;

    public bool vertical = true;

    public ScrollMovement movementType = ScrollMovement.Elastic;

    /// <summary>Smooth time of the spring back, seconds.</summary>
    public float elasticity = 0.1f;

    public bool inertia = true;

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Layout units per wheel notch.</summary>
    public float scrollSensitivity = 40f;

    /// <summary>Raised with the offset whenever it changes.</summary>
    public event Action<Vector2>? onValueChanged;

    /// <summary>Raised when a drag of the content begins and ends (paged lists snap on the end).</summary>
    public event Action? onBeginDrag;

    public event Action? onEndDrag;

    public bool isDragging => dragging;

    public Vector2 scrollVelocity => velocity;

    public RectTransform viewRect => viewport ?? rectTransform;

    /// <summary>How far the content is scrolled from its start, per axis (0 on axes that do not scroll).</summary>
    public Vector2 scrollOffset
    {
        get => offset;
        set => SetOffset(value, movementType != ScrollMovement.Unrestricted);
    }

    /// <summary>The largest offset within the edges on each axis.</summary>
    public Vector2 maxOffset
    {
        get
        {
            if (content == null)
            {
                return Vector2.Zero;
            }

            var c = content.rect.size;
            var v = viewRect.rect.size;
            return new Vector2(horizontal ? MathF.Max(0f, c.X - v.X) : 0f, vertical ? MathF.Max(0f, c.Y - v.Y) : 0f);
        }
    }

    /// <summary>The offset as a fraction of <see cref="maxOffset"/> (0: at the start, 1: at the end).</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            var max = maxOffset;
            return new Vector2(max.X > 0 ? offset.X / max.X : 0f, max.Y > 0 ? offset.Y / max.Y : 0f);
        }

        set => scrollOffset = value * maxOffset;
    }

    /// <summary>Moves the content; with <paramref name="clamp"/> it stays within the edges.</summary>
    public void SetOffset(Vector2 value, bool clamp = true)
    {
        if (!horizontal)
        {
            value.X = 0f;
        }

        if (!vertical)
        {
            value.Y = 0f;
        }

        if (clamp)
        {
            value = Vector2.Clamp(value, Vector2.Zero, maxOffset);
        }

        ApplyOffset(value);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>Puts the content at its start and stops it.</summary>
    public void ScrollToStart()
    {
        StopMovement();
        SetOffset(Vector2.Zero);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null)
        {
            return;
        }

        dragging = true;
        velocity = Vector2.Zero;
        dragStartOffset = offset;
        prevOffset = offset;
        dragStartLocal = viewRect.ScreenToLocal(eventData.pressPosition);
        onBeginDrag?.Invoke();
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content == null)
        {
            return;
        }

        var local = viewRect.ScreenToLocal(eventData.position);
        var wanted = dragStartOffset - (local - dragStartLocal);
        if (!horizontal)
        {
            wanted.X = 0f;
        }

        if (!vertical)
        {
            wanted.Y = 0f;
        }

        var max = maxOffset;
        switch (movementType)
        {
            case ScrollMovement.Clamped:
                wanted = Vector2.Clamp(wanted, Vector2.Zero, max);
                break;
            case ScrollMovement.Elastic:
                var view = viewRect.rect.size;
                wanted = new Vector2(Rubber(wanted.X, max.X, view.X), Rubber(wanted.Y, max.Y, view.Y));
                break;
        }

        ApplyOffset(wanted);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!dragging)
        {
            return;
        }

        dragging = false;
        onEndDrag?.Invoke();
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null)
        {
            return;
        }

        var delta = new Vector2(0f, -eventData.scrollDelta * scrollSensitivity);
        if (!vertical && horizontal)
        {
            delta = new Vector2(delta.Y, 0f);
        }

        StopMovement();
        SetOffset(offset + delta, movementType != ScrollMovement.Unrestricted);
    }

    protected override void Awake()
    {
        if (GetComponent<UIRectMask>() == null)
        {
            gameObject.AddComponent<UIRectMask>();
        }

        if (GetComponent<UIGraphic>() == null)
        {
            // The viewport must take pointers to be dragged and scrolled where no item is.
            gameObject.AddComponent<UIImage>().color = Color.clear;
        }

        PinContent();
    }

    protected override void LateUpdate()
    {
        if (content == null)
        {
            return;
        }

        PinContent();
        var dt = host.Time.unscaledDeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        if (dragging)
        {
            if (inertia)
            {
                var v = (offset - prevOffset) / dt;
                velocity += (v - velocity) * Math.Clamp(dt * 10f, 0f, 1f);
            }

            prevOffset = offset;
            return;
        }

        var max = maxOffset;
        var next = offset;
        for (var axis = 0; axis < 2; axis++)
        {
            var value = axis == 0 ? next.X : next.Y;
            var v = axis == 0 ? velocity.X : velocity.Y;
            var limit = axis == 0 ? max.X : max.Y;
            var outside = value < 0f ? -value : value > limit ? limit - value : 0f;
            if (movementType == ScrollMovement.Elastic && MathF.Abs(outside) > 0.01f)
            {
                value = SmoothDamp(value, value + outside, ref v, elasticity, dt);
                if (MathF.Abs(v) < 1f)
                {
                    v = 0f;
                }
            }
            else if (inertia && v != 0f)
            {
                v *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(v) < 1f)
                {
                    v = 0f;
                }

                value += v * dt;
            }
            else
            {
                v = 0f;
            }

            if (movementType == ScrollMovement.Clamped && (value < 0f || value > limit))
            {
                value = Math.Clamp(value, 0f, limit);
                v = 0f;
            }

            if (axis == 0)
            {
                next.X = value;
                velocity.X = v;
            }
            else
            {
                next.Y = value;
                velocity.Y = v;
            }
        }

        if (next != offset)
        {
            ApplyOffset(next);
        }
    }

    private void PinContent()
    {
        if (content == null)
        {
            return;
        }

        if (horizontal)
        {
            content.anchorMin.X = 0f;
            content.anchorMax.X = 0f;
            content.pivot.X = 0f;
            content.anchoredPosition.X = -offset.X;
        }

        if (vertical)
        {
            content.anchorMin.Y = 0f;
            content.anchorMax.Y = 0f;
            content.pivot.Y = 0f;
            content.anchoredPosition.Y = -offset.Y;
        }
    }

    private void ApplyOffset(Vector2 value)
    {
        if (value == offset)
        {
            return;
        }

        offset = value;
        PinContent();
        onValueChanged?.Invoke(offset);
    }

    private static float Rubber(float wanted, float max, float viewSize)
    {
        if (viewSize <= 0f)
        {
            return Math.Clamp(wanted, 0f, max);
        }

        if (wanted < 0f)
        {
            return -RubberDelta(-wanted, viewSize);
        }

        if (wanted > max)
        {
            return max + RubberDelta(wanted - max, viewSize);
        }

        return wanted;
    }

    private static float RubberDelta(float over, float viewSize) => (1f - 1f / (over * 0.55f / viewSize + 1f)) * viewSize;

    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }

        return result;
    }
}

/// <summary>A UI behaviour with its rectangle at hand.</summary>
public abstract class UIComponentBase : Varkel.Engine.Scenes.Component
{
    private RectTransform? rectTransformField;

    public RectTransform rectTransform => rectTransformField is { IsDestroyed: false }
        ? rectTransformField
        : rectTransformField = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}
