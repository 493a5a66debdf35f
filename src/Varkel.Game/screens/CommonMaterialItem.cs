using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Configure;

namespace Varkel.Game.Screens;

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
