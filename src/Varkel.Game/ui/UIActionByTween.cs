using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.Tweening;
using Varkel.Engine.UI;

namespace Varkel.Game.UI;

/// <summary>
/// Shows by fading a canvas group in and growing a node to full size, hides the other way
/// round, each over its duration of real time (so menus still animate while the game is
/// paused). A new show or hide takes over from wherever the last one stopped.
/// </summary>
public sealed class UIActionByTween : BaseUIAction
{
    private Tween? fade;
    private Tween? scale;

    /// <summary>The group faded; the one on this object when not set (none: no fade).</summary>
    public CanvasGroup? canvasGroup { get; set; }

    /// <summary>The node scaled; none: no scaling.</summary>
    public SceneObject? scaleTarget { get; set; }

    public float showDuration { get; set; } = 0.2f;

    public float hideDuration { get; set; } = 0.15f;

    /// <summary>The scale a show starts from and a hide ends at.</summary>
    public float hiddenScale { get; set; } = 0.8f;

    /// <summary>The curve of the size; the fade always eases out on show and in on hide.</summary>
    public Ease showEase { get; set; } = Ease.OutBack;

    public Ease hideEase { get; set; } = Ease.InQuad;

    public bool isPlaying => fade is { isActive: true } || scale is { isActive: true };

    public override void ShowAction()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        if (canvasGroup != null)
        {
            canvasGroup.alpha = 0f;
        }

        if (scaleTarget is { IsDestroyed: false })
        {
            scaleTarget.transform.localScale = new Vector3(hiddenScale, hiddenScale, 1f);
        }

        Play(1f, 1f, showDuration, Ease.OutQuad, showEase, TriggerShowCompleteHandle);
    }

    public override void HideAction()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        Play(0f, hiddenScale, hideDuration, Ease.InQuad, hideEase, TriggerHideCompleteHandle);
    }

    /// <summary>
    /// A view that comes back on screen stands fully visible at full size, as it would after a
    /// show, so one shown without its animation (or again after an animated hide) can be seen.
    /// An animation still running is left to finish.
    /// </summary>
    protected override void OnEnable()
    {
        if (isPlaying)
        {
            return;
        }

        canvasGroup ??= GetComponent<CanvasGroup>();
        if (canvasGroup != null)
        {
            canvasGroup.alpha = 1f;
        }

        if (scaleTarget is { IsDestroyed: false })
        {
            scaleTarget.transform.localScale = Vector3.One;
        }
    }

    protected override void OnDestroy()
    {
        Stop();
        base.OnDestroy();
    }

    private void Play(float alpha, float size, float duration, Ease fadeEase, Ease sizeEase, Action done)
    {
        Stop();
        var remaining = 0;
        void OneDone()
        {
            if (--remaining == 0)
            {
                done();
            }
        }

        if (canvasGroup != null)
        {
            remaining++;
            fade = canvasGroup.DOFade(alpha, duration).SetEase(fadeEase).SetUpdate(true).OnComplete(OneDone);
        }

        if (scaleTarget is { IsDestroyed: false })
        {
            remaining++;
            scale = scaleTarget.transform.DOScale(new Vector3(size, size, 1f), duration).SetEase(sizeEase).SetUpdate(true).OnComplete(OneDone);
        }

        if (remaining == 0)
        {
            done();
        }
    }

    private void Stop()
    {
        fade?.Kill();
        scale?.Kill();
        fade = null;
        scale = null;
    }
}
