using System.Numerics;

namespace Varkel.Desktop.Rendering;

/// <summary>What a figure is doing, from the state its animation controller plays.</summary>
internal enum FigureState
{
    /// <summary>Standing or walking (the controller's idle state, walking by <see cref="PersonView.walking"/>).</summary>
    Idle = 0,

    /// <summary>A keeper serving: both arms working at the counter.</summary>
    Work = 1,

    /// <summary>A customer buying: one arm held out.</summary>
    Buy = 2,

    /// <summary>Waving goodbye: one arm raised and swinging.</summary>
    Bye = 3,
}

/// <summary>
/// The figure's limbs as the crowd renderers pose them; the crowd shader (content/shaders/crowd.vs)
/// poses its figures the same way and must change with this class.
/// </summary>
internal static class FigurePose
{
    /// <summary>The pose of the controller's state name; an unknown or missing one stands idle.</summary>
    public static FigureState Of(string? animationState) => animationState switch
    {
        "Work" => FigureState.Work,
        "Buy" => FigureState.Buy,
        "Bye" => FigureState.Bye,
        _ => FigureState.Idle,
    };

    /// <summary>Leg swing, body bob and the two arms' angles about the shoulder (negative lifts forward) at <paramref name="time"/> seconds.</summary>
    public static (float swing, float bob, float leftArm, float rightArm) Limbs(in PersonView p, float time)
    {
        var swing = MathF.Sin(p.walkPhase) * 0.6f * p.walking;
        var bob = MathF.Abs(MathF.Cos(p.walkPhase)) * 0.05f * p.walking;
        var t = time + p.walkPhase;
        return p.state switch
        {
            FigureState.Work => (swing, bob, -1.1f + (0.3f * MathF.Sin(t * 7f)), -1.1f - (0.3f * MathF.Sin(t * 7f))),
            FigureState.Buy => (swing, bob, -swing, -1.4f),
            FigureState.Bye => (swing, bob, -swing, -2.7f + (0.35f * MathF.Sin(t * 9f))),
            _ => (swing, bob, -swing, swing),
        };
    }

    /// <summary>Centre and radius of a sphere that holds the figure in every pose.</summary>
    public static (Vector3 centre, float radius) Bounds(in PersonView p)
    {
        var s = p.scale <= 0 ? 1f : p.scale;
        return (p.position + new Vector3(0, 1f * s, 0), 1.15f * s);
    }
}
