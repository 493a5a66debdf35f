/*
 * Draws each live effect's live particles as small spinning squares that shrink and fade with age.
 * Draw keeps no state of its own and only issues raylib calls, so it has to run while a frame is
 * being drawn.
 */
using Raylib_cs;
using Varkel.Game.Effects;

namespace Varkel.Desktop.Rendering;

/// <summary>Draws the touch effect's bursts (sparks where a finger went down) over everything.</summary>
internal static class TouchBursts
{
    public static void Draw(IReadOnlyList<ITouchEffect> effects)
    {
        for (var i = 0; i < effects.Count; i++)
        {
            var burst = effects[i];
            if (!burst.isAlive)
            {
                continue;
            }

            foreach (var p in burst.mainParticle.current)
            {
                if (!p.alive)
                {
                    continue;
                }

                // Falls from 1 at age 0 to 0 at the end of life, which needs age within 0 to life.
                // At a quarter of its life t is 0.75, giving alpha 191 and radius 1.25 times size.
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
