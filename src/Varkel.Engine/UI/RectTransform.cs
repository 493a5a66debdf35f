using System.Numerics;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.UI;

/// <summary>
/// The layout rectangle of a widget, placed inside its parent's rectangle. Screen space has its
/// origin at the top-left with y downwards, so an anchor of (0, 0) is the parent's top-left
/// corner and (1, 1) its bottom-right corner. The anchors fix the corners to fractions of the
/// parent; <see cref="sizeDelta"/> is the size beyond the anchors' span; <see cref="anchoredPosition"/>
/// moves the <see cref="pivot"/> from the anchors' reference point. The object's
/// <c>transform.localScale</c> (x, y) scales the widget and its children about the pivot.
/// Lengths are in the root canvas's reference units.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    // Results of the last layout pass of the canvas.
    internal UIFrame laidOut;

    /// <summary>The rectangle in local units, relative to the pivot (computed now from the parents).</summary>
    public UIRect rect => ComputeFrame().rect;

    /// <summary>The rectangle on the screen in pixels, with every scale applied (computed now from the parents).</summary>
    public UIRect screenRect => ComputeFrame().ScreenRect;

    /// <summary>The screen rectangle of the last layout pass (what was drawn and hit tested).</summary>
    public UIRect laidOutScreenRect => laidOut.ScreenRect;

    public Vector2 localScale
    {
        get
        {
            var s = transform.localScale;
            return new Vector2(s.X, s.Y);
        }

        set => transform.localScale = new Vector3(value.X, value.Y, transform.localScale.Z);
    }

    /// <summary>The lower-left offset of the rectangle from its lower anchor corner (top-left in screen terms).</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - offsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>The offset of the far corner (bottom-right) from its anchor corner.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - offsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
        }
    }

    /// <summary>The parent widget's rectangle owner, if any.</summary>
    public RectTransform? parentRect
    {
        get
        {
            for (var p = gameObject.parent; p != null; p = p.parent)
            {
                var rt = p.GetComponent<RectTransform>();
                if (rt != null)
                {
                    return rt;
                }
            }

            return null;
        }
    }

    /// <summary>Fills the parent: anchors at the corners, no offsets.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>Fills the parent less the given margins (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left, float top, float right, float bottom)
    {
        Stretch();
        offsetMin = new Vector2(left, top);
        offsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>A fixed-size rectangle at one anchor point of the parent (anchor and pivot alike).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) whatever the anchors' span.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentFrame().rect.size;
        var span = (anchorMax - anchorMin) * parentSize;
        if (axis == 0)
        {
            sizeDelta.X = size - span.X;
        }
        else
        {
            sizeDelta.Y = size - span.Y;
        }
    }

    /// <summary>Converts a screen point to a point in local units relative to the pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var f = ComputeFrame();
        return new Vector2(
            f.scale.X == 0 ? 0 : (screenPoint.X - f.origin.X) / f.scale.X,
            f.scale.Y == 0 ? 0 : (screenPoint.Y - f.origin.Y) / f.scale.Y);
    }

    /// <summary>Moves the rectangle (by its anchored position) so that its pivot sits on a screen point.</summary>
    public void SetPivotScreenPosition(Vector2 screenPoint)
    {
        var now = ComputeFrame().origin;
        var parentScale = ParentFrame().scale;
        var delta = screenPoint - now;
        anchoredPosition += new Vector2(
            parentScale.X == 0 ? 0 : delta.X / parentScale.X,
            parentScale.Y == 0 ? 0 : delta.Y / parentScale.Y);
    }

    /// <summary>The screen point of the pivot.</summary>
    public Vector2 pivotScreenPosition => ComputeFrame().origin;

    /// <summary>The frame of this rectangle computed from the canvas down, independent of layout passes.</summary>
    internal UIFrame ComputeFrame()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.isRootCanvas)
        {
            return canvas.RootFrame();
        }

        return ChildFrame(ParentFrame());
    }

    internal UIFrame ParentFrame()
    {
        var parent = parentRect;
        return parent == null ? UIFrame.Screen : parent.ComputeFrame();
    }

    /// <summary>This rectangle's frame inside the parent's frame.</summary>
    internal UIFrame ChildFrame(in UIFrame parent)
    {
        var pMin = parent.rect.min;
        var pSize = parent.rect.size;
        var aMin = pMin + anchorMin * pSize;
        var aMax = pMin + anchorMax * pSize;
        var size = aMax - aMin + sizeDelta;
        var pivotInParent = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var s = transform.localScale;
        return new UIFrame(
            parent.origin + pivotInParent * parent.scale,
            parent.scale * new Vector2(s.X, s.Y),
            new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y));
    }
}

/// <summary>
/// A laid-out rectangle: <see cref="rect"/> in local units relative to the pivot, which sits at
/// <see cref="origin"/> on the screen, with <see cref="scale"/> screen pixels per local unit.
/// </summary>
internal readonly struct UIFrame
{
    public UIFrame(Vector2 origin, Vector2 scale, UIRect rect)
    {
        this.origin = origin;
        this.scale = scale;
        this.rect = rect;
    }

    public static UIFrame Screen => new(Vector2.Zero, Vector2.One, UIRect.zero);

    public readonly Vector2 origin;
    public readonly Vector2 scale;
    public readonly UIRect rect;

    public UIRect ScreenRect => UIRect.FromMinMax(origin + rect.min * scale, origin + rect.max * scale);
}
