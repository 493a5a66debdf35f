/*
 * Plays one long session against the UI scene built by UISetup, with tweened screens and the real
 * loading transition in place of the harness. Each step builds on the screens left open by the one
 * before, so their order matters: main page, shop, confirmation, unpacking behind the loading
 * screen, and back. After each request the host is stepped until the flow is idle, then layer
 * paths, the current screen and the transition state are checked.
 */
using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.UI;

[Collection(UITestCollection.Name)]
public class UIScenarioTests
{
    /// <summary>
    /// Builds a screen whose show and hide run through a tween. The tween is handed its canvas
    /// group and scale target here, and the panel gets the name it will be asked for by.
    /// </summary>
    private static void AnimatedScreen(SceneObject o, string name)
    {
        o.AddComponent<RectTransform>().Stretch();
        var group = o.AddComponent<CanvasGroup>();
        o.AddComponent<UIImage>();
        o.AddComponent<ProbePanel>()._uiName = name;
        var action = o.AddComponent<UIActionByTween>();
        action.canvasGroup = group;
        action.scaleTarget = o;
    }

    [Fact]
    public void A_session_of_screens_switches_with_every_style_behind_the_real_loading_screen()
    {
        using var host = new GameHost();
        var ctl = UISetup.CreateUIScene(host, UISetup.CreateBaseConfig());
        ctl.AddConfig(new UIConfig("GameUIConfig")
        {
            uiConfigArr =
            [
                new(VKUIConstant.MainPage, UILayerEnum.FullScreen, true),
                new(VKUIConstant.Unpack, UILayerEnum.FullScreen, true),
                new(VKUIConstant.Shop, UILayerEnum.FixedWindow, true),
                new(VKUIConstant.ConfirmCommon, UILayerEnum.PopUpWindow),
            ],
        });
        // ConfirmCommon is left out: its template has to be there already, and the cast to
        // ConfirmCommonUI further down relies on it.
        foreach (var name in new[] { VKUIConstant.MainPage, VKUIConstant.Unpack, VKUIConstant.Shop })
        {
            host.Templates.Register(name, o => AnimatedScreen(o, name));
        }

        var game = host.Scenes.CreateScene("GameService");
        var factory = game.CreateObject("VarkelUIFactory").AddComponent<UIFactory>();
        factory.uiNames = [VKUIConstant.MainPage, VKUIConstant.Unpack, VKUIConstant.Shop, VKUIConstant.ConfirmCommon];
        game.context.Inject(factory);
        var flow = ctl.flowCore;
        var shown = new List<string>();
        ctl.OnShowUIEvent += shown.Add;
        // Checking isBusy alone could miss a request that is queued but not yet begun.
        bool Settled() => !flow.isBusy && flow.pendingCount == 0;

        // The main page comes up and the caller learns of it.
        var mainUp = host.RunInFrame(() =>
        {
            // The wait is taken in the same frame as the request, before the page has come up.
            ctl.OpenUI(VKUIConstant.MainPage, null, SwitchUIStyleEnum.Synchro);
            return ctl.WaitOpenUI(VKUIConstant.MainPage);
        });
        Assert.True(host.RunUntil(() => mainUp.IsCompleted, 60));
        Assert.Equal(VKUIConstant.MainPage, ctl.currentForceUI);

        ctl.OpenUI(VKUIConstant.Shop, null, SwitchUIStyleEnum.Order);
        Assert.True(host.RunUntil(Settled, 120));
        Assert.Equal(VKUIConstant.Shop, ctl.currentForceUI);

        // The shop asks for confirmation; the answer is a tap away.
        bool? answer = null;
        UIExtendByConfirmStyle.OpenConfirmUI(ctl, "全部清除", "是否清除全部建筑物", x => answer = x);
        Assert.True(host.RunUntil(Settled, 120));
        var dialog = (ConfirmCommonUI)flow.GetPanel(VKUIConstant.ConfirmCommon)!;
        var input = UIEventSystem.Of(host);
        // Layout must run before screenRect is read, or the click could miss the button. The
        // centre is aimed at: x 100 with width 60 gives 130.
        input.LayoutAll();
        var rect = dialog.confirmBtn!.GetComponent<RectTransform>()!.screenRect;
        input.Click(new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2));
        Assert.True(host.RunUntil(Settled, 120));
        Assert.True(answer);
        Assert.False(flow.IsOpen(VKUIConstant.ConfirmCommon));

        // Unpacking opens behind the loading screen: the shop above goes, the main page waits in the back stack.
        var transit = ctl.transitModule;
        // Records the transition state at the moment Unpack is shown. The single Waiting expected
        // below means it appeared once, between the two fades.
        var statesAtShow = new List<TransitState>();
        ctl.OnShowUIEvent += n =>
        {
            if (n == VKUIConstant.Unpack)
            {
                statesAtShow.Add(transit.currentState);
            }
        };
        ctl.OpenUI(VKUIConstant.Unpack, null, SwitchUIStyleEnum.Loading);
        Assert.True(host.RunUntil(() => transit.currentState == TransitState.FadeIn, 10));
        Assert.True(transit.curTransitUI!.gameObject.activeSelf);
        // The flow can be idle while the loading screen is still fading out, so the transition
        // must be free as well.
        Assert.True(host.RunUntil(() => Settled() && transit.canTransit, 200));
        Assert.Equal([TransitState.Waiting], statesAtShow);
        Assert.Equal([VKUIConstant.MainPage, VKUIConstant.Unpack], flow.GetLayerPath(UILayerEnum.FullScreen));
        Assert.Empty(flow.GetLayerPath(UILayerEnum.FixedWindow));
        Assert.Equal(VKUIConstant.Unpack, ctl.currentForceUI);

        ctl.CloseUI(VKUIConstant.Unpack, SwitchUIStyleEnum.Loading);
        Assert.True(host.RunUntil(() => Settled() && transit.canTransit, 200));
        Assert.Equal([VKUIConstant.MainPage], flow.GetLayerPath(UILayerEnum.FullScreen));
        Assert.Equal(VKUIConstant.MainPage, ctl.currentForceUI);
        Assert.True(flow.GetPanel(VKUIConstant.MainPage)!.gameObject.activeSelf);

        // The main page, the last of its layer, stays whatever is asked.
        ctl.CloseUI(VKUIConstant.MainPage, SwitchUIStyleEnum.None);
        Assert.True(host.RunUntil(Settled, 20));
        Assert.True(flow.IsOpen(VKUIConstant.MainPage));
        // MainPage is listed twice because closing Unpack shows it again. Closing the dialog does
        // not report Shop anew, and the refused close adds nothing.
        Assert.Equal(
            [VKUIConstant.MainPage, VKUIConstant.Shop, VKUIConstant.ConfirmCommon, VKUIConstant.Unpack, VKUIConstant.MainPage],
            shown);
        Assert.False(ctl.clickMask!.activeSelf);
    }
}
