using System.Numerics;
using Varkel.Engine.Composition;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Services.Timers;
using ITimer = Varkel.Game.Services.Timers.ITimer;

namespace Varkel.Game.Entities;

/// <summary>A component that holds references to services and drops them when its object is unhooked.</summary>
public interface IUnloadDenpendence
{
    void UnInject();
}

/// <summary>A component told when its pooled object is handed out, parked or unhooked.</summary>
public interface IReusePoolable : IPoolable, IUnloadDenpendence
{
}

/// <summary>The marker of a pooled object: its template, whether it is parked, its pending delayed recycle.</summary>
public interface IReusePandant : IReusePoolable
{
    /// <summary>The identity of the marker's own object.</summary>
    int entityId { get; }

    /// <summary>The identity of the template the object was made from (−1 until the pool sets it).</summary>
    int templateObjectId { get; set; }

    /// <summary>True while the object is parked in its pool.</summary>
    bool hasRecycle { get; }

    /// <summary>Parks the object in its pool (or destroys it when it has none); nothing when already parked.</summary>
    void RecycleHandle();

    /// <summary>The pending delayed recycle, if any.</summary>
    ITimer? recycleTimer { get; set; }

    SceneObject sceneObject { get; }

    Transform transform { get; }
}

/// <summary>Hands out objects of templates, reusing parked ones.</summary>
public interface IEntityPool
{
    /// <summary>A parked object of the template, or a new one; null (and an error line) for an unknown template.</summary>
    SceneObject? Spwan(string templateObj);

    /// <summary>Parks an object that is out; nothing when it is already parked.</summary>
    void Despwan(IReusePandant target);

    /// <summary>Parks every object that is out and reports those destroyed outside the pool.</summary>
    void Free();
}

/// <summary>
/// The marker component of a pooled object. When it wakes it gathers the object's poolable
/// components: on spawn the default poolable hears first (it activates and restores the
/// object), on despawn it hears last (it deactivates it). A pending delayed recycle is dropped
/// whenever the object changes hands, so an old timer never parks an object that was reused.
/// </summary>
public sealed class ReusePendant : Component, IReusePandant
{
    private bool setUp;

    public IEntityPool? entityPool { get; set; }

    public bool hasRecycle { get; private set; } = true;

    public ITimer? recycleTimer { get; set; }

    public int templateObjectId { get; set; } = -1;

    public event Action? onDespawnedEvent;

    public event Action? onSpawnedEvent;

    public event Action? onUnInjectEvent;

    public int entityId => gameObject.instanceId;

    public SceneObject sceneObject => gameObject;

    public void InitDP(IEntityPool entityPool) => this.entityPool = entityPool;

    public void OnSpawned()
    {
        SetUp();
        CancelRecycleTimer();
        hasRecycle = false;
        onSpawnedEvent?.Invoke();
    }

    public void OnDespawned()
    {
        SetUp();
        CancelRecycleTimer();
        hasRecycle = true;
        onDespawnedEvent?.Invoke();
    }

    public void RecycleHandle()
    {
        if (hasRecycle || IsDestroyed)
        {
            return;
        }

        CancelRecycleTimer();
        if (entityPool != null)
        {
            entityPool.Despwan(this);
        }
        else
        {
            SceneObject.Destroy(gameObject);
        }
    }

    public void UnInject()
    {
        entityPool = null;
        onUnInjectEvent?.Invoke();
    }

    protected override void Awake() => SetUp();

    protected override void OnDestroy() => CancelRecycleTimer();

    private void CancelRecycleTimer()
    {
        recycleTimer?.Cancel();
        recycleTimer = null;
    }

    private void SetUp()
    {
        if (setUp)
        {
            return;
        }

        setUp = true;
        DefaultReusePoolable? origin = null;
        var others = new List<IReusePoolable>();
        foreach (var poolable in gameObject.GetComponentsInChildren<IReusePoolable>(true))
        {
            if (ReferenceEquals(poolable, this))
            {
                continue;
            }

            if (origin == null && poolable is DefaultReusePoolable d)
            {
                origin = d;
            }
            else
            {
                others.Add(poolable);
            }
        }

        origin ??= gameObject.AddComponent<DefaultReusePoolable>();
        origin.RecordOrigin();
        onSpawnedEvent += origin.OnSpawned;
        foreach (var p in others)
        {
            onSpawnedEvent += p.OnSpawned;
            onDespawnedEvent += p.OnDespawned;
        }

        onDespawnedEvent += origin.OnDespawned;
        foreach (var u in gameObject.GetComponentsInChildren<IUnloadDenpendence>(true))
        {
            if (!ReferenceEquals(u, this))
            {
                onUnInjectEvent += u.UnInject;
            }
        }
    }
}

/// <summary>Activates a pooled object when handed out, back at the local placement it was made with, and deactivates it when parked.</summary>
public sealed class DefaultReusePoolable : Component, IReusePoolable
{
    private bool recorded;

    public Vector3 originPos { get; private set; }

    public Vector3 originScale { get; private set; } = Vector3.One;

    public Quaternion originRotation { get; private set; } = Quaternion.Identity;

    public void OnSpawned()
    {
        gameObject.SetActive(true);
        transform.localScale = originScale;
        transform.localPosition = originPos;
        transform.localRotation = originRotation;
    }

    public void OnDespawned() => gameObject.SetActive(false);

    public void UnInject()
    {
    }

    internal void RecordOrigin()
    {
        if (recorded)
        {
            return;
        }

        recorded = true;
        originPos = transform.localPosition;
        originScale = transform.localScale;
        originRotation = transform.localRotation;
    }

    protected override void Awake() => RecordOrigin();
}

/// <summary>
/// A pool of short-lived objects per template (a template key of the host's registry). Objects
/// are made under the pool's node and parked back under it. A parked object that was destroyed
/// outside the pool is never handed out again.
/// </summary>
public sealed class EntityPool : Component, IEntityPool
{
    private readonly Dictionary<string, int> templateIds = new(StringComparer.Ordinal);

    public DiContext? container { get; private set; }

    /// <summary>Template identity → parked markers, the last parked on top.</summary>
    public Dictionary<int, Stack<ReusePendant>> templatePool { get; } = new();

    /// <summary>Object identity → marker, for every object the pool made.</summary>
    public Dictionary<int, ReusePendant> objectDict { get; } = new();

    public void InitDP(DiContext container) => this.container = container;

    /// <summary>The identity the pool gives a template key (stable for the pool's life).</summary>
    public int TemplateId(string templateKey)
    {
        if (!templateIds.TryGetValue(templateKey, out var id))
        {
            id = templateIds.Count;
            templateIds[templateKey] = id;
        }

        return id;
    }

    public SceneObject? Spwan(string templateObj)
    {
        var key = TemplateId(templateObj);
        if (templatePool.TryGetValue(key, out var stack))
        {
            while (stack.TryPop(out var parked))
            {
                if (parked.IsDestroyed)
                {
                    GameLog.LogWarning("[EntityPool] Spwan: a parked object was destroyed outside the pool and is skipped. entityId-(" + parked.entityId + ")");
                    continue;
                }

                parked.OnSpawned();
                return parked.gameObject;
            }
        }

        if (!host.Templates.Has(templateObj))
        {
            GameLog.LogError("[EntityPool] Spwan: not found template. template-(" + templateObj + ")");
            return null;
        }

        var obj = container != null && !container.isDisposed ? container.InstantiateTemplate(templateObj, gameObject) : host.Templates.Instantiate(templateObj, gameObject);
        var marker = obj.AddComponent<ReusePendant>();
        marker.templateObjectId = key;
        marker.entityPool = this;
        objectDict[obj.instanceId] = marker;
        marker.OnSpawned();
        return obj;
    }

    public void Despwan(IReusePandant target)
    {
        if (target.hasRecycle)
        {
            return;
        }

        if (target is not ReusePendant marker || marker.IsDestroyed)
        {
            GameLog.LogWarning("[EntityPool] Despwan: the object is destroyed or not made by a pool, it is not parked. entityId-(" + target.entityId + ")");
            return;
        }

        marker.OnDespawned();
        marker.gameObject.SetParent(gameObject);
        if (!templatePool.TryGetValue(marker.templateObjectId, out var stack))
        {
            stack = new Stack<ReusePendant>();
            templatePool[marker.templateObjectId] = stack;
        }

        stack.Push(marker);
    }

    public void Free()
    {
        foreach (var marker in objectDict.Values)
        {
            if (marker.IsDestroyed)
            {
                GameLog.LogWarning("[EntityPool] Free: the object was destroyed outside the pool. entityId-(" + marker.entityId + ")");
            }
            else if (!marker.hasRecycle)
            {
                marker.OnDespawned();
            }
        }
    }
}

/// <summary>Recycles any object: into its pool when it carries a marker, otherwise by destroying it.</summary>
public static class RecycleUtl
{
    public static void Recycle(SceneObject? target)
    {
        if (target == null || target.IsDestroyed)
        {
            return;
        }

        var marker = target.GetComponent<IReusePandant>();
        if (marker != null)
        {
            marker.RecycleHandle();
        }
        else
        {
            SceneObject.Destroy(target);
        }
    }

    /// <summary>Recycles after <paramref name="duraction"/> seconds of game time; a later call replaces the pending one, an immediate recycle cancels it.</summary>
    public static void Recycle(SceneObject? target, float duraction)
    {
        if (target == null || target.IsDestroyed)
        {
            return;
        }

        var marker = target.GetComponent<IReusePandant>();
        if (marker == null)
        {
            if (TimerUtil.Register(duraction, () => SceneObject.Destroy(target)) == null)
            {
                SceneObject.Destroy(target); // no timers: do not leave it behind
            }

            return;
        }

        if (marker.hasRecycle)
        {
            return;
        }

        marker.recycleTimer?.Cancel();
        marker.recycleTimer = TimerUtil.AttachTimer(marker as Component, duraction, () => Recycle(target));
        if (marker.recycleTimer == null)
        {
            marker.RecycleHandle();
        }
    }
}
