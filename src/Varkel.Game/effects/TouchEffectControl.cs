using System.Numerics;
using Varkel.Engine.Animation;
using Varkel.Engine.Input;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;

namespace Varkel.Game.Effects;

/// <summary>One effect instance: a particle burst that can be restarted.</summary>
public interface ITouchEffect
{
    /// <summary>True while the burst has at least one live particle.</summary>
    bool isAlive { get; }

    /// <summary>Where the effect plays, in screen pixels (top-left origin, y down).</summary>
    Vector2 position { get; set; }

    /// <summary>The effect's particle system: its sparks are drawn at <see cref="position"/> plus their offset.</summary>
    ParticleBurst mainParticle { get; }

    /// <summary>Restarts the burst.</summary>
    void Emitted();

    void StopEmitted();
}

/// <summary>
/// A component of the main scene that plays a particle burst where a finger touches the screen,
/// fed by the host's input model: every finger that goes down this frame inside the screen makes
/// one burst (the mouse's left button counts while <see cref="TreatMousePointerAsFinger"/> is on),
/// whether or not the UI takes the touch. Effects are kept in a first-in, first-out queue and
/// reused only once the oldest one has died out, so the number of effects grows to the most bursts
/// alive at one time. Every frame it advances the sparks of every effect; a host draws
/// <see cref="effects"/>.
/// </summary>
public sealed class TouchEffectControl : Component
{
    private readonly List<ITouchEffect> made = new();
    private readonly Random random = new(3);

    public TouchEffectControl()
    {
        effectTemplate = () => new TouchEffect(new ParticleBurst(18, random.Next()));
    }

    /// <summary>Makes a new effect; a burst of 18 sparks unless set.</summary>
    public Func<ITouchEffect> effectTemplate { get; set; }

    public bool TreatMousePointerAsFinger = true;

    public Queue<ITouchEffect> idleEffectQueue { get; } = new(5);

    /// <summary>Every effect made so far, in the order they were made; the ones alive are drawn.</summary>
    public IReadOnlyList<ITouchEffect> effects => made;

    protected override void Update()
    {
        var deltaTime = host.Time.unscaledDeltaTime;
        foreach (var effect in made)
        {
            effect.mainParticle.Update(deltaTime);
        }

        var screen = UIEventSystem.Of(host).screenSize;
        var fingers = InputSystem.Of(host).state.fingers;
        for (var i = 0; i < fingers.Count; i++)
        {
            var finger = fingers[i];
            if (!finger.isMouse || TreatMousePointerAsFinger)
            {
                HandleFinger(finger, screen);
            }
        }
    }

    private void HandleFinger(Finger finger, Vector2 screen)
    {
        if (finger.phase != FingerPhase.Began)
        {
            return;
        }

        // The control's node covers the screen: a point off the screen has no place in it.
        var p = finger.position;
        if (p.X < 0 || p.Y < 0 || p.X > screen.X || p.Y > screen.Y)
        {
            return;
        }

        var effect = TakeEffect();
        effect.position = p;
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

        var created = effectTemplate();
        made.Add(created);
        created.Emitted();
        return created;
    }
}

/// <summary>One touch effect: a particle burst played where a finger went down.</summary>
public sealed class TouchEffect : ITouchEffect
{
    public TouchEffect(ParticleBurst mainParticle)
    {
        this.mainParticle = mainParticle;
    }

    /// <summary>The effect's particle system.</summary>
    public ParticleBurst mainParticle { get; }

    public Vector2 position { get; set; }

    /// <summary>The particle system exists and has at least one live particle.</summary>
    public bool isAlive => mainParticle.isAlive;

    /// <summary>Restarts the particle system.</summary>
    public void Emitted() => mainParticle.Emitted();

    public void StopEmitted()
    {
    }
}
