using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;

namespace Varkel.Game.Screens;

/// <summary>Sinks a node and hides its shadow while its button is held.</summary>
public sealed class ButtonPressSink : ButtonPressEffect
{
    public RectTransform? pressNode { get; set; }

    public SceneObject? pressShadow { get; set; }

    public float pressSinkY { get; set; } = 8f;

    /// <summary>The rest position of the node, taken when the effect wakes.</summary>
    public Vector2 nodePos { get; private set; }

    /// <summary>Takes the rest position of the node now (the template calls it after placing the node).</summary>
    public void RememberRestPosition()
    {
        if (pressNode != null)
        {
            nodePos = pressNode.anchoredPosition;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        RememberRestPosition();
    }

    // Screen space grows downwards: a sink moves the node down by pressSinkY.
    protected override void Press() => Place(nodePos + new Vector2(0f, pressSinkY), false);

    protected override void Release() => Place(nodePos, true);

    private void Place(Vector2 position, bool shadow)
    {
        if (pressNode is { IsDestroyed: false })
        {
            pressNode.anchoredPosition = position;
        }

        if (pressShadow is { IsDestroyed: false })
        {
            pressShadow.SetActive(shadow);
        }
    }
}
