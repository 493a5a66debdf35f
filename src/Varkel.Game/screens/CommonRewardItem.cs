using System.Globalization;
using Varkel.Engine.Animation;
using Varkel.Engine.Scenes;
using Varkel.Engine.Tweening;
using Varkel.Engine.UI;
using Varkel.Game.Configure;
using Varkel.Game.Progression;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.I18n;

namespace Varkel.Game.Screens;

/// <summary>
/// One reward shown as its picture in its rarity's frame with its count; in the unpacking result
/// grid it also has its rarity's light and the diamond mark of a stall already owned.
/// </summary>
public sealed class CommonRewardItem : Component
{
    public const float EffectLength = 0.6f;
    public const float HalfPlayed = 0.5f;

    /// <summary>The count line of a diamond reward of a stall already owned.</summary>
    public const string StallDiamondFormat = "+{0}钻石";

    public UIImage? rewardIcon { get; set; }

    public UIImage? rewardBorder { get; set; }

    public UIText? countText { get; set; }

    /// <summary>What the reward is (coins, a stall's name, ...), in the player's language.</summary>
    public UIText? nameText { get; set; }

    /// <summary>The fragment mark on the picture of a fragment reward.</summary>
    public SceneObject? fragmentMark { get; set; }

    /// <summary>The rarity effect; its object is shown when the reward lights up.</summary>
    public Animator? rewardAnimator { get; set; }

    public SceneObject? diamondMark { get; set; }

    public Rarity curRarity { get; private set; }

    /// <summary>The effect state of a rarity; null for a rarity without one.</summary>
    public static string? EffectState(Rarity rarity) => rarity switch
    {
        Rarity.Normal => "OpenWhite",
        Rarity.Rare => "OpenBlue",
        Rarity.SuperRare => "OpenPurple",
        Rarity.SuperiorSuperRare => "OpenOrange",
        _ => null,
    };

    /// <summary>The state machine of the rarity effects: one state per rarity, played once.</summary>
    public static AnimatorController CreateEffectController()
    {
        var controller = new AnimatorController();
        controller.defaultState = controller.AddState("Empty", 0f);
        foreach (var rarity in new[] { Rarity.Normal, Rarity.Rare, Rarity.SuperRare, Rarity.SuperiorSuperRare })
        {
            controller.AddState(EffectState(rarity)!, EffectLength);
        }

        return controller;
    }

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

        var count = detailInfo.info.count.ToString(CultureInfo.InvariantCulture);
        var isStallDiamond = detailInfo.info.rewardType == RewardType.StallDiamond;
        if (countText != null)
        {
            countText.text = isStallDiamond ? i18nUtil.Format(StallDiamondFormat, count) : "x" + count;
        }

        if (nameText != null)
        {
            nameText.text = NameOf(detailInfo);
        }

        diamondMark?.SetActive(isStallDiamond);
        fragmentMark?.SetActive(detailInfo.isFragment);
        if (rewardAnimator?.gameObject.GetComponent<UIImage>() is { } light)
        {
            var c = RarityColor(curRarity);
            light.color = new Color(c.r, c.g, c.b, light.color.a);
        }

        rewardAnimator?.gameObject.SetActive(false);
    }

    /// <summary>The shown name of a reward: fragments say whose they are.</summary>
    public const string FragmentNameFormat = "{0}碎片";

    public static string NameOf(RewardDetailInfo detailInfo)
    {
        if (string.IsNullOrEmpty(detailInfo.name))
        {
            return string.Empty;
        }

        var name = i18nUtil.GetText(detailInfo.name);
        return detailInfo.isFragment ? i18nUtil.Format(FragmentNameFormat, name) : name;
    }

    /// <summary>Lights the reward up: from the start of its rarity's effect, or at its end without animation.</summary>
    public void ShowEffect(bool isAni)
    {
        if (rewardAnimator == null)
        {
            return;
        }

        var effect = rewardAnimator.gameObject;
        effect.SetActive(true);
        QXAudioManager.PostEvent(AudioEventConstant.PlayBoxRewardItemAppear, gameObject);
        if (EffectState(curRarity) is not { } state)
        {
            return;
        }

        rewardAnimator.Play(state, 0, isAni ? 0f : 1f);
        effect.transform.DOKill();
        if (isAni)
        {
            effect.transform.localScale = new System.Numerics.Vector3(0.6f, 0.6f, 1f);
            effect.transform.DOScale(System.Numerics.Vector3.One, EffectLength).SetEase(Ease.OutBack).SetUpdate(true);
        }
        else
        {
            effect.transform.localScale = System.Numerics.Vector3.One;
        }
    }

    /// <summary>Whether the rarity effect has played at least half way (a rarity without one always has).</summary>
    public bool IsEffectHalfPlayed()
    {
        if (EffectState(curRarity) is not { } state)
        {
            return true;
        }

        if (rewardAnimator == null)
        {
            return true;
        }

        if (!rewardAnimator.gameObject.activeSelf)
        {
            return false;
        }

        var info = rewardAnimator.GetCurrentAnimatorStateInfo(0);
        return info.IsName(state) && info.normalizedTime >= HalfPlayed;
    }

    /// <summary>Colours the text that stands on the panel: the name where the item has one (its count is on its own strip), else the count.</summary>
    public void SetTxtColor(Color color)
    {
        if (nameText != null)
        {
            nameText.color = color;
        }
        else if (countText != null)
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
