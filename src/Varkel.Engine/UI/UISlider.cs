/*
 * Keeps a number inside a range and mirrors it in the anchors of a fill and a handle rectangle.
 * Presses and drags turn the screen point into a fraction of an area, which passes through
 * normalizedValue and value into Set. Set also serves the bound and whole-number setters; it
 * stores the value, moves the rectangles and may raise onValueChanged. UpdateVisuals works only
 * from normalizedValue and direction, so it can be repeated freely.
 */
using System.Numerics;

namespace Varkel.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    TopToBottom,
    BottomToTop,
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by a fill rectangle
/// and a handle, set by pressing or dragging on it while interactable (also usable as a plain
/// progress bar with <c>interactable</c> off).
/// </summary>
public sealed class UISlider : UISelectable, IDragHandler, IInitializePotentialDragHandler
{
    private float valueField;
    private float minValueField;
    private float maxValueField = 1f;
    private bool wholeNumbersField;

    /// <summary>Stretched along the direction up to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>Placed along the direction at the value.</summary>
    public RectTransform? handleRect;

    public SliderDirection direction = SliderDirection.LeftToRight;

    /// <summary>Raised with the new value whenever it changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public event Action<float>? onValueChanged;

    public float minValue
    {
        get => minValueField;
        set
        {
            minValueField = value;
            // Re-applies the current value to the new range, which may move it and raise the
            // event; even an unmoved value needs a redraw, as its fraction has changed.
            Set(valueField, true);
        }
    }

    public float maxValue
    {
        get => maxValueField;
        set
        {
            maxValueField = value;
            Set(valueField, true);
        }
    }

    public bool wholeNumbers
    {
        get => wholeNumbersField;
        set
        {
            wholeNumbersField = value;
            Set(valueField, true);
        }
    }

    public float value
    {
        get => valueField;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1 (0 when the range is empty).</summary>
    public float normalizedValue
    {
        // Equal bounds would divide by zero. With bounds 10 and 20, a value of 15 gives 0.5.
        get => maxValueField == minValueField ? 0f : Math.Clamp((valueField - minValueField) / (maxValueField - minValueField), 0f, 1f);
        set => this.value = minValueField + (maxValueField - minValueField) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    public override void OnPointerDown(Varkel.Engine.UI.PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base method returns silently when interaction is refused, so the check is repeated
        // before the value moves.
        if (IsInteractable())
        {
            SetFromPointer(eventData.position);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            SetFromPointer(eventData.position);
        }
    }

    /// <summary>
    /// Direction and the two rectangles are plain fields whose assignment moves nothing, so the
    /// anchors are first placed here, without an event.
    /// </summary>
    protected override void Awake() => UpdateVisuals();

    private void SetFromPointer(Vector2 screenPoint)
    {
        // The handle's parent comes first because its anchors are fractions of that rectangle;
        // measuring there keeps handle and pointer together.
        var area = (handleRect?.parentRect ?? fillRect?.parentRect) ?? GetComponent<RectTransform>();
        if (area == null)
        {
            return;
        }

        var r = area.rect;
        var local = area.ScreenToLocal(screenPoint);
        // For RightToLeft, an area from 0 to 200 pressed at 50 gives (200 - 50) / 200 = 0.75.
        // Points outside the area are clamped by normalizedValue.
        var fraction = direction switch
        {
            SliderDirection.LeftToRight => r.width <= 0 ? 0 : (local.X - r.x) / r.width,
            SliderDirection.RightToLeft => r.width <= 0 ? 0 : (r.xMax - local.X) / r.width,
            SliderDirection.TopToBottom => r.height <= 0 ? 0 : (local.Y - r.y) / r.height,
            _ => r.height <= 0 ? 0 : (r.yMax - local.Y) / r.height,
        };
        normalizedValue = fraction;
    }

    private void Set(float newValue, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, which can happen while the
        // bounds are set one at a time.
        var lo = Math.Min(minValueField, maxValueField);
        var hi = Math.Max(minValueField, maxValueField);
        if (float.IsNaN(newValue))
        {
            newValue = lo;
        }

        newValue = Math.Clamp(newValue, lo, hi);
        if (wholeNumbersField)
        {
            // Midpoints round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
            newValue = MathF.Round(newValue);
        }

        // Compared after clamping and rounding, so dragging from 3.2 to 3.4 in whole numbers
        // raises nothing.
        var changed = newValue != valueField;
        valueField = newValue;
        UpdateVisuals();
        if (changed && notify)
        {
            // Raised last, so listeners already see the stored value and moved rectangles.
            onValueChanged?.Invoke(newValue);
        }
    }

    private void UpdateVisuals()
    {
        var f = normalizedValue;
        var axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        var reverse = direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        if (fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (reverse)
            {
                // At 0.25 a reversed fill spans 0.75 to 1, a forward one 0 to 0.25.
                Axis(ref min, axis) = 1f - f;
            }
            else
            {
                Axis(ref max, axis) = f;
            }

            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }

        if (handleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors share this point, so the handle travels along the axis without
            // stretching.
            var at = reverse ? 1f - f : f;
            Axis(ref min, axis) = at;
            Axis(ref max, axis) = at;
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    /// <summary>
    /// Returns a reference so that assigning to the call changes the caller's vector, not a copy.
    /// </summary>
    private static ref float Axis(ref Vector2 v, int axis)
    {
        if (axis == 0)
        {
            return ref v.X;
        }

        return ref v.Y;
    }
}
