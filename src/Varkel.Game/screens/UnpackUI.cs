/*
 * Drives the unpacking as a small state machine over IUnpackControl. SetData copies the rewards,
 * OnShow starts the first drop, and after that the control's completion events and the player's
 * taps move curState from Drop to Open to OpenIdle and on to the next reward. Finish is the one
 * way into the result grid, from the last tap, from skip, or at once when nothing can be played.
 * isFinished and curState are checked before each step, so a late event or tap changes nothing.
 * InitDP has to run before OnCreated for the control's events to be heard.
 */
using Varkel.Engine.Logging;
using Varkel.Engine.UI;
using Varkel.Game.Progression;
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
    /// True while this screen is subscribed to the control's two events; it keeps OnCreated from
    /// subscribing twice and lets OnDestroy undo only what was done.
    /// </summary>
    private bool listening;

    /// <summary>The open parameter: the rewards to present.</summary>
    public sealed record OpenParam(IReadOnlyList<RewardDetailInfo> rewards);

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
    /// Position in rewards of the one being unpacked. It equals rewards.Count after the tap on the
    /// last one.
    /// </summary>
    public int rewardIndex { get; private set; }

    public IReadOnlyList<RewardDetailInfo> rewards => rewardsField;

    public UnpackState curState { get; private set; }

    /// <summary>The result grid is shown.</summary>
    public bool isFinished { get; private set; }

    public void InitDP(IUIControl uiCtl, IUnpackControl unpackCtl)
    {
        this.uiCtl = uiCtl;
        this.unpackCtl = unpackCtl;
    }

    public override void SetData(object? data)
    {
        // Data of another type, null included, is logged and leaves the list as it was.
        if (data is not OpenParam param)
        {
            GameLog.LogError("[UnpackUI] SetData: param is null.");
            return;
        }

        // The list is copied without null entries, so the index and Count only deal with rewards
        // that can be shown, and OnHide can clear it without touching the caller's list.
        rewardsField.Clear();
        foreach (var reward in param.rewards)
        {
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
        unpackCtl?.EnterUnpackScenery();
        keeponBtn?.gameObject.SetActive(true);
        skipBtn?.gameObject.SetActive(true);
        // SetData must have filled the list by now; an empty one goes to the grid instead of
        // waiting for a completion event that no drop would raise.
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
        // With None set before the scenery is left, a completion event arriving afterwards matches
        // no state and is ignored.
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
        // The state is stored before the control is called, so a completion event raised during
        // that call is already compared with the new state.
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

        // Taps count only in the idle states, so one during a running Drop or Open is dropped.
        // With two rewards the path is Drop, DropIdle, tap, Open, OpenIdle, tap, Drop, Open,
        // OpenIdle, tap, Finish.
        switch (curState)
        {
            case UnpackState.OpenIdle:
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
        if (isFinished || curState != UnpackState.Drop)
        {
            return;
        }

        // Only the first reward waits in DropIdle for a tap; later ones go from the drop straight
        // to opening.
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
        // Set first, so that events and taps caused by the calls below find the unpacking over.
        isFinished = true;
        curState = UnpackState.None;
        if (resultDetailUI != null)
        {
            resultDetailUI.Show(false);
            resultDetailUI.SetRewardInfo(rewardsField, OnResultKeeponCB);
        }

        unpackCtl?.PlayUnpackOpenOut();
        keeponBtn?.gameObject.SetActive(false);
        skipBtn?.gameObject.SetActive(false);
    }
}
