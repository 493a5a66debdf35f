using Varkel.Engine.Scenes;

namespace Varkel.Game.UI;

/// <summary>
/// Moves a node among its siblings (later siblings are drawn above earlier ones). The node
/// is passed through a holder made under the same parent, so its active state and its
/// components' lifecycle do not change on the way.
/// </summary>
public static class UINodeOrder
{
    public static void SetAsLastSibling(SceneObject node)
    {
        var parent = node.parent;
        if (parent == null || node.IsDestroyed || ReferenceEquals(parent.Children[^1], node))
        {
            return;
        }

        var holder = parent.CreateChild("(order holder)");
        node.SetParent(holder);
        node.SetParent(parent);
        SceneObject.Destroy(holder);
    }

    public static void SetAsFirstSibling(SceneObject node)
    {
        var parent = node.parent;
        if (parent == null || node.IsDestroyed || ReferenceEquals(parent.Children[0], node))
        {
            return;
        }

        var others = parent.Children.Where(c => !ReferenceEquals(c, node)).ToList();
        var holder = parent.CreateChild("(order holder)");
        foreach (var other in others)
        {
            other.SetParent(holder);
        }

        foreach (var other in others)
        {
            other.SetParent(parent);
        }

        SceneObject.Destroy(holder);
    }
}
