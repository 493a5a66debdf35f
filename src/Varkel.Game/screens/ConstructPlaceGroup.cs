/*
 * Fills one cell of the construct list: SetGroupData builds items from the template on demand and
 * reuses them for later data.
 */
using Varkel.Engine.Scenes;

namespace Varkel.Game.Screens;

/// <summary>One cell of the construct list: up to two items, each in its own slot.</summary>
public sealed class ConstructPlaceGroup : Component
{
    private readonly List<ConstructPlaceItem> placeItemsField = new();

    public TemplateBuilder? itemTemplate { get; set; }

    public SceneObject[] itemNodes { get; set; } = [];

    public IReadOnlyList<ConstructPlaceItem> placeItems => placeItemsField;

    public void SetGroupData(IReadOnlyList<ConstructPlaceItemInfo> itemInfos)
    {
        ArgumentNullException.ThrowIfNull(itemInfos);
        // Growth stops at the data count or the slot count, so three infos with two slots give two
        // items.
        while (placeItemsField.Count < itemInfos.Count && placeItemsField.Count < itemNodes.Length && itemTemplate != null)
        {
            var obj = itemNodes[placeItemsField.Count].CreateChild("Item");
            itemTemplate(obj);
            if (obj.GetComponent<ConstructPlaceItem>() is not { } item)
            {
                // Without this exit the count would not grow and the loop would never end.
                break;
            }

            placeItemsField.Add(item);
        }

        // Surplus items are hidden, not destroyed: one info after two leaves the second item
        // inactive.
        for (var i = 0; i < placeItemsField.Count; i++)
        {
            var shown = i < itemInfos.Count;
            placeItemsField[i].gameObject.SetActive(shown);
            if (shown)
            {
                placeItemsField[i].SetItemData(itemInfos[i]);
            }
        }
    }
}
