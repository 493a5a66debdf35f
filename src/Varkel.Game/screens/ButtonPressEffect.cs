using Varkel.Engine.Scenes;
using Varkel.Engine.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// The shared part of the press effects: a press on an interactable button applies the effect,
/// and the release undoes what the press did, also when the button stopped being interactable
/// in between (a press never leaves the button stuck down).
/// </summary>
public abstract class ButtonPressEffect : Component, IPointerDownHandler, IPointerUpHandler
{
    public UISelectable? currentBtn { get; protected set; }

    /// <summary>The effect is applied (pressed and not yet released).</summary>
    public bool isPressed { get; private set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (currentBtn == null || !currentBtn.IsInteractable())
        {
            return;
        }

        isPressed = true;
        Press();
    }

    public void OnPointerUp(PointerEventData eventData) => EndPress();

    protected override void Awake() => currentBtn = GetComponent<UISelectable>();

    protected override void OnDisable() => EndPress();

    protected abstract void Press();

    protected abstract void Release();

    private void EndPress()
    {
        if (!isPressed)
        {
            return;
        }

        isPressed = false;
        Release();
    }
}
