using Varkel.Engine.UI;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>The purchase confirmation of the shop; the shop never asks for it and only hides it.</summary>
public sealed class ShopConfirmDetailUI : BaseUI
{
    public UIButton? confirmBtn { get; set; }

    public UIButton? cancelBtn { get; set; }

    public Action? confirmCB { get; set; }

    protected override void OnCreated()
    {
        if (confirmBtn != null)
        {
            confirmBtn.onClick += () =>
            {
                confirmCB?.Invoke();
                Hide(false);
            };
        }

        if (cancelBtn != null)
        {
            cancelBtn.onClick += () => Hide(false);
        }
    }
}
