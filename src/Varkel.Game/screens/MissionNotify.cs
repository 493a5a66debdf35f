using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Progression;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// The banner of the current mission on the main page: its description and progress, with "完成"
/// once it is complete (and a brighter look, so the player sees a reward waits). A tap opens the
/// mission screen. It follows the mission control and the language as they change.
/// </summary>
public sealed class MissionNotify : Component
{
    public const string CompleteTerm = "完成";

    /// <summary>Description, progress in brackets, then the done word (English puts spaces between).</summary>
    public const string BannerFormat = "{0}({1}){2}";

    public static readonly Color BannerColor = new(0f, 0f, 0f, 0.45f);
    public static readonly Color CompleteColor = new(0.25f, 0.6f, 0.3f, 0.9f);

    private IUIControl? uiCtl;
    private IMissionControl? missionCtl;
    private LocalizationManager? language;

    public UIText? msgText { get; set; }

    public UIButton? linkBtn { get; set; }

    /// <summary>The banner's background, coloured by the mission's state.</summary>
    public UIImage? background { get; set; }

    public void InitDP(IUIControl uiCtl, IMissionControl missionCtl)
    {
        this.uiCtl = uiCtl;
        this.missionCtl = missionCtl;
    }

    /// <summary>The banner's text for a mission: description, then the progress in brackets, then "完成" when complete (no brackets without progress).</summary>
    public static string BannerText(string description, string progress, bool complete, string completeText, string format = BannerFormat) =>
        string.IsNullOrEmpty(progress)
            ? description
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, description, progress, complete ? completeText : string.Empty).TrimEnd();

    protected override void Awake()
    {
        if (linkBtn != null)
        {
            linkBtn.onClick += OnClickLink;
        }
    }

    protected override void Start()
    {
        if (missionCtl != null)
        {
            missionCtl.onUpdateMissionProgress += Refresh;
            missionCtl.onUpdateMissionDispose += Refresh;
        }

        language = LocalizationManager.Current;
        language.OnLocalizeEvent += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (missionCtl != null)
        {
            missionCtl.onUpdateMissionProgress -= Refresh;
            missionCtl.onUpdateMissionDispose -= Refresh;
        }

        if (language != null)
        {
            language.OnLocalizeEvent -= Refresh;
        }
    }

    public void Refresh()
    {
        if (missionCtl == null)
        {
            return;
        }

        var complete = missionCtl.GetCurrentMissionComplete();
        if (msgText != null)
        {
            msgText.text = BannerText(missionCtl.GetCurrentMissionDescribe(), missionCtl.GetCurrentMissionProgressDesc(), complete, i18nUtil.GetText(CompleteTerm), i18nUtil.GetText(BannerFormat));
        }

        if (background != null)
        {
            background.color = complete ? CompleteColor : BannerColor;
        }
    }

    public void OnClickLink()
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
        uiCtl?.OpenUI(VKUIConstant.Mission, null, SwitchUIStyleEnum.Synchro);
    }
}
