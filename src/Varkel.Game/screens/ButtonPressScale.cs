/*
 * Maps the base class's paired press and release calls to absolute X and Y scales on one node.
 */
using System.Numerics;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Screens;

/// <summary>Scales a node while its button is held.</summary>
public sealed class ButtonPressScale : ButtonPressEffect
{
    public SceneObject? pressNode { get; set; }

    public float pressScale { get; set; } = 1f;

    protected override void Press() => SetScale(pressScale);

    /// <summary>
    /// Restores 1, not the scale found at press, so the node must rest at 1.
    /// </summary>
    protected override void Release() => SetScale(1f);

    private void SetScale(float scale)
    {
        if (pressNode is { IsDestroyed: false } node)
        {
            var s = node.transform.localScale;
            node.transform.localScale = new Vector3(scale, scale, s.Z);
        }
    }
}
