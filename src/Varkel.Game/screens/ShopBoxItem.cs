using System.Globalization;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Configure;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.I18n;

namespace Varkel.Game.Screens;

/// <summary>One box offer: its title, price and discount badge, and the one and ten buttons.</summary>
public sealed class ShopBoxItem : Component
{
    /// <summary>The price line: the price of one box.</summary>
    public const string PriceFormat = "每次{0}";

    /// <summary>The coin price line of a box also sold for coins.</summary>
    public const string CoinPriceFormat = "每次{0}金币";

    private bool bound;

    public UIButton? singleBtn { get; set; }

    public UIButton? tenBtn { get; set; }

    public UIButton? detailBtn { get; set; }

    /// <summary>Buys one box with coins; shown only for a box sold for coins.</summary>
    public UIButton? coinBtn { get; set; }

    public UIText? coinPriceText { get; set; }

    public UIText? titleText { get; set; }

    public UIText? discountText { get; set; }

    public UIText? priceText { get; set; }

    /// <summary>The picture of the box offered.</summary>
    public UIImage? boxArt { get; set; }

    public ShopBoxInfo? info { get; private set; }

    /// <summary>Told the offer and whether one box (true) or ten are bought.</summary>
    public Action<string, bool>? onDrawCB { get; set; }

    public Action<string>? onDetailCB { get; set; }

    /// <summary>Told the offer when one box is bought with coins.</summary>
    public Action<string>? onCoinDrawCB { get; set; }

    /// <summary>The coin price of one box now (0: not sold for coins), set by the shop.</summary>
    public ulong coinPrice { get; private set; }

    public void SetInfo(ShopBoxInfo boxInfo)
    {
        ArgumentNullException.ThrowIfNull(boxInfo);
        Bind();
        info = boxInfo;
        if (titleText != null)
        {
            titleText.text = i18nUtil.GetText(boxInfo.title ?? string.Empty);
        }

        if (priceText != null)
        {
            priceText.text = i18nUtil.Format(PriceFormat, boxInfo.diamondPrice);
        }

        if (boxArt != null)
        {
            boxArt.spriteKey = ScreenLooks.Box(boxInfo.openBoxID);
        }

        var badge = discountText?.gameObject.parent;
        if (boxInfo.discount > 0f)
        {
            if (discountText != null)
            {
                discountText.text = i18nUtil.Format(DiscountFormat, DiscountText(boxInfo.discount));
            }

            badge?.SetActive(true);
        }
        else
        {
            badge?.SetActive(false);
        }
    }

    /// <summary>The badge of a box sold below its full price: how much is taken off.</summary>
    public const string DiscountFormat = "-{0}%";

    /// <summary>
    /// The percent taken off the full price, as the badge shows it: a box sold at 0.8 of its full
    /// price shows "20" (20% off); 0.255 shows "74".
    /// </summary>
    public static string DiscountText(float discount) =>
        ((int)Math.Floor((1m - (decimal)discount) * 100m)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the coin price of one box (0 hides the coin price and button).</summary>
    public void SetCoinPrice(ulong price)
    {
        Bind();
        coinPrice = price;
        coinBtn?.gameObject.SetActive(price > 0);
        coinPriceText?.gameObject.SetActive(price > 0);
        if (coinPriceText != null && price > 0)
        {
            coinPriceText.text = i18nUtil.Format(CoinPriceFormat, price);
        }
    }

    /// <summary>One box can be bought with the price held, ten with ten times the price; one with coins for its coin price.</summary>
    public void RefreshButtons(ulong diamonds, ulong coins)
    {
        if (coinBtn != null)
        {
            coinBtn.interactable = info != null && coinPrice > 0 && coins >= coinPrice;
        }

        RefreshButtons(diamonds);
    }

    /// <summary>One box can be bought with the price held, ten with ten times the price.</summary>
    public void RefreshButtons(ulong diamonds)
    {
        var price = info?.diamondPrice ?? ulong.MaxValue;
        if (singleBtn != null)
        {
            singleBtn.interactable = info != null && diamonds >= price;
        }

        if (tenBtn != null)
        {
            tenBtn.interactable = info != null && price <= ulong.MaxValue / ShopUI.TenDrawCount && diamonds >= price * ShopUI.TenDrawCount;
        }
    }

    public void OnClickSingle() => Draw(true);

    public void OnClickTen() => Draw(false);

    public void OnClickDetail()
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
        if (info != null)
        {
            onDetailCB?.Invoke(info.goodsID);
        }
    }

    public void OnClickCoin()
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
        if (info != null)
        {
            onCoinDrawCB?.Invoke(info.goodsID);
        }
    }

    private void Draw(bool isSingle)
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
        if (info != null)
        {
            onDrawCB?.Invoke(info.goodsID, isSingle);
        }
    }

    private void Bind()
    {
        if (bound)
        {
            return;
        }

        bound = true;
        if (singleBtn != null)
        {
            singleBtn.onClick += OnClickSingle;
        }

        if (tenBtn != null)
        {
            tenBtn.onClick += OnClickTen;
        }

        if (detailBtn != null)
        {
            detailBtn.onClick += OnClickDetail;
        }

        if (coinBtn != null)
        {
            coinBtn.onClick += OnClickCoin;
        }
    }
}
