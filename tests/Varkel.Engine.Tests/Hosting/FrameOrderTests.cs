/*
 * Checks the order in which a host calls into components, context-bound tickables and its own
 * events during one frame and during disposal. The probe component and the ticker built by the
 * context append to one shared list, as do the event handlers, so the position of a word in the
 * list is the moment of its call. The list is cleared between the two phases, so the second
 * assertion sees shutdown alone.
 */
using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Tests.Hosting;

public class FrameOrderTests
{
    private sealed class Probe : Component
    {
        public List<string> calls = null!;

        protected override void Start() => calls.Add("start");

        protected override void Update() => calls.Add("update");

        protected override void LateUpdate() => calls.Add("late update");

        protected override void OnDestroy() => calls.Add("destroy");
    }

    private sealed class Ticker(List<string> calls) : ITickable, ILateTickable, IDisposable
    {
        public void Tick() => calls.Add("tick");

        public void LateTick() => calls.Add("late tick");

        public void Dispose() => calls.Add("context disposed");
    }

    [Fact]
    public void A_frame_runs_starts_updates_ticks_and_late_work_in_order_and_the_last_frame_unloads_scenes_before_the_project_context()
    {
        var calls = new List<string>();
        var host = new GameHost();
        // The context starts before any scene exists: the order of a frame does not depend on what was made first.
        host.ProjectContext.Start(new ActionInstaller(c =>
            c.Bind<ITickable, ILateTickable>().To<Ticker>().FromMethod(_ => new Ticker(calls)).AsSingle()));
        // The list is assigned only after AddComponent has returned, so this relies on Start
        // waiting for the frame; a Start run inside AddComponent would find calls still null.
        host.Scenes.CreateScene("market").CreateObject("stall").AddComponent<Probe>().calls = calls;
        host.PreUpdate += () => calls.Add("pre-update");
        host.FrameEnded += () => calls.Add("frame end");
        host.Quitting += () => calls.Add("quitting");

        host.RunFrames(1);
        Assert.Equal(["start", "pre-update", "update", "tick", "late update", "late tick", "frame end"], calls);

        calls.Clear();
        host.Dispose();
        Assert.Equal(["quitting", "destroy", "context disposed"], calls);
    }
}
