/*
 * Fills a pooled set of reward items from a list and schedules their staggered lights and the
 * button's fade. SetRewardInfo does the whole refill and may run again on the same screen: it
 * cancels the previous timers, grows the pool if needed, then shows, reuses or hides each item. An
 * item's index in the pool fixes its row through RowOf. OnCreated wires the button to
 * OnClickKeepon, which calls the stored callback once the lights allow it.
 */
using Varkel.Engine.Scenes;
using Varkel.Engine.Tweening;
using Varkel.Engine.UI;
using Varkel.Game.Progression;
using Varkel.Game.Services.Timers;
using Varkel.Game.UI;
using ITimer = Varkel.Game.Services.Timers.ITimer;

namespace Varkel.Game.Screens;

/// <summary>
/// The result grid: up to ten rewards in rows of 3, 4 and 3, each lighting up in turn, then the
/// continue button fades in. Continuing waits until every shown reward's light is half played.
/// </summary>
public sealed class UnpackResultDetailUI : BaseUI
{
    public const float AppearWait = 1.0f;
    public const float AppearInterval = 0.2f;
    public const int TopGridMaxCount = 3;
    public const int MiddleGridMaxCount = 4;
    public const int BottomGridMaxCount = 3;
    public const float OperateFadeDuration = 0.2f;

    /// <summary>
    /// Grows and is never trimmed; surplus items are deactivated, so the list can be longer than
    /// the rewards on show.
    /// </summary>
    private readonly List<CommonRewardItem> rewardItemsField = new();
    private readonly List<ITimer> appearTimersField = new();

    public static int MaxCount => TopGridMaxCount + MiddleGridMaxCount + BottomGridMaxCount;

    public TemplateBuilder? rewardItemTemplate { get; set; }

    public SceneObject? topGridNode { get; set; }

    public SceneObject? middleGridNode { get; set; }

    public SceneObject? bottomGridNode { get; set; }

    /// <summary>The group holding the continue button; it fades in after the rewards.</summary>
    public CanvasGroup? operateInfo { get; set; }

    public UIButton? keeponBtn { get; set; }

    public Action? keeponCB { get; private set; }

    public IReadOnlyList<CommonRewardItem> rewardItems => rewardItemsField;

    public IReadOnlyList<ITimer> appearTimers => appearTimersField;

    public void SetRewardInfo(IReadOnlyList<RewardDetailInfo> rewardInfos, Action? onKeepon)
    {
        ArgumentNullException.ThrowIfNull(rewardInfos);
        keeponCB = onKeepon;
        CancelTimers();
        // Rewards past the tenth are dropped: 12 rewards give a count of 10.
        var count = Math.Min(rewardInfos.Count, MaxCount);
        // Creates only the shortfall, each item under the row of its own index. A missing template
        // or row ends the growth early, and the rewards left over get no item.
        while (rewardItemsField.Count < count && rewardItemTemplate != null && RowOf(rewardItemsField.Count) is { } row)
        {
            var obj = row.CreateChild("RewardItem" + rewardItemsField.Count);
            rewardItemTemplate(obj);
            if (obj.GetComponent<CommonRewardItem>() is not { } made)
            {
                break;
            }

            rewardItemsField.Add(made);
        }

        // Rows start hidden and are switched on again by the items that land in them, so 3 rewards
        // leave only the top row up.
        topGridNode?.SetActive(false);
        middleGridNode?.SetActive(false);
        bottomGridNode?.SetActive(false);
        var shown = 0;
        for (var i = 0; i < rewardItemsField.Count; i++)
        {
            var item = rewardItemsField[i];
            if (i >= count)
            {
                item.gameObject.SetActive(false);
                continue;
            }

            item.SetItemData(rewardInfos[i]);
            item.gameObject.SetActive(true);
            RowOf(i)?.SetActive(true);
            shown++;
            // The delay follows the index: 1.0 s for the first item, 2.8 s for the tenth.
            if (TimerUtil.AttachTimer(this, AppearWait + i * AppearInterval, () => item.ShowEffect(true), useRealTime: true) is { } timer)
            {
                appearTimersField.Add(timer);
            }
        }

        if (operateInfo != null)
        {
            // Stops a fade left from an earlier call, which would otherwise keep writing alpha
            // after the reset.
            operateInfo.DOKill();
            operateInfo.alpha = 0f;
            // Starts two intervals after the last light: with 10 shown, 1.0 + 11 × 0.2 = 3.2 s.
            operateInfo.DOFade(1f, OperateFadeDuration).SetDelay(AppearWait + (shown + 1) * AppearInterval).SetUpdate(true);
        }
    }

    /// <summary>Calls the continue callback once every shown reward's light has played half way.</summary>
    public void OnClickKeepon()
    {
        // Inactive pool items are skipped, since their lights are not part of this result; with no
        // active item the callback runs at once.
        foreach (var item in rewardItemsField)
        {
            if (item.gameObject.activeSelf && !item.IsEffectHalfPlayed())
            {
                return;
            }
        }

        keeponCB?.Invoke();
    }

    protected override void OnCreated()
    {
        if (keeponBtn != null)
        {
            keeponBtn.onClick += OnClickKeepon;
        }
    }

    /// <summary>
    /// Keeps lights still pending from starting on a hidden screen.
    /// </summary>
    protected override void OnHide(bool shutAnim) => CancelTimers();

    /// <summary>
    /// Arms are tested in order, so indexes 0–2 go to the top, 3–6 to the middle and 7–9 to the
    /// bottom.
    /// </summary>
    private SceneObject? RowOf(int index) => index switch
    {
        < TopGridMaxCount => topGridNode,
        < TopGridMaxCount + MiddleGridMaxCount => middleGridNode,
        < TopGridMaxCount + MiddleGridMaxCount + BottomGridMaxCount => bottomGridNode,
        _ => null,
    };

    private void CancelTimers()
    {
        foreach (var timer in appearTimersField)
        {
            timer.Cancel();
        }

        appearTimersField.Clear();
    }
}
