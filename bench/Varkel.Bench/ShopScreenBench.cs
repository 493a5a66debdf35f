/*
 * Times the shop and unpacking screens in a running game by making a request inside a frame and
 * then running frames until a condition holds. ShopBenchGame starts the game, supplies the rewards
 * and does the waiting for both benchmark classes. ShopScreenBench opens and removes a screen on
 * each call, so its times include the removal. UnpackFrameBench opens its screen once in Setup and
 * times single frames after that.
 */
using BenchmarkDotNet.Attributes;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Engine.Storage;
using Varkel.Game.Configure;
using Varkel.Game.Progression;
using Varkel.Game.Scenes;
using Varkel.Game.Screens;
using Varkel.Game.UI;

namespace Varkel.Bench;

/// <summary>
/// The shop and the unpacking result in the running game, from the request to the first frame
/// that shows them, each made from its template every time (the loaded screen is unloaded after
/// each run). Target: under 50 ms.
/// </summary>
[MemoryDiagnoser]
public class ShopScreenBench
{
    private GameHost host = null!;
    private UIControl ui = null!;
    private List<RewardDetailInfo> rewards = null!;

    [GlobalSetup]
    public void Setup()
    {
        (host, ui) = ShopBenchGame.Start();
        rewards = ShopBenchGame.TenRewards(host);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OpenShop()
    {
        host.RunInFrame(() => ui.OpenUI(VKUIConstant.Shop, null, SwitchUIStyleEnum.Synchro));
        // A panel that exists but is still inactive does not count as shown, so the wait goes on
        // until its object is active.
        ShopBenchGame.RunUntil(host, () => ui.flowCore.GetPanel(VKUIConstant.Shop) is { } p && p.gameObject.activeInHierarchy);
        Unload(VKUIConstant.Shop);
    }

    [Benchmark]
    public void OpenUnpackResult()
    {
        host.RunInFrame(() => ui.OpenUI(VKUIConstant.Unpack, new UnpackUI.OpenParam(rewards), SwitchUIStyleEnum.None));
        ShopBenchGame.RunUntil(host, () => ui.flowCore.GetPanel(VKUIConstant.Unpack) is UnpackUI { gameObject.activeInHierarchy: true });
        // The cast holds because the wait above ends only when the panel is an UnpackUI.
        var unpack = (UnpackUI)ui.flowCore.GetPanel(VKUIConstant.Unpack)!;
        host.RunInFrame(unpack.OnClickSkip);
        host.RunFrames(1);
        Unload(VKUIConstant.Unpack);
    }

    /// <summary>
    /// Waits until the flow is neither busy nor holding pending requests, so the next call starts
    /// from an idle flow and has to make the panel again.
    /// </summary>
    private void Unload(string uiName)
    {
        host.RunInFrame(() => ui.flowCore.RemovePanelUI(uiName));
        ShopBenchGame.RunUntil(host, () => !ui.flowCore.isBusy && ui.flowCore.pendingCount == 0);
    }
}

/// <summary>One frame of the unpacking scenery while a box waits for its tap: it should allocate nothing.</summary>
[MemoryDiagnoser]
public class UnpackFrameBench
{
    private GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        (host, var ui) = ShopBenchGame.Start();
        var rewards = ShopBenchGame.TenRewards(host);
        host.RunInFrame(() => ui.OpenUI(VKUIConstant.Unpack, new UnpackUI.OpenParam(rewards), SwitchUIStyleEnum.None));
        ShopBenchGame.RunUntil(host, () => ui.flowCore.GetPanel(VKUIConstant.Unpack) is UnpackUI { curState: UnpackUI.UnpackState.DropIdle });
        // These frames let the work that follows the state change happen before measuring.
        host.RunFrames(300);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OneFrame() => host.RunFrames(1);
}

internal static class ShopBenchGame
{
    /// <summary>
    /// Returns only once the game is past its notice and 600 frames further, which keeps start-up
    /// work out of the benchmarks. The caller owns the host and disposes it.
    /// </summary>
    public static (GameHost host, UIControl ui) Start()
    {
        var host = new GameHost(new GameHostOptions { dataDirectory = DataPaths.NewTemporaryDirectory("varkel-bench") });
        var game = GameBootstrap.Start(host, new GameStartOptions { seed = 1 });
        RunUntil(host, game.AgreeToNoticeUntilInGame);
        host.RunFrames(600);
        return (host, (UIControl)game.uiCtl);
    }

    /// <summary>Ten rewards of the normal box, described as the shop hands them over.</summary>
    public static List<RewardDetailInfo> TenRewards(GameHost host)
    {
        var reward = host.Scenes.GetScene(GameSceneNames.Main)!.context.Resolve<IRewardControl>();
        RewardInfo[] infos = [new(RewardType.Coin, 500, null), new(RewardType.Diamond, 20, null), new(RewardType.Stall, 1, "TangHuLuStall")];
        // The three kinds repeat in turn, giving four coin, three diamond and three stall rewards.
        // ToList makes the lookups happen here and not later, while a screen is being timed.
        return Enumerable.Range(0, 10).Select(i => reward.GetRewardDetailInfo(infos[i % infos.Length])).ToList();
    }

    /// <summary>
    /// Turns a timeout into an exception, so a screen that does not appear within 60 seconds fails
    /// the run instead of yielding a time.
    /// </summary>
    public static void RunUntil(GameHost host, Func<bool> condition)
    {
        if (!host.RunUntil(condition, TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException("the game did not get there");
        }
    }
}
