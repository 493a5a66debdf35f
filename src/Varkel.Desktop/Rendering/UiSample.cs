/*
 * Builds a scene holding one canvas with two children, a panel and a badge, and returns the canvas
 * without drawing it. The panel in turn holds the title and body texts, so both are placed
 * relative to it. Each call to Build creates another scene through the host.
 */
using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.UI;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// A small widget tree for checking the widget drawing without the game's screens: a panel
/// with a title, a line of text and a badge drawn from a look of the content.
/// </summary>
internal static class UiSample
{
    public const string Title = "欢迎来到瓦克尔夜市";
    public const string Body = "拖动地图查看摊位，滚轮缩放。";

    public static Canvas Build(GameHost host)
    {
        var scene = host.Scenes.CreateScene("UiSample");
        var root = scene.CreateObject("UiSampleCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.sortingOrder = 10;

        var panel = root.CreateChild("Panel");
        // Panel and badge share the same anchor and the same -150 offset, so they stand in one
        // row; change both together.
        panel.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(260f, -150f), new Vector2(480f, 160f));
        var panelImage = panel.AddComponent<UIImage>();
        panelImage.color = new Color(0.16f, 0.14f, 0.22f, 0.86f);

        var title = panel.CreateChild("Title");
        // Insets of 16 and 96 leave 48 of the panel's 160 height for the title; the body's 80 and
        // 24 leave it 56, with 16 between them.
        title.AddComponent<RectTransform>().Stretch(20f, 16f, 20f, 96f);
        var titleText = title.AddComponent<UIText>();
        titleText.text = Title;
        titleText.fontSize = 34f;
        titleText.color = new Color(1f, 0.93f, 0.75f, 1f);
        titleText.alignment = TextAnchor.MiddleLeft;

        var body = panel.CreateChild("Body");
        body.AddComponent<RectTransform>().Stretch(20f, 80f, 20f, 24f);
        var bodyText = body.AddComponent<UIText>();
        bodyText.text = Body;
        bodyText.fontSize = 22f;
        bodyText.alignment = TextAnchor.MiddleLeft;

        var badge = root.CreateChild("Badge");
        badge.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(560f, -150f), new Vector2(80f, 80f));
        // The key only names a look in the content. Where UiWidgetRenderer finds no look for it,
        // the badge shows as a plain rectangle in the image's colour.
        badge.AddComponent<UIImage>().spriteKey = "card.Normal.icon";
        return canvas;
    }
}
