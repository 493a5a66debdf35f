using Varkel.Engine.Scenes;

namespace Varkel.Engine.UI;

public enum SelectionState
{
    Normal,
    Pressed,
    Disabled,

    /// <summary>The mouse is over it (desktop).</summary>
    Highlighted,
}

/// <summary>
/// A widget the player can operate. It is interactable when its own flag and every canvas group
/// above it allow it; its target graphic shows the state by a colour tint and, when set, a
/// sprite of its own.
/// </summary>
public abstract class UISelectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool interactableField = true;
    private UIGraphic? targetGraphicField;
    private bool targetLooked;

    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Tint the target graphic by state (off: the state changes nothing on the graphic's colour).</summary>
    public bool useColorTint = true;

    /// <summary>Sprites of the target image by state; null keeps the image's own sprite.</summary>
    public string? pressedSpriteKey;
    public string? disabledSpriteKey;

    private string? normalSpriteKey;
    private bool spriteSwapped;

    internal bool groupsAllowInteraction = true;

    public bool interactable
    {
        get => interactableField;
        set
        {
            if (interactableField == value)
            {
                return;
            }

            interactableField = value;
            if (!value)
            {
                isPointerDown = false;
            }

            RefreshState();
        }
    }

    /// <summary>The graphic that shows the state; the first graphic of the object when not set.</summary>
    public UIGraphic? targetGraphic
    {
        get
        {
            if (targetGraphicField == null && !targetLooked && gameObject != null)
            {
                targetLooked = true;
                targetGraphicField = GetComponent<UIGraphic>();
            }

            return targetGraphicField;
        }

        set
        {
            targetGraphicField = value;
            targetLooked = true;
            RefreshState();
        }
    }

    public SelectionState currentState { get; private set; } = SelectionState.Normal;

    /// <summary>A pointer pressed this widget and has not been released.</summary>
    public bool isPointerDown { get; private set; }

    /// <summary>The mouse is over this widget.</summary>
    public bool isPointerInside { get; private set; }

    public void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        RefreshState();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        RefreshState();
    }

    /// <summary>Own flag, active and enabled, and every canvas group above allows interaction (checked now).</summary>
    public bool IsInteractable()
    {
        if (!interactableField || !isActiveAndEnabled)
        {
            return false;
        }

        for (var p = gameObject; p != null; p = p.parent)
        {
            var components = p.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { enabled: true, IsDestroyed: false } g)
                {
                    if (!g.interactable)
                    {
                        return false;
                    }

                    if (g.ignoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        isPointerDown = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        RefreshState();
    }

    protected override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        RefreshState();
    }

    /// <summary>Re-applies the state look (the canvas calls it every layout pass).</summary>
    internal void RefreshState()
    {
        if (gameObject == null)
        {
            return;
        }

        var allowed = interactableField && groupsAllowInteraction;
        var state = !allowed ? SelectionState.Disabled
            : isPointerDown ? SelectionState.Pressed
            : isPointerInside ? SelectionState.Highlighted
            : SelectionState.Normal;
        currentState = state;
        var graphic = targetGraphic;
        if (graphic == null)
        {
            return;
        }

        if (useColorTint)
        {
            graphic.tintColor = state switch
            {
                SelectionState.Pressed => pressedColor,
                SelectionState.Disabled => disabledColor,
                SelectionState.Highlighted => highlightedColor,
                _ => normalColor,
            };
        }

        if (graphic is UIImage image)
        {
            var wanted = state switch
            {
                SelectionState.Pressed => pressedSpriteKey,
                SelectionState.Disabled => disabledSpriteKey,
                _ => null,
            };
            if (wanted != null)
            {
                if (!spriteSwapped)
                {
                    normalSpriteKey = image.spriteKey;
                    spriteSwapped = true;
                }

                image.spriteKey = wanted;
            }
            else if (spriteSwapped)
            {
                image.spriteKey = normalSpriteKey;
                spriteSwapped = false;
            }
        }
    }
}

/// <summary>A button: a press and a release on it fire <see cref="onClick"/> while it is interactable.</summary>
public sealed class UIButton : UISelectable, IPointerClickHandler
{
    /// <summary>Raised on every click, listeners in subscription order.</summary>
    public event Action? onClick;

    public void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>Clicks the button from code: fires <see cref="onClick"/> when it is interactable; false otherwise.</summary>
    public bool Click()
    {
        if (!IsInteractable())
        {
            return false;
        }

        onClick?.Invoke();
        return true;
    }
}
