using Varkel.Engine.Hosting;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.I18n;
using Varkel.Game.Services.Store;

namespace Varkel.Game.Actions;

/// <summary>Sets how fast the game runs: paused, 1×, 2× or 4×; a running speed is kept for the next start.</summary>
public sealed record SetGameSpeed(GameSpeed speed) : PlayerAction<Done>
{
    public override string? Query(ActionContext game)
    {
        if (!Enum.IsDefined(speed))
        {
            return ActionTexts.SPEED_INVALID;
        }

        return game.Find<IGameSpeedControl>() is null ? ActionTexts.GAME_NOT_READY : null;
    }

    /// <summary>The act's write also covers a pause: what is not written yet is written, as the automatic save stands still with the game.</summary>
    public override Done Execute(ActionContext game)
    {
        game.Need<IGameSpeedControl>().SetSpeed(speed);
        return default;
    }

    /// <summary>Pauses the game, or resumes it at the speed it ran at (the pause key and button).</summary>
    public static SetGameSpeed PauseOrResume(IGameSpeedControl control) =>
        new(control.speed == GameSpeed.Pause ? control.runningSpeed : GameSpeed.Pause);
}

/// <summary>The player's settings, kept in the local store (not in the save).</summary>
public enum Setting
{
    Music = 0,
    Effects = 1,
    MusicVolume = 2,
    EffectsVolume = 3,
    Language = 4,
    FullScreen = 5,

    /// <summary>The text size in percent (100, 125 or 150).</summary>
    TextSize = 6,

    /// <summary>Pause while the window has lost the focus (on when the value is not 0).</summary>
    PauseOnFocusLoss = 7,

    /// <summary>Frames a second: 30 or 60.</summary>
    FrameRate = 8,
    Vsync = 9,
}

/// <summary>
/// Changes one setting and applies it at once: a switch (music, effects, full screen, vertical
/// sync: on when <paramref name="value"/> is not 0), a volume (<paramref name="value"/> from 0 to
/// 1), the frame rate (<paramref name="value"/> 30 or 60) or the language (<paramref name="text"/>,
/// a language the texts have).
/// </summary>
public sealed record ChangeSetting(Setting setting, float value = 0, string? text = null) : PlayerAction<Done>
{
    public override string? Query(ActionContext game) => setting switch
    {
        Setting.Music or Setting.Effects or Setting.FullScreen or Setting.PauseOnFocusLoss or Setting.Vsync => float.IsFinite(value) ? null : ActionTexts.SETTING_INVALID,
        Setting.TextSize => DisplaySettings.textSizes.Contains((int)value) && value == (int)value ? null : ActionTexts.SETTING_INVALID,
        Setting.FrameRate => FrameRateSetting.Choices.Contains((int)value) && value == (int)value ? null : ActionTexts.SETTING_INVALID,
        Setting.MusicVolume or Setting.EffectsVolume => value is >= 0 and <= 1 ? null : ActionTexts.SETTING_INVALID,
        Setting.Language => text != null && LocalizationManager.Current.Languages.Contains(text) ? null : ActionTexts.LANGUAGE_INVALID,
        _ => ActionTexts.SETTING_INVALID,
    };

    public override Done Execute(ActionContext game)
    {
        var on = value != 0;
        switch (setting)
        {
            case Setting.Music:
                QXAudioManager.SetMusic(on);
                break;
            case Setting.Effects:
                QXAudioManager.SetEffect(on);
                break;
            case Setting.MusicVolume:
                QXAudioManager.musicVolume = value;
                break;
            case Setting.EffectsVolume:
                QXAudioManager.effectVolume = value;
                break;
            case Setting.Language:
                LocalizationManager.Current.SetLanguage(text!);
                break;
            case Setting.FullScreen:
                DisplaySettings.SetFullScreen(game.Need<GameHost>(), on);
                break;
            case Setting.TextSize:
                DisplaySettings.SetTextSize(game.Need<GameHost>(), (int)value);
                break;
            case Setting.PauseOnFocusLoss:
                DisplaySettings.SetPauseOnFocusLoss(on);
                break;
            case Setting.FrameRate:
                DisplaySettings.SetFrameRate(game.Need<GameHost>(), (int)value);
                break;
            case Setting.Vsync:
                DisplaySettings.SetVsync(game.Need<GameHost>(), on);
                break;
        }

        LocalStore.Save();
        return default;
    }
}
