using System.Numerics;

namespace Varkel.Engine.UI;

/// <summary>
/// Stacks the active children one after another (top to bottom, or left to right) with spacing
/// and padding, optionally sizing itself to fit them. A child's length is its own size, or for a
/// wrapping text its preferred height. Runs every late update and on <see cref="Rebuild"/>.
/// </summary>
public sealed class UIStackLayout : UIComponentBase
{
    public ListDirection direction = ListDirection.Vertical;

    public float spacing;

    public float paddingLeft;

    public float paddingTop;

    public float paddingRight;

    public float paddingBottom;

    /// <summary>Make this rectangle as long as its children need.</summary>
    public bool fitContent = true;

    /// <summary>Children fill the cross axis (less the padding).</summary>
    public bool stretchCross = true;

    /// <summary>Children with a text take their length from the text's preferred size.</summary>
    public bool useTextSize = true;

    /// <summary>Lays the children out now; answers the length they take, padding included.</summary>
    public float Rebuild()
    {
        var vertical = direction == ListDirection.Vertical;
        var pos = vertical ? paddingTop : paddingLeft;
        var children = gameObject.Children;
        var any = false;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.activeSelf || child.IsDestroyed)
            {
                continue;
            }

            var rt = child.GetComponent<RectTransform>();
            if (rt == null)
            {
                continue;
            }

            if (any)
            {
                pos += spacing;
            }

            any = true;
            if (vertical)
            {
                rt.anchorMin = new Vector2(stretchCross ? 0f : rt.anchorMin.X, 0f);
                rt.anchorMax = new Vector2(stretchCross ? 1f : rt.anchorMax.X, 0f);
                rt.pivot = new Vector2(rt.pivot.X, 0f);
                if (stretchCross)
                {
                    rt.pivot = new Vector2(0f, 0f);
                    rt.sizeDelta.X = -(paddingLeft + paddingRight);
                    rt.anchoredPosition.X = paddingLeft;
                }

                var text = useTextSize ? child.GetComponent<UIText>() : null;
                if (text != null)
                {
                    rt.sizeDelta.Y = text.preferredHeight;
                }

                rt.anchoredPosition.Y = pos;
                pos += rt.sizeDelta.Y;
            }
            else
            {
                rt.anchorMin = new Vector2(0f, stretchCross ? 0f : rt.anchorMin.Y);
                rt.anchorMax = new Vector2(0f, stretchCross ? 1f : rt.anchorMax.Y);
                rt.pivot = new Vector2(0f, rt.pivot.Y);
                if (stretchCross)
                {
                    rt.pivot = new Vector2(0f, 0f);
                    rt.sizeDelta.Y = -(paddingTop + paddingBottom);
                    rt.anchoredPosition.Y = paddingTop;
                }

                var text = useTextSize ? child.GetComponent<UIText>() : null;
                if (text != null)
                {
                    rt.sizeDelta.X = text.preferredWidth;
                }

                rt.anchoredPosition.X = pos;
                pos += rt.sizeDelta.X;
            }
        }

        pos += vertical ? paddingBottom : paddingRight;
        if (fitContent)
        {
            rectTransform.SetSizeWithCurrentAnchors(vertical ? 1 : 0, pos);
        }

        return pos;
    }

    protected override void LateUpdate() => Rebuild();
}
