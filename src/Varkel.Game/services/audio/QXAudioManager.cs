using Varkel.Engine.Audio;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Game.Services.Store;

namespace Varkel.Game.Services.Audio;

/// <summary>
/// The game's way to sound: posts named events to the current host's <see cref="AudioEventManager"/>
/// and keeps the player's music and effects switches and volumes in the local store.
/// </summary>
public static class QXAudioManager
{
    public const string MusicSwitchKey = "QXAudioManager.MusicSwitch";
    public const string EffectSwitchKey = "QXAudioManager.EffectSwitch";
    public const string MusicVolumeKey = "QXAudioManager.MusicVolume";
    public const string EffectVolumeKey = "QXAudioManager.EffectVolume";

    /// <summary>Music on; written only when it changes. Writing does not mute or unmute anything.</summary>
    public static bool musicSwitch
    {
        get => LocalStore.GetInt(MusicSwitchKey, 0) != 0;
        set => WriteSwitch(MusicSwitchKey, value);
    }

    /// <summary>Sound effects on; written only when it changes. Writing does not mute or unmute anything.</summary>
    public static bool effectSwitch
    {
        get => LocalStore.GetInt(EffectSwitchKey, 0) != 0;
        set => WriteSwitch(EffectSwitchKey, value);
    }

    /// <summary>The player's music volume, 0 to 1 (1 when never set), applied to the music bus at once.</summary>
    public static float musicVolume
    {
        get => ReadVolume(MusicVolumeKey);
        set => WriteVolume(MusicVolumeKey, value, Audio.music);
    }

    /// <summary>The player's effects volume, 0 to 1 (1 when never set), applied to the effects bus at once.</summary>
    public static float effectVolume
    {
        get => ReadVolume(EffectVolumeKey);
        set => WriteVolume(EffectVolumeKey, value, Audio.effects);
    }

    private static AudioSystem Audio => GameHost.CurrentService(AudioSystem.Of);

    /// <summary>
    /// Brings the sound in line with the stored settings: an absent switch is written as on, a
    /// switch that is off mutes its bus, and the stored volumes go to the buses.
    /// </summary>
    public static void Initialize()
    {
        foreach (var key in (ReadOnlySpan<string>)[MusicSwitchKey, EffectSwitchKey])
        {
            if (!LocalStore.HasKey(key))
            {
                LocalStore.SetInt(key, 1);
            }
        }

        Audio.music.volume = musicVolume;
        Audio.effects.volume = effectVolume;
        if (!musicSwitch)
        {
            AudioEventManager.PostEvent(AudioGloabEvent.MuteMusic, null);
        }

        if (!effectSwitch)
        {
            AudioEventManager.PostEvent(AudioGloabEvent.MuteEffect, null);
        }
    }

    /// <summary>Switches music on or off, keeps it and mutes or unmutes the music bus.</summary>
    public static void SetMusic(bool on)
    {
        musicSwitch = on;
        AudioEventManager.PostEvent(on ? AudioGloabEvent.UnmuteMusic : AudioGloabEvent.MuteMusic, null);
    }

    /// <summary>Switches effects on or off, keeps it and mutes or unmutes the effects bus.</summary>
    public static void SetEffect(bool on)
    {
        effectSwitch = on;
        AudioEventManager.PostEvent(on ? AudioGloabEvent.UnmuteEffect : AudioGloabEvent.MuteEffect, null);
    }

    /// <summary>Posts an event; a call without a target is ignored.</summary>
    public static void PostEvent(string eventName, object? target)
    {
        if (target != null)
        {
            AudioEventManager.PostEvent(eventName, target);
        }
    }

    /// <summary>Posts an event by id; a call without a target is ignored.</summary>
    public static void PostEvent(uint eventName, object? target)
    {
        if (target != null)
        {
            AudioEventManager.PostEvent(eventName, target);
        }
    }

    public static void AddSoundDatabase(SoundEventDatabase database) => AudioEventManager.AddSoundDatabase(database);

    public static void RemoeSoundDatabase(SoundEventDatabase database) => AudioEventManager.RemoeSoundDatabase(database);

    private static void WriteSwitch(string key, bool on)
    {
        var value = on ? 1 : 0;
        if (!LocalStore.HasKey(key) || LocalStore.GetInt(key, 0) != value)
        {
            LocalStore.SetInt(key, value);
        }
    }

    private static float ReadVolume(string key)
    {
        var value = LocalStore.GetFloat(key, 1f);
        return float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private static void WriteVolume(string key, float value, AudioBus bus)
    {
        bus.volume = value;
        if (!LocalStore.HasKey(key) || LocalStore.GetFloat(key, 1f) != bus.volume)
        {
            LocalStore.SetFloat(key, bus.volume);
        }
    }
}

/// <summary>The ids of the sound events every screen may post, from the project's own database.</summary>
public static class AudioGloabEvent
{
    public static readonly uint PlayCommonClick = SoundEvent.GetEventID("CommonClick");
    public static readonly uint PlayReturn = SoundEvent.GetEventID("Return");
    public static readonly uint MuteMusic = SoundEvent.GetEventID("MuteMusic");
    public static readonly uint UnmuteMusic = SoundEvent.GetEventID("UnmuteMusic");
    public static readonly uint MuteEffect = SoundEvent.GetEventID("MuteEffect");
    public static readonly uint UnmuteEffect = SoundEvent.GetEventID("UnmuteEffect");
}

/// <summary>The ids of the game's sound events.</summary>
public static class AudioEventConstant
{
    public static readonly uint PlayCoinArrive = SoundEvent.GetEventID("PlayCoinArrive");
    public static readonly uint PlayCommonClick = SoundEvent.GetEventID("CommonClick");
    public static readonly uint PlayCommonReward = SoundEvent.GetEventID("CommonReward");
    public static readonly uint PlayReturn = SoundEvent.GetEventID("Return");
    public static readonly uint PlayBoxRewardItemAppear = SoundEvent.GetEventID("BoxRewardItemAppear");
    public static readonly uint PlayClickCollectMoney = SoundEvent.GetEventID("ClickCollectMoney");
    public static readonly uint PlayStudyServiceItem = SoundEvent.GetEventID("StudyServiceItem");
    public static readonly uint PlayUnpackBoxLight = SoundEvent.GetEventID("UnpackBoxLight");
    public static readonly uint PlayCoinArriveUI = SoundEvent.GetEventID("CoinArriveUI");
    public static readonly uint PlayPutDownStall = SoundEvent.GetEventID("PutDownStall");
    public static readonly uint PlayTapBox = SoundEvent.GetEventID("TapBox");
}

/// <summary>Posts its event each time its object becomes active.</summary>
public sealed class AudioEventHandler : Component
{
    public string eventName = string.Empty;

    /// <summary>Post only the first time the object shows (music that is started once and kept playing).</summary>
    public bool once;

    private bool posted;

    protected override void OnEnable()
    {
        if (once && posted)
        {
            return;
        }

        posted = true;
        QXAudioManager.PostEvent(eventName, gameObject);
    }

    /// <summary>Logs the id of the event name (for authors of databases).</summary>
    public void CC() => Varkel.Engine.Logging.GameLog.Log("[AudioEventHandler] " + eventName + " id-(" + SoundEvent.GetEventID(eventName).ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
}
