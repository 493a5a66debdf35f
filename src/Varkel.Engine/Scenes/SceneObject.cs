/*
 * Implements the scene tree node and decides when its components get their life calls. Whether an
 * object is active is worked out from its own flag, its ancestors and its scene; SetActive and
 * SetParent note the old answer, make the change, then let RefreshSubtree run enable or disable
 * calls if the answer differs. Activate is the one path to Awake and OnEnable, and the flags
 * awoken and enableCalled on each component keep those calls from repeating. Destroying disables
 * the whole subtree first, then destroys it from the leaves up, then unlinks it. Life calls can
 * change the tree, so these walks go over Lent snapshots, and Safe logs whatever a call throws so
 * that the walk goes on.
 */
using Varkel.Engine.Logging;

namespace Varkel.Engine.Scenes;

/// <summary>
/// A node of a scene: a name, an active flag, a parent and children, a transform and
/// components. Objects are made through <see cref="Scene.CreateObject"/> or
/// <see cref="CreateChild"/>; <see cref="Destroy"/> removes an object with its children.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    /// <summary>
    /// Shared by all objects and raised with Interlocked, so objects made on different threads
    /// still get different ids; the first id is 1.
    /// </summary>
    private static int lastInstanceId;
    private bool activeSelfField = true;
    private int layerField;

    /// <summary>
    /// Puts the object in no list: the caller must add it to the scene's roots or attach it to a
    /// parent.
    /// </summary>
    internal SceneObject(string name, Scene scene)
    {
        this.name = name;
        this.scene = scene;
        transform = new Transform(this);
    }

    public string name { get; set; }

    public Scene scene { get; private set; }

    public Transform transform { get; }

    public SceneObject? parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool activeSelf => activeSelfField;

    /// <summary>
    /// Nothing is cached: each read climbs the parents. An object with activeSelf true under a
    /// parent switched off is inactive, and so is every object of a scene not yet activated.
    /// </summary>
    public bool activeInHierarchy => !IsDestroyed && activeSelfField && scene.isActivated && (parent == null || parent.activeInHierarchy);

    public bool IsDestroyed { get; private set; }

    /// <summary>The object's layer (0-31): its colliders are hit only by ray casts whose layer mask holds this layer's bit.</summary>
    public int layer
    {
        get => layerField;
        set
        {
            if (value < 0 || value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"[SceneObject] layer: a layer is 0 to 31. name-({name})");
            }

            layerField = value;
        }
    }

    /// <summary>A number that no other object of the process has.</summary>
    public int instanceId { get; } = Interlocked.Increment(ref lastInstanceId);

    public SceneObject CreateChild(string childName)
    {
        var child = new SceneObject(childName, scene);
        child.AttachTo(this);
        return child;
    }

    public void SetActive(bool value)
    {
        if (activeSelfField == value || IsDestroyed)
        {
            return;
        }

        // Must be read before the flag changes. Under an inactive parent it is false both before
        // and after, so only the flag is stored and no life call runs.
        var was = activeInHierarchy;
        activeSelfField = value;
        RefreshSubtree(was);
    }

    /// <summary>Moves the object under another parent (null: a root of its scene); the world pose is kept when asked.</summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = false)
    {
        if (ReferenceEquals(newParent, parent) || IsDestroyed)
        {
            return;
        }

        // The climb starts at the new parent itself, so passing this object is refused too. A
        // cycle would make every walk up the parents endless.
        for (var p = newParent; p != null; p = p.parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"[SceneObject] SetParent: an object cannot become its own descendant. name-({name})");
            }
        }

        // The world pose comes from the old parent chain, so it has to be read before Detach.
        // Scale is not kept: localScale stays as it was under the new parent.
        var worldPosition = transform.position;
        var worldRotation = transform.rotation;
        var was = activeInHierarchy;
        // Has to come before attaching, because a root is removed from the list of its current
        // scene and AttachTo may change the scene.
        Detach();
        if (newParent == null)
        {
            scene.AddRoot(this);
        }
        else
        {
            AttachTo(newParent);
        }

        if (worldPositionStays)
        {
            // The setters convert through the new parent, so they run after attaching: world x 5
            // under an unturned, unscaled parent at world x 2 gives local x 3.
            transform.position = worldPosition;
            transform.rotation = worldRotation;
        }

        // Comes last so that Awake and OnEnable see the final parent and pose. A move between two
        // active parents makes no life calls.
        RefreshSubtree(was);
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AttachComponent(new T());

    /// <summary>Attaches a component that was constructed elsewhere (with constructor arguments).</summary>
    public Component AttachComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"[SceneObject] AddComponent: the object is destroyed. name-({name})");
        }

        // Set before Activate, since the life calls and the failure log reach the object through
        // it.
        component.gameObject = this;
        components.Add(component);
        // On an active object Awake and OnEnable have run by the time the component is returned,
        // so values the caller sets afterwards come too late for them. On an inactive one they
        // wait for EnableSubtree.
        if (activeInHierarchy)
        {
            Activate(component);
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            // Destroyed components stay in the list after DestroySubtree, so the flag has to be
            // checked. The first match in order of attachment wins, and T may be an interface.
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }

        return result;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // Checked again at each level of the recursion, so an inactive branch is skipped whole.
        // The search goes depth first, own components before children.
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectComponents(result, includeInactive);
        return result;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the components of this object and its descendants, for a caller that keeps the list from frame to frame.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        into.Clear();
        CollectComponents(into, includeInactive);
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        // Starts with this object, not its parent, and takes no account of active state.
        for (var p = this; p != null; p = p.parent)
        {
            var found = p.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Canvas/Popup/Title").</summary>
    public SceneObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Takes the first child of that name and does not go back: with two children "A" of
            // which only the second holds "B", "A/B" gives null. Extra slashes are ignored.
            node = node.children.FirstOrDefault(c => c.name == part);
            if (node == null)
            {
                return null;
            }
        }

        return node;
    }

    /// <summary>Destroys the object, its children and all their components.</summary>
    public static void Destroy(SceneObject? target)
    {
        if (target == null || target.IsDestroyed)
        {
            return;
        }

        // Disabling the whole subtree first means its OnDisable calls come before the OnDestroy
        // calls made below.
        if (target.activeInHierarchy)
        {
            target.DisableSubtree();
        }

        target.DestroySubtree();
        target.Detach();
    }

    /// <summary>Destroys one component.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed)
        {
            return;
        }

        var owner = component.gameObject;
        if (component.enableCalled)
        {
            // Cleared before the call, so a nested disable from inside OnDisable does not call it
            // again.
            component.enableCalled = false;
            Safe(component, LifePhase.OnDisable);
        }

        DestroyComponent(component);
        owner.components.Remove(component);
    }

    public override string ToString() => IsDestroyed ? $"{name} (destroyed)" : name;

    internal void RefreshComponent(Component component)
    {
        // Nothing to run yet: Activate reads the enabled flag when the object becomes active.
        if (!activeInHierarchy)
        {
            return;
        }

        if (component.enabled)
        {
            Activate(component);
        }
        else if (component.enableCalled)
        {
            component.enableCalled = false;
            Safe(component, LifePhase.OnDisable);
        }
    }

    /// <summary>Runs awake/enable or disable for the subtree after its active state may have changed.</summary>
    internal void RefreshSubtree(bool wasActive)
    {
        var now = activeInHierarchy;
        if (now == wasActive)
        {
            return;
        }

        if (now)
        {
            EnableSubtree();
        }
        else
        {
            DisableSubtree();
        }
    }

    internal void EnableSubtree()
    {
        // Each object checks for itself, so a branch that an earlier callback switched off is left
        // alone.
        if (!activeInHierarchy)
        {
            return;
        }

        using (var snapshot = new Lent<Component>(components))
        {
            foreach (var c in snapshot.items)
            {
                // An earlier callback in this walk may have destroyed the component, which is
                // still in the snapshot.
                if (!c.IsDestroyed && c.gameObject == this)
                {
                    Activate(c);
                }
            }
        }

        // Taken after the components ran, so children created in their Awake are included;
        // Activate does nothing for those already enabled.
        using var kids = new Lent<SceneObject>(children);
        foreach (var child in kids.items)
        {
            child.EnableSubtree();
        }
    }

    private void Activate(Component c)
    {
        if (!c.awoken)
        {
            // Set before the call, so that Awake switching its own object off and on does not
            // awake it twice.
            c.awoken = true;
            scene.host.Components.Awoken(c);
            Safe(c, LifePhase.Awake);
            // Awake may have destroyed the component or deactivated the object. OnEnable is then
            // left for the next activation, which skips Awake.
            if (c.IsDestroyed || !activeInHierarchy)
            {
                return;
            }
        }

        // A disabled component on an active object is awoken but gets no OnEnable until it is
        // enabled.
        if (c.enabled && !c.enableCalled)
        {
            c.enableCalled = true;
            scene.host.Components.Enabled(c);
            Safe(c, LifePhase.OnEnable);
        }
    }

    private void DisableSubtree()
    {
        using (var snapshot = new Lent<Component>(components))
        {
            foreach (var c in snapshot.items)
            {
                // The object may already count as inactive here, so enableCalled, not
                // activeInHierarchy, tells which components are owed an OnDisable.
                if (c.enableCalled)
                {
                    c.enableCalled = false;
                    Safe(c, LifePhase.OnDisable);
                }
            }
        }

        using var kids = new Lent<SceneObject>(children);
        foreach (var child in kids.items)
        {
            // A child switched off by itself had its OnDisable calls when that happened, so its
            // branch is passed over.
            if (child.activeSelf)
            {
                child.DisableSubtree();
            }
        }
    }

    private void DestroySubtree()
    {
        using (var kids = new Lent<SceneObject>(children))
        {
            foreach (var child in kids.items)
            {
                child.DestroySubtree();
            }
        }

        using (var snapshot = new Lent<Component>(components))
        {
            foreach (var c in snapshot.items)
            {
                DestroyComponent(c);
            }
        }

        // Set last, so during the OnDestroy calls the object does not yet report itself destroyed.
        // Only the top object is detached; descendants keep their parent links.
        IsDestroyed = true;
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        // A component that never awoke gets no OnDestroy, but is still marked and reported to the
        // runner.
        if (c.awoken)
        {
            Safe(c, LifePhase.OnDestroy);
        }

        c.IsDestroyed = true;
        c.gameObject.scene.host.Components.Destroyed(c);
    }

    private void CollectComponents<T>(List<T> into, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }

        foreach (var child in children)
        {
            child.CollectComponents(into, includeInactive);
        }
    }

    /// <summary>
    /// Expects an object that is in no list, either new or just detached. It joins as the last
    /// child and makes no life calls; SetParent refreshes afterwards.
    /// </summary>
    private void AttachTo(SceneObject newParent)
    {
        if (!ReferenceEquals(newParent.scene, scene))
        {
            MoveToScene(newParent.scene);
        }

        parent = newParent;
        newParent.children.Add(this);
    }

    /// <summary>
    /// Changes only the scene reference throughout the subtree; the root lists are kept by Detach
    /// and Scene.AddRoot.
    /// </summary>
    private void MoveToScene(Scene target)
    {
        scene = target;
        foreach (var child in children)
        {
            child.MoveToScene(target);
        }
    }

    internal void AttachAsRootOf(Scene target)
    {
        if (!ReferenceEquals(target, scene))
        {
            MoveToScene(target);
        }
    }

    /// <summary>
    /// Leaves the object in neither a child list nor a root list.
    /// </summary>
    private void Detach()
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            parent = null;
        }
        else
        {
            scene.RemoveRoot(this);
        }
    }

    /// <summary>Calls one of the component's life calls, logging what it throws (no delegate: objects come and go every frame).</summary>
    internal static void Safe(Component c, LifePhase phase)
    {
        try
        {
            switch (phase)
            {
                case LifePhase.Awake:
                    c.CallAwake();
                    break;
                case LifePhase.Start:
                    c.CallStart();
                    break;
                case LifePhase.OnEnable:
                    c.CallOnEnable();
                    break;
                case LifePhase.OnDisable:
                    c.CallOnDisable();
                    break;
                default:
                    c.CallOnDestroy();
                    break;
            }
        }
        catch (Exception ex)
        {
            GameLog.LogException($"[{c.GetType().Name}] {phase} failed. object-({c.gameObject.name})", ex);
        }
    }
}

/// <summary>The life calls of a component, as <see cref="SceneObject.Safe"/> makes them.</summary>
internal enum LifePhase
{
    Awake,
    Start,
    OnEnable,
    OnDisable,
    OnDestroy,
}

/// <summary>
/// A list as it stood, in an array lent by the shared pool (a callback may change the list while
/// it is walked): activating, deactivating and destroying objects make nothing on the heap.
/// </summary>
internal readonly struct Lent<T> : IDisposable
{
    /// <summary>
    /// The pool may lend a longer array than asked for, so only the first count slots belong to the
    /// snapshot.
    /// </summary>
    private readonly T[] lent;
    private readonly int count;

    public Lent(List<T> list)
    {
        count = list.Count;
        // An empty list rents nothing, and Dispose recognises that by the zero length.
        lent = count == 0 ? [] : System.Buffers.ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(lent);
    }

    /// <summary>
    /// Valid only until Dispose, after which the pool may lend the array to someone else.
    /// </summary>
    public ReadOnlySpan<T> items => lent.AsSpan(0, count);

    public void Dispose()
    {
        if (lent.Length > 0)
        {
            // Without clearing, the pooled array would keep destroyed objects reachable. Dispose
            // must run once per snapshot, or the same array would be returned twice.
            Array.Clear(lent, 0, count);
            System.Buffers.ArrayPool<T>.Shared.Return(lent);
        }
    }
}
