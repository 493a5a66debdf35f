/*
 * Builds the settings panel's object tree and runs it. BuildTemplate creates the widgets and
 * stores them in the panel's properties, OnCreated attaches the handlers, and OnShow draws the
 * current values. A handler sends its change through the action runner, then the panel is redrawn
 * from the audio, display and language state rather than from the widget, so it shows what took
 * effect. InitDP has to come before the first input, because changes are dropped while there is no
 * runner. SoundBarLooks keeps the drawing rule shared by the music and effects bars.
 */
using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Actions;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.I18n;
using Varkel.Game.Services.Store;
using Varkel.Game.UI;
using Varkel.Game.Configure;

namespace Varkel.Game.Screens;

/// <summary>
/// The settings panel: music and effects switches with their volumes, the language, the window
/// mode, the frame rate and the vertical sync. Every change is kept in the local store and heard
/// or seen at once.
/// </summary>
public sealed class SettingsUI : BasePanelUI
{
    public const string UIName = "SettingsUI";
    /// <summary>
    /// Used both by Refresh and as the starting captions in BuildTemplate, so the two must stay the
    /// same terms.
    /// </summary>
    public const string OnText = "开";
    public const string OffText = "关";

    private IUIControl? uiCtl;
    /// <summary>
    /// Null until InitDP; until then Change does nothing, though clicks still sound and redraw.
    /// </summary>
    private IActionRunner? actions;

    public UIButton? musicBtn { get; set; }

    public I18TextProxy? musicText { get; set; }

    public UISlider? musicSlider { get; set; }

    public UIButton? effectBtn { get; set; }

    public I18TextProxy? effectText { get; set; }

    public UISlider? effectSlider { get; set; }

    /// <summary>How the music bar shows its state: the speaker (muted when off or silent), the fill and the knob.</summary>
    public SoundBarLooks? musicLooks { get; set; }

    public SoundBarLooks? effectLooks { get; set; }

    /// <summary>One button per language code.</summary>
    public Dictionary<string, UIButton> languageBtns { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// This and fullScreenBtn are two ends of one setting, so Refresh lights exactly one of them.
    /// </summary>
    public UIButton? windowedBtn { get; set; }

    public UIButton? fullScreenBtn { get; set; }

    /// <summary>One button per text size in percent.</summary>
    public Dictionary<int, UIButton> textSizeBtns { get; } = new();

    public UIButton? focusPauseBtn { get; set; }

    public I18TextProxy? focusPauseText { get; set; }

    /// <summary>One button per frame rate (30, 60).</summary>
    public Dictionary<int, UIButton> frameRateBtns { get; } = new();

    public UIButton? vsyncBtn { get; set; }

    public I18TextProxy? vsyncText { get; set; }

    public UIButton? closeBtn { get; set; }

    public void InitDP(IUIControl uiCtl, IActionRunner actions)
    {
        this.uiCtl = uiCtl;
        this.actions = actions;
    }

    /// <summary>
    /// Handlers are added without a guard, so this must run once per panel: bound twice, a toggle
    /// would send 0 and then 1 on one click and end where it began. Widgets have to be assigned by
    /// now, since a null one gets no handler and a button added to a dictionary later is not bound.
    /// </summary>
    protected override void OnCreated()
    {
        Bind(musicBtn, OnClickMusic);
        Bind(effectBtn, OnClickEffect);
        Bind(windowedBtn, () => OnClickWindowMode(false));
        Bind(fullScreenBtn, () => OnClickWindowMode(true));
        Bind(focusPauseBtn, OnClickFocusPause);
        // Each pass of the loop has its own percent, so each lambda keeps the size of its own
        // button. The frame rate and language loops rely on the same rule.
        foreach (var (percent, button) in textSizeBtns)
        {
            button.onClick += () => OnClickTextSize(percent);
        }

        Bind(closeBtn, OnClickClose);
        Bind(vsyncBtn, OnClickVsync);
        foreach (var (fps, button) in frameRateBtns)
        {
            button.onClick += () => OnClickFrameRate(fps);
        }

        foreach (var (language, button) in languageBtns)
        {
            button.onClick += () => OnClickLanguage(language);
        }

        if (musicSlider != null)
        {
            // Raised when the slider is moved; Refresh sets the value silently, so redrawing does
            // not come back here.
            musicSlider.onValueChanged += OnMusicVolume;
        }

        if (effectSlider != null)
        {
            effectSlider.onValueChanged += OnEffectVolume;
        }
    }

    /// <summary>
    /// Reads everything again at each showing, so settings changed elsewhere while the panel was
    /// hidden are drawn correctly.
    /// </summary>
    protected override void OnShow(bool shutAnim) => Refresh();

    public void OnClickMusic()
    {
        // Inverts the live switch, not the label: music that is on sends 0, music that is off
        // sends 1.
        Change(new ChangeSetting(Setting.Music, QXAudioManager.musicSwitch ? 0 : 1));
        // Comes after Change because it redraws from the audio state; called first, it would draw
        // the old switch.
        Clicked();
    }

    public void OnClickEffect()
    {
        Change(new ChangeSetting(Setting.Effects, QXAudioManager.effectSwitch ? 0 : 1));
        Clicked();
    }

    public void OnMusicVolume(float value)
    {
        // A drag can raise this many times, so it skips the click sound and the full Refresh and
        // redraws only its own bar. Dragging to 0 with the music on gives the muted speaker but
        // leaves the switch on.
        Change(new ChangeSetting(Setting.MusicVolume, value));
        musicLooks?.Show(QXAudioManager.musicSwitch, QXAudioManager.musicVolume);
    }

    public void OnEffectVolume(float value)
    {
        Change(new ChangeSetting(Setting.EffectsVolume, value));
        effectLooks?.Show(QXAudioManager.effectSwitch, QXAudioManager.effectVolume);
    }

    public void OnClickLanguage(string language)
    {
        QXAudioManager.PostEvent(AudioGloabEvent.PlayCommonClick, gameObject);
        // The language travels as text, unlike the other settings here, which send a number. The
        // code is the button's key in languageBtns.
        Change(new ChangeSetting(Setting.Language, text: language));
        // Needed after the change so that the highlight moves from the old language's button to
        // the new one.
        Refresh();
    }

    public void OnClickWindowMode(bool fullScreen)
    {
        QXAudioManager.PostEvent(AudioGloabEvent.PlayCommonClick, gameObject);
        // Sends the mode asked for rather than a toggle, so clicking the mode already in use asks
        // for the same mode again.
        Change(new ChangeSetting(Setting.FullScreen, fullScreen ? 1 : 0));
        Refresh();
    }

    public void OnClickTextSize(int percent)
    {
        QXAudioManager.PostEvent(AudioGloabEvent.PlayCommonClick, gameObject);
        // The size is sent as a whole percent, the same unit Refresh compares with
        // DisplaySettings.textSize.
        Change(new ChangeSetting(Setting.TextSize, percent));
        Refresh();
    }

    public void OnClickFocusPause()
    {
        QXAudioManager.PostEvent(AudioGloabEvent.PlayCommonClick, gameObject);
        // The new value is worked out from the current one before the action runs: true sends 0,
        // false sends 1.
        Change(new ChangeSetting(Setting.PauseOnFocusLoss, DisplaySettings.pauseOnFocusLoss ? 0 : 1));
        Refresh();
    }

    public void OnClickFrameRate(int framesPerSecond)
    {
        QXAudioManager.PostEvent(AudioGloabEvent.PlayCommonClick, gameObject);
        Change(new ChangeSetting(Setting.FrameRate, framesPerSecond));
        Refresh();
    }

    public void OnClickVsync()
    {
        QXAudioManager.PostEvent(AudioGloabEvent.PlayCommonClick, gameObject);
        Change(new ChangeSetting(Setting.Vsync, DisplaySettings.vsync ? 0 : 1));
        Refresh();
    }

    public void OnClickClose()
    {
        QXAudioManager.PostEvent(AudioGloabEvent.PlayReturn, gameObject);
        // There is nothing to save or undo here, since each change was sent when it was made.
        // Without a UI control the sound plays and the panel stays open.
        uiCtl?.CloseUI(uiName, SwitchUIStyleEnum.Synchro);
    }

    /// <summary>Shows the stored settings: switch labels, volumes, and the chosen language and window mode.</summary>
    public void Refresh()
    {
        if (musicText != null)
        {
            musicText.text = QXAudioManager.musicSwitch ? OnText : OffText;
        }

        if (effectText != null)
        {
            effectText.text = QXAudioManager.effectSwitch ? OnText : OffText;
        }

        // Set without notifying, because a normal change would run OnMusicVolume and send back the
        // value just read.
        musicSlider?.SetValueWithoutNotify(QXAudioManager.musicVolume);
        effectSlider?.SetValueWithoutNotify(QXAudioManager.effectVolume);
        musicLooks?.Show(QXAudioManager.musicSwitch, QXAudioManager.musicVolume);
        effectLooks?.Show(QXAudioManager.effectSwitch, QXAudioManager.effectVolume);
        Choose(musicBtn, QXAudioManager.musicSwitch);
        Choose(effectBtn, QXAudioManager.effectSwitch);
        foreach (var (percent, button) in textSizeBtns)
        {
            // A size that matches no button leaves them all grey.
            Choose(button, percent == DisplaySettings.textSize);
        }

        Choose(focusPauseBtn, DisplaySettings.pauseOnFocusLoss);
        if (focusPauseText != null)
        {
            focusPauseText.text = DisplaySettings.pauseOnFocusLoss ? OnText : OffText;
        }

        var current = LocalizationManager.Current.CurrentLanguage;
        foreach (var (language, button) in languageBtns)
        {
            // Case is ignored here although the dictionary's keys are case-sensitive, so a current
            // language of "EN" still lights the "en" button.
            Choose(button, string.Equals(language, current, StringComparison.OrdinalIgnoreCase));
        }

        var full = DisplaySettings.fullScreen;
        Choose(windowedBtn, !full);
        Choose(fullScreenBtn, full);

        // The rate in use is shown chosen, the automatic one too.
        var fps = FrameRateSetting.Of(host).framesPerSecond;
        foreach (var (rate, button) in frameRateBtns)
        {
            // With buttons for 30 and 60, a rate of 60 lights the second, and a rate such as 144
            // lights neither.
            Choose(button, rate == fps);
        }

        // Read once so that the caption and the colour agree.
        var vsync = DisplaySettings.vsync;
        if (vsyncText != null)
        {
            vsyncText.text = vsync ? OnText : OffText;
        }

        Choose(vsyncBtn, vsync);
    }

    /// <summary>
    /// The panel's one way of writing a setting. The result is not examined: callers read the state
    /// again, so a change that was not applied shows up as the old value.
    /// </summary>
    private void Change(ChangeSetting change) => actions?.Run(change);

    private void Clicked()
    {
        // Shared ending of the two sound switches. The click is posted after the switch has
        // changed, whereas the other click handlers post it before their change.
        QXAudioManager.PostEvent(AudioGloabEvent.PlayCommonClick, gameObject);
        Refresh();
    }

    private static void Bind(UIButton? button, Action action)
    {
        // Lets a panel without some of its buttons still be set up.
        if (button != null)
        {
            button.onClick += action;
        }
    }

    /// <summary>The chosen option is drawn in the confirm colour, the others in grey.</summary>
    private static void Choose(UIButton? button, bool chosen)
    {
        // Skips a null button and one without an image on its own object. The colour replaces
        // whatever BuildTemplate gave the button.
        if (button?.GetComponent<UIImage>() is { } image)
        {
            image.color = chosen ? UITemplates.ConfirmColor : UITemplates.CancelColor;
        }
    }

    // ------------------------------------------------------------------ template

    /// <summary>The panel laid out for a 1920 × 1080 canvas.</summary>
    public static void BuildTemplate(SceneObject root)
    {
        var (panel, _) = UITemplates.Dialog(root, new Vector2(1000, 980));
        // The component sits on the root, not on the dialog panel, so gameObject in the handlers
        // is the whole screen.
        var ui = root.AddComponent<SettingsUI>();
        ui._uiName = UIName;
        Label(panel, "Title", "设置", 44, new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(600, 64), TextAnchor.MiddleCenter);
        ui.closeBtn = VarkelScreens.CloseButton(panel);

        ui.musicBtn = SoundRow(panel, "Music", "音乐", 130, out var musicText, out var musicSlider, out var musicLooks);
        ui.musicText = musicText;
        ui.musicSlider = musicSlider;
        ui.musicLooks = musicLooks;
        ui.effectBtn = SoundRow(panel, "Effect", "音效", 240, out var effectText, out var effectSlider, out var effectLooks);
        ui.effectText = effectText;
        ui.effectSlider = effectSlider;
        ui.effectLooks = effectLooks;

        Label(panel, "LanguageLabel", "语言", 34, Vector2.Zero, new Vector2(60, 370), new Vector2(200, 80));
        // The key does three jobs: it is captured by the click handler, sent as the setting's text
        // and compared with the current language. Another language needs only another entry here,
        // as OnCreated and Refresh walk the dictionary.
        ui.languageBtns["zh"] = Button(panel, "LanguageZhBtn", "中文", Vector2.Zero, new Vector2(280, 370), new Vector2(240, 80), UITemplates.CancelColor);
        ui.languageBtns["en"] = Button(panel, "LanguageEnBtn", "English", Vector2.Zero, new Vector2(560, 370), new Vector2(240, 80), UITemplates.CancelColor);

        Label(panel, "WindowLabel", "显示", 34, Vector2.Zero, new Vector2(60, 480), new Vector2(200, 80));
        ui.windowedBtn = Button(panel, "WindowedBtn", "窗口", Vector2.Zero, new Vector2(280, 480), new Vector2(240, 80), UITemplates.CancelColor);
        ui.fullScreenBtn = Button(panel, "FullScreenBtn", "全屏", Vector2.Zero, new Vector2(560, 480), new Vector2(240, 80), UITemplates.CancelColor);

        Label(panel, "TextSizeLabel", TextSizeTerm, 34, Vector2.Zero, new Vector2(60, 590), new Vector2(220, 80));
        for (var i = 0; i < DisplaySettings.textSizes.Length; i++)
        {
            var percent = DisplaySettings.textSizes[i];
            // Buttons 180 wide placed 200 apart leave a gap of 20: x is 280, 480, 680. The third
            // ends at 860; a fourth would end at 1060, beyond the panel's width of 1000.
            ui.textSizeBtns[percent] = Button(panel, "TextSize" + percent + "Btn", percent + "%", Vector2.Zero, new Vector2(280 + (i * 200), 590), new Vector2(180, 80), UITemplates.CancelColor);
        }

        Label(panel, "FocusPauseLabel", FocusPauseTerm, 34, Vector2.Zero, new Vector2(60, 700), new Vector2(520, 80));
        ui.focusPauseBtn = Button(panel, "FocusPauseBtn", OffText, Vector2.Zero, new Vector2(600, 700), new Vector2(160, 80), UITemplates.CancelColor);
        // The caption belongs to the button's own objects, so it is looked up once here for
        // Refresh to rewrite.
        ui.focusPauseText = ui.focusPauseBtn.gameObject.GetComponentInChildren<I18TextProxy>(true);

        Label(panel, "FrameRateLabel", "帧率", 34, Vector2.Zero, new Vector2(60, 810), new Vector2(200, 80));
        // The key is the rate that is sent and compared, while the caption is only text; the two
        // must be kept in step.
        ui.frameRateBtns[30] = Button(panel, "FrameRate30Btn", "30", Vector2.Zero, new Vector2(280, 810), new Vector2(140, 80), UITemplates.CancelColor);
        ui.frameRateBtns[60] = Button(panel, "FrameRate60Btn", "60", Vector2.Zero, new Vector2(440, 810), new Vector2(140, 80), UITemplates.CancelColor);
        Label(panel, "VsyncLabel", "垂直同步", 34, Vector2.Zero, new Vector2(610, 810), new Vector2(180, 80));
        ui.vsyncBtn = Button(panel, "VsyncBtn", OffText, Vector2.Zero, new Vector2(800, 810), new Vector2(160, 80), UITemplates.CancelColor);
        ui.vsyncText = ui.vsyncBtn.gameObject.GetComponentInChildren<I18TextProxy>(true);
    }

    public const string TextSizeTerm = "文字大小";
    public const string FocusPauseTerm = "窗口失去焦点时暂停";

    /// <summary>
    /// Builds one row at height y and hands its live pieces back through the out parameters. The
    /// name prefixes the objects, so "Music" gives MusicLabel, MusicBtn, MusicSpeaker and
    /// MusicVolume.
    /// </summary>
    private static UIButton SoundRow(SceneObject panel, string name, string term, float y, out I18TextProxy state, out UISlider slider, out SoundBarLooks looks)
    {
        Label(panel, name + "Label", term, 34, Vector2.Zero, new Vector2(60, y), new Vector2(200, 80));
        var button = Button(panel, name + "Btn", OnText, Vector2.Zero, new Vector2(280, y), new Vector2(160, 80), UITemplates.ConfirmColor);
        // The caption is taken to exist: a button template without an I18TextProxy would leave a
        // null here.
        state = button.gameObject.GetComponentInChildren<I18TextProxy>(true)!;

        // The offsets centre the pieces on the row's height of 80: 12 + 56 + 12 for the speaker,
        // 24 + 32 + 24 for the track.
        var speaker = VarkelScreens.Icon(panel, name + "Speaker", ScreenLooks.Volume, Vector2.Zero, new Vector2(476, y + 12), new Vector2(56, 56), UITemplates.TextColor);
        var track = panel.CreateChild(name + "Volume");
        track.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(560, y + 24), new Vector2(360, 32));
        track.AddComponent<UIImage>().color = SoundBarLooks.TrackColor;
        var fill = track.CreateChild("Fill");

        // The fill's size comes from its anchors alone, which the slider moves with the value.
        var fillRect = fill.AddComponent<RectTransform>().Stretch();
        var fillImage = fill.AddComponent<UIImage>();
        fillImage.color = SoundBarLooks.FillColor;
        // The fill and the knob let the pointer through, so presses land on the track, which
        // carries the slider.
        fillImage.raycastTarget = false;
        var handle = track.CreateChild("Handle");
        var handleRect = handle.AddComponent<RectTransform>().Stretch();
        // With stretched anchors this is added to the parent's size, so the knob stands 32 + 20 =
        // 52 high, taller than the track.
        handleRect.sizeDelta = new Vector2(40, 20);
        var knob = handle.AddComponent<UIImage>();
        knob.spriteKey = SoundBarLooks.KnobLook;
        knob.raycastTarget = false;
        slider = track.AddComponent<UISlider>();
        slider.fillRect = fillRect;
        slider.handleRect = handleRect;
        // SoundBarLooks sets the colours of these images itself, and a tint from the slider would
        // interfere with them.
        slider.useColorTint = false;
        // Only a starting position; Refresh puts the real volume in when the panel is shown.
        slider.SetValueWithoutNotify(1f);
        looks = new SoundBarLooks(speaker, fillImage, knob);
        return button;
    }

    /// <summary>
    /// Returns nothing because these captions are fixed: Refresh does not touch them.
    /// </summary>
    private static void Label(SceneObject parent, string name, string term, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, TextAnchor alignment = TextAnchor.MiddleLeft) =>
        UITemplates.Label(parent, name, term, fontSize, alignment, UITemplates.TextColor).GetComponent<RectTransform>()!.Place(anchor, position, size);

    private static UIButton Button(SceneObject parent, string name, string term, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var button = UITemplates.Button(parent, name, term, anchor, position, size, color);
        var press = button.gameObject.AddComponent<ButtonPressScale>();
        // The button is its own press node, so its caption scales along with it.
        press.pressNode = button.gameObject;
        press.pressScale = 0.94f;
        return button;
    }
}

/// <summary>
/// How a volume bar shows its state: the fill follows the value up to the knob; a switched-off
/// sound greys the fill and the knob and shows the muted speaker, which also stands for a volume of 0.
/// </summary>
public sealed class SoundBarLooks(UIImage speaker, UIImage fill, UIImage knob)
{
    public const string KnobLook = "slider.knob";
    public static readonly Color TrackColor = new(0.86f, 0.82f, 0.74f);
    public static readonly Color FillColor = new(0.95f, 0.66f, 0.2f);
    public static readonly Color OffColor = new(0.66f, 0.64f, 0.6f);

    /// <summary>
    /// Result of the latest Show, and false before the first one.
    /// </summary>
    public bool muted { get; private set; }

    public void Show(bool on, float volume)
    {
        // The small threshold counts a nearly zero slider value as silence: on at 0.0005 is muted,
        // on at 0.01 is not, and off at 0.8 is muted.
        muted = !on || volume <= 0.001f;
        speaker.spriteKey = muted ? ScreenLooks.Mute : ScreenLooks.Volume;
        speaker.color = muted ? OffColor : UITemplates.TextColor;
        // The fill and knob follow the switch alone, so a sound that is on at volume 0 keeps its
        // colours beside a muted speaker and can be told from one switched off.
        fill.color = on ? FillColor : OffColor;
        knob.color = on ? Color.white : new Color(0.9f, 0.9f, 0.9f);
    }
}
