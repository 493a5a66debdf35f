using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.Tweening;
using Varkel.Engine.UI;

namespace Varkel.Game.Screens;

/// <summary>One stall's coin badge: it pops up with takings, pulses as they grow, grows with the amount, and fades when collected.</summary>
public sealed class StallCoinIncomeHUD : Component
{
    public const string ShowState = "Show";
    public const string UpdateState = "Update";
    public const string HideState = "Hide";

    private const float AnimationSeconds = 0.25f;

    public string showAnimation { get; set; } = ShowState;

    public string updateAnimation { get; set; } = UpdateState;

    public string hideAnimation { get; set; } = HideState;

    private UIButton? clickArea;

    /// <summary>The tap area; the badge listens to it from the moment it is set.</summary>
    public UIButton? clickImg
    {
        get => clickArea;
        set
        {
            if (clickArea != null)
            {
                clickArea.onClick -= OnClick;
            }

            clickArea = value;
            if (clickArea != null)
            {
                clickArea.onClick += OnClick;
            }
        }
    }

    public UIText? coinsText { get; set; }

    public CanvasGroup? group { get; set; }

    /// <summary>Sends the coins to the counter when the badge is collected.</summary>
    public Varkel.Game.Effects.CoinEmitter? coinEmitter { get; set; }

    /// <summary>The node that scales (the badge's body).</summary>
    public Transform? body { get; set; }

    public event Action<StallCoinIncomeHUD>? onClickCoinsHUDEvent;

    public bool isHide { get; private set; } = true;

    public uint entityId { get; set; }

    /// <summary>The takings shown.</summary>
    public uint coins { get; private set; }

    /// <summary>The animation state played last.</summary>
    public string? playing { get; private set; }

    /// <summary>The size the badge settles at for its takings: 1 up to 100 coins, then larger with each tenfold, at most 1.6.</summary>
    public static float ScaleFor(uint coins) => coins <= 100 ? 1f : Math.Min(1.6f, 1f + (0.2f * MathF.Log10(coins / 100f)));

    /// <summary>The look of the badge's pill.</summary>
    public const string BadgeLook = "hud.coinBadge";

    /// <summary>The look of a coin (on the badge and in flight).</summary>
    public const string CoinLook = "hud.coin";

    /// <summary>The game's badge: a coin-coloured pill with a coin and the amount, tappable.</summary>
    public static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 64));
        var hud = root.AddComponent<StallCoinIncomeHUD>();
        hud.group = root.AddComponent<CanvasGroup>();
        hud.coinEmitter = root.AddComponent<Varkel.Game.Effects.CoinEmitter>();
        var body = root.CreateChild("Body");
        body.AddComponent<RectTransform>().Stretch();
        body.AddComponent<UIImage>().spriteKey = BadgeLook;
        hud.body = body.transform;
        hud.clickImg = body.AddComponent<UIButton>();
        var coin = body.CreateChild("Coin");
        coin.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(44, 44));
        var coinImage = coin.AddComponent<UIImage>();
        coinImage.spriteKey = CoinLook;
        coinImage.raycastTarget = false;
        hud.coinsText = VarkelScreens.DataText(body, "Coins", 30, new Vector2(1f, 0.5f), new Vector2(-12, 0), new Vector2(82, 56), new Color(0.3f, 0.18f, 0.05f));
    }

    public void Show()
    {
        isHide = false;
        Play(showAnimation);
    }

    public void UpdateCoins()
    {
        isHide = false;
        if (!string.IsNullOrEmpty(updateAnimation))
        {
            Play(updateAnimation);
        }
    }

    public void Hide()
    {
        isHide = true;
        Play(hideAnimation);
    }

    public void SetCoins(uint value)
    {
        coins = value;
        if (coinsText != null)
        {
            coinsText.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (!isHide && playing != showAnimation)
        {
            Settle();
        }
    }

    /// <summary>A tap on the badge: collects unless it is hidden.</summary>
    public void OnClick()
    {
        if (!isHide)
        {
            onClickCoinsHUDEvent?.Invoke(this);
        }
    }

    protected override void OnDestroy()
    {
        clickImg = null;
        Kill();
    }

    private void Play(string state)
    {
        playing = state;
        Kill();
        if (group != null)
        {
            group.blocksRaycasts = !isHide;
        }

        var size = ScaleFor(coins);
        if (state == hideAnimation)
        {
            body?.DOScale(0.2f, AnimationSeconds).SetEase(Ease.InBack).SetUpdate(true);
            group?.DOFade(0f, AnimationSeconds).SetUpdate(true);
        }
        else if (state == showAnimation)
        {
            if (body != null)
            {
                body.localScale = new Vector3(0.2f, 0.2f, 1f);
                body.DOScale(new Vector3(size, size, 1f), AnimationSeconds).SetEase(Ease.OutBack).SetUpdate(true);
            }

            group?.DOFade(1f, AnimationSeconds).SetUpdate(true);
        }
        else
        {
            if (body != null)
            {
                body.localScale = new Vector3(size * 1.15f, size * 1.15f, 1f);
                body.DOScale(new Vector3(size, size, 1f), AnimationSeconds).SetEase(Ease.OutQuad).SetUpdate(true);
            }

            if (group != null)
            {
                group.alpha = 1f;
            }
        }
    }

    private void Settle()
    {
        if (body != null && Tweens.Kill(body) == 0)
        {
            var size = ScaleFor(coins);
            body.localScale = new Vector3(size, size, 1f);
        }
    }

    private void Kill()
    {
        if (body != null)
        {
            Tweens.Kill(body);
        }

        group?.DOKill();
    }
}
