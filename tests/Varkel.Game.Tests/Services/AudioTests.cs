/*
 * Drives the audio event manager in a bare host and checks which sources play, which return to the
 * pool and which warnings are logged. AudioHost supplies the manager, builds events and databases
 * and writes silent WAV files, whose lengths decide when a sound ends. A test adds a database
 * first, then posts events by name and reads the manager's Targets, running the host for some time
 * where sounds must finish. The last test looks at WAV lengths and bus gain without a host.
 */
using Varkel.Engine.Audio;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.Storage;
using Varkel.Game.Services.Audio;

namespace Varkel.Game.Tests.Services;

public class AudioTests
{
    /// <summary>A host with an audio event manager and clips of known lengths (silent WAV files).</summary>
    private sealed class AudioHost : IDisposable
    {
        public readonly GameHost host = new();
        public readonly LogCapture log = LogCapture.Start();
        public readonly AudioEventManager manager;

        public AudioHost()
        {
            manager = host.RunInFrame(() => (AudioEventManager)host.Scenes.CreateScene("Audio").CreateObject("AudioEventManager").AttachComponent(new AudioEventManager()));
        }

        /// <summary>
        /// The key names both the clip and its file in the host's data folder, so clips in one test
        /// need different keys.
        /// </summary>
        public AudioClip Clip(string key, float seconds)
        {
            var path = Path.Combine(host.DataDirectory, key + ".wav");
            WriteSilentWav(path, seconds);
            return AudioSystem.Of(host).LoadClip(key, path)!;
        }

        /// <summary>
        /// Without clips the event has an empty target list, enough for tests that look only at
        /// registration or at the missing-target warning.
        /// </summary>
        public SoundEvent Play(string name, params AudioClip[] clips) => new()
        {
            EventName = name,
            EventAction = SoundEvent.EEventAction.Play,
            playParam = new SoundEvent.PlayParam { EventTargets = clips.ToList() },
        };

        /// <summary>
        /// Ids are derived from the names, so they are set here, once the names are known and
        /// before the manager stores the events by id.
        /// </summary>
        public SoundEventDatabase Database(params SoundEvent[] events)
        {
            foreach (var e in events)
            {
                e.ResetEventID();
            }

            return new SoundEventDatabase { Events = events.ToList() };
        }

        public void Post(string name) => host.RunInFrame(() => QXAudioManager.PostEvent(name, manager));

        public void Add(SoundEventDatabase database) => host.RunInFrame(() => QXAudioManager.AddSoundDatabase(database));

        /// <summary>
        /// Compares ids and not names, so posts that differ only in case are counted together.
        /// </summary>
        public int Playing(string name) => manager.Targets.Count(t => t.EventID == SoundEvent.GetEventID(name));

        public void Dispose()
        {
            host.Dispose();
            log.Dispose();
        }
    }

    /// <summary>
    /// Writes a 44-byte header and zero samples: 16-bit PCM, one channel, 8000 samples a second.
    /// For 0.25 seconds that is 2000 samples and 4000 data bytes. BinaryWriter is little-endian, as
    /// the format needs, and the casts to short matter because those fields are two bytes wide.
    /// </summary>
    private static void WriteSilentWav(string path, float seconds)
    {
        const int rate = 8000;
        var samples = (int)(rate * seconds);
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 − 8 = 36, plus the data.
        writer.Write(36 + (samples * 2));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        // Bytes per second, at two bytes a sample: 16000. The next two fields are bytes per sample
        // frame and bits per sample.
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        writer.Write(new byte[samples * 2]);
    }

    [Theory]
    [InlineData("CommonClick", 588172163u)]
    [InlineData("commonclick", 588172163u)]
    [InlineData("", 371857150u)]
    public void Event_ids_hash_the_upper_cased_name(string name, uint id)
    {
        Assert.Equal(id, SoundEvent.GetEventID(name));
        // The constants must equal the hash of their names, or code that posts by constant would
        // miss events registered by name.
        Assert.Equal(588172163u, AudioGloabEvent.PlayCommonClick);
        Assert.Equal(AudioGloabEvent.PlayCommonClick, AudioEventConstant.PlayCommonClick);
        Assert.Equal(SoundEvent.GetEventID("PlayCoinArrive"), AudioEventConstant.PlayCoinArrive);
    }

    [Fact]
    public void The_instance_limit_starts_two_of_three_posts_and_warns_once_and_ended_sources_are_reused()
    {
        using var a = new AudioHost();
        var limited = a.Play("Limited", a.Clip("short", 0.2f));
        limited.playParam.EventMaxInstance = 2;
        a.Add(a.Database(limited));

        // The warning names the event as it was posted (ids are case-blind: "limited" is the same event).
        a.Post("Limited");
        a.Post("Limited");
        a.Post("limited");
        Assert.Equal(2, a.Playing("Limited"));
        // Two posts fit the limit, so only the third warns, with the name in the case it was
        // posted in.
        Assert.Single(a.log.Messages(LogLevel.Warning), m => m == "AudioEventManager : Too many instances to instantiate limited");

        // Once the sound has ended, its sources go back to the pool and the next posts reuse them.
        a.host.RunSeconds(0.5);
        // Half a second outlasts the 0.2-second clip.
        Assert.Empty(a.manager.Targets);
        a.Post("Limited");
        a.Post("Limited");
        Assert.Equal(2, a.Playing("Limited"));
        // Four posts have started a sound, yet only two sources were ever made.
        Assert.Equal(2, a.manager.createdSources);
    }

    [Fact]
    public void A_many_clip_event_plays_its_clips_together_on_a_source_and_its_children()
    {
        using var a = new AudioHost();
        var chord = a.Play("Chord", a.Clip("c1", 1f), a.Clip("c2", 1f), a.Clip("c3", 1f));
        a.Add(a.Database(chord));

        a.Post("Chord");
        a.Post("Chord");
        var parents = a.manager.Targets.Where(t => t.parent == null).ToList();
        Assert.Equal(2, parents.Count);
        // The first clip plays on the parent source and the remaining ones on its children, in the
        // order of the event's clips.
        Assert.All(parents, p => Assert.Equal(["c2", "c3"], p.childList.Select(c => c.Source.clip!.key)));
        // Two posts with three clips each make six sources, children included.
        Assert.Equal(6, a.manager.Targets.Count);
        Assert.All(a.manager.Targets, t => Assert.True(t.Source.isPlaying));
    }

    [Fact]
    public void A_switched_group_state_plays_on_and_a_one_shot_on_a_source_that_looped_does_not_loop()
    {
        using var a = new AudioHost();
        var loop = a.Play("Ambience", a.Clip("wind", 1f), a.Clip("birds", 1f));
        loop.playParam.Group = "Weather";
        loop.playParam.EventIsLooping = true;
        var rain = new SoundEvent { EventName = "Rain", EventAction = SoundEvent.EEventAction.SwitchState };
        // The switch finds what to change by the group name, so it must match the group of the
        // looping event.
        rain.switchStateParam = new SoundEvent.PlayParam { Group = "Weather", EventIsRandom = true, EventTargets = [a.Clip("rain", 0.3f)] };
        var click = a.Play("Click", a.Clip("click", 0.2f));
        a.Add(a.Database(loop, rain, click));

        a.Post("Ambience");
        Assert.All(a.manager.Targets, t => Assert.True(t.Source.loop));
        a.Post("Rain");

        // The playing source takes the new state (one random clip, its looping child back in the pool) ...
        var source = Assert.Single(a.manager.Targets);
        Assert.Equal("rain", source.Source.clip!.key);
        Assert.False(source.Source.loop);

        // ... and so does a later play of the group's event.
        a.Post("Ambience");
        Assert.All(a.manager.Targets, t => Assert.Equal("rain", t.Source.clip!.key));

        // The click takes the child that looped before: it plays once and ends.
        a.Post("Click");
        var clicked = a.manager.Targets.Single(t => t.EventID == SoundEvent.GetEventID("Click"));
        Assert.False(clicked.Source.loop);
        Assert.Equal(3, a.manager.createdSources);
        // Half a second outlasts both the 0.3-second rain and the 0.2-second click, so an empty
        // list proves that neither is looping.
        a.host.RunSeconds(0.5);
        Assert.Empty(a.manager.Targets);
    }

    [Fact]
    public void Removing_a_database_removes_only_the_events_it_added()
    {
        using var a = new AudioHost();
        // These events need no clips, as only the manager's event table is examined.
        var first = a.Database(a.Play("Shared"), a.Play("Own"));
        var second = a.Database(a.Play("Extra"), a.Play("Shared"), a.Play("Never"));
        a.Add(first);
        a.Add(second);
        Assert.Contains("[AudioEventManager] AddSoundDatabase: already exist event id. new-(Shared), old-(Shared)", a.log.Messages(LogLevel.Warning));
        // Shared and Own come from the first database and Extra from the second. Adding stops at
        // the duplicate Shared, so Never, listed after it, stays out.
        Assert.Equal(3, a.manager.EventDict.Count);
        Assert.False(a.manager.EventDict.ContainsKey(SoundEvent.GetEventID("Never")));

        a.host.RunInFrame(() => QXAudioManager.RemoeSoundDatabase(second));
        Assert.Equal(["Own", "Shared"], a.manager.EventDict.Values.Select(e => e.EventName).Order());
        // The entry is still the first database's own object: the duplicate neither replaced it
        // nor took it away on removal.
        Assert.Same(first.Events[0], a.manager.EventDict[SoundEvent.GetEventID("Shared")]);

        a.host.RunInFrame(() => QXAudioManager.RemoeSoundDatabase(first));
        Assert.Empty(a.manager.EventDict);
    }

    [Fact]
    public void Posts_without_a_manager_or_a_target_or_a_known_event_play_nothing()
    {
        using var log = LogCapture.Start();
        // This host has no manager, so the post must end in a logged error and not in an
        // exception.
        using (var bare = new GameHost())
        {
            bare.RunInFrame(() => AudioEventManager.PostEvent("CommonClick", bare));
        }

        Assert.Contains("AudioEventManager : Fatal error, AudioEventManager instance is null", log.Messages(LogLevel.Error));

        using var a = new AudioHost();
        var empty = a.Play("Empty");
        a.Add(a.Database(empty));
        a.host.RunInFrame(() => QXAudioManager.PostEvent("Empty", null));
        a.Post("Empty");
        a.Post("Missing");
        a.host.RunInFrame(() => QXAudioManager.PostEvent(7u, a.manager));
        Assert.Empty(a.manager.Targets);
        // The whole list is compared, so a further warning would fail the test: two posts of Empty
        // leave only one. An event posted by id is named by its number.
        Assert.Equal(
            ["AudioEventManager : The event Empty has no audio targets.", "AudioEventManager : The event Missing was not found", "AudioEventManager : The event 7 was not found"],
            a.log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_silent_backend_measures_wav_files_and_the_bus_gain_follows_mute_and_volume()
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-audio");
        var wav = Path.Combine(folder, "a.wav");
        WriteSilentWav(wav, 0.25f);
        Assert.Equal(0.25f, SilentAudioBackend.WavLength(wav)!.Value, 3);
        File.WriteAllText(Path.Combine(folder, "b.ogg"), "OggS");
        // A file that is not a WAV has no measured length and gives null, not zero.
        Assert.Null(SilentAudioBackend.WavLength(Path.Combine(folder, "b.ogg")));

        var bus = new AudioBus("Music") { volume = 0.5f };
        Assert.Equal(0.5f, bus.gain, 4);
        Assert.True(bus.SetFloat(AudioBus.VolumeParameter, AudioEventManager.MutedVolume));
        // The muted parameter brings the gain to exactly 0 although the volume is still 0.5.
        Assert.Equal(0f, bus.gain);
        // A parameter the bus does not know is refused by returning false.
        Assert.False(bus.SetFloat("Pitch", 1f));
        bus.SetFloat(AudioBus.VolumeParameter, 0f);
        bus.volume = 7f;
        // With the parameter back at 0 only the volume counts, and 7 is capped at a gain of 1.
        Assert.Equal(1f, bus.gain);
    }
}
