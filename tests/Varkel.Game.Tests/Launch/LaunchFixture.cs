/*
 * Supplies the launch tests with a controllable step and a headless host to run the launch in.
 * LaunchFixture's constructor prepares the project-wide part: panel templates, the UI control and
 * the signal bus. Start then loads a launch scene whose controller carries the test's steps, and
 * RunToEnd advances frames until that controller is destroyed. A TestStep reports completion from
 * OnStartLaunch, from a later Update or through Finish, depending on how the test sets it up.
 * Start has to come before any use of the controller.
 */
using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.Launch;

/// <summary>A launch step for tests: done at once, after some frames, or when told; records its frames.</summary>
public sealed class TestStep : BaseLaunchUnitModule
{
    /// <summary>
    /// Zero completes the step as it starts; n above zero completes it in its nth counted Update.
    /// </summary>
    public int framesToRun;
    public Action<TestStep>? onStart;
    /// <summary>
    /// Stays -1 until the step starts, which lets tests wait for the start or prove that there was
    /// none.
    /// </summary>
    public long startFrame = -1;
    private int framesLeft;

    public static TestStep On(SceneObject obj, string name, int priority, int framesToRun = 0)
    {
        var step = obj.AddComponent<TestStep>();
        step.launchName = name;
        step.priority = priority;
        step.framesToRun = framesToRun;
        return step;
    }

    /// <summary>
    /// Ends the step from outside, whatever remains of its count; Update then stops counting
    /// because isDone is set.
    /// </summary>
    public void Finish() => LaunchComplete();

    protected override void OnStartLaunch()
    {
        startFrame = host.Time.frameCount;
        framesLeft = framesToRun;
        onStart?.Invoke(this);
        // The callback may already have called Finish, so isDone is checked to avoid completing
        // twice. An exception from the callback skips this altogether.
        if (framesLeft == 0 && framesToRun == 0 && !isDone)
        {
            LaunchComplete();
        }
    }

    protected override void Update()
    {
        // The count goes down just while the step is started and unfinished, because the decrement
        // comes last in the condition. With 3 frames it runs 2, 1, 0 and completes on the third.
        if (isStart && !isDone && framesToRun > 0 && --framesLeft == 0)
        {
            LaunchComplete();
        }
    }
}

/// <summary>A panel that does nothing but be shown.</summary>
public sealed class TestPanel : BasePanelUI
{
}

/// <summary>
/// A headless host with a UI control and small test panels for the logo and the launch screen,
/// and a launch scene whose controller carries the given steps.
/// </summary>
public sealed class LaunchFixture : IDisposable
{
    public readonly GameHost host = new();
    public readonly List<string> tips = new();
    public int enterGameSignals;
    public LaunchControl control = null!;
    public SceneObject controlObject = null!;

    public LaunchFixture()
    {
        host.Templates.Register(LaunchConstant.LogoUI, root => root.AddComponent<TestPanel>()._uiName = LaunchConstant.LogoUI);
        host.Templates.Register(LaunchConstant.LaunchUI, root =>
        {
            var ui = root.AddComponent<LaunchUI>();
            ui._uiName = LaunchConstant.LaunchUI;
            // Records each text the launch panel reports as changed, so the list shows what
            // reached the screen and not what steps asked for.
            ui.TipTextChanged += tips.Add;
        });
        // Lives in the project scene, so it does not depend on the launch scene.
        var uiObject = host.Scenes.ProjectScene.CreateObject("UIControl");
        var uiControl = uiObject.AddComponent<UIControl>();
        uiControl.uiConfig = new UIConfig
        {
            uiLayerConfigArr = [new UILayerInfo(UILayerEnum.FullScreen, 100, singleton: true)],
            uiConfigArr = [new UIInfo(LaunchConstant.LogoUI, UILayerEnum.FullScreen), new UIInfo(LaunchConstant.LaunchUI, UILayerEnum.FullScreen)],
        };
        // These names must match the templates registered above and the entries of the UI
        // configuration.
        uiObject.AddComponent<UIFactory>().uiNames = [LaunchConstant.LogoUI, LaunchConstant.LaunchUI];
        host.ProjectContext.Start(new ActionInstaller(c =>
        {
            c.BindInstance(new ClientBuildSetting());
            var bus = new SignalBus();
            // Signals are declared on the bus before the subscription below and before the bus is
            // bound.
            bus.DeclareSignal<LoadGameSceneCompleteSignal>();
            bus.DeclareSignal<EnterGameSceneSignal>();
            bus.DeclareSignal<LaunchVarkelDecoratorLaunchSignal>();
            bus.Subscribe<EnterGameSceneSignal>(() => enterGameSignals++);
            c.BindInstance(bus);
            c.BindInterfacesTo(uiControl);
        }));
    }

    /// <summary>Loads the launch scene; <paramref name="addSteps"/> puts steps on the controller's object.</summary>
    public void Start(Action<SceneObject> addSteps)
    {
        // The scene is built when it is loaded, so control and controlObject are set by then. The
        // steps are attached before the installer that binds the controller's interfaces is added.
        host.Scenes.Register("Launch", scene =>
        {
            controlObject = scene.CreateObject("LaunchControl");
            control = controlObject.AddComponent<LaunchControl>();
            addSteps(controlObject);
            scene.installers.Add(new ActionInstaller(c => c.BindInterfacesTo(control)));
        });
        host.RunInFrame(() => host.Scenes.LoadScene("Launch"));
    }

    /// <summary>
    /// Gives false if the controller still exists after maxFrames, so callers have to assert the
    /// result.
    /// </summary>
    public bool RunToEnd(int maxFrames = 300) => host.RunUntil(() => control.IsDestroyed, maxFrames);

    public void Dispose() => host.Dispose();
}
