using System.Numerics;
using Varkel.Engine.Audio;

namespace Varkel.Game.Services.Audio;

/// <summary>
/// One entry of a sound event database: an action (play, mute or unmute a bus, switch the state
/// of a sound group) with its parameters, known by the 32-bit id of its name.
/// </summary>
public sealed class SoundEvent
{
    private uint? upperEventNameIdField;

    public enum EEventAction
    {
        None = 0,
        Play = 1,
        Mute = 4,
        Unmute = 5,
        SwitchState = 6,
    }

    /// <summary>The bus a sound is heard on.</summary>
    public enum EEventType
    {
        Sfx = 0,
        Music = 1,
    }

    public uint EventID;
    public string EventName = string.Empty;
    public string EventDescription = string.Empty;
    public EEventAction EventAction = EEventAction.None;
    public PlayParam playParam = new();
    public MuteParam muteParam;
    public MuteParam unmuteParam;
    public PlayParam switchStateParam = new();

    /// <summary>The id of the upper-cased name, computed on first read.</summary>
    public uint UpperEventNameID => upperEventNameIdField ??= GetEventID(EventName);

    /// <summary>Recomputes <see cref="EventID"/> from the name.</summary>
    public void ResetEventID()
    {
        upperEventNameIdField = null;
        EventID = GetEventID(EventName);
    }

    /// <summary>
    /// The id of an event name: the name in upper case hashed over its UTF-16 code units in two
    /// lanes (even and odd positions), stopping at a code unit 0, in wrapping 32-bit arithmetic.
    /// </summary>
    public static uint GetEventID(string? eventName) => Hash((eventName ?? string.Empty).ToUpperInvariant());

    /// <summary>The two-lane hash of a text, as stored in the databases.</summary>
    public static uint Hash(string text)
    {
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            for (var i = 0; i < text.Length && text[i] != '\0'; i += 2)
            {
                h1 = (h1 * 33) ^ text[i];
                if (i + 1 >= text.Length || text[i + 1] == '\0')
                {
                    break;
                }

                h2 = (h2 * 33) ^ text[i + 1];
            }

            return (uint)(h1 + (h2 * 1566083941));
        }
    }

    /// <summary>How a sound is played.</summary>
    public sealed class PlayParam
    {
        public EEventType EventType = EEventType.Sfx;
        public string? Group;
        public List<AudioClip> EventTargets = new();
        public bool EventIsRandom;
        public bool EventIsLooping;
        public float EventVolume = 0.5f;
        public int EventMaxInstance;
        public float EventPitch = 1f;
        public bool EventIsVolumeRandom;
        public Vector2 EventVolumeRandomRange;
        public bool EventIsPitchRandom;
        public Vector2 EventPitchRandomRange;
    }

    /// <summary>The bus a mute or unmute acts on.</summary>
    public struct MuteParam
    {
        public EEventType bus;
    }
}

/// <summary>An authored list of sound events, added to and removed from the audio manager as a whole.</summary>
public sealed class SoundEventDatabase
{
    public string name = string.Empty;
    public List<SoundEvent> Events = new();
}
