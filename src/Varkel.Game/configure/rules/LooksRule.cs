namespace Varkel.Game.Configure.Rules;

/// <summary>Every look has a size with a height, and the icon it names is a cell of the icon atlases.</summary>
public sealed class LooksRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        var atlas = check.catalog.iconAtlasConfigure;
        foreach (var r in check.looks.records)
        {
            var l = r.value;
            if (l.size is not { Length: 2 } || l.size.Any(v => v < 0 || float.IsNaN(v)) || l.size[1] <= 0)
            {
                check.Add(r, $"size [{string.Join(", ", l.size ?? [])}] must be two numbers, the height above 0");
            }

            if (string.IsNullOrEmpty(l.icon))
            {
                // Views, portraits and icon-only looks are pictures: a look without one would be a blank shape.
                if (l.kind != ViewLookKind.Image || l.shape == ViewLookShape.Icon)
                {
                    check.Add(r, "icon is missing");
                }
            }
            else if (atlas != null && atlas.CellOf(l.icon) < 0)
            {
                check.Add(r, $"icon \"{l.icon}\" is not an icon of {check.catalog.iconAtlasConfigure?.sourceName}");
            }
        }
    }
}
