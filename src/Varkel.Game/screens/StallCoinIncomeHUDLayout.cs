using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>The badge layer: a screen on the HUD layer under every other screen; the badges are its children.</summary>
public sealed class StallCoinIncomeHUDLayout : BasePanelUI
{
    public OpenParam? param { get; private set; }

    /// <summary>Builds the layer: a full-screen rectangle that catches no taps itself; the coin effects stand on it.</summary>
    public static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<StallCoinIncomeHUDLayout>()._uiName = StallCoinIncomeHUDManager.UIName;
        root.AddComponent<CanvasGroup>();
    }

    public override void SetData(object? data)
    {
        if (data is OpenParam openParam)
        {
            param = openParam;
        }
    }

    protected override void OnShow(bool shutAnim)
    {
        base.OnShow(shutAnim);
        param?.openCallback?.Invoke(this);
    }

    /// <summary>What the layer is opened with: the callback told when it shows.</summary>
    public sealed record OpenParam(Action<StallCoinIncomeHUDLayout>? openCallback);
}
