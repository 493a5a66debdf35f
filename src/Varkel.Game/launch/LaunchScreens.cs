using System.Numerics;
using Varkel.Engine.Async;
using Varkel.Engine.Composition;
using Varkel.Engine.Scenes;
using Varkel.Engine.Tweening;
using Varkel.Engine.UI;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Launch;

/// <summary>
/// Makes the launch scene's own screens (the logo, the launch screen and the privacy notice)
/// from templates held in the scene, so they work before the resource system is ready.
/// </summary>
public sealed class LaunchUIFactory : Component, IUIFactory
{
    private static int count;
    private readonly List<string> uiSetField = [LaunchConstant.LogoUI, LaunchConstant.LaunchUI, LaunchConstant.PopupTipsUI, LaunchConstant.PrivacyUI];
    private bool registered;

    public LaunchUIFactory()
    {
        id = Interlocked.Increment(ref count) - 1;
    }

    public DiContext? container { get; private set; }

    public IUIControl? uiCtl { get; private set; }

    /// <summary>Set in the scene.</summary>
    public TemplateBuilder? logoUITemplate { get; set; }

    /// <summary>Set in the scene.</summary>
    public TemplateBuilder? launchUITemplate { get; set; }

    /// <summary>Set in the scene.</summary>
    public TemplateBuilder? privacyTemplate { get; set; }

    /// <summary>The screens of the launch and their layers, added to the UI control when the factory is injected.</summary>
    public UIConfig? launchUIConfig { get; set; }

    public IReadOnlyList<string> uiSet => uiSetField;

    public int id { get; }

    string IUIFactory.name => gameObject.name;

    public void InitDP(DiContext container, IUIControl uiCtl)
    {
        this.container = container;
        this.uiCtl = uiCtl;
        if (launchUIConfig != null)
        {
            uiCtl.AddConfig(launchUIConfig);
        }

        uiCtl.factoryModule.RegisterUIFactory(this);
        registered = true;
    }

    public async Task<IBasePanelUI?> LoadPanelUI(string uiName, SceneObject uiNode)
    {
        await host.NextFrame();
        var template = uiName switch
        {
            LaunchConstant.LogoUI => logoUITemplate,
            LaunchConstant.LaunchUI => launchUITemplate,
            LaunchConstant.PrivacyUI => privacyTemplate,
            _ => null,
        };
        if (template == null || container == null)
        {
            throw UIConstant.CreateUIFailByUINameInvalidException;
        }

        var obj = uiNode.CreateChild(uiName);
        template(obj);
        container.InjectGameObject(obj);
        return obj.GetComponent<IBasePanelUI>();
    }

    public void UnloadPanelUI(IBasePanelUI panelUI)
    {
        if (!uiSetField.Contains(panelUI.uiName))
        {
            throw UIConstant.UnloadUIFailByUIInvalidException;
        }

        if (panelUI is Component { IsDestroyed: false } component)
        {
            SceneObject.Destroy(component.gameObject);
        }
    }

    public IReadOnlyList<string> GetLoadPanelUIList() => uiSetField;

    protected override void OnDestroy()
    {
        if (registered)
        {
            registered = false;
            uiCtl?.factoryModule.UnregisterUIFactory(this);
        }
    }
}

/// <summary>
/// The logo: a start animation played once, then an idle animation looping after it. The logo
/// counts as shown when the start animation and one full play of the idle animation have run.
/// </summary>
public sealed class LogoUI : BasePanelUI, IUIAction
{
    private Tween? running;
    private CancellationTokenSource? wait;

    /// <summary>The logo's graphic (scaled and faded by the animations).</summary>
    public SceneObject? logoSkeleton { get; set; }

    public LogoAnimation logoStartAnimation { get; set; } = new("start", 0.7f);

    public LogoAnimation logoIdleAnimation { get; set; } = new("idle", 0.4f);

    public event Action? onShowActionCompleteEvent;

    public event Action? onHideActionCompleteEvent;

    public void ShowAction()
    {
        PlayStartThenIdle();
        wait?.Cancel();
        wait = new CancellationTokenSource();
        WaitShown(wait.Token).Forget("[LogoUI] ShowAction:");
    }

    public void HideAction() => onHideActionCompleteEvent?.Invoke();

    protected override void OnCreated()
    {
        uiAction = this;
        base.OnCreated();
    }

    protected override void OnDestroy()
    {
        wait?.Cancel();
        running?.Kill();
        base.OnDestroy();
    }

    private async Task WaitShown(CancellationToken token)
    {
        await host.DelayRealtime(logoStartAnimation.duration + logoIdleAnimation.duration, token);
        onShowActionCompleteEvent?.Invoke();
    }

    private void PlayStartThenIdle()
    {
        running?.Kill();
        if (logoSkeleton is not { IsDestroyed: false } logo)
        {
            return;
        }

        logo.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
        running = logo.transform.DOScale(1f, logoStartAnimation.duration).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(PlayIdle);
    }

    private void PlayIdle()
    {
        if (logoSkeleton is not { IsDestroyed: false } logo)
        {
            return;
        }

        // A gentle breath: up and back within one idle play, looping.
        running = logo.transform.DOScale(1.04f, logoIdleAnimation.duration * 0.5f).SetEase(Ease.InOutSine).SetUpdate(true).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>One animation of the logo: its name and its length in seconds.</summary>
public readonly record struct LogoAnimation(string name, float duration);

/// <summary>The privacy notice: the text, confirm (the launch goes on) and cancel (the game ends).</summary>
public sealed class PrivacyUI : BasePanelUI
{
    public const float TweenDur = 0.5f;

    private Tween? dialogTween;

    /// <summary>The confirmation and the text to show (Chinese, and English when there is one).</summary>
    public sealed record OpenParam(Action? confirmCB, string? privacyContent, string? englishContent = null);

    /// <summary>The language code each language button of the notice switches to.</summary>
    public static readonly IReadOnlyDictionary<string, string> languageButtons = new Dictionary<string, string>
    {
        ["LangZhBtn"] = "zh",
        ["LangEnBtn"] = "en",
    };

    private LocalizationManager? listening;

    /// <summary>The dialog's node (grows in and shrinks out).</summary>
    public SceneObject? rectTran { get; set; }

    public I18TextProxy? desText { get; set; }

    public UIButton? confirmBtn { get; set; }

    public UIButton? cancelBtn { get; set; }

    /// <summary>The buttons that switch the notice's (and the game's) language, by language code.</summary>
    public Dictionary<string, UIButton> languageBtns { get; } = new(StringComparer.Ordinal);

    public OpenParam? param { get; private set; }

    public bool playerHasConfirm { get; private set; }

    public override void SetData(object? data)
    {
        if (data != null)
        {
            param = data as OpenParam;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (confirmBtn != null)
        {
            confirmBtn.onClick += OnConfirm;
        }

        if (cancelBtn != null)
        {
            cancelBtn.onClick += OnCancel;
        }

        foreach (var (language, button) in languageBtns)
        {
            button.onClick += () => OnLanguage(language);
        }
    }

    protected override void OnShow(bool shutAnim)
    {
        base.OnShow(shutAnim);
        playerHasConfirm = false;
        listening?.OnLocalizeEvent -= ShowText;
        listening = LocalizationManager.Current;
        listening.OnLocalizeEvent += ShowText;
        ShowText();

        if (rectTran is { IsDestroyed: false } dialog)
        {
            dialogTween?.Kill();
            dialog.transform.localScale = new Vector3(0.5f, 0.5f, 0f);
            dialogTween = dialog.transform.DOScale(1f, TweenDur).SetEase(Ease.OutBack).SetUpdate(true);
        }
    }

    protected override void OnHide(bool shutAnim)
    {
        dialogTween?.Kill();
        dialogTween = null;
        StopListening();
        base.OnHide(shutAnim);
        param?.confirmCB?.Invoke();
    }

    protected override void OnDestroy()
    {
        dialogTween?.Kill();
        StopListening();
        base.OnDestroy();
    }

    private void StopListening()
    {
        listening?.OnLocalizeEvent -= ShowText;
        listening = null;
    }

    /// <summary>The notice in the current language, and the current language's button marked.</summary>
    private void ShowText()
    {
        var language = LocalizationManager.Current.CurrentLanguage;
        var english = string.Equals(language, "en", StringComparison.OrdinalIgnoreCase);
        var content = english && !string.IsNullOrEmpty(param?.englishContent) ? param.englishContent : param?.privacyContent;
        if (!string.IsNullOrEmpty(content) && desText != null)
        {
            // The file's last line break would be an empty last line, and a text that just fits
            // would end on "…" as if more were hidden.
            desText.text = content.TrimEnd();
        }

        foreach (var (code, button) in languageBtns)
        {
            if (button.GetComponent<UIImage>() is { } image)
            {
                image.color = string.Equals(code, language, StringComparison.OrdinalIgnoreCase) ? LanguageOn : LanguageOff;
            }
        }
    }

    public static readonly Color LanguageOn = new(0.36f, 0.55f, 0.85f);
    public static readonly Color LanguageOff = new(0.7f, 0.68f, 0.64f);

    private void OnLanguage(string language)
    {
        QXAudioManager.PostEvent(AudioGloabEvent.PlayCommonClick, gameObject);
        LocalizationManager.Current.SetLanguage(language);
    }

    private void OnConfirm()
    {
        if (playerHasConfirm)
        {
            return;
        }

        playerHasConfirm = true;
        QXAudioManager.PostEvent(AudioGloabEvent.PlayCommonClick, gameObject);
        if (rectTran is { IsDestroyed: false } dialog)
        {
            dialogTween?.Kill();
            dialogTween = dialog.transform.DOScale(0f, TweenDur).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() => Hide(true));
        }
        else
        {
            Hide(true);
        }
    }

    private void OnCancel()
    {
        QXAudioManager.PostEvent(AudioGloabEvent.PlayCommonClick, gameObject);
        host.Quit();
    }
}
