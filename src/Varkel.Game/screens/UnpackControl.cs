using System.Numerics;
using Varkel.Engine.Animation;
using Varkel.Engine.Composition;
using Varkel.Engine.Scenes;
using Varkel.Engine.Tweening;
using Varkel.Engine.UI;
using Varkel.Game.Configure;
using Varkel.Game.Progression;
using Varkel.Game.Services.Audio;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>The unpacking scenery: a box drops, idles, opens on its reward and clears away.</summary>
public interface IUnpackControl
{
    /// <summary>The drop of a box has ended.</summary>
    event Action? onUnpackDropComplete;

    /// <summary>The opening of a box has ended.</summary>
    event Action? onUnpackOpenComplete;

    /// <summary>Raised when the scenery comes up (true) or goes (false); it covers the market while up.</summary>
    event Action<bool>? onSceneryShownChange;

    /// <summary>Whether the scenery is up and covers the market.</summary>
    bool isSceneryShown { get; }

    void EnterUnpackScenery();

    void ExitUnpackScenery();

    /// <summary>Shows the reward the next box holds: its rarity's light, its picture and its frame.</summary>
    void SetUnpackData(RewardDetailInfo? detailInfo);

    void PlayUnpackDrop();

    void PlayUnpackDropIdle();

    void PlayUnpackOpen();

    void PlayUnpackOpenIdle();

    void PlayUnpackOpenOut();
}

/// <summary>
/// The unpacking scenery of the main scene, drawn on its own canvas under the screens. Each of
/// its five sequences is a tween sequence: the drop and the opening play once and report their
/// end, the two idles loop, the clearing away plays once and holds its last frame. Starting a
/// sequence stops the one that runs, and its end is then never reported.
/// </summary>
public sealed class UnpackControl : Component, IUnpackControl
{
    public const string SceneryName = "UnpackScenery";
    public const string RarityLightParameter = "RarityLight";
    public const string ShowEmptyState = "ShowEmpty";
    public const int SortingOrder = 90;
    public const float DropDuration = 0.7f;
    public const float OpenDuration = 0.6f;
    public const float IdleDuration = 0.5f;
    public const float OpenOutDuration = 0.3f;
    public const float DropHeight = 900f;

    private Tween? playing;

    /// <summary>The whole scenery; active while unpacking.</summary>
    public SceneObject? unpackDirector { get; set; }

    /// <summary>The box that drops and opens.</summary>
    public RectTransform? box { get; set; }

    /// <summary>The light behind the box, its colour by rarity; faded by its group.</summary>
    public CanvasGroup? skyLight { get; set; }

    public UIImage? skyLightImage { get; set; }

    /// <summary>The light's state machine: the rarity parameter and its "ShowEmpty" state.</summary>
    public Animator? skyLightAni { get; set; }

    /// <summary>The node holding the reward's picture and frame; grows in when the box opens.</summary>
    public SceneObject? rewardNode { get; set; }

    public UIImage? iconRenderer { get; set; }

    public UIImage? borderRenderer { get; set; }

    /// <summary>The rarity's medal on the frame.</summary>
    public UIImage? rarityRenderer { get; set; }

    /// <summary>What the reward is, under its frame.</summary>
    public UIText? nameText { get; set; }

    /// <summary>The rarity's name, in its colour.</summary>
    public UIText? rarityText { get; set; }

    /// <summary>The light behind the box and the reward, tinted by rarity.</summary>
    public const string LightLook = "unpack.light";

    /// <summary>The box that drops and bursts.</summary>
    public const string BoxLook = "unpack.box";

    /// <summary>The rarities' names as the reveal writes them.</summary>
    public static string RarityName(Rarity rarity) => rarity switch
    {
        Rarity.Rare => "稀有",
        Rarity.SuperRare => "史诗",
        Rarity.SuperiorSuperRare => "传说",
        _ => "普通",
    };

    public event Action? onUnpackDropComplete;

    public event Action? onUnpackOpenComplete;

    public event Action<bool>? onSceneryShownChange;

    public bool isSceneryShown => unpackDirector is { activeSelf: true };

    /// <summary>The sequence running (null when stopped); for tests and the benchmark.</summary>
    public Tween? current => playing is { isActive: true } ? playing : null;

    /// <summary>
    /// Makes the scenery in the scene, hidden, and binds it as <see cref="IUnpackControl"/> for the
    /// scene's context.
    /// </summary>
    public static UnpackControl Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject(SceneryName);
        root.AddComponent<RectTransform>().Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1920f, 1080f);
        canvas.scaleMode = CanvasScaleMode.Expand;
        canvas.sortingOrder = SortingOrder;
        var control = root.AddComponent<UnpackControl>();

        var director = root.CreateChild("Director");
        director.AddComponent<RectTransform>().Stretch();
        director.AddComponent<UIImage>().color = new Color(0.1f, 0.09f, 0.16f, 1f);
        control.unpackDirector = director;

        var light = Image(director, "SkyLight", new Vector2(760, 760), Color.white);
        light.GetComponent<UIImage>()!.spriteKey = LightLook;
        control.skyLightImage = light.GetComponent<UIImage>();
        control.skyLight = light.AddComponent<CanvasGroup>();
        var lightController = new AnimatorController();
        lightController.AddInteger(RarityLightParameter);
        lightController.defaultState = lightController.AddState(ShowEmptyState, 0.2f);
        lightController.AddState("ShowLight", 0.6f, true);
        control.skyLightAni = light.AddComponent<Animator>();
        control.skyLightAni.controller = lightController;
        control.skyLightAni.updateMode = AnimatorUpdateMode.UnscaledTime;

        var boxObj = Image(director, "Box", new Vector2(340, 340), Color.white);
        boxObj.GetComponent<UIImage>()!.spriteKey = BoxLook;
        control.box = boxObj.GetComponent<RectTransform>();

        var reward = director.CreateChild("Reward");
        reward.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 320));
        control.borderRenderer = Image(reward, "Border", new Vector2(320, 320), Color.white).GetComponent<UIImage>();
        Image(reward, "Back", new Vector2(292, 292), new Color(1f, 0.98f, 0.93f));
        control.iconRenderer = Image(reward, "Icon", new Vector2(240, 240), Color.white).GetComponent<UIImage>();
        var medal = Image(reward, "Rarity", new Vector2(84, 84), Color.white);
        medal.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(130, -130);
        control.rarityRenderer = medal.GetComponent<UIImage>();
        control.nameText = Label(reward, "Name", 54, new Vector2(0, 215), new Vector2(900, 74), Color.white);
        control.rarityText = Label(reward, "RarityName", 36, new Vector2(0, 280), new Vector2(600, 50), Color.white);
        control.rewardNode = reward;

        director.SetActive(false);
        scene.installers.Add(new ActionInstaller(c => c.BindInterfacesTo(control)));
        return control;
    }

    public void EnterUnpackScenery()
    {
        unpackDirector?.SetActive(true);
        onSceneryShownChange?.Invoke(true);
    }

    public void ExitUnpackScenery()
    {
        Stop();
        unpackDirector?.SetActive(false);
        onSceneryShownChange?.Invoke(false);
    }

    public void SetUnpackData(RewardDetailInfo? detailInfo)
    {
        if (detailInfo == null)
        {
            return;
        }

        var rarity = detailInfo.rarityInfo?.rarity ?? Rarity.Normal;
        if (skyLightAni != null)
        {
            skyLightAni.SetInteger(RarityLightParameter, (int)rarity);
            skyLightAni.Play(ShowEmptyState, 0, 0f);
        }

        if (skyLightImage != null)
        {
            skyLightImage.color = CommonRewardItem.RarityColor(rarity);
        }

        if (iconRenderer != null)
        {
            iconRenderer.spriteKey = detailInfo.icon;
        }

        if (borderRenderer != null)
        {
            borderRenderer.spriteKey = detailInfo.rarityInfo?.border;
            borderRenderer.color = CommonRewardItem.RarityColor(rarity);
        }

        if (rarityRenderer != null)
        {
            rarityRenderer.spriteKey = detailInfo.rarityInfo?.icon;
        }

        if (nameText != null)
        {
            var count = detailInfo.info.count > 1 ? " x" + detailInfo.info.count.ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty;
            nameText.text = CommonRewardItem.NameOf(detailInfo) + count;
        }

        if (rarityText != null)
        {
            rarityText.text = Services.I18n.i18nUtil.GetText(RarityName(rarity));
            rarityText.color = CommonRewardItem.RarityColor(rarity);
        }
    }

    /// <summary>The box falls from above onto its place and bounces; the light and the reward are hidden.</summary>
    public void PlayUnpackDrop()
    {
        Stop();
        if (box == null)
        {
            onUnpackDropComplete?.Invoke();
            return;
        }

        box.anchoredPosition = new Vector2(0f, -DropHeight);
        box.gameObject.transform.localScale = Vector3.One;
        SetLight(0f);
        SetReward(0f);
        playing = box.DOAnchorPos(Vector2.Zero, DropDuration).SetEase(Ease.OutBounce).SetUpdate(true).OnComplete(OnDropEnd);
    }

    /// <summary>The box breathes until it is tapped.</summary>
    public void PlayUnpackDropIdle()
    {
        Stop();
        if (box != null)
        {
            box.gameObject.transform.localScale = Vector3.One;
            playing = box.gameObject.transform.DOScale(new Vector3(1.06f, 0.95f, 1f), IdleDuration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
    }

    /// <summary>The box swells and bursts, the rarity's light comes up and the reward grows in.</summary>
    public void PlayUnpackOpen()
    {
        Stop();
        if (box == null)
        {
            onUnpackOpenComplete?.Invoke();
            return;
        }

        var step = OpenDuration / 3f;
        var boxNode = box.gameObject.transform;
        var sequence = Tweens.Sequence(this);
        sequence.SetUpdate(true);
        sequence.Append(boxNode.DOScale(new Vector3(1.25f, 1.25f, 1f), step).SetEase(Ease.OutQuad));
        sequence.Append(boxNode.DOScale(new Vector3(0f, 0f, 1f), step).SetEase(Ease.InBack));
        if (skyLight != null)
        {
            sequence.Join(skyLight.DOFade(1f, step));
        }

        if (rewardNode != null)
        {
            sequence.Append(rewardNode.transform.DOScale(Vector3.One, step).SetEase(Ease.OutBack));
        }

        // The box is struck at once; the light's chime sounds as it comes up behind the burst.
        sequence.InsertCallback(0f, PlayTapBoxSound);
        sequence.InsertCallback(step, PlayLightSound);
        sequence.OnComplete(OnOpenEnd);
        playing = sequence;
    }

    /// <summary>The light pulses behind the reward until the next tap.</summary>
    public void PlayUnpackOpenIdle()
    {
        Stop();
        if (skyLight != null)
        {
            SetLight(1f);
            skyLight.gameObject.transform.localScale = Vector3.One;
            playing = skyLight.gameObject.transform.DOScale(new Vector3(1.1f, 1.1f, 1f), IdleDuration * 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
    }

    /// <summary>The reward and the light clear away and stay so.</summary>
    public void PlayUnpackOpenOut()
    {
        Stop();
        var sequence = Tweens.Sequence(this);
        sequence.SetUpdate(true);
        if (rewardNode != null)
        {
            sequence.Join(rewardNode.transform.DOScale(new Vector3(0f, 0f, 1f), OpenOutDuration).SetEase(Ease.InQuad));
        }

        if (skyLight != null)
        {
            sequence.Join(skyLight.DOFade(0f, OpenOutDuration));
        }

        playing = sequence;
    }

    protected override void OnDestroy() => Stop();

    private static UIText Label(SceneObject parent, string name, float fontSize, Vector2 position, Vector2 size, Color color)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, size);
        var text = obj.AddComponent<UIText>();
        text.fontSize = fontSize;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = color;
        text.raycastTarget = false;
        return text;
    }

    private static SceneObject Image(SceneObject parent, string name, Vector2 size, Color color)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var image = obj.AddComponent<UIImage>();
        image.color = color;
        image.raycastTarget = false;
        return image.gameObject;
    }

    private void Stop()
    {
        var running = playing;
        playing = null;
        running?.Kill();
    }

    private void SetLight(float alpha)
    {
        if (skyLight != null)
        {
            skyLight.alpha = alpha;
            skyLight.gameObject.transform.localScale = Vector3.One;
        }
    }

    private void SetReward(float scale)
    {
        if (rewardNode != null)
        {
            rewardNode.transform.localScale = new Vector3(scale, scale, 1f);
        }
    }

    private void PlayTapBoxSound() => QXAudioManager.PostEvent(AudioEventConstant.PlayTapBox, gameObject);

    private void PlayLightSound() => QXAudioManager.PostEvent(AudioEventConstant.PlayUnpackBoxLight, gameObject);

    private void OnDropEnd()
    {
        playing = null;
        onUnpackDropComplete?.Invoke();
    }

    private void OnOpenEnd()
    {
        playing = null;
        onUnpackOpenComplete?.Invoke();
    }
}
