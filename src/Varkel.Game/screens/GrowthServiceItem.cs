/*
 * Draws one service item from a plain data object, as a list cell or as one side of the study
 * view's comparison. SetItemData is the entry point: it stores the item and callback, works out
 * the level to show, reads the configured rows of that level and the one below, and passes price
 * and points to ShowValue. SetLook then picks the learned or the locked appearance. The same
 * component can be filled again and again, so each call overwrites what the last one left.
 */
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.Services.I18n;

namespace Varkel.Game.Screens;

/// <summary>What one service item view shows.</summary>
public sealed class GrowthServiceItemInfo
{
    public ServiceItemInfo? serviceInfo { get; set; }

    public StallClassType classType { get; set; }

    /// <summary>The item's level; 0 when it has not been learned yet.</summary>
    public uint level { get; set; }

    /// <summary>The extra price ratio of the buffs in effect for this item on its stall (0.1 = 10 % more).</summary>
    public float priceRatio { get; set; }

    /// <summary>Show the change from the previous level.</summary>
    public bool showUpgrade { get; set; }

    /// <summary>Called with the item's template id when tapped; null makes the item not tappable.</summary>
    public Action<string>? onClickCB { get; set; }
}

/// <summary>One service item: level, name, price and points, learned or locked.</summary>
public sealed class GrowthServiceItem : Component
{
    public const string UnchangedText = "--";
    public const string UpgradeFormat = "+{0}";
    public const string CoinUpgradeFormat = "+{0}金币";

    public static readonly Color UpColor = new(0f, 1f, 0f, 1f);
    public static readonly Color SameColor = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Guards the click subscription: a recycled cell gets SetItemData many times, and a second
    /// subscription would make one tap call back twice.
    /// </summary>
    private bool clickBound;

    public UIButton? itemBtn { get; set; }

    public I18TextProxy? levelText { get; set; }

    public I18TextProxy? nameText { get; set; }

    public I18TextProxy? priceText { get; set; }

    public I18TextProxy? priceUpgrade { get; set; }

    public I18TextProxy? pointsText { get; set; }

    public I18TextProxy? pointsUpgrade { get; set; }

    public UIImage? serviceIcon { get; set; }

    public UIImage? itemBack { get; set; }

    public UIImage? levelBack { get; set; }

    public UIImage? nameBack { get; set; }

    public UIImage? priceBack { get; set; }

    public UIImage? priceValueBack { get; set; }

    public UIImage? pointsBack { get; set; }

    public UIImage? pointsValueBack { get; set; }

    public SceneObject? lockNode { get; set; }

    /// <summary>
    /// SetLook takes either the whole enable set or the whole disable set. The attribute color goes
    /// to the price and points backs, the value color to the backs behind their numbers.
    /// </summary>
    public string? enableBackSprite { get; set; }

    public Color enableBackColor { get; set; } = Color.white;

    public Color enableLevelColor { get; set; } = Color.white;

    public Color enableNameColor { get; set; } = Color.white;

    public Color enableAttributeColor { get; set; } = Color.white;

    public Color enableValueColor { get; set; } = Color.white;

    public string? disableBackSprite { get; set; }

    public Color disableBackColor { get; set; } = Color.gray;

    public Color disableLevelColor { get; set; } = Color.gray;

    public Color disableNameColor { get; set; } = Color.gray;

    public Color disableAttributeColor { get; set; } = Color.gray;

    public Color disableValueColor { get; set; } = Color.gray;

    public ServiceItemInfo? serviceInfo { get; private set; }

    public Action<string>? onClickCB { get; private set; }

    /// <summary>The level shown: the item's, or 1 for an item not learned yet.</summary>
    public uint shownLevel { get; private set; }

    /// <summary>The learned look is shown (the locked one otherwise).</summary>
    public bool isEnabledLook { get; private set; }

    protected override void Awake()
    {
        // The button stays off until SetItemData brings a callback.
        if (itemBtn != null)
        {
            itemBtn.interactable = false;
        }
    }

    public void SetItemData(GrowthServiceItemInfo itemInfo)
    {
        ArgumentNullException.ThrowIfNull(itemInfo);
        serviceInfo = itemInfo.serviceInfo;
        onClickCB = itemInfo.onClickCB;
        if (itemBtn != null)
        {
            // Set on every fill, because a reused view may go from tappable to not tappable or
            // back.
            itemBtn.interactable = onClickCB != null;
            if (!clickBound)
            {
                clickBound = true;
                itemBtn.onClick += OnClickItem;
            }
        }

        // An item not learned yet is previewed at level 1, so its name, price and points are those
        // the first study gives. The raised value is for display; SetLook further down still tests
        // the level passed in.
        var level = itemInfo.level == 0 ? 1u : itemInfo.level;
        shownLevel = level;
        levelText?.SetFormatText("Lv.{0}", level);
        GrowthUI.SetText(nameText, serviceInfo?.name);
        if (serviceIcon != null)
        {
            serviceIcon.spriteKey = serviceInfo?.icon;
            serviceIcon.gameObject.SetActive(!string.IsNullOrEmpty(serviceInfo?.icon));
        }

        // Without a service item both rows are default, so price and points are worked out from
        // zeros instead of failing.
        var now = serviceInfo?.GetServiceItemUpgradeInfo(level) ?? default;
        // Level 1 is compared with itself, which keeps the lookup from asking for level 0; level 4
        // is compared with 3.
        var before = serviceInfo?.GetServiceItemUpgradeInfo(level == 1 ? 1 : level - 1) ?? default;
        // The buff ratio is applied to both prices before they are compared, so the difference
        // shown is between the raised prices, not the configured ones.
        ShowValue(priceText, priceUpgrade, StallBuffControl.ApplyRatio(before.price, itemInfo.priceRatio), StallBuffControl.ApplyRatio(now.price, itemInfo.priceRatio), itemInfo.showUpgrade, GrowthUI.CoinFormat, CoinUpgradeFormat);
        ShowValue(pointsText, pointsUpgrade, Points(before, itemInfo.classType), Points(now, itemInfo.classType), itemInfo.showUpgrade, "{0}", UpgradeFormat);
        SetLook(itemInfo.level > 0);
    }

    public void OnClickItem()
    {
        // Item and callback are read at the time of the tap, so the one subscription follows
        // whatever the view shows now.
        if (serviceInfo != null)
        {
            onClickCB?.Invoke(serviceInfo.templateId);
        }
    }

    /// <summary>The points a level gives a stall of the class.</summary>
    public static uint Points(ServiceItemUpgradeInfo row, StallClassType classType) => classType switch
    {
        StallClassType.Food => row.foodPoints,
        StallClassType.Entertainment => row.entertainmentPoints,
        _ => 0,
    };

    /// <summary>
    /// In upgrade mode the main text is the old value and the second text the gain: 100 and 120
    /// points give "100" and "+20". Otherwise the main text is the current value and the second
    /// text is emptied, which clears a gain left by an earlier fill.
    /// </summary>
    private static void ShowValue(I18TextProxy? valueText, I18TextProxy? upgradeText, uint before, uint now, bool showUpgrade, string format, string upgradeFormat)
    {
        valueText?.SetFormatText(format, showUpgrade ? before : now);
        if (upgradeText == null)
        {
            return;
        }

        if (!showUpgrade)
        {
            upgradeText.text = string.Empty;
            return;
        }

        var label = upgradeText.GetComponent<UIText>();
        // The values are unsigned, so the subtraction is done only when it can't wrap; an equal or
        // lower value shows UnchangedText in SameColor.
        if (now > before)
        {
            upgradeText.SetFormatText(upgradeFormat, now - before);
        }
        else
        {
            upgradeText.text = UnchangedText;
        }

        if (label != null)
        {
            label.color = now > before ? UpColor : SameColor;
        }
    }

    private void SetLook(bool enabled)
    {
        isEnabledLook = enabled;
        if (itemBack != null)
        {
            itemBack.spriteKey = enabled ? enableBackSprite : disableBackSprite;
            itemBack.color = enabled ? enableBackColor : disableBackColor;
        }

        var attribute = enabled ? enableAttributeColor : disableAttributeColor;
        var value = enabled ? enableValueColor : disableValueColor;
        Tint(levelBack, enabled ? enableLevelColor : disableLevelColor);
        Tint(nameBack, enabled ? enableNameColor : disableNameColor);
        Tint(priceBack, attribute);
        Tint(pointsBack, attribute);
        Tint(priceValueBack, value);
        Tint(pointsValueBack, value);
        lockNode?.SetActive(!enabled);
    }

    private static void Tint(UIImage? image, Color color)
    {
        if (image != null)
        {
            image.color = color;
        }
    }
}
