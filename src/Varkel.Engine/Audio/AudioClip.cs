namespace Varkel.Engine.Audio;

/// <summary>A sound known by its content key, as the current backend loaded it.</summary>
public sealed class AudioClip(string key, AudioClipData data)
{
    public string key { get; } = key;

    public AudioClipData data { get; } = data;

    public override string ToString() => key;
}
