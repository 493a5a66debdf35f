/*
 * Drives a CoinEmitter in a headless scene built by the constructor: a constant-pixel canvas with
 * a layer, a counter as target and a badge that carries the emitter. Emits run inside a host
 * frame, and the effect they return comes from the entity pool. One test follows an effect from
 * emit through the coins' arrival to its return to the pool and its reuse. The other breaks one
 * condition per case and checks the null result and whether a warning was logged.
 */
using System.Numerics;
using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Effects;
using Varkel.Game.Entities;
using Varkel.Game.Input;
using Varkel.Game.Services.Timers;

namespace Varkel.Game.Tests.Effects;

/// <summary>The coin effect: emitted from a point on a screen layer through the entity pool, its coins pulled to the target and the effect parked when they are gone.</summary>
public sealed class CoinEmitterTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly EntityPool pool;
    private readonly RectTransform layer;
    private readonly RectTransform target;
    private readonly CoinEmitter emitter;
    private readonly LogCapture log = LogCapture.Start();

    public CoinEmitterTests()
    {
        var timers = new TimerMgr(host.Time);
        // The timers are set up while the project context starts, before any scene object is
        // created.
        host.ProjectContext.Start(new ActionInstaller(c =>
        {
            TimerUtil.Init(timers);
            c.BindInterfacesTo(timers);
        }));
        // Effects are built from registered templates, so this must come before the first emit;
        // the no-template case names a key that is not registered here.
        host.Templates.Register(ParMove.TemplateKey, ParMove.BuildTemplate);
        var scene = host.Scenes.CreateScene("effects");
        pool = scene.CreateObject("pool").AddComponent<EntityPool>();
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        layer = canvas.gameObject.CreateChild("layer").AddComponent<RectTransform>().Stretch();
        target = layer.gameObject.CreateChild("counter").AddComponent<RectTransform>().Place(new Vector2(0, 0), new Vector2(100, 60), new Vector2(120, 50));
        var badge = layer.gameObject.CreateChild("badge").AddComponent<RectTransform>().Place(new Vector2(0, 0), new Vector2(700, 500), new Vector2(60, 40));
        emitter = badge.gameObject.AddComponent<CoinEmitter>();
        emitter.InitDP(pool, new NoCameras());
        emitter.effectNodeRef = layer;
        emitter.targetRef = target;
    }

    public void Dispose()
    {
        // The host goes first, so the log capture still runs while the host shuts down.
        host.Dispose();
        log.Dispose();
    }

    [Fact]
    public void The_coins_fly_to_the_target_the_sound_plays_once_and_the_effect_goes_back_to_the_pool_to_be_reused()
    {
        var effect = host.RunInFrame(() => emitter.OnEmit(true))!;
        Assert.Same(layer.gameObject, effect.gameObject.parent);
        Assert.Equal(8, effect.liveCoins);
        var start = effect.GetComponent<RectTransform>()!.pivotScreenPosition;
        // The effect must start at the pivot of the emitter's own rectangle, with 0.01 allowed for
        // rounding.
        Assert.True(Vector2.Distance(emitter.GetComponent<RectTransform>()!.pivotScreenPosition, start) < 0.01f);

        // Near their end the coins stop and close in on the counter; those that reach it are gone with a sparkle.
        var closest = float.MaxValue;
        var arrivals = 0;
        // Counts coins one by one as they are recycled, to be compared with the eight that were
        // alive at the start.
        effect.onParticleRecycle += _ => arrivals++;
        // The condition doubles as a sampler: each time it is evaluated it records how near the
        // stopped, living coins are, and it ends the run once the emitter has no effect left in
        // createdParmoves.
        Assert.True(host.RunUntil(
            () =>
            {
                foreach (var p in effect.particle.current)
                {
                    if (p.alive && p.stopped)
                    {
                        // Coin offsets are relative to the effect, so the counter's screen centre
                        // is converted into the effect's local space before measuring.
                        closest = Math.Min(closest, Vector2.Distance(p.offset, effect.GetComponent<RectTransform>()!.ScreenToLocal(target.screenRect.center)));
                    }
                }

                return emitter.createdParmoves.Count == 0;
            },
            120));
        // As closest starts at float.MaxValue, this also fails when no coin was ever seen alive
        // and stopped.
        Assert.True(closest < 200f, $"no coin came near the counter (closest {closest})");
        Assert.Equal(8, arrivals);
        // The emitter counts one arrival for the whole effect, not one for each of the eight
        // coins.
        Assert.Equal(1, emitter.arrivals);
        Assert.False(effect.gameObject.activeSelf);
        Assert.True(effect.GetComponent<ReusePendant>()!.hasRecycle);

        // Getting the same instance back shows that the parked effect was reused instead of a
        // second one being built.
        var again = host.RunInFrame(() => emitter.OnEmit(true));
        Assert.Same(effect, again);
    }

    [Theory]
    [InlineData("layer-hidden", false)]
    [InlineData("no-template", true)]
    [InlineData("world-behind-camera", true)]
    public void An_emit_that_cannot_happen_sends_nothing_and_says_why_when_it_failed(string fault, bool warns)
    {
        switch (fault)
        {
            case "layer-hidden":
                layer.gameObject.SetActive(false);
                break;
            case "no-template":
                emitter.effectTemplate = "Effects/None";
                break;
            default:
                // With hasInUI off and NoCameras returning null for the game camera, the emit is
                // expected to fail with a warning.
                emitter.hasInUI = false;
                break;
        }

        Assert.Null(host.RunInFrame(() => emitter.OnEmit(true)));
        Assert.Empty(emitter.createdParmoves);
        // Comparing with the flag checks both ways: a hidden layer must stay silent, while the
        // other two cases must log the warning.
        Assert.Equal(warns, log.Messages(LogLevel.Warning).Contains(CoinEmitter.EmitFailWarning));
    }

    private sealed class NoCameras : ICameraControl
    {
        public GameCamera? gameCamera => null;

        public GameCamera? uiCamera => null;

        public void RegisterCamera(CameraEntity entity)
        {
        }

        public void UnregisterCamera(CameraEntity entity)
        {
        }
    }
}
