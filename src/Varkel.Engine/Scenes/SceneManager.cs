using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;

namespace Varkel.Engine.Scenes;

/// <summary>A scene known by name: it builds its objects and adds its installers.</summary>
public interface ISceneDefinition
{
    string name { get; }

    void Build(Scene scene);
}

/// <summary>A scene written as a lambda.</summary>
public sealed class SceneDefinition(string name, Action<Scene> build) : ISceneDefinition
{
    public string name { get; } = name;

    public void Build(Scene scene) => build(scene);
}

public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Loads scenes additively by name. Each scene's context is a child of the context of the
/// scene loaded before it (the project context for the first), so it sees every earlier
/// binding. Loading: build the objects (inactive), install and start the context, inject
/// every component, create the eager bindings, activate the objects (awake, enable), then
/// initialise.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost host;
    private readonly Dictionary<string, ISceneDefinition> definitions = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();

    internal SceneManager(GameHost host)
    {
        this.host = host;
    }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>
    /// The persistent objects of the project context (the UI control and other project-wide
    /// components). Its objects are injected and awake when the project context starts, and live
    /// until the host ends.
    /// </summary>
    public Scene ProjectScene => projectScene ??= new Scene("ProjectContext", host, host.ProjectContext, activated: host.ProjectContext.isStarted);

    internal Scene? ProjectSceneOrNull => projectScene;

    private Scene? projectScene;

    public void Register(ISceneDefinition definition)
    {
        if (!definitions.TryAdd(definition.name, definition))
        {
            throw new InvalidOperationException($"[SceneManager] Register: scene registered twice. name-({definition.name})");
        }
    }

    public void Register(string name, Action<Scene> build) => Register(new SceneDefinition(name, build));

    public bool HasScene(string name) => definitions.ContainsKey(name);

    public Scene? GetScene(string name)
    {
        // A loop, not a predicate: the window asks for the main scene every frame.
        for (var i = 0; i < loaded.Count; i++)
        {
            if (loaded[i].name == name)
            {
                return loaded[i];
            }
        }

        return null;
    }

    /// <summary>Loads a registered scene after one frame; fails with <see cref="SceneLoadException"/>.</summary>
    public async Task<Scene> LoadSceneAsync(string name)
    {
        if (!definitions.TryGetValue(name, out var definition))
        {
            throw new SceneLoadException($"[SceneManager] LoadScene: not found scene. name-({name})");
        }

        await host.NextFrame();
        return LoadNow(definition);
    }

    /// <summary>Loads a scene in this frame (tools and tests).</summary>
    public Scene LoadScene(string name) =>
        definitions.TryGetValue(name, out var definition) ? LoadNow(definition)
        : throw new SceneLoadException($"[SceneManager] LoadScene: not found scene. name-({name})");

    /// <summary>Makes an empty, running scene whose objects are built by the caller.</summary>
    public Scene CreateScene(string name, params IInstaller[] installers)
    {
        var scene = NewScene(name);
        scene.installers.AddRange(installers);
        Start(scene);
        return scene;
    }

    public void UnloadScene(Scene scene)
    {
        if (!loaded.Remove(scene))
        {
            return;
        }

        scene.isLoaded = false;
        scene.DestroyAll();
        scene.context.Dispose();
    }

    internal void UnloadAll()
    {
        for (var i = loaded.Count - 1; i >= 0; i--)
        {
            UnloadScene(loaded[i]);
        }

        projectScene?.DestroyAll();
    }

    private Scene LoadNow(ISceneDefinition definition)
    {
        var scene = NewScene(definition.name);
        try
        {
            definition.Build(scene);
            Start(scene);
        }
        catch (Exception ex)
        {
            GameLog.LogException($"[SceneManager] LoadScene: failed. name-({definition.name})", ex);
            UnloadScene(scene);
            throw new SceneLoadException($"[SceneManager] LoadScene: failed. name-({definition.name})", ex);
        }

        return scene;
    }

    private Scene NewScene(string name)
    {
        if (!host.ProjectContext.isStarted)
        {
            // A tool or test that installs nothing globally still gets a project context to hang scenes on.
            host.ProjectContext.Start();
        }

        var parentContext = loaded.Count > 0 ? loaded[^1].context : host.ProjectContext;
        var scene = new Scene(name, host, new DiContext(name, host, parentContext), activated: false);
        loaded.Add(scene);
        scene.isLoaded = true;
        return scene;
    }

    private static void Start(Scene scene) => scene.context.StartFor(scene, []);
}
