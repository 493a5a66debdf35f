using System.Collections.Concurrent;
using System.Reflection;
using Varkel.Engine.Hosting;

namespace Varkel.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: <see cref="Awake"/> once when the object
/// first becomes active, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it is activated,
/// <see cref="Start"/> before its first frame, <see cref="Update"/> and <see cref="LateUpdate"/>
/// every frame while active and enabled, <see cref="OnDestroy"/> once when destroyed.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool lateUpdate)> overrides = new();
    private bool enabledField = true;

    public SceneObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    public string name => gameObject.name;

    public GameHost host => gameObject.scene.host;

    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value || IsDestroyed)
            {
                return;
            }

            enabledField = value;
            gameObject.RefreshComponent(this);
        }
    }

    public bool isActiveAndEnabled => enabledField && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool awoken;
    internal bool enableCalled;
    internal bool started;

    internal bool HasUpdate => Overrides(GetType()).update;

    internal bool HasLateUpdate => Overrides(GetType()).lateUpdate;

    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    private static (bool update, bool lateUpdate) Overrides(Type type) =>
        overrides.GetOrAdd(type, t =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            var update = t.GetMethod(nameof(Update), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
            var late = t.GetMethod(nameof(LateUpdate), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
            return (update, late);
        });
}
