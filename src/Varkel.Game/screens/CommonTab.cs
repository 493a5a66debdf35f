/*
 * Paints one entry of a tab bar as chosen or not and passes taps to its owner. InitTab stores the
 * callback and forces the unchosen look, and Start hooks the button. A tap leaves isChoose alone;
 * it changes only through SetChoose, which the callback's owner has to call.
 */
using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Services.Audio;

namespace Varkel.Game.Screens;

/// <summary>A tab of a tab bar: selected or not, and a tap reports the choice.</summary>
public sealed class CommonTab : Component
{
    public UIImage? tabBack { get; set; }

    public UIImage? tabIcon { get; set; }

    public UIImage? iconBG { get; set; }

    public SceneObject? tabBorder { get; set; }

    public UIText? nameText { get; set; }

    public UIButton? tabBtn { get; set; }

    public string? selectedIconBG { get; set; }

    public string? disabledIconBG { get; set; }

    public Color selectedColor { get; set; } = Color.white;

    public Color disabledColor { get; set; } = Color.gray;

    public Action? onChooseCB { get; private set; }

    public bool isChoose { get; private set; }

    public void InitTab(Action? onChooseCB)
    {
        this.onChooseCB = onChooseCB;
        // Forced because isChoose is already false at first, and an unforced call would return
        // before painting.
        SetChoose(false, true);
    }

    public void SetChoose(bool choose, bool isForce)
    {
        if (choose == isChoose && !isForce)
        {
            return;
        }

        isChoose = choose;
        var back = choose ? selectedColor : disabledColor;
        // The name takes the colour the back does not: with the defaults, a chosen tab shows gray
        // on white.
        var name = choose ? disabledColor : selectedColor;
        if (tabBack != null)
        {
            tabBack.color = back;
        }

        // A picture keeps its own colours; a plain mark takes the tab's.
        if (tabIcon != null && string.IsNullOrEmpty(tabIcon.spriteKey))
        {
            tabIcon.color = back;
        }

        if (nameText != null)
        {
            nameText.color = name;
        }

        if (iconBG != null)
        {
            iconBG.spriteKey = choose ? selectedIconBG : disabledIconBG;
            iconBG.color = choose ? Color.white : selectedColor;
        }

        if (tabBorder != null)
        {
            // A Y scale of -1 mirrors the border vertically, so one object serves both states.
            tabBorder.transform.localScale = new Vector3(1f, choose ? 1f : -1f, 1f);
        }
    }

    protected override void Start()
    {
        if (tabBtn != null)
        {
            tabBtn.onClick += OnClickTab;
        }
    }

    public void OnClickTab()
    {
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
        // Runs for the chosen tab too; without a callback, only the click sound is posted.
        onChooseCB?.Invoke();
    }
}
