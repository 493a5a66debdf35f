using System.Numerics;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.UI;

/// <summary>
/// Something the desktop host draws and the pointer can hit: a coloured rectangle laid out by the
/// object's <see cref="RectTransform"/> (or the parent's rectangle when the object has none).
/// The layout pass of the canvas fills the drawing fields below.
/// </summary>
public abstract class UIGraphic : Component
{
    private RectTransform? rectTransformField;

    public Color color = Color.white;

    /// <summary>Hit by the pointer (and so blocks what is below it).</summary>
    public bool raycastTarget = true;

    /// <summary>A tint multiplied into <see cref="color"/>; buttons use it for their pressed and disabled looks.</summary>
    public Color tintColor = Color.white;

    public RectTransform? rectTransform => rectTransformField is { IsDestroyed: false } ? rectTransformField : rectTransformField = GetComponent<RectTransform>();

    /// <summary>The canvas of the last layout pass.</summary>
    public Canvas? canvas { get; internal set; }

    /// <summary>The rectangle on the screen, in pixels.</summary>
    public UIRect drawRect { get; internal set; }

    /// <summary>Screen pixels per layout unit (canvas scale times the node scales).</summary>
    public Vector2 drawScale { get; internal set; } = Vector2.One;

    /// <summary>The product of the alphas of the canvas groups above.</summary>
    public float inheritedAlpha { get; internal set; } = 1f;

    /// <summary>False when a canvas group above lets pointers through.</summary>
    public bool groupBlocksRaycasts { get; internal set; } = true;

    /// <summary>When set, drawing and hits are limited to <see cref="clipRect"/> (screen pixels).</summary>
    public bool hasClip { get; internal set; }

    public UIRect clipRect { get; internal set; }

    /// <summary>The colour to draw: colour times tint, alpha times the groups' alpha.</summary>
    public Color drawColor
    {
        get
        {
            var c = color * tintColor;
            c.a *= inheritedAlpha;
            return c;
        }
    }

    /// <summary>Whether a screen point hits this graphic as laid out by the last pass.</summary>
    public virtual bool IsRaycastHit(Vector2 screenPoint) =>
        raycastTarget && groupBlocksRaycasts && drawRect.Contains(screenPoint) && (!hasClip || clipRect.Contains(screenPoint));

    /// <summary>Called by the layout pass after the drawing fields are set.</summary>
    internal virtual void OnLayout(UIEventSystem system, in UIFrame frame)
    {
    }
}

public enum ImageType
{
    Simple,

    /// <summary>Only the <see cref="UIImage.fillAmount"/> part of the rectangle is drawn, from <see cref="UIImage.fillDirection"/>.</summary>
    Filled,
}

public enum FillDirection
{
    LeftToRight,
    RightToLeft,
    TopToBottom,
    BottomToTop,
}

/// <summary>A picture named by a sprite key (none: a plain colour rectangle), optionally filled in part.</summary>
public sealed class UIImage : UIGraphic
{
    private float fillAmountField = 1f;

    /// <summary>The key of the picture in the content catalogue; null or empty draws a plain rectangle.</summary>
    public string? spriteKey;

    public ImageType type = ImageType.Simple;

    public FillDirection fillDirection = FillDirection.LeftToRight;

    /// <summary>The filled fraction, 0 to 1.</summary>
    public float fillAmount
    {
        get => fillAmountField;
        set => fillAmountField = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The part of <see cref="UIGraphic.drawRect"/> that is drawn, and the matching part of the picture (0-1 coordinates).</summary>
    public UIRect GetFilledRect(out UIRect uv)
    {
        var r = drawRect;
        uv = new UIRect(0f, 0f, 1f, 1f);
        if (type != ImageType.Filled)
        {
            return r;
        }

        var f = fillAmountField;
        switch (fillDirection)
        {
            case FillDirection.LeftToRight:
                uv = new UIRect(0f, 0f, f, 1f);
                return new UIRect(r.x, r.y, r.width * f, r.height);
            case FillDirection.RightToLeft:
                uv = new UIRect(1f - f, 0f, f, 1f);
                return new UIRect(r.xMax - r.width * f, r.y, r.width * f, r.height);
            case FillDirection.TopToBottom:
                uv = new UIRect(0f, 0f, 1f, f);
                return new UIRect(r.x, r.y, r.width, r.height * f);
            default:
                uv = new UIRect(0f, 1f - f, 1f, f);
                return new UIRect(r.x, r.yMax - r.height * f, r.width, r.height * f);
        }
    }

    public override bool IsRaycastHit(Vector2 screenPoint)
    {
        if (!base.IsRaycastHit(screenPoint))
        {
            return false;
        }

        return type != ImageType.Filled || GetFilledRect(out _).Contains(screenPoint);
    }
}

/// <summary>
/// A transparent overlay that swallows every pointer on the whole screen while its object is
/// active (a screen switch raises it so that no tap lands half-way through the switch).
/// </summary>
public sealed class UIClickMask : UIGraphic
{
    public UIClickMask()
    {
        color = Color.clear;
    }

    public override bool IsRaycastHit(Vector2 screenPoint) => raycastTarget && groupBlocksRaycasts;
}
