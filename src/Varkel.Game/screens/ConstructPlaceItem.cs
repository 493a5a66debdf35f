/*
 * Shows one stored build in the construct list and reports a tap on it. ConstructPlaceItemInfo
 * carries the build, the callback and the selected flag into SetItemData, which fills the pictures
 * and texts and can be called again to show another build in the same item. SetChoose applies
 * whatever depends on selection, and OnClickItem hands the id of the build currently held to the
 * callback.
 */
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Configure;
using Varkel.Game.Services.I18n;

namespace Varkel.Game.Screens;

/// <summary>What one list item shows: the build, the choose callback and whether it is the focused build.</summary>
public sealed class ConstructPlaceItemInfo
{
    public ConstructPlaceItemInfo(ConstructPlaceInfo info, Action<uint>? onChooseCB, bool choose)
    {
        this.info = info;
        this.onChooseCB = onChooseCB;
        this.choose = choose;
    }

    public ConstructPlaceInfo info { get; }

    public Action<uint>? onChooseCB { get; }

    /// <summary>
    /// Fixed at construction, so a change of focus reaches the list through newly built infos.
    /// </summary>
    public bool choose { get; }
}

/// <summary>One stored build in the construct list: picture, name, rarity, class, stars and build points; a tap picks it.</summary>
public sealed class ConstructPlaceItem : Component
{
    public const string IncomeFormat = "每秒收入：{0}";
    public const string BuildPointFormat = "繁荣度：{0}";

    private bool bound;

    public UIImage? itemBack { get; set; }

    public UIImage? itemIcon { get; set; }

    public UIImage? rarityBorder { get; set; }

    public UIImage? rarityIcon { get; set; }

    public UIButton? itemBtn { get; set; }

    public UIButton? buildBtn { get; set; }

    public I18TextProxy? nameText { get; set; }

    public I18TextProxy? incomeText { get; set; }

    public I18TextProxy? buildPointText { get; set; }

    public UIImage? nameBorder { get; set; }

    public UIImage? classBorder { get; set; }

    public UIImage? classIcon { get; set; }

    public CommonStars? commonStars { get; set; }

    public SceneObject? chooseNode { get; set; }

    /// <summary>
    /// Colours the class icon, while the back picture takes selectedBackTint; the disabled pair is
    /// split the same way.
    /// </summary>
    public Color selectedBackColor { get; set; } = Color.white;

    public Color disabledBackColor { get; set; } = Color.white;

    public string? selectedBackSprite { get; set; }

    public string? selectedClassSprite { get; set; }

    public string? selectedBtnSprite { get; set; }

    public string? disabledBackSprite { get; set; }

    public string? disabledClassSprite { get; set; }

    public string? disabledBtnSprite { get; set; }

    /// <summary>Back colours when there are no pictures (the look of the template).</summary>
    public Color selectedBackTint { get; set; } = Color.white;

    public Color disabledBackTint { get; set; } = Color.white;

    public ConstructPlaceInfo? info { get; private set; }

    public Action<uint>? onChooseCB { get; private set; }

    public bool isChoose { get; private set; }

    /// <summary>The stars shown (the stall's stored star; 0 for an adornment).</summary>
    public int shownStar { get; private set; }

    public void SetItemData(ConstructPlaceItemInfo itemInfo)
    {
        ArgumentNullException.ThrowIfNull(itemInfo);
        Bind();
        info = itemInfo.info;
        onChooseCB = itemInfo.onChooseCB;
        string? icon;
        string? name;
        uint buildPoint;
        // stallInfo decides the kind. Without it the adornment's fields are used, and a missing
        // adornment gives an empty name and 0 points.
        if (info.stallInfo is { } stall)
        {
            icon = stall.icon;
            name = stall.name;
            // Build points depend on the stored star; a star with no upgrade entry counts as 0.
            buildPoint = stall.GetStarUpgradeInfo(info.star)?.buildPoint ?? 0;
            shownStar = (int)info.star;
        }
        else
        {
            icon = info.adornmentInfo?.icon;
            name = info.adornmentInfo?.name;
            // Negative points are raised to 0 before the cast, because an unchecked cast would
            // turn -1 into 4294967295.
            buildPoint = (uint)Math.Max(0, info.adornmentInfo?.buildPoint ?? 0);
            shownStar = 0;
        }

        SetSprite(itemIcon, icon);
        if (nameText != null)
        {
            nameText.text = name ?? string.Empty;
        }

        incomeText?.SetFormatText(IncomeFormat, 0);
        buildPointText?.SetFormatText(BuildPointFormat, buildPoint);
        commonStars?.SetStar(shownStar);
        if (rarityBorder != null)
        {
            // Assigned directly, so a missing rarity record clears the key, whereas SetSprite
            // would keep the old one.
            rarityBorder.spriteKey = info.rarityInfo?.border;
            rarityBorder.color = CommonRewardItem.RarityColor(info.stallInfo?.rarity ?? info.adornmentInfo?.rarity ?? Rarity.Normal);
        }

        SetSprite(rarityIcon, info.rarityInfo?.icon);
        // Forced, because isChoose starts as false: an unselected new item would otherwise return
        // early and never get its disabled look.
        SetChoose(itemInfo.choose, true);
        var classInfo = info.stallClassInfo;
        SetSprite(classIcon, classInfo?.icon);
        // Builds without class info, such as adornments, hide the class border; a reused item
        // shows it again for a stall that has one.
        classBorder?.gameObject.SetActive(classInfo != null);
    }

    public void SetChoose(bool choose, bool isForce)
    {
        if (choose == isChoose && !isForce)
        {
            return;
        }

        isChoose = choose;
        if (itemBack != null)
        {
            itemBack.spriteKey = choose ? selectedBackSprite : disabledBackSprite;
            itemBack.color = choose ? selectedBackTint : disabledBackTint;
        }

        // The name border and the class border share one sprite key, and a null key leaves both as
        // they are.
        var classSprite = choose ? selectedClassSprite : disabledClassSprite;
        SetSprite(nameBorder, classSprite);
        SetSprite(classBorder, classSprite);
        if (classIcon != null)
        {
            classIcon.color = choose ? selectedBackColor : disabledBackColor;
        }

        // The picture is looked up on the button's own object, so a button without a UIImage keeps
        // its look.
        if (buildBtn?.GetComponent<UIImage>() is { } btnImage)
        {
            btnImage.spriteKey = choose ? selectedBtnSprite : disabledBtnSprite;
        }

        chooseNode?.SetActive(choose);
    }

    public void OnClickItem()
    {
        if (info != null)
        {
            onChooseCB?.Invoke(info.entityId);
        }
    }

    /// <summary>
    /// Called on every SetItemData but subscribes once, so a refilled item does not report one tap
    /// several times. The handler reads info at the time of the tap, so it needs no rebinding for a
    /// new build.
    /// </summary>
    private void Bind()
    {
        if (bound)
        {
            return;
        }

        bound = true;
        if (itemBtn != null)
        {
            itemBtn.onClick += OnClickItem;
        }
    }

    /// <summary>
    /// A null key means no change: the image keeps the sprite it already has.
    /// </summary>
    private static void SetSprite(UIImage? image, string? key)
    {
        if (image != null && key != null)
        {
            image.spriteKey = key;
        }
    }
}
