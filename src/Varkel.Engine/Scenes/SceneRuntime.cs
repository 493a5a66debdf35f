using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;

namespace Varkel.Engine.Scenes;

/// <summary>
/// The scene layer of one host: its component runner, templates, scene manager and project
/// context, and the ticks of its contexts. Made on first use and plugged into the host's frame,
/// which calls it at fixed points: starts, then (after the pre-update work) updates and ticks,
/// late updates and late ticks, and the clean-up at the end of the frame.
/// </summary>
internal sealed class SceneRuntime : IFrameStages
{
    private readonly List<(DiContext owner, ITickable tickable)> tickables = new();
    private readonly List<(DiContext owner, ILateTickable tickable)> lateTickables = new();

    private SceneRuntime(GameHost host)
    {
        components = new ComponentRunner();
        templates = new TemplateRegistry();
        scenes = new SceneManager(host);
        projectContext = new DiContext("ProjectContext", host, null);
        host.Attach(this);
    }

    public ComponentRunner components { get; }

    public TemplateRegistry templates { get; }

    public SceneManager scenes { get; }

    public DiContext projectContext { get; }

    public static SceneRuntime Of(GameHost host)
    {
        var runtime = host.Services.Get<SceneRuntime>();
        if (runtime == null)
        {
            runtime = new SceneRuntime(host);
            host.Services.Set(runtime);
            if (host.IsDisposed)
            {
                // First asked for after the host ended: as it would have been had it been there all along.
                runtime.projectContext.Dispose();
            }
        }

        return runtime;
    }

    public void AddTickable(DiContext owner, ITickable tickable) => tickables.Add((owner, tickable));

    public void AddLateTickable(DiContext owner, ILateTickable tickable) => lateTickables.Add((owner, tickable));

    public void RemoveTicksOf(DiContext owner)
    {
        tickables.RemoveAll(t => ReferenceEquals(t.owner, owner));
        lateTickables.RemoveAll(t => ReferenceEquals(t.owner, owner));
    }

    void IFrameStages.RunStarts() => components.RunStarts();

    void IFrameStages.RunUpdates()
    {
        components.RunUpdates();
        Run(tickables, static t => t.Tick(), "Tick");
    }

    void IFrameStages.RunLateUpdates()
    {
        components.RunLateUpdates();
        Run(lateTickables, static t => t.LateTick(), "LateTick");
    }

    void IFrameStages.EndFrame() => components.Compact();

    void IFrameStages.Shutdown()
    {
        scenes.UnloadAll();
        projectContext.Dispose();
    }

    private static void Run<T>(List<(DiContext owner, T tickable)> list, Action<T> tick, string phase)
        where T : class
    {
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                tick(list[i].tickable);
            }
            catch (Exception ex)
            {
                GameLog.LogException($"[{list[i].tickable.GetType().Name}] {phase} failed.", ex);
            }
        }
    }
}

/// <summary>The scene layer of a host, reached from the host.</summary>
public static class GameHostScenes
{
    extension(GameHost host)
    {
        /// <summary>Loads and unloads the host's scenes.</summary>
        public SceneManager Scenes => SceneRuntime.Of(host).scenes;

        /// <summary>The templates (prefabs) of the host, by key.</summary>
        public TemplateRegistry Templates => SceneRuntime.Of(host).templates;

        /// <summary>Runs start, update and late update of the host's live components.</summary>
        public ComponentRunner Components => SceneRuntime.Of(host).components;
    }
}
