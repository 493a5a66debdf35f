using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.Tweening;
using Varkel.Engine.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// The coin counter's arrival animation: on its trigger the add text jumps in above the counter
/// and fades away.
/// </summary>
public sealed class CoinArriveAnimation : Component
{
    public CanvasGroup? group { get; set; }

    public float duration { get; set; } = 0.9f;

    /// <summary>How many times each trigger has been fired.</summary>
    public Dictionary<string, int> triggers { get; } = new(StringComparer.Ordinal);

    public void SetTrigger(string name)
    {
        triggers[name] = triggers.GetValueOrDefault(name) + 1;
        if (name != CommonCoin.CoinArriveTrigger || group == null)
        {
            return;
        }

        group.DOKill();
        gameObject.transform.DOKill();
        group.alpha = 1f;
        gameObject.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
        gameObject.transform.DOScale(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
        Tweens.Sequence(group).AppendInterval(duration * 0.5f).Append(group.DOFade(0f, duration * 0.5f)).SetUpdate(true);
    }
}
