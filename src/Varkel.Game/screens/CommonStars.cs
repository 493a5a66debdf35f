using Varkel.Engine.Scenes;
using Varkel.Engine.UI;

namespace Varkel.Game.Screens;

/// <summary>A star row: up to five stars, and a badge counting the full rows of five before them.</summary>
public sealed class CommonStars : Component
{
    public const int MaxStarCount = 5;

    public UIText? superStarText { get; set; }

    public SceneObject[] starObjects { get; set; } = [];

    public void SetStar(int count)
    {
        var super = count <= 0 ? 0 : (count - 1) / MaxStarCount * MaxStarCount;
        if (superStarText != null)
        {
            superStarText.text = super.ToString(System.Globalization.CultureInfo.InvariantCulture);
            superStarText.gameObject.parent?.SetActive(super != 0);
        }

        for (var i = 0; i < starObjects.Length; i++)
        {
            starObjects[i].SetActive(i < count - super);
        }
    }
}
