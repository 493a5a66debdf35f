using Varkel.Engine.Logging;

namespace Varkel.Engine.Animation;

/// <summary>
/// Named sequences of animations, where an entry is an animation or another sequence. Expanding
/// one lists its animations in play order, depth first; a sequence that refers to itself,
/// directly or through others, is an error line and that reference is skipped, so the
/// expansion always ends.
/// </summary>
public sealed class AnimationSequences
{
    private readonly Dictionary<string, string[]> sequences = new(StringComparer.Ordinal);
    private readonly HashSet<string> expanding = new(StringComparer.Ordinal);

    /// <summary>Adds a sequence; false when the name is taken (the first stays).</summary>
    public bool TryAdd(string name, params string[] animations) => sequences.TryAdd(name, animations);

    /// <summary>
    /// Appends the animations of <paramref name="name"/> to <paramref name="into"/> in play order:
    /// entries for which <paramref name="isAnimation"/> holds are taken, sequences are expanded
    /// in place, other names are skipped. Answers false when the name is not a sequence.
    /// </summary>
    public bool Expand(string name, Func<string, bool> isAnimation, List<string> into)
    {
        if (!sequences.ContainsKey(name))
        {
            return false;
        }

        expanding.Clear();
        ExpandInto(name, isAnimation, into);
        return true;
    }

    private void ExpandInto(string name, Func<string, bool> isAnimation, List<string> into)
    {
        expanding.Add(name);
        foreach (var entry in sequences[name])
        {
            if (isAnimation(entry))
            {
                into.Add(entry);
            }
            else if (sequences.ContainsKey(entry))
            {
                if (expanding.Contains(entry))
                {
                    GameLog.LogError("[AnimationSequences] Expand: a sequence refers to itself, the reference is skipped. sequence-(" + name + "), reference-(" + entry + ")");
                    continue;
                }

                ExpandInto(entry, isAnimation, into);
            }
        }

        expanding.Remove(name);
    }
}
