using Varkel.Engine.Scenes;

namespace Varkel.Game.Screens;

/// <summary>A tab of the shop: a common tab that reports the page it stands for.</summary>
public sealed class ShopTab : Component
{
    /// <summary>The page this tab shows, set on the template.</summary>
    public ShopType shopType { get; set; }

    /// <summary>The tab's looks and button.</summary>
    public CommonTab? tab { get; set; }

    public Action<ShopType>? onChooseCB { get; private set; }

    public bool isChoose => tab?.isChoose == true;

    public void InitTab(Action<ShopType>? chooseCB)
    {
        onChooseCB = chooseCB;
        tab?.InitTab(OnClickTab);
    }

    public void SetChoose(bool choose, bool isForce) => tab?.SetChoose(choose, isForce);

    public void OnClickTab() => onChooseCB?.Invoke(shopType);
}
