/*
 * Shows the current mission and lets the player collect its reward. Refresh redraws the whole
 * screen from the mission control, which holds the state; the screen itself keeps only its reward
 * items and a listening flag. It runs on each show, on mission events while shown, and after a
 * successful claim. InitDP has to come before the first show, or nothing is subscribed or drawn.
 */
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Actions;
using Varkel.Game.Progression;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>The mission screen: the current mission, its progress and rewards, and collecting them.</summary>
public sealed class MissionUI : BasePanelUI, IEscapeHandler
{
    /// <summary>
    /// Reward items reused from one refresh to the next, filled by position in RewardItemList.Fill.
    /// </summary>
    private readonly List<CommonRewardItem> rewardItemsField = new();
    private IUIControl? uiCtl;
    private IActionRunner? actions;
    private IMissionControl? missionCtl;
    private IRewardControl? rewardCtl;
    private bool listening;

    public TemplateBuilder? rewardItemTemplate { get; set; }

    public SceneObject? rewardListNode { get; set; }

    public I18TextProxy? missionDescText { get; set; }

    public I18TextProxy? progressText { get; set; }

    public UISlider? progressSlider { get; set; }

    public UIButton? closeBtn { get; set; }

    public UIButton? receiveBtn { get; set; }

    public IReadOnlyList<CommonRewardItem> rewardItems => rewardItemsField;

    public void InitDP(IUIControl uiCtl, IMissionControl missionCtl, IRewardControl rewardCtl, IActionRunner actions)
    {
        this.actions = actions;
        this.uiCtl = uiCtl;
        this.missionCtl = missionCtl;
        this.rewardCtl = rewardCtl;
    }

    public void OnEscape() => OnClickClose();

    protected override void OnCreated()
    {
        if (receiveBtn != null)
        {
            receiveBtn.onClick += OnClickReceive;
        }

        if (closeBtn != null)
        {
            closeBtn.onClick += OnClickClose;
        }
    }

    protected override void OnShow(bool shutAnim)
    {
        // The progress moves while the screen is open (coins earned, stalls placed): follow it.
        if (missionCtl != null && !listening)
        {
            // Guards against a second show without a hide between them: two subscriptions would
            // refresh twice per event, and a single removal would leave one behind.
            listening = true;
            missionCtl.onUpdateMissionProgress += Refresh;
            missionCtl.onUpdateMissionDispose += Refresh;
        }

        Refresh();
    }

    protected override void OnHide(bool shutAnim) => StopListening();

    protected override void OnDestroy()
    {
        // Covers destruction while the screen is still shown; after a hide the flag is already
        // false and this does nothing.
        StopListening();
        base.OnDestroy();
    }

    public void Refresh()
    {
        if (missionCtl == null)
        {
            return;
        }

        if (missionDescText != null)
        {
            missionDescText.text = missionCtl.GetCurrentMissionDescribe();
        }

        if (progressText != null)
        {
            progressText.text = missionCtl.GetCurrentMissionProgressDesc();
        }

        // Sets the slider without raising its change event, since this is display and not player
        // input.
        progressSlider?.SetValueWithoutNotify(missionCtl.GetCurrentMissionProgressValue());
        RewardItemList.Fill(rewardItemsField, rewardListNode, rewardItemTemplate, missionCtl.GetCurrentMissionRewards(), rewardCtl);
        if (receiveBtn != null)
        {
            // Reevaluated on every refresh, so the button becomes usable as soon as an event
            // reports the mission complete while the screen is open.
            receiveBtn.interactable = missionCtl.GetCurrentMissionComplete();
        }
    }

    public void OnClickReceive()
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonReward, gameObject);
        // The claim goes through the action runner, not straight to the mission control. On
        // success the redraw shows whatever mission is now current; a missing runner or failed
        // action leaves the screen as it was.
        if (actions?.Run(new ClaimMissionReward()) is { success: true })
        {
            Refresh();
        }
    }

    public void OnClickClose()
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayReturn, gameObject);
        uiCtl?.CloseUI(uiName, SwitchUIStyleEnum.Synchro);
    }

    private void StopListening()
    {
        // Removal must reach the same mission control that was subscribed to, so that reference
        // has to stay unchanged while listening.
        if (listening && missionCtl != null)
        {
            missionCtl.onUpdateMissionProgress -= Refresh;
            missionCtl.onUpdateMissionDispose -= Refresh;
            listening = false;
        }
    }
}
