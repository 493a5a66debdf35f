/*
 * Shorthands that bind one property of a scene or widget object to Tweens.To through a getter and
 * a setter. The getter runs when the tween first runs, after its delay, so the start is the value
 * at that time. Passing the object as target picks its host, lets DOKill find the tween and ends
 * the tween once the object is destroyed.
 */
using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;

namespace Varkel.Engine.Tweening;

/// <summary>Tweens of scene transforms, widgets and canvas groups. Each tween's target is the object it changes.</summary>
public static class TweenExtensions
{
    public static ValueTween<Vector3> DOLocalMove(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(() => transform.localPosition, v => transform.localPosition = v, endValue, duration, transform);

    public static ValueTween<Vector3> DOScale(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(() => transform.localScale, v => transform.localScale = v, endValue, duration, transform);

    /// <summary>
    /// Uniform scale: 2 becomes (2, 2, 2).
    /// </summary>
    public static ValueTween<Vector3> DOScale(this Transform transform, float endValue, float duration) =>
        transform.DOScale(new Vector3(endValue, endValue, endValue), duration);

    /// <summary>
    /// The target is the rect itself, so DOKill must be called on the rect to match.
    /// </summary>
    public static ValueTween<Vector2> DOAnchorPos(this RectTransform rect, Vector2 endValue, float duration) =>
        Tweens.To(() => rect.anchoredPosition, v => rect.anchoredPosition = v, endValue, duration, rect);

    public static ValueTween<Vector2> DOSizeDelta(this RectTransform rect, Vector2 endValue, float duration) =>
        Tweens.To(() => rect.sizeDelta, v => rect.sizeDelta = v, endValue, duration, rect);

    /// <summary>
    /// Progress above 1 is not cut off: fading 0 to 1 with OutBack passes about 1.1.
    /// </summary>
    public static ValueTween<float> DOFade(this CanvasGroup group, float endValue, float duration) =>
        Tweens.To(() => group.alpha, v => group.alpha = v, endValue, duration, group);

    /// <summary>
    /// The target is the graphic, not its object.
    /// </summary>
    public static ValueTween<Color> DOColor(this UIGraphic graphic, Color endValue, float duration) =>
        Tweens.To(() => graphic.color, v => graphic.color = v, endValue, duration, graphic);

    /// <summary>Kills the tweens of this transform; answers how many.</summary>
    public static int DOKill(this Transform target, bool complete = false) => Tweens.Kill(target, complete);

    /// <summary>Kills the tweens of this widget, group or other component; answers how many.</summary>
    public static int DOKill(this Component target, bool complete = false) => Tweens.Kill(target, complete);
}
