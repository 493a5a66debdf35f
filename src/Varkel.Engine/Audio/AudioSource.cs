using Varkel.Engine.Scenes;

namespace Varkel.Engine.Audio;

/// <summary>
/// Plays one clip at a time on a bus of its host's <see cref="AudioSystem"/>. The voice that does
/// the playing is taken from the system's pool when the source plays and given back when it stops.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? voice;

    public AudioClip? clip { get; set; }

    /// <summary>The bus the source is heard on; the effects bus when null.</summary>
    public AudioBus? outputBus { get; set; }

    public float volume { get; set; } = 1f;

    public float pitch { get; set; } = 1f;

    public bool loop { get; set; }

    /// <summary>True while the clip is heard (always for a looping clip until it is stopped).</summary>
    public bool isPlaying => voice is { isPlaying: true };

    private AudioSystem system => AudioSystem.Of(host);

    internal float finalGain => Math.Clamp(volume, 0f, 1f) * (outputBus ?? system.effects).gain;

    /// <summary>Starts the clip from its beginning with the source's current settings.</summary>
    public void Play()
    {
        if (clip == null)
        {
            Stop();
            return;
        }

        voice ??= system.RentVoice(this);
        voice.Play(clip.data, finalGain, pitch <= 0f ? 1f : pitch, loop);
    }

    public void Stop()
    {
        if (voice != null)
        {
            voice.Stop();
            system.ReturnVoice(this, voice);
            voice = null;
        }
    }

    internal void RefreshGain() => voice?.SetGain(finalGain);

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
