using Varkel.Engine.UI;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>One target bar of a level: two half-bars and "have/need".</summary>
public sealed class UpgradeLevelProcess : BaseUI
{
    public UIImage? leftProcess { get; set; }

    public UIImage? rightProcess { get; set; }

    public I18TextProxy? amount { get; set; }

    public void SetAmount(uint member, uint denominator)
    {
        amount?.SetFormatText("{0}/{1}", member, denominator);

        // A target of nothing is reached by anything.
        var fill = denominator == 0 ? 0.5f : (float)Math.Min((double)member / denominator * 0.5, 0.5);
        if (leftProcess != null)
        {
            leftProcess.fillAmount = fill;
        }

        if (rightProcess != null)
        {
            rightProcess.fillAmount = fill;
        }
    }
}
