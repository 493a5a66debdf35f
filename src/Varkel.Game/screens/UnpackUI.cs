/*
 * Presents rewards one box at a time and then together in a result grid. OpenUnpackUI wraps the
 * rewards in the OpenParam that SetData unpacks; SetData has to run before OnShow, which starts
 * the first drop from that list, while OnHide empties it. UnpackUI is then a state machine: taps
 * and the two completion events of IUnpackControl move curState on, and PlayUnpackDirector starts
 * the matching sequence. After the last reward, or on skip, Finish hands the list to
 * UnpackResultDetailUI, which fills UnpackRewardItem cells, lights them by timer and calls back to
 * close the screen.
 */
using System.Globalization;
using Varkel.Engine.Animation;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.Tweening;
using Varkel.Engine.UI;
using Varkel.Game.Configure;
using Varkel.Game.Progression;
using Varkel.Game.Services;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>Opens the unpacking screen.</summary>
public static class UIExtendByUnpack
{
    /// <summary>Opens "UnpackUI" behind the loading transition on rewards already granted.</summary>
    public static void OpenUnpackUI(IUIControl uiCtl, IReadOnlyList<RewardDetailInfo> rewards)
    {
        ArgumentNullException.ThrowIfNull(uiCtl);
        uiCtl.OpenUI(VKUIConstant.Unpack, new UnpackUI.OpenParam(rewards), SwitchUIStyleEnum.Loading);
    }
}

/// <summary>
/// The unpacking screen: the rewards of a purchase (already in the inventory) are unpacked one
/// after another in the scenery, a tap opening each, and end in the result grid; skip goes
/// straight to the grid.
/// </summary>
public sealed class UnpackUI : BasePanelUI, IEscapeHandler
{
    private readonly List<RewardDetailInfo> rewardsField = new();
    private IUIControl? uiCtl;
    private IUnpackControl? unpackCtl;
    /// <summary>
    /// True while this screen is subscribed to the scenery, so OnCreated cannot subscribe twice and
    /// OnDestroy removes just what was added.
    /// </summary>
    private bool listening;

    /// <summary>The open parameter: the rewards to present.</summary>
    public sealed record OpenParam(IReadOnlyList<RewardDetailInfo> rewards);

    /// <summary>
    /// The first reward passes through Drop, DropIdle, Open and OpenIdle; later ones go from Drop
    /// to Open without waiting for a tap. None holds before a show, while the grid is up and after
    /// a hide.
    /// </summary>
    public enum UnpackState
    {
        None = 0,
        Drop = 1,
        DropIdle = 2,
        Open = 3,
        OpenIdle = 4,
    }

    public UnpackResultDetailUI? resultDetailUI { get; set; }

    /// <summary>The continue tap (the whole scenery).</summary>
    public UIButton? keeponBtn { get; set; }

    public UIButton? skipBtn { get; set; }

    /// <summary>
    /// Index in rewardsField of the reward in the box. It equals the list's count once the last
    /// reward has been tapped away, so check it before indexing.
    /// </summary>
    public int rewardIndex { get; private set; }

    public IReadOnlyList<RewardDetailInfo> rewards => rewardsField;

    public UnpackState curState { get; private set; }

    /// <summary>The result grid is shown.</summary>
    public bool isFinished { get; private set; }

    /// <summary>
    /// Has to run before OnCreated, which subscribes to the scenery there: without its events no
    /// drop or opening would move the state on.
    /// </summary>
    public void InitDP(IUIControl uiCtl, IUnpackControl unpackCtl)
    {
        this.uiCtl = uiCtl;
        this.unpackCtl = unpackCtl;
    }

    public override void SetData(object? data)
    {
        // Null and a wrong type both end here and leave the list as it was. OnHide has emptied it
        // after an earlier show, so the next show would go straight to an empty grid.
        if (data is not OpenParam param)
        {
            GameLog.LogError("[UnpackUI] SetData: param is null.");
            return;
        }

        // The rewards are copied into a list of the screen's own, so the clearing in OnHide does
        // not touch the caller's list.
        rewardsField.Clear();
        foreach (var reward in param.rewards)
        {
            // Null entries are dropped here because UnpackRewardItem.SetItemData throws on them
            // later.
            if (reward != null)
            {
                rewardsField.Add(reward);
            }
        }
    }

    /// <summary>Esc skips the unpacking, then continues from the grid.</summary>
    public void OnEscape()
    {
        if (isFinished)
        {
            resultDetailUI?.OnClickKeepon();
        }
        else
        {
            OnClickSkip();
        }
    }

    protected override void OnCreated()
    {
        if (keeponBtn != null)
        {
            keeponBtn.onClick += OnClickKeepon;
        }

        if (skipBtn != null)
        {
            skipBtn.onClick += OnClickSkip;
        }

        if (unpackCtl != null && !listening)
        {
            listening = true;
            unpackCtl.onUnpackDropComplete += OnUnpackDropComplete;
            unpackCtl.onUnpackOpenComplete += OnUnpackOpenComplete;
        }
    }

    protected override void OnShow(bool shutAnim)
    {
        resultDetailUI?.Hide(true);
        isFinished = false;
        rewardIndex = 0;
        // The scenery comes up even when there is nothing to unpack; it stays behind the grid
        // until OnHide takes it down. Both buttons are switched on again because Finish hid them
        // at the end of the last show.
        unpackCtl?.EnterUnpackScenery();
        keeponBtn?.gameObject.SetActive(true);
        skipBtn?.gameObject.SetActive(true);
        if (rewardsField.Count == 0 || unpackCtl == null)
        {
            // Nothing to unpack, or no scenery to unpack it in: the grid at once.
            Finish();
            return;
        }

        PlayUnpackDirector(UnpackState.Drop);
    }

    protected override void OnHide(bool shutAnim)
    {
        rewardsField.Clear();
        rewardIndex = 0;
        // With the state at None, a completion event that still arrives fails the state check in
        // its handler and starts nothing on a hidden screen.
        curState = UnpackState.None;
        unpackCtl?.ExitUnpackScenery();
    }

    protected override void OnDestroy()
    {
        if (listening && unpackCtl != null)
        {
            unpackCtl.onUnpackDropComplete -= OnUnpackDropComplete;
            unpackCtl.onUnpackOpenComplete -= OnUnpackOpenComplete;
            listening = false;
        }

        base.OnDestroy();
    }

    public void PlayUnpackDirector(UnpackState state)
    {
        // The state is set before the sequence starts because the scenery may report the end
        // within the call: without a box, PlayUnpackDrop raises its event at once. Set afterwards,
        // the state would fail the handler's check and the unpacking would stall.
        curState = state;
        switch (state)
        {
            case UnpackState.Drop:
                if (rewardIndex >= 0 && rewardIndex < rewardsField.Count)
                {
                    unpackCtl?.SetUnpackData(rewardsField[rewardIndex]);
                }

                unpackCtl?.PlayUnpackDrop();
                break;
            case UnpackState.DropIdle:
                unpackCtl?.PlayUnpackDropIdle();
                break;
            case UnpackState.Open:
                unpackCtl?.PlayUnpackOpen();
                break;
            case UnpackState.OpenIdle:
                unpackCtl?.PlayUnpackOpenIdle();
                break;
            default:
                break;
        }
    }

    public void OnClickKeepon()
    {
        if (isFinished)
        {
            return;
        }

        // A tap counts in the two idle states; during a drop or an opening it is discarded, not
        // kept for later.
        switch (curState)
        {
            case UnpackState.OpenIdle:
                // With three rewards the taps in OpenIdle take the index to 1 and 2, each starting
                // a drop, and then to 3, which is past the end and finishes.
                rewardIndex++;
                if (rewardIndex < rewardsField.Count)
                {
                    PlayUnpackDirector(UnpackState.Drop);
                }
                else
                {
                    Finish();
                }

                break;
            case UnpackState.DropIdle when rewardIndex == 0:
                PlayUnpackDirector(UnpackState.Open);
                break;
            default:
                break;
        }
    }

    public void OnClickSkip()
    {
        if (!isFinished)
        {
            Finish();
        }
    }

    public void OnResultKeeponCB() => uiCtl?.CloseUI(uiName, SwitchUIStyleEnum.Loading);

    private void OnUnpackDropComplete()
    {
        // Ignores an end that no longer matters, after a skip or once another state has taken
        // over.
        if (isFinished || curState != UnpackState.Drop)
        {
            return;
        }

        // The first box waits for a tap, the following ones open as soon as they land: with three
        // rewards, index 0 goes to DropIdle, 1 and 2 to Open.
        PlayUnpackDirector(rewardIndex == 0 ? UnpackState.DropIdle : UnpackState.Open);
    }

    private void OnUnpackOpenComplete()
    {
        if (isFinished || curState != UnpackState.Open)
        {
            return;
        }

        PlayUnpackDirector(UnpackState.OpenIdle);
    }

    private void Finish()
    {
        // Set first so that taps, skips and completion events return early from here on.
        isFinished = true;
        curState = UnpackState.None;
        if (resultDetailUI != null)
        {
            resultDetailUI.Show(false);
            // The grid reads the list during this call and keeps no reference to it, so OnHide can
            // clear it later. The callback is what its continue button runs.
            resultDetailUI.SetRewardInfo(rewardsField, OnResultKeeponCB);
        }

        // Starting this sequence also stops the drop or opening that a skip cut short.
        unpackCtl?.PlayUnpackOpenOut();
        keeponBtn?.gameObject.SetActive(false);
        skipBtn?.gameObject.SetActive(false);
    }
}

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
    /// Cells are made once and reused by later calls. A cell's index fixes its row, so the list may
    /// grow at the end but must not be reordered.
    /// </summary>
    private readonly List<UnpackRewardItem> rewardItemsField = new();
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

    public IReadOnlyList<UnpackRewardItem> rewardItems => rewardItemsField;

    public IReadOnlyList<ITimer> appearTimers => appearTimersField;

    public void SetRewardInfo(IReadOnlyList<RewardDetailInfo> rewardInfos, Action? onKeepon)
    {
        ArgumentNullException.ThrowIfNull(rewardInfos);
        keeponCB = onKeepon;
        CancelTimers();
        var count = Math.Min(rewardInfos.Count, MaxCount);
        // Adds the missing cells, up to ten, each into the row its index belongs to. It stops
        // early without a template, without a node for the row, or when the template makes no
        // UnpackRewardItem; the rewards beyond are then left out of the grid.
        while (rewardItemsField.Count < count && rewardItemTemplate != null && RowOf(rewardItemsField.Count) is { } row)
        {
            var obj = row.CreateChild("RewardItem" + rewardItemsField.Count);
            rewardItemTemplate(obj);
            if (obj.GetComponent<UnpackRewardItem>() is not { } made)
            {
                break;
            }

            rewardItemsField.Add(made);
        }

        // Rows start hidden and are switched on by the first cell shown in them, so two rewards
        // leave the middle and bottom rows off.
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
            // Cell 0 lights up after 1.0 s, cell 1 after 1.2 s and cell 9 after 2.8 s. Each
            // callback holds its own cell, as the variable is declared inside the loop.
            if (TimerUtil.AttachTimer(this, AppearWait + i * AppearInterval, () => item.ShowEffect(true), useRealTime: true) is { } timer)
            {
                appearTimersField.Add(timer);
            }
        }

        if (operateInfo != null)
        {
            // A fade left from an earlier call would raise the alpha again after it is set to 0.
            // The new one waits two intervals past the last light: 3.2 s for ten rewards, 1.2 s
            // for none.
            operateInfo.DOKill();
            operateInfo.alpha = 0f;
            operateInfo.DOFade(1f, OperateFadeDuration).SetDelay(AppearWait + (shown + 1) * AppearInterval).SetUpdate(true);
        }
    }

    /// <summary>Calls the continue callback once every shown reward's light has played half way.</summary>
    public void OnClickKeepon()
    {
        // The fade alone does not hold this back, since Esc calls it without the button. Hidden
        // spare cells are skipped, and with no rewards the callback runs at once.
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
    /// Without this, pending lights would still fire, with their sound, after the grid has gone.
    /// </summary>
    protected override void OnHide(bool shutAnim) => CancelTimers();

    /// <summary>
    /// Indexes 0 to 2 are the top row, 3 to 6 the middle and 7 to 9 the bottom; the arms are tested
    /// in order, so each needs just its upper limit.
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

/// <summary>One reward of the result grid: its picture, frame and count, and its rarity's light.</summary>
public sealed class UnpackRewardItem : Component
{
    public const float EffectLength = 0.6f;
    /// <summary>
    /// A share of the effect's length, not seconds: half of 0.6 s is 0.3 s.
    /// </summary>
    public const float HalfPlayed = 0.5f;

    /// <summary>The count line of a diamond reward of a stall already owned.</summary>
    public const string StallDiamondFormat = "+{0}钻石";

    public UIImage? rewardIcon { get; set; }

    public UIImage? rewardBorder { get; set; }

    public UIText? countText { get; set; }

    /// <summary>The rarity effect; its object is shown when the reward lights up.</summary>
    public Animator? rewardAnimator { get; set; }

    public SceneObject? diamondMark { get; set; }

    public Rarity curRarity { get; private set; }

    /// <summary>The effect state of a rarity; null for a rarity without one.</summary>
    public static string? EffectState(Rarity rarity) => rarity switch
    {
        Rarity.Normal => "OpenWhite",
        Rarity.Rare => "OpenBlue",
        Rarity.SuperRare => "OpenPurple",
        Rarity.SuperiorSuperRare => "OpenOrange",
        _ => null,
    };

    /// <summary>The state machine of the rarity effects: one state per rarity, played once.</summary>
    public static AnimatorController CreateEffectController()
    {
        var controller = new AnimatorController();
        // The animator rests in this state until ShowEffect plays one, and its name matches no
        // rarity, so it does not count as half played.
        controller.defaultState = controller.AddState("Empty", 0f);
        foreach (var rarity in new[] { Rarity.Normal, Rarity.Rare, Rarity.SuperRare, Rarity.SuperiorSuperRare })
        {
            // The rarities listed here must each have a name in EffectState; a new one has to be
            // added in both places.
            controller.AddState(EffectState(rarity)!, EffectLength);
        }

        return controller;
    }

    public void SetItemData(RewardDetailInfo detailInfo)
    {
        ArgumentNullException.ThrowIfNull(detailInfo);
        curRarity = detailInfo.rarityInfo?.rarity ?? Rarity.Normal;
        if (rewardIcon != null)
        {
            rewardIcon.spriteKey = detailInfo.icon;
        }

        if (rewardBorder != null)
        {
            rewardBorder.spriteKey = detailInfo.rarityInfo?.border;
            rewardBorder.color = CommonRewardItem.RarityColor(curRarity);
        }

        var count = detailInfo.info.count.ToString(CultureInfo.InvariantCulture);
        var isStallDiamond = detailInfo.info.rewardType == RewardType.StallDiamond;
        if (countText != null)
        {
            // A count of 20 reads "x20", or "+20钻石" before translation for a stall diamond.
            countText.text = isStallDiamond ? i18nUtil.Format(StallDiamondFormat, count) : "x" + count;
        }

        diamondMark?.SetActive(isStallDiamond);
        // Switching the effect off marks the cell as not lit yet, so IsEffectHalfPlayed holds the
        // continue back until the timer calls ShowEffect.
        rewardAnimator?.gameObject.SetActive(false);
    }

    /// <summary>Lights the reward up: from the start of its rarity's effect, or at its end without animation.</summary>
    public void ShowEffect(bool isAni)
    {
        if (rewardAnimator == null)
        {
            return;
        }

        var effect = rewardAnimator.gameObject;
        effect.SetActive(true);
        QXAudioManager.PostEvent(AudioEventConstant.PlayBoxRewardItemAppear, gameObject);
        // A rarity without a state still gets its object shown and its sound, but no animation.
        if (EffectState(curRarity) is not { } state)
        {
            return;
        }

        // The last argument is normalized time: 0 starts the effect, 1 puts it at its end, which
        // already meets HalfPlayed.
        rewardAnimator.Play(state, 0, isAni ? 0f : 1f);
        effect.transform.DOKill();
        if (isAni)
        {
            effect.transform.localScale = new System.Numerics.Vector3(0.6f, 0.6f, 1f);
            effect.transform.DOScale(System.Numerics.Vector3.One, EffectLength).SetEase(Ease.OutBack).SetUpdate(true);
        }
        else
        {
            effect.transform.localScale = System.Numerics.Vector3.One;
        }
    }

    /// <summary>Whether the rarity effect has played at least half way (a rarity without one always has).</summary>
    public bool IsEffectHalfPlayed()
    {
        if (EffectState(curRarity) is not { } state)
        {
            return true;
        }

        if (rewardAnimator == null)
        {
            // Without an animator ShowEffect does nothing, so answering false here would block the
            // continue button for good.
            return true;
        }

        if (!rewardAnimator.gameObject.activeSelf)
        {
            return false;
        }

        var info = rewardAnimator.GetCurrentAnimatorStateInfo(0);
        // The name is checked too, because the time of another state, such as one left from a
        // previous reward, says nothing about this effect.
        return info.IsName(state) && info.normalizedTime >= HalfPlayed;
    }
}
