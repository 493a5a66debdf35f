using Varkel.Engine.Async;
using Varkel.Game.Services.Timers;

namespace Varkel.Game.UI;

/// <summary>
/// What <see cref="UIActionByAnimator"/> needs of an animation state machine on its object:
/// its layers, its clips with their lengths, and playing a state. An animation component
/// implements it (or an adapter wraps one).
/// </summary>
public interface IUIAnimator
{
    /// <summary>The index of the named layer; −1 when there is none.</summary>
    int GetLayerIndex(string layerName);

    /// <summary>The clips of the state machine's controller with their lengths in seconds.</summary>
    IReadOnlyList<(string name, float length)> clips { get; }

    void Play(string stateName, int layer);
}

/// <summary>Shows and hides by playing named animation states; completes when the clip's length has passed.</summary>
public sealed class UIActionByAnimator : BaseUIAction
{
    /// <summary>The state and clip played to hide.</summary>
    public string closeName { get; set; } = string.Empty;

    /// <summary>The state and clip played to show.</summary>
    public string showName { get; set; } = string.Empty;

    public IUIAnimator? animator { get; set; }

    public int layerIndex { get; private set; }

    public float showTime { get; private set; } = -1f;

    public float closeTime { get; private set; } = -1f;

    public override void ShowAction()
    {
        animator?.Play(showName, layerIndex);
        After(showTime, TriggerShowCompleteHandle);
    }

    public override void HideAction()
    {
        animator?.Play(closeName, layerIndex);
        After(closeTime, TriggerHideCompleteHandle);
    }

    protected override void Awake()
    {
        animator ??= GetComponent<IUIAnimator>();
        if (animator != null)
        {
            layerIndex = animator.GetLayerIndex("Base Layer");
        }
    }

    protected override void OnEnable()
    {
        if (animator == null || animator.clips.Count == 0 || (string.IsNullOrEmpty(showName) && string.IsNullOrEmpty(closeName)))
        {
            return;
        }

        foreach (var (clipName, length) in animator.clips)
        {
            if (clipName == showName)
            {
                showTime = length;
            }
            else if (clipName == closeName)
            {
                closeTime = length;
            }
        }
    }

    private void After(float seconds, Action done)
    {
        // A clip that was not found (length −1) completes at once rather than never.
        var duration = Math.Max(seconds, 0f);
        if (TimerUtil.timerMgr != null)
        {
            TimerUtil.AttachTimer(this, duration, done, useRealTime: true);
            return;
        }

        Wait(duration, done).Forget("[UIActionByAnimator] timer");
    }

    private async Task Wait(float seconds, Action done)
    {
        await host.DelayRealtime(seconds);
        if (!IsDestroyed)
        {
            done();
        }
    }
}
