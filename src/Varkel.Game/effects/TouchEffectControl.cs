using System.Numerics;

namespace Varkel.Game.Effects;

/// <summary>Phase of a touch in one frame.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One effect instance: a particle burst that can be restarted.</summary>
public interface ITouchEffect
{
    /// <summary>True while the burst has at least one live particle.</summary>
    bool isAlive { get; }

    /// <summary>Where the effect plays, in the control's UI node space.</summary>
    Vector2 position { get; set; }

    /// <summary>Restarts the burst.</summary>
    void Emitted();

    void StopEmitted();
}

/// <summary>The mouse as the control sees it this frame.</summary>
public readonly record struct MousePointerState(bool present, Vector2 position, bool pressedThisFrame, bool releasedThisFrame, bool held);

/// <summary>
/// Plays a particle burst where a finger touches the screen. Effects are kept in a first-in,
/// first-out queue and reused only once the oldest one has died out, so the number of effects
/// grows to the most bursts alive at one time.
/// </summary>
public sealed class TouchEffectControl
{
    /// <summary>The finger id given to the mouse pointer.</summary>
    public const int mousePointerId1 = 2147483645;

    private readonly Func<ITouchEffect> effectTemplate;
    private readonly Func<Vector2, Vector2?> screenToLocal;

    /// <param name="effectTemplate">Makes a new effect under the control's node.</param>
    /// <param name="screenToLocal">Converts a screen point into the control's UI node through the UI camera; null when it cannot.</param>
    public TouchEffectControl(Func<ITouchEffect> effectTemplate, Func<Vector2, Vector2?> screenToLocal)
    {
        this.effectTemplate = effectTemplate;
        this.screenToLocal = screenToLocal;
    }

    public readonly record struct Finger(int fingerId, TouchPhase phase, Vector2 position);

    public bool TreatMousePointerAsFinger = true;

    public Queue<ITouchEffect> idleEffectQueue { get; } = new(5);

    /// <summary>Every effect made so far.</summary>
    public int createdCount { get; private set; }

    public void Update(IReadOnlyList<Finger> touches, MousePointerState mouse)
    {
        foreach (var touch in touches)
        {
            HandleFinger(touch);
        }

        if (TreatMousePointerAsFinger && mouse.present)
        {
            TouchPhase? phase = mouse.pressedThisFrame ? TouchPhase.Began
                : mouse.releasedThisFrame ? TouchPhase.Ended
                : mouse.held ? TouchPhase.Moved
                : null;
            if (phase != null)
            {
                HandleFinger(new Finger(mousePointerId1, phase.Value, mouse.position));
            }
        }
    }

    private void HandleFinger(Finger finger)
    {
        if (finger.phase != TouchPhase.Began)
        {
            return;
        }

        var local = screenToLocal(finger.position);
        if (local == null)
        {
            return;
        }

        var effect = TakeEffect();
        effect.position = local.Value;
        idleEffectQueue.Enqueue(effect);
    }

    private ITouchEffect TakeEffect()
    {
        if (idleEffectQueue.Count > 0 && !idleEffectQueue.Peek().isAlive)
        {
            var reused = idleEffectQueue.Dequeue();
            reused.Emitted();
            return reused;
        }

        createdCount++;
        var created = effectTemplate();
        created.Emitted();
        return created;
    }
}

/// <summary>A small particle system: a ring of sparks thrown out from a point that fall and fade.</summary>
public sealed class ParticleBurst : ITouchEffect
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

        public readonly bool alive => age < life;
    }

    public Vector2 position { get; set; }

    public ReadOnlySpan<Particle> current => particles;

    /// <summary>Pixels per second squared pulling the sparks down.</summary>
    public float gravity = 420f;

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

    public void Emitted()
    {
        for (var i = 0; i < particles.Length; i++)
        {
            var angle = (MathF.Tau * i / particles.Length) + ((float)random.NextDouble() * 0.4f);
            var speed = 140f + ((float)random.NextDouble() * 160f);
            particles[i] = new Particle
            {
                offset = Vector2.Zero,
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                age = 0,
                life = 0.45f + ((float)random.NextDouble() * 0.35f),
                size = 3f + ((float)random.NextDouble() * 4f),
                hue = random.Next(4),
            };
        }
    }

    public void StopEmitted()
    {
    }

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
            p.velocity *= MathF.Pow(0.12f, deltaTime);
            p.velocity.Y += gravity * deltaTime;
            p.offset += p.velocity * deltaTime;
        }
    }
}
