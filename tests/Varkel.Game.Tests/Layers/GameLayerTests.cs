using Varkel.Engine.Tests.Layers;
using Varkel.Game.Scenes;

namespace Varkel.Game.Tests.Layers;

/// <summary>
/// The game's folders stand in layers, lowest first, one namespace each (Varkel.Game.X for the
/// folder x/); a type may use its own layer and the layers below it, never one above, and two
/// namespaces of one layer do not use each other in a loop, except the market's scene and the
/// entities on it, which are one layer (the builds and people stand on the scene's views and the
/// scene's controls hold the builds). The order is the one the game's README gives.
/// </summary>
public class GameLayerTests
{
    private const string Root = "Varkel.Game";

    internal static readonly string[][] Layers =
    [
        ["Configure"],
        ["Services"],
        ["Account"],
        ["Channel"],
        ["Market"],
        ["Progression"],
        ["Actions"],
        ["Entities", "MarketScene"],
        ["Input"],
        ["Effects"],
        ["UI"],
        ["Screens"],
        ["Launch"],
        ["Scenes"],
    ];

    private static readonly System.Reflection.Assembly game = typeof(GameBootstrap).Assembly;

    private static readonly (Type from, Type to)[] references = EngineReferences.All(game, Root).ToArray();

    private static string? LayerOf(Type type) => EngineReferences.LayerOf(type, game, Root);

    [Fact]
    public void Every_game_type_stands_in_a_placed_folder_and_uses_no_layer_above_its_own()
    {
        var rank = Layers.SelectMany((names, i) => names.Select(n => (n, i))).ToDictionary(p => p.n, p => p.i);
        var unplaced = game.GetTypes()
            .Where(t => LayerOf(t) is { } l && !rank.ContainsKey(l) && !IsCompilerMade(t))
            .Select(t => $"{t.FullName} ({(LayerOf(t) is "" ? "the root namespace" : LayerOf(t))})")
            .Distinct()
            .Order()
            .ToList();
        Assert.True(unplaced.Count == 0, "game types outside the layers (give them a folder's namespace, or add the folder to the list and the README):\n" + string.Join("\n", unplaced));

        var upward = references
            .Where(r => rank[LayerOf(r.from)!] < rank[LayerOf(r.to)!])
            .Select(r => $"{Name(r.from)} uses {Name(r.to)}")
            .Distinct()
            .Order()
            .ToList();
        Assert.True(upward.Count == 0, "a lower layer uses a higher one:\n" + string.Join("\n", upward));
    }

    [Fact]
    public void Namespaces_do_not_use_each_other_in_a_loop_unless_they_are_one_layer()
    {
        var names = Layers.SelectMany(l => l).ToArray();
        var index = names.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i);
        var reaches = new bool[names.Length, names.Length];
        foreach (var (from, to) in references)
        {
            if (index.TryGetValue(LayerOf(from)!, out var i) && index.TryGetValue(LayerOf(to)!, out var j))
            {
                reaches[i, j] = true;
            }
        }

        for (var k = 0; k < names.Length; k++)
        {
            for (var i = 0; i < names.Length; i++)
            {
                for (var j = 0; j < names.Length; j++)
                {
                    reaches[i, j] |= reaches[i, k] && reaches[k, j];
                }
            }
        }

        var together = new HashSet<(string, string)> { ("Entities", "MarketScene"), ("MarketScene", "Entities") };
        var loops = new List<string>();
        for (var i = 0; i < names.Length; i++)
        {
            for (var j = i + 1; j < names.Length; j++)
            {
                if (reaches[i, j] && reaches[j, i] && !together.Contains((names[i], names[j])))
                {
                    var (a, b) = (names[i], names[j]);
                    var direct = references
                        .Where(r => (LayerOf(r.from), LayerOf(r.to)) == (a, b) || (LayerOf(r.from), LayerOf(r.to)) == (b, a))
                        .Select(r => $"  {Name(r.from)} uses {Name(r.to)}")
                        .Distinct()
                        .Order();
                    loops.Add($"{a} <-> {b}:\n{string.Join("\n", direct)}");
                }
            }
        }

        Assert.True(loops.Count == 0, "namespaces that use each other:\n" + string.Join("\n", loops));
    }

    /// <summary>The compiler's own helper types (at the root, with names no source can spell) have no folder.</summary>
    private static bool IsCompilerMade(Type type) => type.Namespace == null || type.Name.Contains('<', StringComparison.Ordinal);

    private static string Name(Type type)
    {
        while (type.IsNested)
        {
            type = type.DeclaringType!;
        }

        return type.FullName![(Root.Length + 1)..];
    }
}
