/*
 * Plays the settings screen and the sounds of a started game whose audio backend is silent. Enter
 * brings a run to the main page, OpenSettings goes on from there, and Playing counts the targets
 * an event has in the event manager, so a sound is judged by what was posted and not by what is
 * heard. Two tests change settings in one run and look for them in a second run on the same
 * folder. The last test follows a purchase, its unpacking and a study in the order a player goes
 * through them.
 */
using Varkel.Engine.Audio;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Launch;
using Varkel.Game.Screens;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.I18n;
using Varkel.Game.Services.Store;
using Varkel.Game.Tests.Scenes;

namespace Varkel.Game.Tests.Screens;

public class SettingsAndSoundTests
{
    private static void Enter(GameTestRun test)
    {
        // A start may stop at the notice or go straight into the market, as a second run on a kept
        // folder may; both ways meet again at the wait for the main page.
        test.RunUntil(() => test.run.isInGame || test.Shown<PrivacyUI>() != null, "the privacy notice or the market");
        if (!test.run.isInGame)
        {
            test.ConfirmPrivacyAndEnter();
        }

        test.RunUntil(() => test.Shown<MainPageUI>() != null, "the main page");
        test.host.RunFrames(30);
    }

    /// <summary>
    /// Answers 0 when there is no event manager, so a missing manager looks the same as a sound
    /// that is not playing.
    /// </summary>
    private static int Playing(GameTestRun test, uint id) => AudioEventManager.Instance is { } m ? m.Targets.Count(t => t.EventID == id) : 0;

    private static SettingsUI OpenSettings(GameTestRun test)
    {
        test.Click(test.Shown<MainPageUI>()!, "SettingsBtn");
        return test.WaitShown<SettingsUI>();
    }

    [Fact]
    public void Without_an_audio_device_the_game_runs_silently_with_its_music_and_clicks()
    {
        using var log = LogCapture.Start();
        using var test = new GameTestRun();
        Enter(test);
        // Done before the static audio members are read outside a frame, since those reads do not
        // name a host.
        test.host.MakeCurrent();
        Assert.True(AudioSystem.Of(test.host).backend.isSilent);

        // The market's music loops from the main page on; the confirm of the notice clicked.
        Assert.Equal(1, Playing(test, SoundEvent.GetEventID(VarkelScreens.MarketMusicEvent)));
        Assert.Contains(AudioEventManager.Instance!.EventDict.Values, e => e.EventName == "CoinArriveUI");
        Assert.True(QXAudioManager.musicSwitch);
        Assert.True(QXAudioManager.effectSwitch);

        var settings = OpenSettings(test);
        Assert.Equal(1, Playing(test, AudioGloabEvent.PlayCommonClick));
        test.Click(settings, "CloseBtn");
        Assert.Equal(1, Playing(test, AudioGloabEvent.PlayReturn));

        // The main page shows again after a full screen: the music plays on, started once.
        test.Click(test.Shown<MainPageUI>()!, "ShopBtn");
        test.SettleScreens();
        test.Click(test.Shown<ShopUI>()!, "CloseBtn");
        test.SettleScreens();
        Assert.True(test.Shown<MainPageUI>() != null);
        Assert.Equal(1, Playing(test, SoundEvent.GetEventID(VarkelScreens.MarketMusicEvent)));
        // Sound problems are also searched for by their wording, whatever the level, so a missing
        // event or too many instances fail the test even if logged as less than an error.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error || l.Message.Contains("was not found", StringComparison.Ordinal) || l.Message.Contains("Too many instances", StringComparison.Ordinal));
    }

    [Fact]
    public void Text_size_grows_every_text_at_once_and_is_kept_and_the_focus_pause_leaves_a_players_pause_alone()
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-settings");
        using (var test = new GameTestRun(folder))
        {
            Enter(test);
            // A visible text with content will do, since the scale applies to all of them. Its
            // size is read before the change: 24 would have to become 36.
            var title = test.Shown<MainPageUI>()!.gameObject.GetComponentsInChildren<UIText>(false).First(t => t.text.Length > 0);
            var before = title.drawFontSize;
            var settings = OpenSettings(test);
            test.Click(settings, "TextSize150Btn");
            test.host.RunFrames(2);
            Assert.Equal(1.5f, UIEventSystem.Of(test.host).textScale);
            Assert.Equal(before * 1.5f, title.drawFontSize, 3);

            // Off by default: losing the focus changes nothing.
            var speed = test.run.Resolve<IGameSpeedControl>()!;
            var focus = WindowFocus.Of(test.host);
            focus.focused = false;
            test.host.RunFrames(2);
            Assert.Equal(GameSpeed.Normal, speed.speed);
            // The focus is given back before the setting is turned on, so the next loss is a real
            // change.
            focus.focused = true;
            test.host.RunFrames(2);

            test.Click(settings, "FocusPauseBtn");
            focus.focused = false;
            test.host.RunFrames(2);
            Assert.Equal(GameSpeed.Pause, speed.speed);
            // Regaining the focus has to lift the pause that losing it had set.
            focus.focused = true;
            test.host.RunFrames(2);
            Assert.Equal(GameSpeed.Normal, speed.speed);

            // A pause of the player's own outlives a lost focus.
            test.host.RunInFrame(() => test.run.Resolve<IActionRunner>()!.Run(SetGameSpeed.PauseOrResume(speed)));
            focus.focused = false;
            test.host.RunFrames(2);
            focus.focused = true;
            test.host.RunFrames(2);
            Assert.Equal(GameSpeed.Pause, speed.speed);
        }

        using var again = new GameTestRun(folder, GameTestRun.DefaultNow + 60);
        // The 1.5 can only come from the folder here, as this run never touches the text size.
        Enter(again);
        Assert.Equal(1.5f, UIEventSystem.Of(again.host).textScale);
        Assert.True(again.host.RunInFrame(() => DisplaySettings.pauseOnFocusLoss));
    }

    [Fact]
    public void The_settings_apply_at_once_and_are_kept_across_a_restart()
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-settings");
        using (var test = new GameTestRun(folder))
        {
            Enter(test);
            var settings = OpenSettings(test);
            test.host.MakeCurrent();
            var audio = AudioSystem.Of(test.host);

            test.Click(settings, "MusicBtn");
            Assert.False(QXAudioManager.musicSwitch);
            Assert.Equal(0f, audio.music.gain);
            Assert.Equal(SettingsUI.OffText, settings.musicText!.text);
            // Two clicks switch the effects off and on again, so the gain of 1 shows that they
            // come back in full.
            test.Click(settings, "EffectBtn");
            test.Click(settings, "EffectBtn");
            Assert.True(QXAudioManager.effectSwitch);
            Assert.Equal(1f, audio.effects.gain);

            // The handler is called directly in place of a drag on the slider; the gain has to
            // take the same value.
            test.host.RunInFrame(() => settings.OnEffectVolume(0.25f));
            Assert.Equal(0.25f, audio.effects.gain, 4);

            test.Click(settings, "LanguageEnBtn");
            Assert.Equal("en", LocalizationManager.Current.CurrentLanguage);
            Assert.Equal("Settings", settings.gameObject.GetComponentsInChildren<UIText>().First(t => t.gameObject.name == "Title").text);

            test.Click(settings, "FullScreenBtn");
            Assert.True(WindowModeSetting.Of(test.host).fullScreen);

            // The automatic rate is 60 until the window finds the machine too slow for it.
            var frames = FrameRateSetting.Of(test.host);
            Assert.Equal((null, 60, false), (frames.chosen, frames.framesPerSecond, frames.vsync));
            // With no rate chosen, the result follows this flag: 60 while it is true, 30 once it
            // is false. The flag stays false below, so the 60 read after the click shows that a
            // choice outweighs it.
            frames.holds60 = false;
            Assert.Equal(30, frames.framesPerSecond);
            test.Click(settings, "FrameRate60Btn");
            test.Click(settings, "VsyncBtn");
            Assert.Equal((60, 60, true), (frames.chosen, frames.framesPerSecond, frames.vsync));
            Assert.Equal(SettingsUI.OnText, settings.vsyncText!.text);
        }

        // A second start agrees with what was kept before anything is shown.
        using var again = new GameTestRun(folder, GameTestRun.DefaultNow + 60);
        again.host.MakeCurrent();
        // Sound, window and frame rate are read before Enter, so start-up alone has to have
        // applied them. The language and the labels are read after it.
        var sound = AudioSystem.Of(again.host);
        Assert.Equal(0f, sound.music.gain);
        Assert.Equal(0.25f, sound.effects.gain, 4);
        Assert.True(WindowModeSetting.Of(again.host).fullScreen);
        Assert.Equal((60, true), (FrameRateSetting.Of(again.host).chosen, FrameRateSetting.Of(again.host).vsync));
        Enter(again);
        again.host.MakeCurrent();
        Assert.Equal("en", LocalizationManager.Current.CurrentLanguage);
        var reopened = OpenSettings(again);
        Assert.Equal(SettingsUI.OffText, reopened.musicText!.text);
        Assert.Equal(0.25f, reopened.effectSlider!.value, 4);

        // Kept values have to remain changeable: the music goes from off to on, the window leaves
        // full screen, and the rate and vsync change as well.
        again.Click(reopened, "MusicBtn");
        Assert.True(QXAudioManager.musicSwitch);
        Assert.Equal(1f, sound.music.gain);
        again.Click(reopened, "WindowedBtn");
        Assert.False(WindowModeSetting.Of(again.host).fullScreen);
        again.Click(reopened, "FrameRate30Btn");
        again.Click(reopened, "VsyncBtn");
        Assert.Equal((30, false), (FrameRateSetting.Of(again.host).chosen, FrameRateSetting.Of(again.host).vsync));
    }

    [Fact]
    public void A_purchase_its_unpacking_and_a_study_post_their_sounds()
    {
        using var log = LogCapture.Start();
        using var test = new GameTestRun();
        Enter(test);
        test.host.MakeCurrent();
        // Returns right after the frame of the click without settling, so a count taken next finds
        // the sound before it has ended.
        bool Press(UIButton button) => test.host.RunInFrame(button.Click);
        // For sounds that an animation posts some time after the click; it waits for the first one
        // and fails with the given text when none comes.
        void Hears(uint id, string what) => test.RunUntil(() => Playing(test, id) > 0, what, 10);

        test.Click(test.Shown<MainPageUI>()!, "ShopBtn");
        var shop = test.WaitShown<ShopUI>();
        // Lets the click sound of the shop button end, so the count starts from 0 and the 1 after
        // the purchase belongs to that button alone.
        test.host.RunFrames(60);
        Assert.Equal(0, Playing(test, AudioEventConstant.PlayCommonClick));
        Assert.True(Press(shop.shopBoxItems[0].tenBtn!));
        Assert.Equal(1, Playing(test, AudioEventConstant.PlayCommonClick));

        var unpack = test.WaitShown<UnpackUI>();
        test.RunUntil(() => unpack.curState == UnpackUI.UnpackState.DropIdle, "the first box to land");
        // A box that has landed waits for the player, so no strike may sound before the button is
        // clicked.
        Assert.Equal(0, Playing(test, AudioEventConstant.PlayTapBox));
        test.Click(unpack, "KeeponBtn");
        Hears(AudioEventConstant.PlayTapBox, "the box to be struck");
        Hears(AudioEventConstant.PlayUnpackBoxLight, "the light to come up");
        test.Click(unpack, "SkipBtn");
        Hears(AudioEventConstant.PlayBoxRewardItemAppear, "the rewards to appear");
        test.host.RunFrames(120);
        test.Click(unpack.resultDetailUI!, "ResultKeeponBtn");
        test.RunUntil(() => test.Shown<UnpackUI>() == null && test.Shown<ShopUI>() != null, "the shop again");
        test.Click(shop, "CloseBtn");
        Assert.Equal(1, Playing(test, AudioEventConstant.PlayReturn));

        // A study of the first stall's first item, paid for, then the view is left.
        test.RunUntil(() => test.Shown<MainPageUI>() != null, "the main page");
        test.Click(test.Shown<MainPageUI>()!, "GrowthBtn");
        var growth = test.WaitShown<GrowthUI>();
        test.host.RunFrames(30);
        // Credited before the study opens, because the confirm button refuses a click while the
        // price is not covered.
        test.host.RunInFrame(() => test.run.Resolve<IRepository>()!.AddCoin(1_000_000, "test"));
        Assert.True(Press(growth.serviceDetailUI!.serviceScroll!.GetCell(0)!.GetComponent<GrowthServiceItem>()!.itemBtn!));
        var study = growth.studyDetailUI!;
        test.RunUntil(() => study.gameObject.activeSelf, "the study view");
        // Gives the click sound of the item time to end, so the 1 counted after the cancel belongs
        // to the cancel button.
        test.host.RunFrames(60);
        Assert.True(Press(study.confirmBtn!));
        Assert.Equal(1, Playing(test, AudioEventConstant.PlayStudyServiceItem));
        Assert.True(Press(study.cancelBtn!));
        // Leaving the study sounds the common click, whereas closing the shop above sounded the
        // return.
        Assert.Equal(1, Playing(test, AudioEventConstant.PlayCommonClick));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error || l.Message.Contains("was not found", StringComparison.Ordinal));
    }
}
