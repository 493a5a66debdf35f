using Raylib_cs;
using Varkel.Engine.Input;
using Varkel.Game.Effects;

namespace Varkel.Desktop.Rendering;

/// <summary>The touch bursts: a small spray of sparks where the mouse goes down, drawn over everything.</summary>
internal sealed class TouchBursts
{
    private readonly List<TouchEffect> bursts = new();
    private readonly TouchEffectControl touchEffects;
    private readonly Random random = new(3);

    public TouchBursts()
    {
        touchEffects = new TouchEffectControl(
            () =>
            {
                var effect = new TouchEffect(new ParticleBurst(18, random.Next()));
                bursts.Add(effect);
                return effect;
            },
            screen => screen.X >= 0 && screen.Y >= 0 && screen.X <= Raylib.GetScreenWidth() && screen.Y <= Raylib.GetScreenHeight() ? screen : null);
    }

    public int effectCount => touchEffects.createdCount;

    /// <summary>Follows the mouse finger of the game's input model (the same input the game saw this frame).</summary>
    public void Update(float deltaTime, InputState input)
    {
        var finger = input.GetFinger(InputState.MouseFingerId);
        var mouse = new MousePointerState(
            input.hasMouse,
            input.mousePosition,
            finger is { phase: FingerPhase.Began },
            finger is { phase: FingerPhase.Ended or FingerPhase.Cancelled },
            finger is { isDown: true });
        touchEffects.Update([], mouse);
        foreach (var b in bursts)
        {
            b.mainParticle.Update(deltaTime);
        }
    }

    public void Draw()
    {
        foreach (var burst in bursts)
        {
            foreach (var p in burst.mainParticle.current)
            {
                if (!p.alive)
                {
                    continue;
                }

                var t = 1f - (p.age / p.life);
                var c = p.hue switch
                {
                    0 => new Color(255, 220, 90, 255),
                    1 => new Color(255, 150, 80, 255),
                    2 => new Color(255, 255, 255, 255),
                    _ => new Color(130, 210, 255, 255),
                };
                c.A = (byte)(255 * t);
                Raylib.DrawPoly(burst.position + p.offset, 4, p.size * (0.5f + t), p.age * 360f, c);
            }
        }
    }
}
