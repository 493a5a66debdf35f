using System.Numerics;
using Varkel.Game.Effects;

namespace Varkel.Game.Tests.Effects;

public class TouchEffectControlTests
{
    private sealed class FakeEffect : ITouchEffect
    {
        public bool isAlive { get; set; }

        public Vector2 position { get; set; }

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

    private static (TouchEffectControl control, List<FakeEffect> made) Make()
    {
        var made = new List<FakeEffect>();
        var control = new TouchEffectControl(
            () =>
            {
                var e = new FakeEffect();
                made.Add(e);
                return e;
            },
            p => p.X < 0 ? null : p);
        return (control, made);
    }

    private static readonly MousePointerState NoMouse = new(false, default, false, false, false);

    [Fact]
    public void EveryTouchBeginningInAFrameMakesOneEffect()
    {
        var (control, made) = Make();
        control.Update(
            [
                new(1, TouchPhase.Began, new Vector2(10, 10)),
                new(2, TouchPhase.Began, new Vector2(50, 20)),
                new(3, TouchPhase.Moved, new Vector2(80, 20)),
                new(4, TouchPhase.Began, new Vector2(-5, 20)),
            ],
            NoMouse);
        Assert.Equal(2, made.Count);
        Assert.Equal(new Vector2(50, 20), made[1].position);
        Assert.Equal(2, control.idleEffectQueue.Count);
    }

    [Fact]
    public void AHeldMouseButtonMakesOneEffectWhenItGoesDown()
    {
        var (control, made) = Make();
        control.Update([], new MousePointerState(true, new Vector2(5, 5), true, false, true));
        control.Update([], new MousePointerState(true, new Vector2(9, 5), false, false, true));
        control.Update([], new MousePointerState(true, new Vector2(9, 5), false, true, false));
        Assert.Single(made);

        control.TreatMousePointerAsFinger = false;
        control.Update([], new MousePointerState(true, new Vector2(5, 5), true, false, true));
        Assert.Single(made);
    }

    [Fact]
    public void OnlyTheOldestQueuedEffectIsReusedAndOnlyOnceItHasDied()
    {
        var (control, made) = Make();
        Touch(control);
        Touch(control);
        Assert.Equal(2, made.Count);

        // The younger one died, the oldest still burns: a new effect is made.
        made[1].isAlive = false;
        Touch(control);
        Assert.Equal(3, made.Count);

        // The oldest dies: it is taken from the front, restarted and queued again at the back.
        made[0].isAlive = false;
        Touch(control, new Vector2(7, 7));
        Assert.Equal(3, made.Count);
        Assert.Equal(2, made[0].emitted);
        Assert.Equal(new Vector2(7, 7), made[0].position);
        Assert.Same(made[0], control.idleEffectQueue.Last());
        Assert.Equal(3, control.idleEffectQueue.Count);
    }

    private static void Touch(TouchEffectControl control, Vector2? at = null) =>
        control.Update([new(1, TouchPhase.Began, at ?? new Vector2(1, 1))], NoMouse);

    [Fact]
    public void ABurstDiesOutAndCanBeRestarted()
    {
        var burst = new ParticleBurst(12, 1);
        Assert.False(burst.isAlive);
        burst.Emitted();
        Assert.True(burst.isAlive);
        for (var i = 0; i < 40; i++)
        {
            burst.Update(1f / 30f);
        }

        Assert.False(burst.isAlive);
        burst.Emitted();
        Assert.True(burst.isAlive);
    }
}
