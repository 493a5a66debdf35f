using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Services.SceneRef;

/// <summary>Scene objects known by a name their <see cref="SceneObjectRefDeclare"/> gives them; one per host.</summary>
public sealed class SceneObjectRefManager
{
    private readonly Dictionary<string, SceneObjectRefDeclare> objectDict = new(StringComparer.Ordinal);

    /// <summary>The manager of the current host, made on first use.</summary>
    public static SceneObjectRefManager Instance => GameHost.CurrentService(For);

    public static SceneObjectRefManager For(GameHost host) => host.Services.GetOrAdd(() => new SceneObjectRefManager());

    public int Count => objectDict.Count;

    /// <summary>Registers the declare under its name; a name already taken keeps its first declare.</summary>
    public void RegisterRef(SceneObjectRefDeclare declare)
    {
        var name = declare.index;
        if (string.IsNullOrEmpty(name))
        {
            GameLog.LogWarning($"[SceneObjectRefmanager] RegisterRef: empty index. object-({declare.name})");
            return;
        }

        if (!objectDict.TryAdd(name, declare))
        {
            GameLog.LogWarning("[SceneObjectRefmanager] RegisterRef: index repeat register. index-(" + name + ")");
        }
    }

    /// <summary>
    /// Removes the declare's name. A declare whose registration was refused as a repeat does
    /// not take the first one's registration with it.
    /// </summary>
    public void UnregisterRef(SceneObjectRefDeclare declare)
    {
        var name = declare.index;
        if (!string.IsNullOrEmpty(name) && objectDict.TryGetValue(name, out var registered) && ReferenceEquals(registered, declare))
        {
            objectDict.Remove(name);
        }
    }

    public SceneObject? GetSceneObject(string name)
    {
        if (name != null && objectDict.TryGetValue(name, out var declare) && !declare.IsDestroyed)
        {
            return declare.gameObject;
        }

        GameLog.LogWarning("[SceneObjectRefmanager] GetSceneObject: not found index. index-(" + name + ")");
        return null;
    }
}

/// <summary>Gives its scene object a name that <see cref="SceneObjectRef"/> finds it by.</summary>
public sealed class SceneObjectRefDeclare : Component
{
    private string indexField = string.Empty;
    private bool registered;

    /// <summary>The reference name; changing it on a registered declare registers the new name.</summary>
    public string index
    {
        get => indexField;
        set
        {
            if (value == indexField)
            {
                return;
            }

            if (registered)
            {
                Manager.UnregisterRef(this);
                indexField = value ?? string.Empty;
                Manager.RegisterRef(this);
            }
            else
            {
                indexField = value ?? string.Empty;
            }
        }
    }

    private SceneObjectRefManager Manager => SceneObjectRefManager.For(host);

    protected override void Awake()
    {
        registered = true;
        Manager.RegisterRef(this);
    }

    protected override void OnDestroy()
    {
        Manager.UnregisterRef(this);
        registered = false;
    }
}

/// <summary>A named reference to a scene object, looked up by <see cref="index"/> each time it is read.</summary>
public sealed class SceneObjectRef
{
    public string index = string.Empty;

    /// <summary>Kept for the authoring side; the lookup does not use it.</summary>
    public object? targetObject;

    public SceneObjectRef()
    {
    }

    public SceneObjectRef(string index)
    {
        this.index = index;
    }

    /// <summary>The object declared under <see cref="index"/> on the current host, or null (with a warning).</summary>
    public SceneObject? sceneObject => SceneObjectRefManager.Instance.GetSceneObject(index);
}
