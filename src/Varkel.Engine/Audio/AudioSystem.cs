using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;

namespace Varkel.Engine.Audio;

/// <summary>
/// The sound of one host: its backend (silent until a platform installs another), the music and
/// effects buses, the clips by key and the pool of voices. Once a frame it feeds the backend and
/// brings every playing source's gain up to date with its bus.
/// </summary>
public sealed class AudioSystem
{
    private readonly GameHost host;
    private readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    private readonly Stack<IAudioVoice> freeVoices = new();
    private readonly List<AudioSource> playing = new();

    private AudioSystem(GameHost host)
    {
        this.host = host;
        host.FrameEnded += OnFrameEnded;
        host.Quitting += StopAll;
    }

    /// <summary>The backend in use; silent until <see cref="UseBackend"/>.</summary>
    public IAudioBackend backend { get; private set; } = new SilentAudioBackend();

    public AudioBus music { get; } = new("Music");

    public AudioBus effects { get; } = new("SFX");

    /// <summary>The window has the focus (the desktop host keeps this up to date); always true headless.</summary>
    public bool hasFocus { get; set; } = true;

    /// <summary>Voices made so far (a measure of the pool).</summary>
    public int createdVoices { get; private set; }

    public static AudioSystem Of(GameHost host) => host.Services.GetOrAdd(host, static h => new AudioSystem(h));

    /// <summary>Installs the platform's backend; done by the host before any clip is loaded.</summary>
    public void UseBackend(IAudioBackend audioBackend)
    {
        ArgumentNullException.ThrowIfNull(audioBackend);
        StopAll();
        foreach (var voice in freeVoices)
        {
            voice.Dispose();
        }

        freeVoices.Clear();
        clips.Clear();
        backend = audioBackend;
    }

    /// <summary>The clip of a content key read from <paramref name="path"/> once; null (and a logged reason) when it cannot be read.</summary>
    public AudioClip? LoadClip(string key, string? path, bool streamed = false)
    {
        if (clips.TryGetValue(key, out var known))
        {
            return known;
        }

        AudioClip? clip = null;
        if (path == null)
        {
            GameLog.LogWarning($"[AudioSystem] LoadClip: no file for the clip. key-({key})");
        }
        else if (backend.LoadClip(path, streamed) is { } data)
        {
            clip = new AudioClip(key, data);
        }

        clips[key] = clip;
        return clip;
    }

    internal IAudioVoice RentVoice(AudioSource source)
    {
        playing.Add(source);
        if (freeVoices.TryPop(out var voice))
        {
            return voice;
        }

        createdVoices++;
        return backend.CreateVoice();
    }

    internal void ReturnVoice(AudioSource source, IAudioVoice voice)
    {
        playing.Remove(source);
        freeVoices.Push(voice);
    }

    private void OnFrameEnded()
    {
        backend.Update(host.Time.realtimeSinceStartup);
        for (var i = playing.Count - 1; i >= 0; i--)
        {
            playing[i].RefreshGain();
        }
    }

    private void StopAll()
    {
        for (var i = playing.Count - 1; i >= 0; i--)
        {
            playing[i].Stop();
        }
    }
}
