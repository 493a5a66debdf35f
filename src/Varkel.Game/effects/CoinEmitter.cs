using System.Numerics;
using Varkel.Engine.Animation;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Entities;
using Varkel.Game.Input;
using Varkel.Game.Services.Audio;

namespace Varkel.Game.Effects;

/// <summary>
/// One coin effect: a burst of coins thrown out from where it stands that, near the end of their
/// life, are pulled to the target; a coin that reaches the target sparkles there and is gone. When
/// no coin and no sparkle is left the effect goes back to its pool. The coins are images on the
/// screen layer the effect stands on, one per particle.
/// </summary>
public sealed class ParMove : Component
{
    /// <summary>The pool's template key of the game's coin effect.</summary>
    public const string TemplateKey = "Effects/CoinParMove";

    /// <summary>The picture of a coin (and of its sparkle on arrival).</summary>
    public const string CoinLook = "hud.coin";

    /// <summary>The sound event of coins arriving.</summary>
    public const string CoinArriveEvent = "PlayCoinArrive";

    /// <summary>Distance (layer units) from the goal at which a coin counts as arrived.</summary>
    public const float TriggerRadius = 24f;

    /// <summary>The coins.</summary>
    public ParticleBurst particle = new(8, 5) { gravity = 520f, speedMin = 200f, speedSpread = 180f, lifeMin = 0.95f, lifeSpread = 0.3f, sizeMin = 34f, sizeSpread = 10f };

    /// <summary>The sparkles played where coins arrive.</summary>
    public ParticleBurst recycleEffect = new(8, 6);

    /// <summary>A copy of the coins, read once a frame.</summary>
    public ParticleBurst.Particle[] arrPar = [];

    public int arrCount;

    /// <summary>Where the coins go.</summary>
    public RectTransform? target;

    /// <summary>How much of the way to the goal a coin covers, scaled by how far into its last <see cref="recycleRate"/> seconds it is.</summary>
    public float speed = 0.1f;

    /// <summary>Seconds before its end at which a coin stops and is pulled to the goal.</summary>
    public float recycleRate = 0.5f;

    /// <summary>The effect stands on a screen layer (the goal is the target's place on the screen).</summary>
    public bool isUI = true;

    public string coinAduioEvent = CoinArriveEvent;

    /// <summary>Called when a coin reaches the target.</summary>
    public Action<ParMove>? onParticleRecycle;

    /// <summary>Called when the last coin and sparkle are gone, as the effect goes back to its pool.</summary>
    public Action<ParMove>? onRecyleEvent;

    private readonly List<UIImage> coinImages = new();
    private readonly List<UIImage> sparkImages = new();
    private float originalSize;
    private bool playing;

    /// <summary>Coins still in the air.</summary>
    public int liveCoins
    {
        get
        {
            var n = 0;
            foreach (var p in particle.current)
            {
                n += p.alive ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>The effect's object: a point on the layer with an image per coin and per sparkle.</summary>
    public static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        root.AddComponent<ParMove>().speed = 1f;
    }

    protected override void Awake()
    {
        originalSize = particle.sizeMin;
        arrPar = new ParticleBurst.Particle[particle.maxParticles];
        for (var i = 0; i < particle.maxParticles; i++)
        {
            coinImages.Add(NewImage("Coin"));
        }

        for (var i = 0; i < recycleEffect.maxParticles; i++)
        {
            sparkImages.Add(NewImage("Sparkle"));
        }
    }

    /// <summary>Where the coins go: the target's place on the screen.</summary>
    public void SetTarget(RectTransform? newTarget) => target = newTarget;

    /// <summary>Scales the coins' size.</summary>
    public void ChangeScaleValue(float scale) => particle.sizeMin = originalSize * scale;

    /// <summary>Throws the coins.</summary>
    public void Play()
    {
        recycleEffect.Clear();
        particle.Emitted();
        playing = true;
        Sync();
    }

    protected override void Update()
    {
        if (!playing)
        {
            return;
        }

        var dt = host.Time.unscaledDeltaTime;
        particle.Update(dt);
        recycleEffect.Update(dt);
        if (target != null && GetComponent<RectTransform>() is { } self)
        {
            var goal = self.ScreenToLocal(target.screenRect.center);
            var coins = particle.all;
            for (var i = 0; i < coins.Length; i++)
            {
                ref var p = ref coins[i];
                if (!p.alive || p.remaining >= recycleRate)
                {
                    continue;
                }

                p.stopped = true;
                p.offset += (goal - p.offset) * Math.Clamp((recycleRate - p.remaining) / recycleRate * speed, 0f, 1f);
                if (Vector2.Distance(p.offset, goal) < TriggerRadius)
                {
                    particle.Kill(i);
                    recycleEffect.Emit(goal, 0.3f, p.size * 1.5f);
                    onParticleRecycle?.Invoke(this);
                }
            }
        }

        arrCount = 0;
        foreach (var p in particle.current)
        {
            if (p.alive)
            {
                arrPar[arrCount++] = p;
            }
        }

        Sync();
        if (!particle.isAlive && !recycleEffect.isAlive)
        {
            playing = false;
            var done = onRecyleEvent;
            onRecyleEvent = null;
            onParticleRecycle = null;
            done?.Invoke(this);
            if (GetComponent<ReusePendant>() is { } pendant)
            {
                pendant.RecycleHandle();
            }
            else
            {
                gameObject.SetActive(false);
            }
        }
    }

    /// <summary>Each live particle's image where the particle is, a sparkle growing and fading as it goes.</summary>
    private void Sync()
    {
        var coins = particle.current;
        for (var i = 0; i < coinImages.Count; i++)
        {
            Show(coinImages[i], coins[i], 1f, false);
        }

        var sparks = recycleEffect.current;
        for (var i = 0; i < sparkImages.Count; i++)
        {
            Show(sparkImages[i], sparks[i], sparks[i].alive ? 1f - (sparks[i].age / sparks[i].life) : 0f, true);
        }
    }

    private static void Show(UIImage image, in ParticleBurst.Particle p, float alpha, bool grow)
    {
        var visible = p.alive;
        if (image.gameObject.activeSelf != visible)
        {
            image.gameObject.SetActive(visible);
        }

        if (!visible)
        {
            return;
        }

        var rect = image.GetComponent<RectTransform>()!;
        rect.anchoredPosition = p.offset;
        var size = grow ? p.size * (1.6f - (0.6f * alpha)) : p.size;
        rect.sizeDelta = new Vector2(size, size);
        image.color = image.color with { a = alpha };
    }

    private UIImage NewImage(string name)
    {
        var obj = gameObject.CreateChild(name);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var image = obj.AddComponent<UIImage>();
        image.spriteKey = CoinLook;
        image.raycastTarget = false;
        obj.SetActive(false);
        return image;
    }
}

/// <summary>
/// Sends coin effects from where it stands to a target such as the coin counter: each emit takes
/// an effect from the entity pool, puts it on the effect layer at the emitter's place and lets its
/// coins fly to the target, with the arrival sound when the first coin lands.
/// </summary>
public sealed class CoinEmitter : Component
{
    public const string EmitFailWarning = "Emit Currency Fail";

    public const string CoinArriveEvent = ParMove.CoinArriveEvent;

    /// <summary>Where the coins go.</summary>
    public RectTransform? targetRef;

    /// <summary>The pool's template key of the effect.</summary>
    public string effectTemplate = ParMove.TemplateKey;

    /// <summary>The layer the effects stand on.</summary>
    public RectTransform? effectNodeRef;

    public bool isFlowerCameraScale;

    public string coinAduioEvent = CoinArriveEvent;

    public IEntityPool? entityPool;

    public ICameraControl? cameraCtl;

    /// <summary>The effects in the air.</summary>
    public readonly List<ParMove> createdParmoves = new();

    /// <summary>The emitter stands on a screen layer (its place is its rectangle's pivot), else in the world.</summary>
    public bool hasInUI = true;

    /// <summary>Emits whose first coin has reached the target.</summary>
    public int arrivals { get; private set; }

    public void InitDP(IEntityPool entityPool, ICameraControl cameraCtl)
    {
        this.entityPool = entityPool;
        this.cameraCtl = cameraCtl;
    }

    /// <summary>Sends one effect; with <paramref name="isMove"/> its coins fly to the target. Null (and the warning) when it cannot.</summary>
    public ParMove? OnEmit(bool isMove)
    {
        if (effectNodeRef == null || !effectNodeRef.gameObject.activeInHierarchy)
        {
            return null;
        }

        var screen = hasInUI
            ? GetComponent<RectTransform>()?.pivotScreenPosition
            : cameraCtl?.gameCamera is { } camera && camera.WorldToScreenPoint(transform.position) is { Z: > 0 } p ? new Vector2(p.X, p.Y) : (Vector2?)null;
        var local = screen is { } s ? effectNodeRef.ScreenToLocal(s) : new Vector2(float.NaN);
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y) || entityPool?.Spwan(effectTemplate) is not { } obj || obj.GetComponent<ParMove>() is not { } effect)
        {
            GameLog.LogWarning(EmitFailWarning);
            return null;
        }

        obj.SetParent(effectNodeRef.gameObject);
        obj.GetComponent<RectTransform>()!.anchoredPosition = local;
        if (isMove)
        {
            effect.SetTarget(targetRef);
        }

        if (isFlowerCameraScale)
        {
            effect.ChangeScaleValue(1f);
        }

        var landed = false;
        effect.onParticleRecycle = e =>
        {
            // One sound for the burst: every coin landing at once would only stack the same clip.
            if (!landed && ReferenceEquals(e.target, targetRef) && !string.IsNullOrEmpty(coinAduioEvent))
            {
                landed = true;
                arrivals++;
                QXAudioManager.PostEvent(coinAduioEvent, gameObject);
            }
        };
        effect.onRecyleEvent = e => createdParmoves.Remove(e);
        createdParmoves.Add(effect);
        effect.Play();
        return effect;
    }

    /// <summary>Sends every effect in the air back to the pool.</summary>
    public void RemoveAllParmoves()
    {
        foreach (var effect in createdParmoves)
        {
            if (!effect.IsDestroyed && effect.GetComponent<ReusePendant>() is { } pendant)
            {
                pendant.RecycleHandle();
            }
        }

        createdParmoves.Clear();
    }
}
