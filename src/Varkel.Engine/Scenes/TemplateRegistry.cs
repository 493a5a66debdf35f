namespace Varkel.Engine.Scenes;

/// <summary>Builds the content of a freshly made template root (adds components and children).</summary>
public delegate void TemplateBuilder(SceneObject root);

/// <summary>
/// Templates (prefabs) by key: plain builders that fill a new object. An instance is built
/// under an inactive holder and only then moved under its parent, so its components awake
/// with the whole template in place.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, TemplateBuilder> builders = new(StringComparer.Ordinal);

    public void Register(string key, TemplateBuilder builder)
    {
        if (!builders.TryAdd(key, builder))
        {
            throw new InvalidOperationException($"[TemplateRegistry] Register: key registered twice. key-({key})");
        }
    }

    public void RegisterOrReplace(string key, TemplateBuilder builder) => builders[key] = builder;

    public bool Has(string key) => builders.ContainsKey(key);

    /// <summary>Instantiates a template under a parent (its components awake at once if the parent is active).</summary>
    public SceneObject Instantiate(string key, SceneObject parent)
    {
        var obj = Build(key, parent.scene);
        Place(obj, parent);
        return obj;
    }

    /// <summary>Builds an instance under an inactive holder; the caller moves it where it belongs.</summary>
    internal SceneObject Build(string key, Scene scene)
    {
        if (!builders.TryGetValue(key, out var builder))
        {
            throw new KeyNotFoundException($"[TemplateRegistry] Instantiate: not found template. key-({key})");
        }

        var holder = scene.CreateObject("(template holder)");
        holder.SetActive(false);
        var obj = holder.CreateChild(key);
        try
        {
            builder(obj);
        }
        catch
        {
            SceneObject.Destroy(holder);
            throw;
        }

        return obj;
    }

    /// <summary>Moves a built instance out of its holder under its parent, which awakes it.</summary>
    internal static void Place(SceneObject obj, SceneObject parent)
    {
        var holder = obj.parent;
        obj.SetParent(parent);
        SceneObject.Destroy(holder);
    }
}
