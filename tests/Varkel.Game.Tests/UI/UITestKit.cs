using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.UI;

/// <summary>A screen that records what the framework asks of it.</summary>
public class ProbePanel : BasePanelUI
{
    public readonly List<string> calls = new();

    public object? lastData;

    public int createdCount;

    protected override void OnCreated()
    {
        createdCount++;
        calls.Add("created");
    }

    public override void SetData(object? data)
    {
        lastData = data;
        calls.Add("data:" + (data ?? "null"));
    }

    public override void SetForce(bool hasForce) => calls.Add("force:" + hasForce);

    protected override void OnShow(bool shutAnim) => calls.Add("show:" + shutAnim);

    protected override void OnHide(bool shutAnim) => calls.Add("hide:" + shutAnim);
}

/// <summary>An animation that takes a number of frames and reports its end.</summary>
public sealed class FrameAction : BaseUIAction
{
    private int showLeft = -1;
    private int hideLeft = -1;

    public int frames { get; set; } = 3;

    /// <summary>Never report the end of a hide (a broken animation).</summary>
    public bool neverEndHide { get; set; }

    public bool showing => showLeft >= 0;

    public override void ShowAction() => showLeft = frames;

    public override void HideAction() => hideLeft = neverEndHide ? int.MaxValue : frames;

    protected override void Update()
    {
        if (showLeft >= 0 && showLeft-- == 0)
        {
            TriggerShowCompleteHandle();
        }

        if (hideLeft >= 0 && hideLeft != int.MaxValue && hideLeft-- == 0)
        {
            TriggerHideCompleteHandle();
        }
    }
}

/// <summary>
/// A headless host with a UI control on its own scene and a game scene whose factory makes
/// probe screens from templates.
/// </summary>
public sealed class UIHarness : IDisposable
{
    public readonly GameHost host = new();
    public readonly UIControl ctl;
    public readonly Scene uiScene;
    public readonly Scene gameScene;
    public readonly UIFactory factory;
    public readonly List<string> events = new();

    public UIHarness(UIInfo[] screens, int animationFrames = 0, UILayerInfo[]? layers = null, Action<GameHost>? templates = null, IEnumerable<string>? transits = null)
    {
        uiScene = host.Scenes.CreateScene("UIRoot");
        var root = uiScene.CreateObject("UIControl");
        var config = new UIConfig("TestUIConfig") { uiLayerConfigArr = layers ?? UISetup.DefaultLayers(), uiConfigArr = screens };
        templates?.Invoke(host);
        foreach (var info in screens)
        {
            if (!host.Templates.Has(info.uiName))
            {
                host.Templates.Register(info.uiName, o =>
                {
                    o.AddComponent<ProbePanel>()._uiName = info.uiName;
                    if (animationFrames > 0)
                    {
                        o.AddComponent<FrameAction>().frames = animationFrames;
                    }
                });
            }
        }

        ctl = UISetup.CreateControl(root, config, transits);
        ctl.OnShowUIEvent += n => events.Add("shown:" + n);
        ctl.OnHideUIEvent += n => events.Add("hidden:" + n);
        ctl.OnChangeForceEvent += n => events.Add("force:" + n);
        gameScene = host.Scenes.CreateScene("Game", new ActionInstaller(c => c.Bind<IUIControl>().FromInstance(ctl)));
        var factoryObj = gameScene.CreateObject("GameUIFactory");
        factory = factoryObj.AddComponent<UIFactory>();
        factory.uiNames = screens.Select(s => s.uiName).ToArray();
        gameScene.context.Inject(factory);
    }

    public UIFlowCore flow => ctl.flowCore;

    public ProbePanel Panel(string name) => (ProbePanel)flow.GetPanel(name)!;

    public bool Shown(string name) => flow.GetPanel(name) is { } p && p.gameObject.activeSelf;

    public void Open(string name, object? param = null, SwitchUIStyleEnum style = SwitchUIStyleEnum.None) => ctl.OpenUI(name, param, style);

    public void Close(string name, SwitchUIStyleEnum style = SwitchUIStyleEnum.None) => ctl.CloseUI(name, style);

    /// <summary>Steps until every queued request has been carried out.</summary>
    public void Settle(int maxFrames = 600) => Assert.True(host.RunUntil(() => !flow.isBusy && flow.pendingCount == 0, maxFrames), "the UI flow did not settle");

    public void Dispose() => host.Dispose();
}

public static class TaskResults
{
    /// <summary>The result of a task that the frame loop has already completed.</summary>
    public static T Completed<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "the task has not completed");
        return task.GetAwaiter().GetResult();
    }
}

/// <summary>
/// The UI tests log warnings and errors on purpose; they run on their own, after the parallel
/// tests, so that no test which collects the log lines of the whole process sees theirs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UITestCollection
{
    public const string Name = "UI";
}
