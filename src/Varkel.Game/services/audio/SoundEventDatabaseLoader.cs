/*
 * Turns the JSON of a sound database into SoundEvent objects that the audio manager can take. Load
 * finds the file by its catalogue key and passes the text to Parse, which builds the events in
 * file order, while ReadPlay fills their play parameters and loads their clips. The small readers
 * at the end fall back to a default when a property is absent but throw when its value is of the
 * wrong kind. Nothing below Load catches, so a single bad value costs the whole database. Install
 * has to run for a host before Of can return its loader.
 */
using System.Numerics;
using System.Text.Json;
using Varkel.Engine.Audio;
using Varkel.Engine.Content;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;

namespace Varkel.Game.Services.Audio;

/// <summary>
/// Reads sound event databases from the content folder: a JSON file of events whose clips are
/// catalogue keys of sound files. Clips are loaded through the host's <see cref="AudioSystem"/>
/// (streamed for the music bus). A broken file gives an empty database and one error line; a clip
/// that cannot be found is left out of its event with a warning.
/// </summary>
public sealed class SoundEventDatabaseLoader(GameHost host, ContentCatalog catalog)
{
    /// <summary>
    /// Lets a database file hold comments and trailing commas; with the default options either one
    /// raises a JsonException, which Load turns into an empty database.
    /// </summary>
    private static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The loader of the host (null before the project context made it).</summary>
    public static SoundEventDatabaseLoader? Of(GameHost host) => host.Services.Get<SoundEventDatabaseLoader>();

    public static void Install(GameHost host, ContentCatalog catalog) => host.Services.Set(new SoundEventDatabaseLoader(host, catalog));

    /// <summary>The database of a catalogue key; an empty one (and an error line) when it cannot be read.</summary>
    public SoundEventDatabase Load(string key)
    {
        var path = catalog.ResolvePath(key);
        if (path == null || !File.Exists(path))
        {
            GameLog.LogError($"[SoundEventDatabase] Load: no sound database file. key-({key})");
            return new SoundEventDatabase { name = key };
        }

        // Parse also loads the clips, so an IOException raised there is handled like one from
        // reading the file. Events already built are dropped with it: if the third of ten is bad,
        // the result holds none, not two.
        try
        {
            return Parse(Varkel.Engine.Storage.SafeFile.ReadAllText(path), key);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or InvalidOperationException)
        {
            // InvalidOperationException is in the filter because TryGetProperty throws it on an
            // element that is not an object, such as a root that is a list or an event that is a
            // bare string. Exceptions of other types go on to the caller.
            GameLog.LogError($"[SoundEventDatabase] Load: {ex.Message} key-({key})");
            return new SoundEventDatabase { name = key };
        }
    }

    /// <summary>Reads a database's JSON text; throws <see cref="InvalidDataException"/> on a value of the wrong kind.</summary>
    public SoundEventDatabase Parse(string json, string name)
    {
        // The document's memory is released on return, so no JsonElement may be kept in the
        // database; the readers hand back strings, numbers and enum values instead.
        using var doc = JsonDocument.Parse(json, jsonOptions);
        var database = new SoundEventDatabase { name = name };
        if (!doc.RootElement.TryGetProperty("Events", out var events) || events.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("the database has no \"Events\" list.");
        }

        foreach (var element in events.EnumerateArray())
        {
            var sound = new SoundEvent
            {
                EventName = Text(element, "EventName") ?? throw new InvalidDataException("an event has no \"EventName\"."),
                EventDescription = Text(element, "EventDescription") ?? string.Empty,
                EventAction = Enum(element, "EventAction", SoundEvent.EEventAction.None),
            };
            // The id always comes from the name, and an id written in the file is not read. Names
            // are upper-cased before hashing, so "Return" and "RETURN" get the same id.
            sound.ResetEventID();
            // An event without this block keeps the defaults of PlayParam: volume 0.5, pitch 1 and
            // no clips.
            if (element.TryGetProperty("playParam", out var play))
            {
                sound.playParam = ReadPlay(play, sound.EventName);
            }

            if (element.TryGetProperty("switchStateParam", out var state))
            {
                sound.switchStateParam = ReadPlay(state, sound.EventName);
            }

            // The bus is set whatever the event's action is, and falls back to Sfx when either the
            // block or its "bus" is absent.
            sound.muteParam.bus = element.TryGetProperty("muteParam", out var mute) ? Enum(mute, "bus", SoundEvent.EEventType.Sfx) : SoundEvent.EEventType.Sfx;
            sound.unmuteParam.bus = element.TryGetProperty("unmuteParam", out var unmute) ? Enum(unmute, "bus", SoundEvent.EEventType.Sfx) : SoundEvent.EEventType.Sfx;
            database.Events.Add(sound);
        }

        return database;
    }

    /// <summary>
    /// Serves both playParam and switchStateParam, so clips listed under either are loaded while
    /// parsing. The event name is needed only for messages.
    /// </summary>
    private SoundEvent.PlayParam ReadPlay(JsonElement e, string eventName)
    {
        // EventType has to be known before the clips below are loaded, since it decides whether
        // they are streamed. EventMaxInstance is read as a float and the cast drops the fraction,
        // so 2.7 becomes 2.
        var param = new SoundEvent.PlayParam
        {
            EventType = Enum(e, "EventType", SoundEvent.EEventType.Sfx),
            Group = Text(e, "Group"),
            EventIsRandom = Flag(e, "EventIsRandom"),
            EventIsLooping = Flag(e, "EventIsLooping"),
            EventVolume = Number(e, "EventVolume", 0.5f),
            EventMaxInstance = (int)Number(e, "EventMaxInstance", 0f),
            EventPitch = Number(e, "EventPitch", 1f),
            EventIsVolumeRandom = Flag(e, "EventIsVolumeRandom"),
            EventVolumeRandomRange = Range(e, "EventVolumeRandomRange"),
            EventIsPitchRandom = Flag(e, "EventIsPitchRandom"),
            EventPitchRandomRange = Range(e, "EventPitchRandomRange"),
        };
        // An absent "EventTargets", or one that is not a list, leaves the clip list empty without
        // an error.
        if (e.TryGetProperty("EventTargets", out var targets) && targets.ValueKind == JsonValueKind.Array)
        {
            var audio = AudioSystem.Of(host);
            foreach (var target in targets.EnumerateArray())
            {
                // An entry that is not a string ends the whole parse, whereas a key whose clip
                // cannot be loaded costs only that clip. The remaining clips keep their order.
                var key = target.ValueKind == JsonValueKind.String ? target.GetString()! : throw new InvalidDataException($"a clip of {eventName} is not a catalogue key.");
                if (audio.LoadClip(key, catalog.ResolvePath(key), param.EventType == SoundEvent.EEventType.Music) is { } clip)
                {
                    param.EventTargets.Add(clip);
                }
                else
                {
                    GameLog.LogWarning($"[SoundEventDatabase] the clip cannot be loaded and is left out. event-({eventName}), clip-({key})");
                }
            }
        }

        return param;
    }

    /// <summary>
    /// JSON null counts as absent here, while the other readers throw on it. An empty string is
    /// returned as it is, so an empty "EventName" passes the check in Parse.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        !e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString() : throw new InvalidDataException($"\"{name}\" must be a text.");

    /// <summary>
    /// Absent means false; 0, 1 or "true" in quotes throw.
    /// </summary>
    private static bool Flag(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && (v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new InvalidDataException($"\"{name}\" must be true or false."));

    private static float Number(JsonElement e, string name, float fallback) =>
        !e.TryGetProperty(name, out var v) ? fallback
        : v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new InvalidDataException($"\"{name}\" must be a number.");

    /// <summary>
    /// Gives the minimum as X and the maximum as Y: [0.8, 1.2] becomes (0.8, 1.2). An absent range
    /// is (0, 0).
    /// </summary>
    private static Vector2 Range(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            return Vector2.Zero;
        }

        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number)
        {
            throw new InvalidDataException($"\"{name}\" must be [minimum, maximum].");
        }

        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }

    /// <summary>
    /// Accepts a member by name or by number, so "Mute" and 4 both give EEventAction.Mute. The
    /// method's name hides the Enum class here, which is why that is written System.Enum.
    /// </summary>
    private static T Enum<T>(JsonElement e, string name, T fallback)
        where T : struct, System.Enum
    {
        if (!e.TryGetProperty(name, out var v))
        {
            return fallback;
        }

        // Case matters, so "mute" is refused. TryParse also takes digits in quotes, even for
        // values with no member; IsDefined stops those, such as "2" for EEventAction.
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), false, out var named) && System.Enum.IsDefined(named))
        {
            return named;
        }

        // A fraction such as 4.5 fails TryGetInt32 and ends in the throw below. IsDefined demands
        // a number of the enum's underlying type, so T must be based on int, as both enums used
        // here are.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var number) && System.Enum.IsDefined(typeof(T), number))
        {
            return (T)System.Enum.ToObject(typeof(T), number);
        }

        throw new InvalidDataException($"\"{name}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}.");
    }
}
