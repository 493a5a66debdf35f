/*
 * Opens the mission screen on a click and shows a red dot while the current mission is complete,
 * refreshed at the start and on each mission dispose event.
 */
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Progression;
using Varkel.Game.Services.Audio;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>The mission button: opens the mission screen; its red dot says a reward waits.</summary>
public sealed class MissionBtn : Component
{
    private IUIControl? uiCtl;
    private IMissionControl? missionCtl;

    public UIButton? missionBtn { get; set; }

    public SceneObject? redPoint { get; set; }

    /// <summary>
    /// The button must be set before this call, as its click handler is attached here.
    /// </summary>
    public void InitDP(IUIControl uiCtl, IMissionControl missionCtl)
    {
        this.uiCtl = uiCtl;
        this.missionCtl = missionCtl;
        missionCtl.onUpdateMissionDispose += Refresh;
        if (missionBtn != null)
        {
            missionBtn.onClick += OnClickMission;
        }
    }

    protected override void Start() => Refresh();

    protected override void OnDestroy()
    {
        if (missionCtl != null)
        {
            // The mission control's event would otherwise keep calling Refresh on a destroyed
            // component.
            missionCtl.onUpdateMissionDispose -= Refresh;
        }
    }

    public void OnClickMission()
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
        uiCtl?.OpenUI(VKUIConstant.Mission, null, SwitchUIStyleEnum.Synchro);
    }

    /// <summary>
    /// Without a mission control the comparison gives false, which hides the dot.
    /// </summary>
    public void Refresh() => redPoint?.SetActive(missionCtl?.GetCurrentMissionComplete() == true);
}
