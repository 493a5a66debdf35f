using Varkel.Engine.Audio;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Services.Audio;

/// <summary>A pooled sound-source object: its audio source and the event it plays for.</summary>
public sealed class SoundEventHandle : Component
{
    /// <summary>The event the source was started for; 0 for the child sources of a many-clip event.</summary>
    public uint EventID;
    /// <summary>
    /// Copied from the play settings by Fetch; SwitchState compares it to find the playing sources
    /// it must change.
    /// </summary>
    public string? Group;
    public AudioSource Source = null!;
    /// <summary>
    /// Null for a source that an event started, and also for a child whose parent ended first and
    /// which plays on alone.
    /// </summary>
    public SoundEventHandle? parent;
    public List<SoundEventHandle> childList = new();

    /// <summary>
    /// True while the handle lies in freeTargets. Recycle checks it so that one handle is not
    /// pushed twice and then given to two sounds.
    /// </summary>
    internal bool isFree;
}

/// <summary>
/// Keeps the events of the loaded sound databases and plays them on pooled sound sources routed to
/// the music or effects bus, with a limit of sources per event; sources whose sound has ended go
/// back to the pool every frame. One manager lives for the whole run on the project's object; the
/// static entry points act on the current host's one.
/// </summary>
public sealed class AudioEventManager : Component
{
    /// <summary>The mixer volume of a muted bus, in decibels.</summary>
    public const float MutedVolume = -80f;

    private readonly Dictionary<SoundEventDatabase, List<SoundEvent>> addedEvents = new();
    private readonly Dictionary<(uint id, string? name), string> tooManyLines = new();

    /// <summary>Set up the audio when the component is created.</summary>
    public bool EngineAudioState = true;

    /// <summary>Write the informational and warning lines.</summary>
    public bool Verbose = true;

    public Dictionary<uint, SoundEvent> EventDict = new();
    /// <summary>
    /// The handles in use, parents and children alike. A handle must be listed here after Fetch, or
    /// Update will not return it to the pool.
    /// </summary>
    public List<SoundEventHandle> Targets = new();

    /// <summary>The database loaded when the manager is created.</summary>
    public SoundEventDatabase? databaseInstance;

    /// <summary>
    /// Both buses are filled in Awake only when EngineAudioState is on; while they are null, mute
    /// and unmute events do nothing.
    /// </summary>
    public AudioBus? SFXMixer;
    public AudioBus? MusicMixer;
    /// <summary>
    /// The last settings switched to, by group name. Play uses them in place of the event's own,
    /// and removing a database leaves them here.
    /// </summary>
    public Dictionary<string, SoundEvent.PlayParam> groupStateDict = new(StringComparer.Ordinal);
    public Stack<SoundEventHandle> freeTargets = new();

    /// <summary>The random source of random clips, volumes and pitches.</summary>
    public Random random = new();

    /// <summary>Sound-source objects made so far (they are made only when none is free).</summary>
    public int createdSources { get; private set; }

    /// <summary>The live manager of the current host, or null.</summary>
    public static AudioEventManager? Instance => GameHost.RegisteredService<Slot>()?.manager;

    // ---- static entry points ---------------------------------------------------------------

#pragma warning disable IDE1006 // the parameters keep the names the game gives them
    public static void PostEvent(string EventID, object? Target)
#pragma warning restore IDE1006
    {
        if (Require() is { } manager)
        {
            manager.Post(SoundEvent.GetEventID(EventID), EventID);
        }
    }

#pragma warning disable IDE1006 // the parameters keep the names the game gives them
    public static void PostEvent(uint EventID, object? Target)
#pragma warning restore IDE1006
    {
        if (Require() is { } manager)
        {
            manager.Post(EventID, null);
        }
    }

    public static void AddSoundDatabase(SoundEventDatabase database)
    {
        if (Require() is { } manager)
        {
            manager.AddDatabase(database);
        }
    }

    /// <summary>
    /// Does nothing and logs nothing without a manager, unlike adding, because the registered
    /// events belong to the manager itself.
    /// </summary>
    public static void RemoeSoundDatabase(SoundEventDatabase database) => Instance?.RemoveDatabase(database);

    /// <summary>
    /// The error is logged whatever Verbose says, and callers skip their work on null.
    /// </summary>
    private static AudioEventManager? Require()
    {
        var manager = Instance;
        if (manager == null)
        {
            GameLog.LogError("AudioEventManager : Fatal error, AudioEventManager instance is null");
        }

        return manager;
    }

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void Awake()
    {
        if (EngineAudioState)
        {
            Info("AudioEventManager : audio initialisation starts");
            var audio = AudioSystem.Of(host);
            MusicMixer = audio.music;
            SFXMixer = audio.effects;
            EventDict.Clear();
            addedEvents.Clear();
            if (databaseInstance != null)
            {
                AddDatabase(databaseInstance);
            }

            Info("AudioEventManager : audio initialisation done");
        }

        // The first manager registered with the host stays. A later one destroys its whole object
        // and returns before it can take over the slot.
        if (Instance != null)
        {
            SceneObject.Destroy(gameObject);
            return;
        }

        host.Services.Set(new Slot(this));
    }

    protected override void OnDestroy()
    {
        // A surplus manager destroyed from Awake also comes through here; the reference check
        // keeps it from clearing the slot of the live one.
        if (ReferenceEquals(host.Services.Get<Slot>()?.manager, this))
        {
            host.Services.Set<Slot>(null);
        }
    }

    protected override void Update()
    {
        // Without focus nothing is collected, so a source that is not playing then keeps its
        // handle and its place in the instance count until focus returns.
        if (!AudioSystem.Of(host).hasFocus)
        {
            return;
        }

        // Runs backwards because RemoveAt shifts the later entries down, and those have been
        // visited already.
        for (var i = Targets.Count - 1; i >= 0; i--)
        {
            var handle = Targets[i];
            if (handle.Source.isPlaying)
            {
                continue;
            }

            // Links are cut in both directions before recycling, as parent and children may end in
            // any order. Children still playing become parentless with event id 0, so group
            // switches and instance limits pass them by.
            handle.parent?.childList.Remove(handle);
            foreach (var child in handle.childList)
            {
                child.parent = null;
            }

            handle.childList.Clear();
            Targets.RemoveAt(i);
            Recycle(handle);
        }
    }

    // ---- databases -------------------------------------------------------------------------

    private void AddDatabase(SoundEventDatabase database)
    {
        // A repeated load goes on with the existing list, so the record of what this database
        // added is not lost.
        if (!addedEvents.TryGetValue(database, out var added))
        {
            added = new List<SoundEvent>();
        }

        foreach (var sound in database.Events)
        {
            if (EventDict.TryGetValue(sound.EventID, out var known))
            {
                GameLog.LogWarning("[AudioEventManager] AddSoundDatabase: already exist event id. new-(" + sound.EventName + "), old-(" + known.EventName + ")");
                break;
            }

            EventDict.Add(sound.EventID, sound);
            added.Add(sound);
        }

        if (added.Count > 0)
        {
            addedEvents[database] = added;
        }
    }

    /// <summary>Removes the events this database added, and no event another database holds under the same id.</summary>
    private void RemoveDatabase(SoundEventDatabase database)
    {
        if (!addedEvents.Remove(database, out var added))
        {
            return;
        }

        foreach (var sound in added)
        {
            // EventDict is public, so an entry may have been replaced since; only the very event
            // object this database added is removed.
            if (EventDict.TryGetValue(sound.EventID, out var current) && ReferenceEquals(current, sound))
            {
                EventDict.Remove(sound.EventID);
            }
        }
    }

    // ---- events ----------------------------------------------------------------------------

    /// <summary>Posts an event by its id; <paramref name="name"/> is the name it was posted by, or null when posted by its number.</summary>
    private void Post(uint id, string? name)
    {
        if (!EventDict.TryGetValue(id, out var sound))
        {
            Warn("AudioEventManager : The event " + ShownName(id, name) + " was not found");
            return;
        }

        switch (sound.EventAction)
        {
            case SoundEvent.EEventAction.Play:
                Play(sound, id, name);
                break;
            case SoundEvent.EEventAction.Mute:
                BusOf(sound.muteParam.bus)?.SetFloat(AudioBus.VolumeParameter, MutedVolume);
                break;
            case SoundEvent.EEventAction.Unmute:
                BusOf(sound.unmuteParam.bus)?.SetFloat(AudioBus.VolumeParameter, 0f);
                break;
            case SoundEvent.EEventAction.SwitchState:
                SwitchState(sound);
                break;
            default:
                break;
        }
    }

    /// <param name="id">The event's id.</param>
    /// <param name="name">The event's name as the caller gave it to <c>PostEvent</c> (the one the warnings name), or null when it gave the number.</param>
    private void Play(SoundEvent sound, uint id, string? name)
    {
        var param = sound.playParam;
        if (!string.IsNullOrEmpty(param.Group) && groupStateDict.TryGetValue(param.Group, out var state))
        {
            param = state;
        }

        if (param.EventMaxInstance > 0)
        {
            var count = 0;
            foreach (var target in Targets)
            {
                if (target.EventID == sound.EventID)
                {
                    count++;
                }
            }

            if (count >= param.EventMaxInstance)
            {
                // Said every time, from a line made once per event: a busy market refuses its coin sound often.
                if (!tooManyLines.TryGetValue((id, name), out var line))
                {
                    line = "AudioEventManager : Too many instances to instantiate " + ShownName(id, name);
                    tooManyLines[(id, name)] = line;
                }

                Warn(line);
                return;
            }
        }

        if (param.EventTargets.Count == 0)
        {
            Warn("AudioEventManager : The event " + sound.EventName + " has no audio targets.");
            return;
        }

        var source = Fetch(sound.EventID, param.Group);
        SetPlayInfo(source, param);
        Targets.Add(source);
    }

    /// <summary>
    /// Stores the state for later plays, then restarts the group's playing sources with it. The
    /// loop walks a copy because SetPlayInfo adds and removes children in Targets. Each source
    /// keeps its event id, so it still counts towards its own event's limit.
    /// </summary>
    private void SwitchState(SoundEvent sound)
    {
        var param = sound.switchStateParam;
        if (string.IsNullOrEmpty(param.Group))
        {
            return;
        }

        groupStateDict[param.Group] = param;

        // The sources that events started; their children follow them.
        foreach (var target in Targets.ToArray())
        {
            if (target.parent == null && target.EventID != 0 && target.Group == param.Group && !target.isFree)
            {
                SetPlayInfo(target, param);
            }
        }
    }

    private SoundEventHandle Fetch(uint id, string? group)
    {
        // A pooled handle comes back without parent or children, since Recycle cleared both, so
        // only the id, group and active state need setting.
        if (!freeTargets.TryPop(out var handle))
        {
            var obj = gameObject.CreateChild("SoundObject");
            handle = obj.AddComponent<SoundEventHandle>();
            handle.Source = obj.AddComponent<AudioSource>();
            createdSources++;
        }

        handle.isFree = false;
        handle.gameObject.SetActive(true);
        handle.EventID = id;
        handle.Group = group;
        return handle;
    }

    private void Recycle(SoundEventHandle handle)
    {
        if (handle.isFree)
        {
            return;
        }

        handle.isFree = true;
        freeTargets.Push(handle);
        handle.parent = null;
        handle.childList.Clear();
        handle.gameObject.SetActive(false);
    }

    /// <summary>A child that is no longer wanted: out of the sources in use and back to the pool.</summary>
    private void Release(SoundEventHandle child)
    {
        Targets.Remove(child);
        Recycle(child);
    }

    /// <summary>
    /// Starts the clips on a source and fits its children to them; needs at least one clip. It
    /// serves new sources and playing ones alike, so children may already exist.
    /// </summary>
    private void SetPlayInfo(SoundEventHandle source, SoundEvent.PlayParam param)
    {
        var clips = param.EventTargets;
        // A random event plays one clip only, so children left from earlier settings are released.
        // Release does not touch this source's childList, which is why it can be walked here and
        // cleared afterwards.
        if (param.EventIsRandom)
        {
            StartClip(source, clips[random.Next(clips.Count)], param);
            foreach (var child in source.childList)
            {
                Release(child);
            }

            source.childList.Clear();
            return;
        }

        StartClip(source, clips[0], param);
        // The source itself plays clip 0, so three clips want two children, playing clips 1 and 2.
        // Switching from three clips to one wants none, and both children are released.
        var wanted = clips.Count - 1;
        while (source.childList.Count > wanted)
        {
            var last = source.childList[^1];
            source.childList.RemoveAt(source.childList.Count - 1);
            Release(last);
        }

        while (source.childList.Count < wanted)
        {
            var child = Fetch(0, param.Group);
            child.parent = source;
            source.childList.Add(child);
            Targets.Add(child);
        }

        for (var k = 1; k < clips.Count; k++)
        {
            StartClip(source.childList[k - 1], clips[k], param);
        }
    }

    /// <summary>
    /// Random pitch and volume are drawn anew for each clip, so the clips of one event can differ.
    /// </summary>
    private void StartClip(SoundEventHandle handle, AudioClip clip, SoundEvent.PlayParam param)
    {
        var source = handle.Source;
        source.clip = clip;
        source.outputBus = param.EventType == SoundEvent.EEventType.Music ? MusicMixer : SFXMixer;
        // The random part is an offset added to the base: pitch 1 with a range of -0.1 to 0.1 and
        // a draw of 0.75 gives 1 + 0.05 = 1.05.
        source.pitch = param.EventPitch + (param.EventIsPitchRandom ? Between(param.EventPitchRandomRange.X, param.EventPitchRandomRange.Y) : 0f);
        source.volume = param.EventVolume + (param.EventIsVolumeRandom ? Between(param.EventVolumeRandomRange.X, param.EventVolumeRandomRange.Y) : 0f);

        // Set both ways: a pooled source that once played a looping sound plays a one-shot once.
        source.loop = param.EventIsLooping;
        source.Play();
    }

    private float Between(float min, float max) => min + ((float)random.NextDouble() * (max - min));

    private AudioBus? BusOf(SoundEvent.EEventType bus) => bus == SoundEvent.EEventType.Music ? MusicMixer : SFXMixer;

    private void Info(string message)
    {
        if (Verbose)
        {
            GameLog.Log(message);
        }
    }

    private static string ShownName(uint id, string? name) => name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void Warn(string message)
    {
        if (Verbose)
        {
            GameLog.LogWarning(message);
        }
    }

    /// <summary>
    /// Private, so only this class can register or look up the manager under this service type.
    /// </summary>
    private sealed record Slot(AudioEventManager manager);
}
