namespace Varkel.Engine.Audio;

/// <summary>
/// What a platform's sound device offers the engine: clips read from files and voices that play
/// them. The engine keeps the mixing model (buses, volumes, pooled sources) itself and tells a
/// voice its final gain; the backend only plays.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for the log ("silent", "raylib").</summary>
    string name { get; }

    /// <summary>True when nothing is heard (headless, or no device opened).</summary>
    bool isSilent { get; }

    /// <summary>Reads a clip's file; null when it cannot be read (the reason is logged by the backend).</summary>
    AudioClipData? LoadClip(string path, bool streamed);

    /// <summary>Releases what <see cref="LoadClip"/> made.</summary>
    void UnloadClip(AudioClipData data);

    /// <summary>A new voice; the engine pools them.</summary>
    IAudioVoice CreateVoice();

    /// <summary>Called once a frame with the host's real time in seconds (streams are fed here).</summary>
    void Update(double realtime);
}

/// <summary>One playing channel of a backend.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>True from <see cref="Play"/> until the clip ends (never for a looping clip) or <see cref="Stop"/>.</summary>
    bool isPlaying { get; }

    /// <summary>Starts the clip from its beginning; looping is set anew for every play.</summary>
    void Play(AudioClipData clip, float gain, float pitch, bool loop);

    /// <summary>The final gain (source volume times its bus), 0 to 1.</summary>
    void SetGain(float gain);

    void Stop();
}

/// <summary>A clip as a backend loaded it: its length and the backend's own handle.</summary>
public sealed class AudioClipData(float length, bool streamed, object? handle = null)
{
    /// <summary>Seconds of sound (0 when unknown).</summary>
    public float length { get; } = length;

    /// <summary>Read in pieces while it plays (music) rather than all at once.</summary>
    public bool streamed { get; } = streamed;

    public object? handle { get; } = handle;
}
