using System.Numerics;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One reference unit is one screen pixel times <see cref="Canvas.constantScaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is fitted to the screen, matching width or height or between.</summary>
    ScaleWithScreenSize,

    /// <summary>
    /// The reference resolution is scaled by the smaller of the width and height ratios, so the whole
    /// reference rectangle fits on any screen; the canvas grows beyond it along the longer side.
    /// </summary>
    Expand,
}

/// <summary>
/// The root of a widget tree. Its rectangle covers the screen; root canvases are drawn in
/// ascending <see cref="sortingOrder"/> (equal orders in the order they were enabled), and inside
/// one canvas children are drawn after their parent and later siblings above earlier ones. A
/// canvas under another canvas is laid out as a plain widget of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    private readonly List<UIGraphic> drawListField = new();
    private int sortingOrderField;
    private RectTransform? rectTransformField;

    public Vector2 referenceResolution = new(1920f, 1080f);

    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>0 matches the width, 1 the height, values between blend the two (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;

    public float constantScaleFactor = 1f;

    internal UIEventSystem? system;

    internal int enableSerial;

    public int sortingOrder
    {
        get => sortingOrderField;
        set
        {
            if (sortingOrderField == value)
            {
                return;
            }

            sortingOrderField = value;
            system?.CanvasOrderChanged();
        }
    }

    public RectTransform rectTransform => rectTransformField ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = gameObject.parent; p != null; p = p.parent)
            {
                if (p.GetComponent<Canvas>() != null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The screen in pixels, as the host last reported it.</summary>
    public Vector2 screenSize => (system ?? UIEventSystem.Of(host)).screenSize;

    /// <summary>Screen pixels per reference unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (scaleMode == CanvasScaleMode.ConstantPixelSize)
            {
                return constantScaleFactor;
            }

            var screen = screenSize;
            if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
            {
                return 1f;
            }

            if (scaleMode == CanvasScaleMode.Expand)
            {
                return MathF.Min(screen.X / referenceResolution.X, screen.Y / referenceResolution.Y);
            }

            var logWidth = MathF.Log2(screen.X / referenceResolution.X);
            var logHeight = MathF.Log2(screen.Y / referenceResolution.Y);
            var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
        }
    }

    /// <summary>The graphics of the last layout pass in drawing order (first drawn first).</summary>
    public IReadOnlyList<UIGraphic> drawList => drawListField;

    protected override void Awake() => _ = rectTransform;

    protected override void OnEnable()
    {
        system = UIEventSystem.Of(host);
        system.AddCanvas(this);
    }

    protected override void OnDisable()
    {
        system?.RemoveCanvas(this);
        drawListField.Clear();
    }

    internal UIFrame RootFrame()
    {
        var sf = scaleFactor;
        var screen = screenSize;
        return new UIFrame(Vector2.Zero, new Vector2(sf, sf), new UIRect(0f, 0f, screen.X / sf, screen.Y / sf));
    }

    /// <summary>Lays out every active widget under this canvas and rebuilds the drawing list.</summary>
    public void Layout()
    {
        drawListField.Clear();
        if (!isActiveAndEnabled || !isRootCanvas)
        {
            return;
        }

        var sys = system ?? UIEventSystem.Of(host);
        var frame = RootFrame();
        rectTransform.laidOut = frame;
        var state = new WalkState(1f, true, true, false, default);
        Walk(sys, gameObject, frame, state);
    }

    private void Walk(UIEventSystem sys, SceneObject obj, in UIFrame frame, WalkState state)
    {
        var components = obj.Components;
        var count = components.Count;

        // Groups and clipping first: they apply to every graphic of the object.
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (!c.enabled || c.IsDestroyed)
            {
                continue;
            }

            if (c is CanvasGroup group)
            {
                state = group.ignoreParentGroups
                    ? new WalkState(group.alpha, group.interactable, group.blocksRaycasts, state.hasClip, state.clip)
                    : new WalkState(state.alpha * group.alpha, state.interactable && group.interactable, state.blocksRaycasts && group.blocksRaycasts, state.hasClip, state.clip);
            }
        }

        var childClip = state;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (!c.enabled || c.IsDestroyed)
            {
                continue;
            }

            switch (c)
            {
                case UIGraphic graphic:
                    graphic.canvas = this;
                    graphic.drawRect = frame.ScreenRect;
                    graphic.drawScale = frame.scale;
                    graphic.inheritedAlpha = state.alpha;
                    graphic.groupBlocksRaycasts = state.blocksRaycasts;
                    graphic.hasClip = state.hasClip;
                    graphic.clipRect = state.clip;
                    graphic.OnLayout(sys, frame);
                    drawListField.Add(graphic);
                    break;
                case UISelectable selectable:
                    selectable.groupsAllowInteraction = state.interactable;
                    selectable.RefreshState();
                    break;
                case UIRectMask:
                    var r = frame.ScreenRect;
                    childClip = new WalkState(childClip.alpha, childClip.interactable, childClip.blocksRaycasts, true, childClip.hasClip ? childClip.clip.Intersect(r) : r);
                    break;
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.activeSelf || child.IsDestroyed)
            {
                continue;
            }

            var rt = child.GetComponent<RectTransform>();
            if (rt != null)
            {
                var childFrame = rt.ChildFrame(frame);
                rt.laidOut = childFrame;
                Walk(sys, child, childFrame, childClip);
            }
            else
            {
                Walk(sys, child, frame, childClip);
            }
        }
    }

    private readonly struct WalkState
    {
        public WalkState(float alpha, bool interactable, bool blocksRaycasts, bool hasClip, UIRect clip)
        {
            this.alpha = alpha;
            this.interactable = interactable;
            this.blocksRaycasts = blocksRaycasts;
            this.hasClip = hasClip;
            this.clip = clip;
        }

        public readonly float alpha;
        public readonly bool interactable;
        public readonly bool blocksRaycasts;
        public readonly bool hasClip;
        public readonly UIRect clip;
    }
}

/// <summary>
/// Fades and locks a subtree: alpha multiplies into every graphic below, and interactable and
/// blocksRaycasts are and-ed down the tree unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Clips the drawing and hit testing of the object's children to its rectangle.</summary>
public sealed class UIRectMask : Component
{
}
