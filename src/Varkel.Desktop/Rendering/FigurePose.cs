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

    /// <summary>A keeper handing the served item over: both arms held out, low.</summary>
    ServiceComplete = 4,
}

/// <summary>
/// The figure's limbs and size as the crowd renderer poses them.
/// </summary>
internal static class FigurePose
{
    /// <summary>
    /// World units per unit of the figure's own frame (whose adult stands 1.74 tall): the one place
    /// that sizes people against the market's cells (<see cref="Varkel.Game.Market.MarketSceneView.CellSize"/>
    /// units wide) and stalls, so a figure stands about 1.3 cells tall and a keeper shows over the counter.
    /// </summary>
    public const float FigureScale = 2.3f;

    /// <summary>The figure's size in world units per unit of its own frame: its height scale (1 when unset) times <see cref="FigureScale"/>.</summary>
    public static float Size(in PersonView p) => (p.scale <= 0 ? 1f : p.scale) * FigureScale;

    /// <summary>The pose of the controller's state name; an unknown or missing one stands idle.</summary>
    public static FigureState Of(string? animationState) => animationState switch
    {
        "Work" => FigureState.Work,
        "Buy" => FigureState.Buy,
        "Bye" => FigureState.Bye,
        "ServiceComplete" => FigureState.ServiceComplete,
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
            FigureState.ServiceComplete => (swing, bob, -1.5f, -1.5f),
            _ => (swing, bob, -swing, swing),
        };
    }

    /// <summary>Centre and radius of a sphere that holds the figure in every pose.</summary>
    public static (Vector3 centre, float radius) Bounds(in PersonView p)
    {
        var s = Size(p);
        return (p.position + new Vector3(0, 1f * s, 0), 1.15f * s);
    }
}
