/*
 * Covers the text components that translate what they show and the actions that animate a panel in
 * and out. The text tests start from Setup, put components on a scene object and compare the
 * label's text after each change. The action tests show and hide a ProbePanel, run frames until
 * its completion events arrive and compare the state or the time with the durations set. Frames
 * are simulated at 1/30 s, so a 0.3 s animation takes about nine of them.
 */
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.UI;

[Collection(UITestCollection.Name)]
public class TextAndActionTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The tests do so through a second
    /// using variable, because a variable declared by deconstruction can't be a using variable
    /// itself.
    /// </summary>
    private static (GameHost host, LocalizationManager manager, Scene scene) Setup()
    {
        var host = new GameHost();
        var manager = new LocalizationManager(new MemoryLanguageSetting());
        manager.AddTerms("zh", [new("Coin", "金币"), new("Have", "拥有{0}")]);
        manager.AddTerms("en", [new("Coin", "coins"), new("Have", "You have {0}")]);
        host.RunInFrame(() => LocalizationManager.Install(manager));
        return (host, manager, host.Scenes.CreateScene("ui"));
    }

    private sealed class CountingText : Component
    {
    }

    [Fact]
    public void A_proxy_without_a_localise_component_shows_its_text_literally()
    {
        var (host, _, scene) = Setup();
        using var ownedHost = host;
        var obj = scene.CreateObject("Label");
        var label = obj.AddComponent<UIText>();
        label.fontSize = 24.5f;
        var proxy = obj.AddComponent<I18TextProxy>();
        // Coin is a known term, but without a Localize component on the object the proxy doesn't
        // look it up.
        proxy.text = "Coin";
        Assert.Equal("Coin", label.text);
        proxy.SetFormatText("{0}/{1}", 3, 5);
        Assert.Equal("3/5", label.text);
        Assert.Equal(24, proxy.fontSize);
        label.fontSize = 25.5f;
        // Halves are rounded to the even neighbour: 24.5 gives 24 and 25.5 gives 26.
        Assert.Equal(26, proxy.fontSize);

        // Setting the same text again changes nothing, even when the label was changed from outside.
        proxy.text = "Plain";
        label.text = "changed";
        proxy.text = "Plain";
        Assert.Equal("changed", label.text);
        // With no label to ask, the proxy answers a font size of 10.
        Assert.Equal(10, scene.CreateObject("Bare").AddComponent<I18TextProxy>().fontSize);
    }

    [Fact]
    public void A_localised_proxy_translates_formats_and_follows_the_language()
    {
        var (host, manager, scene) = Setup();
        using var ownedHost = host;
        var obj = scene.CreateObject("Label");
        var label = obj.AddComponent<UIText>();
        // This component is what switches the proxy from literal to translated text.
        obj.AddComponent<Localize>();
        var proxy = obj.AddComponent<I18TextProxy>();
        proxy.text = "Coin";
        Assert.Equal("金币", label.text);
        // Both the format and its string argument are terms: "拥有{0}" with "金币" put in.
        proxy.SetFormatText("Have", "Coin");
        Assert.Equal("拥有金币", label.text);
        manager.SetLanguage("en");
        // The sentence is built again from the term and its argument, not from the text on show,
        // so both halves change language.
        Assert.Equal("You have coins", label.text);

        proxy.ClearLocalize();
        // The component is gone within the same call, so the very next text is already taken
        // literally.
        Assert.Null(obj.GetComponent<Localize>());
        proxy.text = "Coin";
        Assert.Equal("Coin", label.text);
    }

    [Fact]
    public void A_term_label_shows_and_measures_its_translation()
    {
        var (host, manager, scene) = Setup();
        using var ownedHost = host;
        var obj = scene.CreateObject("Label");
        var text = obj.AddComponent<I18nText>();
        text.text = "Coin";
        Assert.Equal("金币", text.showText);
        // The test never added a UIText, so adding the I18nText also provides the label it writes
        // to.
        Assert.Equal("金币", obj.GetComponent<UIText>()!.text);
        Assert.True(text.preferredWidth > 0);
        text.SetFormatText("Have", 12);
        Assert.Equal("拥有12", text.showText);
        manager.SetLanguage("en");
        Assert.Equal("You have 12", text.showText);
        text.text = "Unknown term";
        Assert.Equal("Unknown term", text.showText);
    }

    [Fact]
    public void The_fade_and_grow_action_runs_over_real_time_and_reports_its_end()
    {
        using var host = new GameHost();
        var obj = host.Scenes.CreateScene("ui").CreateObject("Popup");
        var group = obj.AddComponent<CanvasGroup>();
        var panel = obj.CreateChild("Panel");
        var action = obj.AddComponent<UIActionByTween>();
        action.scaleTarget = panel;
        action.showDuration = 0.3f;
        action.hideDuration = 0.3f;
        var view = obj.AddComponent<ProbePanel>();
        var shown = false;
        var hidden = false;
        view.onShowCompleteEvent += _ => shown = true;
        view.onHideCompleteEvent += _ => hidden = true;
        host.RunFrames(1);

        view.Show(false);
        // The hidden state is set within the call to Show, before any frame runs, so the panel
        // can't flash at full size.
        Assert.Equal(0f, group.alpha);
        Assert.Equal(action.hiddenScale, panel.transform.localScale.X, 3);
        // Four of about nine frames lie well inside the fade, so alpha must be strictly between
        // its ends and the event still to come.
        host.RunFrames(4);
        Assert.False(shown);
        Assert.InRange(group.alpha, 0.01f, 0.99f);
        Assert.True(host.RunUntil(() => shown, 20));
        Assert.Equal(1f, group.alpha);
        Assert.Equal(1f, panel.transform.localScale.X, 3);

        // The game's pause does not hold the menus.
        host.Time.timeScale = 0;
        view.Hide(false);
        Assert.True(host.RunUntil(() => hidden, 20));
        // Hiding ends with the object switched off and alpha left at 0, which is why the immediate
        // Show below has to restore both alpha and scale.
        Assert.False(obj.activeSelf);
        Assert.Equal(0f, group.alpha);

        // Back on screen without its animation, it stands fully visible at full size.
        shown = false;
        view.Show(true);
        Assert.True(shown);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(1f, panel.transform.localScale.X, 3);
    }

    [Fact]
    public void The_typewriter_tween_writes_the_text_step_by_step()
    {
        var (host, _, scene) = Setup();
        using var ownedHost = host;
        var obj = scene.CreateObject("Label");
        var label = obj.AddComponent<UIText>();
        var proxy = obj.AddComponent<I18TextProxy>();
        var seen = new List<string>();
        var tween = host.RunInFrame(() => proxy.TweenText("Hello world", 0.5f));
        // Thirty frames are about one second, twice the length of the tween, so a tween that never
        // ends fails the check below and doesn't hang the test.
        for (var i = 0; i < 30 && tween.isActive; i++)
        {
            host.RunFrames(1);
            seen.Add(label.text);
        }

        Assert.False(tween.isActive);
        Assert.Equal("Hello world", label.text);
        // At least one partial text must have been seen; writing the whole text at once would pass
        // the other checks.
        Assert.Contains(seen, s => s.Length > 0 && s.Length < "Hello world".Length);
        // StartsWith takes the expected beginning first, so each recorded text must be a prefix of
        // the full one. An empty text passes too.
        Assert.All(seen, s => Assert.StartsWith(s, "Hello world", StringComparison.Ordinal));
    }

    /// <summary>
    /// Replaces a real animator with two clips of known length and a log of the states played. A
    /// layer name other than "Base Layer" gives -1.
    /// </summary>
    private sealed class FakeAnimator : Component, IUIAnimator
    {
        public readonly List<string> played = new();

        public IReadOnlyList<(string name, float length)> clips { get; } = [("Open", 0.5f), ("Close", 0.2f)];

        public int GetLayerIndex(string layerName) => layerName == "Base Layer" ? 0 : -1;

        public void Play(string stateName, int layer) => played.Add(stateName + "@" + layer);
    }

    [Fact]
    public void The_animator_action_plays_its_states_for_their_clip_lengths()
    {
        using var host = new GameHost();
        var obj = host.Scenes.CreateScene("ui").CreateObject("Popup");
        // The object is inactive while its parts are added and named, so the action first becomes
        // active with both state names in place.
        obj.SetActive(false);
        var animator = obj.AddComponent<FakeAnimator>();
        var action = obj.AddComponent<UIActionByAnimator>();
        action.showName = "Open";
        action.closeName = "Close";
        var view = obj.AddComponent<ProbePanel>();
        // Minus one marks an event that hasn't come yet, as game time doesn't go below zero; the
        // waits below test for >= 0.
        var shownAt = -1.0;
        var hiddenAt = -1.0;
        view.onShowCompleteEvent += _ => shownAt = host.Time.time;
        view.onHideCompleteEvent += _ => hiddenAt = host.Time.time;

        var start = host.Time.time;
        host.RunInFrame(() => view.Show(false));
        // The times were never set by the test. They come from the clips named Open and Close.
        Assert.Equal(0.5f, action.showTime);
        Assert.Equal(0.2f, action.closeTime);
        Assert.True(host.RunUntil(() => shownAt >= 0, 60));
        // The event may not come before the clip's 0.5 s are over, and about three frames are
        // allowed on top. The lower bound sits slightly under 0.5 for rounding.
        Assert.InRange(shownAt - start, 0.49, 0.6);
        host.RunInFrame(() => view.Hide(false));
        var hideStart = host.Time.time;
        Assert.True(host.RunUntil(() => hiddenAt >= 0, 60));
        Assert.InRange(hiddenAt - hideStart, 0.19, 0.3);
        // Each state is played once, on layer 0, which is what the animator gives for its base
        // layer.
        Assert.Equal(["Open@0", "Close@0"], animator.played);
    }
}
