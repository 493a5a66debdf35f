using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;

namespace Varkel.Game.UI;

/// <summary>The easing curves the UI actions use.</summary>
public enum UIEase
{
    Linear,
    OutQuad,
    InQuad,
    OutBack,
    InBack,
}

public static class UIEasing
{
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(UIEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            UIEase.OutQuad => 1f - (1f - t) * (1f - t),
            UIEase.InQuad => t * t,
            UIEase.OutBack => 1f + (BackOvershoot + 1f) * MathF.Pow(t - 1f, 3) + BackOvershoot * MathF.Pow(t - 1f, 2),
            UIEase.InBack => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t,
            _ => t,
        };
    }
}

/// <summary>
/// Shows by fading a canvas group in and growing a node to full size, hides the other way
/// round, each over its duration of real time (so menus still animate while the game is
/// paused). A new show or hide takes over from wherever the last one stopped.
/// </summary>
public sealed class UIActionByTween : BaseUIAction
{
    private enum Phase
    {
        Idle,
        Showing,
        Hiding,
    }

    private Phase phase;
    private float elapsed;
    private float fromAlpha;
    private float fromScale;

    /// <summary>The group faded; the one on this object when not set (none: no fade).</summary>
    public CanvasGroup? canvasGroup { get; set; }

    /// <summary>The node scaled; none: no scaling.</summary>
    public SceneObject? scaleTarget { get; set; }

    public float showDuration { get; set; } = 0.2f;

    public float hideDuration { get; set; } = 0.15f;

    /// <summary>The scale a show starts from and a hide ends at.</summary>
    public float hiddenScale { get; set; } = 0.8f;

    public UIEase showEase { get; set; } = UIEase.OutBack;

    public UIEase hideEase { get; set; } = UIEase.InQuad;

    public bool isPlaying => phase != Phase.Idle;

    public override void ShowAction() => Begin(Phase.Showing, 0f, hiddenScale);

    public override void HideAction() => Begin(Phase.Hiding, CurrentAlpha(), CurrentScale());

    protected override void Update()
    {
        if (phase == Phase.Idle)
        {
            return;
        }

        elapsed += (float)host.Time.unscaledDeltaTime;
        Step();
    }

    private void Begin(Phase next, float alphaStart, float scaleStart)
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        phase = next;
        elapsed = 0f;
        fromAlpha = next == Phase.Showing ? 0f : alphaStart;
        fromScale = scaleStart;
        Apply(fromAlpha, fromScale);
        if ((next == Phase.Showing ? showDuration : hideDuration) <= 0f)
        {
            Step();
        }
    }

    private void Step()
    {
        var showing = phase == Phase.Showing;
        var duration = showing ? showDuration : hideDuration;
        var t = duration <= 0f ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);
        // The size follows the chosen curve (which may overshoot); the fade follows a plain one.
        var k = UIEasing.Evaluate(showing ? showEase : hideEase, t);
        var fade = UIEasing.Evaluate(showing ? UIEase.OutQuad : UIEase.InQuad, t);
        var alphaEnd = showing ? 1f : 0f;
        var scaleEnd = showing ? 1f : hiddenScale;
        Apply(fromAlpha + (alphaEnd - fromAlpha) * fade, fromScale + (scaleEnd - fromScale) * k);
        if (t < 1f)
        {
            return;
        }

        phase = Phase.Idle;
        if (showing)
        {
            TriggerShowCompleteHandle();
        }
        else
        {
            // Ready for the next show: full alpha and size come back with it.
            TriggerHideCompleteHandle();
        }
    }

    private void Apply(float alpha, float scale)
    {
        if (canvasGroup != null)
        {
            canvasGroup.alpha = alpha;
        }

        if (scaleTarget != null && !scaleTarget.IsDestroyed)
        {
            scaleTarget.transform.localScale = new Vector3(scale, scale, 1f);
        }
    }

    private float CurrentAlpha() => canvasGroup?.alpha ?? 1f;

    private float CurrentScale() => scaleTarget?.transform.localScale.X ?? 1f;
}
