using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;

namespace Varkel.Engine.Scenes;

/// <summary>
/// A loaded scene: its root objects and its composition context. Objects of a scene that is
/// still being built are inactive until the scene is activated, so their components awake
/// only after the context has injected them.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, GameHost host, DiContext context, bool activated)
    {
        this.name = name;
        this.host = host;
        this.context = context;
        isActivated = activated;
    }

    public string name { get; }

    public GameHost host { get; }

    public DiContext context { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    public bool isActivated { get; private set; }

    public bool isLoaded { get; internal set; }

    /// <summary>Installers run when the scene's context starts, in the order they were added.</summary>
    public List<IInstaller> installers { get; } = new();

    public SceneObject CreateObject(string objectName, SceneObject? parent = null)
    {
        if (parent != null)
        {
            return parent.CreateChild(objectName);
        }

        var obj = new SceneObject(objectName, this);
        roots.Add(obj);
        return obj;
    }

    public SceneObject? FindRoot(string objectName) => roots.FirstOrDefault(r => r.name == objectName);

    /// <summary>Every component of the scene of the given kind, inactive objects included.</summary>
    public List<T> FindComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var root in roots)
        {
            result.AddRange(root.GetComponentsInChildren<T>(true));
        }

        return result;
    }

    internal void Activate()
    {
        if (isActivated)
        {
            return;
        }

        isActivated = true;
        foreach (var root in roots.ToArray())
        {
            root.EnableSubtree();
        }
    }

    internal void DestroyAll()
    {
        foreach (var root in roots.ToArray())
        {
            SceneObject.Destroy(root);
        }

        roots.Clear();
    }

    internal void AddRoot(SceneObject obj)
    {
        obj.AttachAsRootOf(this);
        roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    public override string ToString() => name;
}
