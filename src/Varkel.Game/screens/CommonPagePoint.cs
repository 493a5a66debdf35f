/*
 * Colours a dot image by its on/off state, at once when forced, otherwise by a fade.
 */
using Varkel.Engine.Scenes;
using Varkel.Engine.Tweening;
using Varkel.Engine.UI;

namespace Varkel.Game.Screens;

/// <summary>A page dot: lit for the current page, fading between its two colours.</summary>
public sealed class CommonPagePoint : Component
{
    public const float DoColorDur = 0.3f;

    public Color selectedColor { get; set; } = Color.white;

    public Color disabledColor { get; set; } = Color.gray;

    public UIImage? point { get; set; }

    public bool isEnable { get; private set; }

    public void SetPointEnable(bool enable, bool isForce)
    {
        // isEnable starts false, so a first call with false paints nothing unless isForce is set.
        if (enable == isEnable && !isForce)
        {
            return;
        }

        isEnable = enable;
        if (point == null)
        {
            return;
        }

        // Stops a fade still running, which would otherwise keep writing over the newly chosen
        // colour.
        point.DOKill();
        var target = enable ? selectedColor : disabledColor;
        if (isForce)
        {
            point.color = target;
        }
        else
        {
            point.DOColor(target, DoColorDur).SetUpdate(true);
        }
    }
}
