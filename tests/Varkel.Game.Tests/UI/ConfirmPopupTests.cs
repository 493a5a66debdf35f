/*
 * Opens the confirm popups and the common dialog in a simulated UI and checks what the caller gets
 * back. PopupHost builds the scene and waits until the screen flow is idle; a test then opens a
 * window, settles the flow again, taps a button through hit testing and reads the answer from a
 * task or a callback. The settling between steps matters, because a click mask takes the taps
 * while a window switches in. The last tests build the UI through the project context and check
 * the layout of each dialog.
 */
using System.Numerics;
using Varkel.Engine.Composition;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;
using Style = Varkel.Game.UI.UIExtendByConfirmPopupWindow.Style;

namespace Varkel.Game.Tests.UI;

/// <summary>
/// xUnit doesn't run classes of one collection in parallel with each other, so the UI tests take
/// turns.
/// </summary>
[Collection(UITestCollection.Name)]
public class ConfirmPopupTests
{
    /// <summary>The real set-up: the UI scene with the framework's popups, and a game scene with the common dialog.</summary>
    private sealed class PopupHost : IDisposable
    {
        public readonly GameHost host = new();
        public readonly UIControl ctl;
        public readonly UIEventSystem input;

        /// <summary>
        /// Texts are installed before the UI is built, and configs, template and factory are in
        /// place before Main is opened. Opening it any earlier would ask for a screen that nothing
        /// can make yet.
        /// </summary>
        public PopupHost()
        {
            // The language setting lives in memory, so a test that changes the language leaves
            // nothing behind for the next one.
            var manager = new LocalizationManager(new MemoryLanguageSetting());
            manager.LoadDirectory(LocalizationManager.FindI18nDirectory()!);
            host.RunInFrame(() => LocalizationManager.Install(manager));
            localization = manager;
            ctl = UISetup.CreateUIScene(host, UISetup.CreateBaseConfig(new UIInfo("Main", UILayerEnum.FullScreen, true)));
            // The framework's popups come with CreateUIScene, while the common dialog belongs to
            // the game and needs its own entry on the popup layer.
            ctl.AddConfig(new UIConfig("GameUIConfig") { uiConfigArr = [new(VKUIConstant.ConfirmCommon, UILayerEnum.PopUpWindow)] });
            host.Templates.Register("Main", o =>
            {
                o.AddComponent<RectTransform>().Stretch();
                o.AddComponent<ProbePanel>()._uiName = "Main";
            });
            var game = host.Scenes.CreateScene("Game");
            var factory = game.CreateObject("GameUIFactory").AddComponent<UIFactory>();
            factory.uiNames = ["Main", VKUIConstant.ConfirmCommon];
            game.context.Inject(factory);
            input = UIEventSystem.Of(host);
            // Main is opened without a switch animation and settled, so each test starts with an
            // idle flow and one full screen under its popups.
            ctl.OpenUI("Main", null, SwitchUIStyleEnum.None);
            Settle();
        }

        public LocalizationManager localization { get; }

        /// <summary>
        /// Idle means that no switch is running and none is queued; checking only isBusy could stop
        /// between two queued switches. The test fails here if the flow isn't idle within the limit
        /// of 300.
        /// </summary>
        public void Settle() => Assert.True(host.RunUntil(() => !ctl.flowCore.isBusy && ctl.flowCore.pendingCount == 0, 300));

        /// <summary>
        /// The cast goes through object because the panel's declared type needn't be related to T.
        /// A panel of another type throws InvalidCastException here, not later in the test.
        /// </summary>
        public T Screen<T>(string name)
            where T : class => (T)(object)ctl.flowCore.GetPanel(name)!;

        /// <summary>Taps the middle of a widget through hit testing; the object that took the click.</summary>
        public SceneObject? Tap(Component widget)
        {
            // Screen rectangles are only as fresh as the last layout, so it runs before the middle
            // is worked out. A widget at x 100 with width 200 is tapped at x 200.
            input.LayoutAll();
            var rect = widget.GetComponent<RectTransform>()!.screenRect;
            return input.Click(new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2));
        }

        public void Dispose() => host.Dispose();
    }

    [Theory]
    [InlineData(Style.ConfirmAndCancel, true, true)]
    [InlineData(Style.ConfirmAndCancel, false, false)]
    [InlineData(Style.OnlyConfirm, true, true)]
    public void A_tapped_popup_button_answers_the_awaited_open(Style style, bool tapConfirm, bool expected)
    {
        using var ui = new PopupHost();
        // The task is still open after this call. It completes only when a button is tapped, so
        // the test must keep running frames and can't block on it.
        var answer = ui.host.RunInFrame(() => UIExtendByConfirmPopupWindow.OpenConfirmPopupWindowsAsync(ui.ctl, style, "启动错误", "更新资源失败:ERROR-1000"));
        ui.Settle();
        var name = UIExtendByConfirmPopupWindow.GetUIName(style)!;
        var window = ui.Screen<ConfirmPopupWindow>(name);
        Assert.Equal("启动错误", window.titleText!.shownText);
        Assert.Equal("更新资源失败:ERROR-1000", window.tipText!.shownText);
        // Only the two-button style has a cancel button; in the one-button style the field is
        // null.
        Assert.Equal(style == Style.ConfirmAndCancel, window.cancelBtn != null);

        var button = tapConfirm ? window.confirmBtn! : window.cancelBtn!;
        // The object that took the click must be the button itself, which shows that neither the
        // mask nor another widget lies over it.
        Assert.Same(button.gameObject, ui.Tap(button));
        // The answer may arrive before the window has finished closing. The flow is therefore
        // settled again before the window is checked to be inactive.
        Assert.True(ui.host.RunUntil(() => answer.IsCompleted, 30));
        Assert.Equal(expected, TaskResults.Completed(answer));
        ui.Settle();
        Assert.False(window.gameObject.activeSelf);
        Assert.False(ui.ctl.flowCore.IsOpen(name));
        // The main screen under it was never closed by the popup.
        Assert.True(ui.ctl.flowCore.IsOpen("Main"));
    }

    [Fact]
    public void While_a_popup_switches_in_the_click_mask_takes_the_taps()
    {
        using var ui = new PopupHost();
        var answer = ui.host.RunInFrame(() => UIExtendByConfirmPopupWindow.OpenConfirmPopupWindowsAsync(ui.ctl, Style.OnlyConfirm, "启动错误", "x"));
        // Two frames are enough for the window to exist, but not for its switch to end.
        ui.host.RunFrames(2);
        var window = ui.Screen<ConfirmPopupWindow>(UIExtendByConfirmPopupWindow.OnlyConfirmUI);
        Assert.True(ui.ctl.clickMask!.activeSelf);
        // Tap gives null when nothing takes the click. The test then casts a ray at (960, 540) and
        // expects the mask there, so in both cases the mask lies above the button.
        Assert.Same(ui.ctl.clickMask, ui.Tap(window.confirmBtn!) ?? ui.input.Raycast(new Vector2(960, 540))?.gameObject);
        ui.host.RunFrames(1);
        // The extra frame gives a click that had slipped through time to complete the task.
        Assert.False(answer.IsCompleted);

        ui.Settle();
        // The same tap on the same button works once the switch has ended and the mask is gone.
        ui.Tap(window.confirmBtn!);
        Assert.True(ui.host.RunUntil(() => answer.IsCompleted, 30));
        Assert.True(TaskResults.Completed(answer));
    }

    [Fact]
    public void A_popup_without_buttons_stays_and_never_answers()
    {
        using var ui = new PopupHost();
        // Null stands for no answer yet, which a plain bool couldn't tell apart from an answer of
        // false.
        bool? answered = null;
        ui.host.RunInFrame(() => UIExtendByConfirmPopupWindow.OpenConfirmPopupWindows(ui.ctl, Style.HideAll, "启动错误", "客户端异常:ERROR-1003", x => answered = x));
        ui.Settle();
        var window = ui.Screen<ConfirmPopupWindow>(UIExtendByConfirmPopupWindow.HideAllUI);
        Assert.Null(window.confirmBtn);
        Assert.Null(window.cancelBtn);
        // A tap in the middle of the window, followed by 60 frames, must neither close it nor call
        // back.
        ui.Tap(window);
        ui.host.RunFrames(60);
        Assert.Null(answered);
        Assert.True(window.gameObject.activeSelf);

        // Other screens still open and close beneath it.
        ui.ctl.OpenUI(VKUIConstant.ConfirmCommon, new ConfirmCommonUI.OpenParam("t", "m", null));
        ui.Settle();
        Assert.True(ui.ctl.flowCore.IsOpen(VKUIConstant.ConfirmCommon));
        Assert.True(window.gameObject.activeSelf);
    }

    [Fact]
    public void The_callback_form_answers_once_and_a_style_outside_the_table_opens_nothing()
    {
        using var ui = new PopupHost();
        var answers = new List<bool>();
        ui.host.RunInFrame(() => UIExtendByConfirmPopupWindow.OpenConfirmPopupWindows(ui.ctl, UIExtendByConfirmPopupWindow.ConfirmAndCancelUI, "提示", "是否清除全部建筑物", answers.Add));
        ui.Settle();
        var window = ui.Screen<ConfirmPopupWindow>(UIExtendByConfirmPopupWindow.ConfirmAndCancelUI);
        // Both handlers are called directly and back to back, as if two clicks arrived before the
        // window could close. The first one wins, so the list holds a single false.
        window.OnClickCancelBtnCB();
        window.OnClickConfirmBtnCB();
        ui.Settle();
        ui.host.RunFrames(2);
        Assert.Equal([false], answers);

        using var log = LogCapture.Start();
        // Seven is outside the styles of the table, so there is no window to wait for. The task
        // comes back already completed with false and can't leave its caller hanging.
        var none = ui.host.RunInFrame(() => UIExtendByConfirmPopupWindow.OpenConfirmPopupWindowsAsync(ui.ctl, (Style)7, "t", "m"));
        Assert.True(none.IsCompleted);
        Assert.False(TaskResults.Completed(none));
        Assert.Null(UIExtendByConfirmPopupWindow.GetUIName((Style)7));
    }

    [Fact]
    public void The_common_dialog_reports_through_its_callback_with_its_sounds()
    {
        using var ui = new PopupHost();
        var sounds = new List<string>();
        var sfx = UISoundEvents.Of(ui.host);
        // The sound hooks are replaced by recorders, so the list shows which sound was played and
        // in which order.
        sfx.playCommonClick = () => sounds.Add("click");
        sfx.playReturn = () => sounds.Add("return");
        var answers = new List<bool>();
        UIExtendByConfirmStyle.OpenConfirmUI(ui.ctl, "全部清除", "是否清除全部建筑物", answers.Add);
        ui.Settle();
        var dialog = ui.Screen<ConfirmCommonUI>(VKUIConstant.ConfirmCommon);
        Assert.Equal("是否清除全部建筑物", dialog.msgText!.shownText);
        // Cancel answers false with the return sound; confirm, further down, answers true with the
        // click sound.
        ui.Tap(dialog.cancelBtn!);
        ui.Settle();
        Assert.Equal([false], answers);
        Assert.Equal(["return"], sounds);
        Assert.False(dialog.gameObject.activeSelf);

        UIExtendByConfirmStyle.OpenConfirmUI(ui.ctl, "全部清除", "是否清除全部建筑物", answers.Add);
        ui.Settle();
        // The dialog found at the first opening is tapped again here: the panel object is kept
        // after closing and used for the second question. The lists grow because they were not
        // cleared.
        ui.Tap(dialog.confirmBtn!);
        ui.Settle();
        Assert.Equal([false, true], answers);
        Assert.Equal(["return", "click"], sounds);
    }

    [Fact]
    public void An_answer_whose_handler_fails_still_closes_the_window()
    {
        using var ui = new PopupHost();
        var ui1 = UIExtendByConfirmPopupWindow.OnlyConfirmUI;
        // The parameter carries the window's own name besides the texts, and its callback throws
        // on any answer.
        ui.ctl.OpenUI(ui1, new ConfirmPopupWindow.OpenParam(ui1, "提示", "m", _ => throw new InvalidOperationException("handler failed")));
        UIExtendByConfirmStyle.OpenConfirmUI(ui.ctl, "提示", "m", _ => throw new InvalidOperationException("handler failed"));
        ui.Settle();
        var window = ui.Screen<ConfirmPopupWindow>(ui1);
        var dialog = ui.Screen<ConfirmCommonUI>(VKUIConstant.ConfirmCommon);
        // The handlers are called directly so that the exception reaches the test. It must come
        // through to the caller and still not stop the window from closing.
        Assert.Throws<InvalidOperationException>(window.OnClickConfirmBtnCB);
        Assert.Throws<InvalidOperationException>(dialog.OnClickCancel);
        ui.Settle();
        Assert.False(ui.ctl.flowCore.IsOpen(ui1));
        Assert.False(ui.ctl.flowCore.IsOpen(VKUIConstant.ConfirmCommon));
    }

    [Fact]
    public void A_popup_given_no_parameter_reports_it_and_answers_nobody()
    {
        using var log = LogCapture.Start();
        using var ui = new PopupHost();
        // A parameter of the wrong type is handled like a missing one and gives the same message
        // as the null passed to the dialog.
        ui.ctl.OpenUI(UIExtendByConfirmPopupWindow.OnlyConfirmUI, "not a parameter");
        ui.ctl.OpenUI(VKUIConstant.ConfirmCommon, null);
        ui.Settle();
        Assert.Contains("[ConfirmPopupWindow] SetData: param is null.", log.Messages(LogLevel.Error));
        Assert.Contains("[ConfirmCommonUI] SetData: param is null.", log.Messages(LogLevel.Error));
        var window = ui.Screen<ConfirmPopupWindow>(UIExtendByConfirmPopupWindow.OnlyConfirmUI);
        ui.Tap(window.confirmBtn!);
        ui.Settle();
        // Without a parameter the tap finds nobody to answer, and the window stays open.
        Assert.True(window.gameObject.activeSelf);
    }

    [Fact]
    public void Popup_texts_follow_the_language()
    {
        using var ui = new PopupHost();
        // The title is a known term, but the tip is not, so the tip shows its key in each
        // language.
        ui.host.RunInFrame(() => UIExtendByConfirmPopupWindow.OpenConfirmPopupWindowsAsync(ui.ctl, Style.ConfirmAndCancel, "启动错误", "No such term here"));
        ui.Settle();
        var window = ui.Screen<ConfirmPopupWindow>(UIExtendByConfirmPopupWindow.ConfirmAndCancelUI);
        var confirmLabel = window.confirmBtn!.gameObject.Find("Label")!.GetComponent<UIText>()!;
        Assert.Equal("确定", confirmLabel.text);
        ui.host.RunInFrame(() => ui.localization.SetLanguage("en"));
        // The open popup is translated in place: no reopening and no settling lies between the
        // change of language and this check.
        Assert.Equal("Confirm", confirmLabel.text);
        Assert.Equal("Startup error", window.titleText!.shownText);
        Assert.Equal("No such term here", window.tipText!.shownText);
    }

    [Fact]
    public void A_second_question_for_an_open_window_waits_its_turn_and_is_answered()
    {
        using var ui = new PopupHost();
        var first = ui.host.RunInFrame(() => UIExtendByConfirmPopupWindow.OpenConfirmPopupWindowsAsync(ui.ctl, Style.ConfirmAndCancel, "启动错误", "one"));
        // Both questions want the same window. The second is queued, so after settling the window
        // must still show the first.
        var second = ui.host.RunInFrame(() => UIExtendByConfirmPopupWindow.OpenConfirmPopupWindowsAsync(ui.ctl, Style.ConfirmAndCancel, "启动错误", "two"));
        ui.Settle();
        var window = ui.Screen<ConfirmPopupWindow>(UIExtendByConfirmPopupWindow.ConfirmAndCancelUI);
        Assert.Equal("one", window.tipText!.shownText);
        ui.Tap(window.cancelBtn!);
        // All three conditions are needed because the window object is reused. Being active alone
        // would also hold while the first question is still closing, and the text tells which
        // question is on show.
        Assert.True(ui.host.RunUntil(() => first.IsCompleted && window.gameObject.activeSelf && window.tipText.shownText == "two", 60));
        Assert.False(second.IsCompleted);
        // The second question has its text but may still be switching in, and a tap now would go
        // to the mask.
        ui.Settle();
        ui.Tap(window.confirmBtn!);
        Assert.True(ui.host.RunUntil(() => second.IsCompleted, 60));
        // Each task keeps the answer to its own question: cancel for the first, confirm for the
        // second.
        Assert.False(TaskResults.Completed(first));
        Assert.True(TaskResults.Completed(second));
    }

    [Fact]
    public void The_project_context_gets_a_ready_UI_with_its_start_up_popups()
    {
        using var host = new GameHost();
        var project = host.Scenes.ProjectScene.CreateObject("ProjectContext");
        UIControl? control = null;
        // The installer runs inside Start, so control is set once this call returns and can be
        // compared with what the context resolves.
        host.RunInFrame(() => host.ProjectContext.Start(new ActionInstaller(c => control = UISetup.InstallProjectUI(c, project))));
        var uiCtl = host.ProjectContext.Resolve<IUIControl>();
        Assert.Same(control, uiCtl);
        var scene = host.Scenes.CreateScene("Launch");
        // A scene made later finds the same control through the project context and doesn't get
        // one of its own.
        Assert.Same(uiCtl, scene.context.Resolve<IUIControl>());

        var answer = host.RunInFrame(() => UIExtendByConfirmPopupWindow.OpenConfirmPopupWindowsAsync(uiCtl, Style.OnlyConfirm, "启动错误", "获取服务器配置"));
        // PopupHost isn't used here, so waiting for the idle flow and tapping the middle of the
        // button are written out by hand.
        Assert.True(host.RunUntil(() => !control!.flowCore.isBusy && control.flowCore.pendingCount == 0, 120));
        var window = (ConfirmPopupWindow)control!.flowCore.GetPanel(UIExtendByConfirmPopupWindow.OnlyConfirmUI)!;
        var input = UIEventSystem.Of(host);
        input.LayoutAll();
        var rect = window.confirmBtn!.GetComponent<RectTransform>()!.screenRect;
        input.Click(new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2));
        Assert.True(host.RunUntil(() => answer.IsCompleted, 30));
        Assert.True(TaskResults.Completed(answer));
    }

    [Theory]
    [InlineData(UIExtendByConfirmPopupWindow.ConfirmAndCancelUI)]
    [InlineData(UIExtendByConfirmPopupWindow.OnlyConfirmUI)]
    [InlineData(UIExtendByConfirmPopupWindow.HideAllUI)]
    [InlineData(VKUIConstant.ConfirmCommon)]
    public void Dialog_parts_sit_inside_their_panel_without_overlapping(string screen)
    {
        using var ui = new PopupHost();
        // A smaller screen than the point (960, 540) of the mask test suggests, set before opening
        // so that the layout is worked out for it.
        ui.input.screenSize = new Vector2(1280, 720);
        ui.ctl.OpenUI(screen, null, SwitchUIStyleEnum.None);
        ui.Settle();
        var root = ((Component)ui.ctl.flowCore.GetPanel(screen)!).gameObject;
        ui.input.LayoutAll();
        var panel = root.Find("Panel")!.GetComponent<RectTransform>()!.screenRect;
        Assert.True(panel.x >= 0 && panel.y >= 0 && panel.x + panel.width <= 1280 && panel.y + panel.height <= 720, $"panel {panel}");
        var parts = root.Find("Panel")!.Children.Select(c => (c.name, rect: c.GetComponent<RectTransform>()!.screenRect)).ToList();
        Assert.NotEmpty(parts);
        foreach (var (name, rect) in parts)
        {
            // Half a unit of slack on each side keeps rounding in the layout from failing the
            // test.
            Assert.True(rect.x >= panel.x - 0.5f && rect.y >= panel.y - 0.5f && rect.x + rect.width <= panel.x + panel.width + 0.5f && rect.y + rect.height <= panel.y + panel.height + 0.5f, $"{name} {rect} outside {panel}");
        }

        for (var i = 0; i < parts.Count; i++)
        {
            // Starting at i + 1 takes each pair once and never compares a part with itself: four
            // parts give six pairs.
            for (var j = i + 1; j < parts.Count; j++)
            {
                var (a, ra) = parts[i];
                var (b, rb) = parts[j];
                // Two rectangles overlap only if they do so on both axes. The comparisons are
                // strict, so parts that just touch pass: one from 0 to 100 and one from 100 to 200
                // give 100 < 100, which is false.
                var overlap = ra.x < rb.x + rb.width && rb.x < ra.x + ra.width && ra.y < rb.y + rb.height && rb.y < ra.y + ra.height;
                Assert.False(overlap, $"{a} {ra} overlaps {b} {rb}");
            }
        }
    }
}
