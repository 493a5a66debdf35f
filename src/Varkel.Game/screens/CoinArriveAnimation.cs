using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.Tweening;
using Varkel.Engine.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// The coin counter's arrival animation: on its trigger the add text jumps in above the counter
/// (from 0.6 of its size to its size in <see cref="PopSeconds"/>, overshooting a little) and, after
/// half of <see cref="duration"/>, fades away over the other half; in real time. Played by the
/// component itself rather than by tweens, so the many arrivals of a busy market make nothing.
/// </summary>
public sealed class CoinArriveAnimation : Component
{
    public const float PopSeconds = 0.25f;
    public const float PopFrom = 0.6f;

    /// <summary>Seconds since the last trigger; below 0 while nothing plays.</summary>
    private float elapsed = -1f;
    private long startFrame = -1;

    public CanvasGroup? group { get; set; }

    public float duration { get; set; } = 0.9f;

    /// <summary>How many times each trigger has been fired.</summary>
    public Dictionary<string, int> triggers { get; } = new(StringComparer.Ordinal);

    /// <summary>True while the pop plays.</summary>
    public bool isPlaying => elapsed >= 0f;

    public void SetTrigger(string name)
    {
        // A trigger fired before (the count kept) does not add a key to the table.
        ref var count = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(triggers, name, out _);
        count++;
        if (name != CommonCoin.CoinArriveTrigger || group == null)
        {
            return;
        }

        elapsed = 0f;
        startFrame = host.Time.frameCount;
        Apply();
    }

    protected override void Update()
    {
        if (elapsed < 0f || group == null)
        {
            return;
        }

        // The pop starts moving on the frame after the one that fired it.
        if (host.Time.frameCount != startFrame)
        {
            elapsed += host.Time.unscaledDeltaTime;
        }

        Apply();
        if (elapsed >= MathF.Max(duration, PopSeconds))
        {
            elapsed = -1f;
        }
    }

    private void Apply()
    {
        var pop = Easing.Evaluate(Ease.OutBack, MathF.Min(1f, elapsed / PopSeconds));
        var scale = PopFrom + ((1f - PopFrom) * pop);
        gameObject.transform.localScale = new Vector3(scale, scale, 1f);
        var half = duration * 0.5f;
        group!.alpha = elapsed <= half ? 1f : 1f - Easing.Evaluate(Ease.OutQuad, MathF.Min(1f, (elapsed - half) / MathF.Max(half, 1e-6f)));
    }
}
