using Varkel.Engine.Scenes;

namespace Varkel.Engine.UI;

/// <summary>
/// A hint shown beside a widget: its <see cref="tip"/> object appears while the mouse is over the
/// widget and, on a touch screen, for <see cref="holdSeconds"/> of real time after a press. It
/// works on disabled buttons too, which is where a player most needs to be told why.
/// </summary>
public sealed class UITooltip : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    private float pressLeft;
    private bool hovered;

    /// <summary>The object shown as the hint (hidden at rest).</summary>
    public SceneObject? tip;

    /// <summary>How long a press keeps the hint up once the pointer has gone.</summary>
    public float holdSeconds = 2f;

    /// <summary>Whether the hint is showing.</summary>
    public bool isShowing => tip is { IsDestroyed: false } t && t.activeSelf;

    public void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        Refresh();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        Refresh();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        pressLeft = holdSeconds;
        Refresh();
    }

    protected override void Awake() => Refresh();

    protected override void Update()
    {
        if (pressLeft <= 0f)
        {
            return;
        }

        pressLeft -= host.Time.unscaledDeltaTime;
        if (pressLeft <= 0f)
        {
            Refresh();
        }
    }

    protected override void OnDisable()
    {
        hovered = false;
        pressLeft = 0f;
        Refresh();
    }

    private void Refresh()
    {
        if (tip is { IsDestroyed: false } t)
        {
            t.SetActive(hovered || pressLeft > 0f);
        }
    }
}
