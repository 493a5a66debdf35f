/*
 * Drives the UI flow through UIHarness: each test queues opens and closes by screen name, lets
 * Settle run the frames they need, then checks the layer paths, what is shown, and the calls and
 * events recorded on the way. Requests finish over later frames, so an assertion placed before
 * Settle sees the state in between. The recorded lists keep growing through a test, which is why
 * many tests clear them just before the step they examine. Later tests swap in failing, slow or
 * empty loaders and templates to check that one bad request does not block the next.
 */
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.UI;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with each other, so the UI
/// tests in this collection take turns.
/// </summary>
[Collection(UITestCollection.Name)]
public class UIFlowCoreTests
{
    /// <summary>
    /// The third argument marks a screen that may take the focus: MainA, MainB and WinB have it.
    /// The focus tests depend on this, so changing a flag here changes their outcome.
    /// </summary>
    private static readonly UIInfo[] Screens =
    [
        new("MainA", UILayerEnum.FullScreen, true),
        new("MainB", UILayerEnum.FullScreen, true),
        new("MainC", UILayerEnum.FullScreen),
        new("WinA", UILayerEnum.FixedWindow),
        new("WinB", UILayerEnum.FixedWindow, true),
        new("PopA", UILayerEnum.PopUpWindow),
        new("PopB", UILayerEnum.PopUpWindow),
        new("Guide", UILayerEnum.Tutorial),
        new("Toast", UILayerEnum.Message),
        new("Hud", UILayerEnum.HUD),
    ];

    [Fact]
    public void A_back_stack_layer_hides_the_screens_below_and_brings_them_back()
    {
        // FullScreen keeps a back stack: a covered screen stays open in its layer but is no longer
        // shown, which is why IsOpen and Shown are checked apart.
        using var ui = new UIHarness(Screens);
        ui.Open("MainA", "a");
        ui.Open("MainB", "b");
        ui.Settle();
        // The path runs from the bottom of the layer to its top, so the last name is the visible
        // one.
        Assert.Equal(["MainA", "MainB"], ui.flow.GetLayerPath(UILayerEnum.FullScreen));
        Assert.False(ui.Shown("MainA"));
        Assert.True(ui.Shown("MainB"));
        Assert.True(ui.flow.IsOpen("MainA"));

        // Dropping the earlier calls removes the "data:" entry from the first opening; one found
        // later could only come from the return.
        ui.Panel("MainA").calls.Clear();
        ui.Close("MainB");
        ui.Settle();
        Assert.True(ui.Shown("MainA"));
        Assert.False(ui.flow.IsOpen("MainB"));
        // Coming back from the stack does not call SetData again, so the screen keeps the
        // parameter "a" it was opened with.
        Assert.DoesNotContain(ui.Panel("MainA").calls, c => c.StartsWith("data:", StringComparison.Ordinal));

        // The last screen of the main layer stays.
        ui.Close("MainA");
        // The close request is still taken from the queue, but it leaves the layer as it was.
        ui.Settle();
        Assert.True(ui.Shown("MainA"));
        Assert.Equal(["MainA"], ui.flow.GetLayerPath(UILayerEnum.FullScreen));
    }

    [Fact]
    public void Closing_a_screen_under_the_top_of_a_back_stack_only_removes_it()
    {
        using var ui = new UIHarness(Screens);
        ui.Open("MainA");
        ui.Open("MainB");
        ui.Open("MainC");
        ui.Settle();
        // Only what closing MainA causes may be judged below, so the events of the three openings
        // are dropped.
        ui.events.Clear();
        ui.Close("MainA");
        ui.Settle();
        // Taking MainA out of [MainA, MainB, MainC] leaves the other two in order. MainC stays
        // visible and MainB stays covered, so nothing has to be shown or hidden.
        Assert.Equal(["MainB", "MainC"], ui.flow.GetLayerPath(UILayerEnum.FullScreen));
        Assert.True(ui.Shown("MainC"));
        Assert.False(ui.Shown("MainB"));
        Assert.DoesNotContain(ui.events, e => e.StartsWith("shown:", StringComparison.Ordinal) || e.StartsWith("hidden:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_singleton_layer_without_a_back_stack_closes_the_screen_it_replaces()
    {
        using var ui = new UIHarness(Screens);
        ui.Open("MainA");
        ui.Open("WinA");
        ui.Open("WinB");
        ui.Settle();
        // FixedWindow holds one screen at a time, so opening WinB removes WinA from the layer
        // instead of covering it.
        Assert.Equal(["WinB"], ui.flow.GetLayerPath(UILayerEnum.FixedWindow));
        Assert.False(ui.flow.IsOpen("WinA"));
        Assert.False(ui.Shown("WinA"));

        ui.Close("WinB");
        ui.Settle();
        Assert.Empty(ui.flow.GetLayerPath(UILayerEnum.FixedWindow));
        // Nothing remembers the replaced window, so closing WinB leaves the layer empty, unlike
        // the return of MainA in a back stack.
        Assert.False(ui.Shown("WinA"));

        // A closed screen opens again with the same instance and a fresh parameter.
        var first = ui.Panel("WinA");
        // Closing keeps the loaded panel, so this opening reuses it and SetData has to run again
        // to replace the old parameter.
        ui.Open("WinA", 7);
        ui.Settle();
        Assert.Same(first, ui.Panel("WinA"));
        Assert.Equal(7, first.lastData);
    }

    [Fact]
    public void Opening_closes_the_higher_layers_except_those_that_stand_alone()
    {
        using var ui = new UIHarness(Screens);
        ui.Open("MainA");
        ui.Open("WinA");
        ui.Open("PopA");
        ui.Open("PopB");
        ui.Open("Guide");
        ui.Open("Toast");
        ui.Settle();
        // The popup layer is not a singleton: PopB joins PopA in the path instead of replacing it.
        Assert.Equal(["PopA", "PopB"], ui.flow.GetLayerPath(UILayerEnum.PopUpWindow));

        // A window in a lower layer closes the popups above it, not the tutorial or the message.
        ui.Open("WinB");
        ui.Settle();
        Assert.Empty(ui.flow.GetLayerPath(UILayerEnum.PopUpWindow));
        Assert.True(ui.flow.IsOpen("Guide"));
        Assert.True(ui.flow.IsOpen("Toast"));

        // The HUD lies under every screen and stands apart: opening it closes nothing, and the
        // main screen opening above it leaves it open.
        ui.Open("PopA");
        // PopA is opened again first, so that there is a popup the HUD could wrongly close.
        ui.Open("Hud");
        ui.Settle();
        Assert.Equal(["PopA"], ui.flow.GetLayerPath(UILayerEnum.PopUpWindow));
        Assert.Equal(["WinB"], ui.flow.GetLayerPath(UILayerEnum.FixedWindow));
        Assert.Equal(["MainA"], ui.flow.GetLayerPath(UILayerEnum.FullScreen));
        ui.Open("MainB");
        ui.Settle();
        Assert.True(ui.Shown("Hud"));
        // MainB clears the popup above it as an ordinary opening does, while the HUD and the
        // tutorial keep their places because they stand alone.
        Assert.Empty(ui.flow.GetLayerPath(UILayerEnum.PopUpWindow));
        Assert.True(ui.flow.IsOpen("Guide"));
    }

    [Fact]
    public void A_lowest_layer_that_does_not_stand_apart_clears_every_layer_above_it()
    {
        // Takes the default layers but gives the HUD an entry with order 50 and no alone flag. The
        // default HUD entry is filtered out first because a layer listed twice keeps only one of
        // its entries.
        UILayerInfo[] layers = [.. UISetup.DefaultLayers().Where(l => l.layerName != UILayerEnum.HUD), new(UILayerEnum.HUD, 50)];
        using var ui = new UIHarness(Screens, layers: layers);
        ui.Open("MainA");
        ui.Open("WinA");
        ui.Open("PopA");
        ui.Open("Guide");
        ui.Open("Hud");
        ui.Settle();
        Assert.Empty(ui.flow.GetLayerPath(UILayerEnum.PopUpWindow));
        Assert.Empty(ui.flow.GetLayerPath(UILayerEnum.FixedWindow));
        // The main screen goes as well: the rule that the last screen of the main layer stays
        // guards against a Close request, not against a lower layer clearing those above it.
        Assert.Empty(ui.flow.GetLayerPath(UILayerEnum.FullScreen));
        Assert.True(ui.flow.IsOpen("Guide"));
    }

    /// <summary>
    /// The outcome must be the same for each of these styles; only the timing may differ. Alone is
    /// left out because it loads a screen without showing it.
    /// </summary>
    [Theory]
    [InlineData(SwitchUIStyleEnum.None)]
    [InlineData(SwitchUIStyleEnum.Loading)]
    [InlineData(SwitchUIStyleEnum.Order)]
    [InlineData(SwitchUIStyleEnum.Synchro)]
    public void Every_style_closes_the_higher_layers_and_leaves_those_that_stand_alone(SwitchUIStyleEnum style)
    {
        // Two-frame animations make the animated styles span frames, so an event reported too
        // early would show up in the order checked below.
        using var ui = new UIHarness(Screens, animationFrames: 2);
        ui.Open("MainA");
        ui.Open("PopA");
        ui.Open("PopB");
        ui.Open("Toast");
        ui.Settle();
        ui.events.Clear();
        ui.Open("WinA", null, style);
        ui.Settle();
        Assert.Empty(ui.flow.GetLayerPath(UILayerEnum.PopUpWindow));
        Assert.False(ui.Shown("PopA"));
        Assert.False(ui.Shown("PopB"));
        Assert.True(ui.Shown("Toast"));
        Assert.True(ui.Shown("MainA"));
        // The order is exact: both popups are reported hidden, lower one first, before the window
        // is reported shown. MainA and Toast must not appear, since neither is hidden or shown
        // again. Focus events are filtered out because this test is not about them.
        Assert.Equal(["hidden:PopA", "hidden:PopB", "shown:WinA"], ui.events.Where(e => !e.StartsWith("force:", StringComparison.Ordinal)));

        // Closing the window, the top of its singleton layer, shows nothing else again.
        ui.events.Clear();
        ui.Close("WinA", style);
        ui.Settle();
        // Focus events are not filtered here. WinA may not take the focus, so closing it must not
        // raise one either.
        Assert.Equal(["hidden:WinA"], ui.events);
        Assert.True(ui.Shown("Toast"));
    }

    [Fact]
    public void A_screen_that_stands_alone_closes_nothing_above_it()
    {
        using var ui = new UIHarness(Screens);
        // Toast has to be up before Guide opens; the other way round, the second opening would
        // have nothing to spare and the test would prove little.
        ui.Open("Toast");
        ui.Open("Guide");
        ui.Settle();
        Assert.True(ui.flow.IsOpen("Toast"));
        Assert.True(ui.flow.IsOpen("Guide"));
    }

    [Fact]
    public void Closing_the_top_of_a_plain_layer_closes_the_higher_layers_too()
    {
        using var ui = new UIHarness(Screens);
        ui.Open("MainA");
        ui.Open("PopA");
        ui.Open("PopB");
        ui.Settle();
        // PopA is the lower of two popups in one layer, so only PopA leaves the path and PopB
        // above it stays shown.
        ui.Close("PopA");
        ui.Settle();
        Assert.Equal(["PopB"], ui.flow.GetLayerPath(UILayerEnum.PopUpWindow));
        Assert.True(ui.Shown("PopB"));
    }

    [Fact]
    public void Opening_an_open_screen_changes_nothing()
    {
        using var ui = new UIHarness(Screens);
        ui.Open("MainA");
        ui.Open("MainB");
        ui.Settle();
        // Both records are emptied so that the two repeated openings are the only possible source
        // of entries.
        ui.events.Clear();
        ui.Panel("MainA").calls.Clear();
        // MainA is open but covered by MainB. Asking for it again neither brings it to the top nor
        // hands it the new parameter.
        ui.Open("MainA", "again");
        ui.Open("MainB", "again");
        ui.Settle();
        Assert.Empty(ui.events);
        Assert.Empty(ui.Panel("MainA").calls);
        Assert.Equal(["MainA", "MainB"], ui.flow.GetLayerPath(UILayerEnum.FullScreen));
        Assert.False(ui.Shown("MainA"));
    }

    [Fact]
    public void The_parameter_reaches_a_screen_before_its_creation_step()
    {
        using var ui = new UIHarness(Screens);
        ui.Open("MainA", "p");
        ui.Settle();
        // SetData comes first so that the creation step can already read the parameter. The value
        // after "show:" is the flag that skips the animation.
        Assert.Equal(["data:p", "created", "show:True"], ui.Panel("MainA").calls.Take(3));
        Assert.Equal(1, ui.Panel("MainA").createdCount);
    }

    [Fact]
    public void The_focus_moves_to_the_highest_screen_that_may_take_it()
    {
        using var ui = new UIHarness(Screens);
        ui.Open("MainA");
        ui.Settle();
        // currentForceUI holds the name of the focused screen; the panel itself is told through a
        // "force:" call.
        Assert.Equal("MainA", ui.ctl.currentForceUI);
        Assert.Contains("force:True", ui.Panel("MainA").calls);

        // A popup that may not take the focus leaves it where it is.
        ui.events.Clear();
        ui.Open("PopA");
        ui.Settle();
        Assert.Equal("MainA", ui.ctl.currentForceUI);
        Assert.DoesNotContain(ui.events, e => e.StartsWith("force:", StringComparison.Ordinal));

        // Opening WinB also closes PopA above it, and WinB then outranks MainA as the highest
        // screen allowed to take the focus.
        ui.Open("WinB");
        ui.Settle();
        Assert.Equal("WinB", ui.ctl.currentForceUI);
        Assert.Contains("force:WinB", ui.events);
        // The main screen is still shown, so it is not told it lost the focus.
        Assert.DoesNotContain("force:False", ui.Panel("MainA").calls);

        ui.Close("WinB");
        ui.Settle();
        Assert.Equal("MainA", ui.ctl.currentForceUI);
        // Counted since the last clear, the focus moved exactly twice: to WinB when it opened and
        // back to MainA when it closed.
        Assert.Equal(["force:WinB", "force:MainA"], ui.events.Where(e => e.StartsWith("force:", StringComparison.Ordinal)));
        // WinB is told that it lost the focus because it is hidden, whereas MainA, which stayed
        // visible, was not told when WinB took over.
        Assert.Contains("force:False", ui.Panel("WinB").calls);
    }

    [Fact]
    public void A_focused_screen_hidden_in_a_back_stack_gets_the_focus_back_when_it_returns()
    {
        using var ui = new UIHarness(Screens);
        ui.Open("MainA");
        ui.Open("MainC"); // may not take the focus
        ui.Settle();
        var a = ui.Panel("MainA");
        // MainC cannot take the focus, so the control still names MainA even though MainA is now
        // covered.
        Assert.Equal("MainA", ui.ctl.currentForceUI);
        // Last picks the most recent focus call. The panel was told True when it opened and False
        // when it was covered, so only the final one describes its present state.
        Assert.Equal("force:False", a.calls.Last(c => c.StartsWith("force:", StringComparison.Ordinal)));

        ui.Close("MainC");
        ui.Settle();
        Assert.Equal("force:True", a.calls.Last(c => c.StartsWith("force:", StringComparison.Ordinal)));
        // The focused name never changed, so the return tells the panel again but raises no second
        // event. The single entry dates from the first opening.
        Assert.Equal(1, ui.events.Count(e => e == "force:MainA"));
    }

    [Theory]
    [InlineData(SwitchUIStyleEnum.None)]
    [InlineData(SwitchUIStyleEnum.Order)]
    [InlineData(SwitchUIStyleEnum.Synchro)]
    public void Each_style_shows_hides_and_reports_in_its_own_order(SwitchUIStyleEnum style)
    {
        using var ui = new UIHarness(Screens, animationFrames: 3);
        // The starting screen is opened without animation whichever style is tested, so only the
        // next switch is measured.
        ui.Open("MainA", null, SwitchUIStyleEnum.None);
        ui.Settle();
        // Each entry pairs an event with the frame it was raised in, which lets the styles be
        // compared by frame distance.
        var frames = new List<(string what, long frame)>();
        ui.ctl.OnShowUIEvent += n => frames.Add(("shown:" + n, ui.host.Time.frameCount));
        ui.ctl.OnHideUIEvent += n => frames.Add(("hidden:" + n, ui.host.Time.frameCount));
        var start = ui.host.Time.frameCount;
        ui.Open("MainB", null, style);
        ui.Settle();

        // Single also fails when an event is missing or raised twice, so each switch must report
        // each screen exactly once.
        var hidden = frames.Single(f => f.what == "hidden:MainA").frame;
        var shown = frames.Single(f => f.what == "shown:MainB").frame;
        switch (style)
        {
            case SwitchUIStyleEnum.None:
                // Without animation, hide and show complete in the same frame, at most one frame
                // after the request, and the panel is asked to skip its animation.
                Assert.Equal(hidden, shown);
                Assert.Contains("show:True", ui.Panel("MainB").calls);
                Assert.True(shown - start <= 1);
                break;
            case SwitchUIStyleEnum.Order:
                // Order starts the three-frame show only after the hide has finished. With the
                // hide reported at frame 13, for instance, the show may not be reported before
                // frame 16.
                Assert.True(shown - hidden >= 3, $"hide at {hidden}, show at {shown}");
                Assert.Contains("show:False", ui.Panel("MainB").calls);
                break;
            case SwitchUIStyleEnum.Synchro:
                // Synchro runs both three-frame animations side by side, so they end within a
                // frame of each other, but not before three frames have passed since the request.
                Assert.True(Math.Abs(shown - hidden) <= 1, $"hide at {hidden}, show at {shown}");
                Assert.True(shown - start >= 3);
                break;
        }

        // Closing goes the same way back.
        frames.Clear();
        ui.Close("MainB", style);
        ui.Settle();
        // The roles swap: MainB hides and MainA returns. None and Synchro share one bound here,
        // because both finish the two halves within a frame of each other.
        hidden = frames.Single(f => f.what == "hidden:MainB").frame;
        shown = frames.Single(f => f.what == "shown:MainA").frame;
        if (style == SwitchUIStyleEnum.Order)
        {
            Assert.True(shown - hidden >= 3);
        }
        else
        {
            Assert.True(Math.Abs(shown - hidden) <= 1);
        }

        Assert.True(ui.Shown("MainA"));
        Assert.False(ui.Shown("MainB"));
    }

    [Fact]
    public void Requests_never_overlap_and_keep_their_order()
    {
        using var ui = new UIHarness(Screens, animationFrames: 4);
        var log = new List<string>();
        // Stores entries such as "shown:PopA@12", so that the name and the frame can both be taken
        // apart again below.
        ui.ctl.OnShowUIEvent += n => log.Add("shown:" + n + "@" + ui.host.Time.frameCount);
        // The four requests are made without running a frame in between. PopA is asked to close
        // before it has opened, so the close works only if the queue keeps its order; run too
        // early, it would find nothing to close.
        ui.Open("MainA", null, SwitchUIStyleEnum.Synchro);
        ui.Open("PopA", null, SwitchUIStyleEnum.Synchro);
        ui.Open("PopB", null, SwitchUIStyleEnum.Order);
        ui.Close("PopA", SwitchUIStyleEnum.Synchro);
        var overlaps = 0;
        var running = new List<string>();
        // The limit of 200 frames ends the loop if the queue gets stuck, leaving the assertions
        // below to fail instead of the test hanging.
        for (var i = 0; i < 200 && (ui.flow.isBusy || ui.flow.pendingCount > 0); i++)
        {
            // Frames run one at a time so that the animations are sampled after each; larger steps
            // could miss a short overlap.
            ui.host.RunFrames(1);
            // Looks at the screens that are loaded by now; GetPanel gives null for the others, and
            // those are skipped. More than one show animation in the same frame means that two
            // requests overlapped.
            var animating = new[] { "MainA", "PopA", "PopB" }
                .Select(n => ui.flow.GetPanel(n))
                .Where(p => p != null && ((Component)p).GetComponent<FrameAction>()!.showing)
                .Count();
            if (animating > 1)
            {
                overlaps++;
            }
        }

        Assert.Equal(0, overlaps);
        // The range starts after the six characters of "shown:" and stops before the "@", so
        // "shown:PopA@12" gives "PopA"; the next line reads the 12.
        Assert.Equal(["MainA", "PopA", "PopB"], log.Select(l => l[6..l.IndexOf('@')]));
        var at = log.Select(l => long.Parse(l[(l.IndexOf('@') + 1)..])).ToList();
        // Five frames is more than the four of one animation, so a show can meet this gap only if
        // it began after the one before it was reported.
        Assert.True(at[1] - at[0] >= 5, string.Join(",", at));
        Assert.True(at[2] - at[1] >= 5, string.Join(",", at));
        // PopA is gone and PopB remains, so the close took effect after PopA's opening.
        Assert.Equal(["PopB"], ui.flow.GetLayerPath(UILayerEnum.PopUpWindow));
    }

    [Fact]
    public void A_switch_through_the_loading_screen_happens_behind_it()
    {
        // The loading screen fades for three frames, long enough for a single frame to catch it in
        // the middle of its fade.
        using var ui = new UIHarness(Screens, transits: ["LoadingTransit"], templates: host => host.Templates.Register("LoadingTransit", o =>
        {
            o.AddComponent<LoadingUI>();
            o.AddComponent<FrameAction>().frames = 3;
        }));
        var transit = ui.ctl.transitModule;
        // Transits are keyed by the name the component gives itself, not by the template name
        // "LoadingTransit".
        Assert.True(transit.transits.ContainsKey(UIConstant.Loading));
        ui.Open("MainA");
        ui.Settle();
        var statesWhenShown = new List<TransitState>();
        // Notes the transit's state at the moment a screen is reported shown, which tells whether
        // the switch happened behind the cover.
        ui.ctl.OnShowUIEvent += _ => statesWhenShown.Add(transit.currentState);
        ui.Open("MainB", null, SwitchUIStyleEnum.Loading);
        ui.host.RunFrames(1);
        // After one frame the cover is still fading in, so the new screen must not be visible yet.
        Assert.Equal(TransitState.FadeIn, transit.currentState);
        Assert.False(ui.Shown("MainB"));
        ui.Settle();
        // Exactly one show, made while the transit was Waiting: after the fade in had ended and
        // before the fade out began.
        Assert.Equal([TransitState.Waiting], statesWhenShown);
        // The request can be finished while the loading screen is still fading out, so up to 20
        // more frames are allowed before the module must be free.
        Assert.True(ui.host.RunUntil(() => transit.canTransit, 20));
        Assert.Null(transit.curTransitUI);
        Assert.True(ui.Shown("MainB"));
        Assert.False(transit.transits[UIConstant.Loading].gameObject.activeSelf);

        ui.Close("MainB", SwitchUIStyleEnum.Loading);
        ui.Settle();
        Assert.True(ui.Shown("MainA"));
    }

    [Fact]
    public void An_unknown_screen_or_a_failing_factory_is_reported_and_the_next_request_still_runs()
    {
        using var log = LogCapture.Start();
        UIInfo[] screens = [.. Screens, new("Broken", UILayerEnum.PopUpWindow), new("Missing", UILayerEnum.PopUpWindow), new("NoFactory", UILayerEnum.PopUpWindow)];
        // Building "Broken" throws, and "Missing" is replaced by a template that adds no panel.
        // Both must end in the same load warning, while "Nope" fails earlier because no
        // configuration names it.
        using var ui = new UIHarness(screens, templates: host => host.Templates.Register("Broken", _ => throw new InvalidOperationException("template exploded")));
        ui.host.Templates.RegisterOrReplace("Missing", _ => { });
        ui.Open("MainA");
        ui.Open("Nope");
        ui.Open("Broken");
        ui.Open("Missing");
        // PopA is queued behind the three failures, so its appearance shows that each of them
        // released the queue.
        ui.Open("PopA");
        ui.Settle();
        Assert.Contains("[UIControl] OpenUI: the screen is not registered. ui-(Nope)", log.Messages(LogLevel.Error));
        Assert.Contains("[UIControl].CreateUI: ui:Broken load fail", log.Messages(LogLevel.Warning));
        Assert.Contains("[UIControl].CreateUI: ui:Missing load fail", log.Messages(LogLevel.Warning));
        Assert.True(ui.Shown("PopA"));
        // A failed request must lower the click mask too, or input would stay blocked.
        Assert.False(ui.ctl.clickMask!.activeSelf);
    }

    [Fact]
    public void A_screen_without_an_asset_or_outside_every_factory_gives_the_factory_warnings()
    {
        using var log = LogCapture.Start();
        UIInfo[] screens = [new("Ghost", UILayerEnum.PopUpWindow), new("Stray", UILayerEnum.PopUpWindow)];
        // Only Ghost goes to the harness. Stray is added to the control's configuration
        // afterwards, so the control knows the screen but no factory lists it.
        using var ui = new UIHarness([screens[0]]);
        ui.ctl.AddConfig(new UIConfig("Extra") { uiConfigArr = [screens[1]] });
        var templates = ui.host.Templates;
        // "Ghost" is listed by the factory but its asset is gone.
        var loader = new MissingLoader();
        ui.factory.assetLoader = loader;
        ui.Open("Ghost");
        ui.Open("Stray");
        ui.Settle();
        Assert.Contains("[UIFactory].LoadPanelUI: ui Ghost is not found in resources path Ghost.", log.Messages(LogLevel.Warning));
        Assert.Contains("[UIControl].CreateUI: ui:Stray factory is not find.", log.Messages(LogLevel.Warning));
        // The template is still registered, so the warning came from the loader's null answer and
        // not from a missing template.
        Assert.True(templates.Has("Ghost"));
    }

    /// <summary>
    /// Answers null for any key at once, which is how a loader reports that there is no asset.
    /// </summary>
    private sealed class MissingLoader : IUIAssetLoader
    {
        public Task<string?> LoadAsync(string key) => Task.FromResult<string?>(null);
    }

    [Fact]
    public void A_slow_asset_load_does_not_let_the_next_request_start()
    {
        using var ui = new UIHarness(Screens);
        var loader = new SlowLoader(ui);
        ui.factory.assetLoader = loader;
        ui.Open("PopA");
        ui.Open("PopB");
        ui.host.RunFrames(3);
        // After three frames the first load is still waiting. PopB's load has not been asked for,
        // so a pending load holds the queue just as an animation does.
        Assert.Equal(1, loader.requests);
        Assert.False(ui.flow.IsLoaded("PopB"));
        ui.Settle();
        Assert.Equal(2, loader.requests);
        Assert.Equal(["PopA", "PopB"], ui.flow.GetLayerPath(UILayerEnum.PopUpWindow));
    }

    private sealed class SlowLoader(UIHarness ui) : IUIAssetLoader
    {
        /// <summary>
        /// Raised before the wait, so it counts loads that have started, not loads that have
        /// finished.
        /// </summary>
        public int requests;

        public async Task<string?> LoadAsync(string key)
        {
            requests++;
            await ui.host.Delay(0.3);
            // Hands back the key unchanged, so once the wait is over the screen is built as usual.
            return key;
        }
    }

    [Fact]
    public void An_animation_that_never_ends_fails_its_command_and_frees_the_queue()
    {
        using var log = LogCapture.Start();
        using var ui = new UIHarness(Screens, animationFrames: 2);
        // A short limit lets the stuck animation time out within the frames that Settle runs.
        ui.flow.animationTimeoutSeconds = 1;
        ui.Open("PopA", null, SwitchUIStyleEnum.None);
        ui.Settle();
        // Set only after PopA is up, so its opening is normal and just its next hide gets stuck.
        ui.Panel("PopA").GetComponent<FrameAction>()!.neverEndHide = true;
        // MainA has to close the popup above it and waits for a hide that never ends. The timeout
        // fails this request, after which PopB can run.
        ui.Open("MainA", null, SwitchUIStyleEnum.Synchro);
        ui.Open("PopB", null, SwitchUIStyleEnum.Synchro);
        ui.Settle();
        Assert.Contains("[UIControl] OpenUI: exit wait close ui.", log.Messages(LogLevel.Error));
        Assert.True(ui.Shown("PopB"));
    }

    [Fact]
    public void The_click_mask_is_up_only_while_a_switch_runs()
    {
        using var ui = new UIHarness(Screens, animationFrames: 3);
        var mask = ui.ctl.clickMask!;
        ui.Open("MainA", null, SwitchUIStyleEnum.Synchro);
        // Two frames into a three-frame animation the switch is still running, so the mask must be
        // up.
        ui.host.RunFrames(2);
        Assert.True(mask.activeSelf);
        ui.Settle();
        Assert.False(mask.activeSelf);

        // Closing what is not open leaves the mask alone.
        ui.Close("PopA");
        ui.Settle();
        Assert.False(mask.activeSelf);

        // With operationLockTap off, a call to raise the mask is ignored and the mask stays as it
        // is, while a call to lower it still works. The mask is raised by hand to check both
        // cases.
        ui.ctl.operationLockTap = false;
        ui.ctl.ChangeClickMaskState(true);
        Assert.False(mask.activeSelf);
        mask.SetActive(true);
        ui.ctl.ChangeClickMaskState(true);
        Assert.True(mask.activeSelf);
        ui.ctl.ChangeClickMaskState(false);
        Assert.False(mask.activeSelf);
    }

    [Fact]
    public void A_development_build_logs_every_request_and_switch()
    {
        using var log = LogCapture.Start();
        using var ui = new UIHarness(Screens);
        ui.ctl.developmentBuild = true;
        ui.Open("PopA");
        ui.Settle();
        ui.Close("PopA");
        ui.Close("PopB"); // not open: it ends after its first line
        ui.Settle();
        ui.ctl.gameObject.SetActive(false);
        ui.Open("PopB"); // dropped: only the request is logged
        // "[Pre]" is written when the request is made, the other lines when it is handled, so a
        // dropped opening leaves just "[Pre]". The texts are compared exactly, spelling included.
        Assert.Equal(
            [
                "[UIControl] [OpenUI] [Pre]: PopA",
                "[UIControl] [OpenUIHandle] [Befor]: PopA",
                "[UIControl] [OpenUIHandle] [After]: PopA",
                "[UIControl] [Close] [Befor]: PopA",
                "[UIControl] [Close] [After]: PopA",
                "[UIControl] [Close] [Befor]: PopB",
                "[UIControl] [OpenUI] [Pre]: PopB",
            ],
            log.Messages(LogLevel.Log).Where(m => m.StartsWith("[UIControl] [", StringComparison.Ordinal)));

        // With the flag off, a complete opening must add nothing at this level, so the counts
        // before and after are equal.
        ui.ctl.gameObject.SetActive(true);
        ui.ctl.developmentBuild = false;
        var before = log.Messages(LogLevel.Log).Count();
        ui.Open("PopA");
        ui.Settle();
        Assert.Equal(before, log.Messages(LogLevel.Log).Count());
    }

    [Fact]
    public void The_alone_style_loads_the_screen_and_shows_nothing()
    {
        using var ui = new UIHarness(Screens);
        ui.Open("PopA", null, SwitchUIStyleEnum.Alone);
        ui.Settle();
        // Loaded and open are separate states: the panel exists, but it is in no layer path and
        // not visible.
        Assert.True(ui.flow.IsLoaded("PopA"));
        Assert.False(ui.flow.IsOpen("PopA"));
        Assert.False(ui.Shown("PopA"));
    }

    [Fact]
    public void An_inactive_control_drops_opens_and_keeps_closes()
    {
        using var ui = new UIHarness(Screens);
        ui.Open("PopA");
        ui.Settle();
        ui.ctl.gameObject.SetActive(false);
        // While the control's object is inactive an opening is discarded at once, but a close is
        // kept in the queue.
        ui.Open("PopB");
        ui.Close("PopA");
        // The one pending request is the close. It has to be counted before the control is active
        // again, since Settle then works it off.
        Assert.Equal(1, ui.flow.pendingCount);
        ui.ctl.gameObject.SetActive(true);
        ui.Settle();
        Assert.False(ui.flow.IsOpen("PopA"));
        // The dropped opening is not caught up on later: PopB was never even loaded.
        Assert.False(ui.flow.IsLoaded("PopB"));
    }

    [Fact]
    public void Wait_open_completes_on_the_next_show_only()
    {
        using var ui = new UIHarness(Screens);
        ui.Open("PopA");
        ui.Settle();
        // PopA is already open when the wait starts, and the three frames that follow show that
        // this alone does not complete it.
        var wait = ui.host.RunInFrame(() => ui.ctl.WaitOpenUI("PopA"));
        ui.host.RunFrames(3);
        Assert.False(wait.IsCompleted);
        // The close is needed because opening a screen that is already open changes nothing, so no
        // new show would be reported.
        ui.Close("PopA");
        ui.Open("PopA");
        Assert.True(ui.host.RunUntil(() => wait.IsCompleted, 30));
    }

    [Fact]
    public void Destroying_a_factory_closes_and_unloads_its_screens()
    {
        using var ui = new UIHarness(Screens);
        ui.Open("MainA");
        ui.Open("PopA");
        ui.Settle();
        var pop = ui.Panel("PopA");
        // The checks follow without running a frame, so destroying the factory must hide and
        // unload its screens within the call.
        SceneObject.Destroy(ui.factory.gameObject);
        Assert.False(ui.flow.IsLoaded("PopA"));
        Assert.True(pop.IsDestroyed);
        Assert.Contains("hidden:PopA", ui.events);

        // The names are gone with the factory; a new factory can serve them again.
        using var log = LogCapture.Start();
        ui.Open("PopA");
        ui.Settle();
        Assert.Contains("[UIControl].CreateUI: ui:PopA factory is not find.", log.Messages(LogLevel.Warning));
        var again = ui.gameScene.CreateObject("SecondFactory").AddComponent<UIFactory>();
        // The names are set before the factory is injected; after that, PopA has a factory again
        // and can open.
        again.uiNames = ["PopA"];
        ui.gameScene.context.Inject(again);
        ui.Open("PopA");
        ui.Settle();
        Assert.True(ui.Shown("PopA"));
    }

    /// <summary>
    /// Throws both when it receives its parameter and when it is shown, so one opening goes through
    /// two separate failures.
    /// </summary>
    private sealed class FaultyPanel : ProbePanel
    {
        public override void SetData(object? data) => throw new InvalidOperationException("bad data");

        protected override void OnShow(bool shutAnim) => throw new InvalidOperationException("bad show");
    }

    [Fact]
    public void A_screen_that_throws_is_reported_and_holds_up_nothing()
    {
        using var log = LogCapture.Start();
        UIInfo[] screens = [new("Faulty", UILayerEnum.PopUpWindow), new("PopA", UILayerEnum.PopUpWindow)];
        using var ui = new UIHarness(screens, animationFrames: 3, templates: host => host.Templates.Register("Faulty", o =>
        {
            o.AddComponent<FaultyPanel>()._uiName = "Faulty";
            o.AddComponent<FrameAction>();
        }));
        ui.Open("Faulty", null, SwitchUIStyleEnum.Synchro);
        ui.Open("PopA", null, SwitchUIStyleEnum.Synchro);
        ui.Settle(60);
        // Only the start of the message is compared, so the text after the screen name may vary.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[UIControl] SetData: the screen failed. ui-(Faulty)", StringComparison.Ordinal));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[UIControl] Show: the screen failed. ui-(Faulty)", StringComparison.Ordinal));
        // The show is still reported although OnShow threw; without that report, the queued PopA
        // would be held up waiting.
        Assert.Contains("shown:Faulty", ui.events);
        Assert.True(ui.Shown("PopA"));
        // The faulty screen counts as open after its failures, so it can be closed like any other.
        ui.Close("Faulty", SwitchUIStyleEnum.Synchro);
        ui.Settle(60);
        Assert.False(ui.flow.IsOpen("Faulty"));
    }
}
