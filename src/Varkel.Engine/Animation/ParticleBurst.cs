using System.Numerics;

namespace Varkel.Engine.Animation;

/// <summary>
/// A small particle system in a plane (screen pixels, y down): particles thrown out from the
/// origin that move, slow down, fall with <see cref="gravity"/> and die at the end of their life.
/// <see cref="Emitted"/> throws a ring of sparks; <see cref="Emit"/> adds one particle where it is
/// asked. A particle can be stopped (it no longer moves by itself, its owner moves it) or killed.
/// </summary>
public sealed class ParticleBurst
{
    private readonly Random random;
    private readonly Particle[] particles;

    public ParticleBurst(int particleCount = 16, int seed = 0)
    {
        random = new Random(seed);
        particles = new Particle[particleCount];
    }

    public struct Particle
    {
        public Vector2 offset;
        public Vector2 velocity;
        public float age;
        public float life;
        public float size;
        public int hue;

        /// <summary>The particle no longer moves by itself.</summary>
        public bool stopped;

        public readonly bool alive => age < life;

        /// <summary>Seconds of life left.</summary>
        public readonly float remaining => life - age;
    }

    public ReadOnlySpan<Particle> current => particles;

    /// <summary>The particles, to move or stop them in place.</summary>
    public Span<Particle> all => particles;

    /// <summary>The most particles alive at one time.</summary>
    public int maxParticles => particles.Length;

    /// <summary>Pixels per second squared pulling the sparks down.</summary>
    public float gravity = 420f;

    /// <summary>How fast a ring's sparks leave the origin, pixels per second (the lowest, and the spread above it).</summary>
    public float speedMin = 140f;

    public float speedSpread = 160f;

    /// <summary>How long a ring's sparks live, seconds (the shortest, and the spread above it).</summary>
    public float lifeMin = 0.45f;

    public float lifeSpread = 0.35f;

    /// <summary>Size of a ring's sparks, pixels (the smallest, and the spread above it).</summary>
    public float sizeMin = 3f;

    public float sizeSpread = 4f;

    public bool isAlive
    {
        get
        {
            foreach (var p in particles)
            {
                if (p.alive)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Throws a ring of sparks from the origin, every particle anew.</summary>
    public void Emitted()
    {
        for (var i = 0; i < particles.Length; i++)
        {
            var angle = (MathF.Tau * i / particles.Length) + ((float)random.NextDouble() * 0.4f);
            var speed = speedMin + ((float)random.NextDouble() * speedSpread);
            particles[i] = new Particle
            {
                offset = Vector2.Zero,
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                age = 0,
                life = lifeMin + ((float)random.NextDouble() * lifeSpread),
                size = sizeMin + ((float)random.NextDouble() * sizeSpread),
                hue = random.Next(4),
            };
        }
    }

    /// <summary>Adds one still particle at a point in place of a dead one; false when every particle is alive.</summary>
    public bool Emit(Vector2 at, float life, float size)
    {
        for (var i = 0; i < particles.Length; i++)
        {
            if (!particles[i].alive)
            {
                particles[i] = new Particle { offset = at, life = life, size = size, hue = random.Next(4), stopped = true };
                return true;
            }
        }

        return false;
    }

    /// <summary>Ends a particle's life at once.</summary>
    public void Kill(int index) => particles[index].age = particles[index].life;

    /// <summary>Ends every particle's life.</summary>
    public void Clear() => Array.Clear(particles);

    public void Update(float deltaTime)
    {
        for (var i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            if (!p.alive)
            {
                continue;
            }

            p.age += deltaTime;
            if (p.stopped)
            {
                continue;
            }

            p.velocity *= MathF.Pow(0.12f, deltaTime);
            p.velocity.Y += gravity * deltaTime;
            p.offset += p.velocity * deltaTime;
        }
    }
}
