/*
 * Enforces the layering of the engine's namespaces by reading its compiled types. EngineReferences
 * supplies the pairs of types that refer to each other, and LayerOf reduces each type to a
 * namespace name that is looked up in the table of layers. One test rejects references that point
 * upward, another rejects loops between namespaces, and a third checks that the reader sees into
 * method bodies, on which the other two depend.
 */
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Tests.Layers;

/// <summary>
/// The engine's namespaces stand in layers, lowest first; a type may use its own layer and the
/// layers below it, never one above. The order is the one the engine's README gives.
/// </summary>
public class EngineLayerTests
{
    /// <summary>
    /// The position of a row is its rank, so a new namespace must go into the row that matches what
    /// it uses. Hosting has rank 2 and UI rank 5, for example.
    /// </summary>
    private static readonly string[][] Layers =
    [
        ["Logging", "Mathematics", "Storage", "Content"],
        ["Async"],
        ["Hosting"],
        // One layer: a scene owns its composition context and a context injects the scene's objects.
        ["Scenes", "Composition"],
        ["Physics", "Navigation", "Audio", "Animation", "Input"],
        ["UI"],
        ["Tweening"],
    ];

    /// <summary>
    /// Read once and shared by the tests, since walking the whole assembly is the costly part.
    /// </summary>
    private static readonly (Type from, Type to)[] references =
        EngineReferences.All(typeof(GameHost).Assembly).ToArray();

    [Fact]
    public void No_engine_type_uses_a_layer_above_its_own()
    {
        var rank = Layers.SelectMany((names, i) => names.Select(n => (n, i))).ToDictionary(p => p.n, p => p.i);
        // Checked before the references, because the rank lookup below throws on an unknown name.
        // A type placed directly in the root namespace has an empty layer name and is reported
        // here too.
        var unplaced = typeof(GameHost).Assembly.GetTypes()
            .Select(EngineReferences.LayerOf)
            .Where(l => l != null && !rank.ContainsKey(l))
            .Distinct()
            .ToList();
        Assert.True(unplaced.Count == 0, $"engine namespaces without a place in the layers (add them to the list and the README): {string.Join(", ", unplaced)}");

        // Only a strictly lower rank counts: Hosting using UI (2 < 5) is reported, while Physics
        // using Audio (4 and 4) passes and is left to the loop test.
        var upward = references
            .Where(r => rank[EngineReferences.LayerOf(r.from)!] < rank[EngineReferences.LayerOf(r.to)!])
            .Select(r => $"{Name(r.from)} uses {Name(r.to)}")
            .Distinct()
            .Order()
            .ToList();
        Assert.True(upward.Count == 0, "a lower layer uses a higher one:\n" + string.Join("\n", upward));
    }

    [Fact]
    public void Namespaces_that_share_a_layer_do_not_use_each_other_in_a_loop_unless_they_are_one_layer()
    {
        var names = Layers.SelectMany(l => l).ToArray();
        var index = names.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i);
        var reaches = new bool[names.Length, names.Length];
        foreach (var (from, to) in references)
        {
            reaches[index[EngineReferences.LayerOf(from)!], index[EngineReferences.LayerOf(to)!]] = true;
        }

        // Extends direct use to indirect use: if Physics reaches Audio and Audio reaches Input,
        // Physics reaches Input. The intermediate k must be the outer loop, or longer chains could
        // be missed.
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

        // Both orders are listed, so the exception holds whichever of the two names comes first in
        // the table.
        var together = new HashSet<(string, string)> { ("Composition", "Scenes"), ("Scenes", "Composition") };
        var loops = new List<string>();
        for (var i = 0; i < names.Length; i++)
        {
            // Starting past i visits each pair once and skips the diagonal, where a namespace
            // merely uses itself.
            for (var j = i + 1; j < names.Length; j++)
            {
                if (reaches[i, j] && reaches[j, i] && !together.Contains((names[i], names[j])))
                {
                    loops.Add($"{names[i]} <-> {names[j]}");
                }
            }
        }

        Assert.True(loops.Count == 0, "namespaces that use each other: " + string.Join(", ", loops));
    }

    [Fact]
    public void The_reader_sees_what_a_method_body_names_as_well_as_signatures()
    {
        // The component runner names the log only in a method body: a static call, no field or signature.
        Assert.Contains((typeof(ComponentRunner), typeof(GameLog)), references);
        Assert.Contains((typeof(Component), typeof(GameHost)), references);
    }

    private static string Name(Type type)
    {
        // Closures and other nested types are reported under their outermost type, which lets
        // Distinct fold them into one line.
        while (type.IsNested)
        {
            type = type.DeclaringType!;
        }

        return type.FullName!["Varkel.Engine.".Length..];
    }
}
