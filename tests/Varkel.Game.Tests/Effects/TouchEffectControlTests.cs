/*
 * Feeds touches and mouse states into the input state of a host and checks when TouchEffectControl
 * creates an effect and when it reuses one. Input is set first and takes effect in the next
 * RunFrames call, so each step pairs the two. The control gets its effects from a factory that
 * returns fakes and records them in made, which lets a test decide when an effect dies. The last
 * test leaves the control aside and runs a real TouchEffect through its life.
 */
using Varkel.Engine.Animation;
using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Input;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Effects;

namespace Varkel.Game.Tests.Effects;

public sealed class TouchEffectControlTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly InputState input;
    private readonly TouchEffectControl control;
    /// <summary>
    /// Holds the fakes in order of creation, so made[0] is the oldest; its count grows only when
    /// the control asks the factory for a new effect.
    /// </summary>
    private readonly List<FakeEffect> made = new();

    public TouchEffectControlTests()
    {
        input = InputSystem.Of(host).state;
        UIEventSystem.Of(host).screenSize = new Vector2(800, 600);
        control = host.Scenes.CreateScene("Main").CreateObject("TouchEffect").AddComponent<TouchEffectControl>();
        control.effectTemplate = () =>
        {
            var e = new FakeEffect();
            made.Add(e);
            return e;
        };
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Stays alive from Emitted until a test clears isAlive, and counts its starts so that a reuse
    /// can be told from a creation.
    /// </summary>
    private sealed class FakeEffect : ITouchEffect
    {
        public bool isAlive { get; set; }

        public Vector2 position { get; set; }

        public ParticleBurst mainParticle { get; } = new(1);

        public int emitted;

        public void Emitted()
        {
            emitted++;
            isAlive = true;
        }

        public void StopEmitted()
        {
        }
    }

    [Fact]
    public void EveryTouchBeginningInAFrameMakesOneEffect()
    {
        input.TouchDown(3, new Vector2(80, 20));
        host.RunFrames(1);
        Assert.Single(made);

        input.TouchMove(3, new Vector2(90, 20));
        input.TouchDown(1, new Vector2(10, 10));
        input.TouchDown(2, new Vector2(50, 20));
        // Touches 4 and 5 lie outside the 800 by 600 screen (x is -5, y is 601) and finger 3 only
        // moves, so this frame adds two effects to the one before, three in all.
        input.TouchDown(4, new Vector2(-5, 20));
        input.TouchDown(5, new Vector2(20, 601));
        host.RunFrames(1);
        Assert.Equal(3, made.Count);
        Assert.Equal(new Vector2(50, 20), made[2].position);
        Assert.Equal(3, control.idleEffectQueue.Count);
        Assert.Equal(made, control.effects);
    }

    [Fact]
    public void AHeldMouseButtonMakesOneEffectWhenItGoesDown()
    {
        input.SetMouse(new Vector2(5, 5), true, false);
        host.RunFrames(1);
        // Moving with the button held is not a new press, and neither is the release below.
        input.SetMouse(new Vector2(9, 5), true, false);
        host.RunFrames(1);
        input.SetMouse(new Vector2(9, 5), false, false);
        host.RunFrames(1);
        Assert.Single(made);

        // With the mouse no longer treated as a finger, a fresh press adds nothing and the count
        // stays at one.
        control.TreatMousePointerAsFinger = false;
        input.SetMouse(new Vector2(5, 5), true, false);
        host.RunFrames(1);
        Assert.Single(made);
    }

    [Fact]
    public void OnlyTheOldestQueuedEffectIsReusedAndOnlyOnceItHasDied()
    {
        Touch();
        Touch();
        Assert.Equal(2, made.Count);

        // The younger one died, the oldest still burns: a new effect is made.
        made[1].isAlive = false;
        Touch();
        Assert.Equal(3, made.Count);

        // The oldest dies: it is taken from the front, restarted and queued again at the back.
        made[0].isAlive = false;
        Touch(new Vector2(7, 7));
        Assert.Equal(3, made.Count);
        // One start came from its creation and one from the reuse.
        Assert.Equal(2, made[0].emitted);
        Assert.Equal(new Vector2(7, 7), made[0].position);
        Assert.Same(made[0], control.idleEffectQueue.Last());
        Assert.Equal(3, control.idleEffectQueue.Count);
    }

    /// <summary>
    /// Presses and lifts finger 1 with a frame after each, so the next call counts as a new touch
    /// beginning.
    /// </summary>
    private void Touch(Vector2? at = null)
    {
        input.TouchDown(1, at ?? new Vector2(1, 1));
        host.RunFrames(1);
        input.TouchUp(1);
        host.RunFrames(1);
    }

    [Fact]
    public void ABurstDiesOutAndCanBeRestarted()
    {
        var burst = new TouchEffect(new ParticleBurst(12, 1));
        Assert.False(burst.isAlive);
        burst.Emitted();
        Assert.True(burst.isAlive);
        // Forty steps of 1/30 s advance the burst by about 1.33 s, by which time it must have died
        // out.
        for (var i = 0; i < 40; i++)
        {
            burst.mainParticle.Update(1f / 30f);
        }

        Assert.False(burst.isAlive);
        burst.Emitted();
        Assert.True(burst.isAlive);
    }
}
