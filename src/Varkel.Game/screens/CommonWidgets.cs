using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.Tweening;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Progression;
using Varkel.Game.Services;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>The coin counter: the coins held, and a rising "+n" when coins arrive.</summary>
public sealed class CommonCoin : Component
{
    public const string CoinArriveTrigger = "CoinArrive";

    private IRepository? repository;
    private bool listening;

    public I18TextProxy? coinText { get; set; }

    public I18TextProxy? addText { get; set; }

    /// <summary>Plays the "CoinArrive" animation: the add text pops up and fades out.</summary>
    public CoinArriveAnimation? animator { get; set; }

    public void InitDP(IRepository repository)
    {
        this.repository = repository;
        Listen();
    }

    protected override void Awake() => Listen();

    protected override void OnDestroy()
    {
        if (listening && repository != null)
        {
            repository.onChangeCoinEvent -= OnChangeCoin;
            listening = false;
        }
    }

    public void Refresh()
    {
        if (coinText != null && repository != null)
        {
            coinText.text = repository.GetSumCoin().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        QXAudioManager.PostEvent(AudioEventConstant.PlayCoinArriveUI, gameObject);
    }

    private void Listen()
    {
        if (listening || repository == null || gameObject == null)
        {
            return;
        }

        listening = true;
        repository.onChangeCoinEvent += OnChangeCoin;
        Refresh();
    }

    private void OnChangeCoin(ulong amount, bool up, string reason)
    {
        if (up)
        {
            addText?.SetFormatText("+{0}", amount);
            animator?.SetTrigger(CoinArriveTrigger);
        }

        Refresh();
    }
}

/// <summary>The diamond counter: the diamonds held.</summary>
public sealed class CommonDiamond : Component
{
    private IRepository? repository;
    private bool listening;

    public I18TextProxy? diamondText { get; set; }

    public void InitDP(IRepository repository)
    {
        this.repository = repository;
        if (!listening)
        {
            listening = true;
            repository.onChangeDiamondEvent += OnChangeDiamond;
        }

        Refresh();
    }

    protected override void OnDestroy()
    {
        if (listening && repository != null)
        {
            repository.onChangeDiamondEvent -= OnChangeDiamond;
            listening = false;
        }
    }

    public void Refresh()
    {
        if (diamondText != null && repository != null)
        {
            diamondText.text = repository.GetSumDiamond().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void OnChangeDiamond(ulong amount, bool up, string reason) => Refresh();
}

/// <summary>
/// The coin counter's arrival animation: on its trigger the add text jumps in above the counter
/// and fades away.
/// </summary>
public sealed class CoinArriveAnimation : Component
{
    public CanvasGroup? group { get; set; }

    public float duration { get; set; } = 0.9f;

    /// <summary>How many times each trigger has been fired.</summary>
    public Dictionary<string, int> triggers { get; } = new(StringComparer.Ordinal);

    public void SetTrigger(string name)
    {
        triggers[name] = triggers.GetValueOrDefault(name) + 1;
        if (name != CommonCoin.CoinArriveTrigger || group == null)
        {
            return;
        }

        group.DOKill();
        gameObject.transform.DOKill();
        group.alpha = 1f;
        gameObject.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
        gameObject.transform.DOScale(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
        Tweens.Sequence(group).AppendInterval(duration * 0.5f).Append(group.DOFade(0f, duration * 0.5f)).SetUpdate(true);
    }
}

/// <summary>A tab of a tab bar: selected or not, and a tap reports the choice.</summary>
public sealed class CommonTab : Component
{
    public UIImage? tabBack { get; set; }

    public UIImage? tabIcon { get; set; }

    public UIImage? iconBG { get; set; }

    public SceneObject? tabBorder { get; set; }

    public UIText? nameText { get; set; }

    public UIButton? tabBtn { get; set; }

    public string? selectedIconBG { get; set; }

    public string? disabledIconBG { get; set; }

    public Color selectedColor { get; set; } = Color.white;

    public Color disabledColor { get; set; } = Color.gray;

    public Action? onChooseCB { get; private set; }

    public bool isChoose { get; private set; }

    public void InitTab(Action? onChooseCB)
    {
        this.onChooseCB = onChooseCB;
        SetChoose(false, true);
    }

    public void SetChoose(bool choose, bool isForce)
    {
        if (choose == isChoose && !isForce)
        {
            return;
        }

        isChoose = choose;
        var back = choose ? selectedColor : disabledColor;
        var name = choose ? disabledColor : selectedColor;
        if (tabBack != null)
        {
            tabBack.color = back;
        }

        if (tabIcon != null)
        {
            tabIcon.color = back;
        }

        if (nameText != null)
        {
            nameText.color = name;
        }

        if (iconBG != null)
        {
            iconBG.spriteKey = choose ? selectedIconBG : disabledIconBG;
            iconBG.color = choose ? Color.white : selectedColor;
        }

        if (tabBorder != null)
        {
            tabBorder.transform.localScale = new Vector3(1f, choose ? 1f : -1f, 1f);
        }
    }

    protected override void Start()
    {
        if (tabBtn != null)
        {
            tabBtn.onClick += OnClickTab;
        }
    }

    public void OnClickTab()
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
        onChooseCB?.Invoke();
    }
}

/// <summary>A page dot: lit for the current page, fading between its two colours.</summary>
public sealed class CommonPagePoint : Component
{
    public const float DoColorDur = 0.3f;

    public Color selectedColor { get; set; } = Color.white;

    public Color disabledColor { get; set; } = Color.gray;

    public UIImage? point { get; set; }

    public bool isEnable { get; private set; }

    public void SetPointEnable(bool enable, bool isForce)
    {
        if (enable == isEnable && !isForce)
        {
            return;
        }

        isEnable = enable;
        if (point == null)
        {
            return;
        }

        point.DOKill();
        var target = enable ? selectedColor : disabledColor;
        if (isForce)
        {
            point.color = target;
        }
        else
        {
            point.DOColor(target, DoColorDur).SetUpdate(true);
        }
    }
}

/// <summary>A star row: up to five stars, and a badge counting the full rows of five before them.</summary>
public sealed class CommonStars : Component
{
    public const int MaxStarCount = 5;

    public UIText? superStarText { get; set; }

    public SceneObject[] starObjects { get; set; } = [];

    public void SetStar(int count)
    {
        var super = count <= 0 ? 0 : (count - 1) / MaxStarCount * MaxStarCount;
        if (superStarText != null)
        {
            superStarText.text = super.ToString(System.Globalization.CultureInfo.InvariantCulture);
            superStarText.gameObject.parent?.SetActive(super != 0);
        }

        for (var i = 0; i < starObjects.Length; i++)
        {
            starObjects[i].SetActive(i < count - super);
        }
    }
}

/// <summary>One reward shown as its picture in its rarity's frame with its count.</summary>
public sealed class CommonRewardItem : Component
{
    public UIImage? rewardIcon { get; set; }

    public UIImage? rewardBorder { get; set; }

    public UIText? countText { get; set; }

    public Rarity curRarity { get; private set; }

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
            rewardBorder.color = RarityColor(curRarity);
        }

        if (countText != null)
        {
            countText.text = "x" + detailInfo.info.count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void SetTxtColor(Color color)
    {
        if (countText != null)
        {
            countText.color = color;
        }
    }

    /// <summary>The frame colour of a rarity (drawn when there is no frame picture).</summary>
    public static Color RarityColor(Rarity rarity) => rarity switch
    {
        Rarity.Rare => new Color(0.35f, 0.6f, 0.95f),
        Rarity.SuperRare => new Color(0.68f, 0.42f, 0.92f),
        Rarity.SuperiorSuperRare => new Color(0.98f, 0.7f, 0.2f),
        _ => new Color(0.72f, 0.72f, 0.7f),
    };
}

/// <summary>What a material item shows: a picture and how many are held of how many needed.</summary>
public sealed class MaterialDetailInfo
{
    public RewardType rewardType { get; set; }

    public string? icon { get; set; }

    public uint count { get; set; }

    public uint total { get; set; }
}

/// <summary>One material: its picture and "held/needed".</summary>
public sealed class CommonMaterialItem : Component
{
    public UIImage? materialIcon { get; set; }

    public UIText? countText { get; set; }

    public void SetItemData(MaterialDetailInfo detailInfo)
    {
        ArgumentNullException.ThrowIfNull(detailInfo);
        if (materialIcon != null)
        {
            materialIcon.spriteKey = detailInfo.icon;
        }

        if (countText != null)
        {
            countText.text = detailInfo.count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + detailInfo.total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>
/// The shared part of the press effects: a press on an interactable button applies the effect,
/// and the release undoes what the press did, also when the button stopped being interactable
/// in between (a press never leaves the button stuck down).
/// </summary>
public abstract class ButtonPressEffect : Component, IPointerDownHandler, IPointerUpHandler
{
    public UISelectable? currentBtn { get; protected set; }

    /// <summary>The effect is applied (pressed and not yet released).</summary>
    public bool isPressed { get; private set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (currentBtn == null || !currentBtn.IsInteractable())
        {
            return;
        }

        isPressed = true;
        Press();
    }

    public void OnPointerUp(PointerEventData eventData) => EndPress();

    protected override void Awake() => currentBtn = GetComponent<UISelectable>();

    protected override void OnDisable() => EndPress();

    protected abstract void Press();

    protected abstract void Release();

    private void EndPress()
    {
        if (!isPressed)
        {
            return;
        }

        isPressed = false;
        Release();
    }
}

/// <summary>Scales a node while its button is held.</summary>
public sealed class ButtonPressScale : ButtonPressEffect
{
    public SceneObject? pressNode { get; set; }

    public float pressScale { get; set; } = 1f;

    protected override void Press() => SetScale(pressScale);

    protected override void Release() => SetScale(1f);

    private void SetScale(float scale)
    {
        if (pressNode is { IsDestroyed: false } node)
        {
            var s = node.transform.localScale;
            node.transform.localScale = new Vector3(scale, scale, s.Z);
        }
    }
}

/// <summary>Sinks a node and hides its shadow while its button is held.</summary>
public sealed class ButtonPressSink : ButtonPressEffect
{
    public RectTransform? pressNode { get; set; }

    public SceneObject? pressShadow { get; set; }

    public float pressSinkY { get; set; } = 8f;

    /// <summary>The rest position of the node, taken when the effect wakes.</summary>
    public Vector2 nodePos { get; private set; }

    /// <summary>Takes the rest position of the node now (the template calls it after placing the node).</summary>
    public void RememberRestPosition()
    {
        if (pressNode != null)
        {
            nodePos = pressNode.anchoredPosition;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        RememberRestPosition();
    }

    // Screen space grows downwards: a sink moves the node down by pressSinkY.
    protected override void Press() => Place(nodePos + new Vector2(0f, pressSinkY), false);

    protected override void Release() => Place(nodePos, true);

    private void Place(Vector2 position, bool shadow)
    {
        if (pressNode is { IsDestroyed: false })
        {
            pressNode.anchoredPosition = position;
        }

        if (pressShadow is { IsDestroyed: false })
        {
            pressShadow.SetActive(shadow);
        }
    }
}
