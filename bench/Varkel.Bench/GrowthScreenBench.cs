using BenchmarkDotNet.Attributes;
using Varkel.Engine.Hosting;
using Varkel.Engine.Storage;
using Varkel.Game.Launch;
using Varkel.Game.Scenes;
using Varkel.Game.Screens;
using Varkel.Game.UI;

namespace Varkel.Bench;

/// <summary>
/// Opening the growth screen in the running game, headless, from the request (what the main
/// page's button or a stall tap sends) to the first frame that has it on screen: once built from
/// its template (a first open), and again once made (the screen is kept after its first close).
/// </summary>
[MemoryDiagnoser]
public class GrowthScreenBench
{
    private GameHost host = null!;
    private GameRun game = null!;
    private UIControl ui = null!;

    /// <summary>Rebuild the screen from its template on every open.</summary>
    [Params(true, false)]
    public bool build { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { dataDirectory = DataPaths.NewTemporaryDirectory("varkel-bench") });
        game = GameBootstrap.Start(host, new GameStartOptions { seed = 1 });
        if (!host.RunUntil(game.AgreeToNoticeUntilInGame, TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException("the game did not reach the main page");
        }

        host.RunFrames(600);
        ui = (UIControl)game.uiCtl;
        OpenToShown();
        Close();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup]
    public void Prepare()
    {
        if (build)
        {
            host.RunInFrame(() => ui.flowCore.RemovePanelUI(VKUIConstant.Growth));
        }
    }

    [IterationCleanup]
    public void Close()
    {
        host.RunInFrame(() => ui.CloseUI(VKUIConstant.Growth));
        if (!host.RunUntil(() => !ui.flowCore.IsOpen(VKUIConstant.Growth) && !ui.flowCore.isBusy, 600))
        {
            throw new InvalidOperationException("the growth screen did not close");
        }
    }

    [Benchmark]
    public void OpenToShown()
    {
        host.RunInFrame(() => UIExtendByGrowth.OpenGrowthUI(ui, VKC.INVALID_ENTITY_ID));
        if (!host.RunUntil(() => ui.flowCore.GetPanel(VKUIConstant.Growth) is GrowthUI { gameObject.activeInHierarchy: true }, 60))
        {
            throw new InvalidOperationException("the growth screen did not show");
        }
    }
}
