using Raylib_cs;
using Varkel.Engine.Audio;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;

namespace Varkel.Desktop.Audio;

/// <summary>
/// The window's sound and the settings it follows each frame: raylib's audio device as the host's
/// audio backend (silence, said in one log line, when no device opens), the window focus the sound
/// pool waits for, and the window mode the game asks for.
/// </summary>
public static class DesktopAudio
{
    public const string NoDeviceLine = "[DesktopAudio] no audio device opened; the game runs without sound.";

    /// <summary>Opens the audio device and makes it the host's backend; dispose it after the host.</summary>
    public static IAudioBackend Install(GameHost host)
    {
        IAudioBackend backend;
        Raylib.InitAudioDevice();
        // Readiness can be asked about only after the init call, which reports failure through
        // this check and not by an exception.
        if (Raylib.IsAudioDeviceReady())
        {
            backend = new RaylibAudioBackend();
        }
        else
        {
            GameLog.LogWarning(NoDeviceLine);
            backend = new SilentAudioBackend();
        }

        AudioSystem.Of(host).UseBackend(backend);
        return backend;
    }

    /// <summary>Once a frame: the focus for the sound, and the window brought to the mode the game asks for.</summary>
    public static void FollowWindow(GameHost host)
    {
        var focused = Raylib.IsWindowFocused();
        AudioSystem.Of(host).hasFocus = focused;
        WindowFocus.Of(host).focused = focused;
        var fullScreen = WindowModeSetting.Of(host).fullScreen;
        // The raylib call flips the mode, so it runs only on a mismatch; without this test the
        // window would switch back and forth every frame.
        if (fullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }
}

/// <summary>Plays clips on raylib's audio device: effects as loaded sounds (one alias per voice), music as streams.</summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly List<Voice> voices = new();
    private readonly List<AudioClipData> loaded = new();
    private bool disposed;

    public string name => "raylib";

    public bool isSilent => false;

    /// <summary>
    /// Answers null, with a warning logged, when the file is missing, fails the check or cannot be
    /// decoded.
    /// </summary>
    public AudioClipData? LoadClip(string path, bool streamed)
    {
        if (!File.Exists(path))
        {
            GameLog.LogWarning($"[RaylibAudioBackend] LoadClip: file not found. path-({path})");
            return null;
        }

        if (Varkel.Engine.Storage.SafeFile.Check(path) is { } problem)
        {
            GameLog.LogWarning($"[RaylibAudioBackend] LoadClip: {problem}");
            return null;
        }

        if (streamed)
        {
            // A streamed clip carries just its path as handle and is not put in loaded, because
            // each voice opens its own stream in Play. Its length is 0 when WavLength gives none.
            return new AudioClipData(SilentAudioBackend.WavLength(path) ?? 0f, true, path);
        }

        var sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound))
        {
            GameLog.LogWarning($"[RaylibAudioBackend] LoadClip: the file is not a sound raylib reads. path-({path})");
            return null;
        }

        // Length is frames over sample rate, so 88,200 frames at 44,100 Hz give 2 seconds; a rate
        // of 0 gives 0 and avoids the division.
        var data = new AudioClipData(sound.Stream.SampleRate == 0 ? 0f : (float)sound.FrameCount / sound.Stream.SampleRate, false, sound);
        loaded.Add(data);
        return data;
    }

    public void UnloadClip(AudioClipData data)
    {
        // Remove answers false for streamed clips and for a clip already unloaded, so a sound is
        // freed once.
        if (!disposed && loaded.Remove(data) && data.handle is Sound sound)
        {
            foreach (var voice in voices)
            {
                // Aliases share the sample data of their source sound, so every voice lets go of
                // its alias before the sound is unloaded.
                voice.Forget(data);
            }

            Raylib.UnloadSound(sound);
        }
    }

    public IAudioVoice CreateVoice()
    {
        var voice = new Voice(this);
        voices.Add(voice);
        return voice;
    }

    public void Update(double realtime)
    {
        if (disposed)
        {
            return;
        }

        foreach (var voice in voices)
        {
            voice.Update();
        }
    }

    /// <summary>
    /// The order matters: voices release streams and aliases, then the sounds go, then the device
    /// closes. The flag is set after the voices are released, because their Stop and DropAlias skip
    /// the raylib calls once it is true.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        foreach (var voice in voices)
        {
            // Release and not Dispose, which would remove the voice from the list while it is
            // being walked.
            voice.Release();
        }

        voices.Clear();
        foreach (var data in loaded)
        {
            if (data.handle is Sound sound)
            {
                Raylib.UnloadSound(sound);
            }
        }

        loaded.Clear();
        disposed = true;
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(RaylibAudioBackend backend) : IAudioVoice
    {
        /// <summary>
        /// Non-null exactly while alias holds a loaded raylib alias; it is kept after Stop so that
        /// replaying the same clip needs no new alias.
        /// </summary>
        private AudioClipData? aliasOf;
        private Sound alias;
        private Music? music;
        private bool playing;
        private bool looping;

        /// <summary>
        /// A looping voice counts as playing even in the gap between the end of its sound and the
        /// restart in Update.
        /// </summary>
        public bool isPlaying => playing && !backend.disposed && (looping || (music is { } m ? Raylib.IsMusicStreamPlaying(m) : Raylib.IsSoundPlaying(alias)));

        public void Play(AudioClipData clip, float gain, float pitch, bool loop)
        {
            if (backend.disposed)
            {
                return;
            }

            // Frees a stream left from the last clip and clears playing, so the early returns
            // below leave the voice stopped.
            Stop();
            looping = loop;
            if (clip.streamed && clip.handle is string path)
            {
                var stream = Raylib.LoadMusicStream(path);
                if (!Raylib.IsMusicValid(stream))
                {
                    GameLog.LogWarning($"[RaylibAudioBackend] Play: the music cannot be streamed. path-({path})");
                    return;
                }

                // Music is a struct, so the loop flag must be set before the copy is stored in the
                // field that Update feeds from.
                stream.Looping = loop;
                music = stream;
                Raylib.SetMusicPitch(stream, pitch);
                Raylib.SetMusicVolume(stream, gain);
                Raylib.PlayMusicStream(stream);
            }
            else if (clip.handle is Sound sound)
            {
                if (!ReferenceEquals(aliasOf, clip))
                {
                    DropAlias();
                    alias = Raylib.LoadSoundAlias(sound);
                    aliasOf = clip;
                }

                Raylib.SetSoundPitch(alias, pitch);
                Raylib.SetSoundVolume(alias, gain);
                Raylib.PlaySound(alias);
            }
            else
            {
                return;
            }

            playing = true;
        }

        public void SetGain(float gain)
        {
            if (!playing || backend.disposed)
            {
                return;
            }

            if (music is { } m)
            {
                Raylib.SetMusicVolume(m, gain);
            }
            else if (aliasOf != null)
            {
                Raylib.SetSoundVolume(alias, gain);
            }
        }

        /// <summary>
        /// Unloads a stream entirely but merely halts an alias, which stays ready for the next
        /// Play.
        /// </summary>
        public void Stop()
        {
            playing = false;
            if (backend.disposed)
            {
                return;
            }

            if (music is { } m)
            {
                Raylib.StopMusicStream(m);
                Raylib.UnloadMusicStream(m);
                music = null;
            }
            else if (aliasOf != null)
            {
                Raylib.StopSound(alias);
            }
        }

        /// <summary>Feeds a stream; starts a looping sound again when it ended.</summary>
        public void Update()
        {
            if (!playing)
            {
                return;
            }

            if (music is { } m)
            {
                Raylib.UpdateMusicStream(m);
            }
            else if (looping && aliasOf != null && !Raylib.IsSoundPlaying(alias))
            {
                // The alias is restarted from here, so a loop resumes on the first update after
                // the sound ended.
                Raylib.PlaySound(alias);
            }
        }

        /// <summary>
        /// Called by the backend before it unloads a clip; voices whose alias comes from another
        /// clip are untouched.
        /// </summary>
        public void Forget(AudioClipData clip)
        {
            if (ReferenceEquals(aliasOf, clip))
            {
                Stop();
                DropAlias();
            }
        }

        public void Release()
        {
            Stop();
            DropAlias();
        }

        public void Dispose()
        {
            // Once the backend is disposed it has already released this voice and emptied its
            // list, so nothing is left to do.
            if (!backend.disposed)
            {
                Release();
                backend.voices.Remove(this);
            }
        }

        private void DropAlias()
        {
            if (aliasOf != null && !backend.disposed)
            {
                Raylib.UnloadSoundAlias(alias);
            }

            aliasOf = null;
        }
    }
}
