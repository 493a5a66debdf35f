using System.Globalization;

namespace Varkel.Game.Configure.Rules;

/// <summary>Every look has a size with a height and a glyph of at most two characters.</summary>
public sealed class LooksRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        foreach (var r in check.looks.records)
        {
            var l = r.value;
            if (l.size is not { Length: 2 } || l.size.Any(v => v < 0 || float.IsNaN(v)) || l.size[1] <= 0)
            {
                check.Add(r, $"size [{string.Join(", ", l.size ?? [])}] must be two numbers, the height above 0");
            }

            if (l.glyph is null || new StringInfo(l.glyph).LengthInTextElements > 2)
            {
                check.Add(r, $"glyph \"{l.glyph}\" must be at most two characters");
            }
        }
    }
}
