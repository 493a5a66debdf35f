using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.Tweening;
using Varkel.Engine.UI;
using Varkel.Game.Services.Audio;

namespace Varkel.Game.Screens;

/// <summary>
/// Coins flying across the screen: a few coin images leave a point one after another and glide to
/// the target; the arrival sound plays when the first lands. Runs in real time.
/// </summary>
public sealed class CoinFlight : Component
{
    public const int CoinsPerFlight = 5;

    public const float FlightSeconds = 0.6f;

    public const float CoinInterval = 0.06f;

    private readonly List<RectTransform> coins = new();

    /// <summary>The sound event played when the coins arrive.</summary>
    public uint coinAduioEvent { get; set; } = AudioEventConstant.PlayCoinArrive;

    /// <summary>Coins in the air now.</summary>
    public int flying { get; private set; }

    /// <summary>Flights whose coins have arrived.</summary>
    public int arrivals { get; private set; }

    /// <summary>Sends the coins from one screen point to another.</summary>
    public void Fly(Vector2 fromScreen, Vector2 toScreen)
    {
        if (GetComponent<RectTransform>() is not { } layer || !gameObject.activeInHierarchy)
        {
            return;
        }

        var from = layer.ScreenToLocal(fromScreen);
        var to = layer.ScreenToLocal(toScreen);
        var landed = false;
        for (var i = 0; i < CoinsPerFlight; i++)
        {
            var coin = TakeCoin(layer);
            coin.anchoredPosition = from;
            flying++;
            coin.DOAnchorPos(to, FlightSeconds).SetEase(Ease.InQuad).SetDelay(i * CoinInterval).SetUpdate(true).OnComplete(() =>
            {
                flying--;
                coin.gameObject.SetActive(false);
                if (!landed)
                {
                    landed = true;
                    arrivals++;
                    QXAudioManager.PostEvent(coinAduioEvent, gameObject);
                }
            });
        }
    }

    private RectTransform TakeCoin(RectTransform layer)
    {
        foreach (var coin in coins)
        {
            if (!coin.gameObject.activeSelf)
            {
                coin.gameObject.SetActive(true);
                return coin;
            }
        }

        var obj = gameObject.CreateChild("FlyingCoin");
        var rect = obj.AddComponent<RectTransform>();
        rect.Place(layer.pivot, Vector2.Zero, new Vector2(44, 44));
        var image = obj.AddComponent<UIImage>();
        image.spriteKey = StallCoinIncomeHUD.CoinLook;
        image.raycastTarget = false;
        coins.Add(rect);
        return rect;
    }
}
