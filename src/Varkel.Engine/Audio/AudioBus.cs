namespace Varkel.Engine.Audio;

/// <summary>
/// A mixer bus (music or effects): a player volume (0 to 1), a mute, and the mixer's "Volume"
/// parameter in decibels (0 = as authored, −80 = silent). Every source routed to the bus plays at
/// its own volume times the bus's gain.
/// </summary>
public sealed class AudioBus(string name)
{
    /// <summary>The name of the mixer's volume parameter.</summary>
    public const string VolumeParameter = "Volume";

    /// <summary>Decibels at or below which a bus is silent.</summary>
    public const float SilentDecibels = -80f;

    private float volumeField = 1f;

    public string name { get; } = name;

    /// <summary>The player's volume of the bus, 0 to 1.</summary>
    public float volume
    {
        get => volumeField;
        set => volumeField = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    public bool mute { get; set; }

    /// <summary>The mixer's "Volume" parameter, in decibels.</summary>
    public float volumeDecibels { get; private set; }

    /// <summary>The factor every source of the bus is multiplied by.</summary>
    public float gain => mute || volumeDecibels <= SilentDecibels ? 0f : volume * MathF.Pow(10f, volumeDecibels / 20f);

    /// <summary>Sets a mixer parameter; false for a name the bus does not have.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (parameter != VolumeParameter || float.IsNaN(value))
        {
            return false;
        }

        volumeDecibels = Math.Clamp(value, SilentDecibels, 20f);
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        value = parameter == VolumeParameter ? volumeDecibels : 0f;
        return parameter == VolumeParameter;
    }
}
